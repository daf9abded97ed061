using System.Collections;
using System.Numerics;
using Engine;
using Kq;

namespace Quandrel;

/// <summary>The conveyor belts under the lines: entries 0-2 for three lines, 3-6 for four, 7-11 for five.</summary>
public sealed class BeltManager : SingletonBind<BeltManager>
{
    public ChainController[] chains = Array.Empty<ChainController>();

    public void StartGame()
    {
        foreach (var c in chains) c.StartGame();
    }

    public void MoveBand(int index)
    {
        if (index < chains.Length) chains[index].MoveBand();
    }
}

/// <summary>One belt; its texture offset runs for a moment each time a bottle leaves its line.</summary>
public sealed class ChainController : Component
{
    public Vector2 currentOffset;
    public Engine.Rendering.Material? banMaterial;

    public void StartGame()
    {
        currentOffset = new Vector2(1.1f, 1f);
        if (banMaterial != null) banMaterial.TextureOffset = currentOffset;
    }

    public void MoveBand()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(Band());
    }

    private IEnumerator Band()
    {
        var game = BoxBottleGameManager.Instance;
        float left = game != null && game.IsStart ? 0.3f : 0.2f;
        do
        {
            currentOffset.X += Clock.DeltaTime;
            if (banMaterial != null) banMaterial.TextureOffset = currentOffset;
            left -= Clock.DeltaTime;
            yield return null;
        } while (left > 0);
    }
}
