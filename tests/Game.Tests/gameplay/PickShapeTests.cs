using System.Numerics;
using Engine;
using Engine.Rendering;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>
/// A tap finds what the picture shows at that point: the nearest drawn triangle under the pointer tells which box
/// or passenger is seen there (or that none is), and the tap reader must find the same one.
/// </summary>
public class PickShapeTests
{
    public static TheoryData<string, int, int, int> Views() => new()
    {
        // mode, window, level: open lids standing up, covers, curtains, bombs, ice and chains, both shapes of window
        { "box", 540, 960, 3 },
        { "box", 1280, 720, 3 },
        { "box", 540, 960, 1 },
        { "box", 540, 960, 104 },
        { "box", 1280, 720, 529 },
        { "bus", 540, 960, 100 },
        { "bus", 1280, 720, 104 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void EveryDrawnPixelOfABoxOrPassengerTapsThatOneAndNoOther(string mode, int width, int height, int level)
    {
        using var play = mode == "box" ? new PlaySession(level, tutorialDone: level != 1) : new PlaySession(level, scene: Game.Scenes.BusJamScene.Name);
        play.Host.Invoke(() => Screen.SetSize(width, height));
        if (mode == "box") play.WaitForStart();
        else Assert.True(play.Host.RunUntil(() => BusJamGameManager.Instance is { IsStart: true } && GameManager.Instance!.gameMode == GameMode.BusJam, 600));
        // the tutorial's box is lifted towards the camera a moment after the start
        play.Host.RunSeconds(1.5f);
        var wrong = play.Get(() => mode == "box" ? Compare(BoxAt, p => StandingBox(GameInput.Instance!.Pick(p)), GameInput.Instance!.usingCam!)
            : Compare(PassengerAt, p => BusJamGameInput.Instance!.Pick(p) is { } c && Standing(c) ? c : null, BusJamGameInput.Instance!.usingCam!));
        Assert.True(wrong.Count == 0, $"{wrong.Count} taps find another than the one drawn there, e.g. {string.Join("; ", wrong.Take(8))}");
    }

    private static object? BoxAt(MeshRenderer r) => r.SceneObject.GetComponentInParent<Car>() is { } car ? StandingBox(car) : null;

    // the glue band lies over both boxes of a pair, and a tap goes through it to the box beneath
    private static bool Glue(MeshRenderer r)
    {
        for (var t = r.Transform; t.Parent != null; t = t.Parent)
            if (t.SceneObject.Name == "Glue" && t.Parent.SceneObject.GetComponent<CarCell>() != null) return true;
        return false;
    }

    private static Car? StandingBox(Car? car) => car is { isCar: true } && !car.carCell.moved && car.carCell.GetCar() == car ? car : null;

    private static bool Standing(BusCustomer c) => !c.moved && c.customerModel is { colorType: >= 0, isSelected: false };

    // a passenger, and the floor of the cell it stands on
    private static object? PassengerAt(MeshRenderer r)
    {
        if (r.SceneObject.GetComponentInParent<BusCustomerModel>() is { owner: { } cell } m)
            return cell.customerModel == m && Standing(cell) ? cell : null;
        return r.SceneObject.GetComponentInParent<BusCustomer>() is { } c && Standing(c) && c.groundGroup != null && r.Transform.IsChildOf(c.groundGroup.Transform) ? c : null;
    }

    /// <summary>Every fourth pixel of the window: what is drawn nearest there against what the tap reader finds.</summary>
    private static List<string> Compare(Func<MeshRenderer, object?> owner, Func<Vector2, object?> pick, Camera cam, Func<Ray, (float, object)?>? also = null)
    {
        // see-through layers over the board (the tutorial's dimming) hide nothing, nor does the glue
        MeshRenderer[] renderers = SceneManager.FindAll<MeshRenderer>().Where(r => r.Enabled && r.Mesh != null && cam.Sees(r.SceneObject.Layer)
            && (owner(r) != null || r.Material is not { Color.A: < 1f }) && !Glue(r)).ToArray();
        var owners = renderers.Select(owner).ToArray();
        var near = new ScreenBuckets(renderers, cam);
        string What(Vector2 at)
        {
            var ray = cam.ScreenPointToRay(at);
            float best = float.PositiveInfinity;
            MeshRenderer? nearest = null;
            foreach (int i in near.At(at))
                if (Engine.Collision.DrawnShapes.Distance(renderers[i], ray, best) is { } t) { best = t; nearest = renderers[i]; }
            return nearest == null ? "-" : nearest.SceneObject.Name + "<" + nearest.Transform.Parent?.SceneObject.Name + "<" + nearest.Transform.Parent?.Parent?.SceneObject.Name + " " + nearest.Material?.Color;
        }

        object? Drawn(Vector2 at)
        {
            var ray = cam.ScreenPointToRay(at);
            float best = float.PositiveInfinity;
            object? drawn = null;
            foreach (int i in near.At(at))
                if (Engine.Collision.DrawnShapes.Distance(renderers[i], ray, best) is { } t) { best = t; drawn = owners[i]; }
            if (also?.Invoke(ray) is { } extra && extra.Item1 <= best + 1e-3f) drawn = extra.Item2;
            return drawn;
        }

        var wrong = new List<string>();
        int seen = 0;
        for (int y = 0; y < Screen.Height; y += 4)
            for (int x = 0; x < Screen.Width; x += 4)
            {
                var drawn = Drawn(new Vector2(x, y));
                if (drawn != null) seen++;
                var found = pick(new Vector2(x, y));
                // a pixel on a silhouette's very edge may go either way
                if (!ReferenceEquals(found, drawn) && !Edge(x, y)) wrong.Add($"({x}, {y}) shows {Name(drawn)} [{What(new Vector2(x, y))}], taps {Name(found)}");

                bool Edge(int px, int py)
                {
                    foreach (var (dx, dy) in new[] { (-2, 0), (2, 0), (0, -2), (0, 2) })
                        if (!ReferenceEquals(Drawn(new Vector2(px + dx, py + dy)), drawn)) return true;
                    return false;
                }
            }
        Assert.True(seen > 50, "hardly anything to tap is drawn");
        return wrong;
    }

    /// <summary>
    /// The renderers whose box, seen from the camera, covers a pixel: each one's box corners on screen, a pixel of
    /// slack, filed in square buckets. A bucket keeps the renderers' order, so the nearest found is the same one.
    /// </summary>
    private sealed class ScreenBuckets
    {
        private const int Side = 16;
        private readonly List<int>[] buckets;
        private readonly int columns, rows;

        public ScreenBuckets(MeshRenderer[] renderers, Camera cam)
        {
            columns = Screen.Width / Side + 2;
            rows = Screen.Height / Side + 2;
            buckets = new List<int>[columns * rows];
            for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>();
            for (int i = 0; i < renderers.Length; i++)
            {
                var b = renderers[i].Mesh!.Bounds;
                var m = renderers[i].WorldMatrix;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < 8; k++)
                {
                    var corner = b.Center + b.Extents * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                    var p = cam.WorldToScreenPoint(Vector3.Transform(corner, m));
                    (x0, x1, y0, y1) = (Math.Min(x0, p.X), Math.Max(x1, p.X), Math.Min(y0, p.Y), Math.Max(y1, p.Y));
                }
                int c0 = Column(x0 - 1), c1 = Column(x1 + 1), r0 = Row(y0 - 1), r1 = Row(y1 + 1);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                        buckets[r * columns + c].Add(i);
            }
        }

        private int Column(float x) => Math.Clamp((int)MathF.Floor(x / Side) + 1, 0, columns - 1);

        private int Row(float y) => Math.Clamp((int)MathF.Floor(y / Side) + 1, 0, rows - 1);

        public List<int> At(Vector2 p) => buckets[Row(p.Y) * columns + Column(p.X)];
    }

    private static string Name(object? o) => o switch
    {
        Car c => $"box ({c.carCell.data.x}, {c.carCell.data.y})",
        BusCustomer b => $"passenger ({b.posX}, {b.posY})",
        _ => "nothing",
    };
}
