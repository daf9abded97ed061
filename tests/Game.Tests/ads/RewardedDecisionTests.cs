/*
 * Checks how a closed rewarded ad is settled as Finished or Skipped. Showing puts an ad on screen
 * in its constructor; a test then moves the clock, closes the ad or reports a reward, and reads
 * the cell's status and events before the token. A reward already in hand settles the show at the
 * close. Without one the cell stays Showing through a grace period, after which a late reward or
 * enough time on screen still gives Finished.
 */
using Engine;
using Velmo.AdsSystem;
using Velmo.RxSystem;

namespace Game.Tests.Ads;

/// <summary>The reward decision of a rewarded cell, on a clock of 1/64 s steps so every boundary is exact.</summary>
public class RewardedDecisionTests
{
    /// <summary>
    /// A power of two, so sums of whole steps carry no rounding error in a float and times can be
    /// compared with Equal. The grace of 0.75 s is 48 steps.
    /// </summary>
    private const float Step = 1f / 64f;

    private sealed class Showing : IDisposable
    {
        public readonly AdsRig Rig = new(step: Step);
        public readonly RewardedAdsCell Cell;
        public readonly WaitToken<ShowRewardedResult> Token;
        public readonly List<string> CellEvents = new();
        private readonly List<Disposable?> subs = new();

        /// <summary>
        /// The subscriptions are made before the show so that no event is missed. The cell is
        /// fetched on the host like the other engine reads.
        /// </summary>
        public Showing()
        {
            Rig.RunFirstPass();
            Rig.NetworkLoadsAll();
            Rig.Run(() =>
            {
                subs.Add(RewardedAdsManager.Events.OnEarnedReward.Subscribe(e => CellEvents.Add("earned " + e.Where)));
                subs.Add(RewardedAdsManager.Events.OnClosed.Subscribe(e => CellEvents.Add("closed " + e.Where)));
            });
            Token = Rig.Run(() => AdsManager.Rewarded.Show("popup_win", "x3"));
            Cell = Rig.Run(Rig.Net.Cell<RewardedAdsCell>);
        }

        public float Shown => Rig.Run(() => Clock.RealTimeSinceStart - Cell.timeStartShow);
        public RewardedAdsCellStatus Status => Rig.Run(() => Cell.AdsStatus);

        /// <summary>Runs until the show has lasted <paramref name="seconds"/> of real time.</summary>
        public void RunUntilShownFor(float seconds) =>
            Assert.True(Rig.Host.RunUntil(() => Clock.RealTimeSinceStart - Cell.timeStartShow >= seconds, 1_000_000));

        /// <summary>
        /// The two ways to close differ in timing: from the network thread the decision falls
        /// exactly at the end of the grace, while a close made on the main thread is decided one
        /// step later.
        /// </summary>
        public void Close() => Rig.FromNetworkThread(Cell.SetAdsClosed);
        public void CloseOnMain() => Rig.Run(Cell.SetAdsClosed);

        /// <summary>
        /// Subscriptions go first, while the rig still runs, since the events are static and would
        /// otherwise keep pointing at this object.
        /// </summary>
        public void Dispose()
        {
            foreach (var s in subs) s?.Dispose();
            Rig.Dispose();
        }
    }

    /// <summary>
    /// The limit is strict and is measured when the decision falls, not at the close. Closing at 30
    /// s less one step is decided at 30 - 1/64 + 0.75 + 1/64 = 30.75 s, which equals
    /// watchedLongEnoughSeconds and is Skipped; closing one step later passes it and is Finished.
    /// </summary>
    [Theory]
    [InlineData(10f, ShowRewardedResult.Skipped)]
    // Decided at 31.25 s: open long enough to count as watched.
    [InlineData(30.5f, ShowRewardedResult.Finished)]
    // A close made between frames is decided one step after the grace: exactly 30.75 s, then one step past it.
    [InlineData(30f - Step, ShowRewardedResult.Skipped)]
    [InlineData(30f, ShowRewardedResult.Finished)]
    public void ACloseWithoutARewardWaitsTheGraceThenCountsTheTimeShown(float closeAt, ShowRewardedResult expected)
    {
        using var s = new Showing();
        int mainThread = s.Rig.Host.MainThread.ManagedThreadId;
        int? finishedOn = null;
        // Notes the thread that runs the callback, so that the last assertion can hold it to the
        // main thread.
        s.Rig.Run(() => s.Token.OnFinish(_ => finishedOn = Environment.CurrentManagedThreadId));
        s.RunUntilShownFor(closeAt);
        Assert.Equal(closeAt, s.Shown);
        s.CloseOnMain();
        // Stops after 47 of the 48 steps, where the cell must still be undecided.
        s.Rig.Host.RunSeconds(RewardedAdsCell.rewardGraceSeconds - Step);
        Assert.Equal(RewardedAdsCellStatus.Showing, s.Status);
        Assert.False(s.Token.IsFinished);

        Assert.True(s.Rig.Host.RunUntil(() => s.Cell.AdsStatus != RewardedAdsCellStatus.Showing, 10));
        Assert.Equal(closeAt + RewardedAdsCell.rewardGraceSeconds + Step, s.Shown);
        if (closeAt == 30f - Step) Assert.Equal(RewardedAdsCell.watchedLongEnoughSeconds, s.Shown);
        Assert.True(s.Rig.Host.RunUntil(() => s.Token.IsFinished, 5));
        Assert.Equal(expected, s.Token.Result);
        // A show that counts as watched raises the earned event before the closed one; a skipped
        // show raises only the closed one.
        Assert.Equal(expected == ShowRewardedResult.Finished ? ["earned popup_win", "closed popup_win"] : ["closed popup_win"], s.CellEvents);
        Assert.Contains("rewarded show " + expected, s.Rig.Phases);
        Assert.Equal(mainThread, finishedOn);
    }

    /// <summary>
    /// At about 5.75 s the ad is far below the time that counts as watched, so only the late reward
    /// can make it Finished. The reward is held back: status and events do not change until the
    /// grace ends.
    /// </summary>
    [Fact]
    public void ARewardReported03SAfterTheCloseIsTakenWhenTheGraceEnds()
    {
        using var s = new Showing();
        s.RunUntilShownFor(5f);
        s.Close();
        float closedAt = s.Shown;
        s.Rig.Host.RunSeconds(0.3f);
        s.Rig.FromNetworkThread(s.Cell.SetEarnedReward);
        Assert.Equal(RewardedAdsCellStatus.Showing, s.Status);
        Assert.Empty(s.CellEvents);

        Assert.True(s.Rig.Host.RunUntil(() => s.Cell.AdsStatus != RewardedAdsCellStatus.Showing, 100));
        Assert.Equal(RewardedAdsCell.rewardGraceSeconds, s.Shown - closedAt);
        Assert.Equal(RewardedAdsCellStatus.Finished, s.Status);
        Assert.Equal(["earned popup_win", "closed popup_win"], s.CellEvents);
        Assert.True(s.Rig.Host.RunUntil(() => s.Token.IsFinished, 5));
        Assert.Equal(ShowRewardedResult.Finished, s.Token.Result);
    }

    /// <summary>
    /// With the reward known there is nothing to wait for, so the status is Finished as soon as the
    /// close returns. A second reward then finds the cell no longer Showing and is refused with an
    /// error, and the token still ends Finished.
    /// </summary>
    [Fact]
    public void ARewardBeforeTheCloseFinishesAtOnceAndARewardAfterTheDecisionIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("net0 rewarded ads cannot SetEarnedReward because AdsStatus is not Showing. Ads Placement: main");
        using var s = new Showing();
        s.RunUntilShownFor(2f);
        s.Rig.FromNetworkThread(s.Cell.SetEarnedReward);
        s.Close();
        Assert.Equal(RewardedAdsCellStatus.Finished, s.Status);
        Assert.Equal(["earned popup_win", "closed popup_win"], s.CellEvents);

        s.Rig.FromNetworkThread(s.Cell.SetEarnedReward);
        Assert.Equal(1, s.Rig.Log.Count(LogLevel.Error, "net0 rewarded ads cannot SetEarnedReward because AdsStatus is not Showing. Ads Placement: main"));
        Assert.True(s.Rig.Host.RunUntil(() => s.Token.IsFinished, 5));
        Assert.Equal(ShowRewardedResult.Finished, s.Token.Result);
    }
}
