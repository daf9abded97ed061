/*
 * Installs a small item catalogue and a recording icon loader into static state, so code under
 * test finds them through its normal entry points. The constructor registers the pack handler,
 * fills Table through Add, makes it the main table and swaps the loader; Dispose undoes the last
 * two. Tests may call Add for further rows and fill KnownIcons to decide which icon paths resolve.
 */
using Engine;
using Engine.UI;
using GameItemSystem;

namespace Game.Tests.Data;

/// <summary>Opens a nested pack into 10 "coin" and 5 "gem".</summary>
public sealed class CoinGemPackHandler : GameItemDataHandler
{
    /// <summary>
    /// The argument is ignored, so the contents are the same whatever amount of packs is opened.
    /// </summary>
    public override List<GameItemData> ExecuteUnpack(GameItemData data)
    {
        var coin = new GameItemData(AmountType.Long, "coin");
        coin.SetAmount(10L);
        var gem = new GameItemData(AmountType.Long, "gem");
        gem.SetAmount(5L);
        return new List<GameItemData> { coin, gem };
    }
}

/// <summary>A small catalogue installed as the main item table; icons come from a recorded fake loader.</summary>
internal sealed class ItemFixture : IDisposable
{
    public readonly GameItemTable Table = new();
    public readonly List<string> IconRequests = new();
    public readonly HashSet<string> KnownIcons = new(StringComparer.Ordinal);
    private readonly Func<string, Sprite?> previousLoader;

    public ItemFixture()
    {
        GameItemDataHandlerRegistry.Register<CoinGemPackHandler>();
        Add("coin", GameItemType.Money, AmountType.Long, icon: "coin");
        Add("gem", GameItemType.Money, AmountType.Long);
        Add("dec", GameItemType.Money, AmountType.Decimal);
        Add("big", GameItemType.Money, AmountType.BigInt);
        Add("reward", GameItemType.Normal, AmountType.Long, singleton: false);
        Add("heart", GameItemType.Energy, AmountType.Long);
        Add("pack", GameItemType.Normal, AmountType.Long, nested: true, handler: typeof(CoinGemPackHandler).FullName!);
        Add("loop", GameItemType.Normal, AmountType.Long, nested: true);
        GameItemTable.SetMain(Table);
        // Must be read before the next assignment, or Dispose would put the fake loader back.
        previousLoader = GameItemIcons.Loader;
        GameItemIcons.Loader = path =>
        {
            // Recorded before the lookup, so paths that yield null are listed too.
            IconRequests.Add(path);
            return KnownIcons.Contains(path) ? Sprite.Create(UITexture.White, path) : null;
        };
    }

    public GameItemRow Add(string id, GameItemType type, AmountType amountType, bool singleton = true, bool nested = false,
        string icon = "", string handler = "")
    {
        var row = new GameItemRow { id = id, type = type, amountType = amountType, isSingleton = singleton, isNested = nested, linkIcon = icon, dataHandlerClass = handler };
        Table.RowsI.Add(row);
        Table.UpdateAfterListRowChangeI();
        return row;
    }

    public void Dispose()
    {
        GameItemIcons.Loader = previousLoader;
        // Clears the main table instead of restoring an earlier one.
        GameItemTable.SetMain(null);
    }
}
