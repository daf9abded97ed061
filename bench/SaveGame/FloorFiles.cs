using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench.Storage;

/// <summary>
/// The floor of the save folder's layout: a bare program that writes the same record files (one per record, the same
/// bytes and sizes, each written over in place) and puts them on disk with the least the layout needs, one sync of the
/// file system and the folder's, and nothing else: no journal, no record built or encrypted. The files are written
/// on several threads from 32 on, as they are independent.
/// </summary>
internal sealed partial class FloorFiles
{
    private const int ParallelFrom = 32;
    private readonly string folder;
    private readonly byte[][] paths;
    private readonly byte[][] contents;

    /// <summary>Files named as the records' (n.{id}.dat) in <paramref name="folder"/>, with these contents, written once and synced.</summary>
    public FloorFiles(string folder, IReadOnlyList<(long id, byte[] bytes)> records)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        paths = new byte[records.Count][];
        contents = new byte[records.Count][];
        for (int i = 0; i < records.Count; i++)
        {
            var path = Path.Combine(folder, "n." + records[i].id.ToString(CultureInfo.InvariantCulture) + ".dat");
            paths[i] = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            contents[i] = (byte[])records[i].bytes.Clone();
            File.WriteAllBytes(path, contents[i]);
        }
        Sync();
    }

    /// <summary>The first <paramref name="count"/> files written with changed bytes (same length), then synced.</summary>
    public void WriteAndSync(int count)
    {
        if (count < ParallelFrom) for (int i = 0; i < count; i++) Write(i);
        else Parallel.For(0, count, Write);
        Sync();
    }

    private unsafe void Write(int i)
    {
        var bytes = contents[i];
        bytes[^1] ^= 1; // new content each time, as a changed record has
        int fd;
        fixed (byte* p = paths[i]) fd = open(p, O_WRONLY | O_CLOEXEC);
        if (fd < 0) throw new IOException("open failed: errno " + Marshal.GetLastPInvokeError());
        try
        {
            fixed (byte* b = bytes)
                if (write(fd, b, bytes.Length) != bytes.Length) throw new IOException("short write: errno " + Marshal.GetLastPInvokeError());
        }
        finally { _ = close(fd); }
    }

    private void Sync()
    {
        int fd = open_dir(folder, 0);
        if (fd < 0) throw new IOException("open folder failed: errno " + Marshal.GetLastPInvokeError());
        try
        {
            if (syncfs(fd) != 0 || fsync(fd) != 0) throw new IOException("sync failed: errno " + Marshal.GetLastPInvokeError());
        }
        finally { _ = close(fd); }
    }

    private const int O_WRONLY = 1, O_CLOEXEC = 0x80000;

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int open(byte* path, int flags);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open_dir(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);
}
