/*
 * Checks the extension methods that shorten, multiply and divide big integers, mostly through
 * tables of inputs and expected results. The rule behind the rounding tables is that a fraction is
 * judged by its first decimal alone. Large numbers sit in the tables as text, because attribute
 * arguments cannot hold a BigInteger, and Big parses them the same way under any machine culture.
 */
using System.Globalization;
using System.Numerics;

namespace Game.Tests.Base;

public class BigIntegerExtensionTests
{
    private static BigInteger Big(string text) => BigInteger.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// The value is cut, not rounded, to one decimal, so 1999 gives 1.9K. Past T the scale starts
    /// again in front of a T: 10^15 is 1KT, 10^24 is 1TT and 10^27 is 1KTT. A negative amount comes
    /// back as plain digits.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1K")]
    [InlineData("1500", "1.5K")]
    [InlineData("1999", "1.9K")]
    [InlineData("999999", "999.9K")]
    [InlineData("1000000", "1M")]
    [InlineData("1250000000", "1.2B")]
    [InlineData("1000000000000", "1T")]
    [InlineData("999999999999999", "999.9T")]
    [InlineData("1000000000000000", "1KT")]
    [InlineData("1500000000000000", "1.5KT")]
    [InlineData("1234500000000000000", "1.2MT")]
    [InlineData("1000000000000000000000000", "1TT")]
    [InlineData("1000000000000000000000000000", "1KTT")]
    [InlineData("-1500", "-1500")]
    public void AbbreviatedTruncatesAndStacksSymbols(string amount, string expected)
        => Assert.Equal(expected, Big(amount).Abbreviated());

    /// <summary>
    /// 10 times 1.21 is 12.1, so ceil goes up to 13. 10 times 1.001 is 10.01, whose first decimal
    /// is 0, so even ceil stays at 10.
    /// </summary>
    public static TheoryData<string, string, decimal, long> RoundingCases => new()
    {
        { "round", "10", 1.25m, 13 },
        { "round", "10", 1.24m, 12 },
        { "round", "10", 1.21m, 12 },
        { "ceil", "10", 1.21m, 13 },
        { "floor", "10", 1.29m, 12 },
        { "ceil", "10", 1.001m, 10 },
        { "round", "10", 1.001m, 10 },
        { "floor", "10", 1.001m, 10 },
        { "round", "0", 1.5m, 0 },
        { "ceil", "7", 1m, 7 },
        // Negative results: round away from zero on 5..9, the ceiling is the value toward zero, never a crash.
        { "round", "-10", 1.25m, -13 },
        { "round", "-10", 1.24m, -12 },
        { "ceil", "-10", 1.21m, -12 },
        { "round", "10", -0.05m, -1 },
        { "round", "10", -0.04m, 0 },
        { "round", "1", -0.5m, -1 },
        { "ceil", "1", -0.5m, 0 },
        { "round", "1", -0.4m, 0 },
    };

    [Theory]
    [MemberData(nameof(RoundingCases))]
    public void MultiplyRoundingFormsLookAtTheFirstDecimal(string kind, string number, decimal factor, long expected)
    {
        var n = Big(number);
        // Anything but round and ceil lands on floor, so a new kind in the table needs its own arm
        // here.
        var result = kind switch
        {
            "round" => n.MultiplyRound(factor),
            "ceil" => n.MultiplyCeil(factor),
            _ => n.MultiplyFloor(factor),
        };
        Assert.Equal(new BigInteger(expected), result);
    }

    /// <summary>
    /// -10 / 4 is -2.5 and rounds away from zero to -3, while the ceiling of -10 / 3 moves toward
    /// zero, also to -3.
    /// </summary>
    [Theory]
    [InlineData("round", 10, 4, 3)]
    [InlineData("floor", 10, 3, 3)]
    [InlineData("ceil", 10, 3, 4)]
    [InlineData("round", 10, 3, 3)]
    [InlineData("ceil", 9, 3, 3)]
    [InlineData("round", -10, 4, -3)]
    [InlineData("ceil", -10, 3, -3)]
    [InlineData("round", 1, -2, -1)]
    public void DivideByBigIntegerAndByDecimalAgree(string kind, long number, long divisor, long expected)
    {
        var n = new BigInteger(number);
        var (byBig, byDecimal) = kind switch
        {
            "round" => (n.DivideRound(new BigInteger(divisor)), n.DivideRound((decimal)divisor)),
            "ceil" => (n.DivideCeil(new BigInteger(divisor)), n.DivideCeil((decimal)divisor)),
            _ => (n.DivideFloor(new BigInteger(divisor)), n.DivideFloor((decimal)divisor)),
        };
        Assert.Equal(new BigInteger(expected), byBig);
        Assert.Equal(new BigInteger(expected), byDecimal);
    }

    /// <summary>
    /// 100 / 1.01 is 99.0099..., and the 0 after the point decides, so the answer is 99 and not
    /// 100.
    /// </summary>
    [Fact]
    public void DivideCeilSeesOnlyTheFirstDecimal()
        => Assert.Equal(new BigInteger(99), new BigInteger(100).DivideCeil(1.01m));

    [Fact]
    public void DivisionByZeroIsPassedOn()
    {
        var ten = new BigInteger(10);
        Assert.Throws<DivideByZeroException>(() => ten.DivideRound(BigInteger.Zero));
        // 0.0m and 0m are equal but carry different scales, so both forms of a zero divisor are
        // tried.
        Assert.Throws<DivideByZeroException>(() => ten.DivideFloor(0.0m));
        Assert.Throws<DivideByZeroException>(() => ten.DivideCeil(0m));
        Assert.Throws<DivideByZeroException>(() => ten.Divide(0m, 1, out _, out _));
    }

    /// <summary>
    /// The denominator is ten to the power of the decimal's scale: 1.25 stays 125/100 and is not
    /// reduced to 5/4. The last two rows are the limits of decimal, its largest value and 28
    /// decimal places.
    /// </summary>
    [Theory]
    [InlineData("1.25", "125", "100")]
    [InlineData("-0.5", "-5", "10")]
    [InlineData("7", "7", "1")]
    [InlineData("79228162514264337593543950335", "79228162514264337593543950335", "1")]
    [InlineData("0.0000000000000000000000000001", "1", "10000000000000000000000000000")]
    public void GetFractionIsExactAndUnreduced(string value, string numerator, string denominator)
    {
        BigIntegerExtension.GetFraction(decimal.Parse(value, CultureInfo.InvariantCulture), out var n, out var d);
        Assert.Equal(Big(numerator), n);
        Assert.Equal(Big(denominator), d);
    }

    /// <summary>
    /// Extra digits are cut and trailing zeros dropped: 5 times 0.01 leaves no decimals when one is
    /// asked for, and "05" when three are. The sign stays with the integer part, so -0.5 splits
    /// into "-0" and "5".
    /// </summary>
    [Theory]
    [InlineData(1234, 1.5, 1, "1851", "")]
    [InlineData(1234, 1.5, 2, "1851", "")]
    [InlineData(5, 0.01, 1, "0", "")]
    [InlineData(5, 0.01, 3, "0", "05")]
    [InlineData(1, 0.123, 2, "0", "12")]
    [InlineData(10, 1.25, 1, "12", "5")]
    [InlineData(-10, 1.25, 1, "-12", "5")]
    [InlineData(-1, 0.5, 1, "-0", "5")]
    public void MultiplySplitsIntegerAndTruncatedDecimals(long number, double factor, int decimals, string integerPart, string decimalPart)
    {
        // Attributes cannot carry a decimal, so the factor comes as a double; the cast gives back
        // the short value written in the table.
        new BigInteger(number).Multiply((decimal)factor, decimals, out var i, out var d);
        Assert.Equal((integerPart, decimalPart), (i, d));
    }

    [Fact]
    public void DivideTextFormsTruncate()
    {
        new BigInteger(10).Divide(new BigInteger(3), 2, out var i, out var d);
        Assert.Equal(("3", "33"), (i, d));
        new BigInteger(10).Divide(4m, 1, out i, out d);
        Assert.Equal(("2", "5"), (i, d));
    }
}
