/*
 * Creates, loads and clears the boxes and bottles of the edited level, and turns taps and the
 * mouse wheel into popups and view movement. EditorLevelManager works out the size and palette and
 * passes the work on; the box and bottle managers copy cells from their templates and keep them in
 * lists. Templates and containers must be set before any cell is made. Bottles can come from saved
 * data or from the current boxes, and in the second case the board has to be complete first, since
 * CreateBottleCell reads it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Kq;
using Quandrel;

namespace CreateLevel;

/// <summary>The editor's level: a new random board or a loaded level asset, and its size.</summary>
public sealed class EditorLevelManager : SingletonBind<EditorLevelManager>
{
    public EditorBoxManager boxManager = null!;
    public EditorBottleManager bottleManager = null!;
    public int Row = 5;
    public int Col = 5;
    /// <summary>
    /// Null for a new random board, otherwise the asset last loaded.
    /// </summary>
    public ScriptableLevel? model;

    /// <summary>The editor's one palette (the setup popup's list).</summary>
    public static List<ColorType> Palette => EditorPopupSetupLevel.Instance?.colorTypes ?? new List<ColorType>();

    /// <summary>
    /// The size must reach the box manager before the two calls below, as both read maxX and maxY.
    /// Only the board is rebuilt; bottles for it come from EditorBottleManager.CreateBottleCell.
    /// </summary>
    public void GenLevel(int row, int col)
    {
        model = null;
        Row = row;
        Col = col;
        boxManager.maxX = row;
        boxManager.maxY = col;
        boxManager.ChooseMap();
        boxManager.CreateBoxCell();
    }

    public void GenLevelWithData(ScriptableLevel level)
    {
        model = level;
        Row = 0;
        Col = 0;
        // Held in a local so that clearing and filling work on the same list even when no popup
        // exists.
        var palette = Palette;
        palette.Clear();
        var data = level.level.o_level;
        foreach (var f in data.o_bottom_grid)
        {
            Row = Math.Max(Row, f.x);
            Col = Math.Max(Col, f.y);
            // Each colour enters once, in the order of its first box. Walls, tunnels and empty
            // cells are left out.
            if (f.fieldMechanicType == MechanicType.Color && !palette.Contains(f.fieldColorType)) palette.Add(f.fieldColorType);
        }
        // Turns the highest index into a count: x from 0 to 4 gives 5 rows. An empty grid gives a
        // size of 1 by 1.
        Row++;
        Col++;
        // In the top grid x is the line number, so the highest x plus 1 is the number of lines.
        // Max would throw on an empty list, hence the fixed 1.
        int lines = data.o_top_grid.Count == 0 ? 1 : 1 + data.o_top_grid.Max(f => f.x);
        boxManager.LoadMap(data.o_bottom_grid, data.o_tubes, Row, Col);
        bottleManager.LoadMap(data.o_top_grid, Row, Col, lines);
    }
}

/// <summary>The board's box cells.</summary>
public sealed class EditorBoxManager : SingletonBind<EditorBoxManager>
{
    public EditorBoxCell boxTemplate = null!;
    public Transform boxContainer = null!;
    public SceneObject? grid4, grid4_5, grid5, grid5_6, grid6, grid6_7, grid5_7, grid7, grid7_6;
    public int maxX, maxY;
    public List<EditorBoxCell> boxCells = new();
    /// <summary>Draws the colours of a new board.</summary>
    public Random random = new();

    public void CreateMap(int maxX, int maxY)
    {
        this.maxX = maxX;
        this.maxY = maxY;
        ChooseMap();
        CreateBoxCell();
    }

    /// <summary>
    /// Replaces the board with maxX by maxY plain boxes, so both sizes must be set first.
    /// </summary>
    public void CreateBoxCell()
    {
        DestroyAll();
        var palette = EditorLevelManager.Palette;
        for (int i = 0; i < maxX; i++)
            for (int j = 0; j < maxY; j++)
            {
                var cell = NewCell();
                cell.SetPosition(i, j);
                // An empty palette falls back to Red, because there would be no entry to index.
                cell.Initialize(MechanicType.Color, palette.Count == 0 ? ColorType.Red : palette[random.Next(palette.Count)]);
                boxCells.Add(cell);
            }
        PlaceContainer();
    }

    /// <summary>
    /// Makes one cell for each field, so places without a field stay bare. The tubes come last
    /// because they are matched to cells that must already exist.
    /// </summary>
    public void LoadMap(List<Field> fields, List<Tube>? tubes, int maxX, int maxY)
    {
        this.maxX = maxX;
        this.maxY = maxY;
        DestroyAll();
        foreach (var f in fields)
        {
            var cell = NewCell();
            cell.SetPosition(f.x, f.y);
            cell.Initialize(f);
            boxCells.Add(cell);
        }
        ChooseMap();
        PlaceContainer();
        foreach (var tube in tubes ?? new List<Tube>())
        {
            // Matches by grid place; if two cells share it, the first one gets the tube. A tube
            // without a cell is logged and skipped, and the rest still load.
            var cell = boxCells.FirstOrDefault(c => c.PosX == tube.x && c.PosY == tube.y);
            if (cell == null)
            {
                EngineLog.Error("Do not found this Tunnel");
                continue;
            }
            // A copy, so editing the cell's colours doesn't change the loaded tube. A tube without
            // colours gives an empty list.
            cell.tunnelColorTypes = new List<ColorType>(tube.tube_colors ?? Array.Empty<ColorType>());
            cell.UpdateTunnelDirection(tube.direction);
        }
    }

    /// <summary>
    /// Shows the floor grid that fits maxX and maxY, for example only grid5 for 5 by 5. Call it
    /// again whenever the size changes.
    /// </summary>
    public void ChooseMap()
    {
        grid4?.SetActive(maxY < 5 && maxX < 5);
        grid4_5?.SetActive(maxY == 4 && maxX == 5);
        grid5?.SetActive(maxY == 5 && maxX == 5);
        grid5_6?.SetActive(maxY == 5 && maxX == 6);
        grid6?.SetActive(maxY == 6 && maxX == 6);
        grid5_7?.SetActive(maxY == 7 && maxX == 5);
        grid6_7?.SetActive(maxY == 7 && maxX == 6);
        grid7_6?.SetActive(maxY == 6 && maxX == 7);
        grid7?.SetActive(maxY >= 7 || maxX > 6);
    }

    /// <summary>
    /// Empties the list along with the objects, so later lookups and the bottle count don't meet
    /// removed cells.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var c in boxCells)
            if (c) EngineObject.Destroy(c.SceneObject);
        boxCells.Clear();
    }

    private EditorBoxCell NewCell() => EngineObject.Instantiate(boxTemplate.SceneObject, boxContainer).GetComponent<EditorBoxCell>()!;

    /// <summary>
    /// Shifts the container by half the board's width to centre it in X: with maxX 5 the boxes at 0
    /// to 4 move by -2 and end at -2 to 2. Its height is kept.
    /// </summary>
    private void PlaceContainer()
    {
        var p = boxContainer.LocalPosition;
        boxContainer.LocalPosition = new Vector3(-0.5f * (maxX - 1), p.Y, -0.5f * (maxY - 2));
    }
}

/// <summary>The bottles of the wait lines.</summary>
public sealed class EditorBottleManager : SingletonBind<EditorBottleManager>
{
    public EditorBottleCell bottleTemplate = null!;
    public Transform bottleContainer = null!;
    public SceneObject? grid3, grid4;
    public int maxX, maxY;
    public int lineCount;
    public List<EditorBottleCell> bottleCells = new();
    /// <summary>
    /// Shuffles the bottles; a Random with a fixed seed put here gives the same order for the same
    /// board.
    /// </summary>
    public Random random = new();

    /// <summary>
    /// Stores the sizes, picks the floor grid and removes the old bottles, but makes no new ones.
    /// lineCount set here is what CreateBottleCell deals into.
    /// </summary>
    public void CreateMap(int maxX, int maxY, int lineCount)
    {
        this.maxX = maxX;
        this.maxY = maxY;
        this.lineCount = lineCount;
        grid3?.SetActive(maxX == 3);
        grid4?.SetActive(maxX != 3);
        DestroyAll();
    }

    public void LoadMap(List<Field> fields, int maxX, int maxY, int lineCount)
    {
        CreateMap(maxX, maxY, lineCount);
        foreach (var f in fields)
        {
            var cell = NewCell();
            // A saved field has the line in x and the place in y, while SetPosition takes the
            // place first, so the two are swapped.
            cell.SetPosition(f.y, f.x);
            cell.Initialize(f);
            bottleCells.Add(cell);
        }
    }

    /// <summary>Three bottles for every box on the board (and every box queued in a tunnel), shuffled into the lines in turn.</summary>
    public void CreateBottleCell()
    {
        DestroyAll();
        var bag = new List<ColorType>();
        foreach (var cell in EditorBoxManager.Instance?.boxCells ?? new List<EditorBoxCell>())
        {
            // Covered, chained or frozen boxes still have the Color mechanic and count; walls and
            // empty cells add nothing. Two boxes and a tunnel queueing two more give 12 bottles.
            if (cell.mechanicType == MechanicType.Color) bag.AddRange(new[] { cell.colorType, cell.colorType, cell.colorType });
            else if (cell.mechanicType == MechanicType.Multi)
                foreach (var c in cell.tunnelColorTypes) bag.AddRange(new[] { c, c, c });
        }
        for (int k = 0; k < bag.Count; k++)
        {
            int r = random.Next(bag.Count);
            (bag[k], bag[r]) = (bag[r], bag[k]);
        }
        // At least one line, so the division below works before CreateMap has set a count.
        int lines = Math.Max(1, lineCount);
        for (int k = 0; k < bag.Count; k++)
        {
            var cell = NewCell();
            cell.Initialize(MechanicType.Color, bag[k]);
            cell.SetPosition(k / lines, k % lines);
            bottleCells.Add(cell);
        }
    }

    public void DestroyAll()
    {
        foreach (var c in bottleCells)
            if (c) EngineObject.Destroy(c.SceneObject);
        bottleCells.Clear();
    }

    private EditorBottleCell NewCell() => EngineObject.Instantiate(bottleTemplate.SceneObject, bottleContainer).GetComponent<EditorBottleCell>()!;
}

/// <summary>Taps on the board open the box or bottle popup on the tapped cell.</summary>
public sealed class EditorGameInput : SingletonBind<EditorGameInput>
{
    public bool interacable;
    /// <summary>
    /// All bits set, so the ray tests every layer.
    /// </summary>
    public int hitMask = ~0;
    public Camera? usingCam;
    public RaycastHit hit;
    /// <summary>
    /// The last box and the last bottle tapped. Each stays set when the other kind is tapped, so
    /// they don't tell which popup is open.
    /// </summary>
    public EditorBoxCell? boxCell;
    public EditorBottleCell? bottleCell;

    public bool Interacable => interacable;
    public void SetInteracable(bool on) => interacable = on;
    public void SetCamera(Camera camera) => usingCam = camera;

    /// <summary>
    /// Overrides a value set before the first run.
    /// </summary>
    protected override void OnFirstRun() => interacable = true;

    protected override void OnUpdate()
    {
        // Until SetCamera has been called, taps do nothing.
        if (!interacable || usingCam == null || !InputUtils.PointerUpOverNothing()) return;
        if (!Physics.RaycastFromScreen(usingCam, Input.PointerPosition, out hit, hitMask)) return;
        var body = hit.Rigidbody;
        if (body == null) return;
        if (body.SceneObject.GetComponent<EditorBoxCell>() is { } box)
        {
            boxCell = box;
            // The other kind's popup is closed first, so the two aren't open on different cells.
            EditorPopupChangeBottleType.Instance?.Close();
            EditorPopupChangeBoxType.Instance?.Open(box);
            return;
        }
        if (body.SceneObject.GetComponent<EditorBottleCell>() is { } bottle)
        {
            bottleCell = bottle;
            EditorPopupChangeBoxType.Instance?.Close();
            EditorPopupChangeBottleType.Instance?.Open(bottle);
        }
    }
}

/// <summary>The mouse wheel moves the board view in depth, within bounds, once a short start delay has passed.</summary>
public sealed class EditorScrollBoardManager : Component
{
    public float scrollSpeed = 5f;
    public float minZ;
    public float maxZ = 20f;
    public Transform? target;
    public bool isAcive;

    /// <summary>
    /// The wait starts anew each time the component is enabled.
    /// </summary>
    protected override void OnEnabled() => StartRoutine(Wake());

    private IEnumerator Wake()
    {
        yield return new WaitSeconds(2f);
        isAcive = true;
    }

    protected override void OnUpdate()
    {
        if (!isAcive || target == null) return;
        var p = target.LocalPosition;
        // Clamped every frame, not only on scrolling: at Z 18 one wheel step of 1 asks for 23 and
        // stops at 20, and a target placed outside the bounds is pulled in as soon as this runs.
        target.LocalPosition = p with { Z = Math.Clamp(p.Z + Input.ScrollDelta * scrollSpeed, minZ, maxZ) };
    }
}

/// <summary>The editor's game manager: no state of its own.</summary>
public sealed class EditorGameManager : SingletonBind<EditorGameManager>;
