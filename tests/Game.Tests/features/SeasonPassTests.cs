/*
 * Exercises the season pass through the static state of PomelPassDI: points, claims, premium
 * status, the season's start day and the lives maximum that a premium pass raises. Most tests
 * create a LiveRig at a fixed time, install a small reward ladder, call SeasonStarted to get past
 * the first season, and then act inside rig.Run. Moving rig.Clock ages the season, while
 * rig.Restart followed by LoadData plays a new start of the game on the saved state. The last test
 * buys the pass through a scripted store instead.
 */
using Engine;
using Game.Tests.Services;
using GameItemSystem;
using Halvern.Core.BattlePass;
using Halvern.Core.EnergySystem;
using Quandrel;
using Velmo.IAPSystem;
using Velmo.MoneySystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Features;

public class SeasonPassTests
{
    /// <summary>
    /// The time of day is not midnight, so comparing Day with Start.Date shows that a season is
    /// kept by date.
    /// </summary>
    private static readonly DateTime Start = new(2025, 4, 10, 9, 30, 0);

    /// <summary>
    /// A target is the number of points for that row alone, not a running total: Ladder(10, 10, 10)
    /// with 25 points fills rows 0 and 1 and leaves 5 of 10 on row 2. Row ids are the indexes as
    /// text, starting at "0". The rewards of 10, 20 and 500 coins differ so that a coin balance
    /// tells which claims have paid.
    /// </summary>
    private static PomelPassTable Ladder(params int[] targets)
    {
        var table = new PomelPassTable();
        table.SetListRowI(targets.Select((t, i) => new PomelPassRow
        {
            id = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            target = t,
            reward_free = [new ItemClaim("coin", 10)],
            reward_purchased = [new ItemClaim("coin", 20)],
        }).ToList());
        table.bonusReward = [new ItemClaim("coin", 500)];
        return table;
    }

    /// <summary>
    /// Puts a season in progress by writing its state directly. Nothing is reset, so points and
    /// claims keep their values, and tests set those they depend on afterwards.
    /// </summary>
    private static void SeasonStarted(DateTime day)
    {
        PomelPassDI.IsFirstSeason = false;
        PomelPassDI.Day = day.Date;
    }

    [Fact]
    public void TheFirstOpeningStartsASeasonTodayAndClearsThePointsOfTheFirstSeason()
    {
        using var rig = new LiveRig(Start, level: 16);
        rig.Run(() =>
        {
            Assert.True(PomelPassDI.IsActive()); // the first season counts whatever the dates
            PomelPassDI.AddProgress();
            PomelPassDI.AddProgress();
            // Gives the reset a claim to clear, next to the two points.
            PomelPassDI.SetStatusFreeClaim("3", true);
            Assert.Equal(2, PomelPassDI.ProgressAll);
            PomelPassDI.LoadData(); // the save's load leaves the first season to the popup
            Assert.True(PomelPassDI.IsFirstSeason);
            var popup = PopupPomelPass.Build(rig.Screen());
            // Opening the popup is what ends the first season: it zeroes the points, clears the
            // claim on row "3" and sets Day to today.
            popup.Open();
            Assert.Equal((0, false, false), (PomelPassDI.ProgressAll, PomelPassDI.IsFirstSeason, PomelPassDI.IsFreeClaimed("3")));
            Assert.Equal(Start.Date, PomelPassDI.Day);
            // The save holds the day as text with the day before the month, so 10 April becomes
            // 10-04.
            Assert.Equal("10-04-2025", SaveGame.Default["battlePass"]["day"].GetString(""));
            Assert.Equal(14, PomelPassDI.GetRemainDay());
        });
    }

    /// <summary>
    /// The days left are 14 minus the calendar days since the start: 10 to 23 April is 13 days,
    /// which leaves 1. A season is active above 0 and over below 0, so at exactly 0 it is neither.
    /// The rows that cross a year end would fail if days of the year were subtracted without
    /// allowing for the year's length.
    /// </summary>
    [Theory]
    [InlineData("2025-04-10", "2025-04-10", 14, false)]
    [InlineData("2025-04-10", "2025-04-23", 1, false)]
    [InlineData("2025-04-10", "2025-04-24", 0, false)] // day 114: ended, the next not yet due
    [InlineData("2025-04-10", "2025-04-25", -1, true)] // day 115
    [InlineData("2025-12-25", "2026-01-08", 0, false)]
    [InlineData("2025-12-25", "2026-01-09", -1, true)]
    [InlineData("2024-12-25", "2025-01-03", 5, false)] // real days across the end of a leap year
    public void DaysLeftAndTheEndOfASeasonCountCalendarDays(string start, string now, int remaining, bool over)
    {
        // Sets the clock to 23:59:24 on that day, to show that a late hour does not lower the
        // count.
        using var rig = new LiveRig(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture).AddHours(23.99));
        rig.Run(() =>
        {
            SeasonStarted(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(remaining, PomelPassDI.GetRemainDay());
            Assert.Equal(remaining > 0, PomelPassDI.IsActive());
            Assert.Equal(over, PomelPassDI.IsSeasonOver());
        });
    }

    [Fact]
    public void ASeasonThatEndsWhileTheGameIsClosedStartsAgainAtTheNextStart()
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            SeasonStarted(Start);
            PomelPassDI.ProgressAll = 30;
            PomelPassDI.IsPomelPass = true;
        });
        rig.Restart();
        // Exactly 14 days on there are 0 days left. LoadData does not reset yet, and AddProgress
        // is ignored, so the points stay at 30.
        rig.Clock.Set(Start.AddDays(14));
        rig.Run(() =>
        {
            PomelPassDI.LoadData();
            Assert.False(PomelPassDI.IsActive()); // its last day has passed; the next season is due tomorrow
            PomelPassDI.AddProgress();
            Assert.Equal(30, PomelPassDI.ProgressAll);
        });
        rig.Restart();
        rig.Clock.Set(Start.AddDays(20));
        rig.Run(() =>
        {
            int resets = 0;
            // Subscribes before LoadData, because the reset happens inside that call.
            var sub = PomelPassDI.onResetPomelPass.Subscribe(() => resets++);
            PomelPassDI.LoadData();
            // After 20 days the count is 14 - 20 = -6, so the season is over. The new one starts
            // on the current date rather than on the day it first fell due, and the reset is
            // announced once.
            Assert.Equal((Start.AddDays(20).Date, 0, false, 1), (PomelPassDI.Day, PomelPassDI.ProgressAll, PomelPassDI.IsPremium, resets));
            Assert.True(PomelPassDI.IsActive());
            Assert.Equal(EnergyDI.DefaultMaxEnergy, EnergyDI.MaxEnergy);
            sub?.Dispose();
        });
    }

    [Fact]
    public void APremiumPassRaisesTheLivesMaximumTo8WithThreeLivesUntilTheNextSeason()
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            SeasonStarted(Start);
            int changes = 0;
            var sub = EnergyDI.OnLifeChanged.Subscribe(() => changes++);
            PomelPassDI.OnBuyPomelPass();
            // Buying raises the maximum and fills the lives up to it. OnLifeChanged fires twice on
            // the way, so its listeners must cope with repeated calls.
            Assert.Equal((8, 8, 2), (EnergyDI.MaxEnergy, EnergyDI.CurrentLife, changes));
            sub?.Dispose();
        });
        rig.Restart();
        rig.Run(() =>
        {
            PomelPassDI.LoadData();
            Assert.Equal(8, EnergyDI.MaxEnergy); // set again at every start while premium
        });
        rig.Clock.Set(Start.AddDays(15));
        rig.Run(() =>
        {
            int changes = 0;
            var sub = EnergyDI.OnLifeChanged.Subscribe(() => changes++);
            PomelPassDI.UpdateStatus();
            // At 15 days the season is over, and UpdateStatus starts the next one without a
            // restart. The maximum drops back to 5, but the 8 lives already held are kept, so
            // CurrentLife can be above MaxEnergy.
            Assert.Equal((5, 8, 1), (EnergyDI.MaxEnergy, EnergyDI.CurrentLife, changes));
            sub?.Dispose();
        });
    }

    [Theory]
    [InlineData(16, 15)] // inside row 3: rows 3 and 4
    [InlineData(0, 8)]
    [InlineData(22, 9)] // the last row has no next one
    [InlineData(29, 8)] // all filled: rows 0 and 1
    public void TheUltimatePassAddsTheTargetsOfTheRowBeingFilledAndTheNext(int points, int added)
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            // The rows fill at 4, 8, 14, 20 and 29 points. With 16 points row 3 is being filled,
            // so 6 + 9 = 15 are added; with 22 it is row 4, the last, which adds just its own 9.
            // At 29 no row is being filled and the choice falls back to rows 0 and 1, giving 4 + 4
            // = 8.
            PomelPassTable.SetMain(Ladder(4, 4, 6, 6, 9));
            SeasonStarted(Start);
            PomelPassDI.ProgressAll = points;
            PomelPassDI.OnBuyPomelPassUltimate();
            Assert.Equal(points + added, PomelPassDI.ProgressAll);
            Assert.True(PomelPassDI.IsPomelPassUltimate);
        });
    }

    [Theory]
    [InlineData(251, true, false)]
    [InlineData(252, true, true)]
    [InlineData(300, false, false)]
    public void TheBonusNeedsAPremiumPassAndMoreThan251PointsAndPaysOnce(int points, bool premium, bool pays)
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            // The two targets add up to 252, so 251 points are one short of a full ladder and 252
            // just fill it.
            PomelPassTable.SetMain(Ladder(126, 126));
            SeasonStarted(Start);
            PomelPassDI.ProgressAll = points;
            PomelPassDI.IsPomelPass = premium;
            Assert.Equal(pays, PomelPassDI.ClaimBonusReward());
            // A second call must return false in all three cases: after a payment because
            // IsClaimBonus is set, otherwise because the conditions are still not met.
            Assert.False(PomelPassDI.ClaimBonusReward());
            Assert.Equal(pays ? 500m : 0m, MoneyDI.Coin.Amount);
            Assert.Equal(pays, PomelPassDI.IsClaimBonus);
        });
    }

    [Fact]
    public void TheNewSeasonClearsTheClaimsOfRowIds0To30()
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            // Goes one id past the range that the reset covers, so that both sides of its upper
            // edge are checked: 30 is cleared and 31 keeps its claims.
            for (int i = 0; i <= 31; i++)
            {
                PomelPassDI.SetStatusFreeClaim(i.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
                PomelPassDI.SetStatusPurchaseClaim(i.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            }
            PomelPassDI.IsClaimBonus = true;
            PomelPassDI.ResetDataNewPass();
            for (int i = 0; i <= 30; i++)
            {
                var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.False(PomelPassDI.IsFreeClaimed(id) || PomelPassDI.IsPurchaseClaimed(id));
            }
            Assert.True(PomelPassDI.IsFreeClaimed("31") && PomelPassDI.IsPurchaseClaimed("31"));
            Assert.False(PomelPassDI.IsClaimBonus);
        });
    }

    [Fact]
    public void ClaimsPayAFilledRowOnceAndThePremiumSideOnlyWithAPass()
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            PomelPassTable.SetMain(Ladder(10, 10));
            SeasonStarted(Start);
            // With 12 points row 0 is full and row 1 has 2 of 10. Setting the old points to the
            // same value leaves no gain for the opening to reveal.
            PomelPassDI.ProgressAll = 12;
            PomelPassDI.OldProgressAll = 12;
            var popup = PopupPomelPass.Build(rig.Screen());
            popup.Open();
            Assert.True(PomelPassDI.IsAnythingClaimable());
            var (row0, row1) = (popup.cells[0], popup.cells[1]);
            Assert.True(row0.btnClaimFree!.SceneObject.ActiveSelf);
            Assert.False(row0.btnClaimPurchased!.SceneObject.ActiveSelf);
            Assert.False(row1.btnClaimFree!.SceneObject.ActiveSelf);
            // The claim methods are called directly, even where the button is hidden, so they have
            // to check for themselves. Of the four calls only the first pays: the second repeats
            // it, the third lacks a pass and the fourth is on an unfilled row.
            row0.ClaimFree();
            row0.ClaimFree();
            row0.ClaimPurchased();
            row1.ClaimFree();
            Assert.Equal(10m, MoneyDI.Coin.Amount);
            Assert.True(row0.tickFreeGroup!.ActiveSelf);
            // The premium side of row 0 is still unclaimed, but it does not count as claimable
            // until there is a pass. Setting IsPomelPass makes it so at once, and its 20 coins
            // bring the balance to 30.
            Assert.False(PomelPassDI.IsAnythingClaimable());
            PomelPassDI.IsPomelPass = true;
            Assert.True(PomelPassDI.IsAnythingClaimable());
            row0.ClaimPurchased();
            Assert.Equal(30m, MoneyDI.Coin.Amount);
        });
    }

    [Fact]
    public void TheOpeningRevealsTheGainRowByRowAndLeavesTheMarkerOnTheRowBeingFilled()
    {
        using var rig = new LiveRig(Start);
        PopupPomelPass popup = null!;
        rig.Run(() =>
        {
            PomelPassTable.SetMain(Ladder(10, 10, 10));
            SeasonStarted(Start);
            PomelPassDI.IsFirstShowInfo = true;
            PomelPassDI.ProgressAll = 25;
            // The gain runs from 5 points, inside row 0, to 25, inside row 2. The opening
            // therefore starts at index 0 with nothing revealed, passes two filled rows and stops
            // at 2 with "5/10".
            PomelPassDI.OldProgressAll = 5;
            popup = PopupPomelPass.Build(rig.Screen());
        });
        rig.Host.RunFrames(2);
        rig.Run(() =>
        {
            popup.Open();
            Assert.All(popup.cells, c => Assert.False(c.revealed));
            Assert.Equal(0, popup.currentIndex);
            Assert.True(popup.IsAnimating);
        });
        rig.Host.RunSeconds(8);
        rig.Run(() =>
        {
            Assert.False(popup.IsAnimating);
            Assert.Equal([true, true, false], popup.cells.Select(c => c.revealed));
            Assert.Equal(2, popup.currentIndex);
            Assert.Equal("5/10", popup.progressView!.txtProgress!.Value);
            Assert.False(popup.lineLock!.SceneObject.ActiveSelf); // row 2 is the last
            // The old points have caught up with the current ones, so the same gain is not left to
            // be shown again.
            Assert.Equal(25, PomelPassDI.OldProgressAll);
        });
    }

    [Fact]
    public void WithTheWholeLadderShownTheOpeningDoesNotAnimate()
    {
        using var rig = new LiveRig(Start);
        rig.Run(() =>
        {
            PomelPassTable.SetMain(Ladder(126, 126));
            SeasonStarted(Start);
            PomelPassDI.IsFirstShowInfo = true;
            PomelPassDI.ProgressAll = 260;
            // The old 252 points already fill both rows, so the 8 points gained since reveal no
            // further row. Without an animation OldProgressAll is not moved on and stays at 252.
            PomelPassDI.OldProgressAll = 252;
            var popup = PopupPomelPass.Build(rig.Screen());
            popup.Open();
            Assert.False(popup.IsAnimating);
        });
        rig.Host.RunSeconds(3);
        Assert.Equal(252, rig.Run(() => PomelPassDI.OldProgressAll));
    }

    [Fact]
    public void TheHomeButtonShowsTheDotAndGainWhileTheSeasonRunsAndHidesOnceItHasEnded()
    {
        using var rig = new LiveRig(Start);
        ButtonOpenPomelPass button = null!;
        rig.Run(() =>
        {
            PomelPassTable.SetMain(Ladder(10, 10));
            SeasonStarted(Start);
            PomelPassDI.ProgressAll = 12;
            // The gain on the button is the current points less the old ones: 12 - 4 = +8.
            PomelPassDI.OldProgressAll = 4;
            button = ButtonOpenPomelPass.Build(rig.Screen());
        });
        rig.Host.RunFrames(2);
        rig.Run(() =>
        {
            Assert.True(button.SceneObject.ActiveSelf);
            Assert.True(button.noti!.ActiveSelf);
            Assert.Equal("+8", button.txtUpValue!.Value);
        });
        rig.Clock.Set(Start.AddDays(14));
        rig.Run(() =>
        {
            // Switching the object off and on makes the button look at the season again. With 0
            // days left it hides itself, so it ends up inactive although the last call was
            // SetActive(true).
            button.SceneObject.SetActive(false);
            button.SceneObject.SetActive(true);
            Assert.False(button.SceneObject.ActiveSelf);
        });
    }

    [Fact]
    public void BuyingThePassThroughTheStoreUnlocksPremiumAndAFailedPurchaseChangesNothing()
    {
        using var iap = new IAPRig();
        var service = iap.Place<ScriptedIAPService>(s => s.table = IAPRig.Table(
            (PomelPassDI.IapPomelPass, ProductType.Consumable, 4.99f), (PomelPassDI.IapUltimatePomelPass, ProductType.Consumable, 9.99f)));
        PopupBuyPomelPass popup = null!;
        iap.Run(() =>
        {
            CampaignDI.LevelSelected = 30;
            SeasonStarted(iap.Clock.Time.GetLocalNow().DateTime);
            popup = PopupBuyPomelPass.Build(Halvern.Core.Styles.Canvas("UI").Transform);
        });
        iap.Host.RunFrames(2);
        iap.Run(() =>
        {
            popup.Open();
            Assert.Equal("4.99$", popup.txtPricePomelPass!.Value);
            popup.ButtonBuyPomelPass_OnClick();
        });
        iap.Host.RunFrames(2);
        // A click leaves its purchase pending in service.purchases until the test sets a result,
        // in the order of the clicks. The frames run afterwards let the popup react before it is
        // checked.
        iap.Run(() => service.purchases[0].SetResult(new OnAfterPurchaseData { productId = PomelPassDI.IapPomelPass, success = false }));
        iap.Host.RunFrames(2);
        iap.Run(() =>
        {
            // After a failure the popup stays open with the maximum still at 5, which is what lets
            // the same button be clicked again. A success closes it.
            Assert.Equal((false, true, 5), (PomelPassDI.IsPremium, popup.Opening, EnergyDI.MaxEnergy));
            popup.ButtonBuyPomelPass_OnClick();
        });
        iap.Host.RunFrames(2);
        iap.Run(() => service.purchases[1].SetResult(ScriptedIAPService.Success(PomelPassDI.IapPomelPass, "t1")));
        iap.Host.RunFrames(2);
        iap.Run(() =>
        {
            Assert.Equal((true, false, 8, 8), (PomelPassDI.IsPomelPass, popup.Opening, EnergyDI.MaxEnergy, EnergyDI.CurrentLife));
            // Puts the static lives maximum back from 8 to its default before the test ends.
            EnergyDI.MaxEnergy = EnergyDI.DefaultMaxEnergy;
        });
    }
}
