/*
 * Defines the banner format on top of the shared view-ad classes: spots, sizes, codes, events, a
 * single banner, a network's set of banners, and the manager. The manager reaches a network's
 * banners through SubService, and the quick-start service forwards calls to its cells object,
 * which is given CreateAdsCell to build them. Banners emit to the static BannerAdsCell.Events,
 * which the manager exposes again, while validate and show outcomes go to PhaseEvents. The manager
 * also notes on three clocks when a show last succeeded. A network without banners uses a class
 * that can report the gap and gives empty or failed answers.
 */
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>
/// These numbers do not line up with SdkViewPosition, so map between the two by name. BottomCenter
/// is 1 here, and a plain cast would make it the SDK's TopCenter, which is also 1.
/// </summary>
public enum BannerPosition { TopCenter = 0, BottomCenter = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5 }

/// <summary>A banner's size; two adaptive sizes are the same, otherwise width and height decide.</summary>
public class BannerSize : IAdsViewSize<BannerSize>
{
    /// <summary>
    /// The presets are shared objects with writable fields, so treat them as read-only: changing
    /// the width of one changes it for every user of that preset. Build a new BannerSize for
    /// another size.
    /// </summary>
    public static readonly BannerSize Banner = new(320, 50);
    public static readonly BannerSize MediumRectangle = new(300, 250);
    public static readonly BannerSize IABBanner = new(468, 60);
    public static readonly BannerSize Leaderboard = new(728, 90);
    public static readonly BannerSize SmartBanner = new(true);

    public bool isAdaptive;
    public int width;
    public int height;

    public BannerSize(int width, int height) { this.width = width; this.height = height; }
    /// <summary>
    /// Width and height stay 0 with this constructor, so passing false gives a fixed size of 0 by
    /// 0, not a usable default. The parameterless constructor passes true.
    /// </summary>
    public BannerSize(bool isAdaptive) { this.isAdaptive = isAdaptive; }
    public BannerSize() : this(true) { }

    /// <summary>
    /// An adaptive size carries no height of its own, so it counts as 50 points whatever the height
    /// field holds. MediumRectangle gives 250, and SmartBanner gives 50 although its height is 0.
    /// </summary>
    public float HeightPoints => isAdaptive ? 50f : height;

    /// <summary>
    /// Compares by value, which == does not do for this class. Two separate 320 by 50 objects
    /// match, and SmartBanner against Banner does not, because 0 by 0 differs from 320 by 50. The
    /// other size must not be null.
    /// </summary>
    public bool IsSame(BannerSize other) => (isAdaptive && other.isAdaptive) || (width == other.width && height == other.height);
}

/// <summary>
/// The codes share the int StatusCode with the base class but are not those of app-open ads: 2 is
/// Hiding here and WaitToShow there. Read a code only through the enum of its own format.
/// </summary>
public enum BannerAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, Hiding = 2, Showing = 3 }
public enum ShowBannerResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Failed = 3, Success = 4 }
/// <summary>
/// Success is 3 here, while 3 in ShowBannerResult is Failed and 4 is Success, so the two enums
/// cannot be cast into each other.
/// </summary>
public enum ValidateBannerResult { Null = -1, Pending = 0, NotEnoughCondition = 1, NoAdsServiceReady = 2, Success = 3 }

public sealed class OnBannerLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);
public sealed class OnBannerLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : ViewAdsCellEventErrorData(s, p, c, m, d);
public sealed class OnBannerDisplayedData(AdsService s, AdsPlacement p, bool resume, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    /// <summary>
    /// True when the banner comes back from a temporary hide. A handler that counts fresh displays
    /// has to leave these events out.
    /// </summary>
    public bool isResumeFromTempHide = resume;
}
public sealed class OnBannerClosedData(AdsService s, AdsPlacement p, bool tempHide, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d)
{
    /// <summary>
    /// True when the banner is only hidden for a while, so a handler should not take this close as
    /// the end of the banner.
    /// </summary>
    public bool isTempHide = tempHide;
}
public sealed class OnBannerClickedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : ViewAdsCellEventData(s, p, d);

public sealed class BannerEvents
{
    public readonly Subject<OnBannerLoadedData> OnLoaded = new();
    public readonly Subject<OnBannerLoadFailedData> OnLoadFailed = new();
    public readonly Subject<OnBannerDisplayedData> OnDisplayed = new();
    public readonly Subject<OnBannerClosedData> OnClosed = new();
    public readonly Subject<OnBannerClickedData> OnClicked = new();
}

/// <summary>One banner ad of one placement at one spot; its events go to <see cref="Events"/>, which the format's manager shares.</summary>
public abstract class BannerAdsCell(AdsService s, AdsPlacement p, BannerPosition position, BannerSize size) : ViewAdsCell<BannerPosition, BannerSize>(s, p, position, size)
{
    /// <summary>
    /// Being static, this one set serves the banners of all networks and placements. It lives on
    /// the cell, and the manager's Events property returns the same object, so subscribing through
    /// either is equal.
    /// </summary>
    public static readonly BannerEvents Events = new();

    public BannerAdsCellStatus AdsStatus { get => (BannerAdsCellStatus)StatusCode; set => StatusCode = (int)value; }
    public BannerPosition bannerPosition => Position;
    public BannerSize bannerSize => Size;
    protected override string FormatWord => "banner";
    protected override string FormatTitle => "Banner";
    protected override void EmitLoaded() => Events.OnLoaded.Emit(new(AdsService, AdsPlacement, Parameters));
    protected override void EmitLoadFailed(int? c, string? m) => Events.OnLoadFailed.Emit(new(AdsService, AdsPlacement, c, m, Parameters));
    protected override void EmitDisplayed(bool resume) => Events.OnDisplayed.Emit(new(AdsService, AdsPlacement, resume, Parameters));
    protected override void EmitClosed(bool tempHide) => Events.OnClosed.Emit(new(AdsService, AdsPlacement, tempHide, Parameters));
    protected override void EmitClicked() => Events.OnClicked.Emit(new(AdsService, AdsPlacement, Parameters));
}

public abstract class BannerAdsService : ViewAdsService<BannerAdsCell, BannerPosition, BannerSize, ShowBannerResult>;

/// <summary>A network's banner ads over a placement list, one cell per placement.</summary>
public abstract class BannerAdsServiceQuickStart : BannerAdsService
{
    public readonly ViewQuickStartCells<BannerAdsCell, BannerPosition, BannerSize, ShowBannerResult> cells;

    /// <summary>
    /// Binds the subclass's CreateAdsCell as the factory before the subclass's own constructor body
    /// runs, so the override must not be needed until construction is over.
    /// </summary>
    protected BannerAdsServiceQuickStart() { cells = new("banner", CreateAdsCell); }

    public List<AdsPlacement> ListPlacement => cells.ListPlacement;
    public abstract BannerAdsCell CreateAdsCell(AdsPlacement placement, BannerPosition position, BannerSize size);
    public override List<AdsPlacement> GetListPlacement() => cells.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => cells.PlacementsView;
    protected override Dictionary<string, BannerAdsCell>? CellsView => cells.dictAdsCell;
    public override bool AddPlacement(string placementName, string placementKey) => cells.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => cells.RemovePlacement(placementName);
    public override void ClearListPlacement() => cells.ClearListPlacement();
    public override List<BannerAdsCell> GetListAdsCell() => cells.GetListAdsCell();
    public override bool IsReady(string placementName, BannerPosition position, BannerSize size) => cells.IsReady(placementName, position, size);
    public override void Load(string placementName, BannerPosition position, BannerSize size) => cells.Load(placementName, position, size);
    /// <summary>
    /// Only the placement name and the parameters go on to the cells. The position and size passed
    /// here have no effect on this call, unlike in IsReady and Load, which forward both.
    /// </summary>
    public override WaitToken<ShowBannerResult> Show(string placementName, BannerPosition position, BannerSize size, Dictionary<object, object>? parameters) => cells.Show(placementName, parameters);
    public override void Hide(string placementName) => cells.Hide(placementName);
    public override void Destroy(string placementName) => cells.Destroy(placementName);
    public override float ShowingBottomPoints() => cells.ShowingBottomPoints();
}

public sealed class BannerAdsService_NotSupport : BannerAdsService
{
    private const AdsFormat F = AdsFormat.Banner;
    /// <summary>
    /// The flag is read at each call, so turning it on silences later reports without touching the
    /// answers the methods give.
    /// </summary>
    private void Report() { if (!AdsErrorLogger.stopLogNotSupportAds) NotSupportedFormat.Touch(this, F); }
    public override List<AdsPlacement> GetListPlacement() { Report(); return new(); }
    public override IReadOnlyList<AdsPlacement> PlacementsView { get { Report(); return []; } }
    public override bool AddPlacement(string placementName, string placementKey) { Report(); return false; }
    public override bool RemovePlacement(string placementName) { Report(); return false; }
    public override void ClearListPlacement() => Report();
    /// <summary>
    /// Listing cells and hiding skip the report, so code that sweeps over all services can do both
    /// without a log entry for each network that lacks banners.
    /// </summary>
    public override List<BannerAdsCell> GetListAdsCell() => new();
    public override bool IsReady(string placementName, BannerPosition position, BannerSize size) { Report(); return false; }
    public override void Load(string placementName, BannerPosition position, BannerSize size) => Report();
    public override WaitToken<ShowBannerResult> Show(string placementName, BannerPosition position, BannerSize size, Dictionary<object, object>? parameters) { Report(); return NotSupportedFormat.Failed<ShowBannerResult>(); }
    public override void Hide(string placementName) { }
    public override void Destroy(string placementName) => Report();
}

public abstract class BannerAdsSelector : ViewAdsSelector<BannerPosition, BannerSize>;

public sealed class OnAfterValidateBannerData(ValidateBannerResult r, Dictionary<object, object>? d) : OnAfterValidateViewAdsData<ValidateBannerResult>(r, d);
public sealed class OnAfterShowBannerData(ShowBannerResult r, string? id, string? name, Dictionary<object, object>? d) : OnAfterShowViewAdsData<ShowBannerResult>(r, id, name, d);

public sealed class BannerPhaseEvents
{
    public readonly Subject<OnAfterValidateBannerData> OnAfterValidate = new();
    public readonly Subject<OnAfterShowBannerData> OnAfterShow = new();
}

/// <summary>Banners at the six edge spots; in single mode a new spot takes the banner off the old one.</summary>
public sealed class BannerAdsManager() : ViewAdsManager<BannerAdsCell, BannerAdsService, BannerPosition, BannerSize, ShowBannerResult, ValidateBannerResult>(BannerPosition.BottomCenter, new BannerSize())
{
    public static readonly BannerPhaseEvents PhaseEvents = new();
    public static BannerEvents Events => BannerAdsCell.Events;

    /// <summary>
    /// The two arrays split the six positions by screen edge, each position in exactly one of them.
    /// A position added to the enum needs a place here too, or EdgeOf passes on groups that do not
    /// contain it.
    /// </summary>
    private static readonly BannerPosition[] Top = [BannerPosition.TopCenter, BannerPosition.TopLeft, BannerPosition.TopRight];
    private static readonly BannerPosition[] Bottom = [BannerPosition.BottomCenter, BannerPosition.BottomLeft, BannerPosition.BottomRight];

    /// <summary>
    /// The three values start at -999 and change only in OnShowSucceeded. Until the first success a
    /// gap worked out from them is therefore large: at time 5 it reads 1004.
    /// </summary>
    public float LastRealTimeStartShowSuccess { get; private set; } = -999f;
    public float LastUnscaledAppTimeStartShowSuccess { get; private set; } = -999f;
    public int LastFrameStartShowSuccess { get; private set; } = -999;

    protected override string FormatWord => "banner";
    protected override BannerAdsService SubService(AdsService service) => service.Banner;
    protected override void EmitAfterValidate(ValidateBannerResult r, Dictionary<object, object>? d) => PhaseEvents.OnAfterValidate.Emit(new(r, d));
    protected override void EmitAfterShow(ShowBannerResult r, string? id, string? name, Dictionary<object, object>? d) => PhaseEvents.OnAfterShow.Emit(new(r, id, name, d));
    protected override BannerPosition[]? EdgeOf(BannerPosition position) => ViewEdges.Of(position, Top, Bottom);

    /// <summary>
    /// Takes all three readings in one go so that they describe the same show. A failed show leaves
    /// the earlier values in place.
    /// </summary>
    protected override void OnShowSucceeded()
    {
        LastRealTimeStartShowSuccess = AdsManager.CurrentRealTime;
        LastUnscaledAppTimeStartShowSuccess = AdsManager.CurrentUnscaledAppTime;
        LastFrameStartShowSuccess = AdsManager.CurrentFrame;
    }
}
