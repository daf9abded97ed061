/*
 * Counts ads watched and purchases per offer key, in two separate stores: PriceAdsDI works on the
 * save tree, PriceAdsDM on a list inside the instance. Neither reads or updates the other. In
 * both, asking for an unknown key gives 0 without adding an entry, while an increase starts the
 * entry at 0 and returns the new total. A purchase can also set the offer's ads back to 0, so that
 * the next one has to be earned again.
 */
using Velmo.SaveGameSystem;

namespace Velmo.PriceSystem;

/// <summary>How many ads were watched towards an offer bought with ads, and how often it was bought.</summary>
public sealed class BuyWithAdsInfo
{
    public string key;
    public int adsWatched;
    public int purchased;

    public BuyWithAdsInfo(string key, int adsWatched = 0, int purchased = 0)
    {
        this.key = key;
        this.adsWatched = adsWatched;
        this.purchased = purchased;
    }
}

/// <summary>The watch-ads counters of offers, saved under "priceSystem"/"priceAds"/"listBuyWithAdsData"/KEY.</summary>
public static class PriceAdsDI
{
    public const string priceSystem_key = "priceSystem";
    public const string priceAds_key = "priceAds";
    public const string listBuyWithAdsData_key = "listBuyWithAdsData";
    public const string adsWatched_key = "adsWatched";
    public const string purchased_key = "purchased";

    public static SGNode PriceAdsNode => SaveGame.Default[priceSystem_key][priceAds_key];

    public static SGNode ListBuyWithAdsDataNode => PriceAdsNode[listBuyWithAdsData_key];

    // Reads never create the offer's child.
    private static int Read(string key, string counter) =>
        ListBuyWithAdsDataNode.TryGetChild(key, out var offer) && offer != null && offer.TryGetChild(counter, out var value) && value != null
            ? value.GetInt(0)
            : 0;

    /// <summary>
    /// A counter without a value starts at 0, so adding 2 to a new key stores and returns 2. The
    /// amount is not checked; a negative one lowers the counter.
    /// </summary>
    private static int Increase(string key, string counter, int amount)
    {
        var node = ListBuyWithAdsDataNode[key][counter];
        var value = node.GetInt(0) + amount;
        node.SetInt(value);
        return value;
    }

    public static int GetNumberOfAdsWatched(string key) => Read(key, adsWatched_key);

    public static int GetNumberOfTimesPurchased(string key) => Read(key, purchased_key);

    public static int IncreaseNumberOfAdsWatched(string key, int amount) => Increase(key, adsWatched_key, amount);

    public static int IncreaseNumberOfTimesPurchased(string key, int amount) => Increase(key, purchased_key, amount);

    public static int IncreaseNumberOfTimesPurchased(string key, int amount, bool resetNumberOfAdsWatched)
    {
        var purchased = Increase(key, purchased_key, amount);
        // The purchase total is already taken, so the reset does not affect the result: with 3 ads
        // and 1 purchase, an amount of 1 leaves 0 ads and 2 purchases and returns 2.
        if (resetNumberOfAdsWatched) ListBuyWithAdsDataNode[key][adsWatched_key].SetInt(0);
        return purchased;
    }

    /// <summary>
    /// Drops both counters of each offer at once, as they are children of the offer's node under
    /// this list.
    /// </summary>
    public static void ResetAllBuyWithAdsInfo() => ListBuyWithAdsDataNode.DeleteAllChild();
}

/// <summary>The same counters kept in memory only.</summary>
public sealed class PriceAdsDM
{
    /// <summary>
    /// Keys stay unique as long as entries are added through GetBuyWithAdsInfoForce; should a key
    /// be added twice directly, Find uses the first.
    /// </summary>
    public readonly List<BuyWithAdsInfo> listBuyWithAdsInfo = new();

    private BuyWithAdsInfo? Find(string key) => listBuyWithAdsInfo.Find(info => info.key == key);

    public int GetNumberOfTimesPurchased(string key) => Find(key)?.purchased ?? 0;

    public int GetNumberOfAdsWatched(string key) => Find(key)?.adsWatched ?? 0;

    /// <summary>
    /// Returns the stored entry, adding it when missing, so changes the caller makes to it change
    /// the counters. After ResetAllBuyWithAdsInfo an entry obtained earlier is no longer part of
    /// the list.
    /// </summary>
    public BuyWithAdsInfo GetBuyWithAdsInfoForce(string key)
    {
        if (Find(key) is { } info) return info;
        info = new BuyWithAdsInfo(key);
        listBuyWithAdsInfo.Add(info);
        return info;
    }

    public int IncreaseNumberOfAdsWatched(string key, int amount) => GetBuyWithAdsInfoForce(key).adsWatched += amount;

    public int IncreaseNumberOfTimesPurchased(string key, int amount, bool resetNumberOfAdsWatched)
    {
        var info = GetBuyWithAdsInfoForce(key);
        info.purchased += amount;
        if (resetNumberOfAdsWatched) info.adsWatched = 0;
        return info.purchased;
    }

    /// <summary>
    /// Takes purchases before ads, the reverse of the BuyWithAdsInfo constructor. Both are int, so
    /// swapped arguments compile without a warning.
    /// </summary>
    public void SetBuyWithAdsInfo(string key, int numberOfTimePurchased, int numberAdsWatched)
    {
        var info = GetBuyWithAdsInfoForce(key);
        info.purchased = numberOfTimePurchased;
        info.adsWatched = numberAdsWatched;
    }

    public void ResetAllBuyWithAdsInfo() => listBuyWithAdsInfo.Clear();
}
