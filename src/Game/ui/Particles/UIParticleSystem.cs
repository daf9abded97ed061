using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Halvern.Core;

/// <summary>
/// Draws the particle effect on its object inside the interface: one quad per living particle, in the canvas's order
/// and scale, with the graphic's material (additive by default) and its main texture. It advances the effect itself
/// on real time, so the particles keep moving while the game is paused; the effect's own world renderer is switched
/// off. The set-up is made again when the material, its shader or its texture changes.
/// </summary>
public class UIParticleSystem : Graphic
{
    public const int MaxParticleCap = 14000;
    public const string DefaultShaderName = "UI Extensions/Particles/Additive";
    public const string MainTexProperty = Shader.MainTexProperty;

    /// <summary>Advance the effect in the late update instead of the update.</summary>
    public bool fixedTime;
    /// <summary>Turn each quad by its particle's 3D rotation instead of its rotation in the plane.</summary>
    public bool use3dRotation;
    public Transform? _transform;
    public ParticleSystem? pSystem;
    public Particle[]? particles;
    public Vector4 imageUV = new(0, 0, 1, 1);
    public int textureSheetAnimationFrames;
    public Vector2 textureSheetAnimationFrameSize;
    public bool isInitialised;
    /// <summary>The material the quads are drawn with, as taken at the last set-up.</summary>
    public Material? currentMaterial;
    /// <summary>The texture of the quads (a spark, a star sheet); plain white when the material has none.</summary>
    public UITexture? currentTexture;
    private Material? material;

    static UIParticleSystem() => Shader.Register(new Shader(DefaultShaderName, BlendMode.Additive, MainTexProperty));

    /// <summary>The graphic's material; set its <see cref="Material.MainTexture"/> to texture the particles.</summary>
    public Material? Material { get => material; set => material = value; }

    protected override void OnCreated()
    {
        RaycastTarget = false;
        if (!Initialize()) Enabled = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        currentMaterial = null;
        currentTexture = null;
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
            // Advanced here, on real time.
            pSystem.SelfStepping = false;
            if (material == null && Shader.Find(DefaultShaderName) is { } shader)
                material = new Material(Color.White, name: DefaultShaderName) { Shader = shader, Blend = shader.Blend };
            currentMaterial = material;
            if (currentMaterial != null && currentMaterial.HasProperty(MainTexProperty)) currentTexture = currentMaterial.MainTexture ?? UITexture.White;
            material = currentMaterial;
            pSystem.ScalingMode = ParticleScaling.Hierarchy;
            particles = null;
        }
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

    /// <summary>Gives the effect's own renderer this graphic's material.</summary>
    public void SetPsRendererMaterialAsUIPsRendererMaterial()
    {
        if ((pSystem ?? GetComponent<ParticleSystem>()) is { } ps) ps.SharedMaterial = material;
    }

    /// <summary>The same, then for each direct child that carries both an effect and an interface copy, that child's material.</summary>
    public void SetPsRendererMaterialAsUIPsRendererMaterialIncludeChild()
    {
        SetPsRendererMaterialAsUIPsRendererMaterial();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<ParticleSystem>() is { } ps && child.GetComponent<UIParticleSystem>() is { } ui) ps.SharedMaterial = ui.material;
        }
    }

    protected override void OnUpdate()
    {
        if (!fixedTime) Advance();
    }

    protected override void OnLateUpdate()
    {
        if (fixedTime) Advance();
        // A copy made from another object still points at that object's effect; a swapped material needs a new set-up.
        if (pSystem == null || !ReferenceEquals(pSystem.SceneObject, SceneObject) || !ReferenceEquals(material, currentMaterial)) SetUpAgain();
    }

    private void Advance()
    {
        if (pSystem == null) return;
        pSystem.Tick(Clock.UnscaledDeltaTime, withChildren: false, fixedTimeStep: true);
        if (TextureChanged() || (material != null && currentMaterial != null && !ReferenceEquals(material.Shader, currentMaterial.Shader))) SetUpAgain();
    }

    // Compared as the set-up resolves it (no texture draws white), so a material without one is not set up every frame.
    private bool TextureChanged() =>
        currentMaterial != null && currentMaterial.HasProperty(MainTexProperty)
        && !ReferenceEquals(currentMaterial.MainTexture ?? UITexture.White, currentTexture);

    private void SetUpAgain()
    {
        pSystem = null;
        Initialize();
    }

    /// <summary>Where the sheet animation is in a particle's life (0..1): its curves, else its constant, else its age.</summary>
    public static float SheetProgress(ParticleSystem ps, in Particle p)
    {
        float t = p.Age01;
        if (ps.SheetFrameOverTimeMin is { } min) return min.Evaluate(t);
        if (ps.SheetFrameOverTime is { } curve) return curve.Evaluate(t);
        float c = ps.SheetFrameOverTimeConstant;
        // The constant counts back from the remaining life.
        return c > 0 ? c - (1f - t) : t;
    }

    /// <summary>The sheet tile a particle shows at its age.</summary>
    public static int SheetFrame(ParticleSystem ps, in Particle p, int frames)
    {
        float progress = Math.Clamp(SheetProgress(ps, p) * ps.SheetCycleCount % 1f, 0f, 1f);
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

    /// <summary>
    /// A particle's quad around its position, corners bottom-left, top-left, top-right, bottom-right: a square when it
    /// is not turned, else turned in the plane by its rotation, or with <paramref name="turnIn3D"/> by its 3D rotation.
    /// </summary>
    public static (Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br) Corners(in Particle p, Vector3 position, float halfSize, bool turnIn3D)
    {
        float h = halfSize;
        if (p.Rotation == 0)
        {
            var flat = new Vector3(position.X, position.Y, 0);
            return (flat + new Vector3(-h, -h, 0), flat + new Vector3(-h, h, 0), flat + new Vector3(h, h, 0), flat + new Vector3(h, -h, 0));
        }
        if (!turnIn3D)
        {
            float r = -p.Rotation * MathF.PI / 180f;
            var pos = new Vector2(position.X, position.Y);
            var right = new Vector2(MathF.Cos(r), MathF.Sin(r)) * h;
            var up = new Vector2(MathF.Cos(r + MathF.PI / 2), MathF.Sin(r + MathF.PI / 2)) * h;
            return (new Vector3(pos - right - up, 0), new Vector3(pos - right + up, 0), new Vector3(pos + right + up, 0), new Vector3(pos + right - up, 0));
        }
        var e = p.Rotation3D * (MathF.PI / 180f);
        var q = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
        return (position + Vector3.Transform(new Vector3(-h, -h, 0), q), position + Vector3.Transform(new Vector3(-h, h, 0), q),
            position + Vector3.Transform(new Vector3(h, h, 0), q), position + Vector3.Transform(new Vector3(h, -h, 0), q));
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
        bool additive = (currentMaterial?.Shader?.Blend ?? BlendMode.Additive) == BlendMode.Additive;
        var texture = currentTexture ?? UITexture.White;
        ctx.SetAdditive(additive);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var pos3 = pSystem.SimulationSpace == ParticleSpace.Local ? p.Position : Vector3.Transform(p.Position, toLocal);
            if (pSystem.ScalingMode == ParticleScaling.Shape) pos3 /= canvasScale;
            float h = p.GetCurrentSize(pSystem) / 2;
            var c = p.GetCurrentColor(pSystem) * Color;
            var uv = UvOf(p);
            var (bl, tl, tr, br) = Corners(p, pos3, h, use3dRotation);
            ctx.QuadInDepth(texture, bl, tl, tr, br, new(uv.X, uv.W), new(uv.X, uv.Y), new(uv.Z, uv.Y), new(uv.Z, uv.W), c);
        }
        ctx.SetAdditive(false);
    }
}
