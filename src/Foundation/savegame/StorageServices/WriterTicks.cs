namespace Velmo.SaveGameSystem.StorageServices;

/// <summary>
/// How a storage writer waits between passes. Tests drive the passes themselves with <see cref="Manual"/>;
/// everything else sleeps on a background thread.
/// </summary>
public static class WriterTicks
{
    /// <summary>When set, opened services start no writer thread; tests call their pass operation instead.</summary>
    internal static bool Manual { get; set; }

    /// <summary>When set, journaled flushes are not written to the record files (tests: a crash right after the journal's sync).</summary>
    internal static bool HoldApply { get; set; }

    /// <summary>Where a writer's failure is simulated (tests): called at the start of each pass.</summary>
    internal static Action<StorageService>? PassFault { get; set; }

    /// <summary>Where a file write is interrupted (tests): called with the target path before it is replaced.</summary>
    internal static Action<string>? WriteFault { get; set; }

    /// <summary>Called once a flush has taken its records, before it writes them (tests: a writer held up there).</summary>
    internal static Action<StorageService>? SnapshotTaken { get; set; }
}
