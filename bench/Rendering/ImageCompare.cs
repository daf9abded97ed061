using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bench.Rendering;

/// <summary>Child mode "compare A.png B.png": how far two screenshots differ, to check a change kept the look.</summary>
public static class ImageCompare
{
    public static unsafe int Run(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("compare A.png B.png"); return 2; }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var a = RL.LoadImage(args[0]); var b = RL.LoadImage(args[1]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine("sizes differ"); return 1; }
            RL.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)a.Data, pb = (byte*)b.Data;
            long n = (long)a.Width * a.Height, over8 = 0, over32 = 0, sum = 0, differ = 0;
            int max = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (long i = 0; i < n; i++)
            {
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                max = Math.Max(max, d); sum += d;
                if (d > 0)
                {
                    differ++;
                    int x = (int)(i % a.Width), y = (int)(i / a.Width);
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
                if (d > 8) over8++;
                if (d > 32) over32++;
            }
            int ci = Array.IndexOf(args, "--crop"), oi = Array.IndexOf(args, "--out");
            if (ci > 0 && oi > 0) SideBySideCrop(a, b, args[ci + 1], args[oi + 1]);
            Console.WriteLine($"pixels {n}: max difference {max}/255, mean {sum / (double)n:F3}, {over8} over 8, {over32} over 32");
            if (differ > 0) Console.WriteLine($"{differ} pixels differ, within {x0},{y0},{x1 - x0 + 1},{y1 - y0 + 1}");
            return 0;
        }
        finally { RL.UnloadImage(a); RL.UnloadImage(b); }
    }

    /// <summary>The region x,y,w,h of both pictures side by side, three times enlarged, written as a PNG.</summary>
    private static void SideBySideCrop(Image a, Image b, string crop, string path)
    {
        var r = crop.Split(',').Select(float.Parse).ToArray();
        var rect = new Rectangle(r[0], r[1], r[2], r[3]);
        var ca = RL.ImageFromImage(a, rect); var cb = RL.ImageFromImage(b, rect);
        int w = (int)r[2] * 3, h = (int)r[3] * 3;
        RL.ImageResizeNN(ref ca, w, h); RL.ImageResizeNN(ref cb, w, h);
        var outImg = RL.GenImageColor(w * 2 + 4, h, Color.Black);
        RL.ImageDraw(ref outImg, ca, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), Color.White);
        RL.ImageDraw(ref outImg, cb, new Rectangle(0, 0, w, h), new Rectangle(w + 4, 0, w, h), Color.White);
        RL.ExportImage(outImg, path);
        RL.UnloadImage(ca); RL.UnloadImage(cb); RL.UnloadImage(outImg);
    }
}
