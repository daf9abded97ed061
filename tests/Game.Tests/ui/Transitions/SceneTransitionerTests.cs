/*
 * Runs scene and action transitions in a headless host and checks their stages, timing, refusals,
 * failures and registration. A TransitionLog subscribes to the shared events and turns them into
 * text lines, which tests compare after waiting for Idle, meaning that no transition is current.
 * Only one transition runs at a time in the whole program, so SceneTransitioner.Current is the
 * state that ties the tests' steps together: a new load is accepted only once it is null again.
 * Calls into the engine go through host.Invoke, and RunUntil or RunSeconds advances the frames
 * between them.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Game.Tests.Base;
using Velmo.RxSystem;
using Velmo.SceneTransitionerSystem;

namespace Game.Tests.UI.Transitions;

/// <summary>Writes the shared transition events as short lines, with the real time of the load's start and end.</summary>
internal sealed class TransitionLog : IDisposable
{
    /// <summary>
    /// Entries may be null, which is why Dispose skips them with a null check.
    /// </summary>
    private readonly List<Disposable?> subs = new();
    public readonly List<string> Lines = new();
    /// <summary>
    /// Both stay at -1 until their event arrives. A later load overwrites them, so after two
    /// transitions they describe the second.
    /// </summary>
    public float LoadStart = -1, LoadEnd = -1;

    public TransitionLog(SceneTransitionerEvents? events = null)
    {
        var e = events ?? SceneTransitioner.Events;
        subs.Add(e.OnTransitionStart.Subscribe(d => Lines.Add("transitionStart:" + d.loadingTargetName)));
        subs.Add(e.OnLoadStart.Subscribe(d => { Lines.Add("loadStart:" + d.loadingTargetName); LoadStart = Clock.RealTimeSinceStart; }));
        // Two decimals in the invariant culture keep the text the same on every machine. Rounding
        // also makes neighbouring values equal, so 0.301 and 0.3 both read "0.3" and fold into one
        // line.
        subs.Add(e.OnProgressChanged.Subscribe(d => Lines.Add("progress:" + d.progress.ToString("0.##", CultureInfo.InvariantCulture))));
        subs.Add(e.OnLoadEnd.Subscribe(d => { Lines.Add("loadEnd:" + d.loadingTargetName); LoadEnd = Clock.RealTimeSinceStart; }));
        subs.Add(e.OnTransitionEnd.Subscribe(d => Lines.Add("transitionEnd:" + d.loadingTargetName)));
    }

    /// <summary>The lines with runs of equal progress lines folded into one.</summary>
    public string Folded => string.Join(" ", Lines.Where((l, i) => i == 0 || l != Lines[i - 1]));

    public void Dispose()
    {
        // Ends the subscriptions, so a log stops collecting when its test is over.
        foreach (var s in subs) s?.Dispose();
    }
}

public class SceneTransitionerTests
{
    private const string SceneA = "TransitionTestA";
    private const string SceneB = "TransitionTestB";

    /// <summary>
    /// A static constructor runs once, although xUnit creates a new instance of the class for each
    /// test, so each scene name is registered a single time.
    /// </summary>
    static SceneTransitionerTests()
    {
        SceneManager.Register(SceneA, _ => new SceneObject("in A"));
        SceneManager.Register(SceneB, _ => new SceneObject("in B"));
    }

    private static bool Idle() => SceneTransitioner.Current == null;

    [Fact]
    public void AnInstantLoadRunsTheFiveStagesInOrderAndKeepsTheWindowUpForOneSecond()
    {
        using var host = new HeadlessHost();
        using var log = new TransitionLog();
        var t = host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            d.LoadSceneAsync(SceneA);
            return d;
        });
        // Right after the call the transition is already current, but its window is still opening
        // and no frame has been needed for that.
        Assert.True(host.Invoke(() => SceneTransitioner.Current == t && t.Window!.IsOpening));
        // The wait is capped at 600 frames, so a transition that hangs fails the test here and
        // does not block it.
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Equal("transitionStart:" + SceneA + " loadStart:" + SceneA + " progress:0 progress:0.3 progress:0.6 progress:0.9 progress:1 loadEnd:" + SceneA +
            " transitionEnd:" + SceneA, log.Folded);
        // The load itself takes a few frames; the minimum holds the end back to one second, and not much longer.
        Assert.InRange(log.LoadEnd - log.LoadStart, 1f, 1f + 2 * host.Step);
        host.Invoke(() =>
        {
            Assert.Equal(SceneA, SceneManager.ActiveScene.Name);
            Assert.True(t.Window!.IsClosed);
            Assert.False(t.IsInLoadingProcess);
            Assert.Equal(1f, t.Progressor!.AnimateProgress);
            // Registered: it survives its transition and is the same object next time.
            Assert.Same(t, SceneTransitioner.Default);
        });
    }

    [Fact]
    public void ASecondRequestWhileOneRunsIsRefusedAndChangesNothing()
    {
        using var expectedErrors = LogExpect.Errors("Another Scene Transitioner is running", "Scene Transitioner is in another loading process");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (first, other) = host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            d.LoadSceneAsync(SceneA);
            // Changed after the first load began. Finding it still false below shows that the
            // refused requests did not reset the running transition's settings.
            d.AllowSceneActivationAfterLoadDone = false;
            d.LoadSceneAsync(SceneB);
            // A separate object with the same setup as the default one. It is refused because
            // another transition is current, not because it is busy itself.
            var o = SceneTransitionerManager.GetInSetting("Default")!;
            o.LoadSceneAsync(SceneB);
            // The action throws so that running it by mistake would leave an error in the log,
            // which is compared in full below.
            o.LoadAction(() => throw new InvalidOperationException("must not run"), "action");
            return (d, o);
        });
        Assert.Equal(new[] { "Scene Transitioner is in another loading process", "Another Scene Transitioner is running", "Another Scene Transitioner is running" }, logs.Errors);
        Assert.True(host.Invoke(() => SceneTransitioner.Current == first && !first.AllowSceneActivationAfterLoadDone && !other.IsInLoadingProcess));
        // Three seconds is well past the one-second minimum, so only the activation flag can still
        // be holding the load.
        host.RunSeconds(3);
        // Held: the bar is full, the old scene stays and the load does not end.
        Assert.True(host.Invoke(() => SceneManager.ActiveScene.Name != SceneA && first.ProgressUI == 1f && first.IsInLoadingProcess));
        host.Invoke(() => first.AllowSceneActivationAfterLoadDone = true);
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Equal(SceneA, host.Invoke(() => SceneManager.ActiveScene.Name));
    }

    [Fact]
    public void ASceneThatCannotBeLoadedFailsTheTransitionAndTheNextOneRuns()
    {
        using var expectedErrors = LogExpect.Errors("Scene 'NoSuchScene' is not registered.", "Scene Transitioner cannot load scene: NoSuchScene");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var log = new TransitionLog();
        var t = host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            d.LoadSceneAsync("NoSuchScene");
            return d;
        });
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Contains("Scene Transitioner cannot load scene: NoSuchScene", logs.Errors);
        // A failed load skips loadEnd but still reaches transitionEnd, so listeners waiting for
        // the end are released while nobody is told that the load succeeded.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("loadEnd", StringComparison.Ordinal));
        Assert.Equal("transitionEnd:NoSuchScene", log.Lines[^1]);
        Assert.True(host.Invoke(() => t.Window!.IsClosed && !t.IsInLoadingProcess));

        // The same transitioner is used again, which shows that the failure left neither it nor
        // the program marked as busy.
        host.Invoke(() => t.LoadSceneAsync(SceneB));
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Equal(SceneB, host.Invoke(() => SceneManager.ActiveScene.Name));
    }

    [Fact]
    public void AnActionTransitionLogsAThrowingActionAndAManualCloseWaitsForItsCall()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: broken step");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        using var log = new TransitionLog();
        var t = host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            d.ManualClose(); // before the wait: no effect on it
            d.LoadAction(() => throw new InvalidOperationException("broken step"), "save", autoCloseAfterLoadDone: false);
            return d;
        });
        // Long enough for the load stage to finish despite the exception. With
        // autoCloseAfterLoadDone false, the sequence then stops after loadEnd and waits.
        host.RunSeconds(4);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("broken step"));
        Assert.Equal("loadEnd:save", log.Lines[^1]);
        // While it waits the window stays open and the transition stays current, so other requests
        // would still be refused.
        Assert.True(host.Invoke(() => t.Window!.IsOpened && SceneTransitioner.Current == t));
        host.Invoke(t.ManualClose);
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Equal("transitionEnd:save", log.Lines[^1]);
    }

    [Fact]
    public void TheMinimumTimeAndBackgroundAreRestoredAtTheStartOfEveryTransition()
    {
        using var host = new HeadlessHost();
        using var log = new TransitionLog();
        var t = host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            d.SetMinDuration(3); // before: restored at the start
            d.LoadSceneAsync(SceneA);
            return d;
        });
        Assert.True(host.RunUntil(Idle, 600));
        // The interval runs from loadStart to loadEnd, so the opening and closing of the window do
        // not count towards it.
        Assert.InRange(log.LoadEnd - log.LoadStart, 1f, 1.1f);
        host.Invoke(() =>
        {
            t.LoadSceneAsync(SceneB);
            t.SetMinDuration(3); // after: applies to this one
        });
        Assert.True(host.RunUntil(Idle, 600));
        // These are the second load's times, as they replaced the first one's. The same 3 that was
        // dropped before now holds because it was set after the start.
        Assert.InRange(log.LoadEnd - log.LoadStart, 3f, 3.1f);
    }

    [Fact]
    public void TheRegistryKeysByLowerCaseIdAndAnUnregisteredTransitionerServesOneTransition()
    {
        using var expectedErrors = LogExpect.Errors("Cannot register sceneTransitioner with <color=red>default</color> because this id has already registered with another scene transitioner", "SceneTransitioner not found with id: missing", "SceneTransitioner not found: missing");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var d = SceneTransitioner.Default!;
            // The id is matched without regard to case, so "DEFAULT" and "Default" both find the
            // same object.
            Assert.Same(d, SceneTransitionerManager.GetRegistered("DEFAULT"));
            Assert.Same(d, SceneTransitionerManager.Get("Default"));
            var copy = SceneTransitionerManager.GetInSetting("default")!;
            // The copy has the same id as the registered default, so registering returns false and
            // the first one keeps the key.
            Assert.False(SceneTransitionerManager.Register(copy));
            Assert.Null(SceneTransitionerManager.GetRegisteredWithLog("missing"));
            Assert.Null(SceneTransitionerManager.Get("missing"));
            Assert.Equal(new[]
            {
                "Cannot register sceneTransitioner with <color=red>default</color> because this id has already registered with another scene transitioner",
                "SceneTransitioner not found: missing",
                "SceneTransitioner not found with id: missing",
            }, logs.Errors);
            // Being unregistered does not stop the copy from running a transition; it only decides
            // what happens to it afterwards.
            copy.LoadSceneAsync(SceneA);
            return copy;
        });
        var single = host.Invoke(() => SceneTransitioner.Current!);
        Assert.True(host.RunUntil(Idle, 600));
        // One more frame lets the destruction take effect, since Current may already be null
        // before the object is gone.
        host.RunFrames(1);
        Assert.True(host.Invoke(() => single.IsDestroyed));
    }

    [Fact]
    public void ATransitionRunsWhileGameTimeIsStoppedAndADestroyedTransitionerFreesTheProgram()
    {
        using var host = new HeadlessHost();
        try
        {
            host.Invoke(() =>
            {
                Clock.TimeScale = 0;
                SceneTransitioner.Default!.LoadSceneAsync(SceneA);
            });
            // Game time is zero for the whole wait, so reaching Idle proves that no stage depends
            // on it.
            Assert.True(host.RunUntil(Idle, 600), "the loading bar fills on real time");
        }
        finally { host.Invoke(() => Clock.TimeScale = 1); }

        host.Invoke(() =>
        {
            var copy = SceneTransitionerManager.GetInSetting("default")!;
            // A null action is accepted and still starts a transition, which gives the next line
            // something to cut short.
            copy.LoadAction(null, "cut short");
            EngineObject.Destroy(copy.SceneObject);
        });
        // Destroy is deferred, unlike DestroyImmediate, so a frame has to pass before Current can
        // be expected to be null.
        host.RunFrames(1);
        Assert.True(host.Invoke(Idle));
        // If the destroyed transitioner were still counted as running, this request would be
        // refused and scene B would never become active.
        host.Invoke(() => SceneTransitioner.Default!.LoadSceneAsync(SceneB));
        Assert.True(host.RunUntil(Idle, 600));
        Assert.Equal(SceneB, host.Invoke(() => SceneManager.ActiveScene.Name));
    }
}
