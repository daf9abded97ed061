using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// The 47 surround tiles, one per neighbour pattern that can occur: a raised slab that reaches the cell's edge on
/// every side with a tile beside it and stops short with a rounded lip where the board is open.
/// </summary>
public static class GroundArt
{
    public const string PathPrefix = "Ground/Tile ";
    public static readonly Color GroundTopColor = Color.FromBytes(104, 176, 226);

    // sizes before the 1.75 (1.75 x 4 in height) scale the surround gives every tile: one cell is 1 x 1.5
    private const float CellX = 1f / 1.75f, CellZ = 1.5f / 1.75f, Height = 0.09f, Inset = 0.09f;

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

    // a centre block, one strip to each tiled side and one square to each tiled corner; open sides stay inset
    private static Mesh BuildMesh(string id)
    {
        bool ul = id[0] == '1', up = id[1] == '1', ur = id[2] == '1', left = id[4] == '1', right = id[6] == '1';
        bool dl = id[8] == '1', down = id[9] == '1', dr = id[10] == '1';
        float hx = CellX / 2f, hz = CellZ / 2f;
        float x0 = -hx + Inset, x1 = hx - Inset, z0 = -hz + Inset, z1 = hz - Inset;
        var b = new MeshBuilder();
        void Block(float ax, float bx, float az, float bz, float radius)
        {
            if (bx - ax < 1e-4f || bz - az < 1e-4f) return;
            // Undersides rest on the ground. The sides between the parts stay: where the near plane cuts a
            // tile they show as its edges.
            b.Append(Mesh.RoundedBox(new Vector3(bx - ax, Height, bz - az), radius, 1, BoxFaces.All & ~BoxFaces.NegY),
                Matrix4x4.CreateTranslation((ax + bx) / 2f, Height / 2f, (az + bz) / 2f));
        }
        Block(x0, x1, z0, z1, 0);
        // overlaps of a hair hide the seams between the parts
        const float o = 0.005f;
        if (up) Block(x0, x1, z1 - o, hz, 0);
        if (down) Block(x0, x1, -hz, z0 + o, 0);
        if (left) Block(-hx, x0 + o, z0, z1, 0);
        if (right) Block(x1 - o, hx, z0, z1, 0);
        if (ul) Block(-hx, x0 + o, z1 - o, hz, 0);
        if (ur) Block(x1 - o, hx, z1 - o, hz, 0);
        if (dl) Block(-hx, x0 + o, -hz, z0 + o, 0);
        if (dr) Block(x1 - o, hx, -hz, z0 + o, 0);
        return b.Build("Ground " + id);
    }
}
