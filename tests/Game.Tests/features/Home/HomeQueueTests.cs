/*
 * Checks that the Home popup queue asks its members one by one and moves on only when the current
 * one is finished. The first test adds scripted members straight to the queue component; the
 * second registers members with the static HomeQueue and lets the component collect them. Both
 * close popups by hand, through a stored callback or a wait token, and the queue advances inside
 * that call, so no frames need to run.
 */
using Engine;
using Engine.Hosting;
using Halvern.Core.Home;
using Velmo.RxSystem;

namespace Game.Tests.Features.Home;

public class HomeQueueTests
{
    /// <summary>A member that declines, opens (and waits to be closed) or fails, and notes when it was asked.</summary>
    private sealed class Member(string name, string behaviour, List<string> asked) : IRecommendable
    {
        /// <summary>
        /// Holds the queue's completion callback while this member counts as open; calling it plays
        /// the part of the popup closing.
        /// </summary>
        public Action? Close;

        public void TryShowRecommend(Action onCompleted)
        {
            // Noted before the behaviour runs, so a member that throws is still recorded as asked.
            asked.Add(name);
            switch (behaviour)
            {
                case "decline": onCompleted(); break;
                case "open": Close = onCompleted; break;
                // Throws without calling onCompleted, so the queue itself has to move past a
                // failed member.
                default: throw new InvalidOperationException("broken member");
            }
        }
    }

    /// <summary>
    /// In the last case a opens and holds the queue; closing it asks b, which declines, then c,
    /// which opens; closing c asks d, which declines and ends the queue.
    /// </summary>
    [Theory]
    [InlineData("decline,open,open", "a,b", "a,b,c")]
    [InlineData("decline,decline", "a,b", "a,b")]
    [InlineData("fail,open", "a,b", "a,b")]
    [InlineData("open,decline,open,decline", "a", "a,b,c,d")]
    public void EveryMemberRunsInTurnTheNextWhenThePreviousDeclinesOrCloses(string behaviours, string askedAtOnce, string askedInAll)
    {
        // Declared for all cases, though only the one with a failing member raises it.
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: broken member");
        using var host = new HeadlessHost();
        var asked = new List<string>();
        var kinds = behaviours.Split(',');
        var members = kinds.Select((k, i) => new Member(((char)('a' + i)).ToString(), k, asked)).ToArray();
        int ended = 0;
        host.Invoke(() =>
        {
            var sub = RecommendSystem.OnQueueEnded.Subscribe(() => ended++);
            var queue = new SceneObject("Queue").AddComponent<RecommendSystem>();
            for (int i = 0; i < members.Length; i++) queue.recommends.Add((i, members[i]));
            queue.StartShow();
            Assert.Equal(askedAtOnce, string.Join(",", asked));
            // close each popup as it opens: the next member runs only then
            int opened = 0;
            for (int i = 0; i < members.Length; i++)
            {
                if (kinds[i] != "open") continue;
                Assert.Equal(0, ended);
                // Member i is the latest one asked: with c open at index 2, exactly a, b and c
                // have been asked.
                Assert.Equal(i + 1, asked.Count);
                members[i].Close!();
                opened++;
            }
            // Must be exactly one, including when all members declined and the queue ended inside
            // StartShow.
            Assert.Equal(1, ended);
            Assert.Equal(askedInAll, string.Join(",", asked));
            // Only members that opened count as shown; the case fail,open gives 1.
            Assert.Equal(opened, queue.ShownThisVisit);
            Assert.False(queue.Running);
            sub?.Dispose();
        });
    }

    [Fact]
    public void RegisteredMembersJoinByOrderAndOpenThroughTheirToken()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        WaitToken? token = null;
        try
        {
            // Registered first but ordered last, so the run order must come from the number and
            // not from registration. Its token is already finished, which lets the queue end
            // without a close.
            HomeQueue.Register("test_late", HomeQueue.RemoveAdsBundle + 1, () => { log.Add("late?"); return true; }, () => { log.Add("late"); return WaitToken.CreateHasResulted(); });
            // Declines when asked, so its opening function must not be reached.
            HomeQueue.Register("test_early", HomeQueue.WinStreak - 1, () => { log.Add("early?"); return false; }, () => throw new InvalidOperationException("must not open"));
            HomeQueue.Register("test_wheel", HomeQueue.LuckyWheel, () => { log.Add("wheel?"); return true; }, () => { log.Add("wheel"); return token = new WaitToken(); });
            host.Invoke(() =>
            {
                var queue = new SceneObject("Queue").AddComponent<RecommendSystem>();
                queue.StartShow();
                Assert.Equal(["early?", "wheel?", "wheel"], log);
                Assert.True(queue.Running);
                // Finishing the wheel's token resumes the queue within this call.
                token!.SetResult();
                // the member after the wheel runs once the wheel has closed
                Assert.Equal(["early?", "wheel?", "wheel", "late?", "late"], log);
                Assert.False(queue.Running);
            });
        }
        finally
        {
            // Registrations are static and would otherwise join the queues of later tests.
            HomeQueue.Unregister("test_late");
            HomeQueue.Unregister("test_early");
            HomeQueue.Unregister("test_wheel");
        }
    }
}
