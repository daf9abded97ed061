using System.Reflection;
using Engine;
using Xunit.Sdk;

namespace Tests.Support;

/// <summary>
/// The engine's guard turns every exception of a component hook into a log line, so a scene can fail while its test
/// passes. Every test of an assembly marked <see cref="FailOnLoggedErrorsAttribute"/> therefore fails when an error,
/// exception or failed assert is logged that it did not declare. A test that provokes one on purpose declares it:
/// <code>using var _ = LogExpect.Errors("save file unreadable");</code>
/// Patterns are plain substrings of the logged message (for an exception, "TypeName: message"); a declaration holds
/// for lines logged while it is alive, on any thread, and for the lines of child game runs (<see cref="GameProcess"/>).
/// </summary>
public static class LogExpect
{
    private static readonly object gate = new();
    private static readonly List<Scope> scopes = new();
    private static readonly List<string> undeclared = new();
    private static string? previousTest;
    private static bool listening;
    private static readonly bool WithStacks = Environment.GetEnvironmentVariable("LOG_EXPECT_STACKS") == "1";

    /// <summary>Declares that lines containing any of the patterns may be logged at error level or above.</summary>
    public static IDisposable Errors(params string[] patterns)
    {
        if (patterns.Length == 0) throw new ArgumentException("name at least one expected line", nameof(patterns));
        var scope = new Scope(patterns);
        lock (gate) scopes.Add(scope);
        return scope;
    }

    /// <summary>Whether a logged line is covered by a live declaration.</summary>
    public static bool IsDeclared(string line)
    {
        lock (gate)
            return scopes.Any(s => s.Patterns.Any(p => line.Contains(p, StringComparison.Ordinal)));
    }

    /// <summary>Lines of a child game's log that report an error and no live declaration covers.</summary>
    public static string[] UndeclaredLines(IEnumerable<string> lines) =>
        lines.Where(IsFailureLine).Where(l => !IsDeclared(l)).ToArray();

    private static bool IsFailureLine(string line) =>
        line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("[Exception]", StringComparison.Ordinal)
        || line.StartsWith("[Assert]", StringComparison.Ordinal) || line.StartsWith("Unhandled exception", StringComparison.Ordinal);

    internal static void Begin(string test)
    {
        string[] late;
        lock (gate)
        {
            if (!listening)
            {
                EngineLog.MessageLogged += OnLog;
                listening = true;
            }
            scopes.Clear();
            late = undeclared.ToArray();
            undeclared.Clear();
        }
        // Logged after the last test's end check, while its class or fixture was disposed (a host's quit, say):
        // reported here, naming the test it belongs to, rather than not at all.
        if (late.Length > 0)
            throw new XunitException($"undeclared errors were logged while {previousTest} was torn down:\n" + string.Join('\n', late));
    }

    internal static void End(string test)
    {
        string[] found;
        lock (gate)
        {
            scopes.Clear();
            found = undeclared.ToArray();
            undeclared.Clear();
            previousTest = test;
        }
        if (found.Length > 0)
            throw new XunitException(
                "errors were logged that the test did not declare (declare provoked ones with LogExpect.Errors):\n"
                + string.Join('\n', found));
    }

    private static void OnLog(LogEntry e)
    {
        if (e.Level < LogLevel.Error) return;
        string line = $"[{e.Level}] {e.Message}";
        if (IsDeclared(line)) return;
        if (e.Exception != null) line += "\n" + e.Exception;
        // Where a plain error was written from, when asked for (LOG_EXPECT_STACKS=1): it carries no stack of its own.
        else if (WithStacks) line += "\n" + Environment.StackTrace;
        lock (gate) undeclared.Add(line);
    }

    private sealed class Scope(string[] patterns) : IDisposable
    {
        public string[] Patterns { get; } = patterns;

        public void Dispose()
        {
            lock (gate) scopes.Remove(this);
        }
    }
}

/// <summary>Fails each test of the assembly that logs an error it did not declare (see <see cref="LogExpect"/>).</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LogExpect.Begin(Name(methodUnderTest));

    public override void After(MethodInfo methodUnderTest) => LogExpect.End(Name(methodUnderTest));

    private static string Name(MethodInfo m) => $"{m.DeclaringType?.Name}.{m.Name}";
}
