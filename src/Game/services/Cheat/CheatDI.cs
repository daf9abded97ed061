using Engine;
using Velmo.RxSystem;

namespace CheatSystem;

/// <summary>
/// The debug flags of the run. They live in memory only: every start of the game begins from the initial values,
/// and nothing here reaches the save database.
/// </summary>
public static class CheatDI
{
    public static Subject<bool> onCheatStateChanged = new();
    public static bool cheatEnabled;
    public static bool cheatUiInGame_IsOn;
    public static bool cheatUiInGame_Content_IsOn = true;
    public static bool cheatUiInGame_Content_IsVisible = true;
    public static bool hideGameUI;
    public static bool spinUnlimited;
    public static bool showCheatIngame;
    public static Subject onShowCheatIngame = new();
    public static Subject onHideGameUI = new();

    /// <summary>The debug menu's window (built beside the scenes, where every feature it reaches is known).</summary>
    public const string MenuWindowPath = "popup cheat";

    /// <summary>A level jump made outside play, for the home screen to show the new level.</summary>
    public static readonly Subject onLevelSelected = new();

    /// <summary>Back to the initial values; runs at every start of the game.</summary>
    public static void ResetAll()
    {
        onCheatStateChanged = new();
        cheatEnabled = false;
        cheatUiInGame_IsOn = false;
        cheatUiInGame_Content_IsOn = true;
        cheatUiInGame_Content_IsVisible = true;
        hideGameUI = false;
        spinUnlimited = false;
        showCheatIngame = false;
        onShowCheatIngame = new();
        onHideGameUI = new();
    }

    public static void SetHideGameUI(bool on)
    {
        hideGameUI = on;
        onHideGameUI.Emit();
    }

    public static void SetShowCheatIngame(bool on)
    {
        showCheatIngame = on;
        onShowCheatIngame.Emit();
    }

    public static void EnableCheat()
    {
        cheatEnabled = true;
        onCheatStateChanged.Emit(true);
    }
}
