/*
 * Implements an immediate-mode GUI whose registered callbacks run twice per frame: a layout pass
 * that measures, then a drawing pass that places controls, takes input and records drawing
 * commands. GuiPass starts the frame through Gui.RunFrame, and GuiDraw later replays Gui.commands
 * on the graphics backend, so it has to run after GuiPass to show the same frame. GuiLayout stores
 * one entry per layout request in the first pass and reads them back by position in the second,
 * which is why callbacks need to issue the same requests in both. Controls at explicit rectangles
 * skip that list but still draw their ids from a counter that restarts in each pass. Static fields
 * carry the pressed control, the dragged window, scroll drags and the last window rectangles from
 * frame to frame.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Code that draws immediate-mode interface (windows, labels, buttons) once a frame.</summary>
public interface IImmediateGui
{
    /// <summary>
    /// Called twice in a frame, so side effects that don't depend on a control's result happen
    /// twice. Request the same controls in the same order both times, because ids and layout
    /// entries are matched by position.
    /// </summary>
    void OnImmediateGui();
}

/// <summary>How a kind of immediate control looks.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Background fill; null draws none.</summary>
    public UITexture? Background { get; set; }
    /// <summary>
    /// Multiplied with the background texture and the tints when drawn; it has no effect while
    /// Background is null, since no fill is recorded then.
    /// </summary>
    public Color BackgroundColor { get; set; } = Color.White;
    public RectOffset Padding { get; set; } = new(6, 6, 4, 4);
    /// <summary>
    /// Read for buttons placed by GuiLayout and for the width of the scrollbar; zero or less means
    /// the natural or default size. CalcSize ignores it.
    /// </summary>
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;
    /// <summary>
    /// When on, text breaks at the width available to it, and GuiLayout.Label asks CalcHeight for
    /// the resulting height instead of using one unwrapped measurement.
    /// </summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Whether colour, bold and size tags in the text are read as markup (off: drawn as written).</summary>
    public bool RichText { get; set; }

    /// <summary>
    /// Scales with the font size: at size 16 and a ratio of 1.25 it would be 20 pixels. The regular
    /// font's ratio is used for bold text too.
    /// </summary>
    internal float LineHeight => FontSize * FontAsset.Regular.LineHeightPerEm;

    /// <summary>The height the style needs for a text at a width (wrapped when the style wraps).</summary>
    public float CalcHeight(string text, float width)
    {
        var s = Settings();
        // The type needs its full name because the RichText property hides it here. A layout width
        // of 0 means no wrapping limit, so a width smaller than the padding is raised to 1 to keep
        // wrapping in force.
        var r = TextLayout.Layout(global::Engine.UI.RichText.Parse(text, RichText), s, WordWrap ? MathF.Max(1, width - Padding.Horizontal) : 0, 0);
        return r.Size.Y + Padding.Vertical;
    }

    /// <summary>
    /// Measures the text unwrapped, whatever WordWrap says, and adds the padding. The height is at
    /// least one line, so an empty text still reserves a row.
    /// </summary>
    public Vector2 CalcSize(string text)
    {
        var r = TextLayout.Layout(global::Engine.UI.RichText.Parse(text, RichText), Settings() with { Wrap = false }, 0, 0);
        return new Vector2(r.Size.X + Padding.Horizontal, MathF.Max(r.Size.Y, LineHeight) + Padding.Vertical);
    }

    /// <summary>
    /// Builds a new settings value from the current properties at each call, so a style changed
    /// between frames takes effect at the next measurement or draw.
    /// </summary>
    internal TextSettings Settings() => new()
    {
        FontSize = FontSize, Color = TextColor, Alignment = Alignment, Wrap = WordWrap, LineSpacing = 1f,
        Regular = FontAsset.Regular, BoldFont = FontAsset.BoldFont,
    };
}

/// <summary>The styles of the immediate controls; changes stay in force until changed again.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; } = new();
    public GuiStyle Button { get; } = new() { Background = UITexture.White, BackgroundColor = new(0.32f, 0.34f, 0.4f), Alignment = TextAnchor.MiddleCenter, WordWrap = false };
    public GuiStyle Toggle { get; } = new() { WordWrap = false };
    public GuiStyle Box { get; } = new() { Background = UITexture.White, BackgroundColor = new(0.2f, 0.2f, 0.24f, 0.9f), Alignment = TextAnchor.UpperCenter };
    public GuiStyle Window { get; } = new() { Background = UITexture.White, BackgroundColor = new(0.12f, 0.13f, 0.16f, 0.96f), Padding = new(8, 8, 8, 8), Alignment = TextAnchor.UpperCenter };
    /// <summary>
    /// FixedWidth sets the width of the track in BeginScrollView and is also the smallest height
    /// the thumb can shrink to.
    /// </summary>
    public GuiStyle VerticalScrollbar { get; } = new() { Background = UITexture.White, BackgroundColor = new(0.25f, 0.25f, 0.28f), FixedWidth = 16 };
    /// <summary>
    /// Just the background and its colour are read from this style; the thumb's size follows from
    /// the track and the content.
    /// </summary>
    public GuiStyle VerticalScrollbarThumb { get; } = new() { Background = UITexture.White, BackgroundColor = new(0.6f, 0.6f, 0.65f) };
}

/// <summary>A size request of a layout control.</summary>
public readonly struct GuiLayoutOption
{
    /// <summary>
    /// Kind is 0 for width, 1 for height, 2 for expand width and 3 for expand height.
    /// GuiLayout.Apply switches on the same numbers, so both places must change together.
    /// </summary>
    internal readonly int Kind; internal readonly float Value;
    private GuiLayoutOption(int kind, float value) { Kind = kind; Value = value; }
    public static GuiLayoutOption Width(float w) => new(0, w);
    public static GuiLayoutOption Height(float h) => new(1, h);
    public static GuiLayoutOption ExpandWidth(bool e) => new(2, e ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool e) => new(3, e ? 1 : 0);
}

/// <summary>
/// Immediate-mode interface over the same drawing as the canvases: every frame the registered code describes its
/// controls and gets their results (a button returns true in the frame it is clicked). Coordinates are screen pixels
/// from the top-left. Each frame runs the code twice: once to measure the layout, once to draw and take input.
/// </summary>
public static class Gui
{
    internal enum CmdKind { Fill, Text, PushClip, PopClip }
    /// <summary>
    /// Kind decides which fields count: Fill uses Rect, Color and Texture; Text uses Rect, Color,
    /// Text and Style; PushClip uses Rect; PopClip uses none of them.
    /// </summary>
    internal struct Cmd { public CmdKind Kind; public Rect Rect; public Color Color; public UITexture? Texture; public string? Text; public GuiStyle? Style; }

    private static readonly List<object> registered = new();
    // Code may register or unregister while the frame runs; it walks this copy, kept between frames.
    private static readonly List<object> snapshot = new();
    /// <summary>
    /// Filled in the drawing pass and kept until the next RunFrame, so GuiDraw can read it
    /// afterwards. List order is paint order: later commands cover earlier ones.
    /// </summary>
    internal static readonly List<Cmd> commands = new();
    /// <summary>
    /// The first list collects windows while the drawing pass runs; the second holds the finished
    /// set, so ContainsPoint does not see a half-built frame.
    /// </summary>
    private static readonly List<Rect> windowRects = new(), lastWindowRects = new();
    /// <summary>
    /// True while callbacks are being measured. Drawing helpers, input properties and GuiLayout
    /// branch on it, so it must be set before GuiLayout.BeginPass.
    /// </summary>
    internal static bool layoutPass;
    private static int controlCounter;
    /// <summary>
    /// Id of the control that took the current press, or 0 for none; ids start at 1, so 0 cannot
    /// clash. It lasts across frames, so a control must keep its place in the order between press
    /// and release.
    /// </summary>
    private static int hotControl;
    /// <summary>
    /// Id of the window being dragged, or -1 for none.
    /// </summary>
    private static int dragWindow = -1;
    private static Vector2 dragOffset;
    private static int currentWindow = -1;
    private static Rect currentWindowRect;
    /// <summary>
    /// Set by the first button, toggle or drag handle that takes this frame's press. Where such
    /// controls overlap, the one called earlier wins.
    /// </summary>
    private static bool pressConsumed;

    public static GuiSkin Skin { get; set; } = new();
    /// <summary>Tints every control's background.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tints every control's text.</summary>
    public static Color ContentColor { get; set; } = Color.White;
    public static UITexture WhiteTexture => UITexture.White;
    public static UITexture BlackTexture { get; } = new(1, 1, new byte[] { 0, 0, 0, 255 }, "Black");

    public static void Register(IImmediateGui gui) { if (!registered.Contains(gui)) registered.Add(gui); }
    public static void Unregister(IImmediateGui gui) => registered.Remove(gui);
    /// <summary>
    /// Delegates compare by target and method, so registering the same method of the same object
    /// again is ignored, and Unregister finds it through a newly made delegate too.
    /// </summary>
    public static void Register(Action gui) { if (!registered.Contains(gui)) registered.Add(gui); }
    public static void Unregister(Action gui) => registered.Remove(gui);

    /// <summary>Whether a screen point is over a window drawn last frame (the canvases then leave the pointer alone).</summary>
    public static bool ContainsPoint(Vector2 p)
    {
        foreach (var r in lastWindowRects) if (r.Contains(p)) return true;
        return false;
    }

    /// <summary>
    /// False while measuring, so a press acts once in a frame although the callbacks run twice.
    /// </summary>
    internal static bool PointerPressed => !layoutPass && Input.IsPointerPressed(0);
    internal static bool PointerReleased => !layoutPass && Input.IsPointerReleased(0);
    internal static Vector2 Pointer => Input.PointerPosition;

    internal static void RunFrame()
    {
        commands.Clear();
        windowRects.Clear();
        // With nothing registered, the old window rectangles must go too, or ContainsPoint would
        // keep claiming the pointer for windows that are no longer drawn.
        if (registered.Count == 0) { lastWindowRects.Clear(); return; }
        snapshot.Clear();
        snapshot.AddRange(registered);
        // Reset once for the frame rather than per callback, so a press taken in one callback
        // stays unavailable to buttons, toggles and drag handles in the later ones.
        pressConsumed = false;
        for (int pass = 0; pass < 2; pass++)
        {
            layoutPass = pass == 0;
            GuiLayout.BeginPass();
            // Restarting the count gives a control the same id in both passes, and from frame to
            // frame as long as the controls before it do not change.
            controlCounter = 0;
            // Tints start at white in both passes, but not between callbacks: a tint left set by
            // one carries on into those after it.
            BackgroundColor = Color.White; ContentColor = Color.White;
            for (int i = 0; i < snapshot.Count; i++)
            {
                var g = snapshot[i];
                try
                {
                    // A component that is inactive or disabled is skipped but stays registered;
                    // other implementers and plain actions run unconditionally.
                    if (g is IImmediateGui ig) { if (ig is not Component c || c.IsActiveAndEnabled) ig.OnImmediateGui(); }
                    else ((Action)g)();
                }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            if (layoutPass) { commands.Clear(); windowRects.Clear(); }
        }
        layoutPass = false;
        // Done after the callbacks, so a button still finds its id in the frame of the release. It
        // also drops a press whose control has since disappeared.
        if (!Input.IsPointerHeld(0)) { hotControl = 0; dragWindow = -1; }
        lastWindowRects.Clear();
        lastWindowRects.AddRange(windowRects);
        snapshot.Clear();
    }

    internal static int NextControl() => ++controlCounter;

    // ---- drawing helpers ----
    internal static void Fill(Rect r, UITexture? tex, Color c)
    {
        // Fully transparent fills are dropped here, so they cost no command.
        if (layoutPass || c.A <= 0) return;
        commands.Add(new Cmd { Kind = CmdKind.Fill, Rect = r, Color = c, Texture = tex });
    }

    internal static void TextAt(Rect r, string text, GuiStyle style, Color color)
    {
        if (layoutPass || string.IsNullOrEmpty(text)) return;
        commands.Add(new Cmd { Kind = CmdKind.Text, Rect = r, Color = color, Text = text, Style = style });
    }

    internal static void PushClip(Rect r) { if (!layoutPass) commands.Add(new Cmd { Kind = CmdKind.PushClip, Rect = r }); }
    internal static void PopClip() { if (!layoutPass) commands.Add(new Cmd { Kind = CmdKind.PopClip }); }

    private static void Background(Rect r, GuiStyle s, Color tint)
    {
        // The style's colour, the control's state tint and the global tint are multiplied
        // together. A style without a texture draws no background, even if it has a colour.
        if (s.Background != null) Fill(r, s.Background, s.BackgroundColor * tint * BackgroundColor);
    }

    /// <summary>
    /// Shrinks a rectangle by the style's padding. Sizes stop at 0, so a control smaller than its
    /// padding gets an empty area, not a negative one.
    /// </summary>
    private static Rect Inner(Rect r, GuiStyle s) =>
        new(r.X + s.Padding.Left, r.Y + s.Padding.Top, MathF.Max(0, r.Width - s.Padding.Horizontal), MathF.Max(0, r.Height - s.Padding.Vertical));

    // ---- controls at given rectangles ----
    public static void Label(Rect r, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        Background(r, style, Color.White);
        TextAt(Inner(r, style), text, style, style.TextColor * ContentColor);
    }

    public static void Box(Rect r, string text = "", GuiStyle? style = null)
    {
        style ??= Skin.Box;
        Background(r, style, Color.White);
        TextAt(Inner(r, style), text, style, style.TextColor * ContentColor);
    }

    public static void DrawTexture(Rect r, UITexture texture, Color? color = null) => Fill(r, texture, (color ?? Color.White) * ContentColor);

    /// <summary>True in the frame the button is clicked (pressed and released over it).</summary>
    public static bool Button(Rect r, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = NextControl();
        bool over = r.Contains(Pointer);
        bool clicked = false;
        if (!layoutPass)
        {
            // Taking the press records this control as hot. The release check comes after it, so a
            // press and release reported in the same frame still count as a click.
            if (PointerPressed && over && !pressConsumed) { hotControl = id; pressConsumed = true; }
            // The release ends the press wherever the pointer is, but gives a click just when it
            // is still over the button.
            if (PointerReleased && hotControl == id) { clicked = over; hotControl = 0; }
        }
        var tint = hotControl == id && over ? new Color(0.7f, 0.7f, 0.75f) : over ? new Color(1.15f, 1.15f, 1.2f) : Color.White;
        Background(r, style, tint);
        TextAt(Inner(r, style), text, style, style.TextColor * ContentColor);
        return clicked;
    }

    /// <summary>
    /// Returns the new value when clicked and the given one otherwise, the measuring pass included,
    /// so the caller must store the result for the change to last.
    /// </summary>
    public static bool Toggle(Rect r, bool value, string text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        int id = NextControl();
        bool over = r.Contains(Pointer);
        if (!layoutPass)
        {
            if (PointerPressed && over && !pressConsumed) { hotControl = id; pressConsumed = true; }
            if (PointerReleased && hotControl == id) { if (over) value = !value; hotControl = 0; }
        }
        Background(r, style, Color.White);
        // The check box is one line plus 2 pixels high, or less in a low control so that 2 pixels
        // stay free above and below.
        float box = MathF.Min(r.Height - 4, style.LineHeight + 2);
        var b = new Rect(r.X + 2, r.Y + (r.Height - box) / 2, box, box);
        Fill(b, UITexture.White, new Color(0.85f, 0.85f, 0.85f) * BackgroundColor);
        // The mark is inset by 22% on each side and fills the remaining 56%: in a box of 20 pixels
        // it starts at 4.4 and is 11.2 wide.
        if (value) Fill(new Rect(b.X + box * 0.22f, b.Y + box * 0.22f, box * 0.56f, box * 0.56f), UITexture.White, new Color(0.15f, 0.55f, 0.25f) * BackgroundColor);
        var textRect = new Rect(b.XMax + 4, r.Y, MathF.Max(0, r.Width - box - 6), r.Height);
        TextAt(Inner(textRect, style), text, style, style.TextColor * ContentColor);
        return value;
    }

    /// <summary>A window: draws its background, runs its content in a vertical layout and returns its (possibly dragged) rectangle.</summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title, GuiStyle? style = null)
    {
        style ??= Skin.Window;
        // The position comes from the pointer and the grab offset, not from the passed rectangle.
        // A window at (100, 50) grabbed at (130, 60) has offset (30, 10), so a pointer at (200,
        // 90) puts it at (170, 80). The caller must keep the returned rectangle, or the window
        // jumps back on release.
        if (!layoutPass && dragWindow == id && Input.IsPointerHeld(0))
        {
            var p = Pointer - dragOffset;
            rect = new Rect(p.X, p.Y, rect.Width, rect.Height);
        }
        if (!layoutPass) windowRects.Add(rect);
        Background(rect, style, Color.White);
        // An empty title takes no height, and the content then starts right below the padding.
        float titleH = string.IsNullOrEmpty(title) ? 0 : style.LineHeight + 4;
        if (titleH > 0) TextAt(new Rect(rect.X, rect.Y + 2, rect.Width, titleH), title, style, style.TextColor * ContentColor);
        var area = new Rect(rect.X + style.Padding.Left, rect.Y + style.Padding.Top + titleH,
            MathF.Max(0, rect.Width - style.Padding.Horizontal), MathF.Max(0, rect.Height - style.Padding.Vertical - titleH));
        // The previous window is restored afterwards, so a window opened inside another's content
        // does not change what DragWindow refers to in the outer one.
        int prevWindow = currentWindow; var prevRect = currentWindowRect;
        currentWindow = id; currentWindowRect = rect;
        PushClip(rect);
        GuiLayout.BeginArea(area);
        // The finally block closes the area and the clip even when the content throws; otherwise
        // controls of later callbacks would be placed and clipped inside this window.
        try { content(id); }
        finally
        {
            GuiLayout.EndArea();
            PopClip();
            currentWindow = prevWindow; currentWindowRect = prevRect;
        }
        return rect;
    }

    /// <summary>Makes the whole current window a drag handle (presses that no control took start a drag).</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 1e6f, 1e6f));

    /// <summary>Makes a part of the current window (in window coordinates) a drag handle.</summary>
    public static void DragWindow(Rect area)
    {
        // Outside a window the id is -1, so the call does nothing; windows with a negative id
        // cannot be dragged for the same reason.
        if (layoutPass || currentWindow < 0) return;
        var w = currentWindowRect;
        var abs = new Rect(w.X + area.X, w.Y + area.Y, MathF.Min(area.Width, w.Width), MathF.Min(area.Height, w.Height));
        // Call this after the window's controls: a press they took is already consumed, whereas
        // calling it first would take the press from them. The window starts to move at its next
        // Window call.
        if (PointerPressed && !pressConsumed && abs.Contains(Pointer))
        {
            dragWindow = currentWindow;
            dragOffset = Pointer - new Vector2(w.X, w.Y);
            pressConsumed = true;
        }
    }

    internal static void Reset()
    {
        registered.Clear(); commands.Clear(); windowRects.Clear(); lastWindowRects.Clear();
        hotControl = 0; dragWindow = -1; Skin = new GuiSkin();
    }
}

/// <summary>Automatic layout for immediate controls: vertical and horizontal groups, spaces and scroll views.</summary>
public static class GuiLayout
{
    /// <summary>
    /// One measured item of the layout, created in the first pass and reused in the second. FixedW
    /// and FixedH override the expand flags when space is shared out.
    /// </summary>
    private sealed class Entry
    {
        public float W, H; public bool FixedW, FixedH, ExpandW, ExpandH;
        /// <summary>
        /// End is the index just past the group's last descendant. With a label at 1, a row at 2
        /// holding 3 and 4, and a label at 5, the row's End is 5, so its parent steps 1, 2, 5.
        /// </summary>
        public bool IsGroup, Horizontal, IsScroll; public int End; public float ContentH;
        public Rect Rect;
    }

    /// <summary>
    /// A group that is open now. It lives on the stack from its begin call to its end call, while
    /// the measured sizes stay in the Entry at Index.
    /// </summary>
    private sealed class Group
    {
        public int Index; public bool Horizontal; public Rect Rect;
        public bool IsScroll; public Vector2 Scroll; public Rect View; public int ScrollId;
    }

    private static readonly List<Entry> entries = new();
    private static readonly List<Entry> placeScratch = new();
    private static readonly Stack<Group> groups = new();
    private static int cursor;
    /// <summary>
    /// Drag state per scroll view id, kept between frames: whether a drag runs, whether it began on
    /// the bar, and where the pointer and the offset were at its start.
    /// </summary>
    private static readonly Dictionary<int, (bool dragging, bool thumb, Vector2 start, Vector2 startScroll)> scrollDrag = new();

    internal static void BeginPass()
    {
        // Entries are dropped just before measuring; the drawing pass rewinds the cursor and walks
        // the same list.
        if (Gui.layoutPass) entries.Clear();
        cursor = 0;
        groups.Clear();
    }

    private static Entry NewEntry()
    {
        // Either way the cursor ends one past the returned entry, which is why callers find its
        // index at cursor - 1.
        if (Gui.layoutPass) { var e = new Entry(); entries.Add(e); cursor = entries.Count; return e; }
        if (cursor < entries.Count) return entries[cursor++];
        // The second pass asked for more than the first measured; place it nowhere.
        var extra = new Entry(); entries.Add(extra); cursor = entries.Count; return extra;
    }

    /// <summary>
    /// Natural sizes come first and the options then override them in order. An explicit width also
    /// turns expansion off.
    /// </summary>
    private static void Apply(Entry e, GuiLayoutOption[] opts, float naturalW, float naturalH, bool expandW, bool expandH)
    {
        e.W = naturalW; e.H = naturalH; e.ExpandW = expandW; e.ExpandH = expandH;
        foreach (var o in opts)
        {
            switch (o.Kind)
            {
                case 0: e.W = o.Value; e.FixedW = true; e.ExpandW = false; break;
                case 1: e.H = o.Value; e.FixedH = true; e.ExpandH = false; break;
                case 2: e.ExpandW = o.Value != 0; break;
                case 3: e.ExpandH = o.Value != 0; break;
            }
        }
    }

    /// <summary>
    /// Opens a column of known size, normally the inside of a window. Its rectangle is also the
    /// width that AvailableWidth finds while nested groups are still unplaced.
    /// </summary>
    internal static void BeginArea(Rect area)
    {
        var e = NewEntry();
        int index = cursor - 1;
        e.IsGroup = true; e.Horizontal = false; e.Rect = area; e.W = area.Width; e.H = area.Height; e.FixedW = e.FixedH = true;
        var g = new Group { Index = index, Horizontal = false, Rect = area };
        groups.Push(g);
        if (!Gui.layoutPass) Place(index, area);
    }

    internal static void EndArea() => EndGroupCore();

    public static void BeginVertical(params GuiLayoutOption[] opts) => BeginGroup(false, opts);
    public static void EndVertical() => EndGroupCore();
    public static void BeginHorizontal(params GuiLayoutOption[] opts) => BeginGroup(true, opts);
    public static void EndHorizontal() => EndGroupCore();

    /// <summary>
    /// Groups expand in width by default, scroll views in height too. While drawing, the parent's
    /// Place has already set this entry's rectangle, so the children can be placed at once; a
    /// scroll view waits until BeginScrollView knows its offset.
    /// </summary>
    private static void BeginGroup(bool horizontal, GuiLayoutOption[] opts, bool scroll = false)
    {
        var e = NewEntry();
        int index = cursor - 1;
        if (Gui.layoutPass) { e.IsGroup = true; e.Horizontal = horizontal; e.IsScroll = scroll; Apply(e, opts, 0, 0, true, scroll); }
        var g = new Group { Index = index, Horizontal = horizontal, Rect = e.Rect, IsScroll = scroll };
        groups.Push(g);
        if (!Gui.layoutPass && !scroll) Place(index, e.Rect);
    }

    private static void EndGroupCore()
    {
        if (groups.Count == 0) return;
        var g = groups.Pop();
        var e = entries[g.Index];
        if (Gui.layoutPass)
        {
            e.End = entries.Count;
            // Natural size from the direct children.
            float w = 0, h = 0;
            // Visits direct children by jumping over the contents of nested groups, whose End and
            // size are known because they closed earlier.
            for (int i = g.Index + 1; i < e.End; i = entries[i].IsGroup ? entries[i].End : i + 1)
            {
                var c = entries[i];
                if (g.Horizontal) { w += c.W; h = MathF.Max(h, c.H); }
                else { h += c.H; w = MathF.Max(w, c.W); }
            }
            e.ContentH = h;
            if (!e.FixedW) e.W = w;
            if (!e.FixedH && !e.IsScroll) e.H = h;
            // A scroll view reports at most 100 pixels to its parent, so long content does not
            // inflate the parent. This is its natural height; in a column it normally takes a
            // share of the free space instead.
            if (e.IsScroll && !e.FixedH) e.H = MathF.Min(h, 100);
        }
    }

    /// <summary>Gives the direct children of the group at <paramref name="index"/> their rectangles inside <paramref name="r"/>.</summary>
    private static void Place(int index, Rect r)
    {
        var e = entries[index];
        e.Rect = r;
        // The scratch list can be shared because Place does not call itself; nested groups are
        // placed later, when their own begin call is reached.
        var kids = placeScratch;
        kids.Clear();
        for (int i = index + 1; i < e.End; i = entries[i].IsGroup ? entries[i].End : i + 1) kids.Add(entries[i]);
        if (kids.Count == 0) return;
        if (e.Horizontal)
        {
            float fixedSum = 0; int expand = 0;
            foreach (var k in kids) { if (k.ExpandW && !k.FixedW) expand++; else fixedSum += k.W; }
            // Width left over by the other children is split evenly. In a row of 300 with one
            // child fixed at 60 and two expanding, each expanding child gets (300 - 60) / 2 = 120.
            // If the rest already overflow, the share is 0.
            float share = expand > 0 ? MathF.Max(0, (r.Width - fixedSum) / expand) : 0;
            float x = r.X;
            foreach (var k in kids)
            {
                float w = k.ExpandW && !k.FixedW ? share : k.W;
                // A child of a row keeps a fixed height, fills the row if it expands, and
                // otherwise uses its natural height cut to the row's.
                float h = k.FixedH ? k.H : k.ExpandH ? r.Height : MathF.Min(k.H, r.Height);
                k.Rect = new Rect(x, r.Y, w, h);
                x += w;
            }
        }
        else
        {
            float fixedSum = 0; int expand = 0;
            foreach (var k in kids) { if (k.ExpandH && !k.FixedH) expand++; else fixedSum += k.H; }
            float share = expand > 0 ? MathF.Max(0, (r.Height - fixedSum) / expand) : 0;
            float y = r.Y;
            foreach (var k in kids)
            {
                float h = k.ExpandH && !k.FixedH ? share : k.H;
                // In a column, children without a fixed width fill the column, whatever their
                // ExpandW says.
                float w = k.FixedW ? k.W : r.Width;
                k.Rect = new Rect(r.X, y, w, h);
                y += h;
            }
        }
    }

    /// <summary>
    /// Sizes count in the measuring pass alone; while drawing, the arguments are ignored and the
    /// stored rectangle is returned. During measuring that rectangle is still empty, as is
    /// LastRect.
    /// </summary>
    private static Rect Next(GuiLayoutOption[] opts, float w, float h, bool expandW = true)
    {
        var e = NewEntry();
        if (Gui.layoutPass) Apply(e, opts, w, h, expandW, false);
        LastRect = e.Rect;
        return e.Rect;
    }

    /// <summary>The rectangle of the last control placed (in the drawing pass).</summary>
    public static Rect LastRect { get; private set; }

    private static float AvailableWidth()
    {
        // Searches from the innermost group outwards. While measuring, nested groups have no
        // rectangle yet, so the enclosing area's width is normally the one found; outside an area
        // the screen width is used.
        foreach (var g in groups) if (g.Rect.Width > 0) return g.Rect.Width;
        return Screen.Width;
    }

    public static void Space(float pixels)
    {
        // The gap runs along the current group: a width in a row, a height in a column or outside
        // any group.
        bool horizontal = groups.Count > 0 && groups.Peek().Horizontal;
        var e = NewEntry();
        if (Gui.layoutPass) { e.W = horizontal ? pixels : 0; e.H = horizontal ? 0 : pixels; e.FixedW = horizontal; e.FixedH = !horizontal; }
    }

    /// <summary>A rectangle of the layout for drawing of one's own.</summary>
    public static Rect GetRect(float width, float height, params GuiLayoutOption[] opts) => Next(opts, width, height);

    public static void Label(string text, params GuiLayoutOption[] opts) => Label(text, null, opts);

    public static void Label(string text, GuiStyle? style, params GuiLayoutOption[] opts)
    {
        style ??= Gui.Skin.Label;
        var size = style.CalcSize(text);
        float h = style.WordWrap ? style.CalcHeight(text, AvailableWidth()) : size.Y;
        Gui.Label(Next(opts, MathF.Min(size.X, AvailableWidth()), h), text, style);
    }

    public static bool Button(string text, params GuiLayoutOption[] opts)
    {
        var s = Gui.Skin.Button;
        var size = s.CalcSize(text);
        return Gui.Button(Next(opts, s.FixedWidth > 0 ? s.FixedWidth : size.X, s.FixedHeight > 0 ? s.FixedHeight : size.Y), text, s);
    }

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] opts)
    {
        var s = Gui.Skin.Toggle;
        var size = s.CalcSize(text);
        // The extra width matches what Gui.Toggle takes: a box of up to LineHeight + 2, with 2
        // pixels before it and 4 after, gives LineHeight + 8.
        return Gui.Toggle(Next(opts, size.X + s.LineHeight + 8, size.Y), value, text, s);
    }

    /// <summary>A filled rectangle in the layout (lines and separators).</summary>
    public static void Box(UITexture texture, Color color, params GuiLayoutOption[] opts) => Gui.DrawTexture(Next(opts, 0, 0), texture, color);

    public static void Box(string text, params GuiLayoutOption[] opts)
    {
        var s = Gui.Skin.Box;
        var size = s.CalcSize(text);
        Gui.Box(Next(opts, size.X, size.Y), text, s);
    }

    /// <summary>
    /// Starts a vertical scroll view that fills the remaining height; returns the scroll offset after this frame's
    /// wheel, drag and scrollbar input. End it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scroll, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false, params GuiLayoutOption[] opts)
    {
        // The id is taken in both passes to keep the numbering of later controls equal, and it is
        // the key for the drag state.
        int id = Gui.NextControl();
        BeginGroup(false, opts, scroll: true);
        var g = groups.Peek();
        var e = entries[g.Index];
        g.ScrollId = id;
        // Measuring leaves the offset untouched; the content height needed to limit it is known
        // once the group has closed.
        if (Gui.layoutPass) { g.Scroll = scroll; return scroll; }
        var view = e.Rect;
        var bar = Gui.Skin.VerticalScrollbar;
        float barW = bar.FixedWidth > 0 ? bar.FixedWidth : 16;
        bool showV = alwaysShowVertical || e.ContentH > view.Height;
        var inner = new Rect(view.X, view.Y, MathF.Max(0, view.Width - (showV ? barW : 0)), view.Height);
        float maxScroll = MathF.Max(0, e.ContentH - view.Height);

        // Input: wheel over the view, dragging the content or the thumb.
        var p = Input.PointerPosition;
        var state = scrollDrag.TryGetValue(id, out var st) ? st : default;
        // Applied before a drag starts, so the drag's starting offset includes it. While a drag
        // runs, the offset is computed from that start and replaces the wheel's change.
        if (view.Contains(p) && Input.ScrollDelta != 0) scroll.Y -= Input.ScrollDelta * 40;
        var barRect = new Rect(inner.XMax, view.Y, barW, view.Height);
        if (Gui.PointerPressed && view.Contains(p))
            state = (true, showV && barRect.Contains(p), p, scroll);
        if (state.dragging && Input.IsPointerHeld(0))
        {
            // Thumb movement is scaled up to content distance: with content 1000 high in a view of
            // 200, moving 10 pixels scrolls 50. Dragging the content moves it one to one with the
            // pointer, hence the opposite sign.
            if (state.thumb && maxScroll > 0) scroll.Y = state.startScroll.Y + (p.Y - state.start.Y) * e.ContentH / MathF.Max(1, view.Height);
            else scroll.Y = state.startScroll.Y - (p.Y - state.start.Y);
        }
        else state = default;
        scrollDrag[id] = state;
        // Limits the offset to the content measured this frame, so it also shrinks when the
        // content does.
        scroll.Y = Math.Clamp(scroll.Y, 0, maxScroll);
        scroll.X = 0;
        g.Scroll = scroll;
        g.View = inner;

        if (showV)
        {
            Gui.Fill(barRect, bar.Background, bar.BackgroundColor * Gui.BackgroundColor);
            // The thumb covers the visible share of the track: a view of 200 over content of 1000
            // gives 40 pixels. It is not made smaller than the bar is wide, so it can still be
            // grabbed.
            float thumbH = e.ContentH <= 0 ? view.Height : MathF.Max(barW, view.Height * MathF.Min(1, view.Height / e.ContentH));
            float t = maxScroll <= 0 ? 0 : scroll.Y / maxScroll;
            var thumb = Gui.Skin.VerticalScrollbarThumb;
            Gui.Fill(new Rect(barRect.X + 2, view.Y + (view.Height - thumbH) * t, barW - 4, thumbH), thumb.Background, thumb.BackgroundColor * Gui.BackgroundColor);
        }
        Gui.PushClip(inner);
        // Children laid out as a column as tall as its content, moved by the offset.
        var contentRect = new Rect(inner.X, inner.Y - scroll.Y, inner.Width, MathF.Max(e.ContentH, inner.Height));
        var saved = e.Rect;
        Place(g.Index, contentRect);
        e.Rect = saved;
        g.Rect = contentRect;
        return scroll;
    }

    public static void EndScrollView()
    {
        if (groups.Count == 0) return;
        // Read before the group is popped. The clip to close was opened by BeginScrollView, so
        // ending an ordinary group here must not pop one.
        bool wasScroll = groups.Peek().IsScroll;
        EndGroupCore();
        if (wasScroll) Gui.PopClip();
    }

    internal static void Reset() { entries.Clear(); groups.Clear(); scrollDrag.Clear(); }
}

/// <summary>Runs the immediate interface once a frame (after late updates) and draws what it described above the canvases.</summary>
internal sealed class GuiPass : IFrameSystem
{
    /// <summary>
    /// Clears the static state for a new run, including registrations, so callbacks must be
    /// registered after this is constructed.
    /// </summary>
    public GuiPass() { Gui.Reset(); GuiLayout.Reset(); }

    public void Run() => Gui.RunFrame();
}

/// <summary>
/// Replays the recorded commands in order, turning fills into two triangles and text into glyphs.
/// </summary>
internal sealed class GuiDraw : IFrameSystem
{
    private readonly UIVertex[] quad = new UIVertex[6];

    public void Run()
    {
        var g = Platform.Get<IGraphics2D>();
        if (g == null || Gui.commands.Count == 0) return;
        // Counts the clips opened here, so that this loop closes no others and whatever is still
        // open at the end can be popped.
        int clips = 0;
        foreach (var c in Gui.commands)
        {
            switch (c.Kind)
            {
                case Gui.CmdKind.Fill:
                {
                    var r = c.Rect;
                    quad[0] = new UIVertex(new(r.XMin, r.YMin), new(0, 0), c.Color);
                    quad[1] = new UIVertex(new(r.XMin, r.YMax), new(0, 1), c.Color);
                    quad[2] = new UIVertex(new(r.XMax, r.YMax), new(1, 1), c.Color);
                    // The second triangle reuses the top-left and bottom-right corners, so the six
                    // vertices form one rectangle split along that diagonal.
                    quad[3] = quad[0]; quad[4] = quad[2];
                    quad[5] = new UIVertex(new(r.XMax, r.YMin), new(1, 0), c.Color);
                    g.DrawTriangles(c.Texture, quad);
                    if (InterfaceDump.Active is { } dump) { dump.Begin(false, "gui", null, (c.Texture == null || c.Texture == UITexture.White) && c.Color.A >= 1f); dump.Note(r, c.Color.A); dump.End(); }
                    break;
                }
                case Gui.CmdKind.Text:
                {
                    var s = c.Style!;
                    InterfaceDump.Active?.Begin(true, "gui", c.Text);
                    // Text is laid out again from its command, with the tinted colour in place of
                    // the style's. The rectangle already has the padding removed, so its full
                    // width is the wrapping width.
                    var layout = TextLayout.Layout(RichText.Parse(c.Text, s.RichText), s.Settings() with { Color = c.Color }, s.WordWrap ? c.Rect.Width : 0, c.Rect.Height);
                    // Without wrapping, alignment still needs the width.
                    if (!s.WordWrap) layout = TextLayout.Layout(RichText.Parse(c.Text, s.RichText), s.Settings() with { Color = c.Color, Wrap = false }, c.Rect.Width, c.Rect.Height);
                    foreach (var gl in layout.Glyphs)
                    {
                        // Spaces have nothing to draw; their advance is already part of the other
                        // glyphs' positions.
                        if (gl.Codepoint == ' ') continue;
                        var font = gl.Bold ? s.Settings().BoldFont : s.Settings().Regular;
                        g.DrawGlyph(font, font.DrawnCodepoint(gl.Codepoint), new Vector2(c.Rect.X + gl.TopLeft.X, c.Rect.Y + gl.TopLeft.Y), gl.LineHeight, gl.Color);
                    }
                    InterfaceDump.Active?.End();
                    break;
                }
                case Gui.CmdKind.PushClip: g.PushClip(c.Rect); clips++; break;
                case Gui.CmdKind.PopClip: if (clips > 0) { g.PopClip(); clips--; } break;
            }
        }
        while (clips-- > 0) g.PopClip();
    }
}
