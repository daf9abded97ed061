using System.Globalization;
using System.Numerics;
using Kq.Json;

namespace GameItemSystem;

public static partial class AmountHandlerPro
{
    /// <summary>
    /// Sets an item's amount from a parsed JSON value by the item's amount type: a whole number for Long (numbers
    /// truncated, integer texts parsed, anything else 0), an unsigned decimal text for Decimal (else 0), decimal
    /// digits for BigInt (anything else is a format error). An absent value reads as 0.
    /// </summary>
    public static void Set_AmountJsonNode_To_AmountData(JNode? amountJsonNode, GameItemData gameItemData)
    {
        var type = gameItemData.AmountType;
        switch (type)
        {
            case AmountType.Long:
                gameItemData.SetAmount(ReadLong(amountJsonNode));
                break;
            case AmountType.Decimal:
                gameItemData.SetAmount(ReadDecimal(amountJsonNode));
                break;
            case AmountType.BigInt:
                gameItemData.SetAmount(BigInteger.Parse(amountJsonNode?.AsString ?? string.Empty, NumberStyles.None, CultureInfo.InvariantCulture));
                break;
            default:
                throw BadAmountType(type);
        }
    }

    private static long ReadLong(JNode? node)
    {
        if (node == null) return 0;
        if (node.IsNumber) return node.AsLong;
        if (node.IsString && long.TryParse(node.AsString, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        return 0;
    }

    private static decimal ReadDecimal(JNode? node)
    {
        if (node == null || !(node.IsNumber || node.IsString)) return 0m;
        return decimal.TryParse(node.AsString, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0m;
    }
}
