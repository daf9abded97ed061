/*
 * Pins down when component hooks run, how destroyed objects compare, and in which frame a routine
 * resumes after each kind of wait. Recorder and Runner write marks with the frame number, and the
 * tests compare whole lists of them, so a hook that runs a frame early or late shows up. The last
 * test repeats a seeded run and expects the same text.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so all recorders write into one list and their relative order can be seen. It
    /// outlives a test, which is why the test that reads it clears it first.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Id = "?";
    public Action<Recorder>? OnUpdateAction;
    protected internal override void OnCreated() => Log.Add($"{Id}:created");
    protected internal override void OnEnabled() => Log.Add($"{Id}:enabled");
    protected internal override void OnFirstRun() => Log.Add($"{Id}:first");
    /// <summary>
    /// The entry is written before the action runs, so whatever the action creates is logged after
    /// it.
    /// </summary>
    protected internal override void OnUpdate() { Log.Add($"{Id}:update@{Clock.FrameCount}"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnLateUpdate() => Log.Add($"{Id}:late@{Clock.FrameCount}");
    protected internal override void OnDisabled() => Log.Add($"{Id}:disabled");
    protected internal override void OnDestroyed() => Log.Add($"{Id}:destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAndMidFrameChangesWaitForTheBoundary()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = new SceneObject("a").AddComponent<Recorder>();
            a.Id = "A";
        });
        // Id is set after the created/enabled hooks ran, so those are logged with "?".
        Assert.Equal(new[] { "?:created", "?:enabled" }, Recorder.Log);
        Recorder.Log.Clear();

        Recorder? b = null;
        host.Invoke(() =>
        {
            var a = SceneManager.FindFirst<Recorder>()!;
            a.OnUpdateAction = self =>
            {
                // The action runs on each update, but the second object must be created only once.
                if (b != null) return;
                b = new SceneObject("b").AddComponent<Recorder>();
                b.Id = "B";
                EngineObject.Destroy(self.SceneObject);
                Assert.False(self == null); // destroy waits for the end of the frame
            };
        });
        host.RunFrames(2);
        // In frame 1 the new object gets its created and enabled hooks at once, in the middle of
        // A's update, but its first run and updates wait for frame 2. A still gets its late update
        // before it is disabled and destroyed.
        Assert.Equal(new[]
        {
            "A:first", "A:update@1", "?:created", "?:enabled", "A:late@1", "A:disabled", "A:destroyed",
            "B:first", "B:update@2", "B:late@2",
        }, Recorder.Log);
        host.Invoke(() => Assert.True(SceneManager.FindFirst<Recorder>() == b));
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var o = new SceneObject("x");
            var c = o.AddComponent<Recorder>();
            Assert.True(o != null);
            // Takes effect within the call, and the object's components go with it. The C#
            // references are still set, so the checks below go through the engine's own
            // comparison, bool conversion and Equals.
            EngineObject.DestroyImmediate(o);
            Assert.True(o == null);
            Assert.True(c == null);
            Assert.False(c);
            Assert.True(c!.Equals(null));
        });
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Marks = new();
        public IEnumerator Timeline()
        {
            Marks.Add($"start@{Clock.FrameCount}");
            yield return null;
            Marks.Add($"next@{Clock.FrameCount}");
            yield return new WaitSeconds(0.5f);
            Marks.Add($"scaled@{Clock.FrameCount}");
            yield return new WaitRealSeconds(0.5f);
            Marks.Add($"real@{Clock.FrameCount}");
            // The inner routine starts in the same frame, 16; its single wait of a frame brings
            // the outer one back in 17.
            yield return Nested();
            Marks.Add($"after-nested@{Clock.FrameCount}");
            // Resumes at the end of the current frame, so the mark still reads 17.
            yield return WaitEndOfFrame.Instance;
            Marks.Add($"eof@{Clock.FrameCount}");
            int polls = 0;
            // The condition is polled once a frame: frames 18 and 19 count 1 and 2, and frame 20
            // reaches 3.
            yield return new WaitUntil(() => ++polls >= 3);
            Marks.Add($"until@{Clock.FrameCount}");
        }

        private IEnumerator Nested()
        {
            Marks.Add($"nested@{Clock.FrameCount}");
            yield return null;
        }
    }

    [Fact]
    public void RoutinesHonourEveryWaitUnderAChangedTimeScale()
    {
        // 0.1 s per frame, time scale 0.5: 0.5 scaled seconds take 10 frames, 0.5 real seconds take 5.
        using var host = new HeadlessHost(fixedStep: 0.1f);
        var r = host.Invoke(() =>
        {
            Clock.TimeScale = 0.5f;
            var c = new SceneObject("r").AddComponent<Runner>();
            // Runs up to the first yield at once, before any frame, which gives the mark start@0.
            c.StartRoutine(c.Timeline());
            return c;
        });
        host.RunFrames(40);
        Assert.Equal(new[]
        {
            "start@0", "next@1", "scaled@11", "real@16", "nested@16", "after-nested@17", "eof@17", "until@20",
        }, r.Marks);
    }

    [Fact]
    public void HeadlessRunsAreDeterministic()
    {
        // Each call has its own host and the same seed. The R format prints floats in full, so the
        // smallest difference in time or random value changes the text.
        string Run()
        {
            using var host = new HeadlessHost();
            RandomSource.InitState(7);
            host.RunFrames(30);
            return host.Invoke(() => $"{Clock.FrameCount} {Clock.Time:R} {RandomSource.Range(0, 1000)} {RandomSource.Value:R}");
        }
        Assert.Equal(Run(), Run());
    }
}
