using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Velmo.Extensions;

namespace Halvern.Core;

/// <summary>A feature's tips: its steps fade and grow in one after another when it opens.</summary>
public class TipsPanel : Component
{
    public ButtonBase? btnClose;
    public CanvasGroup[] steps = Array.Empty<CanvasGroup>();

    protected override void OnFirstRun() => btnClose?.AddEvent(Hide);

    public void Open()
    {
        SceneObject.SetActive(true);
        foreach (var step in steps)
        {
            Tween.Kill(step);
            step.Alpha = 0;
            step.Transform.LocalScale = Vector3.Zero;
        }
        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return WaitEndOfFrame.Instance;
        foreach (var step in steps)
        {
            yield return new WaitRealSeconds(0.2f);
            step.TweenFade(1f, 0.3f).SetIgnoreTimeScale().SetTarget(step);
            step.Transform.TweenScale(1f, 0.3f).SetIgnoreTimeScale();
        }
    }

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>The pieces the live features' popups share: the popup frame, tips, reward cells and countdown labels.</summary>
public static class LivePopupKit
{
    /// <summary>Drawing order of the feature popups over their screen; a popup opened from one of them goes above it.</summary>
    public const int PopupOrder = 30;
    /// <summary>Panels taller than this (reference units) are kept clear of a bottom banner.</summary>
    public const float TallPanel = 1500;

    /// <summary>
    /// A closed popup of type <typeparamref name="T"/> under <paramref name="uiRoot"/>: its own canvas and fade
    /// group, the dim, a panel with a title bar and the close button wired as its close.
    /// </summary>
    public static (T popup, Image panel) Frame<T>(Transform uiRoot, string name, string title, Vector2 panelSize,
        ButtonStyle colour = ButtonStyle.Secondary, int order = PopupOrder) where T : UIBase<T>, new()
    {
        var rect = UIFactory.CreateRect(name, uiRoot, Vector2.Zero);
        rect.Stretch();
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var popup = obj.AddComponent<T>();
        popup.uiName = name;
        popup.canvas = obj.AddComponent<Canvas>();
        popup.canvas.OverrideSorting = true;
        popup.canvas.SortingOrder = order;
        popup.Group = obj.AddComponent<CanvasGroup>();
        Styles.Dim(rect);
        var panel = Styles.Panel(rect, panelSize);
        if (panelSize.Y > TallPanel)
        {
            // A full-height panel sits a little smaller and higher, clear of a bottom banner.
            panel.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0, 70);
        }
        panel.SceneObject.AddComponent<FitPanelOnScreen>().bottomRoomNow = BannerRoom;
        Styles.TitleBar(panel, title, colour);
        popup.btnTab2Hide = Styles.CloseButton(panel);
        return (popup, panel);
    }

    /// <summary>The bottom banner's room in canvas units at the given canvas scale.</summary>
    public static float BannerRoom(float scale) =>
        Velmo.AdsSystem.AdsManager.BottomBannerPoints() * Velmo.AdsSystem.AdsManager.PixelsPerPoint(Screen.Width, Screen.Height) / scale;

    /// <summary>Lets a popup's list give up its height where the window is too short for the whole panel.</summary>
    public static void Flexible(Image panel, RectTransform list, float least = 320f)
    {
        var fit = panel.SceneObject.GetComponent<FitPanelOnScreen>()!;
        fit.flexible = list;
        fit.flexibleMin = least;
    }

    /// <summary>A tips panel over the whole popup: a dark card with one line per step and a close button.</summary>
    public static T Tips<T>(Transform parent, string title, params string[] lines) where T : TipsPanel, new()
    {
        var rect = UIFactory.CreateRect("Tips", parent, Vector2.Zero);
        rect.Stretch();
        var dim = UIFactory.CreateImage("TipsDim", rect, null, Vector2.Zero, Palette.Dim);
        ((RectTransform)dim.Transform).Stretch();
        var card = Styles.Panel(rect, new Vector2(860, 300 + 190 * lines.Length));
        Styles.TitleBar(card, title, ButtonStyle.Primary);
        var tips = rect.SceneObject.AddComponent<T>();
        var steps = new CanvasGroup[lines.Length];
        float top = (190 * lines.Length) / 2f - 60;
        for (int i = 0; i < lines.Length; i++)
        {
            var step = UIFactory.CreateRect("Step" + (i + 1), card.Transform, new Vector2(760, 170), new Vector2(0, top - 190 * i));
            Styles.Inset(step, new Vector2(760, 170));
            Styles.Title(step, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSizes.Heading, new Vector2(90, 120), new Vector2(-320, 0));
            Styles.Label(step, lines[i], new Vector2(600, 160), new Vector2(50, 0), FontSizes.Small, alignment: TextAnchor.MiddleLeft);
            steps[i] = step.SceneObject.AddComponent<CanvasGroup>();
        }
        tips.steps = steps;
        tips.btnClose = Styles.PrimaryButton(card.Transform, "Got it", Styles.SmallButtonSize, new Vector2(0, -(150 + 190 * lines.Length) / 2f + 20));
        rect.SceneObject.SetActive(false);
        return tips;
    }

    /// <summary>A row of a scroll list, of a fixed height.</summary>
    public static RectTransform ListRow(Transform parent, string name, float height)
    {
        var rect = UIFactory.CreateRect(name, parent, new Vector2(0, height));
        var le = rect.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.MinHeight = height;
        return rect;
    }

    /// <summary>A reward: the item's icon with its amount underneath.</summary>
    public static RewardCellUI Reward(Transform parent, Vector2 size, Vector2 position)
    {
        var rect = UIFactory.CreateRect("Reward", parent, size, position);
        var cell = rect.SceneObject.AddComponent<RewardCellUI>();
        cell.icon = Styles.Icon(rect, "coin", size * 0.78f, new Vector2(0, size.Y * 0.1f));
        cell.txtAmount = Styles.Title(rect, "", FontSizes.Small, new Vector2(size.X + 40, 56), new Vector2(0, -size.Y * 0.42f));
        return cell;
    }

    /// <summary>Shows a row's rewards on its cells; with several, each cell shows the chest with "1".</summary>
    public static void ShowRewards(RewardCellUI[] cells, List<ItemClaim> rewards, Sprite? chest, float spacing = 110)
    {
        int shown = Math.Min(cells.Length, rewards.Count);
        for (int i = 0; i < cells.Length; i++)
        {
            bool used = i < shown;
            cells[i].SceneObject.SetActive(used);
            if (!used) continue;
            var rect = (RectTransform)cells[i].Transform;
            rect.AnchoredPosition = new Vector2((i - (shown - 1) / 2f) * spacing, rect.AnchoredPosition.Y);
            cells[i].UpdateUI(rewards[i]);
            if (rewards.Count > 1 && chest != null)
            {
                cells[i].ForceUpdateIcon(chest);
                cells[i].ForceUpdateAmount("1");
            }
        }
    }

    /// <summary>A countdown label to the end of a calendar day.</summary>
    public static UITimeReset DayCountdown(Transform parent, Vector2 size, Vector2 position, string prefix)
    {
        var text = Styles.Label(parent, "", size, position, FontSizes.Small, bold: true);
        var timer = text.SceneObject.AddComponent<UITimeReset>();
        timer.timeValue = text;
        timer.timeType = UITimeReset.TimeType.HM;
        timer.prefix = prefix;
        return timer;
    }

    /// <summary>A countdown label over seconds.</summary>
    public static UITimeResetUnderOneDay SecondsCountdown(Transform parent, Vector2 size, Vector2 position, string prefix)
    {
        var text = Styles.Label(parent, "", size, position, FontSizes.Small, bold: true);
        var timer = text.SceneObject.AddComponent<UITimeResetUnderOneDay>();
        timer.txtCurrentTime = text;
        timer.timeType = UITimeResetUnderOneDay.TimeType.HM;
        timer.prefix = prefix;
        return timer;
    }

    /// <summary>Kills the previous scroll tween and runs the view to centre <paramref name="target"/> (less 0.02) in its time.</summary>
    public static Tween? FocusTween(ScrollRect scroll, RectTransform target, float duration, Tween? previous, Action? onComplete = null)
    {
        previous?.Kill();
        float to = Math.Clamp(scroll.GetVerticalNormalizedPositionAt(target) - 0.02f, 0f, 1f);
        return Tween.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, to, duration)
            .SetEase(Ease.InOutCubic).SetIgnoreTimeScale().OnComplete(onComplete);
    }

    public static void Lock(bool status)
    {
        if (HUD.Initialized) HUD.Instance!.Ignore(status);
    }
}
