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
    private static List<(StartupPhase phase, int order, Action run)>? hooks;
    private static readonly List<(StartupPhase phase, int order, Action run)> manual = new();

    public static void Register(StartupPhase phase, Action run, int order = 0)
    {
        lock (manual) manual.Add((phase, order, run));
    }

    public static void Run(StartupPhase phase)
    {
        if (hooks == null)
        {
            var found = new List<(StartupPhase, int, Action)>();
            foreach (var m in AssemblyScan.StaticMethodsWith<StartupHookAttribute>())
            {
                if (m.GetParameters().Length != 0) continue;
                var attr = (StartupHookAttribute)Attribute.GetCustomAttribute(m, typeof(StartupHookAttribute))!;
                found.Add((attr.Phase, attr.Order, (Action)Delegate.CreateDelegate(typeof(Action), m)));
            }
            hooks = found;
        }
        List<(StartupPhase phase, int order, Action run)> all;
        lock (manual) all = hooks.Concat(manual).Where(h => h.phase == phase).OrderBy(h => h.order).ToList();
        foreach (var h in all)
        {
            try { h.run(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}

/// <summary>Start-up hooks registered in code (in addition to <see cref="StartupHookAttribute"/>).</summary>
public static class Startup
{
    public static void Register(StartupPhase phase, Action run, int order = 0) => StartupHooks.Register(phase, run, order);
}
