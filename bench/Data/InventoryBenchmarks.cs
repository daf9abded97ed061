/*
 * Measures inventory additions, an item row lookup and one amount multiplication. Setup creates a
 * headless host and loads the item table through it, since the benchmarks look items up by id. The
 * additions run inside the host's Invoke, and the other two are called directly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using GameItemSystem;
using Velmo.SaveGameSystem;

namespace Bench.Data;

/// <summary>Inventory additions of whole-number and decimal items, and the amount arithmetic under them.</summary>
[MemoryDiagnoser]
public class InventoryBenchmarks
{
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Invoke(() => GameItemTable.PreloadMain());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Logout runs through the host, so it has to come before Dispose.
        host?.Invoke(() => SaveGame.Logout());
        host?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void AddLong() => host!.Invoke(() =>
    {
        // One Invoke wraps 1,000 additions, which spreads its cost thinly over the reported
        // per-addition time.
        for (var i = 0; i < 1000; i++) InventoryDI.Add("coin_long", 1L);
    });

    [Benchmark(OperationsPerInvoke = 1000)]
    public void AddDecimal() => host!.Invoke(() =>
    {
        for (var i = 0; i < 1000; i++) InventoryDI.Add("coin_decimal", 1.5m);
    });

    [Benchmark]
    public GameItemRow? RowLookup() => GameItemTable.GetRowById("booster_3");

    [Benchmark]
    public object BigIntTimesDecimal() => AmountHandlerPro.AmountObject_Multi_AmountDecimal(new BigInteger(123456789), AmountType.BigInt, 1.25m, RoundType.Default);
}
