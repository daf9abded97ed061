/*
 * Tests the component singletons, which differ in where the instance comes from (placed in a
 * scene, made on demand, or copied from a Resources template) and in whether it outlives a scene
 * load, plus one plain class singleton. Small subclasses give each base a concrete type, and three
 * registered scenes supply the starting objects. The usual path is to open a host on a scene, read
 * Instance inside host.Invoke, then load, dispose or run frames and read it again. Exact log lines
 * are compared as well, since they show registrations and rejections that Instance does not.
 */
using Engine;
using Engine.Hosting;
using Kq;

namespace Game.Tests.Base;

public sealed class BoundManager : SingletonBind<BoundManager>
{
    public int Awakes;
    protected override void OnAwake() => Awakes++;
}

public sealed class AliveManager : SingletonBindAlive<AliveManager> { }

public sealed class FreeManager : SingletonFree<FreeManager> { }

public sealed class FreeAliveManager : SingletonFreeAlive<FreeAliveManager> { }

public sealed class TemplateManager : SingletonResourcesTemplate<TemplateManager> { }

/// <summary>
/// Starts with no template under its path, so its getter fails; the template test later registers
/// one that lacks the component, to reach the second kind of failure.
/// </summary>
public sealed class MissingTemplateManager : SingletonResourcesTemplateAlive<MissingTemplateManager> { }

/// <summary>Reads <see cref="BoundManager.Instance"/> from its own creation step.</summary>
public sealed class EarlyReader : Component
{
    public BoundManager? Seen;
    protected override void OnCreated() => Seen = BoundManager.Instance;
}

public sealed class PlainService : Singleton<PlainService>
{
    /// <summary>
    /// Static and shared by all instances, so the test works with differences from a starting
    /// value.
    /// </summary>
    public static int Made;
    public bool Disposed;
    protected override void Initialize() => Made++;
    protected override void OnDispose() => Disposed = true;
}

public class SingletonTests
{
    private const string TwoAlive = "SingletonTests.TwoAlive";
    private const string OneBound = "SingletonTests.OneBound";
    private const string Empty = "SingletonTests.Empty";

    static SingletonTests()
    {
        // Two copies in one scene, so that loading it produces a duplicate without further set-up.
        SceneManager.Register(TwoAlive, _ =>
        {
            new SceneObject("first").AddComponent<AliveManager>();
            new SceneObject("second").AddComponent<AliveManager>();
        });
        SceneManager.Register(OneBound, _ => new SceneObject("bound").AddComponent<BoundManager>());
        SceneManager.Register(Empty, _ => { });
    }

    [Fact]
    public void BoundManagerRegistersAtCreationAndLogsWithTheCoreSwitch()
    {
        using var log = new LogCapture(core: true);
        using var host = new HeadlessHost(OneBound);
        host.Invoke(() =>
        {
            var placed = SceneManager.FindFirst<BoundManager>()!;
            // Checked before Instance is read, which shows that the component registered itself
            // when the scene was built and did not wait for the getter.
            Assert.True(BoundManager.Initialized);
            Assert.Same(placed, BoundManager.Instance);
            Assert.Equal(1, placed.Awakes);
        });
        Assert.Equal(new[] { "[SingletonMono][BoundManager] Initialized. KeepAlive=False" }, log.Infos);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CoreLinesStaySilentWithTheSwitchesOff()
    {
        // The default capture leaves the core lines off. The test both creates a manager and
        // unloads its scene, two events that log when the core switch is on.
        using var log = new LogCapture();
        using var host = new HeadlessHost(OneBound);
        host.Invoke(() => SceneManager.LoadScene(Empty));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void MissingBoundManagerErrorsOnEveryCallAndCachesNothing()
    {
        using var expectedErrors = LogExpect.Errors("[SingletonMono][BoundManager] must be added to scene before run! Instance=null");
        using var log = new LogCapture();
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            Assert.Null(BoundManager.Instance);
            // The repeated call matters: if the first failure were remembered, only one error
            // would be logged, and the manager added later might not be found.
            Assert.Null(BoundManager.Instance);
            Assert.False(BoundManager.Initialized);
        });
        Assert.Equal(2, log.Errors.Length);
        Assert.All(log.Errors, e => Assert.Equal("[SingletonMono][BoundManager] must be added to scene before run! Instance=null", e));
        host.Invoke(() =>
        {
            var late = new SceneObject("late").AddComponent<BoundManager>();
            Assert.Same(late, BoundManager.Instance);
        });
        // Still two, so finding the late manager reported nothing.
        Assert.Equal(2, log.Errors.Length);
    }

    [Fact]
    public void PersistentManagerKeepsTheFirstCopyAcrossAReload()
    {
        using var log = new LogCapture(core: true);
        using var host = new HeadlessHost(TwoAlive);
        AliveManager? first = null;
        host.Invoke(() =>
        {
            first = AliveManager.Instance;
            Assert.Equal("first", first!.Name);
            Assert.Single(SceneManager.FindAll<AliveManager>());
            SceneManager.LoadScene(TwoAlive);
        });
        host.RunFrames(2);
        host.Invoke(() =>
        {
            Assert.Same(first, AliveManager.Instance);
            Assert.True(AliveManager.Initialized);
            Assert.Single(SceneManager.FindAll<AliveManager>(includeInactive: true));
        });
        Assert.Empty(log.Errors);
        // One duplicate comes from the first load ("second") and two from the reload, where the
        // kept copy still holds the place against both new ones: 1 + 2 = 3.
        Assert.Equal(3, log.Infos.Count(m => m == "[SingletonMono][AliveManager] Initialized multiple times"));
        Assert.Single(log.Infos, m => m == "[SingletonMono][AliveManager] Initialized. KeepAlive=True");
    }

    [Fact]
    public void AGetterCalledBeforeTheCreationStepFindsTheComponentWhichThenAwakesOnce()
    {
        using var log = new LogCapture(core: true);
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var obj = new SceneObject("pair");
            // Holds back the creation steps until both components are attached. On activation the
            // reader, added first, asks for a manager whose own creation step has not run yet.
            obj.SetActive(false);
            var reader = obj.AddComponent<EarlyReader>();
            var manager = obj.AddComponent<BoundManager>();
            obj.SetActive(true);
            Assert.Same(manager, reader.Seen);
            // The manager was found early through the getter and then went through its own
            // creation step; those two routes together must still awake it only once and log one
            // line.
            Assert.Equal(1, manager.Awakes);
            Assert.Same(manager, BoundManager.Instance);
        });
        Assert.Empty(log.Errors);
        Assert.Single(log.Infos, m => m.EndsWith("Initialized. KeepAlive=False", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterItsSceneUnloadsABoundManagerIsGoneUntilTheNextOneIsCreated()
    {
        using var log = new LogCapture(core: true);
        using var host = new HeadlessHost(OneBound);
        host.Invoke(() => SceneManager.LoadScene(Empty));
        host.Invoke(() =>
        {
            // Removes the lines from loading and unloading, so the empty log below is about the
            // getter alone. In contrast to the missing-manager test, null comes back here without
            // an error.
            log.Clear();
            Assert.Null(BoundManager.Instance);
            Assert.False(BoundManager.Initialized);
        });
        Assert.Empty(log.Entries);
        host.Invoke(() => SceneManager.LoadScene(OneBound));
        host.Invoke(() =>
        {
            Assert.NotNull(BoundManager.Instance);
            Assert.Equal("bound", BoundManager.Instance!.Name);
        });
    }

    [Fact]
    public void DestroyingTheRegisteredComponentLogsOnceAndADuplicateSDestructionLogsNothing()
    {
        using var log = new LogCapture(core: true);
        using var host = new HeadlessHost(OneBound);
        host.Invoke(() =>
        {
            var dup = new SceneObject("dup").AddComponent<BoundManager>();
            // The duplicate is destroyed at once and the registered manager stays, so the Dispose
            // below acts on the one placed by the scene.
            Assert.True(dup == null);
            BoundManager.Instance!.Dispose();
        });
        host.RunFrames(1);
        host.Invoke(() => Assert.False(BoundManager.Initialized));
        // Creation, rejection and the registered manager's end give one line each. The duplicate's
        // destruction must not add a second "Destroyed." line or clear the registration.
        Assert.Equal(new[]
        {
            "[SingletonMono][BoundManager] Initialized. KeepAlive=False",
            "[SingletonMono][BoundManager] Initialized multiple times",
            "[SingletonMono][BoundManager] Destroyed.",
        }, log.Infos);
    }

    [Fact]
    public void FreeManagerIsMadeOnceNamedAfterItsType()
    {
        using var host = new HeadlessHost(Empty);
        host.Invoke(() =>
        {
            var a = FreeManager.Instance;
            var b = FreeManager.Instance;
            Assert.Same(a, b);
            Assert.Equal("FreeManager", a!.Name);
            Assert.Single(SceneManager.FindAll<FreeManager>());
            // The plain free manager lives in the active scene and goes with it on the next load;
            // the alive one below sits in another scene and is still the same object afterwards.
            Assert.Same(SceneManager.ActiveScene, a.SceneObject.Scene);

            var alive = FreeAliveManager.Instance!;
            Assert.Equal("FreeAliveManager", alive.Name);
            Assert.NotSame(SceneManager.ActiveScene, alive.SceneObject.Scene);
            SceneManager.LoadScene(Empty);
            Assert.False(FreeManager.Initialized);
            Assert.Same(alive, FreeAliveManager.Instance);
        });
    }

    [Fact]
    public void AfterQuittingAFreeManagerIsNotMade()
    {
        using var host = new HeadlessHost(Empty);
        // Creates the instance before quitting, because afterwards only an existing one can be
        // returned.
        host.Invoke(() => _ = FreeAliveManager.Instance);
        host.SendPauseAndQuit();
        host.Invoke(() =>
        {
            // Quitting does not hide a living instance. It blocks only the making of a new one,
            // which shows once this one has been disposed.
            Assert.NotNull(FreeAliveManager.Instance);
            FreeAliveManager.Instance!.Dispose();
        });
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Null(FreeAliveManager.Instance);
            // A null result alone would not rule out a stray object, so inactive ones are searched
            // as well.
            Assert.Empty(SceneManager.FindAll<FreeAliveManager>(includeInactive: true));
        });
    }

    [Fact]
    public void AFreeManagerAskedForOffTheMainThreadMakesNoSceneObject()
    {
        using var expectedErrors = LogExpect.Errors("[SingletonMono][FreeManager] can only be created on the main thread! Instance=null");
        using var log = new LogCapture();
        using var host = new HeadlessHost(Empty);
        FreeManager? got = null;
        // The getter runs on a thread of its own, outside host.Invoke. Join waits for it to
        // finish, so got holds its final value when it is checked.
        var worker = new Thread(() => got = FreeManager.Instance);
        worker.Start();
        worker.Join();
        // Gives any creation put off to a later frame a chance to happen before the search for
        // stray managers.
        host.RunFrames(1);
        Assert.Null(got);
        host.Invoke(() => Assert.Empty(SceneManager.FindAll<FreeManager>(includeInactive: true)));
        Assert.Contains("[SingletonMono][FreeManager] can only be created on the main thread! Instance=null", log.Errors);
    }

    [Fact]
    public void TemplateSingletonLoadsItsCopyOrReportsThePath()
    {
        using var expectedErrors = LogExpect.Errors("[SingletonMono][MissingTemplateManager] Component not found in object: Prefabs/MissingTemplateManager/MissingTemplateManager!", "[SingletonMono][MissingTemplateManager] Wrong resources path: Prefabs/MissingTemplateManager/MissingTemplateManager!");
        using var log = new LogCapture();
        using var host = new HeadlessHost(Empty);
        // The factory sets a name and a position that the singleton would not choose itself, so
        // both can prove where the instance came from.
        Resources.RegisterTemplate("Prefabs/TemplateManager/TemplateManager", () =>
        {
            var o = new SceneObject("FromTemplate");
            o.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
            o.AddComponent<TemplateManager>();
            return o;
        });
        host.Invoke(() =>
        {
            Assert.Equal("Prefabs/TemplateManager/TemplateManager", TemplateManager.ResourcePath);
            var made = TemplateManager.Instance!;
            // The template's own name is kept, unlike FreeManager, which is named after its type.
            Assert.Equal("FromTemplate", made.Name);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
            Assert.Same(made, TemplateManager.Instance);
            Assert.Null(MissingTemplateManager.Instance);
        });
        Assert.Equal(new[] { "[SingletonMono][MissingTemplateManager] Wrong resources path: Prefabs/MissingTemplateManager/MissingTemplateManager!" }, log.Errors);

        // With the path now registered, the failure moves one step on: the object is found but has
        // no MissingTemplateManager. Getting a new message also shows that the earlier failure was
        // not remembered.
        Resources.RegisterTemplate("Prefabs/MissingTemplateManager/MissingTemplateManager", () => new SceneObject("Bare"));
        host.Invoke(() => Assert.Null(MissingTemplateManager.Instance));
        Assert.Equal("[SingletonMono][MissingTemplateManager] Component not found in object: Prefabs/MissingTemplateManager/MissingTemplateManager!", log.Errors[^1]);
    }

    [Fact]
    public void PlainSingletonDisposesOnceAndIsMadeAgainAfterwards()
    {
        using var log = new LogCapture(core: true);
        // Gets rid of an instance that earlier use may have left in the static field. Reading
        // Instance creates one if there is none, so the log is cleared afterwards.
        PlainService.Instance?.Dispose();
        log.Clear();
        int made = PlainService.Made;
        var first = PlainService.Instance!;
        Assert.Same(first, PlainService.Instance);
        Assert.Equal(made + 1, PlainService.Made);
        first.Dispose();
        // The second call must have no effect; the log below allows one "Destroyed." line between
        // the two creations.
        first.Dispose();
        Assert.True(first.Disposed);
        Assert.False(PlainService.Initialized);
        var second = PlainService.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(new[]
        {
            "[Singleton][PlainService] Initialized",
            "[Singleton][PlainService] Destroyed.",
            "[Singleton][PlainService] Initialized",
        }, log.Infos);
    }
}
