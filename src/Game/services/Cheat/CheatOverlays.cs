using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Kq;
using Velmo.RxSystem;
using Velmo.WindowSystem;

namespace CheatSystem
{
    /// <summary>
    /// The in-game debug overlay: shown while its flag is on; its content can be switched off, or only made
    /// invisible (its buttons then stay tappable).
    /// </summary>
    public sealed class CheatUiInGame : Component
    {
        public SceneObject? root;
        public SceneObject? cheatContent;
        public ButtonBase? buttonOnOff;
        public ButtonBase? buttonShowHide;
        public CanvasGroup? rootCanvasGroup;

        protected override void OnCreated()
        {
            if (root != null) rootCanvasGroup = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
            buttonOnOff?.AddEvent(OnOff);
            buttonShowHide?.AddEvent(ShowHide);
        }

        protected override void OnFirstRun() => Refresh();

        private static bool ContentShown => CheatDI.cheatUiInGame_Content_IsOn && CheatDI.cheatUiInGame_Content_IsVisible;

        public void Refresh()
        {
            root?.SetActive(CheatDI.cheatUiInGame_IsOn);
            cheatContent?.SetActive(CheatDI.cheatUiInGame_Content_IsOn);
            if (rootCanvasGroup != null) rootCanvasGroup.Alpha = ContentShown ? 1f : 0f;
        }

        public void OnOff()
        {
            if (!ContentShown) CheatDI.cheatUiInGame_Content_IsOn = CheatDI.cheatUiInGame_Content_IsVisible = true;
            else CheatDI.cheatUiInGame_Content_IsOn = false;
            Refresh();
        }

        public void ShowHide()
        {
            if (!ContentShown) CheatDI.cheatUiInGame_Content_IsOn = CheatDI.cheatUiInGame_Content_IsVisible = true;
            else CheatDI.cheatUiInGame_Content_IsVisible = false;
            Refresh();
        }

        /// <summary>The overlay at the left edge of an interface canvas: its two switches and a way back to the menu.</summary>
        public static CheatUiInGame Build(RectTransform canvasRoot)
        {
            var holder = UIFactory.CreateRect("CheatUiInGame", canvasRoot, Vector2.Zero);
            holder.Stretch();
            var ui = holder.SceneObject.AddComponent<CheatUiInGame>();
            var root = UIFactory.CreateRect("Root", holder, new Vector2(220, 420));
            root.AnchorMin = root.AnchorMax = new Vector2(0, 0.5f);
            root.AnchoredPosition = new Vector2(130, 0);
            ui.root = root.SceneObject;
            ui.buttonOnOff = Styles.Button(root, "On/Off", ButtonStyle.Secondary, new Vector2(200, 90), new Vector2(0, 160));
            ui.buttonShowHide = Styles.Button(root, "Show", ButtonStyle.Secondary, new Vector2(200, 90), new Vector2(0, 60));
            var content = UIFactory.CreateRect("Content", root, new Vector2(200, 200), new Vector2(0, -100));
            ui.cheatContent = content.SceneObject;
            Styles.Button(content, "Cheat", ButtonStyle.Primary, new Vector2(200, 90), new Vector2(0, 40)).AddEvent(() => WindowManager.OpenWindow(CheatDI.MenuWindowPath));
            root.SceneObject.SetActive(false);
            return ui;
        }
    }

    /// <summary>Helpers of the debug tools.</summary>
    public static class CheatUtility
    {
        public static void SetFadeUI(SceneObject ui, float fade) => (ui.GetComponent<CanvasGroup>() ?? ui.AddComponent<CanvasGroup>()).Alpha = fade;

        public static bool GetNullableBoolValue(bool? v) => v == true;

        public static bool ReverseNullableBoolValue(bool? v) => !GetNullableBoolValue(v);
    }
}

/// <summary>
/// The frame-rate readout of the debug tools: shown exactly while the in-game debug frame is, the average over the
/// last 50 frames of game time. Until 50 frames are stored the missing ones count as 0, so it reads high at first.
/// </summary>
public sealed class FPSRuntimeCounter : SingletonBindAlive<FPSRuntimeCounter>
{
    public const int Frames = 50;

    public Text? fpsText;
    public int lastFrameIndex;
    public float[] frameDeltaTimeArray = new float[Frames];
    private bool subscribed;
    // the readout's text per whole value, made once
    private readonly Dictionary<int, string> texts = new();

    protected override void OnFirstRun()
    {
        frameDeltaTimeArray = new float[Frames];
        if (subscribed) return;
        subscribed = true;
        CheatSystem.CheatDI.onShowCheatIngame.SubscribeUntilDestroy(Follow, this);
        Follow();
    }

    private void Follow() => SceneObject.SetActive(CheatSystem.CheatDI.showCheatIngame);

    protected override void OnUpdate()
    {
        frameDeltaTimeArray[lastFrameIndex] = Clock.DeltaTime;
        lastFrameIndex = (lastFrameIndex + 1) % Frames;
        float sum = 0;
        foreach (var d in frameDeltaTimeArray) sum += d;
        // the game's time stood still for 50 frames: nothing to measure
        int fps = sum > 0 ? (int)MathF.Round(Frames / sum, MidpointRounding.ToEven) : 0;
        if (fpsText == null) return;
        if (!texts.TryGetValue(fps, out var text)) texts[fps] = text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        fpsText.Value = text;
    }
}
