using Quandrel;

namespace Game.Tests.Gameplay;

public class SurroundTests
{
    [Fact]
    public void AFourByThreeBoardGetsAFourteenByThirteenMapWhoseTilesAllHavePieces()
    {
        var lv = TestLevels.Make(new[] { "RBYG", "RBYG", "RBYG" }, "RRRRRRRRR", "BBBBBBBBB", "YYYYYYYYY", "GGGGGGGGG");
        using var play = TestLevels.Play(lv);
        play.WaitForStart();
        var bg = play.Get(() => BackgroundIngameManager.Instance!);
        Assert.Equal((14, 13), play.Get(() => (bg.newBoard.GetLength(0), bg.newBoard.GetLength(1))));
        // 5 columns each side, 10 rows behind, the 12 board positions open
        Assert.Equal(14 * 13 - 12, play.Get(() => bg.listGroundUsing.Count));
        Assert.Equal(0, play.Get(() => bg.newBoard[5, 10]));
        Assert.Equal("111 1x1 111", play.Get(() => bg.GetTileId(2, 2)));
        // the margin's front row sees nothing above it
        Assert.Equal("000 1x1 111", play.Get(() => bg.GetTileId(2, 12)));
        // beside the board's back-left corner the open cell cuts the corner
        Assert.Equal("110 1x0 110", play.Get(() => bg.GetTileId(4, 10)));
        Assert.DoesNotContain(play.Errors, e => e.Message.StartsWith("Khong tim thay "));
    }

    [Fact]
    public void TheCatalogueHoldsOnePieceForEachOfThe47PatternsAndASingleRowEndsIn0000x1000()
    {
        var ids = GroundArt.AllIds();
        Assert.Equal(47, ids.Count);
        Assert.Equal(47, ids.Distinct().Count());
        using var host = new Engine.Hosting.HeadlessHost();
        host.Invoke(() =>
        {
            var bg = new Engine.SceneObject("bg").AddComponent<BackgroundIngameManager>();
            bg.newBoard = new int[3, 1] { { 1 }, { 1 }, { 1 } };
            Assert.Equal("000 0x1 000", bg.GetTileId(0, 0));
            Assert.Equal("000 1x1 000", bg.GetTileId(1, 0));
        });
        var data = GroundArt.CreateCatalogue();
        Assert.NotNull(data.GetPiece("000 0x1 000"));
        Assert.Null(data.GetPiece("000 0x1 00"));
    }
}
