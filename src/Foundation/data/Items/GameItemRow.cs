namespace GameItemSystem;

/// <summary>The kind of an item.</summary>
public enum GameItemType
{
    Null = -1,
    Normal = 0,
    /// <summary>Coin-like currencies.</summary>
    Money = 1,
    Energy = 2,
}

/// <summary>Item ids the game logic refers to; the rows themselves are table data.</summary>
public static class GameItemIdDefine
{
    public const string coin = "coin";
    public const string gem = "gem";
    public const string energy = "energy";
    public const string infinity_energy = "infinity_energy";
    public const string remove_ads_forever = "remove_ads_forever";
    public const string skip_ticket = "skip_ticket";
    public const string booster_1 = "booster_1";
    public const string booster_2 = "booster_2";
    public const string booster_3 = "booster_3";
    public const string booster_4 = "booster_4";
}

/// <summary>Member names of item records.</summary>
public static class GameItemDataField
{
    public const string nftId = "nftId";
    public const string id = "id";
    public const string amount = "amount";
}

/// <summary>One row of the item catalogue: what an item is and how its amounts are counted.</summary>
[Serializable]
public class GameItemRow
{
    public const string DEFAULT_DATA_HANDLER_CLASS = "GameItemSystem.GameItemDataHandler";
    public const string DEFAULT_ICON_FOLDER = "Database/Game Item/Icon";

    public string id = string.Empty;
    public GameItemType type = GameItemType.Normal;
    public AmountType amountType = AmountType.Long;
    /// <summary>The inventory keeps at most one entry for this id and adds into it.</summary>
    public bool isSingleton = true;
    /// <summary>A pack that unpacks into other items.</summary>
    public bool isNested;
    public bool isConsumable = true;
    public string keyName = string.Empty;
    /// <summary>Resource folder of the icon; empty means <see cref="DEFAULT_ICON_FOLDER"/>.</summary>
    public string parentLinkIcon = string.Empty;
    public string linkIcon = string.Empty;
    /// <summary>Registered name of the row's handler; empty means <see cref="DEFAULT_DATA_HANDLER_CLASS"/>.</summary>
    public string dataHandlerClass = string.Empty;

    [NonSerialized] private Engine.UI.Sprite? iconCached;
    [NonSerialized] private GameItemDataHandler? dataHandler;

    public string Id => id;
    public GameItemType Type => type;
    public AmountType AmountType => amountType;
    public bool IsSingleton => isSingleton;
    public bool IsNested => isNested;
    public bool IsConsumable => isConsumable;
    public string KeyName => keyName;

    /// <summary>The icon at folder/linkIcon, cached once found; a missing icon is looked up again on the next read.</summary>
    public Engine.UI.Sprite? Icon
    {
        get
        {
            if (iconCached != null) return iconCached;
            var folder = string.IsNullOrEmpty(parentLinkIcon) ? DEFAULT_ICON_FOLDER : parentLinkIcon;
            iconCached = GameItemIcons.Load(folder + "/" + linkIcon);
            return iconCached;
        }
    }

    public void SetIcon(Engine.UI.Sprite? sprite) => iconCached = sprite;

    /// <summary>The row's handler, made on first use.</summary>
    public GameItemDataHandler DataHandler => dataHandler ??= GenerateDataHandler();

    private GameItemDataHandler GenerateDataHandler()
    {
        var handler = GameItemDataHandlerRegistry.Create(dataHandlerClass);
        GameItemDataHandler.SetInfoToHandle(handler, amountType, id);
        return handler;
    }
}

/// <summary>
/// Where item icons come from: a sprite resource at the path when one is registered, else the icon of the engine's
/// icon atlas named by the path's last part ("Database/Game Item/Icon/coin" is the atlas icon "coin").
/// </summary>
internal static class GameItemIcons
{
    internal static Func<string, Engine.UI.Sprite?> Loader = path =>
        Engine.Resources.Load<Engine.UI.Sprite>(path) ?? Engine.UI.IconAtlas.Find(path[(path.LastIndexOf('/') + 1)..]);

    public static Engine.UI.Sprite? Load(string path) => Loader(path);
}
