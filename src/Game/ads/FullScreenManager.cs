using Engine;

namespace Velmo.AdsSystem;

/// <summary>Base of the seven format managers.</summary>
public abstract class SubAdsManager
{
    /// <summary>False: the reload passes leave this format alone.</summary>
    public bool autoLoadAllPlacementNotReady = true;
    public AdsManager? AdsManager { get; set; }

    public abstract void LoadAllPlacementNotReady();
    public virtual void OnUpdate() { }

    private AdsService[] services = [];

    /// <summary>
    /// The manager's live network services, in its order. The array is made again only when they change, and is never
    /// changed in place, so the checks that run every second allocate nothing and a loop over it may call back in.
    /// </summary>
    protected AdsService[] Services()
    {
        var list = AdsManager ? AdsManager.listAdsService : null;
        if (list == null) return [];
        int n = 0;
        bool same = true;
        foreach (var s in list)
        {
            if (!s) continue;
            if (n >= services.Length || !ReferenceEquals(services[n], s)) same = false;
            n++;
        }
        if (same && n == services.Length) return services;
        var made = new AdsService[n];
        n = 0;
        foreach (var s in list)
            if (s) made[n++] = s!;
        services = made;
        return made;
    }
}

/// <summary>Base of the interstitial, rewarded and app-open managers: the showing flag and the show time stamps.</summary>
public abstract class SubFullScreenAdsManager : SubAdsManager
{
    public bool IsShowing { get; protected set; }
    public float LastRealTimeStartShow { get; set; } = -999f;
    public float LastUnscaledAppTimeStartShow { get; set; } = -999f;
    public float LastFrameStartShow { get; set; } = -999f;
    public float LastRealTimeEndShow { get; set; } = -999f;
    public float LastUnscaledAppTimeEndShow { get; set; } = -999f;
    public float LastFrameEndShow { get; set; } = -999f;
    public float LastRealTimeEndShowSuccess { get; set; } = -999f;
    public float LastUnscaledAppTimeEndShowSuccess { get; set; } = -999f;
    public float LastFrameEndShowSuccess { get; set; } = -999f;
}

/// <summary>
/// The show pipeline, selection, conditions and loading of a full-screen format over the manager's networks in list
/// order. Only one full-screen ad shows at a time across every format and network.
/// </summary>
public abstract class FullScreenAdsManager<TService, TShow, TValidate> : SubFullScreenAdsManager
    where TService : FullScreenAdsService<TShow> where TShow : struct, Enum where TValidate : struct, Enum
{
    public List<AdsCondition?> listCondition = new();
    public AdsSelector? adsSelector;

    public List<AdsCondition?> ListCondition => listCondition;

    /// <summary>The word the log lines name the format with.</summary>
    protected abstract string FormatWord { get; }
    protected abstract TService SubService(AdsService service);
    protected abstract bool IsSuccess(TShow result);
    protected abstract void EmitAfterValidate(TValidate result, string? serviceId, string? placementName, Dictionary<object, object>? parameters);
    protected abstract void EmitAfterShow(TShow result, string? serviceId, string? placementName, Dictionary<object, object>? parameters);

    public WaitToken<TShow> Show() => Show(null, (Dictionary<object, object>?)null);
    public WaitToken<TShow> Show(Dictionary<object, object>? parameters) => Show(null, parameters);
    public WaitToken<TShow> Show(string? where, string? reason) => Show(null, ParametersWhereReason.CreateOrNull(where, reason));
    public WaitToken<TShow> Show(string? placementName, string? where, string? reason) => Show(placementName, ParametersWhereReason.CreateOrNull(where, reason));

    public WaitToken<TShow> Show(string? placementName, Dictionary<object, object>? parameters)
    {
        if (CheckShow(placementName, out var ready) is { } refused)
            return Refuse(Enum.Parse<TValidate>(refused.ToString()), refused, parameters);

        IsShowing = true;
        LastRealTimeStartShow = AdsManager.CurrentRealTime;
        LastUnscaledAppTimeStartShow = AdsManager.CurrentUnscaledAppTime;
        LastFrameStartShow = AdsManager.CurrentFrame;

        var service = ready!.adsService;
        string serviceId = service.ServiceId, name = ready.placementName;
        var sub = SubService(service);
        var token = sub.Show(name, parameters);
        bool failedAtOnce = token.HasResulted && EqualityComparer<TShow>.Default.Equals(token.Result, FormatResults<TShow>.Failed);
        EmitAfterValidate(failedAtOnce ? FormatResults<TValidate>.SuccessButFailedOnShow : FormatResults<TValidate>.Success, serviceId, name, parameters);
        token.OnFinish(t =>
        {
            LastRealTimeEndShow = AdsManager.CurrentRealTime;
            LastUnscaledAppTimeEndShow = AdsManager.CurrentUnscaledAppTime;
            LastFrameEndShow = AdsManager.CurrentFrame;
            var result = t.HasResulted ? t.Result : FormatResults<TShow>.Failed;
            if (IsSuccess(result))
            {
                LastRealTimeEndShowSuccess = LastRealTimeEndShow;
                LastUnscaledAppTimeEndShowSuccess = LastUnscaledAppTimeEndShow;
                LastFrameEndShowSuccess = LastFrameEndShow;
            }
            IsShowing = false;
            EmitAfterShow(result, serviceId, name, parameters);
            AdsUtility.CallDelay_LoadsAdsAfterShow(AdsConst.delayTimeLoadAfterEndShow, () =>
            {
                if (!sub.IsReady(name)) sub.Load(name);
            });
        });
        return token;
    }

    /// <summary>
    /// The checks of a show in order (another full-screen ad, the conditions, a ready ad), with their log lines but
    /// no event: the refusal, or null with the selection.
    /// </summary>
    protected TShow? CheckShow(string? placementName, out AdsReadyData? ready)
    {
        ready = null;
        if (AdsManager.IsShowingAnyFullScreenAds())
        {
            EngineLog.Info("Another ads is showing");
            return FormatResults<TShow>.Pending;
        }
        if (!IsEnoughConditionShow())
        {
            EngineLog.Info("Not enough condition to show " + FormatWord);
            return FormatResults<TShow>.NotEnoughCondition;
        }
        ready = SelectAdsReadyOrLoadIfNot(placementName);
        if (ready == null)
        {
            EngineLog.Info("No ads ready");
            return FormatResults<TShow>.NoAdsServiceReady;
        }
        return null;
    }

    protected WaitToken<TShow> Refuse(TValidate validate, TShow show, Dictionary<object, object>? parameters)
    {
        EmitAfterValidate(validate, null, null, parameters);
        EmitAfterShow(show, null, null, parameters);
        return WaitToken<TShow>.CreateHasResulted(show);
    }

    public bool IsEnoughConditionShow() => AdsConditionList.Allows(listCondition, FormatWord);

    public AdsReadyData? SelectAdsReadyOrLoadIfNot(string? placementName) =>
        PlacementChoice.Select(adsSelector, Services(), subOf ??= s => SubService(s), placementName);

    private Func<AdsService, IPlacementService>? subOf;

    public bool IsReady(string placementName)
    {
        foreach (var service in Services())
            if (SubService(service).IsReady(placementName)) return true;
        return false;
    }

    public bool IsAnyReady()
    {
        foreach (var service in Services())
            if (SubService(service).IsAnyReady()) return true;
        return false;
    }

    public void Load(string placementName)
    {
        foreach (var service in Services())
        {
            var sub = SubService(service);
            if (!sub.IsReady(placementName)) sub.Load(placementName);
        }
    }

    public override void LoadAllPlacementNotReady()
    {
        foreach (var service in Services()) SubService(service).LoadAllPlacementNotReady();
    }
}

/// <summary>The placement side of a format service that selection needs.</summary>
public interface IPlacementService
{
    List<string> GetListPlacementName();
    IReadOnlyList<AdsPlacement> PlacementsView { get; }
    bool IsReady(string placementName);
    void Load(string placementName);
}

/// <summary>
/// The built-in choice of a full-screen or native ad over the networks in list order: the first ready placement
/// (the named one only, when a name is given); every placement met that is not ready is asked to load.
/// </summary>
internal static class PlacementChoice
{
    /// <summary>A placement list as it is (no copy), empty for none.</summary>
    public static IReadOnlyList<AdsPlacement> View(List<AdsPlacement>? list) => (IReadOnlyList<AdsPlacement>?)list ?? [];

    // Plain loops: these run in the retries every few seconds, where a predicate or a copy would allocate each time.
    public static AdsPlacement? Named(List<AdsPlacement>? list, string name)
    {
        if (list == null) return null;
        foreach (var p in list)
            if (p.name == name) return p;
        return null;
    }

    public static bool IsAnyReady(IPlacementService service)
    {
        var placements = service.PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (service.IsReady(placements[i].name)) return true;
        return false;
    }

    public static void LoadAllNotReady(IPlacementService service)
    {
        var placements = service.PlacementsView;
        for (int i = 0; i < placements.Count; i++)
            if (!service.IsReady(placements[i].name)) service.Load(placements[i].name);
    }

    public static AdsReadyData? Select(AdsSelector? selector, AdsService[] services, Func<AdsService, IPlacementService> sub, string? placementName)
    {
        bool named = !string.IsNullOrWhiteSpace(placementName);
        if (selector) return named ? selector.SelectAdsReadyOrLoadIfNot(placementName!) : selector.SelectAdsReadyOrLoadIfNot();
        foreach (var service in services)
        {
            var format = sub(service);
            var placements = format.PlacementsView;
            for (int i = 0; i < placements.Count; i++)
            {
                var name = placements[i].name;
                if (named && name != placementName) continue;
                if (format.IsReady(name)) return new AdsReadyData(service, name);
                format.Load(name);
                if (named) break;
            }
        }
        return null;
    }
}

internal static class AdsConditionList
{
    /// <summary>True when every condition allows; a missing entry is logged and skipped, an empty list allows.</summary>
    public static bool Allows(List<AdsCondition?> conditions, string formatWord)
    {
        foreach (var condition in conditions)
        {
            if (!condition)
            {
                EngineLog.Error($"There is null {formatWord} condition in the list");
                continue;
            }
            if (!condition!.CanShow()) return false;
        }
        return true;
    }
}
