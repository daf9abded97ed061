using Engine;

namespace Kq;

/// <summary>
/// Shared wait objects for frame routines, one per distinct duration, so loops that wait the same time again and
/// again allocate nothing. Main thread only.
/// </summary>
public static class Yielder
{
    private static readonly Dictionary<float, WaitSeconds> waitForSeconds = new(50);
    private static readonly Dictionary<float, WaitRealSeconds> waitForSecondsRealtime = new(10);

    public static readonly WaitEndOfFrame WaitForEndOfFrame = WaitEndOfFrame.Instance;
    public static readonly WaitFixedStep WaitForFixedUpdate = WaitFixedStep.Instance;

    /// <summary>Text handed to the failure callback for a canceled task, which carries no exception.</summary>
    public const string TaskCanceledText = "Task was canceled";

    public static WaitSeconds Wait(float seconds)
    {
        if (!waitForSeconds.TryGetValue(seconds, out var wait))
        {
            wait = new WaitSeconds(seconds);
            waitForSeconds[seconds] = wait;
        }
        return wait;
    }

    public static WaitSeconds WaitForMiliseconds(uint miliseconds) => Wait(miliseconds / 1000f);

    public static WaitRealSeconds WaitRealtime(float seconds)
    {
        if (!waitForSecondsRealtime.TryGetValue(seconds, out var wait))
        {
            wait = new WaitRealSeconds(seconds);
            waitForSecondsRealtime[seconds] = wait;
        }
        return wait;
    }

    private static string FailureText(Task task)
    {
        if (task.IsCanceled) return TaskCanceledText;
        var error = task.Exception;
        if (error == null) return TaskCanceledText;
        return error.InnerExceptions.Count == 1 ? error.InnerExceptions[0].Message : error.Message;
    }

    /// <summary>
    /// Waits for a background task; then, in a later executor drain on the main thread, calls
    /// <c>onCompleted</c> or <c>onFailed</c> with the failure's text.
    /// </summary>
    public sealed class WaitForTaskCompletion : FrameWaitInstruction
    {
        private readonly Task? task;
        private readonly Action? onCompleted;
        private readonly Action<string>? onFailed;

        public WaitForTaskCompletion(Task? task, Action? onCompleted, Action<string>? onFailed)
        {
            this.task = task;
            this.onCompleted = onCompleted;
            this.onFailed = onFailed;
        }

        public override bool KeepWaiting
        {
            get
            {
                if (task == null) return false;
                if (task.IsFaulted || task.IsCanceled)
                {
                    Excutor.Schedule(onFailed, FailureText(task), 0f, true);
                    return false;
                }
                if (task.IsCompletedSuccessfully)
                {
                    Excutor.Schedule(onCompleted, 0f, true);
                    return false;
                }
                return true;
            }
        }
    }

    /// <summary>As <see cref="WaitForTaskCompletion"/> for a task with a result; a null task fails with "Task is null".</summary>
    public sealed class WaitForTaskCompletion<T> : FrameWaitInstruction
    {
        private readonly Task<T>? task;
        private readonly Action<T>? onCompleted;
        private readonly Action<string>? onFailed;

        public WaitForTaskCompletion(Task<T>? task, Action<T>? onCompleted, Action<string>? onFailed)
        {
            this.task = task;
            this.onCompleted = onCompleted;
            this.onFailed = onFailed;
        }

        public override bool KeepWaiting
        {
            get
            {
                if (task == null)
                {
                    Excutor.Schedule(onFailed, "Task is null", 0f, true);
                    return false;
                }
                if (task.IsFaulted || task.IsCanceled)
                {
                    Excutor.Schedule(onFailed, FailureText(task), 0f, true);
                    return false;
                }
                if (task.IsCompletedSuccessfully)
                {
                    Excutor.Schedule(onCompleted, task.Result, 0f, true);
                    return false;
                }
                return true;
            }
        }
    }
}
