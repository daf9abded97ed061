using System.Collections;

namespace Engine;

/// <summary>
/// An object a frame routine can wait on: the engine asks <see cref="KeepWaiting"/> once per frame, starting in the
/// frame after the yield, and resumes the routine in the first frame in which the answer is false.
/// </summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}

/// <summary>Base of custom wait instructions: the keep-waiting poll plus a reset.</summary>
public abstract class FrameWaitInstruction : IFrameWait
{
    public abstract bool KeepWaiting { get; }
    public virtual void Reset() { }
}

/// <summary>Waits scaled seconds, measured from the yield. One instance may be shared and yielded any number of times.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits unscaled (real) seconds, measured from the yield; ignores the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes after drawing, at the end of the current frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Waits until a condition is true.</summary>
public sealed class WaitUntil : IFrameWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition is true.</summary>
public sealed class WaitWhile : IFrameWait
{
    private readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => condition();
}

/// <summary>
/// A handle on a running frame routine. Yield it from another routine to wait for its end.
/// A routine yields: null (next frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, <see cref="WaitFixedStep"/>, any <see cref="IFrameWait"/>, another
/// <see cref="IEnumerator"/> (run nested, at once) or a <see cref="FrameRoutine"/>.
/// </summary>
public sealed class FrameRoutine : IFrameWait
{
    internal static readonly FrameRoutine Finished = new(null, null) { IsDone = true };

    internal readonly List<IEnumerator> stack = new(2);
    internal Component? owner;
    internal WaitKind kind;
    internal double dueTime;
    internal IFrameWait? poll;
    internal bool joined;

    internal FrameRoutine(Component? owner, IEnumerator? root)
    {
        this.owner = owner;
        if (root != null) stack.Add(root);
    }

    public bool IsDone { get; internal set; }
    public Component? Owner => owner;
    bool IFrameWait.KeepWaiting => !IsDone;
}

internal enum WaitKind : byte { NextFrame, ScaledUntil, UnscaledUntil, Poll, EndOfFrame, FixedStep }

/// <summary>Advances frame routines; adds join at frame boundaries so no list changes while it is walked.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<FrameRoutine> active = new();
    private readonly List<FrameRoutine> pending = new();
    private readonly List<FrameRoutine> endOfFrame = new();
    private readonly List<FrameRoutine> fixedStep = new();
    private readonly List<FrameRoutine> scratch = new();

    public int Count => active.Count + pending.Count;

    public FrameRoutine Start(Component owner, IEnumerator root)
    {
        var r = new FrameRoutine(owner, root);
        Step(r);
        if (!r.IsDone) Park(r);
        return r;
    }

    private void Park(FrameRoutine r)
    {
        switch (r.kind)
        {
            case WaitKind.EndOfFrame: endOfFrame.Add(r); break;
            case WaitKind.FixedStep: fixedStep.Add(r); break;
            default:
                if (!r.joined)
                {
                    r.joined = true;
                    // Outside a frame nothing is being walked, so the routine can join at once.
                    if (Runtime.Current is { InFrame: false }) active.Add(r); else pending.Add(r);
                }
                break;
        }
    }

    public void Stop(FrameRoutine r) => r.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in active) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
        foreach (var r in pending) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
        foreach (var r in endOfFrame) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
        foreach (var r in fixedStep) if (ReferenceEquals(r.owner, owner)) r.IsDone = true;
    }

    public void StopAll(SceneObject obj)
    {
        foreach (var c in obj.Components) StopAll(c);
    }

    /// <summary>Frame step 4: resume routines whose wait is over.</summary>
    public void RunUpdate()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDone || !OwnerAlive(r)) { r.IsDone = true; continue; }
            if (r.kind is WaitKind.EndOfFrame or WaitKind.FixedStep) continue;
            if (!Due(r)) continue;
            Step(r);
            if (!r.IsDone && r.kind is WaitKind.EndOfFrame or WaitKind.FixedStep) Park(r);
        }
    }

    public void RunList(bool endOfFrameList)
    {
        var list = endOfFrameList ? endOfFrame : fixedStep;
        if (list.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(list);
        list.Clear();
        foreach (var r in scratch)
        {
            if (r.IsDone || !OwnerAlive(r)) { r.IsDone = true; continue; }
            Step(r);
            if (!r.IsDone) Park(r);
        }
        scratch.Clear();
    }

    /// <summary>Frame boundary: drop ended routines, join new ones.</summary>
    public void Join()
    {
        active.RemoveAll(static r => ShouldLeaveActive(r));
        foreach (var r in pending) if (!r.IsDone) active.Add(r);
        pending.Clear();
    }

    // Routines parked on the end-of-frame or fixed-step lists leave the per-frame list until they wait on it again.
    private static bool ShouldLeaveActive(FrameRoutine r)
    {
        if (r.IsDone) return true;
        if (r.kind is WaitKind.EndOfFrame or WaitKind.FixedStep) { r.joined = false; return true; }
        return false;
    }

    public void Clear()
    {
        foreach (var r in active) r.IsDone = true;
        foreach (var r in pending) r.IsDone = true;
        foreach (var r in endOfFrame) r.IsDone = true;
        foreach (var r in fixedStep) r.IsDone = true;
        active.Clear(); pending.Clear(); endOfFrame.Clear(); fixedStep.Clear();
    }

    private static bool OwnerAlive(FrameRoutine r) => r.owner is null || (!r.owner.IsDestroyed && r.owner.SceneObject.ActiveInHierarchy);

    private static bool Due(FrameRoutine r) => r.kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.ScaledUntil => Clock.TimeAsDouble >= r.dueTime - 1e-9,
        WaitKind.UnscaledUntil => Clock.UnscaledTimeAsDouble >= r.dueTime - 1e-9,
        WaitKind.Poll => !SafePoll(r),
        _ => false,
    };

    private static bool SafePoll(FrameRoutine r)
    {
        try { return r.poll!.KeepWaiting; }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            r.IsDone = true;
            return true;
        }
    }

    /// <summary>Runs the routine until its next wait, or to its end.</summary>
    private static void Step(FrameRoutine r)
    {
        r.poll = null;
        while (r.stack.Count > 0)
        {
            var top = r.stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                r.IsDone = true;
                r.stack.Clear();
                return;
            }
            if (r.IsDone) return;
            if (!moved) { r.stack.RemoveAt(r.stack.Count - 1); continue; }

            switch (top.Current)
            {
                case null: r.kind = WaitKind.NextFrame; return;
                case WaitSeconds ws: r.kind = WaitKind.ScaledUntil; r.dueTime = Clock.TimeAsDouble + ws.Seconds; return;
                case WaitRealSeconds wr: r.kind = WaitKind.UnscaledUntil; r.dueTime = Clock.UnscaledTimeAsDouble + wr.Seconds; return;
                case WaitEndOfFrame: r.kind = WaitKind.EndOfFrame; return;
                case WaitFixedStep: r.kind = WaitKind.FixedStep; return;
                case IFrameWait poll: r.kind = WaitKind.Poll; r.poll = poll; return;
                case IEnumerator nested: r.stack.Add(nested); continue;
                default: r.kind = WaitKind.NextFrame; return;
            }
        }
        r.IsDone = true;
    }
}
