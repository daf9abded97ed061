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
        // Always a new file: whatever is left in the temporary's place (a link above all) is removed, never written through.
        var temp = f.Path + TempSuffix;
        File.Delete(temp);
        using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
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

    private const int O_WRONLY = 1;
    private static readonly RegularFile.Flags Flags = RegularFile.Flags.Current;
    // Written in place: never through a link (it would write outside the folder), never waiting on a pipe.
    private static readonly int FolderFlags = Flags.Directory | Flags.NonBlock | Flags.CloseOnExec;
    private static readonly int WriteFlags = O_WRONLY | Flags.Create | Flags.CloseOnExec | Flags.NoFollow | Flags.NonBlock;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open_mode(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint sys_write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static partial int sys_ftruncate(int fd, long length);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long sys_lseek(int fd, long offset, int whence);

    private const int SEEK_END = 2;

    /// <summary>A failed write as the exception .NET would give: no right, something not a file in the way, an input/output error.</summary>
    private static Exception WriteError(string path, int errno) => errno switch
    {
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied (errno {errno})."),
        2 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        28 => new IOException($"No space left on device : '{path}'"),
        _ when RegularFile.OpenError(path, errno, noFollow: true) is NotRegularFileException notFile => notFile,
        _ => new IOException($"Cannot write {path} (errno {errno})"),
    };

    /// <summary>
    /// Replaces a file's whole content in place, without a sync (the journal holds the bytes until it is synced). The
    /// old bytes are written over and the file cut to the new length, not emptied first: a file emptied and written
    /// again is pushed to the disk at once by some file systems (ext4), which would cost every flush a disk write per file.
    /// Only a file that was longer is cut: most records keep their length, and a cut to the same length still costs
    /// the file system a metadata update (a third of the time of writing a small file in place).
    /// </summary>
    public static void WriteInPlace(string path, byte[] bytes)
    {
        if (OperatingSystem.IsLinux())
        {
            // Four system calls, where a FileStream takes about twice as many (a lock and a look at the file).
            int fd = sys_open_mode(path, WriteFlags, 0b110_100_100);
            if (fd < 0 && Marshal.GetLastPInvokeError() == RegularFile.Errno.Current.Loop)
            {
                // A link in the record's place (kept aside as a damaged record when it was read): the record takes
                // its place as a file of its own, and what the link points to stays as it is.
                File.Delete(path);
                fd = sys_open_mode(path, WriteFlags | Flags.Exclusive, 0b110_100_100);
            }
            if (fd < 0) throw WriteError(path, Marshal.GetLastPInvokeError());
            try
            {
                int done = 0;
                while (done < bytes.Length)
                {
                    nint n;
                    unsafe
                    {
                        fixed (byte* p = &bytes[done]) n = sys_write(fd, p, bytes.Length - done);
                    }
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == 4) continue; // EINTR
                        throw WriteError(path, errno);
                    }
                    done += (int)n;
                }
                long end = sys_lseek(fd, 0, SEEK_END);
                if (end < 0 || (end > bytes.Length && sys_ftruncate(fd, bytes.Length) != 0)) throw WriteError(path, Marshal.GetLastPInvokeError());
            }
            finally { sys_close(fd); }
            return;
        }
        if (new FileInfo(path).LinkTarget != null) File.Delete(path);
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        if (fs.Length != bytes.Length) fs.SetLength(bytes.Length);
    }

    // ---- reading ----
    /// <summary>A password file holds 64 characters; one much longer is damaged, and is not read whole.</summary>
    public const long MaxPassFileBytes = 64 << 10;

    /// <summary>
    /// A save file's bytes, or null when there is none. Only a regular file is read, without waiting and without
    /// following a link (<see cref="NotRegularFileException"/> says what is there instead).
    /// </summary>
    public static byte[]? ReadBytes(string path, long maxBytes = int.MaxValue) => RegularFile.TryReadAllBytes(path, maxBytes, noFollow: true);

    public static string? ReadText(string path, long maxBytes = int.MaxValue) => RegularFile.TryReadAllText(path, maxBytes, noFollow: true);

    /// <summary>Whether a read failed on a link in the file's place: the save treats that as a damaged record.</summary>
    public static bool IsLink(Exception ex) => ex is NotRegularFileException { Kind: FileKind.Link };

    // ---- reading small files quickly ----
    // Read without waiting on a pipe and without following a link.
    private static readonly int ReadFlags = Flags.NonBlock | Flags.CloseOnExec | Flags.NoFollow;

    /// <summary>What <see cref="ReadSmallFile"/> returns for a file that is no regular file: read it the ordinary way.</summary>
    public const int NotRegular = -2;
    // Past this length a file read the quick way is asked what it is (a device would give bytes without end).
    private const int AskKindFrom = 1 << 20;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int sys_open_z(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint sys_read(int fd, byte* buffer, nint count);

    // A buffer per thread for the files it reads: a preload reads thousands of small files and keeps none of their bytes.
    [ThreadStatic] private static byte[]? readBuffer;
    private const int KeptReadBuffer = 64 << 10;

    /// <summary>
    /// Linux: reads a whole small file into this thread's buffer (valid until the thread's next read) with one open,
    /// a read and a close, where a FileStream adds a lock, two looks at the file and an allocation or two.
    /// <paramref name="pathZ"/> is the path in UTF-8 ending with a zero byte. Returns the length, or -1 with the error
    /// number (see <see cref="ReadError"/>). A read that fills the buffer goes on until the end of the file.
    /// </summary>
    public static unsafe int ReadSmallFile(ReadOnlySpan<byte> pathZ, out byte[] buffer, out int errno)
    {
        buffer = readBuffer ??= new byte[4096];
        errno = 0;
        int fd;
        fixed (byte* p = pathZ) fd = sys_open_z(p, ReadFlags);
        if (fd < 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        try
        {
            int length = 0;
            while (true)
            {
                nint n;
                fixed (byte* b = &buffer[length]) n = sys_read(fd, b, buffer.Length - length);
                if (n < 0)
                {
                    errno = Marshal.GetLastPInvokeError();
                    if (errno == 4) continue; // EINTR
                    return -1;
                }
                length += (int)n;
                // Shorter than asked: a regular file is at its end (a cut-off read shows as a record that does not
                // decrypt, which its reader reads again the ordinary way before calling it damaged).
                if (length < buffer.Length) return length;
                if (buffer.Length >= AskKindFrom && buffer.Length < AskKindFrom * 2
                    && RegularFile.KindOfDescriptor(fd) != FileKind.Regular)
                    return NotRegular;
                Array.Resize(ref buffer, buffer.Length * 2);
                // A big file's buffer is not kept for the thread's next reads.
                if (buffer.Length <= KeptReadBuffer) readBuffer = buffer;
            }
        }
        finally { sys_close(fd); }
    }

    /// <summary>The exception a failed open or read of a save file with this error number gives (a link: not followed).</summary>
    public static Exception ReadError(string path, int errno) => errno == RegularFile.Errno.Current.WouldBlock
        ? new NotRegularFileException(path, FileKind.Pipe)
        : RegularFile.OpenError(path, errno, noFollow: true);

    /// <summary>Where a link at the path points, or null when no link is there.</summary>
    public static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Puts record files written in place on disk, with the folder that names them: a sync per file (several at once),
    /// or one sync of the whole file system for more than <paramref name="eachUpTo"/> files. Files gone meanwhile are skipped.
    /// </summary>
    public static void SyncFiles(string folder, List<string> names, int eachUpTo)
    {
        if (OperatingSystem.IsLinux() && names.Count > eachUpTo)
        {
            int fd = sys_open(folder, FolderFlags);
            if (fd < 0) throw new IOException($"Cannot open folder {folder} to sync it (errno {Marshal.GetLastPInvokeError()})");
            try
            {
                if (sys_syncfs(fd) != 0) throw new IOException($"Cannot sync the files of {folder} (errno {Marshal.GetLastPInvokeError()})");
            }
            finally { CloseFolder(fd); }
            return;
        }
        void Sync(int i)
        {
            var path = Path.Combine(folder, names[i]);
            if (OperatingSystem.IsLinux())
            {
                int fd = sys_open(path, ReadFlags);
                if (fd < 0)
                {
                    if (Marshal.GetLastPInvokeError() == 2) return; // ENOENT: deleted since
                    throw new IOException($"Cannot open {path} to sync it (errno {Marshal.GetLastPInvokeError()})");
                }
                try
                {
                    if (sys_fdatasync(fd) != 0) throw new IOException($"Cannot sync {path} (errno {Marshal.GetLastPInvokeError()})");
                }
                finally { sys_close(fd); }
                return;
            }
            if (!File.Exists(path)) return;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
            fs.Flush(flushToDisk: true);
        }
        if (names.Count < ParallelFrom) for (int i = 0; i < names.Count; i++) Sync(i);
        else
        {
            Exception? error = null;
            Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                try { Sync(i); }
                catch (Exception ex) { Interlocked.CompareExchange(ref error, ex, null); }
            });
            if (error != null) throw error;
        }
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
        int fd = sys_open(folder, FolderFlags);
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

    /// <summary>The first folder from the save root down to <paramref name="folder"/> (both included) that is a link, or null.</summary>
    public static string? LinkOnTheWay(string folder)
    {
        var root = SaveRoot.TrimEnd(Path.DirectorySeparatorChar);
        var path = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
        string? found = null;
        for (var at = path; at != null && at.Length >= root.Length; at = Path.GetDirectoryName(at))
            if (LinkTarget(at) != null) found = at;
        return found;
    }

    /// <summary>Leftovers of writes that were cut off; the real files are whole, so these can go.</summary>
    public static void RemoveTempFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.GetFiles(folder, "*" + TempSuffix)) DeleteQuietly(f);
    }

    /// <summary>A backup name beside the folder where nothing is yet, nor at its temporary name (a link there would be followed).</summary>
    private static string BackupPath(string folder)
    {
        var stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp;
        for (int i = 1; RegularFile.KindAt(target) != null || RegularFile.KindAt(target + TempSuffix) != null; i++)
            target = folder.TrimEnd(Path.DirectorySeparatorChar) + ".backup-" + stamp + "-" + i;
        return target;
    }

    /// <summary>
    /// Keeps one entry of a database folder in a backup: a regular file copied and synced, a link as the same link
    /// (never followed); anything else (a pipe, a folder) has no content to keep and is left out.
    /// </summary>
    private static void CopyEntry(string from, string to)
    {
        if (LinkTarget(from) is { } link)
        {
            File.CreateSymbolicLink(to, link);
            return;
        }
        FileStream? source = null;
        try
        {
            try { source = RegularFile.OpenRead(from, noFollow: true); }
            catch (Exception ex) when (ex is NotRegularFileException or FileNotFoundException) { return; }
            using var fs = new FileStream(to, FileMode.CreateNew, FileAccess.Write);
            source.CopyTo(fs);
            fs.Flush(flushToDisk: true);
        }
        finally { source?.Dispose(); }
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
    public static string CopyAside(string folder, string? alsoFile = null)
    {
        if (!IsUnderSaveRoot(folder)) throw new InvalidOperationException("Refused to copy a folder outside the save folder: " + folder);
        var target = BackupPath(folder);
        var partial = target + TempSuffix;
        Directory.CreateDirectory(partial);
        var files = Directory.GetFiles(folder).Where(f => !f.EndsWith(TempSuffix, StringComparison.Ordinal)).ToArray();
        Parallel.ForEach(files, f => CopyEntry(f, Path.Combine(partial, Path.GetFileName(f))));
        if (alsoFile != null && RegularFile.KindAt(alsoFile) != null) CopyEntry(alsoFile, Path.Combine(partial, Path.GetFileName(alsoFile)));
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

    /// <summary>Whether a read failed though something is there (no right, a folder in the file's place, an input/output error).</summary>
    public static bool IsReadFailure(Exception ex) =>
        ex is (IOException or UnauthorizedAccessException) and not (FileNotFoundException or DirectoryNotFoundException);

    /// <summary>The backups of a database folder, newest first.</summary>
    public static string[] Backups(string folder)
    {
        var parent = Path.GetDirectoryName(folder.TrimEnd(Path.DirectorySeparatorChar));
        if (parent == null || !Directory.Exists(parent)) return Array.Empty<string>();
        return Directory.GetDirectories(parent, Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar)) + ".backup-*")
            .Where(d => !d.EndsWith(TempSuffix, StringComparison.Ordinal))
            .OrderByDescending(d => Directory.GetCreationTimeUtc(d)).ToArray();
    }
}
