using Engine.Hosting;
using Velmo.AnalyticsSystem;

namespace Game.Tests.Services;

/// <summary>
/// The game's analytics placed on a host and started, as the boot would leave it; reads what the recording back
/// ends received.
/// </summary>
public sealed class AnalyticsKit : IDisposable
{
    public readonly AnalyticsManager Manager;

    public AnalyticsKit(HeadlessHost host, bool waitForStart = true)
    {
        AnalyticsRecorder.Clear();
        // A rig may have placed it already, as the game does before its first scene.
        Manager = host.Invoke(() => AnalyticsManager.Instance is { } placed && placed ? placed : AnalyticsPlacement.Place());
        if (waitForStart) Assert.True(host.RunUntil(() => Manager.InitStatus == InitStatus.InitSuccess, 120));
    }

    /// <summary>Events one back end received, as "name(key=value,...)".</summary>
    public static string[] Events(string service = RecordingBackendAnalytics.Service) =>
        AnalyticsRecorder.Snapshot().Where(r => r.Service == service && !r.IsUserProperty).Select(Text).ToArray();

    /// <summary>User properties the backend received, as "name=value".</summary>
    public static string[] UserProperties() =>
        AnalyticsRecorder.Snapshot().Where(r => r.Service == RecordingBackendAnalytics.Service && r.IsUserProperty)
            .Select(r => r.Name + "=" + r["value"]).ToArray();

    public static string Text(AnalyticsRecord r) =>
        r.Name + "(" + string.Join(",", r.Parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture))) + ")";

    public void Dispose()
    {
        AnalyticsRecorder.Clear();
        AnalyticsBackends.Reset();
    }
}
