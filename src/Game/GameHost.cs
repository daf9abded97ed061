using Engine;
using Engine.Hosting;

namespace Game;

/// <summary>Parses the command line and runs the game in the chosen host.</summary>
public static class GameHost
{
    public const string DefaultScene = "Demo";

    public static int Run(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.Extra.Contains("--help") || options.Extra.Contains("-h"))
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        options.Scene ??= DefaultScene;
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        if (options.Headless)
        {
            using var host = new HeadlessHost(options.Scene, options.FixedStep, options.Width, options.Height, options.DataDir);
            host.RunFrames(options.Frames > 0 ? options.Frames : 600);
            host.SendPauseAndQuit();
            return 0;
        }
        return 0;
    }
}
