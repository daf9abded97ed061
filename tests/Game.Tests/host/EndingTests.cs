/*
 * Checks the end of a run from outside, by starting the game as a child process and reading its
 * exit code, its error stream and its files. One test sends a signal and then opens the save
 * folder to see that everything was flushed; two others name data folders that cannot be made and
 * expect a single line and a fixed exit code. The last one stays in this process and writes
 * analytics records after a damaged line. It changes static settings of Application and
 * AnalyticsRecorder, which have to be restored before another test relies on them.
 */
using System.Runtime.InteropServices;
using Engine;
using Game.Tests.Savegame.StorageServices;
using Velmo.AnalyticsSystem;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;
using InheritedSignals = Tests.Support.InheritedSignals;
using SignalDataAttribute = Tests.Support.SignalDataAttribute;

namespace Game.Tests.Host;

/// <summary>How the game ends: on a signal, on a data folder it cannot make, and what its files hold afterwards.</summary>
public partial class EndingTests
{
    /// <summary>
    /// Process.Kill would send SIGKILL, which no program can handle, so the system call is used to
    /// send a chosen signal. It returns 0 on success.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>
    /// The game is given 50 million frames, so within the time limits it is the signal that ends it
    /// and not the frame count.
    /// </summary>
    [Theory]
    [SignalData(15)] // SIGTERM
    [SignalData(2)] // SIGINT
    [SignalData(1)] // SIGHUP
    public async Task ATerminatingSignalFlushesAsQuittingDoes(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new FileSplitFixture();
        // A test run started from a script's background job ignores SIGINT, and the game would inherit that.
        using var game = GameProcess.Start(fx.DataDir, 50_000_000, wrapper: InheritedSignals.Restoring(signal).wrapper);
        var stderr = game.StandardError.ReadToEndAsync();
        // Standard output is read and dropped, so a full pipe cannot stall the game.
        _ = game.StandardOutput.ReadToEndAsync();
        var rootFile = Path.Combine(fx.Folder(), "db.dat");
        // The root record shows that the game has saved. Watching HasExited as well ends the wait
        // at once if the game dies early.
        Assert.True(SpinWait.SpinUntil(() => game.HasExited || File.Exists(rootFile), 60_000));
        Thread.Sleep(300);
        Assert.Equal(0, Kill(game.Id, signal));
        Assert.True(game.WaitForExit(30_000), "the game did not end on the signal");
        // Follows the shell convention of 128 plus the signal number: 143 for SIGTERM, 130 for
        // SIGINT, 129 for SIGHUP.
        Assert.Equal(128 + signal, game.ExitCode);
        Assert.DoesNotContain("Exception", await stderr);
        // As after a normal quit: the record files current and synced, nothing left in the journal.
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(SaveJournal.PathFor(fx.Folder())), out _, out _));
        var (db, _) = fx.Open();
        // A frame count above 0 proves that progress made by the game can be read back from the
        // closed save.
        Assert.True(db["frames"].GetInt(0) > 0);
        db.CloseDatabase();
    }

    public static TheoryData<string> UnmakeableFolders()
    {
        var data = new TheoryData<string> { "file", "file/below", "/proc/no-such/folder", "long" };
        return data;
    }

    [Theory]
    [MemberData(nameof(UnmakeableFolders))]
    public async Task ADataFolderThatCannotBeMadeIsRefusedWithOneLine(string kind)
    {
        using var fx = new FileSplitFixture();
        var file = Path.Combine(fx.DataDir, "a-file");
        File.WriteAllText(file, "x");
        // "file" and "file/below" put a plain file where a folder is needed. The long name has 300
        // characters, more than the 255 bytes common Linux file systems allow for one name.
        string dir = kind switch
        {
            "file" => file,
            "file/below" => Path.Combine(file, "below"),
            "long" => Path.Combine(fx.DataDir, new string('n', 300)),
            _ => kind,
        };
        // The folder can come from --data-dir or from GAME_DATA_DIR, and both ways must end in the
        // same refusal.
        foreach (var viaEnvironment in new[] { false, true })
        {
            using var p = global::Tests.Support.GameProcess.Start(viaEnvironment ? ["--headless", "--frames", "5"] : ["--headless", "--frames", "5", "--data-dir", dir],
                viaEnvironment ? new Dictionary<string, string?> { ["GAME_DATA_DIR"] = dir } : null);
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(Game.GameHost.ExitNoDataFolder, p.ExitCode);
            // Blank lines are dropped first, so Single means exactly one line of text and no stack
            // trace after it.
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("The data folder ", line);
        }
        // The file standing in the way must survive with its content.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [OtherUserFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ADataFolderUnderAParentWithoutPermissionIsRefusedWithOneLine()
    {
        using var fx = new FileSplitFixture();
        var parent = Path.Combine(fx.DataDir, "private");
        Directory.CreateDirectory(parent);
        // Mode 755 lets the other user pass through the outer folder, and 700 on the next one
        // stops them there, so the refusal comes from "private" and nothing above it.
        File.SetUnixFileMode(fx.DataDir, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The other user gets a home of their own with mode 777, since the test user's home may be
        // closed to them.
        var home = Directory.CreateTempSubdirectory("nobody-home-").FullName;
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        try
        {
            // setpriv switches both user and group to 65534 and drops the extra groups, so no
            // group membership can open the folder.
            var run = GameProcess.RunAs(["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"], Path.Combine(parent, "data"), 5,
                Game.GameHost.DefaultScene, ("HOME", home), ("DOTNET_CLI_HOME", home));
            Assert.Equal(Game.GameHost.ExitNoDataFolder, run.ExitCode);
            Assert.StartsWith("The data folder ", Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.False(Directory.Exists(Path.Combine(parent, "data")));
        }
        finally { Directory.Delete(home, true); }
    }

    [Fact]
    public void AnAnalyticsRecordAfterACutOffLastLineStartsALineOfItsOwn()
    {
        var dir = Directory.CreateTempSubdirectory("analytics-cut-").FullName;
        Application.SetPersistentDataPath(dir);
        AnalyticsRecorder.WriteToDataFolder = true;
        try
        {
            var file = Path.Combine(dir, AnalyticsRecorder.FileName);
            // The file holds one whole line and one cut off in the middle, with no line break at
            // its end.
            File.WriteAllText(file, "{\"time\":\"2026-01-01T00:00:00.000Z\",\"service\":\"x\",\"name\":\"whole\",\"parameters\":{}}\n{\"time\":\"2026-01-0");
            AnalyticsRecorder.Event("test", "after_cut", []);
            // The second event guards against a needless break: four lines in all means one was
            // added after the cut-off line and no blank line before "next".
            AnalyticsRecorder.Event("test", "next", []);
            var lines = File.ReadAllLines(file);
            Assert.Equal(4, lines.Length);
            Assert.Equal("{\"time\":\"2026-01-0", lines[1]); // the cut-off line stays as it was, alone
            Assert.Equal("after_cut", Kq.Json.JNode.Parse(lines[2])["name"]!.AsString);
            Assert.Equal("next", Kq.Json.JNode.Parse(lines[3])["name"]!.AsString);
        }
        finally
        {
            // Recording is switched off before the path is reset, so no event in between is
            // written to some other folder.
            AnalyticsRecorder.WriteToDataFolder = false;
            Application.SetPersistentDataPath(null);
            Directory.Delete(dir, true);
        }
    }
}
