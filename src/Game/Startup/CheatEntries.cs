/*
 * Builds the two debug windows and the buttons that fill them. Both windows register their
 * builders by path as the module loads; a builder run creates the window and an EntryGrid, which
 * places a button, attaches an entry component to it and hands it the button and its text. From
 * then on the base class drives an entry: a click runs its effect and then recomputes its label,
 * and enabling it recomputes the label too. The entries keep no game state of their own beyond
 * settings such as an amount; they read and change the ads, purchase, inventory, money, campaign
 * and cheat classes directly.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.IAPSystem;
using Velmo.MoneySystem;
using Velmo.RxSystem;
using Velmo.ToastSystem;
using Velmo.WindowSystem;

namespace CheatSystem;

/// <summary>One entry of a debug window: a button whose click is the entry's effect, and a label some entries compute.</summary>
public abstract class ButtonCheatBase : Component
{
    public ButtonBase? button;
    public Text? textButton;

    /// <summary>
    /// The click handler goes to the button held at this moment, so Reset runs first to find one.
    /// Assigning another button later does not move the handler. With no button on the object the
    /// entry simply has no click.
    /// </summary>
    protected override void OnCreated()
    {
        Reset();
        button?.AddEvent(OnClickAndRelabel);
    }

    /// <summary>Takes the button on the same object.</summary>
    public void Reset() => button ??= GetComponent<ButtonBase>();

    /// <summary>
    /// Labels show state that can change while the window is closed, so they are computed again at
    /// each enabling.
    /// </summary>
    protected override void OnEnabled() => UpdateLabel();

    /// <summary>
    /// The effect runs before the relabelling because most labels read the very state the click
    /// changes; the other way round, a toggle would keep naming the action just done.
    /// </summary>
    private void OnClickAndRelabel()
    {
        Button_OnClick();
        UpdateLabel();
    }

    /// <summary>
    /// Holds the effect alone; a click relabels afterwards by itself, but code calling this
    /// directly has to call UpdateLabel too.
    /// </summary>
    public abstract void Button_OnClick();

    /// <summary>The label when the entry computes it; null keeps the one it was built with.</summary>
    public virtual string? Label => null;

    /// <summary>
    /// Does nothing while textButton is unset, which is the case until EntryGrid.Add assigns it, or
    /// when Label is null.
    /// </summary>
    public void UpdateLabel()
    {
        if (textButton != null && Label is { } label) textButton.Value = label;
    }
}

public sealed class ButtonOpenPopupCheatAds : ButtonCheatBase
{
    public override void Button_OnClick() => WindowManager.OpenWindow(PopupCheatAdsManager.Path);
}

public sealed class ButtonCheat_ShowInter : ButtonCheatBase
{
    /// <summary>
    /// The outcome arrives later through OnFinish. Result is read only when HasResulted is true; a
    /// show that finished without one is logged as Canceled.
    /// </summary>
    public override void Button_OnClick() =>
        AdsManager.Interstitial.Show("popup_cheat", "show_test").OnFinish(t => EngineLog.Info("Show Inter Result: " + (t.HasResulted ? t.Result.ToString() : "Canceled")));
}

public sealed class ButtonCheat_ShowRewarded : ButtonCheatBase
{
    public override void Button_OnClick() =>
        AdsManager.Rewarded.Show("popup_cheat", "show_test").OnFinish(t => EngineLog.Info("Show Rewarded Result: " + (t.HasResulted ? t.Result.ToString() : "Canceled")));
}

public sealed class ButtonCheat_ShowBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.Banner.Show("popup_cheat", "test");
}

public sealed class ButtonCheat_HideAllBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.Banner.HideAll();
}

public sealed class ButtonCheat_DestroyAllBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.Banner.DestroyAll();
}

public sealed class ButtonCheat_ShowCollapsibleBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.CollapsibleBanner.Show("popup_cheat", "test");
}

public sealed class ButtonCheat_HideAllCollapsibleBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.CollapsibleBanner.HideAll();
}

public sealed class ButtonCheat_DestroyAllCollapsibleBanner : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.CollapsibleBanner.DestroyAll();
}

public sealed class ButtonCheat_HideAllMRec : ButtonCheatBase
{
    public override void Button_OnClick() => AdsManager.MRec.HideAll();
}

/// <summary>Entries on the test ad network: without an ads manager they say so and only log.</summary>
public abstract class ButtonCheatFakeAds : ButtonCheatBase
{
    public const string NoManager = "AdsManager instance not exist";

    /// <summary>
    /// Looked up afresh at each use, so an entry never holds on to a service of an earlier manager.
    /// It is null without a manager, and also when the service found under the id is of another
    /// type.
    /// </summary>
    protected static FakeAdsService? Fake => AdsManager.Instance ? AdsManager.GetAdsService(FakeAdsService.id) as FakeAdsService : null;

    public sealed override string? Label => Fake is { } fake ? LabelOf(fake) : NoManager;

    /// <summary>
    /// Sealed together with Label, so the null check lives here once and subclasses can count on a
    /// real service in LabelOf and Change.
    /// </summary>
    public sealed override void Button_OnClick()
    {
        if (Fake is { } fake) Change(fake);
        else EngineLog.Error(NoManager);
    }

    protected abstract string LabelOf(FakeAdsService fake);
    protected abstract void Change(FakeAdsService fake);
}

public sealed class ButtonCheat_ChangeAdsFakeActiveMode : ButtonCheatFakeAds
{
    /// <summary>
    /// Names what the next click does, not the present mode: Off and OnlyOnEditor both read
    /// "Enable".
    /// </summary>
    protected override string LabelOf(FakeAdsService fake) => fake.ActiveMode == FakeAdsActiveMode.On ? "Disable" : "Enable";

    /// <summary>
    /// OnlyOnEditor is left for good by clicking: it goes to On, then Off, then On again. A mode
    /// without a case is logged and stays as it is.
    /// </summary>
    protected override void Change(FakeAdsService fake)
    {
        switch (fake.ActiveMode)
        {
            case FakeAdsActiveMode.Off or FakeAdsActiveMode.OnlyOnEditor: fake.ActiveMode = FakeAdsActiveMode.On; break;
            case FakeAdsActiveMode.On: fake.ActiveMode = FakeAdsActiveMode.Off; break;
            default: EngineLog.Error("Not code for activeMode: " + fake.ActiveMode); break;
        }
    }
}

public sealed class ButtonCheat_ChangeAdsFakeShowMode : ButtonCheatFakeAds
{
    protected override string LabelOf(FakeAdsService fake) => fake.ShowMode == FakeAdsShowMode.Silent ? "Disable Silent" : "Enable Silent";

    /// <summary>
    /// Flips between Normal and Silent; any other mode is only logged.
    /// </summary>
    protected override void Change(FakeAdsService fake)
    {
        switch (fake.ShowMode)
        {
            case FakeAdsShowMode.Normal: fake.ShowMode = FakeAdsShowMode.Silent; break;
            case FakeAdsShowMode.Silent: fake.ShowMode = FakeAdsShowMode.Normal; break;
            default: EngineLog.Error("Not code for showMode: " + fake.ShowMode); break;
        }
    }
}

/// <summary>The mediation SDK's own debugging screen; the desktop game has no such SDK.</summary>
public sealed class ButtonCheat_OpenAppLovinMediationDebugger : ButtonCheatBase
{
    public override void Button_OnClick() => EngineLog.Info("The mediation debugger needs the mediation SDK, which this build does not have.");
}

public sealed class ButtonCheat_ChangeIapTestMode : ButtonCheatBase
{
    public const string NoManager = "IAPManager instance not exist";

    /// <summary>
    /// Only OnAll counts as switched on here, so None and OnlyOnEditor both offer "Enable IAP
    /// test".
    /// </summary>
    public override string? Label => IAPManager.Instance is { } iap
        ? (iap.testModeConfig.testMode == TestModeConfig.TestMode.OnAll ? "Disable IAP test" : "Enable IAP test")
        : NoManager;

    /// <summary>
    /// From None or OnlyOnEditor a click leads to OnAll, and from OnAll to None, so two clicks
    /// starting at OnlyOnEditor end at None.
    /// </summary>
    public override void Button_OnClick()
    {
        if (IAPManager.Instance is not { } iap)
        {
            EngineLog.Error(NoManager);
            return;
        }
        var config = iap.testModeConfig;
        switch (config.testMode)
        {
            case TestModeConfig.TestMode.None or TestModeConfig.TestMode.OnlyOnEditor: config.testMode = TestModeConfig.TestMode.OnAll; break;
            case TestModeConfig.TestMode.OnAll: config.testMode = TestModeConfig.TestMode.None; break;
            default: EngineLog.Error("Not code for testMode: " + config.testMode); break;
        }
    }
}

public sealed class ButtonCheat_AddBooster : ButtonCheatBase
{
    /// <summary>
    /// Given to each of the four boosters, not shared among them: 100 adds 400 items in total.
    /// </summary>
    public long amount = 100;

    public override string? Label => "Add " + amount.ToString(CultureInfo.InvariantCulture) + " Booster";

    public override void Button_OnClick()
    {
        InventoryDI.Add(GameItemIdDefine.booster_1, amount);
        InventoryDI.Add(GameItemIdDefine.booster_2, amount);
        InventoryDI.Add(GameItemIdDefine.booster_3, amount);
        InventoryDI.Add(GameItemIdDefine.booster_4, amount);
        // The counts are already in the inventory, so the buttons are refreshed after the adding.
        // Each pattern checks both the manager and its button, since the menu can be used where
        // the play scene's objects do not exist.
        if (BoosterBalloonManager.Instance is { btnBallon: { } balloon }) balloon.UpdateUI();
        if (BoosterMagnetManager.Instance is { btnMagnet: { } magnet }) magnet.UpdateUI();
        if (BoosterSwitchManager.Instance is { btnSwitch: { } sw }) sw.UpdateUI();
        GamePlayUI.Instance?.UpdateBoosterButtons();
    }
}

public enum CheatMoneyType
{
    Coin = 0,
    Gem = 1,
    Other = 2,
}

public sealed class ButtonCheat_AddMoney : ButtonCheatBase
{
    public CheatMoneyType moneyType = CheatMoneyType.Coin;
    public long amount = 100000;

    /// <summary>
    /// Built from the enum member's name, so renaming a member changes the text: the defaults give
    /// "Add 100000 Coin".
    /// </summary>
    public override string? Label => "Add " + amount.ToString(CultureInfo.InvariantCulture) + " " + moneyType;

    public override void Button_OnClick()
    {
        switch (moneyType)
        {
            case CheatMoneyType.Coin: MoneyDI.Coin.Plus(amount, null, null); break;
            case CheatMoneyType.Gem: MoneyDI.Gem.Plus(amount, null, null); break;
            // Other ends up here: it is logged and no money is added.
            default: EngineLog.Error("Not code for moneyType: " + moneyType); break;
        }
    }
}

/// <summary>
/// The level jump: only a whole number from 1 to the last campaign level is taken; anything else answers
/// "Level invalid" and changes nothing.
/// </summary>
public sealed class ButtonCheat_SelectLevel : ButtonCheatBase
{
    public const string Invalid = "Level invalid";

    /// <summary>A jump made outside play, for the home screen to show the new level.</summary>
    public static Subject onLevelSelected => CheatDI.onLevelSelected;

    /// <summary>
    /// Assigned by the menu's Build after the entry is added. Without a field, Parse gets null and
    /// the click answers as for a bad number.
    /// </summary>
    public InputField? txtLevel;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Puts the current level in the field at each enabling, without raising the field's change
        // event as if the player had typed it.
        txtLevel?.SetTextWithoutNotify(CampaignDI.LevelSelected.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" all give null, as do
    /// empty text and a number too big for int. Leading zeros pass: "007" is 7, if the campaign has
    /// that many levels.
    /// </summary>
    public static int? Parse(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= CampaignDI.MaxLevel ? n : null;

    public override void Button_OnClick()
    {
        if (Parse(txtLevel?.Value) is not { } level)
        {
            ToastMultiple.Show(Invalid);
            return;
        }
        // Stored before either branch, so a restarted game or a listener that reads the selected
        // level finds the new one.
        CampaignDI.LevelSelected = level;
        // Initialized is tested first, so Instance is not touched when there is no game manager.
        // An existing but inactive manager counts as outside play and leads to the event.
        if (GameManager.Initialized && GameManager.Instance is { IsActiveAndEnabled: true } gm) gm.StartGame();
        else onLevelSelected.Emit();
    }
}

public sealed class ButtonCheat_EnableDisableCheatUiInGame : ButtonCheatBase
{
    public override string? Label => CheatDI.cheatUiInGame_IsOn ? "Disable Cheat UI InGame" : "Enable Cheat UI InGame";

    public override void Button_OnClick()
    {
        CheatDI.cheatUiInGame_IsOn = !CheatDI.cheatUiInGame_IsOn;
        // The search includes inactive objects because the in-game cheat interface may be switched
        // off, and it has to be found to be switched on again.
        SceneManager.FindFirst<CheatUiInGame>(includeInactive: true)?.Refresh();
    }
}

public sealed class ButtonCheat_ShowCheatIngame : ButtonCheatBase
{
    public override string? Label => CheatDI.showCheatIngame ? "Hide Cheat InGame" : "Show Cheat InGame";

    public override void Button_OnClick() => CheatDI.SetShowCheatIngame(!CheatDI.showCheatIngame);
}

public sealed class ButtonCheat_ShowHideGameUI : ButtonCheatBase
{
    public override string? Label => CheatDI.hideGameUI ? "Show UI Game Scene" : "Hide UI Game Scene";

    public override void Button_OnClick() => CheatDI.SetHideGameUI(!CheatDI.hideGameUI);
}

/// <summary>Entries of other ad networks and services the game does not carry: they do nothing.</summary>
public sealed class ButtonCheat_NoEffect : ButtonCheatBase
{
    public override void Button_OnClick() { }
}

/// <summary>The debug menu window: boosters, money, level jump, the in-game debug switches and the ads window.</summary>
public sealed class PopupCheatManager : WindowControllerBase<PopupCheatManager>
{
    public const string Path = CheatDI.MenuWindowPath;

    public override string WindowPath => Path;

    /// <summary>
    /// Runs when the module loads and only stores the builder under the path, so opening the window
    /// by path works without anyone touching this class first.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(Path, Build);

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(Path, "Cheat", new Vector2(1000, 1120), sortingLayer: Styles.FrontLayer);
        w.Root.AddComponent<PopupCheatManager>().window = w.Window;
        var grid = new EntryGrid(w.Panel.Transform, 380);
        grid.Add<ButtonOpenPopupCheatAds>("Ads");
        grid.Add<ButtonCheat_ChangeIapTestMode>("IAP test");
        grid.Add<ButtonCheat_AddBooster>("Add Booster");
        grid.Add<ButtonCheat_AddMoney>("Add Coin");
        // The type defaults to Coin, so this entry has to be switched to Gem; its label follows at
        // the next UpdateLabel.
        grid.Add<ButtonCheat_AddMoney>("Add Gem").moneyType = CheatMoneyType.Gem;
        grid.Add<ButtonCheat_EnableDisableCheatUiInGame>("Cheat UI");
        grid.Add<ButtonCheat_ShowCheatIngame>("Cheat InGame");
        grid.Add<ButtonCheat_ShowHideGameUI>("Game UI");
        // the level field, and its button beside it
        var field = CheatKit.Field(w.Panel.Transform, grid.Next(), ContentType.IntegerNumber, 440);
        // The field took slot 8 through Next, so this button gets slot 9: the right column of the
        // same row, at height 380 - 4 * 140 = -180. Adding an entry between the two would part
        // them.
        grid.Add<ButtonCheat_SelectLevel>("Select level").txtLevel = field;
        grid.Add<ButtonCheat_NoEffect>("Messaging token");
        w.CloseButton?.AddEvent(w.Window.Close);
        return w.Root;
    }
}

/// <summary>The ads debug window: each ad format shown, hidden or destroyed by hand, and the test network's modes.</summary>
public sealed class PopupCheatAdsManager : WindowControllerBase<PopupCheatAdsManager>
{
    public const string Path = "popup cheat ads";

    public override string WindowPath => Path;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(Path, Build);

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(Path, "Cheat Ads", new Vector2(1000, 1560), sortingLayer: Styles.FrontLayer);
        w.Root.AddComponent<PopupCheatAdsManager>().window = w.Window;
        // Fifteen entries fill eight rows, the last one alone on the left at 560 - 7 * 140 = -420;
        // more rows need a taller panel to match.
        var grid = new EntryGrid(w.Panel.Transform, 560);
        grid.Add<ButtonCheat_ShowInter>("Show Inter");
        grid.Add<ButtonCheat_ShowRewarded>("Show Rewarded");
        grid.Add<ButtonCheat_ShowBanner>("Show Banner");
        grid.Add<ButtonCheat_HideAllBanner>("Hide Banner");
        grid.Add<ButtonCheat_DestroyAllBanner>("Destroy Banner");
        grid.Add<ButtonCheat_ShowCollapsibleBanner>("Show Collapsible");
        grid.Add<ButtonCheat_HideAllCollapsibleBanner>("Hide Collapsible");
        grid.Add<ButtonCheat_DestroyAllCollapsibleBanner>("Destroy Collapsible");
        grid.Add<ButtonCheat_HideAllMRec>("Hide MRec");
        // The text given here is only a start value; the computed label, or the missing-manager
        // message, replaces it.
        grid.Add<ButtonCheat_ChangeAdsFakeActiveMode>("Fake ads");
        grid.Add<ButtonCheat_ChangeAdsFakeShowMode>("Fake silent");
        grid.Add<ButtonCheat_OpenAppLovinMediationDebugger>("Mediation debugger");
        grid.Add<ButtonCheat_NoEffect>("Admob test");
        grid.Add<ButtonCheat_NoEffect>("Admob inspector");
        grid.Add<ButtonCheat_NoEffect>("IronSource suite");
        w.CloseButton?.AddEvent(w.Window.Close);
        return w.Root;
    }
}

/// <summary>Entry buttons two to a row, from the top of a panel down.</summary>
internal sealed class EntryGrid(Transform panel, float top)
{
    /// <summary>
    /// Slots handed out so far, by Add and by direct calls to Next alike.
    /// </summary>
    private int count;

    /// <summary>
    /// Even slots go left and odd ones right. The division is a whole-number one and comes before
    /// the multiplication, so both slots of a pair share a height: with top 380, slots 4 and 5 both
    /// lie at 380 - 2 * 140 = 100.
    /// </summary>
    public Vector2 Next()
    {
        var at = new Vector2(count % 2 == 0 ? -235 : 235, top - count / 2 * 140);
        count++;
        return at;
    }

    public T Add<T>(string label) where T : ButtonCheatBase, new()
    {
        // Arguments are evaluated left to right, so the style reads count before Next raises it.
        // That keeps Primary in the left column and Secondary in the right.
        var button = Styles.Button(panel, label, count % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary, new Vector2(440, 120), Next());
        var entry = button.SceneObject.AddComponent<T>();
        entry.button = button;
        // The text is found by the child's name "Label"; if no such child exists, textButton stays
        // null and the computed label is never written.
        entry.textButton = button.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        // Handed back so the builder can set the entry's own fields, such as moneyType or
        // txtLevel.
        return entry;
    }
}
