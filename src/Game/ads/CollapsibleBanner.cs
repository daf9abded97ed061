/*
 * Defines the collapsible banner format, which follows the plain banner format but has its own
 * types, events and manager, so the two are tracked apart. The manager reaches a network's
 * collapsible banners through SubService, and the quick-start service forwards calls to its cells
 * object, which is given CreateAdsCell to build them. Banners emit to the static events on the
 * cell class, and validate and show outcomes go to PhaseEvents. What this format adds is ReShow,
 * which clears settled banners from all listed services before it asks for a new show. A network
 * without the format uses a class that gives empty or failed answers.
 */
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// Names and numbers equal those of BannerPosition, yet it is a separate type, so the compiler
/// keeps the two formats from being mixed. SdkViewPosition numbers its spots differently: 0 is
/// TopCenter here and TopLeft there.
/// </summary>
public enum CollapsibleBannerPosition { TopCenter = 0, BottomCenter = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5 }

/// <summary>A collapsible banner's size; two smart sizes are the same, otherwise width and height decide.</summary>
public class CollapsibleBannerSize : IAdsViewSize<CollapsibleBannerSize>
{
    /// <summary>
    /// Shared objects with writable fields: leave them unchanged and create a new size where
    /// another one is needed, or everyone who uses the preset sees the change.
    /// </summary>
    public static readonly CollapsibleBannerSize CollapsibleBanner = new(320, 50);
    public static readonly CollapsibleBannerSize MediumRectangle = new(300, 250);
    public static readonly CollapsibleBannerSize IABCollapsibleBanner = new(468, 60);
    public static readonly CollapsibleBannerSize Leaderboard = new(728, 90);
    public static readonly CollapsibleBannerSize SmartCollapsibleBanner = new(true);

    /// <summary>
    /// When set, this decides HeightPoints alone, and it makes two sizes equal in IsSame if both
    /// have it. Width and height are then left at 0 by the constructor.
    /// </summary>
    public bool isSmart;
    public int width;
    public int height;

    public CollapsibleBannerSize(int width, int height) { this.width = width; this.height = height; }
    public CollapsibleBannerSize(bool isSmart) { this.isSmart = isSmart; }
    /// <summary>
    /// Without arguments the size is smart, and this is what the manager uses for its default size.
    /// </summary>
    public CollapsibleBannerSize() : this(true) { }

    /// <summary>
    /// A smart size answers 50 because its height field holds 0 after construction, which would
    /// reserve no room. Leaderboard answers its own height, 90.
    /// </summary>
    public float HeightPoints => isSmart ? 50f : height;

    /// <summary>
    /// Two smart sizes match before width and height are looked at. If only one is smart, the
    /// numbers decide: SmartCollapsibleBanner has 0 by 0 and Leaderboard 728 by 90, so they differ.
    /// The other size must not be null.
    /// </summary>
    public bool IsSame(CollapsibleBannerSize other) => (isSmart && other.isSmart) || (width == other.width && height == other.height);
}

/// <summary>
/// These values are cast to and from the int StatusCode. ReShow depends on Loading being told apart
/// from the rest, so a further status for a load under way would need to be considered there as
/// well.
/// </summary>
public enum CollapsibleBannerAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, Hiding = 2, Showing = 3 }
public enum ShowCollapsibleBannerResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Success = 4 }
/// <summary>
/// Differs from ShowCollapsibleBannerResult at 3, which is Success here and Failed there. Compare
/// by name within one enum and do not cast across.
/// </summary>
public enum ValidateCollapsibleBannerResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3 }

public sealed class OnCollapsibleBannerLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);
public sealed class OnCollapsibleBannerLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : ViewAdsCellEventErrorData(s, p, c, m, d);
public sealed class OnCollapsibleBannerDisplayedData(AdsService s, AdsPlacement p, bool resume, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    /// <summary>
    /// Tells a return from a temporary hide from a fresh display, as both arrive on OnDisplayed.
    /// </summary>
    public bool isResumeFromTempHide = resume;
}
public sealed class OnCollapsibleBannerClosedData(AdsService s, AdsPlacement p, bool tempHide, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    /// <summary>
    /// Separates a temporary hide from a real close, as both arrive on OnClosed. Clean-up tied to
    /// the end of a banner belongs to the false case.
    /// </summary>
    public bool isTempHide = tempHide;
}
public sealed class OnCollapsibleBannerClickedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);

/// <summary>
/// The subjects are the same kinds as for plain banners. Expanding and collapsing are not among
/// them, so a subscriber cannot follow those steps from here.
/// </summary>
public sealed class CollapsibleBannerEvents
{
    public readonly Subject<OnCollapsibleBannerLoadedData> OnLoaded = new();
    public readonly Subject<OnCollapsibleBannerLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnCollapsibleBannerDisplayedData> OnDisplayed = new();
    public readonly Subject<OnCollapsibleBannerClosedData> OnClosed = new();
    public readonly Subject<OnCollapsibleBannerClickedData> OnClicked = new();
}

/// <summary>One collapsibleBanner ad of one placement at one spot; its events go to <see cref="Events"/>, which the format's manager shares.</summary>
public abstract class CollapsibleBannerAdsCell(AdsService s, AdsPlacement p, CollapsibleBannerPosition position, CollapsibleBannerSize size) : ViewAdsCell<CollapsibleBannerPosition, CollapsibleBannerSize>(s, p, position, size)
{
    /// <summary>
    /// One static set for the format, separate from BannerAdsCell.Events, so a handler on plain
    /// banners hears nothing of these. Use the service and placement in the data to tell the
    /// senders apart.
    /// </summary>
    public static readonly CollapsibleBannerEvents Events = new();

    public CollapsibleBannerAdsCellStatus AdsStatus { get => (CollapsibleBannerAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    public CollapsibleBannerPosition collapsibleBannerPosition => Position;
    public CollapsibleBannerSize collapsibleBannerSize => Size;
    protected override string FormatWord => "collapsibleBanner";
    protected override string FormatTitle => "CollapsibleBanner";
    protected override void EmitLoaded() => Events.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => Events.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed(bool resume) => Events.OnDisplayed.Emit(new(AdsService, AdsPlacement, resume, Parameters));
    protected override void EmitClosed(bool tempHide) => Events.OnClosed.Emit(new(AdsService, AdsPlacement, tempHide, Parameters));
    protected override void EmitClicked() => Events.OnClicked.Emit(new(AdsService, AdsPlacement, Parameters));
}

public abstract class CollapsibleBannerAdsService : ViewAdsService<CollapsibleBannerAdsCell, CollapsibleBannerPosition, CollapsibleBannerSize, ShowCollapsibleBannerResult>;

/// <summary>A network's collapsibleBanner ads over a placement list, one cell per placement.</summary>
public abstract class CollapsibleBannerAdsServiceQuickStart : CollapsibleBannerAdsService
{
    public readonly ViewQuickStartCells<CollapsibleBannerAdsCell, CollapsibleBannerPosition, CollapsibleBannerSize, ShowCollapsibleBannerResult> cells;

    /// <summary>
    /// Hands over the subclass's CreateAdsCell as a delegate. Fields that the subclass sets in its
    /// constructor body are still unset here, so the override may count on them only later.
    /// </summary>
    protected CollapsibleBannerAdsServiceQuickStart() { cells = new("collapsibleBanner", CreateAdsCell); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract CollapsibleBannerAdsCell CreateAdsCell(AdsPlacement placement, CollapsibleBannerPosition position, CollapsibleBannerSize size);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    /// <summary>
    /// Gives the base class the same dictionary the cells object works on, with no copy made here,
    /// so changes to the cells show up in it.
    /// </summary>
    protected override Dictionary<string, CollapsibleBannerAdsCell>? CellsView => cells.dictAdsCell;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override List<CollapsibleBannerAdsCell> GetListAdsCell() => cells.GetListAdsCell();
    public override bool IsReady(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size) => cells.IsReady(placementName, position, size);
    public override void Load(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size) => cells.Load(placementName, position, size);
    /// <summary>
    /// Position and size stop here: the cells get only the placement name and parameters. To affect
    /// the spot or size, they have to go in through Load, which forwards them.
    /// </summary>
    public override WaitToken<ShowCollapsibleBannerResult> Show(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size, Dictionary<object, object>? parameters) => cells.Show(placementName, parameters);
    public override void Hide(string placementName) => cells.Hide(placementName);
    public override void Destroy(string placementName) => cells.Destroy(placementName);
    public override float ShowingBottomPoints() => cells.ShowingBottomPoints();
}

public sealed class CollapsibleBannerAdsService_NotSupport : CollapsibleBannerAdsService
{
    private const AdsFormat F = AdsFormat.CollapsibleBanner;
    /// <summary>
    /// Reports are dropped while the logger's flag is set, but the callers below still return their
    /// false, empty or failed answer.
    /// </summary>
    private void Report() { if (!AdsErrorLogger.stopLogNotSupportAds) NotSupportedFormat.Touch(this, F); }
    public override List<AdsPlacement> GetListPlacement() { Report(); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { Report(); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { Report(); return false; }
    public override bool RemovePlacement(string placementName) { Report(); return false; }
    public override void ClearListPlacement() => Report();
    /// <summary>
    /// Returns an empty list without a report, which lets ReShow walk over every service, including
    /// those without this format, without logging for each.
    /// </summary>
    public override List<CollapsibleBannerAdsCell> GetListAdsCell() => new();
    public override bool IsReady(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size) { Report(); return false; }
    public override void Load(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size) => Report();
    public override WaitToken<ShowCollapsibleBannerResult> Show(string placementName, CollapsibleBannerPosition position, CollapsibleBannerSize size, Dictionary<object, object>? parameters) { Report(); return NotSupportedFormat.Failed<ShowCollapsibleBannerResult>(); }
    public override void Hide(string placementName) { }
    public override void Destroy(string placementName) => Report();
}

public abstract class CollapsibleBannerAdsSelector : ViewAdsSelector<CollapsibleBannerPosition, CollapsibleBannerSize>;

public sealed class OnAfterValidateCollapsibleBannerData(ValidateCollapsibleBannerResult r, Dictionary<object, object>? d) : OnAfterValidateViewAdsData<ValidateCollapsibleBannerResult>(r, d);
public sealed class OnAfterShowCollapsibleBannerData(ShowCollapsibleBannerResult r, string? id, string? name, Dictionary<object, object>? d) : OnAfterShowViewAdsData<ShowCollapsibleBannerResult>(r, id, name, d);

public sealed class CollapsibleBannerPhaseEvents
{
    public readonly Subject<OnAfterValidateCollapsibleBannerData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowCollapsibleBannerData> OnAfterShow = new();
}

/// <summary>Collapsible banners, managed as banners are; <see cref="ReShow"/> replaces every settled one with a fresh show.</summary>
public sealed class CollapsibleBannerAdsManager()
    : ViewAdsManager<CollapsibleBannerAdsCell, CollapsibleBannerAdsService, CollapsibleBannerPosition, CollapsibleBannerSize, ShowCollapsibleBannerResult, ValidateCollapsibleBannerResult>(
        CollapsibleBannerPosition.BottomCenter, new CollapsibleBannerSize())
{
    public static readonly CollapsibleBannerPhaseEvents PhaseEvents = new();
    public static CollapsibleBannerEvents Events => CollapsibleBannerAdsCell.Events;

    /// <summary>
    /// Each of the six positions appears in exactly one array. EdgeOf passes both on to find the
    /// group for a position, so keep them complete and free of overlaps when the enum changes.
    /// </summary>
    private static readonly CollapsibleBannerPosition[] Top = [CollapsibleBannerPosition.TopCenter, CollapsibleBannerPosition.TopLeft, CollapsibleBannerPosition.TopRight];
    private static readonly CollapsibleBannerPosition[] Bottom = [CollapsibleBannerPosition.BottomCenter, CollapsibleBannerPosition.BottomLeft, CollapsibleBannerPosition.BottomRight];

    /// <summary>
    /// Kept apart from the plain banner's readings, and -999 until the first success. At frame 10 a
    /// gap to the start value would read 1009 frames.
    /// </summary>
    public float LastRealTimeStartShowSuccess { get; private set; } = -999f;
    public float LastUnscaledAppTimeStartShowSuccess { get; private set; } = -999f;
    public int LastFrameStartShowSuccess { get; private set; } = -999;

    protected override string FormatWord => "collapsibleBanner";
    protected override CollapsibleBannerAdsService SubService(AdsService service) => service.CollapsibleBanner;
    protected override void EmitAfterValidate(ValidateCollapsibleBannerResult r, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, d));
    protected override void EmitAfterShow(ShowCollapsibleBannerResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));
    protected override CollapsibleBannerPosition[]? EdgeOf(CollapsibleBannerPosition position) => ViewEdges.Of(position, Top, Bottom);

    /// <summary>
    /// The only place that writes the three readings, all in one call, so they belong to the same
    /// successful show.
    /// </summary>
    protected override void OnShowSucceeded()
    {
        LastRealTimeStartShowSuccess = AdsManager.CurrentRealTime;
        LastUnscaledAppTimeStartShowSuccess = AdsManager.CurrentUnscaledAppTime;
        LastFrameStartShowSuccess = AdsManager.CurrentFrame;
    }

    /// <summary>Destroys every collapsible banner that is not loading, then shows one at the default spot.</summary>
    public WaitToken<ShowCollapsibleBannerResult> ReShow()
    {
        // Without a usable manager the list stays null and the clearing is skipped, but the show
        // below is still requested.
        var services = AdsManager ? AdsManager.listAdsService : null;
        if (services != null)
            foreach (var service in services)
            {
                // An entry that tests false is passed over before its CollapsibleBanner property
                // is read.
                if (!service) continue;
                var sub = service.CollapsibleBanner;
                // Cells at Loading (1) are spared so that a load under way can finish. Failed
                // (-1), WaitToLoad (0), Hiding (2) and Showing (3) are all destroyed, so a banner
                // needs not be visible to be cleared. Destroy goes by placement name, which is
                // enough because a service keeps one cell per placement.
                foreach (var cell in sub.GetListAdsCell())
                    if (cell.AdsStatus != CollapsibleBannerAdsCellStatus.Loading) sub.Destroy(cell.AdsPlacement.name);
            }
        // Runs after the clearing, so the new show does not compete with settled banners. The
        // defaults come from the base constructor call: BottomCenter and a smart size. The cast
        // gives the null a type, which settles the overload. The returned token stands for this
        // show alone and says nothing about the destroyed banners.
        return Show(null, defaultPosition, defaultSize, (Dictionary<object, object>?)null);
    }
}
