/*
 * Pins down the arithmetic of AmountHandlerPro, which works on amounts held as object beside an
 * AmountType that says whether the box holds a long, a decimal or a BigInteger. Typed helpers are
 * checked for rounding, the object-level operations for giving back the kind they were given, and
 * both for how they fail on overflow, zero divisors, unknown types and mismatched boxes. Many
 * expected amounts are built by Make, so that a comparison covers the CLR type as well as the
 * number. Rounding differs between the kinds, so an expectation for one cannot be carried over to
 * another.
 */
using System.Numerics;
using GameItemSystem;

namespace Game.Tests.Data;

public class AmountHandlerProTests
{
    /// <summary>
    /// 10^30 is above both long.MaxValue (about 9.2 * 10^18) and decimal.MaxValue (about 7.9 *
    /// 10^28), so it fits in neither type.
    /// </summary>
    private static readonly BigInteger Ten30 = BigInteger.Pow(10, 30);

    /// <summary>
    /// Default sends a half to the even neighbour: 7 / 2 = 3.5 gives 4, but 5 / 2 = 2.5 gives 2.
    /// Down and Up go toward minus and plus infinity, which the negative rows tell apart from
    /// truncation: -2.5 gives -3 and -2. An exact quotient such as 6 / 3 is not raised by Up.
    /// </summary>
    [Theory]
    [InlineData(7, 2, RoundType.Default, 4)]
    [InlineData(5, 2, RoundType.Default, 2)]
    [InlineData(5, 2, RoundType.Down, 2)]
    [InlineData(5, 2, RoundType.Up, 3)]
    [InlineData(-5, 2, RoundType.Down, -3)]
    [InlineData(-5, 2, RoundType.Up, -2)]
    [InlineData(6, 3, RoundType.Up, 2)]
    public void LongDividedByLongRoundsByType(long a, long divisor, RoundType round, long expected)
    {
        Assert.Equal(expected, AmountHandlerPro.Long_Divide_Long(a, divisor, round));
    }

    /// <summary>
    /// The multiplier travels as a string because an attribute argument cannot be a decimal. It is
    /// parsed with the invariant culture so that the point is read as the decimal separator on
    /// every machine.
    /// </summary>
    [Theory]
    [InlineData(3, "0.5", RoundType.Default, 2)]   // 1.5 to even
    [InlineData(5, "0.5", RoundType.Default, 2)]   // 2.5 to even
    [InlineData(7, "0.5", RoundType.Default, 4)]   // 3.5 to even
    [InlineData(3, "0.5", RoundType.Down, 1)]
    [InlineData(3, "0.5", RoundType.Up, 2)]
    [InlineData(10, "1.01", RoundType.Up, 11)]
    public void LongTimesDecimalRoundsToAWholeNumber(long a, string multiplier, RoundType round, long expected)
    {
        Assert.Equal(expected, AmountHandlerPro.Long_Multi_Decimal(a, decimal.Parse(multiplier, System.Globalization.CultureInfo.InvariantCulture), round));
    }

    /// <summary>
    /// 1.25 * 3 = 3.75. A decimal result can hold the fraction, so Default leaves it alone, whereas
    /// the helpers that return a long have to round.
    /// </summary>
    [Theory]
    [InlineData(RoundType.Default, "3.75")]
    [InlineData(RoundType.Down, "3")]
    [InlineData(RoundType.Up, "4")]
    public void DecimalTimesLongIsUnroundedByDefault(RoundType round, string expected)
    {
        Assert.Equal(decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), AmountHandlerPro.Decimal_Multi_Long(1.25m, 3, round));
    }

    [Fact]
    public void DecimalResultsFloorAndCeilTowardTheInfinities()
    {
        // -1.5 lies between -2 and -1. Down takes the lower one, where truncation would give -1.
        Assert.Equal(-2m, AmountHandlerPro.Decimal_Divide_Long(-1.5m, 1, RoundType.Down));
        Assert.Equal(-1m, AmountHandlerPro.Decimal_Divide_Long(-1.5m, 1, RoundType.Up));
        Assert.Equal(0.5m, AmountHandlerPro.Decimal_Divide_Decimal(1m, 2m, RoundType.Default));
    }

    /// <summary>
    /// The first decimal digit of the product decides. 10 * 1.25 = 12.5 has the digit 5 and becomes
    /// 13, where rounding a half to even would give 12. 10 * 1.21 = 12.1 goes to 13 with Up, but 10
    /// * 1.001 = 10.01 has the digit 0, so Up leaves 10.
    /// </summary>
    [Theory]
    [InlineData("10", "1.25", RoundType.Default, "13")]
    [InlineData("10", "1.24", RoundType.Default, "12")]
    [InlineData("10", "1.21", RoundType.Up, "13")]
    [InlineData("10", "1.29", RoundType.Down, "12")]
    [InlineData("10", "1.001", RoundType.Up, "10")]
    public void BigIntegerTimesDecimalLooksAtOneDecimalDigit(string a, string multiplier, RoundType round, string expected)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var result = AmountHandlerPro.AmountObject_Multi_AmountDecimal(BigInteger.Parse(a, inv), AmountType.BigInt, decimal.Parse(multiplier, inv), round);
        Assert.Equal(BigInteger.Parse(expected, inv), result);
    }

    /// <summary>
    /// 5 / 2 under Default shows how the kinds part: a decimal keeps 2.5 and a big integer goes to
    /// 3, while the long helper tested above rounds the same quotient to 2.
    /// </summary>
    [Theory]
    [InlineData(AmountType.Long, 7, RoundType.Default, "4")]
    [InlineData(AmountType.Long, 5, RoundType.Up, "3")]
    [InlineData(AmountType.Decimal, 5, RoundType.Default, "2.5")]
    [InlineData(AmountType.BigInt, 5, RoundType.Default, "3")]
    [InlineData(AmountType.BigInt, 5, RoundType.Down, "2")]
    [InlineData(AmountType.BigInt, 7, RoundType.Up, "4")]
    public void ItemLevelDividePassesTheRoundTypeToTheStoredKind(AmountType type, long a, RoundType round, string expected)
    {
        var value = Make(type, a.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The divisor 2 is passed once as a long and once as a BigInteger, and the two methods
        // must agree on both the number and the kind.
        Assert.Equal(Make(type, expected), AmountHandlerPro.AmountObject_Divide_AmountLong(value, type, 2, round));
        Assert.Equal(Make(type, expected), AmountHandlerPro.AmountObject_Divide_AmountBigInt(value, type, 2, round));
    }

    public static TheoryData<AmountType, string, string> ValueMinusDecimal => new()
    {
        // A 64-bit value takes the whole operand before truncating: 10 - 2.5 = 7.5 -> 7.
        { AmountType.Long, "10", "7" },
        { AmountType.Decimal, "10", "7.5" },
        // A big integer drops the operand's fraction first: 10 - 2 = 8.
        { AmountType.BigInt, "10", "8" },
    };

    [Theory]
    [MemberData(nameof(ValueMinusDecimal))]
    public void ValueMinusDecimalByStoredKind(AmountType type, string stored, string expected)
    {
        var value = Make(type, stored);
        var result = AmountHandlerPro.AmountObject_Minus_AmountDecimal(value, type, 2.5m);
        Assert.Equal(Make(type, expected), result);
        // The result comes back as a separate object, so the caller's stored amount must still
        // read as before.
        Assert.Equal(Make(type, stored), value);
    }

    [Theory]
    [InlineData(AmountType.Long)]
    [InlineData(AmountType.Decimal)]
    [InlineData(AmountType.BigInt)]
    public void PlusKeepsTheStoredKind(AmountType type)
    {
        // Both sides of these comparisons are boxed, so 15 held as a long does not equal 15 held
        // as a decimal. A result of the wrong kind fails even when its number is right.
        var v = Make(type, "10");
        Assert.Equal(Make(type, "15"), AmountHandlerPro.AmountObject_Plus_AmountLong(v, type, 5));
        Assert.Equal(Make(type, "15"), AmountHandlerPro.AmountObject_Plus_AmountBigInt(v, type, 5));
        Assert.Equal(Make(type, "5"), AmountHandlerPro.AmountObject_Minus_AmountLong(v, type, 5));
        Assert.Equal(Make(type, "5"), AmountHandlerPro.AmountObject_Minus_AmountBigInt(v, type, 5));
    }

    [Theory]
    [InlineData(AmountType.Long, typeof(long))]
    [InlineData(AmountType.Decimal, typeof(decimal))]
    [InlineData(AmountType.BigInt, typeof(BigInteger))]
    public void ZeroAndOneAreOfTheAskedKind(AmountType type, Type clr)
    {
        // Starting from a string shows that the setters go by the type argument and neither read
        // nor cast the old value.
        object v = "not a number";
        AmountHandlerPro.Set_AmountValue_One_To_AmountObject(ref v, type);
        Assert.IsType(clr, v);
        Assert.Equal(1L, AmountHandlerPro.Get_AmountLong_From_AmountObject(v, type));
        Assert.True(AmountHandlerPro.AmountObject_Greater_Zero(v, type));
        AmountHandlerPro.Set_AmountValue_Zero_To_AmountObject(ref v, type);
        Assert.IsType(clr, v);
        // The comparison is strict: zero itself is not greater than zero.
        Assert.False(AmountHandlerPro.AmountObject_Greater_Zero(v, type));
    }

    [Fact]
    public void ConversionsTruncateTowardZero()
    {
        object v = 0L;
        AmountHandlerPro.Set_AmountDecimal_To_AmountObject(2.7m, ref v, AmountType.Long);
        Assert.Equal(2L, v);
        // v holds a long here and ends as a BigInteger, so the type argument picks the new kind.
        // -2.7 becomes -2, where RoundType.Down would give -3.
        AmountHandlerPro.Set_AmountDecimal_To_AmountObject(-2.7m, ref v, AmountType.BigInt);
        Assert.Equal(new BigInteger(-2), v);
        Assert.Equal(-2L, AmountHandlerPro.Get_AmountLong_From_AmountObject(-2.7m, AmountType.Decimal));
    }

    /// <summary>
    /// Each entry is an action that has to throw, and it runs when the theory invokes it, not when
    /// the data is built. One case sits right at the edge: long.MaxValue / 2 + 1 is 2^62, and twice
    /// that is 2^63, one more than a long can hold. The names with "wraps" describe what unchecked
    /// arithmetic would do, not what is expected.
    /// </summary>
    public static TheoryData<string, Action> OverflowCases => new()
    {
        { "big 10^30 into a long value", () => { object v = 5L; AmountHandlerPro.Set_AmountBigInt_To_AmountObject(Ten30, ref v, AmountType.Long); } },
        { "big 10^30 into a decimal value", () => { object v = 5m; AmountHandlerPro.Set_AmountBigInt_To_AmountObject(Ten30, ref v, AmountType.Decimal); } },
        { "long plus wraps", () => AmountHandlerPro.AmountObject_Plus_AmountLong(long.MaxValue, AmountType.Long, 1) },
        { "long minus wraps", () => AmountHandlerPro.AmountObject_Minus_AmountLong(long.MinValue, AmountType.Long, 1) },
        { "long times long", () => AmountHandlerPro.Long_Multi_Long(long.MaxValue / 2 + 1, 2) },
        { "long times big", () => AmountHandlerPro.Long_Multi_BigInt(2, Ten30) },
        { "long times decimal", () => AmountHandlerPro.Long_Multi_Decimal(long.MaxValue, 2m, RoundType.Default) },
        { "decimal read as long", () => AmountHandlerPro.Get_AmountLong_From_AmountObject(1e20m, AmountType.Decimal) },
    };

    [Theory]
    [MemberData(nameof(OverflowCases))]
    public void LeavingTheRangeFailsInsteadOfWrapping(string name, Action act)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Throws<OverflowException>(act);
    }

    [Fact]
    public void AFailedSetLeavesTheCallersValue()
    {
        object v = 5L;
        // The lambda captures the variable v itself, so the ref argument and the check below see
        // the same variable. The conversion has to fail before v is assigned.
        Assert.Throws<OverflowException>(() => AmountHandlerPro.Set_AmountBigInt_To_AmountObject(Ten30, ref v, AmountType.Long));
        Assert.Equal(5L, v);
    }

    [Fact]
    public void DivisionByZeroFails()
    {
        // Two routes are covered: the typed long helper, and the dispatch on a stored BigInteger
        // with a long divisor.
        Assert.Throws<DivideByZeroException>(() => AmountHandlerPro.Long_Divide_Long(1, 0, RoundType.Default));
        Assert.Throws<DivideByZeroException>(() => AmountHandlerPro.AmountObject_Divide_AmountLong(BigInteger.One, AmountType.BigInt, 0, RoundType.Down));
    }

    /// <summary>
    /// The third entry pairs a valid amount type with round type 7, so it gets past the first check
    /// and fails on the second. An enum value without a name prints as its number, hence the 9 and
    /// the 7 in the messages.
    /// </summary>
    public static TheoryData<AmountType, RoundType, string> BadTypes => new()
    {
        { AmountType.Undefined, RoundType.Default, "Amount type is undefined" },
        { (AmountType)9, RoundType.Default, "Not support amountType: 9" },
        { AmountType.Decimal, (RoundType)7, "Not support round type: 7" },
    };

    [Theory]
    [MemberData(nameof(BadTypes))]
    public void TypesThatCannotBeHandledFailWithTheMessage(AmountType type, RoundType round, string message)
    {
        // A boxed decimal fits the one valid amount type in the data, so the round type case
        // cannot fail on a cast first.
        object v = 1m;
        var ex = Assert.Throws<AmountTypeException>(() => AmountHandlerPro.AmountObject_Multi_AmountDecimal(v, type, 2m, round));
        Assert.Equal(message, ex.Message);
        Assert.Equal(1m, v);
    }

    [Theory]
    [InlineData(AmountType.Undefined)]
    [InlineData((AmountType)9)]
    public void EveryDispatchRefusesAnUnknownAmountType(AmountType type)
    {
        object v = 1L;
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.Set_AmountValue_One_To_AmountObject(ref v, type));
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.AmountObject_Greater_Zero(v, type));
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.AmountObject_Plus_AmountLong(v, type, 1));
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.Get_AmountDecimal_From_AmountObject(v, type));
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.Long_Greater(1, v, type));
        // The setter received v by ref and threw, so v must still hold what it started with.
        Assert.Equal(1L, v);
    }

    [Fact]
    public void AValueOfAnotherKindIsAWrongCast()
    {
        // Unboxing needs the exact type: a boxed decimal cannot be unboxed as a long, even though
        // 5 would convert without loss. A type argument that does not match the box therefore
        // fails instead of converting.
        Assert.Throws<InvalidCastException>(() => AmountHandlerPro.Get_AmountLong_From_AmountObject(5m, AmountType.Long));
        Assert.Throws<InvalidCastException>(() => AmountHandlerPro.AmountObject_Plus_AmountLong(5L, AmountType.BigInt, 1));
    }

    /// <summary>
    /// The typed operand stands to the left of "&gt;" and the stored object to the right, and equal
    /// values give false. 10^30 does not fit in a decimal, so the first two entries can pass only
    /// if the comparison does not convert it to one.
    /// </summary>
    public static TheoryData<string, Func<bool>, bool> Comparisons => new()
    {
        { "decimal > big above the decimal range", () => AmountHandlerPro.Decimal_Greater(decimal.MaxValue, Ten30, AmountType.BigInt), false },
        { "big above the decimal range > decimal", () => AmountHandlerPro.BigInt_Greater(Ten30, decimal.MaxValue, AmountType.Decimal), true },
        { "long 3 > decimal 2.5", () => AmountHandlerPro.Long_Greater(3, 2.5m, AmountType.Decimal), true },
        { "decimal 2.5 > long 2", () => AmountHandlerPro.Decimal_Greater(2.5m, 2L, AmountType.Long), true },
        { "decimal 2 > long 2", () => AmountHandlerPro.Decimal_Greater(2m, 2L, AmountType.Long), false },
        { "big 10^30 > long max", () => AmountHandlerPro.BigInt_Greater(Ten30, long.MaxValue, AmountType.Long), true },
        { "long 5 > big 5", () => AmountHandlerPro.Long_Greater(5, new BigInteger(5), AmountType.BigInt), false },
        { "long 6 > big 5", () => AmountHandlerPro.Long_Greater(6, new BigInteger(5), AmountType.BigInt), true },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void OperandGreaterThanStored(string name, Func<bool> compare, bool expected)
    {
        Assert.True(expected == compare(), name);
    }

    /// <summary>
    /// Boxes the parsed text as the CLR type that belongs to the amount type. Each arm keeps its
    /// own type and is not widened to a common one, which the kind checks above depend on.
    /// Undefined and unnamed types throw.
    /// </summary>
    internal static object Make(AmountType type, string text) => type switch
    {
        AmountType.Long => long.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
        AmountType.Decimal => decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
        AmountType.BigInt => BigInteger.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}
