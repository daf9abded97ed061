using Engine;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

public sealed class ValueListTests : IDisposable
{
    private readonly SaveFixture fx = new();
    private readonly Database db;
    private readonly RecordingStorage storage;

    public ValueListTests() => (db, storage) = fx.Open();

    public void Dispose() => fx.Dispose();

    private static string[] Keys(SGNode n) => n.GetEnumerableExactOrder().Select(c => c.Key).ToArray();

    [Fact]
    public void AppendingToANewFacadeChildMakesItAListWithAutomaticKeys()
    {
        var list = db["purchase"]["listTimePurchase"];
        var first = list.AddChildValue(5);
        Assert.Equal(NodeType.Object, list.NodeType);
        Assert.True(list.HasNodeId);
        Assert.Equal("0", first.Key);
        Assert.Equal(NodeType.Int, first.NodeType);
        Assert.Equal("1", list.AddChildValue("x").Key);

        var gap = db["gap"];
        gap["1"].SetInt(0);
        gap.AddChildValueRange(new[] { 10, 20 });
        Assert.Equal(new[] { "1", "0", "2" }, Keys(gap));
        Assert.Equal(20, gap["2"].GetInt(0));
    }

    [Fact]
    public void AppendMarksTheContainerForTheChildAndForItsValue()
    {
        var list = db["list"];
        list.AddChildValue(1);
        storage.TakeMarks();
        list.AddChildValue(2L);
        Assert.Equal(new[] { "node:" + list.NodeId, "node:" + list.NodeId }, storage.TakeMarks());

        db.AddChildValue(3.5);
        Assert.Equal(new[] { "db", "db" }, storage.TakeMarks());
        Assert.Equal(3.5, db["0"].GetDouble(0));
    }

    [Fact]
    public void BoolsAreAppendedAsIntChildren()
    {
        var list = db["flags"];
        Assert.Equal(NodeType.Int, list.AddChildValue(true).NodeType);
        list.AddChildValueRange(new[] { false, true });
        Assert.Equal(new[] { 1, 0, 1 }, list.GetEnumerableExactOrder().Select(c => c.GetInt(-1)).ToArray());
        Assert.True(list.HasChildValue(true));
        Assert.True(list.DeleteChildValue(false));
        Assert.False(list.HasChildValue(false));
        Assert.Equal(2, list.DeleteAllChildValue((bool b) => b));
    }

    [Fact]
    public void UndefinedChildrenMatchTheDefaults()
    {
        var list = db["list"];
        list["u"].GetInt(0);
        Assert.True(list.HasChildValue(0));
        Assert.True(list.HasChildValue(false));
        Assert.True(list.HasChildValue(""));
        Assert.True(list.HasChildValue(0m));
        Assert.False(list.HasChildValue(1));
        // Text deletions only look at String children.
        Assert.False(list.DeleteChildValue(""));
        Assert.True(list.DeleteChildValue(0));
    }

    [Fact]
    public void TextTestsReadEveryChildButTextDeletesSkipNonStrings()
    {
        var list = db["list"];
        list.AddChildValue(5);
        fx.ClearLogs();
        Assert.True(list.HasChildValue("5"));
        Assert.Contains("Node value '0' is not string", fx.Messages(LogLevel.Warning));
        Assert.False(list.DeleteChildValue("5"));
        Assert.Equal(0, list.DeleteAllChildValue((string s) => true));
        Assert.Equal(1, list.ChildCount);

        var texts = db["texts"];
        texts.AddChildValue("5");
        fx.ClearLogs();
        Assert.True(texts.HasChildValue(5)); // the String child parses, with the not-number warning
        Assert.Contains("Node value '0' is not number", fx.Messages(LogLevel.Warning));
    }

    [Fact]
    public void DeleteRemovesOneMatchPerCall()
    {
        var list = db["list"];
        list.AddChildValueRange(new[] { 5, 7, 5 });
        Assert.True(list.DeleteChildValue(5));
        Assert.Equal(new[] { "1", "2" }, Keys(list));
        Assert.True(list.DeleteChildValue(5));
        Assert.False(list.DeleteChildValue(5));
        Assert.Equal(new[] { "1" }, Keys(list));
    }

    public static TheoryData<Func<SGNode, bool>> ObjectChildReads => new()
    {
        n => n.HasChildValue(9),
        n => n.HasChildValue(9L),
        n => n.HasChildValue(9f),
        n => n.HasChildValue(9d),
        n => n.HasChildValue(9m),
        n => n.HasChildValue(false),
        n => n.HasChildValue("x"),
        n => n.DeleteChildValue(9),
        n => n.DeleteAllChildValue((int i) => true) > 0,
    };

    [Theory]
    [MemberData(nameof(ObjectChildReads))]
    public void AnObjectChildFailsTheScanAndNothingIsDeleted(Func<SGNode, bool> op)
    {
        var list = db["list"];
        list.AddChildValue(1);
        list["obj"]["inner"].SetInt(1);
        Assert.Equal("Node value is not primitive", Assert.Throws<InvalidOperationException>(() => op(list)).Message);
        Assert.Equal(2, list.ChildCount);
        Assert.True(LockFree(db));
    }

    private static bool LockFree(object gate)
    {
        bool free = false;
        var t = new Thread(() => { if (Monitor.TryEnter(gate)) { free = true; Monitor.Exit(gate); } });
        t.Start();
        t.Join();
        return free;
    }

    [Fact]
    public void TextAndDateDeletesStepOverAnObjectChild()
    {
        var list = db["list"];
        list["obj"]["inner"].SetInt(1);
        list.AddChildValue("a");
        list.AddChildValue_Date(new DateTime(2024, 1, 2));
        Assert.True(list.DeleteChildValue("a"));
        Assert.True(list.DeleteChildValue_Date(new DateTime(2024, 1, 2, 5, 0, 0)));
        Assert.Equal(new[] { "obj" }, Keys(list));
    }

    [Fact]
    public void FloatsMatchApproximatelyDoublesExactly()
    {
        var f = db["f"];
        f.AddChildValue(100f);
        Assert.True(f.HasChildValue(100.00005f));
        Assert.False(f.HasChildValue(100.001f));
        Assert.True(f.HasChildValue(0f) == false);

        var d = db["d"];
        d.AddChildValue(0.1);
        Assert.True(d.HasChildValue(0.1));
        Assert.False(d.HasChildValue(Math.BitIncrement(0.1)));
        d.AddChildValue(double.NaN);
        Assert.False(d.HasChildValue(double.NaN));

        var m = db["m"];
        m.AddChildValue(1.0m);
        Assert.True(m.HasChildValue(1.00m));
        Assert.True(m.DeleteChildValue(1m));
    }

    [Fact]
    public void DateListsCompareAsTheirKindSays()
    {
        var today = DateTime.Today;
        var dates = db["dates"];
        dates.AddChildValue_Date(today.AddHours(15));
        Assert.Equal(today.ToString("dd-MM-yyyy", System.Globalization.CultureInfo.InvariantCulture), dates["0"].GetString(""));
        Assert.False(dates.HasChildValue_Date(today.AddHours(10)));
        Assert.True(dates.HasChildValue_Date(today));
        Assert.True(dates.DeleteChildValue_Date(today.AddHours(10)));

        var stamps = db["stamps"];
        var at = new DateTime(2024, 3, 5, 17, 4, 9);
        stamps.AddChildValue_DateTime(at.AddMilliseconds(300));
        Assert.True(stamps.HasChildValue_DateTime(at));
        Assert.False(stamps.HasChildValue_DateTime(at.AddMilliseconds(300)));

        var times = db["times"];
        times.AddChildValueRange_Time(new[] { at, at.AddMinutes(1) });
        Assert.True(times.HasChildValue_Time(new DateTime(1990, 7, 7, 17, 4, 9)));
        Assert.True(times.DeleteChildValue_Time(new DateTime(2030, 1, 1, 17, 5, 9)));
        Assert.Equal(1, times.DeleteAllChildValue_Time(t => t.Minute == 4));
        Assert.Equal(0, times.ChildCount);

        db.AddChildValue_Time(at);
        Assert.Equal(1, db.DeleteAllChildValue(t => t.Hour == 17));
    }

    [Fact]
    public void DeleteAllReportsTheCountKeepsOrderAndMarksUnlessEmpty()
    {
        var empty = db["empty"];
        empty["x"].Delete();
        storage.TakeMarks();
        Assert.Equal(0, empty.DeleteAllChildValue((int i) => true));
        Assert.Empty(storage.TakeMarks());

        var list = db["list"];
        list.AddChildValueRange(new[] { 1, 2, 3, 4, 5 });
        storage.TakeMarks();
        Assert.Equal(0, list.DeleteAllChildValue((int i) => i > 9));
        Assert.Equal(new[] { "node:" + list.NodeId }, storage.TakeMarks());
        var seen = new List<int>();
        Assert.Equal(2, list.DeleteAllChildValue((int i) => { seen.Add(i); return i % 2 == 0; }));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, seen);
        Assert.Equal(new[] { "0", "2", "4" }, Keys(list));

        var names = db["names"];
        names.AddChildValueRange(new[] { "ann", "bob", "amy" });
        names.AddChildValue(1);
        Assert.Equal(2, names.DeleteAllChildValue((string s) => s.StartsWith('a')));
        Assert.Equal(2, names.ChildCount);
    }

    [Fact]
    public void ReadByKeyCreatesNothing()
    {
        using var expectedErrors = LogExpect.Errors("Child key cannot empty");
        var list = db["list"];
        list.AddChildValue(3);
        storage.TakeMarks();
        Assert.False(list.TryGetChildValue("k", 7, out int missing));
        Assert.Equal(7, missing);
        Assert.True(list.TryGetChildValue("0", 7, out int found));
        Assert.Equal(3, found);
        Assert.True(list.TryGetChildValue("0", out string text));
        Assert.Equal("3", text);
        Assert.False(list.TryGetChildValue_Date("k", out var date));
        Assert.Equal(SGNode.DefaultDate, date);
        Assert.False(db.TryGetChildValue("nope", out decimal dm));
        Assert.Equal(0m, dm);

        fx.ClearLogs();
        Assert.False(list.TryGetChildValue("", 4L, out long l));
        Assert.Equal(4L, l);
        Assert.Contains("Child key cannot empty", fx.Messages(LogLevel.Error));
        Assert.Equal(1, list.ChildCount);
        Assert.Empty(storage.TakeMarks());
    }

    [Fact]
    public void AFailingElementKeepsTheOnesBeforeIt()
    {
        var list = db["list"];
        Assert.Throws<InvalidOperationException>(() => list.AddChildValueRange(Elements()));
        Assert.Equal(new[] { "a", "b" }, list.GetEnumerableExactOrder().Select(c => c.GetString("")).ToArray());
        Assert.True(LockFree(db));

        static IEnumerable<string> Elements()
        {
            yield return "a";
            yield return "b";
            throw new InvalidOperationException("bad element");
        }
    }

    [Fact]
    public void AListWhoseRecordIsNotLoadedYetIsLoadedFirst()
    {
        db["list"].AddChildValueRange(new[] { 4L, 8L });
        db.SaveAllChangesImmediately();
        var (again, _) = fx.Open();
        var list = again["list"];
        Assert.False(list.IsInitialized);
        Assert.True(list.DeleteChildValue(8L));
        Assert.Equal(new[] { "0" }, Keys(list));
        Assert.Equal("2", list.AddChildValue(1L).Key);
    }

    [Fact]
    public void AppendsFromManyThreadsGetDistinctKeysAndKeepEveryValue()
    {
        var list = db["list"];
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) list.AddChildValue(t * 1000 + i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(2000, list.ChildCount);
        var keys = Keys(list);
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => i.ToString()), keys.OrderBy(int.Parse));
        var values = list.GetEnumerableExactOrder().Select(c => c.GetInt(-1)).OrderBy(v => v).ToArray();
        Assert.Equal(Enumerable.Range(0, 4).SelectMany(t => Enumerable.Range(t * 1000, 500)), values);
    }
}
