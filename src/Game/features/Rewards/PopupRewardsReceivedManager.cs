/*
 * Shows a list of rewards as a grid of rows in a window and sends them flying off when it closes.
 * The Show overloads all end in the one taking a list, which rebuilds the rows from a hidden
 * template and opens the window. Close runs the one-time callback, starts the flights and
 * refreshes the booster buttons if a game is on. The list and multiplier given to Show are kept
 * until the next Show, because both Close and the doubling after an ad need them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Velmo.AdsSystem;
using Velmo.WindowSystem;

namespace Halvern.Core;

/// <summary>
/// The rewards-received window: lists rewards the caller has already paid and, when it closes, flies them to where
/// they now live. It adds nothing itself, except the optional doubling after a finished rewarded ad.
/// </summary>
public class PopupRewardsReceivedManager : Component
{
    /// <summary>
    /// Used both to register the builder and to find the window, so the two must share this
    /// constant.
    /// </summary>
    public const string WindowName = "Popup Rewards Received";
    public const string AdsWhere = "popup_rewards_received";
    public const string AdsReason = "x2";

    public Window? window;
    public RectTransform? itemUiContainer;
    public RewardItemUI? itemUiTemplate;
    public AdsButton? buttonWatchAdsToX2;
    public ButtonBase? btnClose;
    /// <summary>
    /// The caller's own list, not a copy: changing it while the window is open would change what is
    /// flown and what is doubled.
    /// </summary>
    public List<GameItemData>? listItemData;
    /// <summary>
    /// Factor applied to each item's amount for display, flight and doubling; the items themselves
    /// keep their single amount.
    /// </summary>
    public int multiItem = 1;
    public readonly List<RewardItemUI> listItemUI = new();
    public Action? onClosed;
    private bool doubled;

    public Window? Window => window;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(WindowName, Build);

    /// <summary>
    /// Null when WindowManager gives no window for the name, so callers must check before calling
    /// Show.
    /// </summary>
    public static PopupRewardsReceivedManager? GetWindow() =>
        WindowManager.GetWindow(WindowName)?.GetComponent<PopupRewardsReceivedManager>();

    protected override void OnFirstRun() => buttonWatchAdsToX2?.AddEvent(() => StartRoutine(IEDouble()));

    public void Show(List<GameItemData> listItem, int multiItem, bool canWatchAdsToX2)
    {
        // Without the container or the template nothing is shown and the earlier list stays in
        // place.
        if (itemUiContainer == null || itemUiTemplate == null) return;
        // Looped over a copy, because destroying children can alter the collection being walked.
        foreach (var child in itemUiContainer.Children.ToList()) Destroy(child.SceneObject);
        listItemData = listItem;
        this.multiItem = multiItem;
        listItemUI.Clear();
        // Makes the doubling available again for the new rewards; the window object is reused
        // between shows.
        doubled = false;
        for (int i = 0; i < listItem.Count; i++)
        {
            var item = listItem[i];
            var row = Instantiate(itemUiTemplate, itemUiContainer);
            row.Transform.LocalScale = Vector3.One;
            ((RectTransform)row.Transform).AnchoredPosition = RowPosition(i, listItem.Count);
            // The template is kept inactive, so its copy has to be switched on.
            row.SceneObject.SetActive(true);
            row.amount = item.AmountLong * multiItem;
            row.icon = GameItemTable.GetIcon(item.id);
            listItemUI.Add(row);
            // Comes after amount is set, since the conversion works on the row's own amount.
            if (item.id == "infinity_energy") row.ConvertTextAmount();
        }
        window?.Open();
        buttonWatchAdsToX2?.SceneObject.SetActive(canWatchAdsToX2);
        // With the ad button shown at 170, the close button stands at -170 beside it; alone it
        // moves to the centre. Its height is left as it was.
        if (btnClose?.Transform is RectTransform close) close.AnchoredPosition = close.AnchoredPosition with { X = canWatchAdsToX2 ? -170 : 0 };
    }

    public void Show(List<GameItemData> listItem, bool canWatchAdsToX2) => Show(listItem, 1, canWatchAdsToX2);
    public void Show(GameItemData item, int multiItem, bool canWatchAdsToX2) => Show([item], multiItem, canWatchAdsToX2);
    public void Show(GameItemData item, bool canWatchAdsToX2) => Show([item], 1, canWatchAdsToX2);
    public void Show(List<ItemClaim> items, bool canWatchAdsToX2) => Show(GameItemTable.CreateListDataInstanceFromItemClaim(items), 1, canWatchAdsToX2);

    public void Show(string itemId, long amount, int multiItem, bool canWatchAdsToX2)
    {
        var item = GameItemTable.CreateDataInstance(itemId);
        item.SetAmount(amount);
        Show(item, multiItem, canWatchAdsToX2);
    }

    public void Show(string itemId, long amount, bool canWatchAdsToX2) => Show(itemId, amount, 1, canWatchAdsToX2);

    /// <summary>
    /// Holds a single action: a second call replaces the first, and null clears it. Close uses it
    /// up, so it must be set again for each show.
    /// </summary>
    public void AddOnClosed(Action? action) => onClosed = action;

    public void Close()
    {
        window?.Close();
        var closed = onClosed;
        // Cleared before the call, so an action that registers a new one through AddOnClosed does
        // not have it wiped afterwards.
        onClosed = null;
        closed?.Invoke();
        if (listItemData == null) return;
        foreach (var item in listItemData) RewardFlights.Fly(item.id, item.AmountLong * multiItem, Transform);
        // in play the booster buttons show the boosters just received
        if (Ingame.GamePlayUI.Initialized)
        {
            Ingame.GamePlayUI.Instance!.UpdateBoosterButtons();
            SceneManager.FindFirst<Quandrel.BusJamBoosterBar>()?.UpdateButtons();
        }
    }

    // Runs only from the ads button, that is after a rewarded ad ended Finished; once per Show.
    private IEnumerator IEDouble()
    {
        if (doubled || listItemData == null) yield break;
        // Set before the first yield, so a second routine started during that frame stops at the
        // check above and the rewards are not added twice more.
        doubled = true;
        yield return null;
        buttonWatchAdsToX2?.SceneObject.SetActive(false);
        // Adds as much again as was paid. For 50 coins with multiItem 2 the caller has paid 100;
        // two rounds of 50 add another 100, and the row, whose amount is already 100, counts up to
        // 200.
        for (int i = 0; i < multiItem; i++) InventoryDI.AddList(listItemData);
        foreach (var row in listItemUI) row.DoAmount(row.amount, row.amount * 2, 0.5f);
    }

    /// <summary>Rows of up to three, centred.</summary>
    private static Vector2 RowPosition(int index, int count)
    {
        const float dx = 260, dy = 300;
        // Rounds up to whole rows. With five items there are two rows: the first at x -260, 0 and
        // 260 with y 150, the second at x -130 and 130 with y -150, because inRow is 2 there and
        // the short row is centred on its own.
        int rows = (count + 2) / 3;
        int row = index / 3;
        int inRow = Math.Min(3, count - row * 3);
        return new Vector2((index % 3 - (inRow - 1) / 2f) * dx, ((rows - 1) / 2f - row) * dy);
    }

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(WindowName, "Rewards", new Vector2(900, 1000), closeButton: false, titleColour: ButtonStyle.Primary);
        var panel = w.Panel.Transform;
        var m = w.Root.AddComponent<PopupRewardsReceivedManager>();
        m.window = w.Window;
        Styles.Label(panel, "You received", new Vector2(760, 90), new Vector2(0, 330), FontSizes.Heading);
        m.itemUiContainer = UIFactory.CreateRect("Items", panel, new Vector2(800, 560), new Vector2(0, 20));

        var template = Styles.Inset(panel, new Vector2(230, 270), null, "RewardItem");
        var row = template.SceneObject.AddComponent<RewardItemUI>();
        row.imageIcon = Styles.Icon(template.Transform, "coin", new Vector2(170, 170), new Vector2(0, 30));
        row.textAmount = Styles.Title(template.Transform, "", FontSizes.Heading, new Vector2(210, 80), new Vector2(0, -90));
        template.SceneObject.SetActive(false);
        // The template hangs on the panel and not in the Items container, so emptying the
        // container in Show does not destroy it.
        m.itemUiTemplate = row;

        m.btnClose = Styles.PrimaryButton(panel, "Claim", Styles.SmallButtonSize, new Vector2(-170, -380));
        m.btnClose.AddEvent(m.Close);
        var x2 = Styles.AdButton<AdsButton>(panel, "x2", ButtonStyle.Reward, Styles.SmallButtonSize, new Vector2(170, -380));
        x2.where = AdsWhere;
        x2.reason = AdsReason;
        // Hidden until Show is told that an ad may be watched.
        x2.SceneObject.SetActive(false);
        m.buttonWatchAdsToX2 = x2;
        return w.Root;
    }
}
