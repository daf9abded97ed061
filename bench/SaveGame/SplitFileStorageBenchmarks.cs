using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Data.Sqlite;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.Security;
using Velmo.SaveGameSystem.StorageServices;

namespace Bench.Storage;

/// <summary>
/// The split-file storage beside the same records kept in a SQLite table with one row per record (the same encrypted
/// record bytes in a blob, WAL with synchronous=FULL, on the same disk). Flush: N changed records written, each side
/// building, encrypting and durably storing them (SQLite: one transaction of upserts), alone and with the work after
/// it (the record files synced, the journal emptied; SQLite: a checkpoint).
/// Close: 10,000 changed records closed. Load: 10,000 records read, decrypted and parsed. The Ratio column is the
/// split-file time over SQLite's (the baseline). Flush and close also run the floor of the folder's layout
/// (<see cref="FloorFiles"/>), and Floor Ratio is each time over the floor's.
/// <para>
/// Every benchmark process runs on SAVE_BENCH_CORES cores (default 8, see <see cref="PinnedCoresConfig"/>) and prints
/// its processor time a call and the machine's load average.
/// </para>
/// <para>
/// It runs under SAVE_BENCH_DIR, or the temporary folder, and refuses a folder on tmpfs: syncs cost nothing there,
/// and a player's disk is no tmpfs.
/// </para>
/// </summary>
[MemoryDiagnoser]
public abstract class SplitFileStorageBench
{
    protected const int Records = 10_000;
    private string dir = null!;
    protected Database db = null!;
    protected StorageService_FileSplit storage = null!;
    private SGNode[] nodes = null!;
    protected SqliteConnection sql = null!;
    private SqliteCommand upsert = null!;
    private SqliteParameter upsertId = null!, upsertData = null!;
    protected byte[] key = null!;
    private int counter;
    private protected FloorFiles floor = null!;

    [GlobalSetup]
    public void Setup()
    {
        PinnedCores.PinFromJob();
        PinnedCores.ParametersOf(this);
        PinnedCores.Started();
        // A real disk folder (not tmpfs), so the syncs cost what they cost for a player.
        dir = Path.Combine(BenchFolder(), "sg-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        SaveGame.ResetState();
        WriterTicks.Manual = true;
        storage = new StorageService_FileSplit();
        db = new Database("bench", storage);
        db.OpenDatabase();
        nodes = new SGNode[Records];
        for (int i = 0; i < Records; i++)
        {
            nodes[i] = db["n" + i.ToString(CultureInfo.InvariantCulture)];
            nodes[i]["v"].SetInt(i);
            nodes[i]["name"].SetString("record " + i.ToString(CultureInfo.InvariantCulture));
        }
        storage.SaveAllChangesImmediately();
        storage.FinishBackgroundWork();
        floor = new FloorFiles(Path.Combine(dir, "floor"),
            nodes.Select(n => (n.NodeId, File.ReadAllBytes(storage.GetFilePath_Node(n.NodeId)))).ToList());

        key = SGAesEncrypt.GetKeyBytes(SgPassManager.RandomDbPass());
        sql = new SqliteConnection("Data Source=" + Path.Combine(dir, "bench.sqlite"));
        sql.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; CREATE TABLE records (id INTEGER PRIMARY KEY, data BLOB NOT NULL);");
        upsert = sql.CreateCommand();
        upsert.CommandText = "INSERT INTO records (id, data) VALUES ($id, $data) ON CONFLICT(id) DO UPDATE SET data = excluded.data";
        upsertId = upsert.Parameters.Add("$id", SqliteType.Integer);
        upsertData = upsert.Parameters.Add("$data", SqliteType.Blob);
        Upsert(Records);
        upsertId.Value = 0L; // the root record, as row 0
        upsertData.Value = SGAesEncrypt.EncryptStringToBytes(SGRecordJson.ToJson(db.ToRecord()!, true), key)!;
        upsert.Transaction = null;
        upsert.ExecuteNonQuery();
    }

    /// <summary>The folder the benchmark writes under; refused when it is on tmpfs.</summary>
    internal static string BenchFolder()
    {
        var root = Environment.GetEnvironmentVariable("SAVE_BENCH_DIR");
        root = Path.GetFullPath(string.IsNullOrWhiteSpace(root) ? Path.GetTempPath() : root);
        var type = FileSystemType(root);
        if (type is "tmpfs" or "ramfs")
            throw new InvalidOperationException($"{root} is on {type}, where syncs cost nothing: set SAVE_BENCH_DIR to a folder on a real disk.");
        return root;
    }

    /// <summary>The file system type of the mount that holds a folder (Linux), or null.</summary>
    internal static string? FileSystemType(string folder)
    {
        if (!File.Exists("/proc/self/mounts")) return null;
        string? type = null;
        int best = -1;
        foreach (var line in File.ReadLines("/proc/self/mounts"))
        {
            var parts = line.Split(' ');
            if (parts.Length < 3) continue;
            var mount = parts[1].Replace("\\040", " ", StringComparison.Ordinal);
            bool holds = folder == mount || folder.StartsWith(mount.TrimEnd('/') + "/", StringComparison.Ordinal);
            if (holds && mount.Length >= best)
            {
                best = mount.Length;
                type = parts[2];
            }
        }
        return type;
    }

    protected void Checkpoint() => Exec("PRAGMA wal_checkpoint(TRUNCATE);");

    protected void Exec(string text)
    {
        using var c = sql.CreateCommand();
        c.CommandText = text;
        c.ExecuteNonQuery();
    }

    protected void Upsert(int count)
    {
        using var tx = sql.BeginTransaction();
        upsert.Transaction = tx;
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            upsertId.Value = node.NodeId;
            upsertData.Value = SGAesEncrypt.EncryptStringToBytes(SGRecordJson.ToJson(node.ToRecord()!, false), key)!;
            upsert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PinnedCores.Finished();
        db.CloseDatabase();
        upsert.Dispose();
        sql.Dispose();
        SqliteConnection.ClearAllPools();
        WriterTicks.Manual = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    protected SGNode NodeAt(int i) => nodes[i];

    /// <summary>The benchmark's nodes looked up again in the database now open.</summary>
    protected void RebindNodes()
    {
        for (int i = 0; i < Records; i++) nodes[i] = db["n" + i.ToString(CultureInfo.InvariantCulture)];
    }

    protected void Change(int count)
    {
        counter++;
        for (int i = 0; i < count; i++) nodes[i]["v"].SetInt(counter + i);
    }

}

/// <summary>
/// N changed records flushed: the split files (one synced journal batch, the record files written in place) against
/// one SQLite transaction of upserts, and the floor (the same N files written and synced by a bare program). With
/// <see cref="Background"/>, each side also does the work that follows a flush: the record files synced and the
/// journal emptied, against a checkpoint after the transaction (the WAL written into the database file and emptied).
/// <para>
/// Each call is timed alone, with that work done between calls outside the timing: a game's flushes are at least two
/// writer passes apart, so each finds the work of the one before done. Flushes back to back would time a state a game
/// never has (the journal's sync always behind, working while the next flush is timed).
/// </para>
/// </summary>
[Config(typeof(PinnedCoresFloorConfig))]
public class SplitFileFlushBenchmarks : SplitFileStorageBench
{
    [Params(10, 100, 1_000, 10_000)]
    public int N { get; set; }

    [Params(false, true)]
    public bool Background { get; set; }

    [Benchmark]
    public void SplitFile_FlushChanged()
    {
        using var _ = PinnedCores.Count(nameof(SplitFile_FlushChanged));
        Change(N);
        storage.SaveAllChangesImmediately();
        if (Background) storage.FinishBackgroundWork();
    }

    [Benchmark(Baseline = true)]
    public void Sqlite_UpsertChangedInOneTransaction()
    {
        using var _ = PinnedCores.Count(nameof(Sqlite_UpsertChangedInOneTransaction));
        Change(N);
        Upsert(N);
        if (Background) Checkpoint();
    }

    [Benchmark]
    public void Floor_WriteChangedFilesAndSync()
    {
        using var _ = PinnedCores.Count(nameof(Floor_WriteChangedFilesAndSync));
        floor.WriteAndSync(N);
    }

    [IterationCleanup]
    public void BackgroundWorkBetweenCalls()
    {
        storage.FinishBackgroundWork();
        Checkpoint();
    }
}

/// <summary>
/// Closing with 10,000 changed records not yet written: the split-file database's close (flush, sync, journal emptied)
/// against SQLite committing the same records and closing (its last connection checkpoints the WAL), and the floor
/// (the 10,000 files written and synced by a bare program).
/// </summary>
[Config(typeof(PinnedCoresFloorConfig.Fewer))]
public class SplitFileCloseBenchmarks : SplitFileStorageBench
{
    private Database? closing;
    private SqliteConnection? closingSql;

    [IterationSetup(Target = nameof(SplitFile_Close10000Pending))]
    public void OpenSplit()
    {
        db.CloseDatabase();
        SaveGame.ResetState();
        storage = new StorageService_FileSplit();
        closing = db = new Database("bench", storage);
        db.OpenDatabase();
        db.InitializeAllChild();
        RebindNodes();
        Change(Records);
    }

    [Benchmark]
    public void SplitFile_Close10000Pending()
    {
        using var _ = PinnedCores.Count(nameof(SplitFile_Close10000Pending));
        closing!.CloseDatabase();
    }

    // A call of its own per iteration, as the other two have.
    [IterationSetup(Target = nameof(Floor_Write10000FilesAndSync))]
    public void FloorBeforeCall() { }

    [Benchmark]
    public void Floor_Write10000FilesAndSync()
    {
        using var _ = PinnedCores.Count(nameof(Floor_Write10000FilesAndSync));
        floor.WriteAndSync(Records);
    }

    [IterationCleanup(Target = nameof(SplitFile_Close10000Pending))]
    public void ReopenSplit()
    {
        storage = new StorageService_FileSplit();
        db = new Database("bench", storage);
        db.OpenDatabase();
        db.InitializeAllChild();
        RebindNodes();
    }

    [IterationSetup(Target = nameof(Sqlite_Commit10000AndClose))]
    public void OpenSqlite()
    {
        Change(Records);
        // The closing connection must be the last one, so its close checkpoints the WAL.
        sql.Close();
        SqliteConnection.ClearPool(sql);
        closingSql = new SqliteConnection(sql.ConnectionString + ";Pooling=False");
        closingSql.Open();
        using var c = closingSql.CreateCommand();
        c.CommandText = "PRAGMA synchronous=FULL;";
        c.ExecuteNonQuery();
    }

    [Benchmark(Baseline = true)]
    public void Sqlite_Commit10000AndClose()
    {
        using var _ = PinnedCores.Count(nameof(Sqlite_Commit10000AndClose));
        var con = closingSql!;
        using (var tx = con.BeginTransaction())
        using (var up = con.CreateCommand())
        {
            up.Transaction = tx;
            up.CommandText = "INSERT INTO records (id, data) VALUES ($id, $data) ON CONFLICT(id) DO UPDATE SET data = excluded.data";
            var id = up.Parameters.Add("$id", SqliteType.Integer);
            var data = up.Parameters.Add("$data", SqliteType.Blob);
            for (int i = 0; i < Records; i++)
            {
                var node = NodeAt(i);
                id.Value = node.NodeId;
                data.Value = SGAesEncrypt.EncryptStringToBytes(SGRecordJson.ToJson(node.ToRecord()!, false), key)!;
                up.ExecuteNonQuery();
            }
            tx.Commit();
        }
        con.Close();
        con.Dispose();
    }

    [IterationCleanup(Target = nameof(Sqlite_Commit10000AndClose))]
    public void ReopenSqlite() => sql.Open();
}

/// <summary>
/// 10,000 records loaded: a fresh database with its parallel preload against SQLite reading the same rows on one
/// thread. Each runs on SAVE_BENCH_CORES cores (default 8, see <see cref="PinnedCoresConfig"/>), with its processor
/// time a call (all threads) beside SQLite's.
/// </summary>
[Config(typeof(PinnedCoresConfig))]
public class SplitFileLoadBenchmarks : SplitFileStorageBench
{
    [Benchmark]
    public int SplitFile_Load10000()
    {
        using var _ = PinnedCores.Count(nameof(SplitFile_Load10000));
        return LoadSplit();
    }

    /// <summary>
    /// The same rows read into the same save tree: the root row opens a database, then every node row is decrypted,
    /// parsed and given to its node, as the split-file preload does with its files.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Sqlite_Load10000()
    {
        using var _ = PinnedCores.Count(nameof(Sqlite_Load10000));
        return LoadSqlite();
    }

    private int LoadSplit()
    {
        var s = new StorageService_FileSplit();
        var fresh = new Database("bench", s);
        fresh.OpenDatabase();
        fresh.InitializeAllChild();
        int n = 0;
        foreach (var child in fresh) n += child.ChildCount > 0 ? 1 : 0;
        fresh.CloseDatabase();
        return n;
    }

    private int LoadSqlite()
    {
        var utf8 = new System.Text.UTF8Encoding(false);
        // The same reading as the split-file storage: straight from the bytes, the text reader for other forms.
        SGRecord Parse(byte[] bytes, bool isRoot)
        {
            var plain = SGAesEncrypt.DecryptBytes(bytes, key);
            return SGRecordJson.TryFromUtf8(plain, isRoot) ?? SGRecordJson.FromJson(utf8.GetString(plain), isRoot);
        }
        using var c = sql.CreateCommand();
        c.CommandText = "SELECT id, data FROM records ORDER BY id";
        using var r = c.ExecuteReader();
        r.Read();
        var fresh = new Database("sqlite", new RowsStorage(Parse((byte[])r[1], true)));
        fresh.OpenDatabase();
        var byId = new Dictionary<long, SGNode>(Records);
        foreach (var child in fresh) if (child.HasNodeId) byId[child.NodeId] = child;
        while (r.Read())
        {
            if (byId.TryGetValue(r.GetInt64(0), out var node)) node.FromRecord(Parse((byte[])r[1], false), false);
        }
        int n = 0;
        foreach (var child in fresh) n += child.ChildCount > 0 ? 1 : 0;
        return n;
    }

    /// <summary>Hands the database its root record read from SQLite; node records are given to the nodes directly.</summary>
    private sealed class RowsStorage : StorageService
    {
        private readonly SGRecord root;
        public RowsStorage(SGRecord root) { this.root = root; }
        public override void OpenService(Database database) { }
        public override void CloseService() { }
        public override void SaveAllChangesImmediately() { }
        public override SGRecord? LoadDatabaseDataJson(Database database) => root;
        public override void SetDatabaseChanged(Database database) { }
        public override SGRecord? LoadNodeDataJson(SGNode node) => null;
        public override void SetNodeChanged(SGNode node) { }
    }
}
