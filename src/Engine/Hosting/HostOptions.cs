using System.Globalization;

namespace Engine.Hosting;

/// <summary>Command-line options of the game.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public bool NoAudio { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Seconds of simulated time per headless frame.</summary>
    public float FixedStep { get; set; } = 1f / 60f;
    /// <summary>Anything not understood, kept for the game.</summary>
    public List<string> Extra { get; } = new();

    public const string Usage =
        "Options:\n" +
        "  --headless          run without a window (no drawing, no audio)\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot PATH   write a PNG of the last frame (window only)\n" +
        "  --data-dir DIR      keep player data in DIR\n" +
        "  --scene NAME        start in the named scene\n" +
        "  --no-audio          keep silent\n" +
        "  --size WxH          window size in pixels (default 540x960)\n";

    /// <summary>Parses the options; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        throw new ArgumentException("--frames needs a whole number of 0 or more");
                    o.Frames = n; break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--size":
                {
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 100 || h < 100)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 100");
                    o.Width = w; o.Height = h; break;
                }
                default: o.Extra.Add(a); break;
            }
        }
        return o;
    }
}
