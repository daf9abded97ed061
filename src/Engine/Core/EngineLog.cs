using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Info, Warning, Error, Exception, Assert }

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, Exception? Exception);

/// <summary>
/// The engine log. Entries go to the console at once, as plain text without rich-text tags and with control
/// characters escaped (one entry, one line), and are raised as
/// written on <see cref="MessageLogged"/> on the main thread (entries from other threads wait for the next frame).
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<LogEntry> offMain = new();
    private static readonly object consoleLock = new();

    /// <summary>Raised on the main thread for every entry.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Console output switch (the entries are still raised when off).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null", null);
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null", null);
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null", null);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, $"{ex.GetType().Name}: {ex.Message}", ex);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogLevel.Assert, message?.ToString() ?? "Assertion failed", null);
    }

    public static void Write(LogLevel level, string message, Exception? ex)
    {
        string stack = ex?.StackTrace ?? string.Empty;
        if (WriteToConsole && level >= ConsoleLevel)
        {
            lock (consoleLock)
            {
                var w = level >= LogLevel.Error ? Console.Error : Console.Out;
                string plain = PlainLogText.ForTerminal(message);
                w.WriteLine(level == LogLevel.Info ? plain : $"[{level}] {plain}");
                if (ex != null) WriteStack(w, ex);
            }
        }
        var entry = new LogEntry(level, message, stack, ex);
        var rt = Runtime.Current;
        if (rt == null || rt.IsMainThread) Raise(entry);
        else offMain.Enqueue(entry);
    }

    // The stack is the program's own lines; the messages of inner exceptions may carry outside text.
    private static void WriteStack(TextWriter w, Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (!ReferenceEquals(e, ex)) w.WriteLine($" ---> {e.GetType().FullName}: {PlainLogText.EscapeControls(e.Message)}");
            if (e.StackTrace != null) w.WriteLine(e.StackTrace);
        }
    }

    internal static void FlushOffMain()
    {
        while (offMain.TryDequeue(out var e)) Raise(e);
    }

    internal static void DropQueued() { while (offMain.TryDequeue(out _)) { } }

    private static void Raise(in LogEntry e)
    {
        var handlers = MessageLogged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)d)(e); }
            catch (Exception ex) { lock (consoleLock) Console.Error.WriteLine($"[Exception] log listener failed: {ex}"); }
        }
    }
}
