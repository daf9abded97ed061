namespace Velmo.SaveGameSystem;

/// <summary>
/// The contract between a save tree and its storage back end. One service per database; the database and its nodes
/// load records through it and mark changed records on it; the service decides when and how they are written.
/// </summary>
public abstract class StorageService
{
    /// <summary>Called once, under the database lock, when the database opens.</summary>
    public abstract void OpenService(Database database);

    /// <summary>Writes every marked record and ends background work.</summary>
    public abstract void CloseService();

    /// <summary>Writes every marked record now, on the calling thread.</summary>
    public abstract void SaveAllChangesImmediately();

    /// <summary>The stored root record, or null when none is stored.</summary>
    public abstract SGRecord? LoadDatabaseDataJson(Database database);

    /// <summary>Marks the root record changed.</summary>
    public abstract void SetDatabaseChanged(Database database);

    /// <summary>The stored record of a node with a node id, or null; a node without id is refused with an exception.</summary>
    public abstract SGRecord? LoadNodeDataJson(SGNode node);

    /// <summary>As <see cref="LoadNodeDataJson"/> by node id, taking no database lock (parallel preload).</summary>
    public virtual SGRecord? LoadNodeDataJsonNoLock(long nodeId) =>
        throw new NotSupportedException("InitializeAllChild will use LoadNodeDataJsonNoLock, but storage service in use not implement this method");

    /// <summary>
    /// Marks the record of a node with a node id changed or, for a deleted node, due for removal;
    /// a node without id is refused with an exception.
    /// </summary>
    public abstract void SetNodeChanged(SGNode node);

    public virtual bool HasRunningProcess() => false;

    public virtual bool HasChangesNeedWriteToStorage() => false;
}

/// <summary>The one place that chooses the storage back end of a new database.</summary>
public static class StorageServiceProvider
{
    /// <summary>Replaces the back end (tests, tools); null restores the default.</summary>
    internal static Func<StorageService>? Factory { get; set; }

    /// <summary>A new, unopened storage service.</summary>
    public static StorageService Generate() => Factory?.Invoke() ?? new StorageServices.StorageService_FileSplit();
}
