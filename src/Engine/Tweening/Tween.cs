using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A handle on a running tween (or sequence). Tweens start on the next tween step of the frame, advance by their
/// clock (scaled game time unless told to ignore the time scale), and end by completing or being killed. The state
/// behind a handle is pooled; once the tween has ended the handle goes stale and every call on it does nothing,
/// so keeping an old handle is safe.
/// </summary>
/// <remarks>
/// <see cref="Kill"/> stops where the tween is (no completion callback); <c>Kill(true)</c> and <see cref="Complete"/>
/// jump to the end value and report completion. Tweens of a destroyed target end silently.
/// </remarks>
public class Tween
{
    internal readonly TweenCore core;
    internal readonly int generation;

    internal Tween(TweenCore core)
    {
        this.core = core;
        generation = core.Generation;
    }

    /// <summary>Ease used by tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal bool Valid => core.Generation == generation && core.Alive;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Valid;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Valid && !core.Paused;

    /// <summary>True once the tween has passed its delay and begun.</summary>
    public bool HasStarted => Valid && core.Started;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Valid ? (float)core.Duration : 0f;

    /// <summary>Seconds played since the delay ended (every loop counted).</summary>
    public float Elapsed => Valid ? (float)core.Elapsed : 0f;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => Valid && core.Duration > 0 ? (int)Math.Floor(core.Elapsed / core.Duration + 1e-9) : 0;

    /// <summary>What <see cref="Kill(object, bool)"/> matches: the transform or colour target, or the one set.</summary>
    public object? Target => Valid ? core.Target : null;

    public bool IgnoresTimeScale => Valid && core.Unscaled;

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!Valid) return;
        if (core.Nested) { EngineLog.Warning("A tween inside a sequence ends with its sequence; kill the sequence instead."); return; }
        TweenRunner.Current?.Kill(core, complete);
    }

    /// <summary>Jumps to the end value, runs the completion callback and ends the tween.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() { if (Valid) core.Paused = true; }

    public void Play() { if (Valid) core.Paused = false; }

    // ---- factories ----

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = New(TweenKind.Callback, Math.Max(0f, delay));
        c.OnComplete = callback;
        c.Unscaled = ignoreTimeScale;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>Tweens a float read through <paramref name="getter"/> (when it starts) and written through <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = New(TweenKind.Float, duration);
        c.GetFloat = getter; c.SetFloat = setter; c.To = new Vector4(endValue, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens an int (rounded to the nearest) through a getter and a setter.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = New(TweenKind.Int, duration);
        c.GetInt = getter; c.SetInt = setter; c.To = new Vector4(endValue, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens a vector through a getter (read when it starts) and a setter.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = New(TweenKind.VectorValue, duration);
        c.GetVector = getter; c.SetVector = setter; c.To = TweenCore.V4(endValue);
        return new Tween(c);
    }

    /// <summary>Tweens a 2D vector (interface positions and sizes) through a getter and a setter.</summary>
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => { var v = getter(); return new Vector3(v.X, v.Y, 0); }, v => setter(new Vector2(v.X, v.Y)),
            new Vector3(endValue.X, endValue.Y, 0), duration);
    }

    /// <summary>Tweens a colour through a getter (read when it starts) and a setter.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = New(TweenKind.ColorValue, duration);
        c.GetColor = getter; c.SetColor = setter; c.To = new Vector4(endValue.R, endValue.G, endValue.B, endValue.A);
        return new Tween(c);
    }

    /// <summary>Tweens from one float to another, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = New(TweenKind.Float, duration);
        c.SetFloat = setter; c.From = new Vector4(from, 0, 0, 0); c.HasFrom = true; c.To = new Vector4(to, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>Tweens the colour of a colourable target.</summary>
    public static Tween Color(IColorTarget target, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = New(TweenKind.Color, duration);
        c.ColorTarget = target; c.Target = target; c.To = new Vector4(endValue.R, endValue.G, endValue.B, endValue.A);
        return new Tween(c);
    }

    /// <summary>Fades the opacity of a target (an interface group, or a colourable's alpha).</summary>
    public static Tween Fade(IAlphaTarget target, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = New(TweenKind.Alpha, duration);
        c.AlphaTarget = target; c.Target = target; c.To = new Vector4(endAlpha, 0, 0, 0);
        return new Tween(c);
    }

    /// <summary>A new empty sequence; add tweens with Append, Join and Insert before the next frame.</summary>
    public static Sequence Sequence()
    {
        var c = New(TweenKind.Sequence, 0f);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    /// <summary>Ends every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Current?.KillTarget(target, complete) ?? 0;
    }

    /// <summary>Whether a playing tween has this target.</summary>
    public static bool IsTweening(object target) => TweenRunner.Current?.IsTweening(target) ?? false;

    public static void KillAll(bool complete = false) => TweenRunner.Current?.KillAll(complete);

    /// <summary>Tweens alive (running, paused or waiting for their delay), sequences counting once.</summary>
    public static int ActiveCount => TweenRunner.Current?.ActiveCount ?? 0;

    internal static TweenCore New(TweenKind kind, float duration)
    {
        var c = TweenRunner.Require().Rent(kind);
        c.Duration = float.IsNaN(duration) ? 0 : Math.Max(0f, duration);
        return c;
    }

    internal static Tween ForTransform(Transform t, TweenKind kind, Vector3 to, float duration, int mask = 7)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = New(kind, duration);
        c.Transform = t; c.Target = t; c.To = TweenCore.V4(to); c.AxisMask = mask;
        return new Tween(c);
    }
}

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Append adds at the end, Join alongside the last added,
/// Insert at a given time. Build it in one go: the sequence starts playing at the next frame's tween step.
/// </summary>
public sealed class Sequence : Tween
{
    internal Sequence(TweenCore core) : base(core) { }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Add(tween, core.Duration);

    /// <summary>Adds a tween starting together with the last one appended, joined or inserted.</summary>
    public Sequence Join(Tween tween) => Add(tween, core.LastStart);

    /// <summary>Adds a tween starting at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(tween, Math.Max(0f, atTime));

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Editable()) core.Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!Editable() || seconds <= 0) return this;
        for (int i = 0; i < core.Entries.Count; i++)
        {
            var en = core.Entries[i];
            en.At += seconds;
            core.Entries[i] = en;
        }
        core.Duration += seconds;
        core.LastStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)core.Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the sequence passes <paramref name="atTime"/>.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Editable()) return this;
        core.Entries.Add(new SequenceEntry { Callback = callback, At = Math.Max(0f, atTime) });
        if (atTime > core.Duration) core.Duration = atTime;
        return this;
    }

    private bool Editable()
    {
        if (!Valid) return false;
        if (core.Started) { EngineLog.Warning("A sequence cannot change once it has started."); return false; }
        return true;
    }

    private Sequence Add(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!Editable()) return this;
        var child = tween.core;
        if (!tween.Valid || child.Nested || child.Started || ReferenceEquals(child, core))
        {
            EngineLog.Warning("Only a new tween that is not in another sequence can be added to a sequence.");
            return this;
        }
        if (child.Infinite)
        {
            EngineLog.Warning("An endless tween inside a sequence plays one loop.");
            child.Loops = 1;
        }
        child.Nested = true;
        core.Entries.Add(new SequenceEntry { Tween = child, At = at });
        core.LastStart = at;
        double end = at + child.NestedLength;
        if (end > core.Duration) core.Duration = end;
        return this;
    }
}

/// <summary>Fluent settings for tweens and sequences; call them before the tween starts.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (tween.Valid) { tween.core.Ease = ease; tween.core.Curve = null; }
        return tween;
    }

    /// <summary>Eases by an authored curve over 0..1 (the curve may overshoot).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (tween.Valid) tween.core.Curve = curve;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!tween.Valid) return tween;
        if (tween.core.Nested && loops < 0) { EngineLog.Warning("An endless tween inside a sequence plays one loop."); loops = 1; }
        tween.core.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.core.LoopType = loopType;
        return tween;
    }

    /// <summary>Waits this long before starting (once, not per loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.Valid && !tween.core.Started)
        {
            var c = tween.core;
            c.Delay = c.DelayLeft = Math.Max(0f, seconds);
            if (c.Nested) EngineLog.Warning("Set a tween's delay before adding it to a sequence.");
        }
        return tween;
    }

    /// <summary>Runs on unscaled (real) time when true, so pauses and slow motion do not touch it.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignoreTimeScale = true) where T : Tween
    {
        if (tween.Valid) tween.core.Unscaled = ignoreTimeScale;
        return tween;
    }

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> matches this tween by.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        if (tween.Valid) tween.core.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        if (tween.Valid) tween.core.OnStart = callback;
        return tween;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        if (tween.Valid) tween.core.OnUpdate = callback;
        return tween;
    }

    /// <summary>Called once when the tween reaches its end (never for endless loops, unless completed by hand).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        if (tween.Valid && tween.core.Kind != TweenKind.Callback) tween.core.OnComplete = callback;
        else if (tween.Valid && callback != null)
        {
            var first = tween.core.OnComplete;
            tween.core.OnComplete = first == null ? callback : () => { first(); callback(); };
        }
        return tween;
    }

    /// <summary>Called once when the tween ends for any reason.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        if (tween.Valid) tween.core.OnKill = callback;
        return tween;
    }

    /// <summary>Starts from this value instead of the current one.</summary>
    public static T From<T>(this T tween, Vector3 from) where T : Tween
    {
        if (tween.Valid && !tween.core.Started) { tween.core.From = TweenCore.V4(from); tween.core.HasFrom = true; }
        return tween;
    }

    /// <summary>Starts from this value: a float tween's value, or every tweened axis of a vector tween.</summary>
    public static T From<T>(this T tween, float from) where T : Tween
    {
        if (tween.Valid && !tween.core.Started) { tween.core.From = new Vector4(from, from, from, from); tween.core.HasFrom = true; }
        return tween;
    }

    public static T From<T>(this T tween, Color from) where T : Tween
    {
        if (tween.Valid && !tween.core.Started) { tween.core.From = new Vector4(from.R, from.G, from.B, from.A); tween.core.HasFrom = true; }
        return tween;
    }
}
