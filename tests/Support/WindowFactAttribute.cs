using Engine.Backend;

namespace Tests.Support;

/// <summary>Why window tests are skipped: they run the game in a real window, which needs a display.</summary>
internal static class WindowTests
{
    public const string NoDisplay = "no display to open a window on (run the tests under xvfb-run to include it)";

    public static string? SkipReason => DisplayProbe.HasDisplay() ? null : NoDisplay;
}

/// <summary>A test that runs the game in a real window (in a child process); skipped, with the reason, without a display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of window runs; skipped, with the reason, without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowTests.SkipReason is { } reason) Skip = reason;
    }
}
