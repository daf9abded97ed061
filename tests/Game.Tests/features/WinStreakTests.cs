/*
 * Checks the win streak's progress rules, its period reset, its milestone rewards and the popup
 * that animates changes. Most tests use a LiveRig with a settable clock and write the static
 * WinStreakDI state directly; the last one loads a whole scene to check layout and draw order. The
 * popup animates from OldProgress to Progress, so tests set both before it opens. LoadData starts
 * a new period on a fresh save and clears that state, so it has to run before the values are set.
 */
using Engine;
using GameItemSystem;
using Halvern.Core.WinStreak;
using Velmo.MoneySystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Features;

public class WinStreakTests
{
    private static readonly DateTime Now = new(2026, 6, 1, 8, 0, 0);

    /// <summary>
    /// Builds a small milestone table in which each chest pays ten coins per mile, so the 10
    /// milestone pays 100. TimeLife is in hours: 75 * 3600 = 270000 seconds, the period used below.
    /// </summary>
    private static WinStreakData Miles(params int[] miles) => new()
    {
        TimeLife = 75,
        Cells = miles.Select(m => new WinStreakCellData { Mile = m, rewards = [new ItemClaim("coin", m * 10)] }).ToList(),
    };

    [Fact]
    public void WinsCountOnlyWhileJoinedAndStopAt80()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            // Not joined yet, so this win must be ignored.
            WinStreakDI.AddProgress();
            Assert.Equal(0, WinStreakDI.Progress);
            WinStreakDI.IsJoining = true;
            // From 79, two wins would make 81; the second one must be dropped at the cap of 80.
            WinStreakDI.Progress = 79;
            WinStreakDI.AddProgress();
            WinStreakDI.AddProgress();
            Assert.Equal(80, WinStreakDI.Progress);
            Assert.True(WinStreakDI.IsFinish());
        });
    }

    /// <summary>
    /// The limit is inclusive: one second short keeps everything, and exactly 270000 seconds resets
    /// it.
    /// </summary>
    [Theory]
    [InlineData(269_999, false)]
    [InlineData(270_000, true)]
    public void ThePeriodStartsOverAfter270000Seconds(int seconds, bool reset)
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            WinStreakDI.LoadData(); // the first start resets at once
            // The start time is saved as text with the day first, so a change of format would
            // break reading existing saves.
            Assert.Equal("01-06-2026 08:00:00", SaveGame.Default["streak"]["activeTime"].GetString(""));
            WinStreakDI.IsJoining = true;
            WinStreakDI.Progress = 7;
            WinStreakDI.OldProgress = 6;
            WinStreakDI.SetClaimed(5, true);
        });
        rig.Clock.Set(Now.AddSeconds(seconds));
        rig.Run(() =>
        {
            WinStreakDI.LoadData();
            // A reset clears progress, old progress, joining and the claimed mark together;
            // otherwise all four must come through the second load unchanged.
            Assert.Equal(reset ? (0, 0, false, false) : (7, 6, true, true),
                (WinStreakDI.Progress, WinStreakDI.OldProgress, WinStreakDI.IsJoining, WinStreakDI.IsClaimed(5)));
            // The new period starts at the moment of the load that reset it; without a reset the
            // first start time stays.
            Assert.Equal(reset ? Now.AddSeconds(seconds) : Now, WinStreakDI.ActiveTime);
        });
    }

    [Fact]
    public void TheShippedMilestonesRiseTo80WithAChestEachAndTheCountdownFollowsTheirHours()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            var data = WinStreakData.Main;
            Assert.Equal(WinStreakDI.PeriodSeconds, data.TimeLife * 3600);
            Assert.Equal(80, data.Cells[^1].Mile);
            // Pairs each cell with the next one to show that the miles rise strictly.
            Assert.True(data.Cells.Zip(data.Cells.Skip(1)).All(p => p.First.Mile < p.Second.Mile));
            Assert.All(data.Cells, c => Assert.NotEmpty(c.rewards));
            WinStreakDI.LoadData();
            // The clock has not moved since LoadData started the period, so the whole of it
            // remains.
            Assert.Equal(WinStreakDI.PeriodSeconds, data.GetRemainTimeAsSecond());
        });
    }

    /// <summary>
    /// The upper end of each range belongs to it: 30 still shows chest 0, 31 starts chest 1, and 61
    /// starts chest 2.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(60, 1)]
    [InlineData(61, 2)]
    public void MilestonesShowTheChestOfTheirRange(int mile, int chest)
    {
        Assert.Equal(chest, StreakCellUI.ChestIndex(mile));
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            var cell = StreakCellUI.Build(rig.Screen(), 0);
            cell.UpdateUI(new WinStreakCellData { Mile = mile }, 0);
            // Compares the sprite object itself, so the cell must show the chest picked by
            // ChestIndex.
            Assert.Same(cell.sprChest[chest], cell.imgChest!.Sprite);
        });
    }

    [Fact]
    public void AReachedMilestoneIsClaimedOnceAndStaysClaimableAfterTheStreakGrows()
    {
        using var rig = new LiveRig(Now);
        rig.Run(() =>
        {
            var data = Miles(5, 10, 20);
            // 12 lies past the 5 and 10 milestones but short of 20, so cells 0 and 1 can be
            // claimed and cell 2 cannot.
            WinStreakDI.Progress = 12;
            Assert.True(data.Cells[1].Claimable());
            Assert.False(data.Cells[2].Claimable());
            Assert.True(data.Cells[1].Claim(null));
            // A second claim returns false and must pay nothing, so the balance checked next is 10
            // * 10 = 100 and not 200.
            Assert.False(data.Cells[1].Claim(null));
            Assert.Equal(100m, MoneyDI.Coin.Amount);
            Assert.True(data.Claimable()); // the 5 is still waiting
        });
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void TheFeatureOpensAtLevel12AndIntroducesItselfOnce(int level, bool unlocked)
    {
        using var rig = new LiveRig(Now, level);
        rig.Run(() =>
        {
            WinStreakDI.CanShowButtonPlayNow = false;
            var popup = PopupWinStreak.Build(rig.Screen());
            int done = 0;
            popup.TryShowRecommend(() => done++);
            Assert.Equal(unlocked, WinStreakDI.IsFeatureUnlocked());
            // At level 11 nothing opens, the intro stays unseen and the callback runs at once. At
            // level 12 the popup opens, marks the intro as shown and holds the callback back.
            Assert.Equal((unlocked, unlocked, unlocked ? 0 : 1), (popup.Opening, WinStreakDI.IsShowIntro, done));
            if (unlocked) Assert.False(popup.activeGroup!.ActiveSelf); // not joined yet: the join screen
        });
    }

    [Fact]
    public void AStreakOf5LostOpensThePopupAndTheBalloonDropsOnTheFirstMilestone()
    {
        using var rig = new LiveRig(Now);
        PopupWinStreak popup = null!;
        rig.Run(() =>
        {
            WinStreakData.SetMain(Miles(3, 5, 10));
            WinStreakDI.LoadData();
            // With the intro already seen and the streak joined, only the lost progress is left as
            // a reason to open.
            WinStreakDI.IsShowIntro = true;
            WinStreakDI.IsJoining = true;
            WinStreakDI.Progress = 5;
            // Equal values mean there is nothing to animate yet. The reset below then drops
            // Progress while OldProgress keeps the 5 that the balloon falls from.
            WinStreakDI.OldProgress = 5;
            WinStreakDI.CanShowButtonPlayNow = false;
            popup = PopupWinStreak.Build(rig.Screen());
            WinStreakDI.ResetProgress(); // what the level-fail screen's home and replay do
        });
        rig.Host.RunFrames(2);
        rig.Run(() =>
        {
            int done = 0;
            popup.TryShowRecommend(() => done++);
            Assert.True(popup.Opening);
            // The popup lists cells from the highest milestone down, so the last cell is the first
            // milestone.
            Assert.Same(popup.cells[^1], popup.current); // the cell of the first milestone
            Assert.True(popup.balloon!.IsDropping);
            // OldProgress catches up as soon as the popup opens, not when the animation ends, so
            // closing early does not replay the drop.
            Assert.Equal(0, WinStreakDI.OldProgress);
        });
        // Gives the drop time to finish; the balloon then rests at the foot of the first cell,
        // with its line empty.
        rig.Host.RunSeconds(3);
        rig.Run(() =>
        {
            Assert.False(popup.balloon!.IsDropping);
            Assert.Equal(0f, popup.cells[^1].lineDone!.FillAmount);
            int done = 0;
            popup.TryShowRecommend(() => done++); // nothing new to show
            Assert.Equal(1, done);
        });
    }

    [Fact]
    public void AStreakRaisedFrom3To6AnimatesOnlyTheLastStepOnTheCellOfItsRange()
    {
        using var rig = new LiveRig(Now);
        PopupWinStreak popup = null!;
        rig.Run(() =>
        {
            WinStreakData.SetMain(Miles(5, 10, 20));
            WinStreakDI.LoadData();
            WinStreakDI.IsShowIntro = true;
            WinStreakDI.IsJoining = true;
            WinStreakDI.Progress = 6;
            WinStreakDI.OldProgress = 3;
            popup = PopupWinStreak.Build(rig.Screen());
            popup.Open();
            // Cells run from high to low, so index 1 of 20, 10, 5 is the 10 milestone, whose range
            // holds the new progress of 6.
            var ten = popup.cells[1];
            Assert.Same(ten, popup.current);
            Assert.Equal(0f, ten.lineDone!.FillAmount); // jumped to 5, the foot of 5..10
            Assert.Equal(6, WinStreakDI.OldProgress);
        });
        rig.Host.RunSeconds(3);
        // The line shows the share of the 5 to 10 range: (6 - 5) / (10 - 5) = 0.2.
        Assert.Equal(0.2f, rig.Run(() => popup.cells[1].lineDone!.FillAmount), 3);
    }

    /// <summary>
    /// A chest's rewards open over the list, drawn after every cell, and whole inside the list's view: the lowest
    /// milestone's, the highest's and one between, in a phone's and a laptop's window.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void AChestsRewardsOpenOverTheNextCellsAndWholeInsideTheList(int width, int height)
    {
        // The window size is set before the scene loads, so that the layout is built for it.
        using var s = new Game.Tests.Gameplay.PlaySession(20, beforeLoad: () => Engine.Screen.SetSize(width, height), scene: Game.Scenes.TestWinStreakScene.Name);
        s.Host.RunSeconds(3f);
        int count = s.Get(() => PopupWinStreak.Instance!.cells.Count);
        // The last index is the lowest milestone, at the bottom of the list, and 0 is the highest,
        // at the top.
        foreach (int which in new[] { count - 1, count / 2, 0 })
        {
            s.Host.Invoke(() =>
            {
                var popup = PopupWinStreak.Instance!;
                // Rewards left open by the previous round are hidden first; ToggleRewards flips
                // the state, so it has to start from closed.
                foreach (var c in popup.cells) c.rewardGroup!.SetActive(false);
                // Scrolls the chosen cell towards the view: 1 is the top for cell 0, 0 the bottom
                // for the last cell, and 0.5 the middle.
                popup.scroll!.VerticalNormalizedPosition = which == 0 ? 1f : which == count - 1 ? 0f : 0.5f;
            });
            s.Host.RunFrames(2);
            s.Host.Invoke(() => PopupWinStreak.Instance!.cells[which].ToggleRewards());
            s.Host.RunFrames(3);
            s.Host.Invoke(() =>
            {
                var popup = PopupWinStreak.Instance!;
                var strip = (Engine.UI.RectTransform)popup.cells[which].rewardGroup!.Transform;
                Assert.True(strip.SceneObject.ActiveInHierarchy);
                var p = strip.GetWorldCorners();
                var v = ((Engine.UI.RectTransform)popup.scroll!.Viewport!.Transform).GetWorldCorners();
                // Corner 0 is at the bottom and corner 1 at the top, so this compares the vertical
                // span only, with one unit of tolerance for rounding.
                Assert.True(p[0].Y >= v[0].Y - 1 && p[1].Y <= v[1].Y + 1, $"cell {which}: the rewards span y {p[0].Y:0}..{p[1].Y:0}, the list's view {v[0].Y:0}..{v[1].Y:0}");
                // whatever card it overlaps is drawn before it
                var order = new List<Engine.Transform>();
                // Lists parents before their children and siblings in order, which is the order of
                // drawing, so a later index is drawn on top.
                void Walk(Engine.Transform t) { order.Add(t); foreach (var child in t.Children) Walk(child); }
                Walk(popup.scroll.Content!);
                foreach (var cell in popup.cells)
                {
                    var card = (Engine.UI.RectTransform)cell.Transform.Find("Card")!;
                    var c = card.GetWorldCorners();
                    // Two rectangles overlap when each starts before the other ends on both axes;
                    // cards that only touch the strip at an edge do not count.
                    bool overlaps = c[0].Y < p[1].Y && c[1].Y > p[0].Y && c[0].X < p[2].X && c[2].X > p[0].X;
                    // If the strip were not under the scroll content, its index would be -1 and
                    // this check would fail for any overlapping card.
                    if (overlaps) Assert.True(order.IndexOf(card) < order.IndexOf(strip), $"cell {which}: {cell.SceneObject.Name}'s card draws over the rewards");
                }
            });
        }
        Assert.Empty(s.Errors);
    }
}
