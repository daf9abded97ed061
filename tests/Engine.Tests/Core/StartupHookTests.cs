/*
 * Checks the order of startup hooks, both those found by attribute and those registered in code,
 * and that one that throws does not stop the others. The static constructor registers hooks for
 * the whole run, so the recording flag limits notes and the deliberate failure to the time this
 * test builds its host.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class StartupHookTests
{
    private static readonly List<string> Ran = new();
    /// <summary>
    /// While false, the hooks still run for other hosts but do nothing.
    /// </summary>
    private static bool recording;

    private static void Note(string what)
    {
        if (recording) Ran.Add(what);
    }

    [StartupHook(StartupPhase.BeforeFirstScene, Order = 5)]
    private static void AttributedAtFive() => Note("attributed 5");

    [StartupHook(StartupPhase.BeforeFirstScene)]
    private static void AttributedAtZero() => Note("attributed 0");

    static StartupHookTests()
    {
        // Registered once for the whole run: every later host runs them, so they only note while a test records.
        Startup.Register(StartupPhase.BeforeFirstScene, () => Note("registered 5"), order: 5);
        Startup.Register(StartupPhase.BeforeFirstScene, () => Note("registered -1"), order: -1);
        Startup.Register(StartupPhase.BeforeFirstScene, () =>
        {
            Note("throws 1");
            if (recording) throw new InvalidOperationException("a failing hook");
        }, order: 1);
        // Despite its order of -100 this hook runs last, because order counts only within a phase.
        Startup.Register(StartupPhase.AfterFirstScene, () => Note("after the scene"), order: -100);
    }

    [Fact]
    public void HooksRunByOrderThenAttributedBeforeRegisteredAndAFailingOneStopsNoOther()
    {
        Ran.Clear();
        recording = true;
        try
        {
            using var host = new HeadlessHost();
        }
        finally { recording = false; }
        // At order 5 the attributed hook goes before the registered one.
        Assert.Equal(new[] { "registered -1", "attributed 0", "throws 1", "attributed 5", "registered 5", "after the scene" }, Ran);
    }
}
