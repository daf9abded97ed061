using Engine;
using Engine.Hosting;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

/// <summary>Collects engine log entries for the life of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();

    public LogCapture() { EngineLog.MessageLogged += OnLog; }

    private void OnLog(LogEntry e) { lock (gate) entries.Add(e); }

    public LogEntry[] Entries { get { lock (gate) return entries.ToArray(); } }

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public int CountLevel(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear() { lock (gate) entries.Clear(); }

    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}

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
