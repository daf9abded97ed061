using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quandrel;

/// <summary>
/// The ground beyond the surround tiles: flat at their height, out to either side and behind far past any window's
/// view, so a wide window shows the board set in the ground instead of the surround as a floating slab.
/// </summary>
public static class GroundSkirt
{
    /// <summary>How far the skirt reaches past the surround, in tiles (wider than a 21:9 view of the largest board).</summary>
    public const float Reach = 80f;
    /// <summary>The tiles' top in the surround container's space: slab height 0.09 at the surround's height scale 4.</summary>
    public const float Top = 0.36f;

    private static Mesh? cached;
    private static (int w, int d) cachedSize;

    /// <summary>A skirt around a surround map <paramref name="w"/> tiles wide and <paramref name="d"/> deep, under <paramref name="container"/>.</summary>
    public static SceneObject Place(Transform container, int w, int d)
    {
        var obj = new SceneObject("GroundSkirt");
        obj.Transform.SetParent(container, false);
        obj.AddComponent<MeshRenderer>().Set(MeshFor(w, d), ArtKit.Plain("GroundTile", GroundArt.GroundTopColor));
        return obj;
    }

    private static Mesh MeshFor(int w, int d)
    {
        lock (typeof(GroundSkirt))
        {
            if (cached != null && cachedSize == (w, d)) return cached;
            // tile (i, j) covers x i-0.5..i+0.5 and z 1.5j-0.75..1.5j+0.75; the open front (the slots' side) is high z
            // a little over the outer tiles, so their open lips do not show as a seam
            const float lap = 0.2f;
            float left = -0.5f + lap, right = w - 0.5f - lap, back = -0.75f + lap, front = 1.5f * d - 0.75f;
            var b = new MeshBuilder();
            Top_(b, left - Reach, left, back - Reach, front);
            Top_(b, right, right + Reach, back - Reach, front);
            Top_(b, left, right, back - Reach, back);
            cachedSize = (w, d);
            return cached = b.Build("GroundSkirt");
        }
    }

    private static void Top_(MeshBuilder b, float x0, float x1, float z0, float z1)
    {
        int a = b.Add(new Vector3(x0, Top, z0), Vector3.UnitY, new Vector2(0, 1));
        b.Add(new Vector3(x1, Top, z0), Vector3.UnitY, new Vector2(1, 1));
        b.Add(new Vector3(x1, Top, z1), Vector3.UnitY, new Vector2(1, 0));
        b.Add(new Vector3(x0, Top, z1), Vector3.UnitY, new Vector2(0, 0));
        b.Quad(a, a + 1, a + 2, a + 3);
    }
}
