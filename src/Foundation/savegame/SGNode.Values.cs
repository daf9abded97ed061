/*
 * Reads and writes a node's own value as text, number, bool, date or colour. The setters end in
 * SetValue, which swaps kind and value together under the database lock and marks the listing
 * record. Getters convert from the kind that is stored: number and bool getters go through
 * ReadNumber first, which separates stored numbers from text to parse and from the default. Dates
 * and colours have no kind of their own; they are kept as String nodes and read back through
 * GetString. An Undefined node gives the caller's default, while an Object node throws.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Velmo.SaveGameSystem;

public partial class SGNode
{
    /// <summary>
    /// These patterns shape the saved text, so a change here also changes how texts already in a
    /// save are matched. 7 March 2024, five past nine in the morning, is stored as "07-03-2024
    /// 09:05:00".
    /// </summary>
    private const string DateTimeFormat = "dd-MM-yyyy HH:mm:ss";
    private const string DateFormat = "dd-MM-yyyy";
    private const string TimeFormat = "HH:mm:ss";
    /// <summary>
    /// Saved text must read the same whatever the device's culture, so formatting and parsing here
    /// name this culture explicitly.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- properties ----

    public string StringValue { get => GetString(string.Empty); set => SetString(value); }
    /// <summary>
    /// The properties are the getters with a fixed default: an Undefined node reads as 0 here, but
    /// an Object node throws InvalidOperationException.
    /// </summary>
    public int IntValue { get => GetInt(0); set => SetInt(value); }
    public float FloatValue { get => GetFloat(0); set => SetFloat(value); }
    public long LongValue { get => GetLong(0); set => SetLong(value); }
    public decimal DecimalValue { get => GetDecimal(0); set => SetDecimal(value); }
    public double DoubleValue { get => GetDouble(0); set => SetDouble(value); }
    public bool BoolValue { get => GetBool(false); set => SetBool(value); }
    public BigInteger BigIntValue { get => GetBigInt(BigInteger.Zero); set => SetBigInt(value); }
    public DateTime DateTimeValue { get => GetDateTime(DefaultDateTime); set => SetDateTime(value); }
    public DateTime DateValue { get => GetDate(DefaultDateTime); set => SetDate(value); }
    public DateTime TimeValue { get => GetTime(DefaultDateTime); set => SetTime(value); }
    public Color ColorValue { get => GetColor(Color.White); set => SetColor(value); }

    /// <summary>The stored value as the node's current kind reads it (the record layer writes it out).</summary>
    public SGValue Value => value;

    // ---- setters ----

    public void SetString(string? value) => SetValue(NodeType.String, SGValue.OfString(value));
    public void SetInt(int value) => SetValue(NodeType.Int, SGValue.OfInt(value));
    public void SetFloat(float value) => SetValue(NodeType.Float, SGValue.OfFloat(value));
    public void SetLong(long value) => SetValue(NodeType.Long, SGValue.OfLong(value));
    public void SetDecimal(decimal value) => SetValue(NodeType.Decimal, SGValue.OfDecimal(value));
    public void SetDouble(double value) => SetValue(NodeType.Double, SGValue.OfDouble(value));
    /// <summary>
    /// A bool is held as the integer 1 or 0, which is why the getters treat Bool together with Int
    /// and read Int32 for both.
    /// </summary>
    public void SetBool(bool value) => SetValue(NodeType.Bool, SGValue.OfInt(value ? 1 : 0));
    public void SetBigInt(BigInteger value) => SetValue(NodeType.BigInteger, SGValue.OfBigInteger(value));

    /// <summary>
    /// The node becomes a String node. Fractions of a second and the DateTime's Kind are not in the
    /// pattern and are lost.
    /// </summary>
    public void SetDateTime(DateTime value) => SetString(value.ToString(DateTimeFormat, Invariant));
    public void SetDate(DateTime value) => SetString(value.ToString(DateFormat, Invariant));
    public void SetTime(DateTime value) => SetString(value.ToString(TimeFormat, Invariant));

    /// <summary>Stores RRGGBBAA: each channel times 255, rounded half to even, held to 0..255.</summary>
    public void SetColor(Color value) => SetString(string.Concat(Channel(value.R), Channel(value.G), Channel(value.B), Channel(value.A)));

    /// <summary>
    /// Gives two hex digits for one channel. 1 gives "FF"; 0.5 gives 127.5, which rounds to the
    /// even 128 and so "80".
    /// </summary>
    private static string Channel(float c)
    {
        float scaled = MathF.Round(c * 255f, MidpointRounding.ToEven);
        // NaN is caught first because Clamp would pass it through and its cast to int has no
        // defined result. The infinities are held to 0 or 255 by Clamp.
        int b = float.IsNaN(scaled) ? 0 : (int)Math.Clamp(scaled, 0f, 255f);
        // The fixed width keeps the four channels at eight characters in all: 5 becomes "05", not
        // "5".
        return b.ToString("X2", Invariant);
    }

    /// <summary>Replaces kind and value together and marks the record that lists the node. Keeps node id and children.</summary>
    private void SetValue(NodeType type, SGValue newValue)
    {
        // ToRecord reads its children's kind and value under this same lock, so a record cannot
        // pair the new kind with the old value.
        lock (Database)
        {
            NodeType = type;
            value = newValue;
            // A node's value is written in its container's entry for it (ToEntry), while its own
            // record holds only its children. That is why the listing record is the one marked.
            MarkListingRecord();
        }
    }

    // ---- text ----

    public string GetString(string defaultValue)
    {
        // Kinds that need no conversion leave here without a warning. What passes on is a number
        // or bool, which is still converted after the warning.
        switch (NodeType)
        {
            case NodeType.Undefined: return defaultValue;
            case NodeType.String: return value.Text;
            case NodeType.Object: throw NotPrimitive();
        }
        LogWarningNodeValueIsNotString();
        if (!value.HasValue) return defaultValue;
        // A true Bool gives "1", not "True". The fixed digits hide binary noise: a double of 0.1 +
        // 0.2 gives "0.3", at the cost of digits beyond the 15th (double) or 7th (float).
        return NodeType switch
        {
            NodeType.Int or NodeType.Bool => value.Int32.ToString(Invariant),
            NodeType.Long => value.Int64.ToString(Invariant),
            NodeType.BigInteger => value.BigInteger.ToString(Invariant),
            NodeType.Decimal => value.Decimal.ToString(Invariant),
            NodeType.Double => value.Double.ToString("G15", Invariant),
            NodeType.Float => value.Single.ToString("G7", Invariant),
            _ => defaultValue,
        };
    }

    public void LogWarningNodeValueIsNotNumber() => EngineLog.Warning(string.Format(Invariant, "Node value '{0}' is not number", Key));

    private void LogWarningNodeValueIsNotString() => EngineLog.Warning(string.Format(Invariant, "Node value '{0}' is not string", Key));

    private static InvalidOperationException NotPrimitive() => new("Node value is not primitive");

    /// <summary>
    /// Carries the number of a kind that ReadNumber does not list, so a kind added to NodeType
    /// shows up as this exception until the getters handle it.
    /// </summary>
    private InvalidOperationException NotProgrammed() =>
        new("Not programmed for this value type yet: " + ((int)NodeType).ToString(Invariant));

    /// <summary>
    /// Common front of the number and bool getters: true when the caller must convert the stored number,
    /// false when <paramref name="text"/> holds a String node's text to parse or the default applies (text null).
    /// </summary>
    private bool ReadNumber(out string? text)
    {
        // After a true result the kind is one of the seven listed below and has a value. The
        // getters rely on this: once they have named the other kinds, their last arm can only mean
        // BigInteger.
        text = null;
        switch (NodeType)
        {
            case NodeType.Undefined: return false;
            case NodeType.Object: throw NotPrimitive();
            case NodeType.String:
                LogWarningNodeValueIsNotNumber();
                // Empty text leaves text null, so it gives the default just as a missing value
                // does, though the warning has been logged by then.
                if (value.HasValue && value.Text.Length > 0) text = value.Text;
                return false;
            case NodeType.Int or NodeType.Bool or NodeType.Long or NodeType.Float or NodeType.Double
                or NodeType.Decimal or NodeType.BigInteger:
                return value.HasValue;
            default: throw NotProgrammed();
        }
    }

    // ---- numbers ----

    public int GetInt(int defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            // Whole numbers are tried first, then double for the rest: "12.9" gives 12,
            // "3000000000" is beyond int and ends as int.MaxValue, and "abc" gives the default.
            // NumberStyles.Any also accepts group separators, so "1,234" gives 1234.
            if (int.TryParse(text, NumberStyles.Any, Invariant, out int i)) return i;
            if (double.TryParse(text, NumberStyles.Any, Invariant, out double d)) return FloatToInt(d);
            return defaultValue;
        }
        // Float and double are handled outside the try because FloatToInt holds them to the range
        // itself and logs nothing.
        switch (NodeType)
        {
            case NodeType.Int or NodeType.Bool: return value.Int32;
            case NodeType.Float: return FloatToInt(value.Single);
            case NodeType.Double: return FloatToInt(value.Double);
        }
        // Long, Decimal and BigInteger throw when out of range. The checked cast is needed for
        // that: a plain cast would silently wrap a long. A stored 3000000000 throws, is logged and
        // gives int.MaxValue.
        try
        {
            return NodeType switch
            {
                NodeType.Long => checked((int)value.Int64),
                NodeType.Decimal => decimal.ToInt32(decimal.Truncate(value.Decimal)),
                _ => (int)value.BigInteger,
            };
        }
        catch (OverflowException ex)
        {
            EngineLog.Exception(ex);
            return StoredTextIsNegative() ? int.MinValue : int.MaxValue;
        }
    }

    public long GetLong(long defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            // Parsing as long before double keeps all digits: "9007199254740993" would come back
            // as 9007199254740992 through a double. Only text that is no long, such as "12.9" or
            // "1e30", takes the second way, giving 12 and long.MaxValue.
            if (long.TryParse(text, NumberStyles.Any, Invariant, out long l)) return l;
            if (double.TryParse(text, NumberStyles.Any, Invariant, out double d)) return FloatToLong(d);
            return defaultValue;
        }
        switch (NodeType)
        {
            case NodeType.Int or NodeType.Bool: return value.Int32;
            case NodeType.Long: return value.Int64;
            case NodeType.Float: return FloatToLong(value.Single);
            case NodeType.Double: return FloatToLong(value.Double);
        }
        // Only Decimal and BigInteger get this far, and both can exceed 64 bits.
        try
        {
            return NodeType == NodeType.Decimal ? decimal.ToInt64(decimal.Truncate(value.Decimal)) : (long)value.BigInteger;
        }
        catch (OverflowException ex)
        {
            EngineLog.Exception(ex);
            return StoredTextIsNegative() ? long.MinValue : long.MaxValue;
        }
    }

    public float GetFloat(float defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            return float.TryParse(text, NumberStyles.Any, Invariant, out float f) ? f : defaultValue;
        }
        // No overflow handling is needed: these conversions do not throw. A double of 1e300
        // becomes infinity, and an int of 16777217 loses its last digit to give 16777216.
        return NodeType switch
        {
            NodeType.Int or NodeType.Bool => value.Int32,
            NodeType.Long => value.Int64,
            NodeType.Float => value.Single,
            NodeType.Double => (float)value.Double,
            NodeType.Decimal => (float)value.Decimal,
            _ => (float)value.BigInteger,
        };
    }

    public double GetDouble(double defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            return double.TryParse(text, NumberStyles.Any, Invariant, out double d) ? d : defaultValue;
        }
        // A float widens exactly, so a stored 0.1f shows its binary value, about
        // 0.100000001490116, rather than 0.1. Longs beyond 2^53 may be rounded.
        return NodeType switch
        {
            NodeType.Int or NodeType.Bool => value.Int32,
            NodeType.Long => value.Int64,
            NodeType.Float => value.Single,
            NodeType.Double => value.Double,
            NodeType.Decimal => (double)value.Decimal,
            _ => (double)value.BigInteger,
        };
    }

    public decimal GetDecimal(decimal defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            // Text beyond the decimal range, such as "1e30", fails to parse and gives the default,
            // whereas a stored number of that size gives the bound in the catch below.
            return decimal.TryParse(text, NumberStyles.Any, Invariant, out decimal m) ? m : defaultValue;
        }
        try
        {
            return NodeType switch
            {
                NodeType.Int or NodeType.Bool => value.Int32,
                NodeType.Long => value.Int64,
                // The explicit conversions keep 7 (float) and 15 (double) significant digits and throw on NaN,
                // the infinities and magnitudes beyond the decimal range.
                NodeType.Float => (decimal)value.Single,
                NodeType.Double => (decimal)value.Double,
                NodeType.Decimal => value.Decimal,
                _ => (decimal)value.BigInteger,
            };
        }
        catch (OverflowException ex)
        {
            EngineLog.Exception(ex);
            // The sign picks the bound: a double of -1e30 gives decimal.MinValue. NaN also lands
            // here and, having no minus sign in its text, gives decimal.MaxValue.
            return StoredTextIsNegative() ? decimal.MinValue : decimal.MaxValue;
        }
    }

    public bool GetBool(bool defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            // Only "true" and "false" count, in any letter case; the text "1" gives the default,
            // unlike a stored Int of 1.
            return bool.TryParse(text, out bool b) ? b : defaultValue;
        }
        // Fractional kinds act as if cut to a whole number first: 0.5 is false, -1.5 is true. NaN
        // fails the comparison and is false.
        return NodeType switch
        {
            NodeType.Int or NodeType.Bool => value.Int32 != 0,
            NodeType.Long => value.Int64 != 0,
            NodeType.Float or NodeType.Double => Math.Abs(value.Double) >= 1,
            NodeType.Decimal => Math.Abs(value.Decimal) >= 1,
            _ => !value.BigInteger.IsZero,
        };
    }

    public BigInteger GetBigInt(BigInteger defaultValue)
    {
        if (!ReadNumber(out var text))
        {
            if (text == null) return defaultValue;
            if (BigInteger.TryParse(text, NumberStyles.Any, Invariant, out var big)) return big;
            // For text with a fraction, the part before the dot is used when it is made of digits
            // only: "12.7" gives 12, while ".5" and "abc" give the default.
            int dot = text.IndexOf('.');
            var run = dot < 0 ? text.AsSpan() : text.AsSpan(0, dot);
            if (run.Length == 0) return defaultValue;
            foreach (char ch in run)
                if (ch is < '0' or > '9') return defaultValue;
            // Cannot fail: the run is known to be non-empty and to hold only the digits 0 to 9.
            return BigInteger.Parse(run, NumberStyles.None, Invariant);
        }
        // Fractions are dropped toward zero: 12.9 gives 12 and -12.9 gives -12.
        return NodeType switch
        {
            NodeType.Int or NodeType.Bool => value.Int32,
            NodeType.Long => value.Int64,
            // NaN and the infinities throw an overflow error: there is no integer to give.
            NodeType.Float or NodeType.Double => new BigInteger(value.Double),
            NodeType.Decimal => new BigInteger(value.Decimal),
            _ => value.BigInteger,
        };
    }

    /// <summary>Truncates toward zero; beyond the range and the infinities give the bound of their sign, NaN gives 0.</summary>
    internal static int FloatToInt(double v)
    {
        // The range is tested before the cast because casting an out-of-range or NaN double to int
        // has no defined result in unchecked code. 2.9 gives 2, -2.9 gives -2 and 3e9 gives
        // int.MaxValue.
        if (double.IsNaN(v)) return 0;
        double t = Math.Truncate(v);
        if (t >= 2147483647.0) return int.MaxValue;
        if (t <= -2147483648.0) return int.MinValue;
        return (int)t;
    }

    /// <summary>As <see cref="FloatToInt"/> for 64 bits.</summary>
    internal static long FloatToLong(double v)
    {
        if (double.IsNaN(v)) return 0;
        double t = Math.Truncate(v);
        // As a double this literal is 2^63, one above long.MaxValue, so the test must include
        // equality. The next double below it is 2^63 - 1024, which fits the cast.
        if (t >= 9223372036854775807.0) return long.MaxValue;
        if (t <= -9223372036854775808.0) return long.MinValue;
        return (long)t;
    }

    /// <summary>Sign rule of the overflow fallback: the stored value's invariant text begins with "-".</summary>
    private bool StoredTextIsNegative() => NodeType switch
    {
        NodeType.Long => value.Int64 < 0,
        NodeType.Float => value.Single.ToString(Invariant).StartsWith('-'),
        NodeType.Double => value.Double.ToString(Invariant).StartsWith('-'),
        NodeType.Decimal => value.Decimal < 0,
        NodeType.BigInteger => value.BigInteger.Sign < 0,
        _ => false,
    };

    // ---- dates and times ----

    public DateTime GetDateTime(DateTime defaultValue) =>
        ParseDate(defaultValue, DateTimeFormat, DateFormat, TimeFormat, out var match) ? match : defaultValue;

    /// <summary>
    /// The time of day is cut from a stored value only; the default is returned as given, with any
    /// time it has.
    /// </summary>
    public DateTime GetDate(DateTime defaultValue) =>
        ParseDate(defaultValue, DateFormat, DateTimeFormat, TimeFormat, out var match) ? match.Date : defaultValue;

    /// <summary>
    /// The date part of the match is kept, which EqualsDateTime and EqualsDate depend on.
    /// </summary>
    public DateTime GetTime(DateTime defaultValue) =>
        ParseDate(defaultValue, TimeFormat, DateTimeFormat, DateFormat, out var match) ? match : defaultValue;

    /// <summary>
    /// False means only that there is no text, and the callers then use their own default. Text
    /// that fits no pattern throws FormatException instead of giving the default.
    /// </summary>
    private bool ParseDate(DateTime defaultValue, string first, string second, string third, out DateTime match)
    {
        match = defaultValue;
        string text = GetString(string.Empty);
        if (text.Length == 0) return false;
        // The stored shapes are told apart by their length, so the order of the patterns matters only to the framework.
        if (VFormat.TryReadStoredDate(text, true, out match) || VFormat.TryReadStoredDate(text, false, out match)) return true;
        if (DateTime.TryParseExact(text, first, Invariant, DateTimeStyles.None, out match)
            || DateTime.TryParseExact(text, second, Invariant, DateTimeStyles.None, out match)
            || DateTime.TryParseExact(text, third, Invariant, DateTimeStyles.None, out match))
            return true;
        throw new FormatException("String was not recognized as a valid DateTime.");
    }

    /// <summary>
    /// Compares down to the second, since the stored text holds no fractions: 09:05:00.250 equals a
    /// stored 09:05:00 on the same day. GetTime serves here because GetDate would drop the time. A
    /// node without text compares as DefaultDateTime.
    /// </summary>
    public bool EqualsDateTime(DateTime otherDateTimeValue)
    {
        var v = GetTime(DefaultDateTime);
        return v.Date == otherDateTimeValue.Date && v.Hour == otherDateTimeValue.Hour
            && v.Minute == otherDateTimeValue.Minute && v.Second == otherDateTimeValue.Second;
    }

    public bool EqualsDate(DateTime otherDateValue) => GetTime(DefaultDateTime).Date == otherDateValue.Date;

    /// <summary>
    /// The dates on both sides are ignored, as are fractions of a second.
    /// </summary>
    public bool EqualsTime(DateTime otherTimeValue)
    {
        var v = GetTime(DefaultDateTime);
        return v.Hour == otherTimeValue.Hour && v.Minute == otherTimeValue.Minute && v.Second == otherTimeValue.Second;
    }

    // ---- colours ----

    public Color GetColor() => GetColor(Color.White);

    public Color GetColor(Color defaultValue)
    {
        string text = GetString(string.Empty);
        if (text.Length == 0) return defaultValue;
        // SetColor stores the hex digits without "#", so it is put in front here. Empty text has
        // already given the default; other text that does not parse throws.
        if (!Color.TryParseHex("#" + text, out var color))
            throw new FormatException("String was not recognized as a valid Color");
        return color;
    }
}
