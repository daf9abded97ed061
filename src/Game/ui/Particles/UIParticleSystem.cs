using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Halvern.Core;

/// <summary>
/// Draws the particle effect on its object inside the interface: one additive quad per living particle, in the
/// canvas's order and scale, and advanced on real time so the particles keep moving while the game is paused.
/// The effect's own world renderer is switched off.
/// </summary>
public class UIParticleSystem : Graphic
{
    public const int MaxParticleCap = 14000;

    public bool fixedTime;
    public bool use3dRotation;
    public Transform? _transform;
    public ParticleSystem? pSystem;
    public Particle[]? particles;
    public Vector4 imageUV = new(0, 0, 1, 1);
    public int textureSheetAnimationFrames;
    public Vector2 textureSheetAnimationFrameSize;
    public bool isInitialised;
    /// <summary>The texture of the quads (a spark, a star sheet); plain white when none is given.</summary>
    public UITexture? currentTexture;

    protected override void OnCreated()
    {
        RaycastTarget = false;
        if (!Initialize()) Enabled = false;
    }

    public bool Initialize()
    {
        _transform ??= Transform;
        if (pSystem == null)
        {
            pSystem = GetComponent<ParticleSystem>();
            if (pSystem == null) return false;
            if (pSystem.MaxParticles > MaxParticleCap) pSystem.MaxParticles = MaxParticleCap;
            pSystem.RendererEnabled = false;
            pSystem.UseUnscaledTime = true;
            pSystem.ScalingMode = ParticleScaling.Hierarchy;
            particles = null;
        }
        currentTexture ??= UITexture.White;
        particles ??= new Particle[pSystem.MaxParticles];
        imageUV = new Vector4(0, 0, 1, 1);
        textureSheetAnimationFrames = 0;
        textureSheetAnimationFrameSize = Vector2.Zero;
        if (pSystem.SheetEnabled)
        {
            textureSheetAnimationFrames = pSystem.SheetTilesX * pSystem.SheetTilesY;
            textureSheetAnimationFrameSize = new Vector2(1f / pSystem.SheetTilesX, 1f / pSystem.SheetTilesY);
        }
        return true;
    }

    public void StartParticleEmission() => pSystem?.Play(false);
    public void StopParticleEmission() => pSystem?.Stop(false, clear: true);
    public void PauseParticleEmission() => pSystem?.Stop(false, clear: false);

    /// <summary>The sheet tile a particle shows at its age.</summary>
    public static int SheetFrame(ParticleSystem ps, in Particle p, int frames)
    {
        float t = p.Age01;
        float progress = ps.SheetFrameOverTime?.Evaluate(t) ?? t;
        progress = Math.Clamp(progress * ps.SheetCycleCount % 1f, 0f, 1f);
        int frame = ps.SheetAnimation switch
        {
            SheetAnimation.SingleRow => (int)(progress * ps.SheetTilesX) + ps.SheetRowIndex * ps.SheetTilesX,
            SheetAnimation.WholeSheet => (int)(progress * frames),
            _ => 0,
        };
        return frames > 0 ? frame % frames : 0;
    }

    /// <summary>The UV rectangle of a particle: x left, y top, z right, w bottom (the interface's v runs downwards; tile 0 is the top-left one).</summary>
    public Vector4 UvOf(in Particle p)
    {
        if (pSystem == null || !pSystem.SheetEnabled || textureSheetAnimationFrames <= 0) return imageUV;
        int tilesX = pSystem.SheetTilesX;
        int frame = SheetFrame(pSystem, p, textureSheetAnimationFrames);
        var size = textureSheetAnimationFrameSize;
        float x = size.X * (frame % tilesX);
        float y = size.Y * (frame / tilesX);
        return new Vector4(x, y, x + size.X, y + size.Y);
    }

    protected override void OnLateUpdate()
    {
        if (pSystem == null || !ReferenceEquals(pSystem.SceneObject, SceneObject)) { pSystem = null; Initialize(); }
    }

    protected override void Draw(UIDrawContext ctx)
    {
        if (pSystem == null || particles == null || !SceneObject.ActiveInHierarchy) return;
        if (!isInitialised)
        {
            if (!pSystem.PlayOnAwake) StopParticleEmission();
            isInitialised = true;
        }
        int n = pSystem.GetParticles(particles);
        if (n == 0) return;
        var toLocal = _transform!.WorldToLocalMatrix;
        float canvasScale = Canvas?.ScaleFactor ?? 1f;
        ctx.SetAdditive(true);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var pos3 = pSystem.SimulationSpace == ParticleSpace.Local ? p.Position : Vector3.Transform(p.Position, toLocal);
            if (pSystem.ScalingMode == ParticleScaling.Shape) pos3 /= canvasScale;
            var pos = new Vector2(pos3.X, pos3.Y);
            float h = p.GetCurrentSize(pSystem) / 2;
            var c = p.GetCurrentColor(pSystem) * Color;
            var uv = UvOf(p);
            Vector2 bl, tl, tr, br;
            float r = -p.Rotation * MathF.PI / 180f;
            if (r == 0)
            {
                bl = pos + new Vector2(-h, -h); tl = pos + new Vector2(-h, h); tr = pos + new Vector2(h, h); br = pos + new Vector2(h, -h);
            }
            else
            {
                var right = new Vector2(MathF.Cos(r), MathF.Sin(r)) * h;
                var up = new Vector2(MathF.Cos(r + MathF.PI / 2), MathF.Sin(r + MathF.PI / 2)) * h;
                bl = pos - right - up; tl = pos - right + up; tr = pos + right + up; br = pos + right - up;
            }
            ctx.Quad(currentTexture, bl, tl, tr, br, new(uv.X, uv.W), new(uv.X, uv.Y), new(uv.Z, uv.Y), new(uv.Z, uv.W), c);
        }
        ctx.SetAdditive(false);
    }
}
