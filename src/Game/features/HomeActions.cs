using Halvern.Core.EnergySystem;
using Velmo.SceneTransitionerSystem;

namespace Halvern.Core;

/// <summary>The home screen's play button as the feature popups press it: the refill when lives are short, else play.</summary>
public static class HomeActions
{
    /// <summary>The home screen's own play click, set by the home screen.</summary>
    public static Action? PlayHandler;

    public static void Play()
    {
        if (PlayHandler != null)
        {
            PlayHandler();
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
