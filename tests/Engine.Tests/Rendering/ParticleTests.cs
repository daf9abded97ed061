/*
 * Checks the particle system: emission, motion, playback control, self-destruction, choice of
 * clock, seeding, sprite sheets and drawing. Most tests build emitters with Emitter inside
 * host.Invoke, run a number of fixed frames and compare the particles with values worked out from
 * rate, speed and lifetime. The sheet and drawing tests run no frames and call the frame lookup or
 * the render system directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Seconds per frame. An eighth is exact in binary, so eight frames add up to exactly one
    /// second and the expected counts do not suffer from rounding.
    /// </summary>
    private const float Step = 0.125f;

    /// <summary>
    /// Makes an emitter that is stopped, empty and silent, so that only what the setup asks for can
    /// emit. The setup runs last and can therefore override the zero rate and the point shape.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> setup, Vector3? at = null)
    {
        var so = new SceneObject("fx");
        so.Transform.Position = at ?? Vector3.Zero;
        var ps = so.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.RateOverTime = 0;
        ps.Shape = ParticleShape.Point;
        setup(ps);
        return ps;
    }

    [Fact]
    public void BurstsAndRatesEmitOnScheduleAndParticlesDieAfterTheirLife()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (burst, rate) = host.Invoke(() =>
        {
            var b = Emitter(p => { p.Loop = false; p.Duration = 1f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 10)); p.Bursts.Add(new ParticleBurst(0.6f, 5)); });
            var r = Emitter(p => { p.Loop = false; p.Duration = 1f; p.StartLifetime = 10f; p.RateOverTime = 20f; });
            b.Play(); r.Play();
            return (b, r);
        });
        host.RunFrames(1);
        // After 0.125 s the burst due at 0 has given its 10 particles, and a rate of 20 per second
        // has given 2.5, of which 2 are whole.
        Assert.Equal((10, 2), host.Invoke(() => (burst.ParticleCount, rate.ParticleCount)));
        host.RunFrames(4); // 0.625 s: the first burst died at 0.5 s, the second came at 0.6 s
        Assert.Equal(5, host.Invoke(() => burst.ParticleCount));
        host.RunFrames(3); // 1 s: the cycle ends and a one-shot emitter stops emitting
        // The fraction left by each frame is carried on: eight frames of 2.5 make 20, whereas
        // dropping the halves would give only 16.
        Assert.Equal(20, host.Invoke(() => rate.ParticleCount));
        Assert.False(host.Invoke(() => rate.IsPlaying));
        // Emission is over but particles with a life of 10 s remain, so the system still counts as
        // running.
        Assert.True(host.Invoke(() => rate.IsRunning));
        host.RunFrames(2);
        // By 1.25 s the second burst, emitted at about 0.6 s with a life of 0.5 s, is gone too.
        Assert.True(host.Invoke(() => burst.IsStopped));
        Assert.Equal(20, host.Invoke(() => rate.ParticleCount));
    }

    [Fact]
    public void LiveParticlesAreReadableAndMoveByVelocityAndGravity()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var ps = host.Invoke(() =>
        {
            var e = Emitter(p => { p.StartSpeed = 2f; p.StartLifetime = 5f; p.GravityModifier = 0f; }, at: new Vector3(3, 0, 0));
            // Emit adds the particle at once, without a call to Play.
            e.Emit(1);
            return e;
        });
        host.RunFrames(4);
        var buffer = new Particle[8];
        var (n, local, world, age) = host.Invoke(() =>
        {
            // Fills the caller's array and returns how many entries are valid; the rest of the
            // eight are not particles of this system.
            int k = ps.GetParticles(buffer);
            return (k, buffer[0].Position, ps.WorldPosition(buffer[0]), buffer[0].Age01);
        });
        Assert.Equal(1, n);
        // Four frames are 0.5 s, and at speed 2 that is 1 unit along y. The stored position is
        // relative to the emitter, so the world position adds its x of 3.
        Assert.Equal(1f, local.Y, 4);
        Assert.Equal(new Vector3(3, 1, 0), world);
        // Age01 is the share of life used up: 0.5 s of 5 s.
        Assert.Equal(0.1f, age, 4);
        // The default colour over life fades alpha with age.
        Assert.Equal(0.9f, host.Invoke(() => buffer[0].GetCurrentColor(ps).A), 4);
    }

    [Fact]
    public void StopPauseClearAndRestart()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var ps = host.Invoke(() => Emitter(p => { p.RateOverTime = 8f; p.StartLifetime = 0.5f; p.StartSpeed = 1f; }));
        host.Invoke(() => ps.Play());
        host.RunFrames(4);
        int running = host.Invoke(() => ps.ParticleCount);
        Assert.True(running > 0);
        host.Invoke(() => ps.Pause());
        var frozen = new Particle[32];
        // Position is copied out as a value, so using the same buffer again below does not change
        // it.
        var before = host.Invoke(() => { ps.GetParticles(frozen); return frozen[0].Position; });
        host.RunFrames(4);
        Assert.Equal((running, before), host.Invoke(() => { ps.GetParticles(frozen); return (ps.ParticleCount, frozen[0].Position); }));
        // Play ends the pause first, so that the stop acts on a system whose particles are ageing
        // again. Stop without clear ends only the emission.
        host.Invoke(() => { ps.Play(); ps.Stop(); });
        // Five frames are 0.625 s, longer than the life of 0.5 s.
        host.RunFrames(5); // no new ones; the living run out
        Assert.Equal(0, host.Invoke(() => ps.ParticleCount));
        host.Invoke(() => ps.Restart());
        host.RunFrames(2);
        Assert.True(host.Invoke(() => ps.ParticleCount) > 0);
        host.Invoke(() => ps.Stop(clear: true));
        Assert.True(host.Invoke(() => ps.IsStopped));
    }

    [Fact]
    public void AOneShotCopyDestroysItselfWhenItsLastParticleDies()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var copy = host.Invoke(() =>
        {
            // Four particles are due at time 0 and live 0.5 s, while the emission cycle ends at
            // 0.25 s; the object must wait for the particles, not just for the cycle.
            var template = Emitter(p => { p.Loop = false; p.Duration = 0.25f; p.StartLifetime = 0.5f; p.Bursts.Add(new ParticleBurst(0f, 4)); p.DestroyWhenFinished = true; });
            // The template is switched off before it is copied, so the copy is switched on before
            // it plays.
            template.SceneObject.SetActive(false);
            var c = EngineObject.Instantiate(template.SceneObject);
            c.SetActive(true);
            c.GetComponent<ParticleSystem>()!.Play();
            return c;
        });
        host.RunFrames(3);
        // At 0.375 s the cycle is over but all four particles are alive, so the object must still
        // exist.
        Assert.True(host.Invoke(() => copy != null && copy.GetComponent<ParticleSystem>()!.ParticleCount == 4));
        host.RunFrames(3);
        // The variable still holds a reference; the engine's own equality makes a destroyed object
        // equal to null.
        Assert.True(host.Invoke(() => copy == null));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 4)]
    public void ParticlesStepOnTheChosenClock(bool unscaled, int expected)
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var ps = host.Invoke(() =>
        {
            var e = Emitter(p => { p.RateOverTime = 8f; p.StartLifetime = 10f; p.UseUnscaledTime = unscaled; });
            e.Play();
            // Stops scaled time. The emitter on that clock gets no time and emits nothing, while
            // the unscaled one gets 0.5 s at 8 per second, which makes 4.
            Clock.TimeScale = 0f;
            return e;
        });
        host.RunFrames(4);
        Assert.Equal(expected, host.Invoke(() => ps.ParticleCount));
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var (a, b) = host.Invoke(() =>
        {
            // Random direction, speed and size all have to come from the emitter's own seed for
            // the two systems to match.
            void Setup(ParticleSystem p) { p.Shape = ParticleShape.Sphere; p.StartSpeed = new MinMax(1, 3); p.StartSize = new MinMax(0.1f, 0.4f); p.Seed = 77; }
            var x = Emitter(Setup); var y = Emitter(Setup);
            x.Emit(20); y.Emit(20);
            return (x, y);
        });
        host.RunFrames(3);
        var pa = new Particle[20]; var pb = new Particle[20];
        host.Invoke(() => { a.GetParticles(pa); b.GetParticles(pb); });
        Assert.Equal(pa.Select(p => (p.Position, p.StartSize)), pb.Select(p => (p.Position, p.StartSize)));
        // Guards against an empty success: if the ranges were ignored, all particles would be
        // equal and the comparison above would pass anyway.
        Assert.True(pa.Select(p => p.StartSize).Distinct().Count() > 10);
    }

    /// <summary>
    /// Four by four tiles give 16 frames, and the frame is the age times 16, rounded down: 0.5
    /// gives 8 and 0.99 gives 15.84, so 15. Age 1 would give 16, one past the end, and is held at
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 8)]
    [InlineData(0.99f, 15)]
    [InlineData(1f, 15)]
    public void AWholeSheetRunsThroughItsTilesOverALife(float age, int frame)
    {
        using var host = new HeadlessHost();
        int shown = host.Invoke(() =>
        {
            var ps = Emitter(p => { p.SheetEnabled = true; p.SheetTilesX = 4; p.SheetTilesY = 4; });
            // The age is set through the remaining life: with a full life of 1, an age of 0.5
            // leaves 0.5.
            var particle = new Particle { StartLifetime = 1f, RemainingLifetime = 1f - age };
            return ps.SheetFrame(particle);
        });
        Assert.Equal(frame, shown);
    }

    [Fact]
    public void EmittersDrawAdditiveSpritesOnlyWhileTheirRendererIsOn()
    {
        using var host = new HeadlessHost();
        var (on, off) = host.Invoke(() =>
        {
            new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
            var ps = Emitter(p => { });
            ps.Emit(3);
            var g = new RecordingGraphics();
            var sys = host.Runtime.GetSystem<WorldRenderSystem>()!;
            // Rendering into a recorder needs no window, and as no frame runs, the three particles
            // are still there as emitted.
            sys.Render(g);
            int drawn = g.Calls.Count(c => c == "sprite:Additive");
            ps.RendererEnabled = false;
            g.Calls.Clear();
            sys.Render(g);
            // Counts sprites of every blend mode, so one drawn in another way would be noticed as
            // well.
            return (drawn, g.Calls.Count(c => c.StartsWith("sprite")));
        });
        Assert.Equal((3, 0), (on, off));
    }
}
