using System.Numerics;

namespace Engine.Collision;

/// <summary>How a force given to a 3D body changes its velocity.</summary>
public enum ForceMode
{
    /// <summary>A push over the next physics step, divided by the mass.</summary>
    Force,
    /// <summary>A push over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A kick at once, divided by the mass.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>How a force given to a 2D body changes its velocity.</summary>
public enum ForceMode2D
{
    /// <summary>A push over the next physics step, divided by the mass.</summary>
    Force,
    /// <summary>A kick at once, divided by the mass.</summary>
    Impulse,
}

/// <summary>
/// Marks an object as a 3D body: colliders on it and on its children belong to it, and ray casts report it as the
/// owner of their hits. A kinematic body (the default) only groups colliders; any other moves by its velocity on
/// every fixed step. There is no gravity, drag or contact response.
/// </summary>
public sealed class Rigidbody : Component
{
    internal static readonly List<Rigidbody> all = new();

    private float mass = 1f;
    private Vector3 pending;

    /// <summary>Kept in place by its owner: forces are ignored and the fixed steps do not move it.</summary>
    public bool IsKinematic { get; set; } = true;
    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Kilograms; kept above zero.</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-7f, value); }
    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pending += force / mass; break;
            case ForceMode.Acceleration: pending += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    internal void Step(float dt)
    {
        var acceleration = pending;
        pending = Vector3.Zero;
        if (IsKinematic) return;
        Velocity += acceleration * dt;
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);
}

/// <summary>
/// A body in the x-y plane: it moves by its velocity once a frame, by the frame's scaled time, unless kinematic.
/// Its position is its object's world x and y. There is no gravity, drag or contact response.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal static readonly List<Rigidbody2D> all = new();

    private float mass = 1f;
    private Vector2 pending;

    /// <summary>Kept in place by its owner: forces are ignored and the physics step does not move it.</summary>
    public bool IsKinematic { get; set; }
    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }
    /// <summary>Kilograms; kept above zero.</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-7f, value); }

    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (IsKinematic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / mass;
        else pending += force / mass;
    }

    internal void Step(float dt)
    {
        var acceleration = pending;
        pending = Vector2.Zero;
        if (IsKinematic) return;
        Velocity += acceleration * dt;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
    }

    protected internal override void OnEnabled() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisabled() => all.Remove(this);
    protected internal override void OnDestroyed() => all.Remove(this);
}

/// <summary>Moves the 3D bodies on each fixed step, by the fixed interval (before the triggers look at overlaps).</summary>
internal sealed class Rigidbody3DStep : IFrameSystem
{
    // Left over from an earlier runtime in the same process.
    public Rigidbody3DStep() => Rigidbody.all.Clear();

    public void Run()
    {
        float dt = Math.Max(1e-4f, Clock.FixedDeltaTime);
        var list = Rigidbody.all;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].Step(dt);
    }
}

/// <summary>Moves the 2D bodies once a frame, after the fixed steps, by the frame's scaled time.</summary>
internal sealed class Rigidbody2DStep : IFrameSystem
{
    public Rigidbody2DStep()
    {
        Rigidbody2D.all.Clear();
        Collider2D.all.Clear();
    }

    public void Run()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        var list = Rigidbody2D.all;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) list[i].Step(dt);
    }
}
