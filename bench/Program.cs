using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*SplitFile*'
    // With no arguments every benchmark runs (no interactive prompt).
    // dotnet run -c Release --project bench -- startup | render | play-frame   (side-by-side runs, see SideBySide)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && SideBySide.Modes.TryGetValue(args[0], out var mode)) return mode(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args);
        return 0;
    }
}
