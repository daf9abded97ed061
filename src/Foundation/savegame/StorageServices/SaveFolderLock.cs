using System.Runtime.InteropServices;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// One game per data folder: a lock file in the save root, held by this process while any of its databases is open
/// (and for the whole run once the game claims the folder at start-up). Databases of one process share the hold.
/// </summary>
internal static partial class SaveFolderLock
{
    public const string LockFileName = "game.lock";

    private static readonly object gate = new();
    private static readonly Dictionary<string, (IDisposable? file, int holders)> roots = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> openFolders = new(StringComparer.Ordinal);

    /// <summary>
    /// Takes (or shares) the hold on the save root. Throws <see cref="SaveFolderInUseException"/> when another
    /// process holds it, and <see cref="SaveFileUnreadableException"/> when something in the lock's place cannot be
    /// locked (a folder, a pipe, a link, a file without the right to open it): then no copy may write there. A root
    /// that cannot be written and has no lock file yet is not locked (nothing can be written there anyway).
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
            IDisposable? file = null;
            try { Directory.CreateDirectory(saveRoot); }
            catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex))
            {
                roots[saveRoot] = (null, 1);
                return;
            }
            var path = Path.Combine(saveRoot, LockFileName);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) file = LockUnix(path, saveRoot);
            else
            {
                try
                {
                    // FileShare.None is a sharing lock on Windows.
#pragma warning disable CA2000 // held open on purpose: the open file is the lock, closed by ReleaseRoot
                    file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
#pragma warning restore CA2000
                }
                catch (IOException ex) when (IsHeldElsewhere(ex))
                {
                    throw new SaveFolderInUseException(Path.GetDirectoryName(saveRoot) ?? saveRoot, ex);
                }
                catch (Exception ex) when (SaveFiles.IsWriteRefusal(ex)) { throw new SaveFileUnreadableException(path, ex); }
            }
            roots[saveRoot] = (file, 1);
        }
    }

    private static int refusalsSaid;

    /// <summary>True the first time in this process: a lock that cannot be taken is said once, not per database.</summary>
    public static bool FirstRefusal() => Interlocked.Exchange(ref refusalsSaid, 1) == 0;

    internal static void ResetRefusals() => Interlocked.Exchange(ref refusalsSaid, 0);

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

    /// <summary>
    /// An exclusive advisory lock (flock, as a FileStream opened without sharing takes it, so older builds and this one
    /// exclude each other) on a regular lock file, opened without waiting and without following a link. A lock file
    /// this user may not write is opened to read: the lock needs no more. Nothing else in its place is locked around.
    /// </summary>
    private static SafeFileHandle? LockUnix(string path, string saveRoot)
    {
        var f = RegularFile.Flags.Current;
        var e = RegularFile.Errno.Current;
        int common = f.NonBlock | f.CloseOnExec | f.NoFollow;
        int fd = sys_open(path, 2 | f.Create | common, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == e.Access || errno == e.NotPermitted || errno == ReadOnlyFileSystem || errno == e.IsDir)
            {
                fd = sys_open(path, common, 0);
                // No lock file, and none can be made: nothing can be written here either.
                if (fd < 0 && Marshal.GetLastPInvokeError() == e.NoEntry) return null;
            }
            if (fd < 0) throw new SaveFileUnreadableException(path, RegularFile.OpenError(path, Marshal.GetLastPInvokeError(), noFollow: true));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = RegularFile.KindOf(handle);
            if (kind != FileKind.Regular) throw new SaveFileUnreadableException(path, new NotRegularFileException(path, kind));
            while (sys_flock(fd, LockExclusive | LockNonBlocking) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == e.Interrupted) continue;
                if (errno == e.WouldBlock) throw new SaveFolderInUseException(Path.GetDirectoryName(saveRoot) ?? saveRoot);
                throw new SaveFileUnreadableException(path, new IOException($"'{path}' cannot be locked (errno {errno})"));
            }
            var held = handle;
            handle = null;
            return held;
        }
        finally { handle?.Dispose(); }
    }

    private const int LockExclusive = 2, LockNonBlocking = 4, ReadOnlyFileSystem = 30;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int sys_flock(int fd, int operation);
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
