/*
 * Tests two component singletons: one that has to be added by hand and one that builds itself on
 * first use and lives outside the active scene. The subclasses count their own life-cycle calls,
 * and the tests compare those counts with what Instance returns as objects are added, duplicated
 * and destroyed.
 */
using Engine;
using Engine.Hosting;
using Velmo.RxSystem;

namespace Game.Tests.Base;

public sealed class ManualOne : Singleton_ManualSpawn<ManualOne>
{
    public int Awakes, Starts;
    protected override void SingletonAwake() => Awakes++;
    protected override void SingletonStart() => Starts++;
}

public sealed class AutoKept : Singleton_AutoSpawn_Persistent<AutoKept>
{
    /// <summary>
    /// Static, so the count carries over between instances; tests compare it with a value read at
    /// their start, not with zero.
    /// </summary>
    public static int Made;
    public bool ThrowOnDestroy;
    protected override AutoKept CreateInstance()
    {
        Made++;
        return new SceneObject("AutoKept").AddComponent<AutoKept>();
    }
    protected override void SingletonOnDestroy()
    {
        if (ThrowOnDestroy) throw new InvalidOperationException("boom");
    }
}

public class RxSingletonTests
{
    [Fact]
    public void ManualSpawnKeepsTheFirstAndDropsADuplicateSilently()
    {
        using var log = new LogCapture(core: true, all: true);
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            Assert.True(ManualOne.Instance == null);
            var first = new SceneObject("a").AddComponent<ManualOne>();
            // first already holds the place, so dup is destroyed by the time AddComponent returns.
            var dup = new SceneObject("b").AddComponent<ManualOne>();
            Assert.Same(first, ManualOne.Instance);
            Assert.True(dup == null);
            Assert.Equal(1, first.Awakes);
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            // The start hook is checked after a frame, whereas Awakes was already 1 right after
            // AddComponent.
            Assert.Equal(1, ManualOne.Instance!.Starts);
            EngineObject.Destroy(ManualOne.Instance.SceneObject);
            Assert.True(ManualOne.Instance == null);
        });
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AutoSpawnPersistentMakesItselfOnceSurvivesLoadsAndLogsAFailingTeardown()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom");
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            int made = AutoKept.Made;
            var kept = AutoKept.Instance;
            Assert.Same(kept, AutoKept.Instance);
            Assert.Equal(made + 1, AutoKept.Made);
            Assert.NotSame(SceneManager.ActiveScene, kept.SceneObject.Scene);
            kept.ThrowOnDestroy = true;
            EngineObject.DestroyImmediate(kept.SceneObject);
            // Reading Instance builds a replacement even though the teardown threw, which makes
            // two creations in this test.
            Assert.True(AutoKept.Instance != kept);
            Assert.Equal(made + 2, AutoKept.Made);
        });
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("boom", StringComparison.Ordinal));
    }
}
