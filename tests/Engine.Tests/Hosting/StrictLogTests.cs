/*
 * Checks the rule that an error logged during a test fails it unless it was declared.
 * LogExpect.Errors declares a text, End throws for errors left undeclared, and UndeclaredLines
 * applies the same idea to the printed lines of a child process.
 */
using Engine;
using Engine.Hosting;
using Tests.Support;
using Xunit.Sdk;

namespace Engine.Tests.Hosting;

public class StrictLogTests
{
    private sealed class Faulty : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("hidden fault");
    }

    // The guard turns a hook's exception into a log line; the test's end check turns that line back into a failure.
    [Fact]
    public void AnUndeclaredErrorOfAHookFailsTheTestAndADeclaredOneDoesNot()
    {
        using var host = new HeadlessHost();
        using (LogExpect.Errors("expected fault"))
            host.Invoke(() => EngineLog.Error("an expected fault"));
        host.Invoke(() => new SceneObject("faulty").AddComponent<Faulty>());
        host.RunFrames(1);
        // End is called by hand, so the failure can be caught and its message examined here.
        var failure = Assert.Throws<XunitException>(() => LogExpect.End(nameof(StrictLogTests)));
        Assert.Contains("InvalidOperationException: hidden fault", failure.Message);
        Assert.DoesNotContain("expected fault", failure.Message);
        // Removes the component so that no later update can log the fault again.
        host.Invoke(() => EngineObject.DestroyImmediate(SceneManager.FindFirst<Faulty>()));
    }

    [Fact]
    public void AChildsLogFailsOnItsUndeclaredErrorLinesOnly()
    {
        using var _ = LogExpect.Errors("save refused");
        string[] lines = ["[Info] started", "[Error] save refused: disk full", "[Exception] NullReferenceException: x", "Unhandled exception. boom", "[Warning] slow"];
        // The declared text only has to occur within a line. Information and warnings do not
        // count, but the runtime's unhandled exception line does, although it has no bracketed
        // prefix.
        Assert.Equal(["[Exception] NullReferenceException: x", "Unhandled exception. boom"], LogExpect.UndeclaredLines(lines));
    }
}
