using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The state of the pointer as the interface sees it, handed to every pointer handler.</summary>
public sealed class PointerData
{
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public int Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object that took the press (the pointer-down handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object the pointer pressed on, before looking for a handler.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The object under the pointer.</summary>
    public SceneObject? PointerEnter { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>A handler may mark the event as used.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>One graphic under a screen point.</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int Depth)
{
    public SceneObject? SceneObject => Graphic == null ? null : Graphic.SceneObject;
    public bool IsValid => Graphic != null;
}

/// <summary>Marks a component that takes interface input; each handler below receives one kind of it.</summary>
public interface IInputHandler { }
public interface IHoverEnterHandler : IInputHandler { void OnPointerEnter(PointerData e); }
public interface IHoverExitHandler : IInputHandler { void OnPointerExit(PointerData e); }
public interface IPressHandler : IInputHandler { void OnPointerDown(PointerData e); }
public interface IReleaseHandler : IInputHandler { void OnPointerUp(PointerData e); }
public interface IClickHandler : IInputHandler { void OnPointerClick(PointerData e); }
public interface IDragReadyHandler : IInputHandler { void OnDragReady(PointerData e); }
public interface IDragStartHandler : IInputHandler { void OnDragStart(PointerData e); }
public interface IDragMoveHandler : IInputHandler { void OnDrag(PointerData e); }
public interface IDragEndHandler : IInputHandler { void OnDragEnd(PointerData e); }
public interface IDropTargetHandler : IInputHandler { void OnDrop(PointerData e); }
public interface IWheelHandler : IInputHandler { void OnScroll(PointerData e); }
public interface ISelectedHandler : IInputHandler { void OnSelect(); }
public interface IDeselectedHandler : IInputHandler { void OnDeselect(); }

/// <summary>Finds and calls event handlers on scene objects. Handlers are enabled components that implement the interface.</summary>
public static class EventDelivery
{
    public static bool CanHandle<T>(SceneObject obj) where T : class, IInputHandler
    {
        for (int ci = 0, cn = obj.Components.Count; ci < cn; ci++) if (obj.Components[ci] is var c) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a handler of T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IInputHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every handler of T on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IInputHandler
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.ComponentsSnapshotFor<T>())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); } catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return any;
    }

    /// <summary>Calls the nearest handler at or above the object; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IInputHandler
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, call);
        return h;
    }

    private static Component[] ComponentsSnapshotFor<T>(this SceneObject obj) => obj.ComponentSnapshot();
}

/// <summary>
/// The scene's input event dispatcher. While at least one exists and none is enabled, no pointer event reaches the
/// interface; <see cref="GlobalEnabled"/> switches the dispatch off everywhere. Holds the selected object.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> live = new();
    private static SceneObject? selected;

    /// <summary>The global switch of the dispatcher.</summary>
    public static bool GlobalEnabled { get; set; } = true;

    /// <summary>Pixels the pointer must move after a press before a drag starts.</summary>
    public static float DragThreshold { get; set; } = 10f;

    public static EventSystem? Current { get { foreach (var e in live) if (e.IsActiveAndEnabled) return e; return null; } }

    /// <summary>Whether pointer events are being dispatched now.</summary>
    public static bool IsDispatching
    {
        get
        {
            if (!GlobalEnabled) return false;
            if (live.Count == 0) return true;
            foreach (var e in live) if (e.IsActiveAndEnabled) return true;
            return false;
        }
    }

    public static SceneObject? CurrentSelected => selected != null && !selected.IsDestroyed ? selected : null;

    protected internal override void OnCreated() => live.Add(this);
    protected internal override void OnDestroyed() => live.Remove(this);

    /// <summary>Selects an object (sends deselect to the previous one and select to the new one).</summary>
    public static void SetSelected(SceneObject? obj)
    {
        var old = CurrentSelected;
        if (ReferenceEquals(old, obj)) return;
        selected = obj;
        if (old != null) EventDelivery.Execute<IDeselectedHandler>(old, h => h.OnDeselect());
        if (obj != null) EventDelivery.Execute<ISelectedHandler>(obj, h => h.OnSelect());
    }

    /// <summary>Whether the pointer is over a graphic that takes hits (so a world tap should be ignored).</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Input.PointerPosition);

    public static bool IsPointerOverUI(Vector2 screenPoint) => Gui.ContainsPoint(screenPoint) || UIRaycaster.Raycast(screenPoint).IsValid;

    internal static void ResetStatics()
    {
        live.Clear();
        selected = null;
        GlobalEnabled = true;
    }
}

/// <summary>Finds the graphics under a screen point through every canvas, topmost first.</summary>
public static class UIRaycaster
{
    [ThreadStatic] private static List<RaycastResult>? scratch;

    /// <summary>The topmost graphic under the point (invalid when none).</summary>
    public static RaycastResult Raycast(Vector2 screenPoint)
    {
        var list = scratch ??= new List<RaycastResult>();
        list.Clear();
        RaycastAll(screenPoint, list, firstOnly: true);
        return list.Count > 0 ? list[0] : default;
    }

    /// <summary>Every hit graphic, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results, bool firstOnly = false)
    {
        Canvas.ForceUpdateCanvases();
        var canvases = UITraversal.SortedCanvases();
        int depth = 0;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            if (!canvas.Raycasting) continue;
            var items = UITraversal.Collect(canvas);
            var cam = canvas.EventCamera;
            if (canvas.EffectiveRenderMode == RenderMode.WorldSpace && cam == null) continue;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Op != UITraversal.OpGraphic || !it.Blocks) continue;
                var g = it.Graphic!;
                if (!g.RaycastTarget || g.RectTransform is not { } rt) continue;
                if (it.ClipValid && !it.Clip.ContainsInclusive(screenPoint)) continue;
                if (!RectSpace.ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local)) continue;
                if (!g.HitTest(local)) continue;
                results.Add(new RaycastResult(g, canvas, screenPoint, depth++));
                if (firstOnly) return;
            }
        }
    }

    private static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}

/// <summary>Walks canvases in drawing order; shared by drawing and hit tests so both agree on what is in front.</summary>
internal static class UITraversal
{
    public const int OpGraphic = 0;

    public struct Item
    {
        public int Op;
        public Graphic? Graphic;
        public float Alpha;
        public bool Blocks;
        public bool Draw;
        public Rect Clip;
        public bool ClipValid;
        /// <summary>Covered on screen by an opaque image drawn later: not drawn (still hit-tested).</summary>
        public bool Covered;
        /// <summary>Partly covered so that one rectangle of it still shows: drawn clipped to <see cref="Shown"/>.</summary>
        public bool Trimmed;
        public Rect Shown;
        /// <summary>An opaque flat colour over the whole screen: drawn as a fill of the screen.</summary>
        public bool FillsScreen;
        /// <summary>
        /// An opaque image drawn later lies inside it: drawn only around <see cref="Hole"/> (whole pixels), within
        /// <see cref="Shown"/>.
        /// </summary>
        public bool Holed;
        public Rect Hole;
    }

    private static readonly List<Canvas> sorted = new();
    private static readonly Comparison<Canvas> order = Compare;

    /// <summary>Canvases that draw as their own batch, back to front.</summary>
    public static List<Canvas> SortedCanvases()
    {
        sorted.Clear();
        var all = Canvas.Live;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.DrawsSeparately) continue;
            if (!c.IsRootCanvas && HiddenByParentCanvas(c)) continue;
            sorted.Add(c);
        }
        sorted.Sort(order);
        return sorted;
    }

    private static bool HiddenByParentCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            for (int ci = 0, cn = t.SceneObject.Components.Count; ci < cn; ci++) if (t.SceneObject.Components[ci] is var comp)
                if (comp is Canvas pc && !pc.Enabled) return true;
        return false;
    }

    private static int ModeRank(Canvas c) => c.EffectiveRenderMode switch
    {
        RenderMode.WorldSpace => 0,
        RenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    private static int Compare(Canvas a, Canvas b)
    {
        int r = ModeRank(a).CompareTo(ModeRank(b));
        if (r != 0) return r;
        var sa = a.IsRootCanvas || a.OverrideSorting ? a : a.RootCanvas;
        var sb = b.IsRootCanvas || b.OverrideSorting ? b : b.RootCanvas;
        r = SortingLayers.IndexOf(sa.SortingLayerName).CompareTo(SortingLayers.IndexOf(sb.SortingLayerName));
        if (r != 0) return r;
        r = sa.SortingOrder.CompareTo(sb.SortingOrder);
        if (r != 0) return r;
        // A nested canvas with the same order draws over its parent.
        if (a.Transform.IsChildOf(b.Transform)) return 1;
        if (b.Transform.IsChildOf(a.Transform)) return -1;
        return a.enableSerial.CompareTo(b.enableSerial);
    }

    /// <summary>The items of one canvas in drawing order.</summary>
    public static List<Item> Collect(Canvas canvas)
    {
        var list = canvas.items;
        list.Clear();
        var (alpha, _, blocks) = canvas.Transform.Parent != null ? CanvasGroup.Evaluate(canvas.Transform.Parent.SceneObject) : (1f, true, true);
        clipStack.Clear();
        Visit(canvas.Transform, true, alpha, blocks, list, canvas.EventCamera);
        return list;
    }

    private static readonly List<Rect> clipStack = new();

    private static void Visit(Transform t, bool isRoot, float alpha, bool blocks, List<Item> list, Camera? cam)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Mask? mask = null;
        bool rectMask = false;
        for (int ci = 0, cn = so.Components.Count; ci < cn; ci++) if (so.Components[ci] is var c)
        {
            switch (c)
            {
                case Canvas cv when !isRoot:
                    if (!cv.Enabled || cv.OverrideSorting) return;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
                case Mask m when m.IsActiveAndEnabled: mask = m; break;
                case RectClip rm when rm.IsActiveAndEnabled: rectMask = true; break;
            }
        }
        bool clipValid = clipStack.Count > 0;
        var clip = clipValid ? clipStack[^1] : default;
        for (int ci = 0, cn = so.Components.Count; ci < cn; ci++) if (so.Components[ci] is var c)
        {
            if (c is Graphic g && g.IsActiveAndEnabled)
                list.Add(new Item { Op = OpGraphic, Graphic = g, Alpha = alpha, Blocks = blocks, Draw = mask == null || mask.ShowMaskGraphic, Clip = clip, ClipValid = clipValid });
        }
        bool pushed = false;
        if ((mask != null || rectMask) && t is RectTransform rt)
        {
            var r = ScreenBounds(rt, cam);
            if (clipValid) r = Intersect(r, clip);
            clipStack.Add(r);
            list.Add(new Item { Op = 1, Clip = r, ClipValid = true });
            pushed = true;
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], false, alpha, blocks, list, cam);
        if (pushed)
        {
            clipStack.RemoveAt(clipStack.Count - 1);
            list.Add(new Item { Op = 2 });
        }
    }

    internal static Rect ScreenBounds(RectTransform rt, Camera? cam)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = RectSpace.WorldToScreenPoint(cam, c[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    public static void Clear() => sorted.Clear();
}

/// <summary>Routes the pointer to interface handlers at the start of every frame: enter/exit, down/up/click, drag and scroll.</summary>
internal sealed class UIEventDispatcher : IFrameSystem
{
    private readonly PointerData data = new();
    private Vector2 lastPosition;
    private bool pressActive;
    private float lastClickTime = -10f;
    private readonly List<SceneObject> oldChain = new();
    private readonly List<SceneObject> newChain = new();

    public UIEventDispatcher()
    {
        // Left over from an earlier runtime in the same process.
        Canvas.ResetAll();
        UIRegistry.Clear();
        UITraversal.Clear();
        EventSystem.ResetStatics();
        LayoutRebuilder.Clear();
    }

    public void Run()
    {
        UIFrame.Step();
        if (!EventSystem.IsDispatching)
        {
            if (pressActive || data.PointerEnter != null) Cancel();
            return;
        }
        var pos = Input.PointerPosition;
        data.Reset();
        data.Delta = pos - lastPosition;
        data.Position = pos;
        lastPosition = pos;
        // Immediate-mode windows lie above every canvas.
        var hit = Gui.ContainsPoint(pos) ? default : UIRaycaster.Raycast(pos);
        data.PointerCurrentRaycast = hit;
        var over = hit.SceneObject;

        if (!ReferenceEquals(over, data.PointerEnter)) EnterExit(over);

        if (Input.IsPointerPressed(0)) Press(hit, over);
        if (pressActive && Input.IsPointerHeld(0)) Drag();
        if (pressActive && Input.IsPointerReleased(0)) Release(over);
        else if (!Input.IsPointerHeld(0) && pressActive) Release(over);

        if (Input.ScrollDelta != 0 && over != null)
        {
            data.ScrollDelta = new Vector2(0, Input.ScrollDelta);
            EventDelivery.ExecuteHierarchy<IWheelHandler>(over, h => h.OnScroll(data));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void Cancel()
    {
        pressActive = false;
        data.PointerPress = data.RawPointerPress = data.PointerDrag = null;
        data.Dragging = false;
        data.PointerEnter = null;
    }

    private static void Chain(SceneObject? o, List<SceneObject> list)
    {
        list.Clear();
        for (var t = o?.Transform; t != null; t = t.Parent) list.Add(t.SceneObject);
    }

    private void EnterExit(SceneObject? over)
    {
        Chain(data.PointerEnter, oldChain);
        Chain(over, newChain);
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) EventDelivery.Execute<IHoverExitHandler>(o, h => h.OnPointerExit(data));
        data.PointerEnter = over;
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) EventDelivery.Execute<IHoverEnterHandler>(newChain[i], h => h.OnPointerEnter(data));
    }

    private void Press(RaycastResult hit, SceneObject? over)
    {
        pressActive = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Delta = Vector2.Zero;

        var selectTarget = EventDelivery.GetEventHandler<ISelectedHandler>(over);
        if (!ReferenceEquals(selectTarget, EventSystem.CurrentSelected)) EventSystem.SetSelected(selectTarget);

        var pressed = EventDelivery.ExecuteHierarchy<IPressHandler>(over, h => h.OnPointerDown(data))
                      ?? EventDelivery.GetEventHandler<IClickHandler>(over);
        float now = Clock.UnscaledTime;
        if (ReferenceEquals(pressed, data.PointerPress) && now - lastClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        lastClickTime = now;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = EventDelivery.GetEventHandler<IDragMoveHandler>(over);
        if (data.PointerDrag != null) EventDelivery.Execute<IDragReadyHandler>(data.PointerDrag, h => h.OnDragReady(data));
    }

    private void Drag()
    {
        if (data.PointerDrag == null || data.PointerDrag.IsDestroyed) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= EventSystem.DragThreshold))
        {
            EventDelivery.Execute<IDragStartHandler>(data.PointerDrag, h => h.OnDragStart(data));
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag takes the pointer from a pressed button: it gets its release and no click.
        if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            EventDelivery.Execute<IReleaseHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.Delta != Vector2.Zero) EventDelivery.Execute<IDragMoveHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private void Release(SceneObject? over)
    {
        pressActive = false;
        var press = data.PointerPress;
        EventDelivery.Execute<IReleaseHandler>(press, h => h.OnPointerUp(data));
        var clickHandler = EventDelivery.GetEventHandler<IClickHandler>(over);
        if (press != null && ReferenceEquals(press, clickHandler) && data.EligibleForClick)
            EventDelivery.Execute<IClickHandler>(press, h => h.OnPointerClick(data));
        else if (data.PointerDrag != null && data.Dragging)
            EventDelivery.ExecuteHierarchy<IDropTargetHandler>(over, h => h.OnDrop(data));
        if (data.PointerDrag != null && data.Dragging)
            EventDelivery.Execute<IDragEndHandler>(data.PointerDrag, h => h.OnDragEnd(data));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }
}

/// <summary>Per-frame housekeeping of the interface: screen fits, layout, colour fades.</summary>
internal static class UIFrame
{
    private static int lastFrame = -1;

    public static void Step()
    {
        if (lastFrame == Clock.FrameCount) return;
        lastFrame = Clock.FrameCount;
        float dt = Clock.UnscaledDeltaTime;
        foreach (var g in UIRegistry.Graphics) g.AdvanceFade(dt);
        Canvas.ForceUpdateCanvases();
    }
}
