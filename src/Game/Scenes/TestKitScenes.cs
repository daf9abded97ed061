using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.RxSystem.Examples;

namespace Game.Scenes;

/// <summary>
/// The reactive kit's hand-driven scenes: digit keys run the runner, subject, token and initializer checks into the
/// log. The window lists the keys and shows the latest log lines, so a run can be followed without the terminal.
/// </summary>
public static class TestKitScenes
{
    public const string VelmoRx = "TestVelmoRx";
    public const string Initializer = "TestInitializer";

    [SceneBuilder(VelmoRx)]
    public static void BuildVelmoRx(Scene scene)
    {
        var test = new SceneObject("TestVelmoRx").AddComponent<TestVelmoRx>();
        var panel = Screen("TestVelmoRx",
            "1  run an action on the main thread\n2  delayed action, 1 s\n3  emit the time-out (first press only)\n" +
            "4  token with a 3 s time-out\n5  emit and unsubscribe from two threads\n6  post from two threads");
        var button = Styles.Button(panel, "Log Delay", ButtonStyle.Primary, new Vector2(420, 130), new Vector2(0, 130));
        button.AddEvent(test.LogDelay);
        Wide(button, new Vector2(KeysX, -100));
    }

    [SceneBuilder(Initializer)]
    public static void BuildInitializer(Scene scene)
    {
        new SceneObject("TestInitializer").AddComponent<TestInitializer>();
        Screen("TestInitializer", "1  initialize (3 s a try; the third succeeds)\n2  initialize, retrying until it succeeds\n3  is this the first init?");
    }

    /// <summary>The title, the list of keys and the tail of the log; returns the panel for the scene's own controls.</summary>
    private static Transform Screen(string title, string keys)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = Styles.Canvas(title, 10);
        // A tall window stacks the keys over the log; a landscape one (1440 high) sets them side by side.
        var panel = Styles.Panel(canvas.Transform, new Vector2(1000, 1700)).Transform;
        ShapeAnchors.Size((RectTransform)panel, new Vector2(2200, 1320));
        Wide(Styles.Title(panel, title, FontSizes.Title, new Vector2(900, 110), new Vector2(0, 740)), new Vector2(0, 570));
        // side by side, the short key lines take a narrow column and the log the rest of the width
        var heading = Styles.Label(panel, "Keys", new Vector2(900, 60), new Vector2(0, 640), FontSizes.Body, bold: true);
        Wide(heading, new Vector2(KeysX, 440));
        ShapeAnchors.Size((RectTransform)heading.Transform, new Vector2(KeysWidth, 60));
        var list = Styles.Label(panel, keys, new Vector2(900, 380), new Vector2(0, 420), FontSizes.Small, alignment: TextAnchor.UpperLeft);
        Wide(list, new Vector2(KeysX, 220));
        ShapeAnchors.Size((RectTransform)list.Transform, new Vector2(KeysWidth, 380));
        var inset = Styles.Inset(panel, new Vector2(920, 880), new Vector2(0, -370), "Log");
        Wide(inset, new Vector2(450, -50));
        ShapeAnchors.Size((RectTransform)inset.Transform, new Vector2(1240, 880));
        var text = Styles.Label(inset.Transform, "", new Vector2(880, 840), Vector2.Zero, FontSizes.Small, alignment: TextAnchor.LowerLeft);
        ShapeAnchors.Size((RectTransform)text.Transform, new Vector2(1200, 840));
        inset.SceneObject.AddComponent<LogTail>().text = text;
        return panel;
    }

    /// <summary>The keys' column in a landscape window: its middle and width.</summary>
    private const float KeysX = -640, KeysWidth = 760;

    private static void Wide(Component piece, Vector2 at) => ShapeAnchors.Add((RectTransform)piece.Transform, new Vector2(0.5f, 0.5f), at);

    /// <summary>Writes the latest information lines of the log into a text.</summary>
    private sealed class LogTail : Component
    {
        private const int Lines = 14;
        private readonly Queue<string> lines = new();
        public Text? text;
        private bool dirty;

        protected override void OnCreated() => EngineLog.MessageLogged += OnLog;
        protected override void OnDestroyed() => EngineLog.MessageLogged -= OnLog;

        private void OnLog(LogEntry e)
        {
            lines.Enqueue(e.Message);
            while (lines.Count > Lines) lines.Dequeue();
            dirty = true;
        }

        protected override void OnUpdate()
        {
            if (!dirty || text == null) return;
            dirty = false;
            text.Value = string.Join("\n", lines);
        }
    }
}
