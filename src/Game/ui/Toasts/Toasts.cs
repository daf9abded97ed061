using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmo.WindowSystem;

namespace Velmo.ToastSystem;

/// <summary>One message of a toast kind, filled by the caller after <c>CreateMessage</c>.</summary>
public class ToastMessage
{
    public string message = string.Empty;
    /// <summary>Seconds the message stays before it starts closing.</summary>
    public float duration;
    public Color textColor;
    public Color backgroundColor;
}

/// <summary>Which templates the toast kinds are made from; any kind left unset uses its default template.</summary>
public sealed class ToastSetting
{
    public const string Path = "Velmo/Toast Setting";

    public Template? m_toastSingle;
    public Template? m_toastMultiple;
    public Template? m_toastFlyUp;
    private static ToastSetting? m_instance;

    public static ToastSetting? Instance => m_instance ??= Resources.Load<ToastSetting>(Path);

    internal static void ResetInstance() => m_instance = null;
}

/// <summary>
/// What the three kinds share: one instance, made on first use from its template and kept across scene loads (a
/// second one destroys itself), and the model window whose text and background a message fills.
/// </summary>
public abstract class ToastBase<T, TMessage> : Component where T : ToastBase<T, TMessage> where TMessage : ToastMessage, new()
{
    public const string DefaultFolder = "Velmo/Toast Default";

    public Text? m_textMessage;
    public Image? m_background;
    public float m_defaultDuration = 2f;
    public Color m_defaultTextColor = Color.White;
    public Color m_defaultBGColor = Color.White;
    protected static T? m_instance;

    protected abstract string DuplicateLog { get; }

    /// <summary>A message with the default duration and colours; a hidden background is fully transparent.</summary>
    public static TMessage? CreateMessage(bool showBG = true) => Instance?.Fill(new TMessage(), showBG);

    public static void Show(TMessage message) => Instance?.ShowMessage(message);

    protected abstract void ShowMessage(TMessage message);

    /// <summary>A default message (background shown) holding the text.</summary>
    protected static TMessage? WithText(string text)
    {
        var m = CreateMessage(true);
        if (m != null) m.message = text;
        return m;
    }

    /// <summary>The instance, made from the settings asset's template or else the default one.</summary>
    public static T? Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            var template = TemplateOf(ToastSetting.Instance) ?? Resources.LoadTemplate(DefaultFolder + "/" + typeof(T).Name);
            if (template == null)
            {
                EngineLog.Error("No toast template for " + typeof(T).Name);
                return null;
            }
            var made = WindowTemplates.Spawn(template, null).GetComponent<T>();
            if (made != null && m_instance == null) m_instance = made;
            return m_instance;
        }
    }

    private static Template? TemplateOf(ToastSetting? setting)
    {
        if (setting == null) return null;
        if (typeof(T) == typeof(ToastSingle)) return setting.m_toastSingle;
        if (typeof(T) == typeof(ToastMultiple)) return setting.m_toastMultiple;
        return setting.m_toastFlyUp;
    }

    protected override void OnCreated()
    {
        if (m_instance == null || ReferenceEquals(m_instance, this))
        {
            m_instance = (T)this;
            SceneObject.KeepAcrossLoads();
            OnBecameInstance();
            return;
        }
        EngineLog.Info(DuplicateLog);
        Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    protected virtual void OnBecameInstance() { }

    private TMessage Fill(TMessage message, bool showBG)
    {
        message.duration = m_defaultDuration;
        message.textColor = m_defaultTextColor;
        message.backgroundColor = showBG ? m_defaultBGColor : new Color(0, 0, 0, 0);
        return message;
    }

    /// <summary>Puts a message's text and colours into the model window.</summary>
    protected void Apply(ToastMessage message)
    {
        if (m_textMessage != null)
        {
            m_textMessage.Value = message.message;
            m_textMessage.Color = message.textColor;
        }
        if (m_background != null) m_background.Color = message.backgroundColor;
    }
}

/// <summary>Every message gets its own window; the newest shows at the model's place and the older ones are pushed up.</summary>
public sealed class ToastMultiple : ToastBase<ToastMultiple, ToastMultiple.Message>
{
    /// <summary>Gap between stacked messages.</summary>
    public const float Gap = 20f;
    public const float SlideDuration = 0.3f;

    public sealed class Message : ToastMessage { }

    public Canvas? m_canvas;
    public RectTransform? m_container;
    public Window? m_messageModel;
    public List<RectTransform> m_listViewMessageShowing = new();

    protected override string DuplicateLog => "<color=red>Chỉ được có 1 Toast Multiple Instance tồn tại ---> Xóa</color>";

    public static void Show(string message)
    {
        if (WithText(message) is { } m) Show(m);
    }

    protected override void OnCloned(Component source) => m_listViewMessageShowing = new List<RectTransform>();

    protected override void ShowMessage(Message message)
    {
        if (m_messageModel == null || m_container == null) return;
        m_canvas?.SceneObject.SetActive(true);
        Apply(message);
        var model = (RectTransform)m_messageModel.Transform;
        var copy = Instantiate(m_messageModel, m_container);
        var rect = (RectTransform)copy.Transform;
        rect.AnchoredPosition = model.AnchoredPosition;
        copy.WindowEvents.onClosed.AddListener(_ =>
        {
            Tween.Kill(rect);
            m_listViewMessageShowing.Remove(rect);
            Destroy(copy.SceneObject);
            if (m_listViewMessageShowing.Count == 0) m_canvas?.SceneObject.SetActive(false);
        });
        copy.Open();
        copy.CloseDelay(message.duration);

        if (m_listViewMessageShowing.Count > 0)
        {
            float y = model.AnchoredPosition.Y;
            foreach (var shown in m_listViewMessageShowing) y += shown.Rect.Height + Gap;
            for (int i = 0; i < m_listViewMessageShowing.Count; i++)
            {
                var shown = m_listViewMessageShowing[i];
                if (i > 0) y -= m_listViewMessageShowing[i - 1].Rect.Height + Gap;
                float targetY = y;
                Tween.To(() => shown.AnchoredPosition.Y, v => shown.AnchoredPosition = new Vector2(shown.AnchoredPosition.X, v), targetY, SlideDuration)
                    .SetEase(WindowAnim.DefaultEase).SetTarget(shown).SetIgnoreTimeScale();
            }
        }
        m_listViewMessageShowing.Add(rect);
    }
}

/// <summary>One message window shows one message at a time; the others wait in call order.</summary>
public sealed class ToastSingle : ToastBase<ToastSingle, ToastSingle.Message>
{
    public sealed class Message : ToastMessage { }

    public Window? m_windowMessage;
    public bool m_inited;
    public Queue<Message> m_listMessage = new();
    public Message? m_messageShowing;

    protected override string DuplicateLog => "<color=red>Chỉ được có 1 Toast Single Instance tồn tại ---> Xóa</color>";

    public static void Show(string message)
    {
        if (WithText(message) is { } m) Show(m);
    }

    protected override void ShowMessage(Message message)
    {
        if (m_messageShowing != null) m_listMessage.Enqueue(message);
        else ShowNow(message);
    }

    protected override void OnCloned(Component source)
    {
        m_inited = false;
        m_listMessage = new Queue<Message>();
        m_messageShowing = null;
    }

    protected override void OnBecameInstance() => Init();

    private void Init()
    {
        if (m_inited || m_windowMessage == null) return;
        m_inited = true;
        m_windowMessage.WindowEvents.onClosed.AddListener(_ => OnMessageClosed());
    }

    private void ShowNow(Message message)
    {
        Init();
        if (m_windowMessage == null) return;
        m_messageShowing = message;
        Apply(message);
        m_windowMessage.Open();
        m_windowMessage.CloseDelay(message.duration);
    }

    private void OnMessageClosed()
    {
        m_messageShowing = null;
        if (m_listMessage.Count > 0) ShowNow(m_listMessage.Dequeue());
    }
}

/// <summary>A message shown at the screen point of an interface element, rising while it shows.</summary>
public sealed class ToastFlyUp : ToastBase<ToastFlyUp, ToastFlyUp.Message>
{
    public const string SyncerName = "Toast Fly Up - Rect Syncer";

    public sealed class Message : ToastMessage
    {
        /// <summary>World position of the toast.</summary>
        public Vector3 position;
    }

    public RectTransform? m_canvas;
    public RectTransform? m_container;
    public Window? m_messageModel;
    public float m_flyDistance = 50f;
    public RectTransform? m_rectSyncer;
    public bool m_inited;

    protected override string DuplicateLog => "<color=red>Chỉ được có 1 Toast FlyUp Instance tồn tại ---> Xóa</color>";

    /// <summary>A message placed at the target's point in the toast canvas.</summary>
    public static Message? CreateMessage(RectTransform target, bool showBG)
    {
        var m = CreateMessage(showBG);
        if (m != null) m.position = TransformCanvasPoint(target);
        return m;
    }

    public static void Show(string message, RectTransform target)
    {
        var m = CreateMessage(target, true);
        if (m == null) return;
        m.message = message;
        Show(m);
    }

    protected override void OnCloned(Component source)
    {
        m_inited = false;
        m_rectSyncer = null;
    }

    protected override void OnBecameInstance() => Init();

    private void Init()
    {
        if (m_inited) return;
        m_inited = true;
        if (m_messageModel?.Transform is RectTransform model) model.AnchorMin = model.AnchorMax = Vector2.Zero;
    }

    protected override void ShowMessage(Message message)
    {
        if (m_messageModel == null || m_container == null) return;
        Init();
        m_canvas?.SceneObject.SetActive(true);
        Apply(message);
        var copy = Instantiate(m_messageModel, m_container);
        var rect = (RectTransform)copy.Transform;
        rect.Position = message.position;
        var container = m_container;
        copy.WindowEvents.onClosed.AddListener(_ =>
        {
            Tween.Kill(rect);
            bool last = container.ChildCount == 1;
            Destroy(copy.SceneObject);
            if (last) m_canvas?.SceneObject.SetActive(false);
        });
        copy.Open();
        copy.CloseDelay(message.duration);
        float startY = rect.AnchoredPosition.Y;
        Tween.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), startY + m_flyDistance,
                message.duration + copy.CloseDuration)
            .SetEase(Ease.Linear).SetTarget(rect).SetIgnoreTimeScale();
    }

    /// <summary>
    /// Moves a world point from one canvas to another keeping its offset from the canvas centre: the syncing
    /// rectangle is placed at the point under the first canvas and given the same anchored position under the second.
    /// </summary>
    public static Vector3 TransformCanvasPoint(RectTransform fromCanvas, RectTransform toCanvas, Vector3 worldPoint)
    {
        var toast = Instance;
        if (toast == null) return worldPoint;
        toast.m_canvas?.SceneObject.SetActive(true);
        var syncer = toast.Syncer();
        syncer.SetParent(fromCanvas, false);
        syncer.Position = worldPoint;
        var anchored = syncer.AnchoredPosition3D;
        syncer.SetParent(toCanvas, false);
        syncer.AnchoredPosition3D = anchored;
        return syncer.Position;
    }

    /// <summary>The point of an element of any canvas, in the toast canvas.</summary>
    public static Vector3 TransformCanvasPoint(RectTransform target)
    {
        var toast = Instance;
        if (toast == null || toast.m_canvas == null) return target.Position;
        var from = Canvas.Of(target.SceneObject)?.RectTransform ?? toast.m_canvas;
        return TransformCanvasPoint(from, toast.m_canvas, target.Position);
    }

    private RectTransform Syncer()
    {
        if (m_rectSyncer != null) return m_rectSyncer;
        var rt = UIFactory.CreateRect(SyncerName, m_canvas ?? (RectTransform)Transform, Vector2.Zero);
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        return m_rectSyncer = rt;
    }
}
