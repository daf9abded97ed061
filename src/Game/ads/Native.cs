/*
 * Fills the game's own views with the content of a native ad. NativePanel binds its views to a
 * NativeLayout and hands it to NativeAdsManager, which checks conditions, selects a ready network
 * and calls its service. The service's cell writes content into the layout during that call, and
 * each slot passes its value to the bound view. So views must be bound before the show starts. The
 * outcome returns through a WaitToken and the static PhaseEvents, and the used placement is loaded
 * again after a delay.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Velmo.AdsSystem.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

public enum NativeAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3, ShowSuccess = 4 }
/// <summary>
/// Has no Pending member, so the numbers sit one lower than in the interstitial enum:
/// NotEnoughCondition is 0 here and 1 there.
/// </summary>
public enum ShowNativeResult { Null = -1, NotEnoughCondition = 0, NoAdsServiceReady = 1, Failed = 2, Success = 3 }
/// <summary>
/// 2 means Success here but Failed in ShowNativeResult; convert by name only.
/// </summary>
public enum ValidateNativeResult { Null = -1, NotEnoughCondition = 0, NoAdsServiceReady = 1, Success = 2, SuccessButFailedOnShow = 3 }

/// <summary>One piece of a native ad's content and the view action that shows it (none when the panel has no view for it).</summary>
public sealed class NativeElement<T>
{
    public SceneObject? gameObject;
    public Action<T>? setContentAction;
    /// <summary>
    /// Keeps the last value set, even when no view is bound, so the slot can still be read
    /// afterwards.
    /// </summary>
    public T? content;

    public NativeElement() { }
    public NativeElement(SceneObject? gameObject) { this.gameObject = gameObject; }
    public NativeElement(SceneObject? gameObject, Action<T>? setContentAction) : this(gameObject) { this.setContentAction = setContentAction; }

    /// <summary>
    /// Replaces any earlier action instead of adding to it, and doesn't replay content that is
    /// already set. Register before the network fills the slot.
    /// </summary>
    public void RegisterSetContentAction(Action<T>? action) => setContentAction = action;

    public void SetContent(T content)
    {
        // Stored before the action runs, so the value is kept even if the view is missing or
        // throws.
        this.content = content;
        if (setContentAction == null) return;
        // An exception from one view is logged and goes no further, so the network can go on to
        // fill the remaining slots.
        try { setContentAction(content); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>The content slots a network fills for one native ad; the first image is the main background.</summary>
public sealed class NativeLayout
{
    public readonly NativeElement<UITexture?> mainIcon = new();
    public readonly NativeElement<UITexture?> choicesIcon = new();
    public readonly NativeElement<string> textHeadline = new();
    public readonly NativeElement<string> textBody = new();
    public readonly NativeElement<string> textCallToAction = new();
    public readonly NativeElement<string> textAdvertiser = new();
    public readonly NativeElement<string> textStore = new();
    public readonly NativeElement<string> textPrice = new();
    public readonly NativeElement<float> starRating = new();
    /// <summary>
    /// Starts empty and holds as many slots as the caller added, so a network must check the count
    /// before it writes an image by index.
    /// </summary>
    public readonly List<NativeElement<UITexture?>> listImage = new();
}

public sealed class OnNativeLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnNativeLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);

/// <summary>
/// Only loading is published at this level; what happens to a show is published by
/// NativePhaseEvents.
/// </summary>
public sealed class NativeEvents
{
    public readonly Subject<OnNativeLoadedData> OnLoaded = new();
    public readonly Subject<OnNativeLoadFailedData> OnLoadFailed = new();
}

/// <summary>The per-network native contract: a show fills a layout.</summary>
public abstract class NativeAdsService : SubAdsService, IPlacementService
{
    public abstract List<AdsPlacement> GetListPlacement();
    public abstract bool AddPlacement(string placementName, string placementKey);
    public abstract bool RemovePlacement(string placementName);
    public abstract void ClearListPlacement();
    public abstract bool IsReady(string placementName);
    public abstract void Load(string placementName);
    public abstract WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters);

    /// <summary>
    /// Builds a new list of names from the placements on each call, so changing it doesn't change
    /// the placements.
    /// </summary>
    public List<string> GetListPlacementName() => GetListPlacement().ConvertAll(p => p.name);
    /// <summary>The placements without a copy, for the checks that run every few seconds (the default copies).</summary>
    public virtual IReadOnlyList<AdsPlacement> PlacementsView => GetListPlacement();

    public bool IsAnyReady() => PlacementChoice.IsAnyReady(this);

    public void LoadAllPlacementNotReady() => PlacementChoice.LoadAllNotReady(this);
}

/// <summary>
/// Takes the place of a missing native format: it reports each call, then answers as if there were
/// no placements and nothing ready.
/// </summary>
public sealed class NativeAdsService_NotSupport : NativeAdsService
{
    private const AdsFormat F = AdsFormat.Native;
    public override List<AdsPlacement> GetListPlacement() { NotSupportedFormat.Touch(this, F); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { NotSupportedFormat.Touch(this, F); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { NotSupportedFormat.Touch(this, F); return false; }
    public override bool RemovePlacement(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void ClearListPlacement() => NotSupportedFormat.Touch(this, F);
    public override bool IsReady(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void Load(string placementName) => NotSupportedFormat.Touch(this, F);
    public override WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters) { NotSupportedFormat.Touch(this, F); return NotSupportedFormat.Failed<ShowNativeResult>(); }
}

/// <summary>A native unit: a show writes its content into a layout during the call and ends ShowSuccess at once.</summary>
public abstract class NativeAdsCell(AdsService s, AdsPlacement p) : FullScreenAdsCell(s, p)
{
    /// <summary>
    /// Carries the layout from Show(layout) to ExecuteShow(), because the shared Show() between
    /// them takes no argument.
    /// </summary>
    private NativeLayout? layout;

    public NativeAdsCellStatus AdsStatus { get => (NativeAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    protected override string FormatWord => "native";
    protected override int ClosedStatus => (int)NativeAdsCellStatus.ShowSuccess;

    protected abstract void ExecuteShow(NativeLayout layout);

    public void Show(NativeLayout layout)
    {
        // Must be set before Show(), which leads to ExecuteShow() and reads it there.
        this.layout = layout;
        Show();
    }

    /// <summary>
    /// Sealed so that a network overrides the form with a layout and can't leave out the status
    /// change that ends the show.
    /// </summary>
    protected sealed override void ExecuteShow()
    {
        // If the plain Show() was called and no layout was ever given, the content goes into an
        // empty layout that no view is bound to.
        ExecuteShow(layout ?? new NativeLayout());
        // Native content has no close to wait for, so the show ends as soon as the fill returns.
        // If the fill throws, this line isn't reached and the status isn't set to ShowSuccess
        // here.
        StatusCode = (int)NativeAdsCellStatus.ShowSuccess;
    }

    protected override void EmitLoaded() => NativeAdsManager.Events.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => NativeAdsManager.Events.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    /// <summary>
    /// The display, display-failed and close hooks are empty on purpose of the format: NativeEvents
    /// has no subjects for them, and the manager reports the outcome instead.
    /// </summary>
    protected override void EmitDisplayed() { }
    protected override void EmitDisplayFailed(int? errorCode, string? errorMessage) { }
    protected override void EmitClosed() { }
}

/// <summary>A network's native ads over a placement list, one cell per placement, each used for one show.</summary>
public abstract class NativeAdsServiceQuickStart : NativeAdsService
{
    public readonly QuickStartCells<NativeAdsCell, ShowNativeResult> cells;

    protected NativeAdsServiceQuickStart()
    {
        // The lambda is the rule for the result: a cell that ended ShowSuccess gives Success, and
        // any other status gives Failed.
        cells = new("native", CreateAdsCell, c => c.AdsStatus == NativeAdsCellStatus.ShowSuccess ? ShowNativeResult.Success : ShowNativeResult.Failed);
    }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract NativeAdsCell CreateAdsCell(AdsPlacement placement);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override bool IsReady(string placementName) => cells.IsReady(placementName);
    public override void Load(string placementName) => cells.Load(placementName);

    /// <summary>
    /// The extra lambda replaces the plain show with one that passes this call's layout to the
    /// cell. Without it the cell would show with no layout, or with one left from an earlier call.
    /// </summary>
    public override WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters) =>
        cells.Show(AdsService!, placementName, parameters, cell => cell.Show(layout));
}

/// <summary>
/// Service id and placement name are null when the request was refused, since nothing had been
/// selected by then.
/// </summary>
public sealed class OnAfterValidateNativeData(ValidateNativeResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ValidateNativeResult validateResult = r;
    public string? adsServiceIdWillShow = id;
    public string? adsPlacementNameWillShow = name;
}

/// <summary>
/// Comes after the validation event of the same request. Id and name are null for a refusal and set
/// once a service was asked to show, even if that show failed.
/// </summary>
public sealed class OnAfterShowNativeData(ShowNativeResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ShowNativeResult showResult = r;
    public string? adsServiceIdShowed = id;
    public string? adsPlacementNameShowed = name;
}

public sealed class NativePhaseEvents
{
    public readonly Subject<OnAfterValidateNativeData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowNativeData> OnAfterShow = new();
}

/// <summary>Native ads: a show fills the caller's layout; it neither waits for nor blocks full-screen ads.</summary>
public sealed class NativeAdsManager : SubAdsManager
{
    public static readonly NativePhaseEvents PhaseEvents = new();
    public static readonly NativeEvents Events = new();

    public AdsSelector? adsSelector;
    /// <summary>
    /// Entries may be null, as the element type says; the whole list goes to AdsConditionList,
    /// which decides.
    /// </summary>
    public List<AdsCondition?> listCondition = new();

    public List<AdsCondition?> ListCondition => listCondition;

    /// <summary>
    /// In the forms that begin with the layout, the strings after it are where and reason; a
    /// placement name goes in front of the layout.
    /// </summary>
    public WaitToken<ShowNativeResult> Show(string? placementName, NativeLayout layout, string? where, string? reason) => Show(placementName, layout, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowNativeResult> Show(string? placementName, NativeLayout layout) => Show(placementName, layout, (Dictionary<object, object>?)null);
    public WaitToken<ShowNativeResult> Show(NativeLayout layout, Dictionary<object, object>? parameters) => Show(null, layout, parameters);
    public WaitToken<ShowNativeResult> Show(NativeLayout layout, string? where, string? reason) => Show(null, layout, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowNativeResult> Show(NativeLayout layout) => Show(null, layout, (Dictionary<object, object>?)null);

    public WaitToken<ShowNativeResult> Show(string? placementName, NativeLayout layout, Dictionary<object, object>? parameters)
    {
        // Conditions come before selection because selecting can start loads; a request that isn't
        // allowed should not cause any.
        if (!IsEnoughConditionShow())
        {
            EngineLog.Info("Not enough condition to show native");
            return Refuse(ValidateNativeResult.NotEnoughCondition, ShowNativeResult.NotEnoughCondition, parameters);
        }
        var ready = SelectAdsReadyOrLoadIfNot(placementName);
        if (ready == null)
        {
            EngineLog.Info("No ads ready");
            return Refuse(ValidateNativeResult.NoAdsServiceReady, ShowNativeResult.NoAdsServiceReady, parameters);
        }
        var sub = ready.adsService.Native;
        // Kept in locals so that the callbacks below, which can run much later, still name the
        // service and placement this show used.
        string serviceId = ready.AdsServiceId, name = ready.placementName;
        // Shown before the validation event is sent, because a native show can finish inside this
        // call and the event has to tell whether it failed at once.
        var token = sub.Show(name, layout, parameters);
        // A token that already holds Failed gives SuccessButFailedOnShow, followed by an
        // after-show event with Failed. A token with no result yet counts as Success here, and a
        // later failure appears only in the after-show event.
        bool failedAtOnce = token.HasResulted && token.Result == ShowNativeResult.Failed;
        PhaseEvents.OnAfterValidate.Emit(new(failedAtOnce ? ValidateNativeResult.SuccessButFailedOnShow : ValidateNativeResult.Success, serviceId, name, parameters));
        // Attached after the validation event has been sent, so the after-show event can't
        // overtake it even when the token has already finished.
        token.OnFinish(t =>
        {
            // A token that finished without a result is reported as Failed, so subscribers get an
            // outcome either way.
            PhaseEvents.OnAfterShow.Emit(new(t.HasResulted ? t.Result : ShowNativeResult.Failed, serviceId, name, parameters));
            AdsUtility.CallDelay_LoadsAdsAfterShow(AdsConst.delayTimeLoadAfterEndShow, () =>
            {
                // Checked again when the delay is over, since something else may have loaded the
                // placement meanwhile.
                if (!sub.IsReady(name)) sub.Load(name);
            });
        });
        return token;
    }

    /// <summary>
    /// Sends the same pair of events, in the same order, as a real show, so a subscriber that
    /// counts requests sees refused ones too. The token comes back already finished.
    /// </summary>
    private static WaitToken<ShowNativeResult> Refuse(ValidateNativeResult validate, ShowNativeResult show, Dictionary<object, object>? parameters)
    {
        PhaseEvents.OnAfterValidate.Emit(new(validate, null, null, parameters));
        PhaseEvents.OnAfterShow.Emit(new(show, null, null, parameters));
        return WaitToken<ShowNativeResult>.CreateHasResulted(show);
    }

    public bool IsEnoughConditionShow() => AdsConditionList.Allows(listCondition, "native");

    public AdsReadyData? SelectAdsReadyOrLoadIfNot(string? placementName) => PlacementChoice.Select(adsSelector, Services(), NativeOf, placementName);

    /// <summary>
    /// Tells the shared selection code which part of a service to look at, so PlacementChoice can
    /// work on IPlacementService without knowing the format.
    /// </summary>
    private static readonly Func<AdsService, IPlacementService> NativeOf = s => s.Native;

    /// <summary>
    /// True as soon as one service has the placement ready; false when there are no services.
    /// </summary>
    public bool IsReady(string placementName)
    {
        foreach (var service in Services())
            if (service.Native.IsReady(placementName)) return true;
        return false;
    }

    public bool IsAnyReady()
    {
        foreach (var service in Services())
            if (service.Native.IsAnyReady()) return true;
        return false;
    }

    /// <summary>
    /// Asks every service that isn't ready, not just the first, so several networks may hold an ad
    /// for the same placement name.
    /// </summary>
    public void Load(string placementName)
    {
        foreach (var service in Services())
            if (!service.Native.IsReady(placementName)) service.Native.Load(placementName);
    }

    public override void LoadAllPlacementNotReady()
    {
        foreach (var service in Services()) service.Native.LoadAllPlacementNotReady();
    }
}

/// <summary>
/// Shows one native ad in the game's own views once the ads manager is up; it stays transparent until an ad filled it.
/// </summary>
public class NativePanel : Component
{
    public bool autoShowOnEnable = true;
    public CanvasGroup? canvasGroup;
    public RawImage? imageMainIcon;
    public Text? textHeadline;
    public Text? textBody;
    public Text? textCallToAction;
    public Text? textStarRating;
    public RawImage? imageMainBg;
    public RawImage? imageChoicesIcon;
    public Text? textAdvertiser;
    public Text? textStore;
    public Text? textPrice;
    public List<RawImage?> listImageOptional = new();
    /// <summary>
    /// True from the start of a show until its token finishes, not for as long as the ad is
    /// visible. It blocks a second request while one is running.
    /// </summary>
    public bool isShowing;
    private FrameRoutine? autoShow;

    protected override void OnEnabled()
    {
        if (autoShowOnEnable) AutoShow();
    }

    /// <summary>
    /// Can be called again at any time: it stops the earlier wait first, so two timelines never run
    /// side by side and show twice.
    /// </summary>
    public void AutoShow()
    {
        StopRoutine(autoShow);
        autoShow = StartRoutine(AutoShowTimeline());
    }

    private IEnumerator AutoShowTimeline()
    {
        // Hides the panel during the wait, so its placeholder content isn't seen before an ad
        // arrives.
        if (canvasGroup) canvasGroup.Alpha = 0f;
        // One wait object serves all rounds: the loop looks every half second of real time, so the
        // show may start up to about that long after the ads manager is ready.
        var half = new WaitRealSeconds(0.5f);
        while (!AdsManager.IsInitialized) yield return half;
        // Cleared before Show, so an AutoShow called from there doesn't try to stop the routine
        // that is still running it.
        autoShow = null;
        Show();
    }

    /// <summary>The rating as the panel writes it: one decimal, so 4 reads "4.0".</summary>
    public static string FormatRating(float rating) => string.Format(CultureInfo.InvariantCulture, "{0:0.0}", rating);

    public void Show()
    {
        // A call during a running show is dropped, not queued.
        if (isShowing) return;
        var layout = new NativeLayout();
        Bind(layout.mainIcon, imageMainIcon);
        Bind(layout.choicesIcon, imageChoicesIcon);
        Bind(layout.textHeadline, textHeadline);
        Bind(layout.textBody, textBody);
        Bind(layout.textCallToAction, textCallToAction);
        Bind(layout.textAdvertiser, textAdvertiser);
        Bind(layout.textStore, textStore);
        Bind(layout.textPrice, textPrice);
        // Bound by hand because the slot holds a float and the text view needs a string: a rating
        // of 4.5 is written as "4.5" and 5 as "5.0".
        if (textStarRating)
        {
            var view = textStarRating!;
            layout.starRating.gameObject = view.SceneObject;
            layout.starRating.RegisterSetContentAction(r => view.Value = FormatRating(r));
        }
        // Added even when there is no background view, so that index 0 stays the background.
        // Leaving it out would move the first optional image into that place.
        layout.listImage.Add(Bound(imageMainBg));
        // Empty entries are skipped and the later ones move up: with A, none, B in the list, A
        // gets slot 1 and B slot 2.
        foreach (var image in listImageOptional)
            if (image) layout.listImage.Add(Bound(image));

        // Set before the call, because the token may finish inside it; setting it afterwards could
        // leave the flag true for good and block later shows.
        isShowing = true;
        if (canvasGroup) canvasGroup.Alpha = 0f;
        AdsManager.Native.Show(layout).OnFinish(t =>
        {
            // Cleared on failure as well as success, so the panel can be shown again.
            isShowing = false;
            // On a failure the panel stays at alpha 0 and nothing here tries again; the next
            // attempt needs a new Show or AutoShow.
            if (!t.HasResulted || t.Result != ShowNativeResult.Success) return;
            if (canvasGroup) canvasGroup.Alpha = 1f;
            EngineLog.Info("Show Native Ads Success");
        });
    }

    private static NativeElement<UITexture?> Bound(RawImage? view)
    {
        var element = new NativeElement<UITexture?>();
        Bind(element, view);
        return element;
    }

    /// <summary>
    /// With no view the slot keeps no action, so SetContent stores the texture and changes nothing
    /// on screen.
    /// </summary>
    private static void Bind(NativeElement<UITexture?> element, RawImage? view)
    {
        if (!view) return;
        element.gameObject = view.SceneObject;
        element.RegisterSetContentAction(t => view.Texture = t);
    }

    /// <summary>
    /// The text twin of the texture form: the action holds on to this view, so content set later
    /// still reaches it.
    /// </summary>
    private static void Bind(NativeElement<string> element, Text? view)
    {
        if (!view) return;
        element.gameObject = view.SceneObject;
        element.RegisterSetContentAction(t => view.Value = t);
    }
}

/// <summary>Keeps an ad's background image in its texture's proportions: the height stays, the width follows.</summary>
public class KeepAdsBgAspect : Component
{
    private RawImage? rawImage;
    private UITexture? lastTexture;

    /// <summary>Width over height of the last texture seen; 1 until one arrives.</summary>
    public float AspectRatio { get; private set; } = 1f;

    /// <summary>
    /// Looks for the image once, at creation. If there is none on the object, Refresh returns at
    /// once on every frame.
    /// </summary>
    protected override void OnCreated() => rawImage = GetComponent<RawImage>();

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        // Compares references, so the size is worked out once per texture and not on every frame.
        // A later change of the rect's height alone doesn't trigger it.
        if (!rawImage || ReferenceEquals(rawImage.Texture, lastTexture)) return;
        // Remembered before the null test, so that clearing the image and then setting the same
        // texture again counts as a change.
        lastTexture = rawImage.Texture;
        // While there is no texture, the last ratio and size are kept.
        if (lastTexture == null) return;
        // The cast avoids whole-number division: 1200 by 800 gives 1.5, where integers would give
        // 1.
        AspectRatio = lastTexture.Width / (float)lastTexture.Height;
        // Width is height times ratio: at a height of 200, a 1200 by 800 texture makes the rect
        // 300 wide. An object without a RectTransform still gets its AspectRatio updated.
        if (Transform is RectTransform rect) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.Y * AspectRatio, rect.SizeDelta.Y);
    }
}
