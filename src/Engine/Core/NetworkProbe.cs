using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Whether the operating system reports a network interface up (loopback and tunnels do not count). It sends no
/// traffic; the answer is kept for a second, since the game asks every frame and the system lookup is not free.
/// </summary>
public static class NetworkProbe
{
    private const long RefreshMilliseconds = 1000;
    private static long askedAt = long.MinValue;
    private static bool lastAnswer;
    private static readonly object gate = new();

    public static bool IsNetworkUp()
    {
        long now = Environment.TickCount64;
        lock (gate)
        {
            if (askedAt != long.MinValue && now - askedAt < RefreshMilliseconds) return lastAnswer;
        }
        bool up;
        try { up = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { up = false; }
        lock (gate)
        {
            lastAnswer = up;
            askedAt = now;
        }
        return up;
    }
}
