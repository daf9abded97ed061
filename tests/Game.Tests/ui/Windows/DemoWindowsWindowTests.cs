using Engine;
using Engine.Backend;
using Engine.Hosting;
using Velmo.ToastSystem;
using Velmo.WindowSystem;
using Velmo.WindowSystem.Demo;

namespace Game.Tests.UI.Windows;

/// <summary>Runs the demo windows scene in a real window only when a display is there (for example under xvfb-run).</summary>
public class DemoWindowsWindowTests
{
    [Fact]
    public void PopupAOpensOverThePlaySceneAndThenThreeToastsStackInTheRealWindow()
    {
        if (!DisplayProbe.HasDisplay()) return; // no display: nothing to open
        using var save = new SaveScope();
        var shot = Path.Combine(Path.GetTempPath(), $"ui-windows-{Environment.ProcessId}.png");
        int openedAt = -1, stackedAt = -1;
        var host = new DesktopHost(new HostOptions { Scene = DemoWindows.SceneName, Frames = 1200, NoAudio = true, ScreenshotPath = shot })
        {
            Script = (frame, feed) =>
            {
                if (openedAt < 0 && WindowManager.IsWindowOpened(DemoWindows.PopupA)) openedAt = frame;
                if (stackedAt < 0 && ToastMultiple.Instance is { m_listViewMessageShowing.Count: 3 }) stackedAt = frame;
                if (stackedAt >= 0 && frame > stackedAt + 30) Application.Quit(); // the stack has slid into place: last frame, with its picture
            },
        };
        Assert.Equal(0, host.Run());
        Assert.True(openedAt > 0, "Popup A never opened");
        Assert.True(stackedAt > openedAt, "the toasts never stacked");
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 10_000);
        File.Delete(shot);
    }
}
