using Engine;
using Halvern.Core.Piggy;

namespace Game.Scenes;

/// <summary>The home scene with a full piggy bank, so the queue opens its popup: for pictures of both.</summary>
public static class TestPiggyBankScene
{
    public const string Name = "TestPiggyBank";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        PiggyDI.OldProgress = 450;
        PiggyDI.Progress = PiggyDI.Target;
        HomeScene.Build(scene);
    }
}
