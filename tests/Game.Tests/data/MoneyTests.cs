/*
 * Checks money transactions from call to effect: the returned record, inventory balance, daily
 * history, saved nodes and announcements, and then how money amounts are turned into text.
 * MoneyRig joins an inventory rig, a clock fixed on one day and two recording subscriptions, and
 * its Run passes each action to the inventory rig. The tests make their MoneyDI transaction calls
 * through Run and compare the recorded lists afterwards.
 */
using Velmo.MoneySystem;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;
using Velmo.UserEventHistorySystem;

namespace Game.Tests.Data;

public class MoneyTests
{
    private sealed class MoneyRig : IDisposable
    {
        public readonly InventoryRig Inv = new();
        /// <summary>
        /// The date must agree with the one in Today and with the "27-12-2026" node read in the
        /// first test, or the history lookups would miss.
        /// </summary>
        public readonly FakeClock Clock = new(new DateTime(2026, 12, 27, 10, 0, 0));
        public readonly List<MoneyTransactionData> Shared = new();
        public readonly List<MoneyTransactionData> OnCoin = new();
        private readonly List<Disposable?> subscriptions = new();

        public MoneyRig()
        {
            Run(() =>
            {
                // Both handlers append the record instance itself, which lets tests compare by
                // reference with Assert.Same.
                subscriptions.Add(MoneyDI.onTransaction.Subscribe(new ObserverAction<MoneyTransactionData>(Shared.Add)));
                subscriptions.Add(MoneyDI.Coin.onTransaction.Subscribe(new ObserverAction<MoneyTransactionData>(OnCoin.Add)));
            });
        }

        public void Run(Action action) => Inv.Run(action);
        public T Run<T>(Func<T> func) => Inv.Run(func);

        /// <summary>Today's history amount of an event, without creating the day.</summary>
        public float Today(string key) => Run(() => UEHistory.GetAmountOfDate(new DateTime(2026, 12, 27), key));

        public void Dispose()
        {
            // Subscriptions go first because Run needs Inv, which is therefore disposed last.
            Run(() => subscriptions.ForEach(s => s?.Dispose()));
            Clock.Dispose();
            Inv.Dispose();
        }
    }

    [Fact]
    public void APlusWritesTheBalanceCountsHistoryAndIsAnnouncedOnceOnTheSharedStream()
    {
        using var rig = new MoneyRig();
        var record = rig.Run(() => MoneyDI.PlusMoney("coin", 150, "shop", "pack"));
        Assert.Equal((MoneyType.Coin, MoneyTransactionType.Increase, MoneyTransactionResult.Success, 150m), (record.moneyType, record.transactionType, record.result, record.amount));
        Assert.Equal(("shop", "pack"), (record.where, record.reason));
        Assert.Equal(150m, rig.Run(() => MoneyDI.Coin.Amount));
        Assert.Equal(new[] { "0:coin=150" }, rig.Inv.Snapshot());
        Assert.Equal(new[] { "Add coin 0 0->150" }, rig.Inv.EventTexts());
        Assert.Same(record, Assert.Single(rig.Shared));
        Assert.Same(record, Assert.Single(rig.OnCoin));
        Assert.Equal(150f, rig.Today("plus_coin"));
        // The same 150 is stored twice, once under the day (dd-MM-yyyy) and once under the running
        // total.
        Assert.Equal(150f, rig.Run(() => SaveGame.Default["userEventHistory"]["date"]["27-12-2026"]["plus_coin"]["_empty"].GetFloat(0)));
        Assert.Equal(150f, rig.Run(() => SaveGame.Default["userEventHistory"]["total"]["plus_coin"]["_empty"].GetFloat(0)));
        // A successful plus also logs this warning; the amounts are decimal, while the history is
        // read back as float.
        Assert.Contains("Nên code thêm UEH lưu trữ với decimal", rig.Inv.Save.Messages(Engine.LogLevel.Warning));

        // Gem goes 0 + 20 - 5 = 15. The pattern matches when Plus returns a record, so a null
        // there would skip the spend and fail on the next line.
        var spent = rig.Run(() => MoneyDI.Gem.Plus(20) is { } _ ? MoneyDI.MinusMoney("gem", 5, "booster", "") : null)!;
        Assert.Equal(MoneyTransactionResult.Success, spent.result);
        Assert.Equal("booster", spent.where);
        // The empty reason passed above comes back as null and gets no key in parameters, leaving
        // "where" alone.
        Assert.Null(spent.reason);
        Assert.Equal(new[] { "where" }, spent.parameters!.Keys);
        Assert.Equal(15m, rig.Run(() => MoneyDI.GetAmount(MoneyType.Gem)));
        Assert.Equal((20f, 5f, 0f), (rig.Today("plus_gem"), rig.Today("minus_gem"), rig.Today("minus_coin")));
        // One subject: the coin's own stream carries the gem's records too.
        Assert.Equal(rig.Shared, rig.OnCoin);
    }

    [Fact]
    public void ZeroAmountsSucceedAndRefusalsFailWithoutWritingHistoryOrEvents()
    {
        using var rig = new MoneyRig();
        var results = rig.Run(() => new[]
        {
            MoneyDI.Coin.Minus(0),
            MoneyDI.Coin.Plus(0),
            MoneyDI.Coin.Plus(-5),
            MoneyDI.Coin.Minus(-5),
            MoneyDI.Coin.Minus(1),
        }.Select(r => r.result).ToArray());
        // The balance is 0 throughout. Zero amounts succeed in both directions, negative ones are
        // errors, and taking 1 from 0 is NotEnough.
        Assert.Equal(new[] { MoneyTransactionResult.Success, MoneyTransactionResult.Success, MoneyTransactionResult.Error, MoneyTransactionResult.Error, MoneyTransactionResult.NotEnough }, results);
        // Even the two successful zero transactions leave no inventory row, no event and no
        // announcement.
        Assert.Empty(rig.Inv.Snapshot());
        Assert.Empty(rig.Inv.Events);
        Assert.Empty(rig.Shared);
        Assert.Equal((0f, 0f), (rig.Today("plus_coin"), rig.Today("minus_coin")));

        rig.Run(() => MoneyDI.Coin.Plus(9));
        // The plus of 9 was announced, so the list is emptied for the later check to cover the
        // refused minus alone.
        rig.Shared.Clear();
        var notEnough = rig.Run(() => MoneyDI.Coin.Minus(10));
        Assert.Equal(MoneyTransactionResult.NotEnough, notEnough.result);
        Assert.Equal(9m, rig.Run(() => MoneyDI.Coin.Amount));
        Assert.Empty(rig.Shared);
        Assert.False(rig.Run(() => MoneyDI.Coin.IsEnoughAmount(10)));
    }

    [Fact]
    public void ABalanceTheInventoryCannotHoldIsAnErrorNotASuccess()
    {
        // Declared before the rig, so it is disposed after it and is still in place while the rig
        // shuts down.
        using var expectedErrors = LogExpect.Errors("Cannot change amount of 'coin': Value was either too large or too small for an Int64.");
        using var rig = new MoneyRig();
        // The test coin counts whole 64-bit numbers.
        var record = rig.Run(() => MoneyDI.Coin.Plus(100_000_000_000_000_000_000m));
        // 10^20 fits a decimal but not an Int64, whose maximum is about 9.2 * 10^18. The overflow
        // is reported as a result and a logged error, not thrown to the caller.
        Assert.Equal(MoneyTransactionResult.Error, record.result);
        Assert.Empty(rig.Inv.Snapshot());
        Assert.Empty(rig.Shared);
        Assert.Equal(0f, rig.Today("plus_coin"));
    }

    [Fact]
    public void ParametersDefaultAmountAndUnknownIds()
    {
        using var expectedErrors = LogExpect.Errors("Chưa code loại MoneyType này: Null", "Chưa code loại money này: ruby", "Not code for money type: Null");
        using var rig = new MoneyRig();
        rig.Run(() =>
        {
            // With both texts empty there is no dictionary at all, rather than an empty one.
            Assert.Null(MoneyDI.Coin.Plus(1, "", "").parameters);
            var whereOnly = MoneyDI.Coin.Plus(1, "home", null);
            Assert.Equal(new[] { "where" }, whereOnly.parameters!.Keys);
            Assert.Null(whereOnly.reason);

            MoneyDI.Gem.SetDefaultAmount(100);
            // A second default does not replace the first, so the amount stays 100.
            MoneyDI.Gem.SetDefaultAmount(50);
            Assert.Equal(100m, MoneyDI.Gem.Amount);

            var ex = Assert.Throws<NotSupportedException>(() => MoneyDI.PlusMoney("ruby", 1));
            Assert.Equal("Not support this money: ruby", ex.Message);
            // Ids are matched by exact case, so "Coin" is refused here, while FromString below
            // accepts "COIN".
            Assert.Throws<NotSupportedException>(() => MoneyDI.MinusMoney("Coin", 1));
            Assert.True(MoneyDI.IsMoneyId("gem"));
            Assert.False(MoneyDI.IsMoneyId("reward"));
            Assert.Equal(0m, MoneyDI.GetAmount(MoneyType.Null));
            Assert.Equal(MoneyType.Coin, MoneyExtension.FromString("COIN"));
            // An unknown name gives MoneyType.Null and a logged error, unlike PlusMoney, which
            // throws.
            Assert.Equal(MoneyType.Null, MoneyExtension.FromString("Ruby"));
            // The new record has the Null money type; notifying it logs an error and does not
            // throw.
            MoneyDI.NotifyMoneyTransactionData(new MoneyTransactionData(), true);
        });
        Assert.Contains("Not code for money type: Null", rig.Inv.Log.Errors);
        Assert.Contains("Chưa code loại money này: ruby", rig.Inv.Log.Errors);
        Assert.Contains("Chưa code loại MoneyType này: Null", rig.Inv.Log.Errors);
    }

    [Theory]
    [InlineData(MoneyType.Coin, "1500", true, false, "1,500<sprite=\"coin\" index=0>")]
    [InlineData(MoneyType.Gem, "2.5", false, true, "<sprite=\"gem\" index=0>2.5")]
    [InlineData(MoneyType.Null, "1", false, false, "1 Null")]
    [InlineData(MoneyType.Coin, "1234.567", true, null, "1,234.57")]
    [InlineData(MoneyType.Coin, "1234.5", false, null, "1234.5")]
    [InlineData(MoneyType.Coin, "1000", true, null, "1,000")]
    [InlineData(MoneyType.Coin, "0.004", true, null, "0")]
    public void MoneyTextsUseTheInvariantCultureWhateverTheDeviceCulture(MoneyType type, string amountText, bool separator, bool? reverse, string expected)
    {
        // German formatting swaps the two separators, so 1234.567 would show as 1.234,57 if the
        // current culture leaked into the text.
        using var culture = new Game.Tests.Base.CultureScope("de-DE");
        // The amount arrives as text because attribute arguments cannot be decimals.
        var amount = decimal.Parse(amountText, System.Globalization.CultureInfo.InvariantCulture);
        // Null picks the plain number, true puts the icon before it and false after it. The plain
        // cases also fix the rounding to two decimals without trailing zeros: 1234.567 gives
        // 1,234.57 and 0.004 gives 0.
        var text = reverse switch
        {
            null => type.ToString(amount, separator),
            true => type.ToStringWithIconReverse(amount, separator),
            false => type.ToStringWithIcon(amount, separator),
        };
        Assert.Equal(expected, text);
    }
}
