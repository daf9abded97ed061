using System.Globalization;
using Engine;

namespace Kq;

/// <summary>
/// Front over the engine log with global switches. Unforced lines are written only while
/// <see cref="Settings.LogEnable"/> is on; forced lines always. The switches start off.
/// Never pass secrets (passwords, keys, tokens) here: every line also reaches the in-game console.
/// </summary>
public static class Logs
{
    public const string EnableLogsString = "ENABLE_LOGS";

    public static class Settings
    {
        /// <summary>General switch: unforced lines are written only while it is on.</summary>
        public static bool LogEnable;
        /// <summary>Core switch: the base library passes it as the force flag of its informational lines.</summary>
        public static bool CoreLogEnable;
        public static bool ObserverLogEnable;
    }

    public enum Color
    {
        Yellow = 0,
        Red = 1,
        Green = 2,
        Blue = 3,
        Magenta = 4,
    }

    public static bool IsEnable => Settings.LogEnable;

    /// <summary>Whether coloured lines carry a colour tag; only an editor that renders them turns this on.</summary>
    internal static bool ColorTags { get; set; }

    private static bool Allowed(bool force) => force || Settings.LogEnable;

    public static void Log(string? msg) => Log(msg, false);

    public static void Log(string? msg, bool force)
    {
        if (Allowed(force)) EngineLog.Info(msg);
    }

    public static void Log(string? msg, Color color) => Log(msg, false, color);

    public static void Log(string? msg, bool force, Color color)
    {
        if (Allowed(force)) EngineLog.Info(ColorTags ? "<color=" + color + ">" + msg + "</color>" : msg);
    }

    public static void LogError(string? msg) => LogError(msg, false);

    public static void LogError(string? msg, bool force)
    {
        if (Allowed(force)) EngineLog.Error(msg);
    }

    public static void LogWarning(string? msg) => LogWarning(msg, false);

    public static void LogWarning(string? msg, bool force)
    {
        if (Allowed(force)) EngineLog.Warning(msg);
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (Settings.LogEnable) EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogFormat(EngineObject? context, string format, params object?[] args) => LogFormat(format, args);

    /// <summary>Always written.</summary>
    public static void LogErrorFormat(string format, params object?[] args) => EngineLog.Error(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogErrorFormat(EngineObject? context, string format, params object?[] args) => LogErrorFormat(format, args);

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (Settings.LogEnable) EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    public static void LogWarningFormat(EngineObject? context, string format, params object?[] args) => LogWarningFormat(format, args);

    /// <summary>By category: errors always; asserts never; warnings and the rest only while enabled.</summary>
    public static void Log(string? s, LogLevel type)
    {
        switch (type)
        {
            case LogLevel.Error: EngineLog.Error(s); break;
            case LogLevel.Assert: break;
            case LogLevel.Warning: if (Settings.LogEnable) EngineLog.Warning(s); break;
            default: if (Settings.LogEnable) EngineLog.Info(s); break;
        }
    }

    public static void Log(EngineObject? context, string? s, LogLevel type) => Log(s, type);

    public static void LogFormat(LogLevel type, string s, params object?[] args)
    {
        // Format only what will be written; errors are always written.
        if (type == LogLevel.Assert || (type != LogLevel.Error && !Settings.LogEnable)) return;
        Log(string.Format(CultureInfo.InvariantCulture, s, args), type);
    }

    public static void LogFormat(EngineObject? context, LogLevel type, string s, params object?[] args) => LogFormat(type, s, args);
}
