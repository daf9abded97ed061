using System.Globalization;
using System.Net;
using System.Net.Sockets;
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

    private static readonly Lazy<bool> answer = new(Probe);
    private static IntPtr held;

    /// <summary>
    /// Starts the probe on a worker, so the connection (library load and handshake) is made while start-up does other
    /// work; <see cref="HasDisplay"/> then waits for that answer instead of asking again.
    /// </summary>
    public static void Start()
    {
        if (answer.IsValueCreated) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = answer.Value, null);
    }

    /// <summary>
    /// Whether a display answered the first time this process asked. The connection stays open until the process
    /// ends: an X server whose last client leaves resets itself, and a window opened during that reset fails (the
    /// window library then crashes), so the probe must not be the client that leaves.
    /// </summary>
    public static bool HasDisplay()
    {
        return answer.Value;
    }

    /// <summary>Whether this process holds the probe's display connection.</summary>
    internal static bool HoldsConnection => held != IntPtr.Zero;

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(name) && TryOpen(name);
    }

    /// <summary>
    /// Whether the display's server takes a connection now, trying again up to <paramref name="attempts"/> times
    /// <paramref name="pause"/> apart, since a display under load can refuse one for a moment. It knocks on the
    /// server's socket rather than opening a second client connection: opening and closing one in a process that
    /// has already had a window crashes it now and then.
    /// </summary>
    public static bool CanConnect(int attempts, TimeSpan pause)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        // The probe's own connection answers at once when the display is there; knocking is for one that is slow to.
        if (HasDisplay()) return true;
        for (int i = 0; i < Math.Max(1, attempts); i++)
        {
            if (i > 0 && pause > TimeSpan.Zero) Thread.Sleep(pause);
            if (Knock(name) ?? HasDisplay()) return true;
        }
        return false;
    }

    /// <summary>Connects to the server socket a DISPLAY value names ([host]:number[.screen]); null when the value is not one we read.</summary>
    internal static bool? Knock(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot >= 0 ? rest[..dot] : rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return null;
        if (host.Length > 0 && host != "unix")
            return host.Contains('/') ? null : TryConnect(new DnsEndPoint(host, 6000 + number), AddressFamily.Unspecified, ProtocolType.Tcp);
        var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        // Servers listen on the abstract socket of that name, the file, or both.
        return TryConnect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified)
            || TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified);
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        try
        {
            using var socket = family == AddressFamily.Unix
                ? new Socket(AddressFamily.Unix, SocketType.Stream, protocol)
                : new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = socket.ConnectAsync(endPoint);
            return connect.Wait(TimeSpan.FromSeconds(1)) && socket.Connected;
        }
        catch (SocketException) { return false; }
        catch (AggregateException) { return false; }
        catch (ArgumentException) { return false; }
    }

    private static bool TryOpen(string name)
    {
        try
        {
            held = XOpenDisplay(name);
            return held != IntPtr.Zero;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
