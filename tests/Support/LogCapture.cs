using Engine;

namespace Tests.Support;

/// <summary>
/// Records engine log entries while alive (from any thread) and stops listening on dispose, so no listener of one
/// test outlives it.
/// </summary>
public class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly bool wasWriting;
    private readonly bool quiet;
    private bool disposed;

    /// <param name="quiet">Also keeps the entries off the console for the test's life.</param>
    public LogCapture(bool quiet = false)
    {
        this.quiet = quiet;
        wasWriting = EngineLog.WriteToConsole;
        if (quiet) EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(LogEntry e)
    {
        if (!Keep(e)) return;
        lock (entries) entries.Add(e);
    }

    /// <summary>Whether an entry is recorded; all are, unless a capture leaves some out.</summary>
    protected virtual bool Keep(LogEntry e) => true;

    public LogEntry[] Entries { get { lock (entries) return entries.ToArray(); } }

    public string[] Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public string[] Infos => Messages(LogLevel.Info);
    public string[] Warnings => Messages(LogLevel.Warning);
    public string[] Errors => Messages(LogLevel.Error);
    /// <summary>Errors, exceptions and failed asserts.</summary>
    public string[] Failures => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);
    public int CountLevel(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        disposed = true;
        EngineLog.MessageLogged -= OnLog;
        if (quiet) EngineLog.WriteToConsole = wasWriting;
    }
}
