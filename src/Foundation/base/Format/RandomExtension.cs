using Engine;

/// <summary>
/// Weighted random choice over a table of percentages. The draw is uniform in [0, 100]; weights are not normalised,
/// so a table that sums to less than 100 may draw nothing.
/// </summary>
public static class RandomExtension
{
    /// <summary>The inner key holding an entry's weight in the nested form.</summary>
    public const string WeightKey = "ti_le";

    public static string? RandomFromBangTiLe(this IDictionary<string, float> table) => Pick<string>(table, Draw(), null!);

    /// <summary>Nested form: the weight of each entry is its inner "ti_le"; an entry without one throws.</summary>
    public static string? RandomFromBangTiLe(this IDictionary<string, Dictionary<string, float>> table)
        => PickNested(table, Draw());

    public static int RandomFromBangTiLe(this IDictionary<int, float> table) => Pick(table, Draw(), -1);

    public static T RandomFromBangTiLe<T>(this IDictionary<T, float> table, T defaultValue) => Pick(table, Draw(), defaultValue);

    private static float Draw() => RandomSource.Range(0f, 100f);

    internal static T Pick<T>(IEnumerable<KeyValuePair<T, float>> table, float draw, T none)
    {
        float sum = 0f;
        foreach (var (key, weight) in table)
        {
            sum += weight;
            if (draw < sum) return key;
        }
        return none;
    }

    internal static string? PickNested(IEnumerable<KeyValuePair<string, Dictionary<string, float>>> table, float draw)
    {
        float sum = 0f;
        foreach (var (key, inner) in table)
        {
            sum += inner[WeightKey];
            if (draw < sum) return key;
        }
        return null;
    }
}
