using System.Numerics;
using Engine.Rendering;
using Halvern.Core.Ingame;
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

public class SurroundTests
{
    [Fact]
    public void AFourByThreeBoardGetsAFourteenByThirteenMapWhoseTilesAllHavePieces()
    {
        var lv = TestLevels.Make(new[] { "RBYG", "RBYG", "RBYG" }, "RRRRRRRRR", "BBBBBBBBB", "YYYYYYYYY", "GGGGGGGGG");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var bg = play.Get(() => BackgroundIngameManager.Instance!);
        Assert.Equal((14, 13), play.Get(() => (bg.newBoard.GetLength(0), bg.newBoard.GetLength(1))));
        // 5 columns each side, 10 rows behind, the 12 board positions open, and the flat ground beyond
        Assert.Equal(14 * 13 - 12 + 1, play.Get(() => bg.listGroundUsing.Count));
        Assert.Equal(0, play.Get(() => bg.newBoard[5, 10]));
        Assert.Equal("111 1x1 111", play.Get(() => bg.GetTileId(2, 2)));
        // the margin's front row sees nothing above it
        Assert.Equal("000 1x1 111", play.Get(() => bg.GetTileId(2, 12)));
        // beside the board's back-left corner the open cell cuts the corner
        Assert.Equal("110 1x0 110", play.Get(() => bg.GetTileId(4, 10)));
        Assert.DoesNotContain(play.Errors, e => e.Message.StartsWith("Khong tim thay "));
    }

    [Fact]
    public void TheCatalogueHoldsOnePieceForEachOfThe47PatternsAndASingleRowEndsIn0000x1000()
    {
        var ids = GroundArt.AllIds();
        Assert.Equal(47, ids.Count);
        Assert.Equal(47, ids.Distinct().Count());
        using var host = new Engine.Hosting.HeadlessHost();
        host.Invoke(() =>
        {
            var bg = new Engine.SceneObject("bg").AddComponent<BackgroundIngameManager>();
            bg.newBoard = new int[3, 1] { { 1 }, { 1 }, { 1 } };
            Assert.Equal("000 0x1 000", bg.GetTileId(0, 0));
            Assert.Equal("000 1x1 000", bg.GetTileId(1, 0));
        });
        var data = GroundArt.CreateCatalogue();
        Assert.NotNull(data.GetPiece("000 0x1 000"));
        Assert.Null(data.GetPiece("000 0x1 00"));
    }

    /// <summary>
    /// Level after level, in both modes, the back end holds one merged surround a mode (the one before is freed as the
    /// next is built), and once the last level has run a while, only the meshes it draws.
    /// </summary>
    [Fact]
    public void LevelAfterLevelTheBackEndKeepsOneMergedSurroundAndInTheEndOnlyWhatTheLastLevelDraws()
    {
        using var play = new PlaySession(28);
        play.WaitForStart();
        var g = new MeshUploads();
        int Surrounds()
        {
            play.Host.DrawWorld(g);
            return play.Get(() => g.Live.Count(m => m.Name.StartsWith("Static GroundTile", StringComparison.Ordinal)));
        }
        Assert.Equal(1, Surrounds());
        for (int i = 0; i < 3; i++)
        {
            play.Host.Invoke(() => GameManager.Instance!.NextLevel());
            play.WaitForStart();
            Assert.Equal(1, Surrounds());
        }
        // the box-bottle board is only put away, its surround kept beside the bus-jam one
        Assert.True(play.Get(() => GameManager.Instance!.OpenBusJamMode()));
        play.Host.RunFrames(30);
        Assert.Equal(2, Surrounds());
        for (int i = 0; i < 2; i++)
        {
            play.Host.Invoke(() => BusJamLevelManager.Instance!.BtnNext_OnClick());
            play.Host.RunFrames(30);
            Assert.Equal(2, Surrounds());
        }
        // the back end is told of meshes left undrawn 600 frames
        for (int i = 0; i <= 1200; i++) { g.Reset(); play.Host.DrawWorld(g); }
        var (live, drawn) = play.Get(() => (g.Live.Count, g.Draws.Select(d => d.mesh).Distinct().Count()));
        Assert.Equal(drawn, live);
        Assert.DoesNotContain(play.Errors, e => e.Level == Engine.LogLevel.Exception);
    }

    /// <summary>
    /// Every pattern's slab, looked at in its 3 x 3 regions: the centre is always ground, a side region only with a
    /// tile beside it, a corner region only where the corner counts; every open side but the back has an upright face
    /// standing out at the inset, an open back slopes down to the inset less steeply than the camera looks, and
    /// nothing faces down.
    /// </summary>
    [Fact]
    public void EachPiecesTopCoversItsCentreTheTiledSidesAndCornersAndStopsWithAFaceAtEachOpenSide()
    {
        var data = GroundArt.CreateCatalogue();
        using var host = new Engine.Hosting.HeadlessHost();
        host.Invoke(() =>
        {
            foreach (var id in GroundArt.AllIds())
            {
                var mesh = data.GetPiece(id)!.Instantiate().GetComponentInChildren<MeshRenderer>()!.Mesh!;
                var size = mesh.Bounds.Size;
                float hx = 0.5f / 1.75f, hz = 0.75f / 1.75f, top = mesh.Bounds.Max.Y;
                Assert.True(mesh.Bounds.Min.Y >= -1e-5f && top > 0.05f, id);
                Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.5f);
                // region (col, row): col -1 left .. 1 right, row -1 front (down) .. 1 back (up)
                for (int row = -1; row <= 1; row++)
                    for (int col = -1; col <= 1; col++)
                    {
                        char c = id[(1 - row) * 4 + col + 1];
                        bool expected = c == 'x' || c == '1';
                        var p = new Vector2(col * hx * 0.92f, row * hz * 0.92f);
                        Assert.True(expected == Covers(mesh, p, top), $"{id}: region {col},{row}");
                    }
                foreach (var (flag, side) in new[] { (id[4], -Vector3.UnitX), (id[6], Vector3.UnitX), (id[9], -Vector3.UnitZ) })
                {
                    if (flag == '0') Assert.True(HasFace(mesh, side, MathF.Abs(Vector3.Dot(side, new Vector3(hx, 0, hz))) - 0.09f), $"{id}: side {side}");
                }
                if (id[1] == '0')
                {
                    Assert.True(HasBackSlope(mesh, hz - 0.09f), $"{id}: back slope");
                    Assert.DoesNotContain(mesh.Normals, n => n.Z > 0.99f);
                }
            }
        });
    }

    private static bool Covers(Mesh m, Vector2 p, float top)
    {
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            if (MathF.Abs(a.Y - top) > 1e-4f || MathF.Abs(b.Y - top) > 1e-4f || MathF.Abs(c.Y - top) > 1e-4f) continue;
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;

        static float Cross(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
    }

    /// <summary>
    /// Whether a face slopes up from the ground at <paramref name="edge"/> towards the centre, placed (x and z
    /// scaled 1.75, y 4) less steeply than the camera's tilt.
    /// </summary>
    private static bool HasBackSlope(Mesh m, float edge)
    {
        float steepest = MathF.Tan(CameraFitManager.TiltDegrees * MathF.PI / 180f);
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var n = m.Normals[i];
            if (n.Z <= 0.05f || n.Y <= 0.05f || MathF.Abs(m.Vertices[i].Z - edge) > 1e-3f || MathF.Abs(m.Vertices[i].Y) > 1e-4f) continue;
            // the placed slope's rise over run, from the face's normal
            float slope = n.Z / n.Y * 4f / 1.75f;
            if (slope < steepest) return true;
        }
        return false;
    }

    /// <summary>Whether an upright face with this outward normal stands at <paramref name="distance"/> from the centre.</summary>
    private static bool HasFace(Mesh m, Vector3 normal, float distance)
    {
        for (int i = 0; i < m.Vertices.Length; i++)
            if (Vector3.Dot(m.Normals[i], normal) > 0.99f && MathF.Abs(Vector3.Dot(m.Vertices[i], normal) - distance) < 1e-3f) return true;
        return false;
    }
}
