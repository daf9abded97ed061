using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Whether the operating system reports a network interface up (loopback and tunnels do not count). It sends no
/// traffic. The game asks every frame and the system lookup is not free (tens of kilobytes on Linux), so the answer
/// is kept for a second and then refreshed on a pool thread while the last answer stands; only the very first call
/// asks in place.
/// </summary>
public static class NetworkProbe
{
    private const long RefreshMilliseconds = 1000;
    private static long askedAt = long.MinValue;
    private static bool lastAnswer, refreshing;
    private static readonly object gate = new();
    private static readonly Refresh refresh = new();

    public static bool IsNetworkUp()
    {
        long now = Environment.TickCount64;
        lock (gate)
        {
            if (askedAt != long.MinValue)
            {
                if (now - askedAt >= RefreshMilliseconds && !refreshing)
                {
                    refreshing = true;
                    ThreadPool.UnsafeQueueUserWorkItem(refresh, preferLocal: false);
                }
                return lastAnswer;
            }
        }
        return Ask();
    }

    private static bool Ask()
    {
        bool up;
        try { up = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { up = false; }
        lock (gate)
        {
            lastAnswer = up;
            askedAt = Environment.TickCount64;
            refreshing = false;
        }
        return up;
    }

    // One kept work item, so queuing a refresh allocates nothing.
    private sealed class Refresh : IThreadPoolWorkItem
    {
        public void Execute() => Ask();
    }
}
