namespace Quandrel;

/// <summary>
/// The parking slots of the play scene: how many there are and the first level at which each one is free.
/// Levels are authored against these numbers, so change them together with the levels.
/// </summary>
public static class ParkSlotLayout
{
    /// <summary>Unlock level of each slot, in slot order.</summary>
    public static IReadOnlyList<int> UnlockAtLevel { get; } = new[] { 1, 1, 1, 6, 15 };

    public static int Count => UnlockAtLevel.Count;

    /// <summary>How many slots are free to use at a level.</summary>
    public static int UnlockedAt(int level)
    {
        int n = 0;
        foreach (var u in UnlockAtLevel) if (level >= u) n++;
        return n;
    }
}
