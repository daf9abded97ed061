using Quandrel;

namespace Game.Tests.Gameplay;

public class PathFinderTests
{
    // Boards as text, front row (highest y) on top: 'o' occupied, '.' emptied, '#' wall, 'S' the start box.
    private static (int w, int d, bool[,] emptied, (int x, int y) start) Board(params string[] rows)
    {
        int d = rows.Length, w = rows[0].Length;
        var emptied = new bool[w, d];
        (int, int) start = (-1, -1);
        for (int r = 0; r < d; r++)
            for (int x = 0; x < w; x++)
            {
                int y = d - 1 - r;
                char c = rows[r][x];
                emptied[x, y] = c == '.';
                if (c == 'S') start = (x, y);
            }
        return (w, d, emptied, start);
    }

    private static string Path(params string[] rows)
    {
        var (w, d, e, s) = Board(rows);
        var path = PathFinder.FindPath(w, d, (x, y) => e[x, y], new PathFinder.Node(s.x, s.y, null));
        return path == null ? "none" : string.Join(" ", path.Select(n => $"{n.x},{n.y}"));
    }

    [Theory]
    // front-row box: a one-node path
    [InlineData("1,2", "oSo", "ooo", "ooo")]
    // full board: a box behind has no way out
    [InlineData("none", "ooo", "oSo", "ooo")]
    // the box in front left: straight out
    [InlineData("1,1 1,2", "o.o", "oSo", "ooo")]
    // around the occupied front cell, then the shorter way once it is emptied
    [InlineData("1,0 1,1 0,1 0,2", ".oo", "..o", "oSo")]
    [InlineData("1,0 1,1 1,2", "..o", "..o", "oSo")]
    // tie: left route wins over the equally long right one
    [InlineData("1,1 0,1 0,2", ".o.", ".S.", "ooo")]
    // dead end: an emptied neighbour that leads nowhere
    [InlineData("none", "ooo", ".So", "ooo")]
    // walls are never entered
    [InlineData("none", "o#o", "#S#", "ooo")]
    // depth 1: every box is in the front row
    [InlineData("2,0", "ooSo")]
    // a long winding way
    [InlineData("0,0 1,0 2,0 2,1 2,2 2,3", "oo.", "oo.", "oo.", "S..")]
    public void PathsAreShortestAndFollowTheNeighbourOrder(string expected, params string[] rows) =>
        Assert.Equal(expected, Path(rows));

    [Fact]
    public void NeighboursComeLeftRightBackFrontAndSkipVisitedWallsAndTheBorder()
    {
        var (w, d, e, _) = Board("...", "...", "...");
        var visited = new bool[w, d];
        var around = PathFinder.GetNeighbors(w, d, (x, y) => e[x, y], new PathFinder.Node(1, 1, null), visited);
        Assert.Equal(["0,1", "2,1", "1,0", "1,2"], around.Select(n => $"{n.x},{n.y}"));
        Assert.All(around, n => Assert.Equal((1, 1), (n.parent!.x, n.parent.y)));

        visited[1, 1] = true;
        e[0, 0] = false;
        Assert.Equal(["0,2"], PathFinder.GetNeighbors(w, d, (x, y) => e[x, y], new PathFinder.Node(0, 1, null), visited)
            .Select(n => $"{n.x},{n.y}"));
        Assert.Empty(PathFinder.GetNeighbors(1, 1, (_, _) => true, new PathFinder.Node(0, 0, null), new bool[1, 1]));
    }

    [Fact]
    public void ConstructPathRunsFromTheStart()
    {
        var a = new PathFinder.Node(0, 0, null);
        var c = new PathFinder.Node(1, 1, new PathFinder.Node(1, 0, a));
        Assert.Equal(["0,0", "1,0", "1,1"], PathFinder.ConstructPath(c).Select(n => $"{n.x},{n.y}"));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 0, false)]
    [InlineData(0, 4, false)]
    [InlineData(-1, 0, false)]
    public void Bounds(int x, int y, bool inside) => Assert.Equal(inside, PathFinder.IsInBounds(x, y, 3, 4));
}
