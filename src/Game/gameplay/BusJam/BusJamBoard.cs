using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>The bus-jam board: a cell per grid place, each with its queue of passengers.</summary>
public sealed class BusCustomerManager : SingletonBind<BusCustomerManager>
{
    /// <summary>Makes one cell under the container (the cell template of the scene).</summary>
    public Func<Transform, BusCustomer>? customerTemplate;
    public Transform customerContainer = null!;
    public BusJamLevelData? levelData;
    public BusCustomer[,] boardCustomer = new BusCustomer[0, 0];
    public int maxX;
    public int maxY;
    private bool subscribed;

    public BusCustomer[,] Board => boardCustomer;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        BusCustomerModel.onSelected.SubscribeUntilDestroy(OnCustomerSelected, this);
    }

    public void StartGame(BusJamLevelData level)
    {
        levelData = level;
        for (int r = maxX - 1; r >= 0; r--)
            for (int c = maxY - 1; c >= 0; c--)
                if (boardCustomer[r, c] is { } old && old) Destroy(old.SceneObject);
        maxX = level.gridY;
        maxY = level.gridX;
        boardCustomer = new BusCustomer[maxX, maxY];
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
            {
                var cell = customerTemplate!(customerContainer);
                cell.Initialize(level.cellMatrix[r].cellArray[c], r, c);
                cell.Transform.LocalScale = new Vector3(0.9f);
                boardCustomer[r, c] = cell;
            }
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
                boardCustomer[r, c].ApplyTunnel();
        var p = customerContainer.LocalPosition;
        customerContainer.LocalPosition = new Vector3((maxY - 1) * -0.5f, p.Y, (6 - maxX) * -0.5f + 5.5f);
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
            {
                var n = boardCustomer[r, c].neighbor;
                n.Clear();
                if (r > 0) n.Add(boardCustomer[r - 1, c]);
                if (r < maxX - 1) n.Add(boardCustomer[r + 1, c]);
                if (c > 0) n.Add(boardCustomer[r, c - 1]);
                if (c < maxY - 1) n.Add(boardCustomer[r, c + 1]);
            }
        CheckAllMovable();
    }

    public BusCustomer? Cell(int row, int column) =>
        row >= 0 && column >= 0 && row < maxX && column < maxY ? boardCustomer[row, column] : null;

    /// <summary>A front-row cell walks straight out; any other needs a way through walkable cells.</summary>
    public List<BusJamPathFinder.Node>? FindPath(BusCustomer cell) =>
        cell.posX == 0 ? new List<BusJamPathFinder.Node> { new(0, cell.posY) } : BusJamPathFinder.FindPath(boardCustomer, new BusJamPathFinder.Node(cell.posX, cell.posY));

    public void OnCustomerSelected()
    {
        CheckAllMovable();
        // the very last passenger on the board plays without its mechanics
        BusCustomerModel? last = null;
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
            {
                var cell = boardCustomer[r, c];
                if (!Standing(cell)) continue;
                if (last != null) return;
                last = cell.customerModel;
            }
        last?.RemoveAllEffect();
    }

    /// <summary>
    /// Once a selection has run its course (curtains turned, ice and bombs counted): when the game goes on but no
    /// passenger left can be tapped away, each held or shut in behind held ones, every one of them loses its mechanics,
    /// as the last passenger does, so play never stands with a free slot and nothing to tap.
    /// </summary>
    public void BreakIfStuck()
    {
        if (BusJamGameManager.Instance is { IsEnd: true }) return;
        bool any = false;
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
            {
                var cell = boardCustomer[r, c];
                if (!Standing(cell)) continue;
                if (!cell.customerModel.IsLockSelect() && FindPath(cell) != null) return;
                any = true;
            }
        if (!any) return;
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
                if (Standing(boardCustomer[r, c])) boardCustomer[r, c].customerModel.RemoveAllEffect();
        CheckAllMovable();
    }

    private static bool Standing(BusCustomer cell) =>
        cell.customerModel != null && cell.customerModel.colorType != -1 && !cell.moved;

    /// <summary>Every cell's tap shape fitted to what it shows, before a ray looks for one.</summary>
    public void FitPickShapes()
    {
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
                if (boardCustomer[r, c] is { } cell && cell) cell.FitPickShape();
    }

    private void CheckAllMovable()
    {
        for (int r = 0; r < maxX; r++)
            for (int c = 0; c < maxY; c++)
                boardCustomer[r, c].AutoCheckMovable();
    }

    public void CreateMap() { }
    public void SetCustomerContainerPositionViaBoard() { }
}

/// <summary>One board cell: its level record, its queue of passengers and the figure standing on it.</summary>
public sealed class BusCustomer : Component
{
    public int posX;
    public int posY;
    public List<BusCustomer> neighbor = new();
    public Func<Transform, BusCustomerModel>? busCustomerModelTemplate;
    public BusCustomerModel customerModel = null!;
    public Transform? tunnelObject;
    public SceneObject? tubeGroup;
    public SceneObject? blockGroup, groundGroup;
    public WorldText? txtTunnel;
    public BusJamLevelCellArrayData data = null!;
    public List<BusJamLevelCellPassengerData> passengerCache = new();
    public bool moved;
    public bool IsMoveable;
    public int currentPassenger;
    public Vector3 tunnelOffset;

    public BusJamLevelCellArrayData Data => data;
    public BusCustomerModel BusCustomerModel => customerModel;
    public List<BusJamLevelCellPassengerData> PassengerCache => passengerCache;

    public void Initialize(BusJamLevelCellArrayData record, int row, int column)
    {
        data = record;
        posX = row;
        posY = column;
        moved = false;
        passengerCache.Clear();
        foreach (var p in record.passengers) passengerCache.Add(new BusJamLevelCellPassengerData(p));
        Transform.LocalPosition = new Vector3(column, 0, -1.5f * row);
    }

    public void ApplyTunnel()
    {
        if (data.isTunnel)
        {
            var (er, ec) = BusJamLevelJson.TunnelExit(posX, posY, data.cellOrientation);
            var (offset, turn) = data.cellOrientation switch
            {
                0 => (new Vector3(0, 0, -1), 180f),
                1 => (new Vector3(-1, 0, 0), -90f),
                2 => (new Vector3(0, 0, 1), 0f),
                _ => (new Vector3(1, 0, 0), 90f),
            };
            if (tunnelObject != null) tunnelObject.LocalEulerAngles = new Vector3(0, turn, 0);
            var exit = BusCustomerManager.Instance!.boardCustomer[er, ec];
            exit.txtTunnel = txtTunnel;
            foreach (var p in passengerCache) exit.AddPassengerByTunnel(p, offset);
            passengerCache.Clear();
        }
        customerModel.Initialize(this, GetCurrentPassengerData());
        UpdateGroupState();
    }

    public void AddPassengerByTunnel(BusJamLevelCellPassengerData record, Vector3 offset)
    {
        passengerCache ??= new List<BusJamLevelCellPassengerData>();
        passengerCache.Add(record);
        tunnelOffset = offset;
        customerModel.SceneObject.SetActive(true);
        customerModel.Initialize(this, GetCurrentPassengerData());
        UpdateTunnelText();
    }

    public BusJamLevelCellPassengerData? GetCurrentPassengerData() =>
        currentPassenger < passengerCache.Count ? passengerCache[currentPassenger] : null;

    public int GetColorType() => GetCurrentPassengerData()?.color ?? -1;

    public void UpdateGroupState()
    {
        tubeGroup?.SetActive(data.isTunnel && !data.isDisabled);
        customerModel.SceneObject.SetActive(!data.isDisabled && !data.isTunnel && passengerCache.Count > 0);
    }

    public void UpdateTunnelText()
    {
        if (txtTunnel == null) return;
        int n = passengerCache.Count - 1 - currentPassenger;
        txtTunnel.Text = n <= 0 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The next queued passenger steps onto the cell, sliding in from the tunnel side.</summary>
    public void GenNewCustomer()
    {
        if (currentPassenger >= passengerCache.Count - 1)
        {
            if (txtTunnel != null) txtTunnel.Text = "";
            return;
        }
        currentPassenger++;
        var model = busCustomerModelTemplate!(Transform);
        model.Initialize(this, GetCurrentPassengerData());
        var t = model.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.2f);
        t.Position = Transform.Position + tunnelOffset;
        t.TweenMove(Transform.Position, 0.4f);
        customerModel = model;
        moved = false;
        UpdateTunnelText();
        AutoCheckMovable();
    }

    /// <summary>Boards a passenger still queued behind the one standing here; false for no such place in the queue.</summary>
    public bool AddNewCustomerAndJumpToBus(int index)
    {
        if (index <= currentPassenger || index >= passengerCache.Count) return false;
        var model = busCustomerModelTemplate!(Transform);
        model.InitializeWithColorType(this, passengerCache[index], passengerCache[index].color);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalScale = Vector3.One;
        // it never stood on the board: nothing of its mechanics may act from the bus
        model.isSelected = true;
        model.RemoveAllEffect();
        model.TurnHighlight(false);
        moved = false;
        UpdateTunnelText();
        model.TryJumpToBus();
        return true;
    }

    public void AutoCheckMovable()
    {
        IsMoveable = false;
        if (data.isDisabled || passengerCache.Count == 0) return;
        if (posX == 0)
        {
            customerModel.TurnHighlight(true);
            IsMoveable = true;
            return;
        }
        foreach (var n in neighbor)
        {
            if (!n.IsEmpty() || BusCustomerManager.Instance?.FindPath(this) == null) continue;
            IsMoveable = true;
            customerModel.TurnHighlight(true);
            customerModel.OnBreakSecret();
            return;
        }
    }

    public void RemoveCoverOfNeighbor()
    {
        foreach (var n in neighbor)
        {
            n.customerModel.OnBreakSecret();
            n.customerModel.OnChangeChainHp();
        }
    }

    public void RemoveCover() => customerModel.OnBreakSecret();
    public void RemoveChain() => customerModel.OnChangeChainHp();
    /// <summary>The least the cell's tap shape takes in (in its own space): its floor and the room above it.</summary>
    public static readonly Engine.Rendering.Bounds CellShape = new(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1.4f));
    private BoxCollider? pickShape;

    /// <summary>
    /// The tap shape: the cell, and all of the passenger standing on it as it shows now (its head, a bomb or a
    /// curtain over it); a passenger that has set off takes nothing of the cell with it. A tap then counts on the
    /// cell's floor or on a shown part of the passenger (<see cref="PickDistance"/>), so an empty cell in front
    /// never takes a tap on the passenger seen behind it.
    /// </summary>
    public void FitPickShape()
    {
        pickShape ??= SceneObject.GetComponent<BoxCollider>();
        if (pickShape == null) return;
        var shape = groundGroup != null ? DrawnShapes.Around(groundGroup.Transform, Transform.WorldToLocalMatrix, CellShape) : CellShape;
        if (StandingFigure is { } figure) pickShape.FitToDrawn(shape, figure.Transform);
        else
        {
            pickShape.Center = shape.Center;
            pickShape.Size = shape.Size;
        }
    }

    private BusCustomerModel? StandingFigure =>
        !moved && customerModel != null && !customerModel.isSelected && customerModel.SceneObject.ActiveSelf ? customerModel : null;

    /// <summary>How far along the ray it meets the cell's floor or what shows of the passenger standing on it; null when it misses.</summary>
    public float? PickDistance(in Ray ray)
    {
        // the floor, and a tunnel's look, which hides what stands behind it
        float? best = null;
        foreach (var part in new[] { groundGroup?.Transform, tubeGroup?.Transform, StandingFigure?.Transform })
            if (part != null && DrawnShapes.Distance(part, ray) is { } t && (best == null || t < best)) best = t;
        return best;
    }

    public bool CanSelect() => !data.isDisabled && !data.isTunnel && customerModel.SceneObject.ActiveSelf;
    public void Select() => customerModel.Select();
    public bool IsEmpty() => !data.isDisabled && !data.isTunnel && (moved || passengerCache.Count == 0);
}

/// <summary>Breadth-first search from a cell to the front row through walkable cells.</summary>
public static class BusJamPathFinder
{
    public sealed class Node
    {
        public int x;
        public int y;
        public Node? parent;

        public Node(int x, int y, Node? parent = null)
        {
            this.x = x;
            this.y = y;
            this.parent = parent;
        }
    }

    private static readonly (int dx, int dy)[] Offsets = [(-1, 0), (1, 0), (0, -1), (0, 1)];

    public static List<Node>? FindPath(BusCustomer[,] board, Node start)
    {
        var visited = new bool[board.GetLength(0), board.GetLength(1)];
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        visited[start.x, start.y] = true;
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (node.x == 0) return ConstructPath(node);
            foreach (var next in GetNeighbors(board, node, visited))
            {
                visited[next.x, next.y] = true;
                queue.Enqueue(next);
            }
        }
        return null;
    }

    public static List<Node> GetNeighbors(BusCustomer[,] board, Node node, bool[,] visited)
    {
        var list = new List<Node>(4);
        int rows = board.GetLength(0), columns = board.GetLength(1);
        foreach (var (dx, dy) in Offsets)
        {
            int x = node.x + dx, y = node.y + dy;
            if (!IsInBounds(x, y, rows, columns) || visited[x, y]) continue;
            var cell = board[x, y];
            if (cell == null || !cell.IsEmpty()) continue;
            list.Add(new Node(x, y, node));
        }
        return list;
    }

    public static List<Node> ConstructPath(Node end)
    {
        var path = new List<Node>();
        for (var n = end; n != null; n = n.parent) path.Add(n);
        path.Reverse();
        return path;
    }

    public static bool IsInBounds(int x, int y, int rows, int columns) => x >= 0 && x < rows && y >= 0 && y < columns;
}

/// <summary>Turns a released tap on a cell into its passenger's selection while bus-jam play runs.</summary>
public sealed class BusJamGameInput : SingletonBind<BusJamGameInput>
{
    /// <summary>Layer of the cells' colliders.</summary>
    public const int CellLayer = 9;

    public bool interacable;
    public int hitMask = 1 << CellLayer;
    public Camera? usingCam;
    public RaycastHit hit;
    public BusCustomer? busCustomer;

    public bool Interacable => interacable;

    protected override void OnEnabled() => interacable = true;

    public void SetInteracable(bool status) => interacable = status;

    public void SetCamera(Camera camera) => usingCam = camera;

    protected override void OnUpdate()
    {
        if (!interacable || usingCam == null || BusJamGameManager.Instance is not { IsStart: true }) return;
        if (!Input.IsPointerReleased() || InputUtils.IsPointerOverUIObject()) return;
        var cell = Pick(Input.PointerPosition);
        if (cell != null && cell.CanSelect()) cell.customerModel.Select();
    }

    public BusCustomer? Pick(Vector2 screenPoint) => usingCam == null ? null : busCustomer = PickCell(usingCam, screenPoint, hitMask, out hit);

    /// <summary>
    /// The cell seen nearest under a screen point, for taps and the boosters' aim alike: the ray meets the cells'
    /// shapes fitted to them and to the passengers standing on them, and the nearest cell or shown part decides.
    /// </summary>
    public static BusCustomer? PickCell(Camera camera, Vector2 screenPoint, int mask, out RaycastHit hit)
    {
        BusCustomerManager.Instance?.FitPickShapes();
        // the raised ground around the board hides the foot of the passengers behind it
        return GameInput.PickNearest<BusCustomer>(camera.ScreenPointToRay(screenPoint), mask, static (cell, ray) => cell.PickDistance(ray),
            BusBackgroundIngameManager.Instance?.groundContainer, out hit);
    }
}
