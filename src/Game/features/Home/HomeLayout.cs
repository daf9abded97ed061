using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.EnergySystem;

namespace Halvern.Core.Home;

/// <summary>The home screen built from the style set, at the 1080x1920 reference.</summary>
public static class HomeLayout
{
    public const int PathCells = 5;
    public const float CellSpacing = 190f;
    /// <summary>Heights above the panel's bottom edge (the toolbar stands below 230 of them).</summary>
    public const float PlayY = 400f;
    public const float PathBottomY = 555f;
    /// <summary>The path's height above its bottom edge (the top cell's edge), and what the top bars keep.</summary>
    public const float PathHeight = 925f;
    public const float PathTopReserve = 420f;
    public const float ToolbarHeight = 230f;

    // A landscape home is 1440 high: the buttons stand in groups beside the path, which starts just above the toolbar.
    /// <summary>The path's place across the landscape screen, and its bottom above the panel's bottom edge.</summary>
    public const float LandscapePathX = -260f, LandscapePathBottomY = 270f, LandscapePathTopReserve = 100f;
    /// <summary>The play button and the mission bar stand right of the path, the side columns beyond them.</summary>
    public const float LandscapePlayY = 430f, LandscapeMissionY = -300f;
    public const float LandscapeFeatureX = 270f, LandscapeLeftX = -680f, LandscapeRightX = 760f;
    /// <summary>How far a landscape side column's second column stands from its first (outwards).</summary>
    public const float ColumnStep = HomeScreen.SlotSize + 30f;

    public static readonly Color Sky = Color.FromBytes(126, 196, 240);
    public static readonly Color SkyLow = Color.FromBytes(190, 232, 250);
    public static readonly Color Path = Color.FromBytes(255, 255, 255, 150);
    public static readonly Color PathDone = Color.FromBytes(255, 196, 40);
    /// <summary>Cell colours by difficulty badge: plain, hard, very hard.</summary>
    public static readonly Color[] Difficulty = [Color.FromBytes(70, 140, 230), Color.FromBytes(226, 64, 72), Color.FromBytes(150, 70, 210)];
    public static readonly string[] DifficultyNames = ["", "Hard", "Super Hard"];

    /// <summary>The whole screen: background, header, path, play button, side columns and the toolbar.</summary>
    public static PanelHome Build(Transform canvas)
    {
        var bg = UIFactory.CreateImage("Background", canvas, null, Vector2.Zero, Sky);
        ((RectTransform)bg.Transform).Stretch();
        var low = UIFactory.CreateImage("BackgroundLow", bg.Transform, null, Vector2.Zero, SkyLow);
        var lowRect = (RectTransform)low.Transform;
        lowRect.AnchorMin = Vector2.Zero;
        lowRect.AnchorMax = new Vector2(1, 0.42f);
        lowRect.SizeDelta = Vector2.Zero;
        bg.RaycastTarget = low.RaycastTarget = false;

        var rect = UIFactory.CreateRect("PanelHome", canvas, Vector2.Zero);
        rect.Stretch();
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelHome>();
        panel.uiName = "PanelHome";
        panel.EnableCanvasOnAwake = true;
        panel.Opening = true;

        var flyLayer = UIFactory.CreateRect("FlyLayer", canvas, Vector2.Zero);
        flyLayer.Stretch();
        panel.coinInfo = CurrencyInfo.Build(rect, Vector2.Zero, flyLayer);
        Corner((RectTransform)panel.coinInfo.Transform, new Vector2(0, 1), new Vector2(230, -110));
        ShapeAnchors.Add((RectTransform)panel.coinInfo.Transform, new Vector2(0.5f, 1), new Vector2(LandscapeLeftX - ColumnStep / 2 + 40, -110));
        panel.energyInfo = EnergyInfo.Build(rect, Vector2.Zero);
        Corner((RectTransform)panel.energyInfo.Transform, new Vector2(1, 1), new Vector2(-240, -110));
        ShapeAnchors.Add((RectTransform)panel.energyInfo.Transform, new Vector2(0.5f, 1), new Vector2(LandscapeRightX + ColumnStep / 2 - 40, -110));

        panel.levelSelector = BuildPath(rect);
        panel.btnPlay = BuildPlayButton(rect);
        panel.left = SideColumn(rect, "Left", new Vector2(0, 1), 130f, LandscapeLeftX, -1);
        panel.rightGroup = SideColumn(rect, "Right", new Vector2(1, 1), -130f, LandscapeRightX, 1);
        FillColumn(panel.left, HomeSide.Left);
        FillColumn(panel.rightGroup, HomeSide.Right);
        obj.SetActive(true);
        flyLayer.SetAsLastSibling();
        return panel;
    }

    private static void Corner(RectTransform r, Vector2 anchor, Vector2 position)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
    }

    private static RectTransform SideColumn(RectTransform parent, string name, Vector2 anchor, float x, float landscapeX, int outwards)
    {
        var col = UIFactory.CreateRect(name, parent, new Vector2(HomeScreen.SlotSize, 1200));
        col.AnchorMin = col.AnchorMax = anchor;
        col.Pivot = new Vector2(0.5f, 1f);
        col.AnchoredPosition = new Vector2(x, -260);
        ShapeAnchors.Add(col, new Vector2(0.5f, 1), new Vector2(landscapeX, -260));
        var stack = col.SceneObject.AddComponent<SideColumnStack>();
        stack.panel = parent;
        stack.outwards = outwards;
        return col;
    }

    /// <summary>
    /// Stacks a column's shown buttons top down: a feature that hides its button (locked, ended) leaves no gap, so the
    /// column stays short enough to clear the toolbar. On a landscape screen, too short for one column, the buttons
    /// that would reach the toolbar start a second column beside the first, away from the path.
    /// </summary>
    private sealed class SideColumnStack : Component
    {
        public RectTransform? panel;
        public int outwards = 1;

        protected override void OnLateUpdate()
        {
            var t = Transform;
            float top = -HomeScreen.SlotSize / 2, y = top, x = 0;
            // the lowest a button's middle may go: clear of the toolbar, in the column's own space (it hangs 260 below the top)
            float lowest = panel != null && FitReference.LandscapeNow
                ? -(panel.Rect.Height - 260 - ToolbarHeight - 30 - HomeScreen.SlotSize / 2)
                : float.MinValue;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i) is not RectTransform slot || !Shows(slot)) continue;
                if (y < lowest && y != top)
                {
                    y = top;
                    x += outwards * ColumnStep;
                }
                var at = new Vector2(x, y);
                if (slot.AnchoredPosition != at) slot.AnchoredPosition = at;
                y -= HomeScreen.SlotSize + 30;
            }
        }

        private static bool Shows(Transform slot)
        {
            for (int i = 0; i < slot.ChildCount; i++)
                if (slot.GetChild(i).SceneObject.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>
    /// Shrinks the level path, which stands on the play button, to the height left below the top bar and the
    /// mission bar once the banner's room has lifted the panel's bottom.
    /// </summary>
    private sealed class FitPathHeight : Component
    {
        public RectTransform? panel;

        protected override void OnLateUpdate()
        {
            if (panel == null) return;
            bool wide = FitReference.LandscapeNow;
            float room = panel.Rect.Height - (wide ? LandscapePathTopReserve + LandscapePathBottomY : PathTopReserve + PathBottomY);
            float scale = Math.Clamp(room / PathHeight, 0.5f, 1f);
            if (Transform.LocalScale.X != scale) Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
        }
    }

    /// <summary>Builds the registered buttons of one side, top down.</summary>
    private static void FillColumn(RectTransform column, HomeSide side)
    {
        int i = 0;
        foreach (var entry in HomeScreen.Buttons(side))
        {
            var slot = UIFactory.CreateRect("Slot " + entry.Name, column, new Vector2(HomeScreen.SlotSize, HomeScreen.SlotSize));
            slot.AnchorMin = slot.AnchorMax = new Vector2(0.5f, 1f);
            slot.AnchoredPosition = new Vector2(0, -HomeScreen.SlotSize / 2 - i * (HomeScreen.SlotSize + 30));
            try
            {
                entry.Build(slot);
                i++;
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                SceneObject.Destroy(slot.SceneObject);
            }
        }
    }

    /// <summary>A round side button with an icon and a caption, for the features' slots.</summary>
    public static ButtonBase SideButton(Transform slot, string icon, string caption) => SideButton<ButtonBase>(slot, icon, caption);

    /// <summary>The same with a button kind of the feature's own.</summary>
    public static T SideButton<T>(Transform slot, string icon, string caption) where T : ButtonBase, new()
    {
        var back = UIFactory.CreateImage("Button", slot, StyleSprites.Rounded, new Vector2(HomeScreen.SlotSize, HomeScreen.SlotSize), Palette.ToastBackground);
        Styles.Icon(back.Transform, icon, new Vector2(130, 130), new Vector2(0, 18));
        var label = Styles.Title(back.Transform, caption, FontSizes.Small, new Vector2(HomeScreen.SlotSize + 20, 60), new Vector2(0, -72));
        label.RaycastTarget = false;
        return back.SceneObject.AddComponent<T>();
    }

    private static UILevelSelector BuildPath(RectTransform parent)
    {
        var root = UIFactory.CreateRect("LevelSelector", parent, new Vector2(400, CellSpacing * PathCells));
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 0f);
        root.Pivot = new Vector2(0.5f, 0f);
        root.AnchoredPosition = new Vector2(0, PathBottomY);
        ShapeAnchors.Add(root, new Vector2(0.5f, 0f), new Vector2(LandscapePathX, LandscapePathBottomY));
        root.SceneObject.AddComponent<FitPathHeight>().panel = parent;
        var obj = root.SceneObject;
        obj.SetActive(false);
        var selector = obj.AddComponent<UILevelSelector>();
        for (int i = 0; i < PathCells; i++)
        {
            float y = CellSpacing * ((PathCells - 1) / 2f - i);
            selector.cellList.Add(BuildCell(root, "Cell" + i, new Vector2(0, y), 140f, line: i < PathCells - 1));
        }
        var deco = BuildCell(root, "CurrentLevel", new Vector2(0, CellSpacing * -((PathCells - 1) / 2f)), 190f, line: false);
        var ring = UIFactory.CreateImage("Ring", deco.Transform, Styles.Sprite("circle"), new Vector2(230, 230), Palette.Gold);
        ring.RaycastTarget = false;
        ring.Transform.SetAsFirstSibling();
        selector.firstCellDeco = deco;
        obj.SetActive(true);
        return selector;
    }

    private static LevelSelectorCell BuildCell(Transform parent, string name, Vector2 position, float size, bool line)
    {
        var rect = UIFactory.CreateRect(name, parent, new Vector2(size, size), position);
        var cell = rect.SceneObject.AddComponent<LevelSelectorCell>();
        if (line)
        {
            // the stretch of path down to the next stop
            var bar = UIFactory.CreateImage("Line", rect, StyleSprites.Rounded, new Vector2(26, CellSpacing), Path, new Vector2(0, -CellSpacing / 2));
            bar.RaycastTarget = false;
            var done = UIFactory.CreateImage("LineFinished", bar.Transform, StyleSprites.Rounded, new Vector2(26, CellSpacing), PathDone);
            done.RaycastTarget = false;
            cell.lineLevelFinished = done;
        }
        var back = UIFactory.CreateImage("Background", rect, Styles.Sprite("circle"), new Vector2(size, size), Difficulty[0]);
        back.RaycastTarget = false;
        cell.background = back;
        var finished = UIFactory.CreateImage("Finished", rect, Styles.Sprite("circle"), new Vector2(size * 0.84f, size * 0.84f), Color.FromBytes(84, 200, 70));
        finished.RaycastTarget = false;
        cell.backgroundLevelFinished = finished;
        cell.colorLevelDifficult = Difficulty;
        cell.txtLevel = Styles.Title(rect, "1", size * 0.42f, new Vector2(size, size * 0.7f), new Vector2(0, 2));
        // A stop opens nothing, but a press on it shows it was felt.
        var hit = rect.SceneObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        rect.SceneObject.AddComponent<ButtonBase>();
        return cell;
    }

    private static ButtonPlayGame BuildPlayButton(RectTransform parent)
    {
        // Stands on the panel's bottom, whose edge the banner's room lifts, so the toolbar never covers it.
        var button = Styles.PrimaryButton(parent, "", new Vector2(620, 210), new Vector2(0, PlayY));
        var rect = (RectTransform)button.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        ShapeAnchors.Add(rect, new Vector2(0.5f, 0f), new Vector2(LandscapeFeatureX, LandscapePlayY));
        var play = button.SceneObject.AddComponent<ButtonPlayGame>();
        play.btnPlay = button;
        play.txtLevel = button.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        var badges = new SceneObject?[DifficultyNames.Length];
        for (int i = 1; i < badges.Length; i++)
        {
            var pill = UIFactory.CreateImage("Badge" + i, button.Transform, StyleSprites.Rounded, new Vector2(300, 80), Difficulty[i], new Vector2(0, 130));
            pill.RaycastTarget = false;
            Styles.Title(pill.Transform, DifficultyNames[i], FontSizes.Small, new Vector2(280, 70));
            pill.SceneObject.SetActive(false);
            badges[i] = pill.SceneObject;
        }
        play.listDifficult = badges;
        return play;
    }

    /// <summary>The bottom bar with the shop, home and skin tabs, stretched across the screen.</summary>
    public static ToolbarManager BuildToolbar(Transform canvas)
    {
        var bar = UIFactory.CreateImage("Toolbar", canvas, StyleSprites.Rounded, Vector2.Zero, Palette.ToastBackground);
        var rect = (RectTransform)bar.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, ToolbarHeight);
        // its bottom edge on the banner's top (or the window's bottom), not tucked under the banner
        rect.AnchoredPosition = Vector2.Zero;
        bar.RaycastTarget = true;
        var obj = bar.SceneObject;
        obj.SetActive(false);
        var toolbar = obj.AddComponent<ToolbarManager>();
        var frame = UIFactory.CreateImage("Selected", rect, StyleSprites.Rounded, new Vector2(320, 200), Color.FromBytes(70, 140, 230));
        frame.RaycastTarget = false;
        toolbar.tabStore = Tab(rect, "Shop", "shop", -340, frame.Transform);
        toolbar.tabHome = Tab(rect, "Home", "home", 0, frame.Transform);
        toolbar.tabSkin = Tab(rect, "Skins", "skin", 340, frame.Transform);
        frame.Transform.SetParent(toolbar.tabHome.Transform, false);
        frame.Transform.SetAsFirstSibling();
        obj.SetActive(true);
        return toolbar;
    }

    private static TabToolbar Tab(RectTransform bar, string title, string icon, float x, Transform frame)
    {
        var tab = UIFactory.CreateRect("Tab" + title, bar, new Vector2(320, 200));
        tab.AnchorMin = tab.AnchorMax = new Vector2(0.5f, 0.5f);
        tab.AnchoredPosition = new Vector2(x, 10);
        var hit = UIFactory.CreateImage("Hit", tab, null, new Vector2(320, 200), new Color(1, 1, 1, 0));
        hit.RaycastTarget = true;
        var t = tab.SceneObject.AddComponent<TabToolbar>();
        var img = Styles.Icon(tab, icon, new Vector2(130, 130), new Vector2(0, TabToolbar.UnselectedIconY));
        t.mainIcon = img;
        t.iconOnSelect = t.iconOnUnselect = img.Sprite;
        t.txtTitle = Styles.Title(tab, title, FontSizes.Small, new Vector2(300, 60), new Vector2(0, -65));
        t.txtTitle.SceneObject.SetActive(false);
        t.frameSelected = frame;
        return t;
    }
}
