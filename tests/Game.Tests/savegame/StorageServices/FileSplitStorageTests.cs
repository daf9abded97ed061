/*
 * Tests the storage that keeps one file per node, through a real Database on a temp folder:
 * layout, flush timing, retries, damaged files, pause and close. The fixture makes the writer
 * manual unless told otherwise, so a flush comes from RunWriterPass, SaveAllChangesImmediately, a
 * pause, a quit or the close. Hooks on WriterTicks count writes, throw, or hold a thread at a
 * chosen point. To prove what reached the disk, tests close the database and open a second one on
 * the same folder.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.Security;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

public class FileSplitStorageTests
{
    /// <summary>
    /// Covers a long beyond 32 bits, text with accents and quotes, a fraction and two levels of
    /// nesting. AssertFilled repeats the same values, so the two must be changed together.
    /// </summary>
    private static void Fill(Database db)
    {
        db["coins"].SetLong(1234567890123L);
        db["name"].SetString("Người chơi / \"quoted\"");
        var inv = db["inventory"];
        inv["booster_1"].SetInt(3);
        inv["booster_2"]["count"].SetInt(7);
        db["ratio"].SetDouble(0.125);
    }

    private static void AssertFilled(Database db)
    {
        Assert.Equal(1234567890123L, db["coins"].GetLong(0));
        Assert.Equal("Người chơi / \"quoted\"", db["name"].GetString(""));
        Assert.Equal(3, db["inventory"]["booster_1"].GetInt(0));
        Assert.Equal(7, db["inventory"]["booster_2"]["count"].GetInt(0));
        Assert.Equal(0.125, db["ratio"].GetDouble(0));
    }

    [Fact]
    public void ATreeWrittenAndClosedReadsBackWithTheFileLayout()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        Assert.True(File.Exists(Path.Combine(fx.Folder(), "dbp.dat")));
        Assert.False(File.Exists(Path.Combine(fx.Folder(), "db.dat"))); // nothing before the first change
        Fill(db);
        // No writer pass runs in this test, so the files checked below come from the flush that
        // the close makes.
        db.CloseDatabase();

        var files = Directory.GetFiles(fx.Folder()).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Contains("db.dat", files);
        Assert.Contains("dbp.dat", files);
        // At least two, because inventory and booster_2 both hold children. A leaf such as coins
        // has no node id, and so no file of its own.
        Assert.True(files.Count(f => f!.StartsWith("n.", StringComparison.Ordinal) && f.EndsWith(".dat", StringComparison.Ordinal)) >= 2);
        Assert.DoesNotContain(files, f => f!.EndsWith(".tmp", StringComparison.Ordinal));
        // Encrypted records are whole 16-byte blocks, so a remainder would mean a cut or
        // unencrypted file. The password file is Base64 text and has its own check.
        foreach (var f in files.Where(f => f != "dbp.dat"))
            Assert.Equal(0, new FileInfo(Path.Combine(fx.Folder(), f!)).Length % 16);
        Assert.Equal(64, new FileInfo(Path.Combine(fx.Folder(), "dbp.dat")).Length);

        var (again, _) = fx.Open();
        AssertFilled(again);
        again.CloseDatabase();
    }

    [Fact]
    public void AParallelPreloadReadsEveryRecordAndADamagedOneIsLoggedOnce()
    {
        using var expectedErrors = LogExpect.Errors("does not decrypt; a copy of the save folder is kept", "CryptographicException: ");
        using var fx = new FileSplitFixture();
        var (db, _) = fx.Open();
        for (int i = 0; i < 200; i++)
        {
            // Each level holds children, so it gets a record file of its own and the preload has
            // 200 of them to read.
            var level = db["levels"].AddChild();
            level["stars"].SetInt(i);
            level["name"].SetString("màn " + i);
        }
        db["levels"].GetChildAt(5)["blob"].SetString(new string('x', 100_000)); // past every buffer a thread keeps
        db.CloseDatabase();
        var (probe, _) = fx.Open();
        // File names carry the node id and not the index, so the ids are collected in order to
        // find the file of level 77.
        var ids = probe["levels"].GetEnumerableExactOrder().Select(c => c.NodeId).ToArray();
        probe.CloseDatabase();
        // A record that does not decrypt is read a second time the ordinary way before it is called damaged: one report.
        // (Not a whole number of cipher blocks: 32 bytes under a random key decrypt now and then and fail to parse instead.)
        File.WriteAllBytes(Path.Combine(fx.Folder(), $"n.{ids[77]}.dat"), new byte[33]);

        var (again, _) = fx.Open();
        again["levels"].InitializeAllChild();
        var levels = again["levels"].GetEnumerableExactOrder().ToArray();
        // The damaged level counts as initialized too: it is loaded as an empty node, so the reads
        // below give their defaults, -1 and the empty text.
        Assert.All(levels, l => Assert.True(l.IsInitialized));
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(i == 77 ? -1 : i, levels[i]["stars"].GetInt(-1));
            Assert.Equal(i == 77 ? "" : "màn " + i, levels[i]["name"].GetString(""));
        }
        Assert.Equal(100_000, levels[5]["blob"].GetString("").Length);
        Assert.Single(fx.Messages(LogLevel.Exception), m => m.Contains("CryptographicException", StringComparison.Ordinal));
        Assert.Single(fx.Messages(LogLevel.Error), m => m.Contains($"n.{ids[77]}.dat does not decrypt", StringComparison.Ordinal));
        again.CloseDatabase();
    }

    [Fact]
    public void TheSetOfReadIdsKeepsEveryIdAddedFromManyThreadsWhileItGrows()
    {
        var set = new IdSet();
        set.Reserve(100);
        // The dense ids reach 19,999 * 7 = 139,993, far past the 100 reserved, so ids are added
        // while the other thread raises the room in steps of 997. The last two ids lie beyond
        // anything it reserves.
        var ids = Enumerable.Range(0, 20_000).Select(i => i * 7L).Append(long.MaxValue).Append(1L << 40).ToArray();
        var grow = new Thread(() => { for (long max = 200; max < 200_000; max += 997) set.Reserve(max); });
        grow.Start();
        Parallel.ForEach(ids, set.Add);
        grow.Join();
        Assert.All(ids, id => Assert.True(set.Contains(id)));
        // 8 is not a multiple of 7, so it was not added. A negative id must get a plain false and
        // not an index error.
        Assert.False(set.Contains(8));
        Assert.False(set.Contains(-1));
        // Both sides are sorted because parallel adding leaves no fixed order. Comparing the full
        // lists also shows that no id is listed twice.
        Assert.Equal(ids.Order(), set.Items().Order());
    }

    /// <summary>
    /// A pass writes a change only once it has been left alone long enough: with passes 20 apart,
    /// an age of 20 is too young and an age of 40 will do.
    /// </summary>
    [Fact]
    public void TheWriterFlushesAtItsThirdPassAndTwoPassesAfterABurst()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        db["a"].SetInt(1); // stamped at 0
        storage.RunWriterPass(); // 0
        storage.RunWriterPass(); // 20
        Assert.False(File.Exists(dbFile));
        Assert.True(storage.HasChangesNeedWriteToStorage());
        storage.RunWriterPass(); // 40: quiet long enough
        Assert.True(File.Exists(dbFile));
        Assert.False(storage.HasChangesNeedWriteToStorage());

        // A change stamped at 60 is written by the pass at 100, not by the one at 80.
        db["a"].SetInt(2);
        var before = File.ReadAllBytes(dbFile);
        storage.RunWriterPass(); // 60
        storage.RunWriterPass(); // 80
        Assert.Equal(before, File.ReadAllBytes(dbFile));
        storage.RunWriterPass(); // 100
        Assert.NotEqual(before, File.ReadAllBytes(dbFile));

        // Changes in every pass still flush every sixth pass.
        int writes = 0;
        // The hook is called with the path of a file about to be written. Here it throws nothing,
        // so it counts writes without disturbing them.
        WriterTicks.WriteFault = p => { if (p == dbFile) writes++; };
        // Each change restarts the quiet wait, so by that rule alone these 12 passes would write
        // nothing. The cap on how long a flush can be put off gives 12 / 6 = 2 writes.
        for (int i = 0; i < 12; i++) { db["a"].SetInt(10 + i); storage.RunWriterPass(); }
        Assert.Equal(2, writes);
        db.CloseDatabase();
    }

    [Fact]
    public void ManyMarksBetweenFlushesWriteTheRecordOnce()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var node = db["inventory"];
        node["x"].SetInt(0);
        // Gets the first write of the inventory record out of the way, so that the count below
        // covers only the repeated changes.
        storage.SaveAllChangesImmediately();
        int writes = 0;
        WriterTicks.WriteFault = p => { if (Path.GetFileName(p).StartsWith("n.", StringComparison.Ordinal)) writes++; };
        // The marks name the node and not each change, so 1000 of them leave one record to write,
        // holding the last value. The counter looks at n. files alone, so a write of db.dat would
        // not upset it.
        for (int i = 0; i < 1000; i++) node["x"].SetInt(i);
        storage.SaveAllChangesImmediately();
        Assert.Equal(1, writes);
        db.CloseDatabase();
    }

    [Fact]
    public void NodeFilesAreWrittenBeforeTheRootAndDeletedNodesLoseTheirFile()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var order = new List<string>();
        WriterTicks.WriteFault = p => order.Add(Path.GetFileName(p));
        db["feature"]["level"].SetInt(5);
        db["other"]["x"].SetInt(1);
        storage.SaveAllChangesImmediately();
        // The root leads to the other nodes. Written last, it can't point to a node file that is
        // not there yet if the process stops halfway through a flush.
        Assert.Equal("db.dat", order[^1]);
        // One record each for feature, other and the root.
        Assert.True(order.Count >= 3);

        var nodeFiles = Directory.GetFiles(fx.Folder(), "n.*.dat").Length;
        db.DeleteChild("other");
        storage.SaveAllChangesImmediately();
        // Exactly one file goes, the one of the deleted node, so the record of feature must still
        // be there.
        Assert.Equal(nodeFiles - 1, Directory.GetFiles(fx.Folder(), "n.*.dat").Length);
        db.CloseDatabase();
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndIsRetried()
    {
        using var expectedErrors = LogExpect.Errors("The save folder ");
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        db["a"].SetInt(1);
        storage.SaveAllChangesImmediately();
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        var good = File.ReadAllBytes(dbFile);

        // The hook reads this variable at each write, so the test can end the fault without
        // replacing the hook.
        bool fail = true;
        WriterTicks.WriteFault = p => { if (fail && p == dbFile) throw new IOException("disk full"); };
        db["a"].SetInt(2);
        storage.SaveAllChangesImmediately();
        Assert.Equal(good, File.ReadAllBytes(dbFile)); // not lost, not half written
        Assert.True(storage.HasChangesNeedWriteToStorage()); // marked again
        Assert.Single(fx.Messages(LogLevel.Error), m => m.Contains("disk full", StringComparison.Ordinal)); // one clear message
        // This retry fails in the same way and must not log again, or a disk that stays full would
        // add a message at each attempt.
        storage.SaveAllChangesImmediately();
        Assert.Single(fx.Messages(LogLevel.Error), m => m.Contains("disk full", StringComparison.Ordinal));

        fail = false;
        // Nothing is changed again before this flush. The value 2 gets to the disk only because
        // the failed record stayed marked.
        storage.SaveAllChangesImmediately();
        db.CloseDatabase();
        var (again, _) = fx.Open();
        Assert.Equal(2, again["a"].GetInt(0));
        again.CloseDatabase();
    }

    [Fact]
    public void AnOlderSnapshotNeverOverwritesANewerOne()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        db["v"].SetInt(1);
        // The first flush's write waits until a second, newer flush has finished writing.
        using var firstHasSnapshot = new ManualResetEventSlim();
        // This is set once the second flush is seen waiting, not once it has written. The second
        // needs the lock that the first holds, so waiting for its write would stall until the
        // 5-second limit.
        using var secondDone = new ManualResetEventSlim();
        int calls = 0;
        WriterTicks.WriteFault = p =>
        {
            if (p != dbFile) return;
            // Only the first write of db.dat stops here. The counter lets later ones through, so
            // the second flush is held by the storage's own lock and not by this hook.
            if (Interlocked.Increment(ref calls) == 1) { firstHasSnapshot.Set(); secondDone.Wait(5000); }
        };
        var first = new Thread(storage.SaveAllChangesImmediately);
        first.Start();
        Assert.True(firstHasSnapshot.Wait(5000));
        // The first flush holds the root write lock, so this change is snapshotted after it and written after it.
        db["v"].SetInt(2);
        var second = new Thread(storage.SaveAllChangesImmediately);
        second.Start();
        // Let the second flush reach the lock the first holds before the first may go on.
        Assert.True(SpinWait.SpinUntil(() => (second.ThreadState & ThreadState.WaitSleepJoin) != 0, 5000));
        secondDone.Set();
        Assert.True(first.Join(5000) && second.Join(5000));
        WriterTicks.WriteFault = null;
        db.CloseDatabase();
        var (again, _) = fx.Open();
        // Had the older snapshot landed last, this would read 1.
        Assert.Equal(2, again["v"].GetInt(0));
        again.CloseDatabase();
    }

    /// <summary>
    /// The first text is not Base64 and fails while being decoded. The second is proper Base64 made
    /// with another phrase, so it fails later, in decryption. Both must end in the same recovery.
    /// </summary>
    [Theory]
    [InlineData("damaged base64 ###")]
    [InlineData("wrongkey")]
    public void AnUnreadablePasswordFileMovesTheOldFolderAsideAndStartsFresh(string kind)
    {
        using var expectedErrors = LogExpect.Errors("CryptographicException: Padding is invalid and cannot be removed.", "FormatException: The input is not a valid Base-64 string as it contains a non-base 64 character, more than two padding characters, or an illegal character among the padding characters.", "Get DB Pass Error -> the save folder is kept as a backup");
        using var fx = new FileSplitFixture();
        var (db, _) = fx.Open();
        db["coins"].SetInt(99);
        db.CloseDatabase();
        var passFile = Path.Combine(fx.Folder(), "dbp.dat");
        File.WriteAllText(passFile, kind == "wrongkey" ? SGAesEncrypt.EncryptString("x", "another phrase entirely")! : kind);

        var (fresh, _) = fx.Open();
        Assert.Equal(0, fresh["coins"].GetInt(0));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.StartsWith("Get DB Pass Error -> the save folder is kept as a backup", StringComparison.Ordinal));
        // The backup is a sibling of the save folder, so the search starts in the parent.
        var backups = Directory.GetDirectories(Path.GetDirectoryName(fx.Folder())!, "db.0.backup-*");
        Assert.Single(backups);
        Assert.True(File.Exists(Path.Combine(backups[0], "db.dat"))); // the player's old records are kept
        // The recovery has put a new password in place of the unreadable text, in the usual length
        // of 64 characters.
        Assert.Equal(64, File.ReadAllText(passFile).Length);
        fresh.CloseDatabase();
    }

    [Fact]
    public void DamagedRecordFilesReadAsEmpty()
    {
        using var expectedErrors = LogExpect.Errors("CryptographicException: The input data is not a complete block.", "The save record db.dat does not decrypt; a copy of the save folder is kept before anything is written.", "The save record db.dat is empty; a copy of the save folder is kept before anything is written.");
        using var fx = new FileSplitFixture();
        var (db, _) = fx.Open();
        db["a"].SetInt(5);
        db.CloseDatabase();
        var dbFile = Path.Combine(fx.Folder(), "db.dat");

        File.WriteAllBytes(dbFile, Array.Empty<byte>());
        // Clears what came before, so that the log checks cover only the opening that follows.
        fx.Logs.Clear();
        var (empty, _) = fx.Open();
        Assert.Equal(0, empty["a"].GetInt(0));
        // An empty file is noticed before decryption is tried, so it is reported as an error
        // without an exception.
        Assert.DoesNotContain(fx.Logs, l => l.Level == LogLevel.Exception);
        empty.CloseDatabase();

        // 17 bytes are one block and one byte over, so decryption itself throws and, unlike the
        // empty file, leaves one exception in the log.
        File.WriteAllBytes(dbFile, new byte[17]);
        fx.Logs.Clear();
        var (damaged, _) = fx.Open();
        Assert.Equal(0, damaged["a"].GetInt(0));
        Assert.Single(fx.Logs, l => l.Level == LogLevel.Exception);
        damaged.CloseDatabase();
    }

    [Fact]
    public void NodesWithoutIdAreRefusedAndCloseIsFinal()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        // The value of a leaf is kept in its parent's record. It has no id to mark or load by, so
        // both calls must refuse it.
        var leaf = db["leaf"];
        leaf.SetInt(1);
        Assert.False(leaf.HasNodeId);
        Assert.Equal("Không thể set changed cho node không có nodeId", Assert.Throws<InvalidOperationException>(() => storage.SetNodeChanged(leaf)).Message);
        Assert.Equal("Không thể load dataJson cho node không có nodeId", Assert.Throws<InvalidOperationException>(() => storage.LoadNodeDataJson(leaf)).Message);

        db.CloseDatabase();
    }

    [Fact]
    public void AfterCloseMarksAreAcceptedButAPauseWritesNothing()
    {
        using var fx = new FileSplitFixture();
        using var host = new HeadlessHost();
        host.RunFrames(2);
        var (db, storage) = host.Invoke(() => fx.Open());
        host.Invoke(() => db["leaf"].SetInt(1));
        host.Invoke(db.CloseDatabase);
        host.Invoke(storage.CloseService); // a second close does nothing
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        var closedBytes = File.ReadAllBytes(dbFile);
        // The tree still takes the change in memory. A pause flushes a storage that is open, so
        // unchanged bytes below show that the closed one no longer answers it.
        host.Invoke(() => db["leaf"].SetInt(2));
        host.SetPaused(true);
        Assert.Equal(closedBytes, File.ReadAllBytes(dbFile));
    }


    [Fact]
    public void AFaultedWriterRestartsOnTheMainThreadButNotOnceClosed()
    {
        using var expectedErrors = LogExpect.Errors("AggregateException: One or more errors occurred. (writer broke)");
        using var fx = new FileSplitFixture(manualWriter: false);
        using var host = new HeadlessHost();
        var (db, storage) = host.Invoke(() => fx.Open());
        using var _ = LogExpect.Errors("(writer broke)");
        int faults = 1;
        // The counter reaches 0 once and then goes negative, so exactly one pass breaks and the
        // restarted writer can run on. Comparing the storage keeps the fault away from other
        // writers.
        WriterTicks.PassFault = s => { if (ReferenceEquals(s, storage) && Interlocked.Decrement(ref faults) == 0) throw new InvalidOperationException("writer broke"); };
        Assert.True(host.RunUntilInRealTime(() => fx.Messages(LogLevel.Info).Contains("Thread Update To Disk restart success")));
        var infos = fx.Messages(LogLevel.Info);
        Assert.True(Array.IndexOf(infos, "Thread Update To Disk error -> restart...") < Array.IndexOf(infos, "Thread Update To Disk restart success"));
        Assert.Contains(fx.Logs, l => l.Level == LogLevel.Exception && l.Message.Contains("writer broke"));

        host.Invoke(() => db["a"].SetInt(1));
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(dbFile), 5000)); // the new writer writes the mark

        // A fault that comes after the close brings no writer back: the writer's next pass waits for the close,
        // then breaks.
        using var inPass = new ManualResetEventSlim();
        using var closed = new ManualResetEventSlim();
        Thread? writer = null;
        WriterTicks.PassFault = s =>
        {
            // Once inPass is set, later passes return at once, so a single pass is held and its
            // thread is the one joined below.
            if (!ReferenceEquals(s, storage) || inPass.IsSet) return;
            writer = Thread.CurrentThread;
            inPass.Set();
            closed.Wait(5000);
            throw new InvalidOperationException("writer broke after the close");
        };
        Assert.True(inPass.Wait(5000));
        host.Invoke(db.CloseDatabase);
        // Set only after CloseDatabase has returned, so the held pass breaks when the service is
        // already closed, provided the close takes less than the 5 seconds the hook waits.
        closed.Set();
        Assert.True(writer!.Join(5000));
        // Gives the host frames in which a restart could happen. The one success message counted
        // below is from the first half of the test.
        host.RunFrames(30);
        Assert.Single(fx.Messages(LogLevel.Info), m => m == "Thread Update To Disk restart success");
    }

    [Fact]
    public void AWriterHeldUpWithWhatItTookWritesItBeforeTheCloseEndsAndLeavesNoJournalOpen()
    {
        using var fx = new FileSplitFixture(manualWriter: false);
        var (db, storage) = fx.Open();
        // The close can take a snapshot too, on this thread. The hook lets it pass, so only the
        // background writer is delayed.
        var closer = Environment.CurrentManagedThreadId;
        using var taken = new ManualResetEventSlim();
        WriterTicks.SnapshotTaken = s =>
        {
            if (!ReferenceEquals(s, storage) || Environment.CurrentManagedThreadId == closer || taken.IsSet) return;
            taken.Set();
            Thread.Sleep(300); // the writer put aside between taking its records and writing them, as on a busy machine
        };
        db["coins"].SetInt(7);
        Assert.True(taken.Wait(5000));
        // The writer is asleep with records it has taken but not written, so the close can't go by
        // the remaining marks alone. It has to wait for that write, or the value 7 could land
        // after the close or be lost.
        db.CloseDatabase();
        // Nothing is left to write after the close: no journal keeps syncing a folder the service let go.
        Assert.False(SaveJournal.IsOpen(fx.Folder()));
        var (again, _) = fx.Open();
        Assert.Equal(7, again["coins"].GetInt(0));
        again.CloseDatabase();
    }

    [Fact]
    public void PauseAndQuitWriteEverythingAtOnce()
    {
        using var fx = new FileSplitFixture();
        var dbFile = Path.Combine(fx.Folder(), "db.dat");
        using (var host = new HeadlessHost())
        {
            host.RunFrames(2);
            var (db, _) = host.Invoke(() => fx.Open());
            host.Invoke(() => db["p"].SetInt(1));
            host.SetPaused(true);
            // The manual writer has made no pass, so only the pause can have written this file.
            Assert.True(File.Exists(dbFile));
            var paused = File.ReadAllBytes(dbFile);
            host.SetPaused(false);
            Assert.Equal(paused, File.ReadAllBytes(dbFile));
            // No flush or close follows this change, which leaves the quit to write it.
            host.Invoke(() => db["p"].SetInt(2));
        } // disposing the host is the window closing: quit flushes
        var (again, _) = fx.Open();
        Assert.Equal(2, again["p"].GetInt(0));
        again.CloseDatabase();
    }
}
