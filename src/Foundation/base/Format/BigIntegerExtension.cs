using System.Globalization;
using System.Numerics;

/// <summary>
/// Exact arithmetic of big-integer amounts with decimal factors, and the K/M/B/T abbreviation of amounts.
/// Results are truncated toward zero; the round and ceil forms look at the first decimal digit only.
/// </summary>
public static class BigIntegerExtension
{
    /// <summary>One row of the abbreviation table: the unit it divides by and the suffix written behind.</summary>
    public sealed class AbbreviatedData
    {
        public BigInteger number;
        public string symbol = null!;

        public AbbreviatedData() { }

        public AbbreviatedData(string number, string symbol)
        {
            this.number = BigInteger.Parse(number, NumberStyles.None, CultureInfo.InvariantCulture);
            this.symbol = symbol;
        }
    }

    // Ascending units: the search below relies on the order.
    public static readonly IReadOnlyList<AbbreviatedData> listAbbreviated = new[]
    {
        new AbbreviatedData("1000", "K"),
        new AbbreviatedData("1000000", "M"),
        new AbbreviatedData("1000000000", "B"),
        new AbbreviatedData("1000000000000", "T"),
    };

    private static readonly BigInteger Thousand = 1000;

    /// <summary>The exact (unreduced) fraction of a decimal: sign × 96-bit magnitude over 10^scale.</summary>
    public static void GetFraction(decimal value, out BigInteger numerator, out BigInteger denominator)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits);
        var magnitude = ((BigInteger)(uint)bits[2] << 64) | ((BigInteger)(uint)bits[1] << 32) | (uint)bits[0];
        int scale = (bits[3] >> 16) & 0xFF;
        numerator = bits[3] < 0 ? -magnitude : magnitude;
        denominator = BigInteger.Pow(10, scale);
    }

    public static void Multiply(this BigInteger number, decimal multiplier, int decimals, out string integerPart, out string decimalPart)
        => HandleNumberString(MultiplyScaled(number, multiplier, decimals), decimals, out integerPart, out decimalPart);

    public static void Divide(this BigInteger number, decimal divisor, int decimals, out string integerPart, out string decimalPart)
        => HandleNumberString(DivideScaled(number, divisor, decimals), decimals, out integerPart, out decimalPart);

    public static void Divide(this BigInteger number, BigInteger divisor, int decimals, out string integerPart, out string decimalPart)
        => HandleNumberString(Scale(number, decimals) / divisor, decimals, out integerPart, out decimalPart);

    public static BigInteger MultiplyFloor(this BigInteger number, decimal multiplier) => MultiplyScaled(number, multiplier, 0);
    public static BigInteger MultiplyRound(this BigInteger number, decimal multiplier) => RoundTenths(MultiplyScaled(number, multiplier, 1));
    public static BigInteger MultiplyCeil(this BigInteger number, decimal multiplier) => CeilTenths(MultiplyScaled(number, multiplier, 1));

    public static BigInteger DivideFloor(this BigInteger number, decimal divisor) => DivideScaled(number, divisor, 0);
    public static BigInteger DivideRound(this BigInteger number, decimal divisor) => RoundTenths(DivideScaled(number, divisor, 1));
    public static BigInteger DivideCeil(this BigInteger number, decimal divisor) => CeilTenths(DivideScaled(number, divisor, 1));

    public static BigInteger DivideFloor(this BigInteger number, BigInteger divisor) => number / divisor;
    public static BigInteger DivideRound(this BigInteger number, BigInteger divisor) => RoundTenths(Scale(number, 1) / divisor);
    public static BigInteger DivideCeil(this BigInteger number, BigInteger divisor) => CeilTenths(Scale(number, 1) / divisor);

    /// <summary>The amount as a short text: 1500 gives 1.5K, 10^15 gives 1KT. Truncated, never rounded.</summary>
    public static string Abbreviated(this BigInteger number)
    {
        var step = AbbreviatedAnalytics(number);
        if (ParseInteger(step.integerPart) < Thousand) return ConnectPart(step.integerPart, step.decimalPart, step.symbol);
        string symbols = step.symbol;
        var latest = ParseInteger(step.integerPart);
        while (latest >= Thousand)
        {
            step = AbbreviatedAnalytics(latest);
            symbols = step.symbol + symbols;
            latest = ParseInteger(step.integerPart);
        }
        return ConnectPart(step.integerPart, step.decimalPart, symbols);
    }

    private static (string integerPart, string decimalPart, string symbol) AbbreviatedAnalytics(BigInteger n)
    {
        if (n < listAbbreviated[0].number) return (n.ToString(CultureInfo.InvariantCulture), string.Empty, string.Empty);
        var row = listAbbreviated[^1];
        for (int i = 1; i < listAbbreviated.Count; i++)
        {
            if (listAbbreviated[i].number > n) { row = listAbbreviated[i - 1]; break; }
        }
        Divide(n, row.number, 1, out var integerPart, out var decimalPart);
        return (integerPart, decimalPart, row.symbol);
    }

    private static string ConnectPart(string integerPart, string decimalPart, string symbol)
        => decimalPart.Length == 0 ? integerPart + symbol : integerPart + "." + decimalPart + symbol;

    private static BigInteger Scale(BigInteger number, int decimals)
    {
        for (int i = 0; i < decimals; i++) number *= 10;
        return number;
    }

    private static BigInteger MultiplyScaled(BigInteger number, decimal multiplier, int decimals)
    {
        GetFraction(multiplier, out var numerator, out var denominator);
        return Scale(number, decimals) * numerator / denominator;
    }

    private static BigInteger DivideScaled(BigInteger number, decimal divisor, int decimals)
    {
        GetFraction(divisor, out var numerator, out var denominator);
        return Scale(number, decimals) * denominator / numerator;
    }

    /// <summary>
    /// Splits a result scaled by 10^decimals into integer and decimal texts; trailing zeros of the decimal part are dropped.
    /// The sign is kept apart from the digits, so a negative result never leaves a bare "-" as its integer part.
    /// </summary>
    private static void HandleNumberString(BigInteger scaled, int decimals, out string integerPart, out string decimalPart)
    {
        string sign = scaled.Sign < 0 ? "-" : string.Empty;
        string s = BigInteger.Abs(scaled).ToString(CultureInfo.InvariantCulture);
        int length = s.Length;
        if (decimals < length)
        {
            integerPart = sign + s[..(length - decimals)];
            decimalPart = s[(length - decimals)..];
        }
        else
        {
            integerPart = sign + "0";
            decimalPart = new string('0', decimals - length) + s;
        }
        decimalPart = decimalPart.TrimEnd('0');
    }

    // The tenths forms work on the magnitude so that a negative result rounds away from zero on 5..9 and its
    // ceiling is the truncated value; positive results are the first-decimal-digit rule unchanged.
    private static BigInteger RoundTenths(BigInteger tenths)
    {
        var whole = BigInteger.DivRem(tenths, 10, out var digit);
        return BigInteger.Abs(digit) >= 5 ? whole + tenths.Sign : whole;
    }

    private static BigInteger CeilTenths(BigInteger tenths)
    {
        var whole = BigInteger.DivRem(tenths, 10, out var digit);
        return tenths.Sign > 0 && !digit.IsZero ? whole + 1 : whole;
    }

    private static BigInteger ParseInteger(string text) => BigInteger.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
