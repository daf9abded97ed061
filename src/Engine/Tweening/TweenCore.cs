/*
 * Works out what a tween shows at a given time and writes it to the target. GotoTime is the way
 * in: its first call runs Startup to capture the start value, then Resolve turns the time into a
 * loop number and a position, and Apply writes the eased result. A sequence branches to
 * SequenceGoto and SequenceMove instead, which run the callbacks passed on the way and move
 * children through MoveChild, and so through GotoTime again. Time comes from outside: the runner
 * supplies it for a top-level tween, the parent sequence for a nested one.
 */
using System.Numerics;

namespace Engine.Tweening;

internal enum TweenKind
{
    Callback, Position, LocalPosition, Path, LocalPath, Jump, LocalJump, LocalScale, LocalRotation, Rotation,
    Color, Alpha, Float, Int, VectorValue, ColorValue, Sequence,
}

/// <summary>
/// One step of a sequence: a child when Tween is set, otherwise a callback. SequenceMove tells them
/// apart by the null Tween.
/// </summary>
internal struct SequenceEntry
{
    public TweenCore? Tween;
    public Action? Callback;
    /// <summary>
    /// Counted from the start of one sequence loop. A child's own Delay is added to it, so a child
    /// at 2 with a delay of 0.5 starts moving at 2.5.
    /// </summary>
    public double At;
}

/// <summary>The pooled state of one tween or sequence. Handles (<see cref="Tween"/>) point at it with a generation.</summary>
internal sealed class TweenCore
{
    /// <summary>
    /// Reset leaves this alone: it has to keep rising across reuse, or a handle to an earlier tween
    /// would match the next one in the same core.
    /// </summary>
    public int Generation;
    public bool Alive;
    /// <summary>Sitting in the pool; guards against returning it twice (a sequence returns its children itself).</summary>
    public bool InPool;
    public bool Nested;
    public TweenKind Kind;
    public object? Target;
    public Transform? Transform;
    /// <summary>
    /// Shared by all value kinds: a number sits in X, a vector in XYZ, a colour's R, G, B, A in
    /// XYZW. Paths use From as their first point and take the rest from Path.
    /// </summary>
    public Vector4 From, To;
    public bool HasFrom;
    public int AxisMask = 7;
    public Vector3[]? Path;
    public float[]? PathLengths;
    public float JumpPower;
    public int JumpCount;
    public IColorTarget? ColorTarget;
    public IAlphaTarget? AlphaTarget;
    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<int>? GetInt;
    public Action<int>? SetInt;
    public Func<Vector3>? GetVector;
    public Action<Vector3>? SetVector;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;

    public double Duration;
    public double Delay;
    /// <summary>
    /// Counted down by the runner for tweens it steps itself; a nested tween's wait comes from
    /// Delay in SequenceMove.
    /// </summary>
    public double DelayLeft;
    public double Elapsed;
    public Ease Ease;
    public AnimationCurve? Curve;
    public int Loops = 1;
    public LoopType LoopType;
    public bool Unscaled;
    public bool Paused;
    public bool Started;
    public bool Completed;
    public Action? OnStart, OnUpdate, OnComplete, OnKill;

    // Sequences.
    public readonly List<SequenceEntry> Entries = new();
    public double LastStart;
    /// <summary>
    /// Starts before 0 so that the first forward move also passes callbacks placed exactly at 0.
    /// </summary>
    public double SeqPos = -1;
    public int SeqLoop = -1;
    // Nested: last local time applied by the parent.
    public double LastLocal = -1;

    public bool Infinite => Loops < 0;
    /// <summary>
    /// Infinity keeps the runner's end test false for an endless tween.
    /// </summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Duration * Loops;
    /// <summary>Length inside a sequence: delay plus every loop (an endless child counts once).</summary>
    public double NestedLength => Delay + Duration * Math.Max(1, Loops);

    /// <summary>
    /// Clears what one use leaves behind, including references that would keep targets and
    /// callbacks reachable from the pool. A new per-use field must be added here. InPool is set by
    /// the runner instead.
    /// </summary>
    public void Reset()
    {
        Alive = Nested = HasFrom = Unscaled = Paused = Started = Completed = false;
        Kind = TweenKind.Callback;
        Target = null; Transform = null; From = To = default; AxisMask = 7;
        Path = null; PathLengths = null; JumpPower = 0; JumpCount = 0;
        ColorTarget = null; AlphaTarget = null; GetFloat = null; SetFloat = null; GetInt = null; SetInt = null;
        GetVector = null; SetVector = null; GetColor = null; SetColor = null;
        Duration = Delay = DelayLeft = Elapsed = 0;
        Ease = Tween.DefaultEase; Curve = null; Loops = 1; LoopType = LoopType.Restart;
        OnStart = OnUpdate = OnComplete = OnKill = null;
        Entries.Clear();
        LastStart = 0; SeqPos = -1; SeqLoop = -1; LastLocal = -1;
    }

    public bool TargetDestroyed =>
        (Transform is not null && Transform.IsDestroyed) || (Target is EngineObject eo && eo.IsDestroyed);

    /// <summary>Captures start values the first time the tween plays.</summary>
    private void Startup()
    {
        Started = true;
        var t = Transform;
        // A start value given beforehand is kept; otherwise it is read now, after any delay, so
        // changes made to the target while waiting are respected.
        if (!HasFrom) switch (Kind)
            {
                case TweenKind.Position: case TweenKind.Jump: case TweenKind.Path: From = V4(t!.Position); break;
                case TweenKind.LocalPosition: case TweenKind.LocalJump: case TweenKind.LocalPath: From = V4(t!.LocalPosition); break;
                case TweenKind.LocalScale: From = V4(t!.LocalScale); break;
                case TweenKind.LocalRotation: From = V4(ShortestFrom(t!.LocalEulerAngles, To)); break;
                case TweenKind.Rotation: From = V4(ShortestFrom(t!.EulerAngles, To)); break;
                case TweenKind.Color: { var c = ColorTarget!.Color; From = new Vector4(c.R, c.G, c.B, c.A); break; }
                case TweenKind.Alpha: From = new Vector4(AlphaTarget!.Alpha, 0, 0, 0); break;
                case TweenKind.Float: From = new Vector4(GetFloat!(), 0, 0, 0); break;
                case TweenKind.Int: From = new Vector4(GetInt!(), 0, 0, 0); break;
                case TweenKind.VectorValue: From = V4(GetVector!()); break;
                case TweenKind.ColorValue: { var c = GetColor!(); From = new Vector4(c.R, c.G, c.B, c.A); break; }
            }
        // Needs From, so it has to follow the capture above.
        if (Kind is TweenKind.Path or TweenKind.LocalPath) BuildPathLengths();
        OnStart?.Invoke();
    }

    /// <summary>
    /// Shifts each start angle by whole turns until it lies within 180 degrees of the target,
    /// because Apply blends plain numbers. From 350 to 10, the start becomes -10 and the turn
    /// covers 20 degrees instead of 340.
    /// </summary>
    private static Vector3 ShortestFrom(Vector3 from, Vector4 to)
    {
        static float Near(float f, float target)
        {
            while (f - target > 180f) f -= 360f;
            while (target - f > 180f) f += 360f;
            return f;
        }
        return new Vector3(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));
    }

    /// <summary>
    /// Stores the running distance from From to each point. With a start at 0 and points at 3 and 7
    /// on one axis, the lengths are 3 and 7.
    /// </summary>
    private void BuildPathLengths()
    {
        var p = Path!;
        var lengths = PathLengths is { Length: var n } && n == p.Length ? PathLengths : new float[p.Length];
        Vector3 prev = new(From.X, From.Y, From.Z);
        float sum = 0;
        for (int i = 0; i < p.Length; i++)
        {
            sum += Vector3.Distance(prev, p[i]);
            lengths[i] = sum;
            prev = p[i];
        }
        PathLengths = lengths;
    }

    internal static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    /// <summary>Shows the tween at time <paramref name="t"/> (0 to its full length) of its own timeline.</summary>
    public void GotoTime(double t)
    {
        if (!Started) Startup();
        Resolve(t, out int loop, out double pos);
        // A zero Duration cannot be divided by, so the end value shows at once. With Yoyo and two
        // loops the last loop is number 1, which runs backward, so the start value shows instead.
        if (Kind == TweenKind.Sequence) SequenceGoto(loop, pos, t);
        else Apply(Duration <= 0 ? ((LoopType == LoopType.Yoyo && (loop & 1) == 1) ? 0f : 1f) : EaseAt((float)(pos / Duration)), loop);
    }

    /// <summary>
    /// Splits time into a zero-based loop and a position within it. With Duration 10 and 3 loops,
    /// 10 gives loop 1 at 0, but 30 gives loop 2 at 10, so the tween rests on its end rather than
    /// wrapping to a new start.
    /// </summary>
    private void Resolve(double t, out int loop, out double pos)
    {
        if (t < 0) t = 0;
        int loops = Loops < 0 ? int.MaxValue : Math.Max(1, Loops);
        double local;
        if (Duration <= 0) { loop = Loops < 0 ? 0 : loops - 1; local = 0; }
        else if (Loops >= 0 && t >= Duration * loops) { loop = loops - 1; local = Duration; }
        else
        {
            double f = Math.Floor(t / Duration);
            // Limits the number before the cast, as a larger double does not fit an int.
            loop = f >= int.MaxValue ? int.MaxValue - 1 : (int)f;
            local = t - loop * Duration;
            if (local > Duration) local = Duration;
        }
        // Odd Yoyo loops are mirrored: with Duration 2, time 2.5 is loop 1 at 0.5, shown as 1.5.
        pos = LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - local : local;
    }

    private float EaseAt(float x) => Curve != null ? Curve.Evaluate(x) : EaseFunctions.Evaluate(Ease, x);

    private void Apply(float e, int loop)
    {
        if (Kind == TweenKind.Callback || TargetDestroyed) return;
        // Each finished loop adds one full change: from 0 to 10, loop 2 at 0.5 gives 2.5 times the
        // change, or 25.
        float k = LoopType == LoopType.Incremental ? e + loop : e;
        var v = From + (To - From) * k;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.Position: t!.Position = Masked(t.Position, v); break;
            case TweenKind.LocalPosition: t!.LocalPosition = Masked(t.LocalPosition, v); break;
            case TweenKind.LocalScale: t!.LocalScale = Masked(t.LocalScale, v); break;
            case TweenKind.LocalRotation: t!.LocalRotation = MathX.Euler(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Rotation: t!.Rotation = MathX.Euler(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                var p = new Vector3(v.X, v.Y, v.Z);
                if (JumpCount > 0 && e > 0f && e < 1f)
                {
                    // Splits progress into equal hops, each a parabola that peaks at JumpPower.
                    // With 2 hops, progress 0.25 is halfway through the first, where 4 * 0.5 * 0.5
                    // is 1.
                    float f = e * JumpCount;
                    f -= MathF.Floor(f);
                    p.Y += JumpPower * 4f * f * (1f - f);
                }
                if (Kind == TweenKind.Jump) t!.Position = p; else t!.LocalPosition = p;
                break;
            }
            case TweenKind.Path:
            case TweenKind.LocalPath:
            {
                var p = PathPoint(e);
                // PathPoint knows nothing of loops, so each finished loop shifts the path by the
                // distance from its start to its last point.
                if (LoopType == LoopType.Incremental && loop > 0 && Path!.Length > 0)
                    p += (Path[^1] - new Vector3(From.X, From.Y, From.Z)) * loop;
                if (Kind == TweenKind.Path) t!.Position = p; else t!.LocalPosition = p;
                break;
            }
            case TweenKind.Color: ColorTarget!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Alpha: AlphaTarget!.Alpha = v.X; break;
            case TweenKind.Float: SetFloat!(v.X); break;
            case TweenKind.Int: SetInt!((int)MathF.Round(v.X)); break;
            case TweenKind.VectorValue: SetVector!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.ColorValue: SetColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
        }
    }

    /// <summary>
    /// Bits 1, 2 and 4 select X, Y and Z. Other axes keep their current value, so something else
    /// can move them meanwhile.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector4 v)
    {
        if ((AxisMask & 1) != 0) current.X = v.X;
        if ((AxisMask & 2) != 0) current.Y = v.Y;
        if ((AxisMask & 4) != 0) current.Z = v.Z;
        return current;
    }

    /// <summary>
    /// Treats progress as distance travelled, so uneven point spacing does not change the speed.
    /// With lengths 3 and 7, progress 0.5 is distance 3.5, an eighth of the way along the second
    /// segment.
    /// </summary>
    private Vector3 PathPoint(float e)
    {
        var p = Path!;
        var start = new Vector3(From.X, From.Y, From.Z);
        if (p.Length == 0) return start;
        var len = PathLengths!;
        float total = len[^1];
        // All points coincide with the start here, so there is no length to divide by.
        if (total <= 0f) return e >= 1f ? p[^1] : start;
        float d = e * total;
        if (d <= 0f)
        {
            // An overshooting ease runs back along the first segment.
            var dir0 = p[0] - start;
            float l0 = len[0];
            return l0 > 0 ? start + dir0 * (d / l0) : start;
        }
        Vector3 prev = start;
        float prevLen = 0;
        for (int i = 0; i < p.Length; i++)
        {
            // The last segment also takes distances beyond the total; Vector3.Lerp does not clamp,
            // so an overshooting ease runs on past the final point.
            if (d <= len[i] || i == p.Length - 1)
            {
                float seg = len[i] - prevLen;
                return seg <= 0 ? p[i] : Vector3.Lerp(prev, p[i], (d - prevLen) / seg);
            }
            prev = p[i];
            prevLen = len[i];
        }
        return p[^1];
    }

    // ---- sequences ----
    private void SequenceGoto(int loop, double pos, double rawTime)
    {
        if (SeqLoop >= 0 && loop != SeqLoop)
        {
            // Finish the loop that was playing, then begin the new one from its own start.
            bool wasBackward = LoopType == LoopType.Yoyo && (SeqLoop & 1) == 1;
            SequenceMove(SeqPos, wasBackward ? 0 : Duration, callbacks: true);
            if (LoopType != LoopType.Yoyo)
            {
                // Rewinds the children without firing callbacks, then the position returns to -1
                // so that callbacks at 0 fire again in the new loop.
                SequenceMove(Duration, 0, callbacks: false);
                SeqPos = -1;
            }
            else SeqPos = wasBackward ? 0 : Duration;
        }
        SequenceMove(SeqPos, pos, callbacks: true);
        SeqLoop = loop;
        SeqPos = pos;
    }

    private void SequenceMove(double p0, double p1, bool callbacks)
    {
        var list = Entries;
        if (p1 >= p0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var en = list[i];
                if (en.Tween == null)
                {
                    // The start is excluded and the end included, so moves from 0 to 1 and from 1
                    // to 2 fire a callback at 1 once, in the first.
                    if (callbacks && p0 < en.At && en.At <= p1) en.Callback?.Invoke();
                    continue;
                }
                var c = en.Tween;
                double start = en.At + c.Delay;
                // A child not yet reached is left untouched, so it captures its start value only
                // when its turn comes, after earlier children have moved the target.
                if (p1 < start) continue;
                double local = Math.Min(p1 - start, c.Duration * Math.Max(1, c.Loops));
                if (local < 0) local = 0;
                // A finished child stays clamped at its length and is skipped here, so it stops
                // writing over later children on the same target.
                if (local == c.LastLocal) continue;
                MoveChild(c, local);
            }
        }
        else
        {
            // Goes through the entries in reverse, so where children share a target the earlier
            // one writes last.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var en = list[i];
                if (en.Tween == null)
                {
                    if (callbacks && p1 < en.At && en.At <= p0) en.Callback?.Invoke();
                    continue;
                }
                var c = en.Tween;
                // A child that never played has nothing to undo, and moving it would capture a
                // start value too early.
                if (!c.Started) continue;
                double start = en.At + c.Delay;
                double local = Math.Clamp(p1 - start, 0, c.Duration * Math.Max(1, c.Loops));
                if (local == c.LastLocal) continue;
                MoveChild(c, local);
            }
        }
    }

    /// <summary>
    /// Applies a child's new time, then reports completion once on reaching the end. Moving back
    /// before the end clears Completed, so the next loop can report it again.
    /// </summary>
    private static void MoveChild(TweenCore c, double local)
    {
        c.GotoTime(local);
        c.LastLocal = local;
        c.OnUpdate?.Invoke();
        double end = c.Duration * Math.Max(1, c.Loops);
        if (local >= end)
        {
            if (!c.Completed) { c.Completed = true; c.OnComplete?.Invoke(); }
        }
        else c.Completed = false;
    }
}
