/*
 * Shows the player's lives on a pill and keeps that display in step with EnergyDI, which holds the
 * actual state. Two groups share the pill, one for counted lives and one for unlimited lives, and
 * UpdateUIInfinity and UpdateUINormal each switch their own, so they are normally called as a
 * pair. Refreshes come from the first run, from EnergyDI's events, from resuming the application
 * and from the countdowns reaching their end. Build creates the object inactive, fills in the
 * fields and then activates it.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core.Notification;
using Velmo.RxSystem;

namespace Halvern.Core.EnergySystem;

/// <summary>
/// The lives widget: the count and the time to the next life, "Full", or the countdown of unlimited lives; tapping it
/// offers more lives. Lives earned while the game was closed are credited when it starts.
/// </summary>
public class EnergyInfo : CurrencyBase
{
    public ButtonBase? btnMoreLife;
    public Text? txtLife;
    public SceneObject? plus;
    public SceneObject? normalGroup;
    public SceneObject? infinityGroup;
    public UITimeResetUnderOneDay? infinityCooldown;
    public UITimeResetUnderOneDay? refillCooldown;
    public SceneObject? txtFull;
    public Image? imgHeartUp;
    public RectTransform? lifeIcon;
    public Tween? fadeTweener;
    public Tween? scaleTweener;

    /// <summary>Opens the shop through the home toolbar; set by the toolbar where it exists.</summary>
    public static Action? OpenStoreHandler;

    public static readonly Color BlinkColor = new(1, 0, 0, 1);
    private Color defaultColor = Color.White;
    private Tween? heartTween;
    /// <summary>
    /// Set on the first run, so that a resume arriving earlier does not refresh a widget that has
    /// not been initialised.
    /// </summary>
    private bool started;

    protected override void OnFirstRun()
    {
        started = true;
        if (txtLife != null) defaultColor = txtLife.Color;
        btnMoreLife?.AddEvent(OpenRefillPopup);
        // Both subscriptions come before the refill calculation, so a change raised while overdue
        // lives are credited still reaches this widget. They last until the component is
        // destroyed.
        EnergyDI.OnInfinityEnergyActive.SubscribeUntilDestroy(UpdateUI, this);
        EnergyDI.OnLifeChanged.SubscribeUntilDestroy(OnLifeChanged, this);
        EnergyDI.AutoCaculateRefillLife();
        UpdateUIInfinity();
        UpdateUINormal();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !started) return;
        UpdateUIInfinity();
        UpdateUINormal();
    }

    public void UpdateUI()
    {
        UpdateUIInfinity();
        UpdateUINormal();
    }

    public void UpdateUIInfinity()
    {
        bool infinity = EnergyDI.IsInfinityEnergy();
        infinityGroup?.SetActive(infinity);
        if (!infinity)
        {
            infinityCooldown?.Active(false);
            return;
        }
        // Unlimited lives leave nothing to buy, so the button is disabled here. UpdateUINormal
        // enables it again, which is why the end of the unlimited countdown calls UpdateUI and not
        // this method alone.
        if (btnMoreLife != null) btnMoreLife.interactable = false;
        if (infinityCooldown == null) return;
        infinityCooldown.SetCurrentTime(WholeSeconds(EnergyDI.InfinityEnergyTime - WallClock.Now));
        infinityCooldown.AddOnComplete(UpdateUI);
        infinityCooldown.Active(true);
    }

    public void UpdateUINormal()
    {
        bool infinity = EnergyDI.IsInfinityEnergy();
        normalGroup?.SetActive(!infinity);
        if (infinity) return;
        if (btnMoreLife != null) btnMoreLife.interactable = true;
        if (txtLife != null) txtLife.Value = EnergyDI.CurrentLife.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool full = EnergyDI.IsFull();
        txtFull?.SetActive(full);
        // The count gives way to the "Full" label when lives are full, but stays visible on a
        // layout that has no such label.
        txtLife?.SceneObject.SetActive(!full || txtFull == null);
        refillCooldown?.SceneObject.SetActive(!full);
        UpdateUICooldown();
    }

    /// <summary>
    /// Relies on UpdateUINormal having just switched the countdown object: an inactive object means
    /// lives are full, and the timer is stopped instead of started.
    /// </summary>
    public void UpdateUICooldown()
    {
        if (refillCooldown == null) return;
        if (!refillCooldown.SceneObject.ActiveSelf)
        {
            refillCooldown.Active(false);
            return;
        }
        refillCooldown.SetCurrentTime(WholeSeconds(EnergyDI.CalculateRemainingTimeToNextReward()));
        // This keeps the refill cycle going: at zero the due life is credited, then UpdateUINormal
        // either starts the countdown for the next life or hides it because lives are now full.
        refillCooldown.AddOnComplete(() =>
        {
            EnergyDI.AutoCaculateRefillLife();
            UpdateUINormal();
        });
        refillCooldown.Active(true);
    }

    /// <summary>Whole seconds left, none when overdue.</summary>
    internal static int WholeSeconds(TimeSpan left) => left <= TimeSpan.Zero ? 0 : (int)Math.Min(int.MaxValue - 1, Math.Floor(left.TotalSeconds));

    private void OnLifeChanged()
    {
        UpdateUINormal();
        Blink();
        HeartUp();
    }

    private void Blink()
    {
        // A blink already under way is left to finish, so quick successive changes do not stack
        // tweens on the same text. Two yoyo loops of 0.1 seconds go out and back in 0.2 seconds,
        // and the colour then returns to the one recorded on the first run.
        if (txtLife == null || (fadeTweener != null && fadeTweener.IsActive)) return;
        var text = txtLife;
        fadeTweener = text.TweenColor(BlinkColor, 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => text.Color = defaultColor);
        scaleTweener = text.Transform.TweenScale(1.2f, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    private void HeartUp()
    {
        if (imgHeartUp == null) return;
        var heart = imgHeartUp;
        var rect = (RectTransform)heart.Transform;
        // An earlier run may still be moving or fading this heart, so its tweens are killed before
        // position, scale and alpha are reset. Without the alpha reset, a heart that had faded out
        // would stay invisible on its next flight.
        heartTween?.Kill();
        Tween.Kill(rect);
        Tween.Kill(heart);
        heart.SceneObject.SetActive(true);
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalScale = Vector3.Zero;
        NotiItem.SetAlpha(heart, 1f);
        // The heart grows for 0.5 seconds, then rises 150 units while fading for 2 seconds, and is
        // hidden after 2.5 seconds in all. It ignores the time scale, so it also plays while the
        // game is paused.
        heartTween = Tween.Sequence()
            .Append(rect.TweenScale(1f, 0.5f))
            .Append(rect.TweenAnchorPos(new Vector2(0, 150), 2f))
            .Join(heart.TweenFade(0f, 2f))
            .AppendCallback(() => heart.SceneObject.SetActive(false))
            .SetIgnoreTimeScale();
    }

    public void OpenRefillPopup()
    {
        // There are three outcomes: full lives do nothing, no lives open the refill popup, and
        // anything between goes to the shop handler if one is set. With no lives and no popup in
        // existence, the tap is ignored.
        if (EnergyDI.IsFull()) return;
        if (EnergyDI.CurrentLife <= 0)
        {
            if (!PopupRefillEnergy.Initialized) return;
            var popup = PopupRefillEnergy.Instance!;
            // An open popup is brought to the front of its siblings rather than opened a second
            // time.
            if (popup.Opening) popup.Transform.SetAsLastSibling();
            else popup.Open();
            return;
        }
        OpenStoreHandler?.Invoke();
    }

    /// <summary>One life icon flies from the notification layer's local point to this widget's heart.</summary>
    public void PlayEffectOnePos(Vector3 from, Sprite? icon)
    {
        if (lifeIcon == null) return;
        NotificationUI.Ensure().MoveOtherItemOnePos(from, lifeIcon, icon ?? Styles.Sprite("heart"));
    }

    /// <summary>A lives pill (heart with the count, then the time to the next life or "Full") from the style set.</summary>
    public static EnergyInfo Build(Transform parent, Vector2 position, string name = "LivesWidget")
    {
        var pill = Styles.Inset(parent, new Vector2(400, 120), position, name);
        pill.Color = Palette.ToastBackground;
        pill.RaycastTarget = true;
        var obj = pill.SceneObject;
        // Inactive while being assembled, because OnFirstRun reads txtLife's colour and wires
        // btnMoreLife, and both must be assigned by then.
        obj.SetActive(false);
        var info = obj.AddComponent<EnergyInfo>();
        info.Type = CurrencyType.Heart;
        info.itemId = "heart";
        var heart = Styles.Icon(pill.Transform, "heart", new Vector2(140, 140), new Vector2(-160, 0));
        info.lifeIcon = (RectTransform)heart.Transform;
        // Parented to the heart icon, so HeartUp's zero anchored position starts the flight at
        // that icon.
        var up = Styles.Icon(heart.Transform, "heart", new Vector2(70, 70));
        up.RaycastTarget = false;
        up.SceneObject.SetActive(false);
        info.imgHeartUp = up;

        var normal = Group(pill.Transform, "Normal");
        info.normalGroup = normal.SceneObject;
        info.txtLife = Styles.Title(normal, "5", FontSizes.Heading, new Vector2(120, 100), new Vector2(-160, 4));
        info.refillCooldown = Countdown(normal, Color.White);
        // Occupies the same place as the refill countdown, which works because UpdateUINormal
        // shows one or the other.
        var full = Styles.Title(normal, "Full", FontSizes.Heading, new Vector2(230, 100), new Vector2(55, 0));
        info.txtFull = full.SceneObject;

        var infinity = Group(pill.Transform, "Infinity");
        info.infinityGroup = infinity.SceneObject;
        Styles.Title(infinity, "∞", FontSizes.Heading, new Vector2(120, 100), new Vector2(-160, 4));
        info.infinityCooldown = Countdown(infinity, Palette.Gold);
        infinity.SceneObject.SetActive(false);

        var plusIcon = Styles.Icon(pill.Transform, "plus", new Vector2(70, 70), new Vector2(190, -35));
        info.plus = plusIcon.SceneObject;
        info.btnMoreLife = obj.AddComponent<ButtonBase>();
        obj.SetActive(true);
        return info;
    }

    private static RectTransform Group(Transform parent, string name)
    {
        var g = UIFactory.CreateRect(name, parent, Vector2.Zero);
        g.Stretch();
        return g;
    }

    private static UITimeResetUnderOneDay Countdown(Transform parent, Color colour)
    {
        var label = Styles.Title(parent, "", FontSizes.Small + 4, new Vector2(240, 100), new Vector2(55, 0));
        label.Color = colour;
        var cd = label.SceneObject.AddComponent<UITimeResetUnderOneDay>();
        cd.txtCurrentTime = label;
        return cd;
    }
}
