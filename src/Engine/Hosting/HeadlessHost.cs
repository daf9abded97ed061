using System.Runtime.ExceptionServices;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine with no window, no drawing and no audio, on one dedicated main thread, with a fixed step of
/// simulated time. Frames run only when asked (<see cref="RunFrames"/>, <see cref="RunUntil"/>), so two runs with the
/// same input give the same result. Dispose to end the runtime.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Thread thread;
    // The main thread's work; a plain queue under its own lock (ending a blocking collection throws inside its
    // waiting loop, and a run's first exception costs the process noticeable start-up time).
    private readonly Queue<Action> work = new();
    private bool workEnded;
    private readonly ManualClockSource clock = new();
    private Runtime? runtime;
    private bool disposed;

    /// <param name="scene">First scene to load (a registered name), or null for an empty scene.</param>
    public HeadlessHost(string? scene = null, float fixedStep = 1f / 60f, int width = 540, int height = 960, string? dataDir = null)
    {
        Step = fixedStep;
        thread = new Thread(Loop) { Name = "Main (headless)", IsBackground = true };
        thread.Start();
        Invoke(() =>
        {
            Application.IsHeadless = true;
            Application.AudioDisabled = true;
            Application.IsFocused = true;
            if (dataDir != null) Application.SetPersistentDataPath(dataDir);
            Screen.SetSize(width, height);
            runtime = new Runtime(clock, Input, canDraw: false, FrameTable.Systems);
            Startup.Run(StartupPhase.BeforeFirstScene);
            if (scene != null) SceneManager.LoadScene(scene);
            Startup.Run(StartupPhase.AfterFirstScene);
        });
    }

    /// <summary>Simulated seconds per frame.</summary>
    public float Step { get; }

    /// <summary>Inject pointer, keys, wheel and text here; it is read at the start of the next frame.</summary>
    public InputFeed Input { get; } = new();

    public Runtime Runtime => runtime ?? throw new ObjectDisposedException(nameof(HeadlessHost));

    public Thread MainThread => thread;

    /// <summary>Runs n frames on the main thread and returns when they are done.</summary>
    public void RunFrames(int n)
    {
        Invoke(() =>
        {
            for (int i = 0; i < n && !Runtime.QuitRequested; i++) OneFrame();
        });
    }

    /// <summary>Runs frames until the condition (checked on the main thread after each frame) is true; false if the bound was hit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        return Invoke(() =>
        {
            if (condition()) return true;
            for (int i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
            {
                OneFrame();
                if (condition()) return true;
            }
            return false;
        });
    }

    /// <summary>Runs simulated seconds (whole frames).</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling(seconds / Step - 1e-4));

    /// <summary>Moves real time on without running a frame (the next frame sees a long delta, capped).</summary>
    public void AdvanceRealTime(double seconds) => clock.Advance(seconds);

    private void OneFrame()
    {
        clock.Advance(Step);
        Runtime.StepFrame(null, null);
        if (Runtime.QuitRequested) SendPauseAndQuit();
    }

    /// <summary>Draws the world as the last frame left it into a back end of the caller's (the run itself draws nothing).</summary>
    public void DrawWorld(Backend.IGraphics3D graphics) => Invoke(() => Runtime.GetSystem<Rendering.WorldRenderSystem>()?.Render(graphics));

    /// <summary>Sends pause(true) or pause(false) to every component.</summary>
    public void SetPaused(bool paused) => Invoke(() => Runtime.BroadcastPause(paused));

    public void SendPauseAndQuit() => Invoke(() =>
    {
        Runtime.BroadcastPause(true);
        Runtime.BroadcastQuit();
    });

    /// <summary>Runs an action on the main thread, outside a frame, and waits; exceptions come back to the caller.</summary>
    public void Invoke(Action action) => Invoke<object?>(() => { action(); return null; });

    public T Invoke<T>(Func<T> func)
    {
        if (Thread.CurrentThread == thread) return func();
        if (disposed) throw new ObjectDisposedException(nameof(HeadlessHost));
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        Post(() =>
        {
            try { result = func(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    /// <summary>Queues an action for the main thread without waiting.</summary>
    public void Post(Action action)
    {
        lock (work)
        {
            if (workEnded) throw new InvalidOperationException("The host has ended.");
            work.Enqueue(action);
            Monitor.Pulse(work);
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action next;
            lock (work)
            {
                while (work.Count == 0 && !workEnded) Monitor.Wait(work);
                if (work.Count == 0) return;
                next = work.Dequeue();
            }
            next();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Invoke(() =>
            {
                if (runtime == null) return;
                // Like closing the window: pause first, so savers flush, then quit.
                runtime.BroadcastPause(true);
                runtime.BroadcastQuit();
                runtime.Shutdown();
                runtime = null;
            });
        }
        finally
        {
            disposed = true;
            lock (work)
            {
                workEnded = true;
                Monitor.Pulse(work);
            }
            thread.Join(TimeSpan.FromSeconds(10));
        }
    }
}
