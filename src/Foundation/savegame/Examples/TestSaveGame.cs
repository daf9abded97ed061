/*
 * Exercises saving, JSON, files, AES and dictionary lookups from one scene component. Nearly all
 * timed tests hand a lambda to Time, and results are judged by reading the log, since nothing is
 * asserted. The tests share state on purpose: level reads use what the level writes stored, and
 * the plain and encrypted file tests use the same three file names. So run each read test after
 * its matching write test, with the same password for encrypted files.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Kq.Json;
using Velmo.RxSystem;
using Velmo.SaveGameSystem.Security;

namespace Velmo.SaveGameSystem.Examples;

/// <summary>
/// The save library's test and speed scene: it logs in and checks one value when it first runs; every other test
/// is pressed by hand and logs its label and the stopwatch's milliseconds. The game never uses it.
/// </summary>
public sealed class TestSaveGame : Component
{
    public const string SettingsPath = "Settings/testsavegame";
    private const string Text = "hello các bạn nhé";
    private const string LevelText = "hello các bạn";

    /// <summary>The password of the encrypted-file tests (a setting of the scene).</summary>
    public string filePassword = "";
    /// <summary>The password of the encryption speed test (a setting of the scene).</summary>
    public string speedPassword = "";
    /// <summary>The clock of the date test.</summary>
    public TimeProvider clock = WallClock.Provider;

    /// <summary>
    /// Asked again on each use, so a test works on whatever SaveGame.Default returns at that
    /// moment.
    /// </summary>
    private static Database Db => SaveGame.Default;
    /// <summary>
    /// Whole milliseconds: anything shorter than one logs as 0.
    /// </summary>
    private static string Ms(Stopwatch sw) => sw.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture);
    private static string N(int i) => i.ToString(CultureInfo.InvariantCulture);
    private static void Log(string s) => EngineLog.Info(s);
    private static string PathOf(string file) => Path.Combine(SaveGame.persistentDataPath, file);

    /// <summary>Reads the two passwords of the scene's settings.</summary>
    public void LoadSettings()
    {
        // Without the settings text both passwords keep the values they already had.
        if (Engine.Resources.LoadText(SettingsPath) is not { } text) return;
        var json = JNode.Parse(text);
        filePassword = json.GetString("filePassword", "");
        speedPassword = json.GetString("speedPassword", "");
    }

    /// <summary>
    /// Logs in before the first use of Db; the logged number should be the 2 just written.
    /// </summary>
    protected override void OnFirstRun()
    {
        SaveGame.Login();
        Db["cmn"]["cc"].SetInt(2);
        Log(N(Db["cmn"]["cc"].GetInt(0)));
    }

    /// <summary>
    /// Runs the action once on the calling thread. Work it leaves running in the background is not
    /// counted, and if it throws, no time is logged.
    /// </summary>
    private static void Time(string label, Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        Log(label + Ms(sw));
    }

    public void Login() => Time("Login time: ", () => SaveGame.Login());
    public void Logout() => SaveGame.Logout();

    /// <summary>
    /// Puts all 10,000 strings under a single parent, key_0 to key_9999.
    /// </summary>
    public void TestSaveGame10kKey_1File() => Time("Save 10k key trong 1 file: ", () =>
    {
        var hello = Db["hello"];
        for (int i = 0; i < 10_000; i++) hello["key_" + N(i)].SetString(Text);
    });

    /// <summary>
    /// Spreads 100,000 strings over 10,000 top-level nodes, ten each. The top-level lookup is
    /// repeated for every string and is part of the time.
    /// </summary>
    public void TestSaveGame100kKey_10kFile() => Time("Save 100k key trong 10k file: ", () =>
    {
        for (int i = 0; i < 10_000; i++)
            for (int j = 0; j < 10; j++) Db["A_" + N(i)]["B_" + N(j)].SetString(Text);
    });

    /// <summary>
    /// Writes 10,000 strings, one per top-level node. The keys are a subset of the previous test's,
    /// so running after it measures overwriting rather than adding nodes.
    /// </summary>
    public void TestSaveGame10kKey_10kFile() => Time("Save 100k key trong 10k file: ", () =>
    {
        for (int i = 0; i < 10_000; i++) Db["A_" + N(i)]["B_1"].SetString(Text);
    });

    /// <summary>
    /// Stores eight values per level, with levels numbered from 1: a count of 100 gives 800 values.
    /// </summary>
    private static void SetLevels(int count)
    {
        var levels = Db["campaign_level"];
        for (int i = 1; i <= count; i++)
        {
            var l = levels[N(i)];
            l["isCompleted"].SetInt(1);
            l["starReached"].SetInt(3);
            for (int d = 1; d <= 6; d++) l["data_" + N(d)].SetString(LevelText);
        }
    }

    /// <summary>
    /// Levels that SetLevels has not stored fall back to 0, so call it first with at least the same
    /// count.
    /// </summary>
    private static void GetLevels(int count)
    {
        var levels = Db["campaign_level"];
        for (int i = 1; i <= count; i++) _ = levels[N(i)]["starReached"].GetInt(0);
    }

    public void TestSet100Level() => Time("Set 100 level: ", () => SetLevels(100));
    public void TestGet100Level() => Time("Get 100 level: ", () => GetLevels(100));
    /// <summary>
    /// Works on 10,000 levels, as the label says, which makes 80,000 values.
    /// </summary>
    public void TestSet1000Level() => Time("Set 10000 level: ", () => SetLevels(10_000));
    public void TestGet1000Level() => Time("Get 10000 level: ", () => GetLevels(10_000));
    /// <summary>
    /// Stores nothing itself; it works on whatever campaign_level already holds.
    /// </summary>
    public void TestInitialize1000Level() => Time("Initialize 10000 level: ", () => Db["campaign_level"].InitializeAllChild());

    /// <summary>
    /// Both workers go through the same 10,000 nodes at once, writing the even ones and reading the
    /// odd ones, so they contend for the same tree. An even node ends with the text of whichever
    /// worker wrote it last.
    /// </summary>
    public void TestMultiThreadReadWrite()
    {
        var root = Db["test_multi_thread"];
        // Built with the constructor, so the task stays idle until Start; the continuations below
        // are attached before it can finish.
        Task Worker(string name) => new(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                var node = root["i" + N(i)]["value nhe"];
                if (i % 2 == 0) node.SetString(name + " write: " + N(i));
                else _ = node.GetString("");
            }
        });
        var t1 = Worker("task_1");
        var t2 = Worker("task_2");
        // The continuation runs whether the worker succeeded or failed, and Done tells the two
        // apart. Naming the default scheduler keeps it independent of the caller's current one.
        t1.ContinueWith(t => VelmoRx.RunAction(() => Done(t, "Task 1 completed")), TaskScheduler.Default);
        t2.ContinueWith(t => VelmoRx.RunAction(() => Done(t, "Task 2 completed")), TaskScheduler.Default);
        t1.Start();
        t2.Start();
    }

    private static void Done(Task t, string message)
    {
        if (t.IsFaulted && t.Exception != null) EngineLog.Exception(t.Exception);
        else Log(message);
    }

    /// <summary>
    /// The stored number grows by 2 on each press: starting from 0 it logs 0, 1, 2, and the next
    /// press logs 2, 3, 4. The +1 result is only logged, never stored.
    /// </summary>
    public void TestBigValue()
    {
        var node = Db["bigValue"];
        var b1 = node.GetBigInt(BigInteger.Zero);
        Log("b1: " + b1.ToString(CultureInfo.InvariantCulture));
        var b2 = b1 + 1;
        Log("b2: " + b2.ToString(CultureInfo.InvariantCulture));
        node.SetBigInt(node.GetBigInt(BigInteger.Zero) + 2);
        var b3 = node.GetBigInt(BigInteger.Zero);
        Log("b3: " + b3.ToString(CultureInfo.InvariantCulture));
    }

    public void TestStringValue()
    {
        var node = Db["testNhe"];
        for (int i = 0; i < 10; i++) node["order_" + N(i)].SetString("Item_" + N(i));
        for (int i = 0; i < 10; i++) Log(node["order_" + N(i)].GetString(""));
    }

    public void TestDoubleValue()
    {
        Db["testDouble"]["haha"].SetDouble(double.MaxValue);
        // 100000.125 needs 20 significant bits, within the 24 of a float, so it is held exactly
        // and any difference in the log comes from saving or reading.
        Db["testFloat"]["haha"].SetFloat(100000.125f);
        Db["testDecimal"]["haha"].SetDecimal(decimal.MaxValue);
        Log("Double Value: " + Db["testDouble"]["haha"].GetDouble(0).ToString(CultureInfo.InvariantCulture));
        Log("Float Value: " + Db["testFloat"]["haha"].GetFloat(0).ToString(CultureInfo.InvariantCulture));
        Log("Decimal Value: " + Db["testDecimal"]["haha"].GetDecimal(0).ToString(CultureInfo.InvariantCulture));
        Log(SaveGame.persistentDataPath);
        // Checks that a number with a point but no decimals before its exponent parses; the log
        // shows 10000.
        Log(float.Parse("1.e+4", CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Stores an int and reads it as text, to show what GetString gives for a node of another kind.
    /// </summary>
    public void TestConvertValue()
    {
        var node = Db["testConvertValue"]["objectToString"];
        node.SetInt(2);
        Log(node.GetString(""));
    }

    public void TestDefaultValue()
    {
        var node = Db["testDefaultValue"]["haha"];
        node.SetTime(clock.GetLocalNow().DateTime.AddYears(-100));
        // The fallback of all three getters, so 01/01/0001 00:00:00 in the log points to a getter
        // that did not use the stored time.
        var none = DateTime.MinValue;
        Log(node.GetDateTime(none).ToString(CultureInfo.InvariantCulture));
        Log(node.GetDate(none).ToString(CultureInfo.InvariantCulture));
        Log(node.GetTime(none).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Equals 10^5000 - 1, far beyond double.MaxValue (about 1.8 × 10^308), so none of the
    /// fixed-size numeric types can hold it.
    /// </summary>
    public static BigInteger CreateBigIntSuperLarge() => BigInteger.Parse(new string('9', 5000), CultureInfo.InvariantCulture);

    public void TestCastType()
    {
        var cast = Db["testCast"];
        cast["int"].SetInt(int.MaxValue);
        cast["long"].SetLong(long.MaxValue);
        cast["float"].SetFloat(float.MinValue);
        cast["double"].SetDouble(double.MaxValue);
        cast["decimal"].SetDecimal(decimal.MaxValue);
        cast["bigInt"].SetBigInt(CreateBigIntSuperLarge());
        // Reads each of the six nodes through all six getters, 36 lines in all, covering both
        // widening and narrowing.
        foreach (var key in new[] { "int", "long", "float", "double", "decimal", "bigInt" })
        {
            var n = cast[key];
            Log(n.GetInt(0).ToString(CultureInfo.InvariantCulture));
            Log(n.GetLong(0).ToString(CultureInfo.InvariantCulture));
            Log(n.GetFloat(0).ToString(CultureInfo.InvariantCulture));
            Log(n.GetDouble(0).ToString(CultureInfo.InvariantCulture));
            Log(n.GetDecimal(0).ToString(CultureInfo.InvariantCulture));
            Log(n.GetBigInt(BigInteger.Zero).ToString(CultureInfo.InvariantCulture));
        }
    }

    private static string Generate(int outer, int inner)
    {
        var map = new Dictionary<string, Dictionary<string, string>>();
        for (int i = 0; i < outer; i++)
        {
            var m = new Dictionary<string, string>();
            for (int j = 0; j < inner; j++) m["key_" + N(j)] = "hello các bạn nhé ahihihihi";
            map["key_" + N(i)] = m;
        }
        return JsonSerializer.Serialize(map);
    }

    public static string GenerateSmallString() => Generate(100, 10);
    public static string GenerateBigString() => Generate(1_000, 100);
    /// <summary>
    /// One million entries, roughly 55 million characters, so expect heavy memory use.
    /// </summary>
    public static string GenerateHugeString() => Generate(1_000, 1_000);

    /// <summary>
    /// Holds the makers rather than the texts, so a large document is built only when a test asks
    /// for it.
    /// </summary>
    private static readonly (string name, string file, Func<string> make)[] Documents =
    [
        ("Small", "smallJson.dat", GenerateSmallString),
        ("Big", "bigJson.dat", GenerateBigString),
        ("Huge", "hugeJson.dat", GenerateHugeString),
    ];

    public void TestJsonSpeed()
    {
        var map = new Dictionary<string, Dictionary<string, string>>();
        for (int i = 0; i < 120; i++)
        {
            var m = new Dictionary<string, string> { ["isCompleted"] = "1", ["starReached"] = "3" };
            for (int d = 1; d <= 6; d++) m["data_" + N(d)] = LevelText;
            map["level_" + N(i)] = m;
        }
        string text = JsonSerializer.Serialize(map);
        var doc = JNode.Parse(text);
        // Parsing and serialising the first copy happen above, outside the clock; each timed line
        // then converts the same 120 levels 120 times.
        Time("To Json: ", () => { for (int i = 0; i < 120; i++) _ = doc.ToJson(); });
        Time("From Json: ", () => { for (int i = 0; i < 120; i++) _ = JNode.Parse(text); });
    }

    public void TestWriteFile()
    {
        foreach (var (name, file, make) in Documents)
        {
            // Built before the clock starts, so only the file write is measured.
            var doc = make();
            Time("Write " + name + ": ", () => File.WriteAllText(PathOf(file), doc));
        }
    }

    public void TestReadFile()
    {
        foreach (var (name, file, _) in Documents) Time("Read " + name + ": ", () => RegularFile.ReadAllText(PathOf(file)));
    }

    /// <summary>
    /// Overwrites the files of TestWriteFile. Encryption happens inside the lambda, so the time
    /// covers both encrypting and writing.
    /// </summary>
    public void TestWriteFileWithEncrypt()
    {
        foreach (var (name, file, make) in Documents)
        {
            var doc = make();
            Time("Write " + name + " Encrypt: ", () => File.WriteAllText(PathOf(file), SGAesEncrypt.EncryptString(doc, filePassword)));
        }
    }

    /// <summary>
    /// Expects the files as TestWriteFileWithEncrypt left them, under the same filePassword; the
    /// time includes the file read.
    /// </summary>
    public void TestReadFileWithDecrypt()
    {
        foreach (var (name, file, _) in Documents) Time("Read " + name + " Decrypt: ", () => SGAesEncrypt.DecryptString(RegularFile.ReadAllText(PathOf(file)), filePassword));
    }

    public void TestBase64Performance()
    {
        GenerateSmallString();
        GenerateBigString();
        var huge = GenerateHugeString();
        // The conversion to UTF-8 bytes is timed together with the Base64 step.
        Time("To Base 64: ", () => Convert.ToBase64String(Encoding.UTF8.GetBytes(huge)));
    }

    /// <summary>
    /// The path of one node's file, for example n.101.dat; 101 is the first id a new database hands
    /// out.
    /// </summary>
    private static string NodeFile(int id) => Path.Combine(SaveGame.persistentDataPath, "SaveGame/FileSplit/db.0", "n." + N(id) + ".dat");

    /// <summary>
    /// The upper bound is included: 10,001 files, ids 101 to 10101. They must have been written by
    /// earlier saves.
    /// </summary>
    public void TestReadFileNormal() => Time("Read file normal: ", () => { for (int id = 101; id <= 10_101; id++) RegularFile.ReadAllText(NodeFile(id)); });

    /// <summary>
    /// Parallel.For excludes its upper bound, so this reads 10,000 files, up to id 10100. It blocks
    /// until all reads finish, so the time is complete.
    /// </summary>
    public void TestReadFileParallel() => Time("Read file parallel: ", () => Parallel.For(101, 10_101, id => RegularFile.ReadAllText(NodeFile(id))));

    /// <summary>
    /// Compares the text and byte forms of one encrypted document. Both loops read the file again
    /// each round and end with a decoded string, so they do comparable work.
    /// </summary>
    public void TestReadBinaryVsBase64()
    {
        var small = GenerateSmallString();
        File.WriteAllText(PathOf("base64.dat"), SGAesEncrypt.EncryptString(small, filePassword));
        File.WriteAllBytes(PathOf("binary.dat"), SGAesEncrypt.EncryptStringToBytes(small, filePassword)!);
        Time("Base64: ", () => { for (int i = 0; i < 1000; i++) SGAesEncrypt.DecryptString(RegularFile.ReadAllText(PathOf("base64.dat")), filePassword); });
        Time("Binary: ", () => { for (int i = 0; i < 1000; i++) Encoding.UTF8.GetString(SGAesEncrypt.DecryptBytes(RegularFile.ReadAllBytes(PathOf("binary.dat")), filePassword)); });
    }

    public void TestEncryptTypePerformance() =>
        Time("AES: ", () => { for (int i = 0; i < 10_000; i++) SGAesEncrypt.EncryptString("hello các bạn nhé, dài chút nào", speedPassword); });

    /// <summary>
    /// The set loop must run first, because the get loop indexes the same map and a missing key
    /// would throw. The key function is called inside both loops, so its cost is in the time.
    /// </summary>
    private static void KeyTimes(string suffix, Func<int, string> shortKey, Func<int, string> longKey)
    {
        foreach (var (label, key) in new[] { ("Ngắn", shortKey), ("Dài", longKey) })
        {
            var map = new Dictionary<string, int>();
            Time("Set Key " + label + suffix + ": ", () => { for (int i = 0; i < 10_000; i++) map[key(i)] = i; });
            Time("Get Key " + label + suffix + ": ", () => { for (int i = 0; i < 10_000; i++) _ = map[key(i)]; });
        }
    }

    private const string LongPrefix = "ancaskcnjksanjkfjsaknfjsankjcnkasjcnkjsankfas";

    /// <summary>
    /// Joins each key anew on every call, so these times include building strings.
    /// </summary>
    public void TestKeyDaiNgan2() => KeyTimes("", i => "a" + N(i), i => LongPrefix + N(i));

    public void TestKeyDaiNgan3()
    {
        // Keys are built before any clock starts, so set against TestKeyDaiNgan2 the times show
        // the dictionary's own share.
        var shorts = Enumerable.Range(0, 10_000).Select(i => "a" + N(i)).ToArray();
        var longs = Enumerable.Range(0, 10_000).Select(i => LongPrefix + N(i)).ToArray();
        KeyTimes(" cached", i => shorts[i], i => longs[i]);
    }

    public void TestKeyDaiNgan()
    {
        var map = new Dictionary<string, int>();
        var random = new Random();
        for (int k = 0; k < 3000; k++) map["linh_tinh_" + N(k)] = random.Next(10_000);
        map["a"] = 1;
        map[LongPrefix] = 2;
        Time("Key ngắn: ", () => { });
        Time("Key dài: ", () => { });
    }

    public void TestTryCatchCastPerformance()
    {
        var sw = Stopwatch.StartNew();
        Log(Ms(sw));
    }

    /// <summary>
    /// Runs only as its caller steps the enumerator. The task sleeps a second and throws; reading
    /// IsFaulted does not rethrow, so a resume after the task has ended logs True.
    /// </summary>
    public IEnumerator WaitTask()
    {
        var wait = new WaitForTaskEnd(() =>
        {
            Thread.Sleep(1000);
            throw new InvalidOperationException("nonono");
        });
        yield return wait;
        Log("Task end: " + wait.task.IsFaulted);
    }
}
