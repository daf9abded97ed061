using System.Numerics;
using Engine.Backend;

namespace Engine.Rendering;

/// <summary>A value picked between two bounds for each new particle (equal bounds: a constant).</summary>
public struct MinMax
{
    public float Min, Max;
    public MinMax(float value) { Min = Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public static implicit operator MinMax(float value) => new(value);
    internal readonly float Pick(ref uint seed) => Min == Max ? Min : Min + (Max - Min) * ParticleSystem.Next01(ref seed);
}

public enum ParticleSpace { Local, World }
public enum ParticleShape { Point, Sphere, Cone, Box }
public enum ParticleScaling { Hierarchy, Local, Shape }
public enum SheetAnimation { WholeSheet, SingleRow }

/// <summary>One burst of particles at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One living particle, as <see cref="ParticleSystem.GetParticles"/> hands them out.</summary>
public struct Particle
{
    /// <summary>In the system's space (see <see cref="ParticleSystem.SimulationSpace"/>).</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public Vector3 Rotation3D;
    public float AngularVelocity;
    public float StartSize;
    public Color StartColor;
    public float StartLifetime;
    public float RemainingLifetime;
    public uint RandomSeed;

    /// <summary>Fraction of its life lived, 0 at birth to 1 at death.</summary>
    public readonly float Age01 => StartLifetime <= 0 ? 1f : 1f - RemainingLifetime / StartLifetime;

    public readonly Color GetCurrentColor(ParticleSystem system) => StartColor * system.ColorAt(Age01);
    public readonly float GetCurrentSize(ParticleSystem system) => StartSize * system.SizeAt(Age01);
}

/// <summary>
/// A particle emitter: emits over time and in bursts from a shape, moves particles by velocity and gravity,
/// fades and sizes them over their life, and draws them as camera-facing sprites (additive by default) while
/// <see cref="RendererEnabled"/>. Play, stop, pause, clear, emit, and simulate by hand; the living particles can be
/// read with <see cref="GetParticles"/>. It steps each frame after the tweens, on game time unless
/// <see cref="UseUnscaledTime"/> is set. Simulation is deterministic for a given <see cref="Seed"/>.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    internal static readonly List<ParticleSystem> all = new();

    private Particle[] particles = new Particle[64];
    private int count;
    private float cycleTime, delayLeft, emitAccumulator;
    private int burstIndex;
    private uint seed;
    private bool playing, paused, seeded;

    // ---- main ----
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public float StartDelay { get; set; }
    public MinMax StartLifetime { get; set; } = 1f;
    public MinMax StartSpeed { get; set; } = 2f;
    public MinMax StartSize { get; set; } = 0.3f;
    public MinMax StartRotation { get; set; } = 0f;
    public MinMax AngularVelocity { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>With a second colour, each particle picks between the two.</summary>
    public Color? StartColorB { get; set; }
    /// <summary>Multiples of 9.81 m/s² pulling down (world y).</summary>
    public float GravityModifier { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public ParticleScaling ScalingMode { get; set; } = ParticleScaling.Local;
    public bool PlayOnAwake { get; set; } = true;
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public uint Seed { get; set; } = 12345;
    /// <summary>Destroys the object once it has played, stopped emitting and its last particle died (one-shot effect copies).</summary>
    public bool DestroyWhenFinished { get; set; }

    // ---- emission and shape ----
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Half-angle of the cone in degrees (around +y of the object).</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----
    /// <summary>Multiplies the start colour over life; by default fades the alpha from 1 to 0.</summary>
    public Color ColorOverLifetimeStart { get; set; } = Color.White;
    public Color ColorOverLifetimeEnd { get; set; } = Color.White.WithAlpha(0f);
    public bool ColorOverLifetime { get; set; } = true;
    /// <summary>Multiplies the start size over life (0..1 of life); none keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    // ---- texture sheet ----
    public bool SheetEnabled { get; set; }
    public int SheetTilesX { get; set; } = 1;
    public int SheetTilesY { get; set; } = 1;
    public SheetAnimation SheetAnimation { get; set; }
    public int SheetRowIndex { get; set; }
    public int SheetCycleCount { get; set; } = 1;
    /// <summary>Frame position (0..1 of the frames) over life; none runs straight through.</summary>
    public AnimationCurve? SheetFrameOverTime { get; set; }
    /// <summary>The lower curve of a frame position between two curves; when set it is the one read.</summary>
    public AnimationCurve? SheetFrameOverTimeMin { get; set; }
    /// <summary>A constant frame position, read when no curve is set; 0 or less: none.</summary>
    public float SheetFrameOverTimeConstant { get; set; }

    // ---- renderer ----
    public bool RendererEnabled { get; set; } = true;
    /// <summary>The renderer's material, which it may share with others (an interface copy of the effect gives it its own).</summary>
    public Material? SharedMaterial { get; set; }
    /// <summary>Advanced by the engine each frame; false: its owner advances it (<see cref="Tick"/>).</summary>
    public bool SelfStepping { get; set; } = true;
    public Texture? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    public int SortingOrder { get; set; }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && count == 0;
    /// <summary>Emitting or still holding living particles.</summary>
    public bool IsRunning => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    Vector3 IWorldDrawable.DrawPosition => Transform.Position;

    public void Play(bool withChildren = true)
    {
        Each(withChildren, static p =>
        {
            if (p.paused) { p.paused = false; return; }
            if (p.playing) return;
            p.playing = true;
            p.cycleTime = 0; p.burstIndex = 0; p.emitAccumulator = 0; p.delayLeft = p.StartDelay;
            if (!p.seeded) { p.seeded = true; p.seed = p.Seed == 0 ? 1u : p.Seed; }
        });
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the living particles go too, else they run out.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        Each(withChildren, clear ? static p => { p.playing = false; p.paused = false; p.count = 0; } : static p => { p.playing = false; p.paused = false; });
    }

    public void Pause(bool withChildren = true) => Each(withChildren, static p => { if (p.playing || p.count > 0) p.paused = true; });

    public void Clear(bool withChildren = true) => Each(withChildren, static p => p.count = 0);

    /// <summary>Stops, clears and plays again from the start.</summary>
    public void Restart(bool withChildren = true)
    {
        Stop(withChildren, clear: true);
        Play(withChildren);
    }

    /// <summary>Emits <paramref name="n"/> particles now (also while stopped).</summary>
    public void Emit(int n)
    {
        if (!seeded) { seeded = true; seed = Seed == 0 ? 1u : Seed; }
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances by <paramref name="t"/> seconds now; <paramref name="restart"/> first rewinds and clears.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (restart) { Stop(withChildren, clear: true); seeded = false; Play(withChildren); }
        if (!playing && count == 0 && !restart) Play(withChildren);
        Each(withChildren, p =>
        {
            float step = fixedTimeStep ? Math.Max(1e-3f, Clock.FixedDeltaTime) : t;
            float left = t;
            bool wasPaused = p.paused;
            p.paused = false;
            while (left > 1e-6f)
            {
                float dt = Math.Min(step, left);
                p.Advance(dt);
                left -= dt;
            }
            p.paused = wasPaused;
        });
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds now, in fixed-interval pieces when asked, without starting a stopped
    /// system; a paused one stays as it is.
    /// </summary>
    public void Tick(float t, bool withChildren = false, bool fixedTimeStep = true)
    {
        TickOne(this, t, fixedTimeStep);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (!ReferenceEquals(child, this)) TickOne(child, t, fixedTimeStep);
    }

    private static void TickOne(ParticleSystem p, float t, bool fixedTimeStep)
    {
        if (p.paused || !(p.playing || p.count > 0)) return;
        float step = fixedTimeStep ? Math.Max(1e-3f, Clock.FixedDeltaTime) : t;
        for (float left = t; left > 1e-6f; left -= step) p.Advance(Math.Min(step, left));
    }

    /// <summary>Copies the living particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the living particles (those with life left) with the first <paramref name="n"/> of the buffer.</summary>
    public void SetParticles(Particle[] buffer, int n)
    {
        n = Math.Clamp(n, 0, Math.Min(buffer.Length, MaxParticles));
        EnsureCapacity(n);
        count = 0;
        for (int i = 0; i < n; i++) if (buffer[i].RemainingLifetime > 0) particles[count++] = buffer[i];
    }

    private void Each(bool withChildren, Action<ParticleSystem> act)
    {
        act(this);
        if (!withChildren) return;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (!ReferenceEquals(child, this)) act(child);
    }

    protected internal override void OnEnabled()
    {
        if (!all.Contains(this)) all.Add(this);
        if (!WorldRenderSystem.drawables.Contains(this)) WorldRenderSystem.drawables.Add(this);
        if (PlayOnAwake && !playing) Play(withChildren: false);
    }

    protected internal override void OnDisabled()
    {
        all.Remove(this);
        WorldRenderSystem.drawables.Remove(this);
    }

    protected internal override void OnDestroyed() => OnDisabled();

    protected internal override void OnCloned(Component source)
    {
        particles = new Particle[Math.Max(16, particles.Length)];
        count = 0; playing = paused = seeded = false;
    }

    internal void Step()
    {
        if (paused) return;
        if (SelfStepping && (playing || count > 0)) Advance(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);
        if (DestroyWhenFinished && seeded && !playing && count == 0 && !SceneObject.IsDestroyPending) Destroy(SceneObject);
    }

    private void Advance(float dt)
    {
        if (dt <= 0f || paused) return;
        // Age and move the living particles; the dead are swapped out, keeping the array packed.
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            p.Rotation3D.Z = p.Rotation;
        }
        if (!playing) return;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        float before = cycleTime;
        cycleTime += dt;
        EmitBetween(before, Math.Min(cycleTime, Duration), dt);
        if (cycleTime >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                while (cycleTime >= Duration)
                {
                    cycleTime -= Duration;
                    burstIndex = 0;
                    EmitBetween(0f, Math.Min(cycleTime, Duration), 0f, burstsOnly: true);
                }
            }
            else { playing = false; cycleTime = Duration; }
        }
    }

    private void EmitBetween(float from, float to, float dt, bool burstsOnly = false)
    {
        while (burstIndex < Bursts.Count)
        {
            var b = SortedBurst(burstIndex);
            if (b.Time > to) break;
            if (b.Time >= from || from == 0f) for (int k = 0; k < b.Count; k++) Spawn();
            burstIndex++;
        }
        if (burstsOnly || RateOverTime <= 0f) return;
        emitAccumulator += RateOverTime * Math.Max(0f, to - from);
        while (emitAccumulator >= 1f) { emitAccumulator -= 1f; Spawn(); }
    }

    private ParticleBurst SortedBurst(int i)
    {
        // Bursts are few: keep them in time order without allocating.
        for (int a = 1; a < Bursts.Count; a++)
            if (Bursts[a].Time < Bursts[a - 1].Time) { Bursts.Sort(static (x, y) => x.Time.CompareTo(y.Time)); break; }
        return Bursts[i];
    }

    private void EnsureCapacity(int n)
    {
        if (n <= particles.Length) return;
        int size = particles.Length;
        while (size < n) size *= 2;
        Array.Resize(ref particles, Math.Min(size, Math.Max(n, MaxParticles)));
    }

    private void Spawn()
    {
        if (count >= MaxParticles) return;
        EnsureCapacity(count + 1);
        ref var p = ref particles[count++];
        uint s = seed;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(ref s);
                pos = dir * ShapeRadius * MathF.Cbrt(Next01(ref s));
                break;
            case ParticleShape.Box:
                pos = new Vector3(Next01(ref s) - 0.5f, Next01(ref s) - 0.5f, Next01(ref s) - 0.5f) * ShapeBoxSize;
                dir = Vector3.UnitY;
                break;
            case ParticleShape.Cone:
            {
                float a = Next01(ref s) * MathF.PI * 2f, r = MathF.Sqrt(Next01(ref s));
                var disc = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                pos = disc * ShapeRadius;
                float tilt = MathF.Tan(ShapeAngle * MathX.Deg2Rad);
                dir = Vector3.Normalize(Vector3.UnitY + disc * tilt);
                break;
            }
            default: pos = Vector3.Zero; dir = Vector3.UnitY; break;
        }
        float speed = StartSpeed.Pick(ref s);
        if (SimulationSpace == ParticleSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            dir = Vector3.Normalize(Vector3.TransformNormal(dir, m));
        }
        p.Position = pos;
        p.Velocity = dir * speed;
        p.StartLifetime = p.RemainingLifetime = Math.Max(1e-3f, StartLifetime.Pick(ref s));
        p.StartSize = StartSize.Pick(ref s);
        p.Rotation = StartRotation.Pick(ref s);
        p.Rotation3D = new Vector3(0, 0, p.Rotation);
        p.AngularVelocity = AngularVelocity.Pick(ref s);
        p.StartColor = StartColorB is { } b ? Color.LerpUnclamped(StartColor, b, Next01(ref s)) : StartColor;
        p.RandomSeed = Next(ref s);
        seed = s;
    }

    private static Vector3 RandomDirection(ref uint s)
    {
        float z = Next01(ref s) * 2f - 1f, a = Next01(ref s) * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    internal static uint Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    internal static float Next01(ref uint s) => (Next(ref s) & 0xFFFFFF) / (float)0x1000000;

    internal Color ColorAt(float age) => ColorOverLifetime ? Color.LerpUnclamped(ColorOverLifetimeStart, ColorOverLifetimeEnd, age) : Color.White;

    internal float SizeAt(float age) => SizeOverLifetime?.Evaluate(age) ?? 1f;

    /// <summary>The texture-sheet frame a particle shows, 0 without sheet animation.</summary>
    public int SheetFrame(in Particle p)
    {
        if (!SheetEnabled) return 0;
        int tilesX = Math.Max(1, SheetTilesX), frames = tilesX * Math.Max(1, SheetTilesY);
        float t = p.Age01;
        float progress = SheetFrameOverTime?.Evaluate(t) ?? t;
        float cycles = progress * Math.Max(1, SheetCycleCount);
        float frac = cycles - MathF.Floor(cycles);
        if (cycles > 0f && frac == 0f) frac = 1f; // the very end shows the last frame, not the first
        frac = MathX.Clamp01(frac);
        int frame = SheetAnimation == SheetAnimation.SingleRow
            ? Math.Min(tilesX - 1, (int)(frac * tilesX)) + SheetRowIndex * tilesX
            : Math.Min(frames - 1, (int)(frac * frames));
        return frame % frames;
    }

    /// <summary>The world position of a particle of this system.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorldMatrix);

    void IWorldDrawable.Draw(IGraphics3D g, Camera camera)
    {
        if (!RendererEnabled) return;
        float scale = ScalingMode == ParticleScaling.Hierarchy ? Transform.LossyScale.Y : 1f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            g.DrawSprite(WorldPosition(p), p.GetCurrentSize(this) * scale, p.Rotation, p.GetCurrentColor(this), Texture, Blend);
        }
    }
}

/// <summary>Steps every enabled particle system once per frame, after the tweens and animators.</summary>
internal sealed class ParticleSystemRunner : IFrameSystem
{
    private readonly List<ParticleSystem> snapshot = new();

    public ParticleSystemRunner() => ParticleSystem.all.Clear();

    public void Run()
    {
        snapshot.Clear();
        snapshot.AddRange(ParticleSystem.all);
        foreach (var p in snapshot)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Step(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
