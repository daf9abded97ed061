using System.Numerics;
using Engine;
using Engine.UI;
using GameItemSystem;

namespace Halvern.Core.Piggy;

/// <summary>The piggy bank's small widget on the win popup: its figure, a tap to the piggy popup, and the coins' target.</summary>
public sealed class PiggyInfo : Component
{
    public ButtonBase? btnInfo;
    public Text? txtAmount;
    /// <summary>Where the win popup flies coins to.</summary>
    public RectTransform? Icon;

    protected override void OnFirstRun()
    {
        btnInfo?.AddEvent(OpenPiggyPopup);
        // the bank only grows with a coin payment, and it is written before the coins
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(d => { if (d.id == GameItemIdDefine.coin) UpdateUI(); }, this);
        UpdateUI();
    }

    public void UpdateUI() => UpdateUI(PiggyDI.Progress);

    public void UpdateUI(int progress)
    {
        if (txtAmount != null) txtAmount.Value = PopupPiggyBankManager.ProgressText(progress);
    }

    public void OpenPiggyPopup()
    {
        if (PopupPiggyBankManager.Initialized) PopupPiggyBankManager.Instance!.Open();
    }

    /// <summary>A dark rounded tab with the piggy and its figure, tapped as a whole.</summary>
    public static PiggyInfo Build(Transform parent, Vector2 position)
    {
        var back = UIFactory.CreateImage("PiggyInfo", parent, StyleSprites.Rounded, new Vector2(380, 120), Palette.ToastBackground, position);
        var info = back.SceneObject.AddComponent<PiggyInfo>();
        info.btnInfo = back.SceneObject.AddComponent<ButtonBase>();
        info.Icon = (RectTransform)Styles.Icon(back.Transform, "piggy", new Vector2(120, 120), new Vector2(-130, 4)).Transform;
        info.txtAmount = Styles.Title(back.Transform, PopupPiggyBankManager.ProgressText(0), FontSizes.Small + 4, new Vector2(240, 100), new Vector2(50, 0));
        info.txtAmount.RaycastTarget = false;
        return info;
    }
}
