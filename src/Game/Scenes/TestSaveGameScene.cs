using Engine;
using Halvern.Core;
using Velmo.SaveGameSystem.Examples;

namespace Game.Scenes;

/// <summary>
/// The save library's test scene: the component logs in and checks one value at once; each button runs one test by
/// hand (the heavy ones only when pressed) and logs its timing.
/// </summary>
public static class TestSaveGameScene
{
    public const string Name = "TestSaveGame";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var test = new SceneObject("TestSaveGame").AddComponent<TestSaveGame>();
        test.LoadSettings();
        var canvas = Styles.Canvas("TestSaveGameButtons");
        var list = Engine.UI.UIFactory.CreateScrollView("Tests", canvas.Transform, new System.Numerics.Vector2(1000, 1800));
        // A landscape canvas is 1440 high: the list is shorter there and scrolls the rest.
        ShapeAnchors.Size((Engine.UI.RectTransform)list.Transform, new System.Numerics.Vector2(1000, 1340));
        foreach (var (label, run) in Tests(test))
            Styles.SecondaryButton(list.Content!, label, new System.Numerics.Vector2(940, 100)).AddEvent(run);
    }

    private static IEnumerable<(string, Action)> Tests(TestSaveGame t) =>
    [
        ("Login", t.Login), ("Logout", t.Logout),
        ("10k keys, 1 file", t.TestSaveGame10kKey_1File), ("100k keys, 10k files", t.TestSaveGame100kKey_10kFile), ("10k keys, 10k files", t.TestSaveGame10kKey_10kFile),
        ("Set 100 levels", t.TestSet100Level), ("Get 100 levels", t.TestGet100Level), ("Set 10000 levels", t.TestSet1000Level), ("Get 10000 levels", t.TestGet1000Level),
        ("Initialize 10000 levels", t.TestInitialize1000Level), ("Two threads", t.TestMultiThreadReadWrite), ("Big value", t.TestBigValue),
        ("Strings", t.TestStringValue), ("Doubles", t.TestDoubleValue), ("Convert", t.TestConvertValue), ("Dates", t.TestDefaultValue), ("Casts", t.TestCastType),
        ("Json speed", t.TestJsonSpeed), ("Write files", t.TestWriteFile), ("Read files", t.TestReadFile),
        ("Write encrypted", t.TestWriteFileWithEncrypt), ("Read encrypted", t.TestReadFileWithDecrypt), ("Base64", t.TestBase64Performance),
        ("Read records", t.TestReadFileNormal), ("Read records in parallel", t.TestReadFileParallel), ("Binary vs Base64", t.TestReadBinaryVsBase64),
        ("AES speed", t.TestEncryptTypePerformance), ("Key lengths", t.TestKeyDaiNgan2), ("Key lengths cached", t.TestKeyDaiNgan3), ("Key map", t.TestKeyDaiNgan),
        ("Empty section", t.TestTryCatchCastPerformance), ("Failing task", () => t.StartRoutine(t.WaitTask())),
    ];
}
