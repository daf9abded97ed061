using Engine;
using Velmo.AdsSystem;
using Velmo.AdsSystem.AdsServices.Fake;

namespace Game.Scenes;

/// <summary>
/// What an ads test scene changes in the ads manager, which outlives it, and only while the scene is up: the test
/// network switched on (a release build leaves it off, and then no ad of any format comes), and the conditions that
/// hold a fresh player's ads back (capping, the first seconds of the run, the start level, the open counts) taken
/// out of the formats the scene drives. The rest of each list (ad removal, the pause around purchases) stays. All of
/// it is put back as it was when the scene goes.
/// </summary>
internal sealed class AdsTestOverrides : Component
{
    /// <summary>Only the interstitial's list (the break scene); otherwise every format's.</summary>
    public bool interstitialOnly;
    /// <summary>The test network alone, no list changed (a scene that shows its ads itself).</summary>
    public bool networkOnly;

    private AdsManager? manager;
    private List<AdsCondition?>[]? kept;
    private FakeAdsService? fake;
    private FakeAdsActiveMode fakeWas;
    private FakeAdsShowMode showWas;
    private bool gone;

    /// <summary>The conditions that refuse a test scene's presses on a fresh data folder.</summary>
    public static bool HoldsBack(AdsCondition? c) => c is InterstitialCondition_CappingTime or InterstitialCondition_FisrtTime
        or InterstitialCondition_StartAtLevel or AdsCondition_NumberTimeOpenGame or AOACondition_CappingTime or AOACondition_NumberTimeOpenGame;

    protected override void OnFirstRun() => AdsManager.OnHasInstance(() =>
    {
        if (gone || manager != null || AdsManager.Instance is not { } m) return;
        manager = m;
        if (AdsManager.GetAdsService<FakeAdsService>() is { } f)
        {
            fake = f;
            fakeWas = f.ActiveMode;
            showWas = f.ShowMode;
            f.ActiveMode = FakeAdsActiveMode.On;
        }
        if (networkOnly) return;
        kept = Lists(m);
        var next = kept.Select(l => l.Where(c => !HoldsBack(c)).ToList()).ToArray();
        if (interstitialOnly) next = kept.Select((l, i) => i == 0 ? next[0] : l).ToArray();
        Set(m, next);
    });

    protected override void OnDestroyed()
    {
        gone = true;
        if (manager == null || !manager) return;
        if (kept != null) Set(manager, kept);
        if (fake)
        {
            fake!.ActiveMode = fakeWas;
            fake.ShowMode = showWas;
        }
    }

    /// <summary>Every format's list, the interstitial's first.</summary>
    private static List<AdsCondition?>[] Lists(AdsManager m) =>
    [
        m.interstitial.listCondition, m.rewarded.listCondition, m.appOpen.listCondition, m.banner.listCondition,
        m.collapsibleBanner.listCondition, m.mRec.listCondition, m.native.listCondition,
    ];

    private static void Set(AdsManager m, List<AdsCondition?>[] l)
    {
        m.interstitial.listCondition = l[0];
        m.rewarded.listCondition = l[1];
        m.appOpen.listCondition = l[2];
        m.banner.listCondition = l[3];
        m.collapsibleBanner.listCondition = l[4];
        m.mRec.listCondition = l[5];
        m.native.listCondition = l[6];
    }
}
