/*
 * Keeps a struct value and announces writes to it through a Subject. A write to Value stores first
 * and emits second, so a callback that reads the cell back finds the new value. The closed
 * primitive cells add an implicit read conversion, so they can stand where the plain value is
 * expected, while writing still goes through Value. The button extension turns the next click into
 * a WaitToken with a listener that detaches itself.
 */
using Engine.UI;

namespace Velmo.RxSystem;

/// <summary>
/// A value cell that emits every assignment (also of the value it already holds) on its own main-thread subject.
/// Subscribers hear only of assignments made after they subscribed.
/// </summary>
[Serializable]
public class VariableRx<T> where T : struct
{
    private T value;
    /// <summary>
    /// Created in the parameterless constructor, which the other one chains to; writes and
    /// subscriptions need it to be there.
    /// </summary>
    [NonSerialized] private readonly Subject<T> subject;

    public VariableRx() { subject = new Subject<T>(); }

    /// <summary>
    /// The start value goes straight to the field, so nothing is emitted for it.
    /// </summary>
    public VariableRx(T value) : this() { this.value = value; }

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            subject.Emit(value);
        }
    }

    public Disposable? Subscribe(Action<T> callBack) => subject.Subscribe(callBack);

    public Disposable? SubscribeOnce(Action<T> callBack) => subject.SubscribeOnce(callBack);

    public Disposable? SubscribeUntilDestroy(Action<T> callBack, Engine.EngineObject? obj) => subject.SubscribeUntilDestroy(callBack, obj);

    public Disposable? SubscribeOnceUntilDestroy(Action<T> callBack, Engine.EngineObject? obj) => subject.SubscribeOnceUntilDestroy(callBack, obj);

    public override string ToString() => value.ToString() ?? string.Empty;
}

[Serializable]
public class BoolRx : VariableRx<bool>
{
    public static implicit operator bool(BoolRx cell) => cell.Value;
}

[Serializable]
public class ByteRx : VariableRx<byte>
{
    public static implicit operator byte(ByteRx cell) => cell.Value;
}

[Serializable]
public class DoubleRx : VariableRx<double>
{
    public static implicit operator double(DoubleRx cell) => cell.Value;
}

[Serializable]
public class FloatRx : VariableRx<float>
{
    public static implicit operator float(FloatRx cell) => cell.Value;
}

[Serializable]
public class IntRx : VariableRx<int>
{
    public static implicit operator int(IntRx cell) => cell.Value;
}

[Serializable]
public class LongRx : VariableRx<long>
{
    public static implicit operator long(LongRx cell) => cell.Value;
}

/// <summary>The next click of a button as a completion token.</summary>
public static class ButtonExtension
{
    public static WaitToken WaitClick(this Button button)
    {
        var token = new WaitToken();
        // Declared before it is assigned, so that the lambda can name itself when it detaches.
        Action? listener = null;
        listener = () =>
        {
            token.SetResult();
            button.OnClick -= listener;
        };
        button.OnClick += listener;
        return token;
    }
}
