using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Quandrel;

/// <summary>The short bursts of a box landing in its slot and of a full box driving off.</summary>
public static class BoxEffects
{
    private static Texture? dot;

    /// <summary>A one-shot burst that removes itself when its particles are gone.</summary>
    public static ParticleSystem Burst(Vector3 position, Transform? parent, Color color, int count, float speed)
    {
        var obj = new SceneObject("Effect");
        if (parent != null) obj.Transform.SetParent(parent, false);
        obj.Transform.Position = position;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.3f;
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, count));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        ps.StartSpeed = new MinMax(speed * 0.5f, speed);
        ps.StartLifetime = new MinMax(0.35f, 0.6f);
        ps.StartSize = new MinMax(0.12f, 0.22f);
        ps.StartColor = color;
        ps.GravityModifier = 0.6f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.Texture = dot ??= Texture.SoftDot();
        ps.DestroyWhenFinished = true;
        ps.Play();
        return ps;
    }
}
