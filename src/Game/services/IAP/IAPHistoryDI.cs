using Engine;
using GameItemSystem;
using Velmo.SaveGameSystem;

namespace Velmo.IAPSystem;

public enum CreditResult { Credited = 0, AlreadyCredited = 1, Failed = 2 }

/// <summary>
/// The purchase history under "iapHistory" of the default database: per product a count and the local times of
/// its purchases; besides them the items a running purchase will pay ("pendingGrant") and the store deliveries
/// already credited ("creditedTransaction").
/// </summary>
public static class IAPHistoryDI
{
    public const string iapHistory_key = "iapHistory";
    public const string listPurchaseData_key = "listPurchaseData";
    public const string count_key = "count";
    public const string listTimePurchase_key = "listTimePurchase";
    public const string pendingGrant_key = "pendingGrant";
    public const string creditedTransaction_key = "creditedTransaction";
    public const string id_key = "id";
    public const string amount_key = "amount";

    private static Database Db => SaveGame.Default;
    private static SGNode Root => Db[iapHistory_key];

    private static bool TryGetProduct(string? productId, out SGNode? node)
    {
        node = null;
        return !string.IsNullOrEmpty(productId) && Root.TryGetChild(listPurchaseData_key, out var list) && list.TryGetChild(productId, out node);
    }

    public static void RecordPurchase(string productId)
    {
        try
        {
            var type = IAPManager.GetProductType(productId);
            var product = Root[listPurchaseData_key][productId];
            var times = product[listTimePurchase_key];
            if (type == ProductType.NonConsumable)
            {
                product[count_key].SetInt(1);
                times["0"].SetDateTime(WallClock.Now);
            }
            else
            {
                product[count_key].SetInt(product[count_key].GetInt(0) + 1);
                times.AddChildValue_DateTime(WallClock.Now);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    public static int CountPurchased(string productId) => TryGetProduct(productId, out var node) ? node![count_key].GetInt(0) : 0;

    public static bool IsPurchasedProductAtLeastOne(string productId) => CountPurchased(productId) > 0;

    public static DateTime? GetLastTimePurchased(string productId)
    {
        if (!TryGetProduct(productId, out var node) || !node!.TryGetChild(listTimePurchase_key, out var times) || times.ChildCount == 0) return null;
        return times.GetChildAt(times.ChildCount - 1).GetDateTime(SGNode.DefaultDateTime);
    }

    public static List<string> GetListNonConsumableProductPurchased()
    {
        var result = new List<string>();
        if (!Root.TryGetChild(listPurchaseData_key, out var list)) return result;
        var table = IAPManager.GetProductTable();
        foreach (var product in list.GetEnumerableExactOrder())
        {
            var row = table?.GetRowByProductId(product.Key);
            if (product[count_key].GetInt(0) > 0 && (row == null || row.productType == ProductType.NonConsumable)) result.Add(product.Key);
        }
        return result;
    }

    /// <summary>Keeps the items a purchase of the product will pay, so a delivery after a restart still pays them.</summary>
    public static void SetPendingGrant(string productId, IReadOnlyList<ItemClaim>? items)
    {
        lock (Db)
        {
            ClearPendingGrant(productId);
            if (items == null || items.Count == 0) return;
            var node = Root[pendingGrant_key][productId];
            for (int i = 0; i < items.Count; i++)
            {
                node[i][id_key].SetString(items[i].id);
                node[i][amount_key].SetInt(items[i].amount);
            }
        }
    }

    public static void ClearPendingGrant(string productId)
    {
        if (Root.TryGetChild(pendingGrant_key, out var pending) && pending.HasChild(productId)) pending.DeleteChild(productId);
    }

    public static List<ItemClaim> GetPendingGrant(string productId)
    {
        var list = new List<ItemClaim>();
        if (!Root.TryGetChild(pendingGrant_key, out var pending) || !pending.TryGetChild(productId, out var node)) return list;
        foreach (var item in node.GetEnumerableExactOrder()) list.Add(new ItemClaim(item[id_key].GetString(""), item[amount_key].GetInt(0)));
        return list;
    }

    public static bool IsCredited(string? transactionId) =>
        !string.IsNullOrEmpty(transactionId) && Root.TryGetChild(creditedTransaction_key, out var done) && done.HasChild(transactionId);

    /// <summary>
    /// Records a successful purchase and pays its pending items as one change of the save (the disk writer takes
    /// the database lock for each snapshot, so it sees all of it or none), then writes it out at once. A delivery
    /// whose transaction id was credited before changes nothing.
    /// </summary>
    public static CreditResult Credit(string productId, string? transactionId)
    {
        try
        {
            lock (Db)
            {
                if (IsCredited(transactionId)) return CreditResult.AlreadyCredited;
                var items = GetPendingGrant(productId);
                RecordPurchase(productId);
                foreach (var item in items)
                    if (item.amount > 0) InventoryDI.Add(item.id, (long)item.amount);
                ClearPendingGrant(productId);
                if (!string.IsNullOrEmpty(transactionId)) Root[creditedTransaction_key][transactionId].SetBool(true);
            }
            Db.SaveAllChangesImmediately();
            return CreditResult.Credited;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            return CreditResult.Failed;
        }
    }
}
