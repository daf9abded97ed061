/*
 * Checks the effect that splits a total over cells, flies them from one point to another and
 * reports each landing. FlyRig builds the canvas, the effect, a hidden cell template and the two
 * end points, and its Play records each landing's share and game time and the finish time. Tests
 * make the rig and start it through HeadlessHost.Invoke, step frames, then read the recordings.
 * Split is static and needs no host. The money display tests use the same rig.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Halvern.Core;

namespace Game.Tests.UI.Rewards;

/// <summary>A fly effect on an unscaled canvas with an emission point and a destination 400 units above it.</summary>
internal sealed class FlyRig
{
    public Canvas Canvas = null!;
    public EmissionAndFlyEffectUI Effect = null!;
    public RectTransform From = null!, To = null!;
    public readonly List<(long share, float time)> Landings = new();
    /// <summary>
    /// Null until the finished callback has run, so it doubles as the "has finished" flag.
    /// </summary>
    public float? FinishedAt;

    public static FlyRig Make()
    {
        var rig = new FlyRig { Canvas = Ui.Canvas(false) };
        var root = rig.Canvas.Transform;
        rig.Effect = UIFactory.CreateRect("Fly", root, new Vector2(540, 960)).SceneObject.AddComponent<EmissionAndFlyEffectUI>();
        var template = UIFactory.CreateImage("Cell", root, Styles.Sprite("coin"), new Vector2(60, 60));
        // The template is an ordinary image on the canvas, so it is hidden to keep it from showing
        // as a coin.
        template.SceneObject.SetActive(false);
        rig.Effect.cellTemplate = template.SceneObject;
        rig.From = UIFactory.CreateRect("From", root, new Vector2(10, 10), new Vector2(0, -200));
        rig.To = UIFactory.CreateRect("To", root, new Vector2(10, 10), new Vector2(0, 200));
        return rig;
    }

    /// <summary>
    /// Without maxCell the shorter overload runs, so the effect's own cell maximum applies: 15, as
    /// the timing test shows.
    /// </summary>
    public void Play(long total, int? maxCell = null)
    {
        Action<long> landed = s => Landings.Add((s, Clock.Time));
        Action finished = () => FinishedAt = Clock.Time;
        if (maxCell is int m) Effect.Play(From, To, total, m, landed, finished);
        else Effect.Play(From, To, total, landed, finished);
    }

    /// <summary>
    /// Throws while cellContainer is null; the rig leaves setting it to the effect. The template
    /// hangs under the canvas root, so it is not counted.
    /// </summary>
    public int Cells => Effect.cellContainer!.Transform.ChildCount;
}

public class FlyEffectTests
{
    /// <summary>
    /// 3500 over 15 cells is 233 each with 5 left over, so the last carries 238. A total below the
    /// maximum gets one cell per unit: 4 makes four cells of 1.
    /// </summary>
    [Theory]
    [InlineData(3500, 15, 15, 233, 238)]
    [InlineData(4, 15, 4, 1, 1)]
    [InlineData(10, 3, 3, 3, 4)]
    public void TheTotalIsSplitOverTheCellsWithTheRemainderOnTheLast(long total, int max, int cells, long each, long last)
    {
        var shares = EmissionAndFlyEffectUI.Split(total, max);
        Assert.Equal(cells, shares.Length);
        Assert.All(shares[..^1], s => Assert.Equal(each, s));
        Assert.Equal(last, shares[^1]);
        Assert.Equal(total, shares.Sum());
    }

    [Fact]
    public void WithDefaultTimingsTheFirstCellLandsAtOneSecondAndTheLastAtOnePointTwo()
    {
        const float step = 1f / 64f;
        using var host = new HeadlessHost(fixedStep: step);
        var rig = host.Invoke(FlyRig.Make);
        host.Invoke(() => rig.Play(3500));
        // Two frames are enough for all the cells to exist and far too few for one to land.
        host.RunFrames(2);
        Assert.Equal(15, host.Invoke(() => rig.Cells));
        host.RunSeconds(1.5f);
        Assert.Equal(15, rig.Landings.Count);
        Assert.Equal(Enumerable.Repeat(233L, 14).Append(238L), rig.Landings.Select(l => l.share));
        // A landing is noticed on a frame, so it may come up to two steps late but not early.
        Assert.InRange(rig.Landings[0].time, 1.0f, 1.0f + 2 * step);
        Assert.InRange(rig.Landings[^1].time, 1.2f, 1.2f + 2 * step);
        Assert.True(rig.Landings.Zip(rig.Landings.Skip(1)).All(p => p.First.time <= p.Second.time), "cells land in index order");
        Assert.NotNull(rig.FinishedAt);
        Assert.Equal(0, host.Invoke(() => rig.Cells));
        Assert.Equal(0, rig.Effect.PlayingCount);
    }

    [Theory]
    [InlineData(0, 15)]
    [InlineData(500, 0)]
    public void AZeroTotalOrCellMaximumFinishesAtOnceWithoutCells(long total, int max)
    {
        using var host = new HeadlessHost();
        var rig = host.Invoke(FlyRig.Make);
        host.Invoke(() => rig.Play(total, max));
        // Read before the host is stepped on, so finishing must not wait for a flight.
        Assert.NotNull(rig.FinishedAt);
        host.RunFrames(2);
        Assert.Equal(0, host.Invoke(() => rig.Cells));
        Assert.Empty(rig.Landings);
    }

    [Fact]
    public void TheCountingFormEndsOnTheExactSumAndAThrowingCallbackDoesNotStopIt()
    {
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: boom");
        using var host = new HeadlessHost();
        var rig = host.Invoke(FlyRig.Make);
        var text = host.Invoke(() => UIFactory.CreateText("Count", rig.Canvas.Transform, "100", 40, Color.White, new Vector2(200, 50)));
        var seen = new List<string>();
        int calls = 0;
        // This overload counts the text up from 100 by itself; the callback ignores its share and
        // only notes what the text shows.
        host.Invoke(() => rig.Effect.Play(rig.From, rig.To, 3500, text, 100, _ =>
        {
            seen.Add(text.Value);
            // Thrown after the text was noted, so a full count of 15 proves that the later
            // landings still came.
            if (++calls == 3) throw new InvalidOperationException("boom");
        }, null));
        host.RunSeconds(2f);
        Assert.Equal(15, seen.Count);
        // The text is updated before the callback runs: 100 + 233 is visible at the first landing.
        Assert.Equal("333", seen[0]);
        Assert.Equal("3600", text.Value);
        Assert.Equal(0, rig.Effect.PlayingCount);
    }
}
