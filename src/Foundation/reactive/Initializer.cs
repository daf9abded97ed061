using System.Collections;
using Engine;

namespace Velmo.RxSystem;

/// <summary>
/// Runs an asynchronous initialisation once and hands every caller the same token. A failed attempt finishes its
/// callers with the failed result and is forgotten: the next request tries again, or, with re-initialisation on,
/// the initializer retries by itself every <see cref="reInitPerSeconds"/> seconds of real time. Attempts run as
/// frame routines of <see cref="owner"/>; everything runs on the main thread.
/// </summary>
public class Initializer<TResult>
{
    public Component owner = null!;
    public bool useReInit;
    public int reInitPerSeconds = 5;
    protected Action? executeOneTimeSetup;
    protected Func<WaitToken<TResult>>? executeInitProcess;
    protected Func<TResult, bool>? isResultSuccess;
    protected Func<TResult>? createFailedResult;
    private int initCount;
    private WaitToken<TResult>? wtInit;
    private FrameRoutine? crInit;
    private FrameRoutine? crReInit;

    public bool IsInitialized { get; private set; }
    public bool HasEverInit => initCount > 0;
    public bool IsFirstInit => initCount < 2;

    public static Initializer<TResult> Create(Component owner, bool useReInit, Action? executeOneTimeSetup,
        Func<WaitToken<TResult>>? executeInitProcess, Func<TResult, bool>? isResultSuccess, Func<TResult>? createFailedResult) => new()
        {
            owner = owner,
            useReInit = useReInit,
            executeOneTimeSetup = executeOneTimeSetup,
            executeInitProcess = executeInitProcess,
            isResultSuccess = isResultSuccess,
            createFailedResult = createFailedResult,
        };

    public static Initializer<TResult> CreateNoUseReInit(Component owner, Action? executeOneTimeSetup,
        Func<WaitToken<TResult>>? executeInitProcess, Func<TResult, bool>? isResultSuccess, Func<TResult>? createFailedResult) =>
        Create(owner, false, executeOneTimeSetup, executeInitProcess, isResultSuccess, createFailedResult);

    public static Initializer<TResult> CreateNoUseReInit(Component owner, Func<WaitToken<TResult>>? executeInitProcess,
        Func<TResult, bool>? isResultSuccess, Func<TResult>? createFailedResult) =>
        Create(owner, false, null, executeInitProcess, isResultSuccess, createFailedResult);

    public static Initializer<TResult> CreateUseReInit(Component owner, Action? executeOneTimeSetup,
        Func<WaitToken<TResult>>? executeInitProcess, Func<TResult, bool>? isResultSuccess, Func<TResult>? createFailedResult) =>
        Create(owner, true, executeOneTimeSetup, executeInitProcess, isResultSuccess, createFailedResult);

    public static Initializer<TResult> CreateUseReInit(Component owner, Func<WaitToken<TResult>>? executeInitProcess,
        Func<TResult, bool>? isResultSuccess, Func<TResult>? createFailedResult) =>
        Create(owner, true, null, executeInitProcess, isResultSuccess, createFailedResult);

    /// <summary>The token of the running attempt, of the successful one, or of a new attempt.</summary>
    public WaitToken<TResult> Initialize()
    {
        // A routine ends with its owner (disabled or destroyed); a token it was to finish would wait for ever, so a
        // request then starts a new routine for the same callers.
        if (wtInit != null && (wtInit.IsFinished || IsRunning(crInit) || IsRunning(crReInit))) return wtInit;
        var token = wtInit ??= new WaitToken<TResult>();
        if (initCount <= 0)
        {
            initCount = 1;
            ExecuteOneTimeSetup();
            crInit = owner.StartRoutine(InitTimeline());
            return token;
        }
        if (useReInit)
        {
            // A retry routine that is already waiting picks this token up at its next attempt.
            if (!IsRunning(crReInit)) RunReInitTimeline(false);
            return token;
        }
        StopReInitTimeline();
        initCount++;
        crInit = owner.StartRoutine(InitTimeline());
        return token;
    }

    private static bool IsRunning(FrameRoutine? routine) => routine != null && !routine.IsDone;

    private IEnumerator InitTimeline()
    {
        var attempt = ExecuteInitProcess();
        yield return attempt;
        bool success = Finish(attempt);
        if (!success && useReInit) RunReInitTimeline(true);
    }

    private IEnumerator ReInitTimeline(bool waitOnStart)
    {
        if (waitOnStart) yield return new WaitRealSeconds(reInitPerSeconds);
        while (true)
        {
            wtInit ??= new WaitToken<TResult>();
            initCount++;
            var attempt = ExecuteInitProcess();
            yield return attempt;
            if (Finish(attempt)) yield break;
            if (!useReInit)
            {
                crReInit = null;
                yield break;
            }
            yield return new WaitRealSeconds(reInitPerSeconds);
        }
    }

    /// <summary>
    /// Hands the attempt's outcome to the callers' token. An attempt that ended canceled or faulted has no result:
    /// it counts as failed, so its callers get the failed result instead of waiting for ever.
    /// </summary>
    private bool Finish(WaitToken<TResult> attempt)
    {
        TResult result;
        bool success;
        if (attempt.HasResulted)
        {
            result = attempt.Result;
            success = IsResultSuccess(result);
        }
        else
        {
            result = CreateFailedResult();
            success = false;
        }
        var callers = wtInit;
        if (success)
        {
            IsInitialized = true;
            callers?.SetResult(result);
            return true;
        }
        wtInit = null;
        callers?.SetResult(result);
        return false;
    }

    private void RunReInitTimeline(bool waitOnStart)
    {
        StopReInitTimeline();
        crReInit = owner.StartRoutine(ReInitTimeline(waitOnStart));
    }

    private void StopReInitTimeline()
    {
        if (crReInit == null) return;
        if (owner) owner.StopRoutine(crReInit);
        crReInit = null;
    }

    private void ExecuteOneTimeSetup()
    {
        if (executeOneTimeSetup == null) return;
        try { executeOneTimeSetup(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    private WaitToken<TResult> ExecuteInitProcess()
    {
        if (executeInitProcess == null)
        {
            EngineLog.Error("executeInitProcess func is null");
            return WaitToken<TResult>.CreateHasResulted(CreateFailedResult());
        }
        try
        {
            // A missing token stands for a failed attempt too.
            return executeInitProcess() ?? WaitToken<TResult>.CreateHasResulted(CreateFailedResult());
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return WaitToken<TResult>.CreateHasResulted(CreateFailedResult());
        }
    }

    private TResult CreateFailedResult()
    {
        if (createFailedResult == null)
        {
            EngineLog.Error("createFailedResult func is null");
            return default!;
        }
        try { return createFailedResult(); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return default!;
        }
    }

    private bool IsResultSuccess(TResult result)
    {
        if (isResultSuccess == null)
        {
            EngineLog.Error("isResultSuccess func is null");
            return false;
        }
        try { return isResultSuccess(result); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return false;
        }
    }
}

/// <summary>An initializer whose result is a plain success flag.</summary>
public class InitializerBool : Initializer<bool>
{
    public InitializerBool()
    {
        isResultSuccess = static ok => ok;
        createFailedResult = static () => false;
    }

    public static InitializerBool Create(Component owner, bool useReInit, Action? executeOneTimeSetup, Func<WaitToken<bool>>? executeInitProcess) => new()
    {
        owner = owner,
        useReInit = useReInit,
        executeOneTimeSetup = executeOneTimeSetup,
        executeInitProcess = executeInitProcess,
    };

    public static InitializerBool CreateNoUseReInit(Component owner, Action? executeOneTimeSetup, Func<WaitToken<bool>>? executeInitProcess) =>
        Create(owner, false, executeOneTimeSetup, executeInitProcess);

    public static InitializerBool CreateNoUseReInit(Component owner, Func<WaitToken<bool>>? executeInitProcess) =>
        Create(owner, false, null, executeInitProcess);

    public static InitializerBool CreateUseReInit(Component owner, Action? executeOneTimeSetup, Func<WaitToken<bool>>? executeInitProcess) =>
        Create(owner, true, executeOneTimeSetup, executeInitProcess);

    public static InitializerBool CreateUseReInit(Component owner, Func<WaitToken<bool>>? executeInitProcess) =>
        Create(owner, true, null, executeInitProcess);
}
