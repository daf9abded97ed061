using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests;

internal static class TestSetup
{
    /// <summary>Player data of every test goes to a fresh temporary folder, never to the user's own.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        Engine.Backend.Raylib.RaylibBackend.Install();
        // Every host of the tests starts as the game does.
        global::Game.StartupTable.Install();
        var dir = Path.Combine(Path.GetTempPath(), "game-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // Also the fallback, so a test that resets the folder to the default stays in the temporary one.
        Environment.SetEnvironmentVariable("GAME_DATA_DIR", dir);
        Application.SetPersistentDataPath(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
