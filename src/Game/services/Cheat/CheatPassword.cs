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

    private static Setting? Load()
    {
        if (loaded) return setting;
        loaded = true;
        var text = Resources.LoadText(ResourcePath);
        try
        {
            var node = text == null ? null : JNode.Parse(text);
            var salt = Convert.FromHexString(node?.GetString("salt", string.Empty) ?? string.Empty);
            var hash = Convert.FromHexString(node?.GetString("hash", string.Empty) ?? string.Empty);
            int iterations = (int)(node?.GetLong("iterations", 0) ?? 0);
            if (salt.Length == 0 || hash.Length == 0 || iterations < 1) throw new FormatException("incomplete");
            setting = new Setting(salt, iterations, hash);
        }
        catch (Exception ex) when (ex is JsonParseException or FormatException)
        {
            EngineLog.Error($"The debug password setting {ResourcePath}.json is missing or broken: the debug menu stays locked.");
            setting = null;
        }
        return setting;
    }
}
