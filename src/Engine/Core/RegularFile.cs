using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Opens the files the game reads (assets, settings, saves) and the ones it keeps open (journal, lock, logs) without
/// ever waiting: a named pipe in a file's place would block a plain open until some writer comes, and a device such as
/// /dev/zero would be read without end. Only a regular file is taken; anything else is refused with one line. With
/// no-follow, a symbolic link in the file's place is refused too, so a write never lands outside its folder.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Opens an existing regular file for reading; its length is known before anything is read.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="NotRegularFileException">A folder, a pipe, a device, a socket, or (with no-follow) a link is there.</exception>
    /// <exception cref="UnauthorizedAccessException">No right to read it.</exception>
    public static FileStream OpenRead(string path, bool noFollow = false) => Open(path, Access.Read, noFollow);

    /// <summary>Opens a regular file to read and write, making it when absent (mode 0644).</summary>
    public static FileStream OpenReadWrite(string path, bool noFollow = false) => Open(path, Access.ReadWriteCreate, noFollow);

    /// <summary>Opens a regular file to append to, making it when absent (mode 0644).</summary>
    public static FileStream OpenAppend(string path, bool noFollow = false) => Open(path, Access.AppendCreate, noFollow);

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = int.MaxValue, bool noFollow = false)
    {
        using var fs = OpenRead(path, noFollow);
        return ReadAll(fs, path, maxBytes);
    }

    /// <summary>As <see cref="ReadAllBytes"/>, or null when nothing is at the path (nor a folder on the way).</summary>
    public static byte[]? TryReadAllBytes(string path, long maxBytes = int.MaxValue, bool noFollow = false)
    {
        try { return ReadAllBytes(path, maxBytes, noFollow); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return null; }
    }

    /// <summary>The file's text: UTF-8 unless it starts with another byte-order mark.</summary>
    public static string ReadAllText(string path, long maxBytes = int.MaxValue, bool noFollow = false) =>
        Decode(ReadAllBytes(path, maxBytes, noFollow));

    /// <summary>As <see cref="ReadAllText"/>, or null when nothing is at the path.</summary>
    public static string? TryReadAllText(string path, long maxBytes = int.MaxValue, bool noFollow = false) =>
        TryReadAllBytes(path, maxBytes, noFollow) is { } bytes ? Decode(bytes) : null;

    public static string Decode(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return Encoding.UTF8.GetString(span);
    }

    private static byte[] ReadAll(FileStream fs, string path, long maxBytes)
    {
        long length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        // One byte more than the file says, to see it grow while it is read.
        var data = new byte[Math.Min(Math.Min(length, maxBytes), Array.MaxLength - 1) + 1];
        int count = 0;
        while (true)
        {
            if (count == data.Length)
            {
                if (count > maxBytes || count == Array.MaxLength) throw new FileTooLargeException(path, count, Math.Min(maxBytes, Array.MaxLength));
                Array.Resize(ref data, (int)Math.Min(Math.Min(maxBytes + 1, Array.MaxLength), Math.Max(4096, (long)data.Length * 2)));
            }
            int n = fs.Read(data, count, data.Length - count);
            if (n == 0) break;
            count += n;
        }
        if (count > maxBytes) throw new FileTooLargeException(path, count, maxBytes);
        if (count != data.Length) Array.Resize(ref data, count);
        return data;
    }

    /// <summary>What is at a path, the link itself when it is one; null when nothing is there.</summary>
    public static FileKind? KindAt(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (!info.Exists) return Directory.Exists(path) ? FileKind.Directory : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return FileKind.Other; }
        if (!OperatingSystem.IsLinux()) return FileKind.Regular;
        int mode = StatxMode(path, AtSymlinkNoFollow);
        return mode < 0 ? FileKind.Other : KindOf(mode);
    }

    // ---- opening ----
    private enum Access { Read, ReadWriteCreate, AppendCreate }

    private static FileStream Open(string path, Access access, bool noFollow)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return OpenPortable(path, access, noFollow);
        var f = Flags.Current;
        int flags = f.NonBlock | f.CloseOnExec | (noFollow ? f.NoFollow : 0) | access switch
        {
            Access.Read => 0,
            Access.ReadWriteCreate => 2 | f.Create,
            _ => 1 | f.Create | f.Append,
        };
        int fd = sys_open(path, flags, 0b110_100_100);
        if (fd < 0) throw OpenError(path, Marshal.GetLastPInvokeError(), noFollow);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(handle);
            if (kind != FileKind.Regular) throw new NotRegularFileException(path, kind);
            var fs = new FileStream(handle, access == Access.Read ? FileAccess.Read : access == Access.AppendCreate ? FileAccess.Write : FileAccess.ReadWrite, 1);
            handle = null;
            return fs;
        }
        finally { handle?.Dispose(); }
    }

    private static FileStream OpenPortable(string path, Access access, bool noFollow)
    {
        if (noFollow && new FileInfo(path).LinkTarget != null) throw new NotRegularFileException(path, FileKind.Link);
        if (Directory.Exists(path)) throw new NotRegularFileException(path, FileKind.Directory);
        return access switch
        {
            Access.Read => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1),
            Access.ReadWriteCreate => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1),
            _ => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1),
        };
    }

    /// <summary>The exception .NET gives for a failed open with this error number, a refused kind named as such.</summary>
    public static Exception OpenError(string path, int errno, bool noFollow = false)
    {
        var e = Errno.Current;
        if (errno == e.NoEntry) return new FileNotFoundException($"Could not find file '{path}'.", path);
        if (errno == e.NotDir) return new DirectoryNotFoundException($"Could not find a part of the path '{path}'.");
        if (errno == e.IsDir) return new NotRegularFileException(path, FileKind.Directory);
        if (errno == e.Loop && noFollow) return new NotRegularFileException(path, FileKind.Link);
        // A pipe or socket opened to write while nobody reads it.
        if (errno == e.NoDeviceOrAddress) return new NotRegularFileException(path, FileKind.Pipe);
        if (errno == e.Access || errno == e.NotPermitted) return new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        if (errno == e.NameTooLong) return new PathTooLongException($"The path '{path}' is too long.");
        if (errno == e.NoSpace) return new IOException($"No space left on device : '{path}'");
        return new IOException(string.Format(CultureInfo.InvariantCulture, "Cannot open '{0}' (errno {1})", path, errno));
    }

    /// <summary>What an open descriptor is; Regular when the system cannot say (the open itself did not wait).</summary>
    public static FileKind KindOf(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux())
        {
            int mode = StatxMode(handle);
            if (mode >= 0) return KindOf(mode);
        }
        // Elsewhere, or without statx: a pipe or socket cannot seek; a folder does not open as a stream.
        try
        {
            using var borrowed = new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false);
            using var probe = new FileStream(borrowed, FileAccess.Read, 1);
            return probe.CanSeek ? FileKind.Regular : FileKind.Pipe;
        }
        catch (UnauthorizedAccessException) { return FileKind.Directory; }
        catch (IOException) { return FileKind.Other; }
    }

    /// <summary>What an open descriptor of this process is (Linux); Regular when the system cannot say.</summary>
    public static FileKind KindOfDescriptor(int fd)
    {
        int mode = OperatingSystem.IsLinux() ? Statx(fd, "", AtEmptyPath) : -1;
        return mode < 0 ? FileKind.Regular : KindOf(mode);
    }

    private static FileKind KindOf(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Pipe,
        0xA000 => FileKind.Link,
        0xC000 => FileKind.Socket,
        0x2000 or 0x6000 => FileKind.Device,
        _ => FileKind.Other,
    };

    // ---- system calls ----
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int sys_statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private const int AtEmptyPath = 0x1000, AtSymlinkNoFollow = 0x100, AtFdCwd = -100;
    private const uint StatxType = 1;
    // Once statx is found missing (an old system or a sandbox), it is not asked again.
    private static volatile bool noStatx;

    private static unsafe int StatxMode(SafeFileHandle handle)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int StatxMode(string path, int flags) => Statx(AtFdCwd, path, flags);

    private static unsafe int Statx(int dirfd, string path, int flags)
    {
        if (noStatx) return -1;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (sys_statx(dirfd, path, flags, StatxType, buffer) != 0)
            {
                if (Marshal.GetLastPInvokeError() == 38) noStatx = true; // ENOSYS
                return -1;
            }
        }
        catch (EntryPointNotFoundException)
        {
            noStatx = true;
            return -1;
        }
        return *(ushort*)(buffer + 28); // stx_mode
    }

    /// <summary>The open flags of this system (they differ between Linux on x86, on ARM, and macOS).</summary>
    public readonly record struct Flags(int NonBlock, int CloseOnExec, int NoFollow, int Create, int Exclusive, int Append, int Directory)
    {
        public static readonly Flags Current =
            OperatingSystem.IsMacOS() ? new(0x4, 0x1000000, 0x100, 0x200, 0x800, 0x8, 0x100000)
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm
                ? new(0x800, 0x80000, 0x8000, 0x40, 0x80, 0x400, 0x4000)
                : new(0x800, 0x80000, 0x20000, 0x40, 0x80, 0x400, 0x10000);
    }

    /// <summary>The error numbers looked at (Linux, or macOS where they differ).</summary>
    public readonly record struct Errno(int NoEntry, int NotDir, int IsDir, int Loop, int NoDeviceOrAddress, int Access,
        int NotPermitted, int NameTooLong, int NoSpace, int WouldBlock, int Interrupted)
    {
        public static readonly Errno Current = OperatingSystem.IsMacOS()
            ? new(2, 20, 21, 62, 6, 13, 1, 63, 28, 35, 4)
            : new(2, 20, 21, 40, 6, 13, 1, 36, 28, 11, 4);
    }
}

/// <summary>What is at a path.</summary>
public enum FileKind { Regular, Directory, Pipe, Link, Socket, Device, Other }

/// <summary>Something other than a regular file is where a file is read or written.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, FileKind kind) : base($"'{path}' is not a regular file (it is {Describe(kind)})")
    {
        FilePath = path;
        Kind = kind;
    }

    public string FilePath { get; }
    public FileKind Kind { get; }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a named pipe",
        FileKind.Link => "a symbolic link",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        _ => "something",
    };
}

/// <summary>A file larger than its reader takes.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base(string.Format(CultureInfo.InvariantCulture, "'{0}' is {1} bytes, more than the {2} allowed", path, length, maxBytes)) { }
}
