namespace Quandrel;

/// <summary>Colour of a box or a bottle. 1 to 3 are unused; colour assets are indexed by value − 4.</summary>
public enum ColorType
{
    NULL = 0,
    Red = 4,
    Orange = 5,
    Yellow = 6,
    Lime = 7,
    Blue = 8,
    Purple = 9,
    Pink = 10,
    Grey = 11,
    Brown = 12,
    White = 13,
    DarkGreen = 14,
    DarkBlue = 15,
}

/// <summary>What a field of a level grid is.</summary>
public enum MechanicType
{
    /// <summary>No cell.</summary>
    NULL = 0,
    /// <summary>No cell (behaves like <see cref="NULL"/> in play).</summary>
    EMPTY = 1,
    /// <summary>A box of the field's colour.</summary>
    Color = 2,
    /// <summary>A wall cell that never moves.</summary>
    Block = 3,
    /// <summary>A tunnel cell: the tunnel's visual, no box of its own.</summary>
    Multi = 4,
}

/// <summary>Directions on the board; <see cref="Front"/> points to higher y, the row boxes leave from.</summary>
public enum Direction
{
    Front = 0,
    Right = 1,
    Back = 2,
    Left = 3,
}

/// <summary>Start state of a curtain.</summary>
public enum OnOff
{
    /// <summary>Closed at the start.</summary>
    On = 0,
    /// <summary>Open at the start.</summary>
    OnOff = 1,
}

/// <summary>Badge shown for a level.</summary>
public enum LevelDifficulty
{
    Normal = 0,
    Hard = 1,
    VeryHard = 2,
}

/// <summary>Design family of a level.</summary>
public enum Design
{
    Stickman = 0,
    Car = 1,
}
