using System.Globalization;

/// <summary>Short "k"/"K"/"M" texts of amounts for display, and three integer conversions.</summary>
public static class CompactExtension
{
    /// <summary>The value through a 32-bit float, rounded to the nearest integer (ties to even).</summary>
    public static long ToCompactInt(this long value)
    {
        // Kept in 64 bits: a 32-bit step would wrap values beyond the int range.
        float rounded = MathF.Round((float)value, MidpointRounding.ToEven);
        if (rounded >= 9.223372E18f) return long.MaxValue;
        if (rounded <= -9.223372E18f) return long.MinValue;
        return (long)rounded;
    }

    /// <summary>Ten times the value (value × 100 ÷ 10), saturated at the 64-bit range instead of wrapping.</summary>
    public static long ToCompactlong1(this long value) => Saturate((Int128)value * 100 / 10);

    /// <summary>The value itself (value × 100 ÷ 100), computed without wrapping.</summary>
    public static long ToCompactlong2(this long value) => Saturate((Int128)value * 100 / 100);

    /// <summary>Below 1000 in full; else thousands ("k") or millions ("M") with one decimal, in the current culture.</summary>
    public static string ToCompact(this long value) => Compact(value, "F1");

    /// <summary>As <see cref="ToCompact(long)"/> with no decimal.</summary>
    public static string ToCompact0(this long value) => Compact(value, "F0");

    private static string Compact(long value, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value < 1000) return value.ToString(culture);
        if (value < 1_000_000) return (value / 1000f).ToString(format, culture) + "k";
        return (value / 1_000_000f).ToString(format, culture) + "M";
    }

    /// <summary>Truncated short text of a 32-bit amount: 1150 gives 1.1K, 2,000,000 gives 2M; up to 1000 in full.</summary>
    internal static string ToCompact(this int value)
    {
        if (value >= 1_000_000) return Join(value / 1_000_000, value / 100_000 % 10, "M");
        if (value > 1000) return Join(value / 1000, value / 100 % 10, "K");
        return value.ToString(CultureInfo.CurrentCulture);
    }

    private static string Join(int whole, int digit, string suffix)
        => digit != 0
            ? whole.ToString(CultureInfo.CurrentCulture) + "." + digit.ToString(CultureInfo.CurrentCulture) + suffix
            : whole.ToString(CultureInfo.CurrentCulture) + suffix;

    private static long Saturate(Int128 value) => value > long.MaxValue ? long.MaxValue : value < long.MinValue ? long.MinValue : (long)value;
}
