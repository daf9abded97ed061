using System.Collections;
using Engine;

namespace Kq;

/// <summary>
/// Runs queued callbacks and frame routines on the main thread, now or after a delay. Made on first use as a
/// persistent scene object named "Excutor". Scheduling from another thread is safe: before the executor exists such
/// work is handed to the main thread through <see cref="VelmoRx"/>, which makes the executor there.
/// </summary>
public sealed class Excutor : SingletonFreeAlive<Excutor>
{
    private readonly Queue<Action?> tasks = new();
    private readonly Queue<IEnumerator> enumerators = new();

    /// <summary>Runs <paramref name="task"/> in a later drain, after <paramref name="delayTime"/> seconds when that is not 0.</summary>
    public static void Schedule(Action? task, float delayTime = 0f, bool ignoreTimeScale = false)
    {
        if (delayTime != 0f)
        {
            Schedule(IEDelay(task, delayTime, ignoreTimeScale));
            return;
        }
        if (!TryGet(out var executor))
        {
            VelmoRx.RunAction(() => Schedule(task, 0f, ignoreTimeScale));
            return;
        }
        if (executor == null) return;
        lock (executor.tasks) executor.tasks.Enqueue(task);
    }

    /// <summary>As <see cref="Schedule(Action?, float, bool)"/>, calling <paramref name="task"/> with <paramref name="value"/>; a null task is skipped.</summary>
    public static void Schedule<T>(Action<T>? task, T value, float delayTime = 0f, bool ignoreTimeScale = false)
    {
        if (delayTime != 0f)
        {
            Schedule(IEDelay(task, value, delayTime, ignoreTimeScale));
            return;
        }
        Schedule(Bind(task, value), 0f, ignoreTimeScale);
    }

    /// <summary>Starts the routine on the executor in the next drain.</summary>
    public static void Schedule(IEnumerator enumerator)
    {
        if (!TryGet(out var executor))
        {
            VelmoRx.RunAction(() => Schedule(enumerator));
            return;
        }
        if (executor == null) return;
        lock (executor.enumerators) executor.enumerators.Enqueue(enumerator);
    }

    private static Action Bind<T>(Action<T>? task, T value) => () => task?.Invoke(value);

    /// <summary>
    /// On the main thread: true with the executor, made here when needed (null once the application quits, and the
    /// work is dropped). Elsewhere: true with the live executor, or false when the work must go to the main thread
    /// first, because a scene object may not be made off it.
    /// </summary>
    private static bool TryGet(out Excutor? executor)
    {
        if (Runtime.Current is { IsMainThread: true })
        {
            executor = Instance;
            return true;
        }
        var existing = __instance;
        executor = existing != null ? existing : null;
        return executor != null;
    }

    private static IEnumerator IEDelay(Action? task, float delayTime, bool ignoreTimeScale)
    {
        float elapsed = 0f;
        while (elapsed < delayTime)
        {
            yield return null;
            elapsed += ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        }
        Schedule(task, 0f, true);
    }

    private static IEnumerator IEDelay<T>(Action<T>? task, T value, float delayTime, bool ignoreTimeScale)
    {
        var callback = Bind(task, value);
        return IEDelay(callback, delayTime, ignoreTimeScale);
    }

    protected override void OnUpdate() => Drain();

    private void Drain()
    {
        // Callbacks added while draining run in this same drain; an exception leaves the rest for the next frame.
        while (tasks.Count > 0)
        {
            Action? task;
            lock (tasks) task = tasks.Count > 0 ? tasks.Dequeue() : null;
            task?.Invoke();
        }
        while (enumerators.Count > 0)
        {
            IEnumerator? routine;
            lock (enumerators) routine = enumerators.Count > 0 ? enumerators.Dequeue() : null;
            if (routine != null) StartRoutine(routine);
        }
    }
}
