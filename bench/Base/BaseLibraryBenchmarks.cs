using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kq;

namespace Bench.Base;

/// <summary>Amount arithmetic and texts the economy and the currency displays use on every change, and the cached waits.</summary>
[MemoryDiagnoser]
public class BaseLibraryBenchmarks
{
    private readonly BigInteger amount = BigInteger.Parse("1234567890123");

    [Benchmark]
    public string Abbreviated() => amount.Abbreviated();

    [Benchmark]
    public BigInteger MultiplyRound() => amount.MultiplyRound(1.25m);

    [Benchmark]
    public BigInteger DivideCeil() => amount.DivideCeil(3m);

    [Benchmark]
    public string CompactLong() => 1_500_000L.ToCompact();

    [Benchmark]
    public object CachedWait() => Yielder.Wait(0.5f);
}
