/*
 * Plays the example scenes by pressing digit keys on a headless host and reads what they write to
 * the log. Each test loads one scene, runs two frames so that it is up, then presses keys and
 * steps time to just before and just after an expected line. The quiet LogCapture is created
 * before the host, so lines written during loading are recorded too. The expected strings must
 * match the scenes' output letter for letter, odd spellings included.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;

namespace Game.Tests.Reactive;

/// <summary>The kit's hand-driven scenes on the headless host: each digit key's log lines.</summary>
public class KitExampleScenesTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so a repeated press counts as a new
    /// one. A press therefore advances the scene by two frames.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.PressKey(key);
        host.RunFrames(1);
        host.Input.ReleaseKey(key);
        host.RunFrames(1);
    }


    [Fact]
    public void TheRunnerKeysLogAtOnceAfterADelayAndTheTimeoutOnlyOnce()
    {
        using var log = new global::Tests.Support.LogCapture(quiet: true);
        using var host = new HeadlessHost(Game.Scenes.TestKitScenes.VelmoRx);
        host.RunFrames(2);
        Press(host, Key.D1);
        Assert.Equal(1, log.Count(LogLevel.Info, "Nothing in your eyes"));

        Press(host, Key.D2);
        // The line is due between about 0.8 s and 1.1 s after the press, so it must be absent here
        // and present after the next step.
        host.RunSeconds(0.8f);
        Assert.Equal(0, log.Count(LogLevel.Info, "Delay"));
        host.RunSeconds(0.3f);
        Assert.Equal(1, log.Count(LogLevel.Info, "Delay"));

        // The second press must add nothing.
        Press(host, Key.D3);
        Press(host, Key.D3);
        Assert.Equal(1, log.Count(LogLevel.Info, "OnTimeout"));

        Press(host, Key.D4);
        Assert.Equal(1, log.Count(LogLevel.Info, "Start TestWaitTokenTimeout"));
        // The token is still open after 1.9 s and finished by 3.4 s in total.
        host.RunSeconds(1.9f);
        Assert.Equal(0, log.Count(LogLevel.Info, "Wt finished"));
        host.RunSeconds(1.5f);
        // the plain callback and the time-out callback both see the token finished in time
        Assert.Equal(2, log.Count(LogLevel.Info, "Wt finished"));
        Assert.Equal(0, log.Count(LogLevel.Info, "Wait TimeOut"));
    }

    [Fact]
    public void TheThreadKeysPostTheirLinesWithoutADeadlock()
    {
        using var log = new global::Tests.Support.LogCapture(quiet: true);
        using var host = new HeadlessHost(Game.Scenes.TestKitScenes.VelmoRx);
        host.RunFrames(2);
        Press(host, Key.D5);
        Press(host, Key.D6);
        // Both keys have to deliver in full: one deadlock line and ten lines from each of the two
        // tasks.
        bool Done() => log.Count(LogLevel.Info, "Ko deadlock") == 1 && log.Count(LogLevel.Info, "Task 1") == 10 && log.Count(LogLevel.Info, "Task 2") == 10;
        // The lines depend on threads and not on a number of frames, so the host runs until Done
        // holds in real time. On failure the message lists the distinct lines that did arrive.
        Assert.True(host.RunUntilInRealTime(Done), string.Join(", ", log.Infos.Distinct()));
        Assert.Equal(1, log.Count(LogLevel.Info, "Bắt đầu"));
    }

    [Fact]
    public void TheInitializerKeysFailTwiceThenSucceedAndKeepTheSuccess()
    {
        using var log = new global::Tests.Support.LogCapture(quiet: true);
        using var host = new HeadlessHost(Game.Scenes.TestKitScenes.Initializer);
        host.RunFrames(2);
        // Each round starts an attempt and gives it 3.1 s to end: two rounds fail and the third
        // succeeds.
        for (int i = 0; i < 3; i++)
        {
            Press(host, Key.D1);
            host.RunSeconds(3.1f);
        }
        // The fourth press starts nothing, as the attempt count stays at 3, but it logs the kept
        // success again; hence two True lines.
        Press(host, Key.D1);
        Assert.Equal(1, log.Count(LogLevel.Info, "ExecuteOneTimeSetup"));
        Assert.Equal(3, log.Count(LogLevel.Info, "Execute Init"));
        Assert.Equal(["Init reuslt: False", "Init reuslt: False", "Init reuslt: True", "Init reuslt: True"], log.Infos.Where(m => m.StartsWith("Init reuslt", StringComparison.Ordinal)));
        Press(host, Key.D3);
        Assert.Equal(1, log.Count(LogLevel.Info, "Is First Init: False"));
    }

    [Fact]
    public void WithRetriesOnASecondAttemptStartsAtOnceAndTheThirdFollowsByItself()
    {
        using var log = new global::Tests.Support.LogCapture(quiet: true);
        using var host = new HeadlessHost(Game.Scenes.TestKitScenes.Initializer);
        host.RunFrames(2);
        Press(host, Key.D1);
        host.RunSeconds(3.1f);
        // The second attempt starts with this key press, without the 5 s a retry waits.
        Press(host, Key.D2);
        Assert.Equal(2, log.Count(LogLevel.Info, "Execute Init"));
        // 3.1 s lets attempt two end and 4.8 s stays inside the retry interval after it. The next
        // step of 0.4 s passes the interval, and its 3.1 s lets attempt three finish.
        host.RunSeconds(3.1f + 4.8f);
        Assert.Equal(2, log.Count(LogLevel.Info, "Execute Init"));
        host.RunSeconds(0.4f + 3.1f);
        Assert.Equal(3, log.Count(LogLevel.Info, "Execute Init"));
        Assert.True(host.Invoke(() => SceneManager.FindFirst<Velmo.RxSystem.Examples.TestInitializer>()!.initializer.IsInitialized));
    }
}
