using System.Globalization;
using Engine;

namespace Velmo.SaveGameSystem;

/// <summary>
/// The save-database facade: logs databases in and out by id, keeps the registry of logged-in databases and hands
/// out the default database ("0") and the shared database ("shared"). Main thread only.
/// </summary>
public static partial class SaveGame
{
    private static string persistentDataPathInternal = string.Empty;
    private static string deviceUniqueIdentifierInternal = string.Empty;
    private const string defaultDatabaseId = "0";
    private const string sharedDatabaseId = "shared";
    private static readonly Dictionary<string, Database> dictDatabase = new(StringComparer.Ordinal);
    // Every database this facade opened and has not seen closed, by id: one writer per save folder.
    private static readonly Dictionary<string, Database> openDatabases = new(StringComparer.Ordinal);
    private static Database? defaultDatabase;
    private static Database? sharedDatabase;

    public static string DefaultDatabaseId => defaultDatabaseId;
    public static string SharedDatabaseId => sharedDatabaseId;

    public static string persistentDataPath
    {
        get
        {
            if (string.IsNullOrEmpty(persistentDataPathInternal)) persistentDataPathInternal = Application.PersistentDataPath;
            return persistentDataPathInternal;
        }
    }

    public static string deviceUniqueIdentifier
    {
        get
        {
            if (string.IsNullOrEmpty(deviceUniqueIdentifierInternal)) deviceUniqueIdentifierInternal = Application.DeviceId;
            return deviceUniqueIdentifierInternal;
        }
    }

    /// <summary>
    /// Refreshes both cached platform values once the first scene has loaded. The engine's values are safe to read
    /// from any thread, so they are fetched again on first use rather than here: a host start then touches no files.
    /// </summary>
    public static void InitializeOnLoad()
    {
        persistentDataPathInternal = string.Empty;
        deviceUniqueIdentifierInternal = string.Empty;
    }

    /// <summary>
    /// The id as the registry and the save folders know it: lower-cased, and only when it is 1 to 64 of a-z, 0-9,
    /// "_" and "-" (it names a folder that recovery may delete). Null for any other id.
    /// </summary>
    public static string? NormalizeDatabaseId(string? databaseId)
    {
        if (databaseId == null) return null;
        var id = databaseId.ToLowerInvariant();
        return IsValidId(id) ? id : null;
    }

    /// <summary>
    /// Whether the id reads as the pattern ^[a-z0-9_-]{1,64}$ reads it, one final line break included (the pattern's
    /// end matches before one). A loop, not the pattern: a start would load the regular expression library for it.
    /// </summary>
    private static bool IsValidId(string id)
    {
        int length = id.Length;
        if (length > 0 && id[length - 1] == '\n') length--;
        if (length is < 1 or > 64) return false;
        for (int i = 0; i < length; i++)
            if (id[i] is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-')) return false;
        return true;
    }

    private static string? RequireValidId(string? databaseId)
    {
        var id = NormalizeDatabaseId(databaseId);
        if (id == null) EngineLog.Error("Invalid database id: " + (databaseId ?? "null"));
        return id;
    }

    /// <summary>
    /// Opens a database with a new storage service without registering it. An id that is already open returns that
    /// database, so one save folder never gets two writers. Null (after a logged error) for an invalid id.
    /// </summary>
    public static Database? OpenDatabase(string databaseId)
    {
        var id = RequireValidId(databaseId);
        if (id == null) return null;
        if (openDatabases.TryGetValue(id, out var open))
        {
            if (!open.IsDatabaseClosed) return open;
            openDatabases.Remove(id);
        }
        var database = new Database(id, StorageServiceProvider.Generate());
        database.OpenDatabase();
        openDatabases[id] = database;
        return database;
    }

    public static Database? Login(string databaseId)
    {
        var id = RequireValidId(databaseId);
        if (id == null) return null;
        if (dictDatabase.TryGetValue(id, out var registered))
        {
            if (registered.IsDatabaseClosed)
            {
                dictDatabase.Remove(id);
                if (defaultDatabase != null && defaultDatabase.DatabaseId == id) defaultDatabase = null;
                return Login(id);
            }
            EngineLog.Info("<color=green>Đã login trước đó rồi</color>");
            return registered;
        }
        var database = OpenDatabase(id)!;
        dictDatabase[id] = database;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>Login thành công: {0}</color>", id));
        return database;
    }

    public static Database Login()
    {
        defaultDatabase = Login(DefaultDatabaseId)!;
        return defaultDatabase;
    }

    public static void Logout(string databaseId)
    {
        var id = NormalizeDatabaseId(databaseId);
        if (id != null && dictDatabase.TryGetValue(id, out var database))
        {
            database.CloseDatabase();
            dictDatabase.Remove(id);
            openDatabases.Remove(id);
            if (defaultDatabase != null && defaultDatabase.DatabaseId == id) defaultDatabase = null;
            if (ReferenceEquals(sharedDatabase, database)) sharedDatabase = null;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>Logout thành công: {0}</color>", id));
            return;
        }
        EngineLog.Info("Database chưa login nên không cần logout: " + databaseId);
    }

    public static void Logout() => Logout(DefaultDatabaseId);

    public static bool IsLoggedIn(string databaseId)
    {
        var id = NormalizeDatabaseId(databaseId);
        return id != null && dictDatabase.ContainsKey(id);
    }

    public static Database? GetDatabaseLoggedIn(string databaseId)
    {
        var id = NormalizeDatabaseId(databaseId);
        return id != null && dictDatabase.TryGetValue(id, out var database) ? database : null;
    }

    public static void SetDefaultDatabase(string databaseId)
    {
        var id = NormalizeDatabaseId(databaseId);
        if (id != null && dictDatabase.TryGetValue(id, out var database))
        {
            defaultDatabase = database;
            return;
        }
        EngineLog.Error("Chưa login database với id này nên không thể set làm default: " + databaseId);
    }

    /// <summary>The default database, logged in on first use.</summary>
    public static Database Default
    {
        get
        {
            if (defaultDatabase == null) Login();
            return defaultDatabase!;
        }
    }

    /// <summary>The shared database, opened on first use; it is not in the login registry.</summary>
    public static Database Shared
    {
        get
        {
            if (sharedDatabase == null || sharedDatabase.IsDatabaseClosed) sharedDatabase = OpenDatabase(SharedDatabaseId)!;
            return sharedDatabase;
        }
    }

    /// <summary>
    /// Start-up check that saving can work: the save settings are there (<see cref="Security.SaveConfigurationException"/>)
    /// and no other copy of the game uses the data folder (<see cref="StorageServices.SaveFolderInUseException"/>); the
    /// folder stays claimed until the process ends. A folder that cannot be written is no error here.
    /// </summary>
    public static void ClaimDataFolder()
    {
        Security.SaveCryptoSettings.EnsureValid();
        // A lock that cannot be taken (something else in its place) is no exit: each database then says so when it
        // opens, and writes nothing.
        try { StorageServices.SaveFolderLock.HoldRoot(StorageServices.SaveFiles.SaveRoot); }
        catch (StorageServices.SaveFileUnreadableException) { }
    }

    /// <summary>Forgets every database without closing it (tests start from a clean facade).</summary>
    internal static void ResetState()
    {
        dictDatabase.Clear();
        openDatabases.Clear();
        defaultDatabase = null;
        sharedDatabase = null;
        persistentDataPathInternal = string.Empty;
        deviceUniqueIdentifierInternal = string.Empty;
        StorageServices.SaveFolderLock.ResetRefusals();
    }
}
