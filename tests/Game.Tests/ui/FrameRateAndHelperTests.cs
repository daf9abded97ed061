/*
 * Covers helpers for the frame rate, easing curves and screen-to-rectangle mapping. The rate and
 * curve checks are plain calls, while those that need a display or canvas run inside a
 * HeadlessHost.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Base;
using Velmo.Extension;
using Velmo.Extensions;
using Velmo.Utilities;

namespace Game.Tests.UI;

public class FrameRateAndHelperTests
{
    /// <summary>
    /// The cases fit one rule: take the first common rate that is not below the refresh rate less
    /// 3. So 33 needs 30 and gets 30, 34 needs 31 and gets 60, 64 needs 61 and gets 75. 250 needs
    /// 247, finds none and keeps its own rate.
    /// </summary>
    [Theory]
    [InlineData(59, 60)]
    [InlineData(63, 60)]
    [InlineData(64, 75)]
    [InlineData(33, 30)]
    [InlineData(34, 60)]
    [InlineData(90, 90)]
    [InlineData(91, 90)]
    [InlineData(94, 120)]
    [InlineData(243, 240)]
    [InlineData(250, 250)]
    public void TheRateIsTheFirstCommonRateWithinThreeHertzOfTheDisplaysOrTheDisplaysOwn(int refreshRate, int target) =>
        Assert.Equal(target, FrameRateOptimizer.CalculateAppropriateFrameRate(refreshRate));

    [Fact]
    public void TheHeadlessDisplayReportsSixtyAndOptimiseAimsThere()
    {
        using var host = new HeadlessHost();
        // Opened after the host, so start-up messages stay out of the exact list compared below.
        using var logs = new LogCapture();
        // The target is static and outlives the host, so it is put back even when an assertion
        // fails.
        int before = Application.TargetFrameRate;
        try
        {
            host.Invoke(() =>
            {
                Application.TargetFrameRate = 0;
                FrameRateOptimizer.Optimize();
            });
            Assert.Equal(60, Application.TargetFrameRate);
            Assert.Equal(new[] { "Refresh Rate: 60", "TargetFrameRate: 60" }, logs.Infos);
        }
        finally { Application.TargetFrameRate = before; }
    }

    [Fact]
    public void TheSineCurvesEaseBetweenTheirPoints()
    {
        Assert.Equal(0.75f, AnimationCurveExtension.OutSine(0, 0, 1, 1).Evaluate(0.5f), 5);
        Assert.Equal(0.25f, AnimationCurveExtension.InSine(0, 0, 1, 1).Evaluate(0.5f), 5);
        // Start and end share the time 2, so there is no span to ease over: one key remains, with
        // the start value 3, and 9 is dropped.
        var flat = AnimationCurveExtension.OutSine(2, 3, 2, 9);
        Assert.Equal(1, flat.Length);
        Assert.Equal(3f, flat.Evaluate(5));
    }

    [Fact]
    public void ScreenPointsMapIntoARectangleAndAWorldCanvasIsRefused()
    {
        using var host = new HeadlessHost();
        var rect = host.Invoke(() => UIFactory.CreateRect("R", Ui.Canvas(withEventSystem: false).Transform, new Vector2(100, 100), new Vector2(50, 0)));
        host.RunFrames(1);
        host.Invoke(() =>
        {
            Assert.Equal(RenderMode.ScreenSpaceOverlay, rect.GetCanvasRenderMode());
            var centre = Ui.ScreenPoint(new Vector2(50, 0));
            Assert.Equal(Vector2.Zero, rect.ScreenPointToLocalPoint(centre, RenderMode.ScreenSpaceOverlay, null));
            var viewport = new Vector2(centre.X / Screen.Width, centre.Y / Screen.Height);
            var local = rect.ViewportPointToLocalPoint(viewport, RenderMode.ScreenSpaceOverlay, null);
            // Dividing by the screen size and multiplying back can round, hence a tolerance here
            // and an exact match above.
            Assert.True(local.Length() < 1e-3f, local.ToString());
            var ex = Assert.ThrowsAny<Exception>(() => rect.ScreenPointToLocalPoint(centre, RenderMode.WorldSpace, null));
            Assert.Equal("Cannot support RenderMode: WorldSpace", ex.Message);
        });
    }
}
