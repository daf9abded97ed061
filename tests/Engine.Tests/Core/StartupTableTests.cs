/*
 * Checks that a host runs the table of startup steps by phase, before and after building the first
 * scene, keeping the listed order within each phase. A step that throws is logged as an error,
 * declared here in advance, and the following steps still run.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class StartupTableTests
{
    [Fact]
    public void HostsRunTheTableInItsOrderAroundTheFirstSceneAndAFailingStepStopsNoOther()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: a failing step");
        var ran = new List<string>();
        const string scene = "startup-table-test";
        SceneManager.Register(scene, _ => ran.Add("scene built"));
        // Use replaces the whole static table, so the old one is kept and put back in the finally
        // block.
        var before = Startup.Steps;
        // The phases are deliberately mixed: "after 1" is listed first but must wait for the
        // scene.
        Startup.Use(
        [
            new(StartupPhase.AfterFirstScene, "after 1", () => ran.Add("after 1")),
            new(StartupPhase.BeforeFirstScene, "before 1", () => ran.Add("before 1")),
            new(StartupPhase.BeforeFirstScene, "throws", () =>
            {
                ran.Add("throws");
                throw new InvalidOperationException("a failing step");
            }),
            new(StartupPhase.BeforeFirstScene, "before 2", () => ran.Add("before 2")),
            new(StartupPhase.AfterFirstScene, "after 2", () => ran.Add("after 2")),
        ]);
        try
        {
            using var host = new HeadlessHost(scene);
        }
        finally { Startup.Use(before); }
        Assert.Equal(new[] { "before 1", "throws", "before 2", "scene built", "after 1", "after 2" }, ran);
    }
}
