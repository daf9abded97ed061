/*
 * Defines the app-open ad format on top of the shared full-screen classes: its codes and events, a
 * single ad unit, a network's set of units, and the manager. The manager reaches a network's
 * app-open part through SubService. The quick-start service forwards calls to its cells object,
 * which is given CreateAdsCell to build units and ResultOf to turn a unit's status into a show
 * result. Units emit load, display and close events to the manager's static Events, while validate
 * and show outcomes go out through PhaseEvents. A network without the format uses a class that
 * reports the gap and gives empty or failed answers.
 */
using Velmo.AdsSystem.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// AdsStatus casts these values straight to and from the int StatusCode, so renumbering one changes
/// what a stored code means. ShowSuccess (4) is also the code handed to the base class as
/// ClosedStatus.
/// </summary>
public enum AppOpenAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3, ShowSuccess = 4 }
public enum ShowAppOpenResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Success = 4 }
/// <summary>
/// The numbers part ways with ShowAppOpenResult from 3 up: 3 is Success here but Failed there, and
/// 4 is SuccessButFailedOnShow here but Success there. Convert by name, because a cast would turn a
/// failed show into a successful validation.
/// </summary>
public enum ValidateAppOpenResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3, SuccessButFailedOnShow = 4 }

public sealed class OnAppOpenLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
/// <summary>
/// Code and message are both nullable, so a handler has to cope with a failure that carries
/// neither.
/// </summary>
public sealed class OnAppOpenLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnAppOpenDisplayedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnAppOpenDisplayFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
public sealed class OnAppOpenClosedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);

public sealed class OnAfterValidateAppOpenData(ValidateAppOpenResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ValidateAppOpenResult validateResult = r;
    /// <summary>
    /// Service id and placement name are nullable here and in the after-show data, so check them
    /// before using them as keys.
    /// </summary>
    public string? adsServiceIdWillShow = id;
    public string? adsPlacementNameWillShow = name;
}

public sealed class OnAfterShowAppOpenData(ShowAppOpenResult r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d)
{
    public ShowAppOpenResult showResult = r;
    public string? adsServiceIdShowed = id;
    public string? adsPlacementNameShowed = name;
}

public sealed class AppOpenAdsPhaseEvents
{
    public readonly Subject<OnAfterValidateAppOpenData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowAppOpenData> OnAfterShow = new();
}

public sealed class AppOpenAdsEvents
{
    public readonly Subject<OnAppOpenLoadedData> OnLoaded = new();
    public readonly Subject<OnAppOpenLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnAppOpenDisplayedData> OnDisplayed = new();
    public readonly Subject<OnAppOpenDisplayFailedData> OnDisplayFailed = new();
    public readonly Subject<OnAppOpenClosedData> OnClosed = new();
}

public abstract class AppOpenAdsService : FullScreenAdsService<ShowAppOpenResult>;

public sealed class AppOpenAdsService_NotSupport : AppOpenAdsService
{
    private const AdsFormat F = AdsFormat.AppOpen;
    /// <summary>
    /// The list is new on each call, so whatever a caller adds to it is not kept.
    /// </summary>
    public override List<AdsPlacement> GetListPlacement() { NotSupportedFormat.Touch(this, F); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { NotSupportedFormat.Touch(this, F); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { NotSupportedFormat.Touch(this, F); return false; }
    public override bool RemovePlacement(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void ClearListPlacement() => NotSupportedFormat.Touch(this, F);
    public override bool IsReady(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void Load(string placementName) => NotSupportedFormat.Touch(this, F);
    public override WaitToken<ShowAppOpenResult> Show(string placementName, Dictionary<object, object>? parameters) { NotSupportedFormat.Touch(this, F); return NotSupportedFormat.Failed<ShowAppOpenResult>(); }
}

/// <summary>An app-open unit; a close ends it ShowSuccess, which the show reports as Success.</summary>
public abstract class AppOpenAdsCell(AdsService s, AdsPlacement p) : FullScreenAdsCell(s, p)
{
    public AppOpenAdsCellStatus AdsStatus { get => (AppOpenAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    protected override string FormatWord => "appOpen";
    protected override int ClosedStatus => (int)AppOpenAdsCellStatus.ShowSuccess;
    /// <summary>
    /// The event set is static and sits on the manager, so units of different networks emit to the
    /// same subjects. A handler tells them apart by the service and placement in the event data.
    /// </summary>
    private static AppOpenAdsEvents E => AppOpenAdsManager.Events;
    protected override void EmitLoaded() => E.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => E.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed() => E.OnDisplayed.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitDisplayFailed(int? c, string? m) => E.OnDisplayFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitClosed() => E.OnClosed.Emit(new(AdsService, AdsPlacement, Parameters));

    /// <summary>
    /// Only ShowSuccess (4) gives Success, so this is meaningful once the unit has finished: one
    /// still at Showing (3) comes out as Failed, just like one at Failed (-1).
    /// </summary>
    internal static ShowAppOpenResult ResultOf(AppOpenAdsCell c) =>
        c.AdsStatus == AppOpenAdsCellStatus.ShowSuccess ? ShowAppOpenResult.Success : ShowAppOpenResult.Failed;
}

/// <summary>A network's app-open ads over a placement list, one cell per placement.</summary>
public abstract class AppOpenAdsServiceQuickStart : AppOpenAdsService
{
    public readonly QuickStartCells<AppOpenAdsCell, ShowAppOpenResult> cells;

    /// <summary>
    /// The delegate made from CreateAdsCell calls the subclass's override. The subclass's
    /// constructor body has not run yet at this point, so that override can rely on fields set
    /// there only after construction ends.
    /// </summary>
    protected AppOpenAdsServiceQuickStart() { cells = new("appOpen", CreateAdsCell, AppOpenAdsCell.ResultOf); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract AppOpenAdsCell CreateAdsCell(AdsPlacement placement);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override bool IsReady(string placementName) => cells.IsReady(placementName);
    public override void Load(string placementName) => cells.Load(placementName);
    /// <summary>
    /// The service travels with the request, and the ! only quiets the compiler, so AdsService has
    /// to be set before a show.
    /// </summary>
    public override WaitToken<ShowAppOpenResult> Show(string placementName, Dictionary<object, object>? parameters) => cells.Show(AdsService!, placementName, parameters);
}

public sealed class AppOpenAdsManager : FullScreenAdsManager<AppOpenAdsService, ShowAppOpenResult, ValidateAppOpenResult>
{
    public static readonly AppOpenAdsPhaseEvents PhaseEvents = new();
    public static readonly AppOpenAdsEvents Events = new();

    protected override string FormatWord => "appOpen";
    protected override AppOpenAdsService SubService(AdsService service) => service.AppOpen;
    protected override bool IsSuccess(ShowAppOpenResult r) => r == ShowAppOpenResult.Success;
    protected override void EmitAfterValidate(ValidateAppOpenResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, id, name, d));
    protected override void EmitAfterShow(ShowAppOpenResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));
}
