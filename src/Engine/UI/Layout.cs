/*
 * Computes sizes and positions of interface rectangles from their content. Enabled controllers
 * register in a shared live list; once a frame LayoutPass makes LayoutRebuilder sort them by depth
 * and call Apply on each, in two rounds. Groups collect their children, ask LayoutUtility for the
 * sizes these want, which may recurse into nested groups, and write the result through Place.
 * SizeFitter instead resizes its own rectangle. Parents go first because a group reads its own
 * rectangle, which a parent may just have set.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Padding inside a layout group.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads from an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// In this and the following sizes a negative value means "not set", so LayoutUtility looks
    /// elsewhere; 0 is a real override.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Something that sets rectangles every layout pass.</summary>
public abstract class LayoutController : Component
{
    /// <summary>
    /// Holds the enabled controllers; enabling adds and disabling removes, so the two calls must
    /// stay paired or a controller would be applied twice a round.
    /// </summary>
    internal static readonly List<LayoutController> live = new();
    internal abstract void Apply();
    protected internal override void OnEnabled() { live.Add(this); LayoutRebuilder.MarkDirty(null); }
    protected internal override void OnDisabled() => live.Remove(this);

    /// <summary>
    /// Number of ancestors, 0 for a root. It is walked anew at each read, so reparenting needs no
    /// bookkeeping.
    /// </summary>
    internal int Depth { get { int d = 0; for (var t = Transform.Parent; t != null; t = t.Parent) d++; return d; } }
}

/// <summary>Sizes an element from the sizes its content asks for.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The flag counts only while the LayoutElement itself is active and enabled; disabling that
    /// component puts the child back into the layout.
    /// </summary>
    public static bool Ignored(RectTransform rt) => rt.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true } le && le.IsActiveAndEnabled;

    /// <summary>Preferred size along an axis (0 x, 1 y).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            // An explicit preferred size is still raised to the minimum: preferred 50 with minimum
            // 80 gives 80.
            if (v >= 0) return MathF.Max(v, GetMinSize(rt, axis));
        }
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        // An active group answers alone; graphics on the same object are not consulted.
        if (group != null && group.IsActiveAndEnabled) return group.PreferredSize(axis);
        // Without a group, the largest active graphic decides, with the minimum as floor; an
        // object with neither gives 0.
        float best = 0;
        for (int ci = 0, cn = rt.SceneObject.Components.Count; ci < cn; ci++) if (rt.SceneObject.Components[ci] is var c)
            if (c is Graphic g && g.IsActiveAndEnabled) best = MathF.Max(best, axis == 0 ? g.PreferredSize.X : g.PreferredSize.Y);
        return MathF.Max(best, GetMinSize(rt, axis));
    }

    /// <summary>
    /// Takes the element's override first, then the group's minimum, then 0. Graphics give no
    /// minimum.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.MinWidth : le.MinHeight;
            if (v >= 0) return v;
        }
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return group.MinSize(axis);
        return 0;
    }

    /// <summary>
    /// Weight for sharing spare space, not a length. It comes only from a LayoutElement; nested
    /// groups pass nothing up.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.SceneObject.GetComponent<LayoutElement>();
        if (le != null && le.IsActiveAndEnabled)
        {
            float v = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
            if (v >= 0) return v;
        }
        return 0;
    }
}

/// <summary>Base of the layout groups: padding, alignment of the children as a block, and the list of laid-out children.</summary>
public abstract class LayoutGroup : LayoutController
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// The cast throws on a plain transform, so a group needs a RectTransform on its object.
    /// </summary>
    protected RectTransform Rt => (RectTransform)Transform;

    private readonly List<RectTransform> kids = new();

    /// <summary>The laid-out children (a list reused by this group).</summary>
    protected List<RectTransform> Children()
    {
        // The next call on this group overwrites the list, so use the result before calling again.
        // Nested groups fill their own lists, which is why a parent can measure them while looping
        // over its own.
        kids.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignored(rt)) kids.Add(rt);
        return kids;
    }

    public abstract float PreferredSize(int axis);
    /// <summary>
    /// Padding only by default: the children's minimum sizes are not added.
    /// </summary>
    public virtual float MinSize(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Fraction along an axis (0 left/top .. 1 right/bottom) given by the alignment.</summary>
    protected float AlignFraction(int axis) => axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Pins the child's anchors on this axis to the left or top edge, then sets size and position,
    /// so values set by hand on that axis are overwritten. The position counts from that edge,
    /// rightwards or downwards, although interface space is y up.
    /// </summary>
    protected static void Place(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0) child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, pos, size);
        else child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, pos, size);
    }
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical) with spacing.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// 0 makes a row, 1 a column; the cross axis is 1 minus this.
    /// </summary>
    protected abstract int MainAxis { get; }
    public float Spacing { get; set; }
    /// <summary>
    /// With control off on an axis, the child keeps its current rectangle size there and is only
    /// positioned.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>
    /// Scratch for main-axis sizes, kept between passes to avoid allocation. Only the first
    /// kids.Count entries are current.
    /// </summary>
    private float[] sizes = new float[8];

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private float ChildSize(RectTransform c, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Rect.Width : c.Rect.Height);

    /// <summary>
    /// Sums along the main axis and takes the maximum across it. Children of 30, 40 and 50 in a row
    /// with spacing 10 and padding 5 on each side want a width of 120 + 20 + 10 = 150.
    /// </summary>
    public override float PreferredSize(int axis)
    {
        var kids = Children();
        float total = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < kids.Count; i++) total += ChildSize(kids[i], axis);
            // Without the check an empty group would subtract one spacing.
            if (kids.Count > 1) total += Spacing * (kids.Count - 1);
        }
        else for (int i = 0; i < kids.Count; i++) total = MathF.Max(total, ChildSize(kids[i], axis));
        return total + Pad(axis);
    }

    internal override void Apply()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = Rt.Rect;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? r.Width : r.Height) - Pad(main);
        float innerCross = (cross == 0 ? r.Width : r.Height) - Pad(cross);
        float startMain = main == 0 ? Padding.Left : Padding.Top;
        float startCross = cross == 0 ? Padding.Left : Padding.Top;

        if (sizes.Length < kids.Count) sizes = new float[kids.Count * 2];
        float used = Spacing * (kids.Count - 1), flexTotal = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            sizes[i] = ChildSize(kids[i], main);
            used += sizes[i];
            // Force-expand gives each child a weight of at least 1; uncontrolled children weigh 0,
            // so they never stretch.
            flexTotal += Controls(main) ? (Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(kids[i], main)) : LayoutUtility.GetFlexibleSize(kids[i], main)) : 0;
        }
        float extra = innerMain - used;
        // Shares spare space by weight. With 300 inside, children of 50 and 100 and spacing 10,
        // extra is 140; weights 1 and 3 add 35 and 105, giving 85 and 205. When extra is negative
        // nothing shrinks and the children overflow.
        if (extra > 0 && flexTotal > 0)
        {
            for (int i = 0; i < kids.Count; i++)
            {
                // Must match the weight summed above, or the shares would not add up to extra.
                float f = Expands(main) ? MathF.Max(1, LayoutUtility.GetFlexibleSize(kids[i], main)) : LayoutUtility.GetFlexibleSize(kids[i], main);
                sizes[i] += extra * f / flexTotal;
            }
            extra = 0;
        }
        // Alignment matters here only if space is left unshared: 40 spare at fraction 0.5 shifts
        // the block by 20.
        float pos = startMain + (extra > 0 ? extra * AlignFraction(main) : 0);
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float cs;
            if (Controls(cross))
            {
                float pref = LayoutUtility.GetPreferredSize(c, cross);
                // A stretched child fills the cross space but not below its minimum; any other
                // gets its preferred size, capped at that space.
                cs = Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? MathF.Max(innerCross, LayoutUtility.GetMinSize(c, cross)) : MathF.Min(pref, innerCross);
            }
            else cs = cross == 0 ? c.Rect.Width : c.Rect.Height;
            // A child larger than the space gets a negative offset unless the fraction is 0: 140
            // in 100, centred, starts 20 before the padding edge.
            float cp = startCross + (innerCross - cs) * AlignFraction(cross);
            Place(c, main, pos, sizes[i]);
            Place(c, cross, cp, cs);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 1; }
public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 0; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// A flexible grid fits as many columns as the width allows. One spacing is added because n
    /// cells have n - 1 gaps: width 320, cells 100, spacing 10 gives 330 / 110 = 3, and the 0.001
    /// stops rounding from losing an exact fit. A fixed row count is an upper limit: 5 children
    /// with 4 rows give 2 columns and 3 rows.
    /// </summary>
    private (int cols, int rows) Grid(int n, float width)
    {
        if (n == 0) return (0, 0);
        int cols;
        if (Constraint == GridConstraint.FixedColumnCount) cols = Math.Max(1, ConstraintCount);
        else if (Constraint == GridConstraint.FixedRowCount) cols = (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount));
        else cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        // Unused columns are dropped, so the alignment works on the width really occupied.
        cols = Math.Min(cols, n);
        return (cols, (int)Math.Ceiling(n / (double)cols));
    }

    /// <summary>
    /// In flexible mode the height depends on the current width. A parent that asks before it sets
    /// the width gets the old row count; the second layout round reads the new one.
    /// </summary>
    public override float PreferredSize(int axis)
    {
        int n = Children().Count;
        var (cols, rows) = Grid(n, Rt.Rect.Width);
        if (axis == 0) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Apply()
    {
        var kids = Children();
        var r = Rt.Rect;
        var (cols, rows) = Grid(kids.Count, r.Width);
        if (cols == 0) return;
        float bw = cols * CellSize.X + (cols - 1) * Spacing.X, bh = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        // If the block is larger than the inner area the remainder is negative, and centre or far
        // alignment moves it past the near padding.
        float x0 = Padding.Left + (r.Width - Padding.Horizontal - bw) * AlignFraction(0);
        float y0 = Padding.Top + (r.Height - Padding.Vertical - bh) * AlignFraction(1);
        for (int i = 0; i < kids.Count; i++)
        {
            // Row by row: with 3 columns, index 4 lands in column 1, row 1.
            int cx = i % cols, cy = i / cols;
            Place(kids[i], 0, x0 + cx * (CellSize.X + Spacing.X), CellSize.X);
            Place(kids[i], 1, y0 + cy * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sets the rectangle's size to what its content asks for (a layout group or a text on the same object).</summary>
public sealed class SizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal override void Apply()
    {
        if (Transform is not RectTransform rt) return;
        // Width goes first because the preferred height of a grid on this object is computed from
        // its current width.
        if (HorizontalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
        if (VerticalFit != FitMode.Unconstrained)
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
    }
}

/// <summary>Runs the layout controllers: fitters and groups, parents before children.</summary>
public static class LayoutRebuilder
{
    private static bool dirty = true;
    private static bool running;
    private static readonly List<LayoutController> order = new();
    private static readonly Comparison<LayoutController> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);

    public static void MarkDirty(RectTransform? rt)
    {
        // Applying controllers changes rectangles, which calls back here; ignoring that keeps a
        // pass from requesting another. The rectangle argument is not used, since a pass covers
        // all live controllers.
        if (!running) dirty = true;
    }

    /// <summary>Lays out everything now (the rectangle names where the caller needs it; all pending layout runs).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect) => ForceRebuild();

    /// <summary>Lays out everything now.</summary>
    public static void ForceRebuild()
    {
        dirty = true;
        RunPending();
    }

    internal static void RunPending()
    {
        // A nested call from within Apply returns here, which protects the shared order list from
        // being rebuilt during the loop.
        if (!dirty || running || LayoutController.live.Count == 0) { dirty = false; return; }
        running = true;
        try
        {
            order.Clear();
            // Works on a copy, so controllers may enable or disable others while applying. Newly
            // enabled ones wait for a later pass, and disabled ones are skipped below.
            order.AddRange(LayoutController.live);
            // The sort is not stable, so a fitter and a group on the same object run in no
            // guaranteed order.
            order.Sort(byDepth);
            // Two rounds settle fitters whose content depends on a parent's layout.
            for (int round = 0; round < 2; round++)
                for (int i = 0; i < order.Count; i++)
                {
                    var c = order[i];
                    if (!c.IsActiveAndEnabled) continue;
                    // One failing controller is logged and the rest still run.
                    try { c.Apply(); } catch (Exception ex) { EngineLog.Exception(ex); }
                }
        }
        finally { running = false; dirty = false; }
    }

    internal static void Clear() { LayoutController.live.Clear(); dirty = true; }
}

/// <summary>Lays the interface out once a frame after the late updates, so text and content changes of the frame are seen.</summary>
internal sealed class LayoutPass : IFrameSystem
{
    /// <summary>
    /// Forces the pass even when nothing was marked dirty, so changes that do not mark it, such as
    /// a new Spacing, still take effect.
    /// </summary>
    public void Run() => LayoutRebuilder.ForceRebuild();
}
