namespace Engine;

/// <summary>Process-level facts and switches: data folder, device id, quitting, pause and focus.</summary>
public static class Application
{
    private static string? persistentDataPath;
    private static string? deviceId;
    private static readonly object gate = new();

    /// <summary>The game's product name; names the default data folder.</summary>
    public static string ProductName { get; set; } = "Game";
    public static string Version { get; set; } = "1.0.0";

    /// <summary>True in the headless host (no window, no drawing, no audio).</summary>
    public static bool IsHeadless { get; internal set; } = true;

    /// <summary>Audio switched off by option or by the host.</summary>
    public static bool AudioDisabled { get; internal set; } = true;

    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; internal set; }

    /// <summary>Frames per second the desktop host aims for; 0 or less means the display's rate.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Internet reachability as the game sees it: <see cref="InternetReachableOverride"/> when set (tests, the
    /// player's setting), else <see cref="ReachabilityProbe"/>. Setting it sets the override.
    /// </summary>
    public static bool InternetReachable
    {
        get => InternetReachableOverride ?? ReachabilityProbe();
        set => InternetReachableOverride = value;
    }

    /// <summary>A forced answer for <see cref="InternetReachable"/>; null asks the probe.</summary>
    public static bool? InternetReachableOverride { get; set; }

    /// <summary>Asks whether a network is up; the default asks the operating system and sends nothing.</summary>
    public static Func<bool> ReachabilityProbe { get; set; } = NetworkProbe.IsNetworkUp;

    /// <summary>Raised after the pause hooks with the new pause state.</summary>
    public static event Action<bool>? Paused;
    public static event Action? Quitting;

    /// <summary>
    /// Folder for player data. Default: the user's local data folder / <see cref="ProductName"/>;
    /// moved by <see cref="SetPersistentDataPath"/>, the --data-dir option or the GAME_DATA_DIR variable.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (gate)
            {
                var path = PersistentDataPathName;
                Directory.CreateDirectory(path);
                return path;
            }
        }
    }

    /// <summary>The data folder's path, without making the folder.</summary>
    public static string PersistentDataPathName
    {
        get
        {
            lock (gate)
            {
                if (persistentDataPath == null)
                {
                    var env = Environment.GetEnvironmentVariable("GAME_DATA_DIR");
                    persistentDataPath = !string.IsNullOrWhiteSpace(env)
                        ? Path.GetFullPath(env)
                        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), ProductName);
                }
                return persistentDataPath;
            }
        }
    }

    public static void SetPersistentDataPath(string? path)
    {
        lock (gate)
        {
            persistentDataPath = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
            deviceId = null;
        }
    }

    /// <summary>A random identifier made once and kept in the data folder.</summary>
    public static string DeviceId
    {
        get
        {
            lock (gate)
            {
                if (deviceId != null) return deviceId;
            }
            var file = Path.Combine(PersistentDataPath, "device_id");
            string id;
            try
            {
                id = RegularFile.TryReadAllText(file, 4096, noFollow: true)?.Trim() ?? "";
                if (id.Length != 32 || !id.All(Uri.IsHexDigit))
                {
                    id = Guid.NewGuid().ToString("N");
                    File.WriteAllText(file, id);
                }
            }
            // Anything but a readable regular file (a pipe, a link) is neither read nor written over.
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { id = Guid.NewGuid().ToString("N"); }
            lock (gate) deviceId ??= id;
            return deviceId;
        }
    }

    /// <summary>Asks the host to stop after this frame: pause(true) and quit are sent first.</summary>
    public static void Quit() => Runtime.Current?.RequestQuit();

    internal static void RaisePaused(bool paused)
    {
        var h = Paused;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action<bool>)d)(paused); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal static void RaiseQuitting()
    {
        var h = Quitting;
        if (h == null) return;
        foreach (var d in h.GetInvocationList())
        {
            try { ((Action)d)(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>The drawing surface: size in pixels (origin top-left, y down), safe area and refresh rate.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static Rect SafeArea { get; internal set; } = new(0, 0, 540, 960);
    public static int RefreshRate { get; internal set; } = 60;
    public static float Dpi { get; internal set; } = 160f;
    public static bool IsPortrait => Height >= Width;
    public static event Action? Resized;

    /// <summary>Sets the size (the hosts do this; tests may call it to lay out at another size).</summary>
    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SafeArea = new Rect(0, 0, Width, Height);
        Resized?.Invoke();
    }
}
