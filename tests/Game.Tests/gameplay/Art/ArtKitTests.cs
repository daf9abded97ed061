/*
 * Checks the drawn art by measuring it, without comparing images. One test animates a box and its
 * clone side by side in a HeadlessHost, one holds the palette against the belt and against itself
 * through Contrast and LabDistance, and one looks straight down on a box's mesh with HighestBelow.
 * Scene objects are built and read inside host.Invoke, and the animation test runs frames between
 * two such calls so that the animators can move the lids. The colour measures both start from
 * Linear.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Game.Scenes;
using Quandrel;

namespace Game.Tests.Gameplay.Art;

public class ArtKitTests
{
    /// <summary>
    /// The clone is taken after the original already has a state and a speed, and is then given
    /// different ones. If the two shared animator state or a lid, one of the rotations or speeds
    /// read at the end would follow the other box.
    /// </summary>
    [Fact]
    public void ACopiedBoxAnimatesItsOwnLidOnly()
    {
        using var host = new HeadlessHost(fixedStep: 0.125f);
        var (original, copy) = host.Invoke(() =>
        {
            var box = ArtKit.CreateBox(0);
            var anim = box.GetComponent<Animator>()!;
            anim.Play("Idle Close");
            anim.SetFloat("speed", 2f);
            var clone = EngineObject.Instantiate(box);
            var cloneAnim = clone.GetComponent<Animator>()!;
            cloneAnim.SetFloat("speed", 5f);
            cloneAnim.Play("Open", 0, 1f);
            return (box, clone);
        });
        host.RunFrames(2);
        var (a, b, fa, fb) = host.Invoke(() => (
            original.Transform.Find("LidPivot")!.LocalRotation, copy.Transform.Find("LidPivot")!.LocalRotation,
            original.GetComponent<Animator>()!.GetFloat("speed"), copy.GetComponent<Animator>()!.GetFloat("speed")));
        Assert.Equal(Quaternion.Identity, a);
        // The dot of two unit quaternions is the cosine of half the angle between them, so 0.9999
        // allows about 1.6 degrees of error.
        Assert.True(Quaternion.Dot(b, MathX.Euler(ArtKit.LidOpenAngle, 0, 0)) > 0.9999f);
        Assert.Equal((2f, 5f), (fa, fb));
    }

    /// <summary>
    /// Undoes the sRGB curve, since light can only be summed in linear values: 0.5 becomes about
    /// 0.214. Near black the curve is a straight line.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>The brightness contrast of two colours, 1 (the same) to 21 (black on white).</summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Taking the larger over the smaller makes the order of arguments irrelevant, and 0.05
        // keeps the divisor above zero: white on black is 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Distance in the CIE L*a*b* space (about 2.3 is the smallest difference an eye can tell).</summary>
    private static double LabDistance(Color a, Color b)
    {
        static (double, double, double) Lab(Color c)
        {
            double r = Linear(c.R), g = Linear(c.G), bl = Linear(c.B);
            // Dividing x and z by the white point brings white to about 1 on all three axes, so
            // greys get a and b near 0.
            double x = (0.4124 * r + 0.3576 * g + 0.1805 * bl) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * bl, z = (0.0193 * r + 0.1192 * g + 0.9505 * bl) / 1.08883;
            // The straight branch meets the cube root at the threshold (both about 0.207), and
            // F(0) = 16/116 makes the lightness of black exactly 0.
            static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
            return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
        }
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    [Fact]
    public void EveryPieceColourStandsApartFromTheBeltAndFromTheOthers()
    {
        // Failures are gathered, so one run names each bad colour or pair with its measured value.
        var problems = new List<string>();
        for (int i = 0; i < ArtKit.Palette.Count; i++)
        {
            foreach (var belt in new[] { ArtKit.BeltColor, ArtKit.BeltStripeColor })
                if (Contrast(ArtKit.Palette[i], belt) < 1.9) problems.Add($"{ArtKit.PaletteNames[i]} on the belt: {Contrast(ArtKit.Palette[i], belt):0.00}:1");
            // Pairs are judged by Lab distance because contrast sees only luminance: two different
            // hues of equal luminance have a contrast of 1. Starting at i + 1 visits each pair
            // once.
            for (int j = i + 1; j < ArtKit.Palette.Count; j++)
                if (LabDistance(ArtKit.Palette[i], ArtKit.Palette[j]) < 30) problems.Add($"{ArtKit.PaletteNames[i]} and {ArtKit.PaletteNames[j]}: {LabDistance(ArtKit.Palette[i], ArtKit.Palette[j]):0}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ABoxShowsEachBottleItHolds()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var cell = GameScene.BuildCell(new SceneObject("Board").Transform);
            var box = cell.carTemplate.boxParent;
            var body = box.boxMesh!.Transform.Find("Body")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!;
            // The radius comes to 0.18, so the overlap check below asks for centres at least 0.36
            // - 0.01 = 0.35 apart.
            const float landedRadius = 0.3f * 0.6f;
            var landed = box.targetPos.Select(p => p.LocalPosition - new Vector3(0, 0.18f, 0)).ToArray();
            for (int i = 0; i < landed.Length; i++)
            {
                // nothing of the box is above a landed bottle's middle: it shows from above, not shut inside
                var mid = landed[i] + new Vector3(0, 0.25f, 0);
                float? roof = HighestBelow(body, box.Transform, new Vector2(mid.X, mid.Z), 5f);
                // A null roof fails as well, so each bottle needs some part of the body straight
                // below the probe, no higher than its own foot.
                Assert.True(roof is { } r && r <= landed[i].Y + 1e-3f, $"bottle {i} is covered at height {roof}");
                for (int j = i + 1; j < landed.Length; j++)
                    Assert.True(Vector2.Distance(new(landed[i].X, landed[i].Z), new(landed[j].X, landed[j].Z)) >= 2 * landedRadius - 0.01f, $"bottles {i} and {j} overlap");
            }
        });
    }

    /// <summary>The highest point of the mesh straight below (x, z) in the box's space, or null.</summary>
    private static float? HighestBelow(Engine.Rendering.MeshRenderer r, Transform box, Vector2 at, float from)
    {
        var m = r.Mesh!;
        // System.Numerics multiplies row vectors, so the left matrix applies first: mesh to world,
        // then world to box.
        var toBox = r.Transform.LocalToWorldMatrix * box.WorldToLocalMatrix;
        float? best = null;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = Vector3.Transform(m.Vertices[m.Triangles[t]], toBox);
            var b = Vector3.Transform(m.Vertices[m.Triangles[t + 1]], toBox);
            var c = Vector3.Transform(m.Vertices[m.Triangles[t + 2]], toBox);
            // barycentric test in the x-z plane, then the height there
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // This is twice the signed area of the triangle seen from above. An upright triangle
            // has almost none and would make the divisions below blow up.
            if (MathF.Abs(d) < 1e-9f) continue;
            float u = ((b.Z - c.Z) * (at.X - c.X) + (c.X - b.X) * (at.Y - c.Z)) / d;
            float v = ((c.Z - a.Z) * (at.X - c.X) + (a.X - c.X) * (at.Y - c.Z)) / d;
            if (u < 0 || v < 0 || u + v > 1) continue;
            float y = u * a.Y + v * b.Y + (1 - u - v) * c.Y;
            // Surfaces above the starting height are ignored, and of the rest the highest wins.
            if (y <= from && (best == null || y > best)) best = y;
        }
        return best;
    }
}
