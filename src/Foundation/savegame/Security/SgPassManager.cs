using System.Security.Cryptography;
using Engine;

namespace Velmo.SaveGameSystem.Security;

/// <summary>Gives every database its password: 32 random characters made once, kept encrypted in "dbp.dat".</summary>
public static class SgPassManager
{
    public const string characters = "!#$%&()*@^0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    private static string pF => SaveCryptoSettings.PassPhraseTemplate;

    /// <summary>The database's pass phrase: the template with the id at each of its three places; built when needed, never kept.</summary>
    public static string GetP(string databaseId) => pF.Replace("{0}", databaseId, StringComparison.Ordinal);

    /// <summary>32 characters, each drawn uniformly from <see cref="characters"/> with a cryptographic random source.</summary>
    public static string RandomDbPass()
    {
        Span<char> chars = stackalloc char[32];
        for (int i = 0; i < chars.Length; i++) chars[i] = characters[RandomNumberGenerator.GetInt32(characters.Length)];
        return new string(chars);
    }

    public static string GetOrCreateDbPassInFile(string? path, string databaseId)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("File path cannot empty!");
        string? text = StorageServices.SaveFiles.ReadText(path, StorageServices.SaveFiles.MaxPassFileBytes);
        if (!string.IsNullOrWhiteSpace(text)) return DecryptDbPass(text, databaseId);
        return CreateDbPassFile(path, databaseId);
    }

    /// <summary>The password held in a password file's text.</summary>
    internal static string DecryptDbPass(string text, string databaseId) => SGAesEncrypt.DecryptString(text, GetP(databaseId))!;

    /// <summary>
    /// Makes a new password and writes its file, replaced atomically and on disk before this returns: the records
    /// written next can only be read with it.
    /// </summary>
    internal static string CreateDbPassFile(string path, string databaseId)
    {
        string pass = RandomDbPass();
        WriteDbPassFile(path, databaseId, pass);
        return pass;
    }

    internal static void WriteDbPassFile(string path, string databaseId, string pass)
    {
        string? dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) throw new ArgumentException("Directory path cannot empty!");
        string phrase = GetP(databaseId);
        Directory.CreateDirectory(dir);
        StorageServices.SaveFiles.ReplaceAtomically(path, SGAesEncrypt.EncryptString(pass, phrase)!);
    }

    public static string GetOrCreateDbPassInPreferences(string databaseId)
    {
        string phrase = GetP(databaseId);
        string storeKey = SGAesEncrypt.EncryptString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "sg.pass_manager.db.{0}", databaseId), phrase)!;
        string? held = Preferences.GetString(storeKey, null);
        if (!string.IsNullOrWhiteSpace(held)) return SGAesEncrypt.DecryptString(held, phrase)!;
        string pass = RandomDbPass();
        Preferences.SetString(storeKey, SGAesEncrypt.EncryptString(pass, phrase)!);
        return pass;
    }
}
