using Engine;

namespace Kq;

/// <summary>Network reachability as the platform reports it.</summary>
public static class Networker
{
    public static bool IsInternetAvaiable => Application.InternetReachable;
}
