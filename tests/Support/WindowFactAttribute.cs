using System.Runtime.InteropServices;

namespace Tests.Support;

/// <summary>
/// Whether window tests can run, and the display connection that keeps them safe. An X server with no client left
/// resets itself, and a game started during the reset fails to open its display (raylib then kills the process);
/// the test process therefore holds one connection of its own, open until it exits, so the server never empties
/// between one child run and the next.
/// </summary>
internal static partial class WindowTests
{
    public const string NoDisplay = "no display to open a window on (run the tests under xvfb-run to include it)";

    private static readonly Lazy<IntPtr> Held = new(Connect);

    public static string? SkipReason => Held.Value != IntPtr.Zero ? null : NoDisplay;

    private static IntPtr Connect()
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        try { return XOpenDisplay(null); }
        catch (DllNotFoundException) { return IntPtr.Zero; } // no X libraries: no display either
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);
}

/// <summary>A test that runs the game in a real window (in a child process); skipped, with the reason, without a display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.SkipReason is { } reason) Skip = reason;
    }
}
