/*
 * Checks how MoneyDisplayer keeps its text in line with the coin balance while coins fly.
 * EconomyRig supplies the save, item table, clock and host; Make puts a displayer and a FlyRig on
 * one canvas, and Shown samples the text frame by frame. Tests change the balance through MoneyDI,
 * then start a flight with ShowPlusEffect or hold the text with the custom effect calls. While an
 * effect is open the text may lag behind the balance; it settles when the last one ends.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Data;
using Game.Tests.Savegame;
using Halvern.Core;
using Velmo.MoneySystem;

namespace Game.Tests.UI.Rewards;

/// <summary>A save, the item table with coin and gem, a fake wall clock and a host at 256 frames a second.</summary>
internal sealed class EconomyRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SaveFixture Save = new();
    public readonly ItemFixture Items = new();
    public readonly FakeClock Clock = new(new DateTime(2026, 12, 27, 10, 0, 0));

    /// <summary>
    /// Field initialisers run before this body, so the save, items and clock are in place when the
    /// host is made.
    /// </summary>
    public EconomyRig(float step = 1f / 256f) => Host = new HeadlessHost(fixedStep: step);

    public T Run<T>(Func<T> f) => Host.Invoke(f);
    public void Run(Action a) => Host.Invoke(a);

    /// <summary>
    /// Tears down in reverse order of creation: the host goes first, while the data its code may
    /// use still exists.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Clock.Dispose();
        Items.Dispose();
        Save.Dispose();
    }
}

public class MoneyDisplayTests
{
    private sealed class Rig
    {
        public MoneyDisplayer Display = null!;
        public FlyRig Fly = null!;
    }

    /// <summary>
    /// Runs one frame at the end, so the displayer has been through a frame before a test touches
    /// the balance. Without withEffect its effect field stays unset.
    /// </summary>
    private static Rig Make(EconomyRig eco, bool withEffect = true, bool abbreviated = false)
    {
        var rig = eco.Run(() =>
        {
            var fly = FlyRig.Make();
            var text = UIFactory.CreateText("Coins", fly.Canvas.Transform, "", 40, Color.White, new Vector2(200, 50));
            var d = text.SceneObject.AddComponent<MoneyDisplayer>();
            d.textAmount = text;
            d.useAbbreviated = abbreviated;
            if (withEffect) d.emissionAndFlyEffect = fly.Effect;
            d.destFlyPoint = fly.To;
            return new Rig { Display = d, Fly = fly };
        });
        eco.Host.RunFrames(1);
        return rig;
    }

    /// <summary>
    /// Returns the texts in order with repeats in a row dropped. A text that changes twice within a
    /// frame is seen once, so frames must be shorter than the gap between landings: about 14 ms on
    /// average against 3.9 ms here.
    /// </summary>
    private static List<string> Shown(EconomyRig eco, Rig rig, float seconds)
    {
        var seen = new List<string>();
        // 256 matches EconomyRig's default step; with another step the sampled time would differ
        // from the seconds asked for.
        int frames = (int)(seconds * 256);
        for (int i = 0; i < frames; i++)
        {
            eco.Host.RunFrames(1);
            var v = eco.Run(() => rig.Display.textAmount!.Value);
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
        }
        return seen;
    }

    [Fact]
    public void Gaining3500WithTheFlyEffectCountsUpIn15StepsToTheExactBalance()
    {
        using var eco = new EconomyRig();
        var rig = Make(eco);
        eco.Run(() => MoneyDI.Coin.Plus(120));
        eco.Host.RunFrames(3);
        Assert.Equal("120", eco.Run(() => rig.Display.textAmount!.Value));
        // Balance and effect change in one Invoke, so no stepped frame lies between them in which
        // the text could jump to 3620.
        eco.Run(() =>
        {
            MoneyDI.Coin.Plus(3500);
            rig.Display.ShowPlusEffect(rig.Fly.From, 3500m);
        });
        var seen = Shown(eco, rig, 2f);
        // Expected are 120, 353 and so on up to 3382, then 3620: 14 steps of 233 and a last one of
        // 238.
        Assert.Equal(new[] { "120" }.Concat(Enumerable.Range(1, 14).Select(i => (120 + 233 * i).ToString())).Append("3620"), seen);
        Assert.False(rig.Display.IsPlusEffectPlaying);
    }

    [Fact]
    public void TwoOverlappingEffectsSettleOnTheBalanceOnlyWhenTheSecondEnds()
    {
        using var eco = new EconomyRig();
        var rig = Make(eco);
        eco.Run(() =>
        {
            // The balance grows by more than the effects show, which tells a counted value (300)
            // from the settled balance (1000).
            MoneyDI.Coin.Plus(1000);
            rig.Display.ShowPlusEffect(rig.Fly.From, 300m);
        });
        // 128 frames are 0.5 s, so the second effect starts while the first is still flying. After
        // 220 more, at 1.36 s, the first has ended (1.2 s) and the second has not landed a cell
        // (1.5 s).
        eco.Host.RunFrames(128);
        eco.Run(() => rig.Display.ShowPlusEffect(rig.Fly.From, 30m));
        // The first effect ends with 300 shown, not the 1000 balance, while the second still flies.
        eco.Host.RunFrames(220);
        Assert.True(eco.Run(() => rig.Display.IsPlusEffectPlaying));
        Assert.Equal("300", eco.Run(() => rig.Display.textAmount!.Value));
        // Another second passes the second effect's end at about 1.7 s; the text goes to the
        // balance, not to 330.
        eco.Host.RunFrames(256);
        Assert.Equal("1000", eco.Run(() => rig.Display.textAmount!.Value));
    }

    [Fact]
    public void AnotherMoneyLeavesTheTextAloneAndAChangeWithoutEffectShowsAtOnce()
    {
        using var eco = new EconomyRig();
        var rig = Make(eco);
        eco.Run(() => MoneyDI.Gem.Plus(50));
        eco.Host.RunFrames(3);
        Assert.Equal("0", eco.Run(() => rig.Display.textAmount!.Value));
        eco.Run(() => MoneyDI.Coin.Plus(40));
        eco.Host.RunFrames(3);
        Assert.Equal("40", eco.Run(() => rig.Display.textAmount!.Value));
    }

    [Fact]
    public void AbbreviatedTextDropsTheFractionFirst()
    {
        using var eco = new EconomyRig();
        var rig = Make(eco, withEffect: false, abbreviated: true);
        // The fraction is cut to 1500 before shortening. The expected text uses the same
        // Abbreviated call, so this test does not pin the short form itself.
        eco.Run(() => rig.Display.SetAnimateAmount(1500.75m));
        Assert.Equal(new System.Numerics.BigInteger(1500).Abbreviated(), eco.Run(() => rig.Display.textAmount!.Value));
    }

    [Fact]
    public void EndingACustomEffectThatWasNeverBegunLogsAndShowsTheBalance()
    {
        using var expectedErrors = LogExpect.Errors("countPlusEffectPlaying nhỏ hơn 0");
        using var eco = new EconomyRig();
        var rig = Make(eco);
        using var log = new LogCapture();
        eco.Run(() =>
        {
            MoneyDI.Coin.Plus(70);
            // An open custom effect holds the text, which stays at "0" although the balance is
            // already 70.
            rig.Display.BeginCustomPlusEffect();
        });
        eco.Host.RunFrames(3);
        Assert.Equal("0", eco.Run(() => rig.Display.textAmount!.Value));
        // The first end brings the count to 0 and shows the balance; the second has nothing to
        // close, so it logs the error and the count stays 0.
        eco.Run(() => { rig.Display.EndCustomPlusEffect(); rig.Display.EndCustomPlusEffect(); });
        Assert.Equal("70", eco.Run(() => rig.Display.textAmount!.Value));
        Assert.Equal(0, rig.Display.countPlusEffectPlaying);
        Assert.Contains(log.Errors, e => e.Contains("countPlusEffectPlaying nhỏ hơn 0"));
    }
}
