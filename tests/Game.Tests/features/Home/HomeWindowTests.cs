using Game.Tests.Host;
using Tests.Support;

namespace Game.Tests.Features.Home;

/// <summary>The home screen in a real window, in a child process.</summary>
public class HomeWindowTests
{
    [WindowFact]
    public void TheHomeScreenDrawsInPortraitAndLandscapeAndItsPlayButtonStartsTheLevel()
    {
        using var portrait = new TempFolder();
        var still = WindowRunTests.RunScene(portrait, Game.Scenes.HomeScene.Name, 90, "--size", "540x960");
        Assert.DoesNotContain(still.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // The play button stands 560 below the middle of the 1920 high reference: at 720 px high, 210 px below, lifted
        // by the bottom banner's room (50 points, 100 px on a 720 px short side).
        using var landscape = new TempFolder();
        var played = WindowRunTests.RunScene(landscape, Game.Scenes.HomeScene.Name, 400, "--size", "1280x720", "--tap", "640,490@150");
        Assert.Contains(played.Events(), e => e.StartsWith("start_level ", StringComparison.Ordinal));
    }
}
