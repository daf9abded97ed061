/*
 * Holds the state of single view ads and the shared rules by which a network picks, loads and
 * shows them. A service's selection looks for a ready placement and otherwise starts a load;
 * ViewQuickStartCells makes or replaces the cell for that placement and calls its Load. The
 * network then reports through SetAdsLoaded or SetAdsLoadFailed, which move the cell's status, and
 * Show and Hide later switch a loaded cell between Hiding and Showing. Status and spot are the
 * shared ground: readiness, selection and show results are read from them.
 */
using Engine;
using Velmo.AdsSystem.Core;

namespace Velmo.AdsSystem;

/// <summary>A view format's size: when two sizes name the same ad.</summary>
public interface IAdsViewSize<in TSize>
{
    bool IsSame(TSize other);
    /// <summary>The ad's height in points (an adaptive strip is a standard 50).</summary>
    float HeightPoints { get; }
}

/// <summary>
/// One view ad (banner, MRec, collapsible banner) of one placement at one spot: WaitToLoad, Loading, then Hiding
/// (loaded, off screen) and Showing back and forth; Failed after a load failure or a hook that threw. A network may
/// report a load from its own thread: the status changes there and the log lines go to the main thread.
/// </summary>
public abstract class ViewAdsCell<TPos, TSize> : AdsCell where TPos : struct, Enum where TSize : class, IAdsViewSize<TSize>
{
    /// <summary>
    /// None of these stands for a destroyed cell: Destroy leaves the status alone, and whoever
    /// holds the cell has to drop it.
    /// </summary>
    public const int Failed = -1, WaitToLoad = 0, Loading = 1, Hiding = 2, Showing = 3;

    private volatile int status = WaitToLoad;
    /// <summary>
    /// Decides what SetAdsLoaded does at the end of a load: true leaves the view off screen, false
    /// shows it at once. Load sets it to true, and a show asked for during Loading turns it to
    /// false.
    /// </summary>
    public bool HideOnLoaded { get; set; }
    /// <summary>
    /// Separates a temporary hide from a plain one: only a Hiding cell with this flag answers to
    /// ResumeFromTempHide.
    /// </summary>
    public bool IsTempHiding { get; set; }
    /// <summary>
    /// Set when the network reports a failure for a view on screen. The status stays Showing and no
    /// method of this class clears the flag; it lasts until the manager's scan replaces the cell.
    /// </summary>
    public bool FailedWhileShowing { get; set; }
    public bool ShowIntention_IsResumeFromTempHide { get; set; }
    public bool HideIntention_IsTempHide { get; set; }

    protected ViewAdsCell(AdsService adsService, AdsPlacement adsPlacement, TPos position, TSize size) : base(adsService, adsPlacement)
    {
        Position = position;
        Size = size;
        // Taken from the enum member's name, so renaming a position can change the result:
        // BottomLeft would give true, TopLeft false. Done once here, as ShowingBottomPoints reads
        // the result every frame.
        IsOnBottomEdge = position.ToString().StartsWith("Bottom", StringComparison.Ordinal);
    }

    /// <summary>The cell stands on the screen's bottom edge (the three bottom spots of every view format).</summary>
    public bool IsOnBottomEdge { get; }

    public int StatusCode { get => status; set => status = value; }
    public TPos Position { get; }
    public TSize Size { get; }

    /// <summary>The word of the log lines ("banner", "mRec", "collapsibleBanner").</summary>
    protected abstract string FormatWord { get; }
    /// <summary>The format as the show-state error names it ("Banner", "MRec", "CollapsibleBanner").</summary>
    protected abstract string FormatTitle { get; }

    /// <summary>
    /// The load, show and hide hooks run through Guard after the status has changed, so they may
    /// report back at once, as with a load that finishes inside ExecuteLoad.
    /// </summary>
    protected abstract void ExecuteLoad();
    protected abstract void ExecuteShow();
    protected abstract void ExecuteHide();
    protected abstract void ExecuteDestroy();
    protected abstract void EmitLoaded();
    protected abstract void EmitLoadFailed(int? errorCode, string? errorMessage);
    protected abstract void EmitDisplayed(bool isResumeFromTempHide);
    protected abstract void EmitClosed(bool isTempHide);
    protected abstract void EmitClicked();

    public bool IsOn(TPos position, TSize size) => EqualityComparer<TPos>.Default.Equals(Position, position) && Size.IsSame(size);

    private string Id => AdsService ? AdsService.ServiceId : AdsServiceIdDefine.undefined;

    private void ClearTempHideFlags() => IsTempHiding = ShowIntention_IsResumeFromTempHide = HideIntention_IsTempHide = false;

    public void Load()
    {
        if (status != WaitToLoad) return;
        status = Loading;
        HideOnLoaded = true;
        Guard(ExecuteLoad, failCell: true);
    }

    public void SetAdsLoaded()
    {
        if (status != Loading)
        {
            var line = $"{Id} {FormatWord} ads cannot SetAdsLoaded because AdsStatus is not Loading. Ads Placement: {AdsPlacement.name}";
            VelmoRx.RunAction(() => EngineLog.Error(line));
            return;
        }
        ClearTempHideFlags();
        if (HideOnLoaded)
        {
            HideOnLoaded = false;
            // InternalHide acts only on a Showing cell; from Loading it would merely set
            // HideOnLoaded. The status therefore passes through Showing and ends at Hiding, with
            // ExecuteHide run on the way. The other branch mirrors this: Hiding first, then
            // InternalShow, ending at Showing.
            status = Showing;
            InternalHide();
        }
        else
        {
            status = Hiding;
            InternalShow();
        }
        EmitLoaded();
    }

    public void SetAdsLoadFailed(int? errorCode, string? errorMessage)
    {
        if (status == Showing)
        {
            FailedWhileShowing = true;
            return;
        }
        // Reached from any status but Showing, so a loaded cell waiting in Hiding also becomes
        // Failed when the network reports a failure.
        status = Failed;
        var line = $"{Id} {FormatWord} ads load failed: {errorMessage}. Ads Placement: {AdsPlacement.name}";
        VelmoRx.RunAction(() => EngineLog.Error(line));
        EmitLoadFailed(errorCode, errorMessage);
    }

    /// <summary>
    /// Hiding shows now, Loading only records the wish, and any other status logs an error. That
    /// includes Showing, so callers check first for a view already on screen.
    /// </summary>
    private void InternalShow()
    {
        if (status == Hiding)
        {
            status = Showing;
            Guard(ExecuteShow, failCell: true);
        }
        else if (status == Loading) HideOnLoaded = false;
        else EngineLog.Error(FormatTitle + " cannot be show because the current state is not hiding");
    }

    private void InternalHide()
    {
        if (status == Showing)
        {
            status = Hiding;
            Guard(ExecuteHide, failCell: true);
        }
        else if (status == Loading) HideOnLoaded = true;
    }

    public void Show()
    {
        ClearTempHideFlags();
        InternalShow();
    }

    public void Hide()
    {
        // A plain hide drops the temp flags, so a view hidden this way is not brought back by a
        // later resume.
        ClearTempHideFlags();
        InternalHide();
    }

    public void TempHide()
    {
        if (status != Showing) return;
        // The flags are set before InternalHide because ExecuteHide may report the close at once,
        // and NotifyAdsClosed reads them. Calling Hide here instead would clear them.
        ShowIntention_IsResumeFromTempHide = false;
        HideIntention_IsTempHide = true;
        IsTempHiding = true;
        InternalHide();
    }

    public void ResumeFromTempHide()
    {
        if (status != Hiding || !IsTempHiding) return;
        IsTempHiding = false;
        ShowIntention_IsResumeFromTempHide = true;
        HideIntention_IsTempHide = false;
        InternalShow();
    }

    /// <summary>
    /// The view stays off screen, but ResumeFromTempHide no longer brings it back; it takes a Show.
    /// </summary>
    public void ClearTempHideFlag() => ClearTempHideFlags();

    public void Destroy()
    {
        ClearTempHideFlags();
        Guard(ExecuteDestroy, failCell: false);
    }

    public void NotifyAdsDisplayed() => EmitDisplayed(ShowIntention_IsResumeFromTempHide);
    public void NotifyAdsClosed() => EmitClosed(HideIntention_IsTempHide);
    public void NotifyAdsClicked() => EmitClicked();

    /// <summary>
    /// An exception from a hook ends here and is logged. After a load, show or hide the cell also
    /// turns Failed, which lets a later selection pick it for a new load.
    /// </summary>
    private void Guard(Action hook, bool failCell)
    {
        try { hook(); }
        catch (Exception ex)
        {
            if (failCell) status = Failed;
            EngineLog.Exception(ex);
        }
    }
}

/// <summary>
/// The per-network contract of a view format, with the placement selection and the bulk operations it does itself.
/// A selection starts at most one load per network.
/// </summary>
public abstract class ViewAdsService<TCell, TPos, TSize, TShow> : SubAdsService
    where TCell : ViewAdsCell<TPos, TSize> where TPos : struct, Enum where TSize : class, IAdsViewSize<TSize> where TShow : struct, Enum
{
    public abstract List<AdsPlacement> GetListPlacement();
    public abstract bool AddPlacement(string placementName, string placementKey);
    public abstract bool RemovePlacement(string placementName);
    public abstract void ClearListPlacement();
    public abstract List<TCell> GetListAdsCell();
    public abstract bool IsReady(string placementName, TPos position, TSize size);
    public abstract void Load(string placementName, TPos position, TSize size);
    public abstract WaitToken<TShow> Show(string placementName, TPos position, TSize size, Dictionary<object, object>? parameters);
    public abstract void Hide(string placementName);
    public abstract void Destroy(string placementName);

    public List<string> GetListPlacementName() => GetListPlacement().ConvertAll(p => p.name);

    /// <summary>The placements without a copy, for the checks that run every few seconds (the default copies).</summary>
    public virtual IReadOnlyList<AdsPlacement> PlacementsView => GetListPlacement();

    /// <summary>The network's cells as they are, when it keeps them in the ready-made cells (no copy); else null.</summary>
    protected virtual Dictionary<string, TCell>? CellsView => null;

    /// <summary>The first cell (in the order <see cref="GetListAdsCell"/> gives) with the status, and off the spot when asked; no copy where the cells allow.</summary>
    private TCell? FirstCell(int status, bool offSpot, TPos position, TSize size)
    {
        if (CellsView is { } cells)
        {
            foreach (var c in cells.Values)
                if (c.StatusCode == status && (!offSpot || !c.IsOn(position, size))) return c;
            return null;
        }
        return FirstCopiedCell(status, offSpot, position, size);
    }

    // Apart, since a lambda's captures are made when its method starts, on the fast path too.
    private TCell? FirstCopiedCell(int status, bool offSpot, TPos position, TSize size) =>
        GetListAdsCell().Find(c => c.StatusCode == status && (!offSpot || !c.IsOn(position, size)));

    private bool HasPlacement(string placementName)
    {
        var placements = PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (placements[i].name == placementName) return true;
        return false;
    }

    private bool HasCellFor(string placementName)
    {
        if (CellsView is { } cells)
        {
            foreach (var c in cells.Values)
                if (c.AdsPlacement.name == placementName) return true;
            return false;
        }
        return HasCopiedCellFor(placementName);
    }

    private bool HasCopiedCellFor(string placementName) => GetListAdsCell().Exists(c => c.AdsPlacement.name == placementName);

    /// <summary>Whether a cell on screen was lost by the network (checked every few seconds).</summary>
    public bool AnyShowingCellFailed()
    {
        if (CellsView is { } cells)
        {
            foreach (var c in cells.Values)
                if (c.StatusCode == ViewAdsCell<TPos, TSize>.Showing && c.FailedWhileShowing) return true;
            return false;
        }
        return GetListAdsCellShowing().Exists(c => c.FailedWhileShowing);
    }

    /// <summary>How many points of the screen's bottom edge this network's views cover now (the tallest one).</summary>
    public virtual float ShowingBottomPoints() => 0f;

    public List<TCell> GetListAdsCellShowing() => GetListAdsCell().FindAll(c => c.StatusCode == ViewAdsCell<TPos, TSize>.Showing);

    public virtual string? SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(string placementName, TPos position, TSize size)
    {
        if (!HasPlacement(placementName)) return null;
        if (IsReady(placementName, position, size)) return placementName;
        // Null comes back even if this load ends at once; the view is then found by the next
        // selection. A name missing from the placements starts no load.
        Load(placementName, position, size);
        return null;
    }

    /// <summary>
    /// Tries in order: a ready placement, one without a cell, a Failed cell, a Hiding cell away
    /// from the spot, and last a Showing one away from it, which gives up a view on screen
    /// elsewhere. With A Loading at the spot and B without a cell, B is loaded; with both Loading,
    /// nothing starts. Null means the caller has to ask again later.
    /// </summary>
    public virtual string? SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(TPos position, TSize size)
    {
        var placements = PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (IsReady(placements[i].name, position, size)) return placements[i].name;
        for (int i = 0; i < placements.Count; i++)
            if (!HasCellFor(placements[i].name)) { Load(placements[i].name, position, size); return null; }
        var pick = FirstCell(ViewAdsCell<TPos, TSize>.Failed, false, position, size)
            ?? FirstCell(ViewAdsCell<TPos, TSize>.Hiding, true, position, size)
            ?? FirstCell(ViewAdsCell<TPos, TSize>.Showing, true, position, size);
        if (pick != null) Load(pick.AdsPlacement.name, position, size);
        return null;
    }

    public string? SelectPlacementReadyOrLoadIfNot(string? placementName, TPos position, TSize size) =>
        string.IsNullOrEmpty(placementName)
            ? SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size)
            : SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName, position, size);

    /// <summary>
    /// Starts at most one load per call: three placements without cells need three calls. Failed
    /// cells get their turn only when every placement has a cell.
    /// </summary>
    public void LoadAllPlacementNotReady(TPos position, TSize size)
    {
        var placements = PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (!HasCellFor(placements[i].name)) { Load(placements[i].name, position, size); return; }
        var failed = FirstCell(ViewAdsCell<TPos, TSize>.Failed, false, position, size);
        if (failed != null) Load(failed.AdsPlacement.name, position, size);
    }

    public bool IsAnyReady(TPos position, TSize size)
    {
        var placements = PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (IsReady(placements[i].name, position, size)) return true;
        return false;
    }

    private List<string> NamesQuietly()
    {
        // The flag is static and covers only the listing; the Hide and Destroy calls run after it
        // is reset. The finally resets it even if the listing throws, since it would otherwise
        // stay on for all other users of the logger.
        AdsErrorLogger.stopLogNotSupportAds = true;
        try { return GetListPlacementName(); }
        finally { AdsErrorLogger.stopLogNotSupportAds = false; }
    }

    public void HideAll() { foreach (var n in NamesQuietly()) Hide(n); }
    public void DestroyAll() { foreach (var n in NamesQuietly()) Destroy(n); }
    public void Hide(TPos position) { foreach (var c in GetListAdsCell()) if (EqualityComparer<TPos>.Default.Equals(c.Position, position)) Hide(c.AdsPlacement.name); }
    /// <summary>
    /// Relies on GetListAdsCell giving a list of its own, because Destroy may drop the cell from
    /// the network's store while this loop runs.
    /// </summary>
    public void Destroy(TPos position) { foreach (var c in GetListAdsCell()) if (EqualityComparer<TPos>.Default.Equals(c.Position, position)) Destroy(c.AdsPlacement.name); }

    /// <summary>
    /// The temp calls reach the cell directly, since a plain Hide on the cell would clear the flags
    /// that a resume needs.
    /// </summary>
    public void TempHide(string placementName) { foreach (var c in GetListAdsCell()) if (c.AdsPlacement.name == placementName && c.StatusCode == ViewAdsCell<TPos, TSize>.Showing) c.TempHide(); }
    public void ResumeFromTempHide(string placementName) { foreach (var c in GetListAdsCell()) if (c.AdsPlacement.name == placementName && c.StatusCode == ViewAdsCell<TPos, TSize>.Hiding && c.IsTempHiding) c.ResumeFromTempHide(); }
    public void ClearTempHide(string placementName) { foreach (var c in GetListAdsCell()) if (c.AdsPlacement.name == placementName) c.ClearTempHideFlag(); }
    public void TempHideAll() { foreach (var c in GetListAdsCell()) if (c.StatusCode == ViewAdsCell<TPos, TSize>.Showing) c.TempHide(); }
    public void ResumeFromTempHideAll() { foreach (var c in GetListAdsCell()) if (c.StatusCode == ViewAdsCell<TPos, TSize>.Hiding && c.IsTempHiding) c.ResumeFromTempHide(); }
    public void ClearTempHideAll() { foreach (var c in GetListAdsCell()) c.ClearTempHideFlag(); }
}

/// <summary>The ready-made placement list and cells of a view format's network service: one cell per placement name, at one spot.</summary>
public sealed class ViewQuickStartCells<TCell, TPos, TSize, TShow>
    where TCell : ViewAdsCell<TPos, TSize> where TPos : struct, Enum where TSize : class, IAdsViewSize<TSize> where TShow : struct, Enum
{
    /// <summary>
    /// Null is allowed: AddPlacement and RemovePlacement then return false, and GetListPlacement
    /// gives an empty list.
    /// </summary>
    public List<AdsPlacement>? listPlacementAndroid = [AdsPlacement.CreateDefault(string.Empty)];
    public List<AdsPlacement>? listPlacementIos = [AdsPlacement.CreateDefault(string.Empty)];
    public readonly Dictionary<string, TCell> dictAdsCell = new(StringComparer.Ordinal);
    private readonly string formatWord;
    private readonly Func<AdsPlacement, TPos, TSize, TCell> createCell;
    private readonly bool logEmptyKey;

    /// <param name="logEmptyKey">Whether a load of a placement without a key says so (MRec does).</param>
    public ViewQuickStartCells(string formatWord, Func<AdsPlacement, TPos, TSize, TCell> createCell, bool logEmptyKey = false)
    {
        this.formatWord = formatWord;
        this.createCell = createCell;
        this.logEmptyKey = logEmptyKey;
    }

    public List<AdsPlacement> ListPlacement => listPlacementAndroid!;
    public List<AdsPlacement> GetListPlacement() => listPlacementAndroid == null ? new() : new(listPlacementAndroid);
    /// <summary>The placements as they are, without the copy <see cref="GetListPlacement"/> makes.</summary>
    public IReadOnlyList<AdsPlacement> PlacementsView => PlacementChoice.View(listPlacementAndroid);
    public List<TCell> GetListAdsCell() => new(dictAdsCell.Values);

    public bool AddPlacement(string name, string key)
    {
        if (listPlacementAndroid == null) return false;
        if (listPlacementAndroid.Exists(p => p.name == name))
        {
            EngineLog.Error($"Cannot add {formatWord} placement because exist: {name}");
            return false;
        }
        listPlacementAndroid.Add(new AdsPlacement(name, key));
        return true;
    }

    /// <summary>
    /// Only the list entry goes; a cell already made for the name stays in dictAdsCell until
    /// Destroy or a Load for another spot drops it.
    /// </summary>
    public bool RemovePlacement(string name) => listPlacementAndroid != null && listPlacementAndroid.RemoveAll(p => p.name == name) > 0;
    public void ClearListPlacement() => listPlacementAndroid?.Clear();

    /// <summary>
    /// A view on screen counts as ready too; a Show for it then answers Success with no further
    /// work. The spot must match, so a view loaded for another position or size is not ready.
    /// </summary>
    public bool IsReady(string name, TPos position, TSize size) =>
        dictAdsCell.TryGetValue(name, out var c) && c.IsOn(position, size)
        && c.StatusCode is ViewAdsCell<TPos, TSize>.Hiding or ViewAdsCell<TPos, TSize>.Showing;

    public void Load(string name, TPos position, TSize size)
    {
        if (dictAdsCell.TryGetValue(name, out var cell))
        {
            // A cell that fits and has not failed is kept: WaitToLoad starts now, while Loading,
            // Hiding and Showing need nothing.
            if (cell.StatusCode != ViewAdsCell<TPos, TSize>.Failed && cell.IsOn(position, size))
            {
                if (cell.StatusCode == ViewAdsCell<TPos, TSize>.WaitToLoad) cell.Load();
                return;
            }
            // A cell's position and size cannot change, so a new spot needs a new cell: one Hiding
            // at the top is destroyed when the same name is asked for at the bottom. It leaves the
            // dictionary first, so a hook that looks up the name during Destroy does not find it.
            // The old cell is gone even when the placement turns out to be missing below.
            dictAdsCell.Remove(name);
            cell.Destroy();
        }
        var placement = PlacementChoice.Named(listPlacementAndroid, name);
        if (placement == null) return;
        if (string.IsNullOrWhiteSpace(placement.key))
        {
            if (logEmptyKey) EngineLog.Error("Placement key empty");
            return;
        }
        cell = createCell(placement, position, size);
        // Stored before Load, so a network that reports at once finds the cell under its name.
        dictAdsCell[name] = cell;
        cell.Load();
    }

    public WaitToken<TShow> Show(string name, Dictionary<object, object>? parameters)
    {
        if (!dictAdsCell.TryGetValue(name, out var cell)) return WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.Failed);
        if (cell.StatusCode == ViewAdsCell<TPos, TSize>.Showing) return WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.Success);
        // A Loading cell is refused, and the wish to show is not recorded in HideOnLoaded on this
        // path; the request has to come again after the load.
        if (cell.StatusCode != ViewAdsCell<TPos, TSize>.Hiding) return WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.Failed);
        cell.Parameters = parameters;
        cell.Show();
        // The status is read again because Guard swallows a throwing hook: the cell is then
        // Failed, and so is the answer.
        return WaitToken<TShow>.CreateHasResulted(cell.StatusCode == ViewAdsCell<TPos, TSize>.Showing ? FormatResults<TShow>.Success : FormatResults<TShow>.Failed);
    }

    public void Hide(string name)
    {
        if (dictAdsCell.TryGetValue(name, out var cell)) cell.Hide();
    }

    /// <summary>The tallest showing view on the bottom edge, in points; read every frame, so it allocates nothing.</summary>
    public float ShowingBottomPoints()
    {
        // Heights are not added up: showing bottom views of 50 and 90 points give 90. With none
        // showing there the result is 0.
        float points = 0f;
        foreach (var cell in dictAdsCell.Values)
            if (cell.StatusCode == ViewAdsCell<TPos, TSize>.Showing && cell.IsOnBottomEdge) points = Math.Max(points, cell.Size.HeightPoints);
        return points;
    }

    public void Destroy(string name)
    {
        if (!dictAdsCell.Remove(name, out var cell)) return;
        cell.Destroy();
    }
}

/// <summary>A view payload: the network, placement and parameters of the cell.</summary>
public class ViewAdsCellEventData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public class ViewAdsCellEventErrorData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);
