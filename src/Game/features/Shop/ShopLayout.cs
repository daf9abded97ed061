using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core.Shop;

/// <summary>The pieces the shop and the offers are built from, in the game's one style set.</summary>
public static class ShopLayout
{
    public static readonly Vector2 RewardSize = new(170, 200);

    /// <summary>An item's icon over its amount, in a light box.</summary>
    public static RewardCellinShop RewardCell(Transform parent, Vector2 position, Vector2? size = null)
    {
        var s = size ?? RewardSize;
        var box = Styles.Inset(parent, s, position, "Reward");
        var cell = box.SceneObject.AddComponent<RewardCellinShop>();
        cell.imgIcon = Styles.Icon(box.Transform, "coin", new Vector2(s.X * 0.7f, s.X * 0.7f), new Vector2(0, s.Y * 0.14f));
        cell.txtAmount = Styles.Title(box.Transform, "", FontSizes.Small, new Vector2(s.X - 10, s.Y * 0.3f), new Vector2(0, -s.Y * 0.33f));
        return cell;
    }

    /// <summary>A row of reward cells centred on a point.</summary>
    public static List<RewardCellinShop> RewardRow(Transform parent, int count, Vector2 centre, float gap = 16, Vector2? size = null)
    {
        var s = size ?? RewardSize;
        var list = new List<RewardCellinShop>(count);
        for (int i = 0; i < count; i++)
            list.Add(RewardCell(parent, centre + new Vector2((i - (count - 1) / 2f) * (s.X + gap), 0), s));
        return list;
    }

    /// <summary>A buy button whose label is the price.</summary>
    public static T PriceButton<T>(Transform parent, Vector2 size, Vector2 position, out Text price,
        ButtonStyle style = ButtonStyle.Primary, string? name = null) where T : ButtonBase, new()
    {
        var button = Styles.Button<T>(parent, ShopPurchase.DefaultPriceText, style, size, position, name ?? "BtnBuy");
        price = button.SceneObject.GetComponentInChildren<Text>(true)!;
        return button;
    }

    /// <summary>A section of a scrolling column, as tall as asked.</summary>
    public static RectTransform Section(Transform column, string name, float height)
    {
        var rect = UIFactory.CreateRect(name, column, new Vector2(0, height));
        rect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        return rect;
    }

    /// <summary>Every selling cell and buy button under a popup reads its row and price again (the store's price may have come since).</summary>
    public static void RefreshPrices(Component root)
    {
        foreach (var cell in root.GetComponentsInChildren<ShopCellBase>(true)) cell.UpdateUI();
        foreach (var button in root.GetComponentsInChildren<RemoveAds.ButtonBuyRemoveAds>(true)) button.UpdateUI();
        foreach (var button in root.GetComponentsInChildren<Offers.ButtonBuyRemoveAdsBundle>(true)) button.UpdateUI();
    }
}
