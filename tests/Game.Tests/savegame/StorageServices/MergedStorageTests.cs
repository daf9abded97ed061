/*
 * Puts the four merged storages, which keep a database's records together in one db.dat beside the
 * password file, through shared checks chosen by name. Open builds a variant, wraps it in a
 * Database and opens it on the data path set by the fixture. The writer is manual, so flushes come
 * from RunWriterPass, SaveAllChangesImmediately or the close. Some checks read or write db.dat as
 * text and so depend on a variant's layout.
 */
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.StorageServices;

namespace Game.Tests.Savegame.StorageServices;

public class MergedStorageTests
{
    /// <summary>
    /// Each name picks the class in Make and is also the folder name under SaveGame, so it must
    /// match the folder that the storage uses.
    /// </summary>
    public static IEnumerable<object[]> Variants() => new[]
    {
        new object[] { "FileMerge" }, new object[] { "FileMerge2" }, new object[] { "FileMerge3" }, new object[] { "FileMerge4" },
    };

    /// <summary>
    /// A name not listed here falls through to FileMerge4, so a new variant needs its own arm as
    /// well as a row in Variants.
    /// </summary>
    private static MergedStorageService Make(string kind) => kind switch
    {
        "FileMerge" => new StorageService_FileMerge(),
        "FileMerge2" => new StorageService_FileMerge2(),
        "FileMerge3" => new StorageService_FileMerge3(),
        _ => new StorageService_FileMerge4(),
    };

    internal static (Database, MergedStorageService) Open(string kind, string id = "0")
    {
        var s = Make(kind);
        var db = new Database(id, s);
        db.OpenDatabase();
        return (db, s);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void RecordsSurviveAReopenAndDeletedNodesLeaveTheFile(string kind)
    {
        using var fx = new FileSplitFixture();
        var folder = Path.Combine(fx.DataDir, "SaveGame", kind, "db.0");
        var (db, storage) = Open(kind);
        Assert.True(File.Exists(Path.Combine(folder, "dbp.dat")));
        Assert.False(File.Exists(Path.Combine(folder, "db.dat")));
        db["coins"].SetInt(42);
        db["gone"]["x"].SetInt(1);
        // The comma matters because FileMerge2 separates keys and values with commas: a value
        // stored as plain text would upset the pairing.
        db["kept"]["name"].SetString("Tên, có dấu phẩy");
        storage.SaveAllChangesImmediately();
        Assert.True(File.Exists(Path.Combine(folder, "db.dat")));
        // Read before the deletion, since the id is needed later to search the file text.
        var goneId = db["gone"].NodeId;
        db.DeleteChild("gone");
        db.CloseDatabase();

        var (again, _) = Open(kind);
        Assert.Equal(42, again["coins"].GetInt(0));
        Assert.Equal("Tên, có dấu phẩy", again["kept"]["name"].GetString(""));
        Assert.False(again.HasChild("gone"));
        var text = File.ReadAllText(Path.Combine(folder, "db.dat"));
        // The character after the id marks its end, a comma in FileMerge2 and a quote in
        // FileMerge4. Without it, a search for n.1 would also hit n.12.
        if (kind is "FileMerge2" or "FileMerge4") Assert.DoesNotContain("n." + goneId + (kind == "FileMerge2" ? "," : "\""), text);
        again.CloseDatabase();
        Assert.False(Directory.Exists(Path.Combine(fx.DataDir, "SaveGame", "FileSplit")));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void AnEmptyMergedFileOpensWithDefaults(string kind)
    {
        using var fx = new FileSplitFixture();
        var (db, _) = Open(kind);
        db.CloseDatabase();
        // An empty file stands for a database with no records: opening it must neither throw nor
        // give children.
        File.WriteAllText(Path.Combine(fx.DataDir, "SaveGame", kind, "db.0", "db.dat"), "");
        var (again, _) = Open(kind);
        Assert.Equal(0, again.ChildCount);
        again.CloseDatabase();
    }

    [Fact]
    public void AnOddKeyValueCountFailsTheOpening()
    {
        using var fx = new FileSplitFixture();
        var (db, _) = Open("FileMerge2");
        db.CloseDatabase();
        // Split at the commas this is three parts: db with the value abc, then n.1 with no value.
        // Keys and values are read in pairs, so the odd count stops the opening.
        File.WriteAllText(Path.Combine(fx.DataDir, "SaveGame", "FileMerge2", "db.0", "db.dat"), "db,abc,n.1");
        var ex = Assert.Throws<FormatException>(() => Open("FileMerge2"));
        Assert.Equal("Số lượng phần tử không chẵn -> check lại", ex.Message);
        Assert.Throws<NotSupportedException>(() => Make("FileMerge").LoadNodeDataJsonNoLock(1));
    }

    [Fact]
    public void TheVariantsWriteOnTheNextPassAndTheFirstAfterTwo()
    {
        using var fx = new FileSplitFixture();
        var (db2, s2) = Open("FileMerge2", "a");
        var file2 = Path.Combine(fx.DataDir, "SaveGame", "FileMerge2", "db.a", "db.dat");
        s2.RunWriterPass(); // 0: nothing marked yet
        s2.RunWriterPass(); // 16
        db2["x"].SetInt(1); // stamped 32
        // The change has an age of 0 at this pass, so it must wait for the next one.
        s2.RunWriterPass(); // 32
        Assert.False(File.Exists(file2));
        s2.RunWriterPass(); // 48: 16 is more than 15
        Assert.True(File.Exists(file2));
        db2.CloseDatabase();

        var (db1, s1) = Open("FileMerge", "b");
        var file1 = Path.Combine(fx.DataDir, "SaveGame", "FileMerge", "db.b", "db.dat");
        // FileMerge waits longer: the change is still unwritten after two passes and is written by
        // the third.
        db1["x"].SetInt(1);
        s1.RunWriterPass();
        s1.RunWriterPass();
        Assert.False(File.Exists(file1));
        s1.RunWriterPass();
        Assert.True(File.Exists(file1));
        db1.CloseDatabase();
    }

    [Fact]
    public void ConcurrentFlushesKeepTheNewestContent()
    {
        using var fx = new FileSplitFixture();
        var (db, s) = Open("FileMerge4");
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) s.SaveAllChangesImmediately();
        })).ToArray();
        foreach (var t in threads) t.Start();
        for (int i = 1; i <= 200; i++) lock (db) db["n"]["v"].SetInt(i);
        foreach (var t in threads) t.Join();
        // The flushing threads may finish before the last change, so the close writes whatever is
        // left. A value below 200 after the reopen would mean that an older snapshot had replaced
        // a newer one.
        db.CloseDatabase();
        var (again, _) = Open("FileMerge4");
        Assert.Equal(200, again["n"]["v"].GetInt(0));
        again.CloseDatabase();
    }
}
