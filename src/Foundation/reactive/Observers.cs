namespace Velmo.RxSystem;

/// <summary>An observer around a callback. Two of them around the same callback are two observers.</summary>
public class ObserverAction : Observer
{
    private readonly Action action;

    public ObserverAction(Action action) { this.action = action; }

    public virtual void Emit() => action();
}

/// <summary>A typed observer around a callback.</summary>
public class ObserverAction<T> : Observer<T>
{
    private readonly Action<T> action;

    public ObserverAction(Action<T> action) { this.action = action; }

    public virtual void Emit(T value) => action(value);
}

/// <summary>A handle that runs its action on the first <see cref="Dispose"/> that succeeds.</summary>
public class DisposableAction : Disposable
{
    private Action? action;

    public DisposableAction(Action action) { this.action = action; }

    public virtual void Dispose()
    {
        var a = action;
        if (a == null) return;
        a();
        // Cleared only after a successful run, so a throwing action is tried again next time.
        action = null;
    }
}

/// <summary>A lock-guarded set of handles disposed together. It can be filled and disposed again.</summary>
public class Disposables : Disposable
{
    private readonly OrderedIdentitySet listDisposable = new();
    private readonly object objectLock = new();

    public bool Add(Disposable? disposable)
    {
        if (disposable == null) return false;
        lock (objectLock) return listDisposable.Add(disposable);
    }

    public bool Remove(Disposable? disposable)
    {
        if (disposable == null) return false;
        lock (objectLock) return listDisposable.Remove(disposable);
    }

    public bool Contains(Disposable? disposable)
    {
        if (disposable == null) return false;
        lock (objectLock) return listDisposable.Contains(disposable);
    }

    public int Count
    {
        get { lock (objectLock) return listDisposable.Count; }
    }

    public virtual void Dispose()
    {
        lock (objectLock)
        {
            var slots = listDisposable.Slots;
            for (int i = 0; i < slots.Count; i++) ((Disposable?)slots[i])?.Dispose();
            listDisposable.Clear();
        }
    }
}

/// <summary>A value of no information; all values are equal.</summary>
public readonly struct Unit : IEquatable<Unit>
{
    private static readonly Unit defaultUnit = default;

    public static Unit Default => defaultUnit;

    public static bool operator ==(Unit a, Unit b) => true;
    public static bool operator !=(Unit a, Unit b) => false;
    public bool Equals(Unit other) => true;
    public override bool Equals(object? obj) => obj is Unit;
    public override int GetHashCode() => 0;
    public override string ToString() => "()";
}
