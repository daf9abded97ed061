/*
 * Checks what the world render system draws and in which order, and the shape of the procedural
 * meshes. The render tests build a scene inside HeadlessHost.Invoke, pass a RecordingGraphics to
 * WorldRenderSystem.Render and compare the recorded strings, so the wording of those strings is
 * part of the tests. The cameras sit at z -10 and look towards positive z, so a smaller z in front
 * of them means nearer. The mesh tests need no host and read vertices, normals, triangles and
 * bounds directly.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// Turns draw calls into lines of text in call order. Meshes are named by their material, so
/// objects can be told apart only if their materials have different names. An outline is recorded
/// without a name: outlines can be counted, but not matched to an object.
/// </summary>
internal sealed class RecordingGraphics : IGraphics3D
{
    public readonly List<string> Calls = new();
    public void BeginView(in CameraView view) => Calls.Add($"view:{(view.Orthographic ? "ortho" : "persp")}");
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material material) => Calls.Add($"mesh:{material.Name}");
    /// <summary>
    /// Receives copies that share one material. The X positions are listed in span order, so a test
    /// can see the order inside the group; the invariant culture keeps the decimal point the same
    /// on machines with another locale.
    /// </summary>
    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, Material material)
    {
        var xs = new List<string>();
        foreach (var w in worlds) xs.Add(w.Translation.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Calls.Add($"meshes:{material.Name}@{string.Join(",", xs)}");
    }
    /// <summary>
    /// The spans run in parallel: materials[i] belongs to worlds[i]. A shorter materials span
    /// throws here and so fails the test.
    /// </summary>
    public void DrawMeshInstances(Mesh mesh, ReadOnlySpan<Matrix4x4> worlds, ReadOnlySpan<Material> materials)
    {
        var xs = new List<string>();
        for (int i = 0; i < worlds.Length; i++) xs.Add($"{materials[i].Name}@{worlds[i].Translation.X.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Calls.Add($"mixed:{string.Join(",", xs)}");
    }
    public void DrawOutline(Mesh mesh, in Matrix4x4 world, Color color, float width) => Calls.Add("outline");
    public void DrawSprite(Vector3 position, float size, float rotation, Color color, Texture? texture, BlendMode blend) => Calls.Add($"sprite:{blend}");
    public void EndView() => Calls.Add("end");
    /// <summary>
    /// Position and size are rounded to whole numbers, so tiny float errors in the projection do
    /// not break the comparison.
    /// </summary>
    public void DrawScreenText(string text, Vector2 position, float pixelSize, Color color, Vector2 pivot, Color outline) =>
        Calls.Add($"text:{text}@{position.X:0},{position.Y:0}/{pixelSize:0}");
}

public class WorldRenderTests
{
    /// <summary>
    /// Names the material after the object, because the recorder prints only the material. Each
    /// call asks for a new box, so these solids are expected as single mesh calls and not as one
    /// instanced group.
    /// </summary>
    private static MeshRenderer Solid(string name, Vector3 at, Color color, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = at;
        return so.AddComponent<MeshRenderer>().Set(Mesh.Box(), new Material(color, name: name));
    }

    [Fact]
    public void SolidsDrawFrontToBackThenOutlinesThenBlendedBackToFrontThenTexts()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var calls = host.Invoke(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.Transform.Position = new Vector3(0, 0, -10);
            // Clears bit 9 and leaves the other bits set, so the mask hides just the object on
            // layer 9.
            cam.CullingMask = ~(1 << 9);
            Solid("far", new Vector3(0, 0, 5), Color.Red);
            Solid("near", new Vector3(0, 0, 0), Color.Blue).SceneObject.AddComponent<Outline>();
            // Half alpha moves a material to the blended pass, which runs from far to near:
            // glass-far at z 4 precedes glass-near at z 1, while the opaque boxes go near (z 0),
            // then far (z 5).
            Solid("glass-near", new Vector3(0, 0, 1), Color.White.WithAlpha(0.5f));
            Solid("glass-far", new Vector3(0, 0, 4), Color.White.WithAlpha(0.5f));
            Solid("hidden-layer", new Vector3(0, 0, 2), Color.Green, layer: 9);
            // Sits on a visible layer, so only its inactive state can keep it out; hidden-layer is
            // active and tests the mask alone.
            var off = Solid("switched-off", new Vector3(0, 0, 2), Color.Green);
            off.SceneObject.SetActive(false);
            var label = new SceneObject("label").AddComponent<WorldText>();
            label.Text = "12";
            label.Size = 1f;
            var g = new RecordingGraphics();
            host.Runtime.GetSystem<WorldRenderSystem>()!.Render(g);
            return g.Calls;
        });
        // 960 px show 10 world units: a text of size 1 is 96 px high, at the screen centre.
        Assert.Equal(new[]
        {
            "view:ortho", "mesh:near", "mesh:far", "outline", "mesh:glass-far", "mesh:glass-near", "end", "text:12@270,480/96",
        }, calls);
    }

    [Fact]
    public void OutlinesSwitchPerObjectAndCoverChildren()
    {
        using var host = new HeadlessHost();
        var (on, off) = host.Invoke(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var parent = new SceneObject("box");
            var outline = parent.AddComponent<Outline>();
            var lid = Solid("lid", Vector3.Zero, Color.Red);
            // The lid has no Outline of its own and the parent has no mesh, so the one recorded
            // outline proves that the parent's component covers its child.
            lid.Transform.SetParent(parent.Transform);
            var g = new RecordingGraphics();
            var sys = host.Runtime.GetSystem<WorldRenderSystem>()!;
            sys.Render(g);
            int withOutline = g.Calls.Count(c => c == "outline");
            outline.SetOn(false);
            // Without this the first frame's outline would be counted again and the second count
            // would be 1 instead of 0.
            g.Calls.Clear();
            sys.Render(g);
            return (withOutline, g.Calls.Count(c => c == "outline"));
        });
        Assert.Equal((1, 0), (on, off));
    }

    // A unit box 10 in front of the camera: the view's side is 2.81 away in orthographic (size 5, 540x960) and
    // 3.41 at the box's far depth in perspective (60 degrees).
    [Theory]
    [InlineData(true, 3.2f, 3.4f)]
    [InlineData(false, 3.8f, 4.5f)]
    public void MeshesWhollyOutsideTheViewAreLeftOutUnlessTheirOutlineMayShow(bool orthographic, float edgeX, float outsideX)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var calls = host.Invoke(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = orthographic;
            cam.Transform.Position = new Vector3(0, 0, -10);
            Solid("inside", new Vector3(0, 0, 0), Color.Red);
            // The small z steps (0, 0.01, 0.02) give the three drawn meshes distinct depths and
            // thus a fixed order. This box's left side is at 3.2 - 0.5 = 2.7 in orthographic,
            // inside 2.81, and at 3.8 - 0.5 = 3.3 in perspective, inside 3.41.
            Solid("edge", new Vector3(edgeX, 0, 0.01f), Color.Red);
            // The left side is at 2.9 in orthographic and 4.0 in perspective, past the view's side
            // in both cases.
            Solid("outside", new Vector3(outsideX, 0, 0), Color.Red);
            Solid("above", new Vector3(0, 20, 0), Color.Red);
            Solid("behind", new Vector3(0, 0, -12), Color.Red);
            Solid("beyond the far plane", new Vector3(0, 0, 1000), Color.Red);
            // Has the same X as "outside" and yet must be drawn with its outline, since an outline
            // reaches beyond the mesh and may enter the view.
            Solid("outlined", new Vector3(outsideX, 0, 0.02f), Color.Red).SceneObject.AddComponent<Outline>();
            var g = new RecordingGraphics();
            host.Runtime.GetSystem<WorldRenderSystem>()!.Render(g);
            return g.Calls.ToList();
        });
        Assert.Equal(new[] { orthographic ? "view:ortho" : "view:persp", "mesh:inside", "mesh:edge", "mesh:outlined", "outline", "end" }, calls);
    }

    [Fact]
    public void SolidsSharingMeshAndAllButColourComeAsOneGroupInTheOrderOfTheirNearestMember()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var calls = host.Invoke(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 10f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var mesh = Mesh.Box();
            var red = new Material(Color.Red, name: "red");
            var blue = new Material(Color.Blue, name: "blue");
            // Reuses one mesh for all its objects, so whether they group depends on the material
            // alone.
            void Put(float x, float z, Material m)
            {
                var so = new SceneObject("s");
                so.Transform.Position = new Vector3(x, 0, z);
                so.AddComponent<MeshRenderer>().Set(mesh, m);
            }
            // By z the members sort as x 4 (0), 2 (1), 5 (2), 3 (3) and 1 (6). Their materials
            // differ in colour and name only, so they form one group, placed by its nearest member
            // at z 0 and therefore ahead of glow at 0.5.
            Put(1, 6, red); Put(2, 1, blue); Put(3, 3, red); Put(4, 0, red);
            Put(5, 2, new Material(Color.Red, name: "other red"));
            // Another look of the same mesh is a group of its own; so is another mesh, whose copies share one material.
            Put(6, 0.5f, new Material(Color.Red, name: "glow") { Unlit = true });
            // The texture keeps it out of the red group; with z 4 it comes after glow and before
            // the big boxes at 5 and 7.
            Put(-1, 4, new Material(Color.Red, Texture.Checker(4, 2, Color.White, Color.Black), "checked"));
            var big = Mesh.Box(new Vector3(2, 2, 2));
            foreach (var (x, z) in new[] { (-2f, 5f), (-3f, 7f) })
            {
                var so = new SceneObject("b");
                so.Transform.Position = new Vector3(x, 0, z);
                so.AddComponent<MeshRenderer>().Set(big, red);
            }
            var g = new RecordingGraphics();
            var sys = host.Runtime.GetSystem<WorldRenderSystem>()!;
            sys.Render(g);
            // A copy is needed because the recorder's list is cleared and refilled by the second
            // frame.
            var first = g.Calls.ToList();
            g.Calls.Clear();
            sys.Render(g);
            Assert.Equal(first, g.Calls); // groups are emptied between frames
            return first;
        });
        Assert.Equal(new[] { "view:ortho", "mixed:red@4,blue@2,other red@5,red@3,red@1", "mesh:glow", "mesh:checked", "meshes:red@-2,-3", "end" }, calls);
    }

    public static TheoryData<string> Shapes() => new() { "box", "rounded", "cylinder", "plane", "quad", "lathe" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ProceduralMeshesHaveUnitNormalsPointingOutOfTheirCentre(string shape)
    {
        // The default arm serves "lathe"; its profile starts and ends at x 0, which closes the
        // shape at both ends.
        var mesh = shape switch
        {
            "box" => Mesh.Box(new Vector3(1, 2, 3)),
            "rounded" => Mesh.RoundedBox(new Vector3(1, 0.6f, 1), 0.15f, 3),
            "cylinder" => Mesh.Cylinder(0.5f, 2f, 16),
            "plane" => Mesh.Plane(2, 3),
            "quad" => Mesh.Quad(2, 1),
            _ => Mesh.Lathe(new[] { new Vector2(0, 0), new Vector2(0.3f, 0), new Vector2(0.3f, 0.6f), new Vector2(0.1f, 0.8f), new Vector2(0, 0.8f) }),
        };
        Assert.True(mesh.Triangles.Length >= 6);
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            // The centre of a flat mesh lies in its own surface, so the dot product is about zero
            // and says nothing about in or out.
            if (shape is "plane" or "quad") continue;
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i] - centre) > -1e-4f, $"{shape} normal {i} points inwards");
        }
        Assert.All(mesh.Triangles, t => Assert.InRange(t, 0, mesh.Vertices.Length - 1));
    }

    [Fact]
    public void RoundedBoxKeepsItsSizeAndRoundsItsCorners()
    {
        var m = Mesh.RoundedBox(new Vector3(2, 1, 1), 0.25f, 4);
        Assert.Equal(new Vector3(2, 1, 1), m.Bounds.Size);
        // No vertex reaches the sharp corner.
        float cornerDistance = new Vector3(1, 0.5f, 0.5f).Length();
        // The box's inner corner (0.75, 0.25, 0.25) is 0.829 from the origin; adding the radius
        // 0.25 gives at most 1.08. The sharp corner is at 1.225, so the limit of 1.175 separates
        // rounded from square.
        Assert.All(m.Vertices, v => Assert.True(v.Length() < cornerDistance - 0.05f));
    }
}
