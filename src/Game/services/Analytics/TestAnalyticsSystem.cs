using Engine;

namespace Velmo.AnalyticsSystem;

/// <summary>Sends "Mouse Click" with the pressed button, to see events arrive from a test scene.</summary>
public class TestAnalyticsSystem : Component
{
    protected override void OnUpdate()
    {
        if (Input.IsPointerPressed(0)) AnalyticsManager.LogEvent("Mouse Click", "button", 0);
        if (Input.IsPointerPressed(1)) AnalyticsManager.LogEvent("Mouse Click", "button", 1);
    }
}
