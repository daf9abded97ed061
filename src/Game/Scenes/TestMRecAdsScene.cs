using Engine;
using Velmo.AdsSystem;

namespace Game.Scenes;

/// <summary>
/// The scene "TestMRecAds": the play scene with the test network on (whatever the build, while the scene is up) and an
/// MRec in the centre.
/// </summary>
public static class TestMRecAdsScene
{
    public const string SceneName = "TestMRecAds";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        var mRec = new SceneObject("MRec");
        mRec.SetActive(false);
        mRec.AddComponent<AutoShowMRecAds>().position = MRecPosition.Centered;
        new SceneObject("TestAdsOverrides").AddComponent<AdsTestOverrides>().networkOnly = true;
        new SceneObject("MRecLater").AddComponent<ShowLater>().later = mRec;
    }

    /// <summary>Brings the MRec in once the scene's banner is up.</summary>
    public sealed class ShowLater : Component
    {
        public SceneObject? later;

        protected override void OnFirstRun() => StartRoutine(Later());

        private System.Collections.IEnumerator Later()
        {
            yield return new WaitRealSeconds(2f);
            later?.SetActive(true);
        }
    }
}
