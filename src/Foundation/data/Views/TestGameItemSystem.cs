/*
 * Exercises the inventory and the item data by hand and reports to the engine log. The first run
 * subscribes to inventory changes, then builds one item from JSON to fill whichever images are
 * set. The public methods are independent actions that need no order among themselves.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;

namespace GameItemSystem;

/// <summary>Hand-run demo of the item system: logs every inventory change and offers a few actions.</summary>
public class TestGameItemSystem : Component
{
    public string gameItemJson = "{\"id\":\"coin\",\"amount\":100}";
    public Image? imageIcon;
    public Image? imageOverrideIcon;

    protected override void OnFirstRun()
    {
        // Tied to this scene object, so the handler does not outlive it.
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(data =>
        {
            EngineLog.Info("OnGameItemChangedData: " + data.changedType);
            EngineLog.Info("OldAmount: " + data.OldAmount);
            EngineLog.Info("NewAmount: " + data.NewAmount);
        }, SceneObject);
        var item = GameItemTable.CreateDataInstanceFromJson(gameItemJson);
        if (imageIcon != null) imageIcon.Sprite = item.Icon;
        if (imageOverrideIcon != null) imageOverrideIcon.Sprite = item.OverrideIcon;
    }

    public void Add() => InventoryDI.Add(GameItemIdDefine.coin, 100L);

    public void TestPerformance()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++) InventoryDI.Add("coin_long", 1L);
        EngineLog.Info("Duration Long: " + watch.ElapsedMilliseconds);
        // Restarted after the first log, so the decimal figure covers neither the long loop nor
        // its logging.
        watch.Restart();
        for (var i = 0; i < 1000; i++) InventoryDI.Add("coin_decimal", 1.5m);
        EngineLog.Info("Duration Decimal: " + watch.ElapsedMilliseconds);
    }

    public void TestPhepTinh()
    {
        // A separate item, changed without going through InventoryDI; the two decimals sum to 5.5
        // + 15.5 = 21.0.
        var coin = new GameItemData(GameItemIdDefine.coin);
        coin.SetAmount(5.5m);
        EngineLog.Info(coin.AmountObj);
        coin.PlusAmount(15.5m);
        EngineLog.Info(coin.AmountObj);
    }

    public void TestInitSingleton()
    {
        InventoryDI.Add(GameItemIdDefine.coin, 100L);
        EngineLog.Info("Coin Amount: " + InventoryDI.GetAmount(GameItemIdDefine.coin));
    }
}
