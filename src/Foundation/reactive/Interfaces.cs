namespace Velmo.RxSystem;

/// <summary>Something that can be ended; every subscription handle is one.</summary>
public interface Disposable
{
    void Dispose();
}

/// <summary>Receives emissions without a value.</summary>
public interface Observer
{
    void Emit();
}

/// <summary>Receives emissions carrying a value.</summary>
public interface Observer<in T>
{
    void Emit(T value);
}

/// <summary>A stream without a value that can be observed.</summary>
public interface Observable
{
    Disposable? Subscribe(Observer observer);
}

/// <summary>A stream of values that can be observed.</summary>
public interface Observable<out T>
{
    Disposable? Subscribe(Observer<T> observer);
}

public interface ISubject : Observer, Observable, Disposable { }

public interface ISubject<T> : Observer<T>, Observable<T>, Disposable { }
