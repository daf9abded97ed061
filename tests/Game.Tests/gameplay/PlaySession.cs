using Engine;
using Engine.Hosting;
using Game.Scenes;
using Halvern.Core.Ingame;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Game.Tests.Gameplay;

/// <summary>A headless run of the play scene on its own in-memory save.</summary>
public sealed class PlaySession : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryStorage Storage = new();
    public readonly List<LogEntry> Errors = new();
    public readonly Game.Tests.Services.AnalyticsKit Analytics;

    public PlaySession(int level, bool tutorialDone = true, Action? beforeLoad = null, float step = 1f / 60f, bool analyticsStartedFirst = true, string scene = GameScene.Name)
    {
        SaveGame.Logout();
        StorageServiceProvider.Factory = () => new StorageService_Memory(Storage);
        EngineLog.MessageLogged += OnLog;
        Host = new HeadlessHost(fixedStep: step);
        // Analytics is started before play, as the boot leaves it, unless the game is to start without the boot.
        Analytics = new Game.Tests.Services.AnalyticsKit(Host, analyticsStartedFirst);
        Host.Invoke(() =>
        {
            // The sound bank, which the game places before its first scene.
            Halvern.Core.GameAudio.Place();
            CampaignDI.LevelSelected = level;
            TutorialDI.IsTutorialLevel1Completed = tutorialDone;
            beforeLoad?.Invoke();
            SceneManager.LoadScene(scene);
        });
    }

    private void OnLog(LogEntry e)
    {
        if (e.Level is LogLevel.Error or LogLevel.Exception) lock (Errors) Errors.Add(e);
    }

    public T Get<T>(Func<T> f) => Host.Invoke(f);

    /// <summary>Runs until play has started, confirming an introduction that opens on the way.</summary>
    public void WaitForStart()
    {
        // Looked for without the singletons' own lookup, which reports a manager missing while the scene still loads.
        static bool Started() => SceneManager.FindFirst<BoxBottleGameManager>() is { IsStart: true };
        static PopupIntroduceBooster? Intro() => SceneManager.FindFirst<PopupIntroduceBooster>() is { Opening: true } p ? p : null;
        Assert.True(Host.RunUntil(() => Started() || Intro() != null, 600));
        Host.Invoke(() => Intro()?.Close());
        Assert.True(Host.RunUntil(Started, 600));
    }

    /// <summary>After a loss: give up on the lose popup and replay from the level-fail screen, until the new game is built.</summary>
    public void GiveUpAndReplay()
    {
        Host.Invoke(() => PopupLose.Instance!.BtnClose_OnClick());
        Assert.True(Get(() => PopupLevelFail.Instance!.Opening));
        Host.Invoke(() => PopupLevelFail.Instance!.BtnReplay_OnClick());
        Assert.True(Host.RunUntil(() => BoxBottleGameManager.Instance is { IsEnd: false }, 600));
    }

    public Car CarAt(int x, int y) => Get(() => CarManager.Instance!.boardCar[x, y]!.GetCar()!);

    /// <summary>Where the board camera shows a box (pixels, top-left origin).</summary>
    public System.Numerics.Vector2 ScreenOf(int x, int y) => Get(() =>
    {
        var p = GameInput.Instance!.usingCam!.WorldToScreenPoint(CarManager.Instance!.boardCar[x, y]!.GetCar()!.Transform.Position + new System.Numerics.Vector3(0, 0.35f, 0));
        return new System.Numerics.Vector2(p.X, p.Y);
    });

    /// <summary>A real tap through the input: press, then release a frame later.</summary>
    public void TapScreen(System.Numerics.Vector2 at)
    {
        Host.Input.MovePointer(at);
        Host.Input.PressPointer();
        Host.RunFrames(1);
        Host.Input.ReleasePointer();
        Host.RunFrames(1);
    }

    public void Tap(int x, int y) => Host.Invoke(() => GameInput.Instance!.OnTap(CarManager.Instance!.boardCar[x, y]!.GetCar()!));

    /// <summary>Nothing moves any more: no box travelling, no slot waiting, no line checking, no bottle flying.</summary>
    public bool Settled() => Get(SettledNow);

    /// <summary>No box, bottle, line check or slot is in motion (call on the main thread).</summary>
    public static bool SettledNow() =>
        Customer.MoveCount == 0
        && CustomerManager.Instance!.lines.All(l => !l.IsChecking)
        && PackManager.Instance!.packSlots.All(s => s.state != PackSlotState.Waiting)
        && CarManager.Instance!.cars.All(c => c.GetCar() is not { isMoving: true });

    public void Settle() => Assert.True(Host.RunUntil(Settled, 2000));

    public void Dispose()
    {
        Host.Dispose();
        Analytics.Dispose();
        Clock.TimeScale = 1f;
        EngineLog.MessageLogged -= OnLog;
        SaveGame.Logout();
        StorageServiceProvider.Factory = null;
    }
}
