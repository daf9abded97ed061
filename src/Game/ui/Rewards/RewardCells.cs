using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using GameItemSystem;

namespace Halvern.Core;

internal static class RewardText
{
    public const string UnlimitedLivesId = "infinity_energy";

    public static string Whole(long amount) => amount.ToString(CultureInfo.InvariantCulture);
    public static string WholeOrEmpty(long amount) => amount == 0 ? string.Empty : Whole(amount);

    /// <summary>An item's amount as every screen writes it: unlimited lives are minutes, so they carry their unit.</summary>
    public static string Amount(string? id, long amount) => id == UnlimitedLivesId ? Minutes(amount) : Whole(amount);

    public static string AmountOrEmpty(string? id, long amount) => amount == 0 ? string.Empty : Amount(id, amount);

    /// <summary>"30m" below an hour, "2h" from whole hours on, "1h30m" between.</summary>
    public static string Minutes(long minutes)
    {
        if (minutes < 60) return string.Format(CultureInfo.InvariantCulture, "{0}m", minutes);
        long hours = minutes / 60, rest = minutes % 60;
        return rest == 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}h", hours)
            : string.Format(CultureInfo.InvariantCulture, "{0}h{1}m", hours, rest);
    }
}

/// <summary>One reward: an item icon with its amount.</summary>
public class RewardCellUI : Component
{
    public Text? txtAmount;
    public Image? icon;

    public void UpdateUI(GameItemData model, int multi = 1)
    {
        if (icon != null) icon.Sprite = model.Icon;
        if (txtAmount != null) txtAmount.Value = RewardText.AmountOrEmpty(model.id, model.AmountLong * multi);
    }

    public void UpdateUI(ItemClaim model)
    {
        if (icon != null) icon.Sprite = GameItemTable.GetIcon(model.id);
        if (txtAmount != null) txtAmount.Value = RewardText.AmountOrEmpty(model.id, model.amount);
    }

    public void ForceUpdateIcon(Sprite? sprite) { if (icon != null) icon.Sprite = sprite; }
    public void ForceUpdateAmount(string text) { if (txtAmount != null) txtAmount.Value = text; }
}

/// <summary>A reward cell with a claim button that adds the reward to the inventory.</summary>
public class RewardClaimCellUI : Component
{
    public Text? txtAmount;
    public Image? icon;
    public ButtonBase? btnClaim;
    public ItemClaim? model;

    protected override void OnFirstRun() => btnClaim?.AddEvent(() => model?.Claim());

    public void UpdateUI(ItemClaim model)
    {
        this.model = model;
        if (icon != null) icon.Sprite = GameItemTable.GetIcon(model.id);
        if (txtAmount != null) txtAmount.Value = RewardText.AmountOrEmpty(model.id, model.amount);
    }
}

/// <summary>A reward cell of the shop's bundles and offers; infinite lives read as minutes or whole hours.</summary>
public class RewardCellinShop : Component
{
    public Image? imgIcon;
    public Text? txtAmount;
    public string prefix = "x";
    public bool isUseStaticIcon;
    public bool isUseStaticAmount;

    public void UpdateUI(GameItemData data) => Show(data.id, data.Icon, data.AmountLong);

    public void UpdateUI(ItemClaim data) => Show(data.id, GameItemTable.GetIcon(data.id), data.amount);

    private void Show(string id, Sprite? sprite, long amount)
    {
        if (!isUseStaticIcon && imgIcon != null) imgIcon.Sprite = sprite;
        if (isUseStaticAmount || txtAmount == null) return;
        // A shop cell reads whole hours, the rest dropped.
        txtAmount.Value = id == RewardText.UnlimitedLivesId
            ? amount < 60 ? RewardText.Minutes(amount) : string.Format(CultureInfo.InvariantCulture, "{0}h", amount / 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}{1}", prefix, amount);
    }
}

/// <summary>A white frame that flashes over a reward view and fades out.</summary>
public class WhiteFrameEffect : Component
{
    public Image? frame;
    public float delayTime;
    public float duration = 0.3f;

    public void Show(Action? onCompleted)
    {
        if (frame != null) frame.Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        PlayEffect(delayTime, duration, onCompleted);
    }

    public void PlayEffect(float delayTime, float duration, Action? onCompleted)
    {
        if (frame == null) return;
        var f = frame;
        var c = f.Color;
        f.Color = new Color(c.R, c.G, c.B, 1f);
        Tween.DelayedCall(delayTime, () =>
        {
            f.TweenFade(0f, duration).SetIgnoreTimeScale();
            f.Transform.TweenScale(1.2f, duration).OnComplete(onCompleted);
        }, ignoreTimeScale: true);
    }
}

/// <summary>The reward view of result screens (lucky wheels, missions).</summary>
public class RewardItemView : Component
{
    public Text? txtAmount;
    public Image? icon;
    public WhiteFrameEffect? effect;
    public GameItemData? model;
    public ItemClaim? otherModel;

    public void UpdateUI(GameItemData model, int multi)
    {
        this.model = model;
        otherModel = new ItemClaim(model.id, (int)model.AmountLong);
        if (icon != null) icon.Sprite = model.Icon;
        if (txtAmount != null) txtAmount.Value = RewardText.AmountOrEmpty(model.id, model.AmountLong * multi);
    }

    public void UpdateUI(ItemClaim model, int multi)
    {
        if (icon != null) icon.Sprite = GameItemTable.GetIcon(model.id);
        if (txtAmount != null) txtAmount.Value = RewardText.AmountOrEmpty(model.id, (long)multi * model.amount);
    }

    public void PlayEffect()
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = new Vector3(1.5f);
        Transform.TweenScale(1f, 0.2f);
        effect?.Show(null);
    }

    /// <summary>The reward flies home: coins to the coin counter, unlimited lives to the lives counter, other items to the play button with the claim sound.</summary>
    public void MoveToTarget()
    {
        if (otherModel == null) return;
        RewardFlights.Fly(otherModel.id, otherModel.amount, Transform, soundForItems: true);
    }
}

/// <summary>A row of the rewards-received window.</summary>
public class RewardItemUI : Component
{
    public const float NoNumber = 99998f;

    public Image? imageIcon;
    public Text? textAmount;
    public float m_amount;

    public float amount
    {
        get => m_amount;
        set
        {
            m_amount = value;
            if (textAmount != null) textAmount.Value = value == NoNumber ? string.Empty : value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public Sprite? icon
    {
        get => imageIcon?.Sprite;
        set { if (imageIcon != null) imageIcon.Sprite = value; }
    }

    public void UpdateUI(ItemClaim model) => Fill(GameItemTable.GetIcon(model.id), model.amount);

    public void UpdateUI(GameItemData model) => Fill(model.Icon, model.AmountLong);

    private void Fill(Sprite? sprite, long value)
    {
        SceneObject.SetActive(true);
        icon = sprite;
        amount = value;
        if (value <= 0 && textAmount != null) textAmount.Value = string.Empty;
    }

    /// <summary>The amount read as minutes: from an hour on it shows hours, fractions kept ("1.5h").</summary>
    public void ConvertTextAmount()
    {
        if (m_amount >= 60)
        {
            amount = m_amount / 60f;
            if (textAmount != null) textAmount.Value += "h";
        }
        else if (textAmount != null) textAmount.Value += "m";
    }

    public void DoAmount(float fromValue, float toValue, float duration)
    {
        if (textAmount != null)
        {
            if (toValue > 0) textAmount.DoTextNumber((int)fromValue, (int)toValue, duration).SetEase(Ease.Linear);
            else textAmount.Value = string.Empty;
        }
        m_amount = toValue;
    }
}
