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
        // A landscape window fits the portrait popup by its height.
        var canvas = UIFactory.CreateCanvas("Popup Canvas", 10, Screen.IsPortrait ? 0f : 1f);
        var root = canvas.Transform;

        var dim = UIFactory.CreateImage("Dim", root, null, Vector2.Zero, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        ((RectTransform)dim.Transform).Stretch();

        var panel = UIFactory.CreateImage("Panel", root, IconAtlas.Get("panel"), new Vector2(920, 1380), null, new Vector2(0, -20));
        var p = panel.Transform;

        var ribbon = UIFactory.CreateImage("Ribbon", p, IconAtlas.Get("button_blue"), new Vector2(700, 150), null, new Vector2(0, 690));
        var title = UIFactory.CreateText("Title", ribbon.Transform, "Daily Reward", 68, Color.White, new Vector2(640, 120), new Vector2(0, 6), bold: true);
        title.OutlineWidth = 3; title.OutlineColor = new Color(0.05f, 0.15f, 0.4f, 0.8f);
        title.ShadowOffset = new Vector2(0, -5); title.ShadowColor = new Color(0.05f, 0.1f, 0.3f, 0.5f);

        var close = UIFactory.CreateImage("Close", p, IconAtlas.Get("close"), new Vector2(120, 120), null, new Vector2(420, 650));
        close.SceneObject.AddComponent<Button>().OnClick.AddListener(() => EngineLog.Info("Close clicked"));

        var star = UIFactory.CreateImage("Star", p, IconAtlas.Get("star"), new Vector2(220, 220), null, new Vector2(0, 470));
        star.PreserveAspect = true;

        var body = UIFactory.CreateText("Body", p,
            "Collect <color=#E08A00><b>250</b></color> <sprite=\"coin\" index=0> today and come back tomorrow for even more! <color=#3B7BD9>Xin chào, phần thưởng hằng ngày.</color>",
            42, Color.FromBytes(92, 58, 30), new Vector2(780, 200), new Vector2(0, 270));
        body.LineSpacing = 1.1f;

        UIFactory.CreateText("Progress Label", p, "Streak  <b>7 / 10</b>", 38, Color.FromBytes(92, 58, 30), new Vector2(780, 60), new Vector2(0, 135));
        var fill = UIFactory.CreateBar("Progress", p, IconAtlas.Get("bar_back"), IconAtlas.Get("bar_fill"), new Vector2(760, 70), 0.7f, Color.FromBytes(84, 200, 70), new Vector2(0, 75));
        _ = fill;

        var scroll = UIFactory.CreateScrollView("Rewards", p, new Vector2(780, 560), new Vector2(0, -255), backgroundSprite: IconAtlas.Get("panel_dark"));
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
        later.OnClick.AddListener(() => EngineLog.Info("Later clicked"));
        Claim = UIFactory.CreateButton("Claim", p, "Claim", IconAtlas.Get("button_green"), new Vector2(360, 150), new Vector2(200, -620));
        var click = new SceneObject("Click Sound").AddComponent<Engine.Audio.AudioSource>();
        click.Clip = Resources.Load<Engine.Audio.AudioClip>("Audio/button_click");
        click.PlayOnAwake = false;
        Claim.OnClick.AddListener(() => { ClaimClicks++; click.Play(); EngineLog.Info("Claim clicked"); });
    }

    /// <summary>The sample popup with an immediate-mode console window over it.</summary>
    [SceneBuilder("TestGUI")]
    public static void BuildWithConsole(Scene scene)
    {
        Build(scene);
        var rect = new Rect(20, 20, Screen.Width - 40, Screen.Height * 0.6f);
        var scroll = Vector2.Zero;
        bool collapse = false, errors = true;
        var lines = new List<(string, Color)>();
        for (int i = 0; i < 30; i++) lines.Add(($"12:00:{i:00}: message number {i}" + (i % 7 == 3 ? " — lỗi tải dữ liệu" : ""), i % 7 == 3 ? Color.Red : i % 5 == 4 ? Color.Yellow : Color.White));
        Gui.Register(() =>
        {
            Gui.Skin.Label.FontSize = 16; Gui.Skin.Button.FontSize = 16; Gui.Skin.Toggle.FontSize = 16;
            Gui.BackgroundColor = Color.Black;
            rect = Gui.Window(123456, rect, _ =>
            {
                Gui.BackgroundColor = Color.Yellow; Gui.ContentColor = Color.Yellow;
                GuiLayout.BeginHorizontal();
                collapse = GuiLayout.Toggle(collapse, " COLLAPSE", GuiLayoutOption.Height(30));
                GuiLayout.Space(10);
                errors = GuiLayout.Toggle(errors, " ERROR (4)", GuiLayoutOption.Height(30));
                GuiLayout.EndHorizontal();
                GuiLayout.Space(10);
                GuiLayout.Box(Gui.WhiteTexture, Color.White, GuiLayoutOption.Height(1));
                GuiLayout.Space(10);
                Gui.BackgroundColor = Color.Black;
                scroll = GuiLayout.BeginScrollView(scroll, false, true);
                foreach (var (text, color) in lines)
                {
                    Gui.ContentColor = color;
                    GuiLayout.Label(text);
                    GuiLayout.Box(Gui.WhiteTexture, new Color(1, 1, 1, 0.3f), GuiLayoutOption.Height(1));
                }
                GuiLayout.EndScrollView();
                Gui.ContentColor = Color.Yellow;
                GuiLayout.BeginHorizontal();
                GuiLayout.Button("MINIMIZE", GuiLayoutOption.Height(50));
                GuiLayout.Button("HIDE", GuiLayoutOption.Height(50));
                if (GuiLayout.Button("CLEAR", GuiLayoutOption.Height(50))) lines.Clear();
                GuiLayout.EndHorizontal();
            }, "");
        });
    }

    /// <summary>Every icon of the atlas in a grid, with its name.</summary>
    [SceneBuilder("TestIcons")]
    public static void BuildIcons(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Icons Canvas");
        var bg = UIFactory.CreateImage("Background", canvas.Transform, null, Vector2.Zero, new Color(0.2f, 0.24f, 0.36f));
        ((RectTransform)bg.Transform).Stretch();
        var grid = UIFactory.CreateRect("Grid", canvas.Transform, new Vector2(1040, 1880));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(250, 250); g.Spacing = new Vector2(13, 20);
        foreach (var name in IconAtlas.Names)
        {
            var cell = UIFactory.CreateRect(name, grid, Vector2.One);
            var icon = UIFactory.CreateImage("Icon", cell, IconAtlas.Get(name), new Vector2(180, 180), null, new Vector2(0, 25));
            icon.PreserveAspect = true;
            UIFactory.CreateText("Name", cell, name, 26, Color.White, new Vector2(250, 40), new Vector2(0, -100));
        }
    }
}
