using Engine;
using Engine.Hosting;
using Game.Scenes;
using Game.Tests.Host;
using Tests.Support;
using Velmo.SceneTransitionerSystem;

namespace Game.Tests.UI.Transitions;

/// <summary>The play scene goes to the transition test scene and back, each way behind the loading window.</summary>
public class TransitionTourTests
{
    [Fact]
    public void ThePlaySceneGoesToTheTestSceneAndBackThroughTheTransitioner()
    {
        // A bare host starts the scene without the services the game places before its first scene: analytics is missing.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager Instance not exist");
        using var save = new SaveScope();
        using var host = new HeadlessHost(TestTransitionScene.TourName);
        var loaded = new List<string>();
        using var log = new TransitionLog();
        host.Invoke(() => SceneManager.SceneLoaded += s => loaded.Add(s.Name));
        Assert.True(host.RunUntil(() => loaded.Count == 2 && SceneTransitioner.Current == null, 3000));
        Assert.Equal(new[] { TestTransitionScene.Name, GameScene.Name }, loaded);
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("loadEnd", StringComparison.Ordinal)));
        Assert.Equal("transitionEnd:" + GameScene.Name, log.Lines[^1]);
        host.RunSeconds(2);
        Assert.Null(host.Invoke(() => SceneManager.FindFirst<Velmo.SceneTransitionerSystem.Demo.TransitionTour>(true)));
    }

    [WindowFact]
    public void TheRoundTripRunsInARealWindow()
    {
        using var folder = new TempFolder();
        var run = WindowRunTests.RunScene(folder, TestTransitionScene.TourName, 300);
        // The play scene starts its level once on the way out and once again on the way back.
        Assert.Equal(2, run.Events().Count(e => e.StartsWith("start_level level=", StringComparison.Ordinal)));
    }
}

public class TestTransitionWindowTests
{
    [WindowFact]
    public void AHeldLoadIsReleasedByAllowAboveTheLoadingWindow()
    {
        using var folder = new global::Tests.Support.TempFolder();
        // "Load, held" in the panel, then "Allow" below the loading window's bar (the 1080x1920 layout at half size).
        var run = Game.Tests.Host.WindowRunTests.RunScene(folder, Game.Scenes.TestTransitionScene.Name, 400,
            "--tap", "270,600@40", "--tap", "270,760@200");
        Assert.Contains("Set False", run.Lines);
        Assert.Contains(run.Events(), e => e.StartsWith("start_level level=", StringComparison.Ordinal));
    }
}
