using Kq.Json;

namespace Quandrel;

/// <summary>
/// Our file form of a level asset: one JSON object per level with the asset's member names; enumerations are
/// written as their numbers. Missing members read as their defaults, so hand-written files may stay short.
/// </summary>
public static class LevelJson
{
    /// <summary>Registers the level loader with the resources, so <c>Resources.Load&lt;ScriptableLevel&gt;</c> reads level files.</summary>
    public static void Register() => Engine.Resources.RegisterLoader(Load);

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterOnLoad() => Register();

    /// <summary>
    /// Largest level file read: the largest shipped level is 36 KB, and a full 50 x 50 board with a full bottle grid
    /// written out member by member takes about 900 KB. Anything larger is refused before it is read.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads the level file at a resource path; null when it is missing, unreadable, not a level, or not playable.</summary>
    public static ScriptableLevel? Load(string path)
    {
        string? text;
        try { text = Engine.Resources.ReadText(path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.EngineLog.Error($"Level file '{path}' cannot be read: {ex.Message}");
            return null;
        }
        if (text == null) return null;
        ScriptableLevel? level;
        try { level = Parse(text); }
        catch (JsonParseException ex)
        {
            Engine.EngineLog.Error($"Level file '{path}' is not valid JSON: {ex.Message}");
            return null;
        }
        catch (InvalidDataException ex)
        {
            Engine.EngineLog.Error($"Level file '{path}' is refused: {ex.Message}");
            return null;
        }
        if (level != null && LevelValidator.Problem(level) is { } problem)
        {
            Engine.EngineLog.Error($"Level file '{path}' is refused: {problem}");
            return null;
        }
        return level;
    }

    /// <summary>
    /// Parses a level text; null when its root is not an object with a "level" member. A number that is not a
    /// whole 32-bit value, or a name that is no member of its enumeration, throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static ScriptableLevel? Parse(string text)
    {
        var root = JNode.Parse(text);
        if (!root.IsObject || root["level"] is not JObject lv) return null;
        return new ScriptableLevel
        {
            level = ReadLevel(lv),
            spr_bottom = Str(root["spr_bottom"]),
            spr_top = Str(root["spr_top"]),
        };
    }

    public static string Write(ScriptableLevel asset)
    {
        var root = new JObject()
            .Add("level", WriteLevel(asset.level))
            .Add("spr_bottom", asset.spr_bottom)
            .Add("spr_top", asset.spr_top);
        return root.ToJson();
    }

    private static string? Str(JNode? n) => n == null || n.IsNull ? null : n.AsString;

    private static T Enum<T>(JNode node, string key) where T : struct, System.Enum
    {
        var n = node[key];
        if (n == null) return default;
        if (n.IsNull) throw new InvalidDataException($"'{key}' is null");
        if (n.IsString && !int.TryParse(n.AsString, out _))
            return System.Enum.TryParse<T>(n.AsString, false, out var named) && System.Enum.IsDefined(named)
                ? named
                : throw new InvalidDataException($"'{key}' is no {typeof(T).Name}: \"{n.AsString}\"");
        return (T)(object)WholeNumber(n, key);
    }

    // AsInt clamps and truncates: a huge or fractional number must not turn quietly into some other cell.
    // A member left out reads as 0 (hand-written files stay short); one written as null is a broken file, not a 0.
    private static int Int(JNode node, string key)
    {
        var n = node[key];
        if (n == null) return 0;
        return n.IsNull ? throw new InvalidDataException($"'{key}' is null") : WholeNumber(n, key);
    }

    private static int WholeNumber(JNode n, string key)
    {
        if (n.IsString)
            return int.TryParse(n.AsString, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int parsed)
                ? parsed
                : throw new InvalidDataException($"'{key}' is not a whole number: \"{n.AsString}\"");
        double d = n.AsDouble;
        if (n.Kind != JsonKind.Number || double.IsNaN(d) || d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
            throw new InvalidDataException($"'{key}' is not a whole number in range: {n.AsString}");
        return (int)d;
    }

    private static Level ReadLevel(JNode n) => new()
    {
        s_level_id = n.GetString("s_level_id", ""),
        i_difficulty_badge = Enum<LevelDifficulty>(n, "i_difficulty_badge"),
        i_level_design = Enum<Design>(n, "i_level_design"),
        o_level = n["o_level"] is JObject d ? ReadData(d) : EmptyData(),
        b_ease_activated = n.GetBool("b_ease_activated", false),
        o_ease_level = List(n["o_ease_level"], "o_ease_level", ReadData),
    };

    private static LevelData EmptyData() => new() { o_bottom_grid = new(), o_top_grid = new(), o_tubes = new() };

    private static LevelData ReadData(JNode n) => new()
    {
        b_is_time_level = n.GetBool("b_is_time_level", false),
        i_time = Int(n, "i_time"),
        i_ease_activate_after_attempts = Int(n, "i_ease_activate_after_attempts"),
        o_bottom_grid = List(n["o_bottom_grid"], "o_bottom_grid", ReadField),
        o_top_grid = List(n["o_top_grid"], "o_top_grid", ReadField),
        o_tubes = List(n["o_tubes"], "o_tubes", ReadTube),
    };

    // A null or a number among the cells is a broken file, not a cell to skip: skipping changes the level.
    private static List<T> List<T>(JNode? n, string key, Func<JNode, T> read)
    {
        var list = new List<T>();
        if (n == null || n.IsNull) return list;
        if (n is not JArray a) throw new InvalidDataException($"'{key}' is not a list");
        for (int i = 0; i < a.Count; i++)
            list.Add(a[i] is { IsObject: true } item ? read(item) : throw new InvalidDataException($"element {i} of '{key}' is not an object"));
        return list;
    }

    private static Field ReadField(JNode n) => new()
    {
        x = Int(n, "x"),
        y = Int(n, "y"),
        fieldMechanicType = Enum<MechanicType>(n, "fieldMechanicType"),
        fieldColorType = Enum<ColorType>(n, "fieldColorType"),
        b_is_cover = n.GetBool("b_is_cover", false),
        b_is_ice = n.GetBool("b_is_ice", false),
        b_is_rope = n.GetBool("b_is_rope", false),
        b_is_curtain = n.GetBool("b_is_curtain", false),
        bombTimer = Int(n, "bombTimer"),
        b_is_glue = n.GetBool("b_is_glue", false),
        glueDirection = Enum<Direction>(n, "glueDirection"),
        curtainState = Enum<OnOff>(n, "curtainState"),
    };

    private static Tube ReadTube(JNode n)
    {
        var colors = new List<ColorType>();
        if (n["tube_colors"] is JArray a)
            foreach (var c in a)
                colors.Add(c.IsString && !int.TryParse(c.AsString, out _) && System.Enum.TryParse<ColorType>(c.AsString, out var named)
                    ? named : (ColorType)WholeNumber(c, "tube_colors"));
        return new Tube
        {
            x = Int(n, "x"),
            y = Int(n, "y"),
            direction = Int(n, "direction"),
            insideX = Int(n, "insideX"),
            insideY = Int(n, "insideY"),
            tube_colors = colors.ToArray(),
        };
    }

    private static JObject WriteLevel(Level l)
    {
        var ease = new JArray();
        foreach (var d in l.o_ease_level ?? new()) ease.Add(WriteData(d));
        return new JObject()
            .Add("s_level_id", l.s_level_id)
            .Add("i_difficulty_badge", (int)l.i_difficulty_badge)
            .Add("i_level_design", (int)l.i_level_design)
            .Add("o_level", l.o_level == null ? null : WriteData(l.o_level))
            .Add("b_ease_activated", l.b_ease_activated)
            .Add("o_ease_level", ease);
    }

    private static JObject WriteData(LevelData d)
    {
        var bottom = new JArray();
        foreach (var f in d.o_bottom_grid ?? new()) bottom.Add(WriteField(f));
        var top = new JArray();
        foreach (var f in d.o_top_grid ?? new()) top.Add(WriteField(f));
        var tubes = new JArray();
        foreach (var t in d.o_tubes ?? new())
        {
            var colors = new JArray();
            foreach (var c in t.tube_colors ?? []) colors.Add((int)c);
            tubes.Add(new JObject().Add("x", t.x).Add("y", t.y).Add("direction", t.direction)
                .Add("insideX", t.insideX).Add("insideY", t.insideY).Add("tube_colors", colors));
        }
        return new JObject()
            .Add("b_is_time_level", d.b_is_time_level)
            .Add("i_time", d.i_time)
            .Add("i_ease_activate_after_attempts", d.i_ease_activate_after_attempts)
            .Add("o_bottom_grid", bottom)
            .Add("o_top_grid", top)
            .Add("o_tubes", tubes);
    }

    private static JObject WriteField(Field f) => new JObject()
        .Add("x", f.x).Add("y", f.y)
        .Add("fieldMechanicType", (int)f.fieldMechanicType)
        .Add("fieldColorType", (int)f.fieldColorType)
        .Add("b_is_cover", f.b_is_cover).Add("b_is_ice", f.b_is_ice).Add("b_is_rope", f.b_is_rope)
        .Add("b_is_curtain", f.b_is_curtain).Add("bombTimer", f.bombTimer).Add("b_is_glue", f.b_is_glue)
        .Add("glueDirection", (int)f.glueDirection).Add("curtainState", (int)f.curtainState);
}
