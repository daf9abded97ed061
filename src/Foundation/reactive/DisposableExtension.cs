using Velmo.RxSystem;

/// <summary>Collects a handle in the expression that creates it.</summary>
public static class DisposableExtension
{
    /// <summary>Adds the handle to the collection and returns it unchanged (also when it is null or already there).</summary>
    public static T AddTo<T>(this T disposable, Disposables disposables) where T : Disposable?
    {
        disposables.Add(disposable);
        return disposable;
    }
}
