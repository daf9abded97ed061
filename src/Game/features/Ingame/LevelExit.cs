using System.Collections;
using Engine;
using Halvern.Loading;
using Quandrel;
using Velmo.AdsSystem;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Core.Ingame;

/// <summary>
/// Leaving or restarting a level from the result popups: an interstitial first, whatever it answers, then the home
/// scene behind the loading window, or a new game behind the play scene's curtain.
/// </summary>
public static class LevelExit
{
    public const string HomeScene = "Home";

    /// <summary>Waits for the interstitial's token; a refused or missing ad goes on at once.</summary>
    public static IEnumerator Interstitial()
    {
        if (AdsManager.Instance != null) yield return AdsManager.Instance.ShowInterAds();
    }

    public static bool HomeAvailable => SceneManager.IsRegistered(HomeScene);

    /// <summary>The home scene; where the game has none yet, the level plays again in place.</summary>
    public static void LoadHome()
    {
        if (!HomeAvailable)
        {
            RestartBehindLoading();
            return;
        }
        if (SceneTransitioner.Default is { } loading) loading.LoadSceneAsync(HomeScene);
        else SceneManager.LoadScene(HomeScene);
    }

    /// <summary>The selected level starts in the same scene, behind the play scene's loading curtain.</summary>
    public static void RestartBehindLoading()
    {
        static void Start() => GameManager.Instance?.StartGame();
        // the input lock stops the interface only: the level being left must take no more taps behind the curtain
        if (BoxBottleGameManager.Instance is { } boxBottle) boxBottle.IsStart = false;
        if (BusJamGameManager.Instance is { } busJam) busJam.IsStart = false;
        if (PanelLoading.Instance is { } curtain) curtain.SetOnCompleted(Start).Open();
        else Start();
    }
}
