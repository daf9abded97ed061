/*
 * Shows the wheel's charge on the home screen in two steps: the value shown last time first, then
 * a move to the current one. UpdateUI does this on the first run, on each later enabling, on item
 * changes and when the wheel popup closes. The last shown value lives in LuckyWheelDI.OldProgress,
 * so a gain made in a level still plays on the return home. PlaceOnHome registers the factories
 * that later build the popups, this button and the queue entry.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Home;
using Halvern.LuckyWheel;
using Velmo.AudioSystem;
using Velmo.ToastSystem;

namespace Halvern.Core.LuckySpin;

/// <summary>The home screen's wheel button: the charge, what it gained or lost since the last look, and a dot when a spin is ready.</summary>
public sealed class ButtonOpenLuckySpin : Component
{
    public ButtonBase? btnSelect;
    public Text? txtProgress;
    public Image? imgProgress;
    public SceneObject? noti;
    public Text? txtUpValue;

    private bool started;

    protected override void OnFirstRun()
    {
        started = true;
        // The subscription lasts until the button is destroyed, so a button that UpdateUI has
        // hidden can still be shown again by a later item change.
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(_ => UpdateUI(), this);
        btnSelect?.AddEvent(OnClick);
        UpdateUI();
    }

    // Before its first run the button is still being built.
    protected override void OnEnabled()
    {
        if (started) UpdateUI();
    }

    public void UpdateUI()
    {
        SceneObject.SetActive(LuckyWheelDI.IsFeatureUnlock());
        int old = LuckyWheelDI.OldProgress, now = LuckyWheelDI.Progress;
        SetShown(old);
        noti?.SetActive(LuckyWheelDI.IsSpinable());
        if (old == now)
        {
            if (txtUpValue != null) txtUpValue.Value = string.Empty;
            return;
        }
        // Stored before the label plays, so another UpdateUI in the meantime finds old equal to
        // now and jumps to the final value instead of playing the gain twice. With 3 stored and 4
        // reached out of 10, the bar starts at 0.3, the label gets 1 and the callback moves the
        // bar to 0.4.
        LuckyWheelDI.OldProgress = now;
        GainLabel.Play(txtUpValue, now - old, Palette.BarFill, () =>
        {
            if (imgProgress != null)
            {
                var bar = imgProgress;
                Tween.Kill(bar);
                Tween.To(() => bar.FillAmount, v => bar.FillAmount = v, Fill(now), 0.5f).SetTarget(bar).SetIgnoreTimeScale();
            }
            if (txtProgress != null) txtProgress.Value = PopupLuckyWheel.ProgressText(now);
        });
    }

    /// <summary>
    /// The cast keeps the division from being done in integers, where 3 / 10 would give 0.
    /// </summary>
    private static float Fill(int value) => (float)value / LuckyWheelDI.Target;

    private void SetShown(int value)
    {
        if (txtProgress != null) txtProgress.Value = PopupLuckyWheel.ProgressText(value);
        if (imgProgress != null)
        {
            Tween.Kill(imgProgress);
            imgProgress.FillAmount = Fill(value);
        }
    }

    /// <summary>The toast of a locked wheel names the level it opens at.</summary>
    public static string LockedText() =>
        string.Format(CultureInfo.InvariantCulture, "Unlock at level {0}!", Velmo.RemoteConfigSystem.GameConfigLibrary.UnlockLuckySpinAtLevel);

    private void OnClick()
    {
        if (!PopupLuckyWheel.Initialized) return;
        if (!CheatSystem.CheatDI.spinUnlimited && !LuckyWheelDI.IsFeatureUnlock())
        {
            ToastMultiple.Show(LockedText());
            return;
        }
        AudioManager.Play(SoundManager.Instance?.startSpin);
        // Set before opening; the popup hands this callback on to the super wheel when one
        // follows, so the refresh comes after the last of the two closes.
        PopupLuckyWheel.Instance!.actionOnClosePopup = UpdateUI;
        PopupLuckyWheel.Instance.Open();
    }

    public static ButtonOpenLuckySpin Build(Transform slot)
    {
        var (root, select, dot, gain) = HomeFeatureButton.Build(slot, "ButtonOpenLuckySpin", WheelIcons.WheelButton, "Wheel");
        var button = root.SceneObject.AddComponent<ButtonOpenLuckySpin>();
        (button.btnSelect, button.noti, button.txtUpValue) = (select, dot, gain);
        HomeFeatureButton.MakeRoomBelow(root);
        button.imgProgress = Styles.ProgressBar(root, new Vector2(170, 36), HomeFeatureButton.FramePosition);
        button.txtProgress = Styles.Title(button.imgProgress.Transform, "", FontSizes.Small, new Vector2(170, 40));
        return button;
    }

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddPart("lucky_wheel", 40, ui =>
        {
            PopupLuckyWheel.Build(ui);
            PopupSuperSpinWheel.Build(ui);
        });
        HomeScreen.AddButton("lucky_wheel", HomeSide.Right, 10, slot => Build(slot).SceneObject);
        HomeQueue.Register("lucky_wheel", HomeQueue.LuckyWheel, () => PopupLuckyWheel.Initialized ? PopupLuckyWheel.Instance : null);
    }
}
