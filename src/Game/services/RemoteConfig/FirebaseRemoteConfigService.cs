/*
 * Turns the backend's task-based fetch and activation into wait tokens that finish with true or
 * false. FetchConfig opens a token and runs FetchTimeline, which waits for the fetch task, sits
 * out a pending status, checks the final status, then activates the values; only a completed
 * activation gives true. Open tokens are kept in a list so that destroying the component can
 * finish them as failed. TryGetValue reads single keys through the same static Sdk and reports
 * failure by returning false, not by throwing.
 */
using System.Collections;
using Engine;
using Velmo.FirebaseSystem;

namespace Velmo.RemoteConfigSystem;

/// <summary>Remote values from the analytics and remote-configuration backend, reached through its bridge.</summary>
public class FirebaseRemoteConfigService : RemoteConfigService
{
    /// <summary>Cache expiration passed to the backend's fetch.</summary>
    public long expiredMinutes;

    private static readonly WaitRealSeconds PendingRecheck = new(0.3f);

    private static IBackendSdk Sdk => FirebaseManager.Sdk;

    public override WaitToken<bool> Initialize()
    {
        var token = new WaitToken<bool>();
        // HasResulted is tested first, so a token that ended without a result counts as a failed
        // initialisation.
        FirebaseManager.Instance.Initialize().OnFinish(t => token.SetResult(t.HasResulted && t.Result == Velmo.FirebaseSystem.InitStatus.InitSuccess));
        return token;
    }

    /// <summary>
    /// Tokens still waiting for an answer; each removes itself on finishing, which leaves
    /// OnDestroyed only the open ones.
    /// </summary>
    private readonly List<WaitToken<bool>> fetching = new();

    public override WaitToken<bool> FetchConfig()
    {
        var token = new WaitToken<bool>();
        fetching.Add(token);
        token.OnFinish(t => fetching.Remove(t));
        var routine = StartRoutine(FetchTimeline(token));
        // A routine that is already done without having answered would leave the caller waiting,
        // so the token is failed here.
        if (routine.IsDone && !token.IsFinished) token.SetResult(false);
        return token;
    }

    // A fetch whose service goes away ends as failed rather than leaving its waiters open.
    protected override void OnDestroyed()
    {
        // Iterates over a copy because finishing a token removes it from the list, which would
        // break a direct enumeration.
        foreach (var token in fetching.ToArray()) if (!token.IsFinished) token.SetResult(false);
    }

    private IEnumerator FetchTimeline(WaitToken<bool> token)
    {
        // The wrapper is read after the yield instead of awaiting the task, so a fault or
        // cancellation is seen as a state to handle and does not throw here.
        var fetch = new WaitForTaskEnd(Start(() => Sdk.FetchConfigAsync(TimeSpan.FromMinutes(expiredMinutes))));
        yield return fetch;
        if (fetch.task.IsFaulted)
        {
            EngineLog.Exception(fetch.task.Exception!.GetBaseException());
            token.SetResult(false);
            yield break;
        }
        if (fetch.task.IsCanceled)
        {
            EngineLog.Error("FirebaseRemoteConfigService fetchTask is canceled");
            token.SetResult(false);
            yield break;
        }
        // The task can end while the backend still reports a pending fetch; the status is
        // meaningful only after that, so it is polled every 0.3 seconds.
        if (Sdk.LastFetchStatus == LastFetchStatus.Pending)
        {
            EngineLog.Info("FirebaseRemoteConfigService fetch pending by unknown another -> wait end pending");
            while (Sdk.LastFetchStatus == LastFetchStatus.Pending) yield return PendingRecheck;
            EngineLog.Info("FirebaseRemoteConfigService end pending -> check fetch result");
        }
        // A task that ended without fault is not enough: the backend reports a failed fetch
        // through its status as well.
        if (Sdk.LastFetchStatus != LastFetchStatus.Success)
        {
            EngineLog.Error("FirebaseRemoteConfig fetch failed: " + Sdk.LastFetchFailureReason);
            token.SetResult(false);
            yield break;
        }
        EngineLog.Info("<color=green>FirebaseRemoteConfigService fetch success!</color>");
        // Fetched values become current only through activation, so the token must not finish true
        // before this step succeeds.
        var activate = new WaitForTaskEnd(Start(Sdk.ActivateFetchedAsync));
        yield return activate;
        if (activate.task.IsCanceled)
        {
            EngineLog.Error("ActivateTask Canceled");
            token.SetResult(false);
            yield break;
        }
        if (activate.task.IsFaulted)
        {
            EngineLog.Exception(activate.task.Exception!.GetBaseException());
            token.SetResult(false);
            yield break;
        }
        EngineLog.Info("<color=green>FirebaseRemoteConfigService active success!</color>");
        token.SetResult(true);
    }

    // A call that throws before handing out its task counts as a faulted task.
    private static Task Start(Func<Task> call)
    {
        // Without the catch, the exception would end the timeline before it reached any SetResult.
        try { return call(); }
        catch (Exception ex) { return Task.FromException(ex); }
    }

    public override bool TryGetValue<T>(string key, out T value)
    {
        // Assigned up front so that each path returning false, the catch included, hands back T's
        // default.
        value = default!;
        try
        {
            if (!Sdk.ConfigKeys.Contains(key)) return false;
            var remote = Sdk.GetConfigValue(key);
            // Boxed and then unboxed as T, which demands the exact type: a boxed long cannot be
            // unboxed as int, hence the cast in each branch. The int branch keeps the low 32 bits,
            // so 4294967301 reads as 5.
            object converted;
            if (typeof(T) == ConfigValueTypeDefine.Bool) converted = remote.BooleanValue;
            else if (typeof(T) == ConfigValueTypeDefine.Int) converted = unchecked((int)remote.LongValue);
            else if (typeof(T) == ConfigValueTypeDefine.Long) converted = remote.LongValue;
            else if (typeof(T) == ConfigValueTypeDefine.Float) converted = (float)remote.DoubleValue;
            else if (typeof(T) == ConfigValueTypeDefine.Double) converted = remote.DoubleValue;
            else if (typeof(T) == ConfigValueTypeDefine.String) converted = remote.StringValue;
            else
            {
                EngineLog.Error("FirebaseRemoteConfigService not code for value type: " + typeof(T).Name);
                return false;
            }
            value = (T)converted;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }
}
