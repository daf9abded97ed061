using System.Reflection;

namespace Engine;

/// <summary>The steps of a frame, in order. Which systems run in each is written once, in the hosts' frame table.</summary>
public enum FramePhase
{
    /// <summary>1. Input was polled and the clocks advanced.</summary>
    Input,
    /// <summary>2. After each fixed step.</summary>
    FixedStep,
    /// <summary>2b. Once, after the frame's fixed steps.</summary>
    Physics,
    /// <summary>3. After first-run hooks and updates.</summary>
    Update,
    /// <summary>4. After frame routines resumed.</summary>
    Routines,
    /// <summary>5. Tweens advance.</summary>
    Tweens,
    /// <summary>6. After late updates.</summary>
    LateUpdate,
    /// <summary>7. Drawing (only where a backend draws): world cameras, then canvases.</summary>
    Draw,
    /// <summary>8. After end-of-frame routines.</summary>
    EndOfFrame,
}

/// <summary>
/// A per-runtime piece of the engine that runs in one frame step (tweens, interface events, renderers). Which step,
/// and in which order, is written once in the host's frame table.
/// </summary>
public interface IFrameSystem
{
    void Run();
    /// <summary>The runtime is shutting down.</summary>
    void Shutdown() { }
}

/// <summary>
/// One running engine: scenes, components, routines, systems and the frame step.
/// The frame, written once:
/// 1. poll input, advance clocks; 2. fixed steps (capped), then the frame's physics; 3. first-run hooks, then updates;
/// 4. frame routines; 5. tweens; 6. late updates; 7. drawing; 8. end-of-frame routines;
/// 9. deferred destroys, scene loads, and joining of what was added during the frame.
/// Only one runtime exists at a time.
/// </summary>
public sealed class Runtime
{
    private static Runtime? current;

    private readonly List<Component> all = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> joining = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startScratch = new();
    private readonly List<EngineObject> destroyQueue = new();
    // A component was destroyed since the lists were last cleared of destroyed ones.
    private bool componentsDestroyed;
    private readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly List<IFrameSystem>[] byPhase;
    private readonly InputFeed feed;
    private double fixedAccumulator;
    private double lastReal;
    // Also set from a signal handler's thread.
    private volatile bool quitRequested;
    private Thread mainThread;

    public static Runtime? Current => current;

    internal static Runtime Require() => current ?? throw new InvalidOperationException("No engine runtime is running; start a host first.");

    /// <param name="systems">The frame's systems by step, each step's in running order, made anew for this runtime.</param>
    internal Runtime(IClockSource clock, InputFeed feed, bool canDraw, IReadOnlyList<(FramePhase phase, Func<IFrameSystem> make)> systems)
    {
        if (current != null) throw new InvalidOperationException("An engine runtime is already running.");
        this.feed = feed;
        CanDraw = canDraw;
        mainThread = Thread.CurrentThread;
        byPhase = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < byPhase.Length; i++) byPhase[i] = new List<IFrameSystem>();
        Clock.Reset(clock);
        Input.Frame = new InputFrame();
        EngineLog.DropQueued();
        Application.IsQuitting = false;
        Application.IsPaused = false;
        current = this;
        Routines = new RoutineScheduler();
        Scenes = new SceneState(this);
        lastReal = clock.Now;
        foreach (var (phase, make) in systems) AddSystem(phase, make());
    }

    internal RoutineScheduler Routines { get; }
    internal SceneState Scenes { get; }
    internal Scene TargetScene => Scenes.Building ?? Scenes.Active;

    public bool InFrame { get; private set; }
    public bool CanDraw { get; }
    public bool IsMainThread => Thread.CurrentThread == mainThread;
    public Thread MainThread => mainThread;
    public bool QuitRequested => quitRequested;
    public int ComponentCount => all.Count;
    public int RoutineCount => Routines.Count;

    internal void BindMainThread(Thread t) => mainThread = t;

    /// <summary>Adds a system at the end of a step.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        systems.Add(system);
        byPhase[(int)phase].Add(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- registration ----
    internal void Register(Component c)
    {
        if (c.registered) return;
        c.registered = true;
        if (InFrame) { c.awaitingJoin = true; joining.Add(c); }
        else Join(c);
    }

    private void Join(Component c)
    {
        c.awaitingJoin = false;
        if (c.IsDestroyed) return;
        all.Add(c);
        var mask = HookMasks.Of(c);
        if ((mask & HookMask.Update) != 0) updaters.Add(c);
        if ((mask & HookMask.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((mask & HookMask.Fixed) != 0) fixedUpdaters.Add(c);
        NoteStartCandidate(c);
    }

    internal void NoteStartCandidate(Component c)
    {
        if (c.started || c.inStartQueue || !c.registered) return;
        if (InFrame && c.awaitingJoin) return; // joins (and queues) at the boundary
        c.inStartQueue = true;
        startQueue.Add(c);
    }

    internal static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    // ---- the frame ----
    /// <summary>Runs one frame. Real time comes from the clock source; <paramref name="draw"/> runs the drawing step.</summary>
    internal void StepFrame(Action? beginDraw, Action? endDraw)
    {
        InFrame = true;
        try
        {
            // 1. Input and clocks.
            feed.Snapshot(Input.Frame);
            double now = Clock.Source.Now;
            double realDelta = Math.Max(0, now - lastReal);
            lastReal = now;
            double capped = Math.Min(realDelta, Clock.MaximumDeltaTime);
            Clock.FrameCount++;
            Clock.UnscaledDeltaTime = (float)capped;
            Clock.UnscaledTimeAsDouble += capped;
            Clock.UnscaledTime = (float)Clock.UnscaledTimeAsDouble;
            double scaled = capped * Clock.TimeScale;
            Clock.DeltaTime = (float)scaled;
            Clock.TimeAsDouble += scaled;
            Clock.Time = (float)Clock.TimeAsDouble;
            EngineLog.FlushOffMain();
            RunPhase(FramePhase.Input);

            // 2. Fixed steps, as many as scaled time asks, capped.
            fixedAccumulator += scaled;
            float fixedDt = Math.Max(1e-4f, Clock.FixedDeltaTime);
            int maxSteps = Math.Max(1, (int)Math.Ceiling(Clock.MaximumDeltaTime / fixedDt));
            int steps = 0;
            float frameDelta = Clock.DeltaTime;
            while (fixedAccumulator + 1e-9 >= fixedDt && steps < maxSteps)
            {
                fixedAccumulator -= fixedDt;
                steps++;
                Clock.InFixedStep = true;
                Clock.DeltaTime = fixedDt;
                Clock.FixedTime += fixedDt;
                for (int i = 0; i < fixedUpdaters.Count; i++)
                {
                    var c = fixedUpdaters[i];
                    if (c.started && c.effectiveEnabled && !c.IsDestroyed) Guard(c, static x => x.OnFixedStep());
                }
                RunPhase(FramePhase.FixedStep);
                Routines.RunList(endOfFrameList: false);
                Clock.InFixedStep = false;
                Clock.DeltaTime = frameDelta;
            }
            if (steps == maxSteps && fixedAccumulator > fixedDt) fixedAccumulator = 0;
            RunPhase(FramePhase.Physics);

            // 3. First runs, then updates.
            if (startQueue.Count > 0)
            {
                startScratch.Clear();
                startScratch.AddRange(startQueue);
                startQueue.Clear();
                foreach (var c in startScratch)
                {
                    c.inStartQueue = false;
                    if (c.IsDestroyed || c.started) continue;
                    if (!c.effectiveEnabled) continue; // queued again when it becomes enabled
                    c.started = true;
                    Guard(c, static x => x.OnFirstRun());
                }
                startScratch.Clear();
            }
            for (int i = 0; i < updaters.Count; i++)
            {
                var c = updaters[i];
                if (c.started && c.effectiveEnabled && !c.IsDestroyed) Guard(c, static x => x.OnUpdate());
            }
            RunPhase(FramePhase.Update);

            // 4. Routines. 5. Tweens.
            Routines.RunUpdate();
            RunPhase(FramePhase.Routines);
            RunPhase(FramePhase.Tweens);

            // 6. Late updates.
            for (int i = 0; i < lateUpdaters.Count; i++)
            {
                var c = lateUpdaters[i];
                if (c.started && c.effectiveEnabled && !c.IsDestroyed) Guard(c, static x => x.OnLateUpdate());
            }
            RunPhase(FramePhase.LateUpdate);

            // 7. Drawing.
            if (CanDraw && beginDraw != null)
            {
                beginDraw();
                RunPhase(FramePhase.Draw);
                endDraw?.Invoke();
            }

            // 8. End of frame.
            Routines.RunList(endOfFrameList: true);
            RunPhase(FramePhase.EndOfFrame);

            // 9. Boundary.
            Scenes.Tick();
            EndOfFrameCleanup();
        }
        finally
        {
            InFrame = false;
        }
        Scenes.ApplyPending();
    }

    private void RunPhase(FramePhase phase)
    {
        var list = byPhase[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private void EndOfFrameCleanup()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (Clock.TimeAsDouble + 1e-9 >= delayedDestroys[i].due)
                {
                    var o = delayedDestroys[i].obj;
                    delayedDestroys.RemoveAt(i);
                    if (!o.IsDestroyed) destroyQueue.Add(o);
                }
            }
        }
        // Destroys may queue more destroys (hooks); loop until settled.
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        Routines.Join();
        // Only a frame that destroyed a component walks the lists: a scene holds thousands, and most frames destroy none.
        if (componentsDestroyed)
        {
            componentsDestroyed = false;
            all.RemoveAll(static c => c.IsDestroyed);
            updaters.RemoveAll(static c => c.IsDestroyed);
            lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        }
        if (joining.Count > 0)
        {
            var batch = joining.ToArray();
            joining.Clear();
            InFrame = false;
            foreach (var c in batch) Join(c);
            InFrame = true;
        }
    }

    // ---- destruction ----
    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) { delayedDestroys.Add((obj, Clock.TimeAsDouble + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        if (InFrame) destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: EngineLog.Error($"Cannot destroy the transform of '{t.Name}'; destroy its object instead."); obj.IsDestroyPending = false; break;
            case Component c: DestroyComponent(c); break;
            case DataAsset a: a.MarkDestroyed(); break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Disable hooks first (parent first), then destroyed hooks, then detach.
        DisableTree(so);
        DestroyHooks(so);
        if (so.Transform.Parent is { } p && !p.IsDestroyed) p.children.Remove(so.Transform);
        so.Scene?.RemoveRoot(so);
    }

    private static void DisableTree(SceneObject so)
    {
        foreach (var c in so.ComponentSnapshot())
        {
            if (c.effectiveEnabled && !c.IsDestroyed)
            {
                c.effectiveEnabled = false;
                Guard(c, static x => x.OnDisabled());
            }
        }
        foreach (var child in so.Transform.children.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyHooks(SceneObject so)
    {
        Routines.StopAll(so);
        so.MarkDestroyed();
        foreach (var c in so.ComponentSnapshot())
        {
            if (c.IsDestroyed) continue;
            bool wasCreated = c.created;
            c.IsDestroyed = true;
            componentsDestroyed = true;
            if (wasCreated) Guard(c, static x => x.OnDestroyed());
        }
        foreach (var child in so.Transform.children.ToArray()) DestroyHooks(child.SceneObject);
    }

    private void DestroyComponent(Component c)
    {
        if (c.effectiveEnabled)
        {
            c.effectiveEnabled = false;
            Guard(c, static x => x.OnDisabled());
        }
        Routines.StopAll(c);
        bool wasCreated = c.created;
        c.IsDestroyed = true;
        componentsDestroyed = true;
        if (wasCreated) Guard(c, static x => x.OnDestroyed());
        c.SceneObject.RemoveComponent(c);
    }

    // ---- application events ----
    internal void BroadcastPause(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        foreach (var c in all.ToArray())
            if (c.created && !c.IsDestroyed) { try { c.OnApplicationPause(paused); } catch (Exception ex) { EngineLog.Exception(ex); } }
        Application.RaisePaused(paused);
    }

    internal void BroadcastQuit()
    {
        if (Application.IsQuitting) return;
        Application.IsQuitting = true;
        foreach (var c in all.ToArray())
            if (c.created && !c.IsDestroyed) { try { c.OnApplicationQuit(); } catch (Exception ex) { EngineLog.Exception(ex); } }
        Application.RaiseQuitting();
    }

    internal void RequestQuit() => quitRequested = true;

    /// <summary>Destroys every object and ends the runtime.</summary>
    internal void Shutdown()
    {
        foreach (var s in systems) { try { s.Shutdown(); } catch (Exception ex) { EngineLog.Exception(ex); } }
        foreach (var scene in Scenes.Loaded().ToArray())
            foreach (var root in scene.GetRootObjects()) DestroyNow(root);
        Routines.Clear();
        all.Clear(); updaters.Clear(); lateUpdaters.Clear(); fixedUpdaters.Clear(); startQueue.Clear();
        foreach (var c in joining) c.awaitingJoin = false;
        joining.Clear();
        if (ReferenceEquals(current, this)) current = null;
    }

    internal void AdvanceRealTimeBaseline() => lastReal = Clock.Source.Now;

    /// <summary>One frame without drawing, on the calling (main) thread; for measurements.</summary>
    internal void StepFrameForTests()
    {
        if (Clock.Source is ManualClockSource manual) manual.Advance(1.0 / 60.0);
        StepFrame(null, null);
    }
}

[Flags]
internal enum HookMask { None = 0, Update = 1, LateUpdate = 2, Fixed = 4 }

/// <summary>Which per-frame hooks a component type overrides, so the frame only calls those.</summary>
internal static class HookMasks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> masks = new();

    public static HookMask Of(Component c)
    {
        var type = c.GetType();
        if (!masks.TryGetValue(type, out var m))
        {
            // The delegates are bound as the frame calls the hooks, through the virtual slot: the method each one
            // reaches tells whether the type overrides it. Asking reflection for the methods by name instead made
            // it list every method of the type's hierarchy, once for each component type of a start.
            m = HookMask.None;
            if (Overridden(new Action(c.OnUpdate))) m |= HookMask.Update;
            if (Overridden(new Action(c.OnLateUpdate))) m |= HookMask.LateUpdate;
            if (Overridden(new Action(c.OnFixedStep))) m |= HookMask.Fixed;
            masks.TryAdd(type, m);
        }
        return m;
    }

    private static bool Overridden(Action hook) => hook.Method.DeclaringType != typeof(Component);
}
