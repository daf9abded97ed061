using System.Diagnostics;
using Tests.Support;

namespace Game.Tests.Gameplay;

/// <summary>
/// This test assembly run as a program: a worker that replays a slice of kept proofs in the headless game
/// (<see cref="GameReplay.PlaySlice"/>) and writes one line for each order that ended otherwise than its solver says.
/// </summary>
public sealed class ReplayWorker : IDisposable
{
    public const string Command = "replay";

    /// <summary>Long enough for a slice on a busy machine; a hung worker is killed and reported.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(40);

    private readonly ChildProcess process;
    private readonly string resultFile;
    private readonly Queue<string> tail = new();

    private ReplayWorker(ChildProcess process, string resultFile)
    {
        this.process = process;
        this.resultFile = resultFile;
        void Keep(object _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (tail)
            {
                tail.Enqueue(e.Data);
                if (tail.Count > 40) tail.Dequeue();
            }
        }
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts a worker on jobs ("mode level"), which writes its lines to <paramref name="resultFile"/>.</summary>
    public static ReplayWorker Start(string resultFile, IEnumerable<string> jobs)
    {
        var dir = AppContext.BaseDirectory;
        var self = typeof(ReplayWorker).Assembly.GetName().Name!;
        return new ReplayWorker(ChildProcess.Start("dotnet",
            ["exec", "--depsfile", Path.Combine(dir, self + ".deps.json"), "--runtimeconfig", Path.Combine(dir, self + ".runtimeconfig.json"),
             Path.Combine(dir, self + ".dll"), Command, resultFile, .. jobs]), resultFile);
    }

    /// <summary>Waits for the worker and returns its lines, or one line saying how it failed.</summary>
    public string[] Finish(TimeSpan limit, string name)
    {
        bool ended = process.WaitForExit(limit);
        if (ended) process.WaitForExit(); // drains the redirected pipes
        string Log()
        {
            lock (tail) return string.Join('\n', tail);
        }
        if (!ended) return [$"{name} ran past {limit}; the end of its log:\n{Log()}"];
        if (process.ExitCode != 0 || !File.Exists(resultFile)) return [$"{name} ended with exit code {process.ExitCode}; the end of its log:\n{Log()}"];
        return File.ReadAllLines(resultFile);
    }

    public void Dispose() => process.Dispose();

    /// <summary>The worker's entry point: "replay RESULT-FILE JOB...".</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} RESULT-FILE 'MODE LEVEL'...");
            return 2;
        }
        // the game's own log of each session is of no use here; what went wrong comes back in the lines
        Engine.EngineLog.WriteToConsole = false;
        var wrong = GameReplay.PlaySlice(args[2..]);
        File.WriteAllLines(args[1], wrong);
        return 0;
    }
}
