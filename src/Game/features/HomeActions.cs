using Halvern.Core.EnergySystem;
using Halvern.Core.Home;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Core;

/// <summary>The home screen's play button as the feature popups press it: the refill when lives are short, else play.</summary>
public static class HomeActions
{
    public static void Play()
    {
        if (PanelHome.Initialized && PanelHome.Instance!.btnPlay != null)
        {
            PanelHome.Instance.btnPlay.BtnPlay_OnClick();
            return;
        }
        if (EnergyDI.IsNotEnoughCondition())
        {
            PopupRefillEnergy.Instance?.Open();
            return;
        }
        SceneTransitioner.Default?.LoadSceneAsync("Game");
    }
}
