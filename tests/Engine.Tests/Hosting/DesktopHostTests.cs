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
}
