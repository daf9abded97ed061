/*
 * Replays the kept winning and losing orders of both modes and fails with whatever the replay
 * reports as wrong, after checking by hash that each proof still matches its level file, since an
 * order proved on an older layout says nothing about the present one.
 */
namespace Game.Tests.Gameplay;

public class LevelReplayTests
{
    [Fact]
    public void EveryKeptWinningAndLosingOrderOfBothModesEndsSoInTheGameItself()
    {
        // every kept proof must be of the level file as it is: an edited level is replayed only once proved again
        var proofs = LevelAssetTests.KeptProofs.Value.Values.ToList();
        var stale = proofs.Where(p => p.Hash != LevelProofs.Hash(p.Mode == "box"
                ? Engine.Resources.ResolveFile("Levels/Level_" + p.Level, ".json")!
                : BusJam.BusJamLevelAssetTests.FilePath(p.Level)))
            .Select(p => p.Mode + " " + p.Level).ToList();
        Assert.True(stale.Count == 0, $"{stale.Count} kept proofs are of older level files ({string.Join(", ", stale.Take(20))}): "
            + "run `dotnet run -c Release --project tools/LevelTool -- prove` from the repository root");
        var jobs = proofs.OrderBy(p => p.Level).Select(p => p.Mode + " " + p.Level).ToList();
        Assert.NotEmpty(jobs);
        // The count stays within 2 to 8: one core gives 2, 32 cores give 8.
        var wrong = GameReplay.PlayInParallel(jobs, Math.Clamp(Environment.ProcessorCount, 2, 8));
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }
}
