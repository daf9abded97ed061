using Engine;
using Engine.Backend;
using Engine.Hosting;
using Game.Scenes;
using Halvern.Core;
using Velmo.AudioSystem;

namespace Game.Tests.UI;

/// <summary>Runs the sample popup scene in a real window only when a display is there (for example under xvfb-run).</summary>
public class PopupWindowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASyntheticTapOnTheOkButtonClicksItWithTheBanksSoundAndClosesThePopup(bool noAudio)
    {
        if (!DisplayProbe.HasDisplay()) return; // no display: nothing to open
        using var save = new SaveScope();
        var shot = Path.Combine(Path.GetTempPath(), $"ui-popup-{Environment.ProcessId}-{noAudio}.png");
        var options = new HostOptions { Scene = TestPopupScene.Name, Frames = 70, ScreenshotPath = shot, NoAudio = noAudio };
        int okClicks = -1;
        string? sound = null;
        bool openedBefore = false, openAfter = true;
        var host = new DesktopHost(options)
        {
            Script = (frame, feed) =>
            {
                // The OK button: 190 right of and 230 below the centre of the 1080x1920 canvas, at half scale.
                if (frame == 30) { openedBefore = PopupSample.Instance!.Opening; feed.MovePointer(270 + 95, 480 + 115); feed.PressPointer(); }
                if (frame == 32) feed.ReleasePointer();
                if (frame == 34)
                {
                    okClicks = PopupSample.Instance!.okClicks;
                    openAfter = PopupSample.Instance.Opening;
                    sound = SceneManager.FindAll<AudioSourceController>().FirstOrDefault(c => c.InUse)?.AudioClip?.Name;
                }
            },
        };
        Assert.Equal(0, host.Run());
        Assert.True(openedBefore);
        Assert.Equal(1, okClicks);
        Assert.False(openAfter);
        Assert.Equal("button_click", sound);
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        File.Delete(shot);
    }
}
