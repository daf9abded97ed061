/*
 * Builds the level editor's object tree in code and joins its managers by assigning their
 * references. The world part comes first: camera rig, box side, bottle side, then tap input and
 * scrolling, which work on the same camera and rig. The popups and the toolbar follow; toolbar
 * buttons reach popups and the bottle manager through their static instances rather than through
 * references passed in. A second scene reuses the whole build and adds a component that fills the
 * editor with a stored level on its first run.
 */
using System.Numerics;
using CreateLevel;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The "LevelEditor" scene: a board of box cells and the bottle lines under a fixed camera, a toolbar that opens the
/// new-board, load and colour-swap popups and generates the bottles, and the cell popups on a tap. It saves nothing.
/// </summary>
public static class LevelEditorScene
{
    public const string Name = "LevelEditor";
    public static readonly Color Background = Color.FromBytes(172, 214, 240);

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        // The rig stays at the origin and is what the scroll manager gets as its target, so the
        // camera's own offset and tilt below are local to it and hold while the rig moves.
        var rig = new SceneObject("CameraRig");
        var camObj = new SceneObject("EditorCamera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(rig.Transform, false);
        // a steep look down the board towards the lines, as in play
        camObj.Transform.LocalPosition = new Vector3(0, 20f, -16.5f);
        // At 58 degrees down from a height of 20, the view's centre meets the ground 20 / tan 58°,
        // about 12.5, further along z, so near z = -4.
        camObj.Transform.LocalEulerAngles = new Vector3(58f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.Orthographic = true;
        cam.OrthographicSize = 16f;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var world = new SceneObject("Editor");
        var level = world.AddComponent<EditorLevelManager>();
        world.AddComponent<EditorGameManager>();

        // the board towards the camera, the lines beyond it
        var boxes = Child(world, "BoxManager", new Vector3(0, 0, -2f));
        var boxManager = boxes.AddComponent<EditorBoxManager>();
        boxManager.boxContainer = Child(boxes, "BoxContainer", Vector3.Zero).Transform;
        boxManager.boxTemplate = EditorBoxCell.BuildTemplate();
        boxManager.boxTemplate.Transform.SetParent(boxes.Transform, false);
        // Both floors lie at the same place and start hidden, so showing one means keeping the
        // other off.
        boxManager.grid7 = Floor(boxes, "grid7", 9, 9);
        boxManager.grid4 = Floor(boxes, "grid4", 5, 5);
        var bottles = Child(world, "BottleManager", new Vector3(-1f, 0, 3f));
        var bottleManager = bottles.AddComponent<EditorBottleManager>();
        bottleManager.bottleContainer = Child(bottles, "BottleContainer", Vector3.Zero).Transform;
        bottleManager.bottleTemplate = EditorBottleCell.BuildTemplate();
        bottleManager.bottleTemplate.Transform.SetParent(bottles.Transform, false);
        level.boxManager = boxManager;
        level.bottleManager = bottleManager;

        var input = new SceneObject("EditorGameInput").AddComponent<EditorGameInput>();
        input.SetCamera(cam);
        var scroll = new SceneObject("EditorScrollBoardManager").AddComponent<EditorScrollBoardManager>();
        scroll.target = rig.Transform;

        EditorPopupSetupLevel.Build();
        EditorPopupLoadLevel.Build();
        EditorPopupChangeColor.Build();
        EditorPopupChangeBoxType.Build();
        EditorPopupChangeBottleType.Build();
        BuildToolbar();
    }

    private static void BuildToolbar()
    {
        var canvas = Styles.Canvas("EditorToolbar", 15);
        var bar = UIFactory.CreateRect("Toolbar", canvas.Transform, new Vector2(1040, 130));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = new Vector2(0, -90);
        // Centres are 260 apart around the bar's middle: i = 0 to 3 gives x = -390, -130, 130 and
        // 390. With 245-wide buttons the row spans 1025 of the bar's 1040, so a fifth needs new
        // sizes.
        ButtonBase Tool(string label, int i, ButtonStyle style) => Styles.Button(bar, label, style, new Vector2(245, 120), new Vector2((i - 1.5f) * 260, 0), "Button" + label);
        // The instance is looked up at each press, not when the bar is built, and a press does
        // nothing while it is null.
        Tool("New", 0, ButtonStyle.Primary).AddEvent(() => EditorPopupSetupLevel.Instance?.Open());
        Tool("Load", 1, ButtonStyle.Secondary).AddEvent(() => EditorPopupLoadLevel.Instance?.Open());
        Tool("Colour", 2, ButtonStyle.Reward).AddEvent(() => EditorPopupChangeColor.Instance?.Open());
        Tool("Bottles", 3, ButtonStyle.Secondary).AddEvent(() => EditorBottleManager.Instance?.CreateBottleCell());
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = position;
        return so;
    }

    // a plain floor under the board (the cell grid shows on it)
    private static SceneObject Floor(SceneObject parent, string name, float width, float depth)
    {
        var so = Child(parent, name, new Vector3(0, -0.06f, 0));
        // Depth is 1.5 per row against 1 per column, so a 9 by 9 floor measures 9 by 13.5. At 0.1
        // thick and centred on -0.06, its top lies at -0.01, just under the cells' zero height.
        so.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(width * 1.0f, 0.1f, depth * 1.5f)), ArtKit.Plain("Editor floor", ArtKit.TileColor));
        so.SetActive(false);
        return so;
    }
}

/// <summary>The editor with the stored level 1 loaded and the box popup open on one of its cells, for pictures.</summary>
public static class TestLevelEditorScene
{
    public const string Name = "TestLevelEditor";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        LevelEditorScene.Build(scene);
        new SceneObject("LoadFirstLevel").AddComponent<LoadFirstLevel>();
    }

    private sealed class LoadFirstLevel : Component
    {
        protected override void OnFirstRun()
        {
            // Without a stored level 1 the editor simply stays empty.
            if (ScriptableLevel.LoadCustom(1) is not { } level) return;
            // Generating comes before the popup, which needs a cell to open on; a level that
            // yields no cells leaves it closed.
            EditorLevelManager.Instance!.GenLevelWithData(level);
            if (EditorBoxManager.Instance!.boxCells.FirstOrDefault() is { } cell) EditorPopupChangeBoxType.Instance?.Open(cell);
        }
    }
}
