using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Microsoft.Data.Sqlite;
using Velmo.SaveGameSystem;
using Velmo.SaveGameSystem.Security;
using Velmo.SaveGameSystem.StorageServices;

namespace Bench.Storage;

/// <summary>
/// The split-file storage beside the same state kept in a SQLite table with one row per record (the same encrypted
/// record bytes in a blob): one changed node flushed, and a database of 10,000 records loaded. Ratios are to the
/// split-file storage.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SplitFileStorageBenchmarks
{
    private const int Records = 10_000;
    private string dir = null!;
    private Database db = null!;
    private StorageService_FileSplit storage = null!;
    private SqliteConnection sql = null!;
    private byte[] key = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "sg-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Application.SetPersistentDataPath(dir);
        WriterTicks.Manual = true;
        storage = new StorageService_FileSplit();
        db = new Database("bench", storage);
        db.OpenDatabase();
        for (int i = 0; i < Records; i++) db["n" + i.ToString(CultureInfo.InvariantCulture)]["v"].SetInt(i);
        storage.SaveAllChangesImmediately();

        key = SGAesEncrypt.GetKeyBytes(SgPassManager.RandomDbPass());
        sql = new SqliteConnection("Data Source=" + Path.Combine(dir, "bench.sqlite"));
        sql.Open();
        Exec("PRAGMA journal_mode=WAL; CREATE TABLE records (id INTEGER PRIMARY KEY, data BLOB NOT NULL);");
        using var tx = sql.BeginTransaction();
        using var insert = sql.CreateCommand();
        insert.CommandText = "INSERT INTO records (id, data) VALUES ($id, $data)";
        var pid = insert.Parameters.Add("$id", SqliteType.Integer);
        var pdata = insert.Parameters.Add("$data", SqliteType.Blob);
        for (int i = 0; i < Records; i++)
        {
            var node = db["n" + i.ToString(CultureInfo.InvariantCulture)];
            pid.Value = node.NodeId;
            pdata.Value = SGAesEncrypt.EncryptStringToBytes(SGRecordJson.ToJson(node.ToRecord()!, false), key)!;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private void Exec(string text)
    {
        using var c = sql.CreateCommand();
        c.CommandText = text;
        c.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        db.CloseDatabase();
        sql.Dispose();
        SqliteConnection.ClearAllPools();
        WriterTicks.Manual = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("flush one node")]
    public void SplitFile_FlushOneChangedNode()
    {
        db["n42"]["v"].SetInt(++counter);
        storage.SaveAllChangesImmediately();
    }

    [Benchmark, BenchmarkCategory("flush one node")]
    public void Sqlite_UpdateOneRow()
    {
        var node = db["n42"];
        node["v"].SetInt(++counter);
        using var c = sql.CreateCommand();
        c.CommandText = "UPDATE records SET data = $data WHERE id = $id";
        c.Parameters.AddWithValue("$id", node.NodeId);
        c.Parameters.AddWithValue("$data", SGAesEncrypt.EncryptStringToBytes(SGRecordJson.ToJson(node.ToRecord()!, false), key)!);
        c.ExecuteNonQuery();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("load 10,000 records")]
    public int SplitFile_Load10000()
    {
        var s = new StorageService_FileSplit();
        var fresh = new Database("bench", s);
        fresh.OpenDatabase();
        fresh.InitializeAllChild();
        int n = fresh.ChildCount;
        fresh.CloseDatabase();
        return n;
    }

    [Benchmark, BenchmarkCategory("load 10,000 records")]
    public int Sqlite_Load10000()
    {
        int n = 0;
        using var c = sql.CreateCommand();
        c.CommandText = "SELECT data FROM records";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var bytes = (byte[])r[0];
            var record = SGRecordJson.FromJson(new System.Text.UTF8Encoding(false).GetString(SGAesEncrypt.DecryptBytes(bytes, key)), false);
            n += record.Children.Count > 0 ? 1 : 0;
        }
        return n;
    }
}
