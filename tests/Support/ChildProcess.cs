using System.Diagnostics;

namespace Tests.Support;

/// <summary>
/// A process a test starts (the game, a tool): disposing it kills it with everything it started if it is still
/// running, so a test that fails or throws half way leaves nothing behind. Whatever is still running when the test
/// process ends is killed then, on Linux even when the runner kills the test process before any exit handler runs.
/// </summary>
public sealed class ChildProcess : Process
{
    private static readonly HashSet<ChildProcess> Running = new();
    private static readonly string? Setpriv = OperatingSystem.IsLinux()
        ? new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists) : null;
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Starts = new();
    private static bool hooked;

    private ChildProcess() { }

    // A child started under "setpriv --pdeathsig KILL" is killed when the thread that started it ends, so every
    // child is started from one thread that lasts as long as this process.
    private static readonly Thread Starter = new(() =>
    {
        foreach (var start in Starts.GetConsumingEnumerable()) start();
    })
    { IsBackground = true, Name = "Child process starts" };

    public static new ChildProcess Start(ProcessStartInfo info)
    {
        if (Setpriv != null)
        {
            info.ArgumentList.Insert(0, info.FileName);
            info.ArgumentList.Insert(0, "KILL");
            info.ArgumentList.Insert(0, "--pdeathsig");
            info.FileName = Setpriv;
        }
        var child = new ChildProcess { StartInfo = info };
        lock (Running)
        {
            if (!hooked)
            {
                hooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
                Starter.Start();
            }
        }
        Exception? error = null;
        using (var done = new ManualResetEventSlim())
        {
            Starts.Add(() =>
            {
                try
                {
                    child.Start();
                    lock (Running) Running.Add(child);
                }
                catch (Exception e) { error = e; }
                finally { done.Set(); }
            });
            done.Wait();
        }
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return child;
    }

    /// <summary>Starts <paramref name="file"/> with its arguments, standard output and error redirected.</summary>
    public static ChildProcess Start(string file, IEnumerable<string> args, IEnumerable<KeyValuePair<string, string?>>? environment = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (key, value) in environment) info.Environment[key] = value;
        return Start(info);
    }

    /// <summary>Kills the process and its own children unless it has ended, and waits for that.</summary>
    public void End()
    {
        try
        {
            if (!HasExited)
            {
                Kill(entireProcessTree: true);
                WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { } // never started, or already reaped
        catch (System.ComponentModel.Win32Exception) { }
        lock (Running) Running.Remove(this);
    }

    // At the test process's end there is little time: the runner may end it soon after the last test. One signal
    // each, without the walk over every process that a tree kill makes.
    private static void KillAll()
    {
        ChildProcess[] left;
        lock (Running) left = Running.ToArray();
        foreach (var p in left)
        {
            try { p.Kill(); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) End();
        base.Dispose(disposing);
    }
}

/// <summary>
/// Signals this process ignores, which every child inherits through its start: a test run started from a script's
/// background job ignores SIGINT and SIGQUIT, one under nohup SIGHUP.
/// </summary>
public static class InheritedSignals
{
    private static readonly Lazy<bool> EnvResets = new(() =>
    {
        try
        {
            using var p = ChildProcess.Start("env", ["--default-signal=INT", "true"]);
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    /// <summary>Whether this process ignores the signal (Linux; false elsewhere).</summary>
    public static bool Ignored(int signal)
    {
        if (!OperatingSystem.IsLinux()) return false;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((ulong.Parse(line[7..].Trim(), System.Globalization.NumberStyles.HexNumber) >> (signal - 1)) & 1) == 1;
        return false;
    }

    /// <summary>
    /// A wrapper command that starts a child with the signal's default handling (null when this process does not
    /// ignore it), or the reason it cannot be had.
    /// </summary>
    public static (string[]? wrapper, string? skip) Restoring(int signal)
    {
        if (!Ignored(signal)) return (null, null);
        if (!EnvResets.Value)
            return (null, $"this test process ignores signal {signal} and its children would too; no 'env --default-signal' here to start one without that");
        return (["env", "--default-signal=" + signal.ToString(System.Globalization.CultureInfo.InvariantCulture)], null);
    }
}

/// <summary>
/// One signal number for a test that signals a child: skipped, with the reason, when this process ignores the signal
/// and no child can be started without it.
/// </summary>
public sealed class SignalDataAttribute : Xunit.Sdk.DataAttribute
{
    private readonly int signal;

    public SignalDataAttribute(int signal)
    {
        this.signal = signal;
        Skip = InheritedSignals.Restoring(signal).skip;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[signal]];
}
