/*
 * Checks scenes and their objects through a headless host: asynchronous loading, pause and quit
 * hooks, copying of object trees, reparenting, Euler angles and routines. Engine objects are made
 * and changed inside host.Invoke, while RunFrames moves loading, quitting and routines forward
 * between the checks. Marker writes its life-cycle hooks to a static list that outlives a host, so
 * the tests that read it clear it first. CellHolder and Cell supply the nested plain data for the
 * copying test.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class Marker : Component
{
    /// <summary>
    /// Shared by all markers of all hosts. A host's end can add entries, so the list must be
    /// cleared before a test relies on its content.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Id = "";
    /// <summary>
    /// Target and Targets hold the same kind of reference, once directly and once in a list, so
    /// copying can be checked for both.
    /// </summary>
    public Transform? Target;
    public List<Transform> Targets = new();
    protected internal override void OnDestroyed() => Log.Add($"{Id}:destroyed");
    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Id}:pause({paused})");
    protected internal override void OnApplicationQuit() => Log.Add($"{Id}:quit");
}

public class SceneTests
{
    /// <summary>
    /// A static constructor runs once per process, so the two scenes are registered a single time
    /// however many tests run. Each builder leaves one marker whose Id tells which scene made it.
    /// </summary>
    static SceneTests()
    {
        SceneManager.Register("T.A", _ => new SceneObject("in A").AddComponent<Marker>().Id = "A");
        SceneManager.Register("T.B", _ => new SceneObject("in B").AddComponent<Marker>().Id = "B");
    }

    [Fact]
    public void AsyncLoadHoldsActivationAndKeptObjectsSurvive()
    {
        Marker.Log.Clear();
        using var host = new HeadlessHost("T.A");
        var loaded = new List<string>();
        var op = host.Invoke(() =>
        {
            var kept = new SceneObject("kept");
            kept.AddComponent<Marker>().Id = "K";
            kept.KeepAcrossLoads();
            // The subscription comes after the host has opened T.A, so only the later load of T.B
            // is recorded.
            SceneManager.SceneLoaded += s => loaded.Add(s.Name);
            var o = SceneManager.LoadSceneAsync("T.B");
            // Activation is held back before any further frame runs, otherwise the load could
            // finish before the checks.
            o.AllowSceneActivation = false;
            return o;
        });
        host.RunFrames(10);
        // A held load stops at 0.9 however many frames pass; the last tenth is the activation, and
        // the old scene stays active until then.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Equal("T.A", host.Invoke(() => SceneManager.ActiveScene.Name));

        host.Invoke(() => op.AllowSceneActivation = true);
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "T.B" }, loaded);
        // The kept object's marker is missing here because it survives the change; only the marker
        // of T.A is destroyed.
        Assert.Equal(new[] { "A:destroyed" }, Marker.Log);
        host.Invoke(() =>
        {
            Assert.Equal("T.B", SceneManager.ActiveScene.Name);
            // Sorted by Id, so the check does not depend on the order in which objects are found.
            var ids = SceneManager.FindAll<Marker>().Select(m => m.Id).OrderBy(x => x).ToArray();
            Assert.Equal(new[] { "B", "K" }, ids);
        });
    }

    [Fact]
    public void QuitSendsPauseThenQuitToLiveComponents()
    {
        Marker.Log.Clear();
        // The host is disposed at the end of this block, so entries added by its shutdown are in
        // the log when it is compared.
        using (var host = new HeadlessHost())
        {
            host.Invoke(() => new SceneObject("m").AddComponent<Marker>().Id = "M");
            host.SetPaused(true);
            host.SetPaused(true); // no change, no second hook
            host.SetPaused(false);
            host.Invoke(Application.Quit);
            host.RunFrames(3);
        }
        // The second pause(True) comes from quitting: the host was resumed before, and a quit
        // sends a pause ahead of the quit hook.
        Assert.Equal(new[] { "M:pause(True)", "M:pause(False)", "M:pause(True)", "M:quit", "M:destroyed" }, Marker.Log);
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRepointsInnerReferences()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform, false);
            child.Transform.LocalPosition = new Vector3(1, 2, 3);
            var outside = new SceneObject("outside");
            var m = root.AddComponent<Marker>();
            m.Id = "src";
            m.Target = child.Transform;
            m.Targets.Add(child.Transform);
            m.Targets.Add(outside.Transform);

            // Copying a component copies its whole object with the children and returns the
            // matching component of the copy.
            var copy = EngineObject.Instantiate(m);
            Assert.NotSame(m, copy);
            Assert.Equal("src", copy.Id);
            var copiedChild = copy.Transform.Find("child")!;
            Assert.NotSame(child.Transform, copiedChild);
            Assert.Same(copiedChild, copy.Target);
            Assert.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
            Assert.NotSame(m.Targets, copy.Targets);
            Assert.Same(copiedChild, copy.Targets[0]);
            // The outside object is not part of the copied tree, so the reference to it is kept,
            // while the references to the child now point to the copied child.
            Assert.Same(outside.Transform, copy.Targets[1]);
        });
    }

    /// <summary>A plain record a component holds by value.</summary>
    [Serializable]
    public sealed class Cell
    {
        public int Value;
        public Transform? Where;
        public List<Cell> Inner = new();
        /// <summary>
        /// Left out of the copy because of the attribute; the new cell has the empty list from its
        /// own initialiser.
        /// </summary>
        [NonSerialized] public readonly List<string> Listeners = new();
    }

    public sealed class CellHolder : Component
    {
        public Cell A = new();
        /// <summary>
        /// Set to the same cell as A in the test, to show that two references to one record remain
        /// two references to one record in the copy.
        /// </summary>
        public Cell? SameAsA;
        public Cell[] Many = { new() };
        public System.Text.StringBuilder Shared = new(); // a framework type: still shared
    }

    [Fact]
    public void InstantiateGivesTheCopyItsOwnPlainRecords()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform, false);
            var h = root.AddComponent<CellHolder>();
            h.A.Value = 4;
            h.A.Where = child.Transform;
            h.A.Listeners.Add("original's");
            // The copier has to remember which records it has already copied; without that, a cell
            // containing itself would be followed without end.
            h.A.Inner.Add(h.A); // a cycle
            h.SameAsA = h.A;
            h.Many[0].Value = 9;

            var copy = EngineObject.Instantiate(h);
            Assert.NotSame(h.A, copy.A);
            Assert.Equal(4, copy.A.Value);
            Assert.Same(copy.Transform.Find("child"), copy.A.Where);
            Assert.Empty(copy.A.Listeners); // fresh from its constructor
            Assert.Same(copy.A, copy.SameAsA);
            Assert.Same(copy.A, copy.A.Inner[0]);
            Assert.NotSame(h.Many[0], copy.Many[0]);
            Assert.Equal(9, copy.Many[0].Value);
            Assert.Same(h.Shared, copy.Shared);
            // Writing to the copy and reading the source shows that the two no longer share the
            // record.
            copy.A.Value = 5;
            Assert.Equal(4, h.A.Value);
        });
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPose()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var parent = new SceneObject("p").Transform;
            parent.Position = new Vector3(10, 0, 0);
            parent.Rotation = MathX.Euler(0, 90, 0);
            var a = new SceneObject("a").Transform;
            a.Position = new Vector3(1, 0, 0);
            // The world position stays at (1,0,0), so the local position has to change to make up
            // for the parent's move and turn.
            a.SetParent(parent, worldPositionStays: true);
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), a.Position) < 1e-4f);

            var b = new SceneObject("b").Transform;
            b.LocalPosition = new Vector3(0, 0, 1);
            // Here the local position stays, and the world position becomes the parent's (10,0,0)
            // plus the turned offset (1,0,0), which is (11,0,0).
            b.SetParent(parent, worldPositionStays: false);
            // Local (0,0,1) under a parent turned 90 degrees about y points along +x.
            Assert.True(Vector3.Distance(new Vector3(11, 0, 0), b.Position) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.UnitX, parent.Forward) < 1e-4f);
            // Children are numbered in the order they were attached: a has index 0, b has index 1.
            Assert.Equal(1, b.GetSiblingIndex());
            b.SetAsFirstSibling();
            Assert.Same(b, parent.GetChild(0));
        });
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(0f, 270f, 90f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        // A quaternion and its negative are the same rotation, so the dot product may come back
        // near 1 or near -1. The angles themselves are not compared, since different triples can
        // describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void DeactivatingAnObjectStopsItsRoutinesAndFiresDisabledOnce()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        int ticks = 0;
        var r = host.Invoke(() =>
        {
            var c = new SceneObject("r").AddComponent<Recorder>();
            c.Id = "R";
            c.StartRoutine(Forever());
            return c;
        });
        // Each resume adds one tick, so a count that stands still means the routine is no longer
        // run.
        System.Collections.IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.RunFrames(3);
        // The first call disables the component; the two that follow must not fire the hook again.
        host.Invoke(() => { r.SceneObject.SetActive(false); r.Enabled = false; r.SceneObject.SetActive(false); });
        int before = ticks;
        host.RunFrames(3);
        Assert.Equal(before, ticks);
        Assert.Single(Recorder.Log, s => s == "R:disabled");
    }
}
