/*
 * Answers which inventory entry holds a singleton item, and which item an entry holds, without
 * rescanning the inventory each time. Two dictionaries mirror each other, and queries and edits
 * first pass through InitIfNot, which rescans when needed. Edits here touch only the dictionaries,
 * so the inventory itself must be changed by the caller.
 */
using Engine;
using Velmo.SaveGameSystem;

namespace GameItemSystem;

/// <summary>
/// Index of the inventory entries of singleton items: item id to entry key and back. Built from the inventory on
/// first use and kept current by <see cref="InventoryDI"/>; built again when the default database is another one.
/// </summary>
public sealed class DictSingletonLookUp
{
    public bool initialized;
    public readonly Dictionary<string, string> dict_Id_NftId = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> dict_NftId_Id = new(StringComparer.Ordinal);
    /// <summary>
    /// Compared by reference, so a swapped default database forces a rebuild even while initialized
    /// is true.
    /// </summary>
    private Database? builtFor;

    public void Init()
    {
        initialized = false;
        InitIfNot();
    }

    public void InitIfNot()
    {
        var database = SaveGame.Default;
        if (initialized && ReferenceEquals(builtFor, database)) return;
        dict_Id_NftId.Clear();
        dict_NftId_Id.Clear();
        foreach (var entry in database[InventoryDI.inventory_key])
        {
            var id = entry.TryGetChild(InventoryDI.id_key, out var idNode) ? idNode!.StringValue : string.Empty;
            if (!GameItemTable.IsSingleton(id)) continue;
            // The first entry in iteration order wins: with coin under keys a and then b, only a
            // is indexed.
            if (dict_Id_NftId.ContainsKey(id))
            {
                EngineLog.Error("There exist 2 singleton items in inventory, please check again or remove 1 item again");
                continue;
            }
            dict_Id_NftId[id] = entry.Key;
            dict_NftId_Id[entry.Key] = id;
        }
        // Recorded only after the full scan, so one that throws is repeated on the next call for
        // that database.
        builtFor = database;
        initialized = true;
    }

    public void Set(string id, string nftId)
    {
        // Must precede the writes, since a later rebuild would clear the new pair.
        InitIfNot();
        dict_Id_NftId[id] = nftId;
        dict_NftId_Id[nftId] = id;
    }

    public string? Get_NftId_By_Id(string id)
    {
        InitIfNot();
        return id != null && dict_Id_NftId.TryGetValue(id, out var nftId) ? nftId : null;
    }

    public string? Get_Id_By_NftId(string nftId)
    {
        InitIfNot();
        return nftId != null && dict_NftId_Id.TryGetValue(nftId, out var id) ? id : null;
    }

    public void RemoveByNftId(string nftId)
    {
        InitIfNot();
        // The reverse map supplies the id needed to drop the forward pair; an unknown key changes
        // nothing.
        if (nftId == null || !dict_NftId_Id.Remove(nftId, out var id)) return;
        dict_Id_NftId.Remove(id);
    }

    public bool ContainsId(string id)
    {
        InitIfNot();
        return id != null && dict_Id_NftId.ContainsKey(id);
    }

    public bool ContainsNftId(string nftId)
    {
        InitIfNot();
        return nftId != null && dict_NftId_Id.ContainsKey(nftId);
    }
}
