/*
 * Measures how much managed memory a busy scene allocates per frame once its buffers have grown.
 * The test builds a trigger belt, fifty boxes that are animated and tweened at once, and ten
 * particle systems, then runs warm-up frames and measured frames in a second Invoke. Box makes
 * each lidded box around two meshes that all boxes share through static fields.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Collision;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Animation;

public class SteadyFrameTests
{
    [Fact]
    public void AnimatorsParticlesAndTriggersAllocateNothingPerFrame()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        host.Invoke(() =>
        {
            // The first curve's path must equal the name of the child made in Box, or the clip has
            // no lid to turn.
            var spin = new AnimationClip("spin", 1f, loop: true)
                .AddCurve("LidPivot", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0, 0, 1, 120))
                .AddCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.EaseInOut(0, 0, 1, 1));
            var c = new AnimatorController();
            c.AddState("Spin", spin);
            var belt = new SceneObject("belt");
            belt.AddComponent<BoxCollider>().IsTrigger = true;
            for (int i = 0; i < 50; i++)
            {
                var box = Box(i % 12);
                // Five rows of ten: i / 10 is integer division, so box 37 stands at x = 7 - 5 = 2,
                // z = 3.
                box.Transform.Position = new Vector3(i % 10 - 5, 0, i / 10);
                box.GetComponent<Animator>()!.Controller = c;
                // Endless loops keep the tweens running: the frames add up to 7 s, a single pass
                // lasts only 0.5 s.
                box.Transform.TweenMoveX(3f, 0.5f).SetLoops(-1, LoopType.Yoyo);
            }
            for (int i = 0; i < 10; i++)
            {
                var fx = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
                fx.RateOverTime = 30;
                fx.Bursts.Add(new ParticleBurst(0.2f, 5));
            }
        });
        long allocated = host.Invoke(() =>
        {
            host.RunFrames(120); // warm up: buffers grow to their steady size
            // The counter covers the calling thread only, so both readings are taken in the same
            // delegate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(300);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // 1024 bytes over 300 frames is under 4 bytes a frame, less than the smallest object, so
        // even one allocation per frame fails.
        Assert.True(allocated < 1024, $"allocated {allocated} bytes over 300 frames");
    }

    /// <summary>
    /// Filled by the first call of Box and reused by the later ones.
    /// </summary>
    private static Mesh? body, lid;

    /// <summary>A lidded box: a body, a hinged "LidPivot" child holding the lid, and an animator.</summary>
    private static SceneObject Box(int shade)
    {
        var root = new SceneObject("Box");
        var material = new Material(new Color(shade / 12f, 0.5f, 0.5f));
        var b = new SceneObject("Body");
        b.Transform.SetParent(root.Transform, false);
        b.AddComponent<MeshRenderer>().Set(body ??= Mesh.RoundedBox(new Vector3(1f, 0.55f, 1f), 0.12f, 3), material);
        var pivot = new SceneObject("LidPivot");
        pivot.Transform.SetParent(root.Transform, false);
        var l = new SceneObject("Lid");
        l.Transform.SetParent(pivot.Transform, false);
        l.AddComponent<MeshRenderer>().Set(lid ??= Mesh.RoundedBox(new Vector3(1.06f, 0.14f, 1.06f), 0.05f, 2), material);
        root.AddComponent<Animator>();
        root.AddComponent<Rigidbody>();
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        return root;
    }
}
