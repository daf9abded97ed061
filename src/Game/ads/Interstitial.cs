/*
 * Runs interstitial ads from a show request to its result. The manager checks a request, a
 * network's service shows the cell it keeps for the chosen placement, and the caller follows the
 * outcome through a WaitToken. Cells publish load, display and close through the static Events,
 * while the manager publishes validation, delay and outcome through the static PhaseEvents, so
 * listeners need no reference to either object. ShowDelay puts a countdown before the same path
 * and holds IsShowing for its length. A network without interstitials is represented by a service
 * that reports the call and answers with empty or failed values.
 */
using System.Collections;
using Engine;
using Velmo.AdsSystem.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// A cell keeps its state as the plain int StatusCode and casts it to this enum, so changing a
/// number here changes what a stored code means.
/// </summary>
public enum InterstitialAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3, ShowSuccess = 4 }
/// <summary>
/// Code that judges success should accept both Skipped and Finished, as IsSuccess does, because a
/// cell that closes normally is reported as Skipped.
/// </summary>
public enum ShowInterstitialResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Skipped = 4, Finished = 5 }
/// <summary>
/// The numbers part ways with ShowInterstitialResult after 2: 3 is Success here but Failed there.
/// Map one to the other by name, never by cast.
/// </summary>
public enum ValidateInterstitialResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3, SuccessButFailedOnShow = 4 }

public sealed class OnInterstitialLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
/// <summary>
/// Both the error code and the message may be null, so a subscriber has to cope with a failure that
/// carries neither.
/// </summary>
public sealed class OnInterstitialLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnInterstitialDisplayedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnInterstitialDisplayFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnInterstitialClosedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);

/// <summary>
/// Carries the delay that was asked for, and the matching end event repeats the same number;
/// neither is a measured time.
/// </summary>
public sealed class OnStartDelayShowInterstitialData(float delayDuration, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public float delayDuration = delayDuration;
}

/// <summary>
/// Sent while the manager still counts as showing and before the real show has been tried, so it
/// doesn't mean that an ad will appear.
/// </summary>
public sealed class OnEndDelayShowInterstitialData(float delayDuration, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public float delayDuration = delayDuration;
}

public sealed class OnAfterValidateInterstitialData(ValidateInterstitialResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ValidateInterstitialResult validateResult = r;
    public string? adsServiceIdWillShow = id;
    public string? adsPlacementNameWillShow = name;
}

public sealed class OnAfterShowInterstitialData(ShowInterstitialResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ShowInterstitialResult showResult = r;
    public string? adsServiceIdShowed = id;
    public string? adsPlacementNameShowed = name;
}

/// <summary>
/// Follows one request through its phases. A delayed request that passes the first check emits
/// start and end of the delay before the show emits its own events.
/// </summary>
public sealed class InterstitialAdsPhaseEvents
{
    public readonly Subject<OnStartDelayShowInterstitialData> OnStartDelayShow = new();
    public readonly Subject<OnEndDelayShowInterstitialData> OnEndDelayShow = new();
    public readonly Subject<OnAfterValidateInterstitialData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowInterstitialData> OnAfterShow = new();
}

public sealed class InterstitialAdsEvents
{
    public readonly Subject<OnInterstitialLoadedData> OnLoaded = new();
    public readonly Subject<OnInterstitialLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnInterstitialDisplayedData> OnDisplayed = new();
    public readonly Subject<OnInterstitialDisplayFailedData> OnDisplayFailed = new();
    public readonly Subject<OnInterstitialClosedData> OnClosed = new();
}

public abstract class InterstitialAdsService : FullScreenAdsService<ShowInterstitialResult>;

/// <summary>
/// Stands in where a network has no interstitials, so callers can use service.Interstitial without
/// a null test. Each member reports the call through Touch first, then gives the answer that means
/// nothing is there: an empty list, false or a failed token.
/// </summary>
public sealed class InterstitialAdsService_NotSupport : InterstitialAdsService
{
    private const AdsFormat F = AdsFormat.Interstitial;
    /// <summary>
    /// Returns a new list on each call, so a caller that adds to it changes nothing here.
    /// </summary>
    public override List<AdsPlacement> GetListPlacement() { NotSupportedFormat.Touch(this, F); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { NotSupportedFormat.Touch(this, F); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { NotSupportedFormat.Touch(this, F); return false; }
    public override bool RemovePlacement(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void ClearListPlacement() => NotSupportedFormat.Touch(this, F);
    public override bool IsReady(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void Load(string placementName) => NotSupportedFormat.Touch(this, F);
    public override WaitToken<ShowInterstitialResult> Show(string placementName, Dictionary<object, object>? parameters) { NotSupportedFormat.Touch(this, F); return NotSupportedFormat.Failed<ShowInterstitialResult>(); }
}

/// <summary>An interstitial unit; a close ends it ShowSuccess, which the show reports as Skipped.</summary>
public abstract class InterstitialAdsCell(AdsService s, AdsPlacement p) : FullScreenAdsCell(s, p)
{
    /// <summary>
    /// A typed window on StatusCode with no storage of its own; writing either one changes both.
    /// </summary>
    public InterstitialAdsCellStatus AdsStatus { get => (InterstitialAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    protected override string FormatWord => "interstitial";
    /// <summary>
    /// Tells the shared cell code which status a close leads to. ResultOf tests for this same
    /// status, so the two must change together.
    /// </summary>
    protected override int ClosedStatus => (int)InterstitialAdsCellStatus.ShowSuccess;
    /// <summary>
    /// Cells of all networks emit into this one shared set, so subscribers tell them apart by the
    /// service and placement in the event data.
    /// </summary>
    private static InterstitialAdsEvents E => InterstitialAdsManager.Events;
    protected override void EmitLoaded() => E.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => E.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed() => E.OnDisplayed.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitDisplayFailed(int? c, string? m) => E.OnDisplayFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitClosed() => E.OnClosed.Emit(new(AdsService, AdsPlacement, Parameters));

    /// <summary>
    /// Turns the final status into the caller's result: ShowSuccess (4) gives Skipped, and any
    /// other status, such as Showing (3) or Failed (-1), gives Failed. Finished is not produced
    /// here.
    /// </summary>
    internal static ShowInterstitialResult ResultOf(InterstitialAdsCell c) =>
        c.AdsStatus == InterstitialAdsCellStatus.ShowSuccess ? ShowInterstitialResult.Skipped : ShowInterstitialResult.Failed;
}

/// <summary>A network's interstitials over a placement list, one cell per placement.</summary>
public abstract class InterstitialAdsServiceQuickStart : InterstitialAdsService
{
    public readonly QuickStartCells<InterstitialAdsCell, ShowInterstitialResult> cells;

    /// <summary>
    /// CreateAdsCell is handed over as a delegate, so the derived network's override builds the
    /// cells. Taking the delegate does not run the override, whose class has not finished
    /// constructing yet.
    /// </summary>
    protected InterstitialAdsServiceQuickStart() { cells = new("interstitial", CreateAdsCell, InterstitialAdsCell.ResultOf); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract InterstitialAdsCell CreateAdsCell(AdsPlacement placement);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override bool IsReady(string placementName) => cells.IsReady(placementName);
    public override void Load(string placementName) => cells.Load(placementName);
    /// <summary>
    /// AdsService must be assigned before the first show; the ! only quiets the compiler and checks
    /// nothing at run time.
    /// </summary>
    public override WaitToken<ShowInterstitialResult> Show(string placementName, Dictionary<object, object>? parameters) => cells.Show(AdsService!, placementName, parameters);
}

public sealed class InterstitialAdsManager : FullScreenAdsManager<InterstitialAdsService, ShowInterstitialResult, ValidateInterstitialResult>
{
    /// <summary>
    /// Static, so a subscription outlives any one manager instance and stays until it is disposed
    /// of.
    /// </summary>
    public static readonly InterstitialAdsPhaseEvents PhaseEvents = new();
    public static readonly InterstitialAdsEvents Events = new();

    protected override string FormatWord => "interstitial";
    protected override InterstitialAdsService SubService(AdsService service) => service.Interstitial;
    /// <summary>
    /// Skipped has to count as success: it is what ResultOf gives for an ad that was shown and
    /// closed. Without it, a normal show of a quick-start network would be treated as a failure.
    /// </summary>
    protected override bool IsSuccess(ShowInterstitialResult r) => r is ShowInterstitialResult.Skipped or ShowInterstitialResult.Finished;
    protected override void EmitAfterValidate(ValidateInterstitialResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, id, name, d));
    protected override void EmitAfterShow(ShowInterstitialResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));

    /// <summary>The delay of the <see cref="ShowDelay()"/> forms that take none, in seconds.</summary>
    public float defaultShowDelayDuration = 1.5f;

    /// <summary>
    /// The shorter forms end in the full ShowDelay below. Where and reason are packed into the
    /// parameters dictionary, a missing placement becomes null, and a missing delay becomes
    /// defaultShowDelayDuration as it stands at the time of the call.
    /// </summary>
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName, float delayDuration, string? where, string? reason) => ShowDelay(placementName, delayDuration, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName, float delayDuration) => ShowDelay(placementName, delayDuration, (Dictionary<object, object>?)null);
    public WaitToken<ShowInterstitialResult> ShowDelay(float delayDuration, Dictionary<object, object>? parameters) => ShowDelay(null, delayDuration, parameters);
    public WaitToken<ShowInterstitialResult> ShowDelay(float delayDuration, string? where, string? reason) => ShowDelay(null, delayDuration, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowInterstitialResult> ShowDelay(float delayDuration) => ShowDelay(null, delayDuration, (Dictionary<object, object>?)null);
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName, Dictionary<object, object>? parameters) => ShowDelay(placementName, defaultShowDelayDuration, parameters);
    /// <summary>
    /// Three strings are placement, where and reason, in that order; compare the two-string form,
    /// which takes no placement.
    /// </summary>
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName, string? where, string? reason) => ShowDelay(placementName, defaultShowDelayDuration, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName) => ShowDelay(placementName, defaultShowDelayDuration, (Dictionary<object, object>?)null);
    public WaitToken<ShowInterstitialResult> ShowDelay(Dictionary<object, object>? parameters) => ShowDelay(null, defaultShowDelayDuration, parameters);
    /// <summary>
    /// Two strings mean where and reason, not a placement: ShowDelay("home") names a placement, but
    /// ShowDelay("home", "win") leaves it null. A bare null as second argument fits the dictionary
    /// form equally well and needs a cast.
    /// </summary>
    public WaitToken<ShowInterstitialResult> ShowDelay(string? where, string? reason) => ShowDelay(null, defaultShowDelayDuration, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<ShowInterstitialResult> ShowDelay() => ShowDelay(null, defaultShowDelayDuration, (Dictionary<object, object>?)null);

    /// <summary>
    /// Counts down <paramref name="delayDuration"/> real seconds (the overlays say so), then shows. The countdown
    /// counts as showing, so nothing else full-screen starts meanwhile; the show itself checks everything again.
    /// A delay of zero or less is a plain <see cref="FullScreenAdsManager{TService,TShow,TValidate}.Show(string?, Dictionary{object, object}?)"/>.
    /// </summary>
    public WaitToken<ShowInterstitialResult> ShowDelay(string? placementName, float delayDuration, Dictionary<object, object>? parameters)
    {
        // The threshold is about 1.1e-44, so in practice it catches exactly zero: 0 and -1 show at
        // once, 0.1 counts down. This path emits no delay events.
        if (delayDuration < 0f || MathF.Abs(delayDuration) < 8f * float.Epsilon) return Show(placementName, parameters);
        // Refuses before the countdown, so the player never waits for an ad that could not be
        // shown even now. A null from CheckShow means go on. The ad it found is dropped, because
        // Show selects again after the delay.
        if (CheckShow(placementName, out _) is { } refused) return WaitToken<ShowInterstitialResult>.CreateHasResulted(refused);
        var token = new WaitToken<ShowInterstitialResult>();
        // The caller gets the token while the countdown is still pending; DelayTimeline owns it
        // from here and must give it a result.
        VelmoRx.RunCoroutine(DelayTimeline(placementName, delayDuration, parameters, token));
        return token;
    }

    private IEnumerator DelayTimeline(string? placementName, float delayDuration, Dictionary<object, object>? parameters, WaitToken<ShowInterstitialResult> token)
    {
        // Raised before the start event, so its subscribers already see the manager as showing.
        IsShowing = true;
        PhaseEvents.OnStartDelayShow.Emit(new(delayDuration, parameters));
        yield return new WaitRealSeconds(delayDuration);
        PhaseEvents.OnEndDelayShow.Emit(new(delayDuration, parameters));
        // Must be lowered before Show, whose checks would otherwise take this countdown for
        // another ad on screen and refuse.
        IsShowing = false;
        var shown = Show(placementName, parameters);
        yield return shown;
        // Passes the inner result on unchanged: if the ad was lost during the wait, the caller
        // gets NoAdsServiceReady. A wait that ended without a result becomes Failed, so the outer
        // token still finishes.
        token.SetResult(shown.HasResulted ? shown.Result : ShowInterstitialResult.Failed);
    }

    /// <summary>
    /// One of three checks a caller can run step by step. When canContinue comes back false the
    /// refusal has already been passed to Refuse, so the caller should just stop and not report it
    /// again.
    /// </summary>
    public void CheckAndEmitEvent_IsShowingAnyFullScreenAds(string? placementName, Dictionary<object, object>? parameters, out bool canContinue)
    {
        canContinue = !AdsManager.IsShowingAnyFullScreenAds();
        if (canContinue) return;
        Engine.EngineLog.Info("Another ads is showing");
        Refuse(ValidateInterstitialResult.Pending, ShowInterstitialResult.Pending, parameters);
    }

    public void CheckAndEmitEvent_IsEnoughConditionShow(string? placementName, Dictionary<object, object>? parameters, out bool canContinue)
    {
        canContinue = IsEnoughConditionShow();
        if (canContinue) return;
        Engine.EngineLog.Info("Not enough condition to show interstitial");
        Refuse(ValidateInterstitialResult.NotEnoughCondition, ShowInterstitialResult.NotEnoughCondition, parameters);
    }

    /// <summary>
    /// Here a null adsReadyData is the stop signal, in place of a canContinue flag.
    /// </summary>
    public void CheckAndEmitEvent_SelectAdsReadyOrLoadIfNot(string? placementName, Dictionary<object, object>? parameters, out AdsReadyData? adsReadyData)
    {
        adsReadyData = SelectAdsReadyOrLoadIfNot(placementName);
        if (adsReadyData != null) return;
        Engine.EngineLog.Info("No ads ready");
        Refuse(ValidateInterstitialResult.NoAdsServiceReady, ShowInterstitialResult.NoAdsServiceReady, parameters);
    }
}
