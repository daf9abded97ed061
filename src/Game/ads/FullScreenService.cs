using System.Collections;
using Engine;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

/// <summary>The per-network contract of a full-screen format whose show ends with a <typeparamref name="TShow"/>.</summary>
public abstract class FullScreenAdsService<TShow> : SubAdsService, IPlacementService where TShow : struct, Enum
{
    public abstract List<AdsPlacement> GetListPlacement();
    public abstract bool AddPlacement(string placementName, string placementKey);
    public abstract bool RemovePlacement(string placementName);
    public abstract void ClearListPlacement();
    public abstract bool IsReady(string placementName);
    public abstract void Load(string placementName);
    public abstract WaitToken<TShow> Show(string placementName, Dictionary<object, object>? parameters);

    public List<string> GetListPlacementName() => GetListPlacement().ConvertAll(p => p.name);
    /// <summary>The placements without a copy, for the checks that run every few seconds (the default copies).</summary>
    public virtual IReadOnlyList<AdsPlacement> PlacementsView => GetListPlacement();

    public bool IsAnyReady() => PlacementChoice.IsAnyReady(this);

    public void LoadAllPlacementNotReady() => PlacementChoice.LoadAllNotReady(this);
}

/// <summary>What the "not supported" stubs of every full-screen format answer: nothing is ever ready.</summary>
internal static class NotSupportedFormat
{
    public static void Touch(SubAdsService s, AdsFormat format) =>
        AdsErrorLogger.NotSupportAdsFormat(s.AdsService?.ServiceId ?? AdsServiceIdDefine.undefined, format);

    public static WaitToken<TShow> Failed<TShow>() where TShow : struct, Enum =>
        WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.Failed);
}

/// <summary>Result values looked up by name, which every format's enums share.</summary>
internal static class FormatResults<TEnum> where TEnum : struct, Enum
{
    public static readonly TEnum Pending = Find("Pending");
    public static readonly TEnum NotEnoughCondition = Enum.Parse<TEnum>("NotEnoughCondition");
    public static readonly TEnum NoAdsServiceReady = Enum.Parse<TEnum>("NoAdsServiceReady");
    public static readonly TEnum Failed = Find("Failed");
    public static readonly TEnum Success = Find("Success");
    public static readonly TEnum SuccessButFailedOnShow = Find("SuccessButFailedOnShow");

    private static TEnum Find(string name) => Enum.TryParse<TEnum>(name, out var v) ? v : default;
}

/// <summary>
/// The ready-made placement list and cell dictionary of a full-screen network service: one cell per placement name,
/// used for one show; a failed cell is replaced at the next load.
/// </summary>
public sealed class QuickStartCells<TCell, TShow> where TCell : FullScreenAdsCell where TShow : struct, Enum
{
    public List<AdsPlacement>? listPlacementAndroid = [AdsPlacement.CreateDefault(string.Empty)];
    public List<AdsPlacement>? listPlacementIos = [AdsPlacement.CreateDefault(string.Empty)];
    public readonly Dictionary<string, TCell> dictAdsCell = new(StringComparer.Ordinal);
    private readonly string formatWord;
    private readonly Func<AdsPlacement, TCell> createCell;
    private readonly Func<TCell, TShow> resultOf;

    public QuickStartCells(string formatWord, Func<AdsPlacement, TCell> createCell, Func<TCell, TShow> resultOf)
    {
        this.formatWord = formatWord;
        this.createCell = createCell;
        this.resultOf = resultOf;
    }

    public List<AdsPlacement> ListPlacement => listPlacementAndroid!;

    public List<AdsPlacement> GetListPlacement() => listPlacementAndroid == null ? new() : new(listPlacementAndroid);
    /// <summary>The placements as they are, without the copy <see cref="GetListPlacement"/> makes.</summary>
    public IReadOnlyList<AdsPlacement> PlacementsView => PlacementChoice.View(listPlacementAndroid);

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

    public bool RemovePlacement(string name) => listPlacementAndroid != null && listPlacementAndroid.RemoveAll(p => p.name == name) > 0;

    public void ClearListPlacement() => listPlacementAndroid?.Clear();

    public bool IsReady(string name) => dictAdsCell.TryGetValue(name, out var cell) && cell.StatusCode == FullScreenAdsCell.WaitToShow;

    public void Load(string name)
    {
        if (dictAdsCell.TryGetValue(name, out var cell))
        {
            if (cell.StatusCode == FullScreenAdsCell.WaitToLoad) { cell.Load(); return; }
            if (cell.StatusCode != FullScreenAdsCell.Failed) return;
            dictAdsCell.Remove(name);
            cell.Destroy();
        }
        var placement = PlacementChoice.Named(listPlacementAndroid, name);
        if (placement == null || string.IsNullOrWhiteSpace(placement.key)) return;
        cell = createCell(placement);
        dictAdsCell[name] = cell;
        cell.Load();
    }

    /// <param name="show">How the cell is shown (native cells take a layout); a plain show when none.</param>
    public WaitToken<TShow> Show(Component owner, string name, Dictionary<object, object>? parameters, Action<TCell>? show = null)
    {
        if (!dictAdsCell.TryGetValue(name, out var cell) || cell.StatusCode != FullScreenAdsCell.WaitToShow)
            return WaitToken<TShow>.CreateHasResulted(FormatResults<TShow>.Failed);
        var token = new WaitToken<TShow>();
        var routine = owner.StartRoutine(ShowRoutine(name, cell, parameters, token, show));
        ShowGuard.Watch(owner, token, formatWord, routine, () =>
        {
            if (dictAdsCell.TryGetValue(name, out var stored) && ReferenceEquals(stored, cell)) dictAdsCell.Remove(name);
            cell.Destroy();
        });
        return token;
    }

    private IEnumerator ShowRoutine(string name, TCell cell, Dictionary<object, object>? parameters, WaitToken<TShow> token, Action<TCell>? show)
    {
        cell.Parameters = parameters;
        if (show != null) show(cell);
        else cell.Show();
        while (cell.StatusCode == FullScreenAdsCell.Showing) yield return null;
        if (dictAdsCell.TryGetValue(name, out var stored) && ReferenceEquals(stored, cell)) dictAdsCell.Remove(name);
        cell.Destroy();
        token.SetResult(resultOf(cell));
    }
}

/// <summary>
/// Keeps a show token from hanging when the network component that runs the show is destroyed or switched off
/// mid-show (or its object switched off): its frame routines stop with it, and an unfinished token would keep every later full-screen request
/// answering Pending. The token then finishes Failed.
/// </summary>
public static class ShowGuard
{
    public static void Watch<TShow>(Component owner, WaitToken<TShow> token, string formatWord, FrameRoutine? routine = null, Action? cleanUp = null)
        where TShow : struct, Enum
    {
        if (token.IsFinished) return;
        if (Broken(owner, routine, token)) { Fail(owner, token, formatWord, cleanUp); return; }
        VelmoRx.RunCoroutine(WatchRoutine(owner, token, formatWord, routine, cleanUp));
    }

    private static bool Broken<TShow>(Component owner, FrameRoutine? routine, WaitToken<TShow> token) where TShow : struct, Enum =>
        !token.IsFinished && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || (routine != null && routine.IsDone));

    private static IEnumerator WatchRoutine<TShow>(Component owner, WaitToken<TShow> token, string formatWord, FrameRoutine? routine, Action? cleanUp)
        where TShow : struct, Enum
    {
        while (!token.IsFinished)
        {
            if (Broken(owner, routine, token))
            {
                Fail(owner, token, formatWord, cleanUp);
                yield break;
            }
            yield return null;
        }
    }

    private static void Fail<TShow>(Component owner, WaitToken<TShow> token, string formatWord, Action? cleanUp) where TShow : struct, Enum
    {
        EngineLog.Error($"{formatWord} ads show ended because its network stopped: {owner.Name}");
        try { cleanUp?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
        token.SetResult(FormatResults<TShow>.Failed);
    }
}
