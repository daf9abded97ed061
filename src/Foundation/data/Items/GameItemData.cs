using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kq.Json;

namespace GameItemSystem;

/// <summary>One quantity of one item: a reward, a price or an inventory entry.</summary>
public class GameItemData
{
    public const string DEFAULT_OVERRIDE_ICON_FOLDER = "Database/Game Item/Override Icon/";
    public const string fn_overrideIconFolder = "overrideIconFolder";
    public const string fn_overrideIcon = "overrideIcon";

    public string id = string.Empty;
    /// <summary>Key of its inventory entry when it was read from the inventory.</summary>
    public string? nftId;
    private object amountObj;
    private readonly AmountType amountType;
    public string overrideIconParentPath = string.Empty;
    public string overrideIconPath = string.Empty;
    private Sprite? overrideIconCached;
    private bool loadedOverrideIcon;

    public GameItemData(AmountType amountType)
    {
        AmountHandlerPro.CheckAmountType(amountType);
        this.amountType = amountType;
        amountObj = AmountHandlerPro.FromLong(1, amountType);
    }

    public GameItemData(AmountType amountType, string id) : this(amountType) { this.id = id; }

    /// <summary>An item of the catalogue's amount type for the id; fails for an unknown id.</summary>
    public GameItemData(string id) : this(GameItemTable.GetAmountType(id), id) { }

    public object AmountObj => amountObj;
    public AmountType AmountType => amountType;
    public long Amount => AmountLong;
    public long AmountLong => AmountHandlerPro.Get_AmountLong_From_AmountObject(amountObj, amountType);
    public decimal AmountDecimal => AmountHandlerPro.Get_AmountDecimal_From_AmountObject(amountObj, amountType);
    public BigInteger AmountBigInt => AmountHandlerPro.Get_AmountBigInt_From_AmountObject(amountObj, amountType);

    public Sprite? OriginalIcon => GameItemTable.GetIcon(id);

    /// <summary>The override icon, looked up once per object; a miss is logged once.</summary>
    public Sprite? OverrideIcon
    {
        get
        {
            if (loadedOverrideIcon) return overrideIconCached;
            loadedOverrideIcon = true;
            if (string.IsNullOrEmpty(overrideIconPath)) return overrideIconCached = null;
            string path = string.IsNullOrEmpty(overrideIconParentPath)
                ? DEFAULT_OVERRIDE_ICON_FOLDER + overrideIconPath
                : overrideIconParentPath + "/" + overrideIconPath;
            overrideIconCached = GameItemIcons.Load(path);
            if (overrideIconCached == null) EngineLog.Error("Không tìm thấy overrideIcon ở thư mục: " + path);
            return overrideIconCached;
        }
    }

    public Sprite? Icon => OverrideIcon ?? OriginalIcon;

    public void SetAmount(long value) => amountObj = AmountHandlerPro.FromLong(value, amountType);
    public void SetAmount(decimal value) => amountObj = AmountHandlerPro.FromDecimal(value, amountType);
    public void SetAmount(BigInteger value) => amountObj = AmountHandlerPro.FromBigInt(value, amountType);

    /// <summary>Replaces the amount value as given, without checks.</summary>
    public static void SetAmountObject(GameItemData gameItemData, object amountObj) => gameItemData.amountObj = amountObj;

    public void PlusAmount(long value) => amountObj = AmountHandlerPro.AmountObject_Plus_AmountLong(amountObj, amountType, value);
    public void PlusAmount(decimal value) => amountObj = AmountHandlerPro.AmountObject_Plus_AmountDecimal(amountObj, amountType, value);
    public void PlusAmount(BigInteger value) => amountObj = AmountHandlerPro.AmountObject_Plus_AmountBigInt(amountObj, amountType, value);
    public void MinusAmount(long value) => amountObj = AmountHandlerPro.AmountObject_Minus_AmountLong(amountObj, amountType, value);
    public void MinusAmount(decimal value) => amountObj = AmountHandlerPro.AmountObject_Minus_AmountDecimal(amountObj, amountType, value);
    public void MinusAmount(BigInteger value) => amountObj = AmountHandlerPro.AmountObject_Minus_AmountBigInt(amountObj, amountType, value);

    public void MultiAmount(long value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Multi_AmountLong(amountObj, amountType, value, roundType);
    public void MultiAmount(decimal value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Multi_AmountDecimal(amountObj, amountType, value, roundType);
    public void MultiAmount(BigInteger value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Multi_AmountBigInt(amountObj, amountType, value, roundType);
    public void DivideAmount(long value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Divide_AmountLong(amountObj, amountType, value, roundType);
    public void DivideAmount(decimal value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Divide_AmountDecimal(amountObj, amountType, value, roundType);
    public void DivideAmount(BigInteger value, RoundType roundType) => amountObj = AmountHandlerPro.AmountObject_Divide_AmountBigInt(amountObj, amountType, value, roundType);

    /// <summary>
    /// A copy sharing the amount value (values are never changed in place) and the override icon already looked up
    /// here; the copy looks its override icon up again on its first read.
    /// </summary>
    public virtual GameItemData Clone()
    {
        var icon = OverrideIcon;
        return new GameItemData(amountType, id)
        {
            nftId = nftId,
            amountObj = amountObj,
            overrideIconParentPath = overrideIconParentPath,
            overrideIconPath = overrideIconPath,
            overrideIconCached = icon,
        };
    }

    /// <summary>
    /// The item JSON object of this item: "id", "amount" (a number for whole 64-bit amounts that a JSON number holds
    /// exactly, else text) and the override icon members when set. Handler fields are not written.
    /// </summary>
    public virtual JObject ToJsonNode()
    {
        var obj = new JObject().Add(GameItemDataField.id, id);
        obj.Add(GameItemDataField.amount, amountType switch
        {
            AmountType.Long when AmountLong is > -(1L << 53) and < (1L << 53) => (JNode)AmountLong,
            AmountType.Long => AmountLong.ToString(CultureInfo.InvariantCulture),
            AmountType.Decimal => AmountDecimal.ToString(CultureInfo.InvariantCulture),
            _ => AmountBigInt.ToString(CultureInfo.InvariantCulture),
        });
        if (!string.IsNullOrEmpty(overrideIconPath)) obj.Add(fn_overrideIcon, overrideIconPath);
        if (!string.IsNullOrEmpty(overrideIconParentPath)) obj.Add(fn_overrideIconFolder, overrideIconParentPath);
        return obj;
    }

    public string ToJson() => ToJsonNode().ToJson();

    /// <summary>The JSON array text of a list of items, readable by <see cref="GameItemTable.CreateListDataInstanceFromJson"/>.</summary>
    public static string ListToJson(IEnumerable<GameItemData> items) => new JArray(items.Select(i => (JNode?)i.ToJsonNode())).ToJson();

    public override string ToString() => $"{id} x{amountObj}";
}
