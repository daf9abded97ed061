/*
 * Checks the text and number conversions of VFormat and its extension methods: compact numbers,
 * durations, dates, storage numbers and calendar helpers. Tests whose result could depend on
 * culture open a CultureScope first, so the expected text does not change with the machine's
 * settings. Stored dates are compared with DateTime.TryParseExact rather than with fixed answers.
 * Two tests touch static state, the EngineLog listener and the WallClock provider, and put it back
 * in a finally block so that later tests start from the normal state.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Base;

public class FormatTests
{
    /// <summary>
    /// The int overload cuts digits off instead of rounding: 1150 is 1.15 thousand and gives 1.1K,
    /// and 999_999 stays 999.9K rather than becoming 1M. A zero decimal is dropped, so 2_050_000
    /// gives 2M. The threshold is exclusive, as 1000 is still written in full, and negative values
    /// are not shortened.
    /// </summary>
    [Theory]
    [InlineData(1000, "1000")]
    [InlineData(1001, "1K")]
    [InlineData(1150, "1.1K")]
    [InlineData(999_999, "999.9K")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(2_000_000, "2M")]
    [InlineData(2_050_000, "2M")]
    [InlineData(int.MaxValue, "2147.4M")]
    [InlineData(-5000, "-5000")]
    public void ToCompact32bitTruncates(int value, string expected)
    {
        using var _ = new CultureScope("");
        Assert.Equal(expected, value.ToCompact());
    }

    /// <summary>
    /// The long overload differs from the int one, so changing a variable's type changes its text:
    /// 1000 is already shortened, the suffix is a small k, the zero decimal is kept, and the value
    /// is rounded. With no decimals 1500 therefore becomes 2k.
    /// </summary>
    [Theory]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1.0k", "1k")]
    [InlineData(1500, "1.5k", "2k")]
    [InlineData(1_000_000, "1.0M", "1M")]
    [InlineData(-2000, "-2000", "-2000")]
    public void ToCompact64bitRoundsThroughTheFormat(long value, string oneDecimal, string noDecimal)
    {
        using var _ = new CultureScope("");
        Assert.Equal(oneDecimal, value.ToCompact());
        Assert.Equal(noDecimal, value.ToCompact0());
    }

    [Fact]
    public void ToCompact64bitIsWrittenInTheCurrentCulture()
    {
        // German writes the decimal separator as a comma, so this text follows the user's culture,
        // unlike the storage formats tested further down.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("1,5k", 1500L.ToCompact());
    }

    /// <summary>
    /// 16_777_217 is 2^24 + 1, the first whole number a float cannot hold, so ToCompactInt gives
    /// its even neighbour while ToCompactlong2 stays exact. The pair 21_474_836 and 21_474_837
    /// straddles the 32-bit limit: times 100 they are 2_147_483_600 and 2_147_483_700, against an
    /// int maximum of 2_147_483_647. At the ends of long, multiplying by ten stops at the limit.
    /// </summary>
    [Theory]
    [InlineData(7L, 7L, 70L, 7L)]
    [InlineData(-3L, -3L, -30L, -3L)]
    [InlineData(16_777_217L, 16_777_216L, 167_772_170L, 16_777_217L)]
    // Values whose ×100 no longer fits in 32 bits keep their meaning instead of wrapping.
    [InlineData(21_474_836L, 21_474_836L, 214_748_360L, 21_474_836L)]
    [InlineData(21_474_837L, 21_474_836L, 214_748_370L, 21_474_837L)]
    [InlineData(30_000_000L, 30_000_000L, 300_000_000L, 30_000_000L)]
    [InlineData(2_147_483_648L, 2_147_483_648L, 21_474_836_480L, 2_147_483_648L)]
    [InlineData(5_000_000_000L, 5_000_000_000L, 50_000_000_000L, 5_000_000_000L)]
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue)]
    [InlineData(long.MinValue, long.MinValue, long.MinValue, long.MinValue)]
    public void IntegerConversionsDoNotWrap(long value, long compactInt, long ten, long same)
    {
        Assert.Equal(compactInt, value.ToCompactInt());
        Assert.Equal(ten, value.ToCompactlong1());
        Assert.Equal(same, value.ToCompactlong2());
    }

    /// <summary>
    /// The largest unit in the format takes everything above it. 3725 seconds are 1 h 2 min 5 s, so
    /// mm:ss shows 62 minutes, and 360_000 seconds show 100 hours instead of starting again after
    /// 24.
    /// </summary>
    [Theory]
    [InlineData("mm:ss", 59, "00:59")]
    [InlineData("mm:ss", 3725, "62:05")]
    [InlineData("hh:mm:ss", 3725, "01:02:05")]
    [InlineData("hh:mm:ss", 360_000, "100:00:00")]
    [InlineData("mm:ss", 0, "00:00")]
    public void FormatTimeDoesNotWrapTheLeadingField(string format, long seconds, string expected)
        => Assert.Equal(expected, VFormat.FormatTime(format, seconds));

    /// <summary>
    /// Formats are matched by exact text, case included: HH:mm:ss is refused although hh:mm:ss
    /// works. The message is compared word for word, so rewording it breaks this test.
    /// </summary>
    [Theory]
    [InlineData("HH:mm:ss")]
    [InlineData("ss")]
    [InlineData("")]
    public void FormatTimeRefusesOtherFormats(string format)
        => Assert.Equal("Format không hợp lệ hoặc chưa code", Assert.ThrowsAny<Exception>(() => VFormat.FormatTime(format, 5)).Message);

    [Theory]
    [InlineData(VFormat.DateTimeFormat.OnlyDate, "05-03-2026")]
    [InlineData(VFormat.DateTimeFormat.OnlyTime, "14:07:09")]
    [InlineData(VFormat.DateTimeFormat.DateAndTime, "05-03-2026 14:07:09")]
    public void DatesRoundTripInTheirPattern(VFormat.DateTimeFormat kind, string text)
    {
        // The default calendar of ar-SA is not the Gregorian one, so formatting with the current
        // culture would give another year than 2026.
        using var _ = new CultureScope("ar-SA");
        var value = new DateTime(2026, 3, 5, 14, 7, 9);
        Assert.Equal(text, VFormat.DateTimeToString(value, kind));
        var back = VFormat.StringToDateTime(text, kind);
        // Texts are compared, not DateTime values, because OnlyDate loses the time and OnlyTime
        // loses the date, so the value read back need not equal the one written.
        Assert.Equal(text, VFormat.DateTimeToString(back, kind));
    }

    [Fact]
    public void DatesRefuseUnknownKindsAndLooseTexts()
    {
        // C# lets any integer be cast to an enum, so an unlisted kind can reach both methods, and
        // each must throw instead of picking a pattern.
        var kind = (VFormat.DateTimeFormat)7;
        Assert.Equal("Chưa code định dạng này", Assert.ThrowsAny<Exception>(() => VFormat.DateTimeToString(DateTime.Now, kind)).Message);
        Assert.Equal("Chưa code định dạng này", Assert.ThrowsAny<Exception>(() => VFormat.StringToDateTime("05-03-2026", kind)).Message);
        // Day and month need two digits each. The string form of IsToday also throws on a text in
        // another order rather than answering false.
        Assert.Throws<FormatException>(() => VFormat.StringToDateTime("5-3-2026", VFormat.DateTimeFormat.OnlyDate));
        Assert.Throws<FormatException>(() => "2026-03-05".IsToday());
    }

    /// <summary>
    /// The rows cover leap years (2000 is one, 1900 is not), fields just out of range, wrong
    /// separators, stray spaces, a sign in place of a digit, and U+0661, which is a Unicode digit
    /// but not an ASCII one.
    /// </summary>
    [Theory]
    [InlineData("05-03-2026 14:07:09")]
    [InlineData("29-02-2024 23:59:59")]
    [InlineData("01-01-0001 00:00:00")]
    [InlineData("31-12-9999 23:59:59")]
    [InlineData("29-02-2023 10:00:00")]
    [InlineData("31-04-2026 10:00:00")]
    [InlineData("00-01-2026 10:00:00")]
    [InlineData("01-13-2026 10:00:00")]
    [InlineData("01-01-0000 10:00:00")]
    [InlineData("01-01-2026 24:00:00")]
    [InlineData("01-01-2026 10:60:00")]
    [InlineData("01-01-2026 10:00:60")]
    [InlineData("01-01-2026T10:00:00")]
    [InlineData("01/01/2026 10:00:00")]
    [InlineData("01-01-2026 10:00:0x")]
    [InlineData("0\u0661-01-2026 10:00:00")]
    [InlineData("01-01-2026 10:00:00 ")]
    [InlineData(" 01-01-2026 10:00:00")]
    [InlineData("1-01-2026 10:00:00")]
    [InlineData("05-03-2026")]
    [InlineData("29-02-2000")]
    [InlineData("29-02-1900")]
    [InlineData("05-03-26")]
    [InlineData("05-03-2026 ")]
    [InlineData("+5-03-2026")]
    [InlineData("")]
    public void StoredDatesReadAsTheFrameworkReadsThem(string escaped)
    {
        string text = System.Text.RegularExpressions.Regex.Unescape(escaped);
        // Each text is tried under both patterns, so a date without time must also be refused when
        // a time is asked for, and the other way round.
        foreach (var (withTime, pattern) in new[] { (true, "dd-MM-yyyy HH:mm:ss"), (false, "dd-MM-yyyy") })
        {
            // The framework's answer is the reference. A text of exactly the pattern's length must
            // be accepted when the framework accepts it. 29-02-2023 10:00:00 has the right length,
            // but both refuse it because 2023 has no such day.
            bool framework = DateTime.TryParseExact(text, pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var expected);
            // Refusing is always safe (the caller asks the framework then); reading differently is not.
            if (VFormat.TryReadStoredDate(text, withTime, out var read))
            {
                Assert.True(framework, $"'{text}' read as {pattern}, which the framework refuses");
                Assert.Equal(expected, read);
                // DateTime equality compares ticks only, so a differing Kind would slip through
                // without this line.
                Assert.Equal(expected.Kind, read.Kind);
            }
            else Assert.False(framework && text.Length == pattern.Length, $"'{text}' refused as {pattern}");
        }
    }

    [Fact]
    public void NumbersForStorageIgnoreTheCurrentCulture()
    {
        // Under German rules a comma marks decimals and a point marks groups, so any use of the
        // current culture shows up at once: 1.5 would be written 1,5.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("2", VFormat.FormatMoney(2f));
        Assert.Equal("1.5", VFormat.FormatMoney(1.5f));
        Assert.Equal("1234.25", VFormat.FormatMoney(1234.25f));
        Assert.Equal("0.25", VFormat.FloatToString(0.25f));
        Assert.Equal(0.25f, VFormat.StringToFloat("0.25"));
        // A decimal carries its scale, so the trailing zero of 12.50 survives.
        Assert.Equal("12.50", VFormat.DecimalToString(12.50m));
        Assert.Equal(12.5m, VFormat.StringToDecimal("12.5"));
        Assert.Equal("1,000.5", VFormat.Format("{0:N1}", 1000.5));
    }

    [Theory]
    [InlineData("3.5", true, 3.5)]
    [InlineData("abc", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    public void TryParsersLogAndGiveZeroOnFailure(string? text, bool ok, double expected)
    {
        // The list covers the failing rows together; a single row produces at most one of these
        // messages, and 3.5 none.
        using var expectedErrors = LogExpect.Errors("System.ArgumentNullException: Value cannot be null. (Parameter 's')", "System.FormatException: The input string '' was not in a correct format.", "System.FormatException: The input string 'abc' was not in a correct format.");
        var errors = new List<string>();
        void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Message); }
        // MessageLogged is static, so a listener left attached would go on collecting lines from
        // other tests; hence the finally.
        EngineLog.MessageLogged += Listen;
        try
        {
            Assert.Equal(ok, VFormat.TryStringToFloat(text, out float f));
            Assert.Equal((float)expected, f);
            Assert.Equal(ok, VFormat.TryStringToDecimal(text, out decimal d));
            Assert.Equal((decimal)expected, d);
        }
        finally { EngineLog.MessageLogged -= Listen; }
        // Two errors, because the float and the decimal parser each log their own failure.
        Assert.Equal(ok ? 0 : 2, errors.Count);
    }

    /// <summary>
    /// Unlike the Try versions, these neither log and carry on nor return zero: the FormatException
    /// reaches the caller.
    /// </summary>
    [Fact]
    public void ParseErrorsArePassedOnByThePlainParsers()
    {
        Assert.Throws<FormatException>(() => VFormat.StringToFloat("x"));
        Assert.Throws<FormatException>(() => VFormat.StringToDecimal("1,5x"));
    }

    /// <summary>
    /// Sunday is 0 in DayOfWeek, so with Monday as first day the plain difference is -1 and must
    /// wrap to 6 days back: the 27th gives the 21st. When the date already is the first day, only
    /// its time is dropped.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T14:30:00", DayOfWeek.Monday, "2026-12-21")] // Wednesday
    [InlineData("2026-12-27T10:00:00", DayOfWeek.Monday, "2026-12-21")] // Sunday
    [InlineData("2026-12-21T09:00:00", DayOfWeek.Monday, "2026-12-21")] // Monday
    [InlineData("2026-12-23T14:30:00", DayOfWeek.Sunday, "2026-12-20")]
    [InlineData("2026-12-26T23:59:59", DayOfWeek.Saturday, "2026-12-26")]
    public void GetStartOfWeekGoesBackToMidnightOfTheFirstDay(string date, DayOfWeek firstDay, string expected)
    {
        var start = DateTime.Parse(date, CultureInfo.InvariantCulture).GetStartOfWeek(firstDay);
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), start);
    }

    [Fact]
    public void IsTodayComparesCalendarDays()
    {
        // The clock stands one second before midnight, and its zone is set to UTC so that the
        // local date is 2 May on every machine.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 5, 2, 23, 59, 59, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Engine.WallClock.Provider = clock;
        try
        {
            var now = Engine.WallClock.Now;
            Assert.True(now.IsToday());
            Assert.True(now.Date.IsToday());
            Assert.False(now.AddDays(-1).IsToday());
            Assert.False(now.AddSeconds(1).IsToday()); // the last second of the day
            Assert.True(VFormat.DateTimeToString(now, VFormat.DateTimeFormat.OnlyDate).IsToday());
            Assert.False(VFormat.DateTimeToString(now.AddDays(-3), VFormat.DateTimeFormat.OnlyDate).IsToday());
            // One second later the date changes, so the same stored value stops being today.
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.False(now.IsToday());
        }
        finally
        {
            Engine.WallClock.Reset();
        }
    }

    [Fact]
    public void GetWeekOfYearFollowsTheCurrentCulture()
    {
        // Germany counts a week to the year holding at least four of its days. The week from 28
        // December to 3 January has only three in 2027, so it is week 53; the US rule starts week
        // 1 on 1 January.
        var date = new DateTime(2027, 1, 1); // a Friday
        using (new CultureScope("de-DE")) Assert.Equal(53, date.GetWeekOfYear());
        using (new CultureScope("en-US")) Assert.Equal(1, date.GetWeekOfYear());
    }
}
