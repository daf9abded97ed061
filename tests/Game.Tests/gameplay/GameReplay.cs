using System.Globalization;
using Game.Scenes;
using Quandrel;
using Tests.Support;

namespace Game.Tests.Gameplay;

/// <summary>Tap orders played in the headless game itself, each tap once the board has come to rest.</summary>
public static class GameReplay
{
    public enum Outcome { Won, Lost, Open, Refused }

    /// <summary>How a tap order ends on a campaign level of the box-bottle mode, and after how many taps.</summary>
    public static (Outcome outcome, int taps) PlayBox(int level, IReadOnlyList<(int x, int y)> taps)
    {
        using var play = new PlaySession(level);
        play.WaitForStart();
        // a glued partner sets off a tenth of a second after its box: only then must rest hold past that
        bool glued = play.Get(() => CarManager.Instance!.cars.Any(c => c.carGlue != null));
        for (int i = 0; i < taps.Count; i++)
        {
            if (play.Get(() => BoxBottleGameManager.Instance!.IsEnd)) { NoErrors(play); return (BoxEnd(play), i); }
            var (x, y) = taps[i];
            bool sent = play.Get(() =>
            {
                var board = CarManager.Instance!;
                if (x < 0 || y < 0 || x >= board.maxX || y >= board.maxY || board.boardCar[x, y]?.GetCar() is not { } car) return false;
                GameInput.Instance!.OnTap(car);
                return car.isMovedToPack;
            });
            if (!sent) return (Outcome.Refused, i);
            Settle(play, BoxAtRest, glued);
        }
        var end = play.Get(() => BoxBottleGameManager.Instance!.IsEnd) ? BoxEnd(play) : Outcome.Open;
        NoErrors(play);
        return (end, taps.Count);
    }

    private static void NoErrors(PlaySession play)
    {
        lock (play.Errors)
        {
            // the start-up's wait for remote configuration runs on the wall clock: a busy machine may let it time out,
            // which has nothing to do with the level
            var errors = play.Errors.Where(e => !e.Message.Contains("RemoteConfigManager start fetch -> timeout", StringComparison.Ordinal)).ToList();
            if (errors.Count > 0) throw new InvalidOperationException("logged: " + string.Join(" | ", errors.Select(e => e.Message)));
        }
    }

    private static Outcome BoxEnd(PlaySession play) =>
        play.Get(() => CustomerManager.Instance!.lines.All(l => l.customers.Count == 0)) ? Outcome.Won : Outcome.Lost;

    // nothing moves and nothing is about to: no tunnel box on its way in, no glued partner or parked box pending
    private static bool BoxAtRest() =>
        BoxBottleGameManager.Instance!.IsEnd
        || (PlaySession.SettledNow()
            && CarManager.Instance!.cars.All(c => !c.isPrepare)
            && PackManager.Instance!.parkWaiting?.state != PackSlotState.Waiting);

    /// <summary>How a tap order (row, column) ends on a campaign level of the bus-jam mode, and after how many taps.</summary>
    public static (Outcome outcome, int taps) PlayBus(int level, IReadOnlyList<(int r, int c)> taps)
    {
        using var play = new PlaySession(level, scene: BusJamScene.Name);
        Assert.True(play.Host.RunUntil(() => GameManager.Instance is { gameMode: GameMode.BusJam } && BusJamGameManager.Instance is { IsStart: true }, 600));
        Settle(play, BusAtRest, true);
        for (int i = 0; i < taps.Count; i++)
        {
            if (play.Get(() => BusJamGameManager.Instance!.IsEnd)) { NoErrors(play); return (BusEnd(play, level), i); }
            var (r, c) = taps[i];
            bool sent = play.Get(() =>
            {
                var board = BusCustomerManager.Instance!;
                if (r < 0 || c < 0 || r >= board.maxX || c >= board.maxY) return false;
                var figure = board.boardCustomer[r, c].customerModel;
                if (figure == null) return false;
                figure.Select();
                return figure.isSelected;
            });
            if (!sent) return (Outcome.Refused, i);
            Settle(play, BusAtRest, true);
        }
        var end = play.Get(() => BusJamGameManager.Instance!.IsEnd) ? BusEnd(play, level) : Outcome.Open;
        NoErrors(play);
        return (end, taps.Count);
    }

    private static Outcome BusEnd(PlaySession play, int level) => play.Get(() =>
        CampaignDI.LevelSelected > level || (level == CampaignDI.MaxLevel && BusManager.Instance!.buses[^1].numberCustomerReady == 3))
        ? Outcome.Won : Outcome.Lost;

    private static bool BusAtRest() =>
        BusJamGameManager.Instance!.IsEnd
        || (BusCustomerModel.MoveCount == 0 && BusManager.Instance!.buses.All(b => !b.isMoving || !b.SceneObject.ActiveSelf)
            && !BusManager.Instance.IsMovingNext && BusJamPackManager.Instance!.packSlots.All(s => !s.isWaiting));

    private static void Settle(PlaySession play, Func<bool> atRest, bool followUps)
    {
        // delayed follow-ups start a moment after a move: rest must hold past them
        for (int tries = 0; tries < 50; tries++)
        {
            Assert.True(play.Host.RunUntil(atRest, 3000));
            if (!followUps) return;
            play.Host.RunSeconds(0.15f);
            if (play.Get(atRest)) return;
        }
        Assert.Fail("the board never came to rest");
    }

    /// <summary>
    /// Plays kept proofs ("mode level") and returns one line for each order that ends otherwise than the solver
    /// says: a winning order must win at its last tap, a losing one lose at its last tap.
    /// </summary>
    public static string[] PlaySlice(string[] jobs)
    {
        var wrong = new List<string>();
        foreach (var job in jobs)
        {
            var parts = job.Split(' ');
            string mode = parts[0];
            int n = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var proof = LevelAssetTests.KeptProofs.Value[(mode, n)];
            foreach (var (order, want) in new[] { (proof.Win, Outcome.Won), (proof.Lose, Outcome.Lost) })
            {
                if (order.Count == 0) continue;
                try
                {
                    var got = mode == "box" ? PlayBox(n, order) : PlayBus(n, order);
                    if (got != (want, order.Count)) wrong.Add($"{mode} {n}: the {(want == Outcome.Won ? "winning" : "losing")} order of {order.Count} taps ends {got.outcome} after {got.taps}");
                }
                catch (Exception e)
                {
                    wrong.Add($"{mode} {n}: {e}");
                }
            }
        }
        return wrong.ToArray();
    }

    /// <summary>
    /// Runs <see cref="PlaySlice"/> in several worker processes at once, each this test assembly started on its
    /// own (<see cref="ReplayWorker"/>): the engine's state is per process. Not load contexts in this process: a
    /// precompiled (ReadyToRun) release build binds the engine code it inlined to the engine of the default
    /// context, so a second copy of the game would drive the first one's engine.
    /// </summary>
    public static string[] PlayInParallel(IReadOnlyList<string> jobs, int workers)
    {
        var slices = Enumerable.Range(0, workers).Select(w => jobs.Where((_, i) => i % workers == w).ToArray()).Where(s => s.Length > 0).ToArray();
        using var folder = new TempFolder("replay");
        var runs = slices.Select((slice, w) => ReplayWorker.Start(folder.File(w + ".txt"), slice)).ToList();
        try
        {
            return runs.SelectMany((run, w) => run.Finish(ReplayWorker.Limit, $"worker {w}")).ToArray();
        }
        finally
        {
            foreach (var run in runs) run.Dispose();
        }
    }
}
