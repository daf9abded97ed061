using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core.Notification;
using Kq;
using Velmo.RxSystem;

namespace Halvern.Core.Mission;

/// <summary>The home screen's mission bar: the running mission, its progress with the gain flown in, and the way to the missions popup.</summary>
public sealed class MissionSliderUI : SingletonBind<MissionSliderUI>
{
    public SceneObject? lockGroup;
    public SceneObject? mainGroup;
    public ButtonBase? btnSelect;
    public ButtonBase? btnCloseTutorial;
    public SceneObject? tutorialGroup;
    public MissionStatusView status = new();
    public Image? imgMissionIcon;

    private static MissionData Data => MissionData.Main;
    private FrameRoutine? routine;

    protected override void OnFirstRun()
    {
        btnSelect?.AddEvent(Select);
        btnCloseTutorial?.AddEvent(CloseTutorial);
        // The home queue's end is the bar's cue to show what the last level brought.
        Home.RecommendSystem.OnQueueEnded.SubscribeUntilDestroy(UpdateUI, this);
        UpdateStatus();
    }

    private bool ShowLock()
    {
        bool locked = !MissionDI.IsFeatureUnlocked();
        lockGroup?.SetActive(locked);
        mainGroup?.SetActive(!locked);
        return locked;
    }

    public void UpdateStatus()
    {
        if (ShowLock()) return;
        if (status.txtProgress != null) status.txtProgress.Value = string.Empty;
        status.ShowMission(Data);
        int target = MissionDI.Target;
        if (status.imgFill != null) status.imgFill.FillAmount = target <= 0 ? 1f : (float)MissionDI.OldProgress / target;
    }

    /// <summary>Run when the home queue has finished and after a claim: the gain flies in, then a filled mission offers its reward.</summary>
    public void UpdateUI()
    {
        if (ShowLock()) return;
        status.StartCountdown(Data, UpdateUI);
        if (MissionDI.IsFinish())
        {
            status.ShowMission(Data);
            status.ShowDone();
            return;
        }
        if (routine != null) StopRoutine(routine);
        routine = StartRoutine(Timeline());
    }

    private IEnumerator Timeline()
    {
        var data = Data;
        if (status.txtProgress != null) status.txtProgress.Value = string.Empty;
        status.ShowMission(data);
        int target = MissionDI.Target;
        float Fill(int value) => target <= 0 ? 1f : (float)value / target;
        int progress = MissionDI.Progress, old = MissionDI.OldProgress;
        float from = status.imgFill?.FillAmount ?? 0f;
        if (old != progress && progress != 0)
        {
            from = Fill(old);
            if (status.imgFill != null) status.imgFill.FillAmount = from;
            MissionDI.OldProgress = progress;
            LivePopupKit.Lock(true);
            try
            {
                yield return new WaitRealSeconds(0.5f);
                if (status.imgMissionIcon != null) NotificationUI.Ensure().MoveBallToMisisonSlider(status.imgMissionIcon.Transform);
                yield return new WaitRealSeconds(0.6f);
                yield return new WaitRealSeconds(0.7f);
            }
            finally
            {
                LivePopupKit.Lock(false);
            }
        }
        if (MissionDI.OldProgress <= 0) MissionDI.OldProgress = progress;
        yield return WaitEndOfFrame.Instance;
        status.RunFill(data, from);
        CheckRewardClaimable();
        routine = null;
    }

    /// <summary>A filled mission opens its reward popup.</summary>
    public void CheckRewardClaimable()
    {
        var data = Data;
        if (!data.Claimable() || data.GetCurrentReward() is not { } entry) return;
        if (MissionRewardUI.Initialized) MissionRewardUI.Instance!.SetReward(entry).Open();
    }

    private void Select()
    {
        if (Data.IsLock) return;
        if (PopupMissionUI.Initialized) PopupMissionUI.Instance!.Open();
        if (tutorialGroup != null && tutorialGroup.ActiveSelf) CloseTutorial();
    }

    /// <summary>Introduces the feature on the bar itself when it has not been yet.</summary>
    public void CheckOpenTutorial()
    {
        if (!MissionDI.Introduce) tutorialGroup?.SetActive(true);
    }

    private void CloseTutorial()
    {
        MissionDI.Introduce = true;
        tutorialGroup?.SetActive(false);
    }

    public void Close() => status.countdown?.Active(false);

    /// <summary>The bar: target icon and goal, progress, reward, countdown; locked below level 20.</summary>
    public static MissionSliderUI Build(Transform parent, Vector2 position)
    {
        var rect = UIFactory.CreateRect("MissionSlider", parent, new Vector2(600, 230), position);
        var slider = rect.SceneObject.AddComponent<MissionSliderUI>();
        var main = UIFactory.CreateRect("Main", rect, new Vector2(600, 260));
        slider.mainGroup = main.SceneObject;
        slider.status = MissionStatusView.Build(main, Vector2.Zero, 600);
        // above the bar, between the target and the reward icons
        slider.status.countdown = LivePopupKit.SecondsCountdown(main, new Vector2(220, 44), new Vector2(10, 62), "");
        var tap = UIFactory.CreateImage("Tap", main, null, new Vector2(600, 260), new Color(0, 0, 0, 0));
        slider.btnSelect = tap.SceneObject.AddComponent<ButtonBase>();
        var locked = Styles.Inset(rect, new Vector2(600, 200), Vector2.Zero, "Locked");
        // Locked, the bar opens nothing; a press on it still shows it was felt.
        locked.RaycastTarget = true;
        locked.SceneObject.AddComponent<ButtonBase>();
        Styles.Icon(locked.Transform, "lock", new Vector2(100, 100), new Vector2(-220, 0));
        Styles.Label(locked.Transform, "Rush Hour opens at level 20", new Vector2(420, 120), new Vector2(50, 0), FontSizes.Small, bold: true);
        slider.lockGroup = locked.SceneObject;
        return slider;
    }
}
