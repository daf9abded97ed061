namespace Quandrel;

/// <summary>Switches and base values of the game's mechanics.</summary>
public static partial class Constant
{
    /// <summary>Glued boxes pull their partner along.</summary>
    public static bool UseGlue = true;

    /// <summary>Coins of a level's first revive; later revives of the level cost twice as much.</summary>
    public const int REVIVE_PRICE = 100;

    /// <summary>Seconds a box, a passenger or a bottle takes per unit of its way.</summary>
    public const float SpeedBase = 0.07f;

    /// <summary>Distance between two neighbours in a waiting line.</summary>
    public const float CustomerDistance = 1.0f;
}

/// <summary>Tag names of the board's scene objects.</summary>
public static class GameTag
{
    public const string Object = "Object";
    public const string Wall = "Wall";
}
