using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// The box obstacles as templates at "Car/..." paths, the curtain and the glue band, in the board's style:
/// rounded solids in flat colours, shared meshes and materials.
/// </summary>
public static class ObstacleArt
{
    public const string HidenPath = "Car/CarHidenGroup";
    public const string ChainPath = "Car/CarChainGroup";
    public const string FrozenPath = "Car/CarFrozenGroup";
    public const string BombPath = "Car/CarBombGroup";
    public const string TunnelPath = "Car/CarTunnelGroup";
    public const string SwitchPath = "Car/CarSwitchGroup";

    // Every colour here stays clear of every piece colour (ArtKit.Palette), so that no obstacle passes for a box.
    /// <summary>The crate over a hidden box: indigo, not the grey of a grey box.</summary>
    public static readonly Color CoverColor = Color.FromBytes(70, 58, 120);
    public static readonly Color ChainColor = Color.FromBytes(70, 74, 86);
    /// <summary>The frosted corners of the ice, opaque.</summary>
    public static readonly Color IceColor = Color.FromBytes(140, 220, 255);
    /// <summary>The clear shell of the ice: faint enough that the box's colour reads through it.</summary>
    public static readonly Color IceShellColor = IceColor with { A = 0.2f };
    public static readonly Color BombColor = Color.FromBytes(36, 36, 44);
    /// <summary>The curtain's cloth: teal, far from the red and pink boxes.</summary>
    public static readonly Color CurtainColor = Color.FromBytes(0, 128, 128);
    public static readonly Color CurtainRodColor = Color.FromBytes(200, 150, 60);
    public static readonly Color TunnelColor = Color.FromBytes(64, 70, 92);
    public static readonly Color TunnelMouthColor = Color.FromBytes(22, 24, 32);
    /// <summary>The arrow on a tunnel's roof, pointing where its boxes come out.</summary>
    public static readonly Color TunnelArrowColor = Color.FromBytes(120, 255, 230);
    public static readonly Color GlueColor = Color.FromBytes(40, 225, 190);
    public static readonly Color SwitchColor = Color.FromBytes(0, 240, 255);

    /// <summary>The obstacle and marker colours that stand on or over boxes, by name.</summary>
    public static readonly IReadOnlyList<(string name, Color color)> Colors =
    [
        ("Cover", CoverColor), ("Chain", ChainColor), ("Ice", IceColor), ("Bomb", BombColor), ("Curtain", CurtainColor),
        ("CurtainRod", CurtainRodColor), ("Tunnel", TunnelColor), ("TunnelMouth", TunnelMouthColor), ("TunnelArrow", TunnelArrowColor),
        ("Glue", GlueColor), ("Switch", SwitchColor),
    ];

    private static Mesh? coverMesh, linkMesh, iceMesh, iceCapMesh, bombMesh, fuseMesh, tunnelMesh, mouthMesh, rimMesh, arrowMesh, ringMesh, rodMesh, postMesh, clothMesh, glueMesh, glueEdgeMesh;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterOnLoad() => Register();

    public static void Register()
    {
        Resources.RegisterTemplate(HidenPath, BuildCover);
        Resources.RegisterTemplate(ChainPath, BuildChain);
        Resources.RegisterTemplate(FrozenPath, BuildIce);
        Resources.RegisterTemplate(BombPath, BuildBomb);
        Resources.RegisterTemplate(TunnelPath, BuildTunnel);
        Resources.RegisterTemplate(SwitchPath, BuildSwitch);
    }

    private static SceneObject Root(string name) => new(name) { Layer = 0 };

    private static SceneObject Part(string name, Transform parent, Mesh mesh, Color color, Vector3 pos, Vector3? euler = null)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = pos;
        if (euler is { } e) so.Transform.LocalEulerAngles = e;
        so.AddComponent<MeshRenderer>().Set(mesh, ArtKit.Plain("Obstacle " + name + color.ToString(), color));
        return so;
    }

    private static WorldText Label(Transform parent, Vector3 pos, float size, Color color)
    {
        var so = new SceneObject("Text");
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = pos;
        var t = so.AddComponent<WorldText>();
        t.Size = size;
        t.Color = color;
        return t;
    }

    /// <summary>A closed grey crate with a question mark: the colour underneath is not shown.</summary>
    private static SceneObject BuildCover()
    {
        var root = Root("CarHidenGroup");
        root.AddComponent<CarHidenGroup>();
        Part("Crate", root.Transform, coverMesh ??= Mesh.RoundedBox(new Vector3(1f, 0.72f, 1f), 0.08f, 2), CoverColor, new Vector3(0, 0.36f, 0));
        Label(root.Transform, new Vector3(0, 0.95f, 0), 0.7f, Color.White).Text = "?";
        return root;
    }

    /// <summary>Two crossed chain bands over the box, one per hit.</summary>
    private static SceneObject BuildChain()
    {
        var root = Root("CarChainGroup");
        var c = root.AddComponent<CarChainGroup>();
        var group = new SceneObject("Chain");
        group.Transform.SetParent(root.Transform, false);
        linkMesh ??= Mesh.RoundedBox(new Vector3(0.2f, 0.1f, 0.34f), 0.04f, 1);
        var pieces = new SceneObject[CarChainGroup.StartHp];
        for (int i = 0; i < pieces.Length; i++)
        {
            var band = new SceneObject("Piece" + i);
            band.Transform.SetParent(group.Transform, false);
            band.Transform.LocalEulerAngles = new Vector3(0, i == 0 ? 45 : -45, 0);
            for (int k = -2; k <= 2; k++)
                Part("Link", band.Transform, linkMesh, ChainColor, new Vector3(0, 0.78f + 0.01f * k, 0.3f * k), new Vector3(0, k % 2 == 0 ? 0 : 90, 0));
            pieces[i] = band;
        }
        c.chainGroup = group;
        c.chainPieces = pieces;
        return root;
    }

    /// <summary>
    /// Four quarters of an ice block around the box, one per move left: each a clear shell that lets the box's
    /// colour through, with a frosted slab over its corner of the lid that says it is ice; the box's colour shows
    /// through the shells' sides and the cross left open between the slabs.
    /// </summary>
    public const float FrostSide = 0.46f;
    private static SceneObject BuildIce()
    {
        var root = Root("CarFrozenGroup");
        var f = root.AddComponent<CarFrozenGroup>();
        iceMesh ??= Mesh.RoundedBox(new Vector3(0.56f, 0.86f, 0.56f), 0.08f, 1);
        iceCapMesh ??= Mesh.RoundedBox(new Vector3(FrostSide, 0.14f, FrostSide), 0.05f, 1);
        var pieces = new SceneObject[CarFrozenGroup.StartHp];
        for (int i = 0; i < pieces.Length; i++)
        {
            float x = i % 2 == 0 ? -0.27f : 0.27f, z = i < 2 ? -0.27f : 0.27f;
            var piece = Part("Ice" + i, root.Transform, iceMesh, IceShellColor, new Vector3(x, 0.43f, z));
            // the slab's outer corner meets the shell's, so the quarters read as one block cut in four
            Part("Frost", piece.Transform, iceCapMesh, IceColor, new Vector3(x / 0.27f * (0.28f - FrostSide / 2f), 0.46f, z / 0.27f * (0.28f - FrostSide / 2f)));
            pieces[i] = piece;
        }
        f.frozenPieces = pieces;
        return root;
    }

    /// <summary>A round black bomb on the lid with a burning fuse and its count.</summary>
    private static SceneObject BuildBomb()
    {
        var root = Root("CarBombGroup");
        var b = root.AddComponent<CarBombGroup>();
        bombMesh ??= Mesh.Lathe(new[]
        {
            new Vector2(0f, 0f), new Vector2(0.17f, 0.03f), new Vector2(0.25f, 0.12f), new Vector2(0.28f, 0.25f),
            new Vector2(0.25f, 0.38f), new Vector2(0.17f, 0.47f), new Vector2(0f, 0.5f),
        }, 16, "Bomb");
        // big enough to read at a glance on a full board
        Part("Ball", root.Transform, bombMesh, BombColor, new Vector3(0, 0.72f, 0)).Transform.LocalScale = new Vector3(1.5f);
        Part("Fuse", root.Transform, fuseMesh ??= Mesh.Cylinder(0.05f, 0.22f, 8), Color.FromBytes(200, 170, 120), new Vector3(0.07f, 1.5f, 0), new Vector3(0, 0, -20));
        var sparkObj = new SceneObject("Spark");
        sparkObj.Transform.SetParent(root.Transform, false);
        sparkObj.Transform.LocalPosition = new Vector3(0.11f, 1.62f, 0);
        var spark = sparkObj.AddComponent<ParticleSystem>();
        spark.RateOverTime = 18;
        spark.StartLifetime = new MinMax(0.2f, 0.4f);
        spark.StartSpeed = new MinMax(0.5f, 1.2f);
        spark.StartSize = new MinMax(0.06f, 0.12f);
        spark.StartColor = Color.FromBytes(255, 210, 80);
        spark.Shape = ParticleShape.Sphere;
        spark.ShapeRadius = 0.03f;
        spark.Texture = Texture.SoftDot();
        spark.PlayOnAwake = false;
        b.bombMuzzle = spark;
        b.txtBombCooldown = Label(root.Transform, new Vector3(0, 1.1f, -0.02f), 0.5f, Color.White);
        return root;
    }

    /// <summary>
    /// A tunnel on its cell, opening on the Front side until turned, with the count of boxes inside. It keeps within
    /// its cell, so the surround behind hides none of it, and an arrow on its roof points out of the mouth: the
    /// mouth itself does not show when it faces away from the camera.
    /// </summary>
    private static SceneObject BuildTunnel()
    {
        var root = Root("CarTunnelGroup");
        var t = root.AddComponent<CarTunnelGroup>();
        Part("Body", root.Transform, tunnelMesh ??= Mesh.RoundedBox(new Vector3(1f, 0.9f, 1f), 0.16f, 2), TunnelColor, new Vector3(0, 0.45f, 0));
        Part("Rim", root.Transform, rimMesh ??= Mesh.RoundedBox(new Vector3(0.84f, 0.68f, 0.06f), 0.08f, 1), TunnelArrowColor, new Vector3(0, 0.38f, 0.48f));
        Part("Mouth", root.Transform, mouthMesh ??= Mesh.RoundedBox(new Vector3(0.7f, 0.56f, 0.08f), 0.08f, 1), TunnelMouthColor, new Vector3(0, 0.34f, 0.5f));
        // the arrow takes the mouth's half of the roof and the count the other, so neither covers the other
        Part("Arrow", root.Transform, ArrowMesh, TunnelArrowColor, new Vector3(0, 0.905f, -0.03f));
        var label = Label(root.Transform, new Vector3(0, 0.9f, -0.36f), 0.5f, Color.White);
        t.tfValue = label.Transform;
        return root;
    }

    /// <summary>A flat arrowhead lying on a roof, its base on the origin and its tip 0.5 along +z.</summary>
    public static Mesh ArrowMesh => arrowMesh ??= BuildArrow();

    private static Mesh BuildArrow()
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        int a = b.Add(new Vector3(-0.36f, 0, 0), up, new Vector2(0, 1));
        b.Add(new Vector3(0.36f, 0, 0), up, new Vector2(1, 1));
        b.Add(new Vector3(0, 0, 0.5f), up, new Vector2(0.5f, 0));
        b.Triangle(a, a + 1, a + 2);
        return b.Build("Arrow");
    }

    /// <summary>A cyan ring, as wide as the box, turning above a box chosen for the switch and facing the camera.</summary>
    private static SceneObject BuildSwitch()
    {
        var root = Root("CarSwitchGroup");
        var s = root.AddComponent<CarSwitchGroup>();
        var icon = SwitchRing(root.Transform, new Vector3(0, 1.05f, 0), 0.5f, SwitchColor);
        s.switchIcon = icon;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The switch mark: six arcs of a ring of the given radius in a holder turned to face the board camera; returns the
    /// ring, which spins about its own axis.
    /// </summary>
    public static Transform SwitchRing(Transform parent, Vector3 position, float radius, Color color)
    {
        var holder = new SceneObject("SwitchFace") { Layer = parent.SceneObject.Layer };
        holder.Transform.SetParent(parent, false);
        holder.Transform.LocalPosition = position;
        holder.Transform.LocalEulerAngles = new Vector3(CameraFitManager.TiltDegrees, 0, 0);
        var icon = new SceneObject("Icon") { Layer = parent.SceneObject.Layer };
        icon.Transform.SetParent(holder.Transform, false);
        // an arc a little shorter than a sixth of the ring, so the six read as a dashed ring
        ringMesh ??= Mesh.RoundedBox(new Vector3(0.5f, 0.13f, 0.13f), 0.05f, 1);
        float arc = 0.9f * radius;
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            var part = Part("Arc", icon.Transform, ringMesh, color, new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0), new Vector3(0, 0, k * 60 + 90));
            part.Layer = parent.SceneObject.Layer;
            part.Transform.LocalScale = new Vector3(arc / 0.5f, 1f, 1f);
        }
        return icon.Transform;
    }

    /// <summary>
    /// The curtain of a box: a golden frame, and a red cloth hanging from the rod whose height follows its y scale
    /// (0.62 down, 0.05 rolled up).
    /// </summary>
    public static (SceneObject group, SceneObject icon) CreateCurtain(Transform box)
    {
        var group = new SceneObject("Curtain");
        group.Transform.SetParent(box, false);
        postMesh ??= Mesh.RoundedBox(new Vector3(0.08f, 1.05f, 0.08f), 0.03f, 1);
        rodMesh ??= Mesh.RoundedBox(new Vector3(1.1f, 0.09f, 0.09f), 0.04f, 1);
        foreach (float x in new[] { -0.52f, 0.52f })
            foreach (float z in new[] { -0.52f, 0.52f })
                Part("Post", group.Transform, postMesh, CurtainRodColor, new Vector3(x, 0.52f, z));
        Part("RodFront", group.Transform, rodMesh, CurtainRodColor, new Vector3(0, 1.05f, -0.52f));
        Part("RodBack", group.Transform, rodMesh, CurtainRodColor, new Vector3(0, 1.05f, 0.52f));
        var icon = new SceneObject("CurtainIcon");
        icon.Transform.SetParent(box, false);
        icon.Transform.LocalPosition = new Vector3(0, 1.02f, 0);
        // the cloth hangs below its pivot, so scaling y rolls it up to the rod
        Part("Cloth", icon.Transform, clothMesh ??= Mesh.RoundedBox(new Vector3(1.62f, 1.6f, 1.62f), 0.12f, 1), CurtainColor, new Vector3(0, -0.8f, 0));
        group.SetActive(false);
        icon.SetActive(false);
        return (group, icon);
    }

    /// <summary>
    /// The glue band on a cell. Its placement is set per side; the band inside is sized so that the side's
    /// scale stretches it over the gap between the two boxes.
    /// </summary>
    public static SceneObject CreateGlue(Transform cell)
    {
        var root = new SceneObject("Glue");
        root.Transform.SetParent(cell, false);
        // a thick strap across the seam onto both lids, with a darker underside so it stands off light lids
        var band = Part("Band", root.Transform, glueMesh ??= Mesh.RoundedBox(new Vector3(GlueLength, 0.16f, 0.5f), 0.07f, 2), GlueColor, Vector3.Zero);
        Part("Edge", band.Transform, glueEdgeMesh ??= Mesh.RoundedBox(new Vector3(GlueLength + 0.06f, 0.08f, 0.58f), 0.04f, 1), (GlueColor * 0.6f) with { A = 1f }, new Vector3(0, -0.07f, 0));
        root.SetActive(false);
        return root;
    }

    /// <summary>Length of the glue strap along the link, before a side's placement scale.</summary>
    public const float GlueLength = 0.9f;
}
