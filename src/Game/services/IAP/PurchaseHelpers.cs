/*
 * Carries out what surrounds a purchase: applies what a product unlocks, runs a restore from a
 * button, counts successful purchases and shows an overlay while the store works. The button goes
 * through IAPManager, and each id in a successful restore is passed to ProcessPurchase. The
 * counter and the overlay are driven by IAPManager's events, subscribed on creation and dropped
 * when the component is destroyed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.AdsSystem;
using Velmo.RxSystem;
using Velmo.ToastSystem;
using Velmo.UserEventHistorySystem;

namespace Velmo.IAPSystem;

/// <summary>What a restored or passively delivered product does in the game.</summary>
public static class ProcessPurchase
{
    public const string NoAdsBundle = "pack_noads_bundle";

    /// <summary>
    /// Only the two ad-removing ids have an effect here, and repeating them just sets the same flag
    /// again. A new product that must be restorable needs its own branch, or it ends in the error
    /// log.
    /// </summary>
    public static void Process(string productId, bool ignoreConsumableGameItem)
    {
        // The no-ads bundle removes ads too; its items were paid with the first purchase.
        if (productId == AdsDI.remove_ads_forever || productId == NoAdsBundle) AdsDI.SetRemovedAdsForeverStatus(true);
        else EngineLog.Error("Not code for process productId: " + productId);
    }
}

public static class RestorePurchase
{
    public static void Restore()
    {
        IAPManager.RestorePurchases().OnFinish(t =>
        {
            // A finished token may hold no result, so HasResulted is tested before Result is read.
            // A success with an empty list still shows the success toast but processes nothing.
            if (!t.HasResulted || !t.Result.success)
            {
                ToastMultiple.Show("Restore purchase failed");
                return;
            }
            ToastMultiple.Show("Restore purchase success");
            foreach (var id in t.Result.listProductId) ProcessPurchase.Process(id, false);
        });
    }
}

public sealed class ButtonRestorePurchase : Component
{
    /// <summary>
    /// Without a ButtonBase on the same object nothing is wired, and no error is logged.
    /// </summary>
    protected override void OnCreated() => GetComponent<ButtonBase>()?.AddEvent(RestorePurchase.Restore);
}

/// <summary>Counts every successful purchase in the user event history.</summary>
public sealed class RecordSuccessPurchase : Component
{
    protected override void OnCreated() =>
        IAPManager.Events.OnAfterPurchase.SubscribeUntilDestroy(d =>
        {
            if (d.success) UEHistory.PlusAmountToday(UEHLibrary.purchase_iap, 1);
        }, this);
}

/// <summary>The full-screen notice shown while a purchase or a restore runs.</summary>
public sealed class IapProcessOverlay : Component
{
    public const string ResourcePath = "Velmo/IAPSystem/IapProcessOverlay/Iap Process Overlay UI";

    private IapProcessOverlayUI? view;
    private bool loadFailed;

    /// <summary>
    /// Runs when the module loads, so the path is registered before Open asks Resources for it.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Resources.RegisterTemplate(ResourcePath, IapProcessOverlayUI.Build);

    protected override void OnCreated()
    {
        var events = IAPManager.Events;
        events.OnBeforePurchase.SubscribeUntilDestroy(_ => Open("Transaction in progress..."), this);
        events.OnBeforeRestorePurchases.SubscribeUntilDestroy(_ => Open("Restoring purchase..."), this);
        // Success isn't checked, so a failed or cancelled purchase closes the overlay too. The
        // view is still null if it could not be loaded.
        events.OnAfterPurchase.SubscribeUntilDestroy(_ => view?.Close(), this);
        events.OnAfterRestorePurchases.SubscribeUntilDestroy(_ => view?.Close(), this);
    }

    public IapProcessOverlayUI? View => view;

    private void Open(string content)
    {
        // The view is made at the first request and then reused. After a missing template
        // loadFailed stops further tries, so the error is logged once and purchases go on without
        // an overlay.
        if (view == null && !loadFailed)
        {
            var template = Resources.LoadTemplate(ResourcePath);
            if (template == null)
            {
                loadFailed = true;
                EngineLog.Error("Cannot found IapProcessOverlayUI at path: Resources/" + ResourcePath);
                return;
            }
            var obj = template.Instantiate(SceneObject.Transform);
            obj.SetActive(true);
            view = obj.GetComponent<IapProcessOverlayUI>();
        }
        view?.Open(content);
    }
}

public sealed class IapProcessOverlayUI : Component
{
    public Transform? loadingIcon;
    public Text? textNotify;
    public float rotateSpeed = 180f;

    public const int OverlayOrder = 78;

    protected override void OnUpdate()
    {
        if (loadingIcon == null) return;
        var e = loadingIcon.LocalEulerAngles;
        // Unscaled time keeps the icon turning while game time is slowed or paused. At 180 degrees
        // per second, a frame of 0.1 s takes 18 degrees off Z.
        loadingIcon.LocalEulerAngles = e with { Z = e.Z - rotateSpeed * Clock.UnscaledDeltaTime };
    }

    public void Open(string content)
    {
        if (textNotify != null) textNotify.Value = content;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    internal static SceneObject Build()
    {
        // Above the popups, below the front layer where the fake store's dialog sits.
        var canvas = Styles.Canvas("Iap Process Overlay UI", OverlayOrder);
        var root = canvas.SceneObject;
        // Switched off before the children are added, so the template stays hidden while it is
        // built; Open turns the copy on.
        root.SetActive(false);
        Styles.Dim(root.Transform);
        var box = Styles.Panel(root.Transform, new Vector2(760, 420), null, "Box").Transform;
        var ui = root.AddComponent<IapProcessOverlayUI>();
        ui.loadingIcon = Styles.Icon(box, "star", new Vector2(150, 150), new Vector2(0, 70)).Transform;
        ui.textNotify = Styles.Label(box, "", new Vector2(700, 100), new Vector2(0, -110));
        return root;
    }
}
