/*
 * Carries the details of money operations: the currency, the direction, the outcome and optional
 * analytics parameters. A transaction record keeps where and reason as entries of its parameter
 * dictionary, not as fields of their own. ParametersWhereReason builds dictionaries under the same
 * two keys, so the record's properties can read what it wrote.
 */
namespace Velmo.MoneySystem;

public enum MoneyType { Null = -1, Coin = 0, Gem = 1 }

public enum MoneyTransactionType { Null = -1, Increase = 0, Decrease = 1 }

public enum MoneyTransactionResult { Null = -1, Success = 0, NotEnough = 1, Cancel = 2, Error = 3 }

/// <summary>One money transaction: what was asked, how it ended, and its analytics parameters.</summary>
public sealed class MoneyTransactionData
{
    public const string where_key = "where";
    public const string reason_key = "reason";

    /// <summary>
    /// The enums have a real member at 0, so without these Null initializers a new record would
    /// read as a successful increase of coins.
    /// </summary>
    public MoneyType moneyType = MoneyType.Null;
    public MoneyTransactionType transactionType = MoneyTransactionType.Null;
    public MoneyTransactionResult result = MoneyTransactionResult.Null;
    public decimal amount;
    public Dictionary<string, object>? parameters;

    public string? where
    {
        get => Get(where_key);
        set => Set(where_key, value);
    }

    public string? reason
    {
        get => Get(reason_key);
        set => Set(reason_key, value);
    }

    /// <summary>
    /// A missing dictionary, a missing key and a stored null all read as null; a value that is not
    /// a string comes back as its text.
    /// </summary>
    private string? Get(string key) => parameters != null && parameters.TryGetValue(key, out var value) ? value?.ToString() : null;

    /// <summary>
    /// Creates the dictionary on the first write; one that was assigned before is changed in place,
    /// so its other holders see the entry. Setting null keeps the key with a null value and does
    /// not remove it.
    /// </summary>
    private void Set(string key, string? value)
    {
        parameters ??= new Dictionary<string, object>();
        parameters[key] = value!;
    }
}

/// <summary>An amount of one currency.</summary>
public sealed class MoneyObject
{
    public MoneyType moneyType;
    public decimal amount;

    public MoneyObject(MoneyType moneyType, decimal amount)
    {
        this.moneyType = moneyType;
        this.amount = amount;
    }
}

public static class ParametersWhereReason
{
    /// <summary>"where" and "reason", each only when not empty (in that order).</summary>
    public static Dictionary<string, object> Create(string? where, string? reason)
    {
        // A new map per call, so a record can add to its own without touching another's.
        var map = new Dictionary<string, object>();
        if (!string.IsNullOrEmpty(where)) map[MoneyTransactionData.where_key] = where;
        if (!string.IsNullOrEmpty(reason)) map[MoneyTransactionData.reason_key] = reason;
        return map;
    }

    /// <summary>As <see cref="Create"/>, none when neither is given.</summary>
    internal static Dictionary<string, object>? CreateOrNone(string? where, string? reason)
    {
        var map = Create(where, reason);
        return map.Count == 0 ? null : map;
    }
}
