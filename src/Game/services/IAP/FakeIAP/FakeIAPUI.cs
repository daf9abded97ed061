/*
 * Builds and runs the windows in which a simulated purchase is answered. Register makes Build
 * available under ResourcePath, and OnCreated wires the buttons of the created instance. Open
 * fills in the product and resets the windows, then a tap on Buy starts a routine that shows the
 * processing popup, waits and opens the notice. The outcome leaves only through onUserCancel and
 * onPopupPurchaseNotifyClose, so the owner has to attach to both and judge the purchase itself.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.WindowSystem;

namespace Velmo.IAPSystem.FakeIAP;

/// <summary>The fake store's dialog: the product and its price, a buy button, then "processing" and a success notice.</summary>
public sealed class FakeIAPUI : Component
{
    public const string ResourcePath = "Velmo/IAPSystem/FakeIAP/Fake IAP UI";

    public Window? window;
    public ButtonBase? buttonBuy;
    public ButtonBase? buttonClose;
    public Text? textPrice;
    public Text? textProductId;
    public Text? textProductSlug;
    public Window? popupPaymentProcessing;
    public float paymentProcessingTime = 0.5f;
    public Window? popupPurchaseNotify;
    public Text? textNotify;
    public Action? onPopupPurchaseNotifyClose;
    public Action? onUserCancel;

    /// <summary>
    /// Non-null while a payment runs; it serves both as Buy's guard and as the handle for stopping
    /// the routine.
    /// </summary>
    private FrameRoutine? buying;

    public Window? Window => window;

    /// <summary>
    /// The runtime calls a module initializer by itself before other code of the module is used, so
    /// the path is registered without a setup call.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => Resources.RegisterTemplate(ResourcePath, Build);

    protected override void OnCreated()
    {
        buttonBuy?.AddEvent(Buy);
        // The lambda reads onUserCancel at the moment of the click, so FakeIAPService can attach
        // its handler after this method has run. The notice's listener below works the same way.
        buttonClose?.AddEvent(() => onUserCancel?.Invoke());
        popupPurchaseNotify?.WindowEvents.onClose.AddListener(_ => onPopupPurchaseNotifyClose?.Invoke());
    }

    public void Open(string price, string productId, string? productSlug)
    {
        if (textPrice != null) textPrice.Value = price;
        if (textProductId != null) textProductId.Value = productId;
        if (textProductSlug != null) textProductSlug.Value = productSlug ?? "";
        // Stopped before the windows are reset; a payment left from an earlier opening could
        // otherwise bring up the success notice for the new product.
        StopBuying();
        popupPaymentProcessing?.CloseImmediateSilent();
        // The notice must close without raising onClose here: the service takes that event as a
        // completed purchase, and a new one is already pending.
        popupPurchaseNotify?.CloseImmediateSilent();
        window?.CloseImmediateSilent();
        window?.Open();
    }

    public void Close()
    {
        StopBuying();
        window?.Close();
    }

    private void StopBuying()
    {
        StopRoutine(buying);
        // Without this reset Buy would ignore every tap in the next opening.
        buying = null;
    }

    private void Buy()
    {
        // One payment at a time: a second tap while it runs does nothing.
        if (buying != null) return;
        buying = StartRoutine(BuyTimeline());
    }

    private IEnumerator BuyTimeline()
    {
        popupPaymentProcessing?.Open();
        // Cut to whole milliseconds: a paymentProcessingTime of 1.2345 gives 1234 and waits 1.234
        // s.
        yield return new WaitRealSeconds((int)(paymentProcessingTime * 1000) / 1000f);
        popupPaymentProcessing?.Close();
        if (textNotify != null) textNotify.Value = "Purchase Success!";
        popupPurchaseNotify?.Open();
        // The routine ends by itself here, so it must drop its own handle for Buy to accept a tap
        // again.
        buying = null;
    }

    internal static SceneObject Build()
    {
        var root = new SceneObject("Fake IAP UI");
        // OnCreated skips controls that are still null, so running it before the assignments below
        // would leave the buttons without handlers. The root therefore stays inactive until
        // FakeIAPService activates the instance.
        root.SetActive(false);
        var ui = root.AddComponent<FakeIAPUI>();

        var dialog = Styles.PopupWindow("Fake IAP Dialog", "Fake Store", new Vector2(900, 1000), sortingLayer: Styles.FrontLayer);
        dialog.Root.Transform.SetParent(root.Transform, false);
        dialog.Root.SetActive(true);
        var panel = dialog.Panel.Transform;
        Styles.Label(panel, "Confirm your purchase", new Vector2(780, 90), new Vector2(0, 290), FontSizes.Body, bold: true);
        ui.textProductId = Styles.Label(panel, "", new Vector2(780, 80), new Vector2(0, 180));
        ui.textProductSlug = Styles.Label(panel, "", new Vector2(780, 70), new Vector2(0, 100), FontSizes.Small, Palette.InkSoft);
        Styles.Inset(panel, new Vector2(560, 190), new Vector2(0, -50));
        // Shares its centre with the inset above; 540 x 170 inside 560 x 190 leaves a margin of 10
        // on each side.
        ui.textPrice = Styles.Title(panel, "", FontSizes.Title * 1.3f, new Vector2(540, 170), new Vector2(0, -50));
        ui.buttonBuy = Styles.PrimaryButton(panel, "Buy", Styles.ButtonSize, new Vector2(0, -300));
        ui.buttonClose = dialog.CloseButton;
        ui.window = dialog.Window;

        // Has no close button, since BuyTimeline closes this popup when the wait is over.
        var processing = Styles.PopupWindow("Fake IAP Processing", "Payment", new Vector2(760, 520), closeButton: false, sortingLayer: Styles.FrontLayer);
        processing.Root.Transform.SetParent(root.Transform, false);
        processing.Root.SetActive(true);
        Styles.Icon(processing.Panel.Transform, "star", new Vector2(140, 140), new Vector2(0, 40));
        Styles.Label(processing.Panel.Transform, "Processing payment...", new Vector2(680, 90), new Vector2(0, -120));
        ui.popupPaymentProcessing = processing.Window;

        var notify = Styles.PopupWindow("Fake IAP Notify", "Purchase", new Vector2(760, 560), sortingLayer: Styles.FrontLayer,
            titleColour: ButtonStyle.Primary);
        notify.Root.Transform.SetParent(root.Transform, false);
        notify.Root.SetActive(true);
        Styles.Icon(notify.Panel.Transform, "check", new Vector2(150, 150), new Vector2(0, 90));
        ui.textNotify = Styles.Label(notify.Panel.Transform, "", new Vector2(680, 90), new Vector2(0, -50), FontSizes.Heading, bold: true);
        var ok = Styles.PrimaryButton(notify.Panel.Transform, "OK", Styles.SmallButtonSize, new Vector2(0, -190));
        var notifyWindow = notify.Window;
        // OK only closes the notice; the onClose listener from OnCreated turns that into the
        // purchase's success.
        ok.AddEvent(() => notifyWindow.Close());
        ui.popupPurchaseNotify = notifyWindow;
        return root;
    }
}
