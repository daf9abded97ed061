/*
 * Builds the default toast objects in code and registers them under the paths where ToastBase
 * looks when the settings asset supplies no template. Register ties each path to a Build method.
 * Each of those makes an inactive canvas with Root, adds a window with Message, then attaches the
 * toast component with Kind and fills in its references. The toast components later write text and
 * colours into that window, and either show it directly or copy it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.WindowSystem;

namespace Velmo.ToastSystem;

/// <summary>
/// The default templates of the three toast kinds, in the shared style: a rounded dark pill with bold white text
/// that fades and grows in, on a canvas in front of every window.
/// </summary>
public static class ToastTemplates
{
    /// <summary>Drawing order of the toast canvases: in front of every window sorting layer.</summary>
    public const int SortingOrder = 500;
    /// <summary>
    /// Height feeds the stacking in ToastMultiple: with a 20 gap, a 124-high toast at Y 260 is
    /// pushed to 260 + 124 + 20 = 404 when the next one arrives.
    /// </summary>
    public static readonly Vector2 MessageSize = new(880, 124);
    /// <summary>Where the newest multiple toast shows: its top edge this far above the screen centre.</summary>
    public const float MultipleY = 260f;
    public const float MessageOpenDuration = 0.25f;
    /// <summary>
    /// ToastFlyUp adds the window's close time to the message duration, so a default 2 second
    /// message rises for 2.3 seconds and keeps moving while it fades.
    /// </summary>
    public const float MessageCloseDuration = 0.3f;

    /// <summary>
    /// Must give the same string as the fallback lookup in ToastBase.Instance, which also joins
    /// DefaultFolder and the type name; otherwise the default template is not found.
    /// </summary>
    public static string PathOf<T>() => ToastMultiple.DefaultFolder + "/" + typeof(T).Name;

    /// <summary>
    /// The runtime runs this before other code in the assembly, so the paths are registered by the
    /// time a toast kind first asks for its instance.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register()
    {
        Resources.RegisterTemplate(PathOf<ToastMultiple>(), BuildMultiple);
        Resources.RegisterTemplate(PathOf<ToastSingle>(), BuildSingle);
        Resources.RegisterTemplate(PathOf<ToastFlyUp>(), BuildFlyUp);
    }

    private static (Canvas canvas, RectTransform container) Root(string name)
    {
        var canvas = Styles.Canvas(name, SortingOrder);
        canvas.SceneObject.SetActive(false);
        // The canvas lies over every window, so it must not catch input meant for what is below.
        canvas.Raycasting = false;
        var container = UIFactory.CreateRect("Container", canvas.Transform, Vector2.Zero);
        container.Stretch();
        return (canvas, container);
    }

    /// <summary>A message window: pivot on its top edge, fading and growing in, hidden when closed.</summary>
    public static Window Message(Transform parent, out Text text, out Image background, Vector2? size = null)
    {
        var rect = UIFactory.CreateRect("Message", parent, size ?? MessageSize);
        // With the pivot on the top edge, AnchoredPosition.Y is the height of that edge, whatever
        // the size of the window.
        rect.Pivot = new Vector2(0.5f, 1f);
        var obj = rect.SceneObject;
        obj.SetActive(false);
        var group = obj.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var content = UIFactory.CreateRect("Content", rect, Vector2.Zero);
        content.Stretch();
        background = UIFactory.CreateImage("Background", content, StyleSprites.Rounded, Vector2.Zero, Palette.ToastBackground);
        ((RectTransform)background.Transform).Stretch();
        background.RaycastTarget = false;
        text = Styles.Label(background.Transform, string.Empty, Vector2.Zero, null, FontSizes.Toast, Palette.ToastText, bold: true);
        ((RectTransform)text.Transform).Stretch(36, 10, 36, 10);
        // Text that does not fit at the full toast size shrinks, down to 22.
        text.AutoSize = true;
        text.MinSize = 22;
        text.MaxSize = FontSizes.Toast;
        text.OutlineWidth = 2f;
        text.OutlineColor = Palette.TextOutline;

        var anim = obj.AddComponent<WindowAnimTweenFadeAndScaleMirror>();
        anim.canvasGroup = group;
        anim.content = content;
        var window = obj.AddComponent<Window>();
        window.windowAnim = anim;
        window.openDuration = MessageOpenDuration;
        window.closeDuration = MessageCloseDuration;
        // A message window only opens when a toast shows it.
        window.firstAction.when = FirstAction.WhenType.Created;
        // The event stays off because onClosed means a message has ended: its listeners destroy a
        // copy or show the next queued message.
        window.firstAction.actionType = FirstAction.ActionType.CloseImmediate;
        window.firstAction.fireEvent = false;
        return window;
    }

    /// <summary>
    /// Text and background belong to the model window, so Apply changes them before a copy is made
    /// and the copy carries the message.
    /// </summary>
    private static T Kind<T, TMessage>(Canvas canvas, Text text, Image background) where T : ToastBase<T, TMessage>, new() where TMessage : ToastMessage, new()
    {
        var toast = canvas.SceneObject.AddComponent<T>();
        toast.m_textMessage = text;
        toast.m_background = background;
        toast.m_defaultDuration = 2f;
        toast.m_defaultTextColor = Palette.ToastText;
        toast.m_defaultBGColor = Palette.ToastBackground;
        return toast;
    }

    public static SceneObject BuildMultiple()
    {
        var (canvas, container) = Root("Toast Multiple");
        // The model sits beside the container, which holds only the copies shown.
        var model = Message(canvas.Transform, out var text, out var background);
        ((RectTransform)model.Transform).AnchoredPosition = new Vector2(0, MultipleY);
        var toast = Kind<ToastMultiple, ToastMultiple.Message>(canvas, text, background);
        toast.m_canvas = canvas;
        toast.m_container = container;
        toast.m_messageModel = model;
        return canvas.SceneObject;
    }

    public static SceneObject BuildSingle()
    {
        var (canvas, container) = Root("Toast Single");
        // Sits in the container itself because ToastSingle reopens this one window for each
        // message instead of copying it.
        var window = Message(container, out var text, out var background);
        ((RectTransform)window.Transform).AnchoredPosition = new Vector2(0, MultipleY);
        var toast = Kind<ToastSingle, ToastSingle.Message>(canvas, text, background);
        toast.m_windowMessage = window;
        return canvas.SceneObject;
    }

    public static SceneObject BuildFlyUp()
    {
        var (canvas, container) = Root("Toast Fly Up");
        // Kept outside the container, since ToastFlyUp hides the canvas when the closing copy is
        // the container's only child. The pivot is then centred so a message's position marks its
        // middle.
        var model = Message(canvas.Transform, out var text, out var background, new Vector2(520, 96));
        ((RectTransform)model.Transform).Pivot = new Vector2(0.5f, 0.5f);
        var toast = Kind<ToastFlyUp, ToastFlyUp.Message>(canvas, text, background);
        toast.m_canvas = (RectTransform)canvas.Transform;
        toast.m_container = container;
        toast.m_messageModel = model;
        // Must follow Kind, which sets the shared text colour.
        toast.m_defaultTextColor = Palette.Gold;
        return canvas.SceneObject;
    }
}
