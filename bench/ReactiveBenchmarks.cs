using BenchmarkDotNet.Attributes;
using Velmo.RxSystem;

namespace Bench;

/// <summary>Subject emission to many observers, and posting work from other threads to the main-thread lists.</summary>
[MemoryDiagnoser]
public class ReactiveBenchmarks
{
    private Subject<int> subject = null!;
    private long sum;

    [GlobalSetup]
    public void Setup()
    {
        // Emits on the calling thread: no runner is needed.
        subject = new Subject<int>(false);
        for (int i = 0; i < 100; i++) subject.Subscribe(new ObserverAction<int>(v => sum += v));
    }

    [Benchmark(Description = "Emit to 100 observers")]
    public void EmitTo100Observers() => subject.Emit(1);

    [Benchmark(Description = "Post 10,000 actions from 4 threads, move and run them")]
    public int Post10000FromOtherThreads()
    {
        const int threads = 4, per = 2500;
        int ran = 0;
        Action work = () => ran++;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (int i = 0; i < per; i++) DataTransferCrossThread.AddActionFromOtherThread(work);
        });
        DataTransferCrossThread.TransferNow();
        VelmoRx.ExecuteListActionExecuteInMainThread();
        return ran;
    }
}
