/*
 * Feeds analytics with the player's state in two separate ways. The static class keeps the last
 * value of each user property; its Set methods read the current figure and leave UserProperty to
 * call the manager only on a change. They run only when called, and should be called after the
 * manager has started, since a refused value is still remembered and not offered again until it
 * changes. The component listens to money transactions from its first run until it is destroyed,
 * and turns each successful one into the event for its currency and direction.
 */
using System.Diagnostics.CodeAnalysis;
using Engine;
using Velmo.MoneySystem;
using Velmo.OpenGameSystem;
using Velmo.RemoteConfigSystem;
using Velmo.RxSystem;
using Velmo.UserEventHistorySystem;

namespace Velmo.AnalyticsSystem;

/// <summary>
/// The analytics user properties, each sent only when its value changed; the first values start out of range so the
/// first real value of a run is always sent.
/// </summary>
public static class AnalyticsSetUserProperty
{
    /// <summary>
    /// StartRun replaces these objects, so read them through the fields; a reference kept from an
    /// earlier run would compare against that run's values.
    /// </summary>
    public static UserProperty<string> gameConfigId;
    public static UserProperty<int> numberOfTimeOpenGame;
    public static UserProperty<int> numberOfDayOpenGame;
    public static UserProperty<int> coin;
    public static UserProperty<int> coinConsumed;
    public static UserProperty<int> totalCoin;
    public static UserProperty<int> gem;
    public static UserProperty<int> gemConsumed;
    public static UserProperty<int> totalGem;
    public static UserProperty<int> totalRewardAdsWatched;
    public static UserProperty<int> totalInterstitialAdsWatched;

    /// <summary>
    /// Runs before the first use of the class, so the fields are filled by then. A new property
    /// needs its field, its line in StartRun and its name in the attribute.
    /// </summary>
    static AnalyticsSetUserProperty() => StartRun();

    // Last values live for one run of the game: a new run sends every property again.
    [MemberNotNull(nameof(gameConfigId), nameof(numberOfTimeOpenGame), nameof(numberOfDayOpenGame), nameof(coin), nameof(coinConsumed),
        nameof(totalCoin), nameof(gem), nameof(gemConsumed), nameof(totalGem), nameof(totalRewardAdsWatched), nameof(totalInterstitialAdsWatched))]
    internal static void StartRun()
    {
        gameConfigId = new("game_config_id", "not_define");
        // The start value only has to differ from real ones. A first count of 0 differs from -999
        // and is sent, a second 0 is not, and a later 1 is.
        numberOfTimeOpenGame = new("number_time_open_game", -999);
        numberOfDayOpenGame = new("number_day_open_game", -999);
        coin = new("coin", -999);
        coinConsumed = new("coin_consumed", -999);
        totalCoin = new("total_coin", -999);
        gem = new("gem", -999);
        gemConsumed = new("gem_consumed", -999);
        totalGem = new("total_gem", -999);
        totalRewardAdsWatched = new("rewarded_watched", -999);
        totalInterstitialAdsWatched = new("inter_watched", -999);
    }

    /// <summary>Every property but the gem ones; a failure skips the rest of this pass.</summary>
    public static void SetAll()
    {
        // Properties set before a failure stay sent. The failing one and those after it keep their
        // old last value, so the next pass compares them again.
        try
        {
            SetGameConfigId();
            SetSoLanVaSoNgayMoGame();
            SetCoin();
            SetCoinConsumed();
            SetTotalCoin();
            SetTotalRewardAdsWatched();
            SetTotalInterstitialAdsWatched();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    public static void SetGameConfigId() => gameConfigId.SetIfChanged(GameConfigLibrary.gameConfigId);

    public static void SetSoLanVaSoNgayMoGame()
    {
        // Each count has its own last value, so a second launch on the same day can send one and
        // not the other.
        numberOfTimeOpenGame.SetIfChanged(OpenGameDI.NumberOfTimeOpenGame);
        numberOfDayOpenGame.SetIfChanged(OpenGameDI.NumberOfDayOpenGame);
    }

    /// <summary>
    /// The comparison is made on the converted int: 12.2 and 12.9 both become 12, so that change
    /// sends nothing, and 3,000,000,000 is held at 2,147,483,647.
    /// </summary>
    public static void SetCoin() => coin.SetIfChanged(AnalyticsUtility.ToInt(MoneyDI.Coin.Amount));
    /// <summary>
    /// Consumed and total figures come from the event history's amounts, not from the balance that
    /// SetCoin reads.
    /// </summary>
    public static void SetCoinConsumed() => coinConsumed.SetIfChanged(Total(UEHLibrary.minus_coin));
    public static void SetTotalCoin() => totalCoin.SetIfChanged(Total(UEHLibrary.plus_coin));
    public static void SetTotalRewardAdsWatched() => totalRewardAdsWatched.SetIfChanged(Total(UEHLibrary.watch_rewarded_ads));
    public static void SetTotalInterstitialAdsWatched() => totalInterstitialAdsWatched.SetIfChanged(Total(UEHLibrary.watch_inter_ads));
    /// <summary>
    /// SetAll does not call the three gem setters; whoever wants them sent must call them directly.
    /// </summary>
    public static void SetGem() => gem.SetIfChanged(AnalyticsUtility.ToInt(MoneyDI.Gem.Amount));
    public static void SetGemConsumed() => gemConsumed.SetIfChanged(Total(UEHLibrary.minus_gem));
    public static void SetTotalGem() => totalGem.SetIfChanged(Total(UEHLibrary.plus_gem));

    private static int Total(string eventName) => AnalyticsUtility.ToInt(UEHistory.GetTotalAmount(eventName));
}

/// <summary>Reports every successful coin or gem transaction as its money event.</summary>
public class AnalyticsLogMoneyOnChanged : Component
{
    /// <summary>
    /// Null until the first run, so being destroyed before that has nothing to release.
    /// </summary>
    private Disposable? onMoneyTransactionDisposable;

    protected override void OnFirstRun() =>
        onMoneyTransactionDisposable = MoneyDI.onTransaction.Subscribe(OnMoneyTransaction);

    protected override void OnDestroyed()
    {
        // Without this the transaction stream, which is reached statically, would go on calling a
        // destroyed component.
        onMoneyTransactionDisposable?.Dispose();
        onMoneyTransactionDisposable = null;
    }

    public void OnMoneyTransaction(MoneyTransactionData data)
    {
        // Refused transactions moved no money, so they must not show up as earned or spent.
        if (data.result != MoneyTransactionResult.Success) return;
        switch (data.moneyType)
        {
            case MoneyType.Gem: LogGem(data); break;
            case MoneyType.Coin: LogCoin(data); break;
            default: EngineLog.Error("Chưa code loại money này: " + data.moneyType); break;
        }
    }

    public void LogCoin(MoneyTransactionData data)
    {
        // The direction chooses the event and the amount is passed on unchanged: a Decrease with
        // amount 30 becomes MinusCoin with 30.
        switch (data.transactionType)
        {
            case MoneyTransactionType.Decrease: AnalyticsLogEventLibrary.MinusCoin(data.amount, data.where, data.reason); break;
            case MoneyTransactionType.Increase: AnalyticsLogEventLibrary.PlusCoin(data.amount, data.where, data.reason); break;
            default: EngineLog.Error("Chưa code loại transaction type này: " + data.transactionType); break;
        }
    }

    /// <summary>
    /// Mirrors LogCoin for gems; a new transaction type needs a case in both.
    /// </summary>
    public void LogGem(MoneyTransactionData data)
    {
        switch (data.transactionType)
        {
            case MoneyTransactionType.Decrease: AnalyticsLogEventLibrary.MinusGem(data.amount, data.where, data.reason); break;
            case MoneyTransactionType.Increase: AnalyticsLogEventLibrary.PlusGem(data.amount, data.where, data.reason); break;
            default: EngineLog.Error("Chưa code loại transaction type này: " + data.transactionType); break;
        }
    }
}
