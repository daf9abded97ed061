/*
 * Moves a content rectangle under a viewport in answer to drags, wheel steps and direct position
 * writes, and reports the resulting normalised position. Pointer handlers set the position at
 * once, while OnLateUpdate runs the glide and the pull back and measures the speed of a drag. Both
 * sides share velocity, the dragging flag and the content's anchored position, and take their
 * limits from Bounds and Offset. NotifyIfMoved raises the event only when the normalised position
 * differs from the last one reported. OnDragStart must come before OnDrag, since it records the
 * points the drag is measured from.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging and the wheel, with inertia after a drag,
/// and either a hard clamp or an elastic pull back at the ends. Normalised positions run 0..1 (vertical 1 = top).
/// </summary>
public sealed class ScrollRect : Component, IDragReadyHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler, IWheelHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStartLocal, contentStart, prevPosition;
    private UIEvent<Vector2> onValueChanged = new();
    /// <summary>
    /// NaN equals nothing, so the first NotifyIfMoved gets past its comparison and reports.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic pull takes to settle.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;
    public UIEvent<Vector2> OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new UIEvent<Vector2>(); }

    private RectTransform View => Viewport ?? (RectTransform)Transform;

    /// <summary>The content's bounds and the view's rectangle, both in the view's space.</summary>
    private (Rect content, Rect view) Bounds()
    {
        var view = View.Rect;
        if (Content == null) return (view, view);
        Span<Vector3> c = stackalloc Vector3[4];
        Content.GetWorldCorners(c);
        var toView = View.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var content = Rect.MinMax(x0, y0, x1, y1);
        // Content smaller than the view behaves as if it were as large, around its pivot.
        var pivot = Content.Pivot;
        if (content.Width < view.Width) { float extra = view.Width - content.Width; content = new Rect(content.X - extra * pivot.X, content.Y, view.Width, content.Height); }
        // A pivot of 1 grows the box downwards only: content 60 high in a view of 100 gets 40 more
        // below, so its top edge stays the one held to the view's top.
        if (content.Height < view.Height) { float extra = view.Height - content.Height; content = new Rect(content.X, content.Y - extra * pivot.Y, content.Width, view.Height); }
        return (content, view);
    }

    /// <summary>How far the content must move to be back inside the limits, for a content moved by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (c, v) = Bounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // After the padding in Bounds the content is at least as large as the view, so a gap
            // can open at one end only. View 0..100 and content -150..50 leave 50 free at the
            // right, giving an offset of +50.
            float min = c.XMin + delta.X, max = c.XMax + delta.X;
            if (min > v.XMin) offset.X = v.XMin - min;
            else if (max < v.XMax) offset.X = v.XMax - max;
        }
        if (Vertical)
        {
            float min = c.YMin + delta.Y, max = c.YMax + delta.Y;
            if (max < v.YMax) offset.Y = v.YMax - max;
            else if (min > v.YMin) offset.Y = v.YMin - min;
        }
        return offset;
    }

    private Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content == null) return;
            var p = Content.AnchoredPosition;
            if (!Horizontal) value.X = p.X;
            if (!Vertical) value.Y = p.Y;
            if (value != p) Content.AnchoredPosition = value;
        }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(value, 1); }

    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    private float Normalized(int axis)
    {
        var (c, v) = Bounds();
        float cmin = axis == 0 ? c.XMin : c.YMin, vmin = axis == 0 ? v.XMin : v.YMin;
        float hidden = (axis == 0 ? c.Width - v.Width : c.Height - v.Height);
        // Nothing is hidden, so there is no length to divide by; the answer is 1 when the content
        // starts below or left of the view's edge, otherwise 0.
        if (hidden <= 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return (vmin - cmin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        Canvas.ForceUpdateCanvases();
        var (c, v) = Bounds();
        float hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        float vmin = axis == 0 ? v.XMin : v.YMin, cmin = axis == 0 ? c.XMin : c.YMin;
        // The value is not clamped. With 200 hidden and the view starting at 0, 0.25 puts the
        // content's lower edge at -50.
        float targetMin = vmin - value * hidden;
        float move = targetMin - cmin;
        var p = Content.AnchoredPosition;
        // Written straight to the content, not through ContentPosition, so code can place an axis
        // that the user cannot scroll.
        if (axis == 0) p.X += move; else p.Y += move;
        if (MathF.Abs(move) > 1e-4f) Content.AnchoredPosition = p;
        velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
        NotifyIfMoved();
    }

    public void StopMovement() => velocity = Vector2.Zero;

    private Vector2 LocalPointer(PointerData e)
    {
        var cam = Canvas.Of(SceneObject)?.EventCamera;
        RectSpace.ScreenPointToLocalPointInRectangle(View, e.Position, cam, out var local);
        return local;
    }

    public void OnDragReady(PointerData e) { if (e.Button == 0) velocity = Vector2.Zero; }

    public void OnDragStart(PointerData e)
    {
        if (e.Button != 0 || Content == null) return;
        // Both start points are kept so OnDrag can work from the total pointer travel. Adding up
        // steps would apply the rubber resistance to a position already reduced by it.
        pointerStartLocal = LocalPointer(e);
        contentStart = ContentPosition;
        dragging = true;
    }

    public void OnDrag(PointerData e)
    {
        if (!dragging || e.Button != 0 || Content == null) return;
        var delta = LocalPointer(e) - pointerStartLocal;
        var position = contentStart + delta;
        var offset = Offset(position - ContentPosition);
        // This lands on the limit; the elastic case below then gives back a damped part of the
        // overshoot.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (_, v) = Bounds();
            if (offset.X != 0) position.X -= Rubber(offset.X, v.Width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, v.Height);
        }
        ContentPosition = position;
        NotifyIfMoved();
    }

    /// <summary>
    /// Grows ever more slowly with the pull and stays below the view size. Pulling 100 past the end
    /// of a 400 view: 1 - 1 / 1.1375 = 0.121, so the content shows about 48 of overshoot.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnDragEnd(PointerData e) { if (e.Button == 0) dragging = false; }

    public void OnScroll(PointerData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        // Wheel up shows what is above.
        d.Y = -d.Y;
        // With one axis enabled, the stronger wheel direction drives it, so an ordinary vertical
        // wheel also scrolls a horizontal list.
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var position = ContentPosition + d * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += Offset(position - ContentPosition);
        ContentPosition = position;
        // Keep some of the push so a wheel step glides a little.
        if (Inertia) velocity += d * ScrollSensitivity * 4f;
        NotifyIfMoved();
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = Clock.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        // A non-zero offset alone is enough to enter, so content left outside its limits by a
        // resize returns without any speed.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = ContentPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising to the power dt makes the slowing independent of frame rate: at the
                    // default 0.135 and 1/60 s the factor is about 0.967, so 1000 becomes 967.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would creep on for a long time; cutting it off below 1 unit per
                    // second lets this block go idle.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; velocity.X = vel; } else { position.Y = pos; velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // The limit is applied to the planned position before it is written, and an axis
                // that hit it loses its speed so it does not keep pushing.
                var o = Offset(position - ContentPosition);
                position += o;
                if (o.X != 0) velocity.X = 0;
                if (o.Y != 0) velocity.Y = 0;
            }
            ContentPosition = position;
        }
        if (dragging && Inertia)
        {
            var v = (ContentPosition - prevPosition) / dt;
            // Blending evens out uneven pointer movement: at dt 0.02 the new sample counts for
            // 0.2, and from 0.1 up it replaces the old speed.
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1, dt * 10));
        }
        prevPosition = ContentPosition;
        NotifyIfMoved();
    }

    /// <summary>
    /// A critically damped spring step, with a polynomial standing in for the exponential. From 0
    /// towards 50 at rest, with smoothTime 0.1 and dt 0.02: omega 20, x 0.4, exp 0.670, result
    /// about 3.1 with a velocity near 268.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target)) { output = target; velocity = 0; }
        return output;
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == lastNormalized) return;
        // Stored before the call, so a listener that sets the same position again does not start a
        // loop of reports.
        lastNormalized = n;
        onValueChanged.Invoke(n);
    }

    protected internal override void OnCloned(Component source) { onValueChanged = new UIEvent<Vector2>(); }
}
