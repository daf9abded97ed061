namespace Velmo.FirebaseSystem;

/// <summary>The backend SDK's dependency status; 0 is available.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>The backend's application object, handed out once its dependencies are there.</summary>
public sealed class BackendApp
{
    public BackendApp(string name) { Name = name; }
    public string Name { get; }
}

/// <summary>An error raised by the backend SDK itself (as opposed to the tasks around it).</summary>
public class BackendException : Exception
{
    public BackendException(string message, int errorCode = 0) : base(message) { ErrorCode = errorCode; }
    public int ErrorCode { get; }
}

public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>One remote value as the backend holds it, read in the form the caller asks for.</summary>
public interface IBackendConfigValue
{
    bool BooleanValue { get; }
    long LongValue { get; }
    double DoubleValue { get; }
    string StringValue { get; }
}

/// <summary>
/// What the game calls of the analytics and remote-configuration backend SDK. Tasks may complete on any thread;
/// the game polls them once a frame and acts on their outcome on the main thread.
/// </summary>
public interface IBackendSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default application object; may throw when the SDK is not set up.</summary>
    BackendApp GetDefaultApp();

    Task FetchConfigAsync(TimeSpan cacheExpiration);

    LastFetchStatus LastFetchStatus { get; }

    /// <summary>Why the last fetch failed, in the backend's words.</summary>
    string LastFetchFailureReason { get; }

    Task<bool> ActivateFetchedAsync();

    /// <summary>The keys of the values made current by the last activation.</summary>
    IReadOnlyCollection<string> ConfigKeys { get; }

    IBackendConfigValue GetConfigValue(string key);
}
