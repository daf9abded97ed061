/*
 * Holds a tap blocker counted by open requests, the persistent interface camera, a component that
 * ties canvases to that camera, and a connection banner. Show and Hide must come in pairs, since
 * Hide closes the window only when the static count is back at zero. GUICamera publishes itself
 * through its static Instance on creation; SetGUICameraForCanvas reads it there and retries over
 * two frame ends, because the canvas may be created first. InternetConnectionUI stands apart from
 * these and polls reachability on update.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Kq;
using Quandrel;
using Velmo.RemoteConfigSystem;
using Velmo.SaveGameSystem;
using Velmo.WindowSystem;

namespace Halvern.Core;

/// <summary>
/// A full-screen overlay that blocks every tap while a scripted sequence runs; nested sequences share it through a
/// count of open requests.
/// </summary>
public class PopupOverlayAll : Component
{
    public const string WindowName = "Popup Overlay All";

    public static PopupOverlayAll? instance;
    public static int showQueueCount;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(WindowName, Build);

    protected override void OnCreated()
    {
        // A second overlay destroys its own object before touching the static field, so the first
        // one stays registered.
        if (instance != null && instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDisabled()
    {
        // Only the registered overlay clears the field; a duplicate going away leaves it alone.
        if (instance == this) instance = null;
    }

    public static void Show()
    {
        showQueueCount++;
        WindowManager.OpenWindow(WindowName);
    }

    public static void Hide()
    {
        showQueueCount--;
        // With two sequences open the count goes 2, 1, 0 and the second Hide closes the window. A
        // surplus Hide gives -1, which HideForce sets back to 0, so the next Show counts as 1
        // again.
        if (showQueueCount <= 0) HideForce();
    }

    public static void HideForce()
    {
        showQueueCount = 0;
        WindowManager.CloseWindow(WindowName);
    }

    /// <summary>
    /// The request stays counted until the delay ends, in unscaled time, so a changed time scale
    /// does not stretch it.
    /// </summary>
    public static void HideDelay(float delay) => VelmoRx.RunActionDelayUnscaledTime(Hide, delay);

    /// <summary>A clear full-screen window in the front layer that takes the taps.</summary>
    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(WindowName, string.Empty, Vector2.Zero, closeButton: false, sortingLayer: Styles.FrontLayer);
        // The panel is switched off, but the dim image stays active with a clear colour, so
        // nothing is seen while it can still take taps.
        w.Panel.SceneObject.SetActive(false);
        var dim = w.Root.Transform.Find("Dim")?.GetComponent<Image>();
        if (dim != null) dim.Color = Color.Clear;
        w.Root.AddComponent<PopupOverlayAll>();
        return w.Root;
    }
}

/// <summary>The one persistent camera of the interface.</summary>
public class GUICamera : Component
{
    public static GUICamera? Instance { get; private set; }
    public Camera? Camera { get; private set; }

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            EngineLog.Info("Chỉ có một GUICamera được tồn tại ---> Xóa");
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
        Init();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void Init() => Camera = GetComponent<Camera>();
}

/// <summary>Makes the canvas on its object render through the interface camera, once that camera exists.</summary>
public class SetGUICameraForCanvas : Component
{
    private static readonly WaitEndOfFrame endOfFrame = WaitEndOfFrame.Instance;

    protected override void OnCreated()
    {
        if (!CheckAndSet()) VelmoRx.RunCoroutine(IERetry());
    }

    /// <summary>
    /// True means the camera was found, even if the object has no canvas, so a missing canvas
    /// causes no retries.
    /// </summary>
    public bool CheckAndSet()
    {
        var camera = GUICamera.Instance?.Camera;
        if (camera == null) return false;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = camera;
        return true;
    }

    private IEnumerator IERetry()
    {
        yield return endOfFrame;
        // The component may be gone after the wait; the retry then ends silently instead of
        // logging the error below.
        if (this == null || CheckAndSet()) yield break;
        yield return endOfFrame;
        if (this == null || CheckAndSet()) yield break;
        EngineLog.Error("Cannot set GUICamera for canvas because GUICamera not exist!");
    }
}

/// <summary>A banner shown while the device has no internet connection.</summary>
public class InternetConnectionUI : Component
{
    public SceneObject? mainGroup;
    public bool newStatus;
    public bool isNotInternet;

    private const string shop_key = "shop";
    private const string isPlayOffline_key = "isPlayOffline";

    private static bool IsPlayOffline => SaveGame.Default[shop_key][isPlayOffline_key].GetBool(false);

    protected override void OnUpdate()
    {
        // With a start level of 5, level 4 leaves the banner as it is and level 5 begins the
        // checks.
        if (IsPlayOffline || !GameConfigLibrary.Connection_Enable || CampaignDI.LevelSelected < GameConfigLibrary.Connection_Enable_Start_Level) return;
        newStatus = !Application.InternetReachable;
        // Acts only when the status flips, so activation and reordering run once per change rather
        // than on every update.
        if (newStatus == isNotInternet) return;
        isNotInternet = newStatus;
        mainGroup?.SetActive(isNotInternet);
        if (isNotInternet) Transform.SetAsLastSibling();
    }
}
