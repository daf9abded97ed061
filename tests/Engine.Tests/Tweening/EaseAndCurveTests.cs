/*
 * Pins the ease functions and the animation curve to known numbers. Eases are sampled through
 * EaseFunctions.Evaluate inside and outside the 0 to 1 range, curves through
 * AnimationCurve.Evaluate with flat, linear, unsorted and missing keys. The tests are plain
 * calculations without a host.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseAndCurveTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    public void EasesMatchKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    /// <summary>
    /// Reads the enum itself, so a new Ease value is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndClampsOutside(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // Time is clamped before the formula applies; InQuad at -0.5 would otherwise give 0.25.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f), 5);
    }

    /// <summary>
    /// The second key lies above the end value and the third below it, so the curve must keep an
    /// overshoot and not clamp values to 1.
    /// </summary>
    private static readonly AnimationCurve Open = AnimationCurve.FlatKeys((0f, 0f), (0.5714f, 1.144847f), (0.8f, 0.95f), (1f, 1f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5714f, 1.144847f)]
    [InlineData(0.8f, 0.95f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2857f, 0.5724235f)] // halfway between flat keys: halfway in value
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void FlatKeyedCurveHitsKeysAndInterpolatesByHermite(float t, float expected) =>
        Assert.Equal(expected, Open.Evaluate(t), 4);

    [Fact]
    public void TangentsShapeTheCurveAndKeysAreSorted()
    {
        var line = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(0.5f, line.Evaluate(0.25f), 5);
        // The later key is passed first, so index 0 holds time 0 only after sorting. At 0.25 the
        // smoothstep factor is 0.15625, giving 1.5625 where a straight line would give 2.5.
        var unsorted = new AnimationCurve(new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(0f, unsorted[0].Value);
        // Smoothstep between flat keys at a quarter: 3s^2 - 2s^3.
        Assert.Equal(10f * (3 * 0.0625f - 2 * 0.015625f), unsorted.Evaluate(0.25f), 4);
        // A curve without keys yields 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
