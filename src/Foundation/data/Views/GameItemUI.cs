using System.Globalization;
using Engine;
using Engine.UI;

namespace GameItemSystem;

/// <summary>A view of one item quantity: its icon and its amount. The component that places it sets the data.</summary>
public class GameItemUI : Component
{
    public string id = string.Empty;
    public Image? imageIcon;
    public Text? textAmount;
    public string amountFormat = "{0}";
    public GameItemData? gameItemData;

    public string Id => gameItemData != null ? gameItemData.id : id;

    public Sprite? Icon
    {
        get => imageIcon != null ? imageIcon.Sprite : null;
        set { if (imageIcon != null) imageIcon.Sprite = value; }
    }

    /// <summary>Shows the data's icon and 64-bit amount.</summary>
    public virtual void UpdateUI()
    {
        if (gameItemData == null) return;
        id = gameItemData.id;
        Icon = gameItemData.Icon;
        if (textAmount != null) textAmount.Value = string.Format(CultureInfo.CurrentCulture, amountFormat, gameItemData.Amount);
    }
}
