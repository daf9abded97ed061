using System.Numerics;
using Engine;
using Engine.UI;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

/// <summary>Builds bare windows for the window tests and records their events.</summary>
internal static class WindowKit
{
    /// <summary>
    /// A window on its own screen canvas. By default it closes itself silently when created, so it starts
    /// <see cref="WindowState.Closed"/>; pass <paramref name="keepNull"/> to leave the state <see cref="WindowState.Null"/>
    /// (its first action then waits for the first frame).
    /// </summary>
    public static Window Make(string name = "W", bool keepNull = false, Transform? parent = null, Action<Window>? setup = null)
    {
        var rt = UIFactory.CreateRect(name, parent, new Vector2(200, 100));
        var obj = rt.SceneObject;
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        var w = obj.AddComponent<Window>();
        if (!keepNull)
        {
            w.firstAction.when = FirstAction.WhenType.Created;
            w.firstAction.actionType = FirstAction.ActionType.CloseImmediate;
            w.firstAction.fireEvent = false;
        }
        setup?.Invoke(w);
        obj.SetActive(true);
        return w;
    }

    /// <summary>A window with a fading canvas group and a "Content" child, animated by the given kind.</summary>
    public static (Window window, T anim) MakeAnimated<T>(string name = "W", bool keepNull = false) where T : WindowAnim, new()
    {
        T anim = null!;
        var w = Make(name, keepNull, setup: win =>
        {
            var obj = win.SceneObject;
            obj.AddComponent<CanvasGroup>();
            UIFactory.CreateRect("Content", obj.Transform, new Vector2(200, 100));
            anim = obj.AddComponent<T>();
            switch (anim)
            {
                case WindowAnimTweenFade f: f.Reset(); break;
                case WindowAnimTweenFadeAndScaleMirror m: m.Reset(); break;
                case WindowAnimTweenFadeAndScaleUp u: u.Reset(); break;
                case WindowAnimTweenPingPong p: p.Reset(); break;
            }
            win.Reset();
        });
        return (w, anim);
    }

    public static RectTransform ContentOf(Window w) => (RectTransform)w.Transform.Find("Content")!;
}

/// <summary>Writes every event of the watched windows as "open:Name" (and so on) in order.</summary>
internal sealed class EventLog
{
    public readonly List<string> Lines = new();

    public EventLog Watch(Window w, string? label = null)
    {
        label ??= w.Name;
        w.WindowEvents.onOpen.AddListener(d => Lines.Add("open:" + label + Param(d)));
        w.WindowEvents.onOpened.AddListener(d => Lines.Add("opened:" + label + Param(d)));
        w.WindowEvents.onClose.AddListener(d => Lines.Add("close:" + label + Param(d)));
        w.WindowEvents.onClosed.AddListener(d => Lines.Add("closed:" + label + Param(d)));
        return this;
    }

    private static string Param(WindowEventData d) => d.parameters is { Count: > 0 } p ? "(" + string.Join(",", p.Select(kv => kv.Key + "=" + kv.Value)) + ")" : "";

    public string Text => string.Join(" ", Lines);

    public void Clear() => Lines.Clear();
}
