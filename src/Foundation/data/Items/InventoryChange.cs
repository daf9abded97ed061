namespace GameItemSystem;

/// <summary>What an inventory change did.</summary>
public enum GameItemChangedType
{
    Add = 0,
    Remove = 1,
    SaveChanges = 2,
    Amount = 3,
}

/// <summary>One successful inventory change, emitted on <see cref="InventoryDI.OnGameItemChanged"/>.</summary>
public sealed class OnGameItemChangedData
{
    public string id;
    /// <summary>The entry key.</summary>
    public string nftId;
    public GameItemChangedType changedType;
    /// <summary>The entry as it was; none for <see cref="GameItemChangedType.Add"/>.</summary>
    public GameItemData? oldGameItemData;
    /// <summary>The entry as it is now; none for <see cref="GameItemChangedType.Remove"/>.</summary>
    public GameItemData? newGameItemData;

    public OnGameItemChangedData(string id, string nftId, GameItemChangedType changedType, GameItemData? oldGameItemData, GameItemData? newGameItemData)
    {
        this.id = id;
        this.nftId = nftId;
        this.changedType = changedType;
        this.oldGameItemData = oldGameItemData;
        this.newGameItemData = newGameItemData;
    }

    public long OldAmount => oldGameItemData?.Amount ?? 0;
    public long NewAmount => newGameItemData?.Amount ?? 0;

    public override string ToString() => $"{changedType} {id} [{nftId}] {OldAmount} -> {NewAmount}";
}
