using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Tells whether an X display can be opened. The window library kills the process when it opens a window without
/// one (it does not notice a failed connection), so the desktop host, and any test that wants a window, asks first.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private static bool? cached;

    /// <summary>Whether a display answered the first time this process asked.</summary>
    public static bool HasDisplay()
    {
        if (cached.HasValue) return cached.Value;
        cached = CanConnect(1, TimeSpan.Zero);
        return cached.Value;
    }

    /// <summary>
    /// Connects to the display now, trying again up to <paramref name="attempts"/> times <paramref name="pause"/>
    /// apart, since a display under load can refuse a connection for a moment.
    /// </summary>
    public static bool CanConnect(int attempts, TimeSpan pause)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        for (int i = 0; i < Math.Max(1, attempts); i++)
        {
            if (i > 0 && pause > TimeSpan.Zero) Thread.Sleep(pause);
            if (TryOpen(name)) return true;
        }
        return false;
    }

    private static bool TryOpen(string name)
    {
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
