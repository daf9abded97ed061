/*
 * Checks StaticBatch, which merges the still, solid meshes below an object into one mesh per
 * material, and the render system's care for uploaded meshes. Piece places boxes or larger meshes
 * under a root, Build merges them and turns off their renderers, and MeshUploads records what a
 * render draws, holds and frees. Meshes dropped by the batch are released through that graphics
 * object, so the tests render once more before they look at the freed list.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Tests.Support;

namespace Engine.Tests.Rendering;

public class StaticBatchTests
{
    /// <summary>
    /// An orthographic view of size 50 from z -20 takes in all the small pieces placed near the
    /// origin.
    /// </summary>
    private static Camera Camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 50;
        cam.Transform.Position = new Vector3(0, 0, -20);
        return cam;
    }

    /// <summary>
    /// The parent is set without keeping the world position, so the given place is local to the
    /// parent and its scale and offset apply.
    /// </summary>
    private static MeshRenderer Piece(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent.Transform, false);
        so.Transform.LocalPosition = at;
        return so.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    [Fact]
    public void StillSolidsMergeIntoOneMeshPerMaterialInTheirPlacesAndTheRestDrawsAsBefore()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            Camera();
            var root = new SceneObject("ground");
            // A moved and stretched root shows whether merged vertices are stored relative to it;
            // with an identity transform a mistake there would go unseen.
            root.Transform.Position = new Vector3(1, 2, 3);
            root.Transform.LocalScale = new Vector3(2, 1, 1);
            Material stone = new(Color.Gray, name: "stone"), grass = new(Color.Green, name: "grass");
            var a = Piece(root, "a", Mesh.Box(), stone, new Vector3(-2, 0, 0));
            // turned inside a stretched holder: its normals must stay square to its faces
            var holder = new SceneObject("holder");
            holder.Transform.SetParent(root.Transform, false);
            holder.Transform.LocalScale = new Vector3(1, 3, 0.5f);
            var b = Piece(holder, "b", Mesh.Box(), stone, new Vector3(2, 0, 0));
            b.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f);
            Piece(root, "c", Mesh.Box(), grass, new Vector3(0, 2, 0));
            // Glass is see-through and the next piece carries an outline; both have to stay
            // separate and keep their own renderers.
            var glass = Piece(root, "glass", Mesh.Box(), new Material(Color.White.WithAlpha(0.5f), name: "glass"), Vector3.Zero);
            var lit = Piece(root, "lit", Mesh.Box(), new Material(Color.Red, name: "lit"), new Vector3(0, -2, 0));
            lit.SceneObject.AddComponent<Outline>();
            // Shares the stone material but is switched off. If it were merged by mistake, the
            // stone mesh would have a third box and the triangle count below would not fit.
            var off = Piece(root, "off", Mesh.Box(), stone, new Vector3(0, 4, 0));
            off.Enabled = false;
            // The bounds of the two stone pieces in the world, taken before the merge as the
            // reference for the place of the merged mesh.
            var worldBounds = Bounds.FromMinMax(Vector3.Min(a.WorldBounds.Min, b.WorldBounds.Min), Vector3.Max(a.WorldBounds.Max, b.WorldBounds.Max));

            var batch = root.AddComponent<StaticBatch>();
            batch.Build();
            var g = new MeshUploads();
            host.Runtime.GetSystem<WorldRenderSystem>()!.Render(g);

            // Two merged meshes and two single pieces make four draws. Names are sorted because
            // the draw order does not matter here.
            Assert.Equal(new[] { "glass", "grass", "lit", "stone" }, g.Draws.Select(d => d.material.Name).Order());
            Assert.All(g.Draws, d => Assert.Equal(1, d.copies));
            Assert.Equal(2, batch.Meshes.Count);
            Assert.False(a.Enabled || b.Enabled || off.Enabled);
            Assert.True(glass.Enabled && lit.Enabled);
            var merged = g.Draws.Single(d => d.material == stone).mesh;
            Assert.Equal(2 * Mesh.Box().Triangles.Length, merged.Triangles.Length);
            // The merged mesh is in the root's space, so its bounds are taken to the world before
            // they are compared with the earlier ones.
            var drawn = merged.Bounds.Transformed(root.Transform.LocalToWorldMatrix);
            Assert.True(Vector3.Distance(worldBounds.Min, drawn.Min) < 1e-4f && Vector3.Distance(worldBounds.Max, drawn.Max) < 1e-4f);
            // A normal must be at right angles to both edges that leave the triangle's first
            // corner. Under uneven scale this fails if normals are transformed like positions;
            // they need the inverse transpose of the matrix. Comparing within the root's space is
            // enough, as vertices and normals share it.
            for (int t = 0; t < merged.Triangles.Length; t += 3)
            {
                var p0 = merged.Vertices[merged.Triangles[t]];
                var n = merged.Normals[merged.Triangles[t]];
                Assert.True(MathF.Abs(Vector3.Dot(n, Vector3.Normalize(merged.Vertices[merged.Triangles[t + 1]] - p0))) < 1e-4f);
                Assert.True(MathF.Abs(Vector3.Dot(n, Vector3.Normalize(merged.Vertices[merged.Triangles[t + 2]] - p0))) < 1e-4f);
            }
        });
    }

    [Fact]
    public void MergedMeshesAreFreedOnARebuildAClearAndTheObjectsEnd()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            Camera();
            var root = new SceneObject("ground");
            var stone = new Material(Color.Gray, name: "stone");
            var batch = root.AddComponent<StaticBatch>();
            // One recorder serves all the renders below, so its freed list grows through the test
            // and the order of release can be checked.
            var g = new MeshUploads();
            var render = host.Runtime.GetSystem<WorldRenderSystem>()!;

            Piece(root, "a", Mesh.Box(), stone, Vector3.Zero);
            batch.Build();
            render.Render(g);
            // Kept because the next build replaces the batch's meshes, and the test must recognise
            // this one when it is freed.
            var first = batch.Meshes.Single();
            // a new level: the old pieces go, new ones are placed, the batch is built again
            Piece(root, "b", Mesh.Box(), stone, Vector3.One);
            batch.Build();
            // The build drops the first mesh, and this render hands the release to the graphics
            // object and uploads the second.
            render.Render(g);
            var second = batch.Meshes.Single();
            Assert.Equal(new[] { first }, g.Freed);
            Assert.Contains(second, g.Live);
            // the pieces merged before stay out of the new merge
            Assert.Equal(Mesh.Box().Triangles.Length, second.Triangles.Length);

            batch.Clear();
            render.Render(g);
            // Clearing frees the second mesh once and does not free the first again.
            Assert.Equal(new[] { first, second }, g.Freed);
            Assert.Empty(g.Live);

            Piece(root, "c", Mesh.Box(), stone, Vector3.Zero);
            batch.Build();
            render.Render(g);
            var third = batch.Meshes.Single();
            // Destroying the object must release the mesh without a call to Clear.
            EngineObject.DestroyImmediate(root);
            render.Render(g);
            Assert.Equal(third, g.Freed[^1]);
            Assert.Empty(g.Live);
        });
    }

    [Fact]
    public void PiecesBeyondWhatOneMeshCanHoldMergeIntoSeveral()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var root = new SceneObject("ground");
            // A profile of four points turned in 7000 segments gives a mesh with so many vertices
            // that three of them exceed the limit for one mesh.
            var big = Mesh.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, 7000);
            var stone = new Material(Color.Gray, name: "stone");
            for (int i = 0; i < 3; i++) Piece(root, "p" + i, big, stone, new Vector3(i * 3, 0, 0));
            var batch = root.AddComponent<StaticBatch>();
            batch.Build();
            // Checks the premise: if the limit were raised above three pieces, the test would no
            // longer force a split.
            Assert.True(big.Vertices.Length * 3 > StaticBatch.MaxVertices);
            Assert.True(batch.Meshes.Count > 1);
            Assert.All(batch.Meshes, m => Assert.True(m.Vertices.Length <= StaticBatch.MaxVertices));
            // The triangles of all parts add up to three pieces, so the split neither loses nor
            // repeats any.
            Assert.Equal(3 * big.Triangles.Length, batch.Meshes.Sum(m => m.Triangles.Length));
        });
    }

    [Fact]
    public void AMeshLeftUndrawnIsFreedAfterAWhileAndUploadedAgainWhenDrawn()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            Camera();
            var root = new SceneObject("board");
            var kept = Piece(root, "kept", Mesh.Box(), new Material(Color.Gray), Vector3.Zero);
            var hidden = Piece(root, "hidden", Mesh.Box(), new Material(Color.Red), Vector3.One);
            var g = new MeshUploads();
            var render = host.Runtime.GetSystem<WorldRenderSystem>()!;
            render.Render(g);
            hidden.SceneObject.SetActive(false);
            // Idle time is counted in renders, as no host frame runs here. Twice the limit is well
            // past the point of release, while the kept piece is drawn each time and so never
            // becomes idle.
            for (int i = 0; i < 2 * WorldRenderSystem.IdleFrames; i++) render.Render(g);
            // The list holds the hidden mesh just once, so the later renders do not free it again.
            Assert.Equal(new[] { hidden.Mesh! }, g.Freed);
            Assert.Equal(new[] { kept.Mesh! }, g.Live);
            hidden.SceneObject.SetActive(true);
            // The mesh object itself outlives its release on the graphics side, so drawing it
            // again simply uploads it anew.
            render.Render(g);
            Assert.Contains(hidden.Mesh!, g.Live);
        });
    }
}
