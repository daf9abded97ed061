using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// The 47 surround tiles, one per neighbour pattern that can occur: a raised slab that reaches the cell's edge on
/// every side with a tile beside it and stops short where the board is open. Where the open cell lies behind the tile
/// (further from the camera), the slab slopes down to it, less steeply than the camera looks, so that it hides none of
/// the front face of what stands in that cell.
/// </summary>
public static class GroundArt
{
    public const string PathPrefix = "Ground/Tile ";
    public static readonly Color GroundTopColor = Color.FromBytes(104, 176, 226);

    // sizes before the 1.75 (1.75 x 4 in height) scale the surround gives every tile: one cell is 1 x 1.5
    private const float CellX = 1f / 1.75f, CellZ = 1.5f / 1.75f, Height = 0.09f, Inset = 0.09f;

    /// <summary>Rise over run of the slope towards an open cell behind, as placed (x and z scaled 1.75, y 4).</summary>
    public const float BackSlope = 1.2f;
    /// <summary>How far back, before the placement's scale, that slope reaches from the slab's edge.</summary>
    public const float BackSlopeRun = Height * 4f / (BackSlope * 1.75f);

    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>Every id a tile can get: corners only where both their sides are tiles.</summary>
    public static IReadOnlyList<string> AllIds()
    {
        var ids = new List<string>();
        for (int edges = 0; edges < 16; edges++)
        {
            bool up = (edges & 1) != 0, left = (edges & 2) != 0, right = (edges & 4) != 0, down = (edges & 8) != 0;
            for (int corners = 0; corners < 16; corners++)
            {
                bool ul = (corners & 1) != 0, ur = (corners & 2) != 0, dl = (corners & 4) != 0, dr = (corners & 8) != 0;
                if ((ul && !(up && left)) || (ur && !(up && right)) || (dl && !(down && left)) || (dr && !(down && right))) continue;
                ids.Add($"{B(ul)}{B(up)}{B(ur)} {B(left)}x{B(right)} {B(dl)}{B(down)}{B(dr)}");
            }
        }
        return ids;

        static char B(bool b) => b ? '1' : '0';
    }

    /// <summary>The catalogue with one piece per id.</summary>
    public static BlockGroundData CreateCatalogue()
    {
        var data = new BlockGroundData();
        foreach (var id in AllIds())
        {
            var t = new Template(PathPrefix + id, () => BuildTile(id));
            data.blockTemplates.Add(t);
            data.pieces.Add(new CarBlockPiece { Id = id, block = t });
        }
        return data;
    }

    private static SceneObject BuildTile(string id)
    {
        var root = new SceneObject("Ground " + id);
        var part = new SceneObject("Slab");
        part.Transform.SetParent(root.Transform, false);
        part.AddComponent<MeshRenderer>().Set(MeshOf(id), ArtKit.Plain("GroundTile", GroundTopColor));
        return root;
    }

    private static Mesh MeshOf(string id)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(id, out var m)) return m;
            return meshes[id] = BuildMesh(id);
        }
    }

    // A centre band across the cell, with a band in front and one behind where the board continues there; each
    // band reaches the cell's side where a tile is beside it and stops short at the inset where it is open. Only the
    // faces that can show are built: the tops, every front face (where the near plane cuts a tile they show as its
    // edges) and the back and side faces that stand free; faces pressed inside the slab are left out.
    private static Mesh BuildMesh(string id)
    {
        bool ul = id[0] == '1', up = id[1] == '1', ur = id[2] == '1', left = id[4] == '1', right = id[6] == '1';
        bool dl = id[8] == '1', down = id[9] == '1', dr = id[10] == '1';
        float hx = CellX / 2f, hz = CellZ / 2f;
        float x0 = -hx + Inset, x1 = hx - Inset, z0 = -hz + Inset, z1 = hz - Inset;
        // overlaps of a hair hide the seams between the bands
        const float o = 0.005f;
        var bands = new List<(float za, float zb, float xa, float xb)>(3);
        if (down) bands.Add((-hz, z0 + o, dl ? -hx : x0, dr ? hx : x1));
        bands.Add((z0, z1, left ? -hx : x0, right ? hx : x1));
        if (up) bands.Add((z1 - o, hz, ul ? -hx : x0, ur ? hx : x1));

        var b = new MeshBuilder();
        for (int i = 0; i < bands.Count; i++)
        {
            var (za, zb, xa, xb) = bands[i];
            // the last band slopes down to an open cell behind
            float slope = !up && i + 1 == bands.Count ? BackSlopeRun : 0f;
            // one top over the bands of the same width in a row
            int last = i;
            if (i == 0 || bands[i - 1].xa != xa || bands[i - 1].xb != xb)
            {
                while (last + 1 < bands.Count && bands[last + 1].xa == xa && bands[last + 1].xb == xb) last++;
                float end = bands[last].zb - (!up && last + 1 == bands.Count ? BackSlopeRun : 0f);
                Face(b, new Vector3(xa, Height, za), new Vector3(xb - xa, 0, 0), new Vector3(0, 0, end - za), Vector3.UnitY);
            }
            Face(b, new Vector3(xa, 0, za), new Vector3(xb - xa, 0, 0), new Vector3(0, Height, 0), -Vector3.UnitZ);
            if (xa > -hx) Side(b, xa, za, zb, slope, -1);
            if (xb < hx) Side(b, xb, za, zb, slope, 1);
            if (slope > 0)
            {
                var rise = new Vector3(0, -Height, slope);
                Face(b, new Vector3(xa, Height, zb - slope), new Vector3(xb - xa, 0, 0), rise, Vector3.Normalize(new Vector3(0, slope, Height)));
            }
            // the back face only where no band behind covers it
            else if (i + 1 == bands.Count) Face(b, new Vector3(xa, 0, zb), new Vector3(xb - xa, 0, 0), new Vector3(0, Height, 0), Vector3.UnitZ);
            else
            {
                var (_, _, na, nb) = bands[i + 1];
                if (na > xa) Face(b, new Vector3(xa, 0, zb), new Vector3(MathF.Min(na, xb) - xa, 0, 0), new Vector3(0, Height, 0), Vector3.UnitZ);
                if (nb < xb) Face(b, new Vector3(MathF.Max(nb, xa), 0, zb), new Vector3(xb - MathF.Max(nb, xa), 0, 0), new Vector3(0, Height, 0), Vector3.UnitZ);
            }
        }
        return b.Build("Ground " + id);
    }

    /// <summary>The upright side of a band at <paramref name="x"/>, facing out along <paramref name="sign"/>, cut to the slope behind.</summary>
    private static void Side(MeshBuilder b, float x, float za, float zb, float slope, int sign)
    {
        var normal = new Vector3(sign, 0, 0);
        float flatEnd = zb - slope;
        if (sign > 0) Face(b, new Vector3(x, 0, za), new Vector3(0, 0, flatEnd - za), new Vector3(0, Height, 0), normal);
        else Face(b, new Vector3(x, 0, flatEnd), new Vector3(0, 0, za - flatEnd), new Vector3(0, Height, 0), normal);
        if (slope <= 0) return;
        int p = b.Add(new Vector3(x, 0, flatEnd), normal, new Vector2(0, 1));
        int q = b.Add(new Vector3(x, Height, flatEnd), normal, new Vector2(0, 0));
        int r = b.Add(new Vector3(x, 0, zb), normal, new Vector2(1, 1));
        if (sign < 0) b.Triangle(p, q, r);
        else b.Triangle(p, r, q);
    }

    /// <summary>A flat rectangle from <paramref name="corner"/> along <paramref name="u"/> and <paramref name="v"/>.</summary>
    private static void Face(MeshBuilder b, Vector3 corner, Vector3 u, Vector3 v, Vector3 normal)
    {
        int a = b.Add(corner, normal, new Vector2(0, 1));
        b.Add(corner + u, normal, new Vector2(1, 1));
        b.Add(corner + u + v, normal, new Vector2(1, 0));
        b.Add(corner + v, normal, new Vector2(0, 0));
        b.Quad(a, a + 1, a + 2, a + 3);
    }
}
