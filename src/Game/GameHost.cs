using System.Globalization;
using Engine;
using Engine.Hosting;

namespace Game;

/// <summary>Runs the game in the host the command line chooses.</summary>
public static class GameHost
{
    public const string DefaultScene = Scenes.BootScene.Name;
    public const int ExitConfigurationError = 5;
    public const int ExitDataFolderInUse = 6;

    /// <summary>The window title and the name of the player's data folder.</summary>
    public const string ProductName = "BoxBottleJam";

    public static int Run(string[] args) => Run(args, []);

    /// <param name="extraSteps">Start-up steps after the game's own (a benchmark's frame recorder).</param>
    internal static int Run(string[] args, params StartupStep[] extraSteps)
    {
        WarmUp();
        Engine.Backend.Raylib.RaylibBackend.Install();
        StartupTable.Install(extraSteps);
        Application.ProductName = ProductName;
        CommandLine command;
        try { command = CommandLine.Parse(args, SceneManager.IsRegistered); }
        catch (CommandLineException ex) { return Refuse(ex.Message); }
        if (command.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var options = command.Host;
        // The window needs the display's answer; get it while the services and the save folder are set up.
        if (!options.Headless) Engine.Backend.DisplayProbe.Start();
        var taps = command.Taps;
        Quandrel.CampaignDI.SessionLevel = command.Level;
        Application.InternetReachableOverride = command.NetworkReachable;
        options.Scene ??= DefaultScene;
        RegisterServices(command.RemoteConfigFile, command.FakeAdsSilentOrDefault);
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        try { Velmo.SaveGameSystem.SaveGame.ClaimDataFolder(); }
        catch (Velmo.SaveGameSystem.Security.SaveConfigurationException ex)
        {
            Console.Error.WriteLine("configuration error: " + ex.Message);
            return ExitConfigurationError;
        }
        catch (Velmo.SaveGameSystem.StorageServices.SaveFolderInUseException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return ExitDataFolderInUse;
        }
        var typing = command.Typing;
        Action<int, InputFeed> script = (frame, feed) =>
        {
            foreach (var t in taps)
            {
                if (t.frame == frame) { feed.MovePointer(t.x, t.y); feed.PressPointer(); }
                else if (t.frame + 1 == frame) feed.ReleasePointer();
            }
            foreach (var t in typing)
                if (t.frame == frame) feed.Type(t.text);
        };
        if (options.Headless)
        {
            using var host = new HeadlessHost(options.Scene, options.FixedStep, options.Width, options.Height, options.DataDir);
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int f = 1; f <= frames && !host.Runtime.QuitRequested; f++)
            {
                script(f, host.Input);
                host.RunFrames(1);
            }
            host.SendPauseAndQuit();
            if (options.ScreenshotPath != null) Console.Error.WriteLine("--screenshot needs a window; ignored with --headless.");
            return 0;
        }
        return new DesktopHost(options)
        {
            Script = taps.Count + typing.Count > 0 ? script : null,
            AcceptScreen = (w, h) =>
            {
                var reason = CommandLine.CheckFitsScreen(options, w, h);
                if (reason == null) return true;
                Refuse(reason);
                return false;
            },
        }.Run();
    }

    /// <summary>
    /// The services every start of the game places before its first scene (audio, the offline backend with remote
    /// configuration, analytics, ads over the test network, purchases through the fake store; see the start-up
    /// table), with the settings of this run.
    /// </summary>
    internal static void RegisterServices(string? remoteConfigFile, bool fakeAdsSilent)
    {
        // The backend, remote configuration and social platform, offline on the desktop.
        Velmo.FirebaseSystem.OfflineBackend.ConfigFile = remoteConfigFile;
        // Analytics reaches recording back ends here; what they receive is also kept in the data folder.
        Velmo.AnalyticsSystem.AnalyticsRecorder.WriteToDataFolder = true;
        // The ads manager over the test ad network, whose placeholders stand where ads would be.
        Velmo.AdsSystem.AdsSetup.FakeAdsSilent = fakeAdsSilent;
        StartupTable.PlacesServices = true;
    }

    /// <summary>
    /// Does, on a worker, what start-up needs soon and pays for the first time it is used: the JSON reader's tables,
    /// the system's cipher library (the save's password) and the date parser. None of it changes what start-up reads.
    /// </summary>
    private static void WarmUp() => ThreadPool.UnsafeQueueUserWorkItem(static _ =>
    {
        Kq.Json.JsonReader.Parse("{}");
        using (var aes = System.Security.Cryptography.Aes.Create())
        using (aes.CreateDecryptor()) { }
        DateTime.TryParseExact("2000-01-01 00:00:00", "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime _);
    }, null);

    /// <summary>Writes the reason and the usage; returns the exit code of a refused command line.</summary>
    private static int Refuse(string reason)
    {
        Console.Error.WriteLine(reason);
        Console.Error.Write(CommandLine.Usage);
        return CommandLine.BadUsageExit;
    }
}
