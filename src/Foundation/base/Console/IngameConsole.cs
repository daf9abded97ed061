using System.Globalization;
using System.Numerics;
using Engine;

namespace Kq;

/// <summary>
/// Records every message of the engine log and shows it in a window, opened by five quick releases of the pointer.
/// Persistent once placed. Whether it is placed at all is the <see cref="ConsoleEnabled"/> setting (off by default in a
/// release build); it is never placed in the headless host, which draws nothing.
/// </summary>
public sealed partial class IngameConsole : SingletonFreeAlive<IngameConsole>
{
    /// <summary>One recorded message.</summary>
    public readonly record struct Log
    {
        public readonly string time;
        public readonly string message;
        public readonly string stackTrace;
        public readonly LogLevel type;

        public Log(string message, string stackTrace, LogLevel type)
        {
            time = WallClock.Now.ToLongTimeString();
            this.message = message;
            this.stackTrace = stackTrace;
            this.type = type;
        }
    }

    /// <summary>Environment switch that overrides the build default of <see cref="ConsoleEnabled"/> ("1"/"true" or "0"/"false").</summary>
    public const string EnabledVariable = "GAME_INGAME_CONSOLE";

    /// <summary>Whether the console is placed when the game starts. Default: on in a debug build, off in a release build.</summary>
    public static bool ConsoleEnabled { get; set; } = ReadEnabledSetting();

    public const int Margin = 20;

    internal static readonly IReadOnlyDictionary<LogLevel, Color> logTypeColors = new Dictionary<LogLevel, Color>
    {
        [LogLevel.Assert] = new Color(1, 0, 0, 1),
        [LogLevel.Error] = new Color(1, 0, 0, 1),
        [LogLevel.Exception] = new Color(1, 0, 0, 1),
        [LogLevel.Info] = new Color(1, 1, 1, 1),
        [LogLevel.Warning] = new Color(1, 0.92156863f, 0.015686275f, 1),
    };

    internal static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    internal readonly List<Log> logs = new();
    internal bool show;
    internal bool collapse;
    internal bool screenFulling;
    internal bool showNormal = true;
    internal bool showError = true;
    internal bool showWarning;
    internal int normalLogCount;
    internal int errorLogCount;
    internal int warningLogCount;
    internal Vector2 scrollPosition;
    internal Rect windowRect = new(Screen.Width - 120, 20, 100, 50);
    internal int guiFontSize = 20;
    internal int clickCount;
    internal float finishTime = float.MaxValue;

    private static bool ReadEnabledSetting()
    {
        var value = Environment.GetEnvironmentVariable(EnabledVariable)?.Trim();
        if (value is "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (value is "0" || string.Equals(value, "false", StringComparison.OrdinalIgnoreCase)) return false;
#if DEBUG
        return true;
#else
        return false;
#endif
    }

    internal static void PlaceOnStart()
    {
        if (ConsoleEnabled && !Application.IsHeadless) _ = Instance;
    }

    protected override void OnEnabled()
    {
        EngineLog.MessageLogged += OnMessage;
        Engine.UI.Gui.Register(this);
    }

    protected override void OnDisabled()
    {
        EngineLog.MessageLogged -= OnMessage;
        Engine.UI.Gui.Unregister(this);
    }

    private void OnMessage(LogEntry entry) => RecordLog(entry.Message, entry.StackTrace, entry.Level);

    internal void RecordLog(string message, string stackTrace, LogLevel type)
    {
        logs.Add(new Log(message, stackTrace, type));
        switch (type)
        {
            case LogLevel.Warning: warningLogCount++; break;
            case LogLevel.Info: normalLogCount++; break;
            default: errorLogCount++; break;
        }
        // Brings the list to its end.
        int listed = (showNormal ? normalLogCount : 0) + (showError ? errorLogCount : 0) + (showWarning ? warningLogCount : 0);
        scrollPosition.Y = 100f * listed;
    }

    internal void ClearLog()
    {
        logs.Clear();
        normalLogCount = errorLogCount = warningLogCount = 0;
        scrollPosition.Y = 0f;
    }

    public void Show()
    {
        show = true;
        screenFulling = false;
        guiFontSize = (int)(17f * Math.Min(Screen.Width, Screen.Height) / 720f);
        windowRect = MinimizedRect;
    }

    public void Hide() => show = false;

    internal void ShowMinimize() => windowRect = MinimizedRect;

    internal void ShowFullScreen() => windowRect = FullRect;

    internal static Rect MinimizedRect => new(Screen.Width - Margin - 100, Margin, 100, 50);

    internal static Rect FullRect => new(Margin, Margin, Screen.Width - 2 * Margin, Screen.Height - 2 * Margin);

    /// <summary>The window's mode button: from full screen back to the corner, or the other way.</summary>
    internal void ToggleScreenMode()
    {
        if (screenFulling) ShowMinimize();
        else ShowFullScreen();
        screenFulling = !screenFulling;
    }

    protected override void OnUpdate()
    {
        if (show || !Input.IsPointerReleased(0)) return;
        float now = Clock.RealTimeSinceStart;
        if (now < finishTime)
        {
            clickCount++;
            if (clickCount > 4)
            {
                show = true;
                clickCount = 0;
            }
        }
        else clickCount = 1;
        finishTime = now + 0.2f;
    }

    private bool Listed(LogLevel type) => type switch
    {
        LogLevel.Warning => showWarning,
        LogLevel.Info => showNormal,
        _ => showError,
    };

    /// <summary>The entries the list shows, oldest first: toggled categories only; with collapse, a message repeated by the next entry is hidden.</summary>
    internal IEnumerable<Log> VisibleLogs()
    {
        for (int i = 0; i < logs.Count; i++)
        {
            var entry = logs[i];
            if (!Listed(entry.type)) continue;
            if (collapse && i < logs.Count - 1 && logs[i + 1].message == entry.message) continue;
            yield return entry;
        }
    }

    internal string NormalToggleText => string.Format(CultureInfo.InvariantCulture, " NORMAL ({0})", normalLogCount);
    internal string ErrorToggleText => string.Format(CultureInfo.InvariantCulture, " ERROR ({0})", errorLogCount);
    internal string WarningToggleText => string.Format(CultureInfo.InvariantCulture, " WARNING ({0})", warningLogCount);
    internal string ModeButtonText => screenFulling ? "MINIMIZE" : "CONSOLE";
}
