using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Game.Tests.Savegame.StorageServices;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Host;

/// <summary>
/// A pipe, a folder or a link in the place of each file the game reads: the game refuses it with its one line, goes on,
/// and ends on one SIGTERM; a link is never followed out of the data folder.
/// </summary>
public partial class HostileFileTests
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, int mode);

    /// <summary>Where each reader's file is: in the save folder, in the data folder, or among the assets.</summary>
    private enum Place { Save, Data, Assets }

    private static readonly Dictionary<string, (Place place, string path, string? scene)> Readers = new()
    {
        ["password"] = (Place.Save, "dbp.dat", null),
        ["root record"] = (Place.Save, "db.dat", null),
        ["node record"] = (Place.Save, "n.101.dat", null),
        ["journal"] = (Place.Save, "../db.0.journal", null),
        ["analytics"] = (Place.Data, "analytics.jsonl", Game.GameHost.DefaultScene),
        ["level"] = (Place.Assets, "Levels/Level_1.json", "Game"),
        ["bus-jam level"] = (Place.Assets, "BusJam/Level_1.json", "BusJam"),
    };

    // What the game says for each; a link to a file outside is damage in the save folder, refused elsewhere.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "password", "fifo", "cannot be read ('" },
        { "password", "folder", "cannot be read ('" },
        { "password", "link", "Get DB Pass Error -> the save folder is kept as a backup" },
        { "root record", "fifo", "cannot be read ('" },
        { "root record", "folder", "cannot be read ('" },
        { "root record", "link", "The save record db.dat is a symbolic link; a copy of the save folder is kept" },
        { "node record", "fifo", "cannot be read ('" },
        { "node record", "folder", "cannot be read ('" },
        { "node record", "link", "The save record n.101.dat is a symbolic link; a copy of the save folder is kept" },
        { "journal", "fifo", "cannot be read ('" },
        { "journal", "folder", "cannot be read ('" },
        { "journal", "link", "is a symbolic link; it is not followed, and a copy of the save folder with the link is kept" },
        { "analytics", "fifo", "Analytics records cannot be written to analytics.jsonl: " },
        { "analytics", "folder", "Analytics records cannot be written to analytics.jsonl: " },
        { "analytics", "link", "Analytics records cannot be written to analytics.jsonl: " },
        { "level", "fifo", "Level file 'Levels/Level_1' cannot be read: " },
        { "level", "link", "Level file 'Levels/Level_1' cannot be read: " },
        { "bus-jam level", "fifo", "Bus-jam level 1 is refused: the file cannot be read: " },
        { "bus-jam level", "link", "Bus-jam level 1 is refused: the file cannot be read: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatIsNoRegularFileIsRefusedWithOneLineAndTheGameEndsOnOneSignal(string reader, string kind, string line)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var expectedErrors = LogExpect.Errors(line, "cannot be read", "InvalidDataException", "NotRegularFileException",
            "Campaign level is missing", "Level 1 is refused");
        using var fx = new FileSplitFixture();
        SaveRecoveryTests.WriteSave(fx);
        var (place, name, scene) = Readers[reader];
        var assets = place == Place.Assets ? AssetsBeside(fx.DataDir, Path.GetDirectoryName(name)!) : null;
        var path = place switch
        {
            Place.Save => Path.GetFullPath(Path.Combine(fx.Folder(), name)),
            Place.Data => Path.Combine(fx.DataDir, name),
            _ => Path.Combine(assets!, name),
        };
        var outside = fx.DataDir + "-outside.txt";
        var pipe = outside + ".pipe";
        var outsideText = "not the game's " + Guid.NewGuid().ToString("N");
        File.WriteAllText(outside, outsideText);
        try
        {
            File.Delete(path);
            switch (kind)
            {
                case "fifo": Assert.Equal(0, MkFifo(path, 0b110_100_100)); break;
                case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
                default:
                    // Among the assets a link is followed as an asset may be; to a pipe it is refused as the pipe is.
                    if (place == Place.Assets) Assert.Equal(0, MkFifo(pipe, 0b110_100_100));
                    File.CreateSymbolicLink(path, place == Place.Assets ? pipe : outside);
                    break;
            }

            var env = assets == null ? Array.Empty<(string, string)>() : new[] { ("GAME_ASSETS_DIR", assets) };
            using var game = GameProcess.Start(fx.DataDir, 50_000_000, scene ?? SaveStressDriver.SceneName, env: env);
            var log = new StringBuilder();
            void Add(object? _, DataReceivedEventArgs e)
            {
                if (e.Data != null) lock (log) log.Append(e.Data).Append('\n');
            }
            game.OutputDataReceived += Add;
            game.ErrorDataReceived += Add;
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            string Log() { lock (log) return log.ToString(); }

            try
            {
                // Refused at once; the game then runs on until the signal.
                Assert.True(SpinWait.SpinUntil(() => game.HasExited || Log().Contains(line, StringComparison.Ordinal), 60_000), Log());
                Assert.False(game.HasExited, Log());
                // The root is written as soon as the game saves: a file of the game's own takes the link's place.
                if (kind == "link" && reader == "root record")
                    Assert.True(SpinWait.SpinUntil(() => game.HasExited || new FileInfo(path).LinkTarget == null, 60_000), Log());
                Assert.Equal(0, Kill(game.Id, 15));
                Assert.True(game.WaitForExit(60_000), "the game did not end on one SIGTERM:\n" + Log());
                game.WaitForExit();
                Assert.Equal(143, game.ExitCode);
            }
            finally
            {
                if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
            }
            var text = Log();
            Assert.Single(text.Split('\n'), l => l.Contains(line, StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", text);
            if (kind == "link" && place != Place.Assets) Assert.Equal(outsideText, File.ReadAllText(outside));
        }
        finally
        {
            File.Delete(outside);
            File.Delete(pipe);
            if (assets != null) Directory.Delete(assets, true);
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("no right")]
    public void ALockThatCannotBeTakenNeverLetsTwoCopiesWrite(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new FileSplitFixture();
        SaveRecoveryTests.WriteSave(fx);
        var lockFile = Path.Combine(fx.DataDir, "SaveGame", SaveFolderLock.LockFileName);
        File.Delete(lockFile);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(Path.Combine(lockFile, "inside")); break;
            case "fifo": Assert.Equal(0, MkFifo(lockFile, 0b110_100_100)); break;
            default:
                File.WriteAllText(lockFile, "");
                File.SetUnixFileMode(lockFile, UnixFileMode.None);
                if (SystemAbilities.IsRoot) ReadOnlyFolder.Chattr("+i", lockFile); // root passes over a mode; not over this
                break;
        }
        var journal = SaveJournal.PathFor(fx.Folder());
        var before = SaveRecoveryTests.Snapshot(fx.Folder());
        var journalBefore = File.Exists(journal) ? File.ReadAllBytes(journal) : null;
        // Root may still open a file it may not write, read-only, which is all a lock needs: the guard then holds.
        bool guardHolds = kind == "no right" && SystemAbilities.IsRoot;
        try
        {
            using var first = GameProcess.Start(fx.DataDir, 50_000_000);
            var firstLog = new StringBuilder();
            first.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (firstLog) firstLog.Append(e.Data).Append('\n'); };
            first.OutputDataReceived += (_, e) => { if (e.Data != null) lock (firstLog) firstLog.Append(e.Data).Append('\n'); };
            first.BeginErrorReadLine();
            first.BeginOutputReadLine();
            string FirstLog() { lock (firstLog) return firstLog.ToString(); }
            try
            {
                Assert.True(SpinWait.SpinUntil(() => first.HasExited || FirstLog().Contains("Login thành công", StringComparison.Ordinal), 60_000), FirstLog());
                var second = GameProcess.Run(fx.DataDir, 30);
                if (guardHolds)
                {
                    Assert.Equal(Game.GameHost.ExitDataFolderInUse, second.ExitCode);
                    return;
                }
                Assert.Equal(0, second.ExitCode);
                Assert.Single(second.Stderr.Split('\n').Concat(second.Stdout.Split('\n')), l => l.Contains("game.lock cannot be read", StringComparison.Ordinal));
                Assert.Contains("game.lock cannot be read", FirstLog());
            }
            finally
            {
                Kill(first.Id, 15);
                if (!first.WaitForExit(60_000)) { first.Kill(entireProcessTree: true); first.WaitForExit(); }
            }
            // Neither copy wrote: the records, the journal and the folder are as they were, with no backup beside.
            Assert.Equal(before, SaveRecoveryTests.Snapshot(fx.Folder()));
            Assert.Equal(journalBefore, File.Exists(journal) ? File.ReadAllBytes(journal) : null);
            Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(fx.Folder())!, "db.0.backup-*"));
        }
        finally
        {
            if (kind == "no right" && SystemAbilities.IsRoot) ReadOnlyFolder.Chattr("-i", lockFile);
        }
    }

    /// <summary>
    /// An assets folder of links to the game's own, except for one folder whose files are linked one by one, so a
    /// test may put something else in the place of one of them.
    /// </summary>
    private static string AssetsBeside(string dataDir, string folder)
    {
        var real = Path.Combine(AppContext.BaseDirectory, "assets");
        var copy = dataDir + "-assets";
        Directory.CreateDirectory(copy);
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var to = Path.Combine(copy, Path.GetFileName(entry));
            if (Path.GetFileName(entry) != folder) { File.CreateSymbolicLink(to, entry); continue; }
            Directory.CreateDirectory(to);
            foreach (var file in Directory.EnumerateFiles(entry)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(file)), file);
        }
        return copy;
    }
}
