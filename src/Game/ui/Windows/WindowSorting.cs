/*
 * Gives each opening window canvas a drawing order in front of the other active canvases in its
 * window sorting layer. The database, loaded as JSON through Resources and cached statically,
 * turns a layer id into the first order of that layer's range. Window keeps static registries of
 * canvases, split by render mode, by drawing layer name for camera and world canvases, and by
 * window layer id. ApplyWindowSortingBeforeOpen picks one such list, joins it, then SortList drops
 * stale entries and renumbers the rest from the layer's start, with the opening canvas last.
 */
using Engine;
using Engine.UI;
using Kq.Json;

namespace Velmo.WindowSystem;

/// <summary>One window sorting layer: its id, name and the free drawing-order slots before its first window.</summary>
public class WindowSortingLayerData
{
    public int id;
    public string name = string.Empty;
    public int spacingStart = 5;

    public WindowSortingLayerData() { }

    public WindowSortingLayerData(int id, string name)
    {
        this.id = id;
        this.name = name;
    }
}

/// <summary>
/// The drawing-order ranges of the window sorting layers, back to front. Loaded once from the assets; each layer
/// reserves <see cref="activeWindowCapacityPerLayer"/> orders after its own spacing.
/// </summary>
public sealed class WindowSortingDatabase
{
    public const string windowSortingDatabaseFolderPath = "Velmo/WindowSystem/Window Sorting Database";
    public const string windowSortingDatabaseAssetPath = "Velmo/WindowSystem/Window Sorting Database.asset";

    public int activeWindowCapacityPerLayer = 20;
    public List<WindowSortingLayerData> listWindowSortingLayerData = new()
    {
        new(0, "Base"),
        new(1, "Bar"),
        new(2, "Popup"),
        new(3, "Front All"),
    };

    /// <summary>
    /// Built on first use and then kept, so later changes to the layer list or its ids are not seen
    /// by lookups.
    /// </summary>
    private Dictionary<int, int>? dictIdToIndex;
    private static WindowSortingDatabase? instance;

    /// <summary>
    /// Runs when the module is initialized, so Resources knows how to load this type before
    /// Instance first asks for it.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterLoader() => Resources.RegisterLoader(Load);

    /// <summary>
    /// Only a successful load is cached. After a failure an error is logged, null is returned, and
    /// the next access tries again, so callers must handle null.
    /// </summary>
    public static WindowSortingDatabase? Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = Resources.Load<WindowSortingDatabase>(windowSortingDatabaseFolderPath);
            if (instance == null) EngineLog.Error("Cannot found Window Sorting Database at path: " + windowSortingDatabaseAssetPath);
            return instance;
        }
    }

    /// <summary>Forgets the loaded asset (tests that swap the assets folder).</summary>
    internal static void ResetInstance() => instance = null;

    public Dictionary<int, int> DictIdToIndex
    {
        get
        {
            if (dictIdToIndex != null) return dictIdToIndex;
            var dict = new Dictionary<int, int>();
            // Duplicate ids are an authoring fault: Add throws, as the asset must not hold them.
            for (int i = 0; i < listWindowSortingLayerData.Count; i++) dict.Add(listWindowSortingLayerData[i].id, i);
            return dictIdToIndex = dict;
        }
    }

    /// <summary>
    /// Returns the position in the list, not the id; position decides the drawing range. An unknown
    /// id logs an error and gives -1.
    /// </summary>
    public int GetLayerIndexById(int windowSortingLayerId)
    {
        if (DictIdToIndex.TryGetValue(windowSortingLayerId, out var index)) return index;
        EngineLog.Error("Không tìm thấy index với window sorting layer id: " + windowSortingLayerId);
        return -1;
    }

    /// <summary>
    /// Adds the full range (spacing plus capacity) of each layer behind this one, then this layer's
    /// own spacing. With the defaults each range is 25 wide, so the ids 0, 1, 2 and 3 start at 5,
    /// 30, 55 and 80. An unknown id falls back to 0.
    /// </summary>
    public int GetStartOrderInLayer(int windowSortingLayerId)
    {
        int index = GetLayerIndexById(windowSortingLayerId);
        if (index < 0) return 0;
        int start = 0;
        for (int i = 0; i < index; i++) start += listWindowSortingLayerData[i].spacingStart + activeWindowCapacityPerLayer;
        return start + listWindowSortingLayerData[index].spacingStart;
    }

    /// <summary>Reads the asset file: the capacity and the layer list; missing members keep their defaults.</summary>
    public static WindowSortingDatabase? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            var root = JNode.Parse(text);
            if (!root.IsObject) return null;
            var db = new WindowSortingDatabase
            {
                activeWindowCapacityPerLayer = root.GetInt("activeWindowCapacityPerLayer", 20),
            };
            // A present array replaces the default four layers entirely, even when empty; it is
            // not merged with them. Entries without an id read as 0, so two of them would collide
            // when the id map is built.
            if (root["listWindowSortingLayerData"] is JArray layers)
            {
                db.listWindowSortingLayerData = new List<WindowSortingLayerData>();
                foreach (var n in layers)
                    db.listWindowSortingLayerData.Add(new WindowSortingLayerData(n.GetInt("id", 0), n.GetString("name", string.Empty))
                    {
                        spacingStart = n.GetInt("spacingStart", 5),
                    });
            }
            return db;
        }
        catch (JsonParseException ex)
        {
            EngineLog.Error($"Window sorting database '{path}' is not valid JSON: {ex.Message}");
            return null;
        }
    }
}

public partial class Window
{
    public bool isTryGetCanvas;
    public Canvas? canvasOfThis;

    private static readonly Dictionary<int, List<Canvas>> overlayCanvases = new();
    private static readonly Dictionary<string, Dictionary<int, List<Canvas>>> cameraCanvases = new();
    private static readonly Dictionary<string, Dictionary<int, List<Canvas>>> worldCanvases = new();
    private static readonly List<Canvas> sortScratch = new();

    public WindowSortingConfig SortingConfig => sortingConfig;

    /// <summary>0 over the screen (also a camera canvas without a camera), 1 through a camera, 2 in the world.</summary>
    public static int GetCanvasRenderMode(Canvas canvas)
    {
        // A nested canvas is classified by its root, whose render mode and camera decide how the
        // whole tree is drawn.
        var root = canvas.RootCanvas;
        switch (root.RenderMode)
        {
            case RenderMode.ScreenSpaceOverlay: return 0;
            case RenderMode.ScreenSpaceCamera: return root.WorldCamera != null ? 1 : 0;
            case RenderMode.WorldSpace: return 2;
            default:
                EngineLog.Error("Haven't programmed for this render mode yet: " + root.RenderMode);
                return 0;
        }
    }

    /// <summary>Puts this window's canvas in front of the open windows of its sorting layer.</summary>
    public void ApplyWindowSortingBeforeOpen()
    {
        if (!sortingConfig.useWindowSorting) return;
        // The component is looked up once and the result kept, including null, so a Canvas added
        // after the first attempt is not picked up unless the flag is cleared.
        if (!isTryGetCanvas)
        {
            isTryGetCanvas = true;
            canvasOfThis = GetComponent<Canvas>();
        }
        var canvas = canvasOfThis;
        if (canvas == null) return;
        // A nested canvas takes part only if it overrides sorting.
        if (!canvas.IsRootCanvas && !canvas.OverrideSorting) return;

        int mode = GetCanvasRenderMode(canvas);
        int layer = sortingConfig.windowSortingLayerId;
        var list = mode switch
        {
            0 => ListOf(overlayCanvases, layer),
            1 => ListOf(LayerMap(cameraCanvases, canvas.SortingLayerName), layer),
            _ => ListOf(LayerMap(worldCanvases, canvas.SortingLayerName), layer),
        };
        // A reopened canvas is already listed; a second entry would use up an extra order when
        // another window opens.
        if (!list.Contains(canvas)) list.Add(canvas);
        SortList(list, mode, canvas, layer);
    }

    private static Dictionary<int, List<Canvas>> LayerMap(Dictionary<string, Dictionary<int, List<Canvas>>> registry, string drawingLayer)
    {
        if (!registry.TryGetValue(drawingLayer, out var map)) registry[drawingLayer] = map = new Dictionary<int, List<Canvas>>();
        return map;
    }

    private static List<Canvas> ListOf(Dictionary<int, List<Canvas>> map, int layer)
    {
        if (!map.TryGetValue(layer, out var list)) map[layer] = list = new List<Canvas>();
        return list;
    }

    private static void SortList(List<Canvas> list, int mode, Canvas opening, int layer)
    {
        var database = WindowSortingDatabase.Instance;
        if (database == null) return;
        int start = database.GetStartOrderInLayer(layer);

        // Stepping i back after a removal makes the loop visit the entry that moved into its
        // place. A canvas whose render mode has changed leaves this list and joins the matching
        // one when it next opens.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null || GetCanvasRenderMode(list[i]) != mode) list.RemoveAt(i--);
        }

        sortScratch.Clear();
        // Canvases switched off themselves stay registered but keep their old order and take no
        // slot.
        foreach (var c in list) if (c.SceneObject.ActiveSelf) sortScratch.Add(c);
        // A stable sort keeps the joining order among equal orders.
        var ordered = sortScratch.OrderBy(c => c.SortingOrder).ToArray();
        // The array already holds the sorted result, so the shared scratch list can be emptied and
        // keeps no canvas references between calls.
        sortScratch.Clear();

        int next = start;
        foreach (var c in ordered)
        {
            // The opening canvas is skipped here and numbered after the loop. With start 30 and
            // orders A 30, B 31, C 32, reopening A gives B 30, C 31 and A 32.
            if (ReferenceEquals(c, opening)) continue;
            // A canvas hidden only by an inactive parent is put at the layer's start without
            // advancing next, so visible canvases stay numbered without gaps.
            if (c.SceneObject.ActiveInHierarchy) c.SortingOrder = next++;
            else c.SortingOrder = start;
        }
        opening.SortingOrder = next;
    }
}
