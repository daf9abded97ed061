using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Engine.UI;

namespace Velmo.WindowSystem;

/// <summary>
/// Moves a window's view between its closed and open poses. A new Open or Close supersedes a running one, and the
/// superseded run never calls its completion.
/// </summary>
public interface IWindowAnim
{
    void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished);
    void OpenImmediate(Window window, Dictionary<object, object?>? parameters);
    void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished);
    void CloseImmediate(Window window, Dictionary<object, object?>? parameters);
}

/// <summary>The animation component a window plays its changes through.</summary>
public abstract class WindowAnim : Component, IWindowAnim
{
    /// <summary>The ease of the fade and scale tweens that set no curve of their own, kept here for every window.</summary>
    public const Ease DefaultEase = Ease.OutCubic;

    public abstract void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished);
    public abstract void OpenImmediate(Window window, Dictionary<object, object?>? parameters);
    public abstract void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished);
    public abstract void CloseImmediate(Window window, Dictionary<object, object?>? parameters);
}

/// <summary>Shared pattern of the tween kinds: one running tween, killed without completing by every call.</summary>
public abstract class WindowAnimTween : WindowAnim
{
    public Tween? currentTween;

    protected void KillCurrent()
    {
        currentTween?.Kill();
        currentTween = null;
    }

    protected void Run(Tween tween, bool ignoreTimeScale, Action? onFinished)
    {
        tween.SetIgnoreTimeScale(ignoreTimeScale);
        currentTween = tween;
        tween.OnComplete(() =>
        {
            currentTween = null;
            onFinished?.Invoke();
        });
    }

    protected static Tween Fade(CanvasGroup group, float to, float duration) =>
        Tween.To(() => group.Alpha, a => group.Alpha = a, to, duration).SetEase(DefaultEase);

    protected static Tween Scale(Transform t, float to, float duration) => t.TweenScale(to, duration).SetEase(DefaultEase);

    protected static void SetScale(Transform? t, float s)
    {
        if (t != null) t.LocalScale = new Vector3(s);
    }

    protected static void SetAlpha(CanvasGroup? g, float a)
    {
        if (g != null) g.Alpha = a;
    }

    protected override void OnCloned(Component source) => currentTween = null;

    /// <summary>The child named "Content", as a freshly placed component would take it.</summary>
    protected RectTransform? FindContent() => Transform.Find("Content") as RectTransform;
}

/// <summary>Fades the canvas group in and out.</summary>
public sealed class WindowAnimTweenFade : WindowAnimTween
{
    public CanvasGroup? canvasGroup;

    public void Reset() => canvasGroup = GetComponent<CanvasGroup>();

    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        KillCurrent();
        Run(Fade(canvasGroup!, 1f, duration), ignoreTimeScale, onFinished);
    }

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        KillCurrent();
        Run(Fade(canvasGroup!, 0f, duration), ignoreTimeScale, onFinished);
    }

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters) { KillCurrent(); SetAlpha(canvasGroup, 1f); }
    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters) { KillCurrent(); SetAlpha(canvasGroup, 0f); }
}

/// <summary>What the fade-and-scale kinds share: a canvas group to fade and a content to scale, together.</summary>
public abstract class WindowAnimFadeScale : WindowAnimTween
{
    public CanvasGroup? canvasGroup;
    public RectTransform? content;
    public float minScale = 0.9f;
    public float normalScale = 1f;

    public void Reset()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        content = FindContent();
    }

    protected void Play(float alpha, float scale, float duration, bool ignoreTimeScale, Action? onFinished)
    {
        KillCurrent();
        Run(Tween.Sequence().Join(Fade(canvasGroup!, alpha, duration)).Join(Scale(content!, scale, duration)), ignoreTimeScale, onFinished);
    }

    protected void Pose(float alpha, float scale)
    {
        KillCurrent();
        SetAlpha(canvasGroup, alpha);
        SetScale(content, scale);
    }
}

/// <summary>Fades in while the content grows to its size; closes the same way back (fade out, shrink to the small size).</summary>
public sealed class WindowAnimTweenFadeAndScaleMirror : WindowAnimFadeScale
{
    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished) =>
        Play(1f, normalScale, duration, ignoreTimeScale, onFinished);

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished) =>
        Play(0f, minScale, duration, ignoreTimeScale, onFinished);

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters) => Pose(1f, normalScale);
    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters) => Pose(0f, minScale);
}

/// <summary>
/// Grows in from the small size and leaves by growing past its size while fading. A change that interrupts the
/// opposite one continues from the pose shown; one that starts from rest starts from its own start pose.
/// </summary>
public sealed class WindowAnimTweenFadeAndScaleUp : WindowAnimFadeScale
{
    public float maxScale = 1.1f;

    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        if (window.PreWindowState is WindowState.Closed or WindowState.Null) Pose(0f, minScale);
        Play(1f, normalScale, duration, ignoreTimeScale, onFinished);
    }

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        if (window.PreWindowState is WindowState.Opened or WindowState.Null) Pose(1f, normalScale);
        Play(0f, maxScale, duration, ignoreTimeScale, onFinished);
    }

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters) => Pose(1f, normalScale);
    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters) => Pose(0f, 0f);
}

/// <summary>Pops the content in past its size and back, and shrinks it away after a small swell; fades when it has a canvas group.</summary>
public sealed class WindowAnimTweenPingPong : WindowAnimTween
{
    /// <summary>The content's scale in the closed pose.</summary>
    public const float ClosedScale = 0.22146f;

    public CanvasGroup? canvasGroup;
    public RectTransform? content;
    public AnimationCurve openCurve = DefaultOpenCurve();
    public AnimationCurve closeCurve = DefaultCloseCurve();

    public static AnimationCurve DefaultOpenCurve() => AnimationCurve.FlatKeys((0f, 0f), (0.5714f, 1.144847f), (0.8f, 0.95f), (1f, 1f));
    public static AnimationCurve DefaultCloseCurve() => AnimationCurve.FlatKeys((0f, 0f), (0.2f, 0.05f), (0.4286f, -0.144847f), (1f, 1f));

    public void Reset()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        content = FindContent();
    }

    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        KillCurrent();
        var seq = Tween.Sequence().Join(content!.TweenScale(1f, duration).SetEase(openCurve));
        if (canvasGroup != null) seq.Join(Tween.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1f, duration).SetEase(Ease.InOutSine));
        Run(seq, ignoreTimeScale, onFinished);
    }

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        KillCurrent();
        var seq = Tween.Sequence().Join(content!.TweenScale(ClosedScale, duration).SetEase(closeCurve));
        if (canvasGroup != null) seq.Join(Tween.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, duration).SetEase(Ease.InOutSine));
        Run(seq, ignoreTimeScale, onFinished);
    }

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters)
    {
        KillCurrent();
        SetScale(content, 1f);
        SetAlpha(canvasGroup, 1f);
    }

    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters)
    {
        KillCurrent();
        SetScale(content, ClosedScale);
        SetAlpha(canvasGroup, 0f);
    }
}

/// <summary>Forwards the four calls to another component that implements <see cref="IWindowAnim"/>.</summary>
public sealed class WindowAnimBridge : WindowAnim
{
    public Component? windowAnim;

    private IWindowAnim? Target(Window window, bool show)
    {
        if (windowAnim == null) EngineLog.Error("behaviourExecuteAnim null");
        else if (windowAnim is IWindowAnim target) return target;
        else EngineLog.Error("behaviourExecuteAnim not implement from IWindowAnim");
        // Misconfigured: the window is only shown or hidden, and no completion is reported.
        window.SceneObject.SetActive(show);
        return null;
    }

    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished) =>
        Target(window, true)?.Open(window, duration, ignoreTimeScale, parameters, onFinished);

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters) => Target(window, true)?.OpenImmediate(window, parameters);

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished) =>
        Target(window, false)?.Close(window, duration, ignoreTimeScale, parameters, onFinished);

    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters) => Target(window, false)?.CloseImmediate(window, parameters);
}

/// <summary>
/// Steps an animator state by normalized time, one frame at a time (the animator itself stands still). Mirrored, a
/// close plays the open state backwards; otherwise the close state is played and taken to mirror the open one.
/// </summary>
public sealed class WindowAnimAnimator : WindowAnim
{
    public Animator? animator;
    public string stateNameOpen = "Open";
    public bool mirrorOpenToClose = true;
    public string stateNameClose = "Close";
    public FrameRoutine? runnerOpen, animationRunnerOpen;
    public FrameRoutine? runnerClose, animationRunnerClose;
    public Action? currentActionOnFinishedExecuteClose;
    public Dictionary<object, object?>? currentParameters;
    public Window? currentWindow;
    public float lastNormalized;

    public void Reset() => animator = GetComponent<Animator>();

    protected override void OnCreated()
    {
        if (animator != null) animator.Speed = 0f;
    }

    protected override void OnCloned(Component source)
    {
        runnerOpen = animationRunnerOpen = runnerClose = animationRunnerClose = null;
        currentActionOnFinishedExecuteClose = null;
    }

    public override void Open(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        Remember(window, parameters);
        WakeAnimator();
        StopOpen();
        StopClose();
        var routine = StartRoutine(OpenRoutine(duration, ignoreTimeScale, onFinished));
        // A run that finished inside the call has already cleared its handles.
        if (!routine.IsDone) runnerOpen = routine;
    }

    public override void Close(Window window, float duration, bool ignoreTimeScale, Dictionary<object, object?>? parameters, Action? onFinished)
    {
        Remember(window, parameters);
        WakeAnimator();
        StopClose();
        StopOpen();
        currentActionOnFinishedExecuteClose = onFinished;
        var routine = StartRoutine(CloseRoutine(duration, ignoreTimeScale, onFinished));
        if (!routine.IsDone) runnerClose = routine;
    }

    public override void OpenImmediate(Window window, Dictionary<object, object?>? parameters)
    {
        Remember(window, parameters);
        lastNormalized = 1f;
        Show(stateNameOpen, 1f);
    }

    public override void CloseImmediate(Window window, Dictionary<object, object?>? parameters)
    {
        Remember(window, parameters);
        if (mirrorOpenToClose)
        {
            lastNormalized = 0f;
            Show(stateNameOpen, 0f);
        }
        else
        {
            lastNormalized = 1f;
            Show(stateNameClose, 1f);
        }
    }

    // A close cut short by disabling still ends closed, so the window reaches its closed state.
    protected override void OnDisabled()
    {
        if (runnerClose == null && animationRunnerClose == null) return;
        StopClose();
        var finished = currentActionOnFinishedExecuteClose;
        currentActionOnFinishedExecuteClose = null;
        if (currentWindow != null) CloseImmediate(currentWindow, currentParameters);
        finished?.Invoke();
    }

    private void Remember(Window window, Dictionary<object, object?>? parameters)
    {
        currentWindow = window;
        currentParameters = parameters;
    }

    private void WakeAnimator()
    {
        if (animator == null) return;
        animator.SceneObject.SetActive(true);
        animator.Enabled = true;
    }

    private void StopOpen()
    {
        StopRoutine(runnerOpen);
        StopRoutine(animationRunnerOpen);
        runnerOpen = animationRunnerOpen = null;
    }

    private void StopClose()
    {
        StopRoutine(runnerClose);
        StopRoutine(animationRunnerClose);
        runnerClose = animationRunnerClose = null;
    }

    private IEnumerator OpenRoutine(float duration, bool ignoreTimeScale, Action? onFinished)
    {
        animationRunnerOpen = StartRoutine(Step(stateNameOpen, 1f, duration, ignoreTimeScale, !mirrorOpenToClose));
        yield return animationRunnerOpen;
        onFinished?.Invoke();
        runnerOpen = animationRunnerOpen = null;
    }

    private IEnumerator CloseRoutine(float duration, bool ignoreTimeScale, Action? onFinished)
    {
        animationRunnerClose = mirrorOpenToClose
            ? StartRoutine(Step(stateNameOpen, 0f, duration, ignoreTimeScale, false))
            : StartRoutine(Step(stateNameClose, 1f, duration, ignoreTimeScale, true));
        yield return animationRunnerClose;
        currentActionOnFinishedExecuteClose = null;
        runnerClose = animationRunnerClose = null;
        onFinished?.Invoke();
    }

    /// <summary>Walks the state's normalized time from the pose last shown to the end, a frame's time per step.</summary>
    private IEnumerator Step(string stateName, float endNormalizedTime, float duration, bool ignoreTimeScale, bool reverseCurrentNormalizedTime)
    {
        float t = duration * (reverseCurrentNormalizedTime ? 1f - lastNormalized : lastNormalized);
        float end = duration * endNormalizedTime;
        if (t == end) yield break;
        bool forward = t < end;
        while (true)
        {
            lastNormalized = t / duration;
            Show(stateName, t / duration);
            yield return WaitEndOfFrame.Instance;
            float dt = ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
            t += forward ? dt : -dt;
            if (forward ? t >= end : t <= end) break;
        }
        lastNormalized = endNormalizedTime;
        Show(stateName, endNormalizedTime);
    }

    private void Show(string stateName, float normalizedTime)
    {
        if (animator == null) return;
        animator.Play(stateName, 0, normalizedTime);
        animator.Evaluate(0f);
    }
}
