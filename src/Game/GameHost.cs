using System.Globalization;
using Engine;
using Engine.Hosting;

namespace Game;

/// <summary>Parses the command line and runs the game in the chosen host.</summary>
public static class GameHost
{
    public const string DefaultScene = "Game";

    private static readonly string Usage = HostOptions.Usage +
        "  --level N           start play at campaign level N\n" +
        "  --tap X,Y@FRAME     a synthetic tap at pixel X,Y on that frame (repeatable)\n";

    public static int Run(string[] args)
    {
        HostOptions options;
        List<(int frame, float x, float y)> taps;
        try
        {
            options = HostOptions.Parse(args);
            taps = ParseTaps(options.Extra);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Extra.Contains("--help") || options.Extra.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        options.Scene ??= DefaultScene;
        // The game's audio lives across scenes from the first one on.
        Startup.Register(StartupPhase.BeforeFirstScene, Halvern.Core.GameAudio.Place, order: 100);
        if (options.DataDir != null) Application.SetPersistentDataPath(options.DataDir);
        Action<int, InputFeed> script = (frame, feed) =>
        {
            foreach (var t in taps)
            {
                if (t.frame == frame) { feed.MovePointer(t.x, t.y); feed.PressPointer(); }
                else if (t.frame + 1 == frame) feed.ReleasePointer();
            }
        };
        if (options.Headless)
        {
            using var host = new HeadlessHost(options.Scene, options.FixedStep, options.Width, options.Height, options.DataDir);
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int f = 1; f <= frames && !host.Runtime.QuitRequested; f++)
            {
                script(f, host.Input);
                host.RunFrames(1);
            }
            host.SendPauseAndQuit();
            if (options.ScreenshotPath != null) Console.Error.WriteLine("--screenshot needs a window; ignored with --headless.");
            return 0;
        }
        return new DesktopHost(options) { Script = taps.Count > 0 ? script : null }.Run();
    }

    private static List<(int, float, float)> ParseTaps(List<string> extra)
    {
        var taps = new List<(int, float, float)>();
        for (int i = 0; i < extra.Count; i++)
        {
            if (extra[i] != "--tap") continue;
            if (i + 1 >= extra.Count) throw new ArgumentException("--tap needs X,Y@FRAME");
            var tapText = extra[i + 1];
            var at = tapText.Split('@');
            var xy = at[0].Split(',');
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                || !int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new ArgumentException($"--tap needs X,Y@FRAME, not '{tapText}'");
            taps.Add((frame, x, y));
            extra.RemoveAt(i + 1);
            extra.RemoveAt(i);
            i--;
        }
        return taps;
    }
}
