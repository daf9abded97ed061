using Engine;
using Velmo.RxSystem.Examples;

namespace Game.Scenes;

/// <summary>The reactive kit's hand-driven scenes: digit keys run the runner, subject, token and initializer checks into the log.</summary>
public static class TestKitScenes
{
    public const string VelmoRx = "TestVelmoRx";
    public const string Initializer = "TestInitializer";

    [SceneBuilder(VelmoRx)]
    public static void BuildVelmoRx(Scene scene) => new SceneObject("TestVelmoRx").AddComponent<TestVelmoRx>();

    [SceneBuilder(Initializer)]
    public static void BuildInitializer(Scene scene) => new SceneObject("TestInitializer").AddComponent<TestInitializer>();
}
