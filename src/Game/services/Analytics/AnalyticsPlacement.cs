using Engine;

namespace Velmo.AnalyticsSystem;

/// <summary>
/// The game's analytics, kept across scenes: the manager over the backend and log services, and the money reporter.
/// The engine's module is left out: it takes no user properties, and every refresh would report that as an error.
/// </summary>
public static class AnalyticsPlacement
{
    public const string ObjectName = "Analytics Manager";

    public static AnalyticsManager Place()
    {
        var obj = new SceneObject(ObjectName);
        var manager = obj.AddComponent<AnalyticsManager>();
        manager.listAnalyticsService =
        [
            obj.AddComponent<FirebaseAnalyticsService>(),
            obj.AddComponent<FakeAnalyticsService>(),
        ];
        obj.AddComponent<AnalyticsLogMoneyOnChanged>();
        return manager;
    }
}
