namespace GameItemSystem;

/// <summary>The number kind of an item's amounts, chosen per catalogue row.</summary>
public enum AmountType
{
    Undefined = 0,
    /// <summary>64-bit signed integer.</summary>
    Long = 1,
    Decimal = 2,
    BigInt = 3,
}

/// <summary>How a product or quotient is brought back to the amount's kind.</summary>
public enum RoundType
{
    Default = 0,
    Down = 1,
    Up = 2,
}

/// <summary>Fixed message texts of the item system.</summary>
public static class ErrorMessageUtility
{
    public static string AmountTypeIsUndefined() => "Amount type is undefined";
    public static string NotSupportAmountType(AmountType amountType) => "Not support amountType: " + amountType;
    public static string NotSupportRoundType(RoundType roundType) => "Not support round type: " + roundType;
    public static string PlusAmountOnlyWorkWithSingletonItem() => "Plus amount only work with singleton item";
    public static string MinusAmountOnlyWorkWithSingletonItem() => "Minus amount only work with singleton item";
    public static string SetAmountOnlyWorkWithSingletonItem() => "Set amount only work with singleton item";
    public static string CannotSetAmountSmallerZero() => "Cannot set amount smaller zero";
    public static string CannotPlusAmountSmallerZero() => "Cannot plus amount smaller zero";
    public static string CannotMinusAmountSmallerZero() => "Cannot minus amount smaller zero";
}

/// <summary>A broken contract of the amount arithmetic: an amount or round type that cannot be handled.</summary>
public sealed class AmountTypeException : InvalidOperationException
{
    public AmountTypeException(string message) : base(message) { }
}
