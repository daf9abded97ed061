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
        var still = WindowRunTests.RunSceneWithTestAds(portrait, Game.Scenes.HomeScene.Name, 90, "--size", "540x960");
        Assert.DoesNotContain(still.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // In landscape the play button stands right of the path, its middle 430 units above the bottom banner's room
        // (50 points, 100 px on a 720 px short side), at half a pixel a unit.
        using var landscape = new TempFolder();
        float scale = Halvern.Core.FitReference.ScaleFor(1280, 720);
        int x = (int)(640 + Halvern.Core.Home.HomeLayout.LandscapeFeatureX * scale), y = (int)(720 - 100 - Halvern.Core.Home.HomeLayout.LandscapePlayY * scale);
        var played = WindowRunTests.RunSceneWithTestAds(landscape, Game.Scenes.HomeScene.Name, 400, "--size", "1280x720", "--tap", $"{x},{y}@150");
        Assert.Contains(played.Events(), e => e.StartsWith("start_level ", StringComparison.Ordinal));
    }
}
