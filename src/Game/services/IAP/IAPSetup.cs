using System.Collections;
using Engine;
using Halvern.Core;
using Velmo.IAPSystem.FakeIAP;

namespace Velmo.IAPSystem;

/// <summary>
/// The game's purchase manager, kept across scenes. The desktop has no platform store, so its back end is the
/// fake store with its dialog (also the test back end), with the purchase overlay and the purchase counter.
/// </summary>
public static class IAPSetup
{
    public const string ObjectName = "IAP Manager";

    public static IAPManager Place()
    {
        var obj = new SceneObject(ObjectName);
        var fake = obj.AddComponent<FakeIAPService>();
        obj.AddComponent<IapProcessOverlay>();
        obj.AddComponent<RecordSuccessPurchase>();
        var manager = obj.AddComponent<IAPManager>();
        manager.iapService = fake;
        manager.testModeConfig.iapService = fake;
        return manager;
    }
}

/// <summary>Buttons of the purchase test scene: the price texts, a purchase and a restore, each logged.</summary>
public sealed class TestIAPSystem : Component
{
    public const string SceneName = "TestIAP";
    public const string ProductId = "life_offer";

    /// <summary>Real seconds after the scene starts at which it buys <see cref="ProductId"/> by itself (below 0: never).</summary>
    public float autoPurchaseAt = 0.2f;

    public ButtonBase? buttonPrice;
    public ButtonBase? buttonPurchase;
    public ButtonBase? buttonRestore;

    protected override void OnCreated()
    {
        buttonPrice?.AddEvent(TestPriceText);
        buttonPurchase?.AddEvent(() => PurchaseProduct(ProductId));
        buttonRestore?.AddEvent(RestorePurchases);
    }

    protected override void OnFirstRun()
    {
        if (autoPurchaseAt >= 0) StartRoutine(AutoPurchase());
    }

    private IEnumerator AutoPurchase()
    {
        yield return new WaitRealSeconds(autoPurchaseAt);
        PurchaseProduct(ProductId);
    }

    public void TestPriceText()
    {
        EngineLog.Info(IAPManager.GetPrice(AdsSystem.AdsDI.remove_ads_forever).ToString(System.Globalization.CultureInfo.InvariantCulture));
        EngineLog.Info(IAPManager.GetPriceText(AdsSystem.AdsDI.remove_ads_forever));
    }

    public void PurchaseProduct(string productId) =>
        IAPManager.PurchaseProduct(productId).OnFinish(t => EngineLog.Info("Success: " + (t.HasResulted && t.Result.success)));

    public void RestorePurchases() =>
        IAPManager.RestorePurchases().OnFinish(t =>
        {
            EngineLog.Info("Success: " + (t.HasResulted && t.Result.success));
            if (t.HasResulted) foreach (var id in t.Result.listProductId) EngineLog.Info(id);
        });
}
