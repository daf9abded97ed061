/*
 * Damages, blocks or shares save folders on a real disk and checks that the storage reports it,
 * keeps the old files and loses no more than it must. Most tests write a small save with
 * WriteSave, spoil part of it, reopen it through FileSplitFixture and compare Snapshot results,
 * logged messages and backup folders. Crashes are imitated by setting WriterTicks.HoldApply, so
 * that flushes stay in the journal, and copying the files to another data folder that is then
 * opened. WriterTicks.WriteFault makes chosen writes fail. These hooks, the data path and the
 * resource root are static, so tests put them back for later steps. GameProcess and ReadOnlyFolder
 * below serve the cases that need a second process or a folder that refuses writes.
 */
using System.Diagnostics;
using Engine;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.Security;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

/// <summary>Save folders that are damaged, unreadable, unwritable or shared, on a real temporary data folder.</summary>
public class SaveRecoveryTests
{
    /// <summary>
    /// Backups are siblings of the database folder, so the search starts in its parent. The result
    /// holds full paths and is empty when no copy was made.
    /// </summary>
    private static string[] Backups(FileSplitFixture fx) =>
        Directory.GetDirectories(Path.GetDirectoryName(fx.Folder())!, "db.0.backup-*");

    /// <summary>
    /// Keys are bare file names, so snapshots of two different folders can be compared. Subfolders
    /// are not included, nor is the journal, which lies beside the folder and has to be checked
    /// separately.
    /// </summary>
    internal static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>A saved database "0" with two object nodes (101, 102) and a top-level value.</summary>
    internal static void WriteSave(FileSplitFixture fx)
    {
        // The order of creation matters: "a" becomes node 101 and "b" node 102, and other tests
        // name n.101.dat and n.102.dat directly. Closing the database writes the records.
        var (db, _) = fx.Open();
        db["coins"].SetInt(99);
        db["a"]["x"].SetInt(1);
        db["b"]["x"].SetInt(2);
        db.CloseDatabase();
    }

    /// <summary>
    /// Settings that cannot be used are a fault of the installation, not of the save, so the open
    /// must throw without making a backup, changing a record or creating a folder for a new
    /// database.
    /// </summary>
    [Fact]
    public void MissingOrBrokenSaveSettingsFailTheOpenWithoutTouchingTheFolder()
    {
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        var before = Snapshot(fx.Folder());
        var assets = Path.Combine(fx.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Settings"));
        // Resources.Root is static, so the finally block restores it and reloads the settings.
        // Otherwise the reopening at the end would still meet the broken ones.
        var oldRoot = Resources.Root;
        try
        {
            Resources.Root = assets;
            // Missing, broken, incomplete, and a pipe in its place (refused at once, not waited on).
            foreach (var content in new string?[] { null, "{ not json", "{\"initialisationVector\":\"Kv7Qm2Lx9Rt4Wb1Z\"}", "fifo" })
            {
                var file = Path.Combine(assets, "Settings", "savegame.json");
                // In the first round the file does not exist yet; File.Delete accepts that. In the
                // last round the delete clears the name for mkfifo, which refuses an existing
                // file.
                if (content == null || content == "fifo") File.Delete(file); else File.WriteAllText(file, content);
                if (content == "fifo") Process.Start("mkfifo", file).WaitForExit();
                // The settings are loaded again after the file changes, so that this round is
                // judged by its own content and not by what an earlier load found.
                SaveCryptoSettings.Reload();
                var ex = Assert.Throws<SaveConfigurationException>(() => fx.Open());
                Assert.Contains("Settings/savegame.json", ex.Message);
                // "fresh" has no folder yet, which shows that the settings are checked before a
                // folder is created and not only when old records have to be read.
                Assert.Throws<SaveConfigurationException>(() => fx.Open("fresh"));
            }
            Assert.Empty(Backups(fx));
            Assert.Equal(before, Snapshot(fx.Folder()));
            Assert.False(Directory.Exists(fx.Folder("fresh")));
        }
        finally
        {
            Resources.Root = oldRoot;
            SaveCryptoSettings.Reload();
        }
        var (again, _) = fx.Open();
        Assert.Equal(99, again["coins"].GetInt(0));
        again.CloseDatabase();
    }

    /// <summary>
    /// Runs the same failure through the real program: it has to end with its own exit code and a
    /// readable line, and must not have created the SaveGame folder by then.
    /// </summary>
    [Fact]
    public void TheGameSaysSoAndExitsWhenItsSaveSettingsAreMissing()
    {
        using var fx = new FileSplitFixture();
        var emptyAssets = Path.Combine(fx.DataDir, "no-assets");
        Directory.CreateDirectory(emptyAssets);
        var run = GameProcess.Run(fx.DataDir, 5, ("GAME_ASSETS_DIR", emptyAssets));
        Assert.Equal(Game.GameHost.ExitConfigurationError, run.ExitCode);
        Assert.Contains("configuration error: The save settings file Settings/savegame.json is missing", run.Stderr);
        Assert.False(Directory.Exists(Path.Combine(fx.DataDir, "SaveGame")));
    }

    /// <summary>
    /// The records were encrypted with the lost password, so a new one cannot read them. The old
    /// folder is therefore moved aside as a whole and the game starts on an empty save, where coins
    /// reads 0 and not 99.
    /// </summary>
    [Fact]
    public void ABlankPasswordFileWhileRecordsExistMovesTheFolderAside()
    {
        using var expectedErrors = LogExpect.Errors("Get DB Pass Error -> the save folder is kept as a backup", "InvalidDataException: The password file ");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        File.WriteAllText(Path.Combine(fx.Folder(), "dbp.dat"), " \n");
        var (fresh, _) = fx.Open();
        Assert.Equal(0, fresh["coins"].GetInt(0));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.StartsWith("Get DB Pass Error -> the save folder is kept as a backup", StringComparison.Ordinal));
        var backup = Assert.Single(Backups(fx));
        Assert.True(File.Exists(Path.Combine(backup, "db.dat")));
        Assert.True(File.Exists(Path.Combine(backup, "n.101.dat")));
        fresh.CloseDatabase();
    }

    /// <summary>A folder where a save file should be: the file is there but cannot be read.</summary>
    private static void PutFolderInPlace(string path)
    {
        if (File.Exists(path)) File.Delete(path);
        // The inner folder keeps the blocking folder from being empty, so neither a file delete
        // nor a non-recursive directory delete can clear it away.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
    }

    /// <summary>
    /// Unlike a damaged file, an unreadable one may be intact, so the session must neither replace
    /// it nor make a backup. It plays on in memory, and the file works again once the obstacle is
    /// gone.
    /// </summary>
    [Theory]
    [InlineData("dbp.dat")]
    [InlineData("db.dat")]
    [InlineData("n.101.dat")]
    [InlineData("journal")]
    public void ASaveFileThatCannotBeReadGivesOneMessageAndTheGameGoesOnWithoutSaving(string file)
    {
        using var expectedErrors = LogExpect.Errors("cannot be read");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        var path = file == "journal" ? SaveJournal.PathFor(fx.Folder()) : Path.Combine(fx.Folder(), file);
        // The bytes are kept so that the file can be put back at the end and the save shown to be
        // unharmed.
        var kept = File.ReadAllBytes(path);
        PutFolderInPlace(path);
        // Taken after the folder is in place. Since Snapshot lists files only, the blocked name is
        // absent here and must still be absent afterwards.
        var before = Snapshot(fx.Folder());

        var (db, storage) = fx.Open();
        db["coins"].SetInt(500);
        db["a"]["x"].SetInt(500);
        db["new"]["x"].SetInt(1);
        // The three ways to the disk are tried one after another, the writer pass, the flush and
        // the closing. None of them may write a file or add a message.
        storage.RunWriterPass();
        storage.SaveAllChangesImmediately();
        db.CloseDatabase();
        Assert.Single(fx.Messages(LogLevel.Error), m => m.StartsWith("The save file ", StringComparison.Ordinal) && m.Contains("cannot be read", StringComparison.Ordinal));
        // The check above finds the expected message; this one makes sure it is the only error,
        // and prints the messages if it is not.
        Assert.True(fx.Messages(LogLevel.Error).Length == 1, string.Join("\n", fx.Messages(LogLevel.Error)));
        Assert.Empty(fx.Messages(LogLevel.Exception));
        Assert.Equal(before, Snapshot(fx.Folder())); // nothing written over what is there
        Assert.Empty(Backups(fx));

        // Put back, the save is as it was.
        Directory.Delete(path, true);
        File.WriteAllBytes(path, kept);
        SaveGame.ResetState();
        var (again, _) = fx.Open();
        Assert.Equal((99, 1, 2), (again["coins"].GetInt(0), again["a"]["x"].GetInt(0), again["b"]["x"].GetInt(0)));
        again.CloseDatabase();
    }

    /// <summary>
    /// Writing through the link would change files outside the data folder. The link is followed
    /// for reading, so coins still gives 99, but changes stay in memory and one error gives the
    /// reason.
    /// </summary>
    [Fact]
    public void ASaveFolderBehindALinkIsReadButNeverWritten()
    {
        if (OperatingSystem.IsWindows()) return;
        using var expectedErrors = LogExpect.Errors("cannot be read");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        // The target lies next to the data folder and not inside it, so the test deletes it itself
        // in the finally block.
        var outside = fx.DataDir + "-outside";
        Directory.Move(fx.Folder(), outside);
        try
        {
            Directory.CreateSymbolicLink(fx.Folder(), outside);
            var before = Snapshot(outside);
            var (db, storage) = fx.Open();
            Assert.Equal(99, db["coins"].GetInt(0));
            db["coins"].SetInt(500);
            db["new"]["x"].SetInt(1);
            storage.SaveAllChangesImmediately();
            db.CloseDatabase();
            var error = Assert.Single(fx.Messages(LogLevel.Error));
            Assert.Contains("it is a symbolic link", error);
            Assert.Equal(before, Snapshot(outside));
            // The journal's name is the folder's path plus a suffix, so one made for the resolved
            // target would appear here, beside it.
            Assert.False(File.Exists(outside + SaveJournal.Suffix));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void TheGameWithAnUnreadablePasswordFileSaysSoOnceAndEndsNormally()
    {
        using var expectedErrors = LogExpect.Errors("cannot be read");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        PutFolderInPlace(Path.Combine(fx.Folder(), "dbp.dat"));
        var run = GameProcess.Run(fx.DataDir, 120, scene: Game.GameHost.DefaultScene);
        // An unreadable save is not a reason to stop: the game runs its 120 frames and ends with
        // code 0, having written one line and no stack trace, whose lines in .NET begin with "
        // at ".
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.Stderr); // no stack trace
        // The records are still in their folder, so this case did not take the path that moves the
        // folder aside for a missing or blank password.
        Assert.True(File.Exists(Path.Combine(fx.Folder(), "n.101.dat")));
    }

    [OtherUserFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void FilesOwnedByAnotherUserGiveOneMessageAndAreLeftAlone()
    {
        using var expectedErrors = LogExpect.Errors("cannot be read");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        // Root's own save, readable by nobody else; the game runs as nobody.
        foreach (var d in new[] { fx.DataDir, Path.Combine(fx.DataDir, "SaveGame"), Path.GetDirectoryName(fx.Folder())!, fx.Folder() })
            File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        // The folders above stay open for listing (mode 755) while the files are for their owner
        // only (mode 600). The game can thus see the names, but fails when it opens the files.
        foreach (var f in Directory.GetFiles(fx.Folder())) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var before = Snapshot(fx.Folder());
        // The other user needs a home folder it can write to, for the game and the .NET runtime,
        // so an open temporary one is passed in through the environment.
        var home = Path.Combine(Path.GetTempPath(), "nobody-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        try
        {
            var run = GameProcess.RunAs(new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" }, fx.DataDir, 120,
                Game.GameHost.DefaultScene, ("HOME", home), ("DOTNET_CLI_HOME", home));
            Assert.Equal(0, run.ExitCode);
            Assert.Single(run.Stderr.Split('\n'), l => l.Contains("cannot be read", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", run.Stderr);
            // The comparison is made by this process, which owns the files and can still read
            // them.
            Assert.Equal(before, Snapshot(fx.Folder()));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void ADeletedPasswordFileWhileRecordsExistMovesTheFolderAsideBeforeANewKeyIsMade()
    {
        using var expectedErrors = LogExpect.Errors("Get DB Pass Error -> the save folder is kept as a backup", "InvalidDataException: The password file ");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        File.Delete(Path.Combine(fx.Folder(), "dbp.dat"));
        // Taken after the delete, so it holds the records without dbp.dat, which is the state the
        // backup must match.
        var damaged = Snapshot(fx.Folder());
        var (fresh, _) = fx.Open();
        Assert.Equal(0, fresh["coins"].GetInt(0));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.StartsWith("Get DB Pass Error -> the save folder is kept as a backup", StringComparison.Ordinal));
        Assert.Contains(fx.Messages(LogLevel.Exception), m => m.Contains("dbp.dat is missing", StringComparison.Ordinal));
        var backup = Assert.Single(Backups(fx));
        Assert.Equal(damaged, Snapshot(backup)); // the old records, without a new key beside them
        fresh.CloseDatabase();
        // Checked again after closing, when the new save has been written with its key. That key
        // belongs to the new folder only and would not decrypt the old records.
        Assert.False(File.Exists(Path.Combine(backup, "dbp.dat")));
    }

    [Fact]
    public void ADamagedRecordTheGameDoesNotRewriteIsCopiedOnceNotAtEveryStart()
    {
        using var expectedErrors = LogExpect.Errors("The save record n.101.dat is empty", "The save record n.102.dat does not decrypt", "CryptographicException: ");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        File.WriteAllBytes(Path.Combine(fx.Folder(), "n.101.dat"), Array.Empty<byte>());
        for (int start = 0; start < 4; start++)
        {
            SaveGame.ResetState();
            var (db, storage) = fx.Open();
            // The value differs at each start, so the sessions really have something to write.
            // Node "a" is left alone, so n.101.dat stays empty and is found damaged again four
            // times.
            db["coins"].SetInt(100 + start); // the game writes, but not the damaged record
            storage.SaveAllChangesImmediately();
            db.CloseDatabase();
        }
        // Four starts met the same damage, yet there is one copy. Without this rule an untouched
        // bad record would add a folder at every start.
        Assert.Single(Backups(fx));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.Contains("the copy of the save folder kept when this was first found is", StringComparison.Ordinal));

        // Another damage is another copy.
        File.WriteAllBytes(Path.Combine(fx.Folder(), "n.102.dat"), new byte[5]);
        SaveGame.ResetState();
        var (again, _) = fx.Open();
        _ = again["b"]["x"].GetInt(0);
        again.CloseDatabase();
        // n.101.dat is still empty as well, but the new damage to n.102.dat makes the state a
        // different one, so a second copy is due.
        Assert.Equal(2, Backups(fx).Length);
    }

    [Fact]
    public void TheCopyForADamagedRecordIsMadeBeforeTheSessionWritesAnything()
    {
        using var expectedErrors = LogExpect.Errors("The save record n.102.dat does not decrypt", "CryptographicException: ");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        // Node b's record is damaged, and this session never reads it.
        File.WriteAllBytes(Path.Combine(fx.Folder(), "n.102.dat"), new byte[33]); // not whole cipher blocks, so it never decrypts
        var damaged = Snapshot(fx.Folder());
        var (db, storage) = fx.Open();
        db["coins"].SetInt(1000);
        db["a"]["x"].SetInt(1000);
        // The flush overwrites db.dat and n.101.dat. If the copy were made only when the damaged
        // record is first read, it would hold the new values or never be made, as "b" is not read
        // here.
        storage.SaveAllChangesImmediately();
        var backup = Assert.Single(Backups(fx));
        Assert.Equal(damaged, Snapshot(backup));
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.StartsWith("The save record n.102.dat", StringComparison.Ordinal));
        db.CloseDatabase();
    }

    /// <summary>
    /// Replay stops at the damaged batch, because later batches build on it. Three flushes store
    /// coins as 1, 2 and 3: damage in the second leaves 1 with one whole batch after it, and damage
    /// at the very start leaves 0 with two after it.
    /// </summary>
    [Theory]
    [InlineData("second batch", 1, 1)]
    [InlineData("first magic", 0, 2)]
    public void ADamagedBatchInTheMiddleOfTheJournalIsReportedAndKeptWithTheFolder(string where, int coins, int wholeAfter)
    {
        using var expectedErrors = LogExpect.Errors("The save journal ");
        using var fx = new FileSplitFixture();
        WriterTicks.HoldApply = true; // the record files never get the flushes: the journal alone holds them
        var (db, storage) = fx.Open();
        var journalFile = SaveJournal.PathFor(fx.Folder());
        // Holds the end offset of the journal after each flush, so that a position inside a
        // particular batch can be worked out later.
        var ends = new List<long>();
        for (int i = 1; i <= 3; i++)
        {
            db["coins"].SetInt(i);
            storage.SaveAllChangesImmediately();
            SaveJournal.Decode(File.ReadAllBytes(journalFile), out long end, out _);
            ends.Add(end);
        }
        // Journal and folder are captured before the database closes, since closing writes to the
        // real folder and the copy must look like a sudden stop.
        var journal = File.ReadAllBytes(journalFile);
        var folderFiles = Snapshot(fx.Folder());
        db.CloseDatabase(); // (its writes go to the real folder; the crash copy below never saw them)
        WriterTicks.HoldApply = false;

        // The middle between the ends of the first and second batches lies inside the second: with
        // ends at 300 and 500, byte 400 is hit. XOR with 0xFF inverts all eight bits, so the byte
        // is sure to change.
        journal[where == "first magic" ? 0 : (int)(ends[0] + ends[1]) / 2] ^= 0xFF; // a flipped byte
        var dataDir = Path.Combine(fx.DataDir, "crash");
        var folder = Path.Combine(dataDir, "SaveGame", "FileSplit", "db.0");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in folderFiles) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        File.WriteAllBytes(SaveJournal.PathFor(folder), journal);
        SaveGame.ResetState();
        Application.SetPersistentDataPath(dataDir);
        // Earlier messages are dropped, so the single error counted below comes from opening the
        // crash copy.
        fx.Logs.Clear();
        var (after, _) = fx.Open();
        Assert.Equal(coins, after["coins"].GetInt(0)); // the records as of the last whole batch
        var error = Assert.Single(fx.Messages(LogLevel.Error));
        Assert.Contains($"damaged batch with {wholeAfter} whole batch(es) after it", error);
        var backup = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(folder)!, "db.0.backup-*"));
        // The backup carries the damaged journal too, because the batches after the damage exist
        // nowhere else. It is compared with the altered bytes, so it was copied before the opening
        // emptied or changed it.
        Assert.Equal(journal, File.ReadAllBytes(Path.Combine(backup, Path.GetFileName(SaveJournal.PathFor(folder)))));
        after.CloseDatabase();
        Application.SetPersistentDataPath(fx.DataDir);
    }

    /// <summary>
    /// Covers a root or node record that is there but useless, or gone. The session continues with
    /// what it can read, after one copy of the folder has been put aside.
    /// </summary>
    [Theory]
    [InlineData("db.dat", "empty")]
    [InlineData("db.dat", "truncated")]
    [InlineData("db.dat", "not json")]
    [InlineData("db.dat", "missing")]
    [InlineData("n.101.dat", "empty")]
    [InlineData("n.101.dat", "missing")]
    public void ADamagedRecordIsCopiedAsideAndNoNodeIdIsReused(string file, string damage)
    {
        using var expectedErrors = LogExpect.Errors("CryptographicException: The input data is not a complete block.", "JsonParseException: JSON Parse: The text ended before all objects and arrays were closed", "The save record db.dat does not decrypt; a copy of the save folder is kept before anything is written.", "The save record db.dat does not parse; a copy of the save folder is kept before anything is written.", "The save record db.dat is empty; a copy of the save folder is kept before anything is written.", "The save record db.dat is missing while node records exist; a copy of the save folder is kept before anything is written.", "The save record n.101.dat is empty; a copy of the save folder is kept before anything is written.", "The save record n.101.dat is missing; a copy of the save folder is kept before anything is written.");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        var path = Path.Combine(fx.Folder(), file);
        var original = File.ReadAllBytes(path);
        switch (damage)
        {
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // One byte less means the length is no longer a multiple of the 16-byte cipher block,
            // so decryption fails before the text is ever parsed.
            case "truncated": File.WriteAllBytes(path, original[..^1]); break;
            case "missing": File.Delete(path); break;
            default:
                // Encrypted with the folder's own key, but not JSON.
                var pass = SgPassManager.GetOrCreateDbPassInFile(Path.Combine(fx.Folder(), "dbp.dat"), "0");
                File.WriteAllBytes(path, SGAesEncrypt.EncryptStringToBytes("not json {", SGAesEncrypt.GetKeyBytes(pass))!);
                break;
        }
        // Taken after the damage and before the opening, so it is the state that the backup has to
        // reproduce.
        var damaged = Snapshot(fx.Folder());
        var intact102 = File.ReadAllBytes(Path.Combine(fx.Folder(), "n.102.dat"));

        var (db, storage) = fx.Open();
        if (file == "n.101.dat") Assert.Equal(0, db["a"]["x"].GetInt(0)); // the damaged node reads as empty
        Assert.Contains(fx.Messages(LogLevel.Error), m => m.StartsWith("The save record " + file, StringComparison.Ordinal));
        var backup = Assert.Single(Backups(fx));
        Assert.Equal(damaged, Snapshot(backup)); // the copy holds the folder as it was, before anything was written

        // New object nodes never take the id of a file still on disk.
        db["c"]["x"].SetInt(3);
        db["d"]["x"].SetInt(4);
        // Ids 101 and 102 were given out by WriteSave. When db.dat is lost, the root no longer
        // lists them, so new ids must also stay above the files found on disk, or a new node would
        // overwrite an old record.
        Assert.True(db["c"].NodeId > 102 && db["d"].NodeId > 102);
        storage.SaveAllChangesImmediately();
        Assert.Equal(intact102, File.ReadAllBytes(Path.Combine(fx.Folder(), "n.102.dat")));
        db.CloseDatabase();
        Assert.Single(Backups(fx)); // one copy per session, not one per record
    }

    /// <summary>
    /// The journal holds a newer version of the record, but its file name is taken by a folder. The
    /// journal cannot be applied, so it has to stay as it is, and the session must not write over
    /// anything.
    /// </summary>
    [Theory]
    [InlineData("db.dat")]
    [InlineData("n.101.dat")]
    public void AFolderInARecordsPlaceWhileTheJournalHoldsItGivesOneLineAndLeavesTheFolder(string file)
    {
        using var expectedErrors = LogExpect.Errors("cannot be read");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        WriterTicks.HoldApply = true; // the game dies after the journal's sync, before the record files are written
        var (db, storage) = fx.Open();
        db["coins"].SetInt(5);
        db["a"]["x"].SetInt(5);
        storage.SaveAllChangesImmediately();
        // Files and journal are taken while the apply step is held. Only then is the hold
        // released, so that closing can finish the original save normally.
        var files = Snapshot(fx.Folder());
        var journal = File.ReadAllBytes(SaveJournal.PathFor(fx.Folder()));
        WriterTicks.HoldApply = false;
        db.CloseDatabase();

        var dataDir = Path.Combine(fx.DataDir, "crash");
        var folder = Path.Combine(dataDir, "SaveGame", "FileSplit", "db.0");
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        File.WriteAllBytes(SaveJournal.PathFor(folder), journal);
        // The obstacle is put into the copy and not into the original folder, so the first
        // database closes undisturbed.
        PutFolderInPlace(Path.Combine(folder, file));
        var before = Snapshot(folder);
        SaveGame.ResetState();
        Application.SetPersistentDataPath(dataDir);
        fx.Logs.Clear();
        var (after, afterStorage) = fx.Open();
        after["coins"].SetInt(6);
        // A flush in this state must be dropped: appending to the journal or writing the records
        // would show in the two comparisons below.
        afterStorage.SaveAllChangesImmediately();
        after.CloseDatabase();
        var error = Assert.Single(fx.Messages(LogLevel.Error));
        Assert.StartsWith($"The save file {Path.Combine(folder, file)} cannot be read (", error);
        Assert.Contains("it is a folder", error);
        Assert.Empty(fx.Messages(LogLevel.Exception));
        Assert.Equal(before, Snapshot(folder));
        Assert.Equal(journal, File.ReadAllBytes(SaveJournal.PathFor(folder))); // kept for a start that can apply it
        Application.SetPersistentDataPath(fx.DataDir);
    }

    /// <summary>
    /// Shows that a batch counts as a whole or not at all. Both coins and a.x are changed in the
    /// same flush and must come back with the same value, however much of the journal survived.
    /// </summary>
    [Fact]
    public void AFlushIsWholeOnDiskWhenItReturnsAndACutOffOneLeavesTheOldRecords()
    {
        using var fx = new FileSplitFixture();
        WriterTicks.HoldApply = true; // the game dies right after the journal's sync, before any record file is written
        var (db, storage) = fx.Open();
        var journalFile = SaveJournal.PathFor(fx.Folder());
        db["coins"].SetInt(1);
        db["a"]["x"].SetInt(1);
        storage.SaveAllChangesImmediately();
        // Decode gives the end of the last whole batch, here that of the first flush. The end
        // after the second flush is taken the same way, and the cuts below are placed around these
        // two offsets.
        SaveJournal.Decode(File.ReadAllBytes(journalFile), out long firstEnd, out _);
        db["coins"].SetInt(2);
        db["a"]["x"].SetInt(2);
        storage.SaveAllChangesImmediately();
        var files = Snapshot(fx.Folder());
        var journal = File.ReadAllBytes(journalFile);
        SaveJournal.Decode(journal, out long secondEnd, out _);
        // No root file has been written, so the values read after a cut can come only from the
        // journal.
        Assert.False(File.Exists(Path.Combine(fx.Folder(), "db.dat")));

        // The disk as a crash may leave it: the journal whole, or cut off anywhere in a batch.
        foreach (var (cut, expected) in new[] { (secondEnd, 2), (secondEnd - 1, 1), (firstEnd + 20, 1), (firstEnd, 1), (firstEnd - 1, 0), (10L, 0) })
        {
            // The cut is part of the name, so the six cases work in separate folders and none sees
            // files written by another's opening.
            var dataDir = Path.Combine(fx.DataDir, "crash-" + cut);
            var folder = Path.Combine(dataDir, "SaveGame", "FileSplit", "db.0");
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // A cut at the second end keeps both batches and gives 2. One byte less, or 20 bytes
            // past the first end, leaves the second incomplete and gives 1. One byte before the
            // first end leaves no whole batch and gives 0.
            File.WriteAllBytes(SaveJournal.PathFor(folder), journal[..(int)cut]);
            SaveGame.ResetState();
            Application.SetPersistentDataPath(dataDir);
            fx.Logs.Clear();
            var (after, _) = fx.Open();
            Assert.Equal(expected, after["coins"].GetInt(0));
            Assert.Equal(expected, after["a"]["x"].GetInt(0));
            // An incomplete last batch is what a crash normally leaves, so it is ignored silently.
            // Damage followed by whole batches is the case that is reported.
            Assert.DoesNotContain(fx.Logs, l => l.Level >= LogLevel.Error);
            after.CloseDatabase();
            if (expected > 0) Assert.True(File.Exists(Path.Combine(folder, "db.dat"))); // written at the opening
        }
        Application.SetPersistentDataPath(fx.DataDir);
        WriterTicks.HoldApply = false;
        db.CloseDatabase();
    }

    [Fact]
    public void AJournalWhoseEmptyingNeverReachedTheDiskOnlyWritesTheSameRecordsAgain()
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        db["coins"].SetInt(1);
        db["a"]["x"].SetInt(1);
        db["gone"]["x"].SetInt(1);
        storage.SaveAllChangesImmediately();
        db["coins"].SetInt(2);
        db["a"]["x"].SetInt(2);
        db.DeleteChild("gone");
        db["new"]["x"].SetInt(2);
        storage.SaveAllChangesImmediately();
        var journalFile = SaveJournal.PathFor(fx.Folder());
        var journal = File.ReadAllBytes(journalFile);
        // Two root records prove that both flushes are still in the journal, so the replay below
        // really goes through an older batch before the newer one.
        Assert.Equal(2, SaveJournal.Decode(journal, out _, out _).Count(e => e.name == "db.dat"));
        // The files are synced and the journal emptied in the page cache; a power cut then may leave its batches on disk.
        storage.FinishBackgroundWork();
        db.CloseDatabase();
        var files = Snapshot(fx.Folder());
        // The old journal is put back after the files are final, as if its emptying had been lost.
        File.WriteAllBytes(journalFile, journal);

        SaveGame.ResetState();
        fx.Logs.Clear();
        var (again, _) = fx.Open();
        // Replaying batch one first writes the old values and brings "gone" back; batch two then
        // sets the values to 2 and removes "gone" again. The result is right only if deletions are
        // replayed as well, and in order.
        Assert.Equal((2, 2, 2), (again["coins"].GetInt(0), again["a"]["x"].GetInt(0), again["new"]["x"].GetInt(0)));
        Assert.False(again.HasChild("gone"));
        Assert.DoesNotContain(fx.Logs, l => l.Level >= LogLevel.Error);
        again.CloseDatabase();
        Assert.Equal(files, Snapshot(fx.Folder())); // the same bytes written again, nothing else
        // The opening applies the journal and empties it, so the batches are not replayed at each
        // start.
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(journalFile), out _, out _));
        Assert.Empty(Backups(fx));
    }

    [Fact]
    public void ThePasswordFileIsReplacedAtomically()
    {
        using var fx = new FileSplitFixture();
        var file = Path.Combine(fx.Folder(), "dbp.dat");
        Directory.CreateDirectory(fx.Folder());
        // A blank password file with no records beside it: there is nothing to lose, so a new
        // password may simply take its place.
        File.WriteAllText(file, "   ");
        // The hook runs for the path being written and throws for this file only, which imitates a
        // write that breaks off.
        WriterTicks.WriteFault = p => { if (p == file) throw new IOException("cut off"); };
        Assert.Throws<IOException>(() => SgPassManager.GetOrCreateDbPassInFile(file, "0"));
        Assert.Equal("   ", File.ReadAllText(file)); // never half written
        Assert.Empty(Directory.GetFiles(fx.Folder(), "*.tmp"));
        WriterTicks.WriteFault = null;
        var pass = SgPassManager.GetOrCreateDbPassInFile(file, "0");
        // The second call must return what the first one stored. A password made anew each time
        // would leave earlier records unreadable.
        Assert.Equal(pass, SgPassManager.GetOrCreateDbPassInFile(file, "0"));
    }

    /// <summary>
    /// Fixes the order of a flush: node files first, then the root that names them, then the
    /// removal of files the root no longer names. A failure at one stage must hold back the later
    /// ones, so the root on disk always matches the files.
    /// </summary>
    [Fact]
    public void TheRootNeverNamesANodeWhoseWriteFailedNorLosesFilesBeforeItIsWritten()
    {
        using var expectedErrors = LogExpect.Errors("The save folder ");
        using var fx = new FileSplitFixture();
        var (db, storage) = fx.Open();
        for (int i = 0; i < 4; i++) db["old" + i]["x"].SetInt(i);
        storage.SaveAllChangesImmediately();
        var rootFile = Path.Combine(fx.Folder(), "db.dat");
        var oldRoot = File.ReadAllBytes(rootFile);
        // Sorted, because the order in which a directory lists its files is not guaranteed and the
        // lists are compared element by element.
        var oldFiles = Directory.GetFiles(fx.Folder(), "n.*.dat").Order().ToArray();

        // Disk full: the new node's file does not get through.
        WriterTicks.WriteFault = p => { if (Path.GetFileName(p) != "db.dat") throw new IOException("No space left on device"); };
        for (int i = 0; i < 4; i++) db.DeleteChild("old" + i);
        db["new"]["x"].SetInt(7);
        storage.SaveAllChangesImmediately();
        // The fault does not touch db.dat, so the root could have been written. It is held back
        // because it would name the new node, whose file is missing.
        Assert.Equal(oldRoot, File.ReadAllBytes(rootFile)); // the previous root stays
        Assert.Equal(oldFiles, Directory.GetFiles(fx.Folder(), "n.*.dat").Order().ToArray()); // and every file it lists
        Assert.Single(fx.Messages(LogLevel.Error), m => m.Contains("No space left on device", StringComparison.Ordinal));

        // The root alone failing keeps the deleted nodes' files too.
        WriterTicks.WriteFault = p => { if (Path.GetFileName(p) == "db.dat") throw new IOException("No space left on device"); };
        // Nothing was changed since the last flush, so this one works from the changes kept after
        // the failure. The new node's file may now be written, but the root still fails and the
        // deletions keep waiting.
        storage.SaveAllChangesImmediately();
        Assert.Equal(oldRoot, File.ReadAllBytes(rootFile));
        Assert.All(oldFiles, f => Assert.True(File.Exists(f)));

        WriterTicks.WriteFault = null;
        // With the fault gone, the kept changes go through without being marked again: the new
        // node, the root, and the deletion of the four old files.
        storage.SaveAllChangesImmediately();
        db.CloseDatabase();
        Assert.All(oldFiles, f => Assert.False(File.Exists(f)));
        var (again, _) = fx.Open();
        Assert.Equal(7, again["new"]["x"].GetInt(0));
        Assert.False(again.HasChild("old0"));
        again.CloseDatabase();
    }

    [Fact]
    public void AnEmptyReadOnlyDataFolderGivesOneMessageAndTheGameGoesOn()
    {
        using var expectedErrors = LogExpect.Errors("The save folder ");
        using var fx = new FileSplitFixture();
        Database db;
        StorageService_FileSplit storage;
        using (ReadOnlyFolder.Make(fx.DataDir))
        {
            (db, storage) = fx.Open();
            db["coins"].SetInt(5);
            // Five rounds fail in the same way, ten attempts in all, and still only one message is
            // logged.
            for (int i = 0; i < 5; i++) { storage.RunWriterPass(); storage.SaveAllChangesImmediately(); }
            Assert.Equal(5, db["coins"].GetInt(0));
            Assert.Single(fx.Messages(LogLevel.Error), m => m.StartsWith("The save folder ", StringComparison.Ordinal));
            // Not even the password file or a SaveGame folder exists, so the session has run from
            // memory alone.
            Assert.Empty(Directory.GetFileSystemEntries(fx.DataDir));
            Assert.True(storage.HasChangesNeedWriteToStorage()); // kept for later
        }
        // Once the folder can be written, the password goes first and then every kept change.
        db.CloseDatabase();
        var (again, _) = fx.Open();
        Assert.Equal(5, again["coins"].GetInt(0));
        again.CloseDatabase();
    }

    [Fact]
    public void AReadOnlySaveFolderStillReadsAndKeepsItsFiles()
    {
        using var expectedErrors = LogExpect.Errors("The save folder ", "UnauthorizedAccessException: Access to the path '");
        using var fx = new FileSplitFixture();
        WriteSave(fx);
        var before = Snapshot(fx.Folder());
        Database db;
        // The folder and its files: a record file that can be written is written in place.
        var locks = Directory.GetFiles(fx.Folder()).Append(fx.Folder()).Select(ReadOnlyFolder.Make).ToList();
        // The locks are already in force here, as ToList applied them at once. The finally block
        // releases them even when an assertion fails.
        try
        {
            StorageService_FileSplit storage;
            (db, storage) = fx.Open();
            Assert.Equal(99, db["coins"].GetInt(0));
            Assert.Equal(2, db["b"]["x"].GetInt(0));
            db["coins"].SetInt(100);
            db["a"]["x"].SetInt(50);
            // The record files cannot be changed, but the journal lies beside the folder, in a
            // parent that is not locked. It takes this flush and the next one, and the reopening
            // at the end reads 101 and 50 from it.
            storage.SaveAllChangesImmediately();
            db["coins"].SetInt(101);
            storage.SaveAllChangesImmediately();
            Assert.Single(fx.Messages(LogLevel.Error), m => m.StartsWith("The save folder ", StringComparison.Ordinal));
            var after = Snapshot(fx.Folder());
            Assert.Equal(before, after); // no record file is touched
            Assert.Equal(101, db["coins"].GetInt(0));
            db.CloseDatabase();
        }
        finally { foreach (var l in locks) l.Dispose(); }
        // What the folder took in its journal comes back once it can be written.
        var (again, _) = fx.Open();
        Assert.Equal(101, again["coins"].GetInt(0));
        Assert.Equal(50, again["a"]["x"].GetInt(0));
        again.CloseDatabase();
    }

    [Fact]
    public void TheGameGoesOnWithOneMessageOnAReadOnlyDataFolder()
    {
        using var fx = new FileSplitFixture();
        GameProcess.Result run;
        // The folder is locked only while the game runs and is writable again before the checks.
        // One line in the error output is expected, though the game goes through 60 frames and its
        // closing.
        using (ReadOnlyFolder.Make(fx.DataDir)) run = GameProcess.Run(fx.DataDir, 60, scene: Game.GameHost.DefaultScene);
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("The save folder ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(MergedStorageTests.Variants), MemberType = typeof(MergedStorageTests))]
    public void AMergedWriteThatFailedIsWrittenAtClosing(string kind)
    {
        using var fx = new FileSplitFixture();
        var (db, storage) = MergedStorageTests.Open(kind);
        db["coins"].SetInt(1);
        storage.SaveAllChangesImmediately();
        bool fail = true;
        // The hook captures the local variable, so setting fail to false later lets writes through
        // without replacing the hook.
        WriterTicks.WriteFault = p => { if (fail) throw new IOException("No space left on device"); };
        db["coins"].SetInt(2);
        // This storage passes the failure on to the caller, unlike the split-file storage, which
        // logs it. The change must stay marked, or the closing below would have nothing to write.
        Assert.Throws<IOException>(storage.SaveAllChangesImmediately);
        fail = false;
        db.CloseDatabase(); // nothing new was marked, yet the failed change still reaches the file
        var (again, _) = MergedStorageTests.Open(kind);
        Assert.Equal(2, again["coins"].GetInt(0));
        again.CloseDatabase();
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndLeavesTheFirstOnesFilesAlone()
    {
        using var fx = new FileSplitFixture();
        // The number of frames is far more than the test can use up, so the first game runs until
        // it is killed in the finally block.
        using var first = GameProcess.Start(fx.DataDir, 50_000_000);
        var lockFile = Path.Combine(fx.DataDir, "SaveGame", SaveFolderLock.LockFileName);
        var rootFile = Path.Combine(fx.Folder(), "db.dat");
        // Once the root file exists, the first game has opened its database and so holds the lock.
        // Waiting for its exit as well ends the wait early if it fails to start.
        Assert.True(SpinWait.SpinUntil(() => first.HasExited || File.Exists(rootFile), 60_000));
        Assert.False(first.HasExited);
        // Stands for a write of the first game that is under way.
        var inFlight = Path.Combine(fx.Folder(), "n.999999.dat.tmp");
        File.WriteAllText(inFlight, "x");
        try
        {
            var second = GameProcess.Run(fx.DataDir, 5);
            Assert.Equal(Game.GameHost.ExitDataFolderInUse, second.ExitCode);
            Assert.Contains("Another copy of the game is already using the data folder", second.Stderr);
            // A start that cleaned up leftover .tmp files before checking the lock would have
            // deleted this one from under the first game.
            Assert.True(File.Exists(inFlight));
            // Nor can this process open a database there while the first game runs.
            Assert.Throws<SaveFolderInUseException>(() => fx.Open());
            Assert.True(File.Exists(inFlight));
        }
        finally
        {
            // Kill throws InvalidOperationException when the process has already ended, which is
            // just as good here.
            try { first.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            first.WaitForExit(30_000);
        }
        // The lock file outlives the killed process, yet the next opening succeeds. The lock is
        // therefore held by the running process and not by the mere presence of the file.
        Assert.True(File.Exists(lockFile));
        var (db, _) = fx.Open(); // the lock went with the process
        db.CloseDatabase();
    }
}

/// <summary>Runs the built game headless in its own process, on a scene and a data folder.</summary>
internal static class GameProcess
{
    /// <summary>
    /// What a finished run left behind: its exit code and the complete text of both output streams.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The frame count is formatted with the invariant culture, so the command line does not depend
    /// on the regional settings of the machine.
    /// </summary>
    private static string[] Args(string dataDir, int frames, string scene) =>
        ["--headless", "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir];

    /// <summary>
    /// Turns the name and value pairs into the map the launcher takes; a repeated name throws.
    /// Inside this class the method hides System.Environment.
    /// </summary>
    private static Dictionary<string, string?> Environment((string name, string value)[] env) =>
        env.ToDictionary(e => e.name, e => (string?)e.value);

    /// <summary>Starts the game, under a wrapper command if one is given; disposing the process kills it if it still runs.</summary>
    public static global::Tests.Support.ChildProcess Start(string dataDir, int frames, string scene = SaveStressDriver.SceneName, string[]? wrapper = null, params (string name, string value)[] env) =>
        global::Tests.Support.GameProcess.Start(Args(dataDir, frames, scene), Environment(env), wrapper);

    /// <summary>
    /// Runs the stress scene. A third argument that is a string selects the overload with a scene,
    /// and one that is a pair selects this one.
    /// </summary>
    public static Result Run(string dataDir, int frames, params (string name, string value)[] env) => Run(dataDir, frames, SaveStressDriver.SceneName, env);

    /// <summary>
    /// Runs the game under a wrapper command (such as one that changes the user), from a copy of the build every
    /// user can read.
    /// </summary>
    public static Result RunAs(string[] wrapper, string dataDir, int frames, string scene, params (string name, string value)[] env)
    {
        // The copy is disposed only after Wait has returned, so the game never loses its files
        // while it runs.
        using var build = global::Tests.Support.GameProcess.CopyForOtherUsers();
        return Wait(global::Tests.Support.GameProcess.Start(Args(dataDir, frames, scene), Environment(env), wrapper, build.Path));
    }

    public static Result Run(string dataDir, int frames, string scene, params (string name, string value)[] env)
    {
        return Wait(Start(dataDir, frames, scene, null, env));
    }

    /// <summary>
    /// Takes over the process and disposes it. A game that is still running after 120 seconds
    /// raises TimeoutException, and the disposal then ends it.
    /// </summary>
    private static Result Wait(Process started)
    {
        using var p = started;
        // Both streams are read from the start, side by side. Waiting for the exit first could
        // hang, because a game that fills one of the pipes stops until somebody reads it.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) throw new TimeoutException("the game did not end");
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Makes a folder refuse writes, even to root (immutable attribute), until disposed.</summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    /// <summary>
    /// Records which way the folder was locked, so that Dispose undoes the same one.
    /// </summary>
    private readonly bool immutable;

    private ReadOnlyFolder(string path, bool immutable) { this.path = path; this.immutable = immutable; }

    /// <summary>
    /// Permission bits do not stop root, so root gets the immutable attribute instead. Other users
    /// on Unix lose the write bit, and on Windows the path is left as it is. It works for single
    /// files too.
    /// </summary>
    public static ReadOnlyFolder Make(string path)
    {
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            Chattr("+i", path);
            return new ReadOnlyFolder(path, true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ReadOnlyFolder(path, false);
    }

    internal static void Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path }) { UseShellExecute = false })!;
        p.WaitForExit();
        // A failed chattr, for example on a file system without this attribute, stops the test
        // here. Otherwise it would go on with a folder that is still writable.
        if (p.ExitCode != 0) throw new InvalidOperationException("chattr " + flag + " failed on " + path);
    }

    /// <summary>
    /// Has to run before the folder can be written or deleted again, so callers use a using
    /// statement or a finally block.
    /// </summary>
    public void Dispose()
    {
        if (immutable) Chattr("-i", path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
