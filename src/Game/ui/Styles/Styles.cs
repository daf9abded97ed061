using System.Numerics;
using Engine;
using Engine.UI;
using Velmo.WindowSystem;

namespace Halvern.Core;

/// <summary>The colours of the game's screens.</summary>
public static class Palette
{
    /// <summary>Dark brown text on the cream panels.</summary>
    public static readonly Color Ink = Color.FromBytes(92, 58, 30);
    /// <summary>Softer brown for secondary text on panels.</summary>
    public static readonly Color InkSoft = Color.FromBytes(140, 100, 62);
    public static readonly Color White = Color.White;
    /// <summary>The dark edge drawn around light bold text (titles, button labels).</summary>
    public static readonly Color TextOutline = new(0.12f, 0.1f, 0.22f, 0.55f);
    /// <summary>The dimmed screen behind a popup.</summary>
    public static readonly Color Dim = new(0.05f, 0.07f, 0.16f, 0.72f);
    public static readonly Color ToastBackground = new(0.13f, 0.15f, 0.3f, 0.96f);
    public static readonly Color ToastText = Color.White;
    public static readonly Color Gold = Color.FromBytes(255, 196, 40);
    /// <summary>The tinted inner box of a panel (a row, a slot).</summary>
    public static readonly Color Inset = Color.FromBytes(245, 222, 180);
    /// <summary>The fill of progress bars.</summary>
    public static readonly Color BarFill = Color.FromBytes(84, 200, 70);
    /// <summary>Behind selected text.</summary>
    public static readonly Color Selection = Color.FromBytes(140, 200, 255, 150);
}

/// <summary>Font sizes at the 1080x1920 reference.</summary>
public static class FontSizes
{
    public const float Title = 68;
    public const float Heading = 56;
    public const float Button = 56;
    public const float Body = 44;
    public const float Small = 36;
    public const float Toast = 42;
}

/// <summary>The colours a style button comes in (each a sprite of the icon set).</summary>
public enum ButtonStyle
{
    /// <summary>Green: the main action of a screen.</summary>
    Primary,
    /// <summary>Blue: a second, neutral action.</summary>
    Secondary,
    /// <summary>Red: leaving, refusing, spending.</summary>
    Danger,
    /// <summary>Yellow: rewards and purchases.</summary>
    Reward,
}

/// <summary>A popup window built by <see cref="Styles.PopupWindow"/>: its parts, for the screen to fill in.</summary>
public sealed class StyledWindow
{
    public required SceneObject Root { get; init; }
    public required Window Window { get; init; }
    public required Canvas Canvas { get; init; }
    public required CanvasGroup Group { get; init; }
    /// <summary>The scaled part (the open and close animation grows and shrinks it).</summary>
    public required RectTransform Content { get; init; }
    public required Image Panel { get; init; }
    public required Text Title { get; init; }
    public ButtonBase? CloseButton { get; init; }
    public RectTransform PanelRect => (RectTransform)Panel.Transform;
}

/// <summary>
/// The one style set of the game's screens, at the 1080x1920 reference: rounded cream panels with a brown edge, a
/// blue title bar with a bold outlined title, big coloured buttons with press feedback, and the fonts and colours
/// above. Every popup and widget is built from these, so all screens look like one game.
/// </summary>
public static class Styles
{
    public static readonly Vector2 Reference = new(1080, 1920);
    public static readonly Vector2 ButtonSize = new(400, 150);
    public static readonly Vector2 SmallButtonSize = new(300, 120);
    /// <summary>The window sorting layer of popups.</summary>
    public const int PopupLayer = 2;
    public const int FrontLayer = 3;

    /// <summary>A sprite of the icon set by name.</summary>
    public static Sprite Sprite(string name) => IconAtlas.Get(name);

    private static string SpriteOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => "button_blue",
        ButtonStyle.Danger => "button_red",
        ButtonStyle.Reward => "button_yellow",
        _ => "button_green",
    };

    /// <summary>
    /// A root screen canvas scaled to the reference: portrait screens match the width, wider ones the height, so
    /// the whole 1080x1920 layout always fits.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        canvas.SceneObject.AddComponent<FitReference>();
        return canvas;
    }

    /// <summary>A full-screen dim that also takes the taps meant for what is behind it.</summary>
    public static Image Dim(Transform parent)
    {
        var dim = UIFactory.CreateImage("Dim", parent, null, Vector2.Zero, Palette.Dim);
        ((RectTransform)dim.Transform).Stretch();
        return dim;
    }

    /// <summary>A rounded cream panel with a brown edge.</summary>
    public static Image Panel(Transform parent, Vector2 size, Vector2? position = null, string name = "Panel") =>
        UIFactory.CreateImage(name, parent, Sprite("panel"), size, null, position);

    /// <summary>A rounded lighter box inside a panel (a row, a slot, a message area).</summary>
    public static Image Inset(Transform parent, Vector2 size, Vector2? position = null, string name = "Inset")
    {
        var img = UIFactory.CreateImage(name, parent, StyleSprites.Rounded, size, Palette.Inset, position);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The title bar across the top edge of a panel, with a bold outlined title.</summary>
    public static Text TitleBar(Image panel, string title, ButtonStyle colour = ButtonStyle.Secondary)
    {
        var panelRect = (RectTransform)panel.Transform;
        var width = panelRect.SizeDelta.X - 100;
        var bar = UIFactory.CreateImage("TitleBar", panel.Transform, Sprite(SpriteOf(colour)), new Vector2(width, 150));
        var rect = (RectTransform)bar.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0, 10);
        bar.RaycastTarget = false;
        var text = Title(bar.Transform, title, FontSizes.Title);
        ((RectTransform)text.Transform).Stretch(30, 24, 30, 14);
        return text;
    }

    /// <summary>Bold white text with a dark outline and a drop shadow (titles, banners).</summary>
    public static Text Title(Transform parent, string text, float fontSize = FontSizes.Heading, Vector2? size = null, Vector2? position = null)
    {
        var t = UIFactory.CreateText("Title", parent, text, fontSize, Palette.White, size ?? Vector2.Zero, position, TextAnchor.MiddleCenter, bold: true);
        Outline(t, fontSize);
        t.AutoSize = true;
        t.MinSize = fontSize * 0.5f;
        t.MaxSize = fontSize;
        return t;
    }

    /// <summary>Body text in the panel ink.</summary>
    public static Text Label(Transform parent, string text, Vector2 size, Vector2? position = null, float fontSize = FontSizes.Body,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIFactory.CreateText("Label", parent, text, fontSize, color ?? Palette.Ink, size, position, alignment, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A big coloured button with a bold outlined label, the press feedback and the click sound.</summary>
    public static ButtonBase Button(Transform parent, string label, ButtonStyle style, Vector2? size = null, Vector2? position = null, string? name = null) =>
        Button<ButtonBase>(parent, label, style, size, position, name);

    /// <summary>A style button whose behaviour is a button kind of its own (a rewarded-ad button, for one).</summary>
    public static T Button<T>(Transform parent, string label, ButtonStyle style, Vector2? size = null, Vector2? position = null, string? name = null)
        where T : ButtonBase, new()
    {
        var img = UIFactory.CreateImage(name ?? "Button" + label, parent, Sprite(SpriteOf(style)), size ?? ButtonSize, null, position);
        var text = UIFactory.CreateText("Label", img.Transform, label, FontSizes.Button, Palette.White, Vector2.Zero, null, TextAnchor.MiddleCenter, bold: true);
        ((RectTransform)text.Transform).Stretch(16, 18, 16, 8);
        Outline(text, FontSizes.Button);
        text.AutoSize = true;
        text.MinSize = 24;
        text.MaxSize = FontSizes.Button;
        return img.SceneObject.AddComponent<T>();
    }

    /// <summary>A style button that plays a rewarded ad: the same button with the small video mark on its corner.</summary>
    public static T AdButton<T>(Transform parent, string label, ButtonStyle style, Vector2? size = null, Vector2? position = null, string? name = null)
        where T : ButtonBase, new()
    {
        var button = Button<T>(parent, label, style, size, position, name);
        VideoMark(button.Transform, (size ?? ButtonSize).Y);
        return button;
    }

    /// <summary>The video mark on a button's top-left corner, sized to the button.</summary>
    public static Image VideoMark(Transform button, float buttonHeight)
    {
        float side = MathF.Round(Math.Clamp(buttonHeight * 0.55f, 56f, 96f));
        var mark = Icon(button, "video", new Vector2(side, side));
        mark.SceneObject.Name = "VideoMark";
        var rect = (RectTransform)mark.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(side * 0.3f, -side * 0.2f);
        return mark;
    }

    public static ButtonBase PrimaryButton(Transform parent, string label, Vector2? size = null, Vector2? position = null) =>
        Button(parent, label, ButtonStyle.Primary, size, position);

    public static ButtonBase SecondaryButton(Transform parent, string label, Vector2? size = null, Vector2? position = null) =>
        Button(parent, label, ButtonStyle.Secondary, size, position);

    public static ButtonBase DangerButton(Transform parent, string label, Vector2? size = null, Vector2? position = null) =>
        Button(parent, label, ButtonStyle.Danger, size, position);

    public static ButtonBase RewardButton(Transform parent, string label, Vector2? size = null, Vector2? position = null) =>
        Button(parent, label, ButtonStyle.Reward, size, position);

    /// <summary>The round red close button on the top-right corner of a panel.</summary>
    public static ButtonBase CloseButton(Image panel)
    {
        var img = UIFactory.CreateImage("Close", panel.Transform, Sprite("close"), new Vector2(130, 130));
        var rect = (RectTransform)img.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(-20, -20);
        return img.SceneObject.AddComponent<ButtonBase>();
    }

    /// <summary>An icon of the icon set, keeping its shape.</summary>
    public static Image Icon(Transform parent, string icon, Vector2 size, Vector2? position = null)
    {
        var img = UIFactory.CreateImage("Icon", parent, Sprite(icon), size, null, position);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A horizontal progress bar: a dark rounded track and a green fill image cut by its fill amount (returned).</summary>
    public static Image ProgressBar(Transform parent, Vector2 size, Vector2? position = null, float amount = 0f) =>
        UIFactory.CreateBar("ProgressBar", parent, Sprite("bar_back"), Sprite("bar_fill"), size, amount, Palette.BarFill, position);

    /// <summary>
    /// A complete popup window, closed until opened: its own canvas in the popup sorting layer, a dim, and a panel
    /// with a title bar (and a close button unless <paramref name="closeButton"/> is false) inside the animated
    /// "Content". It pops in and out with the ping-pong animation and hides its object when closed. The root is
    /// returned inactive, as window templates are (the caller places it, then activates it).
    /// </summary>
    public static StyledWindow PopupWindow(string name, string title, Vector2 panelSize, bool closeButton = true,
        ButtonStyle titleColour = ButtonStyle.Secondary, int sortingLayer = PopupLayer)
    {
        var canvas = Canvas(name);
        var root = canvas.SceneObject;
        root.SetActive(false);
        var group = root.AddComponent<CanvasGroup>();
        Dim(root.Transform);
        var content = UIFactory.CreateRect("Content", root.Transform, Vector2.Zero);
        content.Stretch();
        var panel = Panel(content, panelSize);
        panel.SceneObject.AddComponent<FitPanelOnScreen>();
        var titleText = TitleBar(panel, title, titleColour);
        var close = closeButton ? CloseButton(panel) : null;

        var anim = root.AddComponent<WindowAnimTweenPingPong>();
        anim.canvasGroup = group;
        anim.content = content;
        var window = root.AddComponent<Window>();
        window.windowAnim = anim;
        window.sortingConfig.useWindowSorting = true;
        window.sortingConfig.windowSortingLayerId = sortingLayer;
        // Opened by whoever asks for it, not by itself.
        window.firstAction.actionType = FirstAction.ActionType.CloseImmediate;
        window.firstAction.fireEvent = false;
        window.firstAction.when = FirstAction.WhenType.Created;
        if (close != null) close.AddEvent(() => window.Close());
        return new StyledWindow
        {
            Root = root, Window = window, Canvas = canvas, Group = group, Content = content,
            Panel = panel, Title = titleText, CloseButton = close,
        };
    }

    private static void Outline(Text t, float fontSize)
    {
        t.OutlineWidth = MathF.Max(2f, fontSize * 0.06f);
        t.OutlineColor = Palette.TextOutline;
        t.ShadowOffset = new Vector2(0, -fontSize * 0.07f);
        t.ShadowColor = new Color(0, 0, 0, 0.28f);
    }
}

/// <summary>
/// Scales a style canvas. A portrait screen matches the 1080 wide reference. A landscape one would shrink the whole
/// 1920 high reference into its height and leave text a third smaller than on a phone, so it is given a shorter
/// layout instead: <see cref="LandscapeHeight"/> units high (as wide as the window makes it), which keeps every
/// text at least as large on screen as in a 540x960 window once the window is 720 pixels high.
/// </summary>
public sealed class FitReference : Component
{
    /// <summary>The layout height of a landscape canvas, in reference units.</summary>
    public const float LandscapeHeight = 1440f;

    private CanvasScaler? scaler;

    protected override void OnEnabled()
    {
        scaler = GetComponent<CanvasScaler>();
        Fit();
    }

    protected override void OnUpdate() => Fit();

    /// <summary>The scale of a style canvas (screen pixels per reference unit) in a window of the given size.</summary>
    public static float ScaleFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float w = width / Styles.Reference.X;
        return Landscape(width, height) ? Math.Min(w, height / LandscapeHeight) : Math.Min(w, height / Styles.Reference.Y);
    }

    /// <summary>
    /// Whether a style canvas in this window is laid out for landscape (<see cref="LandscapeHeight"/> high, at least
    /// 2160 wide: room for the portrait column twice over). Squarer windows keep the portrait layout, fitted whole.
    /// </summary>
    public static bool Landscape(int width, int height) => width >= 1.5f * height;

    /// <summary>The same for the current window.</summary>
    public static bool LandscapeNow => Landscape(Screen.Width, Screen.Height);

    private void Fit()
    {
        if (scaler == null || Screen.Height <= 0) return;
        if (scaler.UiScaleMode != ScaleMode.ConstantPixelSize) scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        float scale = ScaleFor(Screen.Width, Screen.Height);
        if (scaler.ScaleFactor != scale) scaler.ScaleFactor = scale;
    }
}

/// <summary>
/// Keeps a popup's panel inside its screen. A panel with a <see cref="flexible"/> part (its scroll list) gives up that
/// part's height first, so a short landscape window (only <see cref="FitReference.LandscapeHeight"/> units high) keeps
/// the portrait size of its text and scrolls more of the list; what is still too tall or wide shrinks until it fits,
/// title bar and close button included. A panel that does not fit where it was built moves into the free band, clear
/// of the bottom banner's room where there is height for it.
/// </summary>
public sealed class FitPanelOnScreen : Component
{
    /// <summary>What the title bar stands out above the panel, the close button beside it, and the air kept around it.</summary>
    public const float Overhang = 90f, SideOverhang = 45f, Margin = 16f;
    /// <summary>What stands out above the panel; none for a panel without a title bar.</summary>
    public float overhang = Overhang;
    /// <summary>Room kept below the panel (the banner's strip), in units.</summary>
    public float bottomRoom;
    /// <summary>The banner's room now, in units at the canvas scale given; read each frame when set.</summary>
    public Func<float, float>? bottomRoomNow;
    /// <summary>A part of the panel (a scroll list, or an empty strip) that gives up height before anything shrinks.</summary>
    public RectTransform? flexible;
    /// <summary>The least height <see cref="flexible"/> keeps, in units.</summary>
    public float flexibleMin = 320f;
    private float baseScale = float.NaN;
    private Vector2 basePosition;
    /// <summary>The height the flexible part gives up now.</summary>
    private float given;

    /// <summary>The height the panel gives up now (0 where it fits as built).</summary>
    public float Given => given;

    protected override void OnLateUpdate()
    {
        if (Transform is not RectTransform rect || Transform.Parent is not RectTransform parent) return;
        if (float.IsNaN(baseScale)) (baseScale, basePosition) = (rect.LocalScale.X, rect.AnchoredPosition);
        var room = parent.Rect;
        var size = rect.SizeDelta;
        if (size.X <= 0 || size.Y <= 0 || room.Height <= 0) return;
        float banner = bottomRoom;
        if (bottomRoomNow != null)
        {
            var canvas = Canvas.Of(SceneObject)?.RootCanvas;
            banner = Math.Max(banner, bottomRoomNow(canvas == null ? 1f : Math.Max(0.0001f, canvas.ScaleFactor)));
        }
        float top = room.Height / 2f - Margin - overhang, floor = -room.Height / 2f + Margin, clear = floor + banner;
        float fullHeight = size.Y + given;
        float want = 0;
        if (flexible != null && fullHeight * baseScale > top - clear)
            want = Math.Clamp(fullHeight - (top - clear) / baseScale, 0f, Math.Max(0f, flexible.SizeDelta.Y + given - flexibleMin));
        if (MathF.Abs(want - given) > 0.01f) Give(rect, want - given);
        float high = fullHeight - given, wide = room.Width - 2 * (SideOverhang + Margin);
        float scale = Math.Max(0.3f, Math.Min(baseScale, Math.Min((top - floor) / high, wide / size.X)));
        if (MathF.Abs(rect.LocalScale.X - scale) > 0.0001f) rect.LocalScale = new Vector3(scale, scale, 1);
        // where it was built if it fits there, else as near as it fits: below the top first, then above the banner
        float half = high * scale / 2f, y = basePosition.Y;
        if (y + half > top || y - half < clear) y = Math.Min(Math.Max(y, clear + half), top - half);
        var at = new Vector2(basePosition.X, y);
        if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
    }

    /// <summary>
    /// Takes <paramref name="delta"/> units of height from the flexible part and each box it sits in up to the panel
    /// (negative gives it back): each keeps its middle, what stands above it in its box moves down by half and what
    /// stands below moves up by half, so the gaps around it stay as built.
    /// </summary>
    private void Give(RectTransform panel, float delta)
    {
        given += delta;
        for (var part = flexible; part != null && part != panel; part = part.Parent as RectTransform)
        {
            if (part.Parent is not RectTransform box) break;
            float middle = part.AnchoredPosition.Y + (part.AnchorMin.Y - 0.5f) * box.Rect.Height;
            // one stretched over its box gives up the height as the box does
            if (part.AnchorMin.Y == part.AnchorMax.Y)
            {
                part.SizeDelta = new Vector2(part.SizeDelta.X, part.SizeDelta.Y - delta);
                part.AnchoredPosition = new Vector2(part.AnchoredPosition.X, part.AnchoredPosition.Y + (part.AnchorMin.Y - 0.5f) * delta);
            }
            for (int i = 0; i < box.ChildCount; i++)
            {
                if (box.GetChild(i) is not RectTransform other || other == part || other.AnchorMin.Y != other.AnchorMax.Y) continue;
                float anchor = other.AnchorMin.Y, at = other.AnchoredPosition.Y + (anchor - 0.5f) * box.Rect.Height;
                // the box's own edge carries what is anchored to it by part of the way already
                float wanted = at > middle + 1 ? -delta / 2f : at < middle - 1 ? delta / 2f : 0f;
                float shift = wanted + (anchor - 0.5f) * delta;
                if (shift != 0) other.AnchoredPosition = new Vector2(other.AnchoredPosition.X, other.AnchoredPosition.Y + shift);
            }
            if (box == panel) break;
        }
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, panel.SizeDelta.Y - delta);
    }
}

/// <summary>
/// Places an interface piece by the window's shape: its portrait anchor and position as built, and another pair for a
/// landscape canvas (<see cref="FitReference.Landscape"/>), so a wide window can group what a tall one stacks.
/// </summary>
public sealed class ShapeAnchors : Component
{
    public Vector2 portraitAnchor, portraitPosition, landscapeAnchor, landscapePosition;
    private int shape = -1;

    /// <summary>Adds the switch to a piece, taking its current anchor and position as the portrait ones.</summary>
    public static ShapeAnchors Add(RectTransform rect, Vector2 landscapeAnchor, Vector2 landscapePosition)
    {
        // taken before the component is added: on an active object it places the piece as it is enabled
        var (anchor, position) = (rect.AnchorMin, rect.AnchoredPosition);
        var s = rect.SceneObject.GetComponent<ShapeAnchors>() ?? rect.SceneObject.AddComponent<ShapeAnchors>();
        s.portraitAnchor = anchor;
        s.portraitPosition = position;
        s.landscapeAnchor = landscapeAnchor;
        s.landscapePosition = landscapePosition;
        s.shape = -1;
        s.set = true;
        s.Apply();
        return s;
    }

    private bool set;

    /// <summary>Sizes for the two shapes, when the piece has them (a panel wide and low where the window is).</summary>
    public Vector2 portraitSize, landscapeSize;
    private bool sized;

    /// <summary>Adds a landscape size to a piece, taking its current size as the portrait one.</summary>
    public static ShapeAnchors Size(RectTransform rect, Vector2 landscapeSize)
    {
        var s = rect.SceneObject.GetComponent<ShapeAnchors>() ?? rect.SceneObject.AddComponent<ShapeAnchors>();
        s.portraitSize = rect.SizeDelta;
        s.landscapeSize = landscapeSize;
        s.shape = -1;
        s.sized = true;
        s.Apply();
        return s;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (!(set || sized) || Transform is not RectTransform rect) return;
        bool wide = FitReference.LandscapeNow;
        if (shape == (wide ? 1 : 0)) return;
        shape = wide ? 1 : 0;
        if (sized) rect.SizeDelta = wide ? landscapeSize : portraitSize;
        if (!set) return;
        rect.AnchorMin = rect.AnchorMax = wide ? landscapeAnchor : portraitAnchor;
        rect.AnchoredPosition = wide ? landscapePosition : portraitPosition;
    }
}

/// <summary>Sprites of the style set painted in code (a white rounded box that takes any tint).</summary>
public static class StyleSprites
{
    private static Sprite? rounded;

    /// <summary>A white rounded rectangle, nine-sliced: tinted, it is a toast, a chip or an inner box.</summary>
    public static Sprite Rounded => rounded ??= PaintRounded();

    private static Sprite PaintRounded()
    {
        const int size = 96, radius = 40;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to a rounded box filling the texture, anti-aliased over one pixel.
                float qx = MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius - 1);
                float qy = MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius - 1);
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float cover = Math.Clamp(0.5f - outside, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(cover * 255);
            }
        var tex = new UITexture(size, size, px, "StyleRounded");
        return new Sprite("rounded", tex, new Rect(0, 0, size, size), new Vector4(radius + 2));
    }
}
