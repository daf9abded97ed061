/*
 * Checks the path from a screen position to the component that owns the box under it. The camera
 * tests compare projected points with hand-computed pixels and send screen rays back through the
 * projection. The picking and ray tests build boxes with Box, whose collider sits on a child, so
 * finding the Piece means going up from the collider that was hit. OrthoDown and PerspectiveTilted
 * supply the two cameras, and every scene is built inside host.Invoke.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Collision;

/// <summary>
/// Sits on the root of a box and carries the id by which a test recognises the owner of a hit.
/// </summary>
public sealed class Piece : Component
{
    public string Id = "";
}

public class PickingTests
{
    /// <summary>
    /// A layer index, not a mask: ray casts need it wrapped in LayerMask.Of.
    /// </summary>
    private const int BoxLayer = 8;

    /// <summary>
    /// The size is half the visible height, so the default 5 shows 10 units over 960 pixels, or 96
    /// pixels per unit.
    /// </summary>
    private static Camera OrthoDown(float size = 5f)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // looking down, screen up = +z
        return cam;
    }

    /// <summary>
    /// Stands 8 up and 8 back from the origin, so it looks down at 45 degrees.
    /// </summary>
    private static Camera PerspectiveTilted()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 8, -8);
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    /// <summary>
    /// Returns the Piece on the root. The scale is set on the root only and reaches the collider
    /// through the parent link. With body set to false the collider has no Rigidbody above it.
    /// </summary>
    private static Piece Box(string id, Vector3 at, int layer = BoxLayer, bool body = true, Vector3? scale = null)
    {
        var so = new SceneObject(id) { Layer = layer };
        so.Transform.Position = at;
        if (scale is { } s) so.Transform.LocalScale = s;
        var piece = so.AddComponent<Piece>();
        piece.Id = id;
        if (body) so.AddComponent<Rigidbody>();
        // The collider sits on a child, as in a box template with a separate visual.
        var child = new SceneObject(id + "-collider") { Layer = layer };
        child.Transform.SetParent(so.Transform, false);
        child.AddComponent<BoxCollider>();
        return piece;
    }

    /// <summary>
    /// At 96 pixels per unit from the centre (270, 480), x = -1 gives 270 - 96 = 174 and z = -2.5
    /// gives 480 + 240 = 720: screen y grows downwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 270f, 480f)]
    [InlineData(0f, 0f, 5f, 270f, 0f)]         // the top edge is orthographic size away along screen up (+z)
    [InlineData(2.8125f, 0f, 0f, 540f, 480f)]  // the right edge: size x aspect (540 / 960)
    [InlineData(-1f, 3f, -2.5f, 174f, 720f)]   // height does not matter looking straight down
    public void OrthographicCameraMapsWorldToScreenPixels(float x, float y, float z, float sx, float sy)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var s = host.Invoke(() => OrthoDown().WorldToScreenPoint(new Vector3(x, y, z)));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
    }

    [Fact]
    public void PerspectiveCameraMapsByItsFieldOfView()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var (corner, centre, depth) = host.Invoke(() =>
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.FieldOfView = 90f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            // The field of view is vertical: at depth 10 and 90 degrees the half height is 10 *
            // tan 45 = 10, and the half width 10 * 540 / 960 = 5.625. The point is therefore the
            // top right corner of the view.
            var c = cam.WorldToScreenPoint(new Vector3(5.625f, 10f, 0f));
            return (c, cam.WorldToScreenPoint(new Vector3(0, 0, 30)), c.Z);
        });
        Assert.Equal(540f, corner.X, 2);
        Assert.Equal(0f, corner.Y, 2);
        Assert.Equal(10f, depth, 4);
        // A point on the camera's axis lands in the centre at any depth, here 40.
        Assert.Equal(new Vector2(270, 480), new Vector2(centre.X, centre.Y));
    }

    /// <summary>
    /// The centre and two points near opposite corners, for both kinds of projection.
    /// </summary>
    public static TheoryData<bool, float, float> ScreenPoints() => new()
    {
        { true, 270f, 480f }, { true, 10f, 20f }, { true, 530f, 900f },
        { false, 270f, 480f }, { false, 10f, 20f }, { false, 530f, 900f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenRaysPassThroughTheWorldPointsShownThere(bool ortho, float sx, float sy)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var (back, ray) = host.Invoke(() =>
        {
            var cam = ortho ? OrthoDown() : PerspectiveTilted();
            var r = cam.ScreenPointToRay(new Vector2(sx, sy));
            // Any point along the ray must project back to the pixel it started from; 7.5 is just
            // a distance in front of the camera.
            var onRay = r.GetPoint(7.5f);
            return (cam.WorldToScreenPoint(onRay), r);
        });
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        // Unit length makes distances along the ray world units.
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATapPicksTheBoxUnderItAndItsOwningComponent(bool ortho)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var picks = host.Invoke(() =>
        {
            var cam = ortho ? OrthoDown() : PerspectiveTilted();
            var boxes = new[] { Box("a", new Vector3(-2, 0, 0)), Box("b", new Vector3(0, 0, 0)), Box("c", new Vector3(2, 0, 1.5f)) };
            var result = new List<string>();
            foreach (var b in boxes)
            {
                // Aims at a point on the top face, off its centre, so a pick does not depend on
                // hitting the middle.
                var screen = cam.WorldToScreenPoint(b.Transform.Position + new Vector3(0.3f, 0.5f, -0.2f));
                bool hit = Physics.RaycastFromScreen(cam, new Vector2(screen.X, screen.Y), out var h, LayerMask.Of(BoxLayer));
                // Records owner, collider and body together: the id comes from the root, while the
                // collider's name shows that the child was hit.
                result.Add(hit ? $"{h.GetOwner<Piece>()!.Id}:{h.Collider.Name}:{h.Rigidbody != null}" : "miss");
            }
            // A spot on the ground clear of all three boxes.
            var empty = cam.WorldToScreenPoint(new Vector3(-1f, 0, 3f));
            result.Add(Physics.RaycastFromScreen(cam, new Vector2(empty.X, empty.Y), out _, LayerMask.Of(BoxLayer)) ? "hit" : "miss");
            return result;
        });
        Assert.Equal(new[] { "a:a-collider:True", "b:b-collider:True", "c:c-collider:True", "miss" }, picks);
    }

    [Fact]
    public void RayCastsHonourMasksActiveStateAndReturnTheNearest()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var near = Box("near", new Vector3(0, 2, 0));
            var far = Box("far", new Vector3(0, 0, 0));
            Box("other-layer", new Vector3(0, 4, 0), layer: 3);
            // Straight down from y = 10 through three unit boxes whose tops are at 4.5 (other
            // layer), 2.5 and 0.5. The distance to "near" is therefore 10 - 2.5 = 7.5.
            var ray = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

            Assert.True(Physics.Raycast(ray, out var h, layerMask: LayerMask.Of(BoxLayer)));
            Assert.Equal("near", h.GetOwner<Piece>()!.Id);
            Assert.Equal(7.5f, h.Distance, 4);
            Assert.Equal(new Vector3(0, 2.5f, 0), h.Point);
            Assert.Equal(Vector3.UnitY, h.Normal);

            // Without a mask the box on layer 3 is in the way and wins as the nearest.
            Assert.True(Physics.Raycast(ray, out h));
            Assert.Equal("other-layer", h.GetOwner<Piece>()!.Id);
            // A limit of 7 ends the ray 0.5 above the nearest box of this layer.
            Assert.False(Physics.Raycast(ray, out _, maxDistance: 7f, layerMask: LayerMask.Of(BoxLayer)));

            // The two ways of leaving the query: first a whole object goes inactive, then a single
            // collider is switched off.
            near.SceneObject.SetActive(false);
            Assert.True(Physics.Raycast(ray, out h, layerMask: LayerMask.Of(BoxLayer)));
            Assert.Equal("far", h.GetOwner<Piece>()!.Id);
            far.GetComponentInChildren<BoxCollider>()!.Enabled = false;
            Assert.False(Physics.Raycast(ray, out _, layerMask: LayerMask.Of(BoxLayer)));
            Assert.Equal(new[] { "other-layer" }, Physics.RaycastAll(ray).Select(x => x.GetOwner<Piece>()!.Id));
        });
    }

    [Fact]
    public void CollidersFollowRotationAndScaleAndReportABodyOnlyWhenThereIsOne()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var loose = Box("loose", new Vector3(0, 0, 0), body: false, scale: new Vector3(4, 1, 1));
            loose.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // the long side now runs along z
            // After the turn the box covers z = -2 to 2 but x only -0.5 to 0.5, so a ray at z =
            // 1.8 hits and one at x = 1.8 misses.
            Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 1.8f), -Vector3.UnitY), out var h));
            Assert.Null(h.Rigidbody);
            Assert.False(h.Collider.HasAttachedBody);
            Assert.Equal("loose-collider", h.Transform!.Name);
            Assert.Equal(0.5f, h.Point.Y, 4);
            Assert.False(Physics.Raycast(new Ray(new Vector3(1.8f, 5, 0), -Vector3.UnitY), out _));
            // From the side: the face towards -x has its normal along -x.
            Assert.True(Physics.Raycast(new Ray(new Vector3(-5, 0, 1f), Vector3.UnitX), out h));
            // The rotation leaves rounding in the normal, hence a tolerance; the face is at x =
            // -0.5, which is 4.5 from the start.
            Assert.True(Vector3.Distance(-Vector3.UnitX, h.Normal) < 1e-5f);
            Assert.Equal(4.5f, h.Distance, 4);
        });
    }
}
