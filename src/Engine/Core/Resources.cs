using System.Collections.Concurrent;

namespace Engine;

/// <summary>A text file from the assets folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text) { Path = path; Text = text; }
    public string Path { get; }
    public string Text { get; }
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}

/// <summary>
/// Code that builds an object tree. Instantiating it runs the builder, so every copy is fresh.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = build();
        obj.SourceTemplate = this;
        if (parent != null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Builds a copy and returns its first component of type T (null if it has none).</summary>
    public T? Instantiate<T>(Transform? parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}

/// <summary>
/// Assets by path, without extension, relative to the assets folder ("Database/Items", "Audio/click").
/// Text files are read from disk; templates and typed assets come from registered builders and loaders.
/// A missing asset gives null.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, Template> templates = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> loaders = new();
    private static readonly ConcurrentDictionary<(Type, string), object> cache = new();
    private static string? root;

    /// <summary>The assets folder. Default: "assets" beside the program, else the nearest "assets" above the working folder.</summary>
    public static string Root
    {
        get => root ??= FindRoot();
        set { root = Path.GetFullPath(value); cache.Clear(); }
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("GAME_ASSETS_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(p)) return p;
        }
        return beside;
    }

    public static void RegisterTemplate(string path, Func<SceneObject> build) => templates[path] = new Template(path, build);
    public static void RegisterTemplate(Template template) => templates[template.Name] = template;
    public static bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>Registers how assets of type T are made from a path (data tables, clips ...).</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = p => loader(p);

    /// <summary>Forgets cached assets (tests, or after files changed on disk).</summary>
    public static void ClearCache() => cache.Clear();

    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (typeof(T) == typeof(Template)) return templates.TryGetValue(path, out var t) ? (T)(object)t : null;
        // A destroyed asset is loaded afresh.
        if (cache.TryGetValue((typeof(T), path), out var hit) && !(hit is EngineObject { IsDestroyed: true })) return (T)hit;
        object? made = null;
        if (loaders.TryGetValue(typeof(T), out var loader)) made = loader(path);
        else if (typeof(T) == typeof(TextAsset)) made = LoadText(path) is { } text ? new TextAsset(path, text) : null;
        if (made is T typed) { cache[(typeof(T), path)] = typed; return typed; }
        return null;
    }

    public static Template? LoadTemplate(string path) => Load<Template>(path);

    /// <summary>The full file path of an asset, or null. Paths may not leave the assets folder.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full) && (extensions.Length == 0 || extensions.Contains(Path.GetExtension(full), StringComparer.OrdinalIgnoreCase))) return full;
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        if (extensions.Length == 0) extensions = DefaultExtensions;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        _ = name;
        return null;
    }

    private static readonly string[] DefaultExtensions = { ".json", ".txt", ".csv", ".bytes", ".png", ".wav", ".ogg", ".ttf" };

    /// <summary>
    /// An asset's text, or null when there is none, or (said in one line) when it cannot be read. Only a regular file
    /// is read, without waiting on it: a pipe in its place is refused (see <see cref="RegularFile"/>).
    /// </summary>
    public static string? LoadText(string path)
    {
        try { return ReadText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Asset file '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// As <see cref="LoadText"/> for a reader that says itself why a file is refused: one that cannot be read, or is
    /// larger than <paramref name="maxBytes"/>, throws an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static string? ReadText(string path, long maxBytes = int.MaxValue)
    {
        var file = ResolveFile(path);
        return file == null ? null : RegularFile.ReadAllText(file, maxBytes);
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = ResolveFile(path);
        if (file == null) return null;
        try { return RegularFile.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Asset file '{path}' cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Paths (without extension) of the files in an assets folder, sorted.</summary>
    public static string[] List(string folder, string extension = ".json")
    {
        var dir = Path.GetFullPath(Path.Combine(Root, folder));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + extension)
            .Select(f => Path.Combine(folder, Path.GetFileNameWithoutExtension(f)).Replace('\\', '/'))
            .OrderBy(p => p, StringComparer.Ordinal).ToArray();
    }
}
