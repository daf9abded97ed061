using Halvern.Core;
using Kq;
using Velmo.AnalyticsSystem;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// What both modes do once a game has ended: input stays locked until the result popup opens after the mode's
/// delay (on real time), and a loss costs a life and is reported.
/// </summary>
internal static class GameEnd
{
    public static void LockInput(bool locked)
    {
        if (HUD.Initialized) HUD.Instance?.Ignore(locked);
    }

    public static void OpenWinPopupAfter(float delay) =>
        VelmoRx.RunActionDelay(static () =>
        {
            // the popup keeps input locked through its interstitial and reveal, and frees it itself
            if (!PlayHooks.OpenWinPopup()) LockInput(false);
        }, delay, true);

    public static void Lose(float popupDelay, LossCause cause)
    {
        PlayHooks.LifeLost?.Invoke();
        LockInput(true);
        AnalyticsLogEventLibrary.LoseGame();
        VelmoRx.RunActionDelay(() =>
        {
            PlayHooks.OpenLosePopup?.Invoke(cause);
            LockInput(false);
        }, popupDelay, true);
    }
}
