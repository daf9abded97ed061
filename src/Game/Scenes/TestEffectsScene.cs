using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Halvern.Core;
using Kq;
using Quandrel;
using Velmo.UISystem.Demo;

namespace Game.Scenes;

/// <summary>
/// The interface effects scene "TestEffects": a burst of 3500 flown from a shining Collect button, coins added and
/// flown to a coin display from a button or from a box in the world, and sparks that key 1 restarts.
/// </summary>
public static class TestEffectsScene
{
    public const string Name = "TestEffects";

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var cam = Test3DScene.BoardCamera(Vector3.Zero);
        var box = ArtKit.CreateBox(6, pickable: false);
        box.Transform.Position = new Vector3(0, 0, 0.5f);

        var canvas = Styles.Canvas("Test Effects", 10);
        var root = canvas.Transform;
        // A landscape canvas is 1440 high: the same column, closer together.
        Wide(Styles.Title(root, "Effects", FontSizes.Title, new Vector2(900, 110), new Vector2(0, 860)), new Vector2(0, 640));
        var flyLayer = UIFactory.CreateRect("FlyLayer", root, Vector2.Zero);
        flyLayer.Stretch();

        // The coin display and the buttons that pay into it.
        var coins = Styles.Inset(root, new Vector2(380, 120), new Vector2(0, 720), "CoinDisplay");
        coins.Color = Palette.ToastBackground;
        Wide(coins, new Vector2(0, 510));
        var coinIcon = Styles.Icon(coins.Transform, "coin", new Vector2(130, 130), new Vector2(-150, 0));
        var coinText = Styles.Title(coins.Transform, "0", FontSizes.Heading, new Vector2(230, 100), new Vector2(45, 0));
        coins.SceneObject.SetActive(false);
        var displayer = coins.SceneObject.AddComponent<MoneyDisplayer>();
        displayer.textAmount = coinText;
        displayer.emissionAndFlyEffect = CurrencyInfo.CoinFlyLayer(flyLayer);
        displayer.destFlyPoint = (RectTransform)coinIcon.Transform;
        coins.SceneObject.SetActive(true);

        var moneyObj = new SceneObject("TestMoneyDisplayer");
        moneyObj.SetActive(false);
        var money = moneyObj.AddComponent<TestMoneyDisplayer>();
        money.coinDisplayer = displayer;
        money.buttonPlusCoin = Styles.PrimaryButton(root, "+50 coins", new Vector2(440, 140), new Vector2(-240, 540));
        money.buttonPlusCoinFromObjectInWorld = Styles.SecondaryButton(root, "+50 from the box", new Vector2(440, 140), new Vector2(240, 540));
        Wide(money.buttonPlusCoin, new Vector2(-240, 360));
        Wide(money.buttonPlusCoinFromObjectInWorld, new Vector2(240, 360));
        money.cameraOfObjectInWorld = cam;
        money.emissionPointOnWorld = box.Transform;
        moneyObj.SetActive(true);

        // A burst of 3500 from a shining button to a gem slot.
        var dest = Styles.Icon(root, "gem", new Vector2(150, 150), new Vector2(0, -420));
        Wide(dest, new Vector2(0, -250));
        var flyObj = new SceneObject("TestEmissionAndFlyEffect");
        flyObj.SetActive(false);
        var fly = flyObj.AddComponent<TestEmissionAndFlyEffect>();
        fly.emissionAndFlyEffectUI = CurrencyInfo.CoinFlyLayer(flyLayer);
        fly.destFlyPoint = dest.Transform;
        var collect = Styles.RewardButton(root, "Collect 3500", new Vector2(520, 150), new Vector2(0, -620));
        fly.buttonCollect = collect;
        Wide(collect, new Vector2(0, -430));
        var shine = collect.SceneObject.AddComponent<ShinyEffect>();
        shine.shape = Styles.Sprite("button_shape");
        collect.SceneObject.SetActive(false);
        var auto = collect.SceneObject.AddComponent<AutoStartShinyEffect>();
        auto.shinyEffect = shine;
        auto.duration = 0.8f;
        auto.deltaCall = 2f;
        collect.SceneObject.SetActive(true);
        flyObj.SetActive(true);

        // Sparks in the interface; key 1 restarts them.
        Wide(Styles.Label(root, "Key 1: restart the sparks", new Vector2(700, 70), new Vector2(0, -800), FontSizes.Small), new Vector2(0, -620));
        // The win popup's burst of gold sparks.
        var ps = Halvern.Core.Ingame.PopupWin.Sparks((RectTransform)root, new Vector2(0, -150));
        ps.SceneObject.AddComponent<TestUIParticleSystem>().particleSystem = ps;
    }

    private static void Wide(Component piece, Vector2 at) => ShapeAnchors.Add((RectTransform)piece.Transform, new Vector2(0.5f, 0.5f), at);
}
