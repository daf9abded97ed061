using Engine;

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
