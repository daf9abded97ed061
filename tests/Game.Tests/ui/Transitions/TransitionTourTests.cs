using Engine;
using Engine.Backend;
using Engine.Hosting;
using Game.Scenes;
using Velmo.SceneTransitionerSystem;

namespace Game.Tests.UI.Transitions;

/// <summary>The play scene goes to the transition test scene and back, each way behind the loading window.</summary>
public class TransitionTourTests
{
    [Fact]
    public void ThePlaySceneGoesToTheTestSceneAndBackThroughTheTransitioner()
    {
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

    [Fact]
    public void TheRoundTripRunsInARealWindowAndEndsOnTheLoadingWindowOfTheWayBack()
    {
        if (!DisplayProbe.HasDisplay()) return; // no display: nothing to open
        using var save = new SaveScope();
        var shot = Environment.GetEnvironmentVariable("TRANSITION_SHOT") ?? Path.Combine(Path.GetTempPath(), $"transition-{Environment.ProcessId}.png");
        bool visited = false;
        int upAt = -1;
        var host = new DesktopHost(new HostOptions { Scene = TestTransitionScene.TourName, Frames = 2400, NoAudio = true, ScreenshotPath = shot })
        {
            Script = (frame, feed) =>
            {
                if (SceneManager.ActiveScene.Name == TestTransitionScene.Name) visited = true;
                var t = SceneTransitioner.Current;
                // On the way back, with the window fully up and the bar part-way or full: the last frame, with its picture.
                if (visited && upAt < 0 && t != null && t.Window!.IsOpened) upAt = frame;
                if (upAt >= 0 && frame >= upAt + 2) Application.Quit();
            },
        };
        Assert.Equal(0, host.Run());
        Assert.True(visited, "the test scene never loaded");
        Assert.True(upAt > 0, "the loading window never came up on the way back");
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        if (Environment.GetEnvironmentVariable("TRANSITION_SHOT") == null) File.Delete(shot);
    }
}
