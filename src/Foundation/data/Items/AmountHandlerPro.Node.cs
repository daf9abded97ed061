using System.Numerics;
using Velmo.SaveGameSystem;

namespace GameItemSystem;

// The "amount" node of an inventory entry. The node does not know its item's kind: every operation is told it and
// reads the node as that kind (the save tree converts what is stored). New values are computed before the node is
// written, so a failed operation leaves the node as it was.
public static partial class AmountHandlerPro
{
    public static long Get_AmountLong_From_AmountNode(SGNode node) => node.LongValue;

    public static decimal Get_AmountDecimal_From_AmountNode(SGNode node) => node.DecimalValue;

    public static BigInteger Get_AmountBigInt_From_AmountNode(SGNode node) => node.BigIntValue;

    public static void Set_AmountLong_To_AmountNode(long value, SGNode node, AmountType amountType) =>
        Set_AmountObject_To_AmountNode(FromLong(value, amountType), amountType, node);

    public static void Set_AmountDecimal_To_AmountNode(decimal value, SGNode node, AmountType amountType) =>
        Set_AmountObject_To_AmountNode(FromDecimal(value, amountType), amountType, node);

    public static void Set_AmountBigInt_To_AmountNode(BigInteger value, SGNode node, AmountType amountType) =>
        Set_AmountObject_To_AmountNode(FromBigInt(value, amountType), amountType, node);

    /// <summary>A new amount value of the kind, read from the node (an Undefined node reads 0).</summary>
    public static object Get_AmountObject_From_AmountNode(SGNode node, AmountType amountType) => amountType switch
    {
        AmountType.Long => node.LongValue,
        AmountType.Decimal => node.DecimalValue,
        AmountType.BigInt => node.BigIntValue,
        _ => throw BadAmountType(amountType),
    };

    /// <summary>Stores an amount value, which must be of the kind, with the node type of that kind.</summary>
    public static void Set_AmountObject_To_AmountNode(object amountObj, AmountType amountType, SGNode node)
    {
        switch (amountType)
        {
            case AmountType.Long: node.SetLong((long)amountObj); break;
            case AmountType.Decimal: node.SetDecimal((decimal)amountObj); break;
            case AmountType.BigInt: node.SetBigInt((BigInteger)amountObj); break;
            default: throw BadAmountType(amountType);
        }
    }

    // Node form of the sums: a 64-bit amount first brings the operand to 64 bits (2.5 counts as 2).

    public static void AmountNode_Plus_AmountLong(SGNode node, AmountType amountType, long value) =>
        Set_AmountObject_To_AmountNode(AmountObject_Plus_AmountLong(Get_AmountObject_From_AmountNode(node, amountType), amountType, value), amountType, node);

    public static void AmountNode_Plus_AmountDecimal(SGNode node, AmountType amountType, decimal value)
    {
        var stored = Get_AmountObject_From_AmountNode(node, amountType);
        var sum = amountType == AmountType.Long
            ? AmountObject_Plus_AmountLong(stored, amountType, ToLong(value))
            : AmountObject_Plus_AmountDecimal(stored, amountType, value);
        Set_AmountObject_To_AmountNode(sum, amountType, node);
    }

    public static void AmountNode_Plus_AmountBigInt(SGNode node, AmountType amountType, BigInteger value)
    {
        var stored = Get_AmountObject_From_AmountNode(node, amountType);
        var sum = amountType == AmountType.Long
            ? AmountObject_Plus_AmountLong(stored, amountType, ToLong(value))
            : AmountObject_Plus_AmountBigInt(stored, amountType, value);
        Set_AmountObject_To_AmountNode(sum, amountType, node);
    }

    public static void AmountNode_Minus_AmountLong(SGNode node, AmountType amountType, long value) =>
        Set_AmountObject_To_AmountNode(AmountObject_Minus_AmountLong(Get_AmountObject_From_AmountNode(node, amountType), amountType, value), amountType, node);

    public static void AmountNode_Minus_AmountDecimal(SGNode node, AmountType amountType, decimal value)
    {
        var stored = Get_AmountObject_From_AmountNode(node, amountType);
        var difference = amountType == AmountType.Long
            ? AmountObject_Minus_AmountLong(stored, amountType, ToLong(value))
            : AmountObject_Minus_AmountDecimal(stored, amountType, value);
        Set_AmountObject_To_AmountNode(difference, amountType, node);
    }

    public static void AmountNode_Minus_AmountBigInt(SGNode node, AmountType amountType, BigInteger value)
    {
        var stored = Get_AmountObject_From_AmountNode(node, amountType);
        var difference = amountType == AmountType.Long
            ? AmountObject_Minus_AmountLong(stored, amountType, ToLong(value))
            : AmountObject_Minus_AmountBigInt(stored, amountType, value);
        Set_AmountObject_To_AmountNode(difference, amountType, node);
    }

    /// <summary>True when the operand is greater than the stored amount.</summary>
    public static bool AmountLong_Greater_AmountNode(long value, SGNode node, AmountType amountType) =>
        Long_Greater(value, Get_AmountObject_From_AmountNode(node, amountType), amountType);

    public static bool AmountDecimal_Greater_AmountNode(decimal value, SGNode node, AmountType amountType) =>
        Decimal_Greater(value, Get_AmountObject_From_AmountNode(node, amountType), amountType);

    public static bool AmountBigInt_Greater_AmountNode(BigInteger value, SGNode node, AmountType amountType) =>
        BigInt_Greater(value, Get_AmountObject_From_AmountNode(node, amountType), amountType);

    public static bool AmountNode_Greater_Zero(SGNode node, AmountType amountType) =>
        AmountObject_Greater_Zero(Get_AmountObject_From_AmountNode(node, amountType), amountType);
}
