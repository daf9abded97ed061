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

    /// <summary>
    /// Starts the game built in <paramref name="folder"/> (the tests' own folder unless named), standard output and
    /// error redirected, under a <paramref name="wrapper"/> command if one is given (one that changes the user, say).
    /// Dispose the result: that kills the game if it still runs.
    /// </summary>
    public static ChildProcess Start(IEnumerable<string> args, IEnumerable<KeyValuePair<string, string?>>? environment = null,
        IReadOnlyList<string>? wrapper = null, string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var dll = Path.Combine(folder, "Game.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the game is not built beside the tests", dll);
        var start = new ProcessStartInfo(wrapper is { Count: > 0 } ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (wrapper is { Count: > 0 })
        {
            foreach (var a in wrapper.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        // The game's own dependency list names its native libraries by paths of its own output folder; beside the
        // tests they sit where the test project's list says.
        var deps = Directory.GetFiles(folder, "*.Tests.deps.json").Single();
        foreach (var a in new[] { "exec", "--depsfile", deps, "--runtimeconfig", Path.ChangeExtension(dll, ".runtimeconfig.json"), dll })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment) start.Environment[key] = value;
        return ChildProcess.Start(start);
    }

    /// <summary>
    /// A copy of the tests' folder that every user can read, for a game run as another user: the checkout may sit in
    /// a folder only its owner can enter (a home of mode 0700). Dispose it when that run is over.
    /// </summary>
    public static TempFolder CopyForOtherUsers()
    {
        var copy = new TempFolder("game-build");
        CopyOpenToAll(AppContext.BaseDirectory, copy.Path);
        return copy;
    }

    private static void CopyOpenToAll(string from, string to)
    {
        const UnixFileMode Read = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode Enter = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(to);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, Read | Enter | UnixFileMode.UserWrite);
        foreach (var dir in Directory.GetDirectories(from)) CopyOpenToAll(dir, Path.Combine(to, Path.GetFileName(dir)));
        foreach (var file in Directory.GetFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, Read | UnixFileMode.UserWrite);
        }
    }

    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var child = Start(args, environment);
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
