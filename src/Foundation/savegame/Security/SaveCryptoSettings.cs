using Engine;
using Kq.Json;

namespace Velmo.SaveGameSystem.Security;

/// <summary>
/// The two values the save files are encrypted under (the initialisation-vector text and the pass-phrase template).
/// They come from "Settings/savegame" in the assets, never from code, and are never logged.
/// Tests may set other values before the first use.
/// </summary>
public static class SaveCryptoSettings
{
    private static readonly object gate = new();
    private static string? iv;
    private static string? template;

    public const string ResourcePath = "Settings/savegame";

    /// <summary>The 16-character vector text (fitted to 16 at first use).</summary>
    public static string InitialisationVector
    {
        get { lock (gate) { EnsureLoaded(); return iv!; } }
    }

    /// <summary>The pass-phrase template with three "{0}" places for the database id.</summary>
    public static string PassPhraseTemplate
    {
        get { lock (gate) { EnsureLoaded(); return template!; } }
    }

    /// <summary>Overrides both values (tests); null keeps the value from the settings file.</summary>
    public static void Override(string? initialisationVector, string? passPhraseTemplate)
    {
        lock (gate)
        {
            if (initialisationVector != null) iv = initialisationVector;
            if (passPhraseTemplate != null) template = passPhraseTemplate;
            SGAesEncrypt.ResetVectorCache();
        }
    }

    /// <summary>Forgets overrides; the next use reads the settings file again.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            iv = template = null;
            SGAesEncrypt.ResetVectorCache();
        }
    }

    /// <summary>
    /// Throws <see cref="SaveConfigurationException"/> when the settings cannot give both values. Without them no
    /// save can be read or written, so a database must not open (and must not touch its folder).
    /// </summary>
    public static void EnsureValid()
    {
        lock (gate) EnsureLoaded();
    }

    // A failure is not cached: the next use tries the file again.
    private static void EnsureLoaded()
    {
        if (iv != null && template != null) return;
        var file = ResourcePath + ".json";
        string? text;
        try { text = Resources.ReadText(ResourcePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveConfigurationException($"The save settings file {file} cannot be read ({ex.Message})", ex);
        }
        if (text == null) throw new SaveConfigurationException($"The save settings file {file} is missing from the assets");
        JNode settings;
        try { settings = JNode.Parse(text); }
        catch (JsonParseException ex) { throw new SaveConfigurationException($"The save settings file {file} is not valid JSON ({ex.Message})", ex); }
        var readIv = iv ?? settings.GetString("initialisationVector", string.Empty) ?? string.Empty;
        var readTemplate = template ?? settings.GetString("passPhraseTemplate", string.Empty) ?? string.Empty;
        if (readIv.Length == 0) throw new SaveConfigurationException($"The save settings file {file} has no initialisationVector");
        if (!readTemplate.Contains("{0}", StringComparison.Ordinal))
            throw new SaveConfigurationException($"The save settings file {file} has no passPhraseTemplate with {{0}} places");
        iv = readIv;
        template = readTemplate;
    }
}

/// <summary>The save library is not configured: nothing can be saved, and nothing on disk may be touched.</summary>
public sealed class SaveConfigurationException : Exception
{
    public SaveConfigurationException(string message, Exception? inner = null) : base(message, inner) { }
}
