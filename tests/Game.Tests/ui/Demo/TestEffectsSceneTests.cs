/*
 * Plays the effects demo scene in a session and checks its shine, its flying amounts, its coin
 * display and its sparks, one after the other. The components are looked up once and then used
 * through play.Host and play.Get. The parts run in sequence on one clock, so the order matters:
 * the shine check freezes scaled time, which has to be set back to 1 before the later effects. The
 * log capture is opened first because several results are read from logged lines.
 */
using System.Numerics;
using Engine;
using Game.Scenes;
using Game.Tests.Gameplay;
using Kq;
using Tests.Support;
using Velmo.MoneySystem;
using Velmo.UISystem.Demo;

namespace Game.Tests.UI.Demo;

public class TestEffectsSceneTests
{
    [Fact]
    public void TheDemoFliesItsAmountsShinesItsButtonAndRestartsItsSparks()
    {
        using var log = new LogCapture(quiet: true);
        using var play = new PlaySession(5, scene: TestEffectsScene.Name);
        Assert.True(play.Host.RunUntil(() => SceneManager.FindFirst<TestEmissionAndFlyEffect>() != null, 300));
        var (fly, money, sparks, shine) = play.Get(() => (SceneManager.FindFirst<TestEmissionAndFlyEffect>()!, SceneManager.FindFirst<TestMoneyDisplayer>()!,
            SceneManager.FindFirst<TestUIParticleSystem>()!, SceneManager.FindFirst<ShinyEffect>()!));

        // The shine first comes a full interval after the enable, on real time.
        play.Host.Invoke(() => Clock.TimeScale = 0f);
        // Still at the start after 1.9 s and under way at 2.4 s, so the sweep begins between the
        // two, although the time scale is zero.
        play.Host.RunSeconds(1.9f);
        Assert.Equal(0f, play.Get(() => shine.Location));
        play.Host.RunSeconds(0.5f);
        Assert.InRange(play.Get(() => shine.Location), 0.01f, 0.99f);
        // the light is the button's own outline lying on it, seen through the moving band: its rounded corners stay unlit
        play.Host.Invoke(() =>
        {
            var lit = (Engine.UI.RectTransform)shine.Transform.Find("Shine")!.Find("Lit")!;
            Assert.Same(Halvern.Core.Styles.Sprite("button_shape"), lit.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite);
            var a = lit.GetWorldCorners();
            var b = ((Engine.UI.RectTransform)shine.Transform).GetWorldCorners();
            // Matching corners may differ by less than half a unit, which leaves room for rounding
            // but not for a shifted or resized outline.
            for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 0.5f, $"corner {i}: {a[i]} against the button's {b[i]}");
        });
        play.Host.Invoke(() => Clock.TimeScale = 1f);

        play.Host.Invoke(fly.Collect);
        Assert.True(play.Host.RunUntil(() => log.Infos.Contains("Total: 3500"), 600));
        // The single amounts must add up to the logged total. Only lines that start with a digit
        // and contain a space are parsed, so "Total: 3500" is not counted itself.
        Assert.Equal(3500, log.Infos.Where(l => l.Contains(' ') && char.IsAsciiDigit(l[0])).Sum(l => long.Parse(l.Split(' ')[0])));

        decimal before = play.Get(() => MoneyDI.Coin.Amount);
        play.Host.Invoke(money.PlusCoin);
        play.Host.Invoke(money.PlusCoinFromObjectInWorld);
        // Both calls together add 100, and the balance holds it before the wait for the display's
        // animation.
        Assert.Equal(before + 100, play.Get(() => MoneyDI.Coin.Amount));
        Assert.True(play.Host.RunUntil(() => !money.coinDisplayer!.IsPlusEffectPlaying, 600));
        Assert.Equal(before + 100, play.Get(() => money.coinDisplayer!.currentAnimateAmount));

        // Time for the sparks to end, so that playing again can only come from the key.
        play.Host.RunSeconds(2f);
        Assert.False(play.Get(() => sparks.particleSystem!.IsPlaying));
        play.Host.Input.PressKey(Key.D1);
        // The key must be held while a frame runs, or the press would not be seen.
        play.Host.RunFrames(1);
        play.Host.Input.ReleaseKey(Key.D1);
        Assert.True(play.Get(() => sparks.particleSystem!.IsPlaying));
        Assert.Contains("Is Playing", log.Infos);
    }
}
