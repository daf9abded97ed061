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
            EnsureLoaded();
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

    private static void EnsureLoaded()
    {
        if (iv != null && template != null) return;
        JNode? settings = null;
        string? text = Resources.LoadText(ResourcePath);
        if (text != null)
        {
            try { settings = JNode.Parse(text); }
            catch (JsonParseException) { EngineLog.Error("Save settings could not be read."); }
        }
        iv ??= settings?.GetString("initialisationVector", string.Empty) ?? string.Empty;
        template ??= settings?.GetString("passPhraseTemplate", string.Empty) ?? string.Empty;
        if (template.Length == 0) EngineLog.Error("Save settings are missing the pass-phrase template.");
    }
}
