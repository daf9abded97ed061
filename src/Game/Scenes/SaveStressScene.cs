using Engine;
using Velmo.SaveGameSystem;

namespace Game.Scenes;

/// <summary>The save stress scene: one driver that changes the default database every frame.</summary>
public static class SaveStressScene
{
    [SceneBuilder(SaveStressDriver.SceneName)]
    public static void Build(Scene scene) => new SceneObject("SaveStress").AddComponent<SaveStressDriver>();
}
