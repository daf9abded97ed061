/*
 * Tests two singleton assets: one created in memory and one copied from an asset loaded through
 * Resources. The settings classes record that Initialize ran, and UnshippedSettings, which gets no
 * loader, takes the failure path.
 */
using Engine;
using Kq;

namespace Game.Tests.Base;

public sealed class MemorySettings : SingletonScriptable<MemorySettings>
{
    public int Initializes;
    protected override void Initialize() => Initializes++;
}

public sealed class ShippedSettings : SingletonResourcesScriptable<ShippedSettings>
{
    public int volume;
    public bool initialized;
    protected override void Initialize() => initialized = true;
}

public sealed class UnshippedSettings : SingletonResourcesScriptable<UnshippedSettings> { }

public class ScriptableSingletonTests
{
    [Fact]
    public void InMemoryAssetIsMadeOnceAndAgainAfterDispose()
    {
        using var log = new LogCapture(core: true);
        // The instance is static and may be left from earlier use. Disposing it and clearing the
        // log makes the next read a first creation, so the expected log starts with "Initialized."
        MemorySettings.Instance?.Dispose();
        log.Clear();
        var first = MemorySettings.Instance!;
        Assert.Same(first, MemorySettings.Instance);
        Assert.Equal(1, first.Initializes);
        Assert.Equal("MemorySettings", first.Name);
        first.Dispose();
        // A second Dispose must do nothing: the log below expects a single "Destroyed." line.
        first.Dispose();
        Assert.False(MemorySettings.Initialized);
        Assert.True(first != null); // the asset itself is not destroyed
        Assert.NotSame(first, MemorySettings.Instance);
        Assert.Equal(new[]
        {
            "[SingletonScriptable][MemorySettings] Initialized.",
            "[SingletonScriptable][MemorySettings] Destroyed.",
            "[SingletonScriptable][MemorySettings] Initialized.",
        }, log.Infos);
    }

    [Fact]
    public void ResourceAssetIsACopyOfTheShippedOneOrAnUnforcedError()
    {
        using var expectedErrors = LogExpect.Errors("[SingletonResourcesScriptable][UnshippedSettings] Wrong resources path: Scriptable/UnshippedSettings/UnshippedSettings!");
        var shipped = new ShippedSettings { volume = 7 };
        Resources.RegisterLoader<ShippedSettings>(path => path == "Scriptable/ShippedSettings/ShippedSettings" ? shipped : null);
        // Drops cached lookups so that the loader registered above is consulted.
        Resources.ClearCache();
        using var log = new LogCapture();
        var copy = ShippedSettings.Instance!;
        Assert.NotSame(shipped, copy);
        Assert.NotEqual(shipped.InstanceId, copy.InstanceId);
        Assert.Equal(7, copy.volume);
        // Initialize ran on the copy only; the shipped asset keeps its flag unset.
        Assert.True(copy.initialized);
        Assert.False(shipped.initialized);

        Assert.Null(UnshippedSettings.Instance);
        Assert.Empty(log.Errors);
        // The switch decides only whether the error is logged; the result is null either way, and
        // the failed lookup is reported anew on the second call.
        Logs.Settings.LogEnable = true;
        Assert.Null(UnshippedSettings.Instance);
        Assert.Equal(new[] { "[SingletonResourcesScriptable][UnshippedSettings] Wrong resources path: Scriptable/UnshippedSettings/UnshippedSettings!" }, log.Errors);
    }
}
