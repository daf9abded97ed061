using Engine;

namespace Quandrel;

/// <summary>The in-game interface as play sees it: play tells it a game's phases, the camera fits around it.</summary>
public interface IPlayScreen
{
    Transform Transform { get; }
    void OnStartGame();
    void OnStartGameBusJam();
    void UpdateStateBooster(bool isOn);
    void UpdateGameStateGroup(int index);
}

/// <summary>What ended a lost game.</summary>
public enum LossCause
{
    /// <summary>No usable slot was left.</summary>
    OutOfSpace,
    /// <summary>A bomb ran out.</summary>
    Bomb,
}

/// <summary>
/// What a game's start, end and revive mean above play: the in-game interface, the lives, the progress features and
/// the result popups. Those layers fill these in when the game's code loads; left empty, play runs on its own.
/// </summary>
public static class PlayHooks
{
    public static Func<IPlayScreen?> Screen = static () => null;

    /// <summary>The player's feature data, loaded when the play scene starts before the boot scene has.</summary>
    public static Action? LoadPlayerData;

    /// <summary>A game of either mode has started.</summary>
    public static Action? GameStarted;

    /// <summary>A game is won: the level has risen; the features count their progress.</summary>
    public static Action? GameWon;

    /// <summary>A game is lost: it costs a life.</summary>
    public static Action? LifeLost;

    /// <summary>A revive gives the life back.</summary>
    public static Action? Revived;

    /// <summary>Minutes of unlimited lives arrived as an item.</summary>
    public static Action<long>? UnlimitedLivesAdded;

    /// <summary>Opens the win popup; false when there is none.</summary>
    public static Func<bool> OpenWinPopup = static () => false;

    /// <summary>Opens the lose popup, told what ended the game.</summary>
    public static Action<LossCause>? OpenLosePopup;

    /// <summary>Offers a booster the player has none of.</summary>
    public static Action<BoosterType>? OpenBuyBooster;
}
