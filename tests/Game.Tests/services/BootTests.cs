/*
 * Tests the boot sequence of BootGame on a headless host whose frames are run by the test itself.
 * BootFixture places the boot component; a test then fills the flow lists with FrameStep steps and
 * calls RunBoot, which runs frames until the end is logged and returns the frame each flow was
 * first found idle in. Each step records its own start and end frames, so order and waiting are
 * checked by comparing frame numbers. Steps have to be in the lists before RunBoot is called. The
 * last class instead plays the test boot scene through a whole PlaySession.
 */
using System.Collections;
using System.Globalization;
using BootGameSystem;
using Engine;
using Engine.Hosting;
using Game.Tests.Reactive;
using Tests.Support;

namespace Game.Tests.Services;

/// <summary>A step that runs a given number of frames and notes the frames it started and ended in.</summary>
public sealed class FrameStep : BootAction
{
    /// <summary>
    /// Zero is allowed: the loop then yields nothing, and the step starts and ends in the same
    /// frame.
    /// </summary>
    public int frames;
    /// <summary>
    /// A list rather than one number, so that a step run twice leaves two entries and Single()
    /// fails.
    /// </summary>
    public readonly List<int> starts = new();
    /// <summary>
    /// Stays -1 until the timeline has run to its last line, so -1 after the boot means the step
    /// has not finished.
    /// </summary>
    public int end = -1;

    protected override IEnumerator Timeline()
    {
        starts.Add(Clock.FrameCount);
        // Each null gives up one frame: with frames = 5 a step started in frame n writes end = n +
        // 5.
        for (int i = 0; i < frames; i++) yield return null;
        end = Clock.FrameCount;
    }
}

public sealed class BootFixture : IDisposable
{
    public readonly LogCapture Log = new();
    public readonly HeadlessHost Host = new();
    public BootGame Boot = null!;

    /// <summary>
    /// Runs no frame, which leaves the test time to fill the flows before the boot goes on.
    /// </summary>
    public BootFixture() => Host.Invoke(() => Boot = new SceneObject("boot").AddComponent<BootGame>());

    /// <summary>
    /// Creates the step on its own scene object but puts it in no flow; the test adds it to a
    /// listBootAction itself.
    /// </summary>
    public FrameStep Step(string name, WaitingType type, int frames) => Host.Invoke(() =>
    {
        var s = new SceneObject(name).AddComponent<FrameStep>();
        s.waitingType = type;
        s.frames = frames;
        return s;
    });

    /// <summary>Runs frames until the boot has logged its end, noting the frame each flow stopped running in.</summary>
    public Dictionary<BootFlow, int> RunBoot(int maxFrames = 200)
    {
        var ended = new Dictionary<BootFlow, int>();
        var flows = new[] { Boot.startFlow, Boot.withPolicyFlow, Boot.withoutPolicyFlow, Boot.endFlow };
        var seenRunning = new HashSet<BootFlow>();
        // Stops at the end message or after maxFrames, so a boot that hangs leads to the failing
        // assertion below instead of an endless loop.
        for (int i = 0; i < maxFrames && Log.Count(LogLevel.Info, "Boot Game End") == 0; i++)
        {
            Host.RunFrames(1);
            // Looked at after the frame has run, and only the first idle frame of a flow is kept;
            // later frames don't overwrite it.
            Host.Invoke(() =>
            {
                foreach (var f in flows)
                {
                    if (f.IsRunning) seenRunning.Add(f);
                    else if (!ended.ContainsKey(f)) ended[f] = Clock.FrameCount;
                }
            });
        }
        // Catches both a boot that ran out of frames (count 0) and one that logged its end twice
        // within a frame.
        Assert.Equal(1, Log.Count(LogLevel.Info, "Boot Game End"));
        return ended;
    }

    public void Dispose()
    {
        // The host goes first, so the log capture is still in place while it shuts down.
        Host.Dispose();
        Log.Dispose();
    }
}

public class BootTests
{
    [Fact]
    public void FlowStartsStepsSideBySideUntilABarrierAndEndsAfterTheStepsItWaitsFor()
    {
        using var fx = new BootFixture();
        // The lengths keep the cases apart: C holds D back for 5 frames, A keeps the flow open for
        // 20, and B with its 40 outlasts the boot.
        var a = fx.Step("A", WaitingType.WaitToRunNextFlow, 20);
        var b = fx.Step("B", WaitingType.None, 40);
        var c = fx.Step("C", WaitingType.WaitToRunNextAction, 5);
        var d = fx.Step("D", WaitingType.None, 1);
        fx.Boot.startFlow.listBootAction.AddRange([a, b, c, d]);
        var ended = fx.RunBoot();

        int first = a.starts.Single();
        Assert.Equal(first, b.starts.Single());
        Assert.Equal(first, c.starts.Single());
        // D starts in the very frame C ends in, with no idle frame between a barrier and the next
        // step.
        Assert.Equal(c.end, d.starts.Single());
        Assert.Equal(first + 5, d.starts.Single());
        // The flow waits for A only; B (None) is still running when the whole boot has ended.
        Assert.Equal(a.end, ended[fx.Boot.startFlow]);
        Assert.Equal(-1, b.end);
        Assert.True(fx.Host.Invoke(() => b.IsRunning));
        Assert.Equal(["Boot Game Start", "Boot Game End"], fx.Log.Entries.Where(e => e.Message.StartsWith("Boot Game")).Select(e => e.Message));
    }

    [Fact]
    public void EmptyFlowsAndFlowsOfNoneStepsEndInTheFrameTheyStart()
    {
        using var fx = new BootFixture();
        var loose = fx.Step("loose", WaitingType.None, 30);
        fx.Boot.withPolicyFlow.listBootAction.Add(loose);
        var ended = fx.RunBoot();
        int bootFrame = loose.starts.Single();
        // All four flows share one frame: the empty ones have nothing to wait for, and the 30
        // frames of a None step hold nothing up.
        Assert.All(ended.Values, f => Assert.Equal(bootFrame, f));
        Assert.Equal(-1, loose.end);
    }

    [Fact]
    public void TheEndFlowWaitsForBothPolicyFlowsEvenWhenTheSecondEndsFirst()
    {
        using var fx = new BootFixture();
        // 12 frames against 2, so withoutPolicyFlow is done long before withPolicyFlow; an end
        // flow that waited for only the quick one would start too early.
        var slow = fx.Step("slow", WaitingType.WaitToRunNextFlow, 12);
        var quick = fx.Step("quick", WaitingType.WaitToRunNextAction, 2);
        var last = fx.Step("last", WaitingType.None, 0);
        fx.Boot.withPolicyFlow.listBootAction.Add(slow);
        fx.Boot.withoutPolicyFlow.listBootAction.Add(quick);
        fx.Boot.endFlow.listBootAction.Add(last);
        var ended = fx.RunBoot();
        Assert.Equal(slow.starts.Single(), quick.starts.Single());
        Assert.True(ended[fx.Boot.withoutPolicyFlow] < ended[fx.Boot.withPolicyFlow]);
        Assert.True(last.starts.Single() >= slow.end);
    }

    [Fact]
    public void AStepStartedTwiceRunsOnceAndAnEmptyEntryIsSkippedWithOneError()
    {
        using var expectedErrors = LogExpect.Errors("Boot Game Action is already running", "Has boot action null in list");
        using var fx = new BootFixture();
        var shared = fx.Step("shared", WaitingType.WaitToRunNextFlow, 6);
        var after = fx.Step("after", WaitingType.None, 0);
        // The second shared and the null each log an error, yet neither stops the list: after
        // still starts in the same frame as shared.
        fx.Boot.startFlow.listBootAction.AddRange([shared, null, shared, after]);
        // Also in a flow that runs at the same time as another.
        var both = fx.Step("both", WaitingType.WaitToRunNextFlow, 4);
        fx.Boot.withPolicyFlow.listBootAction.Add(both);
        fx.Boot.withoutPolicyFlow.listBootAction.Add(both);
        var ended = fx.RunBoot();
        Assert.Single(shared.starts);
        Assert.Single(both.starts);
        // One error comes from the repeated shared, the other from both being started by the two
        // policy flows.
        Assert.Equal(2, fx.Log.Count(LogLevel.Error, "Boot Game Action is already running"));
        Assert.Equal(1, fx.Log.Count(LogLevel.Error, "Has boot action null in list"));
        // The second start still waits on the run under way.
        Assert.Equal(shared.end, ended[fx.Boot.startFlow]);
        Assert.Equal(shared.starts[0], after.starts.Single());
        Assert.Same(fx.Boot, shared.BootGame);
    }

    [Fact]
    public void TheBootComponentSetsTheInvariantFormattingCultureOnlyAndNamesTheHomeSceneNext()
    {
        using var host = new HeadlessHost();
        var (culture, uiCulture, text, boot) = host.Invoke(() =>
        {
            // German formatting writes 1.5 as "1,5", so the text below shows whether the component
            // really changed the culture.
            var german = new CultureInfo("de-DE");
            CultureInfo.CurrentCulture = german;
            CultureInfo.CurrentUICulture = german;
            var b = new SceneObject("boot").AddComponent<BootGame>();
            return (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture.Name, 1.5.ToString(), b);
        });
        Assert.Same(CultureInfo.InvariantCulture, culture);
        Assert.Equal("de-DE", uiCulture);
        Assert.Equal("1.5", text);
        Assert.Equal(("Game", "Home", false), (boot.nextSceneToFirstLoad, boot.nextSceneToLoad, boot.acceptATT));
    }

    [Fact]
    public void ResetSeedsTheWaitingTypeFromTheDefault()
    {
        using var fx = new BootFixture();
        // Starts from a value other than None, otherwise Reset could do nothing and the test would
        // still pass.
        var s = fx.Step("s", WaitingType.WaitToRunNextFlow, 0);
        s.Reset();
        Assert.Equal(WaitingType.None, s.waitingType);
    }
}

public class BootTestSceneTests
{
    [Fact]
    public void TheTestBootGoesHomeAfterHalfASecondOfGameTime()
    {
        using var play = new Gameplay.PlaySession(5, scene: Game.Scenes.BootScene.TestName);
        // 0.4 s is short of the half second, so the boot scene must still be active; the move then
        // gets at most 600 frames.
        play.Host.RunSeconds(0.4f);
        Assert.Equal(Game.Scenes.BootScene.TestName, play.Get(() => SceneManager.ActiveScene.Name));
        Assert.True(play.Host.RunUntil(() => SceneManager.ActiveScene.Name == BootTest.NextScene, 600));
        Assert.Empty(play.Errors);
    }
}
