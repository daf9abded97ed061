using System.Numerics;
using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace GameItemSystem;

/// <summary>
/// The player's items, kept under the "inventory" node of the default save database: one child per entry, keyed
/// "0", "1", ... by the tree, holding "id", "amount" and the fields its handler writes. Singleton items have at most
/// one entry, which additions go into; other items get one entry per addition. Every successful change is emitted
/// once on <see cref="OnGameItemChanged"/> after the tree has been changed; refusals are logged and change nothing.
/// A change whose amount would leave the 64-bit range is refused the same way. Main thread only.
/// </summary>
public static class InventoryDI
{
    public const string inventory_key = "inventory";
    public const string id_key = "id";
    public const string amount_key = "amount";

    public static readonly Subject<OnGameItemChangedData> OnGameItemChanged = new();
    public static readonly DictSingletonLookUp dictSingletonLookUp = new();

    public static SGNode InventoryNode => SaveGame.Default[inventory_key];

    private static GameItemRow Row(string? id) =>
        GameItemTable.GetRowByIdWithLog(id) ?? throw new KeyNotFoundException("Cannot find GameItem row with id: " + id);

    private static void LogOverflow(string? id, OverflowException ex) =>
        EngineLog.Error($"Cannot change amount of '{id}': {ex.Message}");

    // ---- adding ----

    /// <summary>Adds an item; returns its entry key, or none when refused. The caller's object is not changed.</summary>
    public static string? Add(GameItemData gameItemData)
    {
        if (!AmountHandlerPro.AmountObject_Greater_Zero(gameItemData.AmountObj, gameItemData.AmountType))
        {
            EngineLog.Error("Cannot add game item data with amount == 0");
            return null;
        }
        var row = Row(gameItemData.id);
        if (row.isSingleton && dictSingletonLookUp.Get_NftId_By_Id(gameItemData.id) is { } heldKey)
        {
            // The key of the held entry, also when the plus is refused (logged): the entry is there either way.
            PlusAmountObject(gameItemData.id, gameItemData.AmountObj, gameItemData.AmountType);
            return heldKey;
        }
        var entry = InventoryNode.AddChild();
        entry[id_key].StringValue = gameItemData.id;
        AmountHandlerPro.Set_AmountObject_To_AmountNode(gameItemData.AmountObj, gameItemData.AmountType, entry[amount_key]);
        row.DataHandler.GameItemData_To_GameItemNode(gameItemData, entry);
        if (row.isSingleton) dictSingletonLookUp.Set(gameItemData.id, entry.Key);
        EmitOnGameItemChanged(gameItemData.id, entry.Key, GameItemChangedType.Add, null, GameItemNode_To_GameItemData(entry));
        return entry.Key;
    }

    /// <summary>Adds one of the item; returns the item data that was added (its key stays unset).</summary>
    public static GameItemData Add(string id)
    {
        var data = new GameItemData(id);
        Add(data);
        return data;
    }

    public static GameItemData Add(string id, long amount)
    {
        var data = new GameItemData(id);
        data.SetAmount(amount);
        Add(data);
        return data;
    }

    public static GameItemData Add(string id, decimal amount)
    {
        var data = new GameItemData(id);
        data.SetAmount(amount);
        Add(data);
        return data;
    }

    public static GameItemData Add(string id, BigInteger amount)
    {
        var data = new GameItemData(id);
        data.SetAmount(amount);
        Add(data);
        return data;
    }

    /// <summary>As <see cref="Add(string, long)"/>, returning the entry key (none when refused).</summary>
    public static string? Add1(string id, long amount)
    {
        var data = new GameItemData(id);
        data.SetAmount(amount);
        return Add(data);
    }

    /// <summary>Adds each item in order; a refused item leaves none at its place in the result.</summary>
    public static List<string?> AddList(IEnumerable<GameItemData> list) => list.Select(Add).ToList();

    public static List<string?> AddList(IEnumerable<ItemClaim> list) => list.Select(c => Add1(c.id, c.amount)).ToList();

    /// <summary>Adds an item, or what a nested item opens into; returns the items added.</summary>
    public static List<GameItemData> AddUnpack(GameItemData data) => AddUnpacked(data, complete: false);

    /// <summary>As <see cref="AddUnpack"/>, opening packs inside packs too.</summary>
    public static List<GameItemData> AddUnpackComplete(GameItemData data) => AddUnpacked(data, complete: true);

    private static List<GameItemData> AddUnpacked(GameItemData data, bool complete)
    {
        var row = Row(data.id);
        if (!row.isNested)
        {
            Add(data);
            return new List<GameItemData> { data };
        }
        var list = complete ? row.DataHandler.UnpackComplete(data) : row.DataHandler.Unpack(data);
        foreach (var item in list) Add(item);
        return list;
    }

    // ---- amounts of singleton items ----

    /// <summary>Adds to a singleton item's entry, creating it when absent. 0 is accepted.</summary>
    public static void PlusAmount(string id, long value) =>
        Plus(id, value < 0, row => AmountHandlerPro.FromLong(value, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountLong(node, type, value));

    public static void PlusAmount(string id, decimal value) =>
        Plus(id, value < 0, row => AmountHandlerPro.FromDecimal(value, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountDecimal(node, type, value));

    public static void PlusAmount(string id, BigInteger value) =>
        Plus(id, value.Sign < 0, row => AmountHandlerPro.FromBigInt(value, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountBigInt(node, type, value));

    /// <summary>Dispatches on the amount's kind.</summary>
    public static void PlusAmount(string id, object amountObj, AmountType amountType) => PlusAmountObject(id, amountObj, amountType);

    private static bool PlusAmountObject(string id, object amountObj, AmountType amountType)
    {
        switch (amountType)
        {
            case AmountType.Long: return Plus(id, (long)amountObj < 0, row => AmountHandlerPro.FromLong((long)amountObj, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountLong(node, type, (long)amountObj));
            case AmountType.Decimal: return Plus(id, (decimal)amountObj < 0, row => AmountHandlerPro.FromDecimal((decimal)amountObj, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountDecimal(node, type, (decimal)amountObj));
            case AmountType.BigInt: return Plus(id, ((BigInteger)amountObj).Sign < 0, row => AmountHandlerPro.FromBigInt((BigInteger)amountObj, row.amountType), (node, type) => AmountHandlerPro.AmountNode_Plus_AmountBigInt(node, type, (BigInteger)amountObj));
            case AmountType.Undefined: throw new AmountTypeException(ErrorMessageUtility.AmountTypeIsUndefined());
            default:
                EngineLog.Error("Not code for amount type: " + amountType);
                return false;
        }
    }

    private static bool Plus(string id, bool negative, Func<GameItemRow, object> converted, Action<SGNode, AmountType> addToNode)
    {
        if (negative)
        {
            EngineLog.Error(ErrorMessageUtility.CannotPlusAmountSmallerZero());
            return false;
        }
        var row = Row(id);
        if (!row.isSingleton)
        {
            EngineLog.Error(ErrorMessageUtility.PlusAmountOnlyWorkWithSingletonItem());
            return false;
        }
        try
        {
            var (entry, old) = HeldEntry(id);
            GameItemChangedType changedType;
            if (entry == null)
            {
                var amount = converted(row);
                entry = NewEntry(id, amount, row.amountType);
                changedType = GameItemChangedType.Add;
            }
            else
            {
                addToNode(entry[amount_key], row.amountType);
                changedType = GameItemChangedType.Amount;
            }
            dictSingletonLookUp.Set(id, entry.Key);
            EmitOnGameItemChanged(id, entry.Key, changedType, old, GameItemNode_To_GameItemData(entry));
            return true;
        }
        catch (OverflowException ex)
        {
            LogOverflow(id, ex);
            return false;
        }
    }

    /// <summary>Takes from a singleton item; false when it is not held or holds less. 0 always succeeds.</summary>
    public static bool MinusAmount(string id, long value) =>
        Minus(id, Math.Sign(value), (node, type) => AmountHandlerPro.AmountLong_Greater_AmountNode(value, node, type), (node, type) => AmountHandlerPro.AmountNode_Minus_AmountLong(node, type, value));

    public static bool MinusAmount(string id, decimal value) =>
        Minus(id, Math.Sign(value), (node, type) => AmountHandlerPro.AmountDecimal_Greater_AmountNode(value, node, type), (node, type) => AmountHandlerPro.AmountNode_Minus_AmountDecimal(node, type, value));

    public static bool MinusAmount(string id, BigInteger value) =>
        Minus(id, value.Sign, (node, type) => AmountHandlerPro.AmountBigInt_Greater_AmountNode(value, node, type), (node, type) => AmountHandlerPro.AmountNode_Minus_AmountBigInt(node, type, value));

    private static bool Minus(string id, int sign, Func<SGNode, AmountType, bool> moreThanHeld, Action<SGNode, AmountType> takeFromNode)
    {
        if (sign < 0)
        {
            EngineLog.Error(ErrorMessageUtility.CannotMinusAmountSmallerZero());
            return false;
        }
        if (sign == 0) return true;
        var row = Row(id);
        if (!row.isSingleton)
        {
            EngineLog.Error(ErrorMessageUtility.MinusAmountOnlyWorkWithSingletonItem());
            return false;
        }
        var (entry, old) = HeldEntry(id);
        if (entry == null) return false;
        try
        {
            var amountNode = entry[amount_key];
            if (moreThanHeld(amountNode, row.amountType)) return false;
            takeFromNode(amountNode, row.amountType);
        }
        catch (OverflowException ex)
        {
            LogOverflow(id, ex);
            return false;
        }
        EmitOnGameItemChanged(id, entry.Key, GameItemChangedType.Amount, old, GameItemNode_To_GameItemData(entry));
        return true;
    }

    /// <summary>Sets a singleton item's amount, creating its entry when absent; emitted even when unchanged.</summary>
    public static void SetAmount(string id, long value) => TrySetAmount(id, value);

    public static void SetAmount(string id, decimal value) => TrySetAmount(id, value);

    public static void SetAmount(string id, BigInteger value) => TrySetAmount(id, value);

    /// <summary>
    /// <see cref="SetAmount(string, long)"/> that tells whether the write happened (false when refused, logged), so
    /// that money never reports a write that did not happen.
    /// </summary>
    internal static bool TrySetAmount(string id, long value) => Set(id, Math.Sign(value), row => AmountHandlerPro.FromLong(value, row.amountType));

    internal static bool TrySetAmount(string id, decimal value) => Set(id, Math.Sign(value), row => AmountHandlerPro.FromDecimal(value, row.amountType));

    internal static bool TrySetAmount(string id, BigInteger value) => Set(id, value.Sign, row => AmountHandlerPro.FromBigInt(value, row.amountType));

    private static bool Set(string id, int sign, Func<GameItemRow, object> converted)
    {
        if (sign < 0)
        {
            EngineLog.Error(ErrorMessageUtility.CannotSetAmountSmallerZero());
            return false;
        }
        var row = Row(id);
        if (!row.isSingleton)
        {
            EngineLog.Error(ErrorMessageUtility.SetAmountOnlyWorkWithSingletonItem());
            return false;
        }
        object amount;
        try { amount = converted(row); }
        catch (OverflowException ex)
        {
            LogOverflow(id, ex);
            return false;
        }
        var (entry, old) = HeldEntry(id);
        GameItemChangedType changedType;
        if (entry == null)
        {
            entry = NewEntry(id, amount, row.amountType);
            dictSingletonLookUp.Set(id, entry.Key);
            changedType = GameItemChangedType.Add;
        }
        else
        {
            AmountHandlerPro.Set_AmountObject_To_AmountNode(amount, row.amountType, entry[amount_key]);
            changedType = GameItemChangedType.Amount;
        }
        EmitOnGameItemChanged(id, entry.Key, changedType, old, GameItemNode_To_GameItemData(entry));
        return true;
    }

    /// <summary>The entry of a held singleton item and its data before the change; none when not held.</summary>
    private static (SGNode? entry, GameItemData? old) HeldEntry(string id)
    {
        var key = dictSingletonLookUp.Get_NftId_By_Id(id);
        if (key == null || !InventoryNode.TryGetChild(key, out var entry) || entry == null) return (null, null);
        return (entry, GameItemNode_To_GameItemData(entry));
    }

    private static SGNode NewEntry(string id, object amount, AmountType amountType)
    {
        var entry = InventoryNode.AddChild();
        entry[id_key].StringValue = id;
        AmountHandlerPro.Set_AmountObject_To_AmountNode(amount, amountType, entry[amount_key]);
        return entry;
    }

    // ---- entries ----

    /// <summary>Deletes the entry of that key; nothing happens when there is none.</summary>
    public static void Remove(string? nftId)
    {
        var inventory = InventoryNode;
        if (nftId == null || !inventory.TryGetChild(nftId, out var entry) || entry == null) return;
        var id = EntryId(entry);
        var old = GameItemNode_To_GameItemData(entry);
        inventory.DeleteChild(nftId);
        dictSingletonLookUp.RemoveByNftId(nftId);
        EmitOnGameItemChanged(id, nftId, GameItemChangedType.Remove, old, null);
    }

    /// <summary>Writes an item read from the inventory back to its entry (its handler fields, and its amount when asked).</summary>
    public static bool SaveChanges(GameItemData gameItemData, bool alsoOverrideAmount)
    {
        var nftId = gameItemData.nftId;
        if (nftId == null || !InventoryNode.TryGetChild(nftId, out var entry) || entry == null)
        {
            EngineLog.Error("Cannot save changes because game item not exist in Inventory: " + nftId);
            return false;
        }
        var id = EntryId(entry);
        var old = GameItemNode_To_GameItemData(entry);
        if (alsoOverrideAmount)
            AmountHandlerPro.Set_AmountObject_To_AmountNode(gameItemData.AmountObj, gameItemData.AmountType, entry[amount_key]);
        GameItemTable.GetDataHandler(id).GameItemData_To_GameItemNode(gameItemData, entry);
        EmitOnGameItemChanged(id, nftId, GameItemChangedType.SaveChanges, old, GameItemNode_To_GameItemData(entry));
        return true;
    }

    private static string EntryId(SGNode entry) => entry.TryGetChild(id_key, out var idNode) && idNode != null ? idNode.StringValue : string.Empty;

    /// <summary>A fresh item data of an entry: its row's handler, its key and its amount read with the row's kind.</summary>
    public static GameItemData GameItemNode_To_GameItemData(SGNode gameItemNode)
    {
        var handler = GameItemTable.GetDataHandler(EntryId(gameItemNode));
        var data = handler.CreateGameItemDataInstance();
        data.nftId = gameItemNode.Key;
        var amount = gameItemNode.TryGetChild(amount_key, out var amountNode) && amountNode != null
            ? AmountHandlerPro.Get_AmountObject_From_AmountNode(amountNode, data.AmountType)
            : AmountHandlerPro.FromLong(0, data.AmountType);
        GameItemData.SetAmountObject(data, amount);
        handler.GameItemNode_To_GameItemData(gameItemNode, data);
        return data;
    }

    public static GameItemData? GetDataByNftId(string? nftId) =>
        nftId != null && InventoryNode.TryGetChild(nftId, out var entry) && entry != null ? GameItemNode_To_GameItemData(entry) : null;

    /// <summary>The entry of a singleton item; none for items not held and for other items.</summary>
    public static GameItemData? GetDataById(string id) =>
        dictSingletonLookUp.Get_NftId_By_Id(id) is { } key ? GetDataByNftId(key) : null;

    public static T? GetDataByNftId<T>(string? nftId) where T : GameItemData => (T?)GetDataByNftId(nftId);

    public static T? GetDataById<T>(string id) where T : GameItemData => (T?)GetDataById(id);

    /// <summary>Every entry whose row has that type, in the tree's child order.</summary>
    public static List<GameItemData> GetListDataByType(GameItemType gameItemType)
    {
        var list = new List<GameItemData>();
        foreach (var entry in Entries())
            if (GameItemTable.GetType(EntryId(entry)) == gameItemType) list.Add(GameItemNode_To_GameItemData(entry));
        return list;
    }

    public static bool HasInInventory(string id)
    {
        if (GameItemTable.IsSingleton(id))
            return dictSingletonLookUp.Get_NftId_By_Id(id) is { } key && InventoryNode.TryGetChild(key, out var entry) && entry != null && AmountAboveZero(entry);
        foreach (var entry in Entries())
            if (EntryId(entry) == id && AmountAboveZero(entry)) return true;
        return false;
    }

    public static bool HasGameItemWithTypeInInventory(GameItemType gameItemType)
    {
        foreach (var entry in Entries())
            if (GameItemTable.GetType(EntryId(entry)) == gameItemType && AmountAboveZero(entry)) return true;
        return false;
    }

    private static bool AmountAboveZero(SGNode entry)
    {
        var type = GameItemTable.GetAmountType(EntryId(entry));
        return entry.TryGetChild(amount_key, out var amountNode) && amountNode != null && AmountHandlerPro.AmountNode_Greater_Zero(amountNode, type);
    }

    /// <summary>Singleton items: whether an entry exists; other items: whether any entry has the id, whatever its amount.</summary>
    public static bool ContainsId(string id)
    {
        if (GameItemTable.IsSingleton(id)) return dictSingletonLookUp.ContainsId(id);
        foreach (var entry in Entries())
            if (EntryId(entry) == id) return true;
        return false;
    }

    public static long GetAmount(string id) => GetAmountLong(id);

    /// <summary>A singleton item's amount (0 when not held), or the sum over the entries of another item.</summary>
    public static long GetAmountLong(string id)
    {
        long sum = 0;
        foreach (var amountNode in AmountNodes(id)) sum = checked(sum + AmountHandlerPro.Get_AmountLong_From_AmountNode(amountNode));
        return sum;
    }

    public static decimal GetAmountDecimal(string id)
    {
        decimal sum = 0;
        foreach (var amountNode in AmountNodes(id)) sum += AmountHandlerPro.Get_AmountDecimal_From_AmountNode(amountNode);
        return sum;
    }

    public static BigInteger GetAmountBigInt(string id)
    {
        var sum = BigInteger.Zero;
        foreach (var amountNode in AmountNodes(id)) sum += AmountHandlerPro.Get_AmountBigInt_From_AmountNode(amountNode);
        return sum;
    }

    private static List<SGNode> AmountNodes(string id)
    {
        var nodes = new List<SGNode>();
        if (GameItemTable.IsSingleton(id))
        {
            if (dictSingletonLookUp.Get_NftId_By_Id(id) is { } key && InventoryNode.TryGetChild(key, out var entry) && entry != null
                && entry.TryGetChild(amount_key, out var amountNode) && amountNode != null)
                nodes.Add(amountNode);
            return nodes;
        }
        foreach (var e in Entries())
            if (EntryId(e) == id && e.TryGetChild(amount_key, out var amountNode) && amountNode != null) nodes.Add(amountNode);
        return nodes;
    }

    // A snapshot, so that nothing runs under the tree's walk.
    private static List<SGNode> Entries() => InventoryNode.ToList();

    public static void EmitOnGameItemChanged(string id, string nftId, GameItemChangedType changedType, GameItemData? oldGameItemData, GameItemData? newGameItemData) =>
        OnGameItemChanged.Emit(new OnGameItemChangedData(id, nftId, changedType, oldGameItemData, newGameItemData));
}
