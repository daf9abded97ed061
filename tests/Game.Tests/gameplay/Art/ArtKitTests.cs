using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Hosting;
using Quandrel;

namespace Game.Tests.Gameplay.Art;

public class ArtKitTests
{
    [Fact]
    public void ACopiedBoxAnimatesItsOwnLidOnly()
    {
        using var host = new HeadlessHost(fixedStep: 0.125f);
        var (original, copy) = host.Invoke(() =>
        {
            var box = ArtKit.CreateBox(0);
            var anim = box.GetComponent<Animator>()!;
            anim.Play("Idle Close");
            anim.SetFloat("speed", 2f);
            var clone = EngineObject.Instantiate(box);
            var cloneAnim = clone.GetComponent<Animator>()!;
            cloneAnim.SetFloat("speed", 5f);
            cloneAnim.Play("Open", 0, 1f);
            return (box, clone);
        });
        host.RunFrames(2);
        var (a, b, fa, fb) = host.Invoke(() => (
            original.Transform.Find("LidPivot")!.LocalRotation, copy.Transform.Find("LidPivot")!.LocalRotation,
            original.GetComponent<Animator>()!.GetFloat("speed"), copy.GetComponent<Animator>()!.GetFloat("speed")));
        Assert.Equal(Quaternion.Identity, a);
        Assert.True(Quaternion.Dot(b, MathX.Euler(ArtKit.LidOpenAngle, 0, 0)) > 0.9999f);
        Assert.Equal((2f, 5f), (fa, fb));
    }
}
