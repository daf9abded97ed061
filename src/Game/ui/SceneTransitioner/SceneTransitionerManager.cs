/*
 * Finds or creates transitioners by id and reads the settings that pair ids with templates. Get
 * returns a live registered transitioner, or else goes through GetInSetting and Spawn and
 * registers the result. Spawn sets the id before it activates the copy, because the transitioner's
 * OnCreated may register under that id. The settings come from Load, which is handed to Resources
 * as a loader, and Instance caches them. Registration and lookup share one dictionary held by the
 * single manager.
 */
using System.Globalization;
using Engine;
using Kq.Json;

namespace Velmo.SceneTransitionerSystem;

/// <summary>The registry of transitioners by lower-cased id; one per program, made on first use and kept across loads.</summary>
public sealed class SceneTransitionerManager : Component
{
    private static SceneTransitionerManager? instance;
    public bool initialized;
    private readonly Dictionary<string, SceneTransitioner> dictInstance = new(StringComparer.Ordinal);

    public static SceneTransitionerManager Instance
    {
        get
        {
            // AddComponent runs OnCreated, which sets the field, so nothing is assigned here.
            if (!instance) new SceneObject("Scene Transitioner Manager").AddComponent<SceneTransitionerManager>();
            return instance!;
        }
    }

    protected override void OnCreated()
    {
        if (instance && instance != this)
        {
            EngineLog.Error("Chỉ có một Scene Transitioner Manager được tồn tại ---> Xóa");
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        initialized = true;
    }

    protected override void OnDestroyed()
    {
        // Only the holder clears the field; a refused duplicate being destroyed leaves the live
        // manager in place.
        if (instance == this || ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Invariant lower case gives the same key under every culture: "Shop" and "SHOP" both become
    /// "shop".
    /// </summary>
    private static string Key(string? id) => (id ?? string.Empty).ToLowerInvariant();

    public static bool Register(SceneTransitioner? transitioner)
    {
        if (!transitioner)
        {
            EngineLog.Error("SceneTransitioner want to register is null");
            return false;
        }
        var key = Key(transitioner.Id);
        if (key.Length == 0)
        {
            EngineLog.Error("SceneTransitioner name cannot empty");
            return false;
        }
        var dict = Instance.dictInstance;
        // The id is free if it has no entry or an entry whose object is gone. An entry that is
        // this same object also passes, so registering twice succeeds.
        if (!dict.TryGetValue(key, out var registered) || !registered || registered == transitioner)
        {
            dict[key] = transitioner;
            return true;
        }
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Cannot register sceneTransitioner with <color=red>{0}</color> because this id has already registered with another scene transitioner", key));
        return false;
    }

    public static bool UnRegister(SceneTransitioner? transitioner)
    {
        // Reads the field, not Instance, so destroying a transitioner after the manager is gone
        // does not create a new manager.
        if (!instance || transitioner is null) return false;
        // The key comes from the current id, so an id changed after registration no longer finds
        // its entry.
        var key = Key(transitioner.Id);
        if (!instance!.dictInstance.TryGetValue(key, out var registered) || !ReferenceEquals(registered, transitioner)) return false;
        instance.dictInstance.Remove(key);
        return true;
    }

    public static bool IsRegistered(SceneTransitioner? transitioner) =>
        transitioner is not null && instance && instance.dictInstance.TryGetValue(Key(transitioner.Id), out var t) && ReferenceEquals(t, transitioner);

    public static SceneTransitioner? GetRegistered(string id)
    {
        var dict = Instance.dictInstance;
        // An entry whose object is gone gives null but stays until it is replaced or removed.
        return dict.TryGetValue(Key(id), out var t) && t ? t : null;
    }

    public static SceneTransitioner? GetRegisteredWithLog(string id)
    {
        var t = GetRegistered(id);
        if (!t) EngineLog.Error("SceneTransitioner not found: " + Key(id));
        return t;
    }

    /// <summary>A new, unregistered transitioner from the settings' template of the id.</summary>
    public static SceneTransitioner? GetInSetting(string id)
    {
        var key = Key(id);
        var template = SceneTransitionerSetting.Instance?.GetTemplateById(key);
        if (template == null)
        {
            EngineLog.Error("SceneTransitioner not found with id: " + id);
            return null;
        }
        return Spawn(template, key);
    }

    public static SceneTransitioner? Get(string id)
    {
        var t = GetRegistered(id);
        if (t) return t;
        t = GetInSetting(id);
        // A template that registers itself has already done so inside Spawn; Register accepts the
        // same object again.
        if (t) Register(t);
        return t;
    }

    /// <summary>Copies a template, gives the copy its id, then lets it come alive.</summary>
    internal static SceneTransitioner? Spawn(Template template, string id)
    {
        var obj = template.Instantiate();
        var t = obj.GetComponent<SceneTransitioner>();
        if (t == null)
        {
            EngineLog.Error("SceneTransitioner not found with id: " + id);
            Destroy(obj);
            return null;
        }
        SceneTransitioner.Internal_SetId(t, id);
        obj.SetActive(true);
        // Activation can run OnCreated, which destroys the object when its registration is
        // refused, so the copy is tested once more.
        return t ? t : null;
    }
}

/// <summary>One id and the template that makes its transitioner.</summary>
public sealed class SceneTransitionerTemplateData
{
    public string id = string.Empty;
    public Template? template;

    public SceneTransitionerTemplateData() { }
    public SceneTransitionerTemplateData(string id) { this.id = id; }
    public SceneTransitionerTemplateData(string id, Template? template) { this.id = id; this.template = template; }
}

/// <summary>Which template makes the transitioner of each id; read from the assets, templates named by resource path.</summary>
public sealed class SceneTransitionerSetting
{
    public const string ResourcePath = "Velmo/SceneTransitionerSystem/Scene Transitioner Setting";

    public List<SceneTransitionerTemplateData> listTemplateData = new() { new(SceneTransitioner.defaultId) };
    private static SceneTransitionerSetting? instance;

    /// <summary>
    /// A module initializer runs before other code of the module is used, so the loader is in place
    /// before Instance asks for the asset.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterLoader() => Resources.RegisterLoader(Load);

    public static SceneTransitionerSetting? Instance
    {
        get
        {
            // Only a successful load is cached; after a failed one the next read tries again and
            // logs again.
            if (instance != null) return instance;
            instance = Resources.Load<SceneTransitionerSetting>(ResourcePath);
            if (instance == null) EngineLog.Error("Scene Transitioner Setting not exist at path in resources: " + ResourcePath);
            return instance;
        }
    }

    /// <summary>
    /// Looks for the asset without logging the error that Instance would, and without filling its
    /// cache.
    /// </summary>
    public static bool HasInstance() => Resources.Load<SceneTransitionerSetting>(ResourcePath) != null;

    /// <summary>Forgets the loaded asset (tests that swap the assets folder).</summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>
    /// Exact, case-sensitive match in which the first entry wins. The manager passes lower-cased
    /// ids, so it finds an entry only if the asset spells its id in lower case.
    /// </summary>
    public Template? GetTemplateById(string id)
    {
        foreach (var d in listTemplateData)
            if (string.Equals(d.id, id, StringComparison.Ordinal)) return d.template;
        return null;
    }

    /// <summary>
    /// Missing text or a root that is not an object gives null without a log here; invalid JSON
    /// also gives null but is logged.
    /// </summary>
    public static SceneTransitionerSetting? Load(string path)
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            var root = JNode.Parse(text);
            if (!root.IsObject) return null;
            var setting = new SceneTransitionerSetting { listTemplateData = new() };
            // A missing or non-array list yields a setting with no entries, not null.
            if (root["listTemplateData"] is JArray list)
                foreach (var n in list)
                {
                    var templatePath = n.GetString("template", string.Empty);
                    setting.listTemplateData.Add(new SceneTransitionerTemplateData(n.GetString("id", string.Empty),
                        templatePath.Length == 0 ? null : Resources.LoadTemplate(templatePath)));
                }
            return setting;
        }
        catch (JsonParseException ex)
        {
            EngineLog.Error($"Scene transitioner setting '{path}' is not valid JSON: {ex.Message}");
            return null;
        }
    }
}
