namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// One game per data folder: a lock file in the save root, held by this process while any of its databases is open
/// (and for the whole run once the game claims the folder at start-up). Databases of one process share the hold.
/// </summary>
internal static class SaveFolderLock
{
    public const string LockFileName = "game.lock";

    private static readonly object gate = new();
    private static readonly Dictionary<string, (FileStream? file, int holders)> roots = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> openFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes (or shares) the hold on the save root. Throws <see cref="SaveFolderInUseException"/> when another
    /// process holds it. A root that cannot be written is not locked (nothing can be written there anyway).
    /// </summary>
    public static void HoldRoot(string saveRoot)
    {
        lock (gate)
        {
            if (roots.TryGetValue(saveRoot, out var held))
            {
                roots[saveRoot] = (held.file, held.holders + 1);
                return;
            }
            FileStream? file = null;
            try
            {
                Directory.CreateDirectory(saveRoot);
                // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
#pragma warning disable CA2000 // held open on purpose: the open file is the lock, closed by ReleaseRoot
                file = new FileStream(Path.Combine(saveRoot, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
#pragma warning restore CA2000
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                throw new SaveFolderInUseException(Path.GetDirectoryName(saveRoot) ?? saveRoot, ex);
            }
            catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { }
            roots[saveRoot] = (file, 1);
        }
    }

    public static void ReleaseRoot(string saveRoot)
    {
        lock (gate)
        {
            if (!roots.TryGetValue(saveRoot, out var held)) return;
            if (held.holders > 1) { roots[saveRoot] = (held.file, held.holders - 1); return; }
            roots.Remove(saveRoot);
            held.file?.Dispose();
        }
    }

    /// <summary>Counts an open service on a database folder; true for the first one in this process.</summary>
    public static bool OpenFolder(string folder)
    {
        lock (gate)
        {
            openFolders.TryGetValue(folder, out int n);
            openFolders[folder] = n + 1;
            return n == 0;
        }
    }

    public static void CloseFolder(string folder)
    {
        lock (gate)
        {
            if (!openFolders.TryGetValue(folder, out int n)) return;
            if (n > 1) openFolders[folder] = n - 1;
            else openFolders.Remove(folder);
        }
    }

    // The lock is taken: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows (32, 33).
    private static bool IsHeldElsewhere(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 35 or 32 or 33;
}

/// <summary>Another copy of the game has the data folder open.</summary>
public sealed class SaveFolderInUseException : Exception
{
    public SaveFolderInUseException(string dataFolder, Exception? inner = null)
        : base($"Another copy of the game is already using the data folder {dataFolder}. Close it first, or start this one with another --data-dir.", inner)
    {
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }
}
