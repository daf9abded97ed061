/*
 * Builds and runs the settings popup, which has a home form and a play-scene form.
 * ButtonOpenSetting asks SettingPopupManager to open it, and the manager picks the form by whether
 * BoxBottleGameManager is initialized. SettingPopup then reads the stored settings into its
 * switches and handles each tap by saving the new value and swapping the On and Off faces. Home
 * and restart run as routines that take the life, reset the streak, wait for the interstitial
 * step, close the popup and then change scene. Manager and popup are components on the same
 * object.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Halvern.Core.Ingame;
using Halvern.Core.Shop;
using Halvern.Core.WinStreak;
using Kq;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.AudioSystem;
using Velmo.HapticSystem;
using Velmo.IAPSystem;
using Velmo.SceneTransitionerSystem;
using Velmo.ToastSystem;

namespace Halvern.Core.Setting;

/// <summary>
/// Sound and vibration switches, ad removal, restore and the version; in the play scene also home and restart,
/// both of which cost a life and end a running win streak.
/// </summary>
public sealed class SettingPopup : UIBase
{
    public const string RemoveAdsProduct = "remove_ads_forever";
    public const string RestoreSuccess = "Restore purchase success";
    public const string RestoreFailed = "Restore purchase failed";

    public ButtonBase? btnSound;
    public ButtonBase? btnVibration;
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject? vibrationOn;
    public SceneObject? vibrationOff;
    public ButtonBase? btnRemoveAds;
    public ButtonBase? btnRestorePurchase;
    public Text? txtVersion;
    public SceneObject? ingameGroup;
    public ButtonBase? btnHome;
    public ButtonBase? btnRestart;
    /// <summary>
    /// Tells Close which form is showing, and with it whether the banner must be hidden.
    /// </summary>
    public bool isOpenIngame;
    // home or restart under way: a second tap must not spend a second life
    private bool leaving;

    /// <summary>"V" and the game's version.</summary>
    public static string VersionText
    {
        get
        {
            var v = typeof(SettingPopup).Assembly.GetName().Version ?? new Version(1, 0, 0);
            return "V" + v.ToString(3);
        }
    }

    public override void AddEvent()
    {
        btnSound?.AddEvent(ChangeSoundStatus);
        btnVibration?.AddEvent(ChangeVibrationStatus);
        btnRemoveAds?.AddEvent(ButtonRemoveAds_OnClick);
        btnRestorePurchase?.AddEvent(ButtonRestorePurchase_OnClick);
        btnHome?.AddEvent(BtnHome_OnClick);
        btnRestart?.AddEvent(BtnRestart_OnClick);
    }

    /// <summary>
    /// Sets up the home form. OpenIngame builds on it, so whatever is added here also happens in
    /// the play scene unless OpenIngame undoes it.
    /// </summary>
    public override void Open()
    {
        isOpenIngame = false;
        // The one place that clears the flag, so home and restart work again after the popup has
        // been opened anew.
        leaving = false;
        base.Open();
        btnRestorePurchase?.SceneObject.SetActive(true);
        ingameGroup?.SetActive(false);
        AdsManager.ShowBanner();
    }

    public void OpenIngame()
    {
        // Must come first: Open resets isOpenIngame, hides the in-game group and shows the restore
        // button, which the lines below then turn round.
        Open();
        ingameGroup?.SetActive(true);
        btnRestorePurchase?.SceneObject.SetActive(false);
        isOpenIngame = true;
    }

    public override void Close()
    {
        base.Close();
        // Undoes the ShowBanner of Open in the home form. In the play scene the banner is left
        // showing after the popup closes.
        if (!isOpenIngame) AdsManager.HideBanner();
    }

    public override void UpdateUI()
    {
        // The effects volume stands for the whole switch. The limit of 0.1 is the one
        // ChangeSoundStatus uses, so the face shown and the next tap agree on what counts as on.
        bool on = AudioSettingDI.GetVolume(VolumeType.SFX) > 0.1f;
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
        bool vibration = HapticSettingDI.EnableHaptic;
        vibrationOn?.SetActive(vibration);
        vibrationOff?.SetActive(!vibration);
        if (txtVersion != null) txtVersion.Value = VersionText;
        btnRemoveAds?.SceneObject.SetActive(!AdsDI.IsRemovedAdsForever());
    }

    /// <summary>One switch for all sound: effects and interface together, music from its own stored value.</summary>
    public void ChangeSoundStatus()
    {
        float old = AudioSettingDI.GetVolume(VolumeType.SFX);
        // From a stored 1 the effects go to 0 and so does the interface; from 0 they go to 1 and
        // the interface to 0.7. The On face then follows the new value and the Off face the old
        // one, so exactly one of them is lit.
        float now = old > 0.1f ? 0f : 1f;
        AudioManager.SetVolumeAndSave(VolumeType.SFX, now);
        AudioManager.SetVolumeAndSave(VolumeType.UI, now * 0.7f);
        soundOn?.SetActive(now >= 0.9f);
        soundOff?.SetActive(old > 0.1f);
        ChangeMusicStatus();
    }

    public void ChangeMusicStatus()
    {
        AudioManager.SetVolumeAndSave(VolumeType.Music, AudioSettingDI.GetVolume(VolumeType.Music) > 0.1f ? 0f : 1f);
        // The stored volume is changed either way; the manager is told just when it exists.
        if (SoundManager.HasInstance) SoundManager.Instance!.ChangeMusicStatus();
    }

    public void ChangeVibrationStatus()
    {
        bool old = HapticSettingDI.EnableHaptic;
        HapticSettingDI.EnableHaptic = !old;
        // old is the value before the tap, so the On face takes its opposite and the Off face
        // takes it as it is.
        vibrationOn?.SetActive(!old);
        vibrationOff?.SetActive(old);
    }

    /// <summary>
    /// The last argument is the step for a completed purchase: it applies the ad removal first,
    /// then UpdateUI finds ads removed and hides the button.
    /// </summary>
    public void ButtonRemoveAds_OnClick() =>
        ShopPurchase.Buy(RemoveAdsProduct, "popup_setting", "remove_ads", ShopPurchase.WithRemoveAds(null), showRewards: false, () =>
        {
            ShopPurchase.ApplyRemoveAds(destroyBanner: true);
            UpdateUI();
        });

    public void ButtonRestorePurchase_OnClick() =>
        IAPManager.RestorePurchases().OnFinish(t => ToastMultiple.Show(t.HasResulted && t.Result.success ? RestoreSuccess : RestoreFailed));

    public void BtnHome_OnClick()
    {
        if (!TakeLeave()) return;
        StartRoutine(HomeTimeline());
    }

    /// <summary>
    /// Shared by home and restart, so a tap on one also shuts out the other. It returns true to the
    /// first caller and false to later ones until Open clears the flag.
    /// </summary>
    private bool TakeLeave()
    {
        if (leaving) return false;
        leaving = true;
        return true;
    }

    private IEnumerator HomeTimeline()
    {
        // Life and streak are settled before the first wait, so the cost is already taken when the
        // interstitial step begins.
        EnergyDI.LostEnergy();
        WinStreakDI.ResetProgress();
        yield return LevelExit.Interstitial();
        // The popup closes before the scene change starts, while this object still exists.
        Close();
        LevelExit.LoadHome();
    }

    /// <summary>Restarting spends a life, so with one life or none the refill popup opens instead.</summary>
    public void BtnRestart_OnClick()
    {
        // With exactly one life the answer is no, unless energy is infinite: two lives allow a
        // restart and leave one.
        if (EnergyDI.CurrentLife > 1 || EnergyDI.IsInfinityEnergy())
        {
            // leaving is taken after the life check, so a visit to the refill popup does not block
            // later taps on home or restart.
            if (TakeLeave()) StartRoutine(RestartTimeline());
            return;
        }
        if (PopupRefillEnergy.Initialized) PopupRefillEnergy.Instance!.Open();
    }

    private IEnumerator RestartTimeline()
    {
        EnergyDI.LostEnergy();
        WinStreakDI.ResetProgress();
        yield return LevelExit.Interstitial();
        Close();
        LevelExit.RestartBehindLoading();
    }
}

/// <summary>Opens the settings popup in the form of the scene it is in.</summary>
public sealed class SettingPopupManager : SingletonBind<SettingPopupManager>
{
    public SettingPopup? popup;
    public ButtonBase? btnClose;

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddButton("settings", HomeSide.Left, 10, slot => ButtonOpenSetting.Build(slot).SceneObject);
        HomeScreen.AddPart("settings", 90, ui => Build(ui));
    }

    protected override void OnFirstRun() => btnClose?.AddEvent(Close);

    /// <summary>
    /// Does nothing until Build has assigned the popup. The scene is checked at each opening, so
    /// one button type serves both scenes.
    /// </summary>
    public void Open()
    {
        if (popup == null) return;
        if (BoxBottleGameManager.Initialized) popup.OpenIngame();
        else popup.Open();
        // Moves the popup behind its siblings in the list, which places it in front of them on
        // screen.
        Transform.SetAsLastSibling();
    }

    public void OpenIngame() => popup?.OpenIngame();

    public void Close() => popup?.Close();

    /// <summary>In the play scene: under the refill popup, which its restart opens with one life left.</summary>
    public const int PlayOrder = 28;

    public static SettingPopupManager Build(Transform uiRoot, int sortingOrder = LivePopupKit.PopupOrder + 5)
    {
        var rect = UIFactory.CreateRect("SettingPopupManager", uiRoot, Vector2.Zero);
        rect.Stretch();
        var obj = rect.SceneObject;
        // Kept inactive while it is put together, so that the components do not start before their
        // fields are set; the object is switched on at the end of the method.
        obj.SetActive(false);
        var manager = obj.AddComponent<SettingPopupManager>();
        var popup = obj.AddComponent<SettingPopup>();
        popup.uiName = "SettingPopup";
        popup.canvas = obj.AddComponent<Canvas>();
        popup.canvas.OverrideSorting = true;
        popup.canvas.SortingOrder = sortingOrder;
        // Although the object becomes active, the popup starts out unseen: canvas off, alpha 0 and
        // no taps blocked, until it is opened.
        popup.canvas.Enabled = false;
        popup.Group = obj.AddComponent<CanvasGroup>();
        popup.Group.Alpha = 0f;
        popup.Group.BlocksRaycasts = false;
        Styles.Dim(rect);
        var panel = Styles.Panel(rect, new Vector2(860, 1060), new Vector2(0, 20));
        Styles.TitleBar(panel, "Settings");
        manager.btnClose = Styles.CloseButton(panel);
        var p = panel.Transform;
        (popup.btnSound, popup.soundOn, popup.soundOff) = Switch(p, "Sound", 300);
        (popup.btnVibration, popup.vibrationOn, popup.vibrationOff) = Switch(p, "Vibration", 130);
        popup.btnRemoveAds = Styles.RewardButton(p, "Remove Ads", new Vector2(560, 140), new Vector2(0, -10));
        popup.btnRestorePurchase = Styles.SecondaryButton(p, "Restore Purchases", new Vector2(560, 140), new Vector2(0, -170));
        // Takes the same place as the restore button, at y -170. Open and OpenIngame show one and
        // hide the other, so keep the two in step when moving either.
        var ingame = UIFactory.CreateRect("Ingame", p, new Vector2(760, 160), new Vector2(0, -170));
        popup.btnHome = Styles.SecondaryButton(ingame, "Home", new Vector2(340, 140), new Vector2(-185, 0));
        popup.btnRestart = Styles.DangerButton(ingame, "Restart", new Vector2(340, 140), new Vector2(185, 0));
        Styles.Label(ingame, "Leaving or restarting costs a life.", new Vector2(760, 60), new Vector2(0, -110), FontSizes.Small);
        popup.ingameGroup = ingame.SceneObject;
        ingame.SceneObject.SetActive(false);
        popup.txtVersion = Styles.Label(p, SettingPopup.VersionText, new Vector2(400, 60), new Vector2(0, -420), FontSizes.Small, Palette.InkSoft);
        manager.popup = popup;
        obj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Returns the hit area, the On face and the Off face in that order. Both faces stand on the
    /// same spot and start active; UpdateUI later leaves one of them showing.
    /// </summary>
    private static (ButtonBase button, SceneObject on, SceneObject off) Switch(Transform panel, string label, float y)
    {
        var row = Styles.Inset(panel, new Vector2(720, 140), new Vector2(0, y), label);
        Styles.Label(row.Transform, label, new Vector2(380, 120), new Vector2(-140, 0), FontSizes.Heading, alignment: TextAnchor.MiddleLeft, bold: true);
        var on = Styles.PrimaryButton(row.Transform, "On", new Vector2(220, 110), new Vector2(220, 0));
        var off = Styles.DangerButton(row.Transform, "Off", new Vector2(220, 110), new Vector2(220, 0));
        // Fully transparent but still a target for taps, and a little larger than the 220 by 110
        // faces. It is created last so that it lies over them.
        var hit = UIFactory.CreateImage("Switch", row.Transform, null, new Vector2(240, 120), new Color(1, 1, 1, 0), new Vector2(220, 0));
        hit.RaycastTarget = true;
        // the two faces only show the state; the hit area on top takes the tap
        on.interactable = off.interactable = false;
        return (hit.SceneObject.AddComponent<ButtonBase>(), on.SceneObject, off.SceneObject);
    }
}

/// <summary>The settings button: opens the popup in the scene's form.</summary>
public sealed class ButtonOpenSetting : ButtonBase
{
    public override void InvokeOnClick()
    {
        base.InvokeOnClick();
        // The click itself is handled by the base first; without a manager in the scene nothing
        // opens.
        if (SettingPopupManager.Initialized) SettingPopupManager.Instance!.Open();
    }

    public static ButtonOpenSetting Build(Transform slot)
    {
        var root = UIFactory.CreateRect("Settings", slot, new Vector2(HomeScreen.SlotSize, HomeScreen.SlotSize));
        return HomeLayout.SideButton<ButtonOpenSetting>(root, "gear", "Settings");
    }

    /// <summary>The play scene's button: a blue gear in the top-right corner, on the level banner's row.</summary>
    public static ButtonOpenSetting BuildIngame(Transform hud)
    {
        var button = Styles.Button<ButtonOpenSetting>(hud, "", ButtonStyle.Secondary, new Vector2(IngameSize, IngameSize), null, "BtnSetting");
        Styles.Icon(button.Transform, "gear", new Vector2(96, 96), new Vector2(0, 4));
        var rt = (RectTransform)button.Transform;
        // Anchored to the top-right corner of its parent, so the negative offsets below move the
        // button left and down, and it keeps its distance from that corner at any screen size.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 1f);
        rt.AnchoredPosition = new Vector2(-IngameSize, -GamePlayUI.BannerMiddle);
        return button;
    }

    public const float IngameSize = 130f;
}
