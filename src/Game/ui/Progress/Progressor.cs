/*
 * Keeps the number behind a progress bar and passes each accepted change on to views and
 * listeners. The property and silent setters of Progressor end in four step methods, which store
 * the new number, start a glide where the mode asks for one, refresh the views and then fire
 * events. Glide moves the displayed value a little per pass and pushes each move out itself.
 * Stored numbers stay unrounded, because whole-number rounding happens only when a reading is
 * taken. The first run pushes the starting state, disabling stops a glide and enabling picks it up
 * again. ProgressUtility maps an enum choice to one of the readings.
 */
using System.Collections;
using Engine;

namespace Velmo.ProgressSystem;

/// <summary>How a progress bar's displayed value follows its value.</summary>
public enum AnimateValueMode
{
    Instant = 0,
    Smooth = 1,
    /// <summary>
    /// No glide runs in this mode, so a change of value leaves the displayed value where it is
    /// unless a bound pushes it or the caller sets it.
    /// </summary>
    Custom = 2,
}

/// <summary>The bar reading a view shows.</summary>
public enum TargetProgress
{
    Progress = 0,
    AnimateProgress = 1,
    /// <summary>
    /// Inverse readings are one minus the plain reading, so a bar at 0.25 reads 0.75.
    /// </summary>
    InverseProgress = 2,
    InverseAnimateProgress = 3,
}

/// <summary>Any one number of a bar (bounds, values, progress readings).</summary>
public enum TargetVariable
{
    MinValue = 0,
    MaxValue = 1,
    Value = 2,
    AnimateValue = 3,
    Progress = 4,
    AnimateProgress = 5,
    InverseProgress = 6,
    InverseAnimateProgress = 7,
}

/// <summary>A bar event carrying one number. A listener that throws is logged and ends that notification.</summary>
public sealed class ProgressorBindableEvent
{
    private readonly List<Action<float>> listeners = new();

    public int Count => listeners.Count;
    /// <summary>
    /// Null is ignored. The same delegate added twice is called twice, and RemoveListener takes out
    /// one entry per call.
    /// </summary>
    public void AddListener(Action<float> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<float> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>False when a listener threw.</summary>
    public bool Invoke(float value)
    {
        // Indexing with a fresh Count lets a listener add another during the pass, which is then
        // reached in the same pass; a foreach would throw on the changed list.
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](value); }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                // Callers use this result to decide whether a second, dependent event still fires.
                return false;
            }
        }
        return true;
    }
}

/// <summary>
/// A progress bar's model: a range, a value and a displayed value that follows it at once, glides toward it or is
/// driven by the caller. Every change is pushed to the views in list order and to four events.
/// </summary>
public class Progressor : Component
{
    /// <summary>
    /// Writing these fields directly skips the limiting, the view refresh and the events that the
    /// matching properties go through.
    /// </summary>
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public AnimateValueMode animateValueMode = AnimateValueMode.Instant;
    /// <summary>
    /// The stored displayed value. In Instant mode the readings come from value instead, through
    /// Shown.
    /// </summary>
    public float animateValue;
    /// <summary>
    /// Measured in value units per second, not in progress: at speed 2 a range of 0 to 100 takes 50
    /// seconds to cross.
    /// </summary>
    public float animateValueSpeed = 2f;
    public bool wholeNumbers;
    /// <summary>Glide on real time, so a bar still fills while the game's time is stopped (loading screens).</summary>
    public bool ignoreTimeScale;
    public List<ProgressTarget> listProgressTarget = new();
    public ProgressorBindableEvent? onValueChanged = new();
    public ProgressorBindableEvent? onProgressChanged = new();
    public ProgressorBindableEvent? onAnimateValueChanged = new();
    public ProgressorBindableEvent? onAnimateProgressChanged = new();
    /// <summary>
    /// Not null while a glide is pending or running. TryStartGlide relies on this to keep one glide
    /// at a time, so every path that ends a glide must clear it.
    /// </summary>
    private FrameRoutine? crAnimateValueMachine;

    // ---- readings ----
    private float W(float x) => wholeNumbers ? MathF.Floor(x) : x;
    private float Shown => animateValueMode == AnimateValueMode.Instant ? value : animateValue;
    /// <summary>
    /// Both ends are rounded before subtracting, to match the rounded numerators: bounds 0.5 and
    /// 3.5 give 3 - 0 = 3 with whole numbers on.
    /// </summary>
    private float Range => W(maxValue) - W(minValue);

    public float GetValue() => W(value);
    public float GetMinValue() => W(minValue);
    public float GetMaxValue() => W(maxValue);
    public float GetAnimateValue() => W(Shown);
    /// <summary>
    /// An empty range reads as 0 rather than dividing by zero. Rounding can empty a range too:
    /// bounds 0.2 and 0.8 both floor to 0.
    /// </summary>
    public float GetProgress() { float r = Range; return r == 0 ? 0f : (W(value) - W(minValue)) / r; }
    public float GetAnimateProgress() { float r = Range; return r == 0 ? 0f : (W(Shown) - W(minValue)) / r; }
    public float GetInverseProgress() => Range == 0 ? 1f : 1f - GetProgress();
    public float GetInverseAnimateProgress() => 1f - GetAnimateProgress();

    /// <summary>
    /// Compares the stored numbers, not the rounded readings: with whole numbers on, value 10.2 and
    /// maximum 10.5 read as progress 1, yet this is false.
    /// </summary>
    public bool IsProgressMax => value == maxValue;
    public bool IsProgressMin => value == minValue;
    /// <summary>
    /// Looks at the stored displayed value in every mode, unlike GetAnimateValue, which goes
    /// through Shown.
    /// </summary>
    public bool IsAnimateProgressMax => animateValue == maxValue;
    public bool IsAnimateProgressMin => animateValue == minValue;
    public bool IsAnimating => crAnimateValueMachine != null;

    // ---- properties ----
    public float Value { get => GetValue(); set => SetValueStep(value, true, true); }
    public float AnimateValue { get => GetAnimateValue(); set => SetAnimateValueStep(value, true, true); }
    public float MinValue { get => GetMinValue(); set => SetMinValueStep(value, true, true); }
    public float MaxValue { get => GetMaxValue(); set => SetMaxValueStep(value, true, true); }
    /// <summary>
    /// What is read back can differ from what was set: with whole numbers on and a range of 0 to
    /// 10, setting 0.25 stores 2.5, which reads as 2 and gives progress 0.2.
    /// </summary>
    public float Progress { get => GetProgress(); set => SetValueStep(FromProgress(value), true, true); }
    public float AnimateProgress { get => GetAnimateProgress(); set => SetAnimateValueStep(FromProgress(value), true, true); }
    public float InverseProgress { get => GetInverseProgress(); set => Progress = 1f - Clamp01(value); }
    public float InverseAnimateProgress { get => GetInverseAnimateProgress(); set => AnimateProgress = 1f - Clamp01(value); }
    public float AnimateValueSpeed { get => animateValueSpeed; set => animateValueSpeed = value; }

    public AnimateValueMode AnimateValueMode
    {
        get => animateValueMode;
        set
        {
            // Setting the current mode again must not disturb a glide under way.
            if (value == animateValueMode) return;
            animateValueMode = value;
            switch (value)
            {
                case AnimateValueMode.Smooth: TryStartGlide(); break;
                case AnimateValueMode.Instant:
                // The stored displayed value stays where the glide left it. In Instant mode the
                // readings switch to value at once, while Custom keeps showing the stored number.
                case AnimateValueMode.Custom: StopGlide(); break;
                default:
                    StopGlide();
                    EngineLog.Error("Not code for AnimateValueMode: " + value);
                    break;
            }
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            if (value == wholeNumbers) return;
            // The stored numbers do not change, but all readings may, so the views and both pairs
            // of events are refreshed.
            wholeNumbers = value;
            UpdateProgressTarget();
            NotifyValueAndProgressChanged();
            NotifyAnimateValueAndAnimateProgressChanged();
        }
    }

    // ---- silent and combined setters ----
    public void SetValueSilent(float v) => SetValueStep(v, true, false);
    public void SetAnimateValueSilent(float v) => SetAnimateValueStep(v, true, false);
    public void SetMinValueSilent(float v) => SetMinValueStep(v, true, false);
    public void SetMaxValueSilent(float v) => SetMaxValueStep(v, true, false);
    public void SetProgressSilent(float p) => SetValueStep(FromProgress(p), true, false);
    public void SetAnimateProgressSilent(float p) => SetAnimateValueStep(FromProgress(p), true, false);

    public void SetValueAndAnimateValue(float v) => SetValueAndAnimateValue(v, true);
    public void SetValueAndAnimateValueSilent(float v) => SetValueAndAnimateValue(v, false);

    /// <summary>
    /// Both steps run without refresh or events, so views and listeners see the two numbers already
    /// equal. In Smooth mode the first step may start a glide, which finds nothing left to cover on
    /// its next pass and ends. The refresh, and the events when asked for, happen even if neither
    /// number changed.
    /// </summary>
    private void SetValueAndAnimateValue(float v, bool notify)
    {
        SetValueStep(v, false, false);
        SetAnimateValueStep(v, false, false);
        UpdateProgressTarget();
        if (!notify) return;
        NotifyValueAndProgressChanged();
        NotifyAnimateValueAndAnimateProgressChanged();
    }

    /// <summary>For authoring tools: sets the value alone, never gliding and whatever the mode.</summary>
    public void SetValue_Editor(float v)
    {
        v = Limit(v);
        if (v == value) return;
        value = v;
        UpdateProgressTarget();
        NotifyValueAndProgressChanged();
    }

    /// <summary>For authoring tools: sets the stored displayed value alone.</summary>
    public void SetAnimateValue_Editor(float v)
    {
        v = Limit(v);
        if (v == animateValue) return;
        animateValue = v;
        UpdateProgressTarget();
        NotifyAnimateValueAndAnimateProgressChanged();
    }

    // ---- steps ----
    private static float Clamp01(float p) => p < 0f ? 0f : p > 1f ? 1f : p;

    /// <summary>
    /// Uses the unrounded bounds: with 10 to 20, a progress of 0.25 gives 10 + 0.25 * 10 = 12.5.
    /// Input outside 0 to 1 lands on the nearer bound.
    /// </summary>
    private float FromProgress(float p) => minValue + Clamp01(p) * (maxValue - minValue);

    private float Limit(float v) => v < minValue ? minValue : v > maxValue ? maxValue : v;

    private void SetValueStep(float v, bool update, bool notify)
    {
        v = Limit(v);
        // Compared after limiting, so with a maximum of 1, setting 1.5 twice acts only the first
        // time; the repeat refreshes no view and fires no event.
        if (v == value) return;
        value = v;
        switch (animateValueMode)
        {
            case AnimateValueMode.Instant: animateValue = value; break;
            // The displayed value keeps its old number here and catches up in Glide, so only the
            // value and progress events fire from this step.
            case AnimateValueMode.Smooth: TryStartGlide(); break;
            case AnimateValueMode.Custom: break;
            default: EngineLog.Error("Chưa code cho animate value này: " + animateValueMode); break;
        }
        // Views are refreshed before any event fires, so a listener finds them already showing the
        // new state.
        if (update) UpdateProgressTarget();
        if (!notify) return;
        NotifyValueAndProgressChanged();
        if (animateValueMode == AnimateValueMode.Instant) NotifyAnimateValueAndAnimateProgressChanged();
    }

    /// <summary>
    /// In Smooth mode the number set here is only a new starting point, from which the bar glides
    /// back toward value.
    /// </summary>
    private void SetAnimateValueStep(float v, bool update, bool notify)
    {
        v = Limit(v);
        if (v == animateValue) return;
        animateValue = v;
        switch (animateValueMode)
        {
            case AnimateValueMode.Smooth: TryStartGlide(); break;
            case AnimateValueMode.Instant:
            case AnimateValueMode.Custom: break;
            default: EngineLog.Error("Chưa code cho animate value này: " + animateValueMode); break;
        }
        if (update) UpdateProgressTarget();
        if (notify) NotifyAnimateValueAndAnimateProgressChanged();
    }

    private void SetMinValueStep(float m, bool update, bool notify)
    {
        if (m == minValue) return;
        // The bound is stored before the values are moved, because SetValueStep limits against it.
        minValue = m;
        bool valueMoved = false, animateMoved = false;
        // Raising the minimum from 0 to 5 with value 3 lifts value to 5. Refresh and events are
        // held back for AfterBound, so they happen once, after both numbers have moved.
        if (value < m) { SetValueStep(m, false, false); valueMoved = true; }
        if (animateValue < m) { SetAnimateValueStep(m, false, false); animateMoved = true; }
        AfterBound(update, notify, valueMoved, animateMoved);
    }

    // Unlike the minimum, the same maximum again still refreshes the views and the progress events.
    private void SetMaxValueStep(float m, bool update, bool notify)
    {
        maxValue = m;
        bool valueMoved = false, animateMoved = false;
        if (value > m) { SetValueStep(m, false, false); valueMoved = true; }
        if (animateValue > m) { SetAnimateValueStep(m, false, false); animateMoved = true; }
        AfterBound(update, notify, valueMoved, animateMoved);
    }

    /// <summary>
    /// Progress events fire even when no value moved, since a new bound changes the ratio: value 5
    /// in 0 to 10 reads 0.5, and 0.25 once the maximum is 20. Value events fire only for a number
    /// that moved.
    /// </summary>
    private void AfterBound(bool update, bool notify, bool valueMoved, bool animateMoved)
    {
        // In Instant mode the value step has already carried the displayed value along: it moved too.
        animateMoved |= valueMoved && animateValueMode == AnimateValueMode.Instant;
        if (update) UpdateProgressTarget();
        if (!notify) return;
        if (valueMoved) NotifyValueChanged();
        NotifyProgressChanged();
        if (animateMoved) NotifyAnimateValueChanged();
        NotifyAnimateProgressChanged();
    }

    // ---- glide ----
    private void TryStartGlide()
    {
        // A running glide needs no restart because it rereads value on each pass. On an inactive
        // object nothing starts; OnEnabled begins the glide later.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || crAnimateValueMachine != null || value == animateValue) return;
        var routine = StartRoutine(Glide());
        // A routine that has already finished must not be kept, or the field would block every
        // later start.
        if (!routine.IsDone) crAnimateValueMachine = routine;
    }

    private void StopGlide()
    {
        if (crAnimateValueMachine == null) return;
        StopRoutine(crAnimateValueMachine);
        crAnimateValueMachine = null;
    }

    private IEnumerator Glide()
    {
        // Waiting first leaves the routine unfinished when StartRoutine returns, so TryStartGlide
        // stores it before the loop can clear the field.
        yield return null;
        while (true)
        {
            if (value == animateValue)
            {
                // Cleared before leaving, so the next change of value can start a new glide.
                // Arrival is noticed one pass after the last move, and IsAnimating stays true
                // until then.
                crAnimateValueMachine = null;
                yield break;
            }
            // At speed 2 and a frame of 0.25 seconds the step is 0.5, so going from 0 to 1 takes
            // two moves, and a third pass ends the glide.
            float step = (ignoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * animateValueSpeed;
            // Landing exactly on value when it is within one step prevents overshooting and makes
            // the equality test above come true.
            if (MathF.Abs(value - animateValue) <= step) animateValue = value;
            else animateValue += value > animateValue ? step : -step;
            UpdateProgressTarget();
            NotifyAnimateValueAndAnimateProgressChanged();
            yield return null;
        }
    }

    // ---- views ----
    public bool AddProgressTarget(ProgressTarget target)
    {
        if (target == null || listProgressTarget.Contains(target)) return false;
        listProgressTarget.Add(target);
        // A new view gets the current state at once instead of waiting for the next change.
        target.UpdateTarget(this);
        return true;
    }

    public bool RemoveProgressTarget(ProgressTarget target) => listProgressTarget.Remove(target);

    public int CountProgressTarget() => listProgressTarget.Count;

    public void ForeachListProgressTarget(Action<ProgressTarget>? action)
    {
        if (action == null) return;
        // The action must not add or remove views, as changing the list during this foreach makes
        // it throw.
        foreach (var t in listProgressTarget) action(t);
    }

    /// <summary>Updates every view in order; the first one that throws is logged and ends the pass.</summary>
    public void UpdateProgressTarget()
    {
        // Catching here lets the calling setter or glide carry on to its events after a view has
        // failed.
        try
        {
            for (int i = 0; i < listProgressTarget.Count; i++)
            {
                var t = listProgressTarget[i];
                if (t) t.UpdateTarget(this);
            }
        }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    // ---- notifications ----
    public void NotifyValueAndProgressChanged()
    {
        // The progress event is skipped when a value listener threw. The single notifications
        // below have no such link.
        if (Fire(onValueChanged, GetValue())) Fire(onProgressChanged, GetProgress());
    }

    public void NotifyAnimateValueAndAnimateProgressChanged()
    {
        if (Fire(onAnimateValueChanged, GetAnimateValue())) Fire(onAnimateProgressChanged, GetAnimateProgress());
    }

    public void NotifyValueChanged() => Fire(onValueChanged, GetValue());
    public void NotifyProgressChanged() => Fire(onProgressChanged, GetProgress());
    public void NotifyAnimateValueChanged() => Fire(onAnimateValueChanged, GetAnimateValue());
    public void NotifyAnimateProgressChanged() => Fire(onAnimateProgressChanged, GetAnimateProgress());

    /// <summary>
    /// A missing event counts as delivered, so the second event of a pair still fires.
    /// </summary>
    private static bool Fire(ProgressorBindableEvent? e, float v) => e == null || e.Invoke(v);

    // ---- lifecycle ----
    protected override void OnFirstRun()
    {
        UpdateProgressTarget();
        NotifyValueAndProgressChanged();
        NotifyAnimateValueAndAnimateProgressChanged();
    }

    // Only a gliding bar resumes its glide: in Instant and Custom mode the caller owns the displayed value.
    protected override void OnEnabled()
    {
        if (animateValueMode == AnimateValueMode.Smooth && crAnimateValueMachine == null && animateValue != value) TryStartGlide();
    }

    /// <summary>
    /// Stopping also clears the field, without which OnEnabled would take the glide as still
    /// running and not resume it.
    /// </summary>
    protected override void OnDisabled() => StopGlide();

    /// <summary>
    /// Gives the clone its own empty events, so its changes do not reach the listeners of the
    /// source, and no glide, so that it can start one itself.
    /// </summary>
    protected override void OnCloned(Component source)
    {
        crAnimateValueMachine = null;
        onValueChanged = new();
        onProgressChanged = new();
        onAnimateValueChanged = new();
        onAnimateProgressChanged = new();
    }
}

/// <summary>Turns a bar into the one number a view shows.</summary>
public static class ProgressUtility
{
    public static float GetTargetProgressValue(Progressor progressor, TargetProgress targetProgress)
    {
        switch (targetProgress)
        {
            case TargetProgress.Progress: return progressor.GetProgress();
            case TargetProgress.AnimateProgress: return progressor.GetAnimateProgress();
            case TargetProgress.InverseProgress: return progressor.GetInverseProgress();
            case TargetProgress.InverseAnimateProgress: return progressor.GetInverseAnimateProgress();
            default:
                EngineLog.Error("Not code for targetProgress: " + targetProgress);
                // An unknown choice is logged and falls back to plain progress, so the caller
                // still gets a usable number.
                return progressor.GetProgress();
        }
    }

    public static float GetTargetVariableValue(Progressor progressor, TargetVariable targetVariable)
    {
        switch (targetVariable)
        {
            case TargetVariable.MinValue: return progressor.GetMinValue();
            case TargetVariable.MaxValue: return progressor.GetMaxValue();
            case TargetVariable.Value: return progressor.GetValue();
            case TargetVariable.AnimateValue: return progressor.GetAnimateValue();
            case TargetVariable.Progress: return progressor.GetProgress();
            case TargetVariable.AnimateProgress: return progressor.GetAnimateProgress();
            case TargetVariable.InverseProgress: return progressor.GetInverseProgress();
            case TargetVariable.InverseAnimateProgress: return progressor.GetInverseAnimateProgress();
            default:
                EngineLog.Error("Not code for targetVariable: " + targetVariable);
                return progressor.GetProgress();
        }
    }
}

/// <summary>Demo: logs value changes and drives the bar's progress from its own field every frame.</summary>
public sealed class TestProgressor : Component
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public Progressor? progressor;

    protected override void OnCreated() => progressor?.onValueChanged?.AddListener(v => EngineLog.Info("OnValueChanged: " + v));

    protected override void OnUpdate()
    {
        // The field is taken as a fraction from 0 to 1 of the bar's own range. Writing it every
        // frame is cheap, because SetValueStep returns early while the result is unchanged, and so
        // the log line appears only on real changes.
        if (progressor) progressor.Progress = value;
    }
}
