using System.Numerics;

namespace Engine.Animation;

/// <summary>What a clip curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>The opacity of the object's <see cref="Tweening.IAlphaTarget"/> component, else of its canvas group.</summary>
    Alpha,
    /// <summary>Object shown while the value is 0.5 or more.</summary>
    Active,
}

/// <summary>
/// A clip defined in code: curves over time, each driving one property of the animator's object or of a child
/// found by a '/'-separated path ("" is the animator's own object). Sampled by <see cref="Animator"/>.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<(string path, AnimatedProperty property, AnimationCurve curve)> curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one play through.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public int CurveCount => curves.Count;

    public AnimationClip AddCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        curves.Add((path ?? string.Empty, property, curve));
        return this;
    }

    /// <summary>Three curves at once for the x, y and z of a vector property (position, euler or scale).</summary>
    public AnimationClip AddVector(string path, AnimatedProperty x, Vector3 from, Vector3 to, bool smooth = true)
    {
        if (x is not (AnimatedProperty.LocalPositionX or AnimatedProperty.LocalEulerX or AnimatedProperty.LocalScaleX))
            throw new ArgumentException("Pass the x property of position, euler angles or scale.", nameof(x));
        for (int i = 0; i < 3; i++)
        {
            float a = i == 0 ? from.X : i == 1 ? from.Y : from.Z;
            float b = i == 0 ? to.X : i == 1 ? to.Y : to.Z;
            var curve = smooth ? AnimationCurve.EaseInOut(0, a, Length, b) : AnimationCurve.Linear(0, a, Length, b);
            AddCurve(path, x + i, curve);
        }
        return this;
    }

    /// <summary>A clip holding one pose (all curves flat), such as a closed door.</summary>
    public static AnimationClip Pose(string name, string path, AnimatedProperty x, Vector3 value) =>
        new AnimationClip(name, 0f).AddVector(path, x, value, value, smooth: false);

    public override string ToString() => $"Clip {Name} ({Length}s{(Loop ? ", loop" : "")})";
}
