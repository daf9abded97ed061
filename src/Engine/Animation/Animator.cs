using System.Numerics;
using Engine.Tweening;

namespace Engine.Animation;

/// <summary>A condition that moves the state machine along a transition.</summary>
public enum ConditionMode { Trigger, Greater, Less, If, IfNot }

/// <summary>A move from one state (or any state) to another, when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { From = from; To = to; }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Cross-fade seconds.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>When set, the transition waits until the state's normalised time reaches it.</summary>
    public float? ExitTime { get; set; }
    internal readonly List<(string parameter, ConditionMode mode, float threshold)> conditions = new();

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add((parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger) => When(trigger, ConditionMode.Trigger);
}

/// <summary>A named state playing a clip (or nothing) at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Float parameter multiplying the speed, if any.</summary>
    public string? SpeedParameter { get; set; }
    internal readonly List<AnimatorTransition> transitions = new();
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, to);
        transitions.Add(t);
        return t;
    }

    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.Loop ?? false;
}

/// <summary>States and transitions shared by any number of animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();

    public IReadOnlyList<AnimatorState> States => states;
    /// <summary>The state entered first (the first one added unless set).</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (Find(name) != null) throw new ArgumentException($"The state '{name}' exists already.");
        var s = new AnimatorState(name, clip);
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        anyState.Add(t);
        return t;
    }
}

/// <summary>What the animator shows now.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        Name = state?.Name ?? string.Empty; NormalizedTime = normalizedTime; Length = state?.Length ?? 0f; Loop = state?.Loop ?? false;
    }

    public string Name { get; }
    /// <summary>Played fraction: 0 at the start, 1 at the end; looping states count on past 1.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: named states, cross-fades, triggers,
/// float and bool parameters. It advances once per frame after the tweens, on game time or on unscaled time, at
/// <see cref="Speed"/> (0 leaves it still until <see cref="Play(string, int, float)"/> or <see cref="Evaluate"/>).
/// <see cref="StateFinished"/> fires once when a state that does not loop reaches its end.
/// </summary>
public sealed class Animator : Component
{
    internal static readonly List<Animator> all = new();

    private AnimatorController? controller;
    private AnimatorState? current, previous;
    private float time, previousTime;
    private float fade, fadeDuration;
    private bool finishedNoticed;
    private Dictionary<string, float> floats = new();
    private HashSet<string> triggers = new();
    private Dictionary<string, Transform?> targets = new();
    private List<float> layerWeights = new() { 1f };

    /// <summary>Multiplies every state's speed; 0 freezes the animator.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Runs on unscaled time when true.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>A state that does not loop reached its end (the state's name).</summary>
    public event Action<string>? StateFinished;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            targets.Clear();
            eulers.Clear();
            current = previous = null;
            fade = fadeDuration = 0;
            if (value?.DefaultState is { } d) Enter(d, 0f, 0f);
        }
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => new(current, NormalizedTimeOf(current, time));
    public string CurrentStateName => current?.Name ?? string.Empty;
    public bool IsInTransition => previous != null && fade < fadeDuration;
    public float NormalizedTime => NormalizedTimeOf(current, time);

    public bool HasState(string name) => controller?.Find(name) != null;

    /// <summary>
    /// The blend weight of a layer: layer 0 starts at 1, the others at 0. The states play on one layer, so a weight
    /// is kept for whoever reads it and does not change what is shown.
    /// </summary>
    public float GetLayerWeight(int layer) => layer >= 0 && layer < layerWeights.Count ? layerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0)
        {
            EngineLog.Warning($"Animator on '{Name}' has no layer {layer}.");
            return;
        }
        while (layerWeights.Count <= layer) layerWeights.Add(0f);
        layerWeights[layer] = weight;
    }

    /// <summary>Jumps to a state at a normalised time (0..1) and shows it at once.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var s = Resolve(stateName);
        if (s == null) return;
        Enter(s, normalizedTime * s.Length, 0f);
        Sample();
    }

    /// <summary>Blends from what is shown into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        var s = Resolve(stateName);
        if (s == null) return;
        Enter(s, normalizedTime * s.Length, duration);
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    /// <summary>Clears every trigger that is set and not yet used by a transition.</summary>
    public void ResetAllTriggers() => triggers.Clear();
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => floats[name] = value ? 1f : 0f;
    public bool GetBool(string name) => GetFloat(name) >= 0.5f;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times the speeds) and shows the result; 0 just shows.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller == null || current == null) return;
        float speed = current.Speed * (current.SpeedParameter != null ? GetFloat(current.SpeedParameter) : 1f);
        time += deltaTime * speed;
        if (previous != null)
        {
            previousTime += deltaTime * previous.Speed;
            fade += deltaTime;
            if (fade >= fadeDuration) previous = null;
        }
        if (!current.Loop && current.Length >= 0 && time > current.Length) time = current.Length;
        if (time < 0) time = 0;
        Sample();
        if (deltaTime != 0f) NoticeFinish();
        CheckTransitions();
    }

    internal void Step()
    {
        float dt = UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (Speed != 0f) Evaluate(dt * Speed);
    }

    protected internal override void OnEnabled()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        // A copy drives its own objects: found again by path, with its own parameters.
        floats = new Dictionary<string, float>(floats);
        triggers = new HashSet<string>(triggers);
        targets = new Dictionary<string, Transform?>();
        eulers = new Dictionary<Transform, (Quaternion, Vector3)>();
        layerWeights = new List<float>(layerWeights);
        poses = new List<Pose>();
    }

    private AnimatorState? Resolve(string name)
    {
        var s = controller?.Find(name);
        if (s == null) EngineLog.Warning($"Animator on '{Name}' has no state '{name}'.");
        return s;
    }

    private void Enter(AnimatorState state, float startTime, float crossFade)
    {
        if (crossFade > 0f && current != null)
        {
            previous = current;
            previousTime = time;
            fade = 0f;
            fadeDuration = crossFade;
        }
        else previous = null;
        current = state;
        time = startTime;
        finishedNoticed = false;
    }

    private static float NormalizedTimeOf(AnimatorState? s, float t) => s == null ? 0f : s.Length <= 0f ? 1f : t / s.Length;

    private void NoticeFinish()
    {
        if (current == null || current.Loop || finishedNoticed) return;
        if (NormalizedTimeOf(current, time) >= 1f)
        {
            finishedNoticed = true;
            StateFinished?.Invoke(current.Name);
        }
    }

    private void CheckTransitions()
    {
        if (controller == null || current == null) return;
        foreach (var t in controller.anyState)
            if (t.To != current && Ready(t)) { Take(t); return; }
        foreach (var t in current.transitions)
            if (Ready(t)) { Take(t); return; }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTimeOf(current, time) < exit) return false;
        if (t.conditions.Count == 0) return t.ExitTime != null;
        foreach (var (p, mode, threshold) in t.conditions)
        {
            bool ok = mode switch
            {
                ConditionMode.Trigger => triggers.Contains(p),
                ConditionMode.Greater => GetFloat(p) > threshold,
                ConditionMode.Less => GetFloat(p) < threshold,
                ConditionMode.If => GetBool(p),
                ConditionMode.IfNot => !GetBool(p),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var (p, mode, _) in t.conditions) if (mode == ConditionMode.Trigger) triggers.Remove(p);
        Enter(t.To, 0f, t.Duration);
    }

    // ---- sampling ----
    private struct Pose
    {
        public Transform T;
        public Vector3 Pos, Euler, Scale;
        public int PosMask, EulerMask, ScaleMask;
        public float Alpha; public bool HasAlpha;
        public float Active; public bool HasActive;
    }

    private List<Pose> poses = new();

    private void Sample()
    {
        if (current == null) return;
        poses.Clear();
        float w = previous != null && fadeDuration > 0 ? Math.Clamp(fade / fadeDuration, 0f, 1f) : 1f;
        if (previous?.Clip != null && w < 1f) Accumulate(previous.Clip, ClipTime(previous, previousTime), 1f, true);
        if (current.Clip != null) Accumulate(current.Clip, ClipTime(current, time), w, previous?.Clip == null || w >= 1f);
        foreach (var p in poses) Apply(p);
    }

    private static float ClipTime(AnimatorState s, float t)
    {
        float len = s.Length;
        if (len <= 0f) return 0f;
        if (s.Loop) { t %= len; if (t < 0) t += len; return t; }
        return Math.Clamp(t, 0f, len);
    }

    private void Accumulate(AnimationClip clip, float t, float weight, bool replace)
    {
        foreach (var (path, prop, curve) in clip.curves)
        {
            var target = Target(path);
            if (target == null) continue;
            int i = IndexOf(target);
            var p = poses[i];
            float v = curve.Evaluate(t);
            switch (prop)
            {
                case <= AnimatedProperty.LocalPositionZ: Mix(ref p.Pos, ref p.PosMask, prop - AnimatedProperty.LocalPositionX, v, weight, replace); break;
                case <= AnimatedProperty.LocalEulerZ: Mix(ref p.Euler, ref p.EulerMask, prop - AnimatedProperty.LocalEulerX, v, weight, replace); break;
                case <= AnimatedProperty.LocalScaleZ: Mix(ref p.Scale, ref p.ScaleMask, prop - AnimatedProperty.LocalScaleX, v, weight, replace); break;
                case AnimatedProperty.Alpha: p.Alpha = !p.HasAlpha || replace ? v : p.Alpha + (v - p.Alpha) * weight; p.HasAlpha = true; break;
                case AnimatedProperty.Active: p.Active = !p.HasActive || replace ? v : p.Active + (v - p.Active) * weight; p.HasActive = true; break;
            }
            poses[i] = p;
        }
    }

    private static void Mix(ref Vector3 v, ref int mask, int axis, float value, float weight, bool replace)
    {
        int bit = 1 << axis;
        float old = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        float result = (mask & bit) == 0 || replace ? value : old + (value - old) * weight;
        if (axis == 0) v.X = result; else if (axis == 1) v.Y = result; else v.Z = result;
        mask |= bit;
    }

    private int IndexOf(Transform t)
    {
        for (int i = 0; i < poses.Count; i++) if (ReferenceEquals(poses[i].T, t)) return i;
        poses.Add(new Pose { T = t });
        return poses.Count - 1;
    }

    // Euler angles read back from a rotation fold past 90 degrees; keep what was written while nobody else turned it.
    private Dictionary<Transform, (Quaternion written, Vector3 euler)> eulers = new();

    private void Apply(in Pose p)
    {
        var t = p.T;
        if (t == null) return;
        if (p.PosMask != 0) t.LocalPosition = Masked(t.LocalPosition, p.Pos, p.PosMask);
        if (p.EulerMask != 0)
        {
            var baseEuler = eulers.TryGetValue(t, out var e) && e.written == t.LocalRotation ? e.euler : t.LocalEulerAngles;
            var euler = p.EulerMask == 7 ? p.Euler : Masked(baseEuler, p.Euler, p.EulerMask);
            t.LocalEulerAngles = euler;
            eulers[t] = (t.LocalRotation, euler);
        }
        if (p.ScaleMask != 0) t.LocalScale = Masked(t.LocalScale, p.Scale, p.ScaleMask);
        if (p.HasAlpha)
        {
            if (t.SceneObject.GetComponent<IAlphaTarget>() is { } a) a.Alpha = p.Alpha;
            else if (t.SceneObject.GetComponent<UI.CanvasGroup>() is { } g) g.Alpha = p.Alpha;
        }
        if (p.HasActive) t.SceneObject.SetActive(p.Active >= 0.5f);
    }

    private static Vector3 Masked(Vector3 current, Vector3 v, int mask) => new(
        (mask & 1) != 0 ? v.X : current.X, (mask & 2) != 0 ? v.Y : current.Y, (mask & 4) != 0 ? v.Z : current.Z);

    private Transform? Target(string path)
    {
        if (targets.TryGetValue(path, out var t) && t != null) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        targets[path] = t;
        return t;
    }
}

/// <summary>Advances every enabled animator once per frame, after the tweens.</summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    private readonly List<Animator> snapshot = new();

    public AnimatorSystem() => Animator.all.Clear();

    public void Run()
    {
        snapshot.Clear();
        snapshot.AddRange(Animator.all);
        foreach (var a in snapshot)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
