using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Game.Scenes;

/// <summary>The scene "TestMRecAds": the play scene with the test network on and an MRec in the centre while it lasts.</summary>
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
        new SceneObject("TestNetworkOn").AddComponent<TestNetworkOn>().later = mRec;
    }

    /// <summary>Switches the test network on, whatever the build, and brings the MRec in once the scene's banner is up.</summary>
    public sealed class TestNetworkOn : Component
    {
        public SceneObject? later;

        protected override void OnCreated() => AdsManager.OnHasInstance(() =>
        {
            if (AdsManager.GetAdsService<FakeAdsService>() is { } fake) fake.ActiveMode = FakeAdsActiveMode.On;
        });

        protected override void OnFirstRun() => StartRoutine(Later());

        private System.Collections.IEnumerator Later()
        {
            yield return new WaitRealSeconds(2f);
            later?.SetActive(true);
        }
    }
}
