/*
 * Checks what saving leaves on disk, by file name, length and content, instead of trusting the
 * values still in memory. The tests open a database, usually through FileSplitFixture, change
 * nodes, flush with SaveAllChangesImmediately and then look at the record files, at the journal
 * beside their folder, or at a reopened save. The data path set through Application is static
 * state, so a test that opens a second data folder closes that database and points the path back
 * before the fixture is used again. The small-disk test mounts a tmpfs through external commands,
 * plays the game in separate processes and reads their save in this one.
 */
using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

/// <summary>What the database folder holds when a flush or a pause returns, where the journal lives, and small disks.</summary>
public class SaveLayoutTests
{
    /// <summary>The record files alone (no journal), opened in a data folder of their own.</summary>
    private static Database OpenCopyOfRecordFiles(FileSplitFixture fx, string name)
    {
        // The copy repeats the SaveGame/FileSplit/db.0 layout below the new data folder, because
        // the database named "0" is looked up there once the data path is switched.
        var dataDir = Path.Combine(fx.DataDir, name);
        var folder = Path.Combine(dataDir, "SaveGame", "FileSplit", "db.0");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(fx.Folder())) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        // Without a journal to replay, whatever the copy reads back must have been in the record
        // files at the moment of copying.
        Assert.False(File.Exists(SaveJournal.PathFor(folder)));
        SaveGame.ResetState();
        // The path still points at the copy when this method returns. The caller closes the copy
        // and sets the path back to fx.DataDir.
        Application.SetPersistentDataPath(dataDir);
        var storage = new StorageService_FileSplit();
        var db = new Database("0", storage);
        db.OpenDatabase();
        return db;
    }

    /// <summary>
    /// Accepts db.dat, dbp.dat and names such as n.101.dat. Directory entries are listed too, so a
    /// stray subfolder, a leftover .tmp file or a journal inside the folder fails the check.
    /// </summary>
    private static void AssertOnlyRecordFiles(string folder) =>
        Assert.All(Directory.GetFileSystemEntries(folder), f => Assert.Matches(@"^(dbp?|n\.[0-9]+)\.dat$", Path.GetFileName(f)));

    [Fact]
    public void EveryMarkedRecordIsInItsFileWhenAFlushOrAPauseReturnsAndTheJournalLivesBesideTheFolder()
    {
        using var fx = new FileSplitFixture();
        using var host = new HeadlessHost();
        var (db, storage) = host.Invoke(() => fx.Open());
        host.Invoke(() =>
        {
            db["coins"].SetInt(7);
            db["a"]["x"].SetInt(1);
            db["b"]["x"].SetInt(2);
            storage.SaveAllChangesImmediately();
        });
        AssertOnlyRecordFiles(fx.Folder());
        Assert.True(File.Exists(SaveJournal.PathFor(fx.Folder())));
        var copy = OpenCopyOfRecordFiles(fx, "after-flush");
        Assert.Equal((7, 1, 2), (copy["coins"].GetInt(0), copy["a"]["x"].GetInt(0), copy["b"]["x"].GetInt(0)));
        // The copy is closed and the path restored before the first database, still open in the
        // host, is changed again.
        copy.CloseDatabase();
        Application.SetPersistentDataPath(fx.DataDir);

        // The pause handler: the changes and a deletion are in the files when it returns; resuming writes nothing.
        host.Invoke(() =>
        {
            db["coins"].SetInt(8);
            db["a"]["x"].SetInt(10);
            db.DeleteChild("b");
        });
        // No flush is requested after the last changes, so the pause itself has to write them
        // before SetPaused returns.
        host.SetPaused(true);
        AssertOnlyRecordFiles(fx.Folder());
        var paused = OpenCopyOfRecordFiles(fx, "after-pause");
        Assert.Equal((8, 10), (paused["coins"].GetInt(0), paused["a"]["x"].GetInt(0)));
        Assert.False(paused.HasChild("b"));
        paused.CloseDatabase();
        Application.SetPersistentDataPath(fx.DataDir);
        // Full contents are compared, not time stamps, so resuming may not alter, add or remove a
        // file.
        var before = Directory.GetFiles(fx.Folder()).ToDictionary(f => f, File.ReadAllBytes);
        host.SetPaused(false);
        Assert.Equal(before, Directory.GetFiles(fx.Folder()).ToDictionary(f => f, File.ReadAllBytes));
        host.Invoke(() => db.CloseDatabase());
        AssertOnlyRecordFiles(fx.Folder());
    }

    [Fact]
    public void TheJournalGrowsAsNeededAndGivesItsSpaceBackOnceTheFilesAreOnDisk()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var journal = SaveJournal.PathFor(fx.Folder());
        db["a"]["x"].SetInt(1);
        storage.SaveAllChangesImmediately();
        long small = new FileInfo(journal).Length;
        Assert.InRange(small, 1, 64 << 10); // one small batch and a first step of growth, not a megabyte

        var big = new string('x', 4000);
        // The 1200 texts have 4000 characters plus the digits of i, 4,803,690 in total, which is
        // why the journal must exceed 4,800,000 bytes while it holds this flush.
        for (int i = 0; i < 1200; i++) db["n" + i]["text"].SetString(big + i);
        storage.SaveAllChangesImmediately();
        Assert.True(new FileInfo(journal).Length > 4_800_000);
        // The journal may shrink only after the record files are synced. Finishing the background
        // work makes that happen now, so the length check below does not depend on timing.
        storage.FinishBackgroundWork();
        Assert.True(new FileInfo(journal).Length < 64 << 10);
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(journal), out _, out _));
        db.CloseDatabase();
        var (again, _) = fx.Open();
        Assert.Equal(big + 1199, again["n1199"]["text"].GetString(""));
        again.CloseDatabase();
    }

    [Fact]
    public void ARecordFileWrittenOverInPlaceHasExactlyItsNewBytesWhetherItGrowsShrinksOrKeepsItsLength()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        var node = db["a"];
        // The sizes run through the cases in order: a first write, a shrink, the same length,
        // growth by one character, larger growth and a shrink to almost nothing. They go to the
        // same node, hence to the same file.
        foreach (int size in new[] { 5000, 40, 40, 41, 3000, 1 })
        {
            node["text"].SetString(new string('x', size));
            storage.SaveAllChangesImmediately();
            var file = storage.GetFilePath_Node(node.NodeId);
            var plain = System.Text.Encoding.UTF8.GetByteCount(storage.File_ReadAllText(file));
            // Padding fills up to the next multiple of 16 and adds a whole block when the text
            // already ends on one: 31 bytes give 32, and 32 give 48. A tail left from a longer
            // earlier record would make the file longer than this.
            Assert.Equal(16 * (plain / 16 + 1), new FileInfo(file).Length);
        }
        db.CloseDatabase();
        var (again, _) = fx.Open();
        Assert.Equal("x", again["a"]["text"].GetString(""));
        again.CloseDatabase();
    }

    [Fact]
    public void FlushesBackToBackHaveTheFilesSyncedAtTheJournalsPaceNotOverAndOver()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        // Each sync ends with a newer flush in the journal; the next one waits the journal's delay (half a second) again.
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.ElapsedMilliseconds < 1500; i++)
        {
            db["a"]["x"].SetInt(i);
            storage.SaveAllChangesImmediately();
        }
        // With a half-second delay, 1500 ms leave room for about three syncs. The limit of 5
        // allows for uneven timing, yet fails if the many flushes of the loop cause a sync apiece.
        Assert.InRange(storage.FileSyncs, 0, 5);
        storage.FinishBackgroundWork();
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(SaveJournal.PathFor(fx.Folder())), out _, out _));
        db.CloseDatabase();
    }

    [Fact]
    public void ABatchAppendedAfterTheJournalClosedIsWrittenAndSyncedWithoutAnError()
    {
        using var fx = new FileSplitFixture();
        var (db, _) = fx.Open();
        db.CloseDatabase();
        var folder = fx.Folder();
        var journal = SaveJournal.Acquire(folder);
        journal.Dispose();
        // A writer's pass that was under way when the save closed.
        journal.Append([("n.900.dat", new byte[] { 1, 2, 3 })]);
        // The file is read directly after Append, with no background work awaited, so an append to
        // a closed journal has to write the record before it returns. The three bytes arrive
        // unchanged.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(folder, "n.900.dat")));
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(SaveJournal.PathFor(folder)), out _, out _));
    }

    [TmpfsFact]
    public void ASmallDiskKeepsSavingAndAWonLevelSurvivesARestart()
    {
        using var fx = new FileSplitFixture();
        var mount = Path.Combine(fx.DataDir, "small");
        Directory.CreateDirectory(mount);
        // The mount is checked before the try block, so the unmounting in finally runs only when
        // there is something mounted.
        Assert.True(TryMountTmpfs(mount, "256k", out var why), "a 256 KB tmpfs could not be mounted: " + why);
        try
        {
            var dataDir = Path.Combine(mount, "data");
            var won = GameProcess.Run(dataDir, 400, Game.Scenes.TestResultsScene.Win);
            Assert.Equal(0, won.ExitCode);
            Assert.DoesNotContain("cannot be written", won.Stderr);
            var restart = GameProcess.Run(dataDir, 60, Game.GameHost.DefaultScene);
            Assert.Equal(0, restart.ExitCode);
            Assert.DoesNotContain("cannot be written", restart.Stderr);

            SaveGame.ResetState();
            Application.SetPersistentDataPath(dataDir);
            var db = new Database("0", new StorageService_FileSplit());
            db.OpenDatabase();
            // The won game has to have stored level 2, and the second process, which opened the
            // same save on the full-sized game scene, must not have lost it.
            Assert.Equal(2, db[Quandrel.CampaignDI.campaign_key][Quandrel.CampaignDI.levelSelected_key].GetInt(0));
            db.CloseDatabase();
            AssertOnlyRecordFiles(Path.Combine(dataDir, "SaveGame", "FileSplit", "db.0"));
        }
        finally
        {
            // The data path leaves the mounted folder before umount is called. The exit code of
            // umount is not checked.
            SaveGame.ResetState();
            Application.SetPersistentDataPath(fx.DataDir);
            Run("umount", mount);
        }
    }

    /// <summary>
    /// Reports failure through the return value in three cases: another system than Linux, a mount
    /// command that ends with a non-zero code, and one that cannot be started at all. The reason
    /// goes to why, for the assertion message.
    /// </summary>
    private static bool TryMountTmpfs(string dir, string size, out string why)
    {
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return false; }
        try
        {
            var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir);
            why = err.Trim();
            return code == 0;
        }
        catch (System.ComponentModel.Win32Exception ex) { why = ex.Message; return false; }
    }

    /// <summary>
    /// Standard error is read to its end before the wait, so a child that fills the pipe cannot
    /// block for ever. The arguments are passed as a list without a shell, so paths need no
    /// quoting.
    /// </summary>
    private static (int code, string stderr) Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }
}
