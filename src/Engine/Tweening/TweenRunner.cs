/*
 * Owns the life of tween cores, from Rent through stepping to reuse. Rent puts a core in the
 * pending list; Run moves pending cores to the active list, steps those that are alive, unpaused
 * and not nested, then calls Compact. Kill only marks a core as dead and leaves it in its list, so
 * lists keep their order while callbacks run, and Compact later removes it. A nested core leaves
 * the lists too, but returns to the pool only with its sequence, through Recycle.
 */
namespace Engine.Tweening;

/// <summary>
/// Steps every running tween once per frame in the tween phase, each on its own clock. Tweens made during the step
/// join at the next one; finished and killed tweens go back to a pool, so a steady frame allocates nothing.
/// </summary>
internal sealed class TweenRunner : IFrameSystem
{
    private static TweenRunner? current;
    private readonly List<TweenCore> active = new(256);
    /// <summary>
    /// Holds new cores apart so that a callback creating tweens does not grow the active list while
    /// Run walks it.
    /// </summary>
    private readonly List<TweenCore> pending = new(64);
    private readonly Stack<TweenCore> pool = new(256);
    /// <summary>
    /// True while Run walks the active list; KillAll must not compact it then.
    /// </summary>
    private bool stepping;

    public TweenRunner() => current = this;

    internal static TweenRunner Require()
    {
        var r = current;
        if (r == null || Runtime.Current == null) throw new InvalidOperationException("No engine runtime is running; tweens need a host.");
        return r;
    }

    internal static TweenRunner? Current => Runtime.Current == null ? null : current;

    /// <summary>
    /// Counts paused, delayed and pending tweens too; a sequence counts as one, without its
    /// children.
    /// </summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in active) if (c.Alive && !c.Nested) n++;
            foreach (var c in pending) if (c.Alive && !c.Nested) n++;
            return n;
        }
    }

    /// <summary>
    /// The core is listed at once but not stepped before the next Run takes it over. Reset also
    /// gives a brand-new core the defaults, such as Tween.DefaultEase.
    /// </summary>
    public TweenCore Rent(TweenKind kind)
    {
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.Reset();
        c.InPool = false;
        c.Kind = kind;
        c.Alive = true;
        pending.Add(c);
        return c;
    }

    public void Run()
    {
        if (pending.Count > 0)
        {
            for (int i = 0; i < pending.Count; i++) active.Add(pending[i]);
            pending.Clear();
        }
        stepping = true;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (!c.Alive || c.Nested || c.Paused) continue;
                Step(c);
            }
        }
        finally { stepping = false; }
        Compact();
    }

    private void Step(TweenCore c)
    {
        if (c.TargetDestroyed) { Kill(c, complete: false); return; }
        double dt = c.Unscaled ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        if (c.DelayLeft > 0)
        {
            c.DelayLeft -= dt;
            if (c.DelayLeft > 0) return;
            // Time left over from the delay goes into the tween: with 0.01 left and a step of
            // 0.016, it starts 0.006 in.
            dt = -c.DelayLeft;
            c.DelayLeft = 0;
        }
        try
        {
            c.Elapsed += dt;
            double full = c.FullDuration;
            // The small tolerance absorbs rounding from summed frame times, which could otherwise
            // cost an extra frame; Elapsed is then set to the exact end.
            bool done = c.Elapsed >= full - 1e-6;
            if (done) c.Elapsed = full;
            c.GotoTime(c.Elapsed);
            c.OnUpdate?.Invoke();
            // A setter or OnUpdate may have killed the tween just now, in which case completion
            // must not be reported.
            if (done && c.Alive)
            {
                c.Completed = true;
                c.OnComplete?.Invoke();
                Kill(c, complete: false);
            }
        }
        catch (Exception ex)
        {
            // An exception from a callback or setter ends this tween only; the rest still get
            // their step.
            EngineLog.Exception(ex);
            Kill(c, complete: false);
        }
    }

    /// <summary>Ends a tween; with <paramref name="complete"/> it first jumps to its end and reports completion.</summary>
    public void Kill(TweenCore c, bool complete)
    {
        // Makes a second kill of the same core do nothing, so Generation and OnKill are not
        // triggered again.
        if (!c.Alive) return;
        if (complete && !c.Completed)
        {
            try
            {
                c.DelayLeft = 0;
                // An endless tween completes the loop it is in.
                double end = c.Infinite
                    ? (c.Duration <= 0 ? 0 : (Math.Floor(c.Elapsed / c.Duration) + 1) * c.Duration)
                    : c.FullDuration;
                // For an endless tween with Duration 2 and Elapsed 5, two loops are done, so the
                // end is (2 + 1) * 2 = 6.
                c.Elapsed = end;
                if (c.Kind == TweenKind.Sequence && c.Infinite)
                {
                    // Sequences step loop by loop; show the end of this one.
                    c.GotoTime(Math.Max(0, end - 1e-9));
                }
                else c.GotoTime(end);
                c.Completed = true;
                c.OnComplete?.Invoke();
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        // Marked dead before OnKill runs, so a callback that looks at the tween already finds it
        // ended.
        c.Alive = false;
        c.Generation++;
        try { c.OnKill?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        // Children end with their sequence, without an OnKill call of their own.
        foreach (var en in c.Entries)
            if (en.Tween is { } child) { child.Alive = false; child.Generation++; }
    }

    public int KillTarget(object target, bool complete)
    {
        int n = 0;
        // Walks by index because callbacks run by Kill may rent tweens, and a list that changes
        // during foreach throws.
        for (int i = 0; i < active.Count; i++) if (Matches(active[i], target)) { Kill(active[i], complete); n++; }
        for (int i = 0; i < pending.Count; i++) if (Matches(pending[i], target)) { Kill(pending[i], complete); n++; }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var c in active) if (Matches(c, target) && !c.Paused) return true;
        foreach (var c in pending) if (Matches(c, target) && !c.Paused) return true;
        return false;
    }

    /// <summary>
    /// Compares by reference, not by Equals. Nested tweens do not match, so a sequence is found
    /// only by its own target.
    /// </summary>
    private static bool Matches(TweenCore c, object target) => c.Alive && !c.Nested && ReferenceEquals(c.Target, target);

    public void KillAll(bool complete)
    {
        for (int i = 0; i < active.Count; i++) if (!active[i].Nested) Kill(active[i], complete);
        for (int i = 0; i < pending.Count; i++) if (!pending[i].Nested) Kill(pending[i], complete);
        // Compacting during a step would shift cores under the index Run is using; Run compacts by
        // itself afterwards.
        if (!stepping) Compact();
    }

    /// <summary>Removes dead and nested tweens in place and returns the dead ones to the pool.</summary>
    private void Compact()
    {
        // Survivors slide down to this write index, which keeps their order without a second list.
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var c = active[r];
            if (c.Alive && !c.Nested) { active[w++] = c; continue; }
            // A nested core is dropped from the list but not pooled here, since its sequence still
            // uses it.
            if (!c.Alive && !c.Nested && !c.InPool) Recycle(c);
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
        if (!stepping)
        {
            int pw = 0;
            for (int r = 0; r < pending.Count; r++)
            {
                var c = pending[r];
                if (c.Alive && !c.Nested) { pending[pw++] = c; continue; }
                if (!c.Alive && !c.Nested && !c.InPool) Recycle(c);
            }
            if (pw < pending.Count) pending.RemoveRange(pw, pending.Count - pw);
        }
    }

    private void Recycle(TweenCore c)
    {
        if (c.InPool) return;
        // Children must go first: Reset clears Entries, and with them the only way to reach the
        // children from here.
        foreach (var en in c.Entries)
            if (en.Tween is { } child) Recycle(child);
        c.Reset();
        c.InPool = true;
        pool.Push(c);
    }

    /// <summary>
    /// Drops everything without calling OnKill. The static reference is cleared only if it still
    /// points here, so a runner created later stays in place.
    /// </summary>
    public void Shutdown()
    {
        active.Clear();
        pending.Clear();
        pool.Clear();
        if (ReferenceEquals(current, this)) current = null;
    }
}
