using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;

namespace Game.Tests.UI.Rewards;

public class UIParticleTests
{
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
                var particle = new Particle { StartLifetime = 1f, RemainingLifetime = 1f - (k + 0.5f) / 16f };
                list.Add(UIParticleSystem.SheetFrame(ps, particle, ui.textureSheetAnimationFrames));
                uv.Add(ui.UvOf(particle));
            }
            return (list, uv);
        });
        Assert.Equal(Enumerable.Range(0, 16), frames);
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.25f), uvs[0]);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), uvs[5]);
        Assert.Equal(new Vector4(0.75f, 0.75f, 1f, 1f), uvs[15]);
    }

    [Fact]
    public void WithoutAParticleEffectTheComponentDisablesItselfAndABigEffectIsCapped()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var lone = new SceneObject("Lone", new RectTransform()).AddComponent<UIParticleSystem>();
            Assert.False(lone.Enabled);
            var (ps, ui) = Make(p => p.MaxParticles = 50000);
            Assert.True(ui.Enabled);
            Assert.Equal(UIParticleSystem.MaxParticleCap, ps.MaxParticles);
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
        Assert.InRange(host.Invoke(() => ps.ParticleCount), 15, 35);
    }
}
