/*
 * Puts placeholder banner, MRec and collapsible banner ads over the game without any ad SDK. A
 * service picks or creates an ad cell; the cell's ExecuteShow sends its position and size through
 * its FakeViewHolder to the format's layer, which copies a view template, and the copy then places
 * itself. The layers belong to FakeAdsService and are shared by the cells of a format, while each
 * cell holds just its own view. Hiding goes back the same way: the layer destroys the copy and
 * switches itself off after the last one. The templates are registered at module load, under the
 * paths FakeAdsService looks them up by.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Halvern.Core;

namespace Velmo.AdsSystem.AdsServices.Fake;

/// <summary>A fake view ad on a fake layer: it stands wholly on screen at its corner, edge or centre.</summary>
public class FakeViewAdsCellUI : Component
{
    /// <summary>The container point of a position, by the positions' shared names.</summary>
    public static Vector2? AnchorOf(string position) => position switch
    {
        "TopLeft" => new Vector2(0, 1),
        "TopCenter" => new Vector2(0.5f, 1),
        "TopRight" => new Vector2(1, 1),
        "CenterLeft" => new Vector2(0, 0.5f),
        "Centered" => new Vector2(0.5f, 0.5f),
        "CenterRight" => new Vector2(1, 0.5f),
        "BottomLeft" => new Vector2(0, 0),
        "BottomCenter" => new Vector2(0.5f, 0),
        "BottomRight" => new Vector2(1, 0),
        _ => null,
    };

    /// <summary>Phone screens are about 360 density-independent points across their short side; ad sizes are in those points.</summary>
    public const float ShortSidePoints = 360f;

    private string position = "";
    /// <summary>
    /// Kept with the position so that OnUpdate can fit the view again after a window change without
    /// asking the cell.
    /// </summary>
    private object? size;
    /// <summary>
    /// The window size in pixels at the last Fit; OnUpdate compares against it to notice a resize
    /// or a rotation.
    /// </summary>
    private int fittedWidth, fittedHeight;

    /// <summary>Places the view at the position, at the ad's size scaled to the window; other positions leave it where it is.</summary>
    public virtual void UpdateUI(string position, object? size)
    {
        // Both values must be stored before Fit, which reads the fields and takes no arguments.
        this.position = position;
        this.size = size;
        Fit();
    }

    /// <summary>
    /// Overrides have to call this one, or their view keeps its old size after the window changes.
    /// </summary>
    protected override void OnUpdate()
    {
        if (Screen.Width != fittedWidth || Screen.Height != fittedHeight) Fit();
    }

    /// <summary>The ad's size in points; the width is null for a view as wide as the screen.</summary>
    public static (float? width, float height)? PointsOf(object? size) => size switch
    {
        BannerSize { isAdaptive: true } => (null, 50f),
        BannerSize b => (b.width, b.height),
        CollapsibleBannerSize { isSmart: true } => (null, 50f),
        CollapsibleBannerSize c => (c.width, c.height),
        MRecSize m => (m.width, m.height),
        _ => null,
    };

    /// <summary>
    /// Turns the stored position and size into anchors, size and offset. The offset moves the
    /// centred view inwards by half its size from the anchored edge, so it touches the edge from
    /// inside; at a centre anchor of 0.5 the offset is zero.
    /// </summary>
    private void Fit()
    {
        // Recorded before the early return below, so a position without an anchor doesn't make
        // OnUpdate call Fit again on each frame.
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        if (AnchorOf(position) is not { } anchor || Transform is not RectTransform rect) return;
        // The offsets below count from the view's centre, so the pivot has to be the centre
        // whatever the template had.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var points = PointsOf(size);
        var canvas = Canvas.Of(SceneObject)?.RootCanvas;
        // Without a known ad size, a canvas or a real window size there is nothing to scale by;
        // the view then keeps the size it has and just gets its anchor and offset.
        if (points is { } p && canvas != null && Screen.Width > 0 && Screen.Height > 0)
        {
            // Canvas units per ad point: pixels per point on the short side, divided by the canvas
            // scale. A 1080 x 1920 window at scale 1 gives 1080 / 360 = 3, so a 320 x 50 banner
            // becomes 960 x 150 units. Turned to landscape the short side is still 1080, so the
            // factor changes only with the canvas scale. The floor of 0.0001 avoids dividing by
            // zero.
            float unitsPerPoint = Math.Min(Screen.Width, Screen.Height) / ShortSidePoints / Math.Max(0.0001f, canvas.ScaleFactor);
            float screenWidth = Screen.Width / Math.Max(0.0001f, canvas.ScaleFactor);
            float height = p.height * unitsPerPoint;
            if (p.width is { } w)
            {
                rect.AnchorMin = rect.AnchorMax = anchor;
                // A view wider than the window is cut to its width: 400 points at 3 units would be
                // 1200, and become 1080 in a window 1080 units wide. The height isn't reduced with
                // it.
                rect.SizeDelta = new Vector2(Math.Min(w * unitsPerPoint, screenWidth), height);
            }
            else
            {
                // As wide as the screen: stretched along its edge.
                rect.AnchorMin = new Vector2(0, anchor.Y);
                rect.AnchorMax = new Vector2(1, anchor.Y);
                // With anchors at 0 and 1 the size delta's X is added to the parent's width, so 0
                // means exactly that width.
                rect.SizeDelta = new Vector2(0, height);
                // A strip 150 high gets +75 at the bottom (anchor 0) and -75 at the top (anchor
                // 1). The return skips the general offset, as X needs none here.
                rect.AnchoredPosition = new Vector2(0, height * (0.5f - anchor.Y));
                return;
            }
        }
        else rect.AnchorMin = rect.AnchorMax = anchor;
        var s = rect.SizeDelta;
        // For TopRight, anchor (1, 1), a 960 x 150 view moves by (-480, -75), which puts its right
        // and top sides on the screen's edges.
        rect.AnchoredPosition = new Vector2(s.X * (0.5f - anchor.X), s.Y * (0.5f - anchor.Y));
    }
}

/// <summary>
/// Separate types with nothing of their own, so that the generic layer and holder of one format
/// can't be given the view of another.
/// </summary>
public class FakeBannerAdsCellUI : FakeViewAdsCellUI;
public class FakeMRecAdsCellUI : FakeViewAdsCellUI;

/// <summary>A fake collapsible banner: it shows expanded, collapses on its button and expands again after 30 s collapsed.</summary>
public class FakeCollapsibleBannerAdsCellUI : FakeViewAdsCellUI
{
    public ButtonBase? buttonCollapse;
    /// <summary>
    /// The large panel, a child of the strip; its active flag is the whole expanded state, so there
    /// is no second flag to keep in step.
    /// </summary>
    public RectTransform? expandedUI;
    public float autoExpandPerSeconds = 30f;
    public float lastTimeExpand = -999f;
    /// <summary>
    /// The start value lies far in the past, so a panel that is inactive without ever having been
    /// collapsed expands at the next update instead of waiting 30 s.
    /// </summary>
    public float lastTimeCollapse = -999f;
    /// <summary>How far from the panel's centre, away from the strip, the Collapse button stands.</summary>
    public const float CollapseOffset = 170f;
    private bool wired;

    protected override void OnCreated()
    {
        if (wired) return;
        // Keeps a repeated call from adding Collapse to the button twice. It is set even when
        // there is no button, so buttonCollapse must be assigned before OnCreated runs.
        wired = true;
        buttonCollapse?.AddEvent(Collapse);
    }

    public bool IsExpanded => expandedUI && expandedUI.SceneObject.ActiveSelf;

    public void Expand()
    {
        expandedUI?.SceneObject.SetActive(true);
        lastTimeExpand = Clock.RealTimeSinceStart;
    }

    /// <summary>
    /// Starts the wait for the next expansion; calling it while already collapsed starts that wait
    /// afresh.
    /// </summary>
    public void Collapse()
    {
        expandedUI?.SceneObject.SetActive(false);
        lastTimeCollapse = Clock.RealTimeSinceStart;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Collapsed at second 100, the panel opens at the first update after second 130; at
        // exactly 30 s it still waits.
        if (expandedUI && !IsExpanded && Clock.RealTimeSinceStart - lastTimeCollapse > autoExpandPerSeconds) Expand();
    }

    public override void UpdateUI(string position, object? size)
    {
        // Places the strip first; the panel is anchored to the strip, so it also follows a later
        // Fit without this method running again.
        base.UpdateUI(position, size);
        if (!expandedUI) return;
        bool top = position.StartsWith("Top", StringComparison.Ordinal);
        bool bottom = position.StartsWith("Bottom", StringComparison.Ordinal);
        // At centre positions there is no outer edge to grow from, so the panel and its button
        // keep the layout they have.
        if (!top && !bottom) return;
        // From the strip's outer edge the panel hangs down (top) or rises (bottom) into the screen, behind the strip.
        float y = top ? 1 : 0;
        expandedUI.AnchorMin = new Vector2(0, y);
        expandedUI.AnchorMax = new Vector2(1, y);
        expandedUI.Pivot = new Vector2(0.5f, 0.5f);
        float h = expandedUI.SizeDelta.Y;
        // The 560-high panel of the template gets -280 at the top and +280 at the bottom, which
        // lines its outer side up with the strip's outer edge.
        expandedUI.AnchoredPosition = new Vector2(0, top ? -h / 2 : h / 2);
        // The Collapse button stands in the panel's half away from the strip, so it never covers the strip's label.
        if (buttonCollapse != null && buttonCollapse.Transform is RectTransform button)
            button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, top ? -CollapseOffset : CollapseOffset);
    }
}

/// <summary>A layer of fake view ads: each shown view is a copy of <see cref="cellUiPrefab"/> under <see cref="cellUiContainer"/>.</summary>
public abstract class FakeViewAdsUI<TCellUI> : Component where TCellUI : FakeViewAdsCellUI
{
    public CanvasScaler? canvasScaler;
    public RectTransform? cellUiContainer;
    public Template? cellUiPrefab;
    /// <summary>
    /// The views now shown by this layer, for all cells of the format; its count decides whether
    /// the layer stays active.
    /// </summary>
    public readonly List<TCellUI> listCellUI = new();

    /// <summary>The word of the hide error ("banner", "mRec", "collapsibleBanner").</summary>
    protected abstract string FormatWord { get; }

    public bool IsOpening => listCellUI.Count > 0;

    /// <summary>
    /// Needs cellUiPrefab to be set. The layer and the copy are both activated here because their
    /// templates are built inactive. The returned view is the caller's handle for Hide.
    /// </summary>
    public TCellUI Show(string position, object? size)
    {
        SceneObject.SetActive(true);
        var view = cellUiPrefab!.Instantiate((Transform?)cellUiContainer ?? Transform);
        view.SetActive(true);
        var cellUI = view.GetComponent<TCellUI>() ?? throw new InvalidOperationException("The fake " + FormatWord + " view template has no view.");
        listCellUI.Add(cellUI);
        OnShown(cellUI);
        cellUI.UpdateUI(position, size);
        return cellUI;
    }

    /// <summary>
    /// Runs once per shown view, after it joined the list and before it is placed, so an override
    /// can't rely on its final size or position.
    /// </summary>
    protected virtual void OnShown(TCellUI cellUI) { }

    public bool Hide(TCellUI cellUI)
    {
        // Removing from the list doubles as the ownership check: a view this layer doesn't list,
        // such as one already hidden, is reported and not destroyed.
        if (!listCellUI.Remove(cellUI))
        {
            EngineLog.Error($"Cannot hide fake {FormatWord} cell ui because not exist");
            return false;
        }
        Destroy(cellUI.SceneObject);
        // With two banners shown, hiding one leaves the layer active for the other; hiding the
        // second switches it off.
        if (listCellUI.Count == 0) SceneObject.SetActive(false);
        return true;
    }

    public void AdjustCanvasScalerByScreen()
    {
        if (canvasScaler == null) return;
        // A square window counts as portrait, since only a width above the height picks the
        // landscape reference.
        canvasScaler.ReferenceResolution = Screen.Width > Screen.Height ? new Vector2(1920, 1080) : new Vector2(1080, 1920);
    }
}

public class FakeBannerAdsUI : FakeViewAdsUI<FakeBannerAdsCellUI>
{
    protected override string FormatWord => "banner";
}

public class FakeMRecAdsUI : FakeViewAdsUI<FakeMRecAdsCellUI>
{
    protected override string FormatWord => "mRec";
}

public class FakeCollapsibleBannerAdsUI : FakeViewAdsUI<FakeCollapsibleBannerAdsCellUI>
{
    protected override string FormatWord => "collapsibleBanner";
    protected override void OnShown(FakeCollapsibleBannerAdsCellUI cellUI) => cellUI.Expand();
}

/// <summary>What a fake view cell does with its view: the layer shows and removes it; the cell keeps at most one.</summary>
internal sealed class FakeViewHolder<TCellUI> where TCellUI : FakeViewAdsCellUI
{
    public TCellUI? cellUI;

    public void Show(FakeViewAdsUI<TCellUI>? layer, string position, object size)
    {
        if (layer == null) throw new InvalidOperationException("The fake view layer is missing.");
        // The old view goes before the new one comes, otherwise it would stay on the layer with no
        // cell able to hide it. If it was the layer's last view the layer switches off here, and
        // Show turns it on again.
        if (cellUI) layer.Hide(cellUI!);
        cellUI = layer.Show(position, size);
    }

    /// <summary>
    /// Returns whether there was a view to let go of, not what the layer answered. When the layer
    /// is missing the reference is still dropped, so the cell can show again later.
    /// </summary>
    public bool Hide(FakeViewAdsUI<TCellUI>? layer)
    {
        if (!cellUI) return false;
        layer?.Hide(cellUI!);
        cellUI = null;
        return true;
    }
}

public sealed class FakeBannerAdsCell(FakeAdsService s, AdsPlacement p, BannerPosition pos, BannerSize size) : BannerAdsCell(s, p, pos, size)
{
    private readonly FakeViewHolder<FakeBannerAdsCellUI> view = new();
    public FakeBannerAdsCellUI? cellUI => view.cellUI;
    private FakeAdsService Fake => (FakeAdsService)AdsService;
    /// <summary>
    /// There is nothing to fetch, so the load ends within the call. The selection in
    /// FakeBannerAdsService depends on this: its second pass can find the ad that the first one had
    /// to create.
    /// </summary>
    protected override void ExecuteLoad() => AdsStatus = BannerAdsCellStatus.Hiding;
    /// <summary>
    /// Reading the layer property creates the layer on first use; if its template fails to load it
    /// yields null and the holder throws. The position travels as its name, which AnchorOf must
    /// know.
    /// </summary>
    protected override void ExecuteShow() => view.Show(Fake.FakeAdsBannerUI, bannerPosition.ToString(), bannerSize);
    protected override void ExecuteHide() => view.Hide(Fake.FakeAdsBannerUI);
    protected override void ExecuteDestroy() => view.Hide(Fake.FakeAdsBannerUI);
}

public sealed class FakeMRecAdsCell(FakeAdsService s, AdsPlacement p, MRecPosition pos, MRecSize size) : MRecAdsCell(s, p, pos, size)
{
    private readonly FakeViewHolder<FakeMRecAdsCellUI> view = new();
    public FakeMRecAdsCellUI? cellUI => view.cellUI;
    private FakeAdsService Fake => (FakeAdsService)AdsService;
    protected override void ExecuteLoad() => AdsStatus = MRecAdsCellStatus.Hiding;
    protected override void ExecuteShow() => view.Show(Fake.FakeAdsMRecUI, mRecPosition.ToString(), mRecSize);
    protected override void ExecuteHide() => view.Hide(Fake.FakeAdsMRecUI);
    protected override void ExecuteDestroy() => view.Hide(Fake.FakeAdsMRecUI);
}

public sealed class FakeCollapsibleBannerAdsCell(FakeAdsService s, AdsPlacement p, CollapsibleBannerPosition pos, CollapsibleBannerSize size)
    : CollapsibleBannerAdsCell(s, p, pos, size)
{
    private readonly FakeViewHolder<FakeCollapsibleBannerAdsCellUI> view = new();
    public FakeCollapsibleBannerAdsCellUI? cellUI => view.cellUI;
    private FakeAdsService Fake => (FakeAdsService)AdsService;
    protected override void ExecuteLoad() => AdsStatus = CollapsibleBannerAdsCellStatus.Hiding;

    protected override void ExecuteShow()
    {
        view.Show(Fake.FakeAdsCollapsibleBannerUI, collapsibleBannerPosition.ToString(), collapsibleBannerSize);
        // Comes after the view is up, so a missing layer, which throws above, raises no displayed
        // notice.
        NotifyAdsDisplayed();
    }

    protected override void ExecuteHide()
    {
        // Notifies only if a view was really removed, so hiding twice, or before any show, raises
        // no extra closed notice.
        if (view.Hide(Fake.FakeAdsCollapsibleBannerUI)) NotifyAdsClosed();
    }

    /// <summary>
    /// Removes the view but, unlike ExecuteHide, raises no closed notice here.
    /// </summary>
    protected override void ExecuteDestroy() => view.Hide(Fake.FakeAdsCollapsibleBannerUI);
}

// The view services' selection refuses while the network is off, and otherwise takes the ad a first pass created and
// loaded. Written out in each rather than passed as a closure, which would be made on every check (once a second).

public sealed class FakeBannerAdsService : BannerAdsServiceQuickStart
{
    private FakeAdsService Fake => (FakeAdsService)AdsService!;
    public override BannerAdsCell CreateAdsCell(AdsPlacement placement, BannerPosition position, BannerSize size) => new FakeBannerAdsCell(Fake, placement, position, size);
    /// <summary>
    /// The second pass runs only when the first returned null, so an ad that is already loaded
    /// costs one pass. If both find nothing the result is null, the same answer as for a network
    /// that is off.
    /// </summary>
    public override string? SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(string placementName, BannerPosition position, BannerSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size);
    public override string? SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(BannerPosition position, BannerSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size);
}

public sealed class FakeMRecAdsService : MRecAdsServiceQuickStart
{
    private FakeAdsService Fake => (FakeAdsService)AdsService!;
    public override MRecAdsCell CreateAdsCell(AdsPlacement placement, MRecPosition position, MRecSize size) => new FakeMRecAdsCell(Fake, placement, position, size);
    public override string? SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(string placementName, MRecPosition position, MRecSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size);
    public override string? SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(MRecPosition position, MRecSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size);
}

public sealed class FakeCollapsibleBannerAdsService : CollapsibleBannerAdsServiceQuickStart
{
    private FakeAdsService Fake => (FakeAdsService)AdsService!;
    public override CollapsibleBannerAdsCell CreateAdsCell(AdsPlacement placement, CollapsibleBannerPosition position, CollapsibleBannerSize size) =>
        new FakeCollapsibleBannerAdsCell(Fake, placement, position, size);
    public override string? SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size);
    public override string? SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(CollapsibleBannerPosition position, CollapsibleBannerSize size) =>
        !Fake.IsReady() ? null
        : base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size) ?? base.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size);
}

/// <summary>The fake view layers' templates in the game's style: dark rounded strips and boxes marked as test ads.</summary>
public static class FakeViewAdsTemplates
{
    /// <summary>
    /// Above the game's interface and its windows (an ad over them, as a real banner's own view is), but under the
    /// loading curtains (the play scene's at 400, the scene transitioner's at 450), toasts and full-screen ads.
    /// </summary>
    public const int SortingOrder = 300;
    public static readonly Color AdColour = new(0.16f, 0.2f, 0.36f, 0.97f);

    /// <summary>
    /// A module initializer runs before other code of this module, so the paths are known by the
    /// time a FakeAdsService layer property first asks for one.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterTemplate(FakeAdsService.BannerUIPath, () => Layer<FakeBannerAdsUI, FakeBannerAdsCellUI>("Fake Banner Ads UI", new Template("Fake Banner View", () => Strip<FakeBannerAdsCellUI>("Fake Banner Ad"))));
        Resources.RegisterTemplate(FakeAdsService.MRecUIPath, () => Layer<FakeMRecAdsUI, FakeMRecAdsCellUI>("Fake MRec Ads UI", new Template("Fake MRec View", BuildMRecView)));
        Resources.RegisterTemplate(FakeAdsService.CollapsibleBannerUIPath, () => Layer<FakeCollapsibleBannerAdsUI, FakeCollapsibleBannerAdsCellUI>("Fake Collapsible Banner Ads UI", new Template("Fake Collapsible Banner View", BuildCollapsibleView)));
    }

    private static SceneObject Layer<TLayer, TCellUI>(string name, Template view) where TLayer : FakeViewAdsUI<TCellUI>, new() where TCellUI : FakeViewAdsCellUI
    {
        var canvas = Styles.Canvas(name, SortingOrder);
        var root = canvas.SceneObject;
        // A layer starts without views, so it starts inactive; its Show method switches it on.
        root.SetActive(false);
        var container = UIFactory.CreateRect("Cells", root.Transform, Vector2.Zero);
        // The views' anchors are fractions of this container, so it has to cover the whole canvas
        // for 0 and 1 to mean the screen's edges.
        container.Stretch();
        var layer = root.AddComponent<TLayer>();
        layer.canvasScaler = root.GetComponent<CanvasScaler>();
        layer.cellUiContainer = container;
        layer.cellUiPrefab = view;
        return root;
    }

    private static SceneObject Box<T>(string label, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(label, new RectTransform());
        obj.SetActive(false);
        ((RectTransform)obj.Transform).SizeDelta = size;
        var img = obj.AddComponent<Image>();
        img.Sprite = StyleSprites.Rounded;
        img.Type = ImageType.Sliced;
        img.Color = AdColour;
        // The 40 x 20 taken off equals the margins of 20 and 10 on both sides set below: a 1080 x
        // 170 strip gives its label 1040 x 150.
        var title = Styles.Title(img.Transform, label, FontSizes.Body, size - new Vector2(40, 20));
        // The view takes the ad's size on screen; the label follows it.
        ((RectTransform)title.Transform).Stretch(20, 10, 20, 10);
        obj.AddComponent<T>();
        return obj;
    }

    /// <summary>
    /// This size lasts only until Fit knows the ad's own: 50 points at 3 units per point make the
    /// strip 150 high instead of 170.
    /// </summary>
    private static SceneObject Strip<T>(string label) where T : Component, new() => Box<T>(label, new Vector2(1080, 170));

    private static SceneObject BuildMRecView() => Box<FakeMRecAdsCellUI>("Fake MRec Ad", new Vector2(900, 750));

    private static SceneObject BuildCollapsibleView()
    {
        var obj = Strip<FakeCollapsibleBannerAdsCellUI>("Fake Collapsible Banner");
        var view = obj.GetComponent<FakeCollapsibleBannerAdsCellUI>()!;
        // The width of 0 becomes the strip's width once UpdateUI stretches the anchors; the height
        // of 560 is what UpdateUI halves for its offset.
        var panel = UIFactory.CreateImage("Expanded", obj.Transform, StyleSprites.Rounded, new Vector2(0, 560), AdColour);
        view.expandedUI = (RectTransform)panel.Transform;
        // Drawn first, so the strip's own label stays readable over it.
        panel.Transform.SetAsFirstSibling();
        Styles.Title(panel.Transform, "Expanded Test Ad", FontSizes.Heading, new Vector2(900, 200));
        // The button starts below the panel's centre, as for a strip at the top; UpdateUI moves it
        // above the centre for a strip at the bottom.
        view.buttonCollapse = Styles.SecondaryButton(panel.Transform, "Collapse", Styles.SmallButtonSize, new Vector2(0, -FakeCollapsibleBannerAdsCellUI.CollapseOffset));
        return obj;
    }
}
