using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Storage;

/// <summary>
/// Runs each benchmark of a class on a fixed number of cores (SAVE_BENCH_CORES, default 8: the smallest machine the
/// game runs on), so a parallel load is measured as such a machine would run it. The child process sees that many
/// processors and every one of its threads is held to them. Columns give the cores it ran on, its processor time a
/// call (all threads) beside the baseline's, and the load average of the machine while it ran.
/// </summary>
public class PinnedCoresConfig : ManualConfig
{
    public const string CoresVariable = "SAVE_BENCH_CORES";
    internal const string MaskVariable = "SAVE_BENCH_CORE_MASK";
    internal const string ReportVariable = "SAVE_BENCH_REPORT";
    // The host's folder for the reports of its benchmark processes (which build this config too, and get the folder passed).
    internal static readonly string ReportFolder = Environment.GetEnvironmentVariable(ReportVariable) ?? NewReportFolder();

    private static string NewReportFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sg-bench-report-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public PinnedCoresConfig() : this(10) { }

    protected PinnedCoresConfig(int iterations)
    {
        var mask = PinnedCores.ChooseMask(Requested());
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(iterations)
            .WithAffinity((IntPtr)(long)mask)
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_PROCESSOR_COUNT", BitOperations.PopCount(mask).ToString(CultureInfo.InvariantCulture)),
                new EnvironmentVariable(MaskVariable, mask.ToString(CultureInfo.InvariantCulture)),
                new EnvironmentVariable(ReportVariable, ReportFolder)));
        AddColumn(ReportColumn("Cores", "Cores the benchmark process ran on (its processor count / the cores its threads were held to)", r => r.Cores),
            ReportColumn("CPU/op", "Processor time of the whole process (all threads) a call, mean over every call of the run", r => r.CpuMs.ToString("F1", CultureInfo.InvariantCulture) + " ms"),
            CpuRatioColumn(),
            ReportColumn("Load avg", "The machine's 1-minute load average when the benchmark process started and ended", r => r.Load));
    }

    private static int Requested()
    {
        var text = Environment.GetEnvironmentVariable(CoresVariable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 8;
    }

    /// <summary>What a benchmark process wrote about itself.</summary>
    internal sealed record Report(string Cores, double CpuMs, string Load)
    {
        public static Report? For(BenchmarkCase benchmark)
        {
            var parameters = benchmark.Parameters.Items.Select(p => (p.Name, (object?)p.Value));
            var file = Path.Combine(ReportFolder, PinnedCores.ReportName(benchmark.Descriptor.WorkloadMethod.Name, parameters));
            if (!File.Exists(file)) return null;
            var parts = File.ReadAllText(file).Split('\t');
            return parts.Length < 3 ? null : new Report(parts[0], double.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
        }
    }

    private static IColumn ReportColumn(string name, string legend, Func<Report, string> value) =>
        new CustomColumn(name, legend, 0, false, (_, c) => Report.For(c) is { } r ? value(r) : "?");

    private static IColumn CpuRatioColumn() =>
        new CustomColumn("CPU Ratio", "Processor time a call over the baseline's (with the same parameters)", 1, true,
            (summary, c) => CustomColumn.Ratio(summary, c, b => b.Descriptor.Baseline, b => Report.For(b)?.CpuMs));
}

/// <summary>A column of the pinned configs: its name and legend, and a text for each case.</summary>
internal sealed class CustomColumn : IColumn
{
    private readonly Func<Summary, BenchmarkCase, string> value;

    public CustomColumn(string name, string legend, int priority, bool numeric, Func<Summary, BenchmarkCase, string> value)
    {
        ColumnName = name;
        Legend = legend;
        PriorityInCategory = priority;
        IsNumeric = numeric;
        this.value = value;
    }

    /// <summary>A case's measure over its peer's (the case that <paramref name="isPeer"/> picks with the same parameters).</summary>
    public static string Ratio(Summary summary, BenchmarkCase benchmarkCase, Func<BenchmarkCase, bool> isPeer, Func<BenchmarkCase, double?> measure)
    {
        var peer = summary.BenchmarksCases.FirstOrDefault(b => isPeer(b) && b.Parameters.ValueInfo == benchmarkCase.Parameters.ValueInfo);
        if (peer == null || measure(benchmarkCase) is not { } mine || measure(peer) is not { } theirs || theirs <= 0) return "?";
        return (mine / theirs).ToString("F2", CultureInfo.InvariantCulture);
    }

    public string Id => nameof(CustomColumn) + ColumnName;
    public string ColumnName { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory { get; }
    public bool IsNumeric { get; }
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend { get; }
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(summary, benchmarkCase);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}

/// <summary>
/// <see cref="PinnedCoresConfig"/> for benchmarks with a floor peer (a method named Floor_...): 20 calls measured, and a
/// column with each mean over the floor's mean for the same parameters.
/// </summary>
public class PinnedCoresFloorConfig : PinnedCoresConfig
{
    public PinnedCoresFloorConfig() : this(20) { }

    protected PinnedCoresFloorConfig(int iterations) : base(iterations) =>
        AddColumn(new CustomColumn("Floor Ratio", "Mean time over the floor's (the Floor_ method with the same parameters)", 2, true,
            (summary, c) => CustomColumn.Ratio(summary, c, b => b.Descriptor.WorkloadMethod.Name.StartsWith("Floor_", StringComparison.Ordinal),
                b => summary[b]?.ResultStatistics?.Mean)));

    /// <summary>12 calls measured: for calls that need a long setup each (a database opened and changed).</summary>
    public sealed class Fewer : PinnedCoresFloorConfig
    {
        public Fewer() : base(12) { }
    }
}

/// <summary>The benchmark process's side: holding its threads to the chosen cores, timing calls, writing its report.</summary>
internal static partial class PinnedCores
{
    /// <summary>The first <paramref name="count"/> cores this process may run on.</summary>
    public static ulong ChooseMask(int count)
    {
        ulong allowed = CurrentMask();
        if (allowed == 0) allowed = Environment.ProcessorCount >= 64 ? ulong.MaxValue : (1UL << Environment.ProcessorCount) - 1;
        ulong mask = 0;
        for (int bit = 0; bit < 64 && BitOperations.PopCount(mask) < count; bit++)
            if ((allowed & (1UL << bit)) != 0) mask |= 1UL << bit;
        return mask;
    }

    /// <summary>The report file of one benchmark case: its method and its parameters' values.</summary>
    public static string ReportName(string method, IEnumerable<(string name, object? value)> parameters) =>
        method + string.Concat(parameters.OrderBy(p => p.name, StringComparer.Ordinal)
            .Select(p => "_" + p.name + "=" + Convert.ToString(p.value, CultureInfo.InvariantCulture))) + ".tsv";

    // This process's case: the parameters the benchmark instance was given.
    private static IEnumerable<(string name, object? value)> parameters = Array.Empty<(string, object?)>();

    /// <summary>Notes the parameter values (the [Params] properties) of the benchmark instance this process runs.</summary>
    public static void ParametersOf(object benchmark) =>
        parameters = benchmark.GetType().GetProperties()
            .Where(p => p.IsDefined(typeof(BenchmarkDotNet.Attributes.ParamsAttribute), true))
            .Select(p => (p.Name, p.GetValue(benchmark))).ToList();

    /// <summary>
    /// Holds every thread of this process to the mask its job passed (the job's own affinity only reaches the threads
    /// there were when it was set); threads started later inherit it.
    /// </summary>
    public static void PinFromJob()
    {
        if (!OperatingSystem.IsLinux()) return;
        var text = Environment.GetEnvironmentVariable(PinnedCoresConfig.MaskVariable);
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong mask) || mask == 0) return;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out int tid))
                _ = sched_setaffinity(tid, sizeof(ulong), ref mask);
    }

    private static ulong CurrentMask()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        ulong mask = 0;
        return sched_getaffinity(0, sizeof(ulong), ref mask) == 0 ? mask : 0;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static string? loadAtStart;
    private static long cpuTicks, calls;
    private static string? method;

    public static void Started() => loadAtStart = LoadAverage();

    /// <summary>Processor time of the whole process so far, in microseconds.</summary>
    public static long ProcessCpuMicroseconds()
    {
        if (!OperatingSystem.IsLinux()) return (long)(System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds * 1000);
        getrusage(0, out var u);
        return u.utime_sec * 1_000_000 + u.utime_usec + u.stime_sec * 1_000_000 + u.stime_usec;
    }

    public static void Counted(string name, long cpuMicroseconds)
    {
        method = name;
        cpuTicks += cpuMicroseconds;
        calls++;
    }

    /// <summary>Counts the processor time from here to its disposal as one call of <paramref name="name"/>.</summary>
    public static CpuCount Count(string name) => new(name, ProcessCpuMicroseconds());

    public readonly struct CpuCount : IDisposable
    {
        private readonly string name;
        private readonly long start;

        public CpuCount(string name, long start)
        {
            this.name = name;
            this.start = start;
        }

        public void Dispose() => Counted(name, ProcessCpuMicroseconds() - start);
    }

    /// <summary>Writes this process's report for the host's columns.</summary>
    public static void Finished()
    {
        var folder = Environment.GetEnvironmentVariable(PinnedCoresConfig.ReportVariable);
        if (string.IsNullOrEmpty(folder) || calls == 0 || method == null) return;
        var cores = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + "/" +
                    (OperatingSystem.IsLinux() ? BitOperations.PopCount(CurrentMask()).ToString(CultureInfo.InvariantCulture) : "?");
        var line = string.Join('\t', cores, (cpuTicks / 1000.0 / calls).ToString("F3", CultureInfo.InvariantCulture),
            loadAtStart + " → " + LoadAverage());
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ReportName(method, parameters)), line);
        Console.WriteLine($"// cores {cores}, processor time {cpuTicks / 1000.0 / calls:F1} ms a call over {calls} calls, load average {loadAtStart} → {LoadAverage()}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long utime_sec, utime_usec, stime_sec, stime_usec;
        // the rest of struct rusage: 14 longs
        public long r0, r1, r2, r3, r4, r5, r6, r7, r8, r9, r10, r11, r12, r13;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setaffinity(int pid, nint size, ref ulong mask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_getaffinity(int pid, nint size, ref ulong mask);
}
