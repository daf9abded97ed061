using GameItemSystem;
using Velmo.RxSystem;

namespace Velmo.MoneySystem;

/// <summary>A currency: a balance with transactions that are announced on one stream.</summary>
public abstract class MoneyBase
{
    protected readonly Subject<MoneyTransactionData> onTransactionInternal;

    protected MoneyBase() : this(new Subject<MoneyTransactionData>()) { }

    protected MoneyBase(Subject<MoneyTransactionData> onTransaction) { onTransactionInternal = onTransaction; }

    /// <summary>The transaction stream, for subscribing.</summary>
    public Observable<MoneyTransactionData> onTransaction => onTransactionInternal;

    public abstract string Id { get; }
    public abstract decimal Amount { get; set; }
    public abstract void SetDefaultAmount(decimal amount);
    public abstract MoneyTransactionData Plus(decimal amount, Dictionary<string, object>? parameters);
    public abstract MoneyTransactionData Minus(decimal amount, Dictionary<string, object>? parameters);

    public MoneyTransactionData Plus(decimal amount, string? where, string? reason) =>
        Plus(amount, ParametersWhereReason.CreateOrNone(where, reason));

    public MoneyTransactionData Minus(decimal amount, string? where, string? reason) =>
        Minus(amount, ParametersWhereReason.CreateOrNone(where, reason));

    public MoneyTransactionData Plus(decimal amount) => Plus(amount, (Dictionary<string, object>?)null);

    public MoneyTransactionData Minus(decimal amount) => Minus(amount, (Dictionary<string, object>?)null);

    public bool IsEnoughAmount(decimal amount) => Amount >= amount;
}

/// <summary>
/// A currency whose balance is the inventory amount of its item. Only successful non-zero transactions are written,
/// counted in the user event history and announced; refusals and zero amounts are only returned.
/// </summary>
public abstract class MoneyNormal : MoneyBase
{
    protected MoneyNormal() { }

    protected MoneyNormal(Subject<MoneyTransactionData> onTransaction) : base(onTransaction) { }

    public abstract MoneyType MoneyType { get; }

    protected abstract void UEHistory_PlusMoney(decimal amount);

    protected abstract void UEHistory_MinusMoney(decimal amount);

    public override decimal Amount
    {
        get => InventoryDI.GetAmountDecimal(Id);
        set => InventoryDI.SetAmount(Id, value);
    }

    /// <summary>A starting balance: set only while the inventory has no entry for the currency.</summary>
    public override void SetDefaultAmount(decimal amount)
    {
        if (!InventoryDI.ContainsId(Id)) Amount = amount;
    }

    public override MoneyTransactionData Plus(decimal amount, Dictionary<string, object>? parameters)
    {
        var data = Record(MoneyTransactionType.Increase, amount, parameters);
        if (amount == 0) return Done(data, MoneyTransactionResult.Success);
        // A negative grant would be a spend that skips the balance check.
        if (amount < 0) return Done(data, MoneyTransactionResult.Error);
        if (!TryWrite(balance => balance + amount)) return Done(data, MoneyTransactionResult.Error);
        data.result = MoneyTransactionResult.Success;
        UEHistory_PlusMoney(amount);
        onTransactionInternal.Emit(data);
        return data;
    }

    public override MoneyTransactionData Minus(decimal amount, Dictionary<string, object>? parameters)
    {
        var data = Record(MoneyTransactionType.Decrease, amount, parameters);
        if (amount == 0) return Done(data, MoneyTransactionResult.Success);
        if (amount < 0) return Done(data, MoneyTransactionResult.Error);
        if (Amount < amount) return Done(data, MoneyTransactionResult.NotEnough);
        if (!TryWrite(balance => balance - amount)) return Done(data, MoneyTransactionResult.Error);
        data.result = MoneyTransactionResult.Success;
        UEHistory_MinusMoney(amount);
        onTransactionInternal.Emit(data);
        return data;
    }

    // The inventory refuses (and logs) a balance it cannot hold; that is no success.
    private bool TryWrite(Func<decimal, decimal> newBalance)
    {
        decimal value;
        try { value = newBalance(Amount); }
        catch (OverflowException) { return false; }
        return InventoryDI.TrySetAmount(Id, value);
    }

    private MoneyTransactionData Record(MoneyTransactionType type, decimal amount, Dictionary<string, object>? parameters) =>
        new() { moneyType = MoneyType, transactionType = type, amount = amount, parameters = parameters };

    private static MoneyTransactionData Done(MoneyTransactionData data, MoneyTransactionResult result)
    {
        data.result = result;
        return data;
    }

    public void NotifyTransactionData(MoneyTransactionData transactionInfo, bool notifyWhenSuccess) =>
        Engine.EngineLog.Error("Chức năng Notify không hoạt động vì không có ToastSystem -> hãy import");
}

public sealed class MoneyCoin : MoneyNormal
{
    public MoneyCoin() { }
    public MoneyCoin(Subject<MoneyTransactionData> onTransaction) : base(onTransaction) { }

    public override string Id => GameItemIdDefine.coin;
    public override MoneyType MoneyType => MoneyType.Coin;
    protected override void UEHistory_PlusMoney(decimal amount) => MoneyHistory.Record("plus_coin", amount);
    protected override void UEHistory_MinusMoney(decimal amount) => MoneyHistory.Record("minus_coin", amount);
}

public sealed class MoneyGem : MoneyNormal
{
    public MoneyGem() { }
    public MoneyGem(Subject<MoneyTransactionData> onTransaction) : base(onTransaction) { }

    public override string Id => GameItemIdDefine.gem;
    public override MoneyType MoneyType => MoneyType.Gem;
    protected override void UEHistory_PlusMoney(decimal amount) => MoneyHistory.Record("plus_gem", amount);
    protected override void UEHistory_MinusMoney(decimal amount) => MoneyHistory.Record("minus_gem", amount);
}

/// <summary>
/// Where currency transactions are counted by day. The user event history lives above the data layer, so it installs
/// itself here at start-up; until then nothing is counted.
/// </summary>
public static class MoneyHistory
{
    /// <summary>Adds an amount to today's total of an event ("plus_coin", "minus_gem" ...).</summary>
    public static Action<string, decimal>? Sink { get; set; }

    internal static void Record(string eventName, decimal amount) => Sink?.Invoke(eventName, amount);
}
