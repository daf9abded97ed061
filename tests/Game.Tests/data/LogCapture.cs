/*
 * Subscribes to the engine log with console output off, sorts messages into lists by level, and on
 * Dispose unsubscribes and restores the console setting.
 */
using Engine;

namespace Game.Tests.Data;

/// <summary>Collects engine log errors while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool wasWriting;
    public List<string> Errors { get; } = new();
    public List<string> Infos { get; } = new();

    public LogCapture()
    {
        wasWriting = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        // Levels matching neither test, such as Warning, are dropped.
        if (e.Level >= LogLevel.Error) Errors.Add(e.Message);
        else if (e.Level == LogLevel.Info) Infos.Add(e.Message);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineLog.WriteToConsole = wasWriting;
    }
}
