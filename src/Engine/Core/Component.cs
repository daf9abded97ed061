using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a scene object.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="OnCreated"/> once, as soon as the component exists on an object that is active in the hierarchy
/// (or later, when the object first becomes active).</item>
/// <item><see cref="OnEnabled"/> each time the component becomes enabled and active in the hierarchy (after <see cref="OnCreated"/>).</item>
/// <item><see cref="OnFirstRun"/> once, in the frame step before the component's first <see cref="OnUpdate"/>.
/// A component added during a frame takes part from the next frame.</item>
/// <item><see cref="OnFixedStep"/>, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame while enabled and active.</item>
/// <item><see cref="OnDisabled"/> each time it stops being enabled and active (also before destruction).</item>
/// <item><see cref="OnDestroyed"/> once, when the destroy takes effect, only if <see cref="OnCreated"/> ran.</item>
/// </list>
/// <see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/> go to every created, live component.
/// Enabled/disabled fire only when the effective value changes.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabledSelf = true;
    internal bool created;
    internal bool started;
    internal bool effectiveEnabled;
    internal bool registered;
    internal bool inStartQueue;
    /// <summary>Registered during a frame and waiting in the runtime's joining list for the frame's end.</summary>
    internal bool awaitingJoin;
    internal SceneObject sceneObject = null!;

    protected Component() : base(string.Empty) { }

    public SceneObject SceneObject => sceneObject;
    public Transform Transform => sceneObject.Transform;

    public override string Name { get => sceneObject?.Name ?? string.Empty; set { if (sceneObject != null) sceneObject.Name = value; } }

    /// <summary>The component's own switch; updates run only when this and the object's hierarchy are active.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (!IsDestroyed) RefreshEnabled();
        }
    }

    public bool IsActiveAndEnabled => effectiveEnabled;

    public string Tag => sceneObject.Tag;
    public int Layer => sceneObject.Layer;

    internal void RefreshEnabled()
    {
        if (IsDestroyed) return;
        bool active = sceneObject.ActiveInHierarchy;
        if (active && !created)
        {
            created = true;
            Runtime.Guard(this, static c => c.OnCreated());
            if (IsDestroyed) return;
        }
        bool want = active && enabledSelf && created;
        if (want == effectiveEnabled) return;
        effectiveEnabled = want;
        if (want)
        {
            Runtime.Current?.NoteStartCandidate(this);
            Runtime.Guard(this, static c => c.OnEnabled());
        }
        else Runtime.Guard(this, static c => c.OnDisabled());
    }

    internal void ResetForClone()
    {
        NewIdentity();
        created = started = effectiveEnabled = registered = inStartQueue = awaitingJoin = false;
        sceneObject = null!;
    }

    // ---- hooks ----
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstRun() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called on a fresh copy made by instantiation, before its hooks run; fix up private state here.</summary>
    protected internal virtual void OnCloned(Component source) { }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    // ---- frame routines ----
    /// <summary>Starts a frame routine owned by this component; it runs at once up to its first wait.</summary>
    public FrameRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var rt = Runtime.Require();
        if (IsDestroyed || !sceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Frame routine could not start because the object '{Name}' is inactive or destroyed.");
            return FrameRoutine.Finished;
        }
        return rt.Routines.Start(this, routine);
    }

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine == null) return;
        Runtime.Current?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);
}
