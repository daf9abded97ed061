using Engine;

namespace Velmo.RemoteConfigSystem;

public enum InitStatus { NotInit = 0, Initing = 1, InitSuccess = 2, InitFailed = 3 }

public enum FetchConfigStatus { NotFetch = 0, Fetching = 1, FetchSuccess = 2, FetchFailed = 3 }

/// <summary>The value types a configuration key may have.</summary>
public static class ConfigValueTypeDefine
{
    public static readonly Type Bool = typeof(bool);
    public static readonly Type Int = typeof(int);
    public static readonly Type Long = typeof(long);
    public static readonly Type Float = typeof(float);
    public static readonly Type Double = typeof(double);
    public static readonly Type String = typeof(string);

    public static bool IsSupported(Type type) =>
        type == Bool || type == Int || type == Long || type == Float || type == Double || type == String;
}

/// <summary>Where remote values come from: initialisation, the one fetch of a run, and look-up by key.</summary>
public abstract class RemoteConfigService : Component
{
    /// <summary>Finishes true when the service can be used.</summary>
    public abstract WaitToken<bool> Initialize();

    /// <summary>Finishes true when remote values have been fetched and made current.</summary>
    public abstract WaitToken<bool> FetchConfig();

    /// <summary>The remote value of the key as T; false and T's zero value when the remote side lacks it.</summary>
    public abstract bool TryGetValue<T>(string key, out T value);
}

/// <summary>A service for tests and offline runs: everything succeeds at once and no key has a remote value.</summary>
public class FakeRemoteConfigService : RemoteConfigService
{
    public override WaitToken<bool> Initialize() => WaitToken<bool>.CreateHasResulted(true);

    public override WaitToken<bool> FetchConfig() => WaitToken<bool>.CreateHasResulted(true);

    public override bool TryGetValue<T>(string key, out T value)
    {
        value = default!;
        return false;
    }
}
