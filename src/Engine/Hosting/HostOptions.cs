namespace Engine.Hosting;

/// <summary>How a host runs the game (the game's command line fills it in).</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int Frames { get; set; }
    /// <summary>Write a PNG of the last frame here.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>PNGs of given frames: frame number and path.</summary>
    public List<(int Frame, string Path)> ScreenshotsAt { get; } = new();
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public bool NoAudio { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Seconds of simulated time per headless frame.</summary>
    public float FixedStep { get; set; } = 1f / 60f;
}
