/*
 * Does the arithmetic of item amounts by switching on the amount type passed with each boxed
 * value, unboxing to exactly that kind and boxing a fresh result. The conversions at the top carry
 * numbers between the three kinds and decide what is truncated or overflows. Sums are worked out
 * in the switch arms, while products and quotients go on to typed primitives that apply the round
 * type. The node operations of this class read a save node into such a value, run it through the
 * sums and comparisons here and write the result back. Nothing here changes shared state, so calls
 * need no order, but a caller must keep each value paired with its type.
 */
using System.Numerics;

namespace GameItemSystem;

/// <summary>
/// Every read, write, sum, comparison, product and quotient of item amounts. An amount value is a boxed
/// <see cref="long"/>, <see cref="decimal"/> or <see cref="BigInteger"/> matching its <see cref="AmountType"/>;
/// operations never change a value in place, they hand out a new one. A value of another kind than the type passed
/// with it is a wrong cast, never reinterpreted. 64-bit results that leave the 64-bit range throw
/// <see cref="OverflowException"/> instead of wrapping.
/// </summary>
public static partial class AmountHandlerPro
{
    /// <summary>
    /// The decimal range as whole numbers, so that a BigInteger can be tested against it before a
    /// cast that would throw.
    /// </summary>
    internal static readonly BigInteger DecimalMax = new(decimal.MaxValue);
    internal static readonly BigInteger DecimalMin = new(decimal.MinValue);

    /// <summary>Throws for <see cref="AmountType.Undefined"/> and for numbers outside the enumeration.</summary>
    public static void CheckAmountType(AmountType amountType)
    {
        // Checks the type alone, with no amount at hand; the operations make the same check in
        // their default arms.
        switch (amountType)
        {
            case AmountType.Long:
            case AmountType.Decimal:
            case AmountType.BigInt:
                return;
            case AmountType.Undefined:
                throw new AmountTypeException(ErrorMessageUtility.AmountTypeIsUndefined());
            default:
                throw new AmountTypeException(ErrorMessageUtility.NotSupportAmountType(amountType));
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that a switch arm can write "throw
    /// BadAmountType(...)" and the compiler sees that the arm yields no value.
    /// </summary>
    private static Exception BadAmountType(AmountType amountType) => amountType == AmountType.Undefined
        ? new AmountTypeException(ErrorMessageUtility.AmountTypeIsUndefined())
        : new AmountTypeException(ErrorMessageUtility.NotSupportAmountType(amountType));

    /// <summary>
    /// Uses the same exception class as a bad amount type, so a catch of AmountTypeException
    /// receives both.
    /// </summary>
    private static Exception BadRoundType(RoundType roundType) => new AmountTypeException(ErrorMessageUtility.NotSupportRoundType(roundType));

    // ---- conversions ----

    /// <summary>Truncates toward zero; outside the 64-bit range throws <see cref="OverflowException"/>.</summary>
    public static long ToLong(decimal value) => decimal.ToInt64(decimal.Truncate(value));

    /// <summary>
    /// There is no fraction to drop, but the explicit cast throws OverflowException outside the
    /// 64-bit range.
    /// </summary>
    public static long ToLong(BigInteger value) => (long)value;

    /// <summary>
    /// Truncates toward zero, so 2.7 gives 2 and -2.7 gives -2; no decimal is too large for the
    /// result.
    /// </summary>
    public static BigInteger ToBigInt(decimal value) => new(decimal.Truncate(value));

    /// <summary>Exact; a magnitude above the decimal maximum throws <see cref="OverflowException"/>.</summary>
    public static decimal ToDecimal(BigInteger value) => (decimal)value;

    /// <summary>A new amount value of the given kind holding the number.</summary>
    public static object FromLong(long value, AmountType amountType) => amountType switch
    {
        AmountType.Long => value,
        AmountType.Decimal => (decimal)value,
        AmountType.BigInt => (BigInteger)value,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// For Long and BigInt the fraction is lost: 2.9 is stored as 2. The three arm types have no
    /// common type they all convert to implicitly, so each arm is boxed as its own kind. With only
    /// the Long and Decimal arms, C# would widen the long and box a decimal, and later unboxing as
    /// long would fail.
    /// </summary>
    public static object FromDecimal(decimal value, AmountType amountType) => amountType switch
    {
        AmountType.Long => ToLong(value),
        AmountType.Decimal => value,
        AmountType.BigInt => ToBigInt(value),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Only the BigInt arm takes every value. Ten to the 19th throws for Long, whose maximum is
    /// about 9.22 times ten to the 18th, but fits Decimal.
    /// </summary>
    public static object FromBigInt(BigInteger value, AmountType amountType) => amountType switch
    {
        AmountType.Long => ToLong(value),
        AmountType.Decimal => ToDecimal(value),
        AmountType.BigInt => value,
        _ => throw BadAmountType(amountType),
    };

    // ---- amount values: reads and writes ----

    public static long Get_AmountLong_From_AmountObject(object amountObj, AmountType amountType) => amountType switch
    {
        AmountType.Long => (long)amountObj,
        AmountType.Decimal => ToLong((decimal)amountObj),
        AmountType.BigInt => ToLong((BigInteger)amountObj),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// The Long arm must unbox as long first and then widen, since unboxing a boxed long directly
    /// as decimal is an invalid cast. Only a BigInt amount can be out of range here.
    /// </summary>
    public static decimal Get_AmountDecimal_From_AmountObject(object amountObj, AmountType amountType) => amountType switch
    {
        AmountType.Long => (long)amountObj,
        AmountType.Decimal => (decimal)amountObj,
        AmountType.BigInt => ToDecimal((BigInteger)amountObj),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Cannot overflow, but a Decimal amount loses its fraction: 7.9 reads as 7.
    /// </summary>
    public static BigInteger Get_AmountBigInt_From_AmountObject(object amountObj, AmountType amountType) => amountType switch
    {
        AmountType.Long => (long)amountObj,
        AmountType.Decimal => ToBigInt((decimal)amountObj),
        AmountType.BigInt => (BigInteger)amountObj,
        _ => throw BadAmountType(amountType),
    };

    // The new value is computed before the caller's is replaced, so a failed conversion leaves it as it was.
    public static void Set_AmountLong_To_AmountObject(long value, ref object amountObj, AmountType amountType) =>
        amountObj = FromLong(value, amountType);

    /// <summary>
    /// The old value is never read, so it need not be of the given kind; afterwards the reference
    /// holds a value that is.
    /// </summary>
    public static void Set_AmountDecimal_To_AmountObject(decimal value, ref object amountObj, AmountType amountType) =>
        amountObj = FromDecimal(value, amountType);

    /// <summary>
    /// Throws OverflowException for a number too large for Long or Decimal, with the caller's
    /// reference still on the old value.
    /// </summary>
    public static void Set_AmountBigInt_To_AmountObject(BigInteger value, ref object amountObj, AmountType amountType) =>
        amountObj = FromBigInt(value, amountType);

    /// <summary>
    /// Goes through FromLong so that the zero is boxed in the item's own kind; a plain 0 would be a
    /// boxed int, which no arm can unbox.
    /// </summary>
    public static void Set_AmountValue_Zero_To_AmountObject(ref object amountObj, AmountType amountType) =>
        amountObj = FromLong(0, amountType);

    /// <summary>
    /// Also replaces a value of another kind, as the old one is not looked at.
    /// </summary>
    public static void Set_AmountValue_One_To_AmountObject(ref object amountObj, AmountType amountType) =>
        amountObj = FromLong(1, amountType);

    /// <summary>
    /// Tests the stored number without converting it: a Decimal 0.5 counts as greater than zero
    /// although it would read as 0 in 64 bits.
    /// </summary>
    public static bool AmountObject_Greater_Zero(object amountObj, AmountType amountType) => amountType switch
    {
        AmountType.Long => (long)amountObj > 0,
        AmountType.Decimal => (decimal)amountObj > 0m,
        AmountType.BigInt => ((BigInteger)amountObj).Sign > 0,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>The value's sign (-1, 0, 1).</summary>
    public static int AmountObject_Sign(object amountObj, AmountType amountType) => amountType switch
    {
        AmountType.Long => Math.Sign((long)amountObj),
        AmountType.Decimal => Math.Sign((decimal)amountObj),
        AmountType.BigInt => ((BigInteger)amountObj).Sign,
        _ => throw BadAmountType(amountType),
    };

    // ---- amount values: sums (value form: a 64-bit amount takes the whole operand, then truncates) ----

    public static object AmountObject_Plus_AmountLong(object amountObj, AmountType amountType, long value) => amountType switch
    {
        AmountType.Long => checked((long)amountObj + value),
        AmountType.Decimal => (decimal)amountObj + value,
        AmountType.BigInt => (BigInteger)amountObj + value,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Where the truncation happens depends on the kind. Long adds first: -3 plus 2.5 is -0.5,
    /// stored as 0. BigInt truncates the operand first: -3 plus 2 is -1. The node form gives -1 for
    /// Long too, because it cuts the operand before it comes here.
    /// </summary>
    public static object AmountObject_Plus_AmountDecimal(object amountObj, AmountType amountType, decimal value) => amountType switch
    {
        AmountType.Long => ToLong((long)amountObj + value),
        AmountType.Decimal => (decimal)amountObj + value,
        AmountType.BigInt => (BigInteger)amountObj + ToBigInt(value),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// The Long sum is made as a BigInteger and only then narrowed, so an operand beyond 64 bits is
    /// accepted when the result fits: -1 plus 2^63 gives the largest long. For Decimal the operand
    /// itself must fit the decimal range.
    /// </summary>
    public static object AmountObject_Plus_AmountBigInt(object amountObj, AmountType amountType, BigInteger value) => amountType switch
    {
        AmountType.Long => ToLong((long)amountObj + value),
        AmountType.Decimal => (decimal)amountObj + ToDecimal(value),
        AmountType.BigInt => (BigInteger)amountObj + value,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// There is no floor at zero: 3 minus 5 gives -2, and a caller that must not go negative has to
    /// compare first. Negating the operand and adding would not do instead, since the smallest long
    /// has no positive counterpart.
    /// </summary>
    public static object AmountObject_Minus_AmountLong(object amountObj, AmountType amountType, long value) => amountType switch
    {
        AmountType.Long => checked((long)amountObj - value),
        AmountType.Decimal => (decimal)amountObj - value,
        AmountType.BigInt => (BigInteger)amountObj - value,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Ten minus 2.5 gives 7 for Long (7.5 truncated), 7.5 for Decimal and 8 for BigInt, which
    /// takes away only the whole 2.
    /// </summary>
    public static object AmountObject_Minus_AmountDecimal(object amountObj, AmountType amountType, decimal value) => amountType switch
    {
        AmountType.Long => ToLong((long)amountObj - value),
        AmountType.Decimal => (decimal)amountObj - value,
        AmountType.BigInt => (BigInteger)amountObj - ToBigInt(value),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// As with the sum, only the Long result has to fit 64 bits: 1 minus 2^63 works although the
    /// operand alone is out of range.
    /// </summary>
    public static object AmountObject_Minus_AmountBigInt(object amountObj, AmountType amountType, BigInteger value) => amountType switch
    {
        AmountType.Long => ToLong((long)amountObj - value),
        AmountType.Decimal => (decimal)amountObj - ToDecimal(value),
        AmountType.BigInt => (BigInteger)amountObj - value,
        _ => throw BadAmountType(amountType),
    };

    // ---- amount values: products and quotients (the round type goes to the primitive of the stored kind) ----

    public static object AmountObject_Multi_AmountLong(object amountObj, AmountType amountType, long value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Multi_Long((long)amountObj, value),
        AmountType.Decimal => Decimal_Multi_Long((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Multi_Long((BigInteger)amountObj, value),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Five times 1.5 is 7.5: a Long amount becomes 8 with Default or Up and 7 with Down, while a
    /// Decimal amount keeps 7.5 with Default.
    /// </summary>
    public static object AmountObject_Multi_AmountDecimal(object amountObj, AmountType amountType, decimal value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Multi_Decimal((long)amountObj, value, roundType),
        AmountType.Decimal => Decimal_Multi_Decimal((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Multi_Decimal((BigInteger)amountObj, value, roundType),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Whole times whole leaves nothing to round, so the Long and BigInt arms drop the round type,
    /// and an unsupported one is noticed only for Decimal.
    /// </summary>
    public static object AmountObject_Multi_AmountBigInt(object amountObj, AmountType amountType, BigInteger value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Multi_BigInt((long)amountObj, value),
        AmountType.Decimal => Decimal_Multi_BigInt((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Multi_BigInt((BigInteger)amountObj, value),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// Unlike the product with a long, a quotient can have a fraction in every kind, so all arms
    /// pass the round type on. A zero divisor throws DivideByZeroException for Long and Decimal.
    /// </summary>
    public static object AmountObject_Divide_AmountLong(object amountObj, AmountType amountType, long value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Divide_Long((long)amountObj, value, roundType),
        AmountType.Decimal => Decimal_Divide_Long((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Divide_Long((BigInteger)amountObj, value, roundType),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// A divisor below 1 enlarges the amount (10 divided by 0.25 is 40), so a Long quotient can
    /// leave the 64-bit range and throw.
    /// </summary>
    public static object AmountObject_Divide_AmountDecimal(object amountObj, AmountType amountType, decimal value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Divide_Decimal((long)amountObj, value, roundType),
        AmountType.Decimal => Decimal_Divide_Decimal((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Divide_Decimal((BigInteger)amountObj, value, roundType),
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// For Long and Decimal the divisor is turned into a decimal first, so one above the decimal
    /// maximum throws instead of giving a quotient near zero.
    /// </summary>
    public static object AmountObject_Divide_AmountBigInt(object amountObj, AmountType amountType, BigInteger value, RoundType roundType) => amountType switch
    {
        AmountType.Long => Long_Divide_BigInt((long)amountObj, value, roundType),
        AmountType.Decimal => Decimal_Divide_BigInt((decimal)amountObj, value, roundType),
        AmountType.BigInt => BigInt_Divide_BigInt((BigInteger)amountObj, value, roundType),
        _ => throw BadAmountType(amountType),
    };

    // ---- primitives ----

    /// <summary>To a whole number: nearest with ties to even, floor or ceiling.</summary>
    private static decimal RoundWhole(decimal value, RoundType roundType) => roundType switch
    {
        RoundType.Default => decimal.Round(value, 0, MidpointRounding.ToEven),
        RoundType.Down => decimal.Floor(value),
        RoundType.Up => decimal.Ceiling(value),
        _ => throw BadRoundType(roundType),
    };

    /// <summary>A decimal result: unrounded, floor or ceiling.</summary>
    private static decimal RoundDecimal(decimal value, RoundType roundType) => roundType switch
    {
        RoundType.Default => value,
        RoundType.Down => decimal.Floor(value),
        RoundType.Up => decimal.Ceiling(value),
        _ => throw BadRoundType(roundType),
    };

    /// <summary>
    /// Without checked, C# by default wraps an overflowing product silently into a wrong amount.
    /// </summary>
    public static long Long_Multi_Long(long a, long multiplier) => checked(a * multiplier);

    /// <summary>
    /// Rounds before ToLong, which only truncates: 3 times 1.1 is 3.3, and Up must give 4. Down is
    /// a floor, so -3.3 becomes -4, not -3. The decimal product itself can also overflow and throw.
    /// </summary>
    public static long Long_Multi_Decimal(long a, decimal multiplier, RoundType roundType) => ToLong(RoundWhole(a * multiplier, roundType));

    /// <summary>
    /// The product is exact at any size; only the narrowing to 64 bits can throw.
    /// </summary>
    public static long Long_Multi_BigInt(long a, BigInteger multiplier) => ToLong(a * multiplier);

    /// <summary>
    /// Default keeps the fraction here, unlike the Long primitives: 0.5 times 3 stays 1.5, Down
    /// gives 1 and Up gives 2.
    /// </summary>
    public static decimal Decimal_Multi_Long(decimal a, long multiplier, RoundType roundType) => RoundDecimal(a * multiplier, roundType);

    /// <summary>
    /// Default adds no rounding, but a decimal holds only 28 to 29 significant digits, so a longer
    /// product is already rounded by the multiplication.
    /// </summary>
    public static decimal Decimal_Multi_Decimal(decimal a, decimal multiplier, RoundType roundType) => RoundDecimal(a * multiplier, roundType);

    /// <summary>
    /// The multiplier has to fit a decimal by itself: one above the maximum throws even when the
    /// amount is 0.
    /// </summary>
    public static decimal Decimal_Multi_BigInt(decimal a, BigInteger multiplier, RoundType roundType) => RoundDecimal(a * ToDecimal(multiplier), roundType);

    /// <summary>
    /// A BigInteger grows as needed, so no overflow check is called for.
    /// </summary>
    public static BigInteger BigInt_Multi_Long(BigInteger a, long multiplier) => a * multiplier;

    /// <summary>
    /// The amount is handed on as a BigInteger, so no cast here limits it to the decimal range; the
    /// round type picks the helper.
    /// </summary>
    public static BigInteger BigInt_Multi_Decimal(BigInteger a, decimal multiplier, RoundType roundType) => roundType switch
    {
        RoundType.Default => BigIntegerExtension.MultiplyRound(a, multiplier),
        RoundType.Down => BigIntegerExtension.MultiplyFloor(a, multiplier),
        RoundType.Up => BigIntegerExtension.MultiplyCeil(a, multiplier),
        _ => throw BadRoundType(roundType),
    };

    public static BigInteger BigInt_Multi_BigInt(BigInteger a, BigInteger multiplier) => a * multiplier;

    /// <summary>
    /// The cast to decimal keeps the fraction that long division would drop before rounding. Seven
    /// divided by 2 is 3.5, so Default gives 4, while 5 divided by 2 is 2.5 and gives 2, the even
    /// neighbour. The smallest long divided by -1 is one above the largest, and ToLong throws.
    /// </summary>
    public static long Long_Divide_Long(long a, long divisor, RoundType roundType) => ToLong(RoundWhole((decimal)a / divisor, roundType));

    /// <summary>
    /// One divided by 0.4 is 2.5: Default and Down give 2, Up gives 3.
    /// </summary>
    public static long Long_Divide_Decimal(long a, decimal divisor, RoundType roundType) => ToLong(RoundWhole(a / divisor, roundType));

    /// <summary>
    /// A divisor far above the amount leaves a tiny quotient, which Up still lifts to 1: 1 divided
    /// by ten to the 20th does so.
    /// </summary>
    public static long Long_Divide_BigInt(long a, BigInteger divisor, RoundType roundType) => ToLong(RoundWhole(a / ToDecimal(divisor), roundType));

    public static decimal Decimal_Divide_Long(decimal a, long divisor, RoundType roundType) => RoundDecimal(a / divisor, roundType);

    /// <summary>
    /// Down goes toward negative infinity, so -1 divided by 2 gives -1, and Up gives 0.
    /// </summary>
    public static decimal Decimal_Divide_Decimal(decimal a, decimal divisor, RoundType roundType) => RoundDecimal(a / divisor, roundType);

    public static decimal Decimal_Divide_BigInt(decimal a, BigInteger divisor, RoundType roundType) => RoundDecimal(a / ToDecimal(divisor), roundType);

    /// <summary>
    /// The divisor widens to BigInteger without loss, so both whole-number divisions share one
    /// rounding path.
    /// </summary>
    public static BigInteger BigInt_Divide_Long(BigInteger a, long divisor, RoundType roundType) => BigInt_Divide_BigInt(a, divisor, roundType);

    /// <summary>
    /// The decimal divisor selects the helper overloads that take a fraction; turning it into a
    /// BigInteger first would make 0.5 a zero divisor.
    /// </summary>
    public static BigInteger BigInt_Divide_Decimal(BigInteger a, decimal divisor, RoundType roundType) => roundType switch
    {
        RoundType.Default => BigIntegerExtension.DivideRound(a, divisor),
        RoundType.Down => BigIntegerExtension.DivideFloor(a, divisor),
        RoundType.Up => BigIntegerExtension.DivideCeil(a, divisor),
        _ => throw BadRoundType(roundType),
    };

    public static BigInteger BigInt_Divide_BigInt(BigInteger a, BigInteger divisor, RoundType roundType) => roundType switch
    {
        RoundType.Default => BigIntegerExtension.DivideRound(a, divisor),
        RoundType.Down => BigIntegerExtension.DivideFloor(a, divisor),
        RoundType.Up => BigIntegerExtension.DivideCeil(a, divisor),
        _ => throw BadRoundType(roundType),
    };

    // ---- comparisons: operand greater than stored ----

    public static bool Long_Greater(long v, object s, AmountType amountType) => amountType switch
    {
        AmountType.Long => v > (long)s,
        AmountType.Decimal => v > (decimal)s,
        AmountType.BigInt => v > (BigInteger)s,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>
    /// For a BigInt amount the stored value is brought to decimal, not the operand to BigInteger:
    /// 2.5 against 2 would otherwise be cut to 2 against 2 and come out false.
    /// </summary>
    public static bool Decimal_Greater(decimal v, object s, AmountType amountType)
    {
        switch (amountType)
        {
            case AmountType.Long: return v > (long)s;
            case AmountType.Decimal: return v > (decimal)s;
            case AmountType.BigInt:
                var big = (BigInteger)s;
                // Larger than any decimal, so the operand cannot be greater. This and the next
                // test must come before the cast, which would throw for such values.
                if (big > DecimalMax) return false;
                if (big < DecimalMin) return true;
                return v > (decimal)big;
            default: throw BadAmountType(amountType);
        }
    }

    /// <summary>
    /// The mirror case: here the operand may lie outside the decimal range, so a Decimal amount
    /// needs the bound tests on v, with their answers reversed.
    /// </summary>
    public static bool BigInt_Greater(BigInteger v, object s, AmountType amountType)
    {
        switch (amountType)
        {
            case AmountType.Long: return v > (long)s;
            case AmountType.Decimal:
                if (v > DecimalMax) return true;
                if (v < DecimalMin) return false;
                // Compares as decimals so that the stored fraction counts: -2 is greater than
                // -2.5, but truncating the stored value to -2 would make them equal.
                return (decimal)v > (decimal)s;
            case AmountType.BigInt: return v > (BigInteger)s;
            default: throw BadAmountType(amountType);
        }
    }
}
