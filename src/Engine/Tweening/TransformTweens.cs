using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform: moves, paths, jumps, scales and rotations. The transform is the tween's target.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Tween.ForTransform(t, TweenKind.Position, to, duration);
    public static Tween TweenMoveX(this Transform t, float x, float duration) => Tween.ForTransform(t, TweenKind.Position, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenMoveY(this Transform t, float y, float duration) => Tween.ForTransform(t, TweenKind.Position, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenMoveZ(this Transform t, float z, float duration) => Tween.ForTransform(t, TweenKind.Position, new Vector3(0, 0, z), duration, 4);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => Tween.ForTransform(t, TweenKind.LocalPosition, to, duration);
    public static Tween TweenLocalMoveX(this Transform t, float x, float duration) => Tween.ForTransform(t, TweenKind.LocalPosition, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenLocalMoveY(this Transform t, float y, float duration) => Tween.ForTransform(t, TweenKind.LocalPosition, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenLocalMoveZ(this Transform t, float z, float duration) => Tween.ForTransform(t, TweenKind.LocalPosition, new Vector3(0, 0, z), duration, 4);

    /// <summary>
    /// Follows straight segments from the current world position through <paramref name="points"/>, at an even speed
    /// along the whole path (the ease shapes the progress along its length).
    /// </summary>
    public static Tween TweenPath(this Transform t, Vector3[] points, float duration) => Path(t, points, duration, TweenKind.Path);

    public static Tween TweenLocalPath(this Transform t, Vector3[] points, float duration) => Path(t, points, duration, TweenKind.LocalPath);

    private static Tween Path(Transform t, Vector3[] points, float duration, TweenKind kind)
    {
        ArgumentNullException.ThrowIfNull(points);
        var tw = Tween.ForTransform(t, kind, points.Length > 0 ? points[^1] : Vector3.Zero, duration);
        tw.core.Path = (Vector3[])points.Clone();
        return tw;
    }

    /// <summary>
    /// Jumps to a world position: straight across, plus <paramref name="jumpCount"/> arcs of height
    /// <paramref name="jumpPower"/> above the straight line.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float jumpPower, int jumpCount, float duration)
    {
        var tw = Tween.ForTransform(t, TweenKind.Jump, to, duration);
        tw.core.JumpPower = jumpPower;
        tw.core.JumpCount = Math.Max(0, jumpCount);
        return tw;
    }

    public static Tween TweenLocalJump(this Transform t, Vector3 to, float jumpPower, int jumpCount, float duration)
    {
        var tw = Tween.ForTransform(t, TweenKind.LocalJump, to, duration);
        tw.core.JumpPower = jumpPower;
        tw.core.JumpCount = Math.Max(0, jumpCount);
        return tw;
    }

    /// <summary>Scales (local scale).</summary>
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Tween.ForTransform(t, TweenKind.LocalScale, to, duration);
    public static Tween TweenScale(this Transform t, float uniform, float duration) => Tween.ForTransform(t, TweenKind.LocalScale, new Vector3(uniform), duration);
    public static Tween TweenScaleX(this Transform t, float x, float duration) => Tween.ForTransform(t, TweenKind.LocalScale, new Vector3(x, 0, 0), duration, 1);
    public static Tween TweenScaleY(this Transform t, float y, float duration) => Tween.ForTransform(t, TweenKind.LocalScale, new Vector3(0, y, 0), duration, 2);
    public static Tween TweenScaleZ(this Transform t, float z, float duration) => Tween.ForTransform(t, TweenKind.LocalScale, new Vector3(0, 0, z), duration, 4);

    /// <summary>
    /// Rotates to local Euler angles (degrees). From the current rotation it turns the short way; with an explicit
    /// start (<c>From</c>) or incremental loops the angles are interpolated as given, so a spin can pass 360.
    /// </summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration) => Tween.ForTransform(t, TweenKind.LocalRotation, eulerTo, duration);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerTo, float duration) => Tween.ForTransform(t, TweenKind.Rotation, eulerTo, duration);

    /// <summary>Ends every tween of this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    public static int KillTweens(this Component c, bool complete = false) => Tween.Kill(c.Transform, complete);
}
