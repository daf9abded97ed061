using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;

/// <summary>Waiting for an animator state to play to a point, and layer weight tweens.</summary>
public static class AnimatorExtension
{
    /// <summary>Tweens a layer's weight from what it is when the tween starts; the animator is the tween's target.</summary>
    public static Tween DoLayerWeight(this Animator animator, int layer, float to, float duration) =>
        Tween.To(() => animator.GetLayerWeight(layer), w => animator.SetLayerWeight(layer, w), to, duration).SetTarget(animator);

    /// <summary>Tweens a layer's weight from <paramref name="from"/>.</summary>
    public static Tween DoLayerWeight(this Animator animator, int layer, float from, float to, float duration) =>
        Tween.Value(from, to, duration, w => animator.SetLayerWeight(layer, w)).SetTarget(animator);

    public static bool IsAnimationFinished(this Animator animator, string stateName, float finishAt)
    {
        animator.Evaluate(0f);
        var state = animator.GetCurrentStateInfo(0);
        return state.IsName(stateName) && !animator.IsInTransition && state.NormalizedTime >= finishAt;
    }

    /// <summary>Resets every trigger parameter, so none left set fires a later transition.</summary>
    public static void ResetAllTrigger(this Animator animator) => animator.ResetAllTriggers();

    public static FrameRoutine OnFinishAnimation(this Animator animator, Component runner, int layer, string stateName, float finishAt, Action? callback) =>
        runner.StartRoutine(Watch(animator, layer, stateName, finishAt, _ => callback?.Invoke(), 0f));

    public static FrameRoutine OnFinishAnimation(this Animator animator, Component runner, string stateName, float finishAt, Action? callback) =>
        animator.OnFinishAnimation(runner, 0, stateName, finishAt, callback);

    /// <summary>The callback gets the time still missing to <paramref name="durationNeeded"/> of game time.</summary>
    public static FrameRoutine OnFinishAnimation(this Animator animator, Component runner, string stateName, float durationNeeded, float finishAt, Action<float>? callback) =>
        runner.StartRoutine(Watch(animator, 0, stateName, finishAt, callback, durationNeeded));

    private static IEnumerator Watch(Animator animator, int layer, string stateName, float finishAt, Action<float>? callback, float durationNeeded)
    {
        animator.Evaluate(0f);
        float started = Clock.Time;
        bool finished = false;
        while (true)
        {
            if (finished)
            {
                callback?.Invoke(MathF.Max(0f, durationNeeded - (Clock.Time - started)));
                yield break;
            }
            var state = animator.GetCurrentStateInfo(layer);
            finished = state.IsName(stateName) && state.NormalizedTime >= finishAt && !animator.IsInTransition;
            yield return WaitEndOfFrame.Instance;
        }
    }
}

/// <summary>List helpers.</summary>
public static class ListExtension
{
    /// <summary>Swaps each item with one drawn from the whole list (the simple swap shuffle).</summary>
    public static void RandomIndex<T>(this IList<T> list)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            int j = RandomSource.Range(0, n);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public static void Foreach<T>(this IEnumerable<T> list, Action<int, T> action)
    {
        int i = 0;
        foreach (var item in list) action(i++, item);
    }
}

/// <summary>Components of the direct children only.</summary>
public static class ComponentExtension
{
    public static T? GetComponentInChildrenFirstLayer<T>(this Component component) where T : class
    {
        var t = component.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public static List<T> GetComponentsInChildrenFirstLayer<T>(this Component component) where T : class
    {
        var list = new List<T>();
        var t = component.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<T>() is { } found) list.Add(found);
        return list;
    }
}

public static class SceneObjectExtension
{
    public static void SetLayerRecursive(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetLayerRecursive(layer);
    }
}

public static class ComponentTimerExtension
{
    /// <summary>Runs the action after the seconds (real or game time); with 0 seconds at once, inside the call.</summary>
    public static FrameRoutine StartTimer(this Component component, float seconds, Action action, bool realTime) =>
        component.StartRoutine(Timer(seconds, action, realTime));

    private static IEnumerator Timer(float seconds, Action action, bool realTime)
    {
        if (seconds > 0) yield return realTime ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
        action();
    }
}

public static class FrameRoutineExtension
{
    public static void StopIfNotNull(this FrameRoutine? routine, Component component)
    {
        if (routine != null) component.StopRoutine(routine);
    }
}

public static class ParticleSystemExtension
{
    public static void Restart(this ParticleSystem particles)
    {
        particles.Stop();
        particles.Play();
    }
}

/// <summary>Mixer volumes as 0..1: 0 is silence (−80 dB), the rest maps linearly onto −30..0 dB.</summary>
public static class AudioMixerExtension
{
    public static void SetVolume(this AudioMixer mixer, string parameter, float volume) =>
        mixer.SetFloat(parameter, volume <= 0 ? -80f : MathF.Min(volume, 1f) * 30f - 30f);

    public static float GetVolume(this AudioMixer mixer, string parameter)
    {
        mixer.GetFloat(parameter, out var db);
        return db <= -30f ? 0f : (db + 30f) / 30f;
    }
}

namespace Velmo.Extensions
{
    public static class EngineActionExtension
    {
        /// <summary>Calls every subscriber on its own; one that throws is logged and the next still runs.</summary>
        public static void TryInvoke<T>(this Action<T> action, T argument)
        {
            foreach (var d in action.GetInvocationList())
            {
                try { ((Action<T>)d)(argument); }
                catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null) { EngineLog.Error(ex.InnerException); }
                catch (Exception ex) { EngineLog.Error(ex); }
            }
        }
    }
}
