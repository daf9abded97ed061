using Game.Tests.Host;
using Tests.Support;

namespace Game.Tests.UI;

/// <summary>The sample panel scene in a real window, in a child process.</summary>
public class PanelWindowTests
{
    [WindowFact]
    public void SyntheticTapInTheWindowClicksTheButton()
    {
        using var folder = new TempFolder();
        // The Claim button: 200 right of and 640 below the centre of the 1080x1920 canvas, at half scale.
        var run = WindowRunTests.RunScene(folder, "TestUI", 40, "--tap", "370,800@20");
        Assert.Single(run.Lines, "Claim clicked");
    }
}
