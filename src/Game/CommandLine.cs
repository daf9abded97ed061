using System.Globalization;
using Engine;
using Engine.Hosting;
using Quandrel;
using Velmo.FirebaseSystem;
using Velmo.RemoteConfigSystem;

namespace Game;

/// <summary>A command line that cannot be run as given; the message is the one-line reason shown to the user.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>
/// Every option of the game, read in one place. Anything unknown or out of range is refused with a reason
/// (<see cref="BadUsageExit"/>), never ignored: a tester who mistypes an option must not get a different run
/// than the one asked for.
/// </summary>
public sealed class CommandLine
{
    /// <summary>Exit code of a refused command line.</summary>
    public const int BadUsageExit = 2;
    public const int MinSide = 100;
    /// <summary>No window or picture larger than this on either side, whatever the screen.</summary>
    public const int MaxSide = 16384;

    public const string Usage =
        "Usage: Game [options]\n" +
        "Options:\n" +
        "  --headless          run without a window (no drawing, no audio)\n" +
        "  --frames N          stop after N frames (0: run until closed)\n" +
        "  --screenshot PATH   write a PNG of the last frame (window only); PATH@FRAME: of that frame (repeatable)\n" +
        "  --data-dir DIR      keep player data in DIR\n" +
        "  --scene NAME        start in the named scene\n" +
        "  --no-audio          keep silent\n" +
        "  --size WxH          window size in pixels, 100 to 16384 and within the screen (default 540x960)\n" +
        "  --level N           play campaign level N (1 to 600) this session; the saved progress is kept\n" +
        "  --tap X,Y@FRAME     a synthetic tap at pixel X,Y on that frame (repeatable)\n" +
        "  --type TEXT@FRAME   synthetic typing of TEXT into the focused field on that frame (repeatable)\n" +
        "  --key KEY@FRAME     a synthetic press of KEY (1, A, F1, Escape ...) on that frame (repeatable)\n" +
        "  --remote-config FILE\n" +
        "                      remote configuration values from a JSON file (checked before the game starts)\n" +
        "  --network MODE      auto (ask the system whether a network is up), online or offline\n" +
        "  --fake-ads MODE     normal (test ads show their screen and end by themselves after a few seconds,\n" +
        "                      or at a button), wait (they wait for a button) or silent (they end at once);\n" +
        "                      default: normal, silent when --frames or --headless is given\n" +
        "  --help, -h          show this help\n";

    public HostOptions Host { get; } = new();
    /// <summary>The level to play this session, when asked for.</summary>
    public int? Level { get; private set; }
    public List<(int frame, float x, float y)> Taps { get; } = new();
    public List<(int frame, string text)> Typing { get; } = new();
    public List<(int frame, Key key)> Keys { get; } = new();
    /// <summary>The local file of remote configuration values, when one is named.</summary>
    public string? RemoteConfigFile { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Forced reachability (--network online/offline); null: the system's answer.</summary>
    public bool? NetworkReachable { get; private set; }
    /// <summary>--fake-ads silent (true) or normal/wait (false); null: silent only for runs that stop by themselves.</summary>
    public bool? FakeAdsSilent { get; private set; }
    /// <summary>--fake-ads wait: the placeholders wait for a button instead of ending by themselves.</summary>
    public bool FakeAdsWaitForButton { get; private set; }

    /// <summary>How long a test-network placeholder stays before it ends by itself as watched, as a real ad does.</summary>
    public const float FakeAdsAutoFinishSeconds = 5f;

    /// <summary>A run that stops by itself (a frame count, or no window): tests and scripts, not a player's session.</summary>
    public bool Scripted => Host.Headless || Host.Frames > 0;

    /// <summary>Whether the test ad network ends its full-screen ads at once: automated runs do not wait for a button.</summary>
    public bool FakeAdsSilentOrDefault => FakeAdsSilent ?? Scripted;

    /// <summary>
    /// Set to 1, a scripted run serves the test ad network in every build, as debug builds do; a release build's
    /// player session (no frame count) is never switched by it.
    /// </summary>
    public const string TestAdsVariable = "GAME_TEST_ADS";

    /// <summary>Whether this run turns the test ad network on (see <see cref="TestAdsVariable"/>).</summary>
    public bool TestAdsOn(Func<string, string?> environment) => Scripted && environment(TestAdsVariable)?.Trim() == "1";

    /// <summary>Reads the whole command line; throws <see cref="CommandLineException"/> on the first fault.</summary>
    /// <param name="isScene">Whether a scene of that name exists.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, Func<string, bool> isScene)
    {
        var c = new CommandLine();
        var o = c.Host;
        var tapTexts = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                // An option in place of the value means the value was left out.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--help": case "-h": c.Help = true; break;
                case "--frames":
                {
                    var v = Next();
                    if (!TryWhole(v, out int n)) throw new CommandLineException($"--frames needs a whole number of 0 or more, not '{v}'");
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    var v = NotBlank(a, Next(), "a file path");
                    // PATH@FRAME: a picture of that frame (repeatable); a plain path: of the last frame
                    int at = v.LastIndexOf('@');
                    if (at > 0 && TryWhole(v[(at + 1)..], out int shotFrame) && shotFrame > 0) o.ScreenshotsAt.Add((shotFrame, v[..at]));
                    else o.ScreenshotPath = v;
                    break;
                }
                case "--data-dir":
                    o.DataDir = NotBlank(a, Next(), "a folder");
                    break;
                case "--scene":
                {
                    var v = Next();
                    if (!isScene(v)) throw new CommandLineException($"--scene: there is no scene named '{v}'");
                    o.Scene = v;
                    break;
                }
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !TryWhole(parts[0], out int w) || !TryWhole(parts[1], out int h)
                        || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                        throw new CommandLineException($"--size needs WIDTHxHEIGHT, each from {MinSide} to {MaxSide}, not '{v}'");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--level":
                {
                    var v = Next();
                    if (!TryWhole(v, out int n) || n < 1 || n > CampaignDI.MaxLevel)
                        throw new CommandLineException($"--level needs a level number from 1 to {CampaignDI.MaxLevel}, not '{v}'");
                    c.Level = n;
                    break;
                }
                case "--tap": tapTexts.Add(Next()); break;
                case "--type": c.Typing.Add(ParseTyping(Next())); break;
                case "--key": c.Keys.Add(ParseKey(Next())); break;
                case "--remote-config":
                {
                    var v = NotBlank(a, Next(), "a JSON file");
                    // The whole file is checked now (its absence, a folder or a pipe in its place included): a slip in
                    // it must not quietly leave a key at its default.
                    try { LocalRemoteConfigFile.Read(v, GameConfigLibrary.defaultConfigForRemoteConfig, GameConfigRanges.Ranges); }
                    catch (FormatException ex) { throw new CommandLineException("--remote-config: " + ex.Message); }
                    c.RemoteConfigFile = Path.GetFullPath(v);
                    break;
                }
                case "--network":
                    c.NetworkReachable = Next() switch
                    {
                        "auto" => null,
                        "online" => true,
                        "offline" => false,
                        var m => throw new CommandLineException($"--network: '{m}' is not auto, online or offline"),
                    };
                    break;
                case "--fake-ads":
                    var mode = Next();
                    c.FakeAdsSilent = mode switch
                    {
                        "normal" or "wait" => false,
                        "silent" => true,
                        var m => throw new CommandLineException($"--fake-ads: '{m}' is not normal, wait or silent"),
                    };
                    c.FakeAdsWaitForButton = mode == "wait";
                    break;
                default:
                    throw new CommandLineException($"unknown option '{a}'");
            }
        }
        // Taps are checked against the final window size, wherever --size stands.
        foreach (var t in tapTexts) c.Taps.Add(ParseTap(t, o.Width, o.Height));
        return c;
    }

    /// <summary>Why the window does not fit a screen of that size (0 when the backend cannot tell), or null when it fits.</summary>
    public static string? CheckFitsScreen(HostOptions o, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        if (o.Width <= screenWidth && o.Height <= screenHeight) return null;
        return $"--size {o.Width}x{o.Height} is larger than the screen ({screenWidth}x{screenHeight})";
    }

    private static (int, float, float) ParseTap(string text, int width, int height)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length != 2 || xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y)
            || !TryWhole(at[1], out int frame) || frame < 1)
            throw new CommandLineException($"--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not '{text}'");
        if (x >= width || y >= height)
            throw new CommandLineException($"--tap {text}: the point is outside the {width}x{height} window");
        return (frame, x, y);
    }

    private static (int, string) ParseTyping(string text)
    {
        int at = text.LastIndexOf('@');
        if (at < 1 || !TryWhole(text[(at + 1)..], out int frame) || frame < 1)
            throw new CommandLineException($"--type needs TEXT@FRAME (some text, and a frame of 1 or more), not '{text}'");
        return (frame, text[..at]);
    }

    /// <summary>KEY@FRAME: a digit or letter of the keyboard, or a key's name (Escape, Enter, Space, F1 ...).</summary>
    private static (int, Key) ParseKey(string text)
    {
        int at = text.LastIndexOf('@');
        string name = at < 1 ? "" : text[..at];
        Key key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) key = Key.D0 + (name[0] - '0');
        else if (name.Length == 1 && char.IsAsciiLetter(name[0])) key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
        else if (name.Length > 1 && !char.IsAsciiDigit(name[0]) && Enum.TryParse(name, true, out Key named) && Enum.IsDefined(named)) key = named;
        if (key == Key.None || !TryWhole(text[(at + 1)..], out int frame) || frame < 1)
            throw new CommandLineException($"--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '{text}'");
        return (frame, key);
    }

    // Digits only: no sign, spaces or group separators, whatever the culture.
    private static bool TryWhole(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    private static string NotBlank(string option, string value, string what)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new CommandLineException($"{option} needs {what}, not an empty text");
        return value;
    }
}
