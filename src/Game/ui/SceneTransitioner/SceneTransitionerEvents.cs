/*
 * Holds the records a transition sends and two ways to receive them: Subject streams and listener
 * lists that wrap a UIEvent. SceneTransitioner emits each record first on its own streams and
 * then, as the same object, on the static ones, so a handler that changes a record changes it for
 * later handlers.
 */
using Engine.UI;
using Velmo.RxSystem;

namespace Velmo.SceneTransitionerSystem;

public class OnLoadStartData
{
    public string loadingTargetName = string.Empty;
}

public class OnLoadEndData
{
    public string loadingTargetName = string.Empty;
}

public class OnTransitionStartData
{
    public string loadingTargetName = string.Empty;
}

public class OnTransitionEndData
{
    public string loadingTargetName = string.Empty;
}

public class OnProgressChangedData
{
    public string loadingTargetName = string.Empty;
    /// <summary>
    /// The target given to the bar, from 0 to 1, which an animated bar may not have reached yet.
    /// </summary>
    public float progress;
}

/// <summary>The five stages of a transition as streams.</summary>
public sealed class SceneTransitionerEvents
{
    public readonly Subject<OnLoadStartData> OnLoadStart = new();
    /// <summary>
    /// Left out when a scene load fails; OnTransitionEnd still follows then.
    /// </summary>
    public readonly Subject<OnLoadEndData> OnLoadEnd = new();
    public readonly Subject<OnTransitionStartData> OnTransitionStart = new();
    public readonly Subject<OnTransitionEndData> OnTransitionEnd = new();
    public readonly Subject<OnProgressChangedData> OnProgressChanged = new();
}

/// <summary>An event that objects built in a scene bind to, to take a transition's records.</summary>
public abstract class BindableEvent<T>
{
    private readonly UIEvent<T> inner = new();

    public int Count => inner.Count;
    public void AddListener(Action<T> listener) => inner.AddListener(listener);
    public void RemoveListener(Action<T> listener) => inner.RemoveListener(listener);
    public void Invoke(T data) => inner.Invoke(data);
}

/// <summary>
/// Closed types without a type parameter, one for each record.
/// </summary>
public sealed class BindableEventOnLoadStart : BindableEvent<OnLoadStartData> { }
public sealed class BindableEventOnLoadEnd : BindableEvent<OnLoadEndData> { }
public sealed class BindableEventOnProgressChanged : BindableEvent<OnProgressChangedData> { }
public sealed class BindableEventOnTransitionStart : BindableEvent<OnTransitionStartData> { }
public sealed class BindableEventOnTransitionEnd : BindableEvent<OnTransitionEndData> { }
