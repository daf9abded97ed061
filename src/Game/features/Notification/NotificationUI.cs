/*
 * Flies pooled icons over the screen to a target transform and shows a floating toast on the same
 * layer. Callers get the layer from Ensure, which builds it on first use, then call a Move method.
 * These methods differ in start point, sprite and count, and all go through Fly, which staggers
 * the spawns. Each spawned NotiItem then runs by itself: it pops, moves, pulses the target and
 * recycles itself. Timing is shared between the two classes, since NotificationUI's FlightDuration
 * has to match the sum of NotiItem's steps.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Kq;
using Velmo.AudioSystem;

namespace Halvern.Core.Notification;

/// <summary>An icon of the notification layer: flies to its target, pulses it and goes back to the pool.</summary>
public class NotiItem : Component
{
    public Image? imageIcon;

    /// <summary>
    /// Used twice, for the growth to 1.25 and for the return to 1. With MoveDuration that makes 0.2
    /// + 0.2 + 0.3 = 0.7 s, the value of NotificationUI.FlightDuration, so a change here needs the
    /// same change there.
    /// </summary>
    public const float PopDuration = 0.2f;
    public const float MoveDuration = 0.3f;

    public void UpdateIcon(Sprite? sprite)
    {
        if (imageIcon != null) imageIcon.Sprite = sprite;
    }

    /// <summary>
    /// The target's position is read once, when the sequence is built, so an icon does not follow a
    /// target that moves during the flight. With no target the icon stays where it is and finishes
    /// there.
    /// </summary>
    public void AnimationItem(Transform target, AudioAsset? sound)
    {
        var t = Transform;
        // Stops a sequence left from the item's previous flight before the pooled object starts a
        // new one.
        Tween.Kill(t);
        // Arrive fades the icon to 0 before recycling it, so a reused item would be invisible
        // without this.
        if (imageIcon != null) SetAlpha(imageIcon, 1f);
        // Arrive also leaves the image at scale 2. When the image is a child, scaling the root
        // does not undo that, so it is reset here.
        if (imageIcon != null && imageIcon.Transform != t) imageIcon.Transform.LocalScale = Vector3.One;
        Tween.Sequence()
            .Append(t.TweenScale(1.25f, PopDuration).SetEase(Ease.OutBack))
            .Append(t.TweenScale(1f, PopDuration).SetEase(Ease.Linear))
            .Append(t.TweenMove(target == null ? t.Position : target.Position, MoveDuration).SetEase(Ease.InOutSine))
            .AppendCallback(() => Arrive(target, sound))
            .SetTarget(t)
            .SetIgnoreTimeScale();
    }

    private void Arrive(Transform? target, AudioAsset? sound)
    {
        sound?.Play();
        var icon = imageIcon;
        if (icon != null)
        {
            // The icon bursts while fading. Recycling waits for the 0.3 s scale, the longer of the
            // two, so the fade is not cut short by it.
            icon.TweenFade(0f, 0.25f);
            icon.Transform.TweenScale(2f, 0.3f).SetIgnoreTimeScale().OnComplete(() => SceneObject.Recycle());
        }
        else SceneObject.Recycle();
        // A target gone with its scene is simply not pulsed.
        if (target == null || target.SceneObject == null || !target.SceneObject.ActiveInHierarchy) return;
        // Icons land 0.075 s apart but a pulse lasts 0.2 s, so pulses overlap. The running one is
        // dropped, and the new one still ends at scale 1, so the target does not stay enlarged.
        Tween.Kill(target);
        Tween.Sequence()
            .Append(target.TweenScale(1.1f, 0.1f))
            .Append(target.TweenScale(1f, 0.1f))
            .SetTarget(target)
            .SetIgnoreTimeScale();
    }

    internal static void SetAlpha(Graphic graphic, float alpha)
    {
        var c = graphic.Color;
        c.A = alpha;
        graphic.Color = c;
    }
}

/// <summary>
/// The overlay rewards fly on (coins to the coin counter, items to their buttons, lives to the lives widget) and
/// the floating toast. It outlives scene loads so a flight started just before one still lands.
/// </summary>
public class NotificationUI : SingletonBindAlive<NotificationUI>
{
    public NotiItem? itemUi;
    public NotiItem? ball;
    public Text? txtToast;

    public const int IconsPerFlight = 5;
    public const float SpawnInterval = 0.075f;
    /// <summary>One icon's flight: the completion of a five-icon flight runs when the first icon lands.</summary>
    public const float FlightDuration = 0.7f;
    public const int SortingOrder = 900;

    /// <summary>Sprite of the current mission's target, set by the missions.</summary>
    public static Func<Sprite?>? MissionTargetIcon;

    protected override void OnAwake()
    {
        // Both prototypes must be assigned by now, because a null one is skipped and gets no pool.
        // Ensure arranges this by activating the root last.
        itemUi?.RegisterPool(IconsPerFlight);
        ball?.RegisterPool(IconsPerFlight);
    }

    private Transform FlyLayer => Transform;

    private static AudioAsset? Tingting => SoundManager.Instance?.tingting;

    /// <summary>
    /// Turns a point in the layer's own units into world space, which Spawn expects.
    /// </summary>
    private Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, FlyLayer.LocalToWorldMatrix);

    private static Vector3 UnitDisc()
    {
        Vector2 p;
        // Draws from the square until the point falls inside the circle, which spreads points
        // evenly over the disc. (0.9, 0.9) has squared length 1.62 and is redrawn; (0.6, 0.6) has
        // 0.72 and is kept.
        do p = new Vector2(RandomSource.Range(-1f, 1f), RandomSource.Range(-1f, 1f));
        while (p.LengthSquared() > 1f);
        return new Vector3(p, 0);
    }

    /// <summary>Spawns count icons 0.075 s apart on real time, each from its own start point, all flying to target.</summary>
    private void Fly(NotiItem? prototype, Sprite? icon, int count, Func<Vector3> start, Transform? target, Action? onCompleted, bool flattenDepth = false)
    {
        // Without a prototype or a target nothing is spawned and onCompleted is not called either.
        if (prototype == null || target == null) return;
        for (int i = 0; i < count; i++)
        {
            // The first icon leaves at once, the others by delayed call: five icons start at 0,
            // 0.075, 0.15, 0.225 and 0.3 s. start() is called at each spawn, so a random start
            // differs from icon to icon.
            if (i == 0) Spawn(prototype, icon, start(), target, flattenDepth);
            else Tween.DelayedCall(i * SpawnInterval, () => Spawn(prototype, icon, start(), target, flattenDepth), ignoreTimeScale: true).SetTarget(this);
        }
        // Counted from the call and independent of count: with five icons it runs at 0.7 s, while
        // the last one lands at about 1 s.
        if (onCompleted != null) Tween.DelayedCall(FlightDuration, onCompleted, ignoreTimeScale: true).SetTarget(this);
    }

    private void Spawn(NotiItem prototype, Sprite? icon, Vector3 world, Transform target, bool flattenDepth)
    {
        var item = prototype.Spawn(FlyLayer, world, Vector3.One, Quaternion.Identity);
        if (item == null) return;
        // Puts the icon at world depth 0, whatever depth its start point had.
        if (flattenDepth) item.Transform.Position = item.Transform.Position with { Z = 0 };
        // A null icon means the item keeps the sprite it already has, as the coin flights do.
        if (icon != null) item.UpdateIcon(icon);
        item.AnimationItem(target, Tingting);
    }

    public void MoveCash(Transform target) =>
        Fly(itemUi, null, IconsPerFlight, () => LocalToWorld(UnitDisc() * 200f), target, null);

    public void MoveCash(Vector2 from, Transform target) => MoveCashDelay(from, target);

    /// <summary>
    /// from is a point in the layer's local space; the coins start scattered within 50 units of it.
    /// </summary>
    public void MoveCashDelay(Vector2 from, Transform target) =>
        Fly(itemUi, null, IconsPerFlight, () => LocalToWorld(new Vector3(from, 0) + UnitDisc() * 50f), target, null);

    public void MoveCashDelayOnePos(Vector2 from, Transform target) =>
        Fly(itemUi, null, IconsPerFlight, () => LocalToWorld(new Vector3(from, 0)), target, null);

    public void MoveCashDelay(Transform from, Transform target, Action? onCompleted = null)
    {
        // Read once up front, so the delayed spawns do not depend on from still existing or
        // staying in place. This start is in world space, so the scatter is one world unit and
        // needs no LocalToWorld.
        var origin = from.Position;
        Fly(itemUi, null, IconsPerFlight, () => origin + UnitDisc(), target, onCompleted);
    }

    /// <summary>
    /// The sprite is asked for once per flight, so all five balls show the same target. With no
    /// provider set, the ball's own sprite stays.
    /// </summary>
    public void MoveBallToMisisonSlider(Transform target) =>
        Fly(ball, MissionTargetIcon?.Invoke(), IconsPerFlight, () => LocalToWorld(UnitDisc() * 200f), target, null);

    public void MoveOtherItemOnePos(Transform from, Transform target, Sprite? icon)
    {
        var local = from.LocalPosition;
        Fly(ball, icon, 1, () => LocalToWorld(local), target, null, flattenDepth: true);
    }

    /// <summary>
    /// from is in the layer's local space. Only one icon flies, so there is no scatter and no
    /// stagger.
    /// </summary>
    public void MoveOtherItemOnePos(Vector3 from, Transform target, Sprite? icon) =>
        Fly(ball, icon, 1, () => LocalToWorld(from), target, null, flattenDepth: true);

    public void MoveMoreOtherItem(Transform from, Transform target, Sprite? icon, Action? onCompleted)
    {
        var origin = from.Position;
        Fly(ball, icon, IconsPerFlight, () => origin + UnitDisc(), target, onCompleted, flattenDepth: true);
    }

    /// <summary>Floating text: fades in at pos, rises 100 over 0.5 s and fades out after a second.</summary>
    public void ShowToast(string content, Vector2 pos)
    {
        if (txtToast == null) return;
        var t = txtToast.Transform;
        // The fades run on the text and the rise on its transform, so both are stopped. Otherwise
        // the delayed fade-out of an earlier toast would hide a new one shown within its 1.3 s.
        Tween.Kill(txtToast);
        Tween.Kill(t);
        txtToast.Value = content;
        t.LocalPosition = new Vector3(pos, 0);
        NotiItem.SetAlpha(txtToast, 0f);
        txtToast.TweenFade(1f, 0.3f);
        t.TweenLocalMoveY(pos.Y + 100f, 0.5f);
        // Delayed from the call, not from the end of the fade-in: the text is fully visible from
        // 0.3 s to 1 s and gone at 1.3 s.
        txtToast.TweenFade(0f, 0.3f).SetDelay(1f);
    }

    /// <summary>The layer of the whole run, built from the style set the first time a scene asks for it.</summary>
    public static NotificationUI Ensure()
    {
        if (Initialized) return Instance!;
        var canvas = Styles.Canvas("NotificationUI", SortingOrder);
        var root = canvas.SceneObject;
        // Held inactive while the component is added and its fields are filled, so that OnAwake
        // finds the prototypes when it registers their pools.
        root.SetActive(false);
        var ui = root.AddComponent<NotificationUI>();
        ui.itemUi = Prototype(root.Transform, "coin", "NotiCoin");
        ui.ball = Prototype(root.Transform, "heart", "NotiBall");
        ui.txtToast = Styles.Title(root.Transform, "", FontSizes.Heading, new Vector2(900, 120));
        // The layer lies over other screens, so its text and icons must not take presses meant for
        // what is below.
        ui.txtToast.RaycastTarget = false;
        NotiItem.SetAlpha(ui.txtToast, 0f);
        root.SetActive(true);
        return ui;
    }

    /// <summary>
    /// Builds the template that flights copy. The image and the NotiItem share one object, and it
    /// stays inactive because only its spawned copies are meant to be seen.
    /// </summary>
    private static NotiItem Prototype(Transform layer, string icon, string name)
    {
        var image = Styles.Icon(layer, icon, new Vector2(110, 110));
        image.RaycastTarget = false;
        var obj = image.SceneObject;
        obj.Name = name;
        var item = obj.AddComponent<NotiItem>();
        item.imageIcon = image;
        obj.SetActive(false);
        return item;
    }
}
