/*
 * Leaf nodes of the JSON tree, each overriding the conversions of JNode that its kind needs.
 * JsonSource.TokenValue picks the class for an unquoted token, while quoted text becomes a
 * JString. None can change after construction, which is what lets small numbers, both bools and
 * null be shared between documents.
 */
using System.Globalization;

namespace Kq.Json;

/// <summary>A JSON string.</summary>
public sealed class JString : JNode
{
    public JString(string value) => Value = value ?? "";

    public string Value { get; }
    public override JsonKind Kind => JsonKind.String;
    public override string AsString => Value;
    public override double AsDouble => TryParseDouble(Value, out var d) ? d : 0;

    /// <summary>
    /// Text that is not a plain integer goes through AsDouble and loses its fraction, so a value
    /// read as 12.7 gives 12.
    /// </summary>
    public override int AsInt =>
        int.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : (int)AsDouble;

    /// <summary>
    /// Parsed as a long first because a double is exact only up to 2^53: 9007199254740993 would
    /// come back as 9007199254740992.
    /// </summary>
    public override long AsLong =>
        long.TryParse(Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : (long)AsDouble;

    public override bool AsBool
    {
        get
        {
            var t = Value.Trim();
            if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            return TryParseDouble(t, out var d) && d != 0 && !double.IsNaN(d);
        }
    }
}

/// <summary>A JSON number; every number is held as a 64-bit double.</summary>
public sealed class JNumber : JNode
{
    // Small whole numbers (kinds, counts, flags) are shared: a number node never changes.
    private static readonly JNumber[] Small = CreateSmall();

    public JNumber(double value) => Value = value;

    /// <summary>The node of a whole number; small ones are shared instances.</summary>
    public static JNumber Of(long value) => (ulong)value < (ulong)Small.Length ? Small[value] : new JNumber(value);

    /// <summary>
    /// Slot i must hold the value i, since Of indexes by value: 511 is shared, 512 gets a new node.
    /// </summary>
    private static JNumber[] CreateSmall()
    {
        var small = new JNumber[512];
        for (var i = 0; i < small.Length; i++) small[i] = new JNumber(i);
        return small;
    }

    public double Value { get; }
    public override JsonKind Kind => JsonKind.Number;
    public override string AsString => JsonWriter.FormatNumber(Value);
    public override double AsDouble => Value;
    /// <summary>
    /// NaN != 0 is true, so NaN needs its own test to read as false.
    /// </summary>
    public override bool AsBool => Value != 0 && !double.IsNaN(Value);
}

/// <summary>A JSON bool.</summary>
public sealed class JBool : JNode
{
    public static readonly JBool True = new(true);
    public static readonly JBool False = new(false);

    /// <summary>
    /// Private, so True and False stay the only instances.
    /// </summary>
    private JBool(bool value) => Value = value;

    public bool Value { get; }
    public override JsonKind Kind => JsonKind.Bool;
    public override string AsString => Value ? "true" : "false";
    public override double AsDouble => Value ? 1 : 0;
    public override bool AsBool => Value;
}

/// <summary>The JSON null literal.</summary>
public sealed class JNull : JNode
{
    public static readonly JNull Instance = new();

    private JNull() { }

    public override JsonKind Kind => JsonKind.Null;
}
