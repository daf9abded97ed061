/*
 * Checks reward amounts as text: infinity_energy counts minutes and gets units, so 90 reads
 * "1h30m" and 1440 "24h", other ids show the bare number, and AmountOrEmpty turns zero into an
 * empty string.
 */
using Halvern.Core;

namespace Game.Tests.UI.Rewards;

public class RewardTextTests
{
    [Theory]
    [InlineData("infinity_energy", 15, "15m")]
    [InlineData("infinity_energy", 30, "30m")]
    [InlineData("infinity_energy", 60, "1h")]
    [InlineData("infinity_energy", 90, "1h30m")]
    [InlineData("infinity_energy", 1440, "24h")]
    [InlineData("coin", 90, "90")]
    [InlineData("booster_1", 2, "2")]
    public void UnlimitedLivesCarryTheirUnitAndOtherItemsAreWholeNumbers(string id, long amount, string shown)
    {
        Assert.Equal(shown, RewardText.Amount(id, amount));
        Assert.Equal("", RewardText.AmountOrEmpty(id, 0));
    }
}
