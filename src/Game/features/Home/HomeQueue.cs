using Engine;
using Kq;
using Velmo.RxSystem;

namespace Halvern.Core.Home;

/// <summary>A popup the home queue may open: open it and call <paramref name="onCompleted"/> once it has closed, or call it at once.</summary>
public interface IRecommendable
{
    void TryShowRecommend(Action onCompleted);
}

/// <summary>
/// The members of the home popup queue, registered by the features. Each return home runs them in order, each
/// after the previous one has declined or closed its popup. Usage, from the feature's own file:
/// <code>
/// [ModuleInitializer]
/// internal static void JoinHomeQueue() => HomeQueue.Register("lucky_wheel", HomeQueue.LuckyWheel,
///     shouldShow: () => LuckyWheelDI.CanSpin(),
///     open: () => PopupLuckyWheel.OpenFromQueue());   // a WaitToken finished when the popup has closed
/// </code>
/// A member may also be an <see cref="IRecommendable"/> (a popup placed in the home scene): <see cref="Register(string, int, Func{IRecommendable?})"/>.
/// Registering a name again replaces the member.
/// </summary>
public static class HomeQueue
{
    // The queue's order: what the last level changed first (streak lost, a feature opened), then the day's
    // gifts, then offers, so that sales never stand in front of the player's own rewards.
    public const int WinStreak = 100;
    public const int FeatureIntroduction = 200;
    public const int AvatarUnlock = 250;
    public const int SeasonPass = 300;
    public const int DailyReward = 400;
    public const int LuckyWheel = 500;
    public const int PiggyBank = 600;
    public const int StarterPack = 700;
    public const int RemoveAdsBundle = 800;

    public sealed record Member(string Name, int Order, Func<IRecommendable?> Resolve);

    private static readonly List<Member> members = new();
    private static readonly object gate = new();

    /// <summary>A member that opens when <paramref name="shouldShow"/> says so; <paramref name="open"/> returns a token finished when its popup has closed (null: it did not open).</summary>
    public static void Register(string name, int order, Func<bool> shouldShow, Func<WaitToken?> open) =>
        Register(name, order, () => new Delegated(shouldShow, open));

    /// <summary>A member found when the queue runs (a popup component of the home scene; null: no such popup now).</summary>
    public static void Register(string name, int order, Func<IRecommendable?> resolve)
    {
        lock (gate)
        {
            members.RemoveAll(m => m.Name == name);
            members.Add(new Member(name, order, resolve));
        }
    }

    public static void Unregister(string name)
    {
        lock (gate) members.RemoveAll(m => m.Name == name);
    }

    /// <summary>The members in queue order (by order, then name).</summary>
    public static IReadOnlyList<Member> Members
    {
        get
        {
            lock (gate) return members.OrderBy(m => m.Order).ThenBy(m => m.Name, StringComparer.Ordinal).ToArray();
        }
    }

    private sealed class Delegated(Func<bool> shouldShow, Func<WaitToken?> open) : IRecommendable
    {
        public void TryShowRecommend(Action onCompleted)
        {
            WaitToken? token = null;
            try { if (shouldShow()) token = open(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            if (token == null) onCompleted();
            else token.OnFinish(_ => onCompleted());
        }
    }
}

/// <summary>
/// Runs the home queue once per home visit: members one at a time, the next when the previous declines or its popup
/// has closed. At the end <see cref="OnQueueEnded"/> fires (the mission slider refreshes).
/// </summary>
public sealed class RecommendSystem : SingletonBind<RecommendSystem>
{
    /// <summary>Members placed in the scene; they join the registered ones by their order.</summary>
    public readonly List<(int order, IRecommendable member)> recommends = new();
    public readonly List<IRecommendable> popup = new();
    /// <summary>How many members opened their popup during this visit.</summary>
    public int ShownThisVisit { get; private set; }
    public bool Running { get; private set; }

    /// <summary>Fires when the queue has drained.</summary>
    public static readonly Subject OnQueueEnded = new();

    /// <summary>Appends every member in queue order to the pending list.</summary>
    public void GetPopupRecommend()
    {
        var all = new List<(int order, string name, Func<IRecommendable?> get)>();
        foreach (var m in HomeQueue.Members) all.Add((m.Order, m.Name, m.Resolve));
        foreach (var (order, member) in recommends) all.Add((order, string.Empty, () => member));
        foreach (var (_, _, get) in all.OrderBy(a => a.order))
        {
            IRecommendable? member = null;
            try { member = get(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
            if (member != null) popup.Add(member);
        }
    }

    public void StartShow()
    {
        GetPopupRecommend();
        Check();
    }

    /// <summary>Runs the next member, or ends the queue.</summary>
    public void Check()
    {
        if (popup.Count == 0)
        {
            End();
            return;
        }
        Running = true;
        var next = popup[0];
        popup.RemoveAt(0);
        bool returned = false, completedAtOnce = false, done = false;
        void OnCompleted()
        {
            if (done) return;
            done = true;
            if (!returned) { completedAtOnce = true; return; }
            Check();
        }
        try { next.TryShowRecommend(OnCompleted); }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            if (!done) { done = true; completedAtOnce = true; }
        }
        returned = true;
        if (completedAtOnce) { Check(); return; }
        // It opened: the rest follow when it closes.
        ShownThisVisit++;
    }

    private void End()
    {
        Running = false;
        OnQueueEnded.Emit();
    }
}
