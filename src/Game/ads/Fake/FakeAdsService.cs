using System.Collections;
using AnalyticsSystem;
using Engine;

namespace Velmo.AdsSystem.AdsServices.Fake;

public enum FakeAdsActiveMode { Off = 0, On = 1, OnlyOnEditor = 2 }

public enum FakeAdsShowMode
{
    /// <summary>Full-screen formats put up a placeholder and wait for one of its buttons.</summary>
    Normal = 0,
    /// <summary>Full-screen formats end at once with their success result and show nothing (automated runs).</summary>
    Silent = 1,
}

/// <summary>
/// The test ad network "fake": ready whenever <see cref="ActiveMode"/> says so, and instead of an SDK it puts
/// placeholder screens over the game whose buttons decide how each full-screen ad ends. There is no editor here:
/// <see cref="FakeAdsActiveMode.OnlyOnEditor"/> counts as on in debug builds and off in release builds.
/// </summary>
public class FakeAdsService : AdsService
{
    public const string id = AdsServiceIdDefine.fake;
    public const string FullScreenUIPath = "Velmo/AdsSystem/FakeAds/Fake Full Screen Ads UI";
    public const string AppOpenUIPath = "Velmo/AdsSystem/FakeAds/Fake App Open Ads UI";
    public const string BannerUIPath = "Velmo/AdsSystem/FakeAds/Fake Banner Ads UI";
    public const string MRecUIPath = "Velmo/AdsSystem/FakeAds/Fake MRec Ads UI";
    public const string CollapsibleBannerUIPath = "Velmo/AdsSystem/FakeAds/Fake Collapsible Banner Ads UI";
    public const string InterstitialTitle = "Đây là interstitial ads test";
    public const string RewardedTitle = "Đây là rewarded ads test";

#if DEBUG
    public const bool IsEditorBuild = true;
#else
    public const bool IsEditorBuild = false;
#endif

    public FakeAdsActiveMode activeMode = FakeAdsActiveMode.OnlyOnEditor;
    public FakeAdsShowMode showMode = FakeAdsShowMode.Normal;
    public float delayShowAds = 0.5f;
    /// <summary>Normal mode: seconds after which a placeholder ends by itself as watched; 0 waits for a button.</summary>
    public float autoFinishSeconds;
    public float delayShowNative = 1f;
    public readonly FakeBannerAdsService banner = new();
    public readonly FakeInterstitialAdsService interstitial = new();
    public readonly FakeRewardedAdsService rewarded = new();
    public readonly FakeAppOpenAdsService appOpen = new();
    public readonly FakeMRecAdsService mRec = new();
    public readonly FakeNativeAdsService native = new();
    public readonly FakeCollapsibleBannerAdsService collapsibleBanner = new();
    private FakeAdsFullScreenUI? fakeAdsFullScreenUI;
    private FakeBannerAdsUI? fakeAdsBannerUI;
    private FakeAdsAppOpenUI? fakeAdsAppOpenUI;
    private FakeMRecAdsUI? fakeAdsMRecUI;
    private FakeCollapsibleBannerAdsUI? fakeAdsCollapsibleBannerUI;

    public FakeAdsActiveMode ActiveMode { get => activeMode; set => activeMode = value; }
    public FakeAdsShowMode ShowMode { get => showMode; set => showMode = value; }

    public override string ServiceId => id;
    public override bool Serves => IsReady();
    public override InterstitialAdsService Interstitial => interstitial;
    public override RewardedAdsService Rewarded => rewarded;
    public override AppOpenAdsService AppOpen => appOpen;
    public override BannerAdsService Banner => banner;
    public override MRecAdsService MRec => mRec;
    public override CollapsibleBannerAdsService CollapsibleBanner => collapsibleBanner;
    public override NativeAdsService Native => native;

    public bool IsReady()
    {
        switch (activeMode)
        {
            case FakeAdsActiveMode.Off: return false;
            case FakeAdsActiveMode.On: return true;
            case FakeAdsActiveMode.OnlyOnEditor: return IsEditorBuild;
            default:
                EngineLog.Error("Chưa code ActiveMode này: " + activeMode);
                return false;
        }
    }

    protected override WaitToken<bool> ExecuteInitialize()
    {
        FillPlacements();
        return WaitToken<bool>.CreateHasResulted(true);
    }

    // Leaves the placements as they are: a start without a network keeps the single default placement of each format.
    protected override WaitToken<bool> ExecuteReInitialize() => WaitToken<bool>.CreateHasResulted(true);

    protected override void ExecuteUnInitialize() { }

    private void FillPlacements()
    {
        Fill(banner.ClearListPlacement, banner.AddPlacement);
        Fill(interstitial.ClearListPlacement, interstitial.AddPlacement);
        Fill(rewarded.ClearListPlacement, rewarded.AddPlacement);
        Fill(appOpen.ClearListPlacement, appOpen.AddPlacement);
        Fill(mRec.ClearListPlacement, mRec.AddPlacement);
        Fill(native.ClearListPlacement, native.AddPlacement);
        Fill(collapsibleBanner.ClearListPlacement, collapsibleBanner.AddPlacement);
    }

    private static void Fill(Action clear, Func<string, string, bool> add)
    {
        clear();
        add(AdsPlacement.defaultName, "default_key");
        add("fake_2", "fake_2_key");
        add("fake_3", "fake_3_key");
    }

    public FakeAdsFullScreenUI? FakeAdsFullScreenUI => Placeholder(ref fakeAdsFullScreenUI, FullScreenTemplatePath, "AdsFullScreenFakeUI");
    public FakeAdsAppOpenUI? FakeAdsAppOpenUI => Placeholder(ref fakeAdsAppOpenUI, AppOpenTemplatePath, "FakeAdsAppOpenUI");
    public FakeBannerAdsUI? FakeAdsBannerUI => Placeholder(ref fakeAdsBannerUI, BannerUIPath, "AdsBannerFakeUI");
    public FakeMRecAdsUI? FakeAdsMRecUI => Placeholder(ref fakeAdsMRecUI, MRecUIPath, "FakeMRecAdsUI");
    public FakeCollapsibleBannerAdsUI? FakeAdsCollapsibleBannerUI => Placeholder(ref fakeAdsCollapsibleBannerUI, CollapsibleBannerUIPath, "AdsCollapsibleBannerFakeUI");
    public bool HasFakeAdsBannerUiInstance => fakeAdsBannerUI;

    /// <summary>Where the placeholders' templates are looked up (a test points them at nothing).</summary>
    protected virtual string FullScreenTemplatePath => FullScreenUIPath;
    protected virtual string AppOpenTemplatePath => AppOpenUIPath;

    private T? Placeholder<T>(ref T? field, string path, string typeName) where T : Component
    {
        if (field) return field;
        var template = Resources.LoadTemplate(path);
        if (template == null)
        {
            EngineLog.Error($"Cannot found {typeName} at path: Resources/{path}");
            return null;
        }
        var obj = template.Instantiate(Transform);
        field = obj.GetComponent<T>();
        if (!field)
        {
            EngineLog.Error($"Cannot found {typeName} at path: Resources/{path}");
            Destroy(obj);
        }
        return field;
    }

    /// <summary>
    /// A full-screen show: at once in Silent mode; else the placeholder opens <see cref="delayShowAds"/> real seconds
    /// later and <paramref name="open"/> wires its buttons to the token. A missing placeholder ends the show Failed.
    /// </summary>
    internal WaitToken<TShow> ShowFullScreen<TShow>(string formatWord, TShow silentResult, TShow failed, Func<WaitToken<TShow>, bool> open)
        where TShow : struct, Enum
    {
        var token = new WaitToken<TShow>();
        if (showMode == FakeAdsShowMode.Silent)
        {
            token.SetResult(silentResult);
            return token;
        }
        if (SceneObject.ActiveInHierarchy && !IsDestroyed) StartRoutine(OpenTimeline(token, failed, open));
        ShowGuard.Watch(this, token, formatWord);
        return token;
    }

    private IEnumerator OpenTimeline<TShow>(WaitToken<TShow> token, TShow failed, Func<WaitToken<TShow>, bool> open) where TShow : struct, Enum
    {
        yield return new WaitRealSeconds(delayShowAds);
        if (token.IsFinished) yield break;
        if (!open(token)) token.SetResult(failed);
    }

    /// <summary>A button's answer, unless the show already ended (its network stopped).</summary>
    internal static Action Answer<TShow>(WaitToken<TShow> token, TShow result, Action? after = null) where TShow : struct, Enum => () =>
    {
        if (token.IsFinished) return;
        token.SetResult(result);
        after?.Invoke();
    };

    internal static void CountInterstitialDisplayed() => TrackingDI.InterDisplayedCount += 1;
}

/// <summary>One placement list, created with the one placement "default".</summary>
public sealed class FakePlacementList
{
    public readonly List<AdsPlacement> list = [AdsPlacement.CreateDefault("fake_placement_id_default")];

    public List<AdsPlacement> GetListPlacement() => new(list);

    public bool AddPlacement(string placementName, string placementKey)
    {
        if (list.Exists(p => p.name == placementName))
        {
            EngineLog.Error("Đã tồn tại placement với name: " + placementName);
            return false;
        }
        list.Add(new AdsPlacement(placementName, placementKey));
        return true;
    }

    public bool RemovePlacement(string placementName) => list.RemoveAll(p => p.name == placementName) > 0;

    public void ClearListPlacement() => list.Clear();
}

public sealed class FakeInterstitialAdsService : InterstitialAdsService
{
    public readonly FakePlacementList listInterstitialPlacement = new();
    public FakeAdsService CastedAdsService => (FakeAdsService)AdsService!;

    public override List<AdsPlacement> GetListPlacement() => listInterstitialPlacement.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => listInterstitialPlacement.list;
    public override bool AddPlacement(string placementName, string placementKey) => listInterstitialPlacement.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => listInterstitialPlacement.RemovePlacement(placementName);
    public override void ClearListPlacement() => listInterstitialPlacement.ClearListPlacement();
    public override bool IsReady(string placementName) => CastedAdsService.IsReady();
    public override void Load(string placementName) { }

    public override WaitToken<ShowInterstitialResult> Show(string placementName, Dictionary<object, object>? parameters)
    {
        var fake = CastedAdsService;
        return fake.ShowFullScreen("interstitial", ShowInterstitialResult.Skipped, ShowInterstitialResult.Failed, token =>
        {
            var ui = fake.FakeAdsFullScreenUI;
            if (!ui) return false;
            ui.Open(FakeAdsService.InterstitialTitle, fake.autoFinishSeconds);
            ui.fail = FakeAdsService.Answer(token, ShowInterstitialResult.Failed);
            ui.skip = FakeAdsService.Answer(token, ShowInterstitialResult.Skipped);
            ui.finish = FakeAdsService.Answer(token, ShowInterstitialResult.Finished, FakeAdsService.CountInterstitialDisplayed);
            return true;
        });
    }
}

public sealed class FakeRewardedAdsService : RewardedAdsService
{
    public readonly FakePlacementList listRewardedPlacement = new();
    public FakeAdsService CastedAdsService => (FakeAdsService)AdsService!;

    public override List<AdsPlacement> GetListPlacement() => listRewardedPlacement.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => listRewardedPlacement.list;
    public override bool AddPlacement(string placementName, string placementKey) => listRewardedPlacement.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => listRewardedPlacement.RemovePlacement(placementName);
    public override void ClearListPlacement() => listRewardedPlacement.ClearListPlacement();
    public override bool IsReady(string placementName) => CastedAdsService.IsReady();
    public override void Load(string placementName) { }

    public override WaitToken<ShowRewardedResult> Show(string placementName, Dictionary<object, object>? parameters)
    {
        var fake = CastedAdsService;
        return fake.ShowFullScreen("rewarded", ShowRewardedResult.Finished, ShowRewardedResult.Failed, token =>
        {
            var ui = fake.FakeAdsFullScreenUI;
            if (!ui) return false;
            ui.Open(FakeAdsService.RewardedTitle, fake.autoFinishSeconds);
            ui.fail = FakeAdsService.Answer(token, ShowRewardedResult.Failed);
            ui.skip = FakeAdsService.Answer(token, ShowRewardedResult.Skipped);
            ui.finish = FakeAdsService.Answer(token, ShowRewardedResult.Finished);
            return true;
        });
    }
}

public sealed class FakeAppOpenAdsService : AppOpenAdsService
{
    public readonly FakePlacementList listAppOpenPlacement = new();
    public FakeAdsService CastedAdsService => (FakeAdsService)AdsService!;

    public override List<AdsPlacement> GetListPlacement() => listAppOpenPlacement.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => listAppOpenPlacement.list;
    public override bool AddPlacement(string placementName, string placementKey) => listAppOpenPlacement.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => listAppOpenPlacement.RemovePlacement(placementName);
    public override void ClearListPlacement() => listAppOpenPlacement.ClearListPlacement();
    public override bool IsReady(string placementName) => CastedAdsService.IsReady();
    public override void Load(string placementName) { }

    public override WaitToken<ShowAppOpenResult> Show(string placementName, Dictionary<object, object>? parameters)
    {
        var fake = CastedAdsService;
        return fake.ShowFullScreen("appOpen", ShowAppOpenResult.Success, ShowAppOpenResult.Failed, token =>
        {
            var ui = fake.FakeAdsAppOpenUI;
            if (!ui) return false;
            ui.Open(fake.autoFinishSeconds);
            ui.success = FakeAdsService.Answer(token, ShowAppOpenResult.Success);
            ui.failed = FakeAdsService.Answer(token, ShowAppOpenResult.Failed);
            return true;
        });
    }
}

/// <summary>Fills a native layout with fixed test content <see cref="FakeAdsService.delayShowNative"/> real seconds later.</summary>
public sealed class FakeNativeAdsService : NativeAdsService
{
    public const string MainIconPath = "Velmo/AdsSystem/FakeAds/fake ads native main icon";
    public const string ChoicesIconPath = "Velmo/AdsSystem/FakeAds/fake ads native choices icon";
    public const string ImagePath = "Velmo/AdsSystem/FakeAds/fake ads native image 1";

    public readonly FakePlacementList listNativePlacement = new();
    private readonly Random random = new();
    public FakeAdsService CastedAdsService => (FakeAdsService)AdsService!;

    public override List<AdsPlacement> GetListPlacement() => listNativePlacement.GetListPlacement();
    public override IReadOnlyList<AdsPlacement> PlacementsView => listNativePlacement.list;
    public override bool AddPlacement(string placementName, string placementKey) => listNativePlacement.AddPlacement(placementName, placementKey);
    public override bool RemovePlacement(string placementName) => listNativePlacement.RemovePlacement(placementName);
    public override void ClearListPlacement() => listNativePlacement.ClearListPlacement();
    public override bool IsReady(string placementName) => CastedAdsService.IsReady();
    public override void Load(string placementName) { }

    public override WaitToken<ShowNativeResult> Show(string placementName, NativeLayout layout, Dictionary<object, object>? parameters)
    {
        var fake = CastedAdsService;
        var token = new WaitToken<ShowNativeResult>();
        if (fake.SceneObject.ActiveInHierarchy && !fake.IsDestroyed) fake.StartRoutine(FillTimeline(fake.delayShowNative, layout, token));
        ShowGuard.Watch(fake, token, "native");
        return token;
    }

    /// <summary>A rating from 4.0 to 5.0 in steps of 0.1.</summary>
    public static float StarRating(double uniform01) => (float)(Math.Round((4 + uniform01) * 10, MidpointRounding.ToEven) / 10);

    private IEnumerator FillTimeline(float delay, NativeLayout layout, WaitToken<ShowNativeResult> token)
    {
        yield return new WaitRealSeconds(delay);
        if (token.IsFinished) yield break;
        layout.mainIcon.SetContent(Resources.Load<Engine.UI.UITexture>(MainIconPath));
        layout.choicesIcon.SetContent(Resources.Load<Engine.UI.UITexture>(ChoicesIconPath));
        layout.starRating.SetContent(StarRating(random.NextDouble()));
        layout.textHeadline.SetContent("Fake Headline");
        layout.textBody.SetContent("Fake Body");
        layout.textCallToAction.SetContent("Fake Call To Action");
        layout.textAdvertiser.SetContent("Fake Advertiser");
        layout.textStore.SetContent("Fake Store");
        layout.textPrice.SetContent("Fake Price");
        if (layout.listImage.Count > 0) layout.listImage[0].SetContent(Resources.Load<Engine.UI.UITexture>(ImagePath));
        token.SetResult(ShowNativeResult.Success);
    }
}
