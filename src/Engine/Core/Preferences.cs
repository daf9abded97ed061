/*
 * Serves string settings from a dictionary that is read from disk on first use, and reloaded when
 * the data path changes. Public methods take the gate and, except for Save, go through Values to
 * reach the dictionary. Changes only mark it dirty; Save then rewrites the whole file through a
 * temporary one.
 */
using System.Text;

namespace Engine;

/// <summary>
/// A small key-value store of strings kept in the data folder ("preferences.txt", one Base64 key and value a line).
/// Changes are written when <see cref="Save"/> is called or the application quits.
/// </summary>
public static class Preferences
{
    private static readonly object gate = new();
    private static Dictionary<string, string>? values;
    private static string? loadedFrom;
    private static bool dirty;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, "preferences.txt");

    /// <summary>
    /// Callers must hold the gate, since this replaces the shared fields while loading.
    /// </summary>
    private static Dictionary<string, string> Values()
    {
        var path = FilePath;
        if (values != null && loadedFrom == path) return values;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        loadedFrom = path;
        dirty = false;
        string? text = null;
        try { text = RegularFile.TryReadAllText(path, 16 << 20, noFollow: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The preferences file {path} cannot be read ({ex.Message}); the game goes on with the defaults.");
        }
        if (text != null)
        {
            foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries))
            {
                var tab = line.IndexOf('\t');
                // Base64 contains no tab, so the first tab ends the key. Lines without one, such
                // as the blank piece after the last newline, are passed over.
                if (tab <= 0) continue;
                try
                {
                    // When a key occurs twice, the later line wins.
                    values[Encoding.UTF8.GetString(Convert.FromBase64String(line[..tab]))] =
                        Encoding.UTF8.GetString(Convert.FromBase64String(line[(tab + 1)..]));
                }
                catch (FormatException) { /* a damaged line is skipped */ }
            }
        }
        // Removing the handler first keeps a single subscription after repeated loads; removing
        // one that is absent does nothing.
        Application.Quitting -= Save;
        Application.Quitting += Save;
        return values;
    }

    public static bool HasKey(string key) { lock (gate) return Values().ContainsKey(key); }

    /// <summary>
    /// The default is returned for a missing key but not stored.
    /// </summary>
    public static string? GetString(string key, string? defaultValue = "")
    {
        lock (gate) return Values().TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (gate) { Values()[key] = value; dirty = true; }
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { if (Values().Remove(key)) dirty = true; }
    }

    public static void Save()
    {
        lock (gate)
        {
            // Nothing is written if no value was ever loaded or changed. The target is the path
            // the values came from, not a freshly computed one.
            if (values == null || !dirty || loadedFrom == null) return;
            var sb = new StringBuilder();
            foreach (var (k, v) in values)
                sb.Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(k))).Append('\t')
                  .Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(v))).Append('\n');
            var tmp = loadedFrom + ".tmp";
            // A new file, never one that something left in the temporary's place (a link would be followed).
            File.Delete(tmp);
            using (var w = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write)) w.Write(Encoding.UTF8.GetBytes(sb.ToString()));
            // The old file stays in place until the new one is fully written and closed. If any
            // step throws, dirty remains set and a later Save tries again.
            File.Move(tmp, loadedFrom, overwrite: true);
            dirty = false;
        }
    }
}
