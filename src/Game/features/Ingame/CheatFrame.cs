/*
 * Gives testers a column of shortcut buttons over play and a popup that swaps the level's colours
 * for others. The frame's buttons call the game managers directly, and an event from CheatDI shows
 * or hides the column. Its colour button sets the unlock flag and opens the popup, where each cell
 * holds a pending choice that a tap moves on. Nothing reaches CustomColorDI until Apply, which
 * writes the visible cells' choices and then reloads the skins. Cells, palette and the level's
 * colour list share one numbering, the ColorType value minus 4.
 */
using System.Numerics;
using CheatSystem;
using Engine;
using Engine.UI;
using Halvern.Core;
using Halvern.Core.Piggy;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The testers' frame over play: previous and next level, the bus-jam phase, the piggy bank +100, the colour remap,
/// win and lose. Shown only while the debug flag for it is on, which only the password-locked menu sets.
/// </summary>
public sealed class GamePlay_CheatFrame : Component
{
    /// <summary>
    /// The button's label spells out +100 as plain text, so a change here needs the same change in
    /// Build.
    /// </summary>
    public const int PiggyStep = 100;

    /// <summary>
    /// A child of the object that carries this component, so hiding it leaves the component itself
    /// active to hear the flag change again.
    /// </summary>
    public SceneObject? mainGroup;
    public ButtonBase? btnPrev, btnNext, btnNextPhase, btnPiggyUp, btnCustomColor, btnWin, btnLose;

    /// <summary>
    /// Buttons that are still null here get no handler, so Build must have filled the fields before
    /// this runs. The handlers look up their manager at the moment of the tap, so one that is
    /// replaced between levels is still found, and a tap without one does nothing.
    /// </summary>
    protected override void OnFirstRun()
    {
        btnPrev?.AddEvent(static () => GameManager.Instance?.PrevLevel());
        btnNext?.AddEvent(static () => GameManager.Instance?.NextLevel());
        btnNextPhase?.AddEvent(static () => GameManager.Instance?.OpenBusJamMode());
        btnPiggyUp?.AddEvent(static () => PiggyDI.Progress += PiggyStep);
        btnCustomColor?.AddEvent(static () =>
        {
            CustomColorDI.Unlocked = true;
            PopupCheatChangeColor.Instance?.Open();
        });
        btnWin?.AddEvent(static () => BoxBottleGameManager.Instance?.Win());
        btnLose?.AddEvent(static () => BoxBottleGameManager.Instance?.Lose());
        // The event covers later changes of the flag; the direct call below applies the value it
        // has now.
        CheatDI.onShowCheatIngame.SubscribeUntilDestroy(UpdateUI, this);
        UpdateUI();
    }

    public void UpdateUI() => mainGroup?.SetActive(CheatDI.showCheatIngame);

    /// <summary>The frame down the right edge of the in-game interface.</summary>
    public static GamePlay_CheatFrame Build(RectTransform canvasRoot)
    {
        var holder = UIFactory.CreateRect("GamePlay_CheatFrame", canvasRoot, Vector2.Zero);
        holder.Stretch();
        var frame = holder.SceneObject.AddComponent<GamePlay_CheatFrame>();
        var group = UIFactory.CreateRect("Main", holder, new Vector2(200, 7 * 104));
        group.AnchorMin = group.AnchorMax = new Vector2(1, 0.5f);
        group.AnchoredPosition = new Vector2(-110, 120);
        frame.mainGroup = group.SceneObject;
        int row = 0;
        // Each call takes the next row, so the order of the calls is the order on screen. Row 0
        // sits at 312, row 3 at 0 and row 6 at -312; with a height of 94 on a pitch of 104, a gap
        // of 10 remains.
        ButtonBase Add(string label, ButtonStyle style) =>
            Styles.Button(group, label, style, new Vector2(196, 94), new Vector2(0, 3 * 104 - row++ * 104), "Btn" + label);
        frame.btnPrev = Add("Prev", ButtonStyle.Secondary);
        frame.btnNext = Add("Next", ButtonStyle.Secondary);
        frame.btnNextPhase = Add("Bus Jam", ButtonStyle.Primary);
        frame.btnPiggyUp = Add("Piggy +100", ButtonStyle.Reward);
        frame.btnCustomColor = Add("Colors", ButtonStyle.Reward);
        frame.btnWin = Add("Win", ButtonStyle.Primary);
        frame.btnLose = Add("Lose", ButtonStyle.Danger);
        group.SceneObject.SetActive(false);
        return frame;
    }
}

/// <summary>One colour of the remap popup: the colour it stands for, the one chosen for it, and a tap to step on.</summary>
public sealed class CustomColorCell : Component
{
    public Image? imgIcon;
    public Image? imgBottleIcon;
    public ButtonBase? btnChange;
    /// <summary>
    /// The colour as the level defines it, which is the key of the remap; currentColorType is the
    /// pending choice and changes nothing in play before Apply.
    /// </summary>
    public ColorType defaultColorType;
    public ColorType currentColorType;

    protected override void OnFirstRun()
    {
        btnChange?.AddEvent(BtnChange_OnClick);
        currentColorType = defaultColorType;
        UpdateUI();
    }

    public void Init() => UpdateUI();

    public void UpdateUI()
    {
        // Palette indices start at 0 where the popup's colour values start at 4, so value 4 reads
        // entry 0 and value 15 reads entry 11.
        var colour = ArtKit.PaletteColor((int)currentColorType - 4);
        if (imgIcon != null) imgIcon.Color = colour;
        if (imgBottleIcon != null) imgBottleIcon.Color = colour;
    }

    /// <summary>The next colour, from DarkBlue back to Red.</summary>
    public static ColorType Next(ColorType c) => c >= ColorType.DarkBlue || c < ColorType.Red ? ColorType.Red : c + 1;

    public void BtnChange_OnClick()
    {
        currentColorType = Next(currentColorType);
        UpdateUI();
    }

    /// <summary>
    /// Hidden cells are skipped, so colours absent from this level keep whatever mapping they had.
    /// A visible cell that was not changed writes its colour onto itself, which also undoes an
    /// earlier swap. Both arguments are raw ColorType values, not palette indices.
    /// </summary>
    public void Apply()
    {
        if (SceneObject.ActiveSelf) CustomColorDI.SetCustomColorIndex((int)defaultColorType, (int)currentColorType);
    }
}

/// <summary>The colour remap popup: a cell per colour of the level's bottles; applying repaints boxes and bottles.</summary>
public sealed class PopupCheatChangeColor : UIBase<PopupCheatChangeColor>
{
    public ButtonBase? btnApply;
    public CustomColorCell[] cells = Array.Empty<CustomColorCell>();
    /// <summary>
    /// Holds palette indices, the ColorType value minus 4, rather than ColorType values.
    /// </summary>
    public List<int> colorTypes = new();

    public override void AddEvent() => btnApply?.AddEvent(BtnApply_OnClick);

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        AddEvent();
    }

    /// <summary>
    /// Cell i stands for ColorType i + 4, so its array index can be looked up directly in the list.
    /// Only visibility and paint are refreshed; choices made earlier stay in the cells.
    /// </summary>
    public override void UpdateUI()
    {
        GetAllColorUsing();
        for (int i = 0; i < cells.Length; i++) cells[i].SceneObject.SetActive(colorTypes.Contains(i));
        foreach (var c in cells) c.UpdateUI();
    }

    /// <summary>
    /// Collects each colour once, and only from fields whose mechanic is Color. Without a current
    /// level the list stays empty, which hides every cell.
    /// </summary>
    public void GetAllColorUsing()
    {
        colorTypes.Clear();
        var level = LevelManager.Instance?.GetCurrentLevelData();
        if (level == null) return;
        foreach (var f in level.level.o_level.o_top_grid)
            if (f.fieldMechanicType == MechanicType.Color && !colorTypes.Contains((int)f.fieldColorType - 4)) colorTypes.Add((int)f.fieldColorType - 4);
    }

    public void BtnApply_OnClick()
    {
        // The choices are stored before the skins reload, so that the reloads run with the new
        // mapping in place.
        foreach (var c in cells) c.Apply();
        CustomerManager.Instance?.ReloadAllCustomerSkin();
        CarManager.Instance?.ReloadAllCarSkin();
        Close();
    }

    public static PopupCheatChangeColor Build(Transform uiRoot)
    {
        var root = UIFactory.CreateRect("PopupCheatChangeColor", uiRoot, Vector2.Zero);
        root.Stretch();
        var obj = root.SceneObject;
        // Kept inactive while its parts are assembled and switched on at the end, since AddEvent
        // binds the apply button only if it is already set.
        obj.SetActive(false);
        var popup = obj.AddComponent<PopupCheatChangeColor>();
        popup.canvas = obj.AddComponent<Canvas>();
        popup.canvas.OverrideSorting = true;
        // Above the booster introduction popup, which sorts at 25.
        popup.canvas.SortingOrder = 30;
        popup.Group = obj.AddComponent<CanvasGroup>();
        Styles.Dim(root);
        var panel = Styles.Panel(root, new Vector2(960, 1200), Vector2.Zero);
        Styles.TitleBar(panel, "Colors");
        var p = panel.Transform;
        popup.cells = new CustomColorCell[12];
        for (int i = 0; i < popup.cells.Length; i++)
        {
            // Four columns centred on 0 and three rows going down: cell 5 is column 1, row 1, at
            // (-107.5, 70).
            var at = new Vector2((i % 4 - 1.5f) * 215, 330 - i / 4 * 260);
            var button = Styles.Button(p, "", ButtonStyle.Secondary, new Vector2(195, 230), at, "Cell" + (i + 4));
            var cell = button.SceneObject.AddComponent<CustomColorCell>();
            cell.btnChange = button;
            cell.defaultColorType = (ColorType)(i + 4);
            cell.currentColorType = cell.defaultColorType;
            cell.imgIcon = UIFactory.CreateImage("Box", button.Transform, StyleSprites.Rounded, new Vector2(120, 90), Color.White, new Vector2(0, 40));
            cell.imgBottleIcon = UIFactory.CreateImage("Bottle", button.Transform, StyleSprites.Rounded, new Vector2(50, 80), Color.White, new Vector2(0, -60));
            cell.imgIcon.RaycastTarget = cell.imgBottleIcon.RaycastTarget = false;
            popup.cells[i] = cell;
        }
        popup.btnApply = Styles.PrimaryButton(p, "Apply", Styles.ButtonSize, new Vector2(0, -440));
        obj.SetActive(true);
        return popup;
    }
}
