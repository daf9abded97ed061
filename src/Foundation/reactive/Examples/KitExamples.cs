/*
 * Two hand-driven demos that poll digit keys each frame and report to the log. The first starts
 * one small scenario per key: posting to the main thread, a subject, a token with a time limit,
 * and work that begins on pool threads. The second asks an initializer for its token on a key
 * press; the initializer calls back for an attempt, which a frame routine finishes later, and
 * presses made meanwhile share that token.
 */
using System.Collections;
using System.Globalization;
using Engine;

namespace Velmo.RxSystem.Examples;

/// <summary>Drives the runner, subjects, subscriptions and tokens from the digit keys 1 to 6; everything goes to the log.</summary>
public sealed class TestVelmoRx : Component
{
    public FloatRx hp = new();
    public Subject onTimeOut = new();
    public Disposables disposables = new();

    private static readonly Key[] Keys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6];

    protected override void OnFirstRun()
    {
        hp.SubscribeUntilDestroy(v => EngineLog.Info("On Hp Changed: " + v.ToString(CultureInfo.InvariantCulture)), this);
        // Subscribed once, so only the first press of key 3 reaches OnTimeout.
        onTimeOut.SubscribeOnceUntilDestroy(OnTimeout, this);
    }

    protected override void OnUpdate()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            // Keys pressed in the same frame each run their case; index 5 (key 6) falls to the
            // default.
            if (!Input.IsKeyPressed(Keys[i])) continue;
            switch (i)
            {
                case 0: VelmoRx.RunAction(() => EngineLog.Info("Nothing in your eyes")); break;
                case 1: VelmoRx.RunActionDelay(() => EngineLog.Info("Delay"), 1f, true); break;
                case 2: onTimeOut.Emit(); break;
                case 3: TestWaitTokenTimeout(); break;
                case 4: TestDeadLock(); break;
                default: TestRunActionFromOtherThread(); break;
            }
        }
    }

    private void OnTimeout()
    {
        EngineLog.Info("OnTimeout");
        disposables.Dispose();
    }

    public void LogDelay()
    {
        EngineLog.Info("Call Run Action Delay");
        VelmoRx.RunActionDelay(() => EngineLog.Info("Log Delay"), 3f, true);
    }

    private void TestWaitTokenTimeout()
    {
        var wt = new WaitToken();
        StartRoutine(FinishAfter(wt, 2f));
        wt.OnFinish(_ => EngineLog.Info("Wt finished"));
        // The token is due after 2 s and the limit is 3 s, so at normal time scale this callback
        // should find it finished.
        wt.OnFinishTimeOutUnscaledTime(t => EngineLog.Info(t.IsFinished ? "Wt finished" : "Wait TimeOut"), 3f);
        EngineLog.Info("Start TestWaitTokenTimeout");
    }

    private static IEnumerator FinishAfter(WaitToken wt, float seconds)
    {
        yield return new WaitSeconds(seconds);
        wt.SetResult();
    }

    private static void TestDeadLock()
    {
        // emits on the calling thread, so an emission on one worker meets an unsubscription from another
        var subject = new Subject<string>(false);
        subject.Subscribe(_ => VelmoRx.RunAction(() => EngineLog.Info("Bắt đầu")));
        subject.Subscribe(_ => Task.Run(() => subject.UnSubscribe(new ObserverAction<string>(_ => { }))));
        // Empty observers stretch the emission, giving the unsubscription on another worker time
        // to overlap it.
        for (int i = 0; i < 10_000; i++) subject.Subscribe(_ => { });
        subject.Subscribe(_ => VelmoRx.RunAction(() => EngineLog.Info("Ko deadlock")));
        Task.Run(() =>
        {
            Thread.Sleep(1000);
            subject.Emit("cc");
        });
    }

    private static void TestRunActionFromOtherThread()
    {
        // Returns an unstarted task, so both exist before either runs; started together, they post
        // ten lines each from worker threads.
        static Task Posting(string text) => new(() =>
        {
            Thread.Sleep(1000);
            for (int i = 0; i < 10; i++)
            {
                Thread.Sleep(1);
                VelmoRx.RunAction(() => EngineLog.Info(text));
            }
        });
        var first = Posting("Task 1");
        var second = Posting("Task 2");
        first.Start();
        second.Start();
    }
}

/// <summary>Drives an initializer whose attempts take 3 s of real time and succeed from the third on.</summary>
public sealed class TestInitializer : Component
{
    public Initializer<bool> initializer = null!;
    public int count;

    protected override void OnFirstRun() =>
        initializer = Initializer<bool>.CreateNoUseReInit(this, () => EngineLog.Info("ExecuteOneTimeSetup"), Attempt, r => r, () => false);

    protected override void OnUpdate()
    {
        if (Input.IsKeyPressed(Key.D1)) Init();
        if (Input.IsKeyPressed(Key.D2))
        {
            // Stays on afterwards. If key 2 is the first press, the attempt fails at 3 s, and
            // after waits of 5 s the retries end at about 11 s (failure) and 19 s (success); this
            // press's callback gets only the first outcome.
            initializer.useReInit = true;
            Init();
        }
        if (Input.IsKeyPressed(Key.D3)) EngineLog.Info("Is First Init: " + initializer.IsFirstInit);
    }

    private void Init() => initializer.Initialize().OnFinish(t => EngineLog.Info("Init reuslt: " + t.Result));

    private WaitToken<bool> Attempt()
    {
        EngineLog.Info("Execute Init");
        var wt = new WaitToken<bool>();
        StartRoutine(Finish(wt));
        return wt;
    }

    private IEnumerator Finish(WaitToken<bool> wt)
    {
        yield return new WaitRealSeconds(3f);
        count++;
        // Counted before the test: attempts 1 and 2 give false, attempt 3 gives true, and from
        // then on the initializer returns the finished token without a new attempt.
        wt.SetResult(count > 2);
    }
}
