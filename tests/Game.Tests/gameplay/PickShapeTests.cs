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
        string What(Ray ray)
        {
            float best = float.PositiveInfinity;
            MeshRenderer? near = null;
            for (int i = 0; i < renderers.Length; i++)
                if (Engine.Collision.DrawnShapes.Distance(renderers[i], ray, best) is { } t) { best = t; near = renderers[i]; }
            return near == null ? "-" : near.SceneObject.Name + "<" + near.Transform.Parent?.SceneObject.Name + "<" + near.Transform.Parent?.Parent?.SceneObject.Name + " " + near.Material?.Color;
        }

        object? Drawn(Ray ray)
        {
            float best = float.PositiveInfinity;
            object? drawn = null;
            for (int i = 0; i < renderers.Length; i++)
                if (Engine.Collision.DrawnShapes.Distance(renderers[i], ray, best) is { } t) { best = t; drawn = owners[i]; }
            if (also?.Invoke(ray) is { } extra && extra.Item1 <= best + 1e-3f) drawn = extra.Item2;
            return drawn;
        }

        var wrong = new List<string>();
        int seen = 0;
        for (int y = 0; y < Screen.Height; y += 4)
            for (int x = 0; x < Screen.Width; x += 4)
            {
                var drawn = Drawn(cam.ScreenPointToRay(new Vector2(x, y)));
                if (drawn != null) seen++;
                var found = pick(new Vector2(x, y));
                // a pixel on a silhouette's very edge may go either way
                if (!ReferenceEquals(found, drawn) && !Edge(x, y)) wrong.Add($"({x}, {y}) shows {Name(drawn)} [{What(cam.ScreenPointToRay(new Vector2(x, y)))}], taps {Name(found)}");

                bool Edge(int px, int py)
                {
                    foreach (var (dx, dy) in new[] { (-2, 0), (2, 0), (0, -2), (0, 2) })
                        if (!ReferenceEquals(Drawn(cam.ScreenPointToRay(new Vector2(px + dx, py + dy))), drawn)) return true;
                    return false;
                }
            }
        Assert.True(seen > 50, "hardly anything to tap is drawn");
        return wrong;
    }

    private static string Name(object? o) => o switch
    {
        Car c => $"box ({c.carCell.data.x}, {c.carCell.data.y})",
        BusCustomer b => $"passenger ({b.posX}, {b.posY})",
        _ => "nothing",
    };
}
