/*
 * Checks how rect transforms, the canvas scaler, layout groups and canvas render modes turn into
 * positions and sizes. A test opens a headless host of a chosen screen size, builds a small tree
 * through the Ui helpers inside Invoke, forces an update or rebuild where one is needed, and
 * compares rectangles. Canvas coordinates have y pointing up with anchors relative to the parent,
 * while screen coordinates have y pointing down, so expected values often need a flip. The
 * expected numbers rest on a reference size of 1080x1920 canvas units, which the scaler maps to
 * the actual screen.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // A bar across the top: stretched horizontally with 20 units of margin, 200 high, 20 below the top edge.
    [Theory]
    [InlineData(540, 960, 0f, 10f, 10f, 520f, 100f)]      // half the reference: everything halves
    [InlineData(1080, 1920, 0f, 20f, 20f, 1040f, 200f)]   // the reference itself
    [InlineData(1280, 960, 1f, 10f, 10f, 1260f, 100f)]    // landscape matched on height: scale 0.5, wider canvas
    [InlineData(720, 1920, 0.5f, 16.33f, 16.33f, 687.35f, 163.3f)] // blend: scale 2^(log2(720/1080)/2)
    public void AnchorsAndScalerPlaceABarAtEverySize(int w, int h, float match, float x, float y, float width, float height)
    {
        // The scale is 2 raised to the blend of log2(w/1080) and log2(h/1920), weighted by match.
        // For 720x1920 at 0.5 that is 2^(-0.585/2) = 0.8165, so the 20 unit margin becomes 16.33
        // pixels.
        using var host = new HeadlessHost(width: w, height: h);
        var r = host.Invoke(() =>
        {
            var canvas = Ui.Canvas(match: match);
            var bar = Ui.Rect("Bar", canvas.Transform, Vector2.Zero);
            // Both anchors sit at y = 1, the parent's top edge, while x runs from 0 to 1, so the
            // bar follows the canvas width but not its height.
            bar.AnchorMin = new Vector2(0, 1);
            bar.AnchorMax = new Vector2(1, 1);
            bar.Pivot = new Vector2(0.5f, 1);
            // SizeDelta is added to the span between the anchors: the width is the canvas width
            // minus 40, and the height is 200 because the vertical span is zero. At 1280x960
            // matched on height the canvas is 2560 wide, giving (2560 - 40) * 0.5 = 1260 pixels.
            bar.SizeDelta = new Vector2(-40, 200);
            // The pivot is at the top middle, so this offset lowers the top edge itself by 20
            // units; y points up, hence the minus.
            bar.AnchoredPosition = new Vector2(0, -20);
            Canvas.ForceUpdateCanvases();
            return Ui.ScreenRect(bar);
        });
        Assert.Equal(x, r.X, 0.1f);
        Assert.Equal(y, r.Y, 0.1f);
        // Width and height get twice the tolerance of the position, as each is the difference of
        // two computed edges.
        Assert.Equal(width, r.Width, 0.2f);
        Assert.Equal(height, r.Height, 0.2f);
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredPositionsAndStretchesChildren()
    {
        // Half the reference in both directions gives scale 0.5, so the canvas still measures
        // 1080x1920 units and the panel 1080 - 200 by 1920 - 200.
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            var panel = Ui.Rect("Panel", canvas.Transform, Vector2.Zero);
            panel.Stretch(100, 100, 100, 100);
            var corner = Ui.Rect("Corner", panel, new Vector2(50, 50));
            // Equal anchors pin the square to the panel's top right corner without stretching it.
            // Its centre is 25 left of and 25 below that corner, half its size, so its edges touch
            // the panel's edges.
            corner.AnchorMin = corner.AnchorMax = Vector2.One;
            corner.AnchoredPosition = new Vector2(-25, -25);

            Assert.Equal(new Vector2(880, 1720), panel.Rect.Size);
            // The change of size happens inside the same Invoke, with no frame run in between, so
            // the canvases have to be updated by hand before the new sizes are read.
            Screen.SetSize(1080, 1080);
            Canvas.ForceUpdateCanvases();
            // Width matched: scale 1, canvas 1080x1080.
            Assert.Equal(new Vector2(880, 880), panel.Rect.Size);
            // The stored offset must not change on a resize; only the place it is measured from
            // moves.
            Assert.Equal(new Vector2(-25, -25), corner.AnchoredPosition);
            var s = Ui.ScreenRect(corner);
            // The panel now covers 100 to 980 on both axes, so the 50 unit square starts at x =
            // 980 - 50 = 930 and, with y down, at the panel's top edge, 100.
            Assert.Equal(new Rect(930, 100, 50, 50), s);
        });
    }

    [Fact]
    public void OffsetsCornersAndScreenPointConversionAgree()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            var box = Ui.Rect("Box", canvas.Transform, new Vector2(200, 100), new Vector2(100, 50));
            // Moving the pivot leaves the anchored position and size as they were, so (100, 50)
            // now places the lower left corner instead of the centre. The local rectangle
            // therefore starts at zero.
            box.Pivot = new Vector2(0, 0);
            Assert.Equal(new Rect(0, 0, 200, 100), box.Rect);
            // With both anchors at the canvas centre, the offsets are the lower left and upper
            // right corners measured from there: (100, 50) and (100 + 200, 50 + 100).
            Assert.Equal(new Vector2(100, 50), box.OffsetMin);
            Assert.Equal(new Vector2(300, 150), box.OffsetMax);
            var corners = box.GetWorldCorners();
            // Canvas centre is the screen centre (540, 960) in y-up canvas world.
            Assert.Equal(new Vector3(640, 1010, 0), corners[0]);
            // Corner 0 is the lower left and corner 2 the upper right, so this one is the first
            // plus the size of 200 by 100.
            Assert.Equal(new Vector3(840, 1110, 0), corners[2]);

            // Screen point (y down) of the box's centre maps to its local centre.
            var centreScreen = new Vector2(740, 1920 - 1060);
            // Local points are measured from the pivot, here the lower left corner, so the centre
            // comes out as half the size and not as zero. The null camera stands for a canvas
            // drawn straight to the screen.
            Assert.True(RectSpace.ScreenPointToLocalPointInRectangle(box, centreScreen, null, out var local));
            Assert.Equal(100, local.X, 0.01f);
            Assert.Equal(50, local.Y, 0.01f);
            Assert.True(RectSpace.RectangleContainsScreenPoint(box, centreScreen));
            Assert.False(RectSpace.RectangleContainsScreenPoint(box, new Vector2(10, 10)));

            // Setting one offset moves only its own corner. The right edge goes from 300 to 400,
            // so the width grows from 200 to 300 while OffsetMin stays; the anchored position has
            // to be adjusted along with the size to keep it so.
            box.OffsetMax = new Vector2(400, 150);
            Assert.Equal(new Vector2(300, 100), box.SizeDelta);
            Assert.Equal(new Vector2(100, 50), box.OffsetMin);
        });
    }

    [Fact]
    public void InstantiatedCopiesKeepTheirLayoutAndSiblingOrderIsDrawOrder()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            var a = Ui.Image("A", canvas.Transform, new Vector2(300, 300));
            var rt = (RectTransform)a.Transform;
            // Uneven values for anchors and pivot, so that a field lost or swapped in the copy
            // shows up in the comparisons below.
            rt.AnchorMin = new Vector2(0.2f, 0.3f); rt.AnchorMax = new Vector2(0.4f, 0.5f); rt.Pivot = new Vector2(0.1f, 0.9f);
            rt.AnchoredPosition = new Vector2(7, 9);
            // The copy is added after the source under the same parent, which makes it the later
            // sibling and the one drawn on top.
            var copy = EngineObject.Instantiate(a.SceneObject, canvas.Transform);
            var crt = (RectTransform)copy.Transform;
            Assert.Equal(rt.AnchorMin, crt.AnchorMin);
            Assert.Equal(rt.AnchorMax, crt.AnchorMax);
            Assert.Equal(rt.Pivot, crt.Pivot);
            Assert.Equal(rt.SizeDelta, crt.SizeDelta);
            Assert.Equal(rt.AnchoredPosition, crt.AnchoredPosition);

            // Same place: the later sibling is on top; moving it first puts the other on top.
            var centre = RectSpace.CanvasWorldToScreen(Vector3.Transform(Vector3.Zero, crt.LocalToWorldMatrix) + new Vector3(60, -60, 0));
            // The probe point lies 60 right of and 60 below the pivot. The image is 0.2 * 1080 +
            // 300 = 516 wide and 0.2 * 1920 + 300 = 684 high with its pivot 51.6 from the left and
            // 68.4 from the top, so the point is inside both images and only sibling order decides
            // the hit.
            Assert.Same(copy, UIRaycaster.Raycast(centre).SceneObject);
            crt.SetAsFirstSibling();
            Assert.Same(a.SceneObject, UIRaycaster.Raycast(centre).SceneObject);
        });
    }

    [Fact]
    public void LayoutGroupsAndFitterPlaceChildren()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            var list = Ui.Rect("List", canvas.Transform, new Vector2(400, 0));
            // With the pivot on the top edge the list grows downwards when the fitter sets its
            // height, and local y = 0 stays its top edge, which the row checks below rely on.
            list.Pivot = new Vector2(0.5f, 1);
            var v = list.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.Padding = new RectOffset(10, 10, 20, 20);
            v.Spacing = 5;
            v.ChildForceExpandHeight = false;
            // The list starts with height 0; the fitter takes the height that the layout group
            // reports from its rows, spacing and padding.
            list.SceneObject.AddComponent<SizeFitter>().VerticalFit = FitMode.PreferredSize;
            var rows = new List<RectTransform>();
            for (int i = 0; i < 3; i++)
            {
                // The 10x10 size is a throwaway: the group replaces the width with 400 - 10 - 10 =
                // 380 and the height with the preferred 50.
                var row = Ui.Rect("Row" + i, list, new Vector2(10, 10));
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
                rows.Add(row);
            }
            LayoutRebuilder.ForceRebuild();
            // Top padding, three rows, two gaps and bottom padding: 200 in all. There are gaps
            // only between rows, not after the last.
            Assert.Equal(20 + 3 * 50 + 2 * 5 + 20, list.Rect.Height, 0.01f);
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(new Vector2(380, 50), rows[i].Rect.Size);
                // Top edge of row i, from the list's top edge.
                float top = rows[i].LocalPosition.Y + rows[i].Rect.YMax;
                // One row plus one gap is 55, so the tops lie at -20, -75 and -130.
                Assert.Equal(-(20 + i * 55), top, 0.01f);
            }

            var grid = Ui.Rect("Grid", canvas.Transform, new Vector2(330, 400));
            var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
            // Three cells and two gaps take 3 * 100 + 2 * 10 = 320 of the 330 units; a fourth
            // would need 430. The cell size overrides the 1x1 the cells are created with.
            g.CellSize = new Vector2(100, 80);
            g.Spacing = new Vector2(10, 10);
            var cells = Enumerable.Range(0, 5).Select(i => Ui.Rect("Cell" + i, grid, Vector2.One)).ToList();
            LayoutRebuilder.ForceRebuild();
            // Three columns fit in 330; the fourth cell starts the second row.
            Assert.Equal(cells[0].LocalPosition.X + 110, cells[1].LocalPosition.X, 0.01f);
            Assert.Equal(cells[0].LocalPosition.X, cells[3].LocalPosition.X, 0.01f);
            // One row down is the cell height plus the gap, 80 + 10 = 90, and negative because y
            // points up.
            Assert.Equal(cells[0].LocalPosition.Y - 90, cells[3].LocalPosition.Y, 0.01f);
            Assert.Equal(new Vector2(100, 80), cells[4].Rect.Size);
        });
    }
}

/// <summary>
/// Runs one bar through four ways of attaching a canvas to the screen and expects the same pixels,
/// the same pointer hits and the same local coordinates from them.
/// </summary>
public class CanvasModeTests
{
    /// <summary>
    /// The last value selects camera mode but leaves the camera unset; the expected placement is
    /// still that of an overlay.
    /// </summary>
    public enum Mode { Overlay, OrthoCamera, PerspectiveCamera, CameraModeWithoutCamera }

    // The same bar must land on the same pixels however the canvas is drawn, and take the pointer there.
    [Theory]
    [InlineData(Mode.Overlay)]
    [InlineData(Mode.OrthoCamera)]
    [InlineData(Mode.PerspectiveCamera)]
    [InlineData(Mode.CameraModeWithoutCamera)]
    public void ScreenPlacementIsTheSameInEveryScreenMode(Mode mode)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        host.Invoke(() =>
        {
            var canvas = Ui.Canvas();
            if (mode != Mode.Overlay)
            {
                // The render mode, plane distance and camera are set before UpdateRoot, which has
                // to place the canvas root from them before the bar is measured.
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.PlaneDistance = 50;
                if (mode != Mode.CameraModeWithoutCamera)
                {
                    var camObj = new SceneObject("Camera");
                    // The camera is moved and turned away from the axes, so the test passes only
                    // if the canvas follows it; a camera at the origin could hide a missing
                    // transform.
                    camObj.Transform.Position = new Vector3(3, 4, -20);
                    camObj.Transform.Rotation = MathX.Euler(10, 30, 0);
                    var cam = camObj.AddComponent<Engine.Rendering.Camera>();
                    cam.Orthographic = mode == Mode.OrthoCamera;
                    canvas.WorldCamera = cam;
                }
                canvas.UpdateRoot();
            }
            var bar = Ui.Image("Bar", canvas.Transform, new Vector2(400, 100), new Vector2(0, 300));
            Canvas.ForceUpdateCanvases();
            var rt = (RectTransform)bar.Transform;
            var corners = rt.GetWorldCorners();
            // Corners and pointer positions have to be converted with the camera the canvas itself
            // uses, so it is taken from the canvas and not from the test's own variable.
            var cam2 = canvas.EventCamera;
            // Corner 1 is the upper left and corner 3 the lower right, which on a y-down screen
            // are the smallest and largest coordinates.
            var tl = RectSpace.WorldToScreenPoint(cam2, corners[1]);
            var br = RectSpace.WorldToScreenPoint(cam2, corners[3]);
            // Half scale: 200x50 pixels centred 150 above the screen centre.
            Assert.Equal(170, tl.X, 0.2f); Assert.Equal(305, tl.Y, 0.2f);
            // The bar's centre is at (270, 480 - 150) = (270, 330); half of 200x50 on either side
            // gives 170 to 370 across and 305 to 355 down.
            Assert.Equal(370, br.X, 0.2f); Assert.Equal(355, br.Y, 0.2f);
            Assert.Same(bar.SceneObject, UIRaycaster.Raycast(new Vector2(200, 330)).SceneObject);
            // y = 400 is below the bar's lower edge at 355, and the bare canvas takes no hits.
            Assert.False(UIRaycaster.Raycast(new Vector2(200, 400)).IsValid);
            Assert.True(RectSpace.ScreenPointToLocalPointInRectangle(rt, new Vector2(270, 330), cam2, out var local));
            Assert.Equal(Vector2.Zero, local, new Vector2Comparer(0.05f));
        });
    }

    /// <summary>
    /// Compares by distance, since projecting through a camera and back leaves small rounding
    /// errors that exact equality would reject.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance must share a hash code, and a constant is the simple
        /// way to guarantee it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
