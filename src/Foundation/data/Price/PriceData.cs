using Engine;
using Kq.Json;

namespace Velmo.PriceSystem;

public enum PriceType { Null = -1, GameItem = 0, Ads = 1, IAP = 2, Free = 3 }

public static class PriceTypeExtension
{
    public static readonly Dictionary<string, PriceType> dictStringToType = new(StringComparer.Ordinal)
    {
        ["game_item"] = PriceType.GameItem,
        ["ads"] = PriceType.Ads,
        ["iap"] = PriceType.IAP,
        ["free"] = PriceType.Free,
    };

    /// <summary>Exact (case-sensitive) lookup; unknown texts are logged and give <see cref="PriceType.Null"/>.</summary>
    public static PriceType FromString(string? priceTypeString)
    {
        if (priceTypeString != null && dictStringToType.TryGetValue(priceTypeString, out var type)) return type;
        EngineLog.Error("Chưa code FromString cho loại price type này: " + priceTypeString);
        return PriceType.Null;
    }
}

/// <summary>What an offer costs.</summary>
public abstract class PriceData
{
    public PriceType priceType;
}

/// <summary>An amount of an item, such as 300 "coin".</summary>
public sealed class PriceData_GameItem : PriceData
{
    public string gameItemId = string.Empty;
    public long amount;

    public static PriceData_GameItem ParseFromJsonNode(JNode jsonNode) => new()
    {
        priceType = PriceType.GameItem,
        gameItemId = jsonNode.GetString("gameItemId", string.Empty),
        amount = jsonNode.GetLong("amount", 0),
    };
}

/// <summary>A number of rewarded ads to watch.</summary>
public sealed class PriceData_Ads : PriceData
{
    public int amount;

    public static PriceData_Ads ParseFromJsonNode(JNode jsonNode) => new()
    {
        priceType = PriceType.Ads,
        amount = jsonNode.GetInt("amount", 1),
    };
}

/// <summary>A store product.</summary>
public sealed class PriceData_IAP : PriceData
{
    public string productId = string.Empty;

    public static PriceData_IAP ParseFromJsonNode(JNode jsonNode) => new()
    {
        priceType = PriceType.IAP,
        productId = jsonNode.GetString("productId", string.Empty),
    };
}

public sealed class PriceData_Free : PriceData
{
    public static PriceData_Free ParseFromJsonNode(JNode jsonNode) => new() { priceType = PriceType.Free };
}

/// <summary>Prices from the JSON of table rows: one object, or an array of them.</summary>
public static class PriceDataParser
{
    public static PriceData? ParseFromJson(string json) => ParseFromJsonNode(JNode.Parse(json));

    /// <summary>None (logged) for a kind without a parser.</summary>
    public static PriceData? ParseFromJsonNode(JNode jsonNode)
    {
        var kind = PriceTypeExtension.FromString(jsonNode["priceType"]?.AsString);
        switch (kind)
        {
            case PriceType.GameItem: return PriceData_GameItem.ParseFromJsonNode(jsonNode);
            case PriceType.Ads: return PriceData_Ads.ParseFromJsonNode(jsonNode);
            case PriceType.IAP: return PriceData_IAP.ParseFromJsonNode(jsonNode);
            case PriceType.Free: return PriceData_Free.ParseFromJsonNode(jsonNode);
            default:
                EngineLog.Error("Chưa code parse cho price type này: " + kind);
                return null;
        }
    }

    /// <summary>One price per element in order; an element without a price keeps a none at its place.</summary>
    public static List<PriceData?> ParseListFromJson(string json)
    {
        var node = JNode.Parse(json);
        if (!node.IsArray) throw new FormatException("A price list must be a JSON array");
        var list = new List<PriceData?>(node.Count);
        foreach (var element in node) list.Add(ParseFromJsonNode(element));
        return list;
    }
}

/// <summary>A plain price record.</summary>
public sealed class ItemPrice
{
    public PriceType priceType;
    public string productId = string.Empty;

    public void Pay() { }
}
