using Engine;
using Engine.UI;
using Velmo.AdsSystem.Core;
using Velmo.RxSystem;

namespace Velmo.AdsSystem;

public enum NativeAdsCellStatus { Failed = -1, WaitToLoad = 0, Loading = 1, WaitToShow = 2, Showing = 3, ShowSuccess = 4 }
public enum ShowNativeResult { Null = -1, NotEnoughCondition = 0, NoAdsServiceReady = 1, Failed = 2, Success = 3 }
public enum ValidateNativeResult { Null = -1, NotEnoughCondition = 0, NoAdsServiceReady = 1, Success = 2, SuccessButFailedOnShow = 3 }

/// <summary>One piece of a native ad's content and the view action that shows it (none when the panel has no view for it).</summary>
public sealed class NativeElement<T>
{
    public SceneObject? gameObject;
    public Action<T>? setContentAction;
    public T? content;

    public NativeElement() { }
    public NativeElement(SceneObject? gameObject) { this.gameObject = gameObject; }
    public NativeElement(SceneObject? gameObject, Action<T>? setContentAction) : this(gameObject) { this.setContentAction = setContentAction; }

    public void RegisterSetContentAction(Action<T>? action) => setContentAction = action;

    public void SetContent(T content)
    {
        this.content = content;
        if (setContentAction == null) return;
        try { setContentAction(content); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>The content slots a network fills for one native ad; the first image is the main background.</summary>
public sealed class NativeLayout
{
    public readonly NativeElement<UITexture?> mainIcon = new();
    public readonly NativeElement<UITexture?> choicesIcon = new();
    public readonly NativeElement<string> textHeadline = new();
    public readonly NativeElement<string> textBody = new();
    public readonly NativeElement<string> textCallToAction = new();
    public readonly NativeElement<string> textAdvertiser = new();
    public readonly NativeElement<string> textStore = new();
    public readonly NativeElement<string> textPrice = new();
    public readonly NativeElement<float> starRating = new();
    public readonly List<NativeElement<UITexture?>> listImage = new();
}

public sealed class OnNativeLoadedData(AdsService s, AdsPlacement p, Dictionary<object, object>? d) : AdsCellEventDataBase(s, p, d);
public sealed class OnNativeLoadFailedData(AdsService s, AdsPlacement p, int? c, string? m, Dictionary<object, object>? d) : AdsCellEventErrorDataBase(s, p, c, m, d);

public sealed class NativeEvents
{
    public readonly Subject<OnNativeLoadedData> OnLoaded = new();
    public readonly Subject<OnNativeLoadFailedData> OnLoadFailed = new();
}

/// <summary>The per-network native contract: a show fills a layout.</summary>
public abstract class NativeAdsService : SubAdsService
{
    public abstract List<AdsPlacement> GetListPlacement();
    public abstract bool AddPlacement(string placementName, string placementKey);
    public abstract bool RemovePlacement(string placementName);
    public abstract void ClearListPlacement();
    public abstract bool IsReady(string placementName);
    public abstract void Load(string placementName);
    public abstract WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters);

    public List<string> GetListPlacementName() => GetListPlacement().ConvertAll(p => p.name);
    public bool IsAnyReady() => GetListPlacementName().Exists(IsReady);

    public void LoadAllPlacementNotReady()
    {
        foreach (var name in GetListPlacementName())
            if (!IsReady(name)) Load(name);
    }
}

public sealed class NativeAdsService_NotSupport : NativeAdsService
{
    private const AdsFormat F = AdsFormat.Native;
    public override List<AdsPlacement> GetListPlacement() { NotSupportedFormat.Touch(this, F); return new(); }
    public override bool AddPlacement(string placementName, string placementKey) { NotSupportedFormat.Touch(this, F); return false; }
    public override bool RemovePlacement(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void ClearListPlacement() => NotSupportedFormat.Touch(this, F);
    public override bool IsReady(string placementName) { NotSupportedFormat.Touch(this, F); return false; }
    public override void Load(string placementName) => NotSupportedFormat.Touch(this, F);
    public override WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters) { NotSupportedFormat.Touch(this, F); return NotSupportedFormat.Failed<ShowNativeResult>(); }
}
