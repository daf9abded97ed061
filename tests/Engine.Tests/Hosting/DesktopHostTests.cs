using Engine.Backend;
using Tests.Support;

namespace Engine.Tests.Hosting;

public class DesktopHostTests
{
    [Theory]
    [InlineData("no-colon", null)]
    [InlineData(":x", null)]
    [InlineData("/some/path:0", null)]
    [InlineData(":987", false)]
    [InlineData("unix:987.0", false)]
    public void TheDisplayValueNamesTheSocketThatIsTried(string display, bool? reachable)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(reachable, DisplayProbe.Knock(display));
    }

    [WindowFact]
    public void TheRunningDisplayTakesAConnectionAndTheProbeKeepsItsOwnOpen()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return; // nothing to knock on
        Assert.True(DisplayProbe.Knock(display));
        // started early on a worker, asked twice: the answer is waited for and one connection is made and kept;
        // closing it could leave the server without clients, and it resets just as the window opens
        DisplayProbe.Start();
        DisplayProbe.Start();
        Assert.True(DisplayProbe.HasDisplay() && DisplayProbe.HoldsConnection);
    }
}
