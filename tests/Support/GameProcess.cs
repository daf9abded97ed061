using System.Diagnostics;

namespace Tests.Support;

/// <summary>The outcome of one run of the game in its own process.</summary>
public sealed record GameRun(int ExitCode, string Output)
{
    /// <summary>The run's log lines (standard output and error, in the order the pipes delivered them).</summary>
    public string[] Lines => Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Starts the game built beside the tests as a child process. A native crash in the window library then ends only
/// that child, which the test sees as an exit code, instead of the whole test host.
/// </summary>
public static class GameProcess
{
    /// <summary>Long enough for any scripted run; a hung child is killed and reported, not waited on forever.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game is not built beside the tests", dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The game's own dependency list names its native libraries by paths of its own output folder; beside the
        // tests they sit where the test project's list says.
        var deps = Directory.GetFiles(AppContext.BaseDirectory, "*.Tests.deps.json").Single();
        foreach (var a in new[] { "exec", "--depsfile", deps, "--runtimeconfig", Path.ChangeExtension(dll, ".runtimeconfig.json"), dll })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the game process did not start");
        var output = new System.Text.StringBuilder();
        void Add(object _, DataReceivedEventArgs e)
        {
            if (e.Data != null) lock (output) output.Append(e.Data).Append('\n');
        }
        child.OutputDataReceived += Add;
        child.ErrorDataReceived += Add;
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(Limit))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            lock (output) throw new TimeoutException($"the game ran past {Limit}; its log:\n{output}");
        }
        child.WaitForExit(); // drains the redirected pipes
        GameRun run;
        lock (output) run = new GameRun(child.ExitCode, output.ToString());
        // The child's log counts as the test's own: an error in it fails the test unless declared.
        var undeclared = LogExpect.UndeclaredLines(run.Lines);
        if (undeclared.Length > 0)
            throw new Xunit.Sdk.XunitException(
                "the game logged errors the test did not declare:\n" + string.Join('\n', undeclared) + "\nits log:\n" + run.Output);
        return run;
    }
}
