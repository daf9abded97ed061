/*
 * Supplies two demo popups and the components that exercise them through WindowManager and
 * ToastMultiple. Register hands WindowTemplates one builder per popup name, so the popups can be
 * opened by name from the buttons of TestWindowSystem, from Popup A itself or from DemoScript. The
 * builders put each popup together from Styles helpers, add the logger and, for Popup A, the
 * controller behind its buttons. The names are the link between these pieces, so every literal
 * "Popup A" and "Popup B" used to register or open must stay equal.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.ToastSystem;

namespace Velmo.WindowSystem.Demo;

/// <summary>Logs the opening and closing of the window on its own object.</summary>
public sealed class LogWindowName : Component
{
    public Window? window;

    /// <summary>
    /// The Window has to be on the same object before this runs, and any value set in the field
    /// beforehand is overwritten. Without a window nothing is logged. Requests made with fireEvent
    /// false raise no event and so leave no line either.
    /// </summary>
    protected override void OnCreated()
    {
        window = GetComponent<Window>();
        if (window == null) return;
        window.WindowEvents.onOpen.AddListener(_ => EngineLog.Info("Window_OnOpen: " + Name));
        window.WindowEvents.onClose.AddListener(_ => EngineLog.Info("Window_OnClose: " + Name));
    }
}

/// <summary>Two buttons that open the demo popups through the window manager.</summary>
public sealed class TestWindowSystem : Component
{
    public ButtonBase? buttonOpenPopupA_ThroughWindowManager;
    public ButtonBase? buttonOpenPopupB_ThroughWindowManager;
    public Window? popupA;
    public Window? popupB;
    public RectTransform? rectTransform;

    protected override void OnCreated()
    {
        buttonOpenPopupA_ThroughWindowManager?.AddListener(ButtonOpenPopupA_ThroughWindowManager_OnClick);
        buttonOpenPopupB_ThroughWindowManager?.AddListener(ButtonOpenPopupB_ThroughWindowManager_OnClick);
    }

    public void ButtonOpenPopupA_ThroughWindowManager_OnClick() => WindowManager.OpenWindow("Popup A");

    public void ButtonOpenPopupB_ThroughWindowManager_OnClick() => WindowManager.OpenWindow("Popup B");
}

/// <summary>The controller of the demo window "Popup A": its buttons open "Popup B" and show a toast.</summary>
public sealed class PopupAController : WindowControllerBase<PopupAController>
{
    public const string Path = "Popup A";
    public ButtonBase? btnOpenB;
    public ButtonBase? btnToast;
    public int opened;

    public override string WindowPath => Path;

    /// <summary>
    /// Reads the button fields once, so they must be assigned before it runs; a button that is
    /// still null simply gets no listener.
    /// </summary>
    public override void OnAwake()
    {
        btnOpenB?.AddListener(() => WindowManager.OpenWindow(DemoWindows.PopupB));
        btnToast?.AddListener(() => ToastMultiple.Show("Not enough coin"));
    }

    public override void Window_OnOpened(WindowEventData data) => opened++;
}

/// <summary>The two demo windows, their templates and the scene that shows them over the play scene.</summary>
public static class DemoWindows
{
    public const string PopupA = "Popup A";
    public const string PopupB = "Popup B";
    public const string SceneName = "TestWindows";

    /// <summary>Seconds of real time, after the scene starts, at which the scene opens and closes Popup A and shows its toasts.</summary>
    public const float OpenAt = 0.4f;
    public const float CloseAt = 2.2f;
    /// <summary>
    /// Times count from the scene's start, not from the previous toast. They must rise and begin no
    /// earlier than CloseAt, because Run waits for the differences, and ToastTexts needs a text at
    /// each index used here.
    /// </summary>
    public static readonly float[] ToastsAt = { 2.6f, 2.9f, 3.2f };
    public static readonly string[] ToastTexts = { "Not enough coin", "Unlock at level 5!", "Unusable!" };

    /// <summary>
    /// A module initializer runs before other code of the module is used, so no scene has to call
    /// this to make the two names known.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        WindowTemplates.Register(PopupA, BuildPopupA);
        WindowTemplates.Register(PopupB, BuildPopupB);
    }

    public static SceneObject BuildPopupA()
    {
        var w = Styles.PopupWindow(PopupA, "Popup A", new Vector2(900, 980));
        w.Root.AddComponent<LogWindowName>();
        var panel = w.Panel.Transform;
        Styles.Icon(panel, "star", new Vector2(260, 260), new Vector2(0, 190));
        Styles.Label(panel, "Opened through the window manager. Windows of one layer stack in the order they open.",
            new Vector2(760, 200), new Vector2(0, -50));
        var controller = w.Root.AddComponent<PopupAController>();
        controller.window = w.Window;
        // Both buttons are 340 wide with centres 380 apart, which leaves a gap of 40 between them;
        // the height stays that of SmallButtonSize.
        controller.btnToast = Styles.SecondaryButton(panel, "Toast", Styles.SmallButtonSize with { X = 340 }, new Vector2(-190, -300));
        controller.btnOpenB = Styles.PrimaryButton(panel, "Popup B", Styles.SmallButtonSize with { X = 340 }, new Vector2(190, -300));
        return w.Root;
    }

    public static SceneObject BuildPopupB()
    {
        var w = Styles.PopupWindow(PopupB, "Popup B", new Vector2(760, 640), titleColour: ButtonStyle.Primary);
        w.Root.AddComponent<LogWindowName>();
        var panel = w.Panel.Transform;
        Styles.Label(panel, "In front of Popup A.", new Vector2(640, 120), new Vector2(0, 90));
        var ok = Styles.DangerButton(panel, "Close", Styles.SmallButtonSize, new Vector2(0, -150));
        var window = w.Window;
        // Closes with the window's own closeDuration and fires its events, so LogWindowName sees
        // it.
        ok.AddListener(() => window.Close());
        return w.Root;
    }

    /// <summary>Opens Popup A and shows the toasts at fixed moments, so pictures of the scene are repeatable.</summary>
    internal sealed class DemoScript : Component
    {
        protected override void OnFirstRun() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitRealSeconds(OpenAt);
            WindowManager.OpenWindow(PopupA);
            yield return new WaitRealSeconds(CloseAt - OpenAt);
            WindowManager.CloseWindow(PopupA);
            float at = CloseAt;
            for (int i = 0; i < ToastsAt.Length; i++)
            {
                // Waits only for the time left since the previous step: 2.6 − 2.2 = 0.4, then 0.3
                // and 0.3 seconds. Updating at afterwards keeps the next difference right.
                yield return new WaitRealSeconds(ToastsAt[i] - at);
                at = ToastsAt[i];
                var m = ToastMultiple.CreateMessage();
                // Without a message object the routine ends here, and the remaining toasts are not
                // shown.
                if (m == null) yield break;
                m.message = ToastTexts[i];
                m.duration = 4f;
                ToastMultiple.Show(m);
            }
        }
    }
}
