/*
 * Adds coordinate setters, child walks, facing, snapping and scaling to transforms, keeping no
 * state between calls. Child walks go in sibling order, and the recursive ones go depth first.
 * Flips and SetXLookAt build a wanted right axis and pass it to SetRight, which turns by the
 * rotation from FromTo. Position snaps end in Snap, a plain move by a difference. Both scale
 * setters share SetScale, which takes a function that reads the current scale in the wanted space,
 * and the scale tweens call those setters at each step.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>Single-coordinate setters, child walks and searches, point snapping and scale in another space, for transforms.</summary>
public static class TransformExtension
{
    /// <summary>
    /// Vector3 is a struct, so the coordinate is changed on a copy and the whole value assigned
    /// back; the other setters here do the same.
    /// </summary>
    public static void SetPositionX(this Transform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    public static void SetPositionY(this Transform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void SetPositionZ(this Transform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }
    public static void SetLocalPositionX(this Transform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void SetLocalPositionY(this Transform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void SetLocalPositionZ(this Transform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }
    public static void SetLocalScaleX(this Transform t, float x) { var s = t.LocalScale; s.X = x; t.LocalScale = s; }
    public static void SetLocalScaleY(this Transform t, float y) { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }
    public static void SetLocalScaleZ(this Transform t, float z) { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }

    /// <summary>Asks for every direct child's object to be destroyed at the end of the frame.</summary>
    public static void DestroyAllChild(this Transform t)
    {
        // Counting upward relies on the destruction being deferred: the children keep their
        // indexes until the loop is over.
        for (int i = 0; i < t.ChildCount; i++) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Collects the objects before destroying them, because immediate destruction shrinks the child
    /// list and a walk by index would skip children.
    /// </summary>
    public static void DestroyAllChildImmediate(this Transform t)
    {
        var list = new List<SceneObject>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject);
        foreach (var o in list) EngineObject.DestroyImmediate(o);
    }

    /// <summary>
    /// A number of 0 means no limit in SetActiveChild.
    /// </summary>
    public static void SetActiveAllChild(this Transform t, bool active) => t.SetActiveChild(active, 0);

    /// <summary>The first <paramref name="number"/> direct children; 0 or less reaches them all.</summary>
    public static void SetActiveChild(this Transform t, bool active, int number)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(active);
            // Counts down after each child: 2 stops after the second, while 0 goes to -1 and
            // onward, so the loop ends by running out of children.
            if (--number == 0) return;
        }
    }

    public static void SetLocalScaleAllChild(this Transform t, Vector3 scale)
    {
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).LocalScale = scale;
    }

    public static int CountChildActiveSelf(this Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).SceneObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>
    /// The child count is read again on each pass, so an action that adds, removes or reorders
    /// children changes which ones are visited.
    /// </summary>
    public static void Foreach(this Transform t, Action<int, Transform> action)
    {
        for (int i = 0; i < t.ChildCount; i++) action(i, t.GetChild(i));
    }

    /// <summary>
    /// Mirrors by rotating, not by a negative scale: a right axis of (0.8,0.6,0) is turned to
    /// (-0.8,0.6,0).
    /// </summary>
    public static void FlipX(this Transform t)
    {
        var r = t.Right;
        SetRight(t, new Vector3(-r.X, r.Y, r.Z));
    }

    /// <summary>Turns the right axis onto the up axis mirrored in x (the rule chosen for the vertical flip).</summary>
    public static void FlipY(this Transform t)
    {
        var u = t.Up;
        SetRight(t, new Vector3(-u.X, u.Y, u.Z));
    }

    /// <summary>
    /// Both factors having the same sign means the right axis points to the target's side: a right
    /// x of 1 with the target at 5 and this at 2 gives 3, so true. An equal x counts as looking at
    /// it.
    /// </summary>
    public static bool IsXLookAt(this Transform t, Transform target) => t.Right.X * (target.Position.X - t.Position.X) >= 0;
    public static bool IsXLookAt(this Transform t, SceneObject target) => t.IsXLookAt(target.Transform);

    /// <summary>
    /// The right axis keeps its y and loses its z. With equal x and a level right axis the vector
    /// is zero, and SetRight leaves the rotation alone.
    /// </summary>
    public static void SetXLookAt(this Transform t, Transform target) => SetRight(t, new Vector3(target.Position.X - t.Position.X, t.Right.Y, 0));
    public static void SetXLookAt(this Transform t, SceneObject target) => t.SetXLookAt(target.Transform);

    /// <summary>Rotates the transform the shortest way so that its right axis points along <paramref name="right"/>.</summary>
    private static void SetRight(Transform t, Vector3 right)
    {
        // A vector this short has no usable direction, and normalising zero would put NaN into the
        // rotation.
        if (right.LengthSquared() < 1e-12f) return;
        // The turn stands on the left so that it is applied after the current rotation, in the
        // space where Right was read. Normalising keeps rounding from building up over repeated
        // calls.
        t.Rotation = Quaternion.Normalize(FromTo(t.Right, Vector3.Normalize(right)) * t.Rotation);
    }

    /// <summary>
    /// Both vectors must have unit length, since the dot product is used as the cosine of the angle
    /// between them.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors have a cross product near zero, which names no axis, so one at a
            // right angle to from is built. For (1,0,0) this gives (0,0,-1); when from lies along
            // y the result is zero too, and UnitZ takes over.
            var axis = Vector3.Cross(Vector3.UnitY, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // The cross product with 1 + d as W is the half-angle rotation before scaling, so no
        // trigonometry is needed. From x to y it is (0,0,1,1), which normalises to 90 degrees
        // about z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    /// <summary>Every descendant's object, depth first, each before its own children; inactive ones hide their subtrees unless included.</summary>
    public static void GetAllChildRecursive(this Transform t, bool includeInactive, List<SceneObject> result)
    {
        // Appends without clearing the list, so one list can gather several trees.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!includeInactive && !c.SceneObject.ActiveSelf) continue;
            result.Add(c.SceneObject);
            c.GetAllChildRecursive(includeInactive, result);
        }
    }

    /// <summary>
    /// Case-sensitive, and an empty prefix matches any name.
    /// </summary>
    private static bool Matches(Transform c, string prefix, bool includeInactive) =>
        (includeInactive || c.SceneObject.ActiveSelf) && c.Name.StartsWith(prefix, StringComparison.Ordinal);

    public static Transform? FindChild_StartWithName(this Transform t, string prefix, bool includeInactive)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (Matches(t.GetChild(i), prefix, includeInactive)) return t.GetChild(i);
        return null;
    }

    public static List<Transform> FindAllChild_StartWithName(this Transform t, string prefix, bool includeInactive)
    {
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++)
            if (Matches(t.GetChild(i), prefix, includeInactive)) list.Add(t.GetChild(i));
        return list;
    }

    /// <summary>
    /// Finishes one child's subtree before trying the next sibling, so a match deep under the first
    /// child wins over a later direct child. An inactive child hides its descendants as well unless
    /// they are included.
    /// </summary>
    public static Transform? FindChildRecursive_StartWithName(this Transform t, string prefix, bool includeInactive)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!includeInactive && !c.SceneObject.ActiveSelf) continue;
            if (c.Name.StartsWith(prefix, StringComparison.Ordinal)) return c;
            var deeper = c.FindChildRecursive_StartWithName(prefix, includeInactive);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Goes on below a child that matches, so matches nested inside matches are found too. The list
    /// is added to, not cleared.
    /// </summary>
    public static void FindAllChildRecursive_StartWithName(this Transform t, string prefix, bool includeInactive, List<Transform> result)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!includeInactive && !c.SceneObject.ActiveSelf) continue;
            if (c.Name.StartsWith(prefix, StringComparison.Ordinal)) result.Add(c);
            c.FindAllChildRecursive_StartWithName(prefix, includeInactive, result);
        }
    }

    /// <summary>One exact child name per segment; null as soon as a segment is not found.</summary>
    public static Transform? FindChildByPath(this Transform t, string path)
    {
        Transform? at = t;
        // An empty path, a leading slash or a doubled slash yields an empty segment, which is
        // looked up as a child with an empty name.
        foreach (var segment in path.Split('/'))
        {
            at = ChildNamed(at!, segment, StringComparison.Ordinal);
            if (at == null) return null;
        }
        return at;
    }

    /// <summary>Like <see cref="FindChildByPath"/> ignoring case, but a segment that matches nothing is skipped: never null.</summary>
    public static Transform FindChildByPath_IgnoreCase(this Transform t, string path)
    {
        var at = t;
        // A skipped segment leaves the search where it was: "A/x/B" without an x looks for B
        // directly under A.
        foreach (var segment in path.Split('/'))
            at = ChildNamed(at, segment, StringComparison.OrdinalIgnoreCase) ?? at;
        return at;
    }

    /// <summary>
    /// Direct children only; when several share the name, the first in sibling order is returned.
    /// </summary>
    private static Transform? ChildNamed(Transform t, string name, StringComparison comparison)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (string.Equals(t.GetChild(i).Name, name, comparison)) return t.GetChild(i);
        return null;
    }

    // ---- snapping: move A by (target point − attached point) ----
    private static void Snap(Transform a, Vector3 attached, Vector3 target) => a.Position += target - attached;

    /// <summary>
    /// The local point is turned into a world point before the move, because a's own position is
    /// part of that conversion. An attached point at x = 2 and a target at x = 5 move a by 3;
    /// rotation and scale stay as they are.
    /// </summary>
    public static void SnapPoint_LocalPointA_To_WorldPointB(this Transform a, Vector3 localA, Vector3 worldB) => Snap(a, a.TransformPoint(localA), worldB);
    public static void SnapPoint_WorldPointA_To_WorldPointB(this Transform a, Vector3 worldA, Vector3 worldB) => Snap(a, worldA, worldB);
    public static void SnapPoint_LocalPointA_To_LocalPointB(this Transform a, Vector3 localA, Transform b, Vector3 localB) => Snap(a, a.TransformPoint(localA), b.TransformPoint(localB));
    /// <summary>
    /// pointA reaches the target only if it moves along with a, as a descendant does.
    /// </summary>
    public static void SnapPoint_PointA_To_WorldPointB(this Transform a, Transform pointA, Vector3 worldB) => Snap(a, pointA.Position, worldB);
    public static void SnapPoint_PointA_To_LocalPointB(this Transform a, Transform pointA, Transform b, Vector3 localB) => Snap(a, pointA.Position, b.TransformPoint(localB));
    public static void SnapPoint_PointA_To_PointB(this Transform a, Transform pointA, Transform pointB) => Snap(a, pointA.Position, pointB.Position);

    /// <summary>
    /// When pointA has the same rotation as t, the inverse cancels t's rotation and t ends with
    /// pointB's. The position is not changed.
    /// </summary>
    public static void SnapRotation_PointA_To_PointB(this Transform t, Transform pointA, Transform pointB) =>
        t.Rotation = t.Rotation * QuaternionExtension.CalculateOffset(pointA.Rotation, pointB.Rotation);

    // ---- scale in another space ----
    public static Vector3 GetScaleInTransformSpace(this Transform t, Transform space)
    {
        var scale = t.LocalScale;
        // Multiplies the local scales from t up to, but not including, space, component by
        // component and without regard to rotation. A scale of 2 under a parent of 3 inside space
        // gives 6; a direct child of space gives its own local scale.
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p == space) return scale;
            scale *= p.LocalScale;
        }
        throw new ArgumentException("Parent of scale is not parent of transform");
    }

    public static void SetLossyScale(this Transform t, Vector3 target) => SetScale(t, target, () => t.LossyScale);

    public static void SetScaleInTransformSpace(this Transform t, Transform space, Vector3 target)
    {
        // Called only for its exception, so that a space that is not an ancestor is refused up
        // front.
        t.GetScaleInTransformSpace(space);
        SetScale(t, target, () => t.GetScaleInTransformSpace(space));
    }

    /// <summary>
    /// True for 0 and for values under eight times the smallest float; a scale of 0.0001 is not
    /// near zero here and is divided by as usual.
    /// </summary>
    private static bool NearZero(float v) => MathF.Abs(v) < MathF.Max(1e-6f * MathF.Abs(v), float.Epsilon * 8f);

    /// <summary>
    /// Relies on the measured scale growing in proportion to the local one, axis by axis. A local 2
    /// that measures 6, with a target of 9, becomes 2 * 9 / 6 = 3.
    /// </summary>
    private static void SetScale(Transform t, Vector3 target, Func<Vector3> current)
    {
        var cur = current();
        var local = t.LocalScale;
        var result = local;
        for (int k = 0; k < 3; k++)
        {
            if (!NearZero(cur[k]))
            {
                result[k] = local[k] * target[k] / cur[k];
                continue;
            }
            // A measured zero gives no ratio to work with, so the axis is set to 1 for a moment
            // and measured again, which shows the factor of the parents alone. If that is 3 and
            // the target 9, the local scale becomes 3. If it is still zero, a parent flattens the
            // axis and the local value is kept.
            var probe = local;
            probe[k] = 1f;
            t.LocalScale = probe;
            var again = current()[k];
            result[k] = NearZero(again) ? local[k] : target[k] / again;
            // Put back before the next axis, so that each one is measured against the starting
            // scale.
            t.LocalScale = local;
        }
        t.LocalScale = result;
    }

    /// <summary>
    /// Each step works out the local scale afresh from the current lossy scale, so a parent that
    /// changes scale during the tween is allowed for.
    /// </summary>
    public static Tween DoLossyScale(this Transform t, Vector3 endScale, float duration) =>
        Tween.To(() => t.LossyScale, v => t.SetLossyScale(v), endScale, duration);

    public static Tween DoScaleInTransformSpace(this Transform t, Transform space, Vector3 endScale, float duration)
    {
        // Throws here, when the tween is requested, if space is not an ancestor, and not later
        // from inside the tween's callbacks.
        t.GetScaleInTransformSpace(space);
        return Tween.To(() => t.GetScaleInTransformSpace(space), v => t.SetScaleInTransformSpace(space, v), endScale, duration);
    }

    /// <summary>Moves the child at each position in turn to a random sibling index (a simple, not uniform, shuffle).</summary>
    public static void RandomChildSiblingIndex(this Transform t)
    {
        int n = t.ChildCount;
        // Each move shifts other children, so one child may be moved twice and another not at all;
        // the count stays the same because children are only reordered.
        for (int i = 0; i < n; i++) t.GetChild(i).SetSiblingIndex(RandomSource.Range(0, n));
    }

    /// <summary>Turns the right axis along a 2D direction in the parent's space, keeping a mirrored object mirrored.</summary>
    public static void RightLookAt2D(this Transform t, Vector2 direction)
    {
        float a = direction == Vector2.Zero ? 0f : MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        // A right axis pointing to negative x marks the object as mirrored. The half turn about x
        // reverses the sense of a turn about z, hence the negated angle: direction (0,1) uses 90
        // for a plain object and -90 for a mirrored one.
        t.LocalRotation = t.Right.X < 0 ? MathX.Euler(180, 0, -a) : MathX.Euler(0, 0, a);
    }
}
