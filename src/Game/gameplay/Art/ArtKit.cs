using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Collision;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// Procedural art of the puzzle board in the game's palette: boxes with lids, bottles, parking slots, belts,
/// walls and floor tiles. Colours are indexed 0 to 11 in palette order (Red, Orange, Yellow, Lime, Blue, Purple,
/// Pink, Grey, Brown, White, DarkGreen, DarkBlue). Meshes and per-colour materials are shared between objects.
/// </summary>
public static class ArtKit
{
    /// <summary>
    /// The twelve piece colours, chosen to stay apart at a glance on a small screen: from each other, and from the
    /// dark belt the bottles stand on (the dark ones too).
    /// </summary>
    public static readonly IReadOnlyList<Color> Palette = new[]
    {
        Color.FromBytes(232, 52, 52),   // Red
        Color.FromBytes(255, 140, 26),  // Orange
        Color.FromBytes(255, 214, 10),  // Yellow
        Color.FromBytes(140, 217, 38),  // Lime
        Color.FromBytes(60, 175, 255),  // Blue
        Color.FromBytes(170, 70, 210),  // Purple
        Color.FromBytes(255, 112, 184), // Pink
        Color.FromBytes(150, 156, 166), // Grey
        Color.FromBytes(140, 90, 50),   // Brown
        Color.FromBytes(245, 245, 240), // White
        Color.FromBytes(24, 140, 70),   // DarkGreen
        Color.FromBytes(35, 80, 210),   // DarkBlue
    };

    public static readonly IReadOnlyList<string> PaletteNames = new[]
    {
        "Red", "Orange", "Yellow", "Lime", "Blue", "Purple", "Pink", "Grey", "Brown", "White", "DarkGreen", "DarkBlue",
    };

    public static readonly Color WallColor = Color.FromBytes(92, 100, 124);
    public static readonly Color TileColor = Color.FromBytes(214, 222, 236);
    public static readonly Color SlotColor = Color.FromBytes(64, 72, 96);
    public static readonly Color BeltColor = Color.FromBytes(28, 30, 40);
    /// <summary>The belt's lighter stripe.</summary>
    public static readonly Color BeltStripeColor = Color.FromBytes(42, 46, 60);
    public static readonly Color HighlightColor = Color.FromBytes(255, 250, 120);

    /// <summary>The palette colour, or grey outside 0..11.</summary>
    public static Color PaletteColor(int index) => index >= 0 && index < Palette.Count ? Palette[index] : Palette[7];

    private static Mesh? boxBody, boxLid, bottleBody, bottleCap, slot, wall, tile, belt;
    /// <summary>Height of a box's walls; its floor is <see cref="BoxFloorHeight"/> thick.</summary>
    public const float BoxWallHeight = 0.55f;
    public const float BoxFloorHeight = 0.1f;
    public const float BoxWallThickness = 0.1f;
    /// <summary>An open box body: a floor and four walls, so the bottles it holds show from above.</summary>
    public static Mesh BoxBodyMesh => boxBody ??= BuildBoxBody();

    private static Mesh BuildBoxBody()
    {
        const float h = BoxWallHeight, t = BoxWallThickness, inner = 1f - 2f * t;
        var b = new MeshBuilder();
        // Of the floor only its top can show: its underside rests on the tile and its sides lie within
        // the walls' outer faces.
        b.Append(Mesh.RoundedBox(new Vector3(1f, BoxFloorHeight, 1f), 0.04f, 1, BoxFaces.PosY), Matrix4x4.CreateTranslation(0, BoxFloorHeight / 2f - h / 2f, 0));
        // The walls' undersides lie in the floor's underside, and the side walls' ends press against the front and back
        // walls: none of those faces can show.
        var frontBack = Mesh.RoundedBox(new Vector3(1f, h, t), 0.04f, 1, BoxFaces.All & ~BoxFaces.NegY);
        var side = Mesh.RoundedBox(new Vector3(t, h, inner), 0.03f, 1, BoxFaces.PosX | BoxFaces.NegX | BoxFaces.PosY);
        b.Append(frontBack, Matrix4x4.CreateTranslation(0, 0, 0.5f - t / 2f));
        b.Append(frontBack, Matrix4x4.CreateTranslation(0, 0, -0.5f + t / 2f));
        b.Append(side, Matrix4x4.CreateTranslation(0.5f - t / 2f, 0, 0));
        b.Append(side, Matrix4x4.CreateTranslation(-0.5f + t / 2f, 0, 0));
        return b.Build("BoxBody");
    }

    public static Mesh BoxLidMesh => boxLid ??= Mesh.RoundedBox(new Vector3(1.06f, 0.14f, 1.06f), 0.05f, 1);
    // The neck is left open at the top: the cap, wider and reaching below the rim, always covers it.
    public static Mesh BottleBodyMesh => bottleBody ??= Mesh.Lathe(new[]
    {
        new Vector2(0f, 0f), new Vector2(0.26f, 0f), new Vector2(0.3f, 0.05f), new Vector2(0.3f, 0.5f),
        new Vector2(0.24f, 0.62f), new Vector2(0.12f, 0.7f), new Vector2(0.12f, 0.82f),
    }, 16, "Bottle");
    public static Mesh BottleCapMesh => bottleCap ??= Mesh.Cylinder(0.14f, 0.12f, 12);
    // Slots, walls and tiles stand on the ground under a camera that looks down: their undersides never show.
    public static Mesh SlotMesh => slot ??= Mesh.RoundedBox(new Vector3(1.3f, 0.12f, 1.3f), 0.08f, 1, BoxFaces.All & ~BoxFaces.NegY);
    // A wall is a box's size: no deeper, so that from the camera it hides none of the front face of the box before it,
    // and no wider, so it keeps to its cell beside its neighbours and within the surround; the surround under it
    // joins the walls of a column.
    public const float WallWidth = 1f;
    public static Mesh WallMesh => wall ??= Mesh.RoundedBox(new Vector3(WallWidth, 0.7f, 1f), 0.1f, 1, BoxFaces.All & ~BoxFaces.NegY);
    public static Mesh TileMesh => tile ??= Mesh.RoundedBox(new Vector3(1.46f, 0.1f, 1.46f), 0.05f, 1, BoxFaces.All & ~BoxFaces.NegY);
    public static Mesh BeltMesh => belt ??= Mesh.Plane(1f, 1f);

    private static readonly Dictionary<(string kind, int index), Material> materials = new();

    /// <summary>The shared material of a box of that colour.</summary>
    public static Material BoxMaterial(int colorIndex) => Shared("box", colorIndex, () => new Material(PaletteColor(colorIndex), name: "Box " + NameOf(colorIndex)));

    /// <summary>The shared material of a box lid of that colour (a shade darker than the box).</summary>
    public static Material LidMaterial(int colorIndex) => Shared("lid", colorIndex, () => new Material((PaletteColor(colorIndex) * 0.82f) with { A = 1f }, name: "Lid " + NameOf(colorIndex)));

    /// <summary>The shared material of a bottle of that colour.</summary>
    public static Material BottleMaterial(int colorIndex) => Shared("bottle", colorIndex, () => new Material(PaletteColor(colorIndex), name: "Bottle " + NameOf(colorIndex)));

    public static Material Plain(string name, Color color) => Shared(name, -1, () => new Material(color, name: name));

    private static Material Shared(string kind, int index, Func<Material> make)
    {
        lock (materials)
        {
            if (!materials.TryGetValue((kind, index), out var m)) materials[(kind, index)] = m = make();
            return m;
        }
    }

    private static string NameOf(int i) => i >= 0 && i < PaletteNames.Count ? PaletteNames[i] : "Grey";

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        var so = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = localPosition;
        return so.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    private static SceneObject Root(string name, Transform? parent, int layer)
    {
        var so = new SceneObject(name) { Layer = layer };
        if (parent != null) so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>Lid angle of an open box, degrees about the hinge.</summary>
    public const float LidOpenAngle = 110f;

    private static AnimatorController? lidController;

    /// <summary>
    /// The box lid's states: "Idle Close" (shut), "Open" (swings open in 0.25 s) and "Close" (shuts in 0.2 s),
    /// driving the "LidPivot" child. Shared by every box.
    /// </summary>
    public static AnimatorController BoxLidController
    {
        get
        {
            if (lidController != null) return lidController;
            var c = new AnimatorController();
            c.AddState("Idle Close", AnimationClip.Pose("Idle Close", "LidPivot", AnimatedProperty.LocalEulerX, Vector3.Zero));
            c.AddState("Open", new AnimationClip("Open", 0.25f).AddCurve("LidPivot", AnimatedProperty.LocalEulerX,
                new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(0.18f, LidOpenAngle + 12f), new Keyframe(0.25f, LidOpenAngle))));
            c.AddState("Close", new AnimationClip("Close", 0.2f).AddCurve("LidPivot", AnimatedProperty.LocalEulerX,
                AnimationCurve.EaseInOut(0, LidOpenAngle, 0.2f, 0)));
            return lidController = c;
        }
    }

    /// <summary>
    /// A box about one unit wide: children "Body" and "LidPivot" (hinged at the back edge) holding "Lid", and an
    /// <see cref="Animator"/> with <see cref="BoxLidController"/>. With <paramref name="pickable"/> it gets a body and
    /// a box collider for taps.
    /// </summary>
    public static SceneObject CreateBox(int colorIndex, Transform? parent = null, int layer = 0, bool pickable = true)
    {
        var root = Root("Box", parent, layer);
        Part("Body", root.Transform, BoxBodyMesh, BoxMaterial(colorIndex), new Vector3(0, BoxWallHeight / 2f, 0));
        var pivot = new SceneObject("LidPivot") { Layer = layer };
        pivot.Transform.SetParent(root.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0, 0.6f, 0.5f);
        Part("Lid", pivot.Transform, BoxLidMesh, LidMaterial(colorIndex), new Vector3(0, 0, -0.5f));
        root.AddComponent<Animator>().Controller = BoxLidController;
        if (pickable)
        {
            root.AddComponent<Rigidbody>();
            var col = root.AddComponent<BoxCollider>();
            col.Center = new Vector3(0, 0.35f, 0);
            col.Size = new Vector3(1f, 0.7f, 1f);
        }
        return root;
    }

    /// <summary>Recolours a box made by <see cref="CreateBox"/>.</summary>
    public static void SetBoxColor(SceneObject box, int colorIndex)
    {
        var body = box.Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();
        var lid = box.Transform.Find("LidPivot/Lid")?.SceneObject.GetComponent<MeshRenderer>();
        if (body != null) body.Material = BoxMaterial(colorIndex);
        if (lid != null) lid.Material = LidMaterial(colorIndex);
    }

    /// <summary>A bottle about 0.9 units tall: children "Model" (the coloured body) and "Cap".</summary>
    public static SceneObject CreateBottle(int colorIndex, Transform? parent = null, int layer = 0)
    {
        var root = Root("Bottle", parent, layer);
        Part("Model", root.Transform, BottleBodyMesh, BottleMaterial(colorIndex), Vector3.Zero);
        Part("Cap", root.Transform, BottleCapMesh, Plain("Cap", Color.FromBytes(250, 250, 250)), new Vector3(0, 0.87f, 0));
        return root;
    }

    /// <summary>A parking slot plate.</summary>
    public static SceneObject CreateSlot(Transform? parent = null, int layer = 0)
    {
        var root = Root("Slot", parent, layer);
        Part("Plate", root.Transform, SlotMesh, Plain("Slot", SlotColor), new Vector3(0, 0.06f, 0));
        return root;
    }

    /// <summary>A wall block of one board cell.</summary>
    public static SceneObject CreateWall(Transform? parent = null, int layer = 0)
    {
        var root = Root("Wall", parent, layer);
        Part("Block", root.Transform, WallMesh, Plain("Wall", WallColor), new Vector3(0, 0.35f, 0));
        return root;
    }

    /// <summary>A floor tile of one board cell.</summary>
    public static SceneObject CreateTile(Transform? parent = null, int layer = 0)
    {
        var root = Root("Tile", parent, layer);
        Part("Plate", root.Transform, TileMesh, Plain("Tile", TileColor), new Vector3(0, -0.05f, 0));
        return root;
    }

    /// <summary>
    /// A conveyor belt of the given size, lying flat with its length along z; it gets its own striped material whose
    /// texture x runs along the length, so growing the x of <see cref="Material.TextureOffset"/> scrolls only this belt.
    /// </summary>
    public static SceneObject CreateBelt(float width, float length, Transform? parent = null, int layer = 0)
    {
        var root = Root("Belt", parent, layer);
        stripes ??= Texture.Stripes(64, 4, BeltStripeColor, BeltColor, "Belt");
        var mat = new Material(Color.White, stripes, "Belt") { TextureScale = new Vector2(MathF.Max(1f, MathF.Round(length / 1.2f)), 1f) };
        var r = Part("Band", root.Transform, BeltMesh, mat, new Vector3(0, 0.01f, 0));
        r.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        r.Transform.LocalScale = new Vector3(length, 1f, width);
        return root;
    }

    private static Texture? stripes;

    /// <summary>The balloon that lifts a box: a red ball on a string, its string's end at the origin.</summary>
    public static SceneObject CreateBalloon(Transform? parent = null)
    {
        var root = new SceneObject("Balloon");
        root.Transform.SetParent(parent, false);
        var ball = new SceneObject("Ball");
        ball.Transform.SetParent(root.Transform, false);
        ball.AddComponent<MeshRenderer>().Set(balloonMesh ??= Mesh.Lathe(BalloonProfile(), 20, "Balloon"), Plain("Balloon", Color.FromBytes(236, 64, 74)));
        ball.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var line = new SceneObject("String");
        line.Transform.SetParent(root.Transform, false);
        line.AddComponent<MeshRenderer>().Set(stringMesh ??= Mesh.Cylinder(0.02f, 1.5f, 6), Plain("BalloonString", Color.White));
        line.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        return root;
    }

    private static Mesh? balloonMesh, stringMesh;

    private static List<Vector2> BalloonProfile()
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f * MathF.PI;
            // a little egg: fuller above than below
            float r = MathF.Sin(t) * (0.45f + 0.06f * MathF.Cos(t));
            p.Add(new Vector2(r, 0.55f - 0.6f * MathF.Cos(t)));
        }
        return p;
    }
}
