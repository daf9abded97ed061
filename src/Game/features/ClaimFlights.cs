using System.Numerics;
using Engine;
using GameItemSystem;
using Halvern.Core.EnergySystem;

namespace Halvern.Core;

/// <summary>The flights of a claimed live-feature reward: coins to the coin counter, lives to the lives widget, other items to the play button.</summary>
public static class ClaimFlights
{
    public static void Play(IEnumerable<ItemClaim> rewards, Transform? from)
    {
        foreach (var item in rewards)
        {
            switch (item.id)
            {
                case "coin":
                    CurrencyInfo.Current?.PlayEffectOnePos(RewardFlights.CoinStart.X, RewardFlights.CoinStart.Y);
                    break;
                case "infinity_energy":
                    SceneManager.FindFirst<EnergyInfo>()?.PlayEffectOnePos(new Vector3(RewardFlights.CoinStart, 0), item.Icon);
                    break;
                default:
                    if (from != null && RewardFlights.OtherItemTarget != null) RewardFlights.FlyItem(item.id, from, RewardFlights.OtherItemTarget);
                    break;
            }
        }
    }
}
