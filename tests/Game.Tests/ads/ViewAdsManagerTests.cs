/*
 * Tests banners, MRECs and collapsible banners, which stay on screen until hidden, and the room
 * the game keeps free for them. Most tests use a scripted service whose cells only record what
 * they are asked to do; a load stays open until the test calls LoadAll or a cell's SetAdsLoaded.
 * The manager notices a loaded cell in its periodic check, shows it and finishes the token, so
 * tests run the host after loading. The last class uses the fake service instead and measures the
 * views it draws.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Reactive;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>
/// Each override writes one line and does nothing else, so a load stays in Loading until
/// SetAdsLoaded is called. The load line names the position as well, which lets a test tell a
/// reload at another spot from the first load; the wording is matched by the tests' counts.
/// </summary>
internal sealed class ScriptedBannerCell(AdsService s, AdsPlacement p, BannerPosition pos, BannerSize size, NetworkScript script) : BannerAdsCell(s, p, pos, size)
{
    protected override void ExecuteLoad() => script.Record($"load banner {AdsPlacement.name} {bannerPosition}");
    protected override void ExecuteShow() => script.Record("show banner " + AdsPlacement.name);
    protected override void ExecuteHide() => script.Record("hide banner " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy banner " + AdsPlacement.name);
}

internal sealed class ScriptedMRecCell(AdsService s, AdsPlacement p, MRecPosition pos, MRecSize size, NetworkScript script) : MRecAdsCell(s, p, pos, size)
{
    protected override void ExecuteLoad() => script.Record($"load mRec {AdsPlacement.name} {mRecPosition}");
    protected override void ExecuteShow() => script.Record("show mRec " + AdsPlacement.name);
    protected override void ExecuteHide() => script.Record("hide mRec " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy mRec " + AdsPlacement.name);
}

internal sealed class ScriptedCollapsibleCell(AdsService s, AdsPlacement p, CollapsibleBannerPosition pos, CollapsibleBannerSize size, NetworkScript script)
    : CollapsibleBannerAdsCell(s, p, pos, size)
{
    protected override void ExecuteLoad() => script.Record($"load collapsible {AdsPlacement.name} {collapsibleBannerPosition}");
    protected override void ExecuteShow() => script.Record("show collapsible " + AdsPlacement.name);
    protected override void ExecuteHide() => script.Record("hide collapsible " + AdsPlacement.name);
    protected override void ExecuteDestroy() => script.Record("destroy collapsible " + AdsPlacement.name);
}

/// <summary>A network of view ads the test drives: each format has the placements "a" and "b"; loads wait for the test.</summary>
public sealed class ScriptedViewAdsService : AdsService
{
    /// <summary>
    /// One script is shared by the three formats, so its calls stay in the order in which they were
    /// made across formats.
    /// </summary>
    public readonly NetworkScript Script = new();
    /// <summary>
    /// Cells are added here as they are created and not taken out when destroyed, so a search by
    /// placement can meet an older cell first.
    /// </summary>
    public readonly List<object> ViewCells = new();
    private readonly Banners banner;
    private readonly MRecs mRec;
    private readonly Collapsibles collapsible;

    private sealed class Banners(ScriptedViewAdsService n) : BannerAdsServiceQuickStart
    {
        public override BannerAdsCell CreateAdsCell(AdsPlacement p, BannerPosition pos, BannerSize size) => n.Keep(new ScriptedBannerCell(n, p, pos, size, n.Script));
    }

    private sealed class MRecs(ScriptedViewAdsService n) : MRecAdsServiceQuickStart
    {
        public override MRecAdsCell CreateAdsCell(AdsPlacement p, MRecPosition pos, MRecSize size) => n.Keep(new ScriptedMRecCell(n, p, pos, size, n.Script));
    }

    private sealed class Collapsibles(ScriptedViewAdsService n) : CollapsibleBannerAdsServiceQuickStart
    {
        public override CollapsibleBannerAdsCell CreateAdsCell(AdsPlacement p, CollapsibleBannerPosition pos, CollapsibleBannerSize size) => n.Keep(new ScriptedCollapsibleCell(n, p, pos, size, n.Script));
    }

    /// <summary>
    /// The three services are handled through delegates because their methods have the same shape
    /// but no shared type is used here. The list is cleared before adding, which leaves just "a"
    /// and "b" in each format.
    /// </summary>
    public ScriptedViewAdsService()
    {
        banner = new Banners(this);
        mRec = new MRecs(this);
        collapsible = new Collapsibles(this);
        foreach (var (clear, add) in new (Action, Func<string, string, bool>)[] { (banner.ClearListPlacement, banner.AddPlacement), (mRec.ClearListPlacement, mRec.AddPlacement), (collapsible.ClearListPlacement, collapsible.AddPlacement) })
        {
            clear();
            add("a", "key-a");
            add("b", "key-b");
        }
    }

    /// <summary>
    /// Passes the cell straight through, so a CreateAdsCell override can record and return it in
    /// one expression.
    /// </summary>
    private T Keep<T>(T cell) where T : class
    {
        ViewCells.Add(cell);
        return cell;
    }

    public override string ServiceId => "views";
    public override BannerAdsService Banner => banner;
    public override MRecAdsService MRec => mRec;
    public override CollapsibleBannerAdsService CollapsibleBanner => collapsible;
    /// <summary>
    /// Already finished with true, so the service is initialized without waiting for any frames.
    /// </summary>
    protected override WaitToken<bool> ExecuteInitialize() => WaitToken<bool>.CreateHasResulted(true);
    protected override WaitToken<bool> ExecuteReInitialize() => WaitToken<bool>.CreateHasResulted(true);
    protected override void ExecuteUnInitialize() { }

    public T Cell<T>(string placement) where T : ViewAdsCell<BannerPosition, BannerSize> => ViewCells.OfType<T>().Last(c => c.AdsPlacement.name == placement);
    /// <summary>
    /// Works on a copy, because a cell created in answer to a load would change ViewCells and break
    /// the enumeration.
    /// </summary>
    public void LoadAll() { foreach (var c in ViewCells.OfType<AdsCell>().ToArray()) Loaded(c); }

    private static void Loaded(AdsCell c)
    {
        // Cells in any state but Loading are passed over, so LoadAll can be called again later in
        // a test and touches just the newly requested ones.
        switch (c)
        {
            case BannerAdsCell b when b.AdsStatus == BannerAdsCellStatus.Loading: b.SetAdsLoaded(); break;
            case MRecAdsCell m when m.AdsStatus == MRecAdsCellStatus.Loading: m.SetAdsLoaded(); break;
            case CollapsibleBannerAdsCell k when k.AdsStatus == CollapsibleBannerAdsCellStatus.Loading: k.SetAdsLoaded(); break;
        }
    }
}

public class ViewAdsManagerTests
{
    /// <summary>
    /// The manager calls arrange while the rig is being built, so net is set by the time the
    /// constructor returns. The caller's own arrange runs after the service is added and can change
    /// the manager's settings. The caller disposes the rig.
    /// </summary>
    private static (AdsRig rig, ScriptedViewAdsService net) Rig(Action<AdsManager>? arrange = null)
    {
        ScriptedViewAdsService? net = null;
        var rig = new AdsRig(networks: 0, arrange: m =>
        {
            net = m.SceneObject.AddComponent<ScriptedViewAdsService>();
            m.listAdsService.Add(net);
            arrange?.Invoke(m);
        });
        return (rig, net!);
    }

    /// <summary>
    /// A position holds one show process at a time: the second request joins the first even though
    /// it names another placement and size. Only "a" is loaded, and the single after-show event
    /// names "a" too.
    /// </summary>
    [Fact]
    public void TwoShowsAtOneSpotShareOneTokenWhichFinishesWhenTheBannerLoaded()
    {
        var (rig, net) = Rig();
        using var _ = rig;
        var after = new List<string>();
        using var a = new DisposeAction(rig.Run(() => BannerAdsManager.PhaseEvents.OnAfterShow.Subscribe(e => after.Add($"{e.showResult} {e.adsServiceIdShowed} {e.adsPlacementNameShowed}"))));
        var first = rig.Run(() => AdsManager.Banner.Show("a", BannerPosition.TopCenter, BannerSize.Banner));
        var second = rig.Run(() => AdsManager.Banner.Show("b", BannerPosition.TopCenter, new BannerSize(320, 50), "home", "x"));
        Assert.Same(first, second);
        Assert.False(first.IsFinished);
        Assert.Equal(1, net.Script.Count("load banner a TopCenter"));

        rig.Run(net.LoadAll);
        // The readiness check once a second brings the selection forward.
        Assert.True(rig.Host.RunUntil(() => first.IsFinished, 200));
        Assert.Equal(ShowBannerResult.Success, first.Result);
        // The text is the result, the ServiceId and the placement, in that order.
        Assert.Equal(["Success views a"], after);
        Assert.NotEqual(-999f, rig.Run(() => AdsManager.Banner.LastRealTimeStartShowSuccess));

        // A spot already showing a banner answers at once, even for another placement, and asks no network.
        int calls = net.Script.Calls.Count;
        var again = rig.Run(() => AdsManager.Banner.Show("b", BannerPosition.TopCenter, BannerSize.Banner));
        Assert.Equal(ShowBannerResult.Success, again.Result);
        Assert.Equal(calls, net.Script.Calls.Count);
    }

    [Fact]
    public void AShowStoppedByAHideEndsItsTokenCanceledAndItsBannerStaysHiddenOnArrival()
    {
        var (rig, net) = Rig();
        using var _ = rig;
        // Nothing is loaded yet, so the hide meets a show that is still waiting: the process is
        // dropped and its token canceled at once.
        var token = rig.Run(() => AdsManager.Banner.Show());
        rig.Run(() => AdsManager.Banner.HideAll());
        Assert.True(token.IsCanceled);
        Assert.Empty(rig.Run(() => AdsManager.Banner.ListShowProcess));
        rig.Run(net.LoadAll);
        var cell = rig.Run(() => AdsManager.Banner.GetListAdsCell().Single());
        // The load that was already under way still completes, but its banner must not appear
        // after the hide.
        Assert.Equal(BannerAdsCellStatus.Hiding, cell.AdsStatus);
    }

    /// <summary>
    /// A failure reported for a banner on screen only marks the cell; its status stays Showing. The
    /// periodic scan then destroys it and loads the same placement at the same position, which
    /// makes two load lines in total.
    /// </summary>
    [Fact]
    public void ABannerLostOnScreenIsReloadedAtTheNextScanWithItsLine()
    {
        var (rig, net) = Rig();
        using var _ = rig;
        var token = rig.Run(() => AdsManager.Banner.Show("a", BannerPosition.BottomCenter, BannerSize.Banner));
        rig.Run(net.LoadAll);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 200));
        var cell = rig.Run(() => AdsManager.Banner.GetListAdsCell().Single(c => c.AdsPlacement.name == "a"));
        // The failure arrives on another thread and takes effect on the cell when the host drains
        // its posted work.
        RxTestKit.OnOtherThread(() => cell.SetAdsLoadFailed(3, "gone"));
        rig.Host.DrainPosted();
        Assert.True(cell.FailedWhileShowing);
        Assert.Equal(BannerAdsCellStatus.Showing, cell.AdsStatus);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Count(LogLevel.Info, "Reload banner failed while showing") == 1, 60 * 7));
        Assert.Equal(1, net.Script.Count("destroy banner a"));
        Assert.Equal(2, net.Script.Count("load banner a BottomCenter"));
    }

    /// <summary>With no network answering, a banner waits for hours of play: its checks run every second.</summary>
    [Fact]
    public void AWaitingBannerAndTheReloadScansAllocateNothingOnceRunning()
    {
        var (rig, net) = Rig();
        using var _ = rig;
        var token = rig.Run(() => AdsManager.Banner.Show("a", BannerPosition.BottomCenter, BannerSize.Banner));
        // Warms up for as long as the measured stretch, so that one-time allocations of the scans
        // are over before counting starts.
        rig.Host.RunFrames(60 * 12);
        // The method is not public and is looked up by name, so renaming it breaks this test only
        // at run time. Binding it to a delegate beforehand keeps reflection out of the measured
        // loop.
        var step = (Action)Delegate.CreateDelegate(typeof(Action), rig.Host.Runtime,
            typeof(Runtime).GetMethod("StepFrameForTests", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);
        // The counter belongs to the calling thread, so both readings and the frames between them
        // must run in one Invoke on the host's thread.
        long allocated = rig.Host.Invoke(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // past a view scan (5 s) and a reload pass (10 s)
            for (int i = 0; i < 60 * 12; i++) step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // An unfinished token shows that the banner was still waiting, so its checks did run
        // during the measurement.
        Assert.False(token.IsFinished);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// With allowMultiple on, a show first looks for MRECs it should clear. CenterLeft has no such
    /// rule: the manager logs that and clears nothing, so the bottom one stays and two are showing
    /// at the end.
    /// </summary>
    [Fact]
    public void MRecsStandAtBottomCentreByDefaultAndACentreRowShowInMultipleModeClearsNothing()
    {
        using var expectedErrors = LogExpect.Errors("Not code for mRec pos: CenterLeft", "Placement key empty");
        var (rig, net) = Rig(m => m.mRec.allowMultiple = true);
        using var _ = rig;
        Assert.Equal(MRecPosition.BottomCenter, rig.Run(() => AdsManager.MRec.defaultPosition));
        var bottom = rig.Run(() => AdsManager.MRec.Show("a"));
        rig.Run(net.LoadAll);
        Assert.True(rig.Host.RunUntil(() => bottom.IsFinished, 200));

        var centre = rig.Run(() => AdsManager.MRec.Show("b", MRecPosition.CenterLeft));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Not code for mRec pos: CenterLeft"));
        rig.Run(net.LoadAll);
        Assert.True(rig.Host.RunUntil(() => centre.IsFinished, 200));
        Assert.Equal(ShowMRecResult.Success, centre.Result);
        Assert.Equal(2, rig.Run(() => AdsManager.MRec.GetListAdsCellShowing().Count));
        Assert.NotEqual(-999f, MRecAdsManager.LastRealTimeStartShowSuccess);

        // A placement without a key never gets a cell, and says so at each load.
        rig.Run(() => net.MRec.AddPlacement("empty", " "));
        rig.Run(() => net.MRec.Load("empty", MRecPosition.Centered, MRecSize.Default));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, "Placement key empty"));
        Assert.DoesNotContain(rig.Run(() => net.MRec.GetListAdsCell()), c => c.AdsPlacement.name == "empty");
    }

    /// <summary>
    /// Sets up one settled and one loading banner away from the default position, to show which of
    /// them ReShow replaces.
    /// </summary>
    [Fact]
    public void ReShowDestroysTheSettledCollapsibleBannersButNotALoadingOneAndShowsAtTheDefaultSpot()
    {
        var (rig, net) = Rig();
        using var _ = rig;
        rig.Run(() =>
        {
            net.CollapsibleBanner.Load("a", CollapsibleBannerPosition.TopCenter, new CollapsibleBannerSize());
            net.CollapsibleBanner.Load("b", CollapsibleBannerPosition.TopLeft, new CollapsibleBannerSize());
        });
        // Only "a" is completed, by hand and not with LoadAll, so that "b" is still loading when
        // ReShow runs.
        var loaded = net.ViewCells.OfType<CollapsibleBannerAdsCell>().First(c => c.AdsPlacement.name == "a");
        rig.Run(loaded.SetAdsLoaded);

        var token = rig.Run(() => AdsManager.CollapsibleBanner.ReShow());
        Assert.Equal(1, net.Script.Count("destroy collapsible a"));
        Assert.Equal(0, net.Script.Count("destroy collapsible b"));
        Assert.Equal(1, net.Script.Count("load collapsible a BottomCenter"));
        Assert.False(token.IsFinished);
        // The new show waits at BottomCenter although neither banner was loaded there.
        Assert.Single(rig.Run(() => AdsManager.CollapsibleBanner.ListShowProcess), p => p.position == CollapsibleBannerPosition.BottomCenter);
    }

    /// <summary>
    /// Two parts work together: the component hides the banner that is on screen when the status
    /// changes, and the condition refuses later shows. Both checks pass without another frame being
    /// run.
    /// </summary>
    [Fact]
    public void ABannerOnlyShowsWhileAdsAreNotRemovedAndRemovingThemHidesItAtOnce()
    {
        var (rig, net) = Rig(m =>
        {
            m.banner.listCondition = [m.SceneObject.AddComponent<AdsCondition_RemovedAdsForever>()];
            m.SceneObject.AddComponent<HideBannerWhenRemoveAds>();
        });
        using var _ = rig;
        var token = rig.Run(() => AdsManager.Banner.Show());
        rig.Run(net.LoadAll);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 200));
        Assert.True(rig.Run(() => AdsManager.Banner.IsAnyShowing()));
        rig.Run(() => AdsDI.SetRemovedAdsForeverStatus(true));
        Assert.False(rig.Run(() => AdsManager.Banner.IsAnyShowing()));
        Assert.Equal(ShowBannerResult.NotEnoughCondition, rig.Run(() => AdsManager.Banner.Show()).Result);
    }
}

/// <summary>What the bottom banners cover, which the board and the booster bar keep clear of.</summary>
public class BottomBannerCoverTests
{
    /// <summary>
    /// The room is at least 50 points and grows with a taller banner at the bottom: 728 x 90 gives
    /// 90, and hiding it brings 50 back. A height of 0 stands for a default BannerSize.
    /// </summary>
    [Theory]
    [InlineData(BannerPosition.BottomCenter, 0, 50f)]
    [InlineData(BannerPosition.BottomLeft, 90, 90f)]
    [InlineData(BannerPosition.TopCenter, 0, 50f)]
    public void TheBottomEdgeKeepsAStandardBannersRoomAndMoreWhileATallerOneShows(BannerPosition position, int height, float points)
    {
        ScriptedViewAdsService? net = null;
        using var rig = new AdsRig(networks: 0, arrange: m =>
        {
            net = m.SceneObject.AddComponent<ScriptedViewAdsService>();
            m.listAdsService.Add(net);
        });
        var size = height == 0 ? new BannerSize() : new BannerSize(728, height);
        var token = rig.Run(() => AdsManager.Banner.Show(position, size));
        rig.Run(net!.LoadAll);
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 200));
        Assert.Equal(points, rig.Run(AdsManager.BottomBannerPoints));
        rig.Run(() => AdsManager.Banner.HideAll());
        Assert.Equal(50f, rig.Run(AdsManager.BottomBannerPoints));
    }

    /// <summary>
    /// No banner is ever requested here, so the 50 points are held in advance for one that may
    /// come. Removing the ads frees them in the same call.
    /// </summary>
    [Fact]
    public void OnceAdsAreRemovedTheBottomEdgeKeepsNoRoom()
    {
        // A network with banners, so the bottom edge keeps room for one until ads are removed.
        using var rig = new AdsRig(networks: 0, arrange: m =>
        {
            m.SceneObject.AddComponent<HideBannerWhenRemoveAds>();
            m.listAdsService.Add(m.SceneObject.AddComponent<ScriptedViewAdsService>());
            Application.InternetReachableOverride = true;
        });
        rig.Host.RunFrames(1);
        Assert.Equal(50f, rig.Run(AdsManager.BottomBannerPoints));
        rig.Run(() => AdsDI.SetRemovedAdsForeverStatus(true));
        Assert.Equal(0f, rig.Run(AdsManager.BottomBannerPoints));
    }
}

/// <summary>The test network's views at the ad's size, scaled to a 540 x 960 window.</summary>
public class FakeViewSizeTests
{
    /// <summary>
    /// The window scales points by 1.5, so 320 x 50 becomes 480 x 75. Width is capped at the
    /// window's 540 while height is not reduced with it: 728 x 90 would be 1092 wide and becomes
    /// 540 x 135. The adaptive size fills the width.
    /// </summary>
    public static TheoryData<string, float, float> Sizes => new()
    {
        { "320x50", 480, 75 },
        { "300x250", 450, 375 },
        { "468x60", 540, 90 },
        { "728x90", 540, 135 },
        { "adaptive", 540, 75 },
    };

    /// <summary>
    /// The names keep the test rows readable; "adaptive", like any unknown name, gives SmartBanner.
    /// </summary>
    private static BannerSize SizeOf(string name) => name switch
    {
        "320x50" => BannerSize.Banner,
        "300x250" => BannerSize.MediumRectangle,
        "468x60" => BannerSize.IABBanner,
        "728x90" => BannerSize.Leaderboard,
        _ => BannerSize.SmartBanner,
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ABannerTakesItsSizeInPointsScaledToTheWindowAndNoWiderThanIt(string size, float width, float height)
    {
        FakeAdsService? fake = null;
        using var rig = new AdsRig(networks: 0, arrange: m =>
        {
            fake = m.SceneObject.AddComponent<FakeAdsService>();
            // Switched on before the manager receives the service, so that it can answer the first
            // request.
            fake.activeMode = FakeAdsActiveMode.On;
            m.listAdsService.Add(fake);
        });
        var token = rig.Run(() => AdsManager.Banner.Show(BannerPosition.BottomCenter, SizeOf(size)));
        Assert.True(rig.Host.RunUntil(() => token.IsFinished, 200));
        var cell = (FakeBannerAdsCell)rig.Run(() => fake!.Banner.GetListAdsCellShowing().Single());
        // One frame lets the layout settle before the rectangle is measured.
        rig.Host.RunFrames(1);
        var rect = (RectTransform)cell.cellUI!.Transform;
        var screen = rig.Run(() => rect.Rect);
        // The rectangle is in canvas units, so it is multiplied by the root canvas's scale to
        // compare it with window sizes. The last argument of the checks is a tolerance of one.
        float scale = rig.Run(() => Canvas.Of(rect.SceneObject)!.RootCanvas.ScaleFactor);
        Assert.Equal(width, screen.Width * scale, 1f);
        // The position is that of the view's centre, so half the height above the edge means its
        // lower side lies on the edge: 37.5 for a banner 75 high.
        Assert.Equal(height, screen.Height * scale, 1f);
        // Wholly on screen, on the bottom edge.
        Assert.Equal(height / 2, rect.AnchoredPosition.Y * scale, 1f);
    }
}
