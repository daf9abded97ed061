using Engine;

namespace Velmo.PoolSystem.Demo;

/// <summary>The pool library's demonstration component; its first run does nothing.</summary>
public sealed class TestPoolSystem : Component
{
    protected override void OnFirstRun() { }
}
