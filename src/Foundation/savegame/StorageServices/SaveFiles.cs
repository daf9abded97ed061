using System.Runtime.InteropServices;
using Engine;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>A file to replace: its final path and its whole new content.</summary>
internal readonly record struct PendingFile(string Path, byte[] Bytes);

/// <summary>File work shared by the storage services: atomic replacement, grouped syncs, backups and path checks.</summary>
internal static partial class SaveFiles
{
    public const string TempSuffix = ".tmp";
    // Below this many files one thread is quicker than starting the parallel loop.
    private const int ParallelFrom = 8;

    /// <summary>
    /// Replaces a file's content without ever leaving it half written: the bytes go to a temporary file in the
    /// same folder, which is synced and then takes the target's name in one rename; the folder is synced last.
    /// </summary>
    public static void ReplaceAtomically(string path, byte[] bytes)
    {
        var error = Commit(new List<PendingFile> { new(path, bytes) }, null, out _);
        if (error != null) throw error;
    }

    public static void ReplaceAtomically(string path, string text) =>
        ReplaceAtomically(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Replaces many files so that a crash or a kill leaves each of them whole, old or new. Every temporary file is
    /// written and synced first (on several threads when there are many, so the syncs overlap); only when all are on
    /// disk do the <paramref name="first"/> files take their names; the folder is synced, then <paramref name="last"/>
    /// takes its name and the folder is synced again, so <paramref name="last"/> never reaches the disk before them.
    /// Returns null, or the first failure. A failure before the renames changes nothing on disk; otherwise
    /// <paramref name="renamed"/> of the <paramref name="first"/> files were replaced and <paramref name="last"/> was not.
    /// </summary>
    public static Exception? Commit(List<PendingFile> first, PendingFile? last, out int renamed, bool durable = true)
    {
        renamed = 0;
        int count = first.Count + (last != null ? 1 : 0);
        if (count == 0) return null;
        PendingFile At(int i) => i < first.Count ? first[i] : last!.Value;

        Exception? error = null;
        void WriteOne(int i)
        {
            if (Volatile.Read(ref error) != null) return;
            try { WriteTemp(At(i), durable); }
            catch (Exception ex) { Interlocked.CompareExchange(ref error, ex, null); }
        }
        if (count < ParallelFrom) for (int i = 0; i < count; i++) WriteOne(i);
        else Parallel.For(0, count, WriteOne);

        if (error != null)
        {
            for (int i = 0; i < count; i++) DeleteQuietly(At(i).Path + TempSuffix);
            return error;
        }

        try
        {
            foreach (var f in first)
            {
                File.Move(f.Path + TempSuffix, f.Path, overwrite: true);
                renamed++;
            }
            var folders = durable ? Folders(first, last) : new List<string>();
            if (last is { } l)
            {
                foreach (var d in folders) SyncDirectory(d);
                File.Move(l.Path + TempSuffix, l.Path, overwrite: true);
            }
            foreach (var d in folders) SyncDirectory(d);
            return null;
        }
        catch (Exception ex)
        {
            for (int i = renamed; i < count; i++) DeleteQuietly(At(i).Path + TempSuffix);
            return ex;
        }
    }

    private static void WriteTemp(PendingFile f, bool durable)
    {
        if (durable) WriterTicks.WriteFault?.Invoke(f.Path);
        using var fs = new FileStream(f.Path + TempSuffix, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        fs.Write(f.Bytes, 0, f.Bytes.Length);
        if (durable) fs.Flush(flushToDisk: true);
    }

    [LibraryImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static partial int sys_fdatasync(int fd);

    /// <summary>Puts a file's written bytes on disk (without its times, which nothing reads back).</summary>
    public static void SyncData(FileStream fs)
    {
        if (!OperatingSystem.IsLinux()) { fs.Flush(flushToDisk: true); return; }
        fs.Flush();
        if (sys_fdatasync((int)fs.SafeFileHandle.DangerousGetHandle()) != 0)
            throw new IOException($"Cannot sync {fs.Name} (errno {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int sys_syncfs(int fd);

    /// <summary>Puts files written without their own sync on disk: one pass over the file system where there is one.</summary>
    public static void SyncFolderFiles(string folder, List<PendingFile> files, PendingFile? last)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd = sys_open(folder, 0);
            if (fd < 0) throw new IOException($"Cannot open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
            try
            {
                if (sys_syncfs(fd) != 0) throw new IOException($"Cannot sync the files of {folder} (errno {Marshal.GetLastPInvokeError()})");
            }
            finally { CloseFolder(fd); }
            return;
        }
        void Sync(string path)
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            fs.Flush(flushToDisk: true);
        }
        foreach (var f in files) Sync(f.Path);
        if (last is { } l) Sync(l.Path);
        SyncDirectory(folder);
    }

    private static List<string> Folders(List<PendingFile> first, PendingFile? last)
    {
        var folders = new List<string>(1);
        void Add(string path)
        {
            var d = Path.GetDirectoryName(path);
            if (d != null && !folders.Contains(d)) folders.Add(d);
        }
        if (last is { } l) Add(l.Path);
        foreach (var f in first) Add(f.Path);
        return folders;
    }

    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // ---- folder sync (a rename is on disk only once its folder is) ----
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int sys_fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int sys_close(int fd);

    // A read-only folder handle holds no written data, and its sync has already reported: a failing close loses
    // nothing, so its result is not looked at.
    private static void CloseFolder(int fd) => _ = sys_close(fd);

    public static void SyncDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = sys_open(folder, 0);
        if (fd < 0) throw new IOException($"Cannot open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (sys_fsync(fd) != 0) throw new IOException($"Cannot sync folder {folder} (errno {Marshal.GetLastPInvokeError()})");
        }
        finally { CloseFolder(fd); }
    }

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
        foreach (var f in Directory.GetFiles(folder, "*" + TempSuffix)) DeleteQuietly(f);
    }

    private static string BackupPath(string folder)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp;
        for (int i = 1; Directory.Exists(target); i++) target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp + "-" + i;
        return target;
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
        var target = BackupPath(folder);
        Directory.Move(folder, target);
        return target;
    }

    /// <summary>Copies a database folder's record files to a backup next to it, synced; the folder itself stays.</summary>
    public static string CopyAside(string folder)
    {
        if (!IsUnderSaveRoot(folder)) throw new InvalidOperationException("Refused to copy a folder outside the save folder: " + folder);
        var target = BackupPath(folder);
        var partial = target + TempSuffix;
        Directory.CreateDirectory(partial);
        var files = Directory.GetFiles(folder).Where(f => !f.EndsWith(TempSuffix, StringComparison.Ordinal)).ToArray();
        Parallel.ForEach(files, f =>
        {
            var to = Path.Combine(partial, Path.GetFileName(f));
            File.Copy(f, to, overwrite: true);
            using var fs = new FileStream(to, FileMode.Open, FileAccess.ReadWrite);
            fs.Flush(flushToDisk: true);
        });
        SyncDirectory(partial);
        // The backup takes its name only once it is whole.
        Directory.Move(partial, target);
        SyncDirectory(Path.GetDirectoryName(target)!);
        return target;
    }

    // ---- reporting a folder that cannot be written: one message per data folder until a write succeeds again ----
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> writeProblems = new(StringComparer.Ordinal);

    public static void ReportWriteProblem(string folder, Exception ex)
    {
        if (!writeProblems.TryAdd(SaveRoot, 0)) return;
        EngineLog.Error($"The save folder {folder} cannot be written ({ex.Message}). The game goes on: what is saved there " +
                        "stays as it is, and new progress is kept in memory and saved once the folder can be written again.");
    }

    public static void ClearWriteProblem()
    {
        if (!writeProblems.IsEmpty) writeProblems.TryRemove(SaveRoot, out _);
    }

    /// <summary>Whether an exception says the disk refused a write (no right, read-only, full), not a damaged file.</summary>
    public static bool IsWriteRefusal(Exception ex) => ex is IOException or UnauthorizedAccessException;
}
