using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.EnergySystem;
using Kq;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Core.Home;

/// <summary>
/// The home panel: coins and lives, the play button with the next level's badge, the level path and the side
/// buttons. When it starts it holds the input for a second, then runs the home popup queue.
/// </summary>
public sealed class PanelHome : UIBase<PanelHome>
{
    public const float StartLockSeconds = 1f;

    public CurrencyInfo? coinInfo;
    public EnergyInfo? energyInfo;
    public ButtonPlayGame? btnPlay;
    public UILevelSelector? levelSelector;
    public RectTransform? left;
    public RectTransform? rightGroup;

    /// <summary>Whether the start lock is over and the queue has been started.</summary>
    public bool QueueStarted { get; private set; }
    private bool levelJumpHooked;

    public override void Open()
    {
        base.Open();
        if (ToolbarManager.Initialized) ToolbarManager.Instance!.Open();
    }

    public override void AddEvent()
    {
        UpdateUI();
        // a level jump from the debug menu moves the path at once
        if (!levelJumpHooked) CheatSystem.CheatDI.onLevelSelected.SubscribeUntilDestroy(UpdateUI, this);
        levelJumpHooked = true;
        StartRoutine(StartTimeline());
    }

    private IEnumerator StartTimeline()
    {
        if (HUD.Initialized) HUD.Instance!.Ignore(true);
        yield return new WaitSeconds(StartLockSeconds);
        if (HUD.Initialized) HUD.Instance!.Ignore(false);
        QueueStarted = true;
        if (RecommendSystem.Initialized)
        {
            RecommendSystem.Instance!.GetPopupRecommend();
            RecommendSystem.Instance!.Check();
        }
    }

    public override void UpdateUI()
    {
        levelSelector?.UpdateUI();
        btnPlay?.UpdateUI();
        AdsManager.HideBanner();
    }
}

/// <summary>The play button: shows the next level's difficulty badge; with no lives it offers lives instead of playing.</summary>
public sealed class ButtonPlayGame : Component
{
    public ButtonBase? btnPlay;
    public Text? txtLevel;
    /// <summary>One badge per difficulty index; only the next level's is shown.</summary>
    public SceneObject?[] listDifficult = Array.Empty<SceneObject?>();
    public string playScene = "Game";

    protected override void OnFirstRun() => btnPlay?.AddEvent(BtnPlay_OnClick);

    public void UpdateUI()
    {
        int level = CampaignDI.LevelSelected;
        int badge = (int)LevelPath.Difficulty(level);
        for (int i = 0; i < listDifficult.Length; i++) listDifficult[i]?.SetActive(i == badge);
        if (txtLevel != null) txtLevel.Value = "Level " + level.ToString(CultureInfo.InvariantCulture);
    }

    public void BtnPlay_OnClick()
    {
        // No life is spent here: a lost or abandoned level costs it.
        if (EnergyDI.IsNotEnoughCondition())
        {
            if (PopupRefillEnergy.Initialized) PopupRefillEnergy.Instance!.Open();
            return;
        }
        SceneTransitioner.Default?.LoadSceneAsync(playScene);
    }
}

/// <summary>What the level path shows: which level each cell holds and whether it is shown.</summary>
public static class LevelPath
{
    /// <summary>Level of the cell at <paramref name="index"/> (0 at the top) of <paramref name="cells"/>, or 0 when the cell is hidden.</summary>
    public static int LevelOfCell(int selected, int cells, int index)
    {
        int top = Math.Min(selected + cells - 2, CampaignDI.MaxLevel);
        int level = top + 1 - index;
        // Near the last level the top cell would pass it: there is no such level to show or read.
        if (level <= Math.Max(selected - 2, 0) || level > CampaignDI.MaxLevel) return 0;
        return level;
    }

    /// <summary>The difficulty badge of a campaign level; levels past the shipped list show the plain badge.</summary>
    public static LevelDifficulty Difficulty(int level)
    {
        var data = GlobalData.Instance?.newlLevelData;
        if (data == null || level < 1 || level > data.Length) return LevelDifficulty.Normal;
        return GlobalData.Instance!.GetLevel(level)?.level?.i_difficulty_badge ?? LevelDifficulty.Normal;
    }
}

/// <summary>The vertical level path around the next level: the bottom cell is the next level, the ones above are to come.</summary>
public sealed class UILevelSelector : Component
{
    public ScrollRect? scroll;
    /// <summary>Index 0 at the top of the path.</summary>
    public List<LevelSelectorCell> cellList = new();
    public LevelSelectorCell? firstCellDeco;

    public void UpdateUI()
    {
        if (scroll != null) scroll.VerticalNormalizedPosition = 0f;
        int selected = CampaignDI.LevelSelected;
        int n = cellList.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            int level = LevelPath.LevelOfCell(selected, n, i);
            var cell = cellList[i];
            if (level == 0)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            cell.UpdateUI(level);
        }
        firstCellDeco?.UpdateUI(selected);
        // the marker stands over the bottom cell with the same number, larger: the cell's own would only show round it
        if (n > 0 && cellList[n - 1].txtLevel is { } under) under.SceneObject.SetActive(firstCellDeco == null);
    }
}

/// <summary>One stop of the level path: its number, and the finished look for played levels and the next one.</summary>
public sealed class LevelSelectorCell : Component
{
    public Text? txtLevel;
    public Image? lineLevelFinished;
    public Image? backgroundLevelFinished;
    public Image? background;
    public Sprite?[] sprLevelDifficult = Array.Empty<Sprite?>();
    public Color[] colorLevelDifficult = Array.Empty<Color>();
    public int Level { get; private set; }

    public void UpdateUI(int level)
    {
        Level = level;
        if (txtLevel != null) txtLevel.Value = level.ToString(CultureInfo.InvariantCulture);
        bool finished = CampaignDI.LevelSelected >= level;
        backgroundLevelFinished?.SceneObject.SetActive(finished);
        lineLevelFinished?.SceneObject.SetActive(finished);
        int badge = (int)LevelPath.Difficulty(level);
        if (background != null && badge < colorLevelDifficult.Length) background.Color = colorLevelDifficult[badge];
        if (backgroundLevelFinished != null && badge < sprLevelDifficult.Length && sprLevelDifficult[badge] != null)
            backgroundLevelFinished.Sprite = sprLevelDifficult[badge];
    }
}

public enum ToolbarType { Home = 0, Store = 1, Skin = 2, Leaderboard = 3 }

/// <summary>
/// The bottom bar of the home scene: home panel, shop and skins. The shop plugs in through
/// <see cref="OpenShop"/> and <see cref="CloseShop"/>.
/// </summary>
public sealed class ToolbarManager : SingletonBind<ToolbarManager>
{
    public TabToolbar? tabHome;
    public TabToolbar? tabStore;
    public TabToolbar? tabSkin;
    public ToolbarType currentTab = ToolbarType.Home;

    /// <summary>Opens the shop screen; set by the shop.</summary>
    public static Action? OpenShop;
    /// <summary>Closes the shop screen; set by the shop.</summary>
    public static Action? CloseShop;

    protected override void OnAwake()
    {
        base.OnAwake();
        tabHome?.AddEvent(OpenHome);
        tabStore?.AddEvent(OpenStore);
        tabSkin?.AddEvent(OpenPopupSkin);
        EnergyInfo.OpenStoreHandler = OpenStore;
    }

    protected override void OnFirstRun() => Select(currentTab);

    protected override void HandleDestroyed()
    {
        if (EnergyInfo.OpenStoreHandler == OpenStore) EnergyInfo.OpenStoreHandler = null;
        base.HandleDestroyed();
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void OpenHome()
    {
        if (currentTab == ToolbarType.Home) return;
        Select(ToolbarType.Home);
        // the home panel's refresh takes the banners down; back from the shop, the one it had stays up, of its own kind
        bool banner = AdsManager.Instance && AdsManager.Banner.IsAnyShowing();
        var collapsible = AdsManager.Instance ? AdsManager.CollapsibleBanner.GetListAdsCellShowing() : null;
        var folded = collapsible is { Count: > 0 } ? collapsible[0] : null;
        CloseShop?.Invoke();
        if (PanelHome.Initialized) PanelHome.Instance!.Open();
        if (folded != null) AdsManager.CollapsibleBanner.Show(folded.AdsPlacement.name, folded.Position, folded.Size);
        if (banner) AdsManager.ShowBanner();
    }

    public void OpenStore()
    {
        if (currentTab == ToolbarType.Store) return;
        Select(ToolbarType.Store);
        OpenShop?.Invoke();
    }

    public const string SkinsSoon = "Skins are coming soon";

    /// <summary>
    /// There is no skins screen yet: the tab says so and leads home, so the selected tab always names the screen
    /// shown (a highlighted Skins tab over a shop left open named none).
    /// </summary>
    public void OpenPopupSkin()
    {
        OpenHome();
        Velmo.ToastSystem.ToastMultiple.Show(SkinsSoon);
    }

    private void Select(ToolbarType tab)
    {
        currentTab = tab;
        tabHome?.SetColor(tab == ToolbarType.Home);
        tabStore?.SetColor(tab == ToolbarType.Store);
        tabSkin?.SetColor(tab == ToolbarType.Skin);
    }
}
