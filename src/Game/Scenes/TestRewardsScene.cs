using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core;
using Velmo.MoneySystem;

namespace Game.Scenes;

/// <summary>
/// The rewards-received window over the play scene, for pictures of the coin flight: it pays and shows 500 coins,
/// a booster and an hour and a half of unlimited lives, then closes and flies the coins to the coin counter.
/// </summary>
public static class TestRewardsScene
{
    public const string Name = "TestRewards";
    public const float OpenAt = 0.3f;
    public const float CloseAt = 2.0f;
    public const int NotificationOrder = 400;

    [SceneBuilder(Name)]
    public static void Build(Scene scene)
    {
        GameScene.Build(scene);
        // The header and the fly layer draw above popups (below toasts), as the notification layer of the game does.
        var header = Styles.Canvas("Notification Layer", NotificationOrder);
        var layer = UIFactory.CreateRect("Fly Layer", header.Transform, Vector2.Zero);
        layer.Stretch();
        var coins = CurrencyInfo.Build(header.Transform, Vector2.Zero, layer);
        var rect = (RectTransform)coins.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(240, -300);
        layer.SetAsLastSibling();
        header.SceneObject.AddComponent<Script>();
    }

    private sealed class Script : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            var rewards = new List<ItemClaim> { new("coin", 500), new("booster_3", 2), new("infinity_energy", 90) };
            InventoryDI.AddList(rewards);
            PopupRewardsReceivedManager.GetWindow()?.Show(rewards, false);
            yield return new WaitRealSeconds(CloseAt - OpenAt);
            PopupRewardsReceivedManager.GetWindow()?.Close();
        }
    }
}
