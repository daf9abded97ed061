/*
 * Covers a scene load or a long action with a loading window, from a public request through Begin
 * to the Transition routine. Transition opens the window, runs the load as a second routine, waits
 * for the bar and the minimum time, then closes the window. The load routine reports back through
 * shared fields: SetProgress moves the bar, and loadFailed makes Transition skip its waits. The
 * static Current and inLoadingProcess keep a second request out until Finish or OnDestroyed clears
 * them. A transitioner registered with SceneTransitionerManager stays for reuse, while an
 * unregistered one is destroyed after its run.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Velmo.ProgressSystem;
using Velmo.WindowSystem;

namespace Velmo.SceneTransitionerSystem;

/// <summary>
/// Shows a loading window while a scene loads (or any long action runs), drives its progress bar, holds the new
/// scene back until it may appear, keeps the window up for a minimum time and reports the five stages of every
/// transition. One transition runs at a time in the whole program.
/// </summary>
public class SceneTransitioner : Component
{
    public const string defaultId = "default";

    public string id = string.Empty;
    public bool registerWithManager;
    public Window? window;
    public Progressor? progressor;
    public Image? mainBackground;
    /// <summary>
    /// Real seconds counted from the start of the load, not from the opening of the window;
    /// Transition reads it while waiting, so a change during the load still counts.
    /// </summary>
    public float minDuration = 1f;

    private Sprite? defaultMainBackground;
    private float defaultMinDuration;
    private bool initialized;
    private float progressUI;
    private bool waitingManualClose;
    private bool inLoadingProcess;
    /// <summary>
    /// A routine returns no result, so Fail leaves it here for Transition; Begin clears it for the
    /// next run.
    /// </summary>
    private bool loadFailed;
    private string currentLabel = string.Empty;
    private FrameRoutine? crLoader;

    public SceneTransitionerEvents InstanceEvents { get; private set; } = new();
    public static SceneTransitionerEvents Events { get; } = new();
    public static SceneTransitioner? Current { get; private set; }

    /// <summary>While false after a load, the loaded scene waits and the old one stays.</summary>
    public bool AllowSceneActivationAfterLoadDone { get; set; } = true;

    public Window? Window => window;
    public Progressor? Progressor => progressor;
    public Image? MainBackground => mainBackground;
    public string Id => id;
    public bool IsInLoadingProcess => inLoadingProcess;
    /// <summary>Last progress handed to the bar (0..1).</summary>
    public float ProgressUI => progressUI;

    /// <summary>
    /// Tries a live registered transitioner, then the settings' template, then the built-in
    /// template, so a first read may create and register an object.
    /// </summary>
    public static SceneTransitioner? Default
    {
        get
        {
            var registered = SceneTransitionerManager.GetRegistered(defaultId);
            if (registered) return registered;
            if (SceneTransitionerSetting.HasInstance() && SceneTransitionerSetting.Instance?.GetTemplateById(defaultId) != null)
                return SceneTransitionerManager.Get(defaultId);
            var template = Resources.LoadTemplate(SceneTransitionerTemplate.Path);
            if (template == null)
            {
                EngineLog.Error("SceneTransitioner not found with id: " + defaultId);
                return null;
            }
            var made = SceneTransitionerManager.Spawn(template, defaultId);
            if (made == null) return null;
            SceneTransitionerManager.Register(made);
            return made;
        }
    }

    public static void Internal_SetId(SceneTransitioner transitioner, string id) => transitioner.id = id ?? string.Empty;

    // ---- creation ----
    protected override void OnCreated()
    {
        if (registerWithManager)
        {
            bool ok;
            if (string.IsNullOrEmpty(id))
            {
                EngineLog.Error("Cannot register scene transitioner because id is empty");
                ok = false;
            }
            else ok = SceneTransitionerManager.Register(this);
            if (!ok)
            {
                Destroy(SceneObject);
                return;
            }
        }
        SceneObject.KeepAcrossLoads();
        if (initialized) return;
        defaultMainBackground = mainBackground ? mainBackground.Sprite : null;
        defaultMinDuration = minDuration;
        initialized = true;
    }

    // A transitioner destroyed in mid-transition must not leave the program unable to start another.
    protected override void OnDestroyed()
    {
        // Removes the entry only if it holds this very object, so a duplicate refused in OnCreated
        // does not evict the owner of the id.
        SceneTransitionerManager.UnRegister(this);
        if (Current == this) Current = null;
        inLoadingProcess = false;
        crLoader = null;
    }

    protected override void OnCloned(Component source)
    {
        // The copy gets its own streams and an idle state, so it neither emits to the source's
        // subscribers nor seems busy with the source's transition.
        InstanceEvents = new SceneTransitionerEvents();
        inLoadingProcess = waitingManualClose = loadFailed = false;
        crLoader = null;
    }

    // ---- requests ----
    public void LoadSceneAsync(string sceneName, bool autoCloseAfterLoadDone = true)
    {
        // Begin checks again, but a refused request must also not reset the activation hold of the
        // transition that is running.
        if (Refused()) return;
        AllowSceneActivationAfterLoadDone = true;
        Begin(LoadSceneRoutine(sceneName), sceneName, autoCloseAfterLoadDone);
    }

    /// <summary>
    /// A refused request does not run the action: ActionRoutine is an iterator, so its body starts
    /// only when the routine is stepped.
    /// </summary>
    public void LoadAction(Action? action, string loadingTargetName, bool autoCloseAfterLoadDone = true) =>
        Begin(ActionRoutine(action), loadingTargetName, autoCloseAfterLoadDone);

    /// <summary>
    /// Counts only while Transition waits after the load end event; an earlier call is overwritten
    /// when that wait begins.
    /// </summary>
    public void ManualClose() => waitingManualClose = false;

    public void SetMainBackground(Sprite? sprite)
    {
        if (mainBackground) mainBackground.Sprite = sprite;
    }

    /// <summary>
    /// Lasts for one transition and must be set after it has begun, because its first step restores
    /// the default.
    /// </summary>
    public void SetMinDuration(float seconds) => minDuration = seconds;

    public void SetParameterToDefault()
    {
        SetMainBackground(defaultMainBackground);
        minDuration = defaultMinDuration;
    }

    private bool Refused()
    {
        if (inLoadingProcess)
        {
            EngineLog.Error("Scene Transitioner is in another loading process");
            return true;
        }
        if (Current)
        {
            EngineLog.Error("Another Scene Transitioner is running");
            return true;
        }
        return false;
    }

    private void Begin(IEnumerator load, string label, bool autoClose)
    {
        if (Refused()) return;
        inLoadingProcess = true;
        loadFailed = false;
        currentLabel = label ?? string.Empty;
        Current = this;
        var routine = StartRoutine(Transition(load, currentLabel, autoClose));
        // A routine that is already done with the flag still set never reached Finish, so it is
        // finished here. If Finish has already run, the handle is not kept, so crLoader does not
        // point at an ended routine.
        if (routine.IsDone && inLoadingProcess) Finish();
        else if (inLoadingProcess) crLoader = routine;
    }

    private void Finish()
    {
        inLoadingProcess = false;
        crLoader = null;
        if (Current == this) Current = null;
    }

    // ---- the transition ----
    private IEnumerator Transition(IEnumerator load, string label, bool autoClose)
    {
        SetParameterToDefault();
        if (window) window.Open();
        progressUI = 0f;
        if (progressor)
        {
            // A reused transitioner may still stand at 1 from its last run. Resetting the shown
            // value as well keeps the wait for a full bar from passing on that old value.
            progressor.Progress = 0f;
            progressor.AnimateProgress = 0f;
        }
        EmitTransitionStart(label);
        while (window && !window.IsOpened) yield return null;

        EmitLoadStart(label);
        float loadStart = Clock.RealTimeSinceStart;
        var loading = StartRoutine(load);
        while (!loading.IsDone) yield return null;

        // A failed load can leave the bar short of 1, and waiting for it would never end. The load
        // end event and the manual close are skipped too, but the window still closes.
        if (!loadFailed)
        {
            while (!MathX.Approximately(progressor ? progressor.AnimateProgress : progressUI, 1f)) yield return null;
            while (Clock.RealTimeSinceStart - loadStart < minDuration) yield return null;
            // The load and the bar's animation count towards the minimum: with minDuration 1, 0.4
            // s spent on them leaves 0.6 s to wait, and 3 s leaves none.
            EmitLoadEnd(label);
            if (!autoClose)
            {
                waitingManualClose = true;
                while (waitingManualClose) yield return null;
            }
        }

        if (window) window.Close();
        while (window && !window.IsClosed) yield return null;
        // Sent before Finish, so a transition requested by a handler during this event is still
        // refused.
        EmitTransitionEnd(label);
        Finish();
        if (!SceneTransitionerManager.IsRegistered(this)) Destroy(SceneObject);
    }

    private IEnumerator LoadSceneRoutine(string sceneName)
    {
        SetProgress(0f);
        var op = SceneManager.LoadSceneAsync(sceneName);
        // Set before the first yield, so the new scene is held until the bar's target is 1 and
        // AllowSceneActivationAfterLoadDone permits it.
        op.AllowSceneActivation = false;
        while (true)
        {
            if (op.IsFailed)
            {
                Fail(sceneName);
                yield break;
            }
            float p = op.Progress;
            // With activation held, 0.9 counts as loaded: 0.45 is passed on as it is, while 0.95
            // is reported as 0.9 for one frame and then as 1.
            if (p < 0.9f)
            {
                SetProgress(p);
                yield return null;
                continue;
            }
            SetProgress(0.9f);
            yield return null;
            break;
        }
        SetProgress(1f);
        while (!AllowSceneActivationAfterLoadDone) yield return null;
        op.AllowSceneActivation = true;
        while (!op.IsFailed && !(MathX.Approximately(op.Progress, 1f) || op.Progress > 1f)) yield return null;
        if (op.IsFailed) Fail(sceneName);
    }

    private void Fail(string sceneName)
    {
        loadFailed = true;
        EngineLog.Error("Scene Transitioner cannot load scene: " + sceneName);
    }

    private IEnumerator ActionRoutine(Action? action)
    {
        SetProgress(0f);
        yield return null;
        if (action != null)
        {
            // An exception is logged and progress still goes to 1, so the transition ends like a
            // successful one, load end event included.
            try { action(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        SetProgress(1f);
    }

    private void SetProgress(float p)
    {
        progressUI = p;
        if (progressor) progressor.Progress = p;
        var a = new OnProgressChangedData { loadingTargetName = currentLabel, progress = p };
        InstanceEvents.OnProgressChanged.Emit(a);
        Events.OnProgressChanged.Emit(a);
    }

    private void EmitTransitionStart(string label)
    {
        var d = new OnTransitionStartData { loadingTargetName = label };
        InstanceEvents.OnTransitionStart.Emit(d);
        Events.OnTransitionStart.Emit(d);
    }

    private void EmitLoadStart(string label)
    {
        var d = new OnLoadStartData { loadingTargetName = label };
        InstanceEvents.OnLoadStart.Emit(d);
        Events.OnLoadStart.Emit(d);
    }

    private void EmitLoadEnd(string label)
    {
        var d = new OnLoadEndData { loadingTargetName = label };
        InstanceEvents.OnLoadEnd.Emit(d);
        Events.OnLoadEnd.Emit(d);
    }

    private void EmitTransitionEnd(string label)
    {
        var d = new OnTransitionEndData { loadingTargetName = label };
        InstanceEvents.OnTransitionEnd.Emit(d);
        Events.OnTransitionEnd.Emit(d);
    }
}
