using Engine;
using Kq;

namespace Game.Tests.Base;

/// <summary>Records engine log entries raised on the main thread while alive; optionally turns the log switches on.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool oldLog = Logs.Settings.LogEnable, oldCore = Logs.Settings.CoreLogEnable;
    public readonly List<LogEntry> Entries = new();

    private static readonly HashSet<string> HostStartLines =
    [
        "Auto Initialize VelmoRx",
        "GameConfigManager.Init - Add default config to remote config",
        "GameConfigManager.Init - Wait RemoteConfigManager start fetch",
    ];

    public LogCapture(bool core = false, bool all = false)
    {
        Logs.Settings.CoreLogEnable = core;
        Logs.Settings.LogEnable = all;
        EngineLog.MessageLogged += Add;
    }

    private void Add(LogEntry e)
    {
        // Every host start writes the start-up lines of the reactive runner and of the configuration keys; they are
        // not the singletons' output.
        if (e.Level == LogLevel.Info && HostStartLines.Contains(e.Message)) return;
        lock (Entries) Entries.Add(e);
    }

    public string[] Messages(LogLevel level)
    {
        lock (Entries) return Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public string[] Infos => Messages(LogLevel.Info);
    public string[] Errors => Messages(LogLevel.Error);
    public string[] Warnings => Messages(LogLevel.Warning);

    public void Clear()
    {
        lock (Entries) Entries.Clear();
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Add;
        Logs.Settings.LogEnable = oldLog;
        Logs.Settings.CoreLogEnable = oldCore;
    }
}
