/*
 * Builds the play scene in code: each object is created, given its components and wired to the
 * others by reference. Build runs once through in order, with the level data first, then the
 * camera, board, slots, lines and interface, and the play manager last, because enabling that one
 * starts a game on everything made before it. BuildCell and BuildBottle are not called here; they
 * are handed to the board and line managers as factories for the pieces of a level.
 */
using System.Numerics;
using Engine;
using Halvern.Core.Ingame;
using Halvern.Core.Mission;

namespace Quandrel;

/// <summary>
/// The play scene "Game". Layout along +z: the board (front row nearest the slots), the row of parking slots,
/// then the waiting lines of bottles, their heads nearest the slots.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    /// <summary>World z of the row of parking slots.</summary>
    public const float SlotRowZ = 7.8f;
    /// <summary>Distance between slot centres.</summary>
    public const float SlotSpacing = 1.35f;
    /// <summary>World z of the bottle container (a line's head stands 1.4 nearer the slots).</summary>
    public const float BottleContainerZ = 10.9f;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        // The level data outlives a scene, so a later build of this scene finds it initialized and
        // keeps it, along with the levels already parsed.
        if (!GlobalData.Initialized) new SceneObject("GlobalData").AddComponent<GlobalData>();

        var rig = new SceneObject("CameraRig");
        rig.Transform.LocalPosition = CameraFitManager.RigPosition;
        var cam = new SceneObject("BoardCamera");
        cam.Transform.SetParent(rig.Transform, false);
        var fit = new SceneObject("CameraFitManager").AddComponent<CameraFitManager>();
        // The camera must be assigned before Apply, which fits it.
        fit.mainCamera = cam.Transform;
        fit.Apply();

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
            // Subtracting half of the last index centres the row on x = 0. The 2f keeps the half
            // step for even counts: four slots would stand at -2.025, -0.675, 0.675 and 2.025.
            var s = Child(packs, "Slot" + (i + 1), new Vector3((i - (slots.Length - 1) / 2f) * SlotSpacing, 0, 0));
            slots[i] = s.AddComponent<ParkSlot>();
            slots[i].UnlockAtLevel = ParkSlotLayout.UnlockAtLevel[i];
            var lockObj = Child(s, "Lock", Vector3.Zero);
            lockObj.SetActive(false);
            slots[i].lockGroup = lockObj;
        }
        packManager.packSlots = slots;
        // A ParkSlot of its own at world z 6.6, between the board and the row. It stays out of
        // packSlots, so loops over the slots, such as the tutorial's label switch, pass it by.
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
        // The three sets go into one flat array in this order, so the set of 3 takes indices 0 to
        // 2, the set of 4 takes 3 to 6 and the set of 5 takes 7 to 11. Each set is centred on x =
        // 0, as with 3 belts at -1.07, 0 and 1.07. Reordering the sets shifts these indices.
        foreach (var (set, count) in new[] { (customerManager.grid3, 3), (customerManager.grid4, 4), (customerManager.grid5, 5) })
            for (int i = 0; i < count; i++)
                chains.Add(Child(set!, "Belt" + i, new Vector3((i - (count - 1) / 2f) * 1.07f, -0.05f, BottleContainerZ + 1.5f)).AddComponent<ChainController>());
        belts.chains = chains.ToArray();

        new SceneObject("LevelManager").AddComponent<LevelManager>();
        new SceneObject("TutorialIngameManager").AddComponent<TutorialIngameManager>();
        new SceneObject("TextExplosionManager").AddComponent<TextExplosionManager>();
        new SceneObject("MissionManager").AddComponent<MissionManager>();
        var ui = new SceneObject("GamePlayUI");
        ui.AddComponent<GamePlayUI>();
        ui.AddComponent<PopupIntroduceBooster>();
        new SceneObject("PopupWin").AddComponent<PopupWin>();
        new SceneObject("PopupLose").AddComponent<PopupLose>();
        var input = new SceneObject("GameInput").AddComponent<GameInput>();
        // Until a camera is set, GameInput returns early from its update and no tap picks a box.
        input.usingCam = cam.Transform;

        // Last: the play manager starts the game as soon as it is enabled.
        var gmObj = new SceneObject("GameManager");
        // Kept inactive while BoxBottle is assigned: OnEnabled starts the game at once and uses
        // that reference without a null check. The start also reaches the other managers through
        // Instance?., which silently skips one that does not exist yet, so new managers belong
        // above this point.
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.BoxBottle = boxBottle;
        gmObj.SetActive(true);
    }

    /// <summary>
    /// The position is relative to the parent, so a slot at local z 0 under "Slots" stands at
    /// SlotRowZ in the world.
    /// </summary>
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
        // Taps cast their ray against this layer's mask, so a box on another layer could not be
        // picked.
        var carObj = new SceneObject("Car") { Layer = GameInput.BoxLayer };
        carObj.Transform.SetParent(cellObj.Transform, false);
        var car = carObj.AddComponent<Car>();
        var boxObj = new SceneObject("Box");
        boxObj.Transform.SetParent(carObj.Transform, false);
        var box = boxObj.AddComponent<BoxParent>();
        box.targetPos = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var p = new SceneObject("BottlePlace" + i);
            p.Transform.SetParent(boxObj.Transform, false);
            // Places run left to right at x = -0.28, 0 and 0.28. As children of the box they move
            // with it.
            p.Transform.LocalPosition = new Vector3((i - 1) * 0.28f, 0.45f, 0);
            box.targetPos[i] = p.Transform;
        }
        car.boxParent = box;
        // The same box serves as the cell's template and as the first entry of its list.
        cell.carTemplate = car;
        cell.cars.Add(car);
        return cell;
    }

    /// <summary>
    /// Builds one bottle from a root with two children: the model that shows it, and a cover that
    /// starts as a bare object and is kept as hideGroup.
    /// </summary>
    public static Customer BuildBottle(Transform parent)
    {
        var obj = new SceneObject("Bottle");
        obj.Transform.SetParent(parent, false);
        var c = obj.AddComponent<Customer>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(obj.Transform, false);
        model.AddComponent<BottleModel>();
        c.bottle = model;
        var cover = new SceneObject("Cover");
        cover.Transform.SetParent(obj.Transform, false);
        c.hideGroup = cover;
        return c;
    }
}
