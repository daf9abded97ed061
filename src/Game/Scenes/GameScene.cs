using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.Ingame;
using Halvern.Core.Mission;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The play scene "Game": the board, slots and lines of gameplay, the in-game interface and result popups of the
/// features, and the managers that join them. Layout along +z: the board (front row nearest the slots), the row of
/// parking slots, then the waiting lines of bottles, their heads nearest the slots.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    /// <summary>World z of the row of parking slots.</summary>
    public const float SlotRowZ = 8.7f;
    /// <summary>Distance between slot centres.</summary>
    public const float SlotSpacing = 1.35f;
    /// <summary>World z of the bottle container (a line's head stands 1.4 nearer the slots).</summary>
    public const float BottleContainerZ = 11.9f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>The play scene, with another level manager in the campaign's place (the level tester's).</summary>
    public static void Build(Scene scene, Func<SceneObject, LevelManager>? levelManager)
    {
        if (!GlobalData.Initialized) new SceneObject("GlobalData").AddComponent<GlobalData>();

        var rig = new SceneObject("CameraRig");
        rig.Transform.LocalPosition = CameraFitManager.RigPosition;
        var camObj = new SceneObject("BoardCamera") { Tag = "MainCamera" };
        camObj.Transform.SetParent(rig.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        var fit = new SceneObject("CameraFitManager").AddComponent<CameraFitManager>();
        fit.mainCamera = cam;
        fit.Apply();
        var eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();

        // The ground is a plain lit floor under the whole view: the camera clears to the colour it would show, which
        // looks the same and spares the renderer a full-screen fill every frame.
        cam.BackgroundColor = WorldLight.Shade(Ground, Vector3.UnitY);

        var group = new SceneObject("BoxBottle");
        var boxBottle = group.AddComponent<BoxBottleGameManager>();

        var boardRoot = Child(group, "Board", Vector3.Zero);
        var carManager = boardRoot.AddComponent<CarManager>();
        carManager.carContainer = Child(boardRoot, "Cars", Vector3.Zero).Transform;
        carManager.carCellRef = BuildCell;

        var packs = Child(group, "Slots", new Vector3(0, 0, SlotRowZ));
        var packManager = packs.AddComponent<PackManager>();
        var slots = new ParkSlot[ParkSlotLayout.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = Child(packs, "Slot" + (i + 1), new Vector3((i - (slots.Length - 1) / 2f) * SlotSpacing, 0, 0));
            slots[i] = s.AddComponent<ParkSlot>();
            slots[i].UnlockAtLevel = ParkSlotLayout.UnlockAtLevel[i];
            ArtKit.CreateSlot(s.Transform);
            var lockObj = Child(s, "Lock", Vector3.Zero);
            lockObj.AddComponent<MeshRenderer>().Set(ArtKit.SlotMesh, ArtKit.Plain("SlotLocked", LockedSlot));
            lockObj.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
            var label = Child(lockObj, "Label", new Vector3(0, 0.3f, 0)).AddComponent<WorldText>();
            label.Size = 0.34f;
            label.Color = Color.White;
            lockObj.SetActive(false);
            slots[i].lockGroup = lockObj;
            slots[i].unlockLabel = label;
        }
        packManager.packSlots = slots;
        var waiting = Child(packs, "WaitingPark", new Vector3(0, 0, -1.2f));
        packManager.parkWaiting = waiting.AddComponent<ParkSlot>();

        var linesRoot = Child(group, "Lines", Vector3.Zero);
        var customerManager = linesRoot.AddComponent<CustomerManager>();
        customerManager.customerContainer = Child(linesRoot, "Bottles", new Vector3(0, 0, BottleContainerZ)).Transform;
        customerManager.customerRef = BuildBottle;
        customerManager.grid3 = Child(linesRoot, "Belts3", Vector3.Zero);
        customerManager.grid4 = Child(linesRoot, "Belts4", Vector3.Zero);
        customerManager.grid5 = Child(linesRoot, "Belts5", Vector3.Zero);
        var belts = linesRoot.AddComponent<BeltManager>();
        var chains = new List<ChainController>();
        foreach (var (set, count) in new[] { (customerManager.grid3, 3), (customerManager.grid4, 4), (customerManager.grid5, 5) })
            for (int i = 0; i < count; i++)
            {
                var beltObj = Child(set!, "Belt" + i, new Vector3((i - (count - 1) / 2f) * 1.07f - 0.076f, -0.05f, BottleContainerZ + 1.3f));
                var chain = beltObj.AddComponent<ChainController>();
                var band = ArtKit.CreateBelt(0.95f, 6.4f, beltObj.Transform);
                chain.banMaterial = band.GetComponentInChildren<MeshRenderer>()!.Material;
                chains.Add(chain);
            }
        belts.chains = chains.ToArray();

        Child(boardRoot, "Tubes", Vector3.Zero).AddComponent<TubeManager>();
        var surround = boardRoot.AddComponent<BackgroundIngameManager>();
        surround.groundContainer = Child(boardRoot, "Surround", Vector3.Zero).Transform;
        surround.groundData = GroundArt.CreateCatalogue();
        var levels = new SceneObject("LevelManager");
        if (levelManager != null) levelManager(levels);
        else levels.AddComponent<LevelManager>();
        var tutorial = new SceneObject("TutorialIngameManager").AddComponent<TutorialIngameManager>();
        // the dark over the board: below the lifted box and bottles, above everything else
        var overlay = new SceneObject("TutorialOverlay");
        tutorial.overlayMaterial = new Material(new Color(0, 0, 0, 0), name: "TutorialOverlay") { Unlit = true };
        overlay.AddComponent<MeshRenderer>().Set(Mesh.Plane(200f, 200f), tutorial.overlayMaterial);
        overlay.Transform.LocalPosition = new Vector3(0, 1.8f, 6f);
        overlay.SetActive(false);
        tutorial.spBlackBackground = overlay;
        new SceneObject("TextExplosionManager").AddComponent<TextExplosionManager>();
        new SceneObject("MissionManager").AddComponent<MissionManager>();
        new SceneObject("AutoShowBannerAds").AddComponent<Velmo.AdsSystem.AutoShowBannerAds>();
        var uiCanvas = Styles.Canvas("UI", 10);
        var hud = uiCanvas.SceneObject.AddComponent<HUD>();
        hud.canvas = uiCanvas;
        hud.eventSystem = eventSystem;
        var hudUi = GamePlayUI.Build(uiCanvas.Transform);
        Halvern.Core.Setting.ButtonOpenSetting.BuildIngame(hudUi.Transform);
        PopupWin.Build(uiCanvas.Transform);
        PopupLose.Build(uiCanvas.Transform);
        PopupLevelFail.Build(uiCanvas.Transform);
        Halvern.Core.EnergySystem.PopupRefillEnergy.Build(uiCanvas.Transform);
        Halvern.Core.Setting.SettingPopupManager.Build(uiCanvas.Transform, Halvern.Core.Setting.SettingPopupManager.PlayOrder);
        Halvern.Core.Piggy.PopupPiggyBankManager.Build(uiCanvas.Transform);
        Halvern.Loading.PanelLoading.Build();
        Halvern.Core.Offers.OfferScreens.BuildPlay(uiCanvas.Transform);
        Halvern.Core.Notification.NotificationUI.Ensure();
        BuildDebugTools((RectTransform)uiCanvas.Transform);
        var input = new SceneObject("GameInput").AddComponent<GameInput>();
        input.usingCam = cam;
        BuildBoosters(cam);

        // Last: the play manager starts the game as soon as it is enabled.
        var gmObj = new SceneObject("GameManager");
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.BoxBottle = boxBottle;
        gm.BusJam = BusJamScene.BuildGroup(cam);
        // Started without the boot, play waits for analytics so that the level's start is reported.
        Velmo.AnalyticsSystem.AnalyticsManager.WhenStarted(() => { if (gmObj) gmObj.SetActive(true); }, AnalyticsStartTimeout);
    }

    /// <summary>The box-bottle boosters, joined to their buttons and hints on the in-game interface.</summary>
    private static void BuildBoosters(Camera cam)
    {
        var ui = GamePlayUI.Instance!;
        var root = new SceneObject("Boosters");
        var magnet = root.AddComponent<BoosterMagnetManager>();
        magnet.btnMagnet = ui.btnMagnet;
        var sw = root.AddComponent<BoosterSwitchManager>();
        sw.btnSwitch = ui.btnSwitch;
        sw.mainCamera = cam;
        sw.guide = ui.switchGuide;
        sw.btnClose = ui.btnCloseSwitch;
        var balloon = root.AddComponent<BoosterBalloonManager>();
        balloon.btnBallon = ui.btnBalloon;
        balloon.mainCamera = cam;
        balloon.guide = ui.balloonGuide;
        balloon.btnClose = ui.btnCloseBalloon;
        var visual = ArtKit.CreateBalloon(root.Transform);
        visual.SetActive(false);
        balloon.useVisual = visual.Transform;
    }

    /// <summary>
    /// The testers' tools over play: the hidden tap target of the debug menu, the debug frame with its colour remap,
    /// the debug overlay and the frame-rate readout; all but the target stay hidden until the menu shows them.
    /// </summary>
    private static void BuildDebugTools(RectTransform ui)
    {
        GamePlay_CheatFrame.Build(ui);
        PopupCheatChangeColor.Build(ui);
        CheatSystem.CheatUiInGame.Build(ui);
        CheatSystem.ButtonOpenPopupEnableCheat.Place(ui, Halvern.Core.Ingame.IngameLayout.BannerTop);
        if (FPSRuntimeCounter.Initialized) return;
        var canvas = Styles.Canvas("FPSRuntimeCounter", 40);
        var fps = canvas.SceneObject.AddComponent<FPSRuntimeCounter>();
        fps.fpsText = Styles.Label(canvas.Transform, "", new Vector2(160, 70), null, FontSizes.Small, Color.White, bold: true);
        var rt = (RectTransform)fps.fpsText.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(90, -40);
    }

    /// <summary>Seconds the play manager waits at most for analytics to start.</summary>
    public const float AnalyticsStartTimeout = 3f;

    public static readonly Color Background = Color.FromBytes(126, 196, 240);
    public static readonly Color Ground = Color.FromBytes(168, 214, 238);
    public static readonly Color LockedSlot = Color.FromBytes(120, 126, 140);

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A board cell with its box; the box's three bottle places sit on its top.</summary>
    public static CarCell BuildCell(Transform parent)
    {
        var cellObj = new SceneObject("CarCell");
        cellObj.Transform.SetParent(parent, false);
        var cell = cellObj.AddComponent<CarCell>();
        ArtKit.CreateTile(cellObj.Transform).Transform.LocalScale = new Vector3(1.05f, 1f, 1.05f);
        var carObj = new SceneObject("Car") { Layer = GameInput.BoxLayer };
        carObj.Transform.SetParent(cellObj.Transform, false);
        var car = carObj.AddComponent<Car>();
        // taps hit the box's collider; the body on the box tells the tap reader which box it is
        carObj.AddComponent<Rigidbody>();
        var collider = carObj.AddComponent<BoxCollider>();
        collider.Center = Car.BodyShape.Center;
        collider.Size = Car.BodyShape.Size;
        var wall = ArtKit.CreateWall(carObj.Transform);
        // a hair inside the cell, so walls side by side read as blocks of their own
        wall.Transform.LocalScale = new Vector3(0.96f, 1f, 1f);
        car.wallGroup = wall;
        var boxObj = new SceneObject("Box");
        boxObj.Transform.SetParent(carObj.Transform, false);
        var box = boxObj.AddComponent<BoxParent>();
        var model = ArtKit.CreateBox(0, boxObj.Transform, GameInput.BoxLayer, pickable: false);
        box.boxMesh = model;
        box.lidPivot = model.Transform.Find("LidPivot");
        box.animator = model.GetComponent<Engine.Animation.Animator>();
        box.outline = model.AddComponent<Outline>();
        box.outline.Color = ArtKit.HighlightColor;
        box.outline.SetOn(false);
        box.targetPos = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("BottlePlace" + i);
            p.Transform.SetParent(boxObj.Transform, false);
            p.Transform.LocalPosition = BottlePlaces[i];
            box.targetPos[i] = p.Transform;
        }
        car.boxParent = box;
        (car.curtainGroup, car.curtainIcon) = ObstacleArt.CreateCurtain(carObj.Transform);
        cell.carTemplate = car;
        cell.cars.Add(car);
        return cell;
    }

    /// <summary>
    /// Where a box's three bottles stand, in a triangle on its floor: a landing bottle is put 0.18 lower than its
    /// place, and at its landed size three side by side would not fit between the walls.
    /// </summary>
    public static readonly Vector3[] BottlePlaces =
    [
        new(-0.2f, ArtKit.BoxFloorHeight + 0.18f, -0.12f),
        new(0.2f, ArtKit.BoxFloorHeight + 0.18f, -0.12f),
        new(0f, ArtKit.BoxFloorHeight + 0.18f, 0.17f),
    ];

    private static Mesh? coverMesh;

    public static Customer BuildBottle(Transform parent)
    {
        var obj = new SceneObject("Bottle");
        obj.Transform.SetParent(parent, false);
        var c = obj.AddComponent<Customer>();
        var model = ArtKit.CreateBottle(0, obj.Transform);
        var bm = model.AddComponent<BottleModel>();
        bm.newMesh = model.Transform.Find("Model")!.SceneObject.GetComponent<MeshRenderer>();
        c.bottle = model;
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(obj.Transform, false);
        cover.AddComponent<MeshRenderer>().Set(coverMesh ??= Mesh.RoundedBox(new Vector3(0.7f, 1f, 0.7f), 0.1f, 1), ArtKit.Plain("BottleCover", ObstacleArt.CoverColor));
        cover.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        cover.SetActive(false);
        c.hideGroup = cover;
        return c;
    }
}
