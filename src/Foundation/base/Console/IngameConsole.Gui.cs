/*
 * Draws the log console in the engine's immediate-mode pass, but only while show is true.
 * OnImmediateGui sets colours and font sizes, then passes ShowConsoleWindow to Gui.Window, which
 * lays out the contents. With screenFulling false there is just a draggable mode button; with it
 * true, category toggles, the scrolling log, HIDE and CLEAR appear as well. The toggles write the
 * fields that VisibleLogs and RecordLog read, so a changed toggle filters the list in the same
 * pass.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Kq;

// Drawing of the console window through the engine's immediate-mode interface.
public sealed partial class IngameConsole : IImmediateGui
{
    public const int WindowId = 123456;

    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color White = new(1, 1, 1, 1);

    void IImmediateGui.OnImmediateGui()
    {
        if (!show) return;
        Gui.BackgroundColor = Black;
        Gui.ContentColor = White;
        var skin = Gui.Skin;
        skin.Label.FontSize = guiFontSize;
        // ToggleWidth reads this size, so it must be set before the window is laid out.
        skin.Toggle.FontSize = guiFontSize;
        skin.Button.FontSize = guiFontSize;
        skin.Label.Background = Gui.BlackTexture;
        // Log lines keep the colours their tags give them; the skin's own label draws text as written.
        logStyle.FontSize = guiFontSize;
        logStyle.Background = Gui.BlackTexture;
        logStyle.BackgroundColor = skin.Label.BackgroundColor;
        logStyle.TextColor = skin.Label.TextColor;
        logStyle.Padding = skin.Label.Padding;
        // The window's own buttons may set a new rectangle while it draws; that wins over the dragged one.
        var before = windowRect;
        var dragged = Gui.Window(WindowId, windowRect, ShowConsoleWindow, string.Empty);
        // Pressing CONSOLE, for example, makes ToggleScreenMode store FullRect during the call
        // above; the rectangles then differ and the dragged one is dropped.
        if (windowRect.Equals(before)) windowRect = dragged;
    }

    private readonly GuiStyle logStyle = new() { RichText = true };

    /// <summary>The width a layout toggle asks for its text.</summary>
    private static float ToggleWidth(string text) => Gui.Skin.Toggle.CalcSize(text).X + Gui.Skin.Toggle.FontSize * FontAssetLineHeight + 8;

    /// <summary>
    /// A ratio to the font size: at size 20 and a ratio of 1.2, ToggleWidth adds 24 + 8 = 32 to the
    /// text's width.
    /// </summary>
    private static float FontAssetLineHeight => Engine.Rendering.FontAsset.Regular.LineHeightPerEm;

    internal void ShowConsoleWindow(int windowID)
    {
        if (screenFulling)
        {
            Gui.BackgroundColor = Yellow;
            Gui.ContentColor = Yellow;
            // One row of four toggles; a window too narrow for them at this font size takes them two by two, so
            // none lies over the next.
            string normal = NormalToggleText, error = ErrorToggleText, warning = WarningToggleText;
            // 3 * 10 stands for the three gaps between the toggles. The counts are part of the
            // texts, so a growing log can also tip the row into two.
            bool twoRows = ToggleWidth(" COLLAPSE") + ToggleWidth(normal) + ToggleWidth(error) + ToggleWidth(warning) + 3 * 10
                > windowRect.Width - Gui.Skin.Window.Padding.Horizontal;
            GuiLayout.BeginHorizontal();
            collapse = GuiLayout.Toggle(collapse, " COLLAPSE", GuiLayoutOption.Height(30));
            GuiLayout.Space(10);
            showNormal = GuiLayout.Toggle(showNormal, normal, GuiLayoutOption.Height(30));
            if (twoRows)
            {
                // Closes the first row and opens a second; the EndHorizontal after the warning
                // toggle closes whichever row is open.
                GuiLayout.EndHorizontal();
                GuiLayout.Space(10);
                GuiLayout.BeginHorizontal();
            }
            else GuiLayout.Space(10);
            showError = GuiLayout.Toggle(showError, error, GuiLayoutOption.Height(30));
            GuiLayout.Space(10);
            showWarning = GuiLayout.Toggle(showWarning, warning, GuiLayoutOption.Height(30));
            GuiLayout.EndHorizontal();
            GuiLayout.Space(10);
            GuiLayout.Box(Gui.WhiteTexture, White, GuiLayoutOption.Width(Screen.Width), GuiLayoutOption.Height(1));
            GuiLayout.Space(10);

            Gui.Skin.VerticalScrollbar.FixedWidth = 50;
            scrollPosition = GuiLayout.BeginScrollView(scrollPosition, false, true);
            Gui.BackgroundColor = Black;
            // The 50 matches the scrollbar's fixed width, and the floor of 1 keeps the measuring
            // width positive in a tiny window.
            float textWidth = Math.Max(1f, windowRect.Width - Gui.Skin.Window.Padding.Horizontal - 50);
            foreach (var entry in VisibleLogs())
            {
                Gui.ContentColor = logTypeColors.TryGetValue(entry.type, out var color) ? color : White;
                string line = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", entry.time, entry.message);
                // Measured with the same style that draws the line, so font size, padding and tags
                // count alike; one extra font size is added as room.
                float height = logStyle.CalcHeight(line, textWidth) + guiFontSize;
                GuiLayout.Label(line, logStyle, GuiLayoutOption.Height(height));
                Gui.ContentColor = Yellow;
                GuiLayout.Space(5);
                GuiLayout.Box(Gui.WhiteTexture, White, GuiLayoutOption.Width(Screen.Width), GuiLayoutOption.Height(0.5f));
                GuiLayout.Space(5);
            }
            GuiLayout.EndScrollView();
            Gui.ContentColor = Yellow;
            GuiLayout.Box(Gui.WhiteTexture, White, GuiLayoutOption.Width(Screen.Width), GuiLayoutOption.Height(1));
        }

        Gui.ContentColor = Yellow;
        GuiLayout.BeginHorizontal();
        // ToggleScreenMode flips screenFulling at once, so the branch below already follows the
        // new mode.
        if (GuiLayout.Button(ModeButtonText, GuiLayoutOption.Height(50))) ToggleScreenMode();
        if (screenFulling)
        {
            // Entries and screenFulling are kept, so five quick releases reopen the console in
            // full mode, whereas Show returns it to the corner.
            if (GuiLayout.Button("HIDE", GuiLayoutOption.Height(50))) show = false;
            if (GuiLayout.Button("CLEAR", GuiLayoutOption.Height(50))) ClearLog();
        }
        else Gui.DragWindow();
        GuiLayout.EndHorizontal();
        Gui.BackgroundColor = Black;
        Gui.ContentColor = White;
    }
}
