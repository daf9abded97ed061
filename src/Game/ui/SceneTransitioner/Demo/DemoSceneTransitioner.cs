using Engine;
using Halvern.Core;

namespace Velmo.SceneTransitionerSystem.Demo;

/// <summary>
/// Two buttons over a transitioner: the first loads the scene and holds it back (the loading window stays up at
/// full), the second lets it appear.
/// </summary>
public sealed class DemoSceneTransitioner : Component
{
    public ButtonBase? buttonLoad;
    public ButtonBase? buttonAllowActivation;
    public string sceneName = string.Empty;
    public SceneTransitioner? sceneTransitioner1;
    public SceneTransitioner? sceneTransitioner2;

    protected override void OnCreated()
    {
        buttonLoad?.AddEvent(Load);
        buttonAllowActivation?.AddEvent(Allow);
    }

    private SceneTransitioner? First => sceneTransitioner1 ? sceneTransitioner1 : sceneTransitioner1 = SceneTransitioner.Default;

    public void Load()
    {
        EngineLog.Info("Has Current 1: " + (SceneTransitioner.Current != null));
        var t = First;
        if (t == null) return;
        t.LoadSceneAsync(sceneName);
        t.AllowSceneActivationAfterLoadDone = false;
        EngineLog.Info("Set False");
        EngineLog.Info("Has Current 2: " + (SceneTransitioner.Current != null));
    }

    public void Allow()
    {
        var t = First;
        if (t) t.AllowSceneActivationAfterLoadDone = true;
    }
}

/// <summary>
/// A scripted round trip for checking transitions by eye: after a pause it loads the target scene through the
/// default transitioner, pauses there, loads the way back, and then removes itself. It lives across the loads.
/// </summary>
public sealed class TransitionTour : Component
{
    public string targetScene = string.Empty;
    public string returnScene = string.Empty;
    /// <summary>Seconds of real time in each scene before the next leg.</summary>
    public float pause = 1.5f;
    private int leg;
    private float since;

    protected override void OnCreated()
    {
        SceneObject.KeepAcrossLoads();
        since = Clock.UnscaledTime;
    }

    protected override void OnUpdate()
    {
        if (SceneTransitioner.Current != null)
        {
            since = Clock.UnscaledTime;
            return;
        }
        if (Clock.UnscaledTime - since < pause) return;
        var next = leg switch { 0 => targetScene, 1 => returnScene, _ => null };
        var transitioner = next == null ? null : SceneTransitioner.Default;
        if (transitioner == null)
        {
            Destroy(SceneObject);
            return;
        }
        leg++;
        transitioner.LoadSceneAsync(next!);
    }
}
