using System.Security.Cryptography;
using System.Text;
using Engine;
using Kq.Json;

namespace CheatSystem;

/// <summary>
/// The debug menu's password, a setting of the build: "Settings/cheat" holds a salted PBKDF2-SHA256 hash of it, so
/// the text itself is in no source file. A typed text is compared exactly, case and all; nothing typed is ever
/// logged. Without a readable setting nothing unlocks the menu.
/// </summary>
public static class CheatPassword
{
    public const string ResourcePath = "Settings/cheat";

    private sealed record Setting(byte[] Salt, int Iterations, byte[] Hash);

    private static Setting? setting;
    private static bool loaded;

    public static bool Matches(string? typed)
    {
        var s = Load();
        if (s == null || typed == null) return false;
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(typed), s.Salt, s.Iterations, HashAlgorithmName.SHA256, s.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(hash, s.Hash);
    }

    /// <summary>Tests: another password for the run (its hash is made here); null reads the setting again.</summary>
    public static void Override(string? password)
    {
        if (password == null)
        {
            setting = null;
            loaded = false;
            return;
        }
        var salt = RandomNumberGenerator.GetBytes(16);
        const int iterations = 1000;
        setting = new Setting(salt, iterations, Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32));
        loaded = true;
    }

    /// <summary>
    /// Iterations a setting may ask for: fewer make the hash cheap to guess, more make every check freeze the game
    /// (a million take about a third of a second here).
    /// </summary>
    public const int MinIterations = 10_000, MaxIterations = 1_000_000;

    /// <summary>Length of a PBKDF2-SHA256 hash, in bytes.</summary>
    public const int HashBytes = 32;

    /// <summary>Salt lengths a setting may have, in bytes.</summary>
    public const int MinSaltBytes = 8, MaxSaltBytes = 64;

    private static Setting? Load()
    {
        if (loaded) return setting;
        loaded = true;
        try
        {
            var text = Resources.ReadText(ResourcePath);
            if (text == null) throw new FormatException("it is missing");
            setting = Parse(JNode.Parse(text));
        }
        catch (JsonParseException ex) { Refuse("it is not valid JSON: " + ex.Message); }
        catch (FormatException ex) { Refuse(ex.Message); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Refuse("it cannot be read: " + ex.Message); }
        return setting;
    }

    private static void Refuse(string reason)
    {
        EngineLog.Error($"The debug password setting {ResourcePath}.json is refused ({reason}): the debug menu stays locked.");
        setting = null;
    }

    // Every bound is checked before any hashing, so a setting can neither wrap round nor stall a check.
    private static Setting Parse(JNode node)
    {
        var iterationsNode = node["iterations"];
        double iterations = iterationsNode is { IsNumber: true } n ? n.AsDouble : double.NaN;
        if (!(iterations >= MinIterations && iterations <= MaxIterations) || iterations != Math.Floor(iterations))
            throw new FormatException($"iterations must be a whole number from {MinIterations} to {MaxIterations}, not {iterationsNode?.ToJson() ?? "none"}");
        var salt = Hex(node, "salt", MinSaltBytes, MaxSaltBytes);
        var hash = Hex(node, "hash", HashBytes, HashBytes);
        return new Setting(salt, (int)iterations, hash);
    }

    private static byte[] Hex(JNode node, string key, int minBytes, int maxBytes)
    {
        var text = node[key] is { IsString: true } v ? v.AsString : null;
        string bounds = minBytes == maxBytes ? $"{minBytes}" : $"{minBytes} to {maxBytes}";
        if (text == null || text.Length < 2 * minBytes || text.Length > 2 * maxBytes || text.Length % 2 != 0)
            throw new FormatException($"{key} must be {bounds} bytes as hexadecimal text, not {(text == null ? "absent" : text.Length + " characters")}");
        try { return Convert.FromHexString(text); }
        catch (FormatException) { throw new FormatException($"{key} is not hexadecimal text"); }
    }
}
