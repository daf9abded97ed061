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
    /// <summary>The data folder does not exist and cannot be made (a file in its place, no right, a name too long).</summary>
    public const int ExitNoDataFolder = 7;

    /// <summary>The window title and the name of the player's data folder.</summary>
    public const string ProductName = "BoxBottleJam";

    public static int Run(string[] args) => Run(args, []);

    /// <summary>The desktop back end the game runs on, with its file decoders (also for tools that only read files).</summary>
    internal static void InstallBackEnd() => Engine.Backend.Raylib.RaylibBackend.Install();

    /// <param name="extraSteps">Start-up steps after the game's own (a benchmark's frame recorder).</param>
    internal static int Run(string[] args, params StartupStep[] extraSteps)
    {
        WarmUp();
        InstallBackEnd();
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
        RegisterServices(command.RemoteConfigFile, command.FakeAdsSilentOrDefault,
            command.FakeAdsWaitForButton ? 0f : CommandLine.FakeAdsAutoFinishSeconds, command.TestAdsOn(Environment.GetEnvironmentVariable));
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        if (DataFolderProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return ExitNoDataFolder;
        }
        // From here on a signal ends the game, even one that comes while the save folder is claimed.
        using var signals = new QuitSignals();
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
        if (signals.ExitCode is { } early) return early;
        var typing = command.Typing;
        var keys = command.Keys;
        Action<int, InputFeed> script = (frame, feed) =>
        {
            foreach (var t in taps)
            {
                if (t.frame == frame) { feed.MovePointer(t.x, t.y); feed.PressPointer(); }
                else if (t.frame + 1 == frame) feed.ReleasePointer();
            }
            foreach (var t in typing)
                if (t.frame == frame) feed.Type(t.text);
            foreach (var k in keys)
            {
                if (k.frame == frame) feed.PressKey(k.key);
                else if (k.frame + 1 == frame) feed.ReleaseKey(k.key);
            }
        };
        if (options.Headless)
        {
            using var host = new HeadlessHost(options.Scene, options.FixedStep, options.Width, options.Height, options.DataDir);
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int f = 1; f <= frames && !host.Runtime.QuitRequested && signals.ExitCode == null; f++)
            {
                script(f, host.Input);
                host.RunFrames(1);
            }
            host.SendPauseAndQuit();
            if (options.ScreenshotPath != null) Console.Error.WriteLine("--screenshot needs a window; ignored with --headless.");
            return signals.ExitCode ?? 0;
        }
        int exit = new DesktopHost(options)
        {
            Script = taps.Count + typing.Count + keys.Count > 0 ? script : null,
            AcceptScreen = (w, h) =>
            {
                var reason = CommandLine.CheckFitsScreen(options, w, h);
                if (reason == null) return true;
                Refuse(reason);
                return false;
            },
        }.Run();
        return signals.ExitCode ?? exit;
    }

    /// <summary>
    /// Null when the data folder (--data-dir, GAME_DATA_DIR or the user's own) is there or can be made; otherwise the
    /// one line that says why not. A folder that is there but cannot be written is no problem here: the game goes on
    /// without saving.
    /// </summary>
    internal static string? DataFolderProblem()
    {
        string folder = "";
        try
        {
            folder = Application.PersistentDataPathName;
            _ = Application.PersistentDataPath; // makes it, with any missing parent
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The data folder {folder} cannot be made ({ex.Message}); choose another with --data-dir or GAME_DATA_DIR.";
        }
    }

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the game as closing its window does: the frame loop stops and the quit flush
    /// runs. A second signal ends the process at once, and so does the first one when the game has not ended
    /// <see cref="QuitLimit"/> after it (its main thread is stuck). The exit code is then 128 plus the signal's number.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        // Far longer than a quit flush takes; what a stuck game has not written is still in the save's journal.
        private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(10);
        private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> registrations = new();
        private readonly ManualResetEventSlim ended = new();
        private int received;

        public int? ExitCode { get; private set; }

        public QuitSignals()
        {
            if (OperatingSystem.IsWindows()) return;
            foreach (var (signal, number) in new[] { (System.Runtime.InteropServices.PosixSignal.SIGTERM, 15),
                         (System.Runtime.InteropServices.PosixSignal.SIGINT, 2), (System.Runtime.InteropServices.PosixSignal.SIGHUP, 1) })
            {
                registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref received) > 1) return; // the default action: the process ends now
                    context.Cancel = true;
                    ExitCode = 128 + number;
                    Application.Quit();
                    new Thread(() =>
                    {
                        if (ended.Wait(QuitLimit)) return;
                        Console.Error.WriteLine($"The game did not end within {QuitLimit.TotalSeconds:0} s of signal {number}; it ends now.");
                        // At once: a stuck main thread may hold what a normal exit would wait for.
                        ExitNow(128 + number);
                    })
                    { IsBackground = true, Name = "Quit watchdog" }.Start();
                }));
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "_exit")]
        private static extern void ExitNow(int status);

        public void Dispose()
        {
            ended.Set();
            foreach (var r in registrations) r.Dispose();
        }
    }

    /// <summary>
    /// The services every start of the game places before its first scene (audio, the offline backend with remote
    /// configuration, analytics, ads over the test network, purchases through the fake store; see the start-up
    /// table), with the settings of this run.
    /// </summary>
    /// <param name="testAds">The test ad network serves in this build too (a scripted run that asked for it).</param>
    internal static void RegisterServices(string? remoteConfigFile, bool fakeAdsSilent, float fakeAdsAutoFinishSeconds = 0f, bool testAds = false)
    {
        // The backend, remote configuration and social platform, offline on the desktop.
        Velmo.FirebaseSystem.OfflineBackend.ConfigFile = remoteConfigFile;
        // Analytics reaches recording back ends here; what they receive is also kept in the data folder.
        Velmo.AnalyticsSystem.AnalyticsRecorder.WriteToDataFolder = true;
        // The ads manager over the test ad network, whose placeholders stand where ads would be.
        Velmo.AdsSystem.AdsSetup.FakeAdsSilent = fakeAdsSilent;
        Velmo.AdsSystem.AdsSetup.FakeAdsAutoFinishSeconds = fakeAdsAutoFinishSeconds;
        if (testAds) Velmo.AdsSystem.AdsSetup.FakeAdsActive = Velmo.AdsSystem.AdsServices.Fake.FakeAdsActiveMode.On;
        StartupTable.PlacesServices = true;
    }

    /// <summary>
    /// Does, on a thread of its own, what start-up needs soon and pays for the first time it is used: the JSON reader's
    /// tables and the system's cipher library (the save's password). None of it changes what start-up reads. Not on
    /// the thread pool: a headless run needs no pool otherwise, and starting one costs more than this thread.
    /// </summary>
    private static void WarmUp() => new Thread(static () =>
    {
        Kq.Json.JsonReader.Parse("{}");
        using (var aes = System.Security.Cryptography.Aes.Create())
        using (aes.CreateDecryptor()) { }
    })
    { IsBackground = true, Name = "Start-up warm-up" }.Start();

    /// <summary>Writes the reason and the usage; returns the exit code of a refused command line.</summary>
    private static int Refuse(string reason)
    {
        Console.Error.WriteLine(reason);
        Console.Error.Write(CommandLine.Usage);
        return CommandLine.BadUsageExit;
    }
}
