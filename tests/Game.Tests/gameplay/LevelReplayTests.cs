namespace Game.Tests.Gameplay;

public class LevelReplayTests
{
    [Fact]
    public void EveryKeptWinningAndLosingOrderOfBothModesEndsSoInTheGameItself()
    {
        // the proofs kept for the level files as they are; a changed file is searched again by the level tests
        var jobs = LevelAssetTests.KeptProofs.Value.Values
            .Where(p => p.Hash == LevelProofs.Hash(p.Mode == "box"
                ? Engine.Resources.ResolveFile("Levels/Level_" + p.Level, ".json")!
                : BusJam.BusJamLevelAssetTests.FilePath(p.Level)))
            .OrderBy(p => p.Level).Select(p => p.Mode + " " + p.Level).ToList();
        Assert.NotEmpty(jobs);
        var wrong = GameReplay.PlayInParallel(jobs, Math.Clamp(Environment.ProcessorCount, 2, 8));
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }
}
