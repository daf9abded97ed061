using Engine.Backend;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class DesktopHostTests
{
    [Fact]
    public void AnUnreachableDisplayGivesTheNoDisplayMessageAndExitCodeBeforeAnyWindowOpens()
    {
        if (!OperatingSystem.IsLinux()) return; // the display is an X connection only there
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var error = Console.Error;
        var pause = DesktopHost.DisplayRetryPause;
        var captured = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", ":987"); // no server listens there
            DesktopHost.DisplayRetryPause = TimeSpan.FromMilliseconds(1);
            Console.SetError(captured);
            int exit = new DesktopHost(new HostOptions { Frames = 1, NoAudio = true }).Run();
            Assert.Equal(3, exit);
            Assert.Contains(DesktopHost.NoDisplayMessage, captured.ToString());
        }
        finally
        {
            Console.SetError(error);
            DesktopHost.DisplayRetryPause = pause;
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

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

    [Fact]
    public void TheRunningDisplayTakesAConnection()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display) || !DisplayProbe.HasDisplay()) return; // nothing to knock on
        Assert.True(DisplayProbe.Knock(display));
    }
}
