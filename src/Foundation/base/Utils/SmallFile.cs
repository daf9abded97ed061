using Engine;

namespace Kq;

/// <summary>
/// Reads the small text files a user may name (settings, configuration, sheets): only a regular file of a bounded
/// size (see <see cref="RegularFile"/>), with a one-line reason for anything else.
/// </summary>
public static class SmallFile
{
    /// <summary>The file's text (UTF-8 unless it starts with another byte-order mark).</summary>
    /// <exception cref="IOException">It cannot be opened, is not a regular file or is larger than <paramref name="maxBytes"/>; the message is one line.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        try { return RegularFile.ReadAllText(path, maxBytes); }
        catch (FileNotFoundException ex) { throw new IOException($"there is no file '{path}'", ex); }
        catch (DirectoryNotFoundException ex) { throw new IOException($"there is no file '{path}'", ex); }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"cannot read '{path}': {ex.Message}", ex);
        }
    }
}
