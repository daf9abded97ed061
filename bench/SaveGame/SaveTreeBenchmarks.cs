/*
 * Times a node tree kept in a MemoryStorage, so no disk cost enters the results. Setup fills one
 * storage through Build, and both read benchmarks open a new Database over it on each call, while
 * BuildAndWrite starts from an empty storage each time.
 */
using BenchmarkDotNet.Attributes;
using Velmo.SaveGameSystem;

namespace Bench;

/// <summary>A save tree of 10,000 nodes (100 object nodes of 99 values each): build and write it, then reopen and read it all.</summary>
[MemoryDiagnoser]
public class SaveTreeBenchmarks
{
    private const int Groups = 100;
    private const int ValuesPerGroup = 99;
    private MemoryStorage written = null!;

    [GlobalSetup]
    public void Setup()
    {
        written = new MemoryStorage();
        Build(written);
    }

    private static Database Open(MemoryStorage storage)
    {
        var db = new Database("bench", new StorageService_Memory(storage));
        db.OpenDatabase();
        return db;
    }

    private static Database Build(MemoryStorage storage)
    {
        var db = Open(storage);
        var levels = db["levels"];
        for (int g = 0; g < Groups; g++)
        {
            var level = levels.AddChild();
            // Values are distinct because a group holds fewer than 1000: group 2 gets 2000 to
            // 2098.
            for (int v = 0; v < ValuesPerGroup; v++) level.AddChildValue(g * 1000 + v);
        }
        // Reopening reads only what reached the storage, so the save must come before Setup drops
        // this database.
        db.SaveAllChangesImmediately();
        return db;
    }

    [Benchmark]
    public int BuildAndWrite() => Build(new MemoryStorage()).ChildCount;

    [Benchmark]
    public long ReopenAndReadAll()
    {
        var db = Open(written);
        long sum = 0;
        foreach (var level in db["levels"].GetEnumerableExactOrder())
            foreach (var value in level.GetEnumerableExactOrder())
                sum += value.GetInt(0);
        return sum;
    }

    [Benchmark]
    public long ReopenPreloadAndReadAll()
    {
        var db = Open(written);
        var levels = db["levels"];
        // Called before the walk, so its cost is part of the measured time.
        levels.InitializeAllChild();
        long sum = 0;
        foreach (var level in levels)
            foreach (var value in level)
                sum += value.GetInt(0);
        return sum;
    }
}
