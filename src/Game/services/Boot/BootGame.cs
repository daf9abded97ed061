using System.Collections;
using System.Globalization;
using Engine;
using Velmo.SceneTransitionerSystem;

namespace BootGameSystem;

/// <summary>How a flow treats a step it has started.</summary>
public enum WaitingType
{
    /// <summary>Started and never waited for.</summary>
    None = 0,
    /// <summary>The next step of the list starts only after this one has finished.</summary>
    WaitToRunNextAction = 1,
    /// <summary>The flow does not end before this step has finished; later steps start at once.</summary>
    WaitToRunNextFlow = 2,
}

/// <summary>One start-up step; its work is <see cref="Timeline"/>, run on its own component.</summary>
public abstract class BootAction : Component
{
    public WaitingType waitingType;

    public bool IsRunning { get; private set; }

    public BootGame? BootGame { get; private set; }

    /// <summary>The waiting type a freshly placed step takes.</summary>
    public virtual WaitingType DefaultWaitingType => WaitingType.None;

    /// <summary>Seeds <see cref="waitingType"/> when the step is placed; scene data keeps it from then on.</summary>
    public virtual void Reset() => waitingType = DefaultWaitingType;

    protected abstract IEnumerator Timeline();

    public void Inject(BootGame bootGame) => BootGame = bootGame;

    public void Run()
    {
        if (IsRunning)
        {
            EngineLog.Error("Boot Game Action is already running");
            return;
        }
        StartRoutine(RunTimeline());
    }

    private IEnumerator RunTimeline()
    {
        IsRunning = true;
        yield return Timeline();
        IsRunning = false;
    }
}

/// <summary>An ordered list of steps run by the boot component.</summary>
[Serializable]
public sealed class BootFlow
{
    public BootAction? waitingBootAction;
    public List<BootAction?> listBootAction = new();

    public bool IsRunning { get; private set; }

    public BootGame? BootGame { get; private set; }

    public void Inject(BootGame bootGame)
    {
        BootGame = bootGame;
        foreach (var action in listBootAction)
            if (action) action.Inject(bootGame);
    }

    public void Run() => BootGame!.StartRoutine(Timeline());

    private IEnumerator Timeline()
    {
        waitingBootAction = null;
        IsRunning = true;
        foreach (var action in listBootAction)
        {
            if (!action)
            {
                EngineLog.Error("Has boot action null in list");
                continue;
            }
            waitingBootAction = action;
            action.Run();
            if (action.waitingType == WaitingType.WaitToRunNextAction)
                while (action.IsRunning) yield return null;
            waitingBootAction = null;
        }
        foreach (var action in listBootAction)
        {
            if (!action || action.waitingType != WaitingType.WaitToRunNextFlow) continue;
            waitingBootAction = action;
            while (action.IsRunning) yield return null;
        }
        waitingBootAction = null;
        IsRunning = false;
    }
}

/// <summary>
/// The boot scene's component: the start flow, then the two policy flows side by side, then the end flow.
/// </summary>
public class BootGame : Component
{
    public readonly BootFlow startFlow = new();
    public readonly BootFlow withPolicyFlow = new();
    public readonly BootFlow withoutPolicyFlow = new();
    public readonly BootFlow endFlow = new();
    /// <summary>Scene loaded when the game is opened for the first time.</summary>
    public string nextSceneToFirstLoad = "Game";
    /// <summary>Scene loaded on every later start.</summary>
    public string nextSceneToLoad = "Home";
    /// <summary>The loading window the scene steps use; placed in the boot scene.</summary>
    public SceneTransitioner? sceneTransitioner;
    /// <summary>Ad-tracking permission, set by the consent step and read by the social-platform tracking step.</summary>
    public bool acceptATT;

    protected override void OnCreated()
    {
        // Number and date texts on the main thread must not follow the device's locale; the interface language may.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    protected override void OnFirstRun()
    {
        startFlow.Inject(this);
        withPolicyFlow.Inject(this);
        withoutPolicyFlow.Inject(this);
        endFlow.Inject(this);
        StartRoutine(Timeline());
    }

    private IEnumerator Timeline()
    {
        EngineLog.Info("Boot Game Start");
        startFlow.Run();
        while (startFlow.IsRunning) yield return null;
        withPolicyFlow.Run();
        withoutPolicyFlow.Run();
        while (withPolicyFlow.IsRunning) yield return null;
        while (withoutPolicyFlow.IsRunning) yield return null;
        endFlow.Run();
        while (endFlow.IsRunning) yield return null;
        EngineLog.Info("Boot Game End");
    }
}
