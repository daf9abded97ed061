/*
 * Exercises the save-game tree: a Database with top-level nodes, and nodes that become containers
 * when indexed. Each test gets a fresh fixture with one in-memory store, changes nodes, and then
 * looks at three things: the tree itself, the marks that RecordingStorage took for changed
 * records, and the logs. TakeMarks returns the marks and empties the list, so it is also called
 * just to drop those from the set-up. Persistence is checked by saving and opening the same store
 * as a second database, whose nodes load their children on first use.
 */
using Engine;
using Velmo.SaveGameSystem;

namespace Game.Tests.Savegame;

public sealed class NodeTreeTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so it exists before the constructor opens the database.
    /// xUnit builds a new instance of the class per test, which keeps stores apart.
    /// </summary>
    private readonly SaveFixture fx = new();
    private readonly Database db;
    private readonly RecordingStorage storage;

    public NodeTreeTests() => (db, storage) = fx.Open();

    public void Dispose() => fx.Dispose();

    /// <summary>Writes, then opens the same store again as a new database object.</summary>
    private (Database db, RecordingStorage storage) Reopen()
    {
        db.SaveAllChangesImmediately();
        return fx.Open();
    }

    /// <summary>
    /// A node is created by reading it, but gets an id only when it is indexed and so becomes a
    /// container. Value nodes and untouched ones have none.
    /// </summary>
    [Fact]
    public void ReadingANestedKeyOnAFreshDatabaseCreatesAndMarksTheRightRecords()
    {
        var x = db["x"];
        Assert.Equal(new[] { "db" }, storage.TakeMarks());
        Assert.Equal(NodeType.Undefined, x.NodeType);
        Assert.True(x.IsRoot);

        var y = x["y"];
        // Becoming an object changes two things kept in the database record, the id counter and
        // x's entry in the child list, and adds the record of node 101 itself.
        Assert.Equal(new[] { "db", "db", "node:101" }, storage.TakeMarks());
        Assert.Equal(NodeType.Object, x.NodeType);
        Assert.Equal(101, x.NodeId);
        Assert.Equal(101, db.NodeIdSeq);
        Assert.Same(x, y.Parent);
        Assert.Same(x, y.Root);
        Assert.Same(db, y.Database);

        Assert.Same(y, x["y"]);
        Assert.Same(x, db["x"]);
        // Reading existing nodes again returns the same objects and marks nothing, so plain reads
        // cause no writing.
        Assert.Empty(storage.TakeMarks());

        // The root of w is z, which takes the next id, 102, by being indexed. w holds nothing and
        // uses up no id.
        Assert.Equal(102, db["z"]["w"].Root.NodeId);
    }

    /// <summary>
    /// An empty key must be turned away before anything else happens, by the database and by nodes,
    /// through the string and the object forms.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyKeysAreRefusedWithALoggedErrorAndNothingCreated(string? key)
    {
        using var expectedErrors = LogExpect.Errors("Child key cannot empty");
        var n = db["n"];
        Assert.Null(db[key!]);
        Assert.Null(n[key!]);
        Assert.Null(db[(object)null!]);
        Assert.False(db.HasChild(key!));
        Assert.False(db.TryGetChild(key!, out var c1));
        Assert.False(n.TryGetChild(key!, out var c2));
        Assert.Null(c1);
        Assert.Null(c2);
        db.DeleteChild(key!);
        // Seven calls are refused above but six of these messages are expected, so the count is
        // not simply one per call. Recount when adding a call.
        Assert.Equal(6, fx.Messages(LogLevel.Error).Count(m => m == "Child key cannot empty"));
        Assert.Equal(1, db.ChildCount);
        // n was indexed with the bad key and is still Undefined: the key check comes before the
        // conversion to an object.
        Assert.Equal(NodeType.Undefined, n.NodeType);
    }

    [Fact]
    public void ObjectKeysUseTheirInvariantText()
    {
        var prev = Thread.CurrentThread.CurrentCulture;
        // German number format writes 1.5 as "1,5". With the current culture, the key would depend
        // on the player's language and a save would not be found again on another system.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var n = db[1.5];
            Assert.Equal("1.5", n.Key);
            Assert.Same(n, db["1.5"]);
            Assert.Same(n["7"], n[7]);
            Assert.True(db.TryGetChild((object)1.5, out var same));
            Assert.Same(n, same);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share, so it is put back
            // even when an assertion fails.
            Thread.CurrentThread.CurrentCulture = prev;
        }
    }

    [Fact]
    public void KeyOrderIsCreationOrderAndPositionsFollowIt()
    {
        var n = db["list"];
        // The keys are created out of alphabetical order on purpose, so a sorted container could
        // not pass. The values are the character codes, e.g. 99 for "c".
        foreach (var k in new[] { "c", "a", "b" }) n[k].SetInt(k[0]);
        Assert.Equal(new[] { "c", "a", "b" }, n.GetEnumerableExactOrder().Select(c => c.Key));
        Assert.Equal("a", n.GetChildAt(1).Key);
        Assert.Equal(3, n.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => n.GetChildAt(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => n.GetChildAt(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => n.DeleteChildAt(3));
        // The database holds only "list", so position 1 is already one past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => db.GetChildAt(1));

        n.DeleteChildAt(0);
        // Deleting position 0 moves the others up, and a new key goes to the end instead of into
        // the gap: a, b, d.
        n["d"].SetInt(1);
        Assert.Equal(new[] { "a", "b", "d" }, n.GetEnumerableExactOrder().Select(c => c.Key));
        // Plain enumeration gives no promise about order, so the keys are sorted before comparing.
        // Use GetEnumerableExactOrder where order counts.
        Assert.Equal(new[] { "a", "b", "d" }, n.Select(c => c.Key).OrderBy(k => k));

        var (again, _) = Reopen();
        Assert.Equal(new[] { "a", "b", "d" }, again["list"].GetEnumerableExactOrder().Select(c => c.Key));
    }

    /// <summary>
    /// Named keys leave the counter at -1. The first automatic key finds "0" taken and uses "1";
    /// the next finds "2" taken and uses "3", where the counter then stands. After reopening it
    /// goes on with "4", so the counter is saved too.
    /// </summary>
    [Fact]
    public void AutomaticKeysSkipKeysInUse()
    {
        var n = db["n"];
        n.AddChild("0");
        n.AddChild("2");
        Assert.Equal(-1, n.ChildKeySeq);
        Assert.Equal("1", n.AddChild().Key);
        Assert.Equal("3", n.AddChild().Key);
        Assert.Equal(3, n.ChildKeySeq);

        Assert.Equal("0", db.AddChild().Key);
        db.AddChild("1");
        Assert.Equal("2", db.AddChild().Key);
        Assert.Equal(2, db.ChildKeySeq);

        var (again, _) = Reopen();
        Assert.Equal(3, again["n"].ChildKeySeq);
        Assert.Equal(2, again.ChildKeySeq);
        Assert.Equal("4", again["n"].AddChild().Key);
    }

    /// <summary>
    /// TryGetChild and HasChild are the ways to ask for a key without side effects, whereas the
    /// indexer would create it and mark records.
    /// </summary>
    [Fact]
    public void LookUpsNeverCreate()
    {
        var n = db["n"];
        n["a"]["b"].SetInt(1);
        storage.TakeMarks();

        Assert.False(n.TryGetChild("missing", out var none));
        Assert.Null(none);
        Assert.False(n.HasChild("missing"));
        Assert.True(n.TryGetChild("a", out var a));
        Assert.Same(n["a"], a);
        Assert.Equal(1, n.ChildCount);
        Assert.Empty(storage.TakeMarks());
    }

    public static TheoryData<string[], string?> Paths => new()
    {
        { new[] { "n" }, "n" },
        { new[] { "n", "a", "b" }, "b" },
        { new[] { "n", "zz" }, null },
        { new[] { "n", "a", "zz", "b" }, null },
        { new[] { "missing" }, null },
        { new[] { "n", "a", "b", "below-a-value" }, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void KeyPathsDescendWithoutCreatingOrLogging(string[] path, string? expected)
    {
        db["n"]["a"]["b"].SetInt(1);
        fx.ClearLogs();
        storage.TakeMarks();

        // Runs the same path through the string form, the object form and, without its first key,
        // from the node "n". All have to agree.
        Assert.Equal(expected != null, db.TryGetChild(out var found, path));
        Assert.Equal(expected, found?.Key);
        Assert.Equal(expected != null, db.TryGetChild(out found, path.Cast<object>().ToArray()));
        Assert.Equal(expected, found?.Key);
        // A path of one key would leave an empty rest for the node, and an empty path logs an
        // error, which this test forbids.
        if (path.Length > 1)
        {
            Assert.Equal(expected != null, db["n"].TryGetChild(out found, path[1..]));
            Assert.Equal(expected, found?.Key);
        }
        Assert.Empty(fx.Logs);
        Assert.Empty(storage.TakeMarks());
        Assert.Equal(1, db.ChildCount);
    }

    /// <summary>
    /// An empty path and an empty key inside a path are different errors. The first is silent in
    /// the database's string form but logged by the other three; the second is logged in both calls
    /// below.
    /// </summary>
    [Fact]
    public void EmptyKeyPathsAreReportedAsTheFormsPromise()
    {
        using var expectedErrors = LogExpect.Errors("Child key cannot empty", "Child keys cannot empty");
        var n = db["n"];
        n["a"].SetInt(1);
        fx.ClearLogs();

        Assert.False(db.TryGetChild(out _, Array.Empty<string>()));
        Assert.Empty(fx.Logs); // the database's string form stays quiet
        Assert.False(db.TryGetChild(out _, Array.Empty<object>()));
        Assert.False(n.TryGetChild(out _, Array.Empty<string>()));
        Assert.False(n.TryGetChild(out _, Array.Empty<object>()));
        Assert.Equal(3, fx.Messages(LogLevel.Error).Count(m => m == "Child keys cannot empty"));

        fx.ClearLogs();
        Assert.False(db.TryGetChild(out _, "n", ""));
        // The cast makes the compiler choose the string form, so that a null key is tested and not
        // a null array.
        Assert.False(n.TryGetChild(out _, (string)null!, "a"));
        Assert.Equal(2, fx.Messages(LogLevel.Error).Count(m => m == "Child key cannot empty"));
    }

    [Fact]
    public void DeletingChildrenMarksTheContainerAndRemovesRecordsOfTheSubtree()
    {
        var root = db["root"];
        var keep = root["keep"];
        keep.SetInt(1);
        var sub = root["sub"];
        sub["leaf"]["deep"].SetInt(2);
        db.SaveAllChangesImmediately();
        // Only containers have records of their own. The values of "keep" and "deep" live in their
        // parents' child lists.
        Assert.Equal(3, fx.Store.GetFolder("t").Nodes.Count); // root, sub, leaf
        storage.TakeMarks();

        root.DeleteChild("sub");
        Assert.True(sub.IsDeleted);
        Assert.True(sub["leaf"].IsDeleted == false); // a deleted node still works, detached
        Assert.Equal(new[] { "keep" }, root.GetEnumerableExactOrder().Select(c => c.Key));
        db.SaveAllChangesImmediately();
        // Deleting "sub" must take "leaf" with it in the store. Otherwise its record would stay
        // behind with nothing pointing to it. Touching sub["leaf"] before the save must not bring
        // the records back either.
        Assert.Equal(new long[] { root.NodeId }, fx.Store.GetFolder("t").Nodes.Keys.ToArray());

        storage.TakeMarks();
        fx.ClearLogs();
        root.DeleteChild("sub");
        // Deleting a missing key is harmless: an info message, no mark and so nothing to write.
        Assert.Contains("Has no child with this key to delete: sub", fx.Messages(LogLevel.Info));
        Assert.Empty(storage.TakeMarks());
    }

    [Fact]
    public void DeleteMarksDeletedNodesOnceAndTwiceDoesNothing()
    {
        var n = db["n"];
        var child = n["c"];
        child["x"].SetInt(1);
        // Needed below to recognise the mark of the deleted node, which comes first, followed by
        // that of the parent whose child list has changed.
        long childId = child.NodeId;
        storage.TakeMarks();

        child.Delete();
        Assert.Equal(new[] { "node:" + childId, "node:" + n.NodeId }, storage.TakeMarks());
        child.Delete();
        child.DeleteInternal();
        Assert.Empty(storage.TakeMarks());
    }

    /// <summary>
    /// Delete on a node already removed must not go by key alone, or it would hit the new node that
    /// now holds the key. Checked below a node and directly below the database.
    /// </summary>
    [Fact]
    public void DeletingADetachedNodeLeavesTheNewSiblingOfTheSameKey()
    {
        var n = db["n"];
        var old = n["k"];
        old.Delete();
        var fresh = n["k"];
        fresh.SetInt(3);

        old.Delete();
        Assert.Same(fresh, n["k"]);
        Assert.False(fresh.IsDeleted);

        var top = db["top"];
        top.Delete();
        var top2 = db["top"];
        top.Delete();
        Assert.True(db.HasChild("top"));
        Assert.Same(top2, db["top"]);
    }

    [Fact]
    public void DeleteAllChildWithAPredicateKeepsTheOthersInOrderAndAlwaysMarks()
    {
        var n = db["n"];
        for (int i = 0; i < 5; i++) n.AddChild().SetInt(i);
        storage.TakeMarks();

        // Nothing matches, yet the container is marked, so a caller cannot take the absence of a
        // mark as the sign that nothing was deleted. Only an empty container stays unmarked, as
        // checked further down.
        Assert.Equal(0, n.DeleteAllChild(c => c.GetInt(0) > 10));
        Assert.Equal(new[] { "node:" + n.NodeId }, storage.TakeMarks());

        Assert.Equal(2, n.DeleteAllChild(c => c.GetInt(0) % 2 == 1));
        Assert.Equal(new[] { "0", "2", "4" }, n.GetEnumerableExactOrder().Select(c => c.Key));

        // The predicate says yes to "0" and "2" before it throws at "4". As all three remain, the
        // choice must be complete before the first removal.
        Assert.Throws<InvalidOperationException>(() => n.DeleteAllChild(c => c.Key == "4" ? throw new InvalidOperationException() : true));
        Assert.Equal(3, n.ChildCount); // a throwing predicate deletes nothing

        var empty = db["empty"];
        // Leaves a container that has been indexed but holds no children, unlike a node that was
        // never an object.
        empty["x"].Delete();
        storage.TakeMarks();
        Assert.Equal(0, empty.DeleteAllChild(_ => true));
        empty.DeleteAllChild();
        Assert.Empty(storage.TakeMarks());

        n.DeleteAllChild();
        Assert.Equal(0, n.ChildCount);
        Assert.Contains("node:" + n.NodeId, storage.TakeMarks());

        db.DeleteAllChild();
        Assert.Equal(0, db.ChildCount);
        Assert.True(n.IsDeleted);
    }

    /// <summary>
    /// An enumerator keeps the database locked from its first step until it ends or is disposed.
    /// One left open blocks other threads, so callers should use foreach or using.
    /// </summary>
    [Fact]
    public void EnumeratorsRefuseChangesResetAndHoldTheLock()
    {
        var n = db["n"];
        n["a"].SetInt(1);
        n["b"].SetInt(2);

        // The change itself succeeds and the next step throws, so n has gained a node here and
        // loses one in the following line. It still has children for the lock checks.
        Assert.Throws<InvalidOperationException>(() => { foreach (var c in n) n["new" + c.Key].SetInt(0); });
        Assert.Throws<InvalidOperationException>(() => { foreach (var c in n.GetEnumerableExactOrder()) c.Delete(); });
        using (var e = n.GetEnumerator())
        {
            Assert.Throws<NotSupportedException>(() => e.Reset());
        }

        var exact = n.GetEnumerableExactOrder();
        Assert.Equal(exact.Select(c => c.Key).ToArray(), exact.Select(c => c.Key).ToArray()); // each enumeration starts afresh

        using var open = n.GetEnumerator();
        Assert.True(LockFreeForAnotherThread(db)); // the lock is taken on the first step
        Assert.True(open.MoveNext());
        Assert.False(LockFreeForAnotherThread(db));
        // The using declaration disposes it once more at the end of the method, so a second
        // Dispose must do no harm.
        open.Dispose();
        Assert.True(LockFreeForAnotherThread(db));

        using (var full = db.GetEnumerator())
        {
            while (full.MoveNext()) { }
            Assert.True(LockFreeForAnotherThread(db)); // and released when the enumeration ends
        }
        // The database has one child left, so the exception comes from the step after the
        // deletion. The check below shows that the lock is released on this way out too.
        Assert.Throws<InvalidOperationException>(() => { foreach (var c in db) db.DeleteChild(c.Key); });
        Assert.True(LockFreeForAnotherThread(db));
    }

    /// <summary>
    /// Asks from a second thread, because Monitor lets the owning thread enter again: on the test's
    /// own thread the answer would be true even while the lock is held.
    /// </summary>
    private static bool LockFreeForAnotherThread(object gate)
    {
        bool free = false;
        var t = new Thread(() =>
        {
            if (!Monitor.TryEnter(gate)) return;
            free = true;
            Monitor.Exit(gate);
        });
        t.Start();
        t.Join();
        return free;
    }

    /// <summary>
    /// The kind of a node comes from its parent's child list, so it is known before the node's own
    /// record is read. That record is read when a child is asked for, and loading marks nothing as
    /// changed.
    /// </summary>
    [Fact]
    public void ChildrenLoadOnFirstTouchAfterReopening()
    {
        db["a"]["b"]["c"].SetString("deep");
        db["a"]["v"].SetDouble(0.25);
        var (again, store2) = Reopen();

        var a = again["a"];
        Assert.False(a.IsInitialized);
        Assert.Equal(NodeType.Object, a.NodeType);
        Assert.Equal("deep", a["b"]["c"].GetString(""));
        Assert.Equal(0.25, a["v"].GetDouble(0));
        Assert.True(a.IsInitialized);
        Assert.Empty(store2.TakeMarks());
        // Only a and b became containers and took ids 101 and 102. The saved counter has to come
        // back, or new nodes would reuse ids.
        Assert.Equal(102, again.NodeIdSeq);
    }

    /// <summary>
    /// A failed read must not leave the node looking loaded, since it would then pass for an empty
    /// container. It must also let go of the database lock.
    /// </summary>
    [Fact]
    public void StorageFailureWhileLoadingLeavesTheNodeUnloadedAndTheLockFree()
    {
        db["a"]["b"].SetInt(1);
        var (again, _) = Reopen();
        var a = again["a"];
        // a has been fetched but not loaded, so emptying the store now makes its later load find
        // no record. That case gives no children and no exception.
        fx.Store.GetFolder("t").Nodes.Clear();
        var bad = new ThrowingLoad();
        var (broken, _) = (new Database("t", bad), 0);
        broken.OpenDatabase();
        Assert.Throws<IOException>(() => broken["a"]["b"]);
        Assert.False(broken["a"].IsInitialized);
        Assert.True(LockFreeForAnotherThread(broken));
        Assert.Equal(0, a.ChildCount); // missing record: defaults
    }

    /// <summary>
    /// Returns a ready root record that lists "a" as an object with id 101, so opening works and
    /// the failure comes only when the node's own record is wanted.
    /// </summary>
    private sealed class ThrowingLoad : StorageService_Memory
    {
        public ThrowingLoad() : base(new MemoryStorage()) { }
        public override SGRecord? LoadDatabaseDataJson(Database database)
        {
            var r = new SGRecord { NodeIdSeq = 101 };
            r.Children.Add(new SGRecordEntry("a", NodeType.Object, 101, SGValue.None));
            return r;
        }
        public override SGRecord? LoadNodeDataJson(SGNode node) => throw new IOException("read failed");
    }

    /// <summary>
    /// Indexing a number turns it into a container, and the 7 is gone from the saved entry as well.
    /// Callers who only want to look should use TryGetChild.
    /// </summary>
    [Fact]
    public void AnIndexedPrimitiveBecomesAnObjectAndLosesItsStoredValue()
    {
        var n = db["n"];
        n.SetInt(7);
        n["child"].SetInt(1);
        Assert.Equal(NodeType.Object, n.NodeType);
        db.SaveAllChangesImmediately();
        // n sits directly below the database, so its kind and value are stored in the root record
        // and not in a record of its own.
        var listing = fx.Store.GetFolder("t").Root!.Children.Single(e => e.Key == "n");
        Assert.Equal(NodeType.Object, listing.NodeType);
        Assert.False(listing.Value.HasValue);

        // A setter makes it primitive again and keeps its id and children; indexing brings them back.
        long id = n.NodeId;
        n.SetInt(9);
        Assert.Equal(id, n.NodeId);
        Assert.Equal(9, n.GetInt(0));
        storage.TakeMarks();
        Assert.Equal(1, n["child"].GetInt(0));
        // Only the kind in the database's child list changes this time. The node still has its id,
        // so there is no new counter value and no node mark, unlike the first conversion.
        Assert.Equal(new[] { "db" }, storage.TakeMarks());
        Assert.Equal(id, n.NodeId);
    }

    /// <summary>
    /// Undefined counts as primitive: Object is the one kind in the table that does not. Bool and
    /// String are primitive but not numbers.
    /// </summary>
    [Theory]
    [InlineData(NodeType.Undefined, true, false)]
    [InlineData(NodeType.Object, false, false)]
    [InlineData(NodeType.String, true, false)]
    [InlineData(NodeType.Bool, true, false)]
    [InlineData(NodeType.Int, true, true)]
    [InlineData(NodeType.Float, true, true)]
    [InlineData(NodeType.Long, true, true)]
    [InlineData(NodeType.Decimal, true, true)]
    [InlineData(NodeType.Double, true, true)]
    [InlineData(NodeType.BigInteger, true, true)]
    public void KindFlags(NodeType type, bool primitive, bool number)
    {
        var n = new SGNode("k", db, null, type);
        Assert.Equal(primitive, n.IsPrimitive);
        Assert.Equal(number, n.IsNumber);
        Assert.False(n.HasNodeId);
    }

    /// <summary>
    /// Reading a record into a container that already has content is refused with an error, and the
    /// children stay. The database refuses even a null record this way, without touching it.
    /// </summary>
    [Fact]
    public void RecordsAreReadOnlyIntoUninitialisedContainers()
    {
        using var expectedErrors = LogExpect.Errors("Do thời gian có hạn nên tính năng này hiện tại chỉ ở mức dùng để init");
        var n = db["n"];
        n["a"].SetInt(1);
        fx.ClearLogs();
        n.FromRecord(SGRecord.Empty(), true);
        db.FromRecord(null, true);
        Assert.Equal(2, fx.Messages(LogLevel.Error).Count(m => m == "Do thời gian có hạn nên tính năng này hiện tại chỉ ở mức dùng để init"));
        Assert.Equal(1, n.ChildCount);
    }

    /// <summary>
    /// The end is exclusive and there are four children, so (2, 2) loads none, (0, 4) loads all and
    /// 5 is out of range. A reversed range is a different error from one outside the bounds.
    /// </summary>
    public static TheoryData<int, int, Type?> Ranges => new()
    {
        { 2, 2, null },
        { 0, 4, null },
        { 1, 3, null },
        { -1, 2, typeof(ArgumentOutOfRangeException) },
        { 3, 2, typeof(ArgumentException) },
        { 0, 5, typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void ParallelPreloadLoadsTheEndExclusiveRange(int from, int to, Type? error)
    {
        var list = db["levels"];
        for (int i = 0; i < 4; i++) list.AddChild()["stars"].SetInt(i);
        var (again, _) = Reopen();
        var levels = again["levels"];

        if (error != null)
        {
            var ex = Assert.ThrowsAny<Exception>(() => levels.InitializeChildRange(from, to));
            // Checks the exact type, because ArgumentOutOfRangeException is itself an
            // ArgumentException and would pass a looser test.
            Assert.IsType(error, ex);
            if (error == typeof(ArgumentException)) Assert.Equal("FromIndex cannot larger toIndex", ex.Message);
            return;
        }
        levels.InitializeChildRange(from, to);
        // ToArray takes the flags now. Reading "stars" below loads the remaining children, after
        // which all of them would count as initialized.
        var loaded = levels.GetEnumerableExactOrder().Select(c => c.IsInitialized).ToArray();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i >= from && i < to), loaded);
        Assert.Equal(Enumerable.Range(0, 4), levels.GetEnumerableExactOrder().Select(c => c["stars"].GetInt(-1)));
    }

    [Fact]
    public void PreloadOfEverythingWorksAlsoUnderTheLockAndPassesStorageErrorsOn()
    {
        for (int i = 0; i < 50; i++) db["levels"].AddChild()["v"].SetInt(i);
        db.SaveAllChangesImmediately();

        var (a, _) = fx.Open();
        a.InitializeAllChild();
        Assert.True(a["levels"].IsInitialized);
        a["levels"].InitializeAllChild();
        Assert.All(a["levels"], c => Assert.True(c.IsInitialized));

        var (b, _) = fx.Open();
        lock (b) b["levels"].InitializeAllChild(); // would deadlock if run on workers
        Assert.All(b["levels"], c => Assert.True(c.IsInitialized));

        var (c2, failing) = fx.Open();
        failing.FailLoads = new IOException("read failed");
        // The exact type is required, so a failure on a worker must arrive as the IOException
        // itself and not wrapped in an AggregateException.
        Assert.Throws<IOException>(() => c2.InitializeAllChild());
    }

    [Fact]
    public void PreloadWithoutTheStorageOperationFailsWithItsMessage()
    {
        var lockless = new NoLocklessLoads(fx.Store);
        var d = new Database("t", lockless);
        db["levels"]["0"]["v"].SetInt(1);
        db.SaveAllChangesImmediately();
        // Opened only after the save, so that its root record already lists "levels".
        d.OpenDatabase();
        var ex = Assert.Throws<NotSupportedException>(() => d["levels"].InitializeAllChild());
        Assert.Equal("InitializeAllChild will use LoadNodeDataJsonNoLock, but storage service in use not implement this method", ex.Message);
    }

    /// <summary>
    /// Passes the storage operations on to a memory service but does not override
    /// LoadNodeDataJsonNoLock, the one that preloading needs. Ordinary loading therefore works, and
    /// only the preload fails.
    /// </summary>
    private sealed class NoLocklessLoads : StorageService
    {
        private readonly StorageService_Memory inner;
        public NoLocklessLoads(MemoryStorage s) { inner = new StorageService_Memory(s); }
        public override void OpenService(Database database) => inner.OpenService(database);
        public override void CloseService() => inner.CloseService();
        public override void SaveAllChangesImmediately() => inner.SaveAllChangesImmediately();
        public override SGRecord? LoadDatabaseDataJson(Database database) => inner.LoadDatabaseDataJson(database);
        public override void SetDatabaseChanged(Database database) => inner.SetDatabaseChanged(database);
        public override SGRecord? LoadNodeDataJson(SGNode node) => inner.LoadNodeDataJson(node);
        public override void SetNodeChanged(SGNode node) => inner.SetNodeChanged(node);
    }

    /// <summary>
    /// n was never indexed, so it has no id, and records are filed by id. Both storage calls must
    /// throw instead of using a record that belongs to no node.
    /// </summary>
    [Fact]
    public void NodesWithoutIdAreRefusedByTheStorage()
    {
        var n = db["n"];
        Assert.Throws<InvalidOperationException>(() => storage.SetNodeChanged(n));
        Assert.Throws<InvalidOperationException>(() => storage.LoadNodeDataJson(n));
    }
}
