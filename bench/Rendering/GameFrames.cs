using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quandrel;

namespace Bench.Rendering;

/// <summary>
/// Child mode: the game itself in its window on a campaign level, uncapped, timing every frame after a warm-up.
/// With "--board 4" the board, slots and lines are copied three times beside the real ones (static copies) and the
/// camera backs off to show all four, a board four times larger. "--scene Home" (with "--tap X,Y@FRAME" to open a
/// popup) times that scene instead; "--ui-dump PATH" writes down what the interface drew in the first timed frame
/// for the bare interface peer.
/// </summary>
public static class GameFrames
{
    public static int Run(string[] args)
    {
        int level = SideBySide.Arg(args, "--level", 30), board = SideBySide.Arg(args, "--board", 1), warmup = SideBySide.Arg(args, "--warmup", 120), frames = SideBySide.Arg(args, "--frames", 600);
        string size = SideBySide.ArgText(args, "--size", "1080x1920");
        string scene = SideBySide.ArgText(args, "--scene", Game.Scenes.GameScene.Name), uiDump = SideBySide.ArgText(args, "--ui-dump", "");
        ListMeshes = args.Contains("--meshes");
        Application.TargetFrameRate = 100_000;
        // A given data folder is kept (a returning player's, seeded by "--seed"); otherwise a fresh one is made.
        string keptDir = SideBySide.ArgText(args, "--data-dir", "");
        var dataDir = keptDir.Length > 0 ? keptDir : Path.Combine(Path.GetTempPath(), "bench-frames-" + Guid.NewGuid().ToString("N"));
        if (args.Contains("--seed")) return Seed(scene, dataDir, level);
        // "--close-popups": what the scene opens by itself is closed before the timing starts ("--open-settings":
        // then Settings is opened); the warm-up counts from there.
        var closer = args.Contains("--close-popups") ? new PopupCloser(args.Contains("--open-settings")) : null;
        var recorder = new FrameRecorder(warmup, frames, board, uiDump, closer);
        try
        {
            var run = new List<string>
            {
                // Straight into the scene: a plain start spends its first seconds in the boot scene's steps.
                "--scene", scene, "--size", size, "--frames", (closer == null ? warmup + frames : 0).ToString(CultureInfo.InvariantCulture), "--no-audio",
                "--data-dir", dataDir, "--level", level.ToString(CultureInfo.InvariantCulture),
            };
            for (int i = 0; i + 1 < args.Length; i++) if (args[i] is "--tap" or "--screenshot") run.AddRange([args[i], args[i + 1]]);
            int exit = Game.GameHost.Run(run.ToArray(), new StartupStep(StartupPhase.BeforeFirstScene, "frame recorder", () =>
            {
                Runtime.Current!.AddSystem(FramePhase.EndOfFrame, recorder);
                if (closer != null) Runtime.Current!.AddSystem(FramePhase.EndOfFrame, closer);
                if (closer != null) Runtime.Current!.AddSystem(FramePhase.Update, new QuitWhen(() => recorder.QuitNext));
                if (global::Engine.Backend.Platform.Get<global::Engine.Backend.IGraphics2D>() is { } inner)
                    global::Engine.Backend.Platform.Set<global::Engine.Backend.IGraphics2D>(recorder.Ui = new global::Engine.UI.InterfaceDump(inner, calls: true));
                if (global::Engine.Backend.Platform.Get<global::Engine.Backend.IGraphics3D>() is { } world)
                    global::Engine.Backend.Platform.Set<global::Engine.Backend.IGraphics3D>(recorder.World = new CountingWorld(world) { ByMesh = ListMeshes ? new() : null });
            }));
            if (exit != 0) return exit;
        }
        finally { if (keptDir.Length == 0) try { Directory.Delete(dataDir, true); } catch (IOException) { } }
        if (recorder.World?.ByMesh is { } byMesh)
            foreach (var (name, calls) in byMesh.OrderByDescending(p => p.Value)) Console.WriteLine($"calls {name} {calls}");
        if (closer is { Closed.Count: > 0 }) Console.WriteLine($"closed before timing: {string.Join(", ", closer.Closed)}");
        var ui = recorder.Ui;
        var (w, h) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        string uiFigures = ui == null ? "" : string.Create(CultureInfo.InvariantCulture, $" ui-triangles {ui.Triangles} fill {ui.FillPixels / (w * (double)h):F2} screens glyphs {ui.Glyphs}");
        Console.WriteLine(FrameStats.Line(recorder.Times, recorder.CpuEnd - recorder.CpuStart, $"draws {recorder.Draws} triangles {recorder.Triangles} culled {(WorldRenderSystem.Culled - recorder.CulledStart) / Math.Max(1, frames)} world-calls {recorder.World?.Calls ?? 0}{uiFigures}{recorder.ThreadFigures()}"));
        return 0;
    }

    /// <summary>
    /// "--seed": a first visit to the scene in that data folder, closing every popup it opens with its close button
    /// as a player would, so that the next run there sees the scene as a returning player does.
    /// </summary>
    private static int Seed(string scene, string dataDir, int level)
    {
        var closer = new PopupCloser(false, forever: true);
        int exit = Game.GameHost.Run(["--scene", scene, "--size", "540x960", "--frames", "900", "--no-audio", "--data-dir", dataDir,
            "--level", level.ToString(CultureInfo.InvariantCulture)],
            new StartupStep(StartupPhase.BeforeFirstScene, "popup closer", () => Runtime.Current!.AddSystem(FramePhase.EndOfFrame, closer)));
        Console.WriteLine($"seeded {dataDir}: closed {string.Join(", ", closer.Closed)}");
        return exit;
    }

    /// <summary>
    /// Closes, with its close button, every popup the scene opens by itself until the home queue has ended and
    /// nothing has opened for a second; then, if asked, opens Settings with its button. <see cref="Ready"/> once that has
    /// settled. Does nothing after that, so the timed frames are the scene's own.
    /// </summary>
    private sealed class PopupCloser(bool openSettings, bool forever = false) : IFrameSystem
    {
        private int frame, quiet, openedAt = -1;
        private bool sawQueue;
        public readonly List<string> Closed = new();
        public bool Ready { get; private set; }

        public void Run()
        {
            if (Ready) return;
            // The queue starts a little after the scene: until it has been seen running, nothing counts as settled
            // (or, should it never run, for 900 frames).
            sawQueue |= Halvern.Core.Home.RecommendSystem.Instance is { Running: true };
            if (++frame % 30 != 0) return;
            if (openedAt >= 0)
            {
                Ready = frame - openedAt >= 60;
                return;
            }
            foreach (var b in SceneManager.FindAll<Halvern.Core.ButtonBase>().Reverse())
            {
                if (b.SceneObject.Name != "Close" || !b.IsActiveAndEnabled || !b.interactable) continue;
                if (global::Engine.UI.Canvas.Of(b.SceneObject) is not { Enabled: true }) continue;
                if (global::Engine.UI.CanvasGroup.Evaluate(b.SceneObject).alpha < 0.99f) continue;
                Closed.Add(b.Transform.Parent?.Parent?.SceneObject.Name ?? "?");
                b.InvokeOnClick();
                quiet = 0;
                return;
            }
            bool queueRunning = Halvern.Core.Home.RecommendSystem.Instance is { Running: true };
            quiet = queueRunning || !(sawQueue || frame >= 900) ? 0 : quiet + 30;
            if (quiet < 60) return;
            if (forever) return;
            if (!openSettings) { Ready = true; return; }
            SceneManager.FindFirst<Halvern.Core.Setting.ButtonOpenSetting>()?.InvokeOnClick();
            openedAt = frame;
        }
    }

    private sealed class QuitWhen(Func<bool> due) : IFrameSystem
    {
        public void Run()
        {
            if (due()) Application.Quit();
        }
    }

    /// <summary>"--meshes": where the drawn triangles are, by mesh.</summary>
    private static bool ListMeshes;

    private sealed class FrameRecorder(int warmup, int frames, int board, string uiDump, PopupCloser? closer) : IFrameSystem
    {
        public global::Engine.UI.InterfaceDump? Ui;
        public CountingWorld? World;
        public bool QuitNext;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last;
        private int frame;
        public readonly List<double> Times = new();
        public int Draws, Triangles, CulledStart;
        public double CpuStart, CpuEnd;
        public (double main, double gl, double other) ThreadsStart, ThreadsEnd;
        public int ThreadFrames;

        public void Run()
        {
            if (closer is { Ready: false }) return;
            // A run that waits for its popups has no frame count of its own: its last frame asks to quit early
            // in the frame, so that a screenshot of the last frame is still taken.
            if (++frame == warmup + frames - 1 && closer != null) QuitNext = true;
            double now = clock.Elapsed.TotalMilliseconds;
            if (frame == warmup / 2 && board > 1) Enlarge();
            if (frame == warmup) { Count(); CulledStart = WorldRenderSystem.Culled; }
            // The world's draw calls of the first timed frame.
            if (frame == warmup - 1) World?.Count(true);
            if (frame == warmup) World?.Count(false);
            // The first timed frame's interface is written down (and counted).
            if (frame == warmup && Ui != null) Ui.Record(uiDump.Length > 0 ? uiDump : Path.Combine(Path.GetTempPath(), "ui-" + Guid.NewGuid().ToString("N") + ".txt"));
            if (frame == warmup + 1 && Ui != null) { Ui.Stop(); if (uiDump.Length == 0) DeleteScratch(); }
            if (frame == warmup) { CpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds; ThreadsStart = ThreadTimes.Read(); }
            if (frame == warmup + frames - 1) { ThreadsEnd = ThreadTimes.Read(); ThreadFrames = frames - 1; }
            if (frame > warmup) { Times.Add(now - last); CpuEnd = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds; }
            last = now;
        }

        /// <summary>Processor time a frame of the main thread, the raster threads and the rest, where /proc tells.</summary>
        public string ThreadFigures()
        {
            if (ThreadFrames <= 0 || ThreadsEnd.main <= 0) return "";
            double n = ThreadFrames;
            return string.Create(CultureInfo.InvariantCulture,
                $" cpu-main {(ThreadsEnd.main - ThreadsStart.main) / n:F1} cpu-gl {(ThreadsEnd.gl - ThreadsStart.gl) / n:F1} cpu-other {(ThreadsEnd.other - ThreadsStart.other) / n:F1} ms/frame");
        }

        private static void DeleteScratch()
        {
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), "ui-*.txt"))
                try { if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) < TimeSpan.FromMinutes(1)) File.Delete(f); } catch (IOException) { }
        }

        private void Count()
        {
            foreach (var r in MeshRenderer.all)
            {
                if (r.Mesh == null || r.Material == null || !r.IsActiveAndEnabled) continue;
                Draws++;
                Triangles += r.Mesh.Triangles.Length / 3;
            }
            if (ListMeshes)
                foreach (var g in MeshRenderer.all.Where(r => r.Mesh != null && r.Material != null && r.IsActiveAndEnabled).GroupBy(r => r.Mesh!.Name.Split(' ')[0]).OrderByDescending(g => g.Sum(r => r.Mesh!.Triangles.Length)))
                    Console.WriteLine($"mesh {g.Key} x{g.Count()} tris {g.Sum(r => r.Mesh!.Triangles.Length / 3)} materials {g.Select(r => r.Material).Distinct().Count()}");
        }

        private static void Enlarge()
        {
            var originals = MeshRenderer.all.Where(r => r.Mesh != null && r.Material != null && r.IsActiveAndEnabled).ToList();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var r in originals)
            {
                if (r.SceneObject.Name == "Ground") continue;
                var b = r.WorldBounds;
                min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
            }
            float w = max.X - min.X + 0.4f, d = max.Z - min.Z + 0.4f;
            foreach (var offset in new[] { new Vector3(w, 0, 0), new Vector3(0, 0, d), new Vector3(w, 0, d) })
                foreach (var r in originals)
                {
                    var copy = new SceneObject(r.SceneObject.Name + " copy") { Layer = r.SceneObject.Layer };
                    var mr = copy.AddComponent<MeshRenderer>().Set(r.Mesh!, r.Material!);
                    mr.LocalOffset = r.WorldMatrix * Matrix4x4.CreateTranslation(offset);
                }
            var rig = SceneManager.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == "CameraRig");
            if (rig != null) rig.Transform.LocalPosition += new Vector3(w / 2, 0, d / 2);
            if (CameraFitManager.Instance is { } fit)
            {
                fit.orthographicSize *= 2f;
                fit.Apply();
            }
        }
    }
}

/// <summary>Frame time figures in one line.</summary>
public static class FrameStats
{
    /// <param name="cpuMs">Processor time of all the process's threads over the timed frames.</param>
    public static string Line(List<double> ms, double cpuMs, string extra) =>
        string.Create(CultureInfo.InvariantCulture,
            $"frames {ms.Count} fps {1000.0 / ms.Average():F1} median {SideBySide.Median(ms):F2} ms p95 {SideBySide.Percentile(ms, 0.95):F2} ms p99 {SideBySide.Percentile(ms, 0.99):F2} ms cpu {cpuMs / Math.Max(1, ms.Count):F1} ms/frame {extra}");
}

/// <summary>Processor time of this process's threads by kind, read from /proc on Linux (empty elsewhere).</summary>
public static class ThreadTimes
{
    /// <summary>Milliseconds of processor time: the main thread, the software GL's raster threads, and the rest.</summary>
    public static (double main, double gl, double other) Read()
    {
        double main = 0, gl = 0, other = 0;
        if (!Directory.Exists("/proc/self/task")) return (0, 0, 0);
        int pid = Environment.ProcessId;
        double msPerTick = 1000.0 / 100;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); } catch (IOException) { continue; }
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string comm = stat[(open + 1)..close];
            var fields = stat[(close + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields of the line, the 12th and 13th after the name.
            double ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * msPerTick;
            if (int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture) == pid) main += ms;
            else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) gl += ms;
            else other += ms;
        }
        return (main, gl, other);
    }
}
