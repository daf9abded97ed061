/*
 * Pins how a save-game node stores, converts and reloads a single value: the kind and text each
 * setter leaves, and when a getter falls back, truncates, clamps, logs or throws. xUnit builds a
 * new instance for each test case, so the constructor opens a new fixture database and Dispose
 * releases the fixture afterwards. The Node helper supplies a prepared node and wipes the logs and
 * storage marks its setup caused, so later counts cover the reads alone. Tests that switch
 * CurrentCulture restore it in a finally block, because the expected texts must hold under a
 * foreign culture without leaking it into other tests.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

public sealed class NodeValueTests : IDisposable
{
    private readonly SaveFixture fx = new();
    private readonly Database db;
    private readonly RecordingStorage storage;

    /// <summary>
    /// Field initialisers run before the constructor body, so fx already exists here. Both values
    /// come from one Open call, which ties the recorded marks to this database.
    /// </summary>
    public NodeValueTests() => (db, storage) = fx.Open();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Adds a child under "holder", applies the setter, then clears logs and marks. The clearing
    /// has to come last, or the setter's own traces would be counted. A second call within one test
    /// also discards what earlier reads logged, so a test that counts entries over several nodes
    /// must create them all before reading.
    /// </summary>
    private SGNode Node(Action<SGNode> set)
    {
        var n = db["holder"].AddChild();
        set(n);
        fx.ClearLogs();
        // Taking the marks empties the recorder as well, which is why the result can be dropped.
        storage.TakeMarks();
        return n;
    }

    private int Count(LogLevel level) => fx.Messages(level).Length;

    [Fact]
    public void UndefinedNodesGiveEveryDefaultAndStayUndefined()
    {
        // An empty setter leaves the new child without a kind, so each getter below has to hand
        // back the default it was given.
        var n = Node(_ => { });
        Assert.Equal(1, n.GetInt(1));
        Assert.Equal(2L, n.GetLong(2));
        Assert.Equal(3f, n.GetFloat(3));
        Assert.Equal(4d, n.GetDouble(4));
        Assert.Equal(5m, n.GetDecimal(5));
        Assert.True(n.GetBool(true));
        Assert.Equal(new BigInteger(6), n.GetBigInt(6));
        Assert.Equal("d", n.GetString("d"));
        Assert.Equal(SGNode.DefaultDateTime, n.GetDateTime(SGNode.DefaultDateTime));
        Assert.Equal(Color.Red, n.GetColor(Color.Red));
        // Without an argument the colour default is white, not the zeroed struct.
        Assert.Equal(Color.White, n.GetColor());
        // Reading must not give the node a kind, log anything or mark a record for writing;
        // otherwise a mere lookup would change the save.
        Assert.Equal(NodeType.Undefined, n.NodeType);
        Assert.Empty(fx.Logs);
        Assert.Empty(storage.TakeMarks());
    }

    [Fact]
    public void ObjectNodesAndUnknownKindsRefuseToBeRead()
    {
        // Giving the node a child turns it into an object node, and then even a supplied default
        // does not prevent the exception.
        var obj = Node(n => n["child"].SetInt(1));
        foreach (var read in new Action[] { () => obj.GetInt(0), () => obj.GetString(""), () => obj.GetDateTime(default), () => obj.GetColor(), () => obj.GetBigInt(0), () => obj.GetBool(false) })
            Assert.Equal("Node value is not primitive", Assert.Throws<InvalidOperationException>(read).Message);

        // The constructor is called directly because no setter produces kind 77. Numeric reads
        // throw for it, while GetString only warns and returns its default.
        var odd = new SGNode("odd", db, null, (NodeType)77);
        Assert.Equal("Not programmed for this value type yet: 77", Assert.ThrowsAny<Exception>(() => odd.GetInt(0)).Message);
        Assert.Equal("x", odd.GetString("x"));
        Assert.Contains("Node value 'odd' is not string", fx.Messages(LogLevel.Warning));
    }

    [Fact]
    public void SettersReplaceKindAndValueMarkTheListingRecordAndKeepIdAndChildren()
    {
        var top = db["top"];
        storage.TakeMarks();
        top.SetInt(1);
        top.SetInt(1);
        // A top-level node is listed in the "db" record, so two equal writes give two marks.
        Assert.Equal(new[] { "db", "db" }, storage.TakeMarks()); // no comparison with the old value

        var parent = db["p"];
        var child = parent["c"];
        storage.TakeMarks();
        child.SetString("s");
        // The child's value is listed in its parent's record, so the mark carries the parent's id
        // and not the child's.
        Assert.Equal(new[] { "node:" + parent.NodeId }, storage.TakeMarks());
        child.SetDouble(2.5);
        Assert.Equal(NodeType.Double, child.NodeType);
        Assert.Equal("2.5", child.GetString("")); // the text went with the kind change

        // Null is stored as an empty string value. The node counts as having a value, so the read
        // gives "" and ignores the default.
        child.SetString(null);
        Assert.Equal(NodeType.String, child.NodeType);
        Assert.Equal("", child.GetString("default"));

        // Writing a primitive over an object node changes its kind only: the id and the one child
        // remain.
        parent.SetBool(true);
        Assert.Equal(NodeType.Bool, parent.NodeType);
        Assert.True(parent.HasNodeId);
        Assert.Equal(1, parent.ChildCount);
    }

    /// <summary>
    /// Rows hold the setter, the kind it leaves and the text expected on reading. The long is one
    /// past 2^53, so a detour through double would change its last digit. Decimal keeps its scale,
    /// giving "12.50". Floats show at most seven significant digits: 1234567 fits, while 12345678
    /// becomes 1.234568E+07.
    /// </summary>
    public static TheoryData<Action<SGNode>, NodeType, string> StoredTexts => new()
    {
        { n => n.SetInt(-5), NodeType.Int, "-5" },
        { n => n.SetBool(true), NodeType.Bool, "1" },
        { n => n.SetBool(false), NodeType.Bool, "0" },
        { n => n.SetLong(-9007199254740993), NodeType.Long, "-9007199254740993" },
        { n => n.SetDecimal(12.50m), NodeType.Decimal, "12.50" },
        { n => n.SetBigInt(BigInteger.Parse("-123456789012345678901234567890")), NodeType.BigInteger, "-123456789012345678901234567890" },
        { n => n.SetDouble(0.1), NodeType.Double, "0.1" },
        { n => n.SetDouble(1e15), NodeType.Double, "1E+15" },
        { n => n.SetDouble(0.00001), NodeType.Double, "1E-05" },
        { n => n.SetDouble(100000.125), NodeType.Double, "100000.125" },
        { n => n.SetDouble(double.NaN), NodeType.Double, "NaN" },
        { n => n.SetDouble(double.NegativeInfinity), NodeType.Double, "-Infinity" },
        { n => n.SetFloat(0.1f), NodeType.Float, "0.1" },
        { n => n.SetFloat(12345678f), NodeType.Float, "1.234568E+07" },
        { n => n.SetFloat(1234567f), NodeType.Float, "1234567" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void NumbersReadAsTextInTheInvariantCultureWithAWarning(Action<SGNode> set, NodeType kind, string text)
    {
        var prev = CultureInfo.CurrentCulture;
        // French writes a decimal comma, so any formatting that followed the current culture would
        // give "0,1" instead of "0.1".
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            var n = Node(set);
            Assert.Equal(kind, n.NodeType);
            Assert.Equal(text, n.GetString("x"));
            Assert.Equal(text, n.StringValue);
            // GetString and StringValue each log one warning, hence two for the same key.
            Assert.Equal(2, fx.Messages(LogLevel.Warning).Count(m => m == $"Node value '{n.Key}' is not string"));
        }
        finally
        {
            CultureInfo.CurrentCulture = prev;
        }
    }

    /// <summary>
    /// Text is read with wide number styles: surrounding spaces, group commas, parentheses or a
    /// trailing minus for negatives, exponents and the invariant currency sign. Fractions are cut
    /// towards zero, so 3.9 gives 3 and -3.9 gives -3. Values beyond int stop at the nearest bound
    /// and NaN gives 0. Unreadable text returns the default -1, as does "1.000,5", where a comma
    /// follows the decimal point.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 1,000 ", 1000)]
    [InlineData("3.0", 3)]
    [InlineData("3.9", 3)]
    [InlineData("-3.9", -3)]
    [InlineData("(5)", -5)]
    [InlineData("5-", -5)]
    [InlineData("+7", 7)]
    [InlineData("1e3", 1000)]
    [InlineData("¤12", 12)]
    [InlineData("1e20", int.MaxValue)]
    [InlineData("-1e20", int.MinValue)]
    [InlineData("Infinity", int.MaxValue)]
    [InlineData("NaN", 0)]
    [InlineData("abc", -1)]
    [InlineData("", -1)]
    [InlineData("1.000,5", -1)]
    public void TextParsesToIntWithAWarningOnEveryRead(string text, int expected)
    {
        var n = Node(x => x.SetString(text));
        Assert.Equal(expected, n.GetInt(-1));
        // The second read shows that the node stays a string: the text is parsed again and the
        // warning repeated.
        Assert.Equal(expected, n.GetInt(-1));
        Assert.Equal(2, fx.Messages(LogLevel.Warning).Count(m => m == $"Node value '{n.Key}' is not number"));
    }

    /// <summary>
    /// Follows the int rules at the bounds of long: 12.9 loses its fraction, 1e30 and -Infinity
    /// stop at the limits, and "x" gives the default.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("12.9", 12L)]
    [InlineData("1e30", long.MaxValue)]
    [InlineData("-Infinity", long.MinValue)]
    [InlineData("x", -1L)]
    public void TextParsesToLong(string text, long expected) => Assert.Equal(expected, Node(x => x.SetString(text)).GetLong(-1));

    /// <summary>
    /// For the true and false rows the fallback is the opposite of the expected value, so returning
    /// it would fail. "1" and "yes" are not accepted as words and give the fallback, although a
    /// numeric node holding 1 reads as true.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false, true)]
    [InlineData(" false ", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", true, true)]
    public void TextParsesToBoolOnlyFromTheWords(string text, bool fallback, bool expected) =>
        Assert.Equal(expected, Node(x => x.SetString(text)).GetBool(fallback));

    /// <summary>
    /// The default passed is -1, so a row expecting "-1" means the text was not accepted. A
    /// fraction is dropped from "12.7", but "-12.7" and ".5" give the default.
    /// </summary>
    [Theory]
    [InlineData("12.7", "12")]
    [InlineData("-12.7", "-1")]
    [InlineData("123456789012345678901234567890", "123456789012345678901234567890")]
    [InlineData("-5", "-5")]
    [InlineData("1e3", "1000")]
    [InlineData(".5", "-1")]
    [InlineData("", "-1")]
    [InlineData("abc", "-1")]
    public void TextParsesToBigInteger(string text, string expected) =>
        Assert.Equal(BigInteger.Parse(expected), Node(x => x.SetString(text)).GetBigInt(-1));

    /// <summary>
    /// German swaps the roles of point and comma. Under the invariant culture the comma in "1,5" is
    /// a group separator and is skipped, which gives 15; a culture-bound parse would give 1.5.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("-2.25e2", -225.0)]
    [InlineData("1,5", 15.0)]
    [InlineData("x", -1.0)]
    public void TextParsesToFloatingAndDecimalInTheInvariantCulture(string text, double expected)
    {
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var n = Node(x => x.SetString(text));
            Assert.Equal(expected, n.GetDouble(-1));
            Assert.Equal((float)expected, n.GetFloat(-1));
            Assert.Equal((decimal)expected, n.GetDecimal(-1));
        }
        finally
        {
            CultureInfo.CurrentCulture = prev;
        }
    }

    /// <summary>
    /// Columns are the setter, then the int, long and bool results. The bool is true exactly where
    /// the long result is not zero, so 0.5 and 0.99 read as false after truncation. NaN gives 0,
    /// while infinities and oversized floating values stop at the bound of their sign.
    /// </summary>
    public static TheoryData<Action<SGNode>, int, long, bool> IntegerConversions => new()
    {
        { n => n.SetInt(5), 5, 5L, true },
        { n => n.SetBool(true), 1, 1L, true },
        { n => n.SetLong(-3), -3, -3L, true },
        // A long beyond the int range is held at the bound of its sign instead of wrapping.
        { n => n.SetLong((1L << 32) + 1), int.MaxValue, (1L << 32) + 1, true },
        { n => n.SetLong(-(1L << 40)), int.MinValue, -(1L << 40), true },
        { n => n.SetFloat(2.7f), 2, 2L, true },
        { n => n.SetFloat(-2.7f), -2, -2L, true },
        { n => n.SetFloat(0.5f), 0, 0L, false },
        { n => n.SetFloat(-1f), -1, -1L, true },
        { n => n.SetFloat(3e9f), int.MaxValue, 3000000000L, true },
        { n => n.SetFloat(float.NaN), 0, 0L, false },
        { n => n.SetFloat(float.PositiveInfinity), int.MaxValue, long.MaxValue, true },
        { n => n.SetFloat(float.NegativeInfinity), int.MinValue, long.MinValue, true },
        { n => n.SetDouble(1e19), int.MaxValue, long.MaxValue, true },
        { n => n.SetDouble(-1e19), int.MinValue, long.MinValue, true },
        { n => n.SetDouble(double.PositiveInfinity), int.MaxValue, long.MaxValue, true },
        { n => n.SetDouble(double.NaN), 0, 0L, false },
        { n => n.SetDecimal(-7.9m), -7, -7L, true },
        { n => n.SetDecimal(0.99m), 0, 0L, false },
        { n => n.SetBigInt(new BigInteger(-42)), -42, -42L, true },
        { n => n.SetBigInt(BigInteger.Zero), 0, 0L, false },
    };

    [Theory]
    [MemberData(nameof(IntegerConversions))]
    public void NumbersConvertToIntLongAndBool(Action<SGNode> set, int asInt, long asLong, bool asBool)
    {
        using var expectedErrors = LogExpect.Errors("OverflowException: Arithmetic operation resulted in an overflow.");
        var n = Node(set);
        Assert.Equal(asInt, n.GetInt(99));
        Assert.Equal(asLong, n.GetLong(99));
        // The opposite of the expected answer is passed as default, so a getter that merely
        // returned its default would fail; 99 plays the same part for the integers.
        Assert.Equal(asBool, n.GetBool(!asBool));
    }

    /// <summary>
    /// Values too large for int, with the sign that picks the bound. Keeping only the low 32 bits
    /// of long.MinValue would give 0, so that row also catches wrapping.
    /// </summary>
    public static TheoryData<Action<SGNode>, bool> Overflows => new()
    {
        { n => n.SetDecimal(3000000000m), false },
        { n => n.SetDecimal(-3000000000m), true },
        { n => n.SetBigInt(BigInteger.Pow(10, 30)), false },
        { n => n.SetBigInt(-BigInteger.Pow(10, 30)), true },
        { n => n.SetLong(long.MinValue), true },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void IntOverflowIsLoggedAsAnExceptionAndHeldAtTheBoundOfTheSign(Action<SGNode> set, bool negative)
    {
        // Two messages are listed because the runtime words a failed checked cast from long
        // differently from a failed decimal or BigInteger conversion.
        using var expectedErrors = LogExpect.Errors("OverflowException: Arithmetic operation resulted in an overflow.", "OverflowException: Value was either too large or too small for an Int32.");
        var n = Node(set);
        Assert.Equal(negative ? int.MinValue : int.MaxValue, n.GetInt(0));
        // The overflow does not reach the caller; it leaves exactly one exception entry in the
        // log.
        Assert.Equal(1, Count(LogLevel.Exception));
    }

    [Theory]
    [InlineData("1e30", false)]
    [InlineData("-1e30", true)]
    public void LongAndDecimalOverflowTakeTheSameFallback(string big, bool negative)
    {
        using var expectedErrors = LogExpect.Errors("OverflowException: Value was either too large or too small for a Decimal.", "OverflowException: Value was either too large or too small for an Int64.");
        // NumberStyles.Float is needed for BigInteger to accept the exponent in "1e30".
        var n = Node(x => x.SetBigInt(BigInteger.Parse(big, NumberStyles.Float)));
        Assert.Equal(negative ? long.MinValue : long.MaxValue, n.GetLong(0));
        Assert.Equal(1, Count(LogLevel.Exception));

        var huge = Node(x => x.SetBigInt(BigInteger.Pow(10, 40) * (negative ? -1 : 1)));
        Assert.Equal(negative ? decimal.MinValue : decimal.MaxValue, huge.GetDecimal(0));
        // Creating the second node cleared the first overflow from the log, so this count covers
        // GetDecimal alone.
        Assert.Equal(1, Count(LogLevel.Exception));
    }

    /// <summary>
    /// Decimal ends near 7.9e28, so 1e30 is already out of range. NaN has no usable sign and takes
    /// the positive bound here, unlike the integer reads, which turn it into 0.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.NegativeInfinity, true)]
    [InlineData(1e30, false)]
    [InlineData(-1e30, true)]
    public void FloatingValuesOutsideTheDecimalRangeTakeTheFallback(double v, bool negative)
    {
        using var expectedErrors = LogExpect.Errors("OverflowException: Value was either too large or too small for a Decimal.");
        var d = Node(x => x.SetDouble(v));
        // Both nodes are made before either is read, since making one clears the log and the count
        // of two below needs both entries.
        var f = Node(x => x.SetFloat((float)v));
        Assert.Equal(negative ? decimal.MinValue : decimal.MaxValue, d.GetDecimal(0));
        Assert.Equal(negative ? decimal.MinValue : decimal.MaxValue, f.GetDecimal(0));
        Assert.Equal(2, Count(LogLevel.Exception));
    }

    [Fact]
    public void FloatingToDecimalKeepsSevenAndFifteenDigits()
    {
        Assert.Equal(0.1m, Node(x => x.SetFloat(0.1f)).GetDecimal(0));
        Assert.Equal(0.1m, Node(x => x.SetDouble(0.1)).GetDecimal(0));
        // The conversion rounds to seven significant digits, so 1234567.8 becomes 1234568.
        Assert.Equal(1234568m, Node(x => x.SetFloat(1234567.8f)).GetDecimal(0));
        Assert.Equal(5m, Node(x => x.SetInt(5)).GetDecimal(0));
        Assert.Equal(long.MaxValue, Node(x => x.SetLong(long.MaxValue)).GetDecimal(0));
        // Compared as text because 12.50m equals 12.5m as a number, which would hide a lost scale.
        Assert.Equal(12.50m.ToString(CultureInfo.InvariantCulture), Node(x => x.SetDecimal(12.50m)).GetDecimal(0).ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void FloatingReadsFollowTheNearestValue()
    {
        // 16777217 is 2^24 + 1, which float cannot hold, so it rounds to the even neighbour
        // 16777216. Values beyond the range become infinity here instead of stopping at a bound.
        Assert.Equal(16777216f, Node(x => x.SetInt(16777217)).GetFloat(0));
        Assert.Equal(float.PositiveInfinity, Node(x => x.SetDouble(1e300)).GetFloat(0));
        Assert.Equal(float.NegativeInfinity, Node(x => x.SetBigInt(-BigInteger.Pow(10, 50))).GetFloat(0));
        Assert.Equal(double.PositiveInfinity, Node(x => x.SetBigInt(BigInteger.Pow(10, 400))).GetDouble(0));
        // The float widens with its binary error intact; going through the text "0.1" would give a
        // different double.
        Assert.Equal((double)0.1f, Node(x => x.SetFloat(0.1f)).GetDouble(0));
        Assert.Equal(0.1f, Node(x => x.SetFloat(0.1f)).FloatValue);
        Assert.Equal(2.5, Node(x => x.SetDecimal(2.5m)).GetDouble(0));
        Assert.Equal(9.2233720368547758E18, Node(x => x.SetLong(long.MaxValue)).GetDouble(0));
    }

    [Fact]
    public void BigIntegerReadsTruncateAndRefuseNaN()
    {
        Assert.Equal(new BigInteger(-2), Node(x => x.SetFloat(-2.7f)).GetBigInt(0));
        Assert.Equal(new BigInteger(12), Node(x => x.SetDecimal(12.99m)).GetBigInt(0));
        Assert.Equal(new BigInteger(long.MinValue), Node(x => x.SetLong(long.MinValue)).GetBigInt(0));
        // BigInteger has no bound to fall back to, so NaN and infinity throw to the caller and no
        // exception entry is logged.
        Assert.Throws<OverflowException>(() => Node(x => x.SetFloat(float.NaN)).GetBigInt(0));
        Assert.Throws<OverflowException>(() => Node(x => x.SetDouble(double.PositiveInfinity)).GetBigInt(0));
        Assert.Equal(0, Count(LogLevel.Exception));
    }

    [Fact]
    public void PrimitiveNodesWithoutValueGiveTheDefault()
    {
        // The record is built by hand to get entries that have a kind but no value. The int entry
        // then gives the caller's default for both reads, while the string entry reads as ""
        // through GetString yet still gives the default as a number.
        var rec = new SGRecord();
        rec.Children.Add(new SGRecordEntry("i", NodeType.Int, 0, SGValue.None));
        rec.Children.Add(new SGRecordEntry("s", NodeType.String, 0, SGValue.None));
        var n = Node(_ => { });
        var holder = new SGNode("h", db, null, NodeType.Object, 500);
        holder.FromRecord(rec, false);
        Assert.Equal(7, holder["i"].GetInt(7));
        Assert.Equal("d", holder["i"].GetString("d"));
        Assert.Equal("", holder["s"].GetString("d"));
        Assert.Equal(8, holder["s"].GetInt(8));
        _ = n;
    }

    [Fact]
    public void PropertiesUseTheirFixedDefaults()
    {
        var n = Node(_ => { });
        Assert.Equal("", n.StringValue);
        Assert.Equal(0, n.IntValue);
        Assert.False(n.BoolValue);
        Assert.Equal(BigInteger.Zero, n.BigIntValue);
        Assert.Equal(DateTime.MinValue, n.DateTimeValue);
        Assert.Equal(Color.White, n.ColorValue);

        // Each assignment replaces the previous kind, and the following read through another
        // property converts: 3 to a long, 1.25 to a double, true to 1.
        n.IntValue = 3;
        Assert.Equal(3L, n.LongValue);
        n.DecimalValue = 1.25m;
        Assert.Equal(1.25, n.DoubleValue);
        n.BoolValue = true;
        Assert.Equal(1, n.IntValue);
        Assert.Equal("1", n.StringValue);
    }

    [Fact]
    public void DatesAndTimesUseTheirTextForms()
    {
        var when = new DateTime(2024, 3, 5, 17, 4, 9, 750);
        var n = Node(x => x.SetDateTime(when));
        // Dates are kept as day-month-year text with whole seconds, so the 750 milliseconds are
        // lost. EqualsDateTime still accepts the original value below, as it compares to the
        // second.
        Assert.Equal("05-03-2024 17:04:09", n.GetString(""));
        Assert.Equal(new DateTime(2024, 3, 5, 17, 4, 9), n.GetDateTime(default));
        Assert.True(n.EqualsDateTime(when));
        Assert.True(n.EqualsDate(new DateTime(2024, 3, 5, 1, 0, 0)));
        Assert.True(n.EqualsTime(new DateTime(1999, 1, 1, 17, 4, 9)));
        Assert.False(n.EqualsDateTime(when.AddSeconds(1)));
        Assert.Equal(new DateTime(2024, 3, 5), n.GetDate(default));
        Assert.Equal(new DateTime(2024, 3, 5, 17, 4, 9), n.GetTime(default)); // a date-time text keeps its date

        n.SetTime(new DateTime(2000, 1, 1, 17, 4, 9));
        Assert.Equal("17:04:09", n.GetString(""));
        // A time-only text carries no date, so parsing fills in today's.
        Assert.Equal(DateTime.Today, n.GetDate(default));
        Assert.Equal(DateTime.Today.Add(new TimeSpan(17, 4, 9)), n.GetTime(default));

        // SetDate drops the time of day, so reading the node as a time gives midnight of that
        // date.
        n.SetDate(new DateTime(2024, 12, 31, 23, 59, 59));
        Assert.Equal("31-12-2024", n.GetString(""));
        Assert.Equal(new DateTime(2024, 12, 31), n.GetTime(default));
        Assert.Equal(new DateTime(2024, 12, 31), n.DateValue);
    }

    [Fact]
    public void DateFormsAreWrittenInTheInvariantCulture()
    {
        var prev = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("th-TH"); // Buddhist calendar years
        try
        {
            var n = Node(x => x.SetDateTime(new DateTime(2024, 3, 5, 7, 4, 9)));
            // With the Thai calendar the year 2024 would be written as 2567.
            Assert.Equal("05-03-2024 07:04:09", n.GetString(""));
            Assert.Equal(new DateTime(2024, 3, 5, 7, 4, 9), n.DateTimeValue);
        }
        finally
        {
            CultureInfo.CurrentCulture = prev;
        }
    }

    /// <summary>
    /// Only the exact text forms are accepted: missing leading zeros, year-first order and a
    /// leading space all fail. Unlike unreadable numbers, such text throws even though a default
    /// was passed.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("5-3-2024")]
    [InlineData("2024-03-05")]
    [InlineData(" 05-03-2024")]
    public void UnknownDateTextsThrowTheFormatError(string text)
    {
        var n = Node(x => x.SetString(text));
        Assert.Equal("String was not recognized as a valid DateTime.", Assert.Throws<FormatException>(() => n.GetDateTime(default)).Message);
        Assert.Throws<FormatException>(() => n.EqualsTime(default));
    }

    [Fact]
    public void ANumberNodeReadAsADateGoesThroughItsText()
    {
        // The int is first turned into the text "5", which logs the not-string warning, and that
        // text then fails as a date.
        var n = Node(x => x.SetInt(5));
        Assert.Throws<FormatException>(() => n.GetDate(default));
        Assert.Contains($"Node value '{n.Key}' is not string", fx.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The digits run red, green, blue, alpha. Channels are clamped to 0..1 and scaled to 255, so 2
    /// gives FF, -1 gives 00, 0.2 gives 33 and 0.5 rounds up to 80. NaN becomes 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0.5f, 0f, 1f, 0f, "8000FF00")]
    [InlineData(2f, -1f, 0.2f, 1f, "FF0033FF")]
    [InlineData(float.NaN, 0f, 0f, 1f, "000000FF")]
    public void ColoursAreStoredAsEightHexDigits(float r, float g, float b, float a, string text)
    {
        var n = Node(x => x.SetColor(new Color(r, g, b, a)));
        Assert.Equal(text, n.GetString(""));
        var back = n.GetColor();
        // Compared as hex because the stored bytes cannot give back every input: 0.5 returns as
        // 128/255.
        Assert.Equal(text, back.ToHex());
    }

    [Fact]
    public void ColoursReadBackAndBadTextsThrow()
    {
        var n = Node(x => x.SetColor(new Color(1, 0, 0, 1)));
        Assert.Equal(new Color(1, 0, 0, 1), n.GetColor(Color.Black));
        // Six digits carry no alpha and read as fully opaque.
        n.SetString("00FF00");
        Assert.Equal(new Color(0, 1, 0, 1), n.ColorValue);
        n.SetString("nothex");
        Assert.Equal("String was not recognized as a valid Color", Assert.Throws<FormatException>(() => n.GetColor()).Message);
        // Empty text counts as no colour and gives the default, whereas other unreadable text
        // throws.
        n.SetString("");
        Assert.Equal(Color.Black, n.GetColor(Color.Black));
    }

    [Fact]
    public void ValuesSurviveAWriteAndAReload()
    {
        var n = db["v"];
        n["s"].SetString("Xin chào");
        n["i"].SetInt(-4);
        n["f"].SetFloat(0.1f);
        n["l"].SetLong(long.MinValue);
        n["m"].SetDecimal(-12.50m);
        n["d"].SetDouble(Math.PI);
        n["b"].SetBool(true);
        n["g"].SetBigInt(BigInteger.Pow(7, 70));
        // Only reads "u", so it must still be undefined after the reload.
        n["u"].GetInt(0);
        db.SaveAllChangesImmediately();

        // A second Open on the same fixture reads what was just saved, so the save has to come
        // first. Exact equality on Math.PI shows the stored form keeps more than fifteen digits.
        var (again, _) = fx.Open();
        var v = again["v"];
        Assert.Equal("Xin chào", v["s"].GetString(""));
        Assert.Equal(-4, v["i"].GetInt(0));
        Assert.Equal(0.1f, v["f"].GetFloat(0));
        Assert.Equal(long.MinValue, v["l"].GetLong(0));
        Assert.Equal("-12.50", v["m"].GetDecimal(0).ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Math.PI, v["d"].GetDouble(0));
        Assert.True(v["b"].GetBool(false));
        Assert.Equal(BigInteger.Pow(7, 70), v["g"].GetBigInt(0));
        Assert.Equal(NodeType.Undefined, v["u"].NodeType);
    }

    [Fact]
    public void SteadyFacadeReadsAllocateNothing()
    {
        var campaign = db["campaign"];
        campaign["level"].SetInt(5);
        campaign["coins"].SetLong(9);
        campaign["ratio"].SetDouble(0.5);
        long sum = 0;
        // Warm-up reads, so that one-time allocations fall outside the measured loop.
        for (int i = 0; i < 10; i++) sum += db["campaign"]["level"].GetInt(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            var node = db["campaign"];
            // Each getter matches the stored kind, and the bool read of an int converts without a
            // warning, so no message text needs building. One pass adds 5 + 9 + 0 here, as 0.5
            // truncates to 0, and 1 on the next line.
            sum += node["level"].GetInt(1) + node["coins"].GetLong(0) + (long)node["ratio"].GetDouble(0);
            sum += node["level"].GetBool(false) ? 1 : 0;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Uses the sum, 50 from the warm-up plus 15000 from the loop, so the reads have a visible
        // result.
        Assert.True(sum > 0);
    }
}
