/*
 * Tests the life of a popup on the two bases, UIBase<T> with its single instance and the plain
 * UIBase. BuildPopup makes a popup between two siblings, and the tests then call Open and Close
 * and let the host run to look at it before, during and after a fade. What matters is the order of
 * things: when the canvas, the pointer blocking, the Opening flag and the close continuation
 * change. AnalyticsLog shows which openings were reported, and the counters in SamplePopup show
 * how often the base called its hooks.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Halvern.Core;
using Velmo.AnalyticsSystem;

namespace Game.Tests.UI;

/// <summary>
/// Counts the hook calls made by the base, so a test can tell a missing call from a repeated one.
/// </summary>
public sealed class SamplePopup : UIBase<SamplePopup>
{
    public int Updates, Adds, Removes;
    public override void UpdateUI() => Updates++;
    public override void AddEvent() => Adds++;
    public override void RemoveEvent() => Removes++;
}

/// <summary>
/// Adds nothing to the plain base, whose pointer blocking is timed differently: it begins once the
/// fade in has ended, not at Open.
/// </summary>
public sealed class SampleSettingsPopup : UIBase { }

public class PopupTests
{
    /// <summary>
    /// Assigns the parts while the object is inactive and activates it last, because the popup sets
    /// its starting state from them on activation. Pointer blocking is turned off by hand, so a
    /// test can see whether activation changes it.
    /// </summary>
    internal static SamplePopup BuildPopup(string uiName = "SamplePopup", bool enableOnAwake = false, bool closeButton = false)
    {
        var root = Ui.Canvas();
        Ui.Rect("Sibling", root.Transform, new Vector2(10, 10));
        var obj = Ui.Rect("SamplePopup", root.Transform, new Vector2(400, 400), active: false);
        // Comes after the popup in the parent, so the popup is not on top until Open moves it.
        Ui.Rect("Above", root.Transform, new Vector2(10, 10));
        var popup = obj.AddComponent<SamplePopup>();
        popup.uiName = uiName;
        popup.EnableCanvasOnAwake = enableOnAwake;
        popup.canvas = obj.AddComponent<Canvas>();
        popup.Group = obj.AddComponent<CanvasGroup>();
        popup.Group.BlocksRaycasts = false;
        Ui.Image("Panel", obj.Transform, new Vector2(400, 400));
        if (closeButton)
        {
            var close = Ui.Image("Close", obj.Transform, new Vector2(50, 50), new Vector2(175, 175));
            popup.btnTab2Hide = close.SceneObject.AddComponent<ButtonBase>();
        }
        obj.SetActive(true);
        return popup;
    }

    /// <summary>The popup openings the analytics backend received.</summary>
    private sealed class AnalyticsLog : IDisposable
    {
        private readonly Game.Tests.Services.AnalyticsKit kit;

        public AnalyticsLog(HeadlessHost host) => kit = new Game.Tests.Services.AnalyticsKit(host);

        /// <summary>
        /// Reads the received events anew on each access and keeps only popup openings, so other
        /// analytics traffic does not disturb the counts.
        /// </summary>
        public List<string> Events => Game.Tests.Services.AnalyticsKit.Events().Where(e => e.StartsWith("popup_show(", StringComparison.Ordinal)).ToList();

        public void Dispose() => kit.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APopupStartsHiddenUnlessAskedAndLeavesThePointerBlockingAsBuilt(bool enableOnAwake)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var popup = BuildPopup(enableOnAwake: enableOnAwake);
            Assert.Same(popup, SamplePopup.Instance);
            Assert.Equal(enableOnAwake, popup.canvas!.Enabled);
            // With enableOnAwake the popup is visible from the start, yet Opening stays false,
            // because that flag follows Open and Close and not visibility.
            Assert.Equal(enableOnAwake ? 1f : 0f, popup.Group!.Alpha);
            Assert.False(popup.Group.BlocksRaycasts);
            Assert.False(popup.Opening);
        });
    }

    [Fact]
    public void OpenShowsOnTopFadesInOnRealTimeRefreshesAndReportsTheOpening()
    {
        using var host = new HeadlessHost();
        using var analytics = new AnalyticsLog(host);
        var popup = host.Invoke(() => BuildPopup());
        host.RunFrames(1);
        host.Invoke(() =>
        {
            // Game time stands still from here on, so the fade can move only on real time.
            Clock.TimeScale = 0f;
            popup.Open();
            Assert.True(popup.canvas!.Enabled);
            Assert.True(popup.Opening);
            Assert.True(popup.Group!.BlocksRaycasts);
            Assert.Equal(0f, popup.Group.Alpha);
            // The last sibling index means the popup is drawn over the others.
            Assert.Equal(popup.Transform.Parent!.ChildCount - 1, popup.Transform.GetSiblingIndex());
            Assert.Equal(1, popup.Updates);
        });
        host.RunFrames(6);
        // Six frames in, the fade must be under way but not finished, which rules out a jump
        // straight to 1.
        host.Invoke(() => Assert.InRange(popup.Group!.Alpha, 0.05f, 0.99f));
        host.RunSeconds(PopupFade.Duration);
        host.Invoke(() => Assert.Equal(1f, popup.Group!.Alpha));
        Assert.Equal(new[] { "popup_show(popup_type=SamplePopup)" }, analytics.Events);

        // Open again on a shown popup restarts its fade and reports again.
        host.Invoke(() => { popup.Open(); Assert.Equal(0f, popup.Group!.Alpha); });
        Assert.Equal(2, analytics.Events.Count);
    }

    [Fact]
    public void APopupWithoutANameReportsNothing()
    {
        using var host = new HeadlessHost();
        using var analytics = new AnalyticsLog(host);
        // The name is what gets reported as popup_type; with an empty one no event is sent. Tests
        // that don't look at analytics pass an empty name too.
        host.Invoke(() => BuildPopup(uiName: "").Open());
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void CloseRunsTheContinuationOnceAfterTheFadeBetweenTheBlockingAndTheCanvasGoingOff()
    {
        using var host = new HeadlessHost();
        var popup = host.Invoke(() => BuildPopup(uiName: ""));
        var seen = new List<(bool blocks, bool canvas)>();
        host.Invoke(() =>
        {
            popup.Open();
            popup.actionOnClosePopup = () => seen.Add((popup.Group!.BlocksRaycasts, popup.canvas!.Enabled));
        });
        host.RunSeconds(0.4f);
        host.Invoke(() =>
        {
            // Close clears Opening at once, but the popup stays drawn and keeps blocking the
            // pointer until the fade has ended.
            popup.Close();
            Assert.False(popup.Opening);
            Assert.True(popup.canvas!.Enabled);
            Assert.True(popup.Group!.BlocksRaycasts);
        });
        // The fade out is still running after 0.2 s and over after 0.35 s, so the continuation has
        // to run in between.
        host.RunSeconds(0.2f);
        Assert.Empty(seen);
        host.RunSeconds(0.15f);
        // The recorded pair gives the order at the end of a close: blocking goes off, the
        // continuation runs, and only then is the canvas disabled.
        Assert.Equal(new[] { (false, true) }, seen);
        host.Invoke(() =>
        {
            Assert.False(popup.canvas!.Enabled);
            Assert.Null(popup.actionOnClosePopup);
            Assert.Equal(0f, popup.Group!.Alpha);
            // Opens and closes once more without setting a continuation. The list still has one
            // entry, so the first one was used up.
            popup.Open();
            popup.Close();
        });
        host.RunSeconds(0.5f);
        Assert.Single(seen);
    }

    [Fact]
    public void ContinuationSetDuringItsOwnRunIsCleared()
    {
        using var host = new HeadlessHost();
        var popup = host.Invoke(() => BuildPopup(uiName: ""));
        int second = 0;
        host.Invoke(() =>
        {
            popup.Open();
            // The continuation stores a new one in the field while it runs. The field is cleared
            // after the call, so the new one is lost and later closes do not run it either.
            popup.actionOnClosePopup = () => popup.actionOnClosePopup = () => second++;
            popup.Close();
        });
        host.RunSeconds(0.5f);
        host.Invoke(() => Assert.Null(popup.actionOnClosePopup));
        Assert.Equal(0, second);
    }

    /// <summary>
    /// The calls are 0.1 s apart, well inside a fade. In "open close open" the close never
    /// completes, so its end must not hide the popup or run the continuation. In "open close close"
    /// the second close must not make the continuation run twice.
    /// </summary>
    [Theory]
    [InlineData("open close open", true)]
    [InlineData("open close close", false)]
    public void AnOppositeCallDuringAFadeDropsTheEarlierFadesEnd(string calls, bool endsShown)
    {
        using var host = new HeadlessHost();
        var popup = host.Invoke(() => BuildPopup(uiName: ""));
        int runs = 0;
        host.Invoke(() => popup.actionOnClosePopup = () => runs++);
        foreach (var call in calls.Split(' '))
        {
            host.Invoke(() => { if (call == "open") popup.Open(); else popup.Close(); });
            host.RunSeconds(0.1f);
        }
        host.RunSeconds(0.5f);
        host.Invoke(() =>
        {
            Assert.Equal(endsShown, popup.Opening);
            Assert.Equal(endsShown, popup.canvas!.Enabled);
            Assert.Equal(endsShown ? 1f : 0f, popup.Group!.Alpha);
        });
        Assert.Equal(endsShown ? 0 : 1, runs);
        if (!endsShown) return;
        // The continuation waited for the next completed close.
        host.Invoke(() => Assert.NotNull(popup.actionOnClosePopup));
        // The continuation was set before the first Open and survived the broken-off close; this
        // full close finally runs it.
        host.Invoke(() => popup.Close());
        host.RunSeconds(0.5f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TheCloseButtonClosesAndEventsAreAddedOnFirstRunAndRemovedOnDestroy()
    {
        // A bare host has no sound bank, so the click sound reports itself missing.
        using var expectedErrors = LogExpect.Errors("Cannot play because audio asset is empty!");
        using var host = new HeadlessHost();
        var popup = host.Invoke(() => BuildPopup(uiName: "", closeButton: true));
        // Activation alone does not add the events; that happens when the first frame runs.
        host.Invoke(() => Assert.Equal(0, popup.Adds));
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Equal(1, popup.Adds);
            popup.Open();
            popup.btnTab2Hide!.OnPointerClick(new PointerData());
            Assert.False(popup.Opening);
            // DestroyImmediate takes effect within the call, so the removed events and the
            // released instance can be checked on the next lines.
            EngineObject.DestroyImmediate(popup.SceneObject);
            Assert.Equal(1, popup.Removes);
            Assert.False(SamplePopup.Initialized);
        });
    }

    [Fact]
    public void ASecondPopupOfTheSameTypeDestroysItselfWithoutTouchingTheEvents()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var first = BuildPopup();
            var second = BuildPopup();
            Assert.True(second.IsDestroyed);
            // The duplicate never added events, so its end must not call the removal hook, and the
            // first popup stays the instance.
            Assert.Equal(0, second.Removes);
            Assert.Same(first, SamplePopup.Instance);
        });
    }

    [Fact]
    public void ThePlainBaseBlocksOnlyOnceFadedInAndHidesWhenFadedOut()
    {
        using var host = new HeadlessHost();
        var popup = host.Invoke(() =>
        {
            var root = Ui.Canvas();
            var obj = Ui.Rect("Settings", root.Transform, new Vector2(400, 400), active: false);
            var p = obj.AddComponent<SampleSettingsPopup>();
            p.canvas = obj.AddComponent<Canvas>();
            p.Group = obj.AddComponent<CanvasGroup>();
            // The hidden state is set by hand here, so the test does not rely on the plain base to
            // hide the popup on activation.
            p.Group.Alpha = 0f;
            p.Group.BlocksRaycasts = false;
            p.canvas.Enabled = false;
            obj.SetActive(true);
            return p;
        });
        host.Invoke(() =>
        {
            popup.Open();
            Assert.True(popup.canvas!.Enabled && popup.Opening);
            Assert.False(popup.Group!.BlocksRaycasts);
        });
        // Blocking is still off at 0.2 s and on at 0.35 s, so it comes with the end of the fade
        // in.
        host.RunSeconds(0.2f);
        host.Invoke(() => Assert.False(popup.Group!.BlocksRaycasts));
        host.RunSeconds(0.15f);
        host.Invoke(() =>
        {
            Assert.True(popup.Group!.BlocksRaycasts);
            Assert.Equal(1f, popup.Group.Alpha);
            popup.Close();
            Assert.False(popup.Opening);
        });
        host.RunSeconds(0.35f);
        host.Invoke(() =>
        {
            Assert.False(popup.Group!.BlocksRaycasts);
            Assert.False(popup.canvas!.Enabled);
            Assert.Equal(0f, popup.Group.Alpha);
        });
    }
}
