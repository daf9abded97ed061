using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.Examples;

namespace Game.Tests.Savegame;

/// <summary>The save library's test scene on the headless host, over a temporary data folder.</summary>
public class TestSaveGameSceneTests
{
    /// <summary>The scene over its own folder; closing it logs the database out before the folder goes, so no writer of it outlives the test.</summary>
    private sealed class SaveScene : IDisposable
    {
        public readonly TempFolder Folder = new();
        public readonly HeadlessHost Host;

        public SaveScene()
        {
            Host = new HeadlessHost(Game.Scenes.TestSaveGameScene.Name, dataDir: Folder.Path);
            Host.RunFrames(2);
        }

        public void Dispose()
        {
            Host.Dispose();
            SaveGame.Logout();
            SaveGame.ResetState();
            Application.SetPersistentDataPath(null);
            Folder.Dispose();
        }
    }


    [Fact]
    public void TheSceneLogsInAndReadsBackItsFirstValueAndItsQuickTestsLogWhatTheyRead()
    {
        // The scene's cast test logs each value that does not fit its target type.
        using var expectedErrors = LogExpect.Errors("OverflowException: ");
        using var log = new LogCapture(quiet: true);
        using var scene = new SaveScene();
        var host = scene.Host;
        Assert.Contains("2", log.Infos);
        var test = host.Invoke(() => SceneManager.FindFirst<TestSaveGame>()!);
        // the passwords are the scene's settings
        Assert.Equal((8, 12), (test.filePassword.Length, test.speedPassword.Length));

        log.Clear();
        host.Invoke(() =>
        {
            test.TestStringValue();
            test.TestConvertValue();
            test.TestBigValue();
        });
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "Item_" + i), "2", "b1: 0", "b2: 1", "b3: 2"], log.Infos);

        log.Clear();
        host.Invoke(test.TestCastType);
        Assert.Equal(36, log.Infos.Length);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), log.Infos[0]);

        log.Clear();
        host.Invoke(() =>
        {
            test.TestMultiThreadReadWrite();
            test.StartRoutine(test.WaitTask());
        });
        Assert.True(host.RunUntilInRealTime(() => log.Infos.Contains("Task end: True") && log.Infos.Contains("Task 1 completed") && log.Infos.Contains("Task 2 completed")),
            string.Join(", ", log.Infos));
    }

    [Fact]
    public void EncryptedFilesReadBackUnderTheScenesPassword()
    {
        using var log = new LogCapture(quiet: true);
        using var scene = new SaveScene();
        scene.Host.Invoke(() =>
        {
            var test = SceneManager.FindFirst<TestSaveGame>()!;
            test.TestReadBinaryVsBase64();
            var plain = TestSaveGame.GenerateSmallString();
            Assert.Equal(plain, Velmo.SaveGameSystem.Security.SGAesEncrypt.DecryptString(File.ReadAllText(Path.Combine(scene.Folder.Path, "base64.dat")), test.filePassword));
        });
        Assert.Contains(log.Infos, m => m.StartsWith("Base64: ", StringComparison.Ordinal));
        Assert.Contains(log.Infos, m => m.StartsWith("Binary: ", StringComparison.Ordinal));
    }
}
