using Engine;
using Engine.UI;

/// <summary>Waits for a background task to complete; a canceled task is logged, a faulted one keeps its error.</summary>
public class WaitForTaskEnd : FrameWaitInstruction
{
    private readonly Task m_task;
    private AggregateException? exception;

    /// <summary>Runs the action on the thread pool and waits for it.</summary>
    public WaitForTaskEnd(Action action)
    {
        m_task = Task.Run(action);
    }

    /// <param name="startTask">True to start a task that was created but not started.</param>
    public WaitForTaskEnd(Task task, bool startTask = false)
    {
        m_task = task;
        if (startTask) task.Start();
    }

    public Task task => m_task;

    public AggregateException? Exception => exception;

    public override bool KeepWaiting
    {
        get
        {
            if (!m_task.IsCompleted) return true;
            if (m_task.IsCanceled) EngineLog.Error("Task Canceled");
            else if (m_task.IsFaulted) exception = m_task.Exception;
            return false;
        }
    }
}

namespace Velmo.RxSystem
{
    /// <summary>Waits until a callback variable has been invoked once; its handler stays attached.</summary>
    public class WaitForActionInvoke : FrameWaitInstruction
    {
        private int invoked;

        public WaitForActionInvoke(ref Action? action)
        {
            action += () => Volatile.Write(ref invoked, 1);
        }

        public override bool KeepWaiting => Volatile.Read(ref invoked) == 0;
    }

    /// <summary>Waits for a number of clicks on a button; a missing or destroyed button ends the wait.</summary>
    public class WaitForButtonClick : FrameWaitInstruction
    {
        private readonly int required;
        private int progress;
        private readonly Button? button;
        private readonly Action? actButtonClick;

        public WaitForButtonClick(Button? button) : this(button, 1) { }

        public WaitForButtonClick(Button? button, int required)
        {
            this.button = button;
            this.required = required;
            if (!button)
            {
                EngineLog.Error("Button to wait is null!");
                return;
            }
            actButtonClick = OnButtonClick;
            button.OnClick += actButtonClick;
        }

        private void OnButtonClick()
        {
            progress++;
            if (progress >= required && button) button.OnClick -= actButtonClick;
        }

        public override bool KeepWaiting => button && progress < required;
    }

    /// <summary>Seconds of a clock, counted from the first poll; re-armed after it ends so it can be yielded again.</summary>
    public abstract class WaitForSecondsOnClock : FrameWaitInstruction
    {
        public float waitTime;
        private float waitUntilTime = -1f;

        protected WaitForSecondsOnClock(float time) { waitTime = time; }

        protected abstract float Now { get; }

        public override bool KeepWaiting
        {
            get
            {
                float now = Now;
                if (waitUntilTime < 0f) waitUntilTime = now + waitTime;
                bool keep = now < waitUntilTime;
                if (!keep) Reset();
                return keep;
            }
        }

        public override void Reset() => waitUntilTime = -1f;
    }

    /// <summary>Seconds of <see cref="VelmoRx.AppTime"/>: stands still while paused.</summary>
    public class WaitForSecondsAppTime : WaitForSecondsOnClock
    {
        public WaitForSecondsAppTime(float time) : base(time) { }
        protected override float Now => VelmoRx.AppTime;
    }

    /// <summary>Seconds of <see cref="VelmoRx.UnscaledAppTime"/>: ignores the time scale, stands still while paused.</summary>
    public class WaitForSecondsUnscaledAppTime : WaitForSecondsOnClock
    {
        public WaitForSecondsUnscaledAppTime(float time) : base(time) { }
        protected override float Now => VelmoRx.UnscaledAppTime;
    }

    /// <summary>Seconds of the engine's unscaled time since start.</summary>
    public class WaitForSecondsUnscaledTime : WaitForSecondsOnClock
    {
        public WaitForSecondsUnscaledTime(float time) : base(time) { }
        protected override float Now => Clock.UnscaledTime;
    }
}
