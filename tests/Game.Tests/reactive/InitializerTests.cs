/*
 * Checks how an Initializer shares one attempt among its callers, judges the result and retries
 * after failure. Attempts hands out unfinished tokens as the init process, so a test decides when
 * and how each attempt ends. The usual path is Initialize, then finishing the newest entry of
 * Made, then running two frames so that the initializer can pass the outcome to the caller's
 * token. Initializers run their routines on an Owner component, and switching its scene object off
 * ends them. Retries are due 5 s of real time after a failure.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public class InitializerTests
{
    public sealed class Owner : Component { }

    /// <summary>An attempt source whose tokens the test finishes by hand.</summary>
    private sealed class Attempts
    {
        public readonly List<WaitToken<int>> Made = new();
        public int Setups;
        public WaitToken<int> Next() { var t = new WaitToken<int>(); Made.Add(t); return t; }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so through a using
    /// discard variable.
    /// </summary>
    private static (HeadlessHost host, Owner owner) Start()
    {
        var host = new HeadlessHost();
        var owner = host.Invoke(() => new SceneObject("owner").AddComponent<Owner>());
        return (host, owner);
    }

    [Fact]
    public void OneAttemptServesEveryCallerAndSuccessIsFinal()
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new Attempts();
        var init = host.Invoke(() => Initializer<int>.CreateNoUseReInit(owner, () => a.Setups++, a.Next, v => v > 0, () => -1));
        var first = host.Invoke(init.Initialize);
        var second = host.Invoke(init.Initialize);
        // Both callers get one token, so a request during a running attempt joins it instead of
        // starting another.
        Assert.Same(first, second);
        Assert.Equal(1, a.Setups);
        Assert.Single(a.Made);
        // HasEverInit and IsFirstInit are already true while the first attempt is still open;
        // IsInitialized waits for a successful result.
        Assert.True(init.HasEverInit && init.IsFirstInit && !init.IsInitialized);

        host.Invoke(() => a.Made[0].SetResult(5));
        host.RunFrames(2);
        Assert.Equal(5, first.Result);
        Assert.True(init.IsInitialized);
        // After success the finished token itself is returned, and Made stays at one entry.
        Assert.Same(first, host.Invoke(init.Initialize));
        Assert.Single(a.Made);
    }

    [Fact]
    public void WithoutRetriesAFailedAttemptFinishesItsCallersAndTheNextRequestTriesAgain()
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new Attempts();
        var init = host.Invoke(() => Initializer<int>.CreateNoUseReInit(owner, () => a.Setups++, a.Next, v => v > 0, () => -1));
        var first = host.Invoke(init.Initialize);
        // Zero fails the v > 0 test, yet it is a real result, so the caller receives 0 and not the
        // -1 of the failed-result function.
        host.Invoke(() => a.Made[0].SetResult(0));
        host.RunFrames(2);
        Assert.Equal(0, first.Result);
        Assert.False(init.IsInitialized);

        // 10 s is twice the retry interval, enough for an unwanted retry to show up.
        host.RunSeconds(10f);
        Assert.Single(a.Made); // nothing retries by itself
        var second = host.Invoke(init.Initialize);
        // A finished failure is not reused: the request gets a new token and starts attempt two at
        // once, while the setup stays at one run.
        Assert.NotSame(first, second);
        Assert.Equal(2, a.Made.Count);
        Assert.Equal(1, a.Setups);
        Assert.False(init.IsFirstInit);
    }

    public static TheoryData<string, Action<WaitToken<int>>> BrokenAttempts => new()
    {
        { "canceled", t => t.Cancel() },
        { "faulted", t => t.SetFault("network down") },
    };

    [Theory]
    [MemberData(nameof(BrokenAttempts))]
    public void AnAttemptEndingCanceledOrFaultedCountsAsAFailedOneAndIsRetried(string _, Action<WaitToken<int>> breakIt)
    {
        var (host, owner) = Start();
        using var __ = host;
        var a = new Attempts();
        var init = host.Invoke(() => Initializer<int>.CreateUseReInit(owner, a.Next, v => v > 0, () => -1));
        var first = host.Invoke(init.Initialize);
        host.Invoke(() => breakIt(a.Made[0]));
        host.RunFrames(2);
        // A canceled or faulted attempt carries no result to hand on, so the caller gets -1 from
        // the failed-result function.
        Assert.Equal(-1, first.Result);

        // Just past the 5 s interval: attempt two has started by itself, and the request below
        // joins it.
        host.RunSeconds(5.1f);
        Assert.Equal(2, a.Made.Count);
        var second = host.Invoke(init.Initialize);
        host.Invoke(() => a.Made[1].SetResult(3));
        host.RunFrames(2);
        Assert.Equal(3, second.Result);
        Assert.True(init.IsInitialized);
    }

    [Fact]
    public void RetriesComeAfterTheirRealTimeIntervalUntilOneSucceeds()
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new Attempts();
        var init = host.Invoke(() =>
        {
            Clock.TimeScale = 0.1f; // retries wait on real time
            return Initializer<int>.CreateUseReInit(owner, () => a.Setups++, a.Next, v => v > 0, () => -1);
        });
        var first = host.Invoke(init.Initialize);
        host.Invoke(() => a.Made[0].SetResult(0));
        host.RunFrames(2);
        Assert.Equal(0, first.Result);

        // 4.8 s stays short of the 5 s interval and the further 0.3 s passes it. At time scale 0.1
        // these 5.1 s are only 0.51 s of scaled time, so a retry on the scaled clock would not
        // have come yet.
        host.RunSeconds(4.8f);
        Assert.Single(a.Made);
        var waiting = host.Invoke(init.Initialize); // during the wait: a new token that the next retry finishes
        Assert.False(waiting.IsFinished);
        host.RunSeconds(0.3f);
        Assert.Equal(2, a.Made.Count);
        host.Invoke(() => a.Made[1].SetResult(-5));
        host.RunFrames(2);
        // The token requested during the wait ends with the retry's own result, even though -5 is
        // another failure.
        Assert.Equal(-5, waiting.Result);

        host.RunSeconds(4.8f);
        Assert.Equal(2, a.Made.Count);
        host.RunSeconds(0.3f);
        Assert.Equal(3, a.Made.Count);
        var last = host.Invoke(init.Initialize);
        host.Invoke(() => a.Made[2].SetResult(9));
        host.RunFrames(2);
        Assert.Equal(9, last.Result);
        Assert.True(init.IsInitialized);
        // Longer than one interval, so a retry still running after the success would have made a
        // fourth attempt.
        host.RunSeconds(6f);
        Assert.Equal(3, a.Made.Count);
        Assert.Equal(1, a.Setups);
    }

    [Fact]
    public void ARetryRoutineEndedWithItsOwnerIsStartedAgainAtTheNextRequest()
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new Attempts();
        var init = host.Invoke(() => Initializer<int>.CreateUseReInit(owner, a.Next, v => v > 0, () => -1));
        host.Invoke(init.Initialize);
        host.Invoke(() => a.Made[0].SetResult(0));
        host.RunFrames(2); // failed: the retry routine now waits its 5 s
        host.Invoke(() => owner.SceneObject.SetActive(false)); // and ends with its owner
        host.Invoke(() => owner.SceneObject.SetActive(true));

        // The waiting routine is gone, so this request must start attempt two itself, without
        // serving out the rest of the 5 s.
        var token = host.Invoke(init.Initialize);
        Assert.Equal(2, a.Made.Count);
        host.Invoke(() => a.Made[1].SetResult(7));
        host.RunFrames(2);
        Assert.Equal(7, token.Result);
        Assert.True(init.IsInitialized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAttemptEndedWithItsOwnerIsRunAgainForTheSameCallers(bool useReInit)
    {
        var (host, owner) = Start();
        using var _ = host;
        var a = new Attempts();
        var init = host.Invoke(() => Initializer<int>.Create(owner, useReInit, () => a.Setups++, a.Next, v => v > 0, () => -1));
        var first = host.Invoke(init.Initialize);
        host.Invoke(() => owner.SceneObject.SetActive(false));
        host.Invoke(() => owner.SceneObject.SetActive(true));
        // The late result 5 must not reach the first caller; its token stays open for the next
        // attempt.
        host.Invoke(() => a.Made[0].SetResult(5)); // nobody waits on the ended attempt any more
        host.RunFrames(2);
        Assert.False(first.IsFinished);

        // The open token is kept and a replacement attempt is started for it, so callers from
        // before the interruption are still served. The setup is not repeated.
        Assert.Same(first, host.Invoke(init.Initialize));
        Assert.Equal(2, a.Made.Count);
        Assert.Same(first, host.Invoke(init.Initialize)); // the new attempt is running
        Assert.Equal(2, a.Made.Count);
        host.Invoke(() => a.Made[1].SetResult(4));
        host.RunFrames(2);
        Assert.Equal(4, first.Result);
        Assert.Equal(1, a.Setups);
    }

    [Fact]
    public void TurningRetriesOnAfterAFailureStartsARetryWithoutWaiting()
    {
        var (host, owner) = Start();
        using var _ = host;
        // The process returns an already finished token with false, so each attempt fails as soon
        // as it is looked at.
        var init = host.Invoke(() => InitializerBool.CreateNoUseReInit(owner, () => WaitToken<bool>.CreateHasResulted(false)));
        var first = host.Invoke(init.Initialize);
        host.RunFrames(2);
        Assert.False(first.Result);
        var retried = host.Invoke(() =>
        {
            // The switch is read at the next request: the earlier failure was final for its
            // caller, and with retries now on, Initialize starts the next attempt immediately.
            init.useReInit = true;
            return init.Initialize();
        });
        host.RunFrames(2); // far less than the 5 s a retry after a failure waits
        Assert.True(retried.IsFinished);
        Assert.False(retried.Result);
    }

    [Fact]
    public void MissingOrThrowingFunctionsAreLoggedAndGiveTheFailedResult()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: attempt", "InvalidOperationException: setup", "createFailedResult func is null", "executeInitProcess func is null", "isResultSuccess func is null");
        var (host, owner) = Start();
        using var _ = host;
        using var log = new LogCapture();
        // With no process to run, the attempt counts as failed and the caller still gets a
        // finished token.
        var noProcess = host.Invoke(() => InitializerBool.CreateNoUseReInit(owner, null).Initialize());
        host.RunFrames(2);
        Assert.False(noProcess.Result);
        Assert.Equal(1, log.Count(LogLevel.Error, "executeInitProcess func is null"));

        // The setup throws first, but the attempt is still made and throws as well. These are the
        // two exception entries counted further down, and the caller gets "failed".
        var throwing = host.Invoke(() => Initializer<string>.CreateNoUseReInit(owner, () => throw new InvalidOperationException("setup"),
            () => throw new InvalidOperationException("attempt"), _ => true, () => "failed").Initialize());
        host.RunFrames(2);
        Assert.Equal("failed", throwing.Result);

        var noHelpers = host.Invoke(() => Initializer<string>.CreateNoUseReInit(owner, () => WaitToken<string>.CreateHasResulted("ok"), null, null).Initialize());
        host.RunFrames(2);
        Assert.Equal("ok", noHelpers.Result); // without a success test every result counts as a failure
        Assert.Equal(1, log.Count(LogLevel.Error, "isResultSuccess func is null"));

        // With neither a process nor a failed-result function the token finishes with the default,
        // null for a string. The count of one below also shows that the previous case, which had a
        // result of its own, did not ask for a failed one.
        var noFailed = host.Invoke(() => Initializer<string>.CreateNoUseReInit(owner, null, _ => true, null).Initialize());
        host.RunFrames(2);
        Assert.Null(noFailed.Result);
        Assert.Equal(1, log.Count(LogLevel.Error, "createFailedResult func is null"));
        Assert.Equal(2, log.CountLevel(LogLevel.Exception));

        // A null setup is accepted, and no success test is passed here: true itself counts as
        // success.
        var bool3 = host.Invoke(() => InitializerBool.Create(owner, false, null, () => WaitToken<bool>.CreateHasResulted(true)));
        var ok = host.Invoke(bool3.Initialize);
        host.RunFrames(2);
        Assert.True(ok.Result && bool3.IsInitialized);
        Assert.Equal(5, bool3.reInitPerSeconds);
    }
}
