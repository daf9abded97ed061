using Halvern.Core;

namespace Velmo.AdsSystem;

/// <summary>A reward button: its click action runs only after a rewarded ad that ended Finished.</summary>
public class AdsButton : ButtonBase
{
    public string where = "";
    public string reason = "";

    public override void InvokeOnClick() =>
        AdsManager.Rewarded.Show(where, reason).OnFinish(t =>
        {
            if (t.HasResulted && t.Result == ShowRewardedResult.Finished) base.InvokeOnClick();
        });
}
