using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box by centre and half-extents.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The world box around this local box seen through <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}

/// <summary>
/// Triangle geometry in the engine's space (y up, +z forward). The drawing backend faces each triangle by its
/// vertex normals, so winding does not matter. Change the arrays, then call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per vertex.");
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        Name = name; Vertices = vertices; Normals = normals; UV = uv; Triangles = triangles;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    public int[] Triangles { get; }
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so backends re-upload.</summary>
    public int Version { get; private set; }

    public void MarkChanged() { RecalculateBounds(); Version++; }

    // Weak: a backend that uploaded a mesh holds it until told to free it, and one that no backend holds (with no
    // drawing, or never drawn) needs no freeing, so the list must not keep a level left behind alive.
    private static readonly List<WeakReference<Mesh>> released = new();

    /// <summary>
    /// Frees the drawing backend's copy of a mesh that will not be drawn again (a level's merged ground once the level
    /// is left). Drawn again after all, it is simply uploaded anew.
    /// </summary>
    public void Release()
    {
        lock (released)
        {
            // Frames that do not draw never take the list: drop what has gone meanwhile.
            if (released.Count >= 64) released.RemoveAll(static w => !w.TryGetTarget(out _));
            released.Add(new WeakReference<Mesh>(this));
        }
    }

    /// <summary>Moves the meshes released since the last call (those still held somewhere) into <paramref name="into"/>.</summary>
    internal static void TakeReleased(List<Mesh> into)
    {
        lock (released)
        {
            foreach (var w in released) if (w.TryGetTarget(out var m)) into.Add(m);
            released.Clear();
        }
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"Mesh {Name} ({Vertices.Length} vertices, {Triangles.Length / 3} triangles)";

    // ---- procedural shapes (all centred on the origin) ----

    /// <summary>A box of the given size.</summary>
    public static Mesh Box(Vector3 size) => RoundedBox(size, 0f, 1);

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>
    /// A box with rounded edges and corners of <paramref name="radius"/>, each rounding in <paramref name="segments"/> steps.
    /// <paramref name="faces"/> leaves out sides that can never show (one pressed against another part), each with its
    /// half of the roundings next to it.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4, BoxFaces faces = BoxFaces.All)
    {
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        segments = radius <= 0f ? 1 : Math.Max(1, segments);
        var inner = half - new Vector3(radius);
        var b = new MeshBuilder();
        // Each face is a grid whose outer rows lie in the rounding; grid points are pushed onto the rounded surface.
        float[] Samples(float innerHalf)
        {
            if (radius <= 0f) return new[] { -innerHalf, innerHalf };
            var s = new List<float>();
            for (int k = 0; k <= segments; k++) s.Add(-innerHalf - radius * (1f - k / (float)segments));
            for (int k = 0; k <= segments; k++) s.Add(innerHalf + radius * (k / (float)segments));
            return s.ToArray();
        }
        var sx = Samples(inner.X); var sy = Samples(inner.Y); var sz = Samples(inner.Z);
        // (normal, u axis, v axis) per face.
        var sides = new (Vector3 n, Vector3 u, Vector3 v, float[] su, float[] sv)[]
        {
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, sz, sy),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, sz, sy),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, sx, sz),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, sx, sz),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, sx, sy),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, sx, sy),
        };
        for (int f = 0; f < sides.Length; f++)
        {
            if ((faces & (BoxFaces)(1 << f)) == 0) continue;
            var (n, u, v, su, sv) = sides[f];
            int start = b.Count;
            float faceHalf = Vector3.Dot(Abs(n), half);
            float uHalf = Vector3.Dot(Abs(u), half), vHalf = Vector3.Dot(Abs(v), half);
            for (int j = 0; j < sv.Length; j++)
                for (int i = 0; i < su.Length; i++)
                {
                    var p = n * faceHalf + u * su[i] + v * sv[j];
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var d = p - clamped;
                    var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                    var pos = radius > 0f ? clamped + normal * radius : p;
                    var uv = new Vector2((su[i] / uHalf + 1f) * 0.5f, 1f - (sv[j] / vHalf + 1f) * 0.5f);
                    b.Add(pos, radius > 0f ? normal : n, uv);
                }
            int w = su.Length;
            for (int j = 0; j < sv.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i;
                    b.Quad(a, a + w, a + w + 1, a + 1);
                }
        }
        return b.Build(radius > 0 ? "RoundedBox" : "Box");
    }

    /// <summary>A cylinder standing on the y axis, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2) },
            segments, "Cylinder");

    /// <summary>
    /// A solid of revolution about the y axis from a profile of (radius, height) points, bottom to top;
    /// a point with radius 0 closes the shape. Sharp corners get their own normals.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, string name = "Lathe")
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.");
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int s = 0; s < profile.Count - 1; s++)
        {
            var p0 = profile[s]; var p1 = profile[s + 1];
            var edge = p1 - p0;
            if (edge.LengthSquared() < 1e-12f) continue;
            // Outward normal in the profile plane: the edge turned clockwise (radius out, height up).
            var n2 = Vector2.Normalize(new Vector2(edge.Y, -edge.X));
            int start = b.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.PI * 2f;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var n = new Vector3(n2.X * c, n2.Y, n2.X * sn);
                float u = i / (float)segments;
                b.Add(new Vector3(p0.X * c, p0.Y, p0.X * sn), n, new Vector2(u, 1f - s / (float)(profile.Count - 1)));
                b.Add(new Vector3(p1.X * c, p1.Y, p1.X * sn), n, new Vector2(u, 1f - (s + 1) / (float)(profile.Count - 1)));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = start + i * 2;
                b.Quad(a, a + 1, a + 3, a + 2);
            }
        }
        return b.Build(name);
    }

    /// <summary>A flat rectangle on the xz plane facing up, texture v running along +z.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f)
    {
        var b = new MeshBuilder();
        float hx = width / 2, hz = depth / 2;
        b.Add(new(-hx, 0, -hz), Vector3.UnitY, new(0, 1));
        b.Add(new(hx, 0, -hz), Vector3.UnitY, new(1, 1));
        b.Add(new(hx, 0, hz), Vector3.UnitY, new(1, 0));
        b.Add(new(-hx, 0, hz), Vector3.UnitY, new(0, 0));
        b.Quad(0, 3, 2, 1);
        return b.Build("Plane");
    }

    /// <summary>A rectangle on the xy plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new MeshBuilder();
        float hx = width / 2, hy = height / 2;
        b.Add(new(-hx, -hy, 0), -Vector3.UnitZ, new(0, 1));
        b.Add(new(hx, -hy, 0), -Vector3.UnitZ, new(1, 1));
        b.Add(new(hx, hy, 0), -Vector3.UnitZ, new(1, 0));
        b.Add(new(-hx, hy, 0), -Vector3.UnitZ, new(0, 0));
        b.Quad(0, 3, 2, 1);
        return b.Build("Quad");
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>The sides of a box, in the order <see cref="Mesh.RoundedBox"/> builds them.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PosX = 1, NegX = 2, PosY = 4, NegY = 8, PosZ = 16, NegZ = 32,
    All = PosX | NegX | PosY | NegY | PosZ | NegZ,
}

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> triangles = new();

    public int Count => vertices.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        vertices.Add(position); normals.Add(normal); uv.Add(texCoord);
        return vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>Appends another mesh moved by <paramref name="transform"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        int start = vertices.Count;
        // Normals turn by the inverse transpose, so they stay square to their faces under a stretch.
        var normalTransform = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalTransform)));
            uv.Add(mesh.UV[i]);
        }
        foreach (var t in mesh.Triangles) triangles.Add(start + t);
    }

    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), uv.ToArray(), triangles.ToArray());
}
