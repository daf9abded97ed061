using Engine.UI;

namespace Halvern.Core;

/// <summary>Fitting a player's own text (a name) into a label of fixed width.</summary>
public static class TextFit
{
    public const string EllipsisMark = "…";

    /// <summary>
    /// The value as it is when it fits the label's width (at its smallest size when it sizes itself), else its longest
    /// start that fits with "…" after it.
    /// </summary>
    public static string Ellipsis(Text label, string value)
    {
        float width = label.RectTransform?.Rect.Width ?? 0;
        if (width <= 0 || value.Length == 0) return value;
        if (!label.AutoSize) return Cut(label, value, width);
        // Measured at the smallest size the label may shrink to.
        float size = label.FontSize;
        label.AutoSize = false;
        label.FontSize = label.MinSize;
        try { return Cut(label, value, width); }
        finally
        {
            label.FontSize = size;
            label.AutoSize = true;
        }
    }

    private static string Cut(Text label, string value, float width)
    {
        if (Fits(label, value, width)) return value;
        int lo = 0, hi = value.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(label, Cut(value, mid), width)) lo = mid;
            else hi = mid - 1;
        }
        return Cut(value, lo);
    }


    private static bool Fits(Text label, string candidate, float width)
    {
        label.Value = candidate;
        return label.PreferredWidth <= width;
    }

    private static string Cut(string value, int length)
    {
        // Never split a character made of two code units.
        if (length > 0 && char.IsHighSurrogate(value[length - 1])) length--;
        return value[..length].TrimEnd() + EllipsisMark;
    }
}
