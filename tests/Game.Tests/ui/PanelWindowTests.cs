using Engine;
using Engine.Backend;
using Engine.Hosting;
using Game.Scenes;
using Halvern.Core;

namespace Game.Tests.UI;

/// <summary>Runs in a real window only when a display is there (for example under xvfb-run); otherwise it does nothing.</summary>
public class PanelWindowTests
{
    [Fact]
    public void SyntheticTapInTheWindowClicksTheButton()
    {
        if (!DisplayProbe.HasDisplay()) return; // no display: nothing to open
        var shot = Path.Combine(Path.GetTempPath(), $"ui-window-{Environment.ProcessId}.png");
        var options = new HostOptions { Scene = "TestUI", Frames = 40, ScreenshotPath = shot, NoAudio = true };
        int clicksSeen = -1;
        var host = new DesktopHost(options)
        {
            Script = (frame, feed) =>
            {
                // The Claim button: 200 right of and 640 below the centre of the 1080x1920 canvas, at half scale.
                if (frame == 20) { feed.MovePointer(370, 800); feed.PressPointer(); }
                if (frame == 22) feed.ReleasePointer();
                if (frame == 30) clicksSeen = TestPanelScene.ClaimClicks;
            },
        };
        Assert.Equal(0, host.Run());
        Assert.Equal(1, clicksSeen);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        File.Delete(shot);
    }
}
