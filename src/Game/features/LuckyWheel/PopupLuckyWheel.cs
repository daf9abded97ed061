/*
 * Runs two prize wheels that share one base: a free one paid with the level charge, and a super
 * one paid by purchase that opens after the free prize. A tap leads through OnSpinClicked to
 * StartSpin with a slot already drawn, so the turning only reveals the result. The wheel then
 * calls OnSpinComplete, which starts ShowResult, and the end of that show closes the popup. Input
 * is locked from the start of a spin to its landing and again while the prize is shown. The close
 * callback passes from the free wheel to the super wheel, so it runs after the last one closes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;
using Halvern.LuckyWheel;
using Velmo.AdsSystem;
using Velmo.AudioSystem;
using Velmo.IAPSystem;

namespace Halvern.Core.LuckySpin;

/// <summary>A prize on the wheel: its icon and amount.</summary>
public sealed class LuckyWheelItem : Component
{
    public Image? icon;
    public Text? txtAmount;

    // Prizes stay upright while the wheel turns under them.
    protected override void OnLateUpdate()
    {
        // The item inherits the wheel's rotation, and the inverse cancels it: with the wheel at 90
        // degrees the item is turned by -90. Late update lets it follow the turn made earlier in
        // the same frame.
        if (Transform.Parent is { } wheel) Transform.LocalRotation = Quaternion.Inverse(wheel.LocalRotation);
    }

    public void UpdateUI(GameItemData item)
    {
        if (icon != null) icon.Sprite = item.Icon;
        if (txtAmount != null) txtAmount.Value = RewardText.Amount(item.id, item.AmountLong);
    }
}

/// <summary>What both wheels share: the wheel with its prizes, the swinging needle and the won prize's show.</summary>
public abstract class WheelPopupBase<T> : UIBase<T> where T : WheelPopupBase<T>, new()
{
    /// <summary>
    /// Each Build sets this before activating the popup; Prizes and the spin methods read it
    /// without a null check.
    /// </summary>
    public LuckyWheelData model = null!;
    public RectTransform? spin;
    public RectTransform? needle;
    public ButtonBase? btnSpin;
    public ButtonBase? btnClose;
    public LuckyWheelItem[] items = Array.Empty<LuckyWheelItem>();
    public SceneObject? mainGroup;
    public SceneObject? rewardGroup;
    public RewardItemView? reward;
    public SceneObject? rewardEffect;
    /// <summary>
    /// The 8 has to match the items BuildWheel places and the sectors WheelFace paints, since a
    /// slot number also indexes the prize list.
    /// </summary>
    public SpinWheel wheel = new(8);
    public Tween? needleTweener;

    protected abstract List<GameItemData> Prizes { get; }

    // Both wheels show the banner while they are open.
    public override void Open()
    {
        base.Open();
        AdsManager.ShowBanner();
    }

    public override void Close()
    {
        base.Close();
        AdsManager.HideBanner();
    }

    public override void AddEvent()
    {
        wheel.go = spin;
        wheel.AddCallback(OnSpinComplete);
        btnClose?.AddEvent(Close);
        btnSpin?.AddEvent(OnSpinClicked);
        var prizes = Prizes;
        // Stops at the shorter of the two lists, so a short prize table leaves the remaining items
        // as they were built.
        for (int i = 0; i < items.Length && i < prizes.Count; i++) items[i].UpdateUI(prizes[i]);
    }

    protected abstract void OnSpinClicked();

    public abstract void OnSpinComplete(int index);

    /// <summary>
    /// The lock set here is released by OnSpinComplete, so each override has to unlock. The index
    /// must be a valid slot of the prize list.
    /// </summary>
    protected void StartSpin(int index)
    {
        LivePopupKit.Lock(true);
        StartRoutine(wheel.StartNewRun(index));
        StartNeedle();
    }

    private void StartNeedle()
    {
        StopNeedle();
        if (needle == null) return;
        var n = needle;
        // The start is the constant -10, not the needle's present angle, so the swing is the same
        // each time: -10 to 0 degrees in 0.1 seconds and back. It loops without end until
        // StopNeedle kills it.
        needleTweener = Tween.To(() => -10f, a => n.LocalRotation = Rotation(a), 0f, 0.1f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(n);
    }

    protected void StopNeedle()
    {
        needleTweener?.Kill();
        needleTweener = null;
        // Killing the tween leaves the needle at any angle of its swing, so it is put back to the
        // resting angle that BuildWheel also uses.
        if (needle != null) needle.LocalRotation = Rotation(-10f);
    }

    private static Quaternion Rotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The won prize pops up under the overlay, then flies home and <paramref name="onShown"/> ends the show.</summary>
    protected IEnumerator ShowResult(GameItemData prize, Action onShown)
    {
        rewardEffect?.SetActive(true);
        PopupOverlayAll.Show();
        // Locks again because OnSpinComplete has just released the lock. Counted from the start,
        // the prize appears at 0.5 seconds, flies off at 1.5 and the overlay goes at 2.5.
        LivePopupKit.Lock(true);
        yield return new WaitSeconds(0.5f);
        AudioManager.Play(SoundManager.Instance?.spinComplete);
        rewardGroup?.SetActive(true);
        if (reward != null)
        {
            reward.UpdateUI(prize, 1);
            reward.PlayEffect();
        }
        yield return new WaitSeconds(1f);
        reward?.MoveToTarget();
        rewardGroup?.SetActive(false);
        // Released before the callback, which closes this popup and may open the super wheel, so
        // the next screen does not start locked.
        LivePopupKit.Lock(false);
        onShown();
        yield return new WaitSeconds(1f);
        rewardEffect?.SetActive(false);
        PopupOverlayAll.Hide();
        LivePopupKit.Lock(false);
    }

    protected void ResetWheel()
    {
        wheel.ResetProgress();
        rewardGroup?.SetActive(false);
    }

    /// <summary>The popup frame with the wheel, its eight prizes, the needle, the spin button and the won-prize group.</summary>
    protected static (T popup, Image panel) BuildWheel(Transform uiRoot, string name, string title, Color[] colours, int order)
    {
        var (popup, panel) = LivePopupKit.Frame<T>(uiRoot, name, title, new Vector2(980, 1500), ButtonStyle.Reward, order);
        // Raised a little so a wide window's banner leaves the spin button and the panel's foot clear.
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(0, 60);
        // The frame's btnTab2Hide becomes the close button that AddEvent wires and that the popups
        // hide during a spin. The old field is cleared so that it no longer refers to the same
        // button.
        popup.btnClose = popup.btnTab2Hide;
        popup.btnTab2Hide = null;
        var main = UIFactory.CreateRect("Main", panel.Transform, new Vector2(980, 1500));
        popup.mainGroup = main.SceneObject;
        var rim = UIFactory.CreateImage("Rim", main, WheelFace.Disc, new Vector2(860, 860), Color.FromBytes(120, 70, 30), new Vector2(0, 140));
        rim.RaycastTarget = false;
        var face = UIFactory.CreateImage("Wheel", rim.Transform, WheelFace.Get(colours), new Vector2(820, 820));
        face.RaycastTarget = false;
        popup.spin = (RectTransform)face.Transform;
        popup.items = new LuckyWheelItem[8];
        for (int i = 0; i < 8; i++)
        {
            // Prize i sits mid-slot, 45 i + 22.5 degrees clockwise from the top: the wheel's half-slot view offset
            // brings it under the needle when the spin lands anywhere in its slot.
            float a = (45f * i + 22.5f) * MathF.PI / 180f;
            // Sine for x and cosine for y measure the angle clockwise from the top, the same way
            // WheelFace numbers its sectors. Item 0 at 22.5 degrees lands near (107, 259), just
            // right of the top.
            var slot = UIFactory.CreateRect("Item" + i.ToString(CultureInfo.InvariantCulture), face.Transform, new Vector2(150, 170),
                new Vector2(MathF.Sin(a) * 280, MathF.Cos(a) * 280));
            var item = slot.SceneObject.AddComponent<LuckyWheelItem>();
            item.icon = Styles.Icon(slot, "coin", new Vector2(110, 110), new Vector2(0, 20));
            item.txtAmount = Styles.Title(slot, "", FontSizes.Small, new Vector2(170, 56), new Vector2(0, -55));
            popup.items[i] = item;
        }
        var hub = UIFactory.CreateImage("Hub", rim.Transform, Styles.Sprite("circle"), new Vector2(150, 150), Palette.Gold);
        hub.RaycastTarget = false;
        // 140 is the rim's own offset and 430 is half its width of 860, which puts the needle on
        // the rim's top edge.
        var needle = Styles.Icon(main, WheelIcons.Needle, new Vector2(130, 130), new Vector2(0, 140 + 430));
        popup.needle = (RectTransform)needle.Transform;
        popup.needle.Pivot = new Vector2(0.5f, 0.7f);
        popup.needle.LocalRotation = Rotation(-10f);
        var won = UIFactory.CreateRect("Reward", panel.Transform, new Vector2(980, 1500));
        popup.rewardGroup = won.SceneObject;
        var dim = UIFactory.CreateImage("RewardDim", won, StyleSprites.Rounded, new Vector2(700, 500), Palette.ToastBackground);
        dim.RaycastTarget = false;
        var glow = UIFactory.CreateImage("Glow", won, Styles.Sprite("circle"), new Vector2(360, 360), new Color(1f, 0.85f, 0.3f, 0.5f), new Vector2(0, 40));
        // The glow is a child of the reward group, so although ShowResult turns it on first, it is
        // seen only while the group is active.
        popup.rewardEffect = glow.SceneObject;
        var view = UIFactory.CreateRect("RewardView", won, new Vector2(260, 260), new Vector2(0, 40));
        popup.reward = view.SceneObject.AddComponent<RewardItemView>();
        popup.reward.icon = Styles.Icon(view, "coin", new Vector2(200, 200));
        popup.reward.txtAmount = Styles.Title(view, "", FontSizes.Heading, new Vector2(300, 80), new Vector2(0, -160));
        Styles.Title(won, "You won!", FontSizes.Heading, new Vector2(600, 90), new Vector2(0, 200));
        won.SceneObject.SetActive(false);
        return (popup, panel);
    }
}

/// <summary>The free wheel: one spin on a full charge; its prize leads on to the super wheel.</summary>
public sealed class PopupLuckyWheel : WheelPopupBase<PopupLuckyWheel>, Home.IRecommendable
{
    public SceneObject? btnSpinGray;
    public Image? progress;
    public SceneObject? progressGroup;
    public Text? txtProgress;
    public int rewardIndex;

    protected override List<GameItemData> Prizes => model.rewards;

    public static bool CanSpin() => LuckyWheelDI.IsSpinable() || CheatSystem.CheatDI.spinUnlimited;

    public override void UpdateUI()
    {
        ResetWheel();
        SetSpinnable(CanSpin());
        progressGroup?.SetActive(true);
        ShowProgress();
    }

    private void ShowProgress()
    {
        if (progress != null) progress.FillAmount = (float)LuckyWheelDI.Progress / LuckyWheelDI.Target;
        if (txtProgress != null) txtProgress.Value = ProgressText(LuckyWheelDI.Progress);
    }

    /// <summary>The spin button takes taps, or its grey twin stands over it.</summary>
    private void SetSpinnable(bool spinnable)
    {
        if (btnSpin != null) btnSpin.interactable = spinnable;
        btnSpinGray?.SetActive(!spinnable);
    }

    public static string ProgressText(int value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, LuckyWheelDI.Target);

    protected override void OnSpinClicked()
    {
        // The button state alone is not relied on: a tap during a turn or without a charge is
        // dropped here too.
        if (wheel.Spinning || !CanSpin()) return;
        // The charge is still full at this point. It is emptied on landing, so a spin that never
        // lands does not use it up.
        LuckyWheelDI.onSpin.Emit(1);
        btnClose?.SceneObject.SetActive(false);
        ForceSpin();
    }

    /// <summary>
    /// Makes no check of the charge and leaves the close button as it is; OnSpinClicked does both
    /// before calling it.
    /// </summary>
    public void ForceSpin()
    {
        SetSpinnable(false);
        StartSpin(model.GetRandomRewardIndex());
    }

    public override void OnSpinComplete(int index)
    {
        StopNeedle();
        btnClose?.SceneObject.SetActive(true);
        // Emptied before the prize is added, so a listener to item changes, such as the home
        // button, already reads the new charge.
        LuckyWheelDI.Progress = 0;
        LuckyWheelDI.ReloadTarget();
        var prize = model.rewards[index];
        // Credited before the show starts, so the prize is kept even if the show is cut short.
        InventoryDI.Add(prize.id, prize.AmountLong);
        // Turns the button grey again after the charge is emptied, unless the unlimited cheat is
        // on.
        SetSpinnable(CanSpin());
        // The emptied charge shows at once rather than at the next opening.
        ShowProgress();
        LivePopupKit.Lock(false);
        ShowResultPopup(index);
    }

    public void ShowResultPopup(int index)
    {
        rewardIndex = index;
        StartRoutine(ShowResult(model.rewards[index], () =>
        {
            // The super wheel takes over this popup's close callback, so the home queue goes on after it. This
            // popup closes first, so that its banner hiding comes before the super wheel shows the banner again.
            var next = actionOnClosePopup;
            // Cleared so that Close does not run it while the super wheel is still to come. With
            // no super wheel it is put back, and Close runs it as usual.
            actionOnClosePopup = null;
            if (!PopupSuperSpinWheel.Initialized) actionOnClosePopup = next;
            Close();
            if (PopupSuperSpinWheel.Initialized)
            {
                PopupSuperSpinWheel.Instance!.actionOnClosePopup = next;
                PopupSuperSpinWheel.Instance.Open();
            }
        }));
    }

    /// <summary>
    /// Either opens the wheel and leaves the callback to its closing, or calls it at once, so the
    /// queue is not left waiting. It asks for a real full charge; the unlimited cheat does not
    /// count here.
    /// </summary>
    public void TryShowRecommend(Action onCompleted)
    {
        if (LuckyWheelDI.IsFeatureUnlock() && LuckyWheelDI.IsSpinable())
        {
            actionOnClosePopup = onCompleted;
            Open();
            return;
        }
        onCompleted();
    }

    public static PopupLuckyWheel Build(Transform uiRoot)
    {
        var (popup, panel) = BuildWheel(uiRoot, "PopupLuckyWheel", "Lucky Wheel", WheelFace.Lucky, LivePopupKit.PopupOrder);
        popup.model = LuckyWheelData.Main;
        var main = popup.mainGroup!.Transform;
        var group = UIFactory.CreateRect("Progress", main, new Vector2(700, 120), new Vector2(0, -400));
        popup.progressGroup = group.SceneObject;
        popup.progress = Styles.ProgressBar(group, new Vector2(600, 60), new Vector2(0, 20));
        popup.txtProgress = Styles.Title(popup.progress.Transform, "", FontSizes.Small, new Vector2(300, 60));
        Styles.Label(group, "Win levels to charge the wheel", new Vector2(700, 50), new Vector2(0, -40), FontSizes.Small);
        popup.btnSpin = Styles.PrimaryButton(main, "Spin", Styles.ButtonSize, new Vector2(0, -590));
        // Same place and size as the real button and created after it, so it covers it while
        // shown.
        var gray = Styles.Button(main, "Spin", ButtonStyle.Secondary, Styles.ButtonSize, new Vector2(0, -590), "BtnSpinGray");
        gray.interactable = false;
        popup.btnSpinGray = gray.SceneObject;
        // Comes last, when the model and the controls that AddEvent and UpdateUI read are in
        // place.
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The super wheel after a free spin: bigger prizes, one spin per purchase.</summary>
public sealed class PopupSuperSpinWheel : WheelPopupBase<PopupSuperSpinWheel>
{
    public Text? txtPrice;
    public SceneObject? lightOn;
    public float cd = 1f;
    /// <summary>
    /// Covers the wait for the store, when the wheel is not turning yet and a second tap would
    /// start another purchase.
    /// </summary>
    private bool buying;

    protected override List<GameItemData> Prizes => model.SuperReward;

    public override void Close()
    {
        base.Close();
        // ShowResult uses Close as its final callback, and the button calls it too; unlocking here
        // gives input back either way.
        LivePopupKit.Lock(false);
    }

    public override void UpdateUI() => StartRoutine(Appear());

    private IEnumerator Appear()
    {
        Transform.SetAsLastSibling();
        if (mainGroup != null)
        {
            var t = mainGroup.Transform;
            // A reopening may come while the last growth still runs; two tweens would then both
            // write the scale.
            Tween.Kill(t);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(1f, 0.2f).SetEase(Ease.OutQuart);
        }
        btnClose?.SceneObject.SetActive(false);
        ResetWheel();
        btnSpin?.SceneObject.SetActive(true);
        if (txtPrice != null) txtPrice.Value = IAPManager.GetPriceText(model.superSpinProductKy);
        yield return new WaitSeconds(2f);
        // A spin may have started within these two seconds and hidden the button, and showing it
        // now would let the player close the popup during the turn.
        if (!wheel.Spinning) btnClose?.SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!Opening) return;
        // Counts down only while the popup is open. The light switches once a second, so a full
        // blink takes two.
        cd -= Clock.DeltaTime;
        if (cd > 0) return;
        lightOn?.SetActive(!lightOn.ActiveSelf);
        cd = 1f;
    }

    protected override void OnSpinClicked()
    {
        if (buying || wheel.Spinning) return;
        StartRoutine(Buy());
    }

    // The prize is drawn first and credited with the purchase itself, so a spin cut short never loses what was paid for.
    private IEnumerator Buy()
    {
        buying = true;
        // The finally block clears the flag on each way out, including a failed purchase;
        // otherwise the spin button would ignore every later tap.
        try
        {
            int index = model.GetRandomSuperRewardIndex();
            var prize = model.SuperReward[index];
            var token = IAPManager.PurchaseProduct(model.superSpinProductKy, null, [new ItemClaim(prize.id, (int)prize.AmountLong)]);
            // A purchase that is already finished goes on without waiting.
            if (!token.IsFinished) yield return token;
            // Without a successful result the popup stays as it was and the button can be tapped
            // again.
            if (!token.HasResulted || token.Result is not { success: true }) yield break;
            LuckyWheelDI.onSpin.Emit(1);
            btnClose?.SceneObject.SetActive(false);
            ForceSpin(index);
        }
        finally
        {
            buying = false;
        }
    }

    public void ForceSpin(int index)
    {
        // Stays hidden until Appear shows it at the next opening, which limits an opening to one
        // spin.
        btnSpin?.SceneObject.SetActive(false);
        StartSpin(index);
    }

    /// <summary>
    /// Adds nothing to the inventory, unlike the free wheel: the prize went in as a claim of the
    /// purchase, and adding it here would give it twice.
    /// </summary>
    public override void OnSpinComplete(int index)
    {
        StopNeedle();
        LuckyWheelDI.Progress = 0;
        LivePopupKit.Lock(false);
        ShowResultPopup(index);
    }

    public void ShowResultPopup(int index) => StartRoutine(ShowResult(model.SuperReward[index], Close));

    public static PopupSuperSpinWheel Build(Transform uiRoot)
    {
        var (popup, panel) = BuildWheel(uiRoot, "PopupSuperSpinWheel", "Super Wheel", WheelFace.Super, LivePopupKit.PopupOrder + 5);
        popup.model = LuckyWheelData.Main;
        var main = popup.mainGroup!.Transform;
        var light = UIFactory.CreateImage("LightOn", main, Styles.Sprite("circle"), new Vector2(900, 900), new Color(1f, 0.9f, 0.4f, 0.25f), new Vector2(0, 140));
        light.RaycastTarget = false;
        // Drawn behind the rim. At 900 wide against the rim's 860, with the same centre, it shows
        // as a ring of 20 units.
        light.Transform.SetAsFirstSibling();
        popup.lightOn = light.SceneObject;
        Styles.Label(main, "Spin again for a bigger prize!", new Vector2(800, 60), new Vector2(0, -400), FontSizes.Body, bold: true);
        popup.btnSpin = Styles.RewardButton(main, "", Styles.ButtonSize, new Vector2(0, -590));
        // The button is built with an empty label, and Appear writes the store's price into it at
        // each opening.
        popup.txtPrice = popup.btnSpin.GetComponentInChildren<Text>(true);
        popup.SceneObject.SetActive(true);
        return popup;
    }
}

/// <summary>The wheel's face: eight coloured slots round a rim, painted once per colour pair.</summary>
internal static class WheelFace
{
    public static readonly Color[] Lucky = [Color.FromBytes(255, 202, 40), Color.FromBytes(239, 83, 80)];
    public static readonly Color[] Super = [Color.FromBytes(171, 71, 188), Color.FromBytes(66, 165, 245)];

    /// <summary>
    /// Keyed by a pair's first colour alone, so two pairs must not begin with the same colour. It
    /// also serves as the lock for both this cache and the disc.
    /// </summary>
    private static readonly Dictionary<Color, Sprite> painted = new();
    private static Sprite? disc;

    /// <summary>
    /// A white disc as fine as the face, for the rim: the icon set's small circle, stretched to the wheel's size,
    /// would show its pixels along the edge.
    /// </summary>
    public static Sprite Disc
    {
        get
        {
            lock (painted)
            {
                if (disc != null) return disc;
                var px = new byte[FaceSize * FaceSize * 4];
                float r = FaceSize / 2f;
                for (int y = 0; y < FaceSize; y++)
                    for (int x = 0; x < FaceSize; x++)
                    {
                        // The half shifts the sample to the pixel's centre: column 0 lies at
                        // -255.5 from the middle.
                        float dx = x + 0.5f - r, dy = y + 0.5f - r;
                        int i = (y * FaceSize + x) * 4;
                        px[i] = px[i + 1] = px[i + 2] = 255;
                        // Opaque up to a distance of 254, clear from 255, and in between a soft
                        // edge one pixel wide: 254.5 gives 0.5, stored as 127.
                        px[i + 3] = (byte)(Math.Clamp(r - 1 - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f) * 255);
                    }
                return disc = new Sprite("wheel_rim", new UITexture(FaceSize, FaceSize, px, "WheelRim"), new Rect(0, 0, FaceSize, FaceSize));
            }
        }
    }

    /// <summary>The side of the painted face and rim, in pixels.</summary>
    public const int FaceSize = 512;

    public static Sprite Get(Color[] colours)
    {
        lock (painted)
        {
            if (painted.TryGetValue(colours[0], out var known)) return known;
            const int size = FaceSize;
            var px = new byte[size * size * 4];
            float r = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = x + 0.5f - r, dy = y + 0.5f - r, d = MathF.Sqrt(dx * dx + dy * dy);
                    // Degrees clockwise from the top; dy is negated because rows grow downwards. A
                    // point straight to the left gives -90, which the added 360 and the remainder
                    // turn into 270.
                    float a = (MathF.Atan2(dx, -dy) * 180f / MathF.PI + 360f) % 360f;
                    // The angle to the nearest slot border, in radians, times the distance from
                    // the centre is an arc length in pixels, so the white lines keep one width all
                    // along. At 50 degrees and distance 200 the border is 5 degrees or about 17
                    // pixels away, so no line is drawn there.
                    float edge = MathF.Min(a % 45f, 45f - a % 45f) * MathF.PI / 180f * d;
                    // Even sectors take the first colour and odd ones the second: 50 degrees is
                    // sector 1.
                    var c = colours[(int)(a / 45f) % 2];
                    if (edge < 3f) c = Color.White;
                    float cover = Math.Clamp(r - 1 - d, 0f, 1f);
                    int i = (y * size + x) * 4;
                    px[i] = (byte)(c.R * 255);
                    px[i + 1] = (byte)(c.G * 255);
                    px[i + 2] = (byte)(c.B * 255);
                    px[i + 3] = (byte)(cover * 255);
                }
            var sprite = new Sprite("wheel_face", new UITexture(size, size, px, "WheelFace"), new Rect(0, 0, size, size));
            painted[colours[0]] = sprite;
            return sprite;
        }
    }
}
