using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>Bare Raylib-cs programs to hold the game against: nothing of the engine or the game is touched.</summary>
public static class BarePeer
{
    /// <summary>Opens a window, draws one frame, closes.</summary>
    public static int OneFrame(string[] args)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "peer");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(24, 26, 38, 255));
        RL.EndDrawing();
        Console.Out.WriteLine(global::Engine.Hosting.DesktopHost.FirstFrameMark);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Draws N lit-less cubes, laid out in a grid under a tilted orthographic camera, uncapped, timing each frame.</summary>
    public static int Cubes(string[] args)
    {
        int n = SideBySide.Arg(args, "--cubes", 500), warmup = SideBySide.Arg(args, "--warmup", 120), frames = SideBySide.Arg(args, "--frames", 600);
        var size = SideBySide.ArgText(args, "--size", "1080x1920").Split('x');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "peer cubes");
        RL.SetTargetFPS(0);
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n * width / (float)height)));
        int rows = (n + cols - 1) / cols;
        float span = MathF.Max(cols, rows * height / (float)width) * 1.1f;
        var cam = new Camera3D(new Vector3(0, 30, -18), Vector3.Zero, Vector3.UnitY, span, CameraProjection.Orthographic);
        var colors = new[] { Color.Red, Color.Orange, Color.Gold, Color.Lime, Color.Blue, Color.Purple, Color.Pink, Color.Gray };
        var (times, cpu) = TimeFrames(warmup, frames, () =>
        {
            RL.ClearBackground(new Color(126, 196, 240, 255));
            RL.BeginMode3D(cam);
            for (int i = 0; i < n; i++)
            {
                float x = (i % cols - (cols - 1) / 2f) * 1.1f, z = (i / cols - (rows - 1) / 2f) * 1.1f;
                RL.DrawCube(new Vector3(x, 0, z), 1f, 0.6f, 1f, colors[i % colors.Length]);
            }
            RL.EndMode3D();
        });
        RL.CloseWindow();
        Console.WriteLine(FrameStats.Line(times, cpu, $"draws {n} triangles {n * 12}"));
        return 0;
    }

    /// <summary>
    /// Draws N separate meshes (each uploaded on its own and drawn with its own call, as the game draws its meshes)
    /// of about as many triangles each as the game's average, laid out like the cubes, uncapped, timing each frame.
    /// </summary>
    public static int Meshes(string[] args)
    {
        int n = SideBySide.Arg(args, "--meshes", 95), triangles = SideBySide.Arg(args, "--triangles", 128 * 95);
        int warmup = SideBySide.Arg(args, "--warmup", 120), frames = SideBySide.Arg(args, "--frames", 600);
        var size = SideBySide.ArgText(args, "--size", "1080x1920").Split('x');
        int width = int.Parse(size[0]), height = int.Parse(size[1]);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "peer meshes");
        RL.SetTargetFPS(0);
        // A plane of r x r cells has 2 r r triangles.
        int res = Math.Max(1, (int)MathF.Round(MathF.Sqrt(triangles / (float)Math.Max(1, n) / 2)));
        var meshes = new Mesh[n];
        for (int i = 0; i < n; i++) meshes[i] = RL.GenMeshPlane(1f, 1f, res, res);
        var colors = new[] { Color.Red, Color.Orange, Color.Gold, Color.Lime, Color.Blue, Color.Purple, Color.Pink, Color.Gray };
        var materials = colors.Select(c =>
        {
            var m = RL.LoadMaterialDefault();
            unsafe { m.Maps[(int)MaterialMapIndex.Albedo].Color = c; }
            return m;
        }).ToArray();
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n * width / (float)height)));
        int rows = (n + cols - 1) / cols;
        float span = MathF.Max(cols, rows * height / (float)width) * 1.1f;
        var cam = new Camera3D(new Vector3(0, 30, -18), Vector3.Zero, Vector3.UnitY, span, CameraProjection.Orthographic);
        var (times, cpu) = TimeFrames(warmup, frames, () =>
        {
            RL.ClearBackground(new Color(126, 196, 240, 255));
            RL.BeginMode3D(cam);
            for (int i = 0; i < n; i++)
            {
                float x = (i % cols - (cols - 1) / 2f) * 1.1f, z = (i / cols - (rows - 1) / 2f) * 1.1f;
                RL.DrawMesh(meshes[i], materials[i % materials.Length], Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0, z)));
            }
            RL.EndMode3D();
        });
        foreach (var m in meshes) RL.UnloadMesh(m);
        RL.CloseWindow();
        Console.WriteLine(FrameStats.Line(times, cpu, $"draws {n} triangles {n * 2 * res * res}"));
        return 0;
    }

    /// <summary>Draws the warm-up and then the timed frames, uncapped: each timed frame's time and the processor time over them.</summary>
    internal static (List<double> times, double cpuMs) TimeFrames(int warmup, int frames, Action draw)
    {
        var times = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0, cpuStart = 0, cpuEnd = 0;
        for (int f = 1; f <= warmup + frames && !RL.WindowShouldClose(); f++)
        {
            RL.BeginDrawing();
            draw();
            RL.EndDrawing();
            double now = sw.Elapsed.TotalMilliseconds;
            if (f == warmup) cpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
            if (f > warmup) { times.Add(now - last); cpuEnd = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds; }
            last = now;
        }
        return (times, cpuEnd - cpuStart);
    }
}
