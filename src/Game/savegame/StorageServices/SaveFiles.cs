using Engine;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>File work shared by the storage services: atomic replacement and path checks.</summary>
internal static class SaveFiles
{
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Replaces a file's content without ever leaving it half written: the bytes go to a temporary file in the
    /// same folder, which then takes the target's name in one rename.
    /// </summary>
    public static void ReplaceAtomically(string path, byte[] bytes)
    {
        WriterTicks.WriteFault?.Invoke(path);
        var tmp = path + TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static void ReplaceAtomically(string path, string text) =>
        ReplaceAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>The save root ("SaveGame" under the data folder); recursive deletes and moves stay inside it.</summary>
    public static string SaveRoot => Path.GetFullPath(Path.Combine(SaveGame.persistentDataPath, "SaveGame"));

    public static bool IsUnderSaveRoot(string path)
    {
        var full = Path.GetFullPath(path).TrimEnd(Path.DirectorySeparatorChar);
        var root = SaveRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Leftovers of writes that were cut off; the real files are whole, so these can go.</summary>
    public static void RemoveTempFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.GetFiles(folder, "*" + TempSuffix))
        {
            try { File.Delete(f); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Moves a database folder aside as a backup next to it instead of deleting the player's data.
    /// Returns the backup path, or null when the folder is not under the save root.
    /// </summary>
    public static string? MoveAside(string folder)
    {
        if (!IsUnderSaveRoot(folder))
        {
            EngineLog.Error("Refused to move a folder outside the save folder: " + folder);
            return null;
        }
        if (!Directory.Exists(folder)) return null;
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp;
        for (int i = 1; Directory.Exists(target); i++) target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp + "-" + i;
        Directory.Move(folder, target);
        return target;
    }
}
