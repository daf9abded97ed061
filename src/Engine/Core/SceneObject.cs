/*
 * Ties a transform, an ordered component list and a scene together, and keeps two derived values
 * current down the tree: the effective active state and the owning scene. Active changes run from
 * SetActive or a parent change into RefreshHierarchy, which goes deeper only where the state
 * flips. Scene changes run from Scene.AddRoot or OnParentChanged into SetSceneRecursive. The
 * component lookups walk the same lists and transform tree, passing over destroyed components.
 */
namespace Engine;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active switch, a transform and its components.
/// A new object becomes a root of the scene being built (or of the active scene).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf combined with the ancestors' state; a change to either must go
    /// through RefreshHierarchy or this goes stale.
    /// </summary>
    private bool activeInHierarchy;
    /// <summary>
    /// Set on every object of a subtree, though only the subtree's root is listed in the scene's
    /// roots.
    /// </summary>
    internal Scene? scene;

    public SceneObject(string name = "Object") : this(name, new Transform()) { }

    /// <summary>Creates an object with a given transform kind (for example an interface rect transform).</summary>
    public SceneObject(string name, Transform transform) : base(name)
    {
        Transform = transform;
        transform.sceneObject = this;
        // The transform takes index 0, so a lookup for a base type such as Component finds it
        // first.
        components.Add(transform);
        var rt = Runtime.Require();
        rt.TargetScene.AddRoot(this);
        // Set directly because a new object is a root, with no parent state to combine.
        activeInHierarchy = activeSelf;
        rt.Register(transform);
        transform.RefreshEnabled();
    }

    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index 0..31, used by ray casts and cameras as a bit in a mask.</summary>
    public int Layer { get; set; }
    public Scene? Scene => scene;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The template this object was built from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal void RefreshHierarchy()
    {
        // With an inactive parent, a child whose activeSelf is true still gets now = false; it
        // turns on again when the parent does.
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = activeSelf && parentActive && !IsDestroyed;
        bool changed = now != activeInHierarchy;
        activeInHierarchy = now;
        // Children depend on this object only through its effective state, so an unchanged value
        // ends the walk here.
        if (changed)
        {
            if (!now) Runtime.Current?.Routines.StopAll(this);
            // Snapshot: hooks may add or remove components.
            var snapshot = components.ToArray();
            // A hook run earlier in this loop may have destroyed a later entry of the snapshot.
            foreach (var c in snapshot) if (!c.IsDestroyed) c.RefreshEnabled();
            var kids = Transform.children.ToArray();
            foreach (var child in kids) child.SceneObject.RefreshHierarchy();
        }
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        // The transform already holds its new parent here. A detached object becomes a root of the
        // old parent's scene, or of the target scene if there is none.
        var newParent = Transform.Parent;
        if (newParent == null)
        {
            (oldParent?.SceneObject.scene ?? Runtime.Require().TargetScene).AddRoot(this);
        }
        else
        {
            // Must precede SetSceneRecursive, which overwrites the field naming the scene to
            // leave. Does nothing if the object was not a root.
            scene?.RemoveRoot(this);
            SetSceneRecursive(newParent.SceneObject.scene);
        }
        RefreshHierarchy();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        foreach (var c in Transform.children) c.SceneObject.SetSceneRecursive(s);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transforms are refused because the object receives its only one at construction.
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component that can be added.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Owner and list entry are set before registration and RefreshEnabled, so code run from
        // those finds the component attached.
        c.sceneObject = this;
        components.Add(c);
        Runtime.Require().Register(c);
        c.RefreshEnabled();
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
    internal int IndexOfComponent(Component c) => components.IndexOf(c);
    internal Component ComponentAt(int i) => components[i];

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree; otherwise the search is depth first,
        // starting with the object itself.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in Transform.children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips this level but keeps climbing: from an inactive child of an active parent, the
            // parent is still searched.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Keeps this object (moved to the root) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        // Detaching comes first because only whole root trees move between scenes. A load destroys
        // the old active scene's roots, so those of the persistent scene survive.
        if (Transform.Parent != null) Transform.SetParent(null, true);
        var rt = Runtime.Require();
        scene?.RemoveRoot(this);
        rt.Scenes.Persistent.AddRoot(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        // Cleared without running hooks; a later RefreshHierarchy then sees no change and stays
        // silent too.
        activeInHierarchy = false;
    }

    internal Component[] ComponentSnapshot() => components.ToArray();
}
