using System.Numerics;
using System.Text;
using Engine;
using Engine.Rendering;
using Kq;

namespace Quandrel;

/// <summary>One surround tile: the neighbour pattern it fits ("111 1x1 111") and its template.</summary>
public sealed class CarBlockPiece
{
    public string Id = "";
    public Template? block;
}

/// <summary>The catalogue of surround tiles, one per neighbour pattern.</summary>
public sealed class BlockGroundData
{
    public List<Template> blockTemplates = new();
    public List<CarBlockPiece> pieces = new();

    /// <summary>The first piece whose id is exactly this one; null when none is.</summary>
    public Template? GetPiece(string id)
    {
        foreach (var p in pieces) if (p.Id == id) return p.block;
        return null;
    }
}

/// <summary>
/// The raised ground around the board: a margin of 5 columns on each side and 10 rows behind, and every wall
/// cell inside, each tile chosen by its neighbours so edges and corners join.
/// </summary>
public sealed class BackgroundIngameManager : SingletonBind<BackgroundIngameManager>
{
    public const int SideMargin = 5;
    public const int BackMargin = 10;

    public Transform groundContainer = null!;
    public BlockGroundData groundData = new();
    public List<SceneObject> listGroundUsing = new();
    public int[,] newBoard = new int[0, 0];

    public void OnStartGame() => GenBackground_V2();

    public void GenBackground_V2()
    {
        DestroyOldBoard();
        CreateNewBoard();
        GenTile();
    }

    public void DestroyOldBoard()
    {
        for (int i = listGroundUsing.Count - 1; i >= 0; i--)
            if (listGroundUsing[i]) Destroy(listGroundUsing[i]);
        listGroundUsing.Clear();
        if (groundContainer != null) groundContainer.SceneObject.GetComponent<StaticBatch>()?.Clear();
    }

    public void CreateNewBoard()
    {
        var board = CarManager.Instance;
        int w = board?.maxX ?? 0, d = board?.maxY ?? 0;
        newBoard = new int[w + 2 * SideMargin, d + BackMargin];
        for (int i = 0; i < w + 2 * SideMargin; i++)
            for (int j = 0; j < d + BackMargin; j++)
            {
                if (i < SideMargin || i >= w + SideMargin || j < BackMargin) newBoard[i, j] = 1;
                else newBoard[i, j] = board!.boardCar[i - SideMargin, j - BackMargin] is { } c && c.data.fieldMechanicType == MechanicType.Block ? 1 : 0;
            }
    }

    public void GenTile() => PlaceTiles(newBoard, groundData, groundContainer, listGroundUsing);

    /// <summary>
    /// A tile on every ground place of the map, chosen by its neighbours; the container centred on the map. The tiles
    /// never move while the level lasts, so they are drawn merged, one mesh for the whole surround.
    /// </summary>
    public static void PlaceTiles(int[,] map, BlockGroundData data, Transform container, List<SceneObject> placed)
    {
        int w = map.GetLength(0), d = map.GetLength(1);
        for (int i = 0; i < w; i++)
            for (int j = 0; j < d; j++)
            {
                if (map[i, j] != 1) continue;
                string id = TileId(map, i, j);
                var piece = data.GetPiece(id);
                if (piece == null)
                {
                    EngineLog.Error("Khong tim thay " + id);
                    continue;
                }
                var tile = piece.Instantiate(container);
                tile.Transform.LocalPosition = new Vector3(i, 0, 1.5f * j);
                var s = tile.Transform.LocalScale * 1.75f;
                tile.Transform.LocalScale = new Vector3(s.X, 4f, s.Z);
                placed.Add(tile);
            }
        placed.Add(GroundSkirt.Place(container, w, d));
        container.LocalPosition = new Vector3(0.5f - 0.5f * w, 0.2f, -0.8f - d);
        (container.SceneObject.GetComponent<StaticBatch>() ?? container.SceneObject.AddComponent<StaticBatch>()).Build();
    }

    /// <summary>The pattern of a tile's eight neighbours: row above, own row ("x" for the tile), row below.</summary>
    public string GetTileId(int x, int y) => TileId(newBoard, x, y);

    public static string TileId(int[,] map, int x, int y)
    {
        var sb = new StringBuilder(11);
        sb.Append(Corner(map, x - 1, y + 1, x - 1, y, x, y + 1)).Append(Cell(map, x, y + 1)).Append(Corner(map, x + 1, y + 1, x, y + 1, x + 1, y)).Append(' ');
        sb.Append(Cell(map, x - 1, y)).Append('x').Append(Cell(map, x + 1, y)).Append(' ');
        sb.Append(Corner(map, x - 1, y - 1, x - 1, y, x, y - 1)).Append(Cell(map, x, y - 1)).Append(Corner(map, x + 1, y - 1, x, y - 1, x + 1, y));
        return sb.ToString();
    }

    /// <summary>A corner counts only when it and both positions it shares an edge with are tiles.</summary>
    public int GetCornerCell(int x, int y, int edge1X, int edge1Y, int edge2X, int edge2Y) => Corner(newBoard, x, y, edge1X, edge1Y, edge2X, edge2Y);

    public int GetCell(int x, int y) => Cell(newBoard, x, y);

    private static int Corner(int[,] map, int x, int y, int edge1X, int edge1Y, int edge2X, int edge2Y) =>
        Cell(map, x, y) == 1 && Cell(map, edge1X, edge1Y) == 1 && Cell(map, edge2X, edge2Y) == 1 ? 1 : 0;

    private static int Cell(int[,] map, int x, int y) =>
        x < 0 || y < 0 || x >= map.GetLength(0) || y >= map.GetLength(1) ? 0 : map[x, y];
}
