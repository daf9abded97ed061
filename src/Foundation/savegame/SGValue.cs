using System.Numerics;

namespace Velmo.SaveGameSystem;

/// <summary>
/// The primitive value a node holds. What the slots mean depends on the node's <see cref="NodeType"/>:
/// Int, Bool and Long use the integer slot, Float and Double the floating slot (a float widens exactly),
/// String, Decimal and BigInteger the reference slot. Decimals and big integers are rare, so boxing them keeps nodes small.
/// </summary>
public readonly struct SGValue
{
    private readonly long integer;
    private readonly double floating;
    private readonly object? reference;

    private SGValue(long integer, double floating, object? reference)
    {
        HasValue = true;
        this.integer = integer;
        this.floating = floating;
        this.reference = reference;
    }

    /// <summary>False for a node that was given no value (an Undefined node, or a record entry without a value).</summary>
    public bool HasValue { get; }

    public static SGValue None => default;
    public static SGValue OfString(string? text) => new(0, 0, text ?? string.Empty);
    public static SGValue OfInt(int value) => new(value, 0, null);
    public static SGValue OfLong(long value) => new(value, 0, null);
    public static SGValue OfFloat(float value) => new(0, value, null);
    public static SGValue OfDouble(double value) => new(0, value, null);
    public static SGValue OfDecimal(decimal value) => new(0, 0, value);
    public static SGValue OfBigInteger(BigInteger value) => new(0, 0, value);

    public string Text => reference as string ?? string.Empty;
    public int Int32 => unchecked((int)integer);
    public long Int64 => integer;
    public float Single => (float)floating;
    public double Double => floating;
    public decimal Decimal => reference is decimal m ? m : 0m;
    public BigInteger BigInteger => reference is BigInteger b ? b : BigInteger.Zero;
}
