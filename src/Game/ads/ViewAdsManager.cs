/*
 * Turns requests to show a view ad into polling routines and picks the network that serves each
 * one. Show answers at once when it can (a view already on screen, a refused condition); otherwise
 * it puts a process in listShowProcess, and ShowProcess asks SelectAdsReadyOrLoadIfNot until some
 * network has a view. Hide and Destroy go through Stop, which works on the same list, before they
 * reach the networks. OnUpdate runs apart from this and replaces failed views by calling Show
 * again. Subclasses supply the service of each network, the edges and the events.
 */
using System.Collections;
using Engine;
using Velmo.AdsSystem.Core;

namespace Velmo.AdsSystem;

/// <summary>A scene-set replacement of a view format's built-in choice among networks.</summary>
public abstract class ViewAdsSelector<TPos, TSize> : Component
{
    public abstract AdsReadyData? SelectAdsReadyOrLoadIfNot(TPos position, TSize size);
    public abstract AdsReadyData? SelectAdsReadyOrLoadIfNot(string placementName, TPos position, TSize size);
}

/// <summary>One pending show request of a view format: it keeps looking for a ready view at its spot.</summary>
public sealed class ShowViewAdsProcess<TPos, TSize, TShow> where TShow : struct, Enum
{
    /// <summary>
    /// Null when the caller named no placement; the request then takes whichever placement is ready
    /// at the spot.
    /// </summary>
    public string? placementName;
    public TPos position;
    public TSize size;
    public FrameRoutine? routine;
    public readonly WaitToken<TShow> WaitToken = new();

    public ShowViewAdsProcess(string? placementName, TPos position, TSize size)
    {
        this.placementName = placementName;
        this.position = position;
        this.size = size;
    }
}

/// <summary>
/// The manager of a view format (banner, MRec, collapsible banner): show requests become processes that wait for a
/// ready view at their spot, a second request for the same spot joins the first, and a view the network lost while
/// on screen is reloaded at the next scan. A process stopped by a hide or destroy ends its token Canceled, so no
/// caller waits forever.
/// </summary>
public abstract class ViewAdsManager<TCell, TService, TPos, TSize, TShow, TValidate> : SubAdsManager
    where TCell : ViewAdsCell<TPos, TSize>
    where TService : ViewAdsService<TCell, TPos, TSize, TShow>
    where TPos : struct, Enum
    where TSize : class, IAdsViewSize<TSize>
    where TShow : struct, Enum
    where TValidate : struct, Enum
{
    /// <summary>
    /// Chooses the check made before a show: true clears only the requested spot's edge, false aims
    /// at one view on the whole screen.
    /// </summary>
    public bool allowMultiple;
    public TPos defaultPosition;
    public TSize defaultSize;
    /// <summary>
    /// When set, it decides alone: the loop over the networks in SelectAdsReadyOrLoadIfNot is
    /// skipped.
    /// </summary>
    public ViewAdsSelector<TPos, TSize>? adsSelector;
    public List<AdsCondition?> listCondition = new();
    /// <summary>
    /// Holds the requests that still wait for a view. Show adds no second entry for the same spot
    /// and size, and an entry leaves when a ready view is found or when Stop matches it.
    /// </summary>
    protected readonly List<ShowViewAdsProcess<TPos, TSize, TShow>> listShowProcess = new();
    private float lastUnscaledTimeCheckAdsCellShowing;

    protected ViewAdsManager(TPos defaultPosition, TSize defaultSize)
    {
        this.defaultPosition = defaultPosition;
        this.defaultSize = defaultSize;
    }

    public List<AdsCondition?> ListCondition => listCondition;
    public IReadOnlyList<ShowViewAdsProcess<TPos, TSize, TShow>> ListShowProcess => listShowProcess;

    /// <summary>The word of the log lines ("banner", "mRec", "collapsibleBanner").</summary>
    protected abstract string FormatWord { get; }
    protected abstract TService SubService(AdsService service);
    protected abstract void EmitAfterValidate(TValidate result, Dictionary<object, object>? parameters);
    /// <summary>
    /// serviceId and placementName are null when the request was answered without asking a network,
    /// as with a refused condition.
    /// </summary>
    protected abstract void EmitAfterShow(TShow result, string? serviceId, string? placementName, Dictionary<object, object>? parameters);
    /// <summary>The spots of the position's edge in the order the multiple mode clears them; null for a spot outside the edges.</summary>
    protected abstract TPos[]? EdgeOf(TPos position);
    /// <summary>
    /// Runs after a network has shown the view and before the after-show event and the token's
    /// result, so listeners to either see its effects.
    /// </summary>
    protected abstract void OnShowSucceeded();

    private static bool Same(TPos a, TPos b) => EqualityComparer<TPos>.Default.Equals(a, b);
    private static bool Is(TShow a, TShow b) => EqualityComparer<TShow>.Default.Equals(a, b);

    private IEnumerable<TService> SubServices()
    {
        foreach (var s in Services()) yield return SubService(s);
    }

    // The eighteen show forms, all ending in the full one.
    public WaitToken<TShow> Show(string? placementName, TPos position, TSize size, string? where, string? reason) => Show(placementName, position, size, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(string? placementName, TPos position, TSize size) => Show(placementName, position, size, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(string? placementName, TPos position, Dictionary<object, object>? parameters) => Show(placementName, position, defaultSize, parameters);
    public WaitToken<TShow> Show(string? placementName, TPos position, string? where, string? reason) => Show(placementName, position, defaultSize, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(string? placementName, TPos position) => Show(placementName, position, defaultSize, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(string? placementName, Dictionary<object, object>? parameters) => Show(placementName, defaultPosition, defaultSize, parameters);
    public WaitToken<TShow> Show(string? placementName, string? where, string? reason) => Show(placementName, defaultPosition, defaultSize, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(string? placementName) => Show(placementName, defaultPosition, defaultSize, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(TPos position, TSize size, Dictionary<object, object>? parameters) => Show(null, position, size, parameters);
    public WaitToken<TShow> Show(TPos position, TSize size, string? where, string? reason) => Show(null, position, size, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(TPos position, TSize size) => Show(null, position, size, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(TPos position, Dictionary<object, object>? parameters) => Show(null, position, defaultSize, parameters);
    public WaitToken<TShow> Show(TPos position, string? where, string? reason) => Show(null, position, defaultSize, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(TPos position) => Show(null, position, defaultSize, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(Dictionary<object, object>? parameters) => Show(null, defaultPosition, defaultSize, parameters);
    /// <summary>
    /// Two plain strings mean where and reason, not a placement name; naming the placement as well
    /// takes the form with three strings.
    /// </summary>
    public WaitToken<TShow> Show(string? where, string? reason) => Show(null, defaultPosition, defaultSize, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show() => Show(null, defaultPosition, defaultSize, (Dictionary<object, object>?)null);

    public WaitToken<TShow> Show(string? placementName, TPos position, TSize size, Dictionary<object, object>? parameters)
    {
        // Placement name and parameters are not compared: a request for "b" at a spot where "a"
        // already waits gets the token of "a", and its own parameters are dropped.
        foreach (var running in listShowProcess)
            if (Same(running.position, position) && running.size.IsSame(size)) return running.WaitToken;

        var another = allowMultiple ? CheckAnotherShowingMulti(position, size) : CheckAnotherShowingSingle(position, size);
        if (another is { } stop)
        {
            // A value from the check ends the request without a process. The checks give only
            // Success or Pending, so the validate result is mapped from those two.
            EmitAfterValidate(Is(stop, FormatResults<TShow>.Success) ? FormatResults<TValidate>.Success : FormatResults<TValidate>.Pending, parameters);
            EmitAfterShow(stop, null, null, parameters);
            return WaitToken<TShow>.CreateHasResulted(stop);
        }
        // Asked after the check of the screen, so a view already at the spot is answered with
        // Success even when the conditions would now refuse.
        if (!IsEnoughConditionShow())
        {
            EngineLog.Info("Not enough condition to show " + FormatWord);
            EmitAfterValidate(FormatResults<TValidate>.NotEnoughCondition, parameters);
            EmitAfterShow(FormatResults<TShow>.NotEnoughCondition, null, null, parameters);
            return WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.NotEnoughCondition);
        }
        EmitAfterValidate(FormatResults<TValidate>.Success, parameters);

        var process = new ShowViewAdsProcess<TPos, TSize, TShow>(placementName, position, size);
        // The process is listed before its routine starts, so the routine's own Remove finds it
        // even if the first step runs inside StartRoutine.
        listShowProcess.Add(process);
        var owner = AdsManager;
        if (owner && owner.SceneObject.ActiveInHierarchy) process.routine = owner.StartRoutine(ShowProcess(process, parameters));
        return process.WaitToken;
    }

    /// <summary>Single mode: one view on screen at a time; null lets the show go on.</summary>
    private TShow? CheckAnotherShowingSingle(TPos position, TSize size)
    {
        var showing = GetListAdsCellShowing();
        if (showing.Count == 0) return null;
        if (showing.Count == 1)
        {
            if (showing[0].IsOn(position, size)) return FormatResults<TShow>.Success;
            // The one view stands elsewhere or has another size, so it makes room now, before a
            // new one is known to be ready; the screen can stay empty while the request waits.
            showing[0].Hide();
            return null;
        }
        // Two or more views, for example left from the multiple mode: none is hidden, so the
        // answer is Success for an exact match and Pending for anything else.
        var atSpot = showing.Find(c => Same(c.Position, position));
        return atSpot != null && atSpot.Size.IsSame(size) ? FormatResults<TShow>.Success : FormatResults<TShow>.Pending;
    }

    /// <summary>Multiple mode: a view already at the spot answers; otherwise the spot's edge is cleared.</summary>
    private TShow? CheckAnotherShowingMulti(TPos position, TSize size)
    {
        var showing = GetListAdsCellShowing();
        var atSpot = showing.Find(c => Same(c.Position, position));
        if (atSpot != null && atSpot.Size.IsSame(size)) return FormatResults<TShow>.Success;
        var edge = EdgeOf(position);
        if (edge == null)
        {
            EngineLog.Error($"Not code for {FormatWord} pos: {position}");
            return null;
        }
        // An edge found by ViewEdges.Of contains the requested spot itself, so a view of another
        // size standing there is hidden too. Views on the other edge stay.
        foreach (var spot in edge) showing.Find(c => Same(c.Position, spot))?.Hide();
        return null;
    }

    /// <summary>
    /// Runs until a view is found or Stop ends it; there is no time limit. Each pass, one real
    /// second apart, may do a readiness check and, when due, a selection that can start loads.
    /// </summary>
    private IEnumerator ShowProcess(ShowViewAdsProcess<TPos, TSize, TShow> process, Dictionary<object, object>? parameters)
    {
        var second = new WaitRealSeconds(1f);
        // Far in the past, so the first pass skips the readiness check and selects at once.
        float lastSelect = -999f, lastCheckReady = -999f;
        while (true)
        {
            float now = AdsManager.CurrentRealTime;
            // The readiness check runs only between selections. Traced: a selection at 10 s starts
            // a load that is ready by 12 s; the pass at 12 sets lastSelect back to -999, and the
            // same pass selects again instead of waiting until 15.
            if (now - lastCheckReady >= 1f && now - lastSelect < 5f)
            {
                lastCheckReady = now;
                bool ready = string.IsNullOrEmpty(process.placementName)
                    ? IsAnyReady(process.position, process.size)
                    : IsReady(process.placementName!, process.position, process.size);
                if (ready) lastSelect = -999f;
            }
            if (now - lastSelect >= 5f)
            {
                lastSelect = now;
                var found = SelectAdsReadyOrLoadIfNot(process.placementName, process.position, process.size);
                if (found != null)
                {
                    // Off the list before the network is asked: from here Stop no longer matches
                    // this request, and a new Show at the spot does not join it.
                    listShowProcess.Remove(process);
                    string serviceId = found.AdsServiceId, name = found.placementName;
                    SubService(found.adsService).Show(name, process.position, process.size, parameters).OnFinish(t =>
                    {
                        // A network token that ended without a result, such as a canceled one,
                        // counts as Failed, so joined callers still get an answer.
                        var result = t.HasResulted ? t.Result : FormatResults<TShow>.Failed;
                        if (Is(result, FormatResults<TShow>.Success)) OnShowSucceeded();
                        EmitAfterShow(result, serviceId, name, parameters);
                        process.WaitToken.SetResult(result);
                    });
                    yield break;
                }
            }
            yield return second;
        }
    }

    private void Stop(Predicate<ShowViewAdsProcess<TPos, TSize, TShow>> match)
    {
        // The matches are copied and taken off the list before any cancel, so a handler that calls
        // Show in answer to the cancel starts a fresh request and does not disturb this loop.
        var stopped = listShowProcess.FindAll(match);
        listShowProcess.RemoveAll(match);
        foreach (var p in stopped)
        {
            AdsManager?.StopRoutine(p.routine);
            if (!p.WaitToken.IsFinished) p.WaitToken.Cancel();
        }
    }

    /// <summary>
    /// Null stops only the requests made without a name and touches no view. A name stops only the
    /// requests made with it: one that accepts any placement goes on waiting.
    /// </summary>
    public void Hide(string? placementName)
    {
        Stop(p => p.placementName == placementName);
        if (placementName == null) return;
        foreach (var s in SubServices()) s.Hide(placementName);
    }

    public void Hide(TPos position)
    {
        Stop(p => Same(p.position, position));
        foreach (var s in SubServices()) s.Hide(position);
    }

    public void HideAll()
    {
        // Both halves are needed: hiding the views alone would leave waiting requests that show a
        // view later.
        Stop(_ => true);
        foreach (var s in SubServices()) s.HideAll();
    }

    public void Destroy(string? placementName)
    {
        Stop(p => p.placementName == placementName);
        if (placementName == null) return;
        foreach (var s in SubServices()) s.Destroy(placementName);
    }

    public void Destroy(TPos position)
    {
        Stop(p => Same(p.position, position));
        foreach (var s in SubServices()) s.Destroy(position);
    }

    public void DestroyAll()
    {
        Stop(_ => true);
        foreach (var s in SubServices()) s.DestroyAll();
    }

    /// <summary>
    /// The temp calls act on cells only; requests that still wait are not stopped and can show a
    /// view meanwhile.
    /// </summary>
    public void TempHide(string placementName) { foreach (var s in SubServices()) s.TempHide(placementName); }
    public void ResumeFromTempHide(string placementName) { foreach (var s in SubServices()) s.ResumeFromTempHide(placementName); }
    public void ClearTempHide(string placementName) { foreach (var s in SubServices()) s.ClearTempHide(placementName); }
    public void TempHideAll() { foreach (var s in SubServices()) s.TempHideAll(); }
    public void ResumeFromTempHideAll() { foreach (var s in SubServices()) s.ResumeFromTempHideAll(); }
    public void ClearTempHideAll() { foreach (var s in SubServices()) s.ClearTempHideAll(); }

    public bool IsAnyShowing()
    {
        foreach (var s in SubServices())
            if (s.GetListAdsCellShowing().Count > 0) return true;
        return false;
    }

    public bool IsReady(string placementName, TPos position, TSize size)
    {
        foreach (var s in Services())
            if (SubService(s).IsReady(placementName, position, size)) return true;
        return false;
    }

    public bool IsAnyReady(TPos position, TSize size)
    {
        foreach (var s in Services())
            if (SubService(s).IsAnyReady(position, size)) return true;
        return false;
    }

    public bool IsEnoughConditionShow() => AdsConditionList.Allows(listCondition, FormatWord);

    public List<TCell> GetListAdsCell()
    {
        var all = new List<TCell>();
        foreach (var s in SubServices()) all.AddRange(s.GetListAdsCell());
        return all;
    }

    public List<TCell> GetListAdsCellShowing()
    {
        var all = new List<TCell>();
        foreach (var s in SubServices()) all.AddRange(s.GetListAdsCellShowing());
        return all;
    }

    public AdsReadyData? SelectAdsReadyOrLoadIfNot(string? placementName, TPos position, TSize size)
    {
        bool named = !string.IsNullOrWhiteSpace(placementName);
        if (adsSelector)
            return named ? adsSelector.SelectAdsReadyOrLoadIfNot(placementName!, position, size) : adsSelector.SelectAdsReadyOrLoadIfNot(position, size);
        // Networks are asked in the order of Services(), and the first ready one wins. Those asked
        // before it may each have started a load; those after it are not asked.
        foreach (var service in Services())
        {
            var sub = SubService(service);
            var name = named
                ? sub.SelectPlacementReadyOrLoadIfNot_WithSpecific_PlacementName(placementName!, position, size)
                : sub.SelectPlacementReadyOrLoadIfNot_WithAny_PlacementName(position, size);
            if (name != null && (!named || name == placementName)) return new AdsReadyData(service, name);
        }
        return null;
    }

    public override void LoadAllPlacementNotReady()
    {
        foreach (var s in Services()) SubService(s).LoadAllPlacementNotReady(defaultPosition, defaultSize);
    }

    public override void OnUpdate()
    {
        float now = Clock.UnscaledTime;
        if (now - lastUnscaledTimeCheckAdsCellShowing <= 5f) return;
        lastUnscaledTimeCheckAdsCellShowing = now;
        CheckAndReloadAdsCellFailedShowing();
    }

    /// <summary>A view the network lost while on screen is destroyed and shown again at the same spot.</summary>
    public void CheckAndReloadAdsCellFailedShowing()
    {
        foreach (var service in Services())
        {
            var sub = SubService(service);
            if (!sub.AnyShowingCellFailed()) continue;
            foreach (var cell in sub.GetListAdsCellShowing())
            {
                if (!cell.FailedWhileShowing) continue;
                // The failed cell still has the status Showing, so without this Destroy the Show
                // below would find it at its spot and answer Success with no reload. Going to the
                // network's service rather than the manager's Destroy keeps waiting requests of
                // the same name alive.
                sub.Destroy(cell.AdsPlacement.name);
                Show(cell.AdsPlacement.name, cell.Position, cell.Size, cell.Parameters);
                EngineLog.Info($"Reload {FormatWord} failed while showing");
            }
        }
    }
}

/// <summary>A validate payload of a view format: the networks are chosen later, so both names stay empty.</summary>
public class OnAfterValidateViewAdsData<TValidate>(TValidate r, Dictionary<object, object>? d) : AdsEventDataBase(d) where TValidate : struct, Enum
{
    public TValidate validateResult = r;
    public string? adsServiceIdWillShow;
    public string? adsPlacementNameWillShow;
}

public class OnAfterShowViewAdsData<TShow>(TShow r, string? id, string? name, Dictionary<object, object>? d) : AdsEventDataBase(d) where TShow : struct, Enum
{
    public TShow showResult = r;
    public string? adsServiceIdShowed = id;
    public string? adsPlacementNameShowed = name;
}

/// <summary>
/// Of returns the array it was given, not a copy, so callers must not change it. The array holds
/// the asked position itself, and a position listed in both arrays counts as top.
/// </summary>
internal static class ViewEdges
{
    /// <summary>The edge a spot lies on, in clearing order; null for a spot on neither edge.</summary>
    public static TPos[]? Of<TPos>(TPos position, TPos[] top, TPos[] bottom) where TPos : struct, Enum =>
        Array.IndexOf(top, position) >= 0 ? top : Array.IndexOf(bottom, position) >= 0 ? bottom : null;
}
