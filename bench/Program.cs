using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'
    // dotnet run -c Release --project bench -- startup | render   (side-by-side ratios, no prompt)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && SideBySide.Modes.TryGetValue(args[0], out var mode)) return mode(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
