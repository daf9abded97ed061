/*
 * Runs the demo scene in a child process and judges it by its printed lines alone: popup A's open
 * line must appear, and its close line must come after it.
 */
using Game.Tests.Host;
using Tests.Support;
using Velmo.WindowSystem.Demo;

namespace Game.Tests.UI.Windows;

/// <summary>The demo windows scene in a real window, in a child process.</summary>
public class DemoWindowsWindowTests
{
    [WindowFact]
    public void PopupAOpensAndClosesOverThePlaySceneInTheRealWindow()
    {
        using var folder = new TempFolder();
        var run = WindowRunTests.RunScene(folder, DemoWindows.SceneName, 1200);
        var lines = run.Lines.ToList();
        int opened = lines.IndexOf("Window_OnOpen: " + DemoWindows.PopupA);
        Assert.True(opened >= 0, run.Output);
        // A missing close line gives -1, which fails here too.
        Assert.True(lines.IndexOf("Window_OnClose: " + DemoWindows.PopupA) > opened, run.Output);
    }
}
