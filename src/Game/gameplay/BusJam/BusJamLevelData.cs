using Kq.Json;

namespace Quandrel;

/// <summary>A bus-jam level as read from its text; plain records, play changes only its own copies.</summary>
public sealed class BusJamLevelData
{
    public int ID;
    public int gridX;
    public int gridY;
    public List<BusJamLevelCellData> cellMatrix = new();
    public List<BusJamBusConfig> busConfigs = new();
    public BusJamCameraPreset cameraPreset = new();
    public int levelTime;
    public List<int> obstacles = new();
}

public sealed class BusJamLevelCellData
{
    public List<BusJamLevelCellArrayData> cellArray = new();
}

public sealed class BusJamLevelCellArrayData
{
    public int cellOrientation;
    public List<BusJamLevelCellPassengerData> passengers = new();
    public bool isDisabled;
    public bool isTunnel;
}

public sealed class BusJamLevelCellPassengerData
{
    public int color;
    public bool isSecret;
    public bool isDisabled;
    public bool isFrozen;
    public bool isChained;
    public int bombTimer;
    public bool curtainState;
    public bool isReserved;
    public int[] connectionDirections = Array.Empty<int>();

    public BusJamLevelCellPassengerData() { }

    /// <summary>A copy for a cell's own queue; the directions array is shared, nothing changes it.</summary>
    public BusJamLevelCellPassengerData(BusJamLevelCellPassengerData other)
    {
        color = other.color;
        isSecret = other.isSecret;
        isDisabled = other.isDisabled;
        isFrozen = other.isFrozen;
        isChained = other.isChained;
        bombTimer = other.bombTimer;
        curtainState = other.curtainState;
        isReserved = other.isReserved;
        connectionDirections = other.connectionDirections;
    }
}

public sealed class BusJamBusConfig
{
    public int color;
    public int passengerCapacity;
    public int reservedCount;
}

public sealed class BusJamCameraPreset
{
    public System.Numerics.Vector3 cameraPosition;
    public System.Numerics.Vector3 cameraRotation;
    public float cameraFov;
}

/// <summary>
/// Reads bus-jam level texts. Absent members keep their defaults; a member of the wrong JSON type is a format error.
/// A level that play could not build (see <see cref="Problem"/>) is refused whole.
/// </summary>
public static class BusJamLevelJson
{
    /// <summary>Largest level file read: shipped ones are at most 13 KB, a full board of full queues about 200 KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Seats of every bus, whatever the level says.</summary>
    public const int BusSeats = 3;

    /// <summary>
    /// Largest board: the largest the play scene shows whole, upright and sideways (with an eighth row the front
    /// row runs under the waiting slots). Shipped levels are at most 6 x 6; every cell is a scene object with its
    /// figure, so a stray 5000 would build for minutes.
    /// </summary>
    public const int MaxColumns = 8, MaxRows = 7;

    /// <summary>Longest queue of one cell (shipped levels hold at most 4).</summary>
    public const int MaxPassengersPerCell = 9;

    /// <summary>Most buses of a level (shipped levels hold at most 18); all of them are built at the start.</summary>
    public const int MaxBuses = 100;

    /// <summary>Colour numbers run from 0 to this − 1: the twelve colours of the box-bottle mode.</summary>
    public const int Colours = ColorType.DarkBlue - ColorType.Red + 1;

    /// <summary>Largest bomb timer: the counter starts one above it and shows two digits.</summary>
    public const int MaxBombTimer = 98;

    /// <summary>
    /// Largest capacity a level may name: it is read, but every bus seats <see cref="BusSeats"/>; a number past two
    /// digits is a broken file, not a bigger bus.
    /// </summary>
    public const int MaxPassengerCapacity = 99;

    /// <summary>Longest time limit in seconds, as for the box-bottle mode (shipped levels have none: 0).</summary>
    public const int MaxLevelTime = LevelValidator.MaxTime;

    /// <summary>A passenger links to at most its four neighbours, by direction 0 to 3 (as a tunnel's orientation).</summary>
    public const int MaxConnections = 4;

    /// <summary>At most one obstacle per cell of the largest board.</summary>
    public const int MaxObstacles = MaxColumns * MaxRows;

    /// <summary>The level of a text, or null with the reason it is refused.</summary>
    public static BusJamLevelData? Read(string? text, out string? problem)
    {
        if (text == null) { problem = "the text is missing"; return null; }
        BusJamLevelData level;
        try
        {
            var root = JNode.Parse(text);
            if (root is not JObject o) { problem = "the text is not a JSON object"; return null; }
            level = ReadLevel(o);
        }
        catch (JsonParseException ex) { problem = "the text is not valid JSON: " + ex.Message; return null; }
        catch (InvalidDataException ex) { problem = ex.Message; return null; }
        problem = Problem(level);
        return problem == null ? level : null;
    }

    /// <summary>Why play could not build this level, or null when it can.</summary>
    public static string? Problem(BusJamLevelData level)
    {
        if (level.gridX < 1 || level.gridY < 1) return $"the grid is {level.gridX} x {level.gridY}";
        if (level.cellMatrix.Count != level.gridY) return $"it has {level.cellMatrix.Count} rows for a grid of {level.gridY}";
        for (int r = 0; r < level.gridY; r++)
        {
            var row = level.cellMatrix[r]?.cellArray;
            if (row == null || row.Count != level.gridX) return $"row {r} has {row?.Count ?? 0} cells for a grid of {level.gridX}";
            for (int c = 0; c < row.Count; c++)
            {
                var cell = row[c];
                if (cell == null) return $"cell ({r}, {c}) is missing";
                if (!cell.isTunnel) continue;
                var (er, ec) = TunnelExit(r, c, cell.cellOrientation);
                if (er < 0 || ec < 0 || er >= level.gridY || ec >= level.gridX) return $"the tunnel at ({r}, {c}) leads outside the board";
            }
        }
        if (level.busConfigs.Count == 0) return "it has no bus";
        return null;
    }

    /// <summary>The cell a tunnel hands its passengers to; an unknown orientation leads nowhere on the board.</summary>
    public static (int row, int column) TunnelExit(int row, int column, int orientation) => orientation switch
    {
        0 => (row - 1, column),
        1 => (row, column + 1),
        2 => (row + 1, column),
        3 => (row, column - 1),
        _ => (-1, -1),
    };

    // The sizes are checked before anything is read into records, so a huge level is refused at once.
    private static BusJamLevelData ReadLevel(JObject o) => new()
    {
        ID = Int(o, "ID"),
        gridX = InRange(o, "gridX", 1, MaxColumns),
        gridY = InRange(o, "gridY", 1, MaxRows),
        cellMatrix = List(o, "cellMatrix", MaxRows, row => new BusJamLevelCellData { cellArray = List(Obj(row), "cellArray", MaxColumns, ReadCell) }),
        busConfigs = List(o, "busConfigs", MaxBuses, b => new BusJamBusConfig
        {
            color = InRange(Obj(b), "color", 0, Colours - 1),
            passengerCapacity = InRange(Obj(b), "passengerCapacity", 0, MaxPassengerCapacity),
            reservedCount = InRange(Obj(b), "reservedCount", 0, BusSeats),
        }),
        cameraPreset = o["cameraPreset"] is JObject cam ? new BusJamCameraPreset
        {
            cameraPosition = Vec(cam["cameraPosition"]),
            cameraRotation = Vec(cam["cameraRotation"]),
            cameraFov = Number(cam["cameraFov"], "cameraFov") is { } f ? (float)f : 0f,
        } : new BusJamCameraPreset(),
        levelTime = InRange(o, "levelTime", 0, MaxLevelTime),
        obstacles = List(o, "obstacles", MaxObstacles, n => (int)Whole(n, "obstacles")),
    };

    private static BusJamLevelCellArrayData ReadCell(JNode n)
    {
        var o = Obj(n);
        return new BusJamLevelCellArrayData
        {
            cellOrientation = Int(o, "cellOrientation"),
            passengers = List(o, "passengers", MaxPassengersPerCell, ReadPassenger),
            isDisabled = Bool(o, "isDisabled"),
            isTunnel = Bool(o, "isTunnel"),
        };
    }

    private static BusJamLevelCellPassengerData ReadPassenger(JNode n)
    {
        var o = Obj(n);
        return new BusJamLevelCellPassengerData
        {
            color = InRange(o, "color", 0, Colours - 1),
            isSecret = Bool(o, "isSecret"),
            isDisabled = Bool(o, "isDisabled"),
            isFrozen = Bool(o, "isFrozen"),
            isChained = Bool(o, "isChained"),
            bombTimer = InRange(o, "bombTimer", int.MinValue, MaxBombTimer),
            curtainState = Bool(o, "curtainState"),
            isReserved = Bool(o, "isReserved"),
            connectionDirections = List(o, "connectionDirections", MaxConnections, d => Direction(d)).ToArray(),
        };
    }

    private static int Direction(JNode n)
    {
        int d = (int)Whole(n, "connectionDirections");
        return d is >= 0 and < MaxConnections ? d : throw new InvalidDataException($"'connectionDirections' holds {d}, outside 0 to {MaxConnections - 1}");
    }

    private static JObject Obj(JNode? n) => n as JObject ?? throw new InvalidDataException("an element that should be an object is not one");

    private static List<T> List<T>(JObject o, string key, int most, Func<JNode, T> read)
    {
        var n = o[key];
        if (n == null || n.IsNull) return new List<T>();
        if (n is not JArray a) throw new InvalidDataException($"'{key}' is not an array");
        if (a.Count > most) throw new InvalidDataException($"'{key}' has {a.Count} elements, more than {most}");
        var list = new List<T>(a.Count);
        foreach (var item in a) list.Add(read(item));
        return list;
    }

    private static double? Number(JNode? n, string key)
    {
        if (n == null || n.IsNull) return null;
        if (!n.IsNumber) throw new InvalidDataException($"'{key}' is not a number");
        return n.AsDouble;
    }

    private static double Whole(JNode n, string key)
    {
        double v = Number(n, key) ?? 0;
        if (v != Math.Floor(v) || v < int.MinValue || v > int.MaxValue) throw new InvalidDataException($"'{key}' is not a whole number");
        return v;
    }

    private static int Int(JObject o, string key) => o[key] is { IsNull: false } n ? (int)Whole(n, key) : 0;

    private static int InRange(JObject o, string key, int low, int high)
    {
        int v = Int(o, key);
        if (v < low || v > high)
            throw new InvalidDataException(low == int.MinValue ? $"'{key}' is {v}, above {high}" : $"'{key}' is {v}, outside {low} to {high}");
        return v;
    }

    private static bool Bool(JObject o, string key)
    {
        var n = o[key];
        if (n == null || n.IsNull) return false;
        if (!n.IsBool) throw new InvalidDataException($"'{key}' is not true or false");
        return n.AsBool;
    }

    private static System.Numerics.Vector3 Vec(JNode? n) => n is JObject v
        ? new((float)(Number(v["x"], "x") ?? 0), (float)(Number(v["y"], "y") ?? 0), (float)(Number(v["z"], "z") ?? 0))
        : default;
}
