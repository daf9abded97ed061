using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// Procedural art of the bus-jam mode in the board's palette: passengers as small people (a coloured body, a head,
/// two arms), cells, buses with three seats, and the waiting slots.
/// </summary>
public static class BusJamArt
{
    public static readonly Color SkinColor = Color.FromBytes(255, 214, 180);
    public static readonly Color HairColor = Color.FromBytes(70, 48, 36);
    public static readonly Color WindowColor = Color.FromBytes(200, 232, 250);
    public static readonly Color WheelColor = Color.FromBytes(34, 36, 44);
    public static readonly Color SeatColor = Color.FromBytes(60, 64, 80);
    /// <summary>The reserved-seat badge and the bus's reserved sign: near black, clear of every passenger and bus colour.</summary>
    public static readonly Color ReservedColor = Color.FromBytes(28, 30, 44);
    /// <summary>The badge's letter and the sign's rim.</summary>
    public static readonly Color ReservedMarkColor = Color.FromBytes(255, 214, 60);

    private static Mesh? torso, head, arm, hair, busBody, busRoof, wheel, window, seat, flag, badgeRim, signPlate, signRim, iceBlock, frost, link, curtain;

    public static Mesh TorsoMesh => torso ??= Mesh.Lathe(new[]
    {
        new Vector2(0f, 0f), new Vector2(0.22f, 0f), new Vector2(0.26f, 0.08f), new Vector2(0.24f, 0.42f),
        new Vector2(0.18f, 0.56f), new Vector2(0.08f, 0.62f), new Vector2(0f, 0.62f),
    }, 14, "PassengerBody");

    public static Mesh HeadMesh => head ??= Sphere(0.17f, "PassengerHead");
    public static Mesh HairMesh => hair ??= Mesh.Lathe(new[]
    {
        new Vector2(0.18f, 0.02f), new Vector2(0.17f, 0.09f), new Vector2(0.12f, 0.16f), new Vector2(0f, 0.19f),
    }, 12, "PassengerHair");
    public static Mesh ArmMesh => arm ??= Mesh.RoundedBox(new Vector3(0.09f, 0.34f, 0.1f), 0.04f, 1);

    private static Mesh Sphere(float r, string name)
    {
        var profile = new Vector2[9];
        for (int i = 0; i < profile.Length; i++)
        {
            float a = MathF.PI * (i / (profile.Length - 1f) - 0.5f);
            profile[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + r);
        }
        profile[0].X = profile[^1].X = 0;
        return Mesh.Lathe(profile, 12, name);
    }

    public static Material PassengerMaterial(int c) => ArtKit.BoxMaterial(c);
    public static Material BusMaterial(int c) => ArtKit.BoxMaterial(c);

    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material, Vector3 pos, Vector3? euler = null)
    {
        var so = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = pos;
        if (euler is { } e) so.Transform.LocalEulerAngles = e;
        return so.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    private static SceneObject Group(string name, Transform parent, Vector3 pos = default)
    {
        var so = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = pos;
        return so;
    }

    private static WorldText Label(Transform parent, Vector3 pos, float size, Color color, string text = "")
    {
        var t = Group("Text", parent, pos).AddComponent<WorldText>();
        t.Size = size;
        t.Color = color;
        t.Text = text;
        return t;
    }

    /// <summary>A person: the coloured parts are the body and arms; the body bobs as the figure walks.</summary>
    private static (Transform body, MeshRenderer[] coloured) BuildPerson(Transform parent, string name, Material colour)
    {
        var body = Group(name, parent).Transform;
        var torsoR = Part("Torso", body, TorsoMesh, colour, Vector3.Zero);
        var left = Part("ArmL", body, ArmMesh, colour, new Vector3(-0.27f, 0.3f, 0), new Vector3(0, 0, -12));
        var right = Part("ArmR", body, ArmMesh, colour, new Vector3(0.27f, 0.3f, 0), new Vector3(0, 0, 12));
        Part("Head", body, HeadMesh, ArtKit.Plain("Skin", SkinColor), new Vector3(0, 0.58f, 0));
        Part("Hair", body, HairMesh, ArtKit.Plain("Hair", HairColor), new Vector3(0, 0.74f, 0.01f));
        return (body, [torsoR, left, right]);
    }

    /// <summary>The figure with every mechanic's look; the cell shows the ones in play.</summary>
    public static BusCustomerModel CreatePassenger(Transform parent)
    {
        var root = new SceneObject("Passenger") { Layer = parent.SceneObject.Layer };
        root.Transform.SetParent(parent, false);
        var m = root.AddComponent<BusCustomerModel>();
        var main = Group("Main", root.Transform);
        var (body, coloured) = BuildPerson(main.Transform, "Body", PassengerMaterial(0));
        m.mainGroup = main;
        m.body = body;
        m.bodyMesh = coloured;
        m.highlightEffect = body.Find("Torso")!.SceneObject.AddComponent<Outline>();
        m.highlightEffect.Color = ArtKit.HighlightColor;
        m.highlightEffect.SetOn(false);

        var secret = Group("Secret", root.Transform);
        BuildPerson(secret.Transform, "Body", ArtKit.Plain("SecretPassenger", ObstacleArt.CoverColor));
        Label(secret.Transform, new Vector3(0, 1.15f, 0), 0.5f, Color.White, "?");
        m.secretGroup = secret;

        // a dark badge on the chest, turned to the camera, nearly as wide as the figure, with a bright letter
        var reserved = Group("Reserved", root.Transform, new Vector3(0, 0.34f, -0.3f));
        var face = Group("Face", reserved.Transform);
        face.Transform.LocalEulerAngles = new Vector3(CameraFitManager.TiltDegrees, 0, 0);
        Part("Rim", face.Transform, badgeRim ??= Mesh.RoundedBox(new Vector3(0.5f, 0.5f, 0.04f), 0.1f, 1), ArtKit.Plain("ReservedRim", ObstacleArt.CurtainRodColor), new Vector3(0, 0, 0.02f));
        Part("Badge", face.Transform, flag ??= Mesh.RoundedBox(new Vector3(0.42f, 0.42f, 0.05f), 0.08f, 1), ArtKit.Plain("Reserved", ReservedColor), Vector3.Zero);
        Label(reserved.Transform, new Vector3(0, 0, -0.05f), 0.36f, ReservedMarkColor, "E");
        ViewFacing.On(reserved.Transform);
        m.reservedGroup = reserved;

        var curtainGroup = Group("Curtain", root.Transform, new Vector3(0, 0, -0.4f));
        var icon = Group("Cloth", curtainGroup.Transform);
        Part("Cloth", icon.Transform, curtain ??= Mesh.RoundedBox(new Vector3(0.8f, 1f, 0.06f), 0.03f, 1), ArtKit.Plain("BusCurtain", ObstacleArt.CurtainColor), new Vector3(0, -0.5f, 0));
        icon.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        icon.Transform.LocalScale = new Vector3(1, 0.6f / 0.6f, 1);
        Part("Rod", curtainGroup.Transform, Mesh.RoundedBox(new Vector3(0.9f, 0.06f, 0.06f), 0.02f, 1), ArtKit.Plain("BusCurtainRod", ObstacleArt.CurtainRodColor), new Vector3(0, 1.07f, 0));
        ViewFacing.On(curtainGroup.Transform);
        m.curtainGroup = curtainGroup;
        m.curtainIcon = icon.Transform;

        var bomb = Group("Bomb", root.Transform, new Vector3(0, 1.05f, 0));
        Part("Ball", bomb.Transform, Sphere(0.2f, "BombBall"), ArtKit.Plain("BusBomb", ObstacleArt.BombColor), Vector3.Zero);
        m.txtBombCooldown = Label(bomb.Transform, new Vector3(0, 0.2f, 0), 0.34f, Color.White);
        m.bombTimerGroup = bomb;

        var ice = Group("Ice", root.Transform);
        iceBlock ??= Mesh.RoundedBox(new Vector3(0.36f, 0.95f, 0.36f), 0.05f, 1);
        var icePieces = new SceneObject[BusCustomerModel.FrozenStartHp];
        for (int i = 0; i < icePieces.Length; i++)
        {
            // a faint clear column that lets the passenger's colour through, topped with a frosted cube
            var piece = Part("Piece" + i, ice.Transform, iceBlock, ArtKit.Plain("BusIce", ObstacleArt.IceShellColor), new Vector3((i % 2 == 0 ? -1 : 1) * 0.19f, 0.48f, (i < 2 ? -1 : 1) * 0.19f));
            Part("Frost", piece.Transform, frost ??= Mesh.RoundedBox(new Vector3(0.26f, 0.16f, 0.26f), 0.05f, 1), ArtKit.Plain("BusFrost", ObstacleArt.IceColor), new Vector3(0, 0.5f, 0));
            icePieces[i] = piece.SceneObject;
        }
        m.frozenGroup = ice;
        m.frozenPieces = icePieces;

        var chain = Group("Chain", root.Transform);
        link ??= Mesh.RoundedBox(new Vector3(0.16f, 0.08f, 0.26f), 0.03f, 1);
        var links = new SceneObject[BusCustomerModel.ChainStartHp];
        for (int i = 0; i < links.Length; i++)
        {
            var band = Group("Piece" + i, chain.Transform, new Vector3(0, 0.28f + 0.2f * i, 0));
            band.Transform.LocalEulerAngles = new Vector3(0, i == 0 ? 20 : -20, 0);
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3f;
                Part("Link", band.Transform, link, ArtKit.Plain("BusChain", ObstacleArt.ChainColor), new Vector3(MathF.Cos(a) * 0.3f, 0, MathF.Sin(a) * 0.3f), new Vector3(0, -a * 180f / MathF.PI, 0));
            }
            links[i] = band;
        }
        m.chainGroup = chain;
        m.chainPieces = links;

        // a ring round the figure, facing the board camera; it spins in its own plane
        var sw = Group("Switch", root.Transform);
        m.switchIcon = ObstacleArt.SwitchRing(sw.Transform, new Vector3(0, 0.5f, 0), 0.5f, ObstacleArt.SwitchColor);
        ViewFacing.On(sw.Transform);
        sw.SetActive(false);
        m.switchGroup = sw;
        return m;
    }

    /// <summary>A board cell: its floor tile, the tap collider, the tunnel look and the first figure.</summary>
    public static BusCustomer CreateCell(Transform parent)
    {
        var obj = new SceneObject("BusCustomer") { Layer = BusJamGameInput.CellLayer };
        obj.Transform.SetParent(parent, false);
        var cell = obj.AddComponent<BusCustomer>();
        obj.AddComponent<Rigidbody>();
        var col = obj.AddComponent<BoxCollider>();
        col.Center = BusCustomer.CellShape.Center;
        col.Size = BusCustomer.CellShape.Size;
        var ground = ArtKit.CreateTile(obj.Transform);
        ground.Transform.LocalScale = new Vector3(0.68f, 1f, 1f);
        cell.groundGroup = ground;
        var tube = Group("Tunnel", obj.Transform);
        var mouth = Group("Mouth", tube.Transform);
        Part("Body", mouth.Transform, Mesh.RoundedBox(new Vector3(0.95f, 0.9f, 1.2f), 0.12f, 2), ArtKit.Plain("BusTunnel", ObstacleArt.TunnelColor), new Vector3(0, 0.45f, 0));
        Part("Hole", mouth.Transform, Mesh.RoundedBox(new Vector3(0.6f, 0.6f, 0.05f), 0.1f, 1), ArtKit.Plain("BusTunnelMouth", ObstacleArt.TunnelMouthColor), new Vector3(0, 0.4f, 0.6f));
        // the mouth does not show when it faces away from the camera: an arrow on the roof points out of it
        Part("Arrow", mouth.Transform, ObstacleArt.ArrowMesh, ArtKit.Plain("BusTunnelArrow", ObstacleArt.TunnelArrowColor), new Vector3(0, 0.905f, 0.06f));
        cell.tunnelObject = mouth.Transform;
        // the count on the half of the roof away from the arrow, so neither covers the other
        cell.txtTunnel = Label(mouth.Transform, new Vector3(0, 1.05f, -0.32f), 0.45f, Color.White);
        tube.SetActive(false);
        cell.tubeGroup = tube;
        cell.busCustomerModelTemplate = CreatePassenger;
        cell.customerModel = CreatePassenger(obj.Transform);
        return cell;
    }

    /// <summary>A bus about six units long, driving along x, its three seats open to the sky.</summary>
    public static Bus CreateBus(Transform parent)
    {
        var obj = new SceneObject("Bus");
        obj.Transform.SetParent(parent, false);
        var bus = obj.AddComponent<Bus>();
        var modelObj = Group("Model", obj.Transform);
        var model = modelObj.AddComponent<BusModel>();
        model.plane = Part("Body", modelObj.Transform, busBody ??= Mesh.RoundedBox(new Vector3(5.6f, 0.9f, 1.7f), 0.22f, 2), BusMaterial(0), new Vector3(0, 0.75f, 0));
        model.body = Part("Roof", modelObj.Transform, busRoof ??= Mesh.RoundedBox(new Vector3(1.3f, 0.75f, 1.6f), 0.2f, 2), ArtKit.Plain("BusCab", WindowColor), new Vector3(2.05f, 1.5f, 0));
        wheel ??= Mesh.Cylinder(0.32f, 0.2f, 14);
        foreach (float x in new[] { -1.8f, 1.8f })
            foreach (float z in new[] { -0.85f, 0.85f })
                Part("Wheel", modelObj.Transform, wheel, ArtKit.Plain("BusWheel", WheelColor), new Vector3(x, 0.32f, z), new Vector3(90, 0, 0));
        window ??= Mesh.RoundedBox(new Vector3(0.7f, 0.3f, 0.04f), 0.06f, 1);
        for (int i = 0; i < 3; i++)
            Part("Window", modelObj.Transform, window, ArtKit.Plain("BusWindow", WindowColor), new Vector3(-1.6f + 1.15f * i, 0.85f, -0.86f));
        seat ??= Mesh.RoundedBox(new Vector3(0.8f, 0.12f, 0.8f), 0.05f, 1);
        model.seats = new Transform[BusJamLevelJson.BusSeats];
        for (int i = 0; i < model.seats.Length; i++)
        {
            var s = Part("Seat" + i, modelObj.Transform, seat, ArtKit.Plain("BusSeat", SeatColor), new Vector3(0.9f - 1.25f * i, 1.22f, 0)).Transform;
            model.seats[i] = Group("Place", s, new Vector3(0, 0.06f, 0)).Transform;
        }
        model.door1 = model.door2 = null;
        bus.busModel = model;
        // The sign rests at the flag wave's scale, mirrored and halved (Bus.PlayAnimFlag); the sign inside undoes
        // both, so it is drawn the right way round, at its size, from the start. It faces the camera: a dark plate
        // with a bright rim and light letters, clear of every bus colour.
        // over the bus's tail end, its left edge inside the body's
        var reserved = Group("Reserved", obj.Transform, new Vector3(-2.0f, 1.9f, -0.4f));
        reserved.Transform.LocalScale = Bus.FlagRestScale;
        var sign = Group("Sign", reserved.Transform);
        sign.Transform.LocalScale = new Vector3(1f / Bus.FlagRestScale.X, 1f / Bus.FlagRestScale.Y, 1f / Bus.FlagRestScale.Z);
        sign.Transform.LocalEulerAngles = new Vector3(CameraFitManager.TiltDegrees, 0, 0);
        ViewFacing.On(sign.Transform, mirroredParent: true);
        Part("Rim", sign.Transform, signRim ??= Mesh.RoundedBox(new Vector3(1.4f, 0.74f, 0.04f), 0.12f, 1), ArtKit.Plain("ReservedRim", ObstacleArt.CurtainRodColor), new Vector3(0, 0, 0.03f));
        Part("Flag", sign.Transform, signPlate ??= Mesh.RoundedBox(new Vector3(1.3f, 0.64f, 0.06f), 0.1f, 1), ArtKit.Plain("BusReserved", ReservedColor), Vector3.Zero);
        bus.txtReservedCount = Label(reserved.Transform, new Vector3(0, 0, -0.1f), 0.5f, Color.White);
        bus.reservedGroup = reserved;
        return bus;
    }

    /// <summary>What the bus-jam camera must show: the cells, the slots, and the bus at the stop.</summary>
    public static void MeasureView(Action<Vector3, float, float, float> add)
    {
        if (BusCustomerManager.Instance is { } board)
            foreach (var cell in board.boardCustomer)
                if (cell) add(cell.Transform.Position, 0.5f, 0.7f, 1.1f);
        if (BusJamPackManager.Instance is { } packs)
            foreach (var slot in packs.packSlots)
                if (slot) add(slot.Transform.Position, 0.55f, 0.55f, 1.1f);
        if (BusManager.Instance is { } buses) add(buses.busContainer.Position + new Vector3(0, 0, 0), 3f, 0.9f, 2.2f);
    }
}
