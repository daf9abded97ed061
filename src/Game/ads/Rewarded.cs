/*
 * Implements the rewarded-ad format: the state logic of a single ad unit, the network services
 * that hold such units, and the manager above them. The manager reaches a network's rewarded part
 * through SubService, and a quick-start service passes the placement name on to its cell
 * collection, which is given CreateAdsCell to make cells. A cell records progress in AdsStatus,
 * and ResultOf turns that status into the result of the show. Cells also emit on the static
 * subjects in RewardedAdsManager, so subscribers hear cells of different services through one
 * place. OnShowStarting has to run before a close is judged, since skipping or finishing can
 * depend on the recorded start time.
 */
using Velmo.AdsSystem.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// The numbers matter as well as the names, because a cell keeps its status as an int in StatusCode
/// and casts it to and from this enum.
/// </summary>
public enum RewardedAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3, Skipped = 4, Finished = 5 }
public enum ShowRewardedResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Skipped = 4, Finished = 5 }
/// <summary>
/// Ad tracking casts these values to int and drops 0 and 1 as no show attempt, so renumbering
/// Pending or NotEnoughCondition would change which validations are logged.
/// </summary>
public enum ValidateRewardedResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3, SuccessButFailedOnShow = 4 }

public sealed class OnRewardedLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnRewardedLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnRewardedDisplayedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnRewardedDisplayFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnRewardedClosedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnEarnedRewardData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);

/// <summary>
/// One instance is handed to Emit for the subscribers, and its fields are writable, so a handler
/// should treat them as read-only. The service id and placement name may be null.
/// </summary>
public sealed class OnAfterValidateRewardedData(ValidateRewardedResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ValidateRewardedResult validateResult = r;
    public string? adsServiceIdWillShow = id;
    public string? adsPlacementNameWillShow = name;
}

public sealed class OnAfterShowRewardedData(ShowRewardedResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ShowRewardedResult showResult = r;
    public string? adsServiceIdShowed = id;
    public string? adsPlacementNameShowed = name;
}

public sealed class RewardedAdsPhaseEvents
{
    public readonly Subject<OnAfterValidateRewardedData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowRewardedData> OnAfterShow = new();
}

/// <summary>
/// Per-cell events, as opposed to the phase events, which carry the outcome of a validation or a
/// show. OnEarnedReward is emitted just before OnClosed for the same cell, and a skipped ad emits
/// OnClosed alone.
/// </summary>
public sealed class RewardedAdsEvents
{
    public readonly Subject<OnRewardedLoadedData> OnLoaded = new();
    public readonly Subject<OnRewardedLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnRewardedDisplayedData> OnDisplayed = new();
    public readonly Subject<OnRewardedDisplayFailedData> OnDisplayFailed = new();
    public readonly Subject<OnRewardedClosedData> OnClosed = new();
    public readonly Subject<OnEarnedRewardData> OnEarnedReward = new();
}

public abstract class RewardedAdsService : FullScreenAdsService<ShowRewardedResult>;

/// <summary>
/// Stands in for a network without rewarded ads, so callers need no null check or special case.
/// Each member reports the call through NotSupportedFormat.Touch and then gives a harmless answer:
/// false, an empty list, or a failed token from Show. GetListPlacement builds a new list per call,
/// so adding to it registers nothing.
/// </summary>
public sealed class RewardedAdsService_NotSupport : RewardedAdsService
{
    private const AdsFormat F = AdsFormat.Rewarded;
    public override List<AdsPlacement> GetListPlacement() { NotSupportedFormat.Touch(this, F); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { NotSupportedFormat.Touch(this, F); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { NotSupportedFormat.Touch(this, F); return false; }
    public override bool RemovePlacement(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void ClearListPlacement() => NotSupportedFormat.Touch(this, F);
    public override bool IsReady(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void Load(string placementName) => NotSupportedFormat.Touch(this, F);
    public override WaitToken<ShowRewardedResult> Show(string placementName, Dictionary<object, object>? parameters) { NotSupportedFormat.Touch(this, F); return NotSupportedFormat.Failed<ShowRewardedResult>(); }
}

/// <summary>
/// A rewarded unit. A close after the reward was reported ends it Finished at once; a close without one waits
/// <see cref="rewardGraceSeconds"/> of unscaled time for a late report (networks send the two in either order),
/// and an ad that stayed open past <see cref="watchedLongEnoughSeconds"/> counts as earned.
/// </summary>
public abstract class RewardedAdsCell(AdsService s, AdsPlacement p) : FullScreenAdsCell(s, p)
{
    public const float rewardGraceSeconds = 0.75f;
    /// <summary>
    /// Compared with the time since the show was requested, measured when the grace wait ends, so
    /// the wait itself counts. An ad closed 29 seconds after the request is judged at about 29.75
    /// and is skipped; one closed at 31 is judged at about 31.75 and is finished. Exactly 30.75
    /// still counts as skipped.
    /// </summary>
    public const float watchedLongEnoughSeconds = 30.75f;

    /// <summary>
    /// A typed view over the inherited StatusCode, with no second copy to keep in step: setting
    /// either one changes both.
    /// </summary>
    public RewardedAdsCellStatus AdsStatus { get => (RewardedAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    protected override string FormatWord => "rewarded";
    protected override int ClosedStatus => (int)RewardedAdsCellStatus.Skipped;
    /// <summary>Real time since start-up when the show was requested.</summary>
    public float timeStartShow;
    /// <summary>
    /// Set by SetEarnedReward and read when the ad closes and again after the grace wait. Volatile
    /// makes a write visible to reads on other threads.
    /// </summary>
    public volatile bool isEarnedRewarded;
    private static RewardedAdsEvents E => RewardedAdsManager.Events;
    protected override void EmitLoaded() => E.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => E.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed() => E.OnDisplayed.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitDisplayFailed(int? c, string? m) => E.OnDisplayFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitClosed() => E.OnClosed.Emit(new(AdsService, AdsPlacement, Parameters));

    /// <summary>
    /// Stores the start on the same clock that DecideAfterGrace reads, so the difference of the two
    /// is a true elapsed time.
    /// </summary>
    protected override void OnShowStarting() => timeStartShow = AdsManager.CurrentRealTime;

    /// <summary>
    /// Goes through OnMain, so the status check and the flag change happen together in one queued
    /// step. The flag alone ends nothing: the close path or the grace decision acts on it later. A
    /// repeated report while Showing sets the same value again.
    /// </summary>
    public void SetEarnedReward() => OnMain(() =>
    {
        // Showing also covers the grace wait after a close. Once the cell is Finished or Skipped,
        // a report is logged and dropped, so it cannot change an outcome already announced.
        if (AdsStatus != RewardedAdsCellStatus.Showing)
        {
            Engine.EngineLog.Error($"{(AdsService ? AdsService.ServiceId : AdsServiceIdDefine.undefined)} rewarded ads cannot SetEarnedReward because AdsStatus is not Showing. Ads Placement: {AdsPlacement.name}");
            return;
        }
        isEarnedRewarded = true;
    });

    protected override void OnClosedWhileShowing()
    {
        if (isEarnedRewarded)
        {
            EndFinished();
            return;
        }
        // Still Showing meanwhile, so a late reward report is taken.
        VelmoRx.RunActionDelayUnscaledTime(DecideAfterGrace, rewardGraceSeconds);
    }

    private void DecideAfterGrace()
    {
        // The status may have moved on during the wait. If two decisions were pending, the first
        // leaves Showing and the second stops here, so the closing events are not emitted twice.
        if (AdsStatus != RewardedAdsCellStatus.Showing) return;
        // Both conditions must hold for a skip: no reward reported, and too little time passed. A
        // reward that arrived during the wait finishes the ad however short it was.
        if (!isEarnedRewarded && AdsManager.CurrentRealTime - timeStartShow <= watchedLongEnoughSeconds)
        {
            AdsStatus = RewardedAdsCellStatus.Skipped;
            EmitClosed();
            return;
        }
        EndFinished();
    }

    /// <summary>
    /// Reached from an immediate close and from the grace decision, so both give the same result.
    /// The status is set before the events so that handlers reading the cell see Finished, and the
    /// reward goes out before the close so that a close handler can rely on it having been
    /// announced.
    /// </summary>
    private void EndFinished()
    {
        AdsStatus = RewardedAdsCellStatus.Finished;
        E.OnEarnedReward.Emit(new(AdsService, AdsPlacement, Parameters));
        EmitClosed();
    }

    /// <summary>
    /// Expects a cell whose show has ended. Any status other than Skipped or Finished maps to
    /// Failed, including Showing and WaitToShow, so calling it too early would report a failure.
    /// </summary>
    internal static ShowRewardedResult ResultOf(RewardedAdsCell c) =>
        c.AdsStatus switch
        {
            RewardedAdsCellStatus.Skipped => ShowRewardedResult.Skipped,
            RewardedAdsCellStatus.Finished => ShowRewardedResult.Finished,
            _ => ShowRewardedResult.Failed,
        };
}

/// <summary>A network's rewarded ads over a placement list, one cell per placement.</summary>
public abstract class RewardedAdsServiceQuickStart : RewardedAdsService
{
    public readonly QuickStartCells<RewardedAdsCell, ShowRewardedResult> cells;

    /// <summary>
    /// Hands over CreateAdsCell as a delegate, so the subclass's override is what runs when a cell
    /// is needed. This constructor runs before the subclass's constructor body, so an override
    /// should not be assumed to have its fields set up here.
    /// </summary>
    protected RewardedAdsServiceQuickStart() { cells = new("rewarded", CreateAdsCell, RewardedAdsCell.ResultOf); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract RewardedAdsCell CreateAdsCell(AdsPlacement placement);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override bool IsReady(string placementName) => cells.IsReady(placementName);
    public override void Load(string placementName) => cells.Load(placementName);
    /// <summary>
    /// The null-forgiving mark checks nothing at run time, so AdsService must be assigned before a
    /// show is requested.
    /// </summary>
    public override WaitToken<ShowRewardedResult> Show(string placementName, Dictionary<object, object>? parameters) => cells.Show(AdsService!, placementName, parameters);
}

public sealed class RewardedAdsManager : FullScreenAdsManager<RewardedAdsService, ShowRewardedResult, ValidateRewardedResult>
{
    /// <summary>
    /// Static, so listeners can subscribe without holding a manager instance; subscriptions belong
    /// to the process and need ending by their owners.
    /// </summary>
    public static readonly RewardedAdsPhaseEvents PhaseEvents = new();
    public static readonly RewardedAdsEvents Events = new();

    protected override string FormatWord => "rewarded";
    protected override RewardedAdsService SubService(AdsService service) => service.Rewarded;
    /// <summary>
    /// Skipped counts as success because the ad did run, even though no reward is due. Code that
    /// grants a reward must test for Finished or listen to OnEarnedReward instead.
    /// </summary>
    protected override bool IsSuccess(ShowRewardedResult r) => r is ShowRewardedResult.Skipped or ShowRewardedResult.Finished;
    protected override void EmitAfterValidate(ValidateRewardedResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, id, name, d));
    protected override void EmitAfterShow(ShowRewardedResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));
}
