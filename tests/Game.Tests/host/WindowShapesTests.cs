using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Tests.Support;

namespace Game.Tests.Host;

/// <summary>
/// Every scene the README names, in a real window, tall and in two landscape sizes, with its last frame's interface
/// written down by the game (texts and panels with their screen rectangles): no text past the window's edge, no two
/// texts over each other, no text smaller on screen than in the tall window, and a popup that fits the window no
/// smaller than in the tall one.
/// </summary>
public partial class WindowShapesTests
{
    public const string Tall = "540x960";
    private static readonly string[] Sizes = [Tall, "1280x720", "1920x1080"];

    /// <summary>Long enough for each scene's opening tweens and popups to settle.</summary>
    private const int Frames = 180;

    /// <summary>Scenes whose screen of interest is gone by <see cref="Frames"/>: the break counts down 3 s to its ad.</summary>
    private static readonly Dictionary<string, int> SceneFrames = new() { ["TestBreakAds"] = 90 };

    /// <summary>What a scene needs on its command line to show what the README says it shows.</summary>
    private static readonly Dictionary<string, string[]> SceneArgs = new()
    {
        ["BusJam"] = ["--level", "12"],
    };

    /// <summary>
    /// Failures known when this test was written, each with its reason; kept in step with what still fails (an entry
    /// that passes is said in the output, and taken out when its screen is mended). Scene, size, check.
    /// </summary>
    private static readonly (string Scene, string Size, string Check, string Reason)[] Known =
    [
    ];

    [WindowFact]
    public void EveryReadmeSceneKeepsItsTextsInsideTheWindowApartAndNoSmallerThanTall()
    {
        // Started at the scene, past the boot that waits for analytics: the first sends may come before it has started.
        using var expectedErrors = LogExpect.Errors("AnalyticsManager not init success");
        var scenes = ReadmeScenes();
        Assert.True(scenes.Count >= 40, "the README names only " + string.Join(", ", scenes));
        // WINDOW_SHAPES_SCENES=A,B runs only those scenes (while mending them); their known failures must still fail.
        if (Environment.GetEnvironmentVariable("WINDOW_SHAPES_SCENES") is { Length: > 0 } only)
            scenes = scenes.Intersect(only.Split(','), StringComparer.Ordinal).ToList();
        var runs = scenes.SelectMany(s => Sizes.Select(z => (Scene: s, Size: z))).ToList();
        var frames = new ConcurrentDictionary<(string, string), Frame>();
        var failures = new ConcurrentBag<string>();
        // Each child is a whole game in software GL: a few at a time keep the machine usable and the test short.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) };
        Parallel.ForEach(runs, options, r =>
        {
            try { frames[(r.Scene, r.Size)] = Run(r.Scene, r.Size); }
            catch (Exception ex) { failures.Add($"{r.Scene} {r.Size} run: {ex.Message.Split('\n')[0]}"); }
        });
        foreach (var ((scene, size), frame) in frames)
        {
            frames.TryGetValue((scene, Tall), out var tall);
            foreach (var f in Check(frame, tall)) failures.Add($"{scene} {size} {f}");
        }
        var found = failures.Order(StringComparer.Ordinal).ToList();
        var unexpected = found.Where(f => !Known.Any(k => f.StartsWith($"{k.Scene} {k.Size} {k.Check}:", StringComparison.Ordinal))).ToList();
        // A known case may pass in a run (the unlock popup over the path comes and goes with the frame's timing):
        // it is said, not failed, so the list is kept in step by hand.
        var mended = Known.Where(k => scenes.Contains(k.Scene) && !found.Any(f => f.StartsWith($"{k.Scene} {k.Size} {k.Check}:", StringComparison.Ordinal)))
            .Select(k => $"{k.Scene} {k.Size} {k.Check}").ToList();
        if (mended.Count > 0) Console.WriteLine("known window-shape cases that passed this run:\n" + string.Join('\n', mended));
        Assert.True(unexpected.Count == 0, "failures:\n" + string.Join('\n', unexpected));
    }

    /// <summary>The scenes the README names: every registered scene written in backticks or quotes there.</summary>
    internal static List<string> ReadmeScenes()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        return NameInReadme().Matches(text).Select(m => m.Groups[1].Value).Distinct()
            .Where(SceneManager.IsRegistered).Order(StringComparer.Ordinal).ToList();
    }

    [GeneratedRegex("[`\"]([A-Z][A-Za-z0-9]+)[`\"]")]
    private static partial Regex NameInReadme();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Game.slnx not found above " + AppContext.BaseDirectory);
    }

    internal static Frame Run(string scene, string size, params string[] more)
    {
        using var folder = new TempFolder();
        var dump = folder.File("ui.txt");
        var shot = folder.File("shot.png");
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var run = GameProcess.Run(["--scene", scene, "--size", size, "--frames", SceneFrames.GetValueOrDefault(scene, Frames).ToString(CultureInfo.InvariantCulture), "--no-audio",
            "--data-dir", data, "--screenshot", shot, .. SceneArgs.GetValueOrDefault(scene, []), .. more],
            new Dictionary<string, string?> { [Engine.Hosting.DesktopHost.UiDumpVariable] = dump });
        if (run.ExitCode != 0) throw new InvalidOperationException($"exit code {run.ExitCode}");
        if (!File.Exists(dump)) throw new InvalidOperationException("no interface written down");
        // WINDOW_SHAPES_KEEP=DIR keeps each run's picture and written-down interface there, to look at.
        if (Environment.GetEnvironmentVariable("WINDOW_SHAPES_KEEP") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(dump, Path.Combine(keep, $"{scene}-{size}.txt"), true);
            if (File.Exists(shot)) File.Copy(shot, Path.Combine(keep, $"{scene}-{size}.png"), true);
        }
        var parts = size.Split('x');
        return Frame.Read(File.ReadAllLines(dump), int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The failed checks of one frame, each as "check: what".</summary>
    internal static IEnumerable<string> Check(Frame frame, Frame? tall)
    {
        var texts = Visible(frame);
        foreach (var t in texts)
            if (t.Whole.XMin < -1 || t.Whole.YMin < -1 || t.Whole.XMax > frame.Width + 1 || t.Whole.YMax > frame.Height + 1)
                yield return $"outside: {t}";
        // A panel of the same screen drawn over a text (a button over a label, an ad over the buttons).
        foreach (var t in texts)
        {
            var over = frame.Items.Skip(t.Order + 1).FirstOrDefault(p => p.Opaque && !FillsWindow(frame, p) && !Behind(frame, t, p)
                && Area(Overlap(p.Shown, t.Shown)) >= 0.2f * Area(t.Shown) && Area(t.Shown) > 0);
            if (over != null) yield return $"covered: {t} under {over.Path}";
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                // One fading out as the other fades in (a screen changing) is no layout.
                if (a.Alpha < 0.9f || b.Alpha < 0.9f) continue;
                var o = Overlap(a.Shown, b.Shown);
                // Lines leave room above and below their letters: a quarter of a line's height is no overlap.
                if (o.Width < 2 || o.Height < 0.25f * MathF.Min(a.Px, b.Px)) continue;
                // What an opaque panel drawn between the two covers does not show.
                if (frame.Items.Skip(a.Order + 1).Take(b.Order - a.Order - 1).Any(p => p.Opaque && Contains(p.Shown, o))) continue;
                // Nor what a screen over the whole window dims, such as a loading window caught fading in.
                if (Behind(frame, a, b)) continue;
                yield return $"overlap: {a} and {b}";
            }
        if (tall == null || ReferenceEquals(tall, frame)) yield break;
        // Each text against itself in the tall window: the same words elsewhere (another button's "Claim") may be larger.
        var tallSizes = Visible(tall).GroupBy(i => (i.Path, i.Words)).ToDictionary(g => g.Key, g => g.Max(i => i.Px));
        foreach (var g in texts.GroupBy(t => (t.Path, t.Words)))
            if (tallSizes.TryGetValue(g.Key, out var px) && g.Max(i => i.Px) < px * 0.97f)
                yield return $"smaller: {g.First()} ({px:F0} px in {Tall})";
        // The bottom banner's strip, which no popup may stand on.
        float banner = frame.Items.Where(i => !i.Text && i.Path.Contains("Banner", StringComparison.Ordinal) && i.Whole.YMax >= frame.Height - 1
            && i.Whole.Width >= 0.5f * frame.Width).Select(i => i.Whole.Height).DefaultIfEmpty(0).Max();
        foreach (var p in frame.Items.Where(IsPopup))
        {
            var before = tall.Items.FirstOrDefault(q => IsPopup(q) && q.Path == p.Path);
            // Only a popup whose tall size fits this window keeps that size. Its height fits only with what stands out
            // of the panel (the title bar) and the banner; a taller one keeps its width and scrolls its list instead.
            if (before == null || before.Whole.Width > frame.Width) continue;
            bool heightFits = Extent(tall, before).Height + banner <= frame.Height;
            if (p.Whole.Width < before.Whole.Width * 0.97f || (heightFits && p.Whole.Height < before.Whole.Height * 0.97f))
                yield return $"popup: {p.Path} {p.Whole.Width:F0}x{p.Whole.Height:F0} ({before.Whole.Width:F0}x{before.Whole.Height:F0} in {Tall})";
        }
    }

    /// <summary>A panel with everything drawn inside or out of it (its title bar, close button).</summary>
    private static Rect Extent(Frame frame, Item panel)
    {
        var parts = frame.Items.Where(i => i.Path == panel.Path || i.Path.StartsWith(panel.Path + "/", StringComparison.Ordinal)).ToList();
        return Rect.MinMax(parts.Min(i => i.Whole.XMin), parts.Min(i => i.Whole.YMin), parts.Max(i => i.Whole.XMax), parts.Max(i => i.Whole.YMax));
    }

    /// <summary>
    /// The texts that show: not faded out, not empty, and not wholly under an opaque image drawn after them (a popup's
    /// panel, the current level's ring over its cell).
    /// </summary>
    private static List<Item> Visible(Frame frame) =>
        frame.Items.Where(i => i.Text && i.Alpha >= 0.2f && i.Words.Trim().Length > 0
            && !frame.Items.Skip(i.Order + 1).Any(p => p.Opaque && Contains(p.Shown, i.Shown) && Area(i.Shown) > 0)).ToList();

    /// <summary>Whether a full-window panel (a dim, a background) lies between a text and a panel over it, or is that panel.</summary>
    private static bool Behind(Frame frame, Item text, Item over) =>
        frame.Items.Skip(text.Order + 1).Take(over.Order - text.Order).Any(p => !p.Text && p.Alpha >= 0.3f && FillsWindow(frame, p));

    private static bool FillsWindow(Frame frame, Item p) => p.Shown.Width >= 0.9f * frame.Width && p.Shown.Height >= 0.9f * frame.Height;

    private static float Area(Rect r) => MathF.Max(0, r.Width) * MathF.Max(0, r.Height);

    /// <summary>A popup's panel: the "Panel" right under a popup's root.</summary>
    private static bool IsPopup(Item i) => !i.Text && PopupPanel().IsMatch(i.Path);

    [GeneratedRegex("(^|/)[A-Za-z0-9_]*Popup[A-Za-z0-9_]*/Panel$|(^|/)Popup[A-Za-z0-9_]*/[A-Za-z0-9_]*(Panel|Bg|Background)$")]
    private static partial Regex PopupPanel();

    private static Rect Overlap(Rect a, Rect b) => Rect.MinMax(MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin),
        MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)), MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    private static bool Contains(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin + 0.5f && outer.YMin <= inner.YMin + 0.5f && outer.XMax >= inner.XMax - 0.5f && outer.YMax >= inner.YMax - 0.5f;

    /// <summary>One text or panel of the written-down frame, in drawing order.</summary>
    internal sealed record Item(int Order, bool Text, Rect Whole, Rect Shown, float Px, float Alpha, bool Cut, bool Opaque, string Path, string Words)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"'{(Words.Length > 40 ? Words[..40] + "..." : Words)}' at {Whole.X:F0},{Whole.Y:F0} {Whole.Width:F0}x{Whole.Height:F0} ({Px:F0} px, {Path})");
    }

    internal sealed record Frame(int Width, int Height, List<Item> Items)
    {
        public static Frame Read(string[] lines, int width, int height)
        {
            var items = new List<Item>();
            foreach (var line in lines)
            {
                bool text = line.StartsWith("text ", StringComparison.Ordinal);
                if (!text && !line.StartsWith("panel ", StringComparison.Ordinal)) continue;
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                var head = (tab < 0 ? line : line[..tab]).Split(' ');
                string words = tab < 0 ? "" : line[(tab + 1)..].Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);
                float F(int k) => float.Parse(head[k], CultureInfo.InvariantCulture);
                var whole = new Rect(F(1), F(2), F(3), F(4));
                var shown = new Rect(F(5), F(6), F(7), F(8));
                items.Add(text
                    ? new Item(items.Count, true, whole, shown, F(9), F(10), head[11] == "1", false, head[12], words)
                    : new Item(items.Count, false, whole, shown, 0, F(9), false, head[10] == "1", head[11], ""));
            }
            return new Frame(width, height, items);
        }
    }
}
