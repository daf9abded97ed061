using Quandrel;

namespace Game.Tests.Gameplay;

public class SolverTests
{
    [Fact]
    public void ASearchCutShortByItsBudgetIsToldApartFromOneThatFoundNoWin()
    {
        var lv = TestLevels.Make(new[] { "RBY", "BYR" }, "RRRBBB", "YYYRRR", "BBBYYY");
        var solver = new BoxBottleSolver(lv, 3);
        Assert.Null(solver.Solve(maxVisits: 1));
        Assert.True(solver.CutShort);
        Assert.NotNull(solver.Solve());
        Assert.False(solver.CutShort);
        // one slot and two colours at the heads: no order wins, and the search says so for sure
        var stuck = new BoxBottleSolver(TestLevels.Make(new[] { "RB" }, "BR", "RB", "RB"), 1);
        Assert.Null(stuck.Solve());
        Assert.False(stuck.CutShort);
    }
}
