/*
 * Checks when a click on an ad button runs the action attached to it. Each test takes a rig with
 * its ads already loaded and clicks through it. The first then plays the network's side, reporting
 * reward and close from the network thread, while the click list and the recorded phases show what
 * came of it.
 */
using Velmo.AdsSystem;

namespace Game.Tests.Ads;

public class AdsButtonTests
{
    /// <summary>
    /// Loading happens before the button is handed out, so the tests can click at once. The caller
    /// owns the rig and disposes it.
    /// </summary>
    private static (AdsRig rig, AdsButton button, List<string> clicks) Rig()
    {
        var rig = new AdsRig();
        var clicks = new List<string>();
        var button = rig.Run(() =>
        {
            var b = new Engine.SceneObject("reward button").AddComponent<AdsButton>();
            b.where = "popup_win";
            b.reason = "x3";
            b.AddEvent(() => clicks.Add("reward"));
            return b;
        });
        rig.RunFirstPass();
        rig.NetworkLoadsAll();
        return (rig, button, clicks);
    }

    [Theory]
    [InlineData(true, ShowRewardedResult.Finished)]
    [InlineData(false, ShowRewardedResult.Skipped)]
    public void TheActionRunsOnlyAfterAFinishedRewardedAd(bool rewarded, ShowRewardedResult result)
    {
        var (rig, button, clicks) = Rig();
        using var _ = rig;
        string? where = null;
        using var sub = new DisposeAction(rig.Run(() => RewardedAdsManager.PhaseEvents.OnAfterShow.Subscribe(e => where = e.Where + "/" + e.Reason)));
        rig.Run(button.InvokeOnClick);
        // The click only opens the ad; nothing is paid out yet.
        Assert.Empty(clicks);
        var cell = rig.Run(rig.Net.Cell<RewardedAdsCell>);
        if (rewarded) rig.FromNetworkThread(cell.SetEarnedReward);
        rig.FromNetworkThread(cell.SetAdsClosed);
        // A close without a reward is decided after the grace for a late report.
        rig.Host.RunSeconds(RewardedAdsCell.rewardGraceSeconds + 0.1f);
        Assert.Contains("rewarded show " + result, rig.Phases);
        Assert.Equal(rewarded ? ["reward"] : [], clicks);
        Assert.Equal("popup_win/x3", where);
    }

    [Fact]
    public void AClickWhileAnotherFullScreenAdShowsDoesNothing()
    {
        var (rig, button, clicks) = Rig();
        using var _ = rig;
        rig.Run(() => AdsManager.Interstitial.Show());
        rig.Run(button.InvokeOnClick);
        rig.Host.RunFrames(2);
        // The interstitial holds the screen, so the rewarded show is reported as Pending and the
        // action stays unrun.
        Assert.Contains("rewarded show Pending", rig.Phases);
        Assert.Empty(clicks);
    }
}
