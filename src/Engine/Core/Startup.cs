namespace Engine;

public enum StartupPhase
{
    /// <summary>Before the first scene is built.</summary>
    BeforeFirstScene,
    /// <summary>Once, after the first scene has loaded and its objects were created.</summary>
    AfterFirstScene,
}

/// <summary>One named step of a start-up table.</summary>
public sealed record StartupStep(StartupPhase Phase, string Name, Action Run);

/// <summary>
/// The start-up table both hosts run: the game installs its own once, before the first host starts; each phase runs
/// its steps in the table's order. A failing step is logged and stops no other.
/// </summary>
public static class Startup
{
    private static IReadOnlyList<StartupStep> steps = [];

    public static IReadOnlyList<StartupStep> Steps => steps;

    public static void Use(IReadOnlyList<StartupStep> table) => steps = table;

    internal static void Run(StartupPhase phase)
    {
        foreach (var step in steps)
        {
            if (step.Phase != phase) continue;
            try { step.Run(); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
