using Engine;
using Engine.UI;

namespace GameItemSystem;

/// <summary>A plain reward record that table rows hold in lists.</summary>
[Serializable]
public partial class ItemClaim
{
    public string id = string.Empty;
    public int amount;

    public ItemClaim() { }

    public ItemClaim(string id, int amount)
    {
        this.id = id;
        this.amount = amount;
    }

    public Sprite? Icon => GameItemTable.GetIcon(id);
}

public partial class ItemClaim
{
    public GameItemData Claim() => InventoryDI.Add(id, (long)amount);

    /// <summary>Adds multi × amount; the product must fit 32 bits. <paramref name="showNoti"/> has no effect.</summary>
    public GameItemData Claim(int multi, bool showNoti) => InventoryDI.Add(id, (long)checked(multi * amount));
}
