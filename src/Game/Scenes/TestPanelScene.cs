using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;

namespace Game.Scenes;

/// <summary>
/// A sample popup that shows the toolkit at work (for screenshots and manual checks): title, rich body text with an
/// inline coin, a progress bar, a scrolling list under a mask and two buttons. Clicks are logged.
/// </summary>
public static class TestPanelScene
{
    public static Button? Claim { get; private set; }
    public static int ClaimClicks { get; private set; }

    [SceneBuilder("TestUI")]
    public static void Build(Scene scene)
    {
        ClaimClicks = 0;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Scaled as the game's screens are; a landscape canvas (1440 high) gets a lower panel with a shorter list.
        var canvas = UIFactory.CreateCanvas("Popup Canvas", 10);
        canvas.SceneObject.AddComponent<FitReference>();
        var root = canvas.Transform;

        var dim = UIFactory.CreateImage("Dim", root, null, Vector2.Zero, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        ((RectTransform)dim.Transform).Stretch();

        var panel = UIFactory.CreateImage("Panel", root, IconAtlas.Get("panel"), new Vector2(920, 1380), null, new Vector2(0, -20));
        var p = panel.Transform;
        // The ribbon stands 75 above the panel: in 1440 units the panel keeps nearly its height, a little lower.
        ShapeAnchors.Size((RectTransform)p, new Vector2(920, 1350));
        Wide(panel, new Vector2(0, -35));

        var ribbon = UIFactory.CreateImage("Ribbon", p, IconAtlas.Get("button_blue"), new Vector2(700, 150), null, new Vector2(0, 690));
        Wide(ribbon, new Vector2(0, 675));
        var title = UIFactory.CreateText("Title", ribbon.Transform, "Daily Reward", 68, Color.White, new Vector2(640, 120), new Vector2(0, 6), bold: true);
        title.OutlineWidth = 3; title.OutlineColor = new Color(0.05f, 0.15f, 0.4f, 0.8f);
        title.ShadowOffset = new Vector2(0, -5); title.ShadowColor = new Color(0.05f, 0.1f, 0.3f, 0.5f);

        var close = UIFactory.CreateImage("Close", p, IconAtlas.Get("close"), new Vector2(120, 120), null, new Vector2(420, 650));
        Wide(close, new Vector2(420, 635));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(() => EngineLog.Info("Close clicked"));

        var star = UIFactory.CreateImage("Star", p, IconAtlas.Get("star"), new Vector2(220, 220), null, new Vector2(0, 470));
        star.PreserveAspect = true;
        Wide(star, new Vector2(0, 460));

        var body = UIFactory.CreateText("Body", p,
            "Collect <color=#E08A00><b>250</b></color> <sprite=\"coin\" index=0> today and come back tomorrow for even more! <color=#3B7BD9>Xin chào, phần thưởng hằng ngày.</color>",
            42, Color.FromBytes(92, 58, 30), new Vector2(780, 200), new Vector2(0, 270));
        body.LineSpacing = 1.1f;
        Wide(body, new Vector2(0, 262));

        Wide(UIFactory.CreateText("Progress Label", p, "Streak  <b>7 / 10</b>", 38, Color.FromBytes(92, 58, 30), new Vector2(780, 60), new Vector2(0, 135)), new Vector2(0, 130));
        var fill = UIFactory.CreateBar("Progress", p, IconAtlas.Get("bar_back"), IconAtlas.Get("bar_fill"), new Vector2(760, 70), 0.7f, Color.FromBytes(84, 200, 70), new Vector2(0, 75));
        Wide(fill.Transform.Parent!, new Vector2(0, 72));

        var scroll = UIFactory.CreateScrollView("Rewards", p, new Vector2(780, 560), new Vector2(0, -255), backgroundSprite: IconAtlas.Get("panel_dark"));
        Wide(scroll, new Vector2(0, -250));
        ShapeAnchors.Size((RectTransform)scroll.Transform, new Vector2(780, 540));
        string[] icons = { "coin", "gem", "heart", "booster_magnet", "booster_undo", "booster_switch", "booster_balloon", "star", "lock", "coin", "gem", "heart" };
        for (int i = 0; i < icons.Length; i++)
        {
            var row = UIFactory.CreateImage("Row " + (i + 1), scroll.Content!, IconAtlas.Get("panel"), new Vector2(0, 110), i % 2 == 0 ? Color.White : new Color(0.93f, 0.97f, 1f));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            var icon = UIFactory.CreateImage("Icon", row.Transform, IconAtlas.Get(icons[i]), new Vector2(84, 84));
            var irt = (RectTransform)icon.Transform;
            irt.AnchorMin = irt.AnchorMax = new Vector2(0, 0.5f);
            irt.AnchoredPosition = new Vector2(70, 0);
            var label = UIFactory.CreateText("Label", row.Transform, $"Day {i + 1}:  <b>x{(i + 1) * 50}</b> {icons[i].Replace("booster_", "")}", 36,
                Color.FromBytes(70, 50, 40), Vector2.Zero, null, TextAnchor.MiddleLeft);
            ((RectTransform)label.Transform).Stretch(130, 0, 20, 0);
            var mark = UIFactory.CreateImage("Mark", row.Transform, IconAtlas.Get(i < 7 ? "check" : "lock"), new Vector2(64, 64));
            var mrt = (RectTransform)mark.Transform;
            mrt.AnchorMin = mrt.AnchorMax = new Vector2(1, 0.5f);
            mrt.AnchoredPosition = new Vector2(-56, 0);
        }

        var later = UIFactory.CreateButton("Later", p, "Later", IconAtlas.Get("button_red"), new Vector2(360, 150), new Vector2(-200, -620));
        Wide(later, new Vector2(-200, -605));
        later.OnClick.AddListener(() => EngineLog.Info("Later clicked"));
        Claim = UIFactory.CreateButton("Claim", p, "Claim", IconAtlas.Get("button_green"), new Vector2(360, 150), new Vector2(200, -620));
        Wide(Claim, new Vector2(200, -605));
        var click = new SceneObject("Click Sound").AddComponent<Engine.Audio.AudioSource>();
        click.Clip = Resources.Load<Engine.Audio.AudioClip>("Audio/button_click");
        click.PlayOnAwake = false;
        Claim.OnClick.AddListener(() => { ClaimClicks++; click.Play(); EngineLog.Info("Claim clicked"); });
    }

    private static void Wide(Component piece, Vector2 at) => ShapeAnchors.Add((RectTransform)piece.Transform, new Vector2(0.5f, 0.5f), at);

    /// <summary>
    /// The in-game console window, full screen with its four toggles: the run's own log so far, with a warning and a
    /// line in colour tags of its own. The console outlives the scene; it is hidden and put back in its corner when
    /// the scene goes.
    /// </summary>
    [SceneBuilder("TestGUI")]
    public static void BuildWithConsole(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("Console").AddComponent<ConsoleShown>();
    }

    private sealed class ConsoleShown : Component
    {
        protected override void OnFirstRun()
        {
            var console = Kq.IngameConsole.Instance!;
            EngineLog.Warning("TestGUI: a warning, listed once the WARNING toggle is on");
            EngineLog.Info("TestGUI: <color=green>green</color>, <color=#FF8000>orange</color> and <b>bold</b> from tags");
            console.Show();
            console.ToggleScreenMode();
        }

        protected override void OnDestroyed()
        {
            if (Kq.IngameConsole.Instance is not { } console) return;
            if (console.screenFulling) console.ToggleScreenMode();
            console.Hide();
        }
    }

    /// <summary>
    /// Every icon of the atlas in a grid, with its name: six columns in a tall window, ten in a landscape one, so all of
    /// them fit on the screen.
    /// </summary>
    [SceneBuilder("TestIcons")]
    public static void BuildIcons(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Icons Canvas");
        canvas.SceneObject.AddComponent<FitReference>();
        var bg = UIFactory.CreateImage("Background", canvas.Transform, null, Vector2.Zero, new Color(0.2f, 0.24f, 0.36f));
        ((RectTransform)bg.Transform).Stretch();
        // The cells as high as the rows of both shapes leave room for.
        int count = IconAtlas.Names.Count;
        const float spacing = 8, tall = 1900, wide = 1380;
        float h = MathF.Min(180, MathF.Min((tall + spacing) / ((count + 5) / 6) - spacing, (wide + spacing) / ((count + 9) / 10) - spacing));
        var grid = UIFactory.CreateRect("Grid", canvas.Transform, new Vector2(1070, tall));
        ShapeAnchors.Size(grid, new Vector2(1790, wide));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(170, h); g.Spacing = new Vector2(10, spacing);
        foreach (var name in IconAtlas.Names)
        {
            var cell = UIFactory.CreateRect(name, grid, Vector2.One);
            var icon = UIFactory.CreateImage("Icon", cell, IconAtlas.Get(name), new Vector2(h - 70, h - 70), null, new Vector2(0, 32));
            icon.PreserveAspect = true;
            UIFactory.CreateText("Name", cell, IconLabel(name), 22, Color.White, new Vector2(180, 60), new Vector2(0, 30 - h / 2));
        }
    }

    /// <summary>An icon's name on up to a few short lines, broken after its underscores.</summary>
    internal static string IconLabel(string name)
    {
        const int perLine = 13;
        var sb = new System.Text.StringBuilder();
        int lineLength = 0;
        foreach (var part in name.Split('_'))
        {
            var piece = sb.Length == 0 ? part : "_" + part;
            if (lineLength > 0 && lineLength + piece.Length > perLine) { sb.Append("_\n"); piece = part; lineLength = 0; }
            sb.Append(piece);
            lineLength += piece.Length;
        }
        return sb.ToString();
    }
}
