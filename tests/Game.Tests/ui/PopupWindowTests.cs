using Game.Scenes;
using Game.Tests.Host;
using Tests.Support;

namespace Game.Tests.UI;

/// <summary>The sample popup scene in a real window, in a child process.</summary>
public class PopupWindowTests
{
    [WindowFact]
    public void ASyntheticTapOnTheOkButtonClicksItAndClosesThePopup()
    {
        // Started at the scene, past the boot that waits for analytics: the first sends come before it has started.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager not init success");
        using var folder = new TempFolder();
        // The OK button: 190 right of and 230 below the centre of the 1080x1920 canvas, at half scale.
        var run = WindowRunTests.RunScene(folder, TestPopupScene.Name, 70, "--tap", "365,595@30");
        Assert.Single(run.Lines, "OK clicked");
    }
}
