/*
 * Registers its defaults in OnCreated so that they exist when Timeline reads them, then logs one
 * value before and after a wait of up to 3 seconds for the fetch.
 */
using System.Collections;
using Engine;

namespace Velmo.RemoteConfigSystem;

/// <summary>Example of the remote configuration: own defaults at creation, a read before and after the fetch wait.</summary>
public class TestRemoteConfigSystem : Component
{
    protected override void OnCreated()
    {
        RemoteConfigManager.AddDefaultConfig("config_type", "local");
        // The literal 3 is stored as an int, so the reads below must ask for int.
        RemoteConfigManager.AddDefaultConfigCollection([new("enable_ask_rate", false), new("level_enable_inter", 3)]);
    }

    protected override void OnFirstRun() => StartRoutine(Timeline());

    private IEnumerator Timeline()
    {
        EngineLog.Info("Level enable inter: " + RemoteConfigManager.GetValue<int>("level_enable_inter"));
        EngineLog.Info("Start wait fetch config");
        yield return RemoteConfigManager.GetWaitTokenFetchConfig(3f);
        // Logs the default again if the fetch failed or is still running.
        EngineLog.Info("End wait fetch config - Level enable inter: " + RemoteConfigManager.GetValue<int>("level_enable_inter"));
    }
}
