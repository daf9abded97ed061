using System.Diagnostics;
using Engine;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

/// <summary>Saves written by a separate game process, stopped normally or killed at random moments.</summary>
public class SaveProcessTests
{
    private static Process StartGame(string dataDir, int frames, string scene = SaveStressDriver.SceneName)
    {
        var p = GameProcess.Start(dataDir, frames, scene);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Opens the saved default database and checks that every record is whole and the root lists no missing file.</summary>
    private static int CheckConsistent(FileSplitFixture fx, string run)
    {
        fx.Logs.Clear();
        var (db, _) = fx.Open();
        int frames = db["frames"].GetInt(-1);
        foreach (var child in db)
        {
            if (!child.HasNodeId) continue;
            Assert.True(File.Exists(Path.Combine(fx.Folder(), $"n.{child.NodeId}.dat")), $"{run}: root lists node {child.Key} without its file");
            if (child.Key.StartsWith("pair", StringComparison.Ordinal))
                Assert.Equal(child["x"].GetInt(-1), child["y"].GetInt(-2)); // one record, one moment
        }
        Assert.DoesNotContain(fx.Logs, l => l.Level >= LogLevel.Error);
        db.CloseDatabase();
        SaveGame.ResetState();
        return frames;
    }

    [Theory]
    [InlineData(SaveStressDriver.SceneName)]
    // A won level: its features save as the game quits, after the save's own quit flush.
    [InlineData("TestWin")]
    public void AGameStoppedNormallyLeavesEveryChangeOnDisk(string scene)
    {
        using var fx = new FileSplitFixture();
        using (var p = StartGame(fx.DataDir, 150, scene))
        {
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(0, p.ExitCode);
        }
        // The record files themselves are current when the game ends, with nothing left to apply from the journal
        // beside the folder, and nothing but the records and the password in the folder.
        Assert.True(File.Exists(Path.Combine(fx.Folder(), "db.dat")));
        Assert.Empty(SaveJournal.Decode(File.ReadAllBytes(SaveJournal.PathFor(fx.Folder())), out _, out _));
        Assert.All(Directory.GetFileSystemEntries(fx.Folder()), f => Assert.Matches(@"^(dbp?|n\.[0-9]+)\.dat$", Path.GetFileName(f)));
        int frames = CheckConsistent(fx, "normal stop");
        if (scene == SaveStressDriver.SceneName) Assert.Equal(150, frames);
    }

    [Fact]
    public void AGameKilledWhileWritingAlwaysLeavesAWholeSave()
    {
        using var fx = new FileSplitFixture();
        var random = new Random(1234);
        int lastFrames = -1;
        for (int run = 0; run < 12; run++)
        {
            using var p = StartGame(fx.DataDir, 50_000_000);
            // Wait until this run has written (its first flush), then stop it at a random moment of its writing.
            var rootFile = Path.Combine(fx.Folder(), "db.dat");
            var before = File.Exists(rootFile) ? File.GetLastWriteTimeUtc(rootFile) : DateTime.MinValue;
            Assert.True(SpinWait.SpinUntil(() => p.HasExited || (File.Exists(rootFile) && File.GetLastWriteTimeUtc(rootFile) > before), 60_000));
            Thread.Sleep(random.Next(0, 400));
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.True(p.WaitForExit(30_000));
            lastFrames = CheckConsistent(fx, "run " + run);
        }
        Assert.True(lastFrames > 0, "the killed games wrote nothing");
    }
}
