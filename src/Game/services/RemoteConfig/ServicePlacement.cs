using Engine;
using Velmo.FacebookSystem;
using Velmo.FirebaseSystem;

namespace Velmo.RemoteConfigSystem;

/// <summary>Places the bridges and the remote configuration, each on its own object kept across scene loads.</summary>
public static class ServicePlacement
{
    public static void Place()
    {
        new SceneObject("Firebase Manager").AddComponent<FirebaseManager>();
        var remote = new SceneObject("Remote Config Manager");
        var service = remote.AddComponent<FirebaseRemoteConfigService>();
        remote.AddComponent<RemoteConfigManager>().remoteConfigService = service;
        new SceneObject("Facebook Manager").AddComponent<FacebookManager>();
    }
}
