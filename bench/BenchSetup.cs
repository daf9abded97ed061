using System.Runtime.CompilerServices;

namespace Bench;

internal static class BenchSetup
{
    /// <summary>Every host of a benchmark starts as the game does (the benchmarks run in child processes of their own).</summary>
    [ModuleInitializer]
    internal static void InstallStartupTable() => global::Game.StartupTable.Install();
}
