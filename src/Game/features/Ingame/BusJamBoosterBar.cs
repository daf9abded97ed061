using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.Ingame;

namespace Quandrel;

/// <summary>
/// The bus-jam booster bar (magnet, switch, balloon) in the box-bottle bar's place: shown only in the bus-jam mode,
/// and faded out with the other bar while a booster aims.
/// </summary>
public sealed class BusJamBoosterBar : Component
{
    public CanvasGroup? boosterGroup;
    public BusJamButtonBoosterMagnet? btnMagnet;
    public BusJamButtonBoosterSwitch? btnSwitch;
    public BusJamButtonBoosterBalloon? btnBalloon;
    public SceneObject? switchGuide, balloonGuide;
    public ButtonBase? btnCloseSwitch, btnCloseBalloon;

    private static bool InBusJam => GameManager.Initialized && GameManager.Instance is { gameMode: GameMode.BusJam };

    protected override void OnUpdate()
    {
        if (boosterGroup == null) return;
        bool shown = InBusJam;
        if (boosterGroup.SceneObject.ActiveSelf != shown)
        {
            boosterGroup.SceneObject.SetActive(shown);
            if (shown) UpdateButtons();
        }
        if (!shown) return;
        bool on = GamePlayUI.Instance is not { boosterOn: false };
        boosterGroup.Interactable = boosterGroup.BlocksRaycasts = on;
        float target = on ? 1f : 0f;
        float step = Clock.UnscaledDeltaTime / GamePlayUI.BoosterFade;
        boosterGroup.Alpha = on ? MathF.Min(target, boosterGroup.Alpha + step) : MathF.Max(target, boosterGroup.Alpha - step);
    }

    public void UpdateButtons()
    {
        btnMagnet?.UpdateUI();
        btnSwitch?.UpdateUI();
        btnBalloon?.UpdateUI();
    }

    /// <summary>The bar and the two aiming hints, on the in-game interface.</summary>
    public static BusJamBoosterBar Build(RectTransform root)
    {
        var holder = UIFactory.CreateRect("BusJamBoosters", root, Vector2.Zero);
        holder.Stretch();
        var bar = UIFactory.CreateRect("BusJamBoosterBar", holder, new Vector2(3 * GamePlayUI.BarButton + 2 * GamePlayUI.BarGap, GamePlayUI.BarButton));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0, GamePlayUI.BarBottom + GamePlayUI.BarButton / 2f);
        bar.SceneObject.AddComponent<Velmo.AdsSystem.KeepAboveBottomBanner>();
        var ui = holder.SceneObject.AddComponent<BusJamBoosterBar>();
        ui.boosterGroup = bar.SceneObject.AddComponent<CanvasGroup>();
        float X(int i) => (i - 1f) * (GamePlayUI.BarButton + GamePlayUI.BarGap);
        ui.btnMagnet = Button<BusJamButtonBoosterMagnet>(bar, "booster_magnet", X(0));
        ui.btnSwitch = Button<BusJamButtonBoosterSwitch>(bar, "booster_switch", X(1));
        ui.btnBalloon = Button<BusJamButtonBoosterBalloon>(bar, "booster_balloon", X(2));
        BarPlacement.Bar(bar, [(RectTransform)ui.btnMagnet.Transform, (RectTransform)ui.btnSwitch.Transform, (RectTransform)ui.btnBalloon.Transform]);
        // a landscape bus jam, looked at across, takes the width beside the booster column: its hints go to the top
        (ui.switchGuide, ui.btnCloseSwitch) = BoosterButtonArt.Guide(holder, "Switch", "Tap two passengers to swap them", topInLandscape: true);
        (ui.balloonGuide, ui.btnCloseBalloon) = BoosterButtonArt.Guide(holder, "Balloon", "Tap a passenger to fly it to a slot", topInLandscape: true);
        bar.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>A bar button whose count stands on its face: these buttons have no count badge or unlocked look.</summary>
    private static T Button<T>(RectTransform bar, string icon, float x) where T : BoosterButton, new()
    {
        var button = BoosterButtonArt.Build<T>(bar, icon, new Vector2(x, 0));
        button.amountGroup?.SetActive(false);
        button.amountGroup = button.activeGroup = null;
        var count = UIFactory.CreateText("Count", button.Transform, "", 44, BoosterButtonArt.Edge, new Vector2(90, 56), new Vector2(48, -62), bold: true);
        count.RaycastTarget = false;
        count.SceneObject.Transform.SetSiblingIndex(button.lockGroup!.Transform.GetSiblingIndex());
        button.txtValue = count;
        return button;
    }
}
