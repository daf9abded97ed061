using System.Numerics;
using Engine;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The board of boxes, built from a level's bottom grid: cell (x, y) at local (x, 0, 1.5·y) of the container,
/// the container centred on x and shifted so the front row (the highest y) sits just before the slots.
/// </summary>
public sealed class CarManager : SingletonBind<CarManager>
{
    /// <summary>Builds a cell object with its box; set by the scene.</summary>
    public Func<Transform, CarCell> carCellRef = null!;
    public Transform carContainer = null!;
    public ScriptableLevel? levelData;
    public List<CarCell> cars = new();
    public CarCell?[,] boardCar = new CarCell?[0, 0];
    public int maxX;
    public int maxY;
    public int offsetY;
    private bool subscribed;

    public CarCell?[,] Board => boardCar;
    public List<CarCell> Cars => cars;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        Car.onSelect.SubscribeUntilDestroy(OnCarSelected, this);
    }

    public void StartGame(ScriptableLevel level)
    {
        levelData = level;
        foreach (var cell in cars) if (cell) DestroyImmediate(cell.SceneObject);
        cars.Clear();
        LoadCar();
    }

    private void LoadCar()
    {
        SpawnCarViaData();
        CreateBoard();
        CreateNeighbor();
        foreach (var cell in cars) cell.SetCarGlue();
        FillTileNull();
    }

    private void SpawnCarViaData()
    {
        int bigX = 0, bigY = 0;
        foreach (var f in levelData!.level.o_level.o_bottom_grid)
        {
            if (f.fieldMechanicType is MechanicType.NULL or MechanicType.EMPTY) continue;
            var cell = carCellRef(carContainer);
            cell.Initialize(f);
            cars.Add(cell);
            bigX = Math.Max(bigX, f.x);
            bigY = Math.Max(bigY, f.y);
        }
        offsetY = 3 - bigY;
        maxX = bigX + 1;
        maxY = bigY + 1;
        carContainer.LocalPosition = new Vector3(-0.5f * bigX, carContainer.LocalPosition.Y, offsetY);
    }

    private void CreateBoard()
    {
        boardCar = new CarCell?[maxX, maxY];
        foreach (var cell in cars) boardCar[cell.data.x, cell.data.y] = cell;
        foreach (var cell in cars)
            if (cell.data.y == maxY - 1) cell.UpdateBoxAnim(true);
    }

    private void CreateNeighbor()
    {
        foreach (var cell in cars)
        {
            cell.neighbor.Clear();
            int x = cell.data.x, y = cell.data.y;
            Add(x - 1, y);
            Add(x + 1, y);
            Add(x, y - 1);
            Add(x, y + 1);

            void Add(int nx, int ny)
            {
                if (nx < 0 || ny < 0 || nx >= maxX || ny >= maxY) return;
                if (boardCar[nx, ny] is { } n) cell.neighbor.Add(n);
            }
        }
    }

    private void FillTileNull()
    {
        for (int x = 0; x < maxX; x++)
            for (int y = 0; y < maxY; y++)
            {
                if (boardCar[x, y] != null) continue;
                var cell = carCellRef(carContainer);
                cell.Initialize(new Field { x = x, y = y, fieldMechanicType = MechanicType.Block, fieldColorType = ColorType.NULL });
                cars.Add(cell);
                boardCar[x, y] = cell;
            }
    }

    public List<PathFinder.Node>? FindPath(Car car) =>
        PathFinder.FindPath(boardCar, new PathFinder.Node(car.data.x, car.data.y, null));

    /// <summary>World position of a board cell.</summary>
    public Vector3 CellWorldPosition(int x, int y) =>
        boardCar[x, y] is { } c ? c.Transform.Position : carContainer.TransformPoint(new Vector3(x, 0, 1.5f * y));

    public void OnCarSelected()
    {
        AutoCheckMoveable();
        AutoBreakBoxIfLeftOne();
    }

    /// <summary>
    /// A box left or arrived without a tap (a glued partner, a tunnel release): the same checks as after a tap,
    /// so a board whose last free box went that way does not stand with every box held and no loss.
    /// </summary>
    public void OnBoxLeftWithoutTap()
    {
        if (BoxBottleGameManager.Instance is { IsEnd: true }) return;
        AutoCheckMoveable();
        AutoBreakBoxIfLeftOne();
        BreakIfStuck();
    }

    /// <summary>When every box left on the board is held by a curtain, a chain or ice, all of them are freed.</summary>
    public void AutoBreakBoxIfLeftOne()
    {
        GatherLeft();
        foreach (var car in left)
            if (!car.IsSpecial()) return;
        FreeLeft();
    }

    /// <summary>
    /// Once a move has run its course (curtains turned, ice and bombs counted): when the game goes on but no box left
    /// can be tapped away, each held or shut in behind held ones, they are all freed as when every box is held, so
    /// play never stands with a free slot and nothing to tap.
    /// </summary>
    public void BreakIfStuck()
    {
        if (BoxBottleGameManager.Instance is { IsEnd: true }) return;
        GatherLeft();
        if (left.Count == 0) return;
        foreach (var car in left)
            if (car.CanSelect() && FindPath(car) != null) return;
        FreeLeft();
    }

    private readonly List<Car> left = new();

    // the boxes still standing on the board, in board order
    private void GatherLeft()
    {
        left.Clear();
        for (int x = 0; x < maxX; x++)
            for (int y = 0; y < maxY; y++)
            {
                var cell = boardCar[x, y];
                if (cell == null || cell.moved || cell.GetCar() is not { } car || car._ColorType == ColorType.NULL) continue;
                left.Add(car);
            }
    }

    private void FreeLeft()
    {
        foreach (var car in left)
        {
            car.RemoveAllEffect();
            car.UpdateBoxAnim(true);
        }
        left.Clear();
    }

    /// <summary>Every box's tap shape fitted to what it shows, before a ray looks for one.</summary>
    public void FitPickShapes()
    {
        foreach (var cell in cars)
            foreach (var car in cell.cars)
                if (car && car.SceneObject.ActiveInHierarchy) car.FitPickShape();
    }

    public void AutoCheckMoveable()
    {
        foreach (var cell in cars)
            if (!cell.moved) cell.AutoCheckMovable();
    }

    /// <summary>The first free box from the front row back, right to left, tried into a slot; used by the magnet.</summary>
    public bool AutoMoveRandomCarInFistRowToPark(ParkSlot park)
    {
        for (int y = maxY - 1; y >= 0; y--)
            for (int x = maxX - 1; x >= 0; x--)
            {
                var cell = boardCar[x, y];
                if (cell == null || cell.moved || cell.isPrepare || cell.data.fieldMechanicType != MechanicType.Color) continue;
                var car = cell.GetCar();
                if (car != null && car.OnlyMoveToPark(park, park.AutoGetCustomer)) return true;
            }
        return false;
    }

    public void ReloadAllCarSkin()
    {
        foreach (var cell in cars) cell.GetCar()?.UpdateColorType();
    }

    public void CreateMap() { }
}
