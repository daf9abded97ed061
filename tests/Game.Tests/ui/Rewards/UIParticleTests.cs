/*
 * Checks UIParticleSystem, which shows a ParticleSystem's particles in the interface: the sheet
 * tile of a particle, the corners of its quad, when the material set-up is redone and how time
 * advances. Make assembles the pair in the order they need. SheetFrame and Corners are static and
 * get particles built by hand with a chosen age or rotation. The other tests change settings, run
 * host frames and read the component's state afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;

namespace Game.Tests.UI.Rewards;

public class UIParticleTests
{
    /// <summary>
    /// The object stays inactive while it is put together, and the effect gets its settings before
    /// the interface component is added. That component disables itself without an effect, and it
    /// reads values such as MaxParticles and the sheet when it sets itself up.
    /// </summary>
    private static (ParticleSystem ps, UIParticleSystem ui) Make(Action<ParticleSystem>? setup = null)
    {
        var obj = new SceneObject("Sparks", new RectTransform());
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        var ui = obj.AddComponent<UIParticleSystem>();
        obj.SetActive(true);
        return (ps, ui);
    }

    [Fact]
    public void AFourByFourSheetWalksTiles0To15OverAParticlesLife()
    {
        using var host = new HeadlessHost();
        var (frames, uvs) = host.Invoke(() =>
        {
            var (ps, ui) = Make(p => { p.SheetEnabled = true; p.SheetTilesX = 4; p.SheetTilesY = 4; p.SheetAnimation = SheetAnimation.WholeSheet; });
            var list = new List<int>();
            var uv = new List<Vector4>();
            for (int k = 0; k < 16; k++)
            {
                // The age is the middle of tile k's share of the life, away from the borders where
                // rounding could pick a neighbour: for k = 5 it is 5.5/16, which gives tile 5.
                var particle = new Particle { StartLifetime = 1f, RemainingLifetime = 1f - (k + 0.5f) / 16f };
                list.Add(UIParticleSystem.SheetFrame(ps, particle, ui.textureSheetAnimationFrames));
                uv.Add(ui.UvOf(particle));
            }
            return (list, uv);
        });
        Assert.Equal(Enumerable.Range(0, 16), frames);
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.25f), uvs[0]);
        // The rectangle is left, bottom, right, top. Tile 5 is column 1, row 1 of four, so both
        // axes run from 0.25 to 0.5.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), uvs[5]);
        Assert.Equal(new Vector4(0.75f, 0.75f, 1f, 1f), uvs[15]);
    }

    [Fact]
    public void WithoutAParticleEffectTheComponentDisablesItselfAndABigEffectIsCapped()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Added to an object without a ParticleSystem, which is the case that switches the
            // component off.
            var lone = new SceneObject("Lone", new RectTransform()).AddComponent<UIParticleSystem>();
            Assert.False(lone.Enabled);
            var (ps, ui) = Make(p => p.MaxParticles = 50000);
            Assert.True(ui.Enabled);
            // The cap is written back to the effect itself, so its 50000 is gone after set-up.
            Assert.Equal(UIParticleSystem.MaxParticleCap, ps.MaxParticles);
            // The effect's own renderer is off because the interface component does the drawing.
            Assert.False(ps.RendererEnabled);
        });
    }

    [Fact]
    public void StoppedGameTimeDoesNotFreezeInterfaceParticles()
    {
        using var host = new HeadlessHost();
        var ps = host.Invoke(() =>
        {
            var (p, _) = Make(s => { s.RateOverTime = 50; s.StartLifetime = 5f; });
            Clock.TimeScale = 0;
            p.Play();
            return p;
        });
        host.RunSeconds(0.5f);
        // 50 a second for 0.5 s makes about 25, with room for frame timing; a life of 5 s means
        // that none has died yet.
        Assert.InRange(host.Invoke(() => ps.ParticleCount), 15, 35);
    }

    /// <summary>
    /// The tile is (constant - remaining share of life) x 16, cut to a whole number. 1.25 at half
    /// life gives 0.75 x 16 = 12; 2 at half life gives 24, which wraps to 8; 0.5 at age 0.25 is
    /// negative and holds tile 0. With constant 0 the age itself is used.
    /// </summary>
    [Theory]
    // frame-over-time constant, age (0..1 of life), the tile of a 4 x 4 sheet; 0 is no constant (straight through)
    [InlineData(0f, 0.5f, 8)]
    [InlineData(1f, 0.5f, 8)]
    [InlineData(1f, 0.1f, 1)]
    [InlineData(1.25f, 0.5f, 12)]
    [InlineData(2f, 0.5f, 8)]
    [InlineData(0.5f, 0.25f, 0)] // counted back from the remaining life: below 0 holds the first tile
    [InlineData(0.5f, 0.75f, 4)]
    [InlineData(0.5f, 0.9f, 6)]
    public void AConstantFrameOverTimeCountsBackFromTheRemainingLife(float constant, float age, int tile)
    {
        using var host = new HeadlessHost();
        var frame = host.Invoke(() =>
        {
            var (ps, ui) = Make(p =>
            {
                p.SheetEnabled = true; p.SheetTilesX = 4; p.SheetTilesY = 4; p.SheetAnimation = SheetAnimation.WholeSheet;
                p.SheetFrameOverTimeConstant = constant;
            });
            // A life of 2 s makes sure that the remaining time is divided by the start lifetime; a
            // life of 1 would hide a missing division.
            return UIParticleSystem.SheetFrame(ps, new Particle { StartLifetime = 2f, RemainingLifetime = 2f * (1f - age) }, ui.textureSheetAnimationFrames);
        });
        Assert.Equal(tile, frame);
    }

    /// <summary>
    /// Each source would pick a different tile at age 0.1, so the result names the winner: the
    /// constant gives 0.1 x 16, tile 1, the curve 0.5 x 16 = 8 and the lower curve 0.25 x 16 = 4.
    /// </summary>
    [Fact]
    public void TheLowerFrameCurveWinsOverTheCurveAndTheConstant()
    {
        using var host = new HeadlessHost();
        var frames = host.Invoke(() =>
        {
            var (ps, ui) = Make(p =>
            {
                p.SheetEnabled = true; p.SheetTilesX = 4; p.SheetTilesY = 4; p.SheetAnimation = SheetAnimation.WholeSheet;
                p.SheetFrameOverTimeConstant = 1f;
                p.SheetFrameOverTime = AnimationCurve.Constant(0, 1, 0.5f);
            });
            var young = new Particle { StartLifetime = 1f, RemainingLifetime = 0.9f };
            int curve = UIParticleSystem.SheetFrame(ps, young, ui.textureSheetAnimationFrames);
            // Set on the running effect between two calls, so the sheet settings are read afresh
            // on each call.
            ps.SheetFrameOverTimeMin = AnimationCurve.Constant(0, 1, 0.25f);
            return (curve, UIParticleSystem.SheetFrame(ps, young, ui.textureSheetAnimationFrames));
        });
        Assert.Equal((8, 4), frames);
    }

    /// <summary>
    /// Rotation decides whether a quad is turned at all: at 0 it stays flat with z = 0, even with a
    /// 3D rotation set. In 3D the angles come from Rotation3D alone, so the 30 in the last row has
    /// no effect, and z is kept. A positive angle turns clockwise in the plane but
    /// counter-clockwise about z in 3D.
    /// </summary>
    public static TheoryData<string, float, Vector3, bool, Vector3[]> Turns => new()
    {
        // name, rotation in the plane, 3D rotation, turned in 3D, corners bottom-left, top-left, top-right, bottom-right around (10, 20, 5) with half size 1
        { "not turned: a square, flat", 0f, new Vector3(45, 0, 0), true, [new(9, 19, 0), new(9, 21, 0), new(11, 21, 0), new(11, 19, 0)] },
        { "turned 90 in the plane (clockwise)", 90f, Vector3.Zero, false, [new(9, 21, 0), new(11, 21, 0), new(11, 19, 0), new(9, 19, 0)] },
        { "turned 90 about z in 3D (counter-clockwise)", 90f, new Vector3(0, 0, 90), true, [new(11, 19, 5), new(9, 19, 5), new(9, 21, 5), new(11, 21, 5)] },
        { "tipped 90 about x in 3D: the quad stands out of the plane", 30f, new Vector3(90, 0, 0), true, [new(9, 20, 4), new(9, 20, 6), new(11, 20, 6), new(11, 20, 4)] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void QuadCornersFollowTheParticlesRotationInThePlaneOrIn3D(string name, float rotation, Vector3 rotation3D, bool in3D, Vector3[] expected)
    {
        var p = new Particle { Rotation = rotation, Rotation3D = rotation3D };
        var (bl, tl, tr, br) = UIParticleSystem.Corners(p, new Vector3(10, 20, 5), 1f, in3D);
        var got = new[] { bl, tl, tr, br };
        // The small tolerance is needed because the sine and cosine of 90 degrees are not exact in
        // floats.
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-4f, $"{name}: corner {i} is {got[i]}, not {expected[i]}");
    }

    /// <summary>
    /// The particles buffer serves as the marker: the same array object means that the set-up was
    /// kept, a new one that it was redone. Each change gets one frame to be noticed.
    /// </summary>
    [Fact]
    public void TheSetUpIsMadeAgainWhenTheMaterialItsShaderOrItsTextureChanges()
    {
        using var host = new HeadlessHost();
        var (ui, firstBuffer) = host.Invoke(() =>
        {
            var (_, u) = Make();
            return (u, u.particles);
        });
        host.Invoke(() =>
        {
            // Make assigned no material, so this one is the default that the component made for
            // itself.
            Assert.Equal(UIParticleSystem.DefaultShaderName, ui.Material!.Shader!.Name);
            Assert.True(ui.Material.HasProperty("_MainTex"));
            Assert.Same(ui.Material, ui.currentMaterial);
            Assert.Same(UITexture.White, ui.currentTexture);
        });
        // A material without a texture draws white and stays set up as it is.
        host.RunFrames(5);
        // The material's own texture is empty while currentTexture is white; comparing the two
        // directly would redo the set-up every frame.
        Assert.Same(firstBuffer, host.Invoke(() => ui.particles));

        var spark = new UITexture(2, 2, name: "spark");
        // Only the texture changes here; the material object and its shader stay the same.
        host.Invoke(() => ui.Material!.MainTexture = spark);
        host.RunFrames(1);
        Assert.Same(spark, host.Invoke(() => ui.currentTexture));
        Assert.NotSame(firstBuffer, host.Invoke(() => ui.particles));

        // Keeps the spark texture, so it is the new material with its other shader that has to be
        // noticed, not a texture change.
        var plain = new Material(Color.White, name: "plain") { Shader = new Shader("Test/Blended", BlendMode.Transparent, "_MainTex"), MainTexture = spark };
        host.Invoke(() => ui.Material = plain);
        host.RunFrames(1);
        Assert.Same(plain, host.Invoke(() => ui.currentMaterial));

        // Without a material the default one is made again.
        host.Invoke(() => ui.Material = null);
        host.RunFrames(1);
        Assert.Equal(UIParticleSystem.DefaultShaderName, host.Invoke(() => ui.currentMaterial!.Shader!.Name));
        Assert.Same(UITexture.White, host.Invoke(() => ui.currentTexture));
    }

    /// <summary>Notes the effect's time in its update and late update; added after the interface effect, it runs after it in both.</summary>
    private sealed class TimeProbe : Component
    {
        public ParticleSystem? ps;
        public float inUpdate, inLateUpdate;
        protected override void OnUpdate() => inUpdate = ps!.Time;
        protected override void OnLateUpdate() => inLateUpdate = ps!.Time;
    }

    /// <summary>
    /// Without fixedTime the effect has already moved when the probe's update runs, so the late
    /// update finds no difference. With it, the step of 1/60 s comes in the late update, after that
    /// reading. Either way three frames advance it by 3/60 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f / 60f)]
    public void FixedTimeAdvancesTheEffectInTheLateUpdate(bool fixedTime, float movedAfterUpdate)
    {
        using var host = new HeadlessHost();
        var probe = host.Invoke(() =>
        {
            // A long duration keeps the three frames far from the effect's end, so its time only
            // grows.
            var (ps, ui) = Make(p => p.Duration = 100f);
            ui.fixedTime = fixedTime;
            var t = ui.SceneObject.AddComponent<TimeProbe>();
            t.ps = ps;
            return t;
        });
        host.RunFrames(3);
        Assert.Equal(movedAfterUpdate, host.Invoke(() => probe.inLateUpdate - probe.inUpdate), 4);
        Assert.Equal(3f / 60f, host.Invoke(() => probe.inLateUpdate), 4);
    }

    [Fact]
    public void TheEffectsRenderersGetTheInterfaceMaterialsAlsoOfDirectChildren()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var (ps, ui) = Make();
            // Builds a child with an effect and, on request, its own interface component, which
            // brings its own material.
            SceneObject Child(string name, Transform parent, bool withInterfaceCopy)
            {
                var obj = new SceneObject(name, new RectTransform());
                obj.Transform.SetParent(parent, false);
                obj.AddComponent<ParticleSystem>();
                if (withInterfaceCopy) obj.AddComponent<UIParticleSystem>();
                return obj;
            }
            // The tree covers three cases: a direct child with both components, a direct child
            // with the effect alone, and a grandchild with both.
            var both = Child("both", ui.Transform, true);
            var effectOnly = Child("effect only", ui.Transform, false);
            var grandchild = Child("grandchild", both.Transform, true);

            // The plain form touches only its own object's effect; the child is still without a
            // material.
            ui.SetPsRendererMaterialAsUIPsRendererMaterial();
            Assert.Same(ui.Material, ps.SharedMaterial);
            Assert.Null(both.GetComponent<ParticleSystem>()!.SharedMaterial);

            ui.SetPsRendererMaterialAsUIPsRendererMaterialIncludeChild();
            // A direct child gets the material of its own interface component, not the parent's.
            // One without that component is passed over, and the call does not go down to
            // grandchildren.
            Assert.Same(both.GetComponent<UIParticleSystem>()!.Material, both.GetComponent<ParticleSystem>()!.SharedMaterial);
            Assert.NotSame(ui.Material, both.GetComponent<ParticleSystem>()!.SharedMaterial);
            Assert.Null(effectOnly.GetComponent<ParticleSystem>()!.SharedMaterial);
            Assert.Null(grandchild.GetComponent<ParticleSystem>()!.SharedMaterial);
        });
    }
}
