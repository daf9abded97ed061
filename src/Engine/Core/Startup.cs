namespace Engine;

public enum StartupPhase
{
    /// <summary>Before the first scene is built.</summary>
    BeforeFirstScene,
    /// <summary>Once, after the first scene has loaded and its objects were created.</summary>
    AfterFirstScene,
}

/// <summary>Marks a static parameterless method to run at host start-up. Lower <see cref="Order"/> runs first.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute : Attribute
{
    public StartupHookAttribute(StartupPhase phase) { Phase = phase; }
    public StartupPhase Phase { get; }
    public int Order { get; set; }
}

internal static class StartupHooks
{
    private sealed record Hook(StartupPhase Phase, int Order, int Sequence, Action Run);

    private static readonly object gate = new(), finding = new();
    private static List<Hook>? found;
    private static readonly List<Hook> manual = new();

    public static void Register(StartupPhase phase, Action run, int order = 0)
    {
        lock (gate) manual.Add(new Hook(phase, order, manual.Count, run));
    }

    /// <summary>Finds the attributed hooks (a read of every game assembly's metadata), so a worker can do it early.</summary>
    public static void Discover()
    {
        lock (finding)
        {
            if (found != null) return;
            var list = new List<Hook>();
            foreach (var m in AssemblyScan.StaticMethodsWith<StartupHookAttribute>())
            {
                if (m.GetParameters().Length != 0) continue;
                var attr = (StartupHookAttribute)Attribute.GetCustomAttribute(m, typeof(StartupHookAttribute))!;
                list.Add(new Hook(attr.Phase, attr.Order, list.Count, (Action)Delegate.CreateDelegate(typeof(Action), m)));
            }
            found = list;
        }
    }

    public static void Run(StartupPhase phase)
    {
        Discover();
        var all = new List<Hook>();
        lock (gate)
        {
            // Attributed hooks before registered ones at the same order, each in the order it came: a stable sort.
            foreach (var h in found!) if (h.Phase == phase) all.Add(h);
            int attributed = all.Count;
            foreach (var h in manual) if (h.Phase == phase) all.Add(h with { Sequence = attributed + h.Sequence });
        }
        all.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var h in all)
        {
            try { h.Run(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>Start-up hooks registered in code (in addition to <see cref="StartupHookAttribute"/>).</summary>
public static class Startup
{
    public static void Register(StartupPhase phase, Action run, int order = 0) => StartupHooks.Register(phase, run, order);

    /// <summary>Finds the attributed hooks now (safe on any thread), so the host's start does not wait for it.</summary>
    public static void Prepare() => StartupHooks.Discover();
}
