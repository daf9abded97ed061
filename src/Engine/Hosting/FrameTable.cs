using Engine.Animation;
using Engine.Audio;
using Engine.Collision;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// The whole frame, top to bottom: what the runtime does itself in each step, and the engine's systems that run
/// after it, in this order. Both hosts make a runtime from this table, so a headless frame is a desktop frame
/// without the drawing.
/// </summary>
internal static class FrameTable
{
    public static readonly IReadOnlyList<(FramePhase phase, Func<IFrameSystem> make)> Systems = new (FramePhase, Func<IFrameSystem>)[]
    {
        // 1. Input is polled, scaled and unscaled clocks advance; then pointer events reach the interface.
        (FramePhase.Input, static () => new UIEventDispatcher()),

        // 2. Fixed steps, as many as scaled time asks (capped): fixed-step hooks, then 3D bodies move by the fixed
        // interval, then triggers, then fixed-step routines. After the last one, 2D bodies move by the frame's scaled time.
        (FramePhase.FixedStep, static () => new Rigidbody3DStep()),
        (FramePhase.FixedStep, static () => new TriggerSystem()),
        (FramePhase.Physics, static () => new Rigidbody2DStep()),

        // 3. First-run hooks of the components added since the last frame, then every enabled component's update.
        // 4. Frame routines resume (next frame, seconds, conditions).

        // 5. Tweens advance on their own clocks, then animators and particles.
        (FramePhase.Tweens, static () => new TweenRunner()),
        (FramePhase.Tweens, static () => new AnimatorSystem()),
        (FramePhase.Tweens, static () => new ParticleSystemRunner()),

        // 6. Late updates; then sound playback, the immediate interface and the layout of the frame's changes.
        (FramePhase.LateUpdate, static () => new AudioSystem()),
        (FramePhase.LateUpdate, static () => new GuiPass()),
        (FramePhase.LateUpdate, static () => new LayoutPass()),

        // 7. Drawing, only where a backend draws: the world through its cameras, the canvases, the immediate interface.
        (FramePhase.Draw, static () => new WorldRenderSystem()),
        (FramePhase.Draw, static () => new UIRenderer()),
        (FramePhase.Draw, static () => new GuiDraw()),

        // 8. Routines waiting for the end of the frame resume.
        // 9. Deferred destroys take effect, scene loads apply, and what was added during the frame joins the lists.
    };
}
