/*
 * Checks the timing of flying reward icons and of the toast in NotificationUI. A HeadlessHost
 * advances time in fixed steps of 0.01 s, so moments can be compared with exact values plus one
 * frame of slack. Work on the scene goes through host.Invoke, and time passes only between those
 * calls, through RunFrames or RunSeconds. Icons in flight are found as NotiItem children of the
 * notification UI.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.Notification;

namespace Game.Tests.Features;

public class NotificationTests
{
    private const float Step = 0.01f;

    /// <summary>
    /// Icons that have landed drop out of this count, so 0 means that all flights are over.
    /// </summary>
    private static int FlyingIcons(NotificationUI ui) => ui.GetComponentsInChildren<NotiItem>().Length;

    [Fact]
    public void FiveIconsLeave0075SApartAndTheCompletionRunsOnceWhenTheFirstLands()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        var spawns = new List<float>();
        var completions = new List<float>();
        float start = 0;
        NotificationUI ui = null!;
        RectTransform target = null!;
        host.Invoke(() =>
        {
            ui = NotificationUI.Ensure();
            target = UIFactory.CreateRect("Target", ui.Transform, new Vector2(50, 50), new Vector2(0, 600));
            var from = UIFactory.CreateRect("From", ui.Transform, new Vector2(50, 50), new Vector2(0, -600));
            start = Clock.UnscaledTime;
            ui.MoveCashDelay(from, target, () => completions.Add(Clock.UnscaledTime - start));
            // The first icon leaves within the call itself, before any frame has run, so its time
            // is entered by hand and confirmed by the count of 1 below.
            spawns.Add(0);
        });
        Assert.Equal(1, host.Invoke(() => FlyingIcons(ui)));
        // 150 frames are 1.5 s, enough for the last icon, which leaves at 0.3 s and flies for 0.7
        // s. Counting live icons gives the departures because the fifth leaves before the first
        // lands.
        for (int frame = 0; frame < 150; frame++)
        {
            host.RunFrames(1);
            host.Invoke(() =>
            {
                while (spawns.Count < FlyingIcons(ui) && spawns.Count < 5) spawns.Add(Clock.UnscaledTime - start);
            });
        }
        var expected = new[] { 0f, 0.075f, 0.15f, 0.225f, 0.3f };
        Assert.Equal(5, spawns.Count);
        // A departure is seen at the end of the frame it falls in, up to one step late: 0.075 s
        // may be read as 0.08 s.
        for (int i = 0; i < 5; i++) Assert.InRange(spawns[i], expected[i] - 1e-4f, expected[i] + Step + 1e-4f);
        Assert.Single(completions);
        // The callback belongs to the first landing at 0.7 s, not to the last one at about 1 s.
        Assert.InRange(completions[0], 0.7f - 1e-4f, 0.7f + Step + 1e-4f);
        // every icon landed, pulsed the target back to its size and went back to the pool
        Assert.Equal(0, host.Invoke(() => FlyingIcons(ui)));
        Assert.Equal(Vector3.One, host.Invoke(() => target.LocalScale));
    }

    [Fact]
    public void IconsReachTheTargetAndATargetDestroyedMidFlightIsTolerated()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        NotificationUI ui = null!;
        RectTransform target = null!;
        host.Invoke(() =>
        {
            ui = NotificationUI.Ensure();
            target = UIFactory.CreateRect("Target", ui.Transform, new Vector2(50, 50), new Vector2(300, 700));
            ui.MoveCash(target);
            ui.MoveOtherItemOnePos(new Vector3(-200, -300, 0), target, Styles.Sprite("heart"));
            // One coin and the heart: the remaining coins follow with a delay.
            Assert.Equal(2, FlyingIcons(ui));
        });
        host.RunSeconds(0.72f); // the first coin and the heart have landed, the other coins are on their way
        host.Invoke(() =>
        {
            var at = target.Position;
            Assert.Equal(2, ui.GetComponentsInChildren<NotiItem>().Count(i => Vector3.Distance(i.Transform.Position, at) < 1f));
        });
        // The later coins lose their target in mid-flight. They still have to finish and leave the
        // count, without an exception stopping the run.
        host.Invoke(() => EngineObject.Destroy(target.SceneObject));
        host.RunSeconds(1.5f);
        Assert.Equal(0, host.Invoke(() => FlyingIcons(ui)));
    }

    [Fact]
    public void TheToastFadesInRises100AndFadesOutAfterASecond()
    {
        using var host = new HeadlessHost(fixedStep: Step);
        NotificationUI ui = null!;
        host.Invoke(() =>
        {
            ui = NotificationUI.Ensure();
            ui.ShowToast("+1 life", new Vector2(40, -120));
            Assert.Equal("+1 life", ui.txtToast!.Value);
            Assert.Equal(new Vector3(40, -120, 0), ui.txtToast.Transform.LocalPosition);
            Assert.Equal(0f, ui.txtToast.Color.A);
        });
        (float alpha, float y) Read() => host.Invoke(() => (ui.txtToast!.Color.A, ui.txtToast.Transform.LocalPosition.Y));
        // The times add up: opaque by 0.3 s, risen from -120 to -20 by 0.5 s, unchanged at 1.0 s,
        // and transparent again by 1.3 s.
        host.RunSeconds(0.3f);
        Assert.Equal(1f, Read().alpha, 3);
        host.RunSeconds(0.2f);
        Assert.Equal(-20f, Read().y, 2);
        host.RunSeconds(0.5f);
        Assert.Equal((1f, -20f), (MathF.Round(Read().alpha, 3), MathF.Round(Read().y, 2)));
        host.RunSeconds(0.3f);
        Assert.Equal(0f, Read().alpha, 3);
    }
}
