using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// Tells whether an X display can be opened. raylib kills the process when it opens a window without one, so the
/// desktop host (and any test that wants a window) asks first.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private static bool? cached;

    public static bool HasDisplay()
    {
        if (cached.HasValue) return cached.Value;
        cached = Probe();
        return cached.Value;
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
