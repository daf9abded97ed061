using Engine;
using Engine.Hosting;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public static class RxTestKit
{
    /// <summary>Waits for the cross-thread worker to move everything posted so far, then runs one frame.</summary>
    public static void DrainPosted(this HeadlessHost host, int frames = 1)
    {
        Assert.True(DataTransferCrossThread.WaitForWorkerPass(), "the cross-thread worker made no pass");
        host.RunFrames(frames);
    }

    /// <summary>Runs the action on a fresh thread and waits for it.</summary>
    public static void OnOtherThread(Action action)
    {
        Exception? error = null;
        var t = new Thread(() => { try { action(); } catch (Exception ex) { error = ex; } });
        t.Start();
        t.Join();
        if (error != null) throw new AggregateException(error);
    }

    public static T OnOtherThread<T>(Func<T> func)
    {
        T result = default!;
        OnOtherThread(() => { result = func(); });
        return result;
    }
}
