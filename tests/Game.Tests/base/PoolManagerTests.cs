/*
 * Exercises pooled spawning: the calls made on a template SceneObject (Spawn, Recycle,
 * RegisterPool, UnRegisterPool) and the PoolRegister component that registers a whole list. Each
 * test opens a HeadlessHost on an empty scene, does its engine work inside host.Invoke, and runs a
 * frame between two Invoke calls where the outcome is checked a frame later. Parked copies are
 * children of the PoolManager object's transform, so tests count or fetch those children to see
 * what the pool holds. Log captures show which path a call took when the returned object alone
 * would not.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Kq;

namespace Game.Tests.Base;

/// <summary>
/// Counts the pool's hook calls. Its presence on a template also changes behaviour: copies are then
/// tracked even when Spawn is passed false.
/// </summary>
public sealed class CountingPoolable : Poolable
{
    public int Spawns, Recycles;
    public bool ActiveAtRecycle;
    public override void OnSpawnCallback() => Spawns++;
    public override void OnRecycleCallback()
    {
        Recycles++;
        // Has to be read inside the hook, because the copy is already inactive once Recycle
        // returns; a later check could not tell which came first.
        ActiveAtRecycle = SceneObject.ActiveSelf;
    }
}

public class PoolManagerTests
{
    private const string Empty = "PoolTests.Empty";

    /// <summary>
    /// Runs once, before a host asks for the scene by name. The empty builder adds nothing, so
    /// child counts and scene checks start from a bare scene.
    /// </summary>
    static PoolManagerTests() => SceneManager.Register(Empty, _ => { });

    private static SceneObject Template(string name, bool poolable = false)
    {
        var t = new SceneObject(name);
        // A scale other than one lets the pose test tell Spawn's default scale of one from a scale
        // carried over from the template.
        t.Transform.LocalScale = new Vector3(3, 3, 3);
        if (poolable) t.AddComponent<CountingPoolable>();
        // With an inactive template, a copy that reports ActiveSelf as true must have been
        // switched on by Spawn.
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// The template has no Poolable, is never registered and is spawned with false, so nothing
    /// makes the pool track it: each copy is new, and Recycle destroys it instead of parking it.
    /// </summary>
    [Fact]
    public void UntrackedCopiesAreNewEveryTimeAndDestroyedOnRecycle()
    {
        using var log = new LogCapture(all: true);
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Plain");
            var a = template.Spawn(false)!;
            var b = template.Spawn(false)!;
            Assert.NotSame(a, b);
            Assert.True(a.ActiveSelf);
            Assert.False(template.HasPooled());
            Assert.False(a.HasSpawned());
            a.Recycle();
            // A destroyed engine object compares equal to null while the C# reference is still
            // set, so this tests for destruction, not for an unassigned variable.
            Assert.True(a == null);
            Assert.Equal("PoolManager", PoolManager.Instance!.Name);
        });
        // The prefix filter keeps other info lines out of the comparison. One line is left, for a;
        // neither spawn logged anything under this prefix.
        Assert.Equal(new[] { "[PoolManager] Destroy 'Plain(Clone)' cause of it never register with pooled." },
            log.Infos.Where(m => m.StartsWith("[PoolManager]", StringComparison.Ordinal)));
    }

    [Fact]
    public void TrackedSpawnMakesAnEmptyPoolAndReusesTheRecycledCopy()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Coin", poolable: true);
            // Passing true registers the template on the fly. Nothing is parked yet, so this spawn
            // makes a copy; the one after Recycle gets the same object back, which takes Spawns
            // from 1 to 2.
            var a = template.Spawn(true)!;
            Assert.True(template.HasPooled());
            Assert.True(a.HasSpawned());
            var hooks = a.GetComponent<CountingPoolable>()!;
            Assert.Equal(1, hooks.Spawns);
            a.Recycle();
            Assert.Equal(1, hooks.Recycles);
            Assert.True(hooks.ActiveAtRecycle);
            Assert.False(a.ActiveSelf);
            Assert.Same(PoolManager.Instance!.Transform, a.Transform.Parent);
            Assert.Same(a, template.Spawn(true));
            Assert.Equal(2, hooks.Spawns);
            // Back at the root of the active scene, not of the persistent manager's.
            Assert.Null(a.Transform.Parent);
            Assert.Same(SceneManager.ActiveScene, a.Scene);
        });
    }

    [Fact]
    public void APoolableTemplateIsTrackedWithoutTheFlag()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Gem", poolable: true);
            var a = template.Spawn(false)!;
            a.Recycle();
            // Being alive after Recycle shows the copy was parked; an untracked one would compare
            // equal to null here.
            Assert.True(a != null);
            Assert.Same(a, template.Spawn(false));
        });
    }

    /// <summary>
    /// The recycle order b, a, c differs from the spawn order a, b, c and from last-in-first-out,
    /// which would give c, a, b. Only a queue ordered by recycle time passes.
    /// </summary>
    [Fact]
    public void ParkedCopiesAreHandedOutOldestFirst()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Star");
            template.RegisterPool();
            var a = template.Spawn(false)!;
            var b = template.Spawn(false)!;
            var c = template.Spawn(false)!;
            b.Recycle();
            a.Recycle();
            c.Recycle();
            Assert.Equal(new[] { b, a, c }, new[] { template.Spawn(false), template.Spawn(false), template.Spawn(false) });
        });
    }

    [Fact]
    public void SpawnSetsThePoseUnderTheParentWithDefaultScaleOne()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Icon");
            // One prewarmed copy means the first spawn reuses a parked object and the second,
            // finding the pool empty, makes one, so the pose is checked on both paths.
            template.RegisterPool(1);
            var parent = new SceneObject("Canvas").Transform;
            // The offset separates world from local placement: a pose applied locally would put
            // the copy at (11, 2, 3) instead of the expected (1, 2, 3).
            parent.Position = new Vector3(10, 0, 0);
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            var copy = template.Spawn(parent, new Vector3(1, 2, 3), rotation, false)!;
            Assert.Same(parent, copy.Transform.Parent);
            Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-4f);
            Assert.Equal(Vector3.One, copy.Transform.LocalScale);
            // A quaternion and its negation describe the same rotation, so the absolute dot
            // product is compared; a value near 1 means the same orientation.
            Assert.True(Math.Abs(Quaternion.Dot(rotation, copy.Transform.Rotation)) > 0.9999f);

            // In this overload the second vector is the scale, not a rotation. No parent is
            // passed, so the copy belongs at the root of the active scene.
            var scaled = template.Spawn(new Vector3(0, 0, 0), new Vector3(2, 2, 2), false)!;
            Assert.Equal(new Vector3(2, 2, 2), scaled.Transform.LocalScale);
            Assert.Null(scaled.Transform.Parent);
            Assert.Same(SceneManager.ActiveScene, scaled.Scene);
        });
    }

    [Fact]
    public void RegisterFillsUpToTheSizeWithoutDoubling()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Ball");
            template.RegisterPool(3);
            // The size is a total to fill up to, not a number to add: 3 then 3 again leaves three
            // copies, and 5 afterwards adds only two.
            template.RegisterPool(3);
            var manager = PoolManager.Instance!.Transform;
            Assert.Equal(3, manager.ChildCount);
            template.RegisterPool(5);
            Assert.Equal(5, manager.ChildCount);
            Assert.All(manager.Children, c => Assert.False(c.SceneObject.ActiveSelf));
            // Handing out starts with the manager's child 0, so the tests can predict which
            // prewarmed copy comes next.
            var first = manager.GetChild(0).SceneObject;
            Assert.Same(first, template.Spawn(false));
        });
    }

    /// <summary>
    /// Unregistering must deal with both states at once: of two prewarmed copies, one is handed out
    /// and one is parked, and neither survives.
    /// </summary>
    [Fact]
    public void UnregisterRecyclesThenDestroysButKeepsTheKey()
    {
        using var host = new HeadlessHost(Empty);
        SceneObject template = null!, out1 = null!, parked = null!;
        host.Invoke(() =>
        {
            template = Template("Leaf");
            template.RegisterPool(2);
            out1 = template.Spawn(false)!;
            // The spawned copy has left the manager for the scene root, so the one remaining child
            // is the parked copy.
            parked = PoolManager.Instance!.Transform.GetChild(0).SceneObject;
            template.UnRegisterPool();
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.True(out1 == null);
            Assert.True(parked == null);
            Assert.True(template.HasPooled());
            Assert.Equal(0, PoolManager.Instance!.Transform.ChildCount);
            // The template's key outlived its copies, so this spawn is tracked although false is
            // passed and the template has no Poolable.
            var fresh = template.Spawn(false)!;
            Assert.True(fresh != null);
            Assert.True(fresh.HasSpawned());
        });
    }

    [Fact]
    public void ParkedCopiesDestroyedFromOutsideAreSkipped()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Drop");
            template.RegisterPool(2);
            var manager = PoolManager.Instance!.Transform;
            var first = manager.GetChild(0).SceneObject;
            var second = manager.GetChild(1).SceneObject;
            // Kills a parked copy without telling the pool. The next spawn must pass over it and
            // return second; the one after that finds nothing parked and makes a new copy.
            EngineObject.DestroyImmediate(first);
            Assert.Same(second, template.Spawn(false));
            var made = template.Spawn(false)!;
            Assert.NotSame(second, made);
            Assert.True(made.HasSpawned());
        });
    }

    [Fact]
    public void RecyclingAParkedCopyAgainLeavesItInThePool()
    {
        using var log = new LogCapture(all: true);
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Twice");
            var a = template.Spawn(true)!;
            a.Recycle();
            // By now the copy is parked, no longer spawned. Treating it as untracked would destroy
            // it and log a "Destroy" line, hence the checks on both the object and the log.
            a.Recycle();
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            var manager = PoolManager.Instance!.Transform;
            Assert.Equal(1, manager.ChildCount);
            var again = manager.GetChild(0).SceneObject;
            Assert.True(again != null);
        });
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("[PoolManager] Destroy", StringComparison.Ordinal));
    }

    [Fact]
    public void AHandedOutCopyDestroyedWithItsSceneIsForgotten()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = Template("Kept");
            // The template must outlive the scene load below, or there would be nothing left to
            // spawn b from.
            template.KeepAcrossLoads();
            var a = template.Spawn(true)!;
            SceneManager.LoadScene(Empty);
            Assert.True(a == null);
            // RecycleAll runs while the handed-out copy is already destroyed. It must cope with
            // that and not park the dead object, since the next spawn has to give a live one.
            PoolManager.Instance!.RecycleAll();
            Assert.False(a.HasSpawned());
            var b = template.Spawn(true)!;
            Assert.True(b != null);
            Assert.NotSame(a, b);
        });
    }

    [Fact]
    public void NullTemplatesAreRefusedWithUnforcedErrors()
    {
        using var expectedErrors = LogExpect.Errors("[PoolManager] Cannot check 'IsPoolable' with null game object.", "[PoolManager] Cannot spawn a null object. Return value=null", "[PoolManager] Cannot spawn a null prefab!");
        using var quiet = new LogCapture();
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            // These are extension methods, so they can be called on null; the casts choose the
            // overload. The refusal is a null or false result, never an exception.
            Assert.Null(((SceneObject?)null).Spawn(true));
            Assert.Null(((CountingPoolable?)null).Spawn());
            Assert.False(((SceneObject?)null).IsRegistered());
        });
        Assert.Empty(quiet.Errors);
        // The same three calls are repeated with all logging on. The refusal does not change, but
        // now each call logs its error, in call order.
        using var loud = new LogCapture(all: true);
        host.Invoke(() =>
        {
            ((SceneObject?)null).Spawn(true);
            ((CountingPoolable?)null).Spawn();
            ((SceneObject?)null).IsRegistered();
        });
        Assert.Equal(new[]
        {
            "[PoolManager] Cannot spawn a null prefab!",
            "[PoolManager] Cannot spawn a null object. Return value=null",
            "[PoolManager] Cannot check 'IsPoolable' with null game object.",
        }, loud.Errors);
    }

    [Fact]
    public void TypedSpawnReturnsTheCopySComponentAndTracksByDefault()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var template = new SceneObject("Typed").AddComponent<CountingPoolable>();
            var copy = template.Spawn(new Vector3(1, 0, 0))!;
            Assert.NotSame(template, copy);
            Assert.True(copy.SceneObject.HasSpawned());
            copy.Recycle();
            Assert.Same(copy, template.Spawn());
            // IsRegistered holds for a copy as well as for the template it came from.
            Assert.True(copy.SceneObject.IsRegistered());
            Assert.True(template.SceneObject.IsRegistered());
        });
    }

    [Fact]
    public void PoolRegisterRegistersItsListAtTheChosenMoment()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var a = Template("A");
            var b = Template("B");
            var holder = new SceneObject("Pools");
            // Kept inactive until the mode and the list are set, so that activation, which starts
            // the component's life cycle, finds them filled in.
            holder.SetActive(false);
            var register = holder.AddComponent<PoolRegister>();
            register.startupPoolMode = PoolRegister.StartupPoolMode.OnFirstRun;
            // The null entry and the entry without a template must be passed over: 2 + 1 = 3
            // parked copies are expected, and the size of 4 adds none.
            register.pools = new[] { new PoolRegister.Object { template = a, size = 2 }, null, new PoolRegister.Object { template = null, size = 4 }, new PoolRegister.Object { template = b, size = 1 } };
            holder.SetActive(true);
            // In OnFirstRun mode activation alone registers nothing; the pools are there once a
            // frame has run.
            Assert.False(a.HasPooled());
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Equal(3, PoolManager.Instance!.Transform.ChildCount);
            var register = SceneManager.FindFirst<PoolRegister>()!;
            register.UnRegisterPools(false);
            Assert.False(register.Enabled);
        });
        host.RunFrames(1);
        host.Invoke(() => Assert.Equal(0, PoolManager.Instance!.Transform.ChildCount));
    }
}
