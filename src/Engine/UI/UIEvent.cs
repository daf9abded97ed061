namespace Engine.UI;

/// <summary>
/// A list of listeners without arguments. Listeners run in the order they were added; one that throws is logged and
/// the rest still run. <c>evt += action</c> adds a listener.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int Count => listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    public static UIEvent operator +(UIEvent e, Action? a) { if (a != null) e.AddListener(a); return e; }
    public static UIEvent operator -(UIEvent e, Action? a) { if (a != null) e.RemoveListener(a); return e; }
}

/// <summary>A list of listeners taking one value (toggle state, slider value, typed text, scroll position).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public int Count => listeners.Count;
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(value); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    public static UIEvent<T> operator +(UIEvent<T> e, Action<T>? a) { if (a != null) e.AddListener(a); return e; }
    public static UIEvent<T> operator -(UIEvent<T> e, Action<T>? a) { if (a != null) e.RemoveListener(a); return e; }
}
