namespace Quandrel;

/// <summary>Switches of the box-bottle game's mechanics.</summary>
public static partial class Constant
{
    /// <summary>Glued boxes pull their partner along.</summary>
    public static bool UseGlue = true;
}
