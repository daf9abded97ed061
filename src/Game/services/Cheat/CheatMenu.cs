using Engine;
using Engine.UI;
using Halvern.Core;
using Velmo.ToastSystem;
using Velmo.WindowSystem;

namespace CheatSystem;

/// <summary>
/// The hidden tap target: five quick taps (each within 0.25 s of unscaled time of the last) open the password
/// window, and so does every further tap of the same series.
/// </summary>
public sealed class ButtonOpenPopupEnableCheat : Component
{
    public const float SeriesGap = 0.25f;
    public const int TapsToOpen = 5;

    public ButtonBase? button;
    public int clickedButtonEnableCheat;
    public float lastTimeClick;

    protected override void OnCreated()
    {
        button ??= GetComponent<ButtonBase>();
        button?.AddEvent(OnClick);
    }

    public void OnClick()
    {
        clickedButtonEnableCheat++;
        lastTimeClick = Clock.UnscaledTime;
        if (clickedButtonEnableCheat >= TapsToOpen) WindowManager.OpenWindow(PopupEnableCheat.Path);
    }

    protected override void OnUpdate()
    {
        if (clickedButtonEnableCheat > 0 && Clock.UnscaledTime - lastTimeClick > SeriesGap) clickedButtonEnableCheat = 0;
    }

    /// <summary>
    /// An invisible target in the top-left corner of an interface canvas, only as high as the room above the
    /// screen's first row, so it covers none of the buttons and counters there (the bus-jam coin counter).
    /// </summary>
    public static ButtonOpenPopupEnableCheat Place(RectTransform root, float height) =>
        Place(root, new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(80, -height / 2f), new System.Numerics.Vector2(160, height));

    /// <summary>The target at an anchor of the root, clear of the screen's own buttons there.</summary>
    public static ButtonOpenPopupEnableCheat Place(RectTransform root, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, System.Numerics.Vector2? size = null)
    {
        var img = UIFactory.CreateImage("ButtonOpenPopupEnableCheat", root, null, size ?? new System.Numerics.Vector2(160, 160), new Color(0, 0, 0, 0));
        var rt = (RectTransform)img.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        // no press feedback: the target stays invisible
        img.SceneObject.AddComponent<ButtonBase>().clickScale = 1f;
        return img.SceneObject.AddComponent<ButtonOpenPopupEnableCheat>();
    }
}

/// <summary>
/// The password window: the right password switches debug mode on for the run and shows the button to the debug
/// menu. The field is masked, cleared on success, and its text is never logged or shown.
/// </summary>
public sealed class PopupEnableCheat : WindowControllerBase<PopupEnableCheat>
{
    public const string Path = "popup enable cheat";
    public const string WrongToast = "Password error!";
    public const string RightToast = "Enable cheat success!";

    public InputField? ipfPassword;
    public ButtonBase? buttonEnable;
    public ButtonBase? buttonOpenPopupCheat;

    public override string WindowPath => Path;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Register() => WindowTemplates.Register(Path, Build);

    public override void OnAwake()
    {
        buttonEnable?.AddEvent(Enable);
        buttonOpenPopupCheat?.AddEvent(OpenPopupCheat);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        buttonOpenPopupCheat?.SceneObject.SetActive(CheatDI.cheatEnabled);
    }

    public void Enable()
    {
        if (ipfPassword == null || !CheatPassword.Matches(ipfPassword.Value))
        {
            ToastMultiple.Show(WrongToast);
            return;
        }
        ipfPassword.SetTextWithoutNotify(string.Empty);
        CheatDI.EnableCheat();
        ToastMultiple.Show(RightToast);
        buttonOpenPopupCheat?.SceneObject.SetActive(true);
    }

    public void OpenPopupCheat()
    {
        WindowManager.OpenWindow(CheatDI.MenuWindowPath);
        window?.Close();
    }

    public static SceneObject Build()
    {
        var w = Styles.PopupWindow(Path, "Debug", new System.Numerics.Vector2(860, 760), sortingLayer: Styles.FrontLayer);
        var panel = w.Panel.Transform;
        var popup = w.Root.AddComponent<PopupEnableCheat>();
        popup.window = w.Window;
        Styles.Label(panel, "Password", new System.Numerics.Vector2(700, 70), new System.Numerics.Vector2(0, 170));
        popup.ipfPassword = CheatKit.Field(panel, new System.Numerics.Vector2(0, 70), ContentType.Password);
        popup.buttonEnable = Styles.PrimaryButton(panel, "Enable", Styles.ButtonSize, new System.Numerics.Vector2(0, -110));
        popup.buttonOpenPopupCheat = Styles.SecondaryButton(panel, "Open cheat", Styles.ButtonSize, new System.Numerics.Vector2(0, -280));
        w.CloseButton?.AddEvent(popup.SimpleClose);
        return w.Root;
    }
}

/// <summary>Text fields and entry rows of the debug windows, in the shared style.</summary>
internal static class CheatKit
{
    public static readonly Color FieldColor = Color.FromBytes(255, 255, 255);

    public static InputField Field(Transform parent, System.Numerics.Vector2 at, ContentType type, float width = 600)
    {
        var back = UIFactory.CreateImage("Field", parent, StyleSprites.Rounded, new System.Numerics.Vector2(width, 110), FieldColor, at);
        var field = back.SceneObject.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = 32;
        var text = Styles.Label(back.Transform, "", new System.Numerics.Vector2(width - 40, 90), null, FontSizes.Body);
        field.TextComponent = text;
        return field;
    }
}
