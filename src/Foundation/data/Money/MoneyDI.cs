/*
 * Sends money operations on coins and gems to two shared currency objects, chosen by catalogue id
 * or by MoneyType. The shorter PlusMoney and MinusMoney overloads lead to the one that takes a
 * parameter dictionary, which finds the currency through ById and leaves the transaction to it.
 * Both currencies are built around the same subject, so a listener subscribes once for the two.
 * The remaining classes turn text into a MoneyType and amounts into text, and hold no balance.
 */
using System.Globalization;
using Engine;
using GameItemSystem;
using Velmo.RxSystem;

namespace Velmo.MoneySystem;

/// <summary>Coins and gems; every transaction of either is announced on <see cref="onTransaction"/>.</summary>
public static class MoneyDI
{
    /// <summary>
    /// Must stay above Coin and Gem: static field initializers run in textual order, so below them
    /// both constructors would receive null.
    /// </summary>
    public static readonly Subject<MoneyTransactionData> onTransaction = new();
    public static readonly MoneyCoin Coin = new(onTransaction);
    public static readonly MoneyGem Gem = new(onTransaction);

    /// <summary>Whether the catalogue row of the id is a currency; fails for an id without a row.</summary>
    public static bool IsMoneyId(string id) => GameItemTable.GetType(id) == GameItemType.Money;

    /// <summary>
    /// An id that matches neither currency throws, so PlusMoney and MinusMoney stop before a
    /// transaction starts. The lookups by MoneyType further down log and carry on instead.
    /// </summary>
    private static MoneyNormal ById(string? gameItemID)
    {
        if (gameItemID == Coin.Id) return Coin;
        if (gameItemID == Gem.Id) return Gem;
        throw new NotSupportedException("Not support this money: " + gameItemID);
    }

    public static MoneyTransactionData PlusMoney(string gameItemID, decimal amount, Dictionary<string, object>? parameters) =>
        ById(gameItemID).Plus(amount, parameters);

    /// <summary>
    /// With where and reason both null or empty the dictionary is null, so the call equals the
    /// overload without them.
    /// </summary>
    public static MoneyTransactionData PlusMoney(string gameItemID, decimal amount, string? where, string? reason) =>
        PlusMoney(gameItemID, amount, ParametersWhereReason.CreateOrNone(where, reason));

    public static MoneyTransactionData PlusMoney(string gameItemID, decimal amount) => PlusMoney(gameItemID, amount, null);

    public static MoneyTransactionData MinusMoney(string gameItemID, decimal amount, Dictionary<string, object>? parameters) =>
        ById(gameItemID).Minus(amount, parameters);

    public static MoneyTransactionData MinusMoney(string gameItemID, decimal amount, string? where, string? reason) =>
        MinusMoney(gameItemID, amount, ParametersWhereReason.CreateOrNone(where, reason));

    public static MoneyTransactionData MinusMoney(string gameItemID, decimal amount) => MinusMoney(gameItemID, amount, null);

    /// <summary>
    /// The currency is picked from the record itself. A record whose moneyType was left at Null is
    /// logged and handed to neither currency.
    /// </summary>
    public static void NotifyMoneyTransactionData(MoneyTransactionData transactionInfo, bool notifyWhenSuccess)
    {
        switch (transactionInfo.moneyType)
        {
            case MoneyType.Gem: Gem.NotifyTransactionData(transactionInfo, notifyWhenSuccess); break;
            case MoneyType.Coin: Coin.NotifyTransactionData(transactionInfo, notifyWhenSuccess); break;
            default: EngineLog.Error("Chưa code loại MoneyType này: " + transactionInfo.moneyType); break;
        }
    }

    public static decimal GetAmount(MoneyType moneyType)
    {
        switch (moneyType)
        {
            case MoneyType.Coin: return Coin.Amount;
            case MoneyType.Gem: return Gem.Amount;
            // 0 can therefore mean an empty balance or an unknown type; the log entry tells them
            // apart.
            default:
                EngineLog.Error("Not code for money type: " + moneyType);
                return 0;
        }
    }
}

/// <summary>Money texts, always in the invariant culture.</summary>
public static class MoneyExtension
{
    /// <summary>
    /// Keys must be lower case, because FromString lowers its input before the lookup: "Coin" and
    /// "COIN" both find "coin".
    /// </summary>
    public static readonly Dictionary<string, MoneyType> dictStringToType = new()
    {
        ["coin"] = MoneyType.Coin,
        ["gem"] = MoneyType.Gem,
    };

    public static MoneyType FromString(string moneyType)
    {
        var key = moneyType.ToLowerInvariant();
        if (dictStringToType.TryGetValue(key, out var type)) return type;
        EngineLog.Error("Chưa code loại money này: " + key);
        return MoneyType.Null;
    }

    /// <summary>The inline sprite tag of the currency's icon.</summary>
    public static string GetTextIcon(this MoneyType moneyType) => moneyType switch
    {
        MoneyType.Coin => "<sprite=\"coin\" index=0>",
        MoneyType.Gem => "<sprite=\"gem\" index=0>",
        _ => " Null",
    };

    public static string StringFormat(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// The currency does not affect the text here. Decimals are rounded to two and trailing zeros
    /// dropped: 1234.567 gives "1,234.57" with separators and "1234.57" without, 5.00 gives "5".
    /// </summary>
    public static string ToString(this MoneyType moneyType, decimal amount, bool thousandsSeparator) =>
        StringFormat(thousandsSeparator ? "{0:#,##0.##}" : "{0:0.##}", amount);

    public static string ToStringWithIcon(this MoneyType moneyType, decimal amount, bool thousandsSeparator) =>
        StringFormat(thousandsSeparator ? "{0:#,##0.##}{1}" : "{0:0.##}{1}", amount, moneyType.GetTextIcon());

    /// <summary>
    /// The arguments keep the order used in ToStringWithIcon; the format alone moves the icon to
    /// the front.
    /// </summary>
    public static string ToStringWithIconReverse(this MoneyType moneyType, decimal amount, bool thousandsSeparator) =>
        StringFormat(thousandsSeparator ? "{1}{0:#,##0.##}" : "{1}{0:0.##}", amount, moneyType.GetTextIcon());
}

/// <summary>
/// Follows the current culture, unlike MoneyExtension, and does not round: 1234.50 gives "1234.50"
/// or "1234,50" depending on the culture.
/// </summary>
public static class MoneyFormat
{
    /// <summary>The decimal's own text, digits as held and no grouping (the counters' form).</summary>
    public static string Format(decimal amount) => amount.ToString(CultureInfo.CurrentCulture);
}
