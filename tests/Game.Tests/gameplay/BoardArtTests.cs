/*
 * Turns the readability of the board into numbers: colour distance, contrast, blocked rays, camera
 * depth and size in pixels. The first two tests need only static colours and DeltaE. The others
 * build a small level, start a session, and read scene objects through Invoke or Get once the
 * session has started or run some frames. AddTriangles and Hits work together in the occlusion
 * test, ScreenSize measures markers in the portrait test, and Contrast judges letters against
 * their plates.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Gameplay.BusJam;
using Halvern.Core.Ingame;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>
/// The board reads at a glance: obstacle colours apart from piece colours, the colour under the ice, nothing hidden
/// behind the surround, a wall or the camera's near plane, tunnels that show their way out, a reserved sign that shows.
/// </summary>
public class BoardArtTests
{
    /// <summary>CIE76 distance in Lab kept between an obstacle colour and a piece colour; the pieces stand 33 or more apart.</summary>
    private const double MinObstacleDistance = 30;

    /// <summary>
    /// The reserved marker's colour is defined with the bus jam art, so it is appended here to be
    /// held to the same limit as the obstacles.
    /// </summary>
    private static IEnumerable<(string name, Color color)> ObstacleColours() =>
        ObstacleArt.Colors.Append(("Reserved", BusJamArt.ReservedColor));

    [Fact]
    public void EveryObstacleAndMarkerColourStaysClearOfEveryPieceColour()
    {
        var near = new List<string>();
        foreach (var (name, colour) in ObstacleColours())
            for (int i = 0; i < ArtKit.Palette.Count; i++)
            {
                // Distance is taken in Lab and not as contrast, so an obstacle may be as bright as
                // a piece as long as its hue is far enough away.
                double d = DeltaE(colour, ArtKit.Palette[i]);
                if (d < MinObstacleDistance) near.Add($"{name} ~ {ArtKit.PaletteNames[i]}: {d:F1}");
            }
        Assert.Empty(near);
    }

    [Fact]
    public void UnderTheIceEveryPieceColourStillReadsAsItselfAndNotAsAnother()
    {
        var shell = ObstacleArt.IceShellColor;
        // The shell must stay visible yet thin. With an alpha outside this range the test stops
        // before any piece is compared.
        Assert.InRange(shell.A, 0.05f, 0.3f);
        for (int i = 0; i < ArtKit.Palette.Count; i++)
        {
            var piece = ArtKit.Palette[i];
            // Mixing by the shell's own alpha imitates drawing it over the piece: at alpha 0.2 the
            // result is 80% piece and 20% shell.
            var seen = Color.Lerp(piece, shell with { A = 1f }, shell.A);
            double own = DeltaE(seen, piece);
            // The nearest of the other pieces is the one a player could confuse it with, so only
            // the minimum counts. The palette needs at least two colours, as Min throws on an
            // empty sequence.
            double other = Enumerable.Range(0, ArtKit.Palette.Count).Where(j => j != i).Min(j => DeltaE(seen, ArtKit.Palette[j]));
            // The tinted colour must be nearer to its own piece by a margin of 5: if it moved 12
            // from itself, the closest other piece has to be 17 or more away.
            Assert.True(other - own >= 5, $"{ArtKit.PaletteNames[i]} under ice: {own:F1} from itself, {other:F1} from another");
        }
    }

    /// <summary>
    /// A wall inside the board with a box before it, and a tunnel in the back row: from the foot of each front face
    /// (the side the camera sees) a line towards the camera meets no surround tile and no wall.
    /// </summary>
    [Fact]
    public void NeitherTheSurroundNorAWallHidesTheFrontFaceOfABoxOrTunnelBeforeIt()
    {
        // rows front first: the wall at (1, 1), the box before it at (1, 2), the tunnel at (3, 0) feeding (3, 1)
        var lv = TestLevels.Make(["RBRB", "B#BR", "RBRB"], "RRRRRRRRR", "RRRRRRRRR", "BBBBBBBBBBBBBBB");
        TestLevels.Tunnel(lv, 3, 0, Direction.Front, ColorType.Red);
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var (hidden, outside) = play.Get(() =>
        {
            var board = CarManager.Instance!;
            // The camera looks along Forward, so the negated vector leads back towards it. The
            // same direction serves each probe, which makes the rays parallel instead of meeting
            // at the camera's position.
            var toCamera = -CameraFitManager.Instance!.mainCamera!.Transform.Forward;
            var occluders = new List<(Vector3, Vector3, Vector3)>();
            foreach (var tile in BackgroundIngameManager.Instance!.listGroundUsing) AddTriangles(occluders, tile);
            foreach (var cell in board.cars)
                if (cell.data.fieldMechanicType == MechanicType.Block && cell.GetCar()?.wallGroup is { } wall) AddTriangles(occluders, wall);
            // With no triangles collected no ray could hit anything, and the test would pass
            // without proving a thing.
            Assert.NotEmpty(occluders);
            var blocked = new List<string>();
            for (int x = 0; x < board.maxX; x++)
                for (int y = 0; y < board.maxY; y++)
                {
                    var cell = board.boardCar[x, y]!;
                    // Smaller y is further from the camera, so y - 1 is the cell behind. This
                    // picks row 0, which has the surround behind it, and cells with a wall behind
                    // them, here (1, 2) because of the wall at (1, 1).
                    bool behindIsGround = y == 0 || board.boardCar[x, y - 1]!.data.fieldMechanicType == MechanicType.Block;
                    if (cell.data.fieldMechanicType == MechanicType.Block || !behindIsGround) continue;
                    // Three probes across the front face, just above the floor and half a unit
                    // towards the camera, so cover over one side only is found too.
                    foreach (float dx in new[] { -0.4f, 0f, 0.4f })
                        if (Hits(occluders, cell.Transform.Position + new Vector3(dx, 0.03f, -0.5f), toCamera)) blocked.Add($"({x},{y}) at {dx}");
                }
            // the tunnel keeps within its cell
            var tunnelCell = board.boardCar[3, 0]!;
            var beyond = new List<string>();
            foreach (var r in tunnelCell.GetCar()!.carTunnelGroup.GetComponentsInChildren<MeshRenderer>())
            {
                var b = r.WorldBounds;
                var c = tunnelCell.Transform.Position;
                // The limit is a square of 1.1 by 1.1 around the cell's centre. Height is not
                // checked.
                if (b.Min.X < c.X - 0.55f || b.Max.X > c.X + 0.55f || b.Min.Z < c.Z - 0.55f || b.Max.Z > c.Z + 0.55f) beyond.Add(r.SceneObject.Name);
            }
            return (blocked, beyond);
        });
        Assert.Empty(hidden);
        Assert.Empty(outside);
    }

    /// <summary>
    /// The tunnel sits in the middle of a 3 by 3 board, so it has a neighbour to feed on each of
    /// the four sides.
    /// </summary>
    [Theory]
    [InlineData(Direction.Front)]
    [InlineData(Direction.Back)]
    [InlineData(Direction.Right)]
    [InlineData(Direction.Left)]
    public void ATunnelsArrowPointsAtTheCellItFeeds(Direction side)
    {
        var lv = TestLevels.Make(["RBR", "BRB", "RBR"], "RRRRRRRR", "RRRRRRR", "BBBBBB", "BBBBBB");
        TestLevels.Tunnel(lv, 1, 1, side, ColorType.Red);
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var (arrow, feed) = play.Get(() =>
        {
            // Single also asserts that the level produced exactly one tunnel.
            var tube = TubeManager.Instance!.cells.Single();
            var head = tube.myCar.GetCar()!.carTunnelGroup.Transform.Find("Arrow")!;
            var d = tube.target.Transform.Position - tube.myCar.Transform.Position;
            // Height is dropped before normalizing, so a difference in level between the two cells
            // cannot tilt the expected direction. The 0.99 below then allows about 8 degrees.
            return (head.Forward, Vector3.Normalize(d with { Y = 0 }));
        });
        Assert.True(Vector3.Dot(arrow, feed) > 0.99f, $"arrow {arrow}, fed cell towards {feed}");
    }

    /// <summary>
    /// Lifted from the row nearest the camera, the balloon and its passenger stay behind the camera's near clipping
    /// plane all through the flight (they were cut away by it for the first part of the flight).
    /// </summary>
    [Fact]
    public void TheBalloonFromTheRowNearestTheCameraIsNeverCutByTheNearPlane()
    {
        var text = BusJamText.Level(["1 1 1", "1 1 1", "0 1 1"], (0, 0), (1, 0));
        // The same text fills all twenty places, so whichever of them the session takes for level
        // 20, this board is played.
        using var s = new BusJamSession(20, Enumerable.Repeat(text, 20).ToArray());
        s.Play.Host.Invoke(() => GamePlayUI.Instance!.Transform.GetComponentInChildren<BusJamBoosterBar>()!.btnBalloon!.InvokeOnClick());
        // The booster gets a moment to react to the button before a cell is chosen.
        s.Play.Host.RunSeconds(0.2f);
        var cell = s.Cell(2, 0);
        s.Play.Host.Invoke(() => BusJamBoosterBalloonManager.Instance!.Choose(cell));
        // Starting at the largest float lets the first corner replace it. It would also pass the
        // final check untouched, which is why flew is asserted first.
        float nearest = float.MaxValue, clip = 0;
        bool flew = false;
        // Depth is sampled after each single frame, because a cut lasting only part of the flight
        // would slip through a check at the end.
        for (int f = 0; f < 160; f++)
        {
            s.Frames(1);
            s.Play.Host.Invoke(() =>
            {
                var cam = CameraFitManager.Instance!.mainCamera!;
                clip = cam.NearClip;
                var visual = BusJamBoosterBalloonManager.Instance!.useVisual!;
                // This leaves only the callback: the frame is skipped and the loop goes on, so
                // frames before and after the flight do not count.
                if (!visual.SceneObject.ActiveInHierarchy) return;
                flew = true;
                foreach (var r in visual.GetComponentsInChildren<MeshRenderer>())
                {
                    var b = r.WorldBounds;
                    // The three bits of k choose the minimum or maximum on x, y and z: k = 5
                    // (binary 101) gives Max.X, Min.Y, Max.Z. Depth changes linearly across a box,
                    // so its smallest value lies at a corner.
                    for (int k = 0; k < 8; k++)
                    {
                        var p = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                        nearest = Math.Min(nearest, cam.WorldToCameraSpace(p).Z);
                    }
                }
            });
        }
        Assert.True(flew);
        // The extra unit is a safety margin: the balloon must stay clear of the near plane, not
        // merely behind it.
        Assert.True(nearest > clip + 1f, $"nearest depth {nearest}, near plane {clip}");
    }

    [Fact]
    public void TheReservedSignAndBadgeShowTheRightWayRoundWithLightLettersOnDark()
    {
        var text = BusJamText.Level(["0r 0 0 1"], (0, 1), (1, 0));
        using var s = new BusJamSession(20, Enumerable.Repeat(text, 20).ToArray());
        s.Frames(100);
        var (determinant, scale, label, letters, plate) = s.Get(() =>
        {
            var bus = BusManager.Instance!.buses[0];
            var flag = bus.reservedGroup!.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Flag");
            // Plain values are handed out of the callback, so the assertions below need no further
            // access to the scene.
            return (flag.WorldMatrix.GetDeterminant(), flag.Transform.LossyScale, bus.txtReservedCount!.Text, bus.txtReservedCount.Color, flag.Material!.Color);
        });
        // a mirrored sign has its faces culled away
        Assert.True(determinant > 0, $"determinant {determinant}");
        // The determinant alone misses a sign flipped on two axes: a scale of (-1, -1, 1) still
        // gives +1. Checking Y catches an upside-down one.
        Assert.Equal(1f, scale.Y, 2);
        Assert.Equal("E:1", label);
        Assert.True(Contrast(letters, plate) >= 7, $"sign contrast {Contrast(letters, plate):F1}");
        // the sign stands within the bus's length, over its tail, not hanging past it
        var (rim, body) = s.Get(() =>
        {
            var bus = BusManager.Instance!.buses[0];
            var renderers = bus.SceneObject.GetComponentsInChildren<MeshRenderer>();
            // Exactly one Rim may exist, while several parts may be called Body, of which the
            // first gives the bus's extent.
            return (renderers.Single(r => r.SceneObject.Name == "Rim").WorldBounds, renderers.First(r => r.SceneObject.Name == "Body").WorldBounds);
        });
        // Only x is compared, as the bus's length runs along it.
        Assert.True(rim.Min.X >= body.Min.X && rim.Max.X <= body.Max.X, $"the sign spans x {rim.Min.X:0.00}..{rim.Max.X:0.00}, the bus {body.Min.X:0.00}..{body.Max.X:0.00}");
        var (badgeLetter, badge) = s.Get(() =>
        {
            var figure = s.Figure(0, 0);
            var group = figure.reservedGroup!;
            // A hidden badge still has its colours, so without this the contrast check could pass
            // on something nobody sees.
            Assert.True(group.ActiveInHierarchy);
            return (group.GetComponentInChildren<WorldText>()!.Color, group.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Badge").Material!.Color);
        });
        Assert.True(Contrast(badgeLetter, badge) >= 7, $"badge contrast {Contrast(badgeLetter, badge):F1}");
    }

    /// <summary>
    /// On the largest board at 540 x 960 (each box about 40 pixels), the markers are big enough to read without
    /// zooming: the switch ring, a tunnel's arrow, the glue strap; in bus jam the reserved badge and the bus's sign.
    /// </summary>
    [Fact]
    public void AtPortraitSizeTheMarkersAreBigEnoughToReadWithoutZooming()
    {
        // Six columns by seven rows, with one tunnel and one glued pair added below so that those
        // markers exist to be measured.
        var lv = TestLevels.Make(["RBYGPR", "BYGPRB", "YGPRBY", "GPRBYG", "PRBYGP", "RBYGPR", "BYGPRB"],
            "RRRRRRRRRRRRRRRRRRRRRRRRR", "BBBBBBBBBBBBBBBBBBBBBBBBB", "YYYYYYYYYYYYYYYYYYYYYYYYY", "GGGGGGGGGGGGGGGGGGGGGGGGG", "PPPPPPPPPPPPPPPPPPPPPPPPP");
        TestLevels.Tunnel(lv, 2, 0, Direction.Front, ColorType.Yellow);
        var glued = TestLevels.At(lv, 3, 3);
        glued.b_is_glue = true;
        glued.glueDirection = Direction.Right;
        // Filled by two sessions in turn and judged only after both are closed, so a failure
        // message can list the sizes of all markers.
        var sizes = new Dictionary<string, Vector2>();
        using (var play = TestLevels.Play(lv))
        {
            play.WaitForStart();
            play.Host.Invoke(() => Screen.SetSize(540, 960));
            // The new screen size needs frames to take effect before anything is projected.
            // Measuring at once could use the old view.
            play.Host.RunFrames(2);
            play.Host.Invoke(() =>
            {
                var cam = CameraFitManager.Instance!.mainCamera!;
                var board = CarManager.Instance!;
                var car = board.boardCar[0, 3]!.GetCar()!;
                // The setup asks for no switch box, so the ring is turned on by hand on an
                // ordinary one.
                car.UpdateSwitchGroup(true);
                sizes["box"] = ScreenSize(cam, car.boxParent.boxMesh!);
                sizes["switch ring"] = ScreenSize(cam, car.SwitchGroup.SceneObject);
                sizes["tunnel arrow"] = ScreenSize(cam, board.boardCar[2, 0]!.GetCar()!.carTunnelGroup.Transform.Find("Arrow")!.SceneObject);
                sizes["glue strap"] = ScreenSize(cam, board.boardCar[3, 3]!.glueGroup!);
            });
        }
        var text = BusJamText.Level(["0r 0 0 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1", "1 1 1 1 1 1"], (0, 1), (1, 0));
        using (var s = new BusJamSession(20, Enumerable.Repeat(text, 20).ToArray()))
        {
            s.Play.Host.Invoke(() => Screen.SetSize(540, 960));
            s.Frames(100);
            s.Play.Host.Invoke(() =>
            {
                var cam = CameraFitManager.Instance!.mainCamera!;
                sizes["reserved badge"] = ScreenSize(cam, s.Figure(0, 0).reservedGroup!.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Badge").SceneObject);
                sizes["bus sign"] = ScreenSize(cam, BusManager.Instance!.buses[0].reservedGroup!);
            });
        }
        var report = string.Join(", ", sizes.Select(kv => $"{kv.Key} {kv.Value.X:0}x{kv.Value.Y:0}"));
        Assert.True(sizes["box"].X >= 30, report);
        // The shorter side is what counts: a strap of 50 by 10 pixels fails its limit of 12
        // although it is long. Each name must match a key stored above, or the lookup throws.
        foreach (var (what, least) in new[] { ("switch ring", 36f), ("tunnel arrow", 14f), ("glue strap", 12f), ("reserved badge", 16f), ("bus sign", 24f) })
            Assert.True(Math.Min(sizes[what].X, sizes[what].Y) >= least, $"{what} under {least} px: {report}");
    }

    /// <summary>The size on screen, in pixels, of the box around everything drawn under <paramref name="root"/>.</summary>
    private static Vector2 ScreenSize(Camera cam, SceneObject root)
    {
        // The bounds start inside out so that the first corner sets both. If nothing is drawn
        // under the root, the result is negative infinity and fails any minimum size.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Passing true takes in inactive renderers too, so hidden parts of a marker also widen its
        // size.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.WorldBounds;
            for (int k = 0; k < 8; k++)
            {
                // All eight corners are projected because under a tilted camera any of them can be
                // the outermost on screen.
                var p = cam.WorldToScreenPoint(new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return max - min;
    }

    /// <summary>
    /// Flattens the meshes under root into world-space triangles, so that Hits can test one list
    /// without knowing which object a triangle came from. Inactive renderers are included.
    /// </summary>
    private static void AddTriangles(List<(Vector3, Vector3, Vector3)> into, SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh is not { } m) continue;
            var world = r.WorldMatrix;
            for (int t = 0; t < m.Triangles.Length; t += 3)
                into.Add((Vector3.Transform(m.Vertices[m.Triangles[t]], world), Vector3.Transform(m.Vertices[m.Triangles[t + 1]], world), Vector3.Transform(m.Vertices[m.Triangles[t + 2]], world)));
        }
    }

    /// <summary>Whether the ray from <paramref name="origin"/> along <paramref name="dir"/> meets a triangle (Möller–Trumbore).</summary>
    private static bool Hits(List<(Vector3 a, Vector3 b, Vector3 c)> triangles, Vector3 origin, Vector3 dir)
    {
        foreach (var (a, b, c) in triangles)
        {
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle. Using the
            // absolute value lets both faces block, whichever way a triangle is wound.
            if (MathF.Abs(det) < 1e-8f) continue;
            float inv = 1f / det;
            var o = origin - a;
            // u and v are the hit point's weights towards b and c. The point is inside when
            // neither is negative and their sum is at most 1.
            float u = Vector3.Dot(o, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(o, e1);
            float v = Vector3.Dot(dir, q) * inv;
            if (v < 0 || u + v > 1) continue;
            // This is the distance along the ray. Hits behind the origin, or at it, are ignored,
            // so a surface that the probe starts on does not count as hiding it.
            if (Vector3.Dot(e2, q) * inv > 1e-4f) return true;
        }
        return false;
    }

    /// <summary>
    /// Channels are made linear before weighting, since stored colour values do not grow evenly
    /// with light.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float u) => u <= 0.04045 ? u / 12.92 : Math.Pow((u + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Contrast needs no particular order of arguments: the brighter colour always ends up on
        // top of the fraction, so a result of 7 holds for light on dark and dark on light alike.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Goes from linear RGB through XYZ, scaled so that white is about (1, 1, 1), to lightness and
    /// two colour axes. White gives l = 100 with a and b near 0, black gives 0 for all three.
    /// </summary>
    private static (double l, double a, double b) Lab(Color c)
    {
        static double Lin(float u) => u <= 0.04045 ? u / 12.92 : Math.Pow((u + 0.055) / 1.055, 2.4);
        double r = Lin(c.R), g = Lin(c.G), bl = Lin(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * bl;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Plain straight-line distance in Lab, the same in both directions: black to white is about
    /// 100, which puts the limit of 30 in scale. Alpha plays no part.
    /// </summary>
    private static double DeltaE(Color p, Color q)
    {
        var (l1, a1, b1) = Lab(p);
        var (l2, a2, b2) = Lab(q);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }
}
