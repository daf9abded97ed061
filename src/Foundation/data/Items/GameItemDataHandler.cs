using System.Globalization;
using Engine;
using Kq.Json;

namespace GameItemSystem;

/// <summary>
/// Per-row behaviour of an item: makes its data objects, reads and writes extra fields, and opens nested packs.
/// Rows name a subclass registered in <see cref="GameItemDataHandlerRegistry"/>.
/// </summary>
public partial class GameItemDataHandler
{
    /// <summary>UnpackComplete stops after this many rounds: a pack that keeps opening into packs is an authoring fault.</summary>
    public const int MaxUnpackRounds = 16;

    protected AmountType amountTypeToHandle;
    protected string idToHandle = string.Empty;

    public AmountType AmountTypeToHandle => amountTypeToHandle;
    public string IdToHandle => idToHandle;

    public static void SetInfoToHandle(GameItemDataHandler dataHandler, AmountType amountType, string id)
    {
        dataHandler.amountTypeToHandle = amountType;
        dataHandler.idToHandle = id;
    }

    /// <summary>A new item of this row with amount 1.</summary>
    public virtual GameItemData CreateGameItemDataInstance() => new(amountTypeToHandle, idToHandle);

    /// <summary>Reads extra members of an item JSON object; the base reads none.</summary>
    public virtual void JsonNode_To_GameItemData(JNode jsonNode, GameItemData gameItemData) { }

    /// <summary>The items a nested item opens into; the base returns the item itself.</summary>
    public virtual List<GameItemData> ExecuteUnpack(GameItemData data) => new() { data };

    /// <summary>An item of this row from an item JSON object; the JSON "id" is not read, the handler's own is used.</summary>
    public GameItemData CreateGameItemDataInstance_FromJsonNode(JNode jsonNode)
    {
        var data = CreateGameItemDataInstance();
        AmountHandlerPro.Set_AmountJsonNode_To_AmountData(jsonNode[GameItemDataField.amount], data);
        SetOverrideIconPath_FromJsonNode(jsonNode, data);
        JsonNode_To_GameItemData(jsonNode, data);
        return data;
    }

    public static void SetOverrideIconPath_FromJsonNode(JNode jsonNode, GameItemData gameItemData)
    {
        if (jsonNode[GameItemData.fn_overrideIcon] is { } icon) gameItemData.overrideIconPath = icon.AsString;
        if (jsonNode[GameItemData.fn_overrideIconFolder] is { } folder) gameItemData.overrideIconParentPath = folder.AsString;
    }

    /// <summary>
    /// The items one item opens into, by its own row's handler (this one when the row is missing). A row that is not
    /// nested is logged and unpacked anyway.
    /// </summary>
    public List<GameItemData> Unpack(GameItemData gameItemData)
    {
        var row = GameItemTable.GetRowByIdWithLog(gameItemData.id);
        if (row != null && !row.isNested)
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Cannot unpack because GameItem '{0}' is not nested", gameItemData.id));
        var handler = row?.DataHandler ?? this;
        return handler.ExecuteUnpack(gameItemData);
    }

    public List<GameItemData> Unpack(IEnumerable<GameItemData> listData)
    {
        var result = new List<GameItemData>();
        foreach (var data in listData) result.AddRange(Unpack(data));
        return result;
    }

    /// <summary>
    /// Unpacks until no nested item is left. Bounded: after <see cref="MaxUnpackRounds"/> rounds the error is logged
    /// and the list is returned as it stands.
    /// </summary>
    public List<GameItemData> UnpackComplete(GameItemData data)
    {
        var list = Unpack(data);
        for (var round = 1; list.Exists(d => GameItemTable.IsNested(d.id)); round++)
        {
            if (round >= MaxUnpackRounds)
            {
                EngineLog.Error($"Cannot unpack '{data.id}' completely: still nested after {MaxUnpackRounds} rounds");
                break;
            }
            list = Unpack(list);
        }
        return list;
    }
}
