/*
 * Measures how far two PNGs of equal size differ and prints the figures. Run reads both pictures
 * and visits each pixel once, gathering the largest and mean difference, two threshold counts and
 * the rectangle around the differing pixels. When both --crop and --out are given, it also has
 * SideBySideCrop write one region of the two pictures for viewing by eye.
 */
using Engine.Backend;
using Tests.Support;

namespace Bench.Rendering;

/// <summary>Child mode "compare A.png B.png": how far two screenshots differ, to check a change kept the look.</summary>
public static class ImageCompare
{
    /// <summary>
    /// Returns 2 when a path is missing, 1 when the sizes differ and 0 otherwise, however many
    /// pixels differ, so the verdict has to be read from the printed figures.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("compare A.png B.png"); return 2; }
        var a = PngPixels.Read(args[0]);
        var b = PngPixels.Read(args[1]);
        if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine("sizes differ"); return 1; }
        long n = (long)a.Width * a.Height, over8 = 0, over32 = 0, sum = 0, differ = 0;
        int max = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (ar, ag, ab) = a[x, y];
                var (br, bg, bb) = b[x, y];
                // The largest channel difference counts, alpha left out: (10,20,30) against
                // (12,50,30) gives 30, which adds to over8 but not to over32.
                int d = Math.Max(Math.Abs(ar - br), Math.Max(Math.Abs(ag - bg), Math.Abs(ab - bb)));
                max = Math.Max(max, d); sum += d;
                if (d > 0)
                {
                    differ++;
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
                if (d > 8) over8++;
                if (d > 32) over32++;
            }
        int ci = Array.IndexOf(args, "--crop"), oi = Array.IndexOf(args, "--out");
        if (ci > 0 && oi > 0) SideBySideCrop(a, b, args[ci + 1], args[oi + 1]);
        Console.WriteLine($"pixels {n}: max difference {max}/255, mean {sum / (double)n:F3}, {over8} over 8, {over32} over 32");
        // The far corner is inclusive, hence the + 1. The four numbers are in the order --crop
        // takes.
        if (differ > 0) Console.WriteLine($"{differ} pixels differ, within {x0},{y0},{x1 - x0 + 1},{y1 - y0 + 1}");
        return 0;
    }

    /// <summary>The region x,y,w,h of both pictures side by side, three times enlarged, written as a PNG.</summary>
    private static void SideBySideCrop(PngPixels a, PngPixels b, string crop, string path)
    {
        var r = crop.Split(',').Select(int.Parse).ToArray();
        const int Zoom = 3, Gap = 4;
        int w = r[2] * Zoom, h = r[3] * Zoom, width = w * 2 + Gap;
        var rgba = new byte[width * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o + 3] = 255;
                if (x >= w && x < w + Gap) continue; // the black gap between the two
                var (src, sx) = x < w ? (a, x) : (b, x - w - Gap);
                int px = r[0] + sx / Zoom, py = r[1] + y / Zoom;
                // Parts of the crop that lie outside the picture stay opaque black.
                if (px < 0 || py < 0 || px >= src.Width || py >= src.Height) continue;
                (rgba[o], rgba[o + 1], rgba[o + 2]) = src[px, py];
            }
        Game.GameHost.InstallBackEnd();
        if (!Decoders.WritePng(rgba, width, h, path)) Console.Error.WriteLine("could not write " + path);
    }
}
