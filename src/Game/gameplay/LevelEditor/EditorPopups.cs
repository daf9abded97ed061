/*
 * Builds three level-editor popups in code: one generates a new board, one loads a stored level,
 * one recolours the loaded level. Each Build gets a hidden canvas from EditorUI.Panel, with the
 * popup component on its root, and places its controls in the returned panel. AddEvent connects
 * the buttons, and the Apply or Load handler checks its input before it touches the board. When
 * the checks pass, the result goes to EditorLevelManager and the popup closes; otherwise the popup
 * stays open. Palette positions map to colours by one rule throughout: position i is ColorType
 * value i + 4.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Quandrel;
using Velmo.ToastSystem;

namespace CreateLevel;

/// <summary>The editor's panels, from the shared style set: side panels that leave the board free for taps.</summary>
public static class EditorUI
{
    /// <summary>
    /// Positions 0 to 11 cover ColorType values 4 to 15, which fill two rows of six in Grid.
    /// </summary>
    public const int PaletteSize = 12;

    /// <summary>A hidden panel on its own canvas with the popup component on its root.</summary>
    public static (T popup, RectTransform panel) Panel<T>(string name, string title, Vector2 size, Vector2 anchor, Vector2 position, int order) where T : Halvern.Core.UIBase<T>, new()
    {
        var canvas = Styles.Canvas(name, order);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        var panel = Styles.Panel(root.Transform, size);
        var rt = (RectTransform)panel.Transform;
        // Both anchors share one point, so the panel keeps its given size and position is an
        // offset from that point.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        Styles.TitleBar(panel, title);
        var popup = root.AddComponent<T>();
        // Assigned after AddComponent returns, so code that runs while the component is being
        // added cannot rely on canvas or Group.
        popup.canvas = canvas;
        popup.Group = group;
        // hidden until opened
        canvas.Enabled = false;
        group.Alpha = 0f;
        // Canvas, alpha and raycasts are three separate switches. All three must be reversed
        // before the popup can be seen and tapped, and while raycasts are off it cannot take taps
        // meant for the board.
        group.BlocksRaycasts = false;
        return (popup, rt);
    }

    /// <summary>A labelled one-line text box.</summary>
    public static InputField Input(Transform parent, string label, Vector2 position, float width = 300)
    {
        // The given position is the seam between label and box: the label is centred 200 to its
        // left, so its right edge ends 20 short of it, while the box starts at it and runs right.
        Styles.Label(parent, label, new Vector2(360, 80), position - new Vector2(200, 0), FontSizes.Small, alignment: TextAnchor.MiddleRight);
        var box = UIFactory.CreateImage("Input" + label, parent, StyleSprites.Rounded, new Vector2(width, 90), Color.White, position + new Vector2(width / 2f, 0));
        box.Type = ImageType.Sliced;
        var text = UIFactory.CreateText("Text", box.Transform, "", FontSizes.Small, Palette.Ink, new Vector2(width - 30, 80), null, TextAnchor.MiddleLeft);
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        return field;
    }

    /// <summary>A square of a colour that is a button.</summary>
    public static ButtonBase Swatch(Transform parent, ColorType colour, Vector2 position, float size = 96)
    {
        var img = UIFactory.CreateImage("Color" + colour, parent, StyleSprites.Rounded, new Vector2(size), BoxColour(colour), position);
        img.Type = ImageType.Sliced;
        // The button sits on the image's own object, so GetComponent on the button finds the
        // image; the colour swap popup relies on this to repaint its swatches.
        return img.SceneObject.AddComponent<ButtonBase>();
    }

    public static Color BoxColour(ColorType colour) => ArtKit.PaletteColor(EditorArt.Index(colour));

    /// <summary>Swatch places in rows of six.</summary>
    public static Vector2 Grid(int i, float top, float step = 116, int perRow = 6) => new((i % perRow - (perRow - 1) / 2f) * step, top - i / perRow * step);

    /// <summary>
    /// Text that is not a whole number, or does not fit an int, gives 0, as "3.5" and "99999999999"
    /// do. Callers reject values of 0 or less, so a failed parse needs no separate check. The text
    /// must not be null.
    /// </summary>
    public static int Parse(string text) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}

/// <summary>Sets up a new random board: its size, its number of bottle lines and its palette.</summary>
public sealed class EditorPopupSetupLevel : Halvern.Core.UIBase<EditorPopupSetupLevel>
{
    public ButtonBase? btnApply;
    public InputField? inputRow, inputColumn, bottleLine;
    public ButtonBase[] btnColor = Array.Empty<ButtonBase>();
    /// <summary>
    /// Runs parallel to btnColor. The masks themselves store the choice: an active mask means the
    /// colour is left out.
    /// </summary>
    public SceneObject[] maskColor = Array.Empty<SceneObject>();
    /// <summary>
    /// Refilled by Apply once the three numbers pass, so it does not follow mask taps made since
    /// then.
    /// </summary>
    public List<ColorType> colorTypes = new();

    public static EditorPopupSetupLevel Build()
    {
        var (popup, panel) = EditorUI.Panel<EditorPopupSetupLevel>("EditorPopupSetupLevel", "New Board", new Vector2(800, 900), new Vector2(0.5f, 0.5f), Vector2.Zero, 20);
        popup.inputRow = EditorUI.Input(panel, "Row", new Vector2(-60, 270));
        popup.inputColumn = EditorUI.Input(panel, "Column", new Vector2(-60, 170));
        popup.bottleLine = EditorUI.Input(panel, "Bottle Line", new Vector2(-60, 70));
        popup.btnColor = new ButtonBase[EditorUI.PaletteSize];
        popup.maskColor = new SceneObject[EditorUI.PaletteSize];
        for (int i = 0; i < EditorUI.PaletteSize; i++)
        {
            // With top at -60, position 0 lands at (-290, -60), position 5 at (290, -60), and
            // position 6 starts the second row at (-290, -176).
            popup.btnColor[i] = EditorUI.Swatch(panel, (ColorType)(i + 4), EditorUI.Grid(i, -60));
            // a shown mask greys a colour out: not in the palette
            var mask = UIFactory.CreateImage("Mask", popup.btnColor[i].Transform, StyleSprites.Rounded, new Vector2(96), new Color(0.2f, 0.2f, 0.25f, 0.75f));
            // The mask covers the swatch, so it is kept out of hit tests and taps land on the
            // button beneath.
            mask.RaycastTarget = false;
            popup.maskColor[i] = mask.SceneObject;
        }
        popup.btnApply = Styles.PrimaryButton(panel, "Apply", Styles.SmallButtonSize, new Vector2(0, -340));
        return popup;
    }

    public override void AddEvent()
    {
        btnApply?.AddEvent(Apply);
        for (int i = 0; i < btnColor.Length; i++)
        {
            // The lambda needs its own copy: the loop variable is shared, and by the time of a tap
            // it would equal btnColor.Length, past the end of maskColor.
            int index = i;
            btnColor[i].AddEvent(() => maskColor[index].SetActive(!maskColor[index].ActiveSelf));
        }
    }

    /// <summary>
    /// Checks run in order and the first failure shows its toast and returns. A missing input field
    /// counts as empty text.
    /// </summary>
    public void Apply()
    {
        string row = inputRow?.Value.Trim() ?? "", col = inputColumn?.Value.Trim() ?? "", lines = bottleLine?.Value.Trim() ?? "";
        if (row.Length == 0) { ToastMultiple.Show("Row not empty, please!"); return; }
        if (col.Length == 0) { ToastMultiple.Show("Column not empty, please!"); return; }
        if (lines.Length == 0) { ToastMultiple.Show("Bottle Line not empty, please!"); return; }
        int r = EditorUI.Parse(row), c = EditorUI.Parse(col), l = EditorUI.Parse(lines);
        if (r <= 0) { ToastMultiple.Show("Row is invalid!"); return; }
        if (c <= 0) { ToastMultiple.Show("Column is invalid!"); return; }
        if (l <= 0) { ToastMultiple.Show("Bottle Colume is invalid!"); return; }
        colorTypes.Clear();
        for (int i = 0; i < maskColor.Length; i++)
            if (!maskColor[i].ActiveSelf) colorTypes.Add((ColorType)(i + 4));
        if (colorTypes.Count == 0) { ToastMultiple.Show("Please choose Box Color!"); return; }
        // Reached only after the numbers and the palette pass, so a rejected form leaves the board
        // as it was. Both managers must exist, since the ! operator checks nothing at run time.
        EditorLevelManager.Instance!.GenLevel(r, c);
        EditorBottleManager.Instance!.CreateMap(r, c, l);
        EditorPopupChangeBoxType.Instance?.Close();
        Close();
    }
}

/// <summary>Loads a stored editor level by its number.</summary>
public sealed class EditorPopupLoadLevel : Halvern.Core.UIBase<EditorPopupLoadLevel>
{
    public InputField? txtLevel;
    public ButtonBase? btnLoad;

    public static EditorPopupLoadLevel Build()
    {
        var (popup, panel) = EditorUI.Panel<EditorPopupLoadLevel>("EditorPopupLoadLevel", "Load Level", new Vector2(800, 420), new Vector2(0.5f, 0.5f), Vector2.Zero, 20);
        popup.txtLevel = EditorUI.Input(panel, "Level", new Vector2(-60, 40));
        popup.btnLoad = Styles.PrimaryButton(panel, "Load", Styles.SmallButtonSize, new Vector2(0, -110));
        return popup;
    }

    public override void AddEvent() => btnLoad?.AddEvent(Load);

    public override void Open()
    {
        // Clears the number left from the last use before the popup shows, without raising the
        // field's change event.
        txtLevel?.SetTextWithoutNotify("");
        base.Open();
    }

    public void Load()
    {
        var text = txtLevel?.Value.Trim() ?? "";
        if (text.Length == 0) { ToastMultiple.Show("Please enter level index!"); return; }
        // Text such as "abc" parses to 0 and so gets the same toast as a typed 0.
        int n = EditorUI.Parse(text);
        if (n <= 0) { ToastMultiple.Show("Please enter level index > 0"); return; }
        // the path is made from the parsed number alone, so no typed text reaches the file lookup
        var level = ScriptableLevel.LoadCustom(n);
        // No stored level has this number, so the popup stays open for another try and the current
        // board is kept.
        if (level == null) { ToastMultiple.Show("This level not exist, please change level index!"); return; }
        EditorLevelManager.Instance!.GenLevelWithData(level);
        EditorPopupChangeBoxType.Instance?.Close();
        Close();
    }
}

/// <summary>Swaps one colour of the loaded level for another, everywhere in its data.</summary>
public sealed class EditorPopupChangeColor : Halvern.Core.UIBase<EditorPopupChangeColor>
{
    public Image? imgCurrentColor, imgChangeColor;
    public ButtonBase? btnCurrentColor, btnChangeColor, btnApply;
    /// <summary>
    /// The two indices count different things: currentColorIndex is a place in colorTypes, while
    /// changeColorIndex is an offset from ColorType value 4 and cycles through 0 to 10, giving
    /// values 4 to 14.
    /// </summary>
    public int currentColorIndex, changeColorIndex;
    /// <summary>
    /// Distinct colours of the loaded level in order of first appearance, rebuilt by Open.
    /// </summary>
    public List<ColorType> colorTypes = new();

    public static EditorPopupChangeColor Build()
    {
        var (popup, panel) = EditorUI.Panel<EditorPopupChangeColor>("EditorPopupChangeColor", "Swap Colour", new Vector2(800, 520), new Vector2(0.5f, 0.5f), Vector2.Zero, 20);
        popup.btnCurrentColor = EditorUI.Swatch(panel, ColorType.Red, new Vector2(-160, 60), 160);
        popup.imgCurrentColor = popup.btnCurrentColor.SceneObject.GetComponent<Image>();
        Styles.Label(panel, "to", new Vector2(120, 80), new Vector2(0, 60), FontSizes.Heading, bold: true);
        popup.btnChangeColor = EditorUI.Swatch(panel, ColorType.Red, new Vector2(160, 60), 160);
        popup.imgChangeColor = popup.btnChangeColor.SceneObject.GetComponent<Image>();
        popup.btnApply = Styles.PrimaryButton(panel, "Apply", Styles.SmallButtonSize, new Vector2(0, -150));
        return popup;
    }

    public override void AddEvent()
    {
        btnCurrentColor?.AddEvent(() =>
        {
            // Steps round the list: with three colours, 0, 1, 2, then 0 again. The test for an
            // empty list avoids a remainder by zero.
            currentColorIndex = colorTypes.Count == 0 ? 0 : (currentColorIndex + 1) % colorTypes.Count;
            UpdateUI();
        });
        btnChangeColor?.AddEvent(() =>
        {
            // runs Red to DarkGreen: DarkBlue is not offered
            changeColorIndex = changeColorIndex >= 10 ? 0 : changeColorIndex + 1;
            UpdateUI();
        });
        btnApply?.AddEvent(Apply);
    }

    /// <summary>
    /// The index is clamped, so a value of 5 with three colours reads the last one; an empty list
    /// gives NULL.
    /// </summary>
    public ColorType CurrentColor => colorTypes.Count == 0 ? ColorType.NULL : colorTypes[Math.Min(currentColorIndex, colorTypes.Count - 1)];
    public ColorType ChangeColor => (ColorType)(changeColorIndex + 4);

    public override void Open()
    {
        var model = EditorLevelManager.Instance?.model;
        // Returning before base.Open keeps the popup closed when no level is loaded.
        if (model == null) { ToastMultiple.Show("Only use for exist level!"); return; }
        colorTypes.Clear();
        var data = model.level.o_level;
        foreach (var f in data.o_bottom_grid)
            if (f.fieldMechanicType == MechanicType.Color && !colorTypes.Contains(f.fieldColorType)) colorTypes.Add(f.fieldColorType);
        // Tube entries carry no mechanic type, so each colour counts, unlike grid fields, where
        // only the Color mechanic does.
        foreach (var t in data.o_tubes)
            foreach (var c in t.tube_colors)
                if (!colorTypes.Contains(c)) colorTypes.Add(c);
        // a level with fewer colours may have been loaded since the index was moved
        if (currentColorIndex >= colorTypes.Count) currentColorIndex = 0;
        // Comes last so that the colour list and index are already valid for whatever opening the
        // popup draws.
        base.Open();
    }

    public override void UpdateUI()
    {
        if (imgCurrentColor != null) imgCurrentColor.Color = EditorUI.BoxColour(CurrentColor);
        if (imgChangeColor != null) imgChangeColor.Color = EditorUI.BoxColour(ChangeColor);
    }

    /// <summary>
    /// A one-way replacement, not an exchange: if the target colour already occurs in the level,
    /// the two groups merge and swapping back cannot separate them.
    /// </summary>
    public void Apply()
    {
        var manager = EditorLevelManager.Instance!;
        var model = manager.model;
        if (model == null || colorTypes.Count == 0) return;
        ColorType from = CurrentColor, to = ChangeColor;
        ToastMultiple.Show(string.Format(CultureInfo.InvariantCulture, "Change from {0} to {1}", from, to));
        var data = model.level.o_level;
        // Fields are changed in place, so the edits go straight into the loaded model. Fields with
        // another mechanic keep their stored colour even if it matches.
        foreach (var f in data.o_bottom_grid.Concat(data.o_top_grid))
            if (f.fieldMechanicType == MechanicType.Color && f.fieldColorType == from) f.fieldColorType = to;
        foreach (var t in data.o_tubes)
            for (int i = 0; i < t.tube_colors.Length; i++)
                if (t.tube_colors[i] == from) t.tube_colors[i] = to;
        // The loops change data only; passing the same model back regenerates the board from the
        // new colours. colorTypes keeps the old colours until Open scans again.
        manager.GenLevelWithData(model);
        Close();
    }
}
