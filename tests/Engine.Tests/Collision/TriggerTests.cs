/*
 * Checks that a moving body and a trigger tell each other once about entering and once about
 * leaving. A tween carries a car through a fixed belt while TriggerLog components on both note the
 * calls they receive. A third object has a collider but no body and must hear nothing.
 */
using System.Numerics;
using Engine.Collision;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Collision;

public sealed class TriggerLog : Component, ITriggerReceiver
{
    public readonly List<string> Events = new();
    public void OnTriggerEnter(BoxCollider other) => Events.Add("enter:" + other.Name);
    public void OnTriggerExit(BoxCollider other) => Events.Add("exit:" + other.Name);
}

public class TriggerTests
{
    [Fact]
    public void ABodyPassingThroughATriggerEntersAndExitsOnce()
    {
        using var host = new HeadlessHost(fixedStep: 1f / 60f);
        var (belt, box, ghost) = host.Invoke(() =>
        {
            var b = new SceneObject("belt");
            b.AddComponent<BoxCollider>().IsTrigger = true;
            var beltLog = b.AddComponent<TriggerLog>();

            var car = new SceneObject("car");
            car.Transform.Position = new Vector3(-3, 0, 0);
            car.AddComponent<Rigidbody>();
            var part = new SceneObject("car-collider");
            part.Transform.SetParent(car.Transform, false);
            part.AddComponent<BoxCollider>();
            var carLog = car.AddComponent<TriggerLog>(); // the body's object hears about its child collider
            // Six units in one second: the unit colliders meet at x = -1 after 1/3 s and part at x
            // = 1 after 2/3 s, so the check at 0.5 s falls inside the overlap.
            car.Transform.TweenMoveX(3f, 1f).SetEase(Ease.Linear);

            // A collider without a body never triggers.
            var g = new SceneObject("ghost");
            // Stands at the origin like the belt, so it overlaps the trigger the whole time and
            // only the missing body keeps it silent.
            g.AddComponent<BoxCollider>();
            var ghostLog = g.AddComponent<TriggerLog>();
            return (beltLog, carLog, ghostLog);
        });
        host.RunSeconds(0.5f);
        Assert.Equal(new[] { "enter:car-collider" }, host.Invoke(() => belt.Events.ToArray()));
        host.RunSeconds(1f);
        Assert.Equal(new[] { "enter:car-collider", "exit:car-collider" }, host.Invoke(() => belt.Events.ToArray()));
        Assert.Equal(new[] { "enter:belt", "exit:belt" }, host.Invoke(() => box.Events.ToArray()));
        Assert.Empty(host.Invoke(() => ghost.Events.ToArray()));
    }
}
