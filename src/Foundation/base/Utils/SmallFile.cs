using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kq;

/// <summary>
/// Reads the small text files a user may name (settings, configuration, sheets). Only a regular file of a bounded
/// size is read: a pipe would block the open and the read forever, and a device such as /dev/zero never ends.
/// </summary>
public static partial class SmallFile
{
    /// <summary>The file's text (UTF-8 unless it starts with another byte-order mark).</summary>
    /// <exception cref="IOException">It cannot be opened, is not a regular file or is larger than <paramref name="maxBytes"/>; the message is one line.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        byte[] data;
        int count;
        using (var fs = Open(path))
        {
            if (!fs.CanSeek) throw new IOException($"'{path}' is not a regular file");
            long length = fs.Length;
            if (length > maxBytes) throw new IOException(string.Format(CultureInfo.InvariantCulture, "'{0}' is {1} bytes, more than the {2} allowed", path, length, maxBytes));
            // one byte more than the file says, to see it grow; a device can say 0 and give bytes without end
            data = new byte[Math.Min(maxBytes, Math.Max(length, 4096)) + 1];
            count = 0;
            while (true)
            {
                if (count == data.Length)
                {
                    if (count > maxBytes) throw new IOException(string.Format(CultureInfo.InvariantCulture, "'{0}' is more than the {1} bytes allowed", path, maxBytes));
                    Array.Resize(ref data, (int)Math.Min(maxBytes + 1, (long)data.Length * 2));
                }
                int n = fs.Read(data, count, data.Length - count);
                if (n == 0) break;
                count += n;
            }
            if (count > maxBytes) throw new IOException(string.Format(CultureInfo.InvariantCulture, "'{0}' is more than the {1} bytes allowed", path, maxBytes));
        }
        var span = data.AsSpan(0, count);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(span[3..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        return Encoding.UTF8.GetString(span);
    }

    private static FileStream Open(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxReadNonBlocking : OperatingSystem.IsMacOS() ? MacReadNonBlocking : -1;
        if (flags < 0)
        {
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1); }
            catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new IOException($"cannot read '{path}': {ex.Message}", ex);
            }
        }
        // Opened without waiting: a pipe with no writer opens at once and then shows as not seekable.
        int fd = sys_open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == 2 ? $"there is no file '{path}'" : string.Format(CultureInfo.InvariantCulture, "cannot open '{0}' (error {1})", path, errno));
        }
        SafeFileHandle? handle = new(fd, ownsHandle: true);
        try
        {
            var fs = new FileStream(handle, FileAccess.Read, 1);
            handle = null;
            return fs;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or IOException)
        {
            throw new IOException($"'{path}' is not a regular file", ex);
        }
        finally { handle?.Dispose(); }
    }

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int LinuxReadNonBlocking = 0x800 | 0x80000;
    private const int MacReadNonBlocking = 0x4 | 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sys_open(string path, int flags);
}
