using Game.Scenes;
using Tests.Support;

namespace Game.Tests.Host;

/// <summary>The reactive kit's scenes driven in a real window by scripted key presses and a tap.</summary>
public class KitScenesWindowTests
{
    [WindowFact]
    public void TestVelmoRxAnswersItsKeysAndItsLogDelayButton()
    {
        using var folder = new TempFolder();
        // The Log Delay button stands 130 units above the middle of the 1080x1920 layout, drawn at half size.
        var run = WindowRunTests.RunScene(folder, TestKitScenes.VelmoRx, 420,
            "--key", "1@20", "--key", "2@22", "--key", "3@24", "--key", "3@26", "--tap", "270,415@30");
        var lines = run.Lines;
        Assert.Contains("Nothing in your eyes", lines);
        Assert.Contains("Delay", lines);
        Assert.Single(lines, l => l == "OnTimeout");
        Assert.Contains("Call Run Action Delay", lines);
        Assert.Contains("Log Delay", lines);
    }
}
