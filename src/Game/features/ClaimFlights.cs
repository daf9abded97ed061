using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using GameItemSystem;
using Halvern.Core.Home;
using Halvern.Core.Ingame;
using Quandrel;

namespace Halvern.Core;

/// <summary>The flights of a claimed live-feature reward: coins to the coin counter, lives to the lives widget, other items to the play button.</summary>
public static class ClaimFlights
{
    // where rewards land in the home and play scenes
    [ModuleInitializer]
    internal static void SetTargets()
    {
        RewardFlights.SceneCoinCounter = static () =>
            PanelHome.Initialized ? PanelHome.Instance!.coinInfo
            : GamePlayUI.Initialized ? GamePlayUI.Instance!.currencyInfo
            : null;
        RewardFlights.SceneOtherItemTarget = static () =>
            PanelHome.Initialized ? PanelHome.Instance!.btnPlay?.btnPlay?.Transform as RectTransform
            : GamePlayUI.Initialized ? PopupBuyBooster.Target(BoosterType.Switch)
            : null;
        // in play no lives counter takes the flight
        RewardFlights.LivesEffect = static from =>
        {
            if (PanelHome.Initialized && PanelHome.Instance!.energyInfo is { } lives)
                lives.PlayEffectOnePos(from, GameItemTable.GetIcon(GlobalData.InfinityEnergyId));
        };
    }

    public static void Play(IEnumerable<ItemClaim> rewards, Transform? from)
    {
        foreach (var item in rewards)
        {
            // without a start point only coins and lives, which start from the fly layer, can fly
            if (from == null && item.id is not ("coin" or GlobalData.InfinityEnergyId)) continue;
            RewardFlights.Fly(item.id, item.amount, from!);
        }
    }
}
