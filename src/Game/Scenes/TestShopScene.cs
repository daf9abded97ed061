using System.Collections;
using Engine;
using Halvern.Core;
using Halvern.Core.Offers;
using Halvern.Core.Shop;
using Halvern.Core.TicketSystem;
using Velmo.AdsSystem;

namespace Game.Scenes;

/// <summary>
/// The shop and each offer popup alone over a plain screen, opened a moment after the start, for pictures of them
/// until the home screen opens them: one scene per popup.
/// </summary>
public static class TestShopScene
{
    public const float OpenAt = 0.3f;

    public static readonly IReadOnlyDictionary<string, Action> Openers = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        ["TestShop"] = () => ShopPopup.Instance!.Open(),
        ["TestShopCoins"] = () => ShopPopup.Instance!.OpenShop().FocusCoin(),
        ["TestMoreTicket"] = () => PopupMoreTicket.Instance!.Open(),
        ["TestMoreCoin"] = () => PopupMoreCoin.Instance!.Open(),
        ["TestRecommend"] = () => PopupRecommend.Instance!.Open(),
        ["TestLifeOffer"] = () =>
        {
            Halvern.Core.EnergySystem.EnergyDI.CurrentLife = 3;
            PopupLifeOffer.Instance!.Open();
        },
        ["TestRemoveAdsOffer"] = () => PopupRemoveAdsOffer.Instance!.Open(),
        ["TestSpecialOffer"] = () => PopupSpecialOffer.Instance!.Open(),
        ["TestRemoveAdsBundle"] = () => PopupRemoveAdsBundle.Instance!.Open(),
        // The break opens through the ads, once an interstitial is ready.
        ["TestBreakAds"] = () => PopupBreakAds.Instance!.Open(),
    };

    [SceneBuilder("TestShop")]
    [SceneBuilder("TestShopCoins")]
    [SceneBuilder("TestMoreTicket")]
    [SceneBuilder("TestMoreCoin")]
    [SceneBuilder("TestRecommend")]
    [SceneBuilder("TestLifeOffer")]
    [SceneBuilder("TestRemoveAdsOffer")]
    [SceneBuilder("TestSpecialOffer")]
    [SceneBuilder("TestRemoveAdsBundle")]
    [SceneBuilder("TestBreakAds")]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var canvas = Styles.Canvas("UI", 10);
        var back = Engine.UI.UIFactory.CreateImage("Background", canvas.Transform, null, System.Numerics.Vector2.Zero, GameScene.Background);
        ((Engine.UI.RectTransform)back.Transform).Stretch();
        OfferScreens.BuildHome(canvas.Transform);
        // Only the named popup opens here; the timed break waits for the script.
        PopupBreakAds.Instance!.useCappingTime = false;
        PopupBreakAds.Instance.useApplicationPause = false;
        var script = canvas.SceneObject.AddComponent<Script>();
        script.open = Openers[scene.Name];
        script.breakAds = scene.Name == "TestBreakAds";
        // The break waits for the test network's interstitial, which a fresh player's first minutes hold back.
        if (script.breakAds) new SceneObject("TestAdsOverrides").AddComponent<AdsTestOverrides>().interstitialOnly = true;
    }

    private sealed class Script : Component
    {
        public Action? open;
        public bool breakAds;

        protected override void OnFirstRun()
        {
            if (open != null) StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            if (breakAds)
            {
                yield return new WaitUntil(() => AdsManager.Instance != null && AdsManager.Interstitial.IsAnyReady());
            }
            open!();
        }
    }
}
