using Engine;
using Halvern.Core;
using Kq;
using Velmo.AnalyticsSystem;
using Velmo.RxSystem;

namespace Quandrel;

public enum GameMode
{
    BoxBottle = 0,
    BusJam = 1,
}

/// <summary>The play manager of the "Game" scene: starts the box-bottle game when the scene starts.</summary>
public sealed class GameManager : SingletonBind<GameManager>
{
    public GameMode gameMode;
    public BoxBottleGameManager BoxBottle = null!;
    public SceneObject? BusJam;
    public bool IsReviving;
    private bool started;

    protected override void OnEnabled()
    {
        if (started) return;
        started = true;
        BoosterDI.LoadData();
        // Until the boot scene loads the player's data, the play scene's start stands in for it.
        PlayHooks.LoadPlayerData?.Invoke();
        StartGame();
    }

    public void StartGame()
    {
        BusJam?.SetActive(false);
        OnStartGame();
        AnalyticsLogEventLibrary.PlayGame("1");
    }

    public void OnStartGame()
    {
        gameMode = GameMode.BoxBottle;
        UpdateGroupState();
        BoxBottle.StartGame();
    }

    /// <summary>
    /// Switches to the bus-jam mode at the selected level; a level text that cannot be played is refused (logged)
    /// and the mode stays as it was.
    /// </summary>
    public bool OpenBusJamMode()
    {
        var busJam = BusJamGameManager.Instance;
        if (busJam == null || BusJamLevelManager.Instance?.ReadSelected() == null) return false;
        gameMode = GameMode.BusJam;
        BoxBottle.IsStart = false;
        TutorialIngameManager.Instance?.Stop();
        if (!busJam.StartGame()) return false;
        AnalyticsLogEventLibrary.PlayGame("2");
        return true;
    }

    public void UpdateGroupState()
    {
        BoxBottle.SceneObject.SetActive(gameMode == GameMode.BoxBottle);
        BusJam?.SetActive(gameMode == GameMode.BusJam);
    }

    /// <summary>After a paid or watched revive: the life comes back and play resumes at double speed.</summary>
    public void Revive()
    {
        PlayHooks.Revived?.Invoke();
        BoxBottle.IsEnd = false;
        Clock.TimeScale = 2f;
        if (gameMode == GameMode.BusJam && BusJamGameManager.Instance is { } busJam)
        {
            IsReviving = true;
            busJam.IsEnd = false;
            // an aim left from before the loss must not carry into the revived game
            BusJamBoosterSwitchManager.Instance?.Cancel();
            BusJamBoosterMagnetManager.Instance?.StartApply(true);
        }
        else BoosterMagnetManager.Instance?.StartApply(true, 2);
    }

    public void NextLevel()
    {
        if (CampaignDI.LevelSelected < CampaignDI.MaxLevel) CampaignDI.LevelSelected++;
        OnStartGame();
    }

    public void PrevLevel()
    {
        if (CampaignDI.LevelSelected > 1) CampaignDI.LevelSelected--;
        OnStartGame();
    }
}

/// <summary>The box-bottle mode: builds a level, waits for the start gate, and ends in a win or a loss.</summary>
public sealed class BoxBottleGameManager : SingletonBind<BoxBottleGameManager>
{
    public const float WinPopupDelay = 2f;
    public const float LosePopupDelay = 1f;

    /// <summary>Play has started: taps are read.</summary>
    public bool IsStart;
    /// <summary>The game is won or lost.</summary>
    public bool IsEnd;

    public void StartGame()
    {
        SceneObject.SetActive(true);
        IsStart = false;
        IsEnd = false;
        // a tester's colour remap lasts one game
        CustomColorDI.Unlocked = false;
        CustomColorDI.DeleteAllData();
        // an aim left from the last game must not carry into this one
        BoosterSwitchManager.Instance?.Cancel();
        BeltManager.Instance?.StartGame();
        LevelManager.Instance?.OnStartGame();
        BackgroundIngameManager.Instance?.GenBackground_V2();
        PackManager.Instance?.OnStartGame();
        PlayHooks.Screen()?.OnStartGame();
        CameraFitManager.Instance?.StartGame();
        PlayHooks.GameStarted?.Invoke();
        TutorialIngameManager.Instance?.OnStartGame();
    }

    /// <summary>A second win of the same game is ignored: the level rises once and one popup opens.</summary>
    public void Win()
    {
        if (IsEnd) return;
        IsEnd = true;
        GameEnd.LockInput(true);
        BoosterSwitchManager.Instance?.Cancel();
        BoosterBalloonManager.Instance?.Cancel();
        PlayHooks.Screen()?.UpdateStateBooster(false);
        if (CampaignDI.LevelSelected < CampaignDI.MaxLevel) CampaignDI.LevelSelected++;
        GameEnd.LockInput(true);
        PlayHooks.GameWon?.Invoke();
        GameEnd.OpenWinPopupAfter(WinPopupDelay);
    }

    public void Lose(LossCause cause = LossCause.OutOfSpace)
    {
        if (IsEnd) return;
        IsEnd = true;
        GameEnd.Lose(LosePopupDelay, cause);
    }
}

/// <summary>Finds the level to play and hands it to the board and the lines.</summary>
public class LevelManager : SingletonBind<LevelManager>
{
    public ScriptableLevel?[] currentLevelData = Array.Empty<ScriptableLevel?>();

    protected override void OnAwake()
    {
        base.OnAwake();
        currentLevelData = GlobalData.Instance?.newlLevelData ?? Array.Empty<ScriptableLevel?>();
    }

    public virtual void OnStartGame() => LoadLevelSelected();

    /// <summary>The level on the board now; it stands in when the next one cannot be played.</summary>
    public ScriptableLevel? playing;

    public void LoadLevelSelected()
    {
        var global = GlobalData.Instance;
        if (global == null) return;
        currentLevelData = global.newlLevelData;
        int number = CampaignDI.LevelSelected;
        var level = global.GetLevel(number);
        string? problem = level == null ? "it is missing" : LevelValidator.Problem(level);
        if (problem != null)
        {
            // nothing of it is built: the board keeps a level that plays
            var stand = playing ?? FirstPlayable(global.AllLevels());
            EngineLog.Error($"Level {number} is refused: {problem}; " + (stand == null ? "no level can be played."
                : stand == playing ? "the previous level is played instead." : "the first playable level is played instead."));
            if (stand == null) return;
            level = stand;
        }
        Load(level!);
    }

    private static ScriptableLevel? FirstPlayable(ScriptableLevel?[] levels)
    {
        foreach (var l in levels)
            if (l != null && LevelValidator.Problem(l) == null) return l;
        return null;
    }

    /// <summary>Builds a level that passed the checks: the board, then the lines.</summary>
    protected void Load(ScriptableLevel level)
    {
        playing = level;
        CarManager.Instance?.StartGame(level);
        CustomerManager.Instance?.StartGame(level);
        TubeManager.Instance?.StartGame(level.level.o_level.o_tubes);
    }

    public ScriptableLevel? GetCurrentLevelData() => GlobalData.Instance?.GetLevel(CampaignDI.LevelSelected);
}

/// <summary>Empty hook on a leaving box, kept for its effects.</summary>
public sealed class TextExplosionManager : SingletonBind<TextExplosionManager>
{
    private bool subscribed;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        Car.onMoveOut.SubscribeUntilDestroy(ShowTextOnCarMoveOut, this);
    }

    public void ShowTextOnCarMoveOut() { }
}
