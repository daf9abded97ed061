/*
 * Exercises PoolManager, which keeps object pools by text id or by template, and the pools it
 * hands back. Engine work runs inside HeadlessHost.Invoke, and the host's frames are advanced
 * between calls so that delayed put-ins, destruction and scene loads can take effect. The tests
 * follow a copy from GetOut to PutIn and back, and check the counts, the active state and the
 * logged messages on the way. PoolManager is static, so its pools are disposed after each test.
 */
using Engine;
using Engine.Hosting;
using Velmo.PoolSystem;

namespace Game.Tests.Base;

public class IdPoolTests : IDisposable
{
    /// <summary>
    /// Has no behaviour of its own; it gives the typed pools a component to be built from.
    /// </summary>
    private sealed class Marker : Component { }

    /// <summary>
    /// xUnit creates a new instance per test and disposes it afterwards. Without this, a later
    /// CreatePool with an id already used would throw.
    /// </summary>
    public void Dispose() => PoolManager.DisposeAllPool();

    /// <summary>
    /// Returns a new object each time, so pools made from two calls have different templates.
    /// </summary>
    private static SceneObject Template(string name = "Coin")
    {
        var t = new SceneObject(name);
        t.AddComponent<Marker>();
        return t;
    }

    [Fact]
    public void TextIdsIgnoreCaseAndCopiesAreReusedOldestParkedFirst()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var template = Template();
            // With a template given, GetOut creates the missing pool itself. The second call finds
            // the same pool under another casing but must make a new copy, since the first is
            // still out.
            var a = PoolManager.GetOut("Coin", template, out var pool)!;
            var b = PoolManager.GetOut("COIN", template)!;
            Assert.Same(pool, PoolManager.GetPool("coin"));
            Assert.Equal("Storage already exists!", Assert.Throws<ArgumentException>(() => PoolManager.CreatePool("cOiN", template)).Message);
            Assert.True(a.ActiveSelf && b.ActiveSelf);
            Assert.NotSame(a, b);

            // b is parked before a, so b must come out first below. Parking a again must not add a
            // second entry, or the same copy could be handed to two users.
            PoolManager.PutIn("coin", b);
            PoolManager.PutIn("coin", a);
            pool.PutIn(a); // already parked: nothing
            Assert.False(a.ActiveSelf);
            Assert.Equal((2, 0, 2), (pool.CountAll, pool.CountUsing, pool.CountNotUsing));
            Assert.Same(b, pool.GetOut());
            Assert.Same(a, pool.GetOut());
            Assert.Equal(2, pool.CountUsing);

            // Prewarm takes a total, not an amount to add: with two copies in use, 5 creates three
            // more, and 3 then changes nothing.
            pool.Prewarm(5);
            Assert.Equal((5, 3), (pool.CountAll, pool.CountNotUsing));
            pool.Prewarm(3);
            Assert.Equal(5, pool.CountAll);
        });
    }

    [Fact]
    public void WrongKindsAndUnknownIdsThrowAndAStrangerPutInIsDestroyed()
    {
        using var expectedErrors = LogExpect.Errors("Cannot put in because object not in list of pool -> destroy object");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var template = Template();
            PoolManager.CreatePool("bullet", template);
            // The pool was created from a SceneObject, so asking for it as a Marker pool throws
            // instead of returning null. For an unknown id, GetPool returns null while PutIn
            // throws.
            Assert.Equal("PoolStorage type not correct", Assert.Throws<InvalidOperationException>(() => PoolManager.GetPool<Marker>("bullet")).Message);
            Assert.Equal("Pool id cannot null", Assert.Throws<ArgumentException>(() => PoolManager.GetPool(null!)).Message);
            Assert.Equal("Cannot find this pool to PutIn: nope", Assert.Throws<KeyNotFoundException>(() => PoolManager.PutIn("nope", template)).Message);
            Assert.Null(PoolManager.GetPool("nope"));

            var stranger = new SceneObject("Stranger");
            PoolManager.PutIn("bullet", stranger);
            // Either state is accepted, because destruction may be marked first and carried out
            // later.
            Assert.True(stranger.IsDestroyPending || stranger.IsDestroyed);

            // No id is given here: the template component itself identifies the pool, which is why
            // both lookups below find the same one.
            var typed = PoolManager.GetOut(template.GetComponent<Marker>()!)!;
            Assert.NotSame(template, typed.SceneObject);
            Assert.Same(PoolManager.GetPool<Marker>(template.GetComponent<Marker>()!), PoolManager.GetOrCreatePool(template.GetComponent<Marker>()!));
        });
        Assert.Equal(new[] { "Cannot put in because object not in list of pool -> destroy object" }, logs.Errors);
    }

    [Fact]
    public void ADelayedPutInWaitsItsTimeAndAGetOutCancelsIt()
    {
        using var host = new HeadlessHost();
        var (pool, x, y) = host.Invoke(() =>
        {
            var p = PoolManager.CreatePool("fx", Template().GetComponent<Marker>()!);
            var first = p.GetOut()!;
            var second = p.GetOut()!;
            // Due after 1 second of scaled time. A second delayed put-in for the same copy is
            // refused while this one is pending.
            PoolManager.PutIn("fx", first, 1f, ignoreTimeScale: false);
            Assert.Throws<ArgumentException>(() => p.PutIn(first, 1f, false));
            p.PutIn(second);
            // The copy is already parked, yet the delayed put-in is still accepted, so there is
            // something for the next GetOut to cancel.
            p.PutIn(second, 0.5f, ignoreTimeScale: true);
            Assert.Same(second, p.GetOut()); // handed out again: its pending put-in is dropped
            return (p, first, second);
        });
        // At 0.6 s the dropped 0.5 s put-in would have fired, and the one due at 1 s has not, so
        // both copies are still in use. The next run reaches 1.1 s, and only the first is parked.
        host.RunSeconds(0.6f);
        Assert.Equal((2, true), host.Invoke(() => (pool.CountUsing, x.SceneObject.ActiveSelf)));
        host.RunSeconds(0.5f);
        host.Invoke(() =>
        {
            Assert.False(x.SceneObject.ActiveSelf);
            Assert.True(y.SceneObject.ActiveSelf);
            Assert.Equal((1, 1), (pool.CountUsing, pool.CountNotUsing));
        });
    }

    [Fact]
    public void ASceneLoadDropsPoolsWhoseTemplateIsGoneAndADisposedPoolRefuses()
    {
        using var expectedErrors = LogExpect.Errors("Cannot get out because pool has been disposed", "Cannot prewarm because pool has been disposed");
        // The scene is registered with an empty builder, so loading it only removes what was there
        // before.
        SceneManager.Register("IdPoolTestScene", _ => { });
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var pool = host.Invoke(() =>
        {
            var template = Template();
            var p = PoolManager.CreatePool("gone", template);
            var kept = Template("Kept");
            // Only the template is kept across loads. The copy taken out on the next line is not,
            // which is how this pool survives but loses its copy.
            kept.KeepAcrossLoads();
            PoolManager.CreatePool("kept", kept).GetOut();
            EngineObject.Destroy(template);
            return p;
        });
        host.RunFrames(1);
        host.Invoke(() => SceneManager.LoadScene("IdPoolTestScene"));
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Null(PoolManager.GetPool("gone"));
            // The kept pool's copy was in the old scene and went with it.
            Assert.Equal(0, PoolManager.GetPool("kept")!.CountAll);
            // The manager has already forgotten this pool, but the test still holds a reference.
            // After Dispose its methods log an error and do nothing, and GetOut returns null.
            pool.Dispose();
            Assert.Null(pool.GetOut());
            pool.Prewarm(2);
        });
        Assert.Contains("PoolManager remove pool has model null: 1", logs.Infos);
        Assert.Contains("Pool(listUsing) remove all null object count: 1", logs.Infos);
        Assert.Equal(new[] { "Cannot get out because pool has been disposed", "Cannot prewarm because pool has been disposed" }, logs.Errors);
    }

    [Fact]
    public void AThrowingDelayedPutInIsLoggedAndTheOthersStillRun()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: put-in");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var (pool, copy) = host.Invoke(() =>
        {
            var p = PoolManager.CreatePool("sparks", Template().GetComponent<Marker>()!);
            var c = p.GetOut()!;
            // Both actions fall due after 0.1 s, so the exception from this one must not keep the
            // copy below from being parked.
            PoolManager.AddActionDelay("broken", new ActionDelayData(Clock.Time, 0.1f, () => throw new InvalidOperationException("put-in")), false);
            p.PutIn(c, 0.1f, false);
            return (p, c);
        });
        host.RunSeconds(0.3f);
        Assert.Equal((0, 1), host.Invoke(() => (pool.CountUsing, pool.CountNotUsing)));
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Exception);
        // Nothing stays due: later frames run clean.
        host.RunSeconds(0.3f);
        // The count is still one after further frames, so the failed action was removed and not
        // tried again.
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Exception);
        Assert.False(host.Invoke(() => copy.SceneObject.ActiveSelf));
    }
}
