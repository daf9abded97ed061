/*
 * Runs medium-rectangle ads that sit at one of nine screen spots and can be shown, hidden and
 * destroyed. The manager takes a request, picks a network's MRec service and reports the outcome
 * through its static PhaseEvents. A service keeps one cell per placement and drives it by
 * placement name. Cells report loading, display, closing and clicks through one static event set,
 * which the manager exposes as its own. Much of the control flow lives in the shared view-ad base
 * classes, and these types supply the format's names, sizes, rows and events.
 */
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// Edge rows are found by listing these names in Top and Bottom further down, so a new spot also
/// has to be placed in a row there or left out on purpose.
/// </summary>
public enum MRecPosition { TopLeft = 0, TopCenter = 1, TopRight = 2, CenterLeft = 3, Centered = 4, CenterRight = 5, BottomLeft = 6, BottomCenter = 7, BottomRight = 8 }

/// <summary>An MRec's size, 300 x 250 unless given.</summary>
public class MRecSize : IAdsViewSize<MRecSize>
{
    /// <summary>
    /// One shared object with writable fields: treat it as read-only, since changing its width
    /// would change it for every holder.
    /// </summary>
    public static readonly MRecSize Default = new();

    public int width = 300;
    public int height = 250;

    public MRecSize(int width, int height) { this.width = width; this.height = height; }
    /// <summary>
    /// Leaves the field initializers in force, which is how Default comes to be 300 by 250.
    /// </summary>
    public MRecSize() { }

    /// <summary>
    /// Hands the height over as points without any scaling, so the height given must already be in
    /// points.
    /// </summary>
    public float HeightPoints => height;

    /// <summary>
    /// Compares by value because the class doesn't override Equals: two separate 300 by 250 objects
    /// are the same size here, though == says they differ. The other size must not be null.
    /// </summary>
    public bool IsSame(MRecSize other) => width == other.width && height == other.height;
}

/// <summary>
/// These numbers are the StatusCode values that AdsStatus casts, so they can't be reordered freely.
/// </summary>
public enum MRecAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, Hiding = 2, Showing = 3 }
public enum ShowMRecResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Success = 4 }
/// <summary>
/// From 3 on the numbers differ from ShowMRecResult: 3 is Success here and Failed there, so don't
/// cast between them.
/// </summary>
public enum ValidateMRecResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3 }

public sealed class OnMRecLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);
public sealed class OnMRecLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : ViewAdsCellEventErrorData(s, p, c, m, d);
/// <summary>
/// The flag lets a subscriber that counts impressions leave out an ad that merely came back after a
/// temporary hide.
/// </summary>
public sealed class OnMRecDisplayedData(AdsService s, AdsPlacement p, bool resume, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    public bool isResumeFromTempHide = resume;
}
/// <summary>
/// With the flag true the ad is hidden for a while and may be displayed again, so a subscriber
/// shouldn't treat it as gone for good.
/// </summary>
public sealed class OnMRecClosedData(AdsService s, AdsPlacement p, bool tempHide, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    public bool isTempHide = tempHide;
}
public sealed class OnMRecClickedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);

public sealed class MRecEvents
{
    public readonly Subject<OnMRecLoadedData> OnLoaded = new();
    public readonly Subject<OnMRecLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnMRecDisplayedData> OnDisplayed = new();
    public readonly Subject<OnMRecClosedData> OnClosed = new();
    public readonly Subject<OnMRecClickedData> OnClicked = new();
}

/// <summary>One mRec ad of one placement at one spot; its events go to <see cref="Events"/>, which the format's manager shares.</summary>
public abstract class MRecAdsCell(AdsService s, AdsPlacement p, MRecPosition position, MRecSize size) : ViewAdsCell<MRecPosition, MRecSize>(s, p, position, size)
{
    /// <summary>
    /// Held by the cell class and static, so every network's cells emit to the same subjects and a
    /// subscription doesn't depend on any cell's lifetime.
    /// </summary>
    public static readonly MRecEvents Events = new();

    /// <summary>
    /// Reads and writes the shared StatusCode directly; there is no second copy to keep in step.
    /// </summary>
    public MRecAdsCellStatus AdsStatus { get => (MRecAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    public MRecPosition mRecPosition => Position;
    public MRecSize mRecSize => Size;
    protected override string FormatWord => "mRec";
    protected override string FormatTitle => "MRec";
    protected override void EmitLoaded() => Events.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => Events.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed(bool resume) => Events.OnDisplayed.Emit(new(AdsService, AdsPlacement, resume, Parameters));
    protected override void EmitClosed(bool tempHide) => Events.OnClosed.Emit(new(AdsService, AdsPlacement, tempHide, Parameters));
    protected override void EmitClicked() => Events.OnClicked.Emit(new(AdsService, AdsPlacement, Parameters));
}

public abstract class MRecAdsService : ViewAdsService<MRecAdsCell, MRecPosition, MRecSize, ShowMRecResult>;

/// <summary>A network's mRec ads over a placement list, one cell per placement.</summary>
public abstract class MRecAdsServiceQuickStart : MRecAdsService
{
    public readonly ViewQuickStartCells<MRecAdsCell, MRecPosition, MRecSize, ShowMRecResult> cells;

    /// <summary>
    /// Passes the derived class's cell factory as a delegate, so this constructor can run before
    /// the derived constructor body without calling the override.
    /// </summary>
    protected MRecAdsServiceQuickStart() { cells = new("mRec", CreateAdsCell, logEmptyKey: true); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract MRecAdsCell CreateAdsCell(AdsPlacement placement, MRecPosition position, MRecSize size);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    protected override Dictionary<string, MRecAdsCell>? CellsView => cells.dictAdsCell;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override List<MRecAdsCell> GetListAdsCell() => cells.GetListAdsCell();
    public override bool IsReady(string placementName, MRecPosition position, MRecSize size) => cells.IsReady(placementName, position, size);
    public override void Load(string placementName, MRecPosition position, MRecSize size) => cells.Load(placementName, position, size);
    /// <summary>
    /// Position and size stop here: the show goes by placement name alone. They take effect through
    /// IsReady and Load, which do pass them on, so a caller has to settle spot and size there
    /// first.
    /// </summary>
    public override WaitToken<ShowMRecResult> Show(string placementName, MRecPosition position, MRecSize size, Dictionary<object, object>? parameters) => cells.Show(placementName, parameters);
    public override void Hide(string placementName) => cells.Hide(placementName);
    public override void Destroy(string placementName) => cells.Destroy(placementName);
    public override float ShowingBottomPoints() => cells.ShowingBottomPoints();
}

/// <summary>
/// Answers for a network without MRecs, with empty lists, false or a failed token, so the manager
/// can call service.MRec without a null test.
/// </summary>
public sealed class MRecAdsService_NotSupport : MRecAdsService
{
    private const AdsFormat F = AdsFormat.MRec;
    /// <summary>
    /// The global switch silences these reports; the answers stay the same whether it is on or off.
    /// </summary>
    private void Report() { if (!AdsErrorLogger.stopLogNotSupportAds) NotSupportedFormat.Touch(this, F); }
    public override List<AdsPlacement> GetListPlacement() { Report(); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { Report(); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { Report(); return false; }
    public override bool RemovePlacement(string placementName) { Report(); return false; }
    public override void ClearListPlacement() => Report();
    /// <summary>
    /// Returns an empty list without a report, as Hide also does nothing silently, while the other
    /// overrides here report.
    /// </summary>
    public override List<MRecAdsCell> GetListAdsCell() => new();
    public override bool IsReady(string placementName, MRecPosition position, MRecSize size) { Report(); return false; }
    public override void Load(string placementName, MRecPosition position, MRecSize size) => Report();
    public override WaitToken<ShowMRecResult> Show(string placementName, MRecPosition position, MRecSize size, Dictionary<object, object>? parameters) { Report(); return NotSupportedFormat.Failed<ShowMRecResult>(); }
    public override void Hide(string placementName) { }
    public override void Destroy(string placementName) => Report();
}

public abstract class MRecAdsSelector : ViewAdsSelector<MRecPosition, MRecSize>;

/// <summary>
/// Unlike the after-show event, this one names no service or placement, so a subscriber that needs
/// them must wait for OnAfterShow.
/// </summary>
public sealed class OnAfterValidateMRecData(ValidateMRecResult r, Dictionary<object, object>? d) : OnAfterValidateViewAdsData<ValidateMRecResult>(r, d);
public sealed class OnAfterShowMRecData(ShowMRecResult r, string? id, string? name, Dictionary<object, object>? d) : OnAfterShowViewAdsData<ShowMRecResult>(r, id, name, d);

public sealed class MRecPhaseEvents
{
    public readonly Subject<OnAfterValidateMRecData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowMRecData> OnAfterShow = new();
}

/// <summary>MRecs at nine spots; the multiple mode clears a top or bottom row but leaves the centre row alone.</summary>
public sealed class MRecAdsManager() : ViewAdsManager<MRecAdsCell, MRecAdsService, MRecPosition, MRecSize, ShowMRecResult, ValidateMRecResult>(MRecPosition.BottomCenter, MRecSize.Default)
{
    public static readonly MRecPhaseEvents PhaseEvents = new();
    public static MRecEvents Events => MRecAdsCell.Events;

    /// <summary>
    /// Lists the spots that share the top edge. Together with Bottom it covers six of the nine; the
    /// three centre spots are in neither.
    /// </summary>
    private static readonly MRecPosition[] Top = [MRecPosition.TopCenter, MRecPosition.TopLeft, MRecPosition.TopRight];
    private static readonly MRecPosition[] Bottom = [MRecPosition.BottomCenter, MRecPosition.BottomLeft, MRecPosition.BottomRight];

    /// <summary>Shared by every MRec manager of the run.</summary>
    public static float LastRealTimeStartShowSuccess { get; private set; } = -999f;

    /// <summary>
    /// A static value survives a restart of the game inside the same process, so it is set back to
    /// its initial value; otherwise the new run would start with a time from the old one.
    /// </summary>
    internal static void ResetForNewRuntime() => LastRealTimeStartShowSuccess = -999f;

    protected override string FormatWord => "mRec";
    protected override MRecAdsService SubService(AdsService service) => service.MRec;
    protected override void EmitAfterValidate(ValidateMRecResult r, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, d));
    protected override void EmitAfterShow(ShowMRecResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));
    /// <summary>
    /// Finds the row a spot belongs to: BottomRight is listed in Bottom, TopLeft in Top. CenterLeft
    /// is in neither, and null stands for no row to clear.
    /// </summary>
    protected override MRecPosition[]? EdgeOf(MRecPosition position) => ViewEdges.Of(position, Top, Bottom);
    /// <summary>
    /// Written on a successful show and not on a refused or failed one, using the ads manager's
    /// clock, so compare it with that same clock.
    /// </summary>
    protected override void OnShowSucceeded() => LastRealTimeStartShowSuccess = AdsManager.CurrentRealTime;
}
