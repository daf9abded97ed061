using Engine;

namespace Velmo.AdsSystem;

/// <summary>One loaded or loading ad unit of one placement of one network.</summary>
public abstract class AdsCell
{
    public AdsService AdsService { get; }
    public AdsPlacement AdsPlacement { get; }
    public Dictionary<object, object>? Parameters { get; set; }

    protected AdsCell(AdsService adsService, AdsPlacement adsPlacement)
    {
        AdsService = adsService;
        AdsPlacement = adsPlacement;
    }
}

/// <summary>
/// The status machine every full-screen cell shares (WaitToLoad, Loading, WaitToShow, Showing, then the format's end
/// status; Failed). A network may call back on any thread: every callback is handed to the main thread before it
/// reads or changes the status, so the cell, its service and the manager are only ever touched there.
/// </summary>
public abstract class FullScreenAdsCell : AdsCell
{
    public const int Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3;

    private volatile int status = WaitToLoad;

    protected FullScreenAdsCell(AdsService adsService, AdsPlacement adsPlacement) : base(adsService, adsPlacement) { }

    /// <summary>The status as the number both status enums of the format use.</summary>
    public int StatusCode { get => status; protected set => status = value; }

    /// <summary>The word the log lines name the format with.</summary>
    protected abstract string FormatWord { get; }
    /// <summary>The status a plain close ends in (interstitial and app-open: ShowSuccess).</summary>
    protected abstract int ClosedStatus { get; }

    protected abstract void ExecuteLoad();
    protected abstract void ExecuteShow();
    protected abstract void ExecuteDestroy();
    protected abstract void EmitLoaded();
    protected abstract void EmitLoadFailed(int? errorCode, string? errorMessage);
    protected abstract void EmitDisplayed();
    protected abstract void EmitDisplayFailed(int? errorCode, string? errorMessage);
    protected abstract void EmitClosed();

    private string Id => AdsService ? AdsService.ServiceId : AdsServiceIdDefine.undefined;

    private string WrongState(string call, string expected) =>
        $"{Id} {FormatWord} ads cannot {call} because AdsStatus is not {expected}. Ads Placement: {AdsPlacement.name}";

    public void Load()
    {
        if (status != WaitToLoad) return;
        status = Loading;
        try { ExecuteLoad(); }
        catch (Exception ex)
        {
            status = Failed;
            EngineLog.Exception(ex);
        }
    }

    public void Show()
    {
        if (status != WaitToShow)
        {
            EngineLog.Error($"{Id} {FormatWord} ads cannot show because not wait to show. Ads Placement: {AdsPlacement.name}");
            return;
        }
        status = Showing;
        OnShowStarting();
        try { ExecuteShow(); }
        catch (Exception ex)
        {
            status = Failed;
            EngineLog.Exception(ex);
        }
    }

    public void Destroy()
    {
        try { ExecuteDestroy(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    public void SetAdsLoaded() => OnMain(() =>
    {
        if (status != Loading) { EngineLog.Error(WrongState("SetAdsLoaded", "Loading")); return; }
        status = WaitToShow;
        EmitLoaded();
    });

    public void SetAdsLoadFailed(int? errorCode, string? errorMessage) => OnMain(() =>
    {
        if (status != Loading) { EngineLog.Error(WrongState("SetAdsLoadFailed", "Loading")); return; }
        status = Failed;
        EngineLog.Error($"{Id} {FormatWord} ads load failed: {errorMessage}. Ads Placement: {AdsPlacement.name}");
        EmitLoadFailed(errorCode, errorMessage);
    });

    public void NotifyAdsDisplayed() => OnMain(EmitDisplayed);

    public void SetAdsDisplayFailed(int? errorCode, string? errorMessage) => OnMain(() =>
    {
        if (status != Showing) { EngineLog.Error(WrongState("SetAdsShowFailed", "Showing")); return; }
        status = Failed;
        EngineLog.Error($"{Id} {FormatWord} ads show failed: {errorMessage}. Ads Placement: {AdsPlacement.name}");
        EmitDisplayFailed(errorCode, errorMessage);
    });

    public void SetAdsClosed() => OnMain(() =>
    {
        if (status != Showing) { EngineLog.Error(WrongState("SetAdsClosed", "Showing")); return; }
        OnClosedWhileShowing();
    });

    /// <summary>Runs as the status turns Showing, before the network is asked to show.</summary>
    protected virtual void OnShowStarting() { }

    /// <summary>A close while showing: the plain end status and the closed event; rewarded decides on its reward.</summary>
    protected virtual void OnClosedWhileShowing()
    {
        status = ClosedStatus;
        EmitClosed();
    }

    /// <summary>Runs a network callback on the main thread: at once there, else in a later frame.</summary>
    protected static void OnMain(Action callback) => VelmoRx.RunAction(callback);
}
