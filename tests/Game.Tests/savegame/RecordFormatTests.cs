/*
 * Pins the JSON text of saved records: what databases and nodes write, what they accept back, and
 * which exceptions or log lines bad input gives. Most tests read a text with FromJsonInternal or
 * FromJson and compare what ToJson writes, while SGRecordJson is called directly to convert
 * records without a live tree. Databases from fx.Open are initialised on opening, so reading into
 * them is refused; those from Unopened stay uninitialised until a text is read in. Within a test
 * they share the fixture's in-memory store and captured log, so logs and marks are cleared before
 * an exact comparison.
 */
using System.Numerics;
using Engine;
using Kq.Json;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

public sealed class RecordFormatTests : IDisposable
{
    /// <summary>
    /// The root record lists an object child by kind and id only; that child's own children are in
    /// a record of their own, as in NodeExample. nIdSeq is 101 because the sequence starts at 100
    /// and campaign drew the next id.
    /// </summary>
    private const string RootExample = "{\"nIdSeq\":101,\"cSeq\":-1,\"childs\":{\"campaign\":{\"nType\":1,\"nId\":101}}}";
    /// <summary>
    /// Record of a node below the root: it carries no nIdSeq, and a plain value is written with its
    /// kind and val but no id.
    /// </summary>
    private const string NodeExample = "{\"cSeq\":-1,\"childs\":{\"levelSelected\":{\"nType\":20,\"val\":5}}}";
    /// <summary>
    /// Compared as a whole string with the logged error, so it must match exactly. The write side
    /// logs the same text followed by ": " and the kind number.
    /// </summary>
    private const string NotCoded = "Chưa code cho value type này";
    /// <summary>
    /// Logged instead of an exception when text is read into a container that is already
    /// initialised.
    /// </summary>
    private const string Refused = "Do thời gian có hạn nên tính năng này hiện tại chỉ ở mức dùng để init";

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so every case
    /// starts with an empty store and log.
    /// </summary>
    private readonly SaveFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Skips OpenDatabase, which leaves the container uninitialised and therefore able to take a
    /// text. The storage object is new each time, so its marks are separate, but it sits on the
    /// fixture's shared store.
    /// </summary>
    private Database Unopened(string id = "r") => new(id, new RecordingStorage(fx.Store));

    /// <summary>
    /// Builds the expected root text. The childs argument goes in raw, so it must already be valid
    /// entry text without outer braces; the default numbers are those of a fresh database, so an
    /// empty argument gives {"nIdSeq":100,"cSeq":-1,"childs":{}}.
    /// </summary>
    private static string Root(string childs, long nIdSeq = 100, long cSeq = -1) =>
        $"{{\"nIdSeq\":{nIdSeq},\"cSeq\":{cSeq},\"childs\":{{{childs}}}}}";

    [Fact]
    public void TheExampleRecordsAreWrittenAndReadBackByteForByte()
    {
        var (db, _) = fx.Open();
        Assert.Equal("{\"nIdSeq\":100,\"cSeq\":-1,\"childs\":{}}", db.ToJson());

        // Giving campaign a child turns it into an object node, which draws id 101 and gets its
        // own record.
        db["campaign"]["levelSelected"].SetInt(5);
        Assert.Equal(RootExample, db.ToJson());
        Assert.Equal(NodeExample, db["campaign"].ToJson());

        var copy = Unopened();
        copy.FromJsonInternal(RootExample, false);
        var campaign = copy["campaign"];
        // The root text only says that campaign is an object with id 101. Its children come with
        // its own record, which is read here before anything else initialises the node.
        campaign.FromJsonInternal(NodeExample, false);
        Assert.Equal(RootExample, copy.ToJson());
        Assert.Equal(NodeExample, campaign.ToJson());
        Assert.Equal(5, campaign["levelSelected"].GetInt(0));

        // Reading a missing child creates it as an Undefined node, so the next write lists it.
        copy["readOnly"].GetInt(3);
        // Cutting two characters drops the closing braces of childs and of the root, which puts
        // the new entry inside childs; the appended text closes them again.
        Assert.Equal(RootExample[..^2] + ",\"readOnly\":{\"nType\":0}}}", copy.ToJson());

        // The flag selects the root form, the one that carries nIdSeq.
        Assert.Equal(RootExample, SGRecordJson.ToJson(SGRecordJson.FromJson(RootExample, true), true));
        Assert.Equal(NodeExample, SGRecordJson.ToJson(SGRecordJson.FromJson(NodeExample, false), false));
    }

    /// <summary>
    /// Each row holds a setter, the entry text it must produce, a getter and the value expected
    /// after reading that text back. Float, long and double are written with at most 15 significant
    /// digits, so the last column can differ from the value set: 123456789012345678 becomes
    /// 1.23456789012346E+17 and reads back as 123456789012346000. Decimal and BigInteger are
    /// written as quoted text and keep all digits. The 12.50 row compares strings because 12.50m
    /// equals 12.5m as a number, which would hide a lost trailing zero.
    /// </summary>
    public static TheoryData<Action<SGNode>, string, Func<SGNode, object>, object> ValueKinds => new()
    {
        { n => n.SetString("a\"b\\c\td\u0001/e"), "{\"nType\":10,\"val\":\"a\\\"b\\\\c\\td\\u0001/e\"}", n => n.GetString("?"), "a\"b\\c\td\u0001/e" },
        { n => n.SetString("Màn chơi đã hoàn thành"), "{\"nType\":10,\"val\":\"Màn chơi đã hoàn thành\"}", n => n.GetString("?"), "Màn chơi đã hoàn thành" },
        { n => n.SetString(null), "{\"nType\":10,\"val\":\"\"}", n => n.GetString("?"), "" },
        { n => n.SetInt(-7), "{\"nType\":20,\"val\":-7}", n => n.GetInt(0), -7 },
        { n => n.SetInt(int.MinValue), "{\"nType\":20,\"val\":-2147483648}", n => n.GetInt(0), int.MinValue },
        { n => n.SetBool(true), "{\"nType\":50,\"val\":1}", n => n.GetBool(false), true },
        { n => n.SetBool(false), "{\"nType\":50,\"val\":0}", n => n.GetBool(true), false },
        { n => n.SetFloat(0.1f), "{\"nType\":21,\"val\":0.100000001490116}", n => n.GetFloat(0), 0.1f },
        { n => n.SetFloat(float.MaxValue), "{\"nType\":21,\"val\":3.40282346638529E+38}", n => n.GetFloat(0), float.MaxValue },
        { n => n.SetLong(123456789012345), "{\"nType\":22,\"val\":123456789012345}", n => n.GetLong(0), 123456789012345L },
        { n => n.SetLong(123456789012345678), "{\"nType\":22,\"val\":1.23456789012346E+17}", n => n.GetLong(0), 123456789012346000L },
        { n => n.SetDouble(1d / 3), "{\"nType\":24,\"val\":0.333333333333333}", n => n.GetDouble(0), 0.333333333333333 },
        { n => n.SetDouble(0.00001), "{\"nType\":24,\"val\":1E-05}", n => n.GetDouble(0), 0.00001 },
        { n => n.SetDouble(double.NaN), "{\"nType\":24,\"val\":NaN}", n => n.GetDouble(0), double.NaN },
        { n => n.SetDouble(double.NegativeInfinity), "{\"nType\":24,\"val\":-Infinity}", n => n.GetDouble(0), double.NegativeInfinity },
        { n => n.SetDecimal(-12.5m), "{\"nType\":23,\"val\":\"-12.5\"}", n => n.GetDecimal(0), -12.5m },
        { n => n.SetDecimal(12.50m), "{\"nType\":23,\"val\":\"12.50\"}", n => n.GetDecimal(0).ToString(System.Globalization.CultureInfo.InvariantCulture), "12.50" },
        { n => n.SetDecimal(decimal.MaxValue), "{\"nType\":23,\"val\":\"79228162514264337593543950335\"}", n => n.GetDecimal(0), decimal.MaxValue },
        { n => n.SetBigInt(BigInteger.Parse("-123456789012345678901234567890")), "{\"nType\":80,\"val\":\"-123456789012345678901234567890\"}", n => n.GetBigInt(0), BigInteger.Parse("-123456789012345678901234567890") },
    };

    /// <summary>
    /// Writes from an opened database, reads into an unopened one and writes again. Digits may be
    /// lost in the first write, but the second must reproduce the text exactly, so repeated saving
    /// does not drift.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void EachValueKindHasItsTextFormAndReadsBack(Action<SGNode> set, string entry, Func<SGNode, object> read, object expected)
    {
        var (db, _) = fx.Open();
        set(db["x"]);
        var text = db.ToJson();
        Assert.Equal(Root("\"x\":" + entry), text);

        var copy = Unopened();
        copy.FromJsonInternal(text, false);
        // Each getter in the rows is given a default different from the expected value, so a read
        // that fell back to the default would fail here.
        Assert.Equal(expected, read(copy["x"]));
        Assert.Equal(text, copy.ToJson());
    }

    /// <summary>
    /// The expected childs text is completed by Root; rows that leave out the last two numbers
    /// expect 100 and -1. Only the rewritten text is compared, so the long given as
    /// "9007199254740993" appears as 9.00719925474099E+15, the writer's 15-digit form.
    /// </summary>
    [Theory]
    // empty records give the defaults
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("null", "")]
    [InlineData("{}", "")]
    [InlineData("\"text\"", "")]
    [InlineData("42", "")]
    // missing members take their defaults; a top-level node created by a read lists only its kind
    [InlineData("{\"childs\":{\"a\":{}}}", "\"a\":{\"nType\":0}")]
    [InlineData("{\"cSeq\":4,\"nIdSeq\":150}", "", 150, 4)]
    // an entry that is no object is an Undefined node; an entry without a value writes the kind's value back
    [InlineData("{\"childs\":{\"a\":5,\"b\":[1],\"c\":{\"nType\":20}}}", "\"a\":{\"nType\":0},\"b\":{\"nType\":0},\"c\":{\"nType\":20,\"val\":0}")]
    // numbers given as text are read from the text; text that does not parse gives 0
    [InlineData("{\"childs\":{\"a\":{\"nType\":20,\"val\":\"42\"},\"b\":{\"nType\":22,\"val\":\"9007199254740993\"},\"c\":{\"nType\":24,\"val\":\"abc\"}}}",
        "\"a\":{\"nType\":20,\"val\":42},\"b\":{\"nType\":22,\"val\":9.00719925474099E+15},\"c\":{\"nType\":24,\"val\":0}")]
    // a number truncates toward zero into an int; decimals read from a number's text, unparsable decimal text gives 0
    [InlineData("{\"childs\":{\"a\":{\"nType\":20,\"val\":-3.9},\"b\":{\"nType\":23,\"val\":12.5},\"c\":{\"nType\":23,\"val\":\"1e3\"}}}",
        "\"a\":{\"nType\":20,\"val\":-3},\"b\":{\"nType\":23,\"val\":\"12.5\"},\"c\":{\"nType\":23,\"val\":\"0\"}")]
    // a value on an Undefined entry is ignored
    [InlineData("{\"childs\":{\"a\":{\"nType\":0,\"val\":7}}}", "\"a\":{\"nType\":0}")]
    // node ids are kept; ids of 0 are not written
    [InlineData("{\"nIdSeq\":102,\"childs\":{\"a\":{\"nType\":1,\"nId\":102},\"b\":{\"nType\":10,\"nId\":0,\"val\":\"s\"}}}",
        "\"a\":{\"nType\":1,\"nId\":102},\"b\":{\"nType\":10,\"val\":\"s\"}", 102)]
    // comments, blank lines, tabs, a byte-order mark and CR/LF read like the compact text
    [InlineData("\uFEFF{\r\n// saved by hand\r\n\r\n\t\"nIdSeq\" : 101 ,\n  \"childs\" : { // top level\n \"campaign\" : {\"nType\":1,\"nId\":101} }\n}",
        "\"campaign\":{\"nType\":1,\"nId\":101}", 101)]
    // unquoted names and values
    [InlineData("{nIdSeq:101,cSeq:2,childs:{a:{nType:20,val:7},b:{nType:10,val:hello}}}",
        "\"a\":{\"nType\":20,\"val\":7},\"b\":{\"nType\":10,\"val\":\"hello\"}", 101, 2)]
    // a repeated key keeps its first place and takes the last entry
    [InlineData("{\"childs\":{\"a\":{\"nType\":20,\"val\":1},\"b\":{\"nType\":20,\"val\":2},\"a\":{\"nType\":10,\"val\":\"x\"}}}",
        "\"a\":{\"nType\":10,\"val\":\"x\"},\"b\":{\"nType\":20,\"val\":2}")]
    // escapes are decoded
    [InlineData("{\"childs\":{\"k\\u00e9y\":{\"nType\":10,\"val\":\"a\\/b\\n\\u0041\\q\"}}}", "\"kéy\":{\"nType\":10,\"val\":\"a/b\\nAq\"}")]
    public void RecordsAreReadLeniently(string? text, string childs, long nIdSeq = 100, long cSeq = -1)
    {
        var db = Unopened();
        db.FromJsonInternal(text, false);
        // Holds even for null, empty and non-object texts: they count as an empty record and not
        // as a failure.
        Assert.True(db.IsInitialized);
        Assert.Equal(Root(childs, nIdSeq, cSeq), db.ToJson());
        // Leniency is silent: none of these inputs may log an error.
        Assert.Empty(fx.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Both entries carry a val their kind cannot hold: 99 is an unknown kind and 1 is an object.
    /// Reading logs once for each, while writing logs only for 99, since an object is listed by its
    /// id and needs no value.
    /// </summary>
    [Fact]
    public void KindsWithoutATextFormLogOnBothWaysAndKeepTheirNumber()
    {
        using var expectedErrors = LogExpect.Errors("Chưa code cho value type này", "Chưa code cho value type này: 99");
        var db = Unopened();
        db.FromJsonInternal("{\"childs\":{\"u\":{\"nType\":99,\"val\":5},\"o\":{\"nType\":1,\"nId\":101,\"val\":5}}}", false);
        Assert.Equal(new[] { NotCoded, NotCoded }, fx.Messages(LogLevel.Error));
        // Clearing separates the read errors from the write error checked next.
        fx.ClearLogs();

        // The value 5 is dropped from both entries, but the unknown kind number 99 is written back
        // unchanged.
        Assert.Equal(Root("\"u\":{\"nType\":99},\"o\":{\"nType\":1,\"nId\":101}"), db.ToJson());
        Assert.Equal(new[] { NotCoded + ": 99" }, fx.Messages(LogLevel.Error));
        // A node of an unknown kind has no string to give, so the caller's default comes back.
        Assert.Equal("dflt", db["u"].GetString("dflt"));
    }

    /// <summary>
    /// Calls the handler directly, without a surrounding record, in both directions.
    /// </summary>
    [Fact]
    public void TheHandlerMovesAValueBetweenANodeAndItsEntry()
    {
        var (db, _) = fx.Open();
        var node = db["n"];
        // Starts from a different value so that the import has to replace it.
        node.SetDecimal(1m);
        NodeTypeHandler.ImportJChildValueIntoNode(JNode.Parse("\"-12.50\""), node, NodeType.Decimal);
        // Decimal equality ignores trailing zeros, so this proves the number only; the entry text
        // below proves that the scale of -12.50 is kept too.
        Assert.Equal(-12.5m, node.GetDecimal(0));
        var entry = new JObject();
        // The handler adds only val; nType is not among the members it writes into the entry.
        NodeTypeHandler.ImportNodeIntoJChild(node, entry);
        Assert.Equal("{\"val\":\"-12.50\"}", entry.ToJson());
    }

    /// <summary>
    /// Each row is a text, the exact exception type, and the message or null where the message is
    /// not checked. Cutting three characters from RootExample removes all its closing braces. The
    /// last two rows are well-formed JSON that fails on a BigInteger value: "12.5" is no integer,
    /// and a missing or null val is an error for this kind, unlike an Int without a val, which
    /// reads as 0.
    /// </summary>
    public static TheoryData<string, Type, string?> BrokenRecords => new()
    {
        { "{\"childs\":{}}}", typeof(JsonParseException), JsonParseException.TooManyClosingBrackets },
        { "]", typeof(JsonParseException), JsonParseException.TooManyClosingBrackets },
        { "{\"childs\":{\"a\":{\"nType\":10,\"val\":\"x}}}", typeof(JsonParseException), JsonParseException.UnclosedQuotation },
        { new string('{', 600), typeof(JsonParseException), JsonParseException.NestingTooDeep },
        { RootExample[..^3], typeof(JsonParseException), JsonParseException.UnclosedContainer },
        { "{\"childs\":{\"a\":{\"nType\":20,\"val\":1},\"b\":{\"nType\":80,\"val\":\"12.5\"}}}", typeof(FormatException), null },
        { "{\"childs\":{\"b\":{\"nType\":80}, \"c\":{\"nType\":80,\"val\":null}}}", typeof(FormatException), null },
    };

    /// <summary>
    /// A failed read must not leave the container half filled. Staying uninitialised matters
    /// because an initialised one would refuse the retry.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ARecordThatCannotBeReadRaisesItsErrorAndLeavesTheContainerUninitialised(string text, Type error, string? message)
    {
        var db = Unopened();
        var ex = Assert.Throws(error, () => db.FromJson(text));
        if (message != null) Assert.Equal(message, ex.Message);
        Assert.False(db.IsInitialized);

        // A good record still reads afterwards.
        db.FromJson(RootExample);
        // One broken row has a valid entry "a" ahead of the bad one; the exact match shows that no
        // such entry stays behind after the failure.
        Assert.Equal(RootExample, db.ToJson());
    }

    /// <summary>
    /// Refusal is an error log and not an exception, for the database and for a node alike.
    /// </summary>
    [Fact]
    public void ReadingIntoAnInitialisedContainerIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("Do thời gian có hạn nên tính năng này hiện tại chỉ ở mức dùng để init");
        var (db, _) = fx.Open();
        // Setting a grandchild initialises both containers, the root and node a, so both reads
        // below must be refused.
        db["a"]["b"].SetInt(1);
        var before = (db.ToJson(), db["a"].ToJson());
        db.FromJson(RootExample);
        db["a"].FromJson(NodeExample);
        Assert.Equal(new[] { Refused, Refused }, fx.Messages(LogLevel.Error));
        // Comparing both texts as a pair shows that neither the listing nor the node's own record
        // took anything from the refused texts.
        Assert.Equal(before, (db.ToJson(), db["a"].ToJson()));
    }

    /// <summary>
    /// FromJson marks what has to be saved, whereas FromJsonInternal with false stays silent.
    /// </summary>
    [Fact]
    public void ReadingWithMarkingMarksTheListingAndOwnRecords()
    {
        var (first, _) = fx.Open();
        first["campaign"]["levelSelected"].SetInt(5);
        first.SaveAllChangesImmediately();

        var (db, storage) = fx.Open();
        var campaign = db["campaign"];
        // Empties the list so that only marks made by the read below are compared.
        storage.TakeMarks();
        campaign.FromJson("{\"cSeq\":3,\"childs\":{\"level\":{\"nType\":20,\"val\":9}}}");
        // The order is part of the check: first the database, whose listing holds campaign, then
        // the node by its stored id 101.
        Assert.Equal(new[] { "db", "node:101" }, storage.TakeMarks());
        Assert.Equal(9, campaign["level"].GetInt(0));
        Assert.Equal(3, campaign.ChildKeySeq);

        var silent = Unopened();
        var silentStorage = (RecordingStorage)silent.StorageService;
        silent.FromJsonInternal(RootExample, false);
        Assert.Empty(silentStorage.TakeMarks());
        var marked = Unopened();
        // Reading from a parsed JNode marks as FromJson does; the root has no parent listing, so a
        // single "db" mark is expected.
        marked.FromJsonNode(JNode.Parse(RootExample));
        Assert.Equal(new[] { "db" }, ((RecordingStorage)marked.StorageService).TakeMarks());
    }

    /// <summary>
    /// ToJson on a node not yet loaded fetches the stored record and returns its text without
    /// initialising the node.
    /// </summary>
    [Fact]
    public void AnUninitialisedNodeWritesWhatStorageHolds()
    {
        using var expectedErrors = LogExpect.Errors("Chưa initialized, to json sẽ lấy từ disk");
        var (first, _) = fx.Open();
        first["campaign"]["levelSelected"].SetInt(5);
        first.SaveAllChangesImmediately();

        var (db, _) = fx.Open();
        // Opening may log too, and the Info and Warning lists below are compared in full.
        fx.ClearLogs();
        var campaign = db["campaign"];
        Assert.Equal(NodeExample, campaign.ToJson());
        Assert.False(campaign.IsInitialized);
        Assert.Equal(new[] { "Chưa initialize, to json sẽ lấy từ disk" }, fx.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "NodeId: 101", "Key: campaign" }, fx.Messages(LogLevel.Info));

        // With nothing stored under the id there is no record to write, so the text is the JSON
        // literal null. For a database the notice is logged as an error, where the node above
        // logged a warning.
        Assert.Equal("null", Unopened("never-stored").ToJson());
        Assert.Contains("Chưa initialized, to json sẽ lấy từ disk", fx.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Passes each stored record through its text form and then opens the tree again, covering
    /// escapes, nested objects, generated child keys and the numeric kinds together.
    /// </summary>
    [Fact]
    public void AWholeTreeSurvivesBeingStoredAsText()
    {
        var (db, _) = fx.Open("tree");
        var player = db["player"];
        player["name"].SetString("Người chơi \"số 1\"\n");
        player["coins"].SetLong(1234567890123);
        player["gems"].SetBigInt(BigInteger.Pow(10, 40));
        player["rate"].SetDecimal(0.125m);
        player["vip"].SetBool(true);
        var levels = player["levels"];
        for (var i = 0; i < 3; i++) levels.AddChild()["stars"].SetInt(i + 1);
        db["settings"]["volume"].SetFloat(0.75f);
        // The folder is read directly below, so the records must have reached the store by then.
        db.SaveAllChangesImmediately();

        // Replace every stored record by the record its text reads back to.
        var folder = fx.Store.GetFolder("tree");
        var rootText = SGRecordJson.ToJson(folder.Root!, true);
        folder.Root = SGRecordJson.FromJson(rootText, true);
        var nodeTexts = new Dictionary<long, string>();
        // The loop assigns into the same collection, so it walks a snapshot.
        foreach (var (id, record) in folder.Nodes.ToArray())
        {
            nodeTexts[id] = SGRecordJson.ToJson(record, false);
            folder.Nodes[id] = SGRecordJson.FromJson(nodeTexts[id], false);
        }

        // A new database on the same store, so the values below come from the converted records
        // and not from the tree built above.
        var (again, _) = fx.Open("tree");
        var p = again["player"];
        Assert.Equal("Người chơi \"số 1\"\n", p["name"].GetString(""));
        Assert.Equal(1234567890123, p["coins"].GetLong(0));
        Assert.Equal(BigInteger.Pow(10, 40), p["gems"].GetBigInt(0));
        Assert.Equal(0.125m, p["rate"].GetDecimal(0));
        Assert.True(p["vip"].GetBool(false));
        // Generated keys must come back in the order they were added, so stars reads 1, 2, 3.
        Assert.Equal([1, 2, 3], p["levels"].GetEnumerableExactOrder().Select(n => n["stars"].GetInt(0)));
        Assert.Equal(0.75f, again["settings"]["volume"].GetFloat(0));
        // Only existing keys were read above. A read of a missing top-level key would add an
        // Undefined entry and change this text.
        Assert.Equal(rootText, again.ToJson());
        Assert.Equal(nodeTexts[p.NodeId], p.ToJson());
    }

    /// <summary>
    /// Random damage may end in a readable record or in one of the two read exceptions; any other
    /// exception escapes and fails the test.
    /// </summary>
    [Fact]
    public void DamagedRecordsRaiseOnlyTheirReadErrors()
    {
        using var expectedErrors = LogExpect.Errors("Chưa code cho value type này");
        // The fixed seed gives the same damaged texts on each run, so a failure can be repeated.
        var rng = new Random(5);
        // Characters that occur in the format itself, so that insertions hit its structure,
        // numbers and member names.
        const string alphabet = "{}[]:,\"\\/ \n0123456789.-+eEnTypeIdSqvalchs8";
        string[] corpus =
        [
            RootExample,
            NodeExample,
            Root("\"a\":{\"nType\":80,\"val\":\"-123\"},\"b\":{\"nType\":23,\"val\":\"1.50\"},\"c\":{\"nType\":10,\"val\":\"x\\u0001\"}"),
        ];
        for (var round = 0; round < 3000; round++)
        {
            var text = corpus[rng.Next(corpus.Length)];
            // One to three edits: remove a character, insert one, or cut the text off. The length
            // check matters because a cut can leave the text empty, and Remove would then throw.
            for (var m = rng.Next(1, 4); m > 0 && text.Length > 0; m--)
            {
                var at = rng.Next(text.Length);
                text = rng.Next(3) switch
                {
                    0 => text.Remove(at, 1),
                    1 => text.Insert(at, alphabet[rng.Next(alphabet.Length)].ToString()),
                    _ => text[..at],
                };
            }
            var db = Unopened();
            try
            {
                db.FromJson(text);
            }
            catch (JsonParseException)
            {
                continue;
            }
            catch (FormatException)
            {
                continue;
            }
            // What was read writes a record that reads back the same.
            var written = db.ToJson();
            var copy = Unopened();
            copy.FromJson(written);
            Assert.Equal(written, copy.ToJson());
        }
    }

    /// <summary>
    /// The flag says whether the direct UTF-8 reader must take the text (true) or decline it
    /// (false).
    /// </summary>
    public static IEnumerable<object[]> Utf8Texts()
    {
        // The 15-digit NodeIdSeq is still taken directly, while the 16-digit one in a row further
        // down is left to the general reader.
        var written = new SGRecord { NodeIdSeq = 123456789012345, ChildKeySeq = 7 };
        written.Children.Add(new SGRecordEntry("tên \"lạ\" \\ /\n", NodeType.String, 0, SGValue.OfString("giá trị 🎮 \u0001")));
        written.Children.Add(new SGRecordEntry("obj", NodeType.Object, 105, SGValue.None));
        written.Children.Add(new SGRecordEntry("i", NodeType.Int, 0, SGValue.OfInt(int.MinValue)));
        written.Children.Add(new SGRecordEntry("b", NodeType.Bool, 0, SGValue.OfInt(1)));
        written.Children.Add(new SGRecordEntry("f", NodeType.Float, 0, SGValue.OfFloat(0.1f)));
        // Has more than 15 digits, so the text holds a rounded form. The test compares the two
        // readers on that text, not with the number set here.
        written.Children.Add(new SGRecordEntry("l", NodeType.Long, 0, SGValue.OfLong(long.MaxValue)));
        written.Children.Add(new SGRecordEntry("d", NodeType.Double, 0, SGValue.OfDouble(-1.5e-300)));
        written.Children.Add(new SGRecordEntry("m", NodeType.Decimal, 0, SGValue.OfDecimal(-79228162514264337593543950335m)));
        written.Children.Add(new SGRecordEntry("g", NodeType.BigInteger, 0, SGValue.OfBigInteger(BigInteger.Pow(10, 40))));
        written.Children.Add(new SGRecordEntry("u", NodeType.Undefined, 0, SGValue.None));
        yield return new object[] { SGRecordJson.ToJson(written, true), true };
        yield return new object[] { SGRecordJson.ToJson(written, false), true };
        yield return new object[] { RootExample, true };
        yield return new object[] { NodeExample, true };
        yield return new object[] { "{}", true };
        yield return new object[] { "{\"cSeq\":3,\"childs\":{},\"extra\":\"x\"}", true };
        yield return new object[] { "{\"childs\":{\"a\":{\"nType\":20,\"val\":\"12\"},\"b\":{\"nType\":21,\"val\":1.5e3},\"c\":{\"nType\":50,\"val\":true}}}", true };
        // Values read straight from their token and the ones next to them that are not: the same as the text reader.
        yield return new object[] { "{\"childs\":{\"a\":{\"val\":7,\"nType\":20},\"s\":{\"nType\":10,\"val\":12},\"i\":{\"nType\":20,\"val\":3000000000},\"z\":{\"nType\":20,\"val\":-0},\"l\":{\"nType\":22,\"val\":1234567890123456},\"n\":{\"nType\":22,\"val\":-123456789012345},\"b\":{\"nType\":50,\"val\":2},\"t\":{\"nType\":10,\"val\":null},\"e\":{\"nType\":20,\"val\":\"x\"}}}", true };
        // Twelve different keys, the counterpart of the twelve-entry row below in which i % 10
        // makes k0 and k1 appear twice.
        yield return new object[] { "{\"childs\":{" + string.Join(",", Enumerable.Range(0, 12).Select(i => $"\"k{i}\":{{\"nType\":20,\"val\":{i}}}")) + "}}", true };
        // Forms only the general reader takes: it gives its own result for them.
        yield return new object[] { "{\"nIdSeq\":1234567890123456,\"childs\":{}}", false };
        yield return new object[] { "{\"cSeq\":\"4\"}", false };
        yield return new object[] { "// note\n{\"cSeq\":4}", false };
        // Repeated keys are declined because the general reader has a rule for them: the first
        // place with the last entry.
        yield return new object[] { "{\"childs\":{\"a\":{\"nType\":20,\"val\":1},\"a\":{\"nType\":20,\"val\":2}}}", false };
        yield return new object[] { "{\"childs\":{" + string.Join(",", Enumerable.Range(0, 12).Select(i => $"\"k{i % 10}\":{{\"nType\":20,\"val\":{i}}}")) + "}}", false };
        yield return new object[] { "{\"childs\":{\"a\":{\"nType\":20,\"val\":{\"x\":1}}}}", false };
        yield return new object[] { "{\"childs\":{\"a\":5}}", false };
        yield return new object[] { "{\"childs\":[]}", false };
        yield return new object[] { "{\"cSeq\":1,\"cSeq\":2}", false };
        yield return new object[] { "[1]", false };
        yield return new object[] { "\uFEFF{\"cSeq\":4}", false };
        // A negative zero is declined as a sequence number, though the same token is taken as an
        // Int value in a row above.
        yield return new object[] { "{\"cSeq\":-0}", false };
    }

    /// <summary>
    /// The direct reader either agrees with the text reader in every compared member or returns
    /// null, which tells the caller to use the text reader.
    /// </summary>
    [Theory]
    [MemberData(nameof(Utf8Texts))]
    public void TheDirectReaderGivesWhatTheTextReaderGivesOrLeavesTheTextToIt(string text, bool direct)
    {
        var fast = SGRecordJson.TryFromUtf8(System.Text.Encoding.UTF8.GetBytes(text), isRoot: true);
        Assert.Equal(direct, fast != null);
        // For a declined text, only the refusal itself is checked.
        if (fast == null) return;
        var slow = SGRecordJson.FromJson(text, isRoot: true);
        Assert.Equal(slow.IsEmpty, fast.IsEmpty);
        Assert.Equal(slow.NodeIdSeq, fast.NodeIdSeq);
        Assert.Equal(slow.ChildKeySeq, fast.ChildKeySeq);
        // Compares the entries one by one in order, so a different order of children fails as
        // well.
        Assert.Equal(slow.Children, fast.Children);
    }
}
