using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Scenes;

/// <summary>
/// The bus-jam group of the play scene (hidden until the mode opens), and the "BusJam" scene: the play scene with
/// that mode opened as soon as play starts. Layout along +z: the board (front row nearest the stop), the row of
/// waiting slots, then the bus lane with the stop at x = 0.
/// </summary>
public static class BusJamScene
{
    public const string Name = "BusJam";
    public const string LevelFolder = "BusJam/Level_";
    public const float SlotRowZ = 7.5f;
    public const float SlotSpacing = 1.3f;
    public const float BusLaneZ = 9.9f;

    /// <summary>Waiting slots in filling order, with the campaign level each is usable from.</summary>
    public static readonly int[] SlotUnlockAtLevel = [1, 1, 1, 1, 1, 8, 20];

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        new SceneObject("BusJamOpener").AddComponent<Opener>();
    }

    /// <summary>Opens the mode once the play manager has started its first game.</summary>
    private sealed class Opener : Component
    {
        protected override void OnUpdate()
        {
            if (!GameManager.Initialized || GameManager.Instance is not { IsActiveAndEnabled: true } gm) return;
            gm.OpenBusJamMode();
            Destroy(SceneObject);
        }
    }

    /// <summary>The bus-jam level texts in campaign order, up to the first one missing; each is read when first asked for.</summary>
    public static IReadOnlyList<string?> LoadTexts() => new LevelTexts();

    private static string PathOf(int n) => LevelFolder + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Counts the level files without reading them, so a start reads one level and not all of them.</summary>
    public sealed class LevelTexts : IReadOnlyList<string?>
    {
        private readonly string?[] texts;
        private readonly bool[] read;
        private readonly string?[] problems;

        /// <summary>Why the text at an index could not be read (no regular file, too large), or null.</summary>
        public string? Problem(int index) => index >= 0 && index < problems.Length ? problems[index] : null;

        public LevelTexts()
        {
            int count = 0;
            while (count < CampaignDI.MaxLevel && Resources.ResolveFile(PathOf(count + 1), ".json") != null) count++;
            texts = new string?[count];
            read = new bool[count];
            problems = new string?[count];
        }

        /// <summary>How many texts have been read so far.</summary>
        public int ReadCount => read.Count(r => r);

        public int Count => texts.Length;

        public string? this[int index]
        {
            get
            {
                if (!read[index])
                {
                    try { texts[index] = Resources.ReadText(PathOf(index + 1), BusJamLevelJson.MaxFileBytes); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        problems[index] = "the file cannot be read: " + ex.Message;
                    }
                    read[index] = true;
                }
                return texts[index];
            }
        }

        public IEnumerator<string?> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Builds the hidden bus-jam group; returns it for the play manager to switch.</summary>
    public static SceneObject BuildGroup(Camera camera)
    {
        var group = new SceneObject("BusJam");
        group.AddComponent<BusJamGameManager>();
        var texts = new LevelTexts();
        var levels = group.AddComponent<BusJamLevelManager>();
        levels.textList = texts;
        levels.textProblem = texts.Problem;

        var board = Child(group, "Board", Vector3.Zero);
        var customers = board.AddComponent<BusCustomerManager>();
        customers.customerContainer = Child(board, "Cells", Vector3.Zero).Transform;
        customers.customerTemplate = BusJamArt.CreateCell;

        var walls = board.AddComponent<BusJamBoxGroundManager>();
        // The walls' places are squeezed in depth so that the fitting's moves follow the board's rows: the back
        // row comes 1 nearer per missing row, the middle of the sides 0.25.
        walls.boxLeft = Wall(board, "Left", new Vector3(-3.2f, 0, 1.9f), SideDepthScale, new Vector3(0.3f, 0.4f, SideLength / SideDepthScale));
        walls.boxRight = Wall(board, "Right", new Vector3(3.2f, 0, 1.9f), SideDepthScale, new Vector3(0.3f, 0.4f, SideLength / SideDepthScale));
        walls.boxBottom = Wall(board, "Bottom", new Vector3(0, 0, -2.9f), 2f / 3f, new Vector3(walls.lengthX, 0.4f, 0.3f * 1.5f));

        var ground = board.AddComponent<BusBackgroundIngameManager>();
        ground.groundContainer = Child(board, "Ground", Vector3.Zero).Transform;
        ground.groundData = GroundArt.CreateCatalogue();

        var packs = Child(group, "Slots", new Vector3(0, 0, SlotRowZ));
        var packManager = packs.AddComponent<BusJamPackManager>();
        var slots = new BusJamPackSlot[SlotUnlockAtLevel.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = Child(packs, "Slot" + (i + 1), new Vector3((i - (slots.Length - 1) / 2f) * SlotSpacing, 0, 0));
            slots[i] = s.AddComponent<BusJamPackSlot>();
            slots[i].UnlockAtLevel = SlotUnlockAtLevel[i];
            var plate = ArtKit.CreateSlot(s.Transform);
            plate.Transform.LocalScale = new Vector3(0.85f, 1f, 0.85f);
            var lockObj = Child(s, "Lock", new Vector3(0, 0.02f, 0));
            lockObj.Transform.LocalScale = new Vector3(0.85f, 1f, 0.85f);
            lockObj.AddComponent<MeshRenderer>().Set(ArtKit.SlotMesh, ArtKit.Plain("SlotLocked", GameScene.LockedSlot));
            var label = Child(lockObj, "Label", new Vector3(0, 0.3f, 0)).AddComponent<WorldText>();
            label.Size = 0.3f;
            label.Text = "Lv " + SlotUnlockAtLevel[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            lockObj.SetActive(false);
            slots[i].lockGroup = lockObj;
        }
        packManager.packSlots = slots;
        packManager.parkWaiting = Child(packs, "WaitingPark", new Vector3(0, 0, -1.2f)).AddComponent<BusJamPackSlot>();

        var lane = Child(group, "Lane", new Vector3(0, 0, BusLaneZ));
        var road = Child(lane, "Road", new Vector3(0, 0.005f, 0));
        road.AddComponent<MeshRenderer>().Set(Mesh.Plane(60f, 2.6f), ArtKit.Plain("Road", Color.FromBytes(96, 104, 124)));
        var stop = Child(lane, "Stop", new Vector3(0, 0.01f, -1.35f));
        stop.AddComponent<MeshRenderer>().Set(Mesh.Plane(6.2f, 0.12f), ArtKit.Plain("StopLine", Color.White));
        var buses = lane.AddComponent<BusManager>();
        buses.busContainer = Child(lane, "Buses", Vector3.Zero).Transform;
        buses.busTemplate = BusJamArt.CreateBus;

        new SceneObject("BusJamGameInput").AddComponent<BusJamGameInput>().usingCam = camera;
        BuildBoosters(group, camera);
        group.SetActive(false);
        return group;
    }

    /// <summary>The bus-jam boosters, joined to their bar and hints on the in-game interface.</summary>
    private static void BuildBoosters(SceneObject group, Camera camera)
    {
        var bar = BusJamBoosterBar.Build((RectTransform)GamePlayUI.Instance!.Transform);
        var root = Child(group, "Boosters", Vector3.Zero);
        root.AddComponent<BusJamBoosterMagnetManager>().btnMagnet = bar.btnMagnet;
        var sw = root.AddComponent<BusJamBoosterSwitchManager>();
        sw.btnSwitch = bar.btnSwitch;
        sw.mainCamera = camera;
        sw.guide = bar.switchGuide;
        sw.btnClose = bar.btnCloseSwitch;
        var balloon = root.AddComponent<BusJamBoosterBalloonManager>();
        balloon.btnBallon = bar.btnBalloon;
        balloon.mainCamera = camera;
        balloon.guide = bar.balloonGuide;
        balloon.btnClose = bar.btnCloseBalloon;
        var visual = ArtKit.CreateBalloon(root.Transform);
        visual.SetActive(false);
        balloon.useVisual = visual.Transform;
    }

    /// <summary>Length of a side wall beside a 6-row board, from the back edge to the slots.</summary>
    private const float SideLength = 9.4f;
    private const float SideDepthScale = 0.25f / (1.27f + 9.251125f * 0.5f) * 6.75f;

    private static Transform Wall(SceneObject parent, string name, Vector3 place, float depthScale, Vector3 size)
    {
        var root = Child(parent, "Wall" + name, place);
        root.Tag = GameTag.Wall;
        root.Transform.LocalScale = new Vector3(1, 1, depthScale);
        var pivot = Child(root, name, Vector3.Zero);
        Child(pivot, "Block", new Vector3(0, size.Y / 2f, 0)).AddComponent<MeshRenderer>()
            .Set(Mesh.RoundedBox(size, 0.08f, 1), ArtKit.Plain("Wall", ArtKit.WallColor));
        return pivot.Transform;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}
