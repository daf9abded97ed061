/*
 * Exercises the user event history, which keeps float amounts in the save tree by day and in
 * total, under an event name and a parameter. A Rig supplies the host, the save, a clock set to 7
 * March 2025, a log capture and a list fed by the change stream. Tests make their history calls
 * through Rig.Run, then compare returned amounts, saved nodes, announcements and logged messages.
 * The fixed clock is what makes the "today" calls land on a known day.
 */
using Engine.Hosting;
using Game.Tests.Base;
using Game.Tests.Data;
using Game.Tests.Savegame;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;
using Velmo.UserEventHistorySystem;

namespace Game.Tests.Services;

public class UserEventHistoryTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SaveFixture Save = new();
        public readonly FakeClock Clock = new(new DateTime(2025, 3, 7, 21, 30, 0));
        public readonly Base.LogCapture Log = new();
        public readonly List<OnUEHChangedData> Changes = new();
        private readonly Disposable? subscription;

        /// <summary>
        /// Field initialisers run before the constructor body, so Host and Changes already exist
        /// when the subscription is made.
        /// </summary>
        public Rig() => subscription = Host.Invoke(() => GlobalStream.UserEventHistory.onChanged.Subscribe(Changes.Add));

        public T Run<T>(Func<T> f) => Host.Invoke(f);
        public void Run(Action a) => Host.Invoke(a);

        /// <summary>
        /// Looked up again at each access, so it follows whatever SaveGame.Default currently holds.
        /// </summary>
        public SGNode History => SaveGame.Default[UEHistory.userEventHistory_key];

        public void Dispose()
        {
            // The subscription is dropped through the host, so this has to come while the host
            // still runs. The rest is disposed in reverse order of creation, with the host last.
            Host.Invoke(() => subscription?.Dispose());
            Log.Dispose();
            Clock.Dispose();
            Save.Dispose();
            Host.Dispose();
        }
    }

    private static DateTime Day(int month, int day, int hour = 12) => new(2025, month, day, hour, 0, 0);

    [Fact]
    public void TodayCountsPerDayAndInTotalUnderTheNormalisedNameAndAnnouncesIt()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            // Names and parameters are trimmed and lower-cased, and a missing or blank parameter
            // is stored as "_empty". This call and the next therefore share one entry: 5 + 2.5 =
            // 7.5.
            UEHistory.PlusAmountToday("  Plus_Coin ", 5f);
            UEHistory.PlusAmountToday("plus_coin", " ", 2.5f);
            UEHistory.PlusAmountToday("Watch_Inter_Ads", " Home ", 1f);
            UEHistory.PlusAmountToday(UEHLibrary.online, 3);
            Assert.Equal(3f, UEHistory.GetTotalAmount(UEHLibrary.online));
            Assert.Equal(7.5f, rig.History["date"]["07-03-2025"]["plus_coin"]["_empty"].GetFloat(0));
            Assert.Equal(7.5f, rig.History["total"]["plus_coin"]["_empty"].GetFloat(0));
            Assert.Equal(1f, UEHistory.GetAmountOfDate(Day(3, 7), "watch_inter_ads", "home"));
        });
        Assert.Equal([new("plus_coin", "_empty"), new("plus_coin", "_empty"), new("watch_inter_ads", "home"), new OnUEHChangedData("online", "_empty")], rig.Changes);
        Assert.Equal(["Nên code thêm UEH lưu trữ với decimal"], rig.Log.Warnings);
        Assert.Equal("07-03-2025", UEHistory.DateToString(Day(3, 7)));
        // The day key is day-month-year without a time, so noon goes out and midnight comes back.
        Assert.Equal(new DateTime(2025, 3, 7), UEHistory.StringToDate("07-03-2025"));
    }

    [Fact]
    public void SettingADayMovesTheTotalByTheDifferenceAndReadingAnEmptyDayCreatesNothing()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            UEHistory.PlusAmountOfDate(Day(3, 1), "x", 5f);
            UEHistory.PlusAmountOfDate(Day(3, 2), "x", 4f);
            // Replacing 5 with 3 moves the total by -2, from 9 to 7.
            UEHistory.SetAmountOfDate(Day(3, 1), "x", 3f);
            Assert.Equal(3f, UEHistory.GetAmountOfDate(Day(3, 1), "x"));
            Assert.Equal(7f, UEHistory.GetTotalAmount("x"));
            Assert.Equal(0f, UEHistory.GetAmountOfDate(Day(3, 9), "x"));
            Assert.Equal(0f, UEHistory.GetAmountOfDate(Day(3, 9), ["x", "y"]));
            Assert.False(rig.History["date"].HasChild("09-03-2025"));
        });
        // Two additions and one set announce a change; the reads add nothing.
        Assert.Equal(3, rig.Changes.Count);
    }

    [Fact]
    public void ADateRangeCountsWholeDaysAtBothEndsAndPassesOverKeysThatAreNotDays()
    {
        using var expectedErrors = LogExpect.Errors("EventName cannot null!");
        using var rig = new Rig();
        rig.Run(() =>
        {
            for (int d = 1; d <= 4; d++) UEHistory.PlusAmountOfDate(Day(3, d), "x", d);
            UEHistory.PlusAmountOfDate(Day(2, 28), "x", 100f);
            UEHistory.PlusAmountOfDate(Day(3, 2), "y", "p", 10f);
            // nothing in the game writes such a key; a stray one must not break the query
            rig.History["date"]["backup"]["x"]["_empty"].SetFloat(1000f);
            // The hours are ignored: 10:00 on the 1st to 08:00 on the 3rd covers three whole days,
            // 1 + 2 + 3 = 6. The 4th and 28 February stay out.
            var from = new DateTime(2025, 3, 1, 10, 0, 0);
            var to = new DateTime(2025, 3, 3, 8, 0, 0);
            Assert.Equal(6f, UEHistory.GetAmountInDateRange(from, to, "X"));
            // A reversed range gives zero; its ends are not swapped.
            Assert.Equal(0f, UEHistory.GetAmountInDateRange(to, from, "x"));
            // x gives 6 and y with parameter p gives 10. The null name adds zero and logs an error
            // without stopping the sum.
            Assert.Equal(16f, UEHistory.GetAmountInDateRange(from, to, [new UEHSearchData("x"), new UEHSearchData("Y", "P"), new UEHSearchData(null)]));
            // Plain names read the "_empty" parameter, so the 10 stored for y under "p" is not
            // found.
            Assert.Equal(6f, UEHistory.GetAmountInDateRange(from, to, ["x", "y"]));
            Assert.Equal(12f, UEHistory.GetAmountOfDate(Day(3, 2), [new UEHSearchData("x"), new UEHSearchData("y", "p")]));
        });
        Assert.Contains("EventName cannot null!", rig.Log.Errors);
    }

    [Fact]
    public void SearchEntriesAreNormalisedInPlaceAndABadNameReadsZeroAndWritesNothing()
    {
        using var expectedErrors = LogExpect.Errors("EventName cannot empty!", "EventName cannot null!");
        using var rig = new Rig();
        var entry = new UEHSearchData("  Watch_Inter_Ads ", null);
        var names = new List<string> { " Watch_Inter_Ads" };
        rig.Run(() =>
        {
            UEHistory.PlusAmountToday(UEHLibrary.watch_inter_ads, 2f);
            // The search entry object itself is rewritten to its normalised form, while the
            // caller's list of plain strings is left as it was.
            Assert.Equal(2f, UEHistory.GetTotalAmount([entry]));
            Assert.Equal(2f, UEHistory.GetTotalAmount(names));
            UEHistory.PlusAmountToday(null, 5f);
            UEHistory.SetAmountOfDate(Day(3, 7), "  ", 5f);
            Assert.Equal(0f, UEHistory.GetTotalAmount((string?)null));
        });
        Assert.Equal(("watch_inter_ads", "_empty"), (entry.name, entry.parameter));
        Assert.Equal(" Watch_Inter_Ads", names[0]);
        // The order follows the calls: adding under null, setting under blanks, reading null. The
        // expected list above names each distinct text once although one is logged twice.
        Assert.Equal(["EventName cannot null!", "EventName cannot empty!", "EventName cannot null!"], rig.Log.Errors);
        Assert.Single(rig.Changes);
        // Neither rejected write left a node behind, not even an empty one.
        Assert.Equal(["watch_inter_ads"], rig.Run(() => rig.History["total"].Select(n => n.Key).ToArray()));
    }
}
