using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Halvern.Core.Home;
using Kq;

namespace Halvern.Core.ProfileSystem;

/// <summary>
/// Celebrates an avatar unlocked at the selected level: it pops the new avatar up over a dim, then flies it onto the
/// home profile button and sparkles there. Taps are blocked for the whole show.
/// </summary>
public sealed class PopupUnlockAvatar : SingletonBind<PopupUnlockAvatar>, IRecommendable
{
    public const float HoldBeforeShow = 1f;
    public const float PopInTime = 0.4f;
    public const float ShowTime = 1.5f;
    public const float FlyTime = 0.5f;
    public const float FlyScale = 0.3f;
    public const float EffectTime = 2f;

    public SceneObject? group;
    public ButtonOpenProfilePopup? btnOpen;
    public SceneObject? background;
    public SceneObject? main;
    public Image? newAvatar;
    public Image? avatarUI;
    public SceneObject? avatarUIGroup;
    public ParticleSystem? effect;
    public Action? onCloseOneTime;

    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddPart("profile_unlock", 96, ui => Build(ui));
        // an avatar unlocked at the level the player has reached is announced on the way home
        HomeQueue.Register("unlock_avatar", HomeQueue.AvatarUnlock, () => Initialized ? Instance : null);
    }

    public void TryShowRecommend(Action onCompleted)
    {
        // the avatar of level 1 is the player's from the start: nothing to celebrate
        if (Quandrel.CampaignDI.LevelSelected <= 1)
        {
            onCompleted();
            return;
        }
        AutoCheckAndUnlock(onCompleted);
    }

    /// <summary>Announces the next avatar unlocked at the selected level, if any; <paramref name="onCloseOneTime"/> runs once when done.</summary>
    public void AutoCheckAndUnlock(Action? onCloseOneTime)
    {
        this.onCloseOneTime = onCloseOneTime;
        // nothing to announce answers at once, so the home queue goes straight on
        var row = ProfileDI.GetAvatarUnlockable();
        if (row == null)
        {
            RunCloseAction();
            return;
        }
        StartRoutine(Announce(row));
    }

    private IEnumerator Announce(ProfileRow row)
    {
        PopupOverlayAll.Show();
        yield return new WaitSeconds(HoldBeforeShow);
        PopupOverlayAll.Hide();
        UnlockAvatar(row);
    }

    public void UnlockAvatar(ProfileRow row)
    {
        Transform.SetAsLastSibling();
        background?.SetActive(true);
        main?.SetActive(true);
        avatarUI?.SceneObject.SetActive(false);
        if (main != null)
        {
            main.Transform.LocalScale = Vector3.Zero;
            main.Transform.TweenScale(1f, PopInTime);
        }
        if (newAvatar != null) newAvatar.Sprite = row.Avatar;
        if (avatarUI != null) avatarUI.Sprite = row.Avatar;
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        PopupOverlayAll.Show();
        yield return new WaitSeconds(ShowTime);
        main?.SetActive(false);
        MoveToTarget();
        yield return new WaitSeconds(FlyTime);
        if (effect != null)
        {
            if (Target is { } target) effect.Transform.Position = target.Position;
            effect.Play();
        }
        avatarUIGroup?.SetActive(false);
        background?.SetActive(false);
        main?.SetActive(false);
        PopupOverlayAll.Hide();
        RunCloseAction();
        yield return new WaitSeconds(EffectTime);
        effect?.Stop();
    }

    /// <summary>The avatar leaves from where the popup showed it and shrinks onto the home button's icon.</summary>
    public void MoveToTarget()
    {
        if (avatarUIGroup == null) return;
        var flight = avatarUIGroup.Transform;
        if (newAvatar != null) flight.Position = newAvatar.Transform.Position;
        flight.LocalScale = Vector3.One;
        avatarUIGroup.SetActive(true);
        // the picture was hidden while the popup showed its own copy
        avatarUI?.SceneObject.SetActive(true);
        if (Target is { } target) flight.TweenMove(target.Position, FlyTime);
        flight.TweenScale(FlyScale, FlyTime);
    }

    private Transform? Target
    {
        get
        {
            if (btnOpen == null || btnOpen.IsDestroyed) btnOpen = SceneManager.FindFirst<ButtonOpenProfilePopup>();
            return btnOpen?.imgIcon?.Transform;
        }
    }

    private void RunCloseAction()
    {
        var action = onCloseOneTime;
        onCloseOneTime = null;
        action?.Invoke();
    }

    public static PopupUnlockAvatar Build(Transform uiRoot)
    {
        var rect = UIFactory.CreateRect("PopupUnlockAvatar", uiRoot, Vector2.Zero);
        rect.Stretch();
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = LivePopupKit.PopupOrder;
        var popup = rect.SceneObject.AddComponent<PopupUnlockAvatar>();
        var content = UIFactory.CreateRect("Group", rect, Vector2.Zero);
        content.Stretch();
        popup.group = content.SceneObject;

        var dim = Styles.Dim(content);
        popup.background = dim.SceneObject;

        var panel = Styles.Panel(content, new Vector2(860, 900), new Vector2(0, 40), "Main");
        Styles.TitleBar(panel, "New Avatar!", ButtonStyle.Reward);
        var glow = UIFactory.CreateImage("Glow", panel.Transform, Styles.Sprite("circle"), new Vector2(470, 470), Palette.Gold, new Vector2(0, 60));
        glow.RaycastTarget = false;
        popup.newAvatar = UIFactory.CreateImage("NewAvatar", panel.Transform, null, new Vector2(420, 420), null, new Vector2(0, 60));
        popup.newAvatar.PreserveAspect = true;
        popup.newAvatar.RaycastTarget = false;
        Styles.Label(panel.Transform, "It is on your profile now", new Vector2(760, 90), new Vector2(0, -300), FontSizes.Body, bold: true);
        popup.main = panel.SceneObject;

        var flight = UIFactory.CreateRect("AvatarUIGroup", content, new Vector2(420, 420));
        popup.avatarUIGroup = flight.SceneObject;
        popup.avatarUI = UIFactory.CreateImage("AvatarUI", flight, null, new Vector2(420, 420));
        popup.avatarUI.PreserveAspect = true;
        popup.avatarUI.RaycastTarget = false;

        popup.effect = Sparkles(content);

        popup.background.SetActive(false);
        popup.main.SetActive(false);
        popup.avatarUIGroup.SetActive(false);
        popup.btnOpen = uiRoot.SceneObject.GetComponentInChildren<ButtonOpenProfilePopup>(includeInactive: true);
        return popup;
    }

    /// <summary>Gold sparkles that keep coming round the landed avatar until stopped.</summary>
    private static ParticleSystem Sparkles(Transform parent)
    {
        var rect = UIFactory.CreateRect("Effect", parent, new Vector2(10, 10));
        var ps = rect.SceneObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.Duration = 0.5f;
        ps.RateOverTime = 40f;
        ps.Bursts.Add(new ParticleBurst(0f, 30));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 60f;
        ps.StartSpeed = new MinMax(150f, 450f);
        ps.StartLifetime = new MinMax(0.4f, 0.8f);
        ps.StartSize = new MinMax(18f, 36f);
        ps.StartColor = Palette.Gold;
        ps.StartColorB = Color.White;
        var ui = rect.SceneObject.AddComponent<UIParticleSystem>();
        ui.RaycastTarget = false;
        ui.Material!.MainTexture = SoftDot.Value;
        return ps;
    }

    /// <summary>A round spark that fades out to its rim, so the sparkles read as glints rather than squares.</summary>
    private static readonly Lazy<UITexture> SoftDot = new(() =>
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float a = MathF.Max(0f, 1f - d);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        return new UITexture(size, size, px, "SoftDot");
    });
}

/// <summary>Shows the image on its object while the golden frame is on, and follows every switch of it.</summary>
public sealed class GoldenFrameStatus : Component
{
    protected override void OnCreated() => ProfileDI.onBuyGoldenFrame.SubscribeUntilDestroy(UpdateUI, this);

    protected override void OnEnabled() => UpdateUI(ProfileDI.IsGoldenFrame);

    public void UpdateUI(bool status)
    {
        if (GetComponent<Image>() is { } image) image.Enabled = status;
    }
}
