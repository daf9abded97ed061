namespace Velmo.RemoteConfigSystem;

/// <summary>The game's configuration keys with their built-in defaults.</summary>
public static class GameConfigLibrary
{
    public static bool Connection_Enable = true;
    public static int Connection_Enable_Start_Level = 1;
    /// <summary>"return_to_home_at_level": past this level a won level returns to the home screen.</summary>
    public static int ReturnToHomeAtLevel = 10;
}
