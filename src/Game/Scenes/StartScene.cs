using Engine;
using Halvern.Core.Home;

namespace Game.Scenes;

/// <summary>
/// The scene a plain start opens: it loads home when the player has played before, else the play scene at
/// level 1, on its first frame.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    [SceneBuilder(Name)]
    public static void Build(Scene scene) => new SceneObject("Start").AddComponent<Pick>();

    private sealed class Pick : Component
    {
        protected override void OnFirstRun() => SceneManager.LoadScene(HomeScreen.FirstScene(GameScene.Name));
    }
}
