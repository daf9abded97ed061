/*
 * Builds and runs two level editor popups, one for a board cell and one for a bottle. Build
 * creates the controls, AddEvent ties them to handlers, and Open takes the tapped cell, which the
 * handlers then change directly. Both popups remember their cell and move the selection mark when
 * another is opened. Tunnel colours work differently: clicks change only the popup's own buttons,
 * and the cell receives the queue when Apply is pressed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Halvern.Core;
using Quandrel;
using Velmo.ToastSystem;

namespace CreateLevel;

/// <summary>A queued tunnel box: a click steps it to the next colour of the editor palette.</summary>
public sealed class EditorButtonTunnel : ButtonBase
{
    public Image? imgIcon;
    public ColorType colorType = ColorType.NULL;
    /// <summary>
    /// Holds the list passed to Initialize, not a copy; the popup gives the same list to all its
    /// tunnel buttons.
    /// </summary>
    public List<ColorType> colorTypes = new();
    public int currentColorIndex;

    public void Initialize(List<ColorType> colours)
    {
        colorTypes = colours;
        currentColorIndex = 0;
    }

    public void NextBox()
    {
        // with an empty palette there is nothing to step to: the button stays as it is
        if (colorTypes.Count == 0) return;
        // The remainder wraps the step: with 12 colours, index 11 goes back to 0.
        currentColorIndex = (currentColorIndex + 1) % colorTypes.Count;
        colorType = colorTypes[currentColorIndex];
        UpdateUI();
    }

    public void SetColorType(ColorType colour)
    {
        colorType = colour;
        UpdateUI();
    }

    public void UpdateUI()
    {
        // NULL has no colour to show, so the icon keeps the tint it had.
        if (imgIcon != null && colorType != ColorType.NULL) imgIcon.Color = EditorUI.BoxColour(colorType);
    }
}

/// <summary>Edits the tapped board cell: its colour, one special state, its tunnel and its place.</summary>
public sealed class EditorPopupChangeBoxType : Halvern.Core.UIBase<EditorPopupChangeBoxType>
{
    /// <summary>
    /// Also the longest queue this popup can show or apply.
    /// </summary>
    public const int TunnelButtons = 6;

    /// <summary>
    /// Position i stands for the ColorType with value i + 4; Build and ChangeColor both depend on
    /// this.
    /// </summary>
    public ButtonBase[] btnColor = Array.Empty<ButtonBase>();
    public ButtonBase? btnSecret, btnChain, btnCurtain, btnFrozen, btnBomb, btnBlock, btnTunnel, btnBoxEmpty, btnGlue;
    public InputField? inputBombTimer, inputGlueDirection;
    public ButtonBase? btnApplyTunnel;
    public EditorButtonTunnel[] btnBoxInTunnel = Array.Empty<EditorButtonTunnel>();
    public InputField? txtTunnelCount;
    public SceneObject? tunnelGroup;
    public ButtonBase? btnTunnelUp, btnTunnelDown, btnTunnelLeft, btnTunnelRight;
    public RectTransform? tunnelArrow;
    public ButtonBase? btnCurtainOn, btnCurtainOff;
    public ButtonBase? btnMoveUp, btnMoveDown, btnMoveLeft, btnMoveRight;
    /// <summary>
    /// The cell being edited, null until the first Open. Close deselects it but leaves it set, so
    /// handlers test only for null.
    /// </summary>
    public EditorBoxCell? boxCell;

    public static EditorPopupChangeBoxType Build()
    {
        // along the bottom (to the right on a wide window), leaving the board above it free for taps
        var (p, panel) = EditorUI.Panel<EditorPopupChangeBoxType>("EditorPopupChangeBoxType", "Box", new Vector2(1060, 860), new Vector2(1f, 0f), new Vector2(-540, 445), 18);
        p.btnColor = new ButtonBase[EditorUI.PaletteSize];
        // Box colours start at 4, so swatch 0 is Red (4) and swatch 4 is Blue (8).
        for (int i = 0; i < EditorUI.PaletteSize; i++) p.btnColor[i] = EditorUI.Swatch(panel, (ColorType)(i + 4), EditorUI.Grid(i, 280, 82, EditorUI.PaletteSize), 70);
        // Lays the buttons out five to a row by whole-number division: button 7 falls in column 2
        // of row 1, at (0, 95). The tenth slot, (400, 95), is taken by the Shut button below, so
        // another toggle would land on it.
        ButtonBase Toggle(string label, int i) => Styles.SecondaryButton(panel, label, new Vector2(190, 80), new Vector2((i % 5 - 2) * 200, 185 - i / 5 * 90));
        p.btnSecret = Toggle("Cover", 0);
        p.btnChain = Toggle("Chain", 1);
        p.btnCurtain = Toggle("Curtain", 2);
        p.btnFrozen = Toggle("Ice", 3);
        p.btnBomb = Toggle("Bomb", 4);
        p.btnBlock = Toggle("Wall", 5);
        p.btnTunnel = Toggle("Tunnel", 6);
        p.btnBoxEmpty = Toggle("Empty", 7);
        p.btnGlue = Toggle("Glue", 8);
        // On starts the curtain closed, OnOff open
        p.btnCurtainOn = Styles.SecondaryButton(panel, "Shut", new Vector2(150, 76), new Vector2(400, 95));
        p.btnCurtainOff = Styles.SecondaryButton(panel, "Open", new Vector2(150, 76), new Vector2(400, 5));
        p.inputBombTimer = EditorUI.Input(panel, "Bomb", new Vector2(-260, -20), 130);
        p.inputGlueDirection = EditorUI.Input(panel, "Glue side", new Vector2(140, -20), 130);
        ButtonBase Move(string label, Vector2 at) => Styles.Button(panel, label, ButtonStyle.Primary, new Vector2(130, 76), at, "Move" + label);
        p.btnMoveUp = Move("Up", new Vector2(-380, -130));
        p.btnMoveLeft = Move("Left", new Vector2(-450, -215));
        p.btnMoveRight = Move("Right", new Vector2(-310, -215));
        p.btnMoveDown = Move("Down", new Vector2(-380, -300));

        var tunnel = UIFactory.CreateRect("TunnelGroup", panel, new Vector2(760, 300), new Vector2(110, -230));
        p.tunnelGroup = tunnel.SceneObject;
        p.txtTunnelCount = EditorUI.Input(tunnel, "Boxes", new Vector2(-120, 100), 110);
        p.btnApplyTunnel = Styles.PrimaryButton(tunnel, "Apply", new Vector2(170, 76), new Vector2(260, 100));
        p.btnBoxInTunnel = new EditorButtonTunnel[TunnelButtons];
        for (int i = 0; i < TunnelButtons; i++)
        {
            var img = UIFactory.CreateImage("TunnelBox" + i, tunnel, StyleSprites.Rounded, new Vector2(70), Color.White, new Vector2(-300 + i * 82, 10));
            img.Type = ImageType.Sliced;
            // The click target and the tinted icon are the same image, so a click recolours the
            // box that was pressed.
            var b = img.SceneObject.AddComponent<EditorButtonTunnel>();
            b.imgIcon = img;
            p.btnBoxInTunnel[i] = b;
        }
        p.btnTunnelUp = Styles.SecondaryButton(tunnel, "Up", new Vector2(120, 66), new Vector2(-160, -65));
        p.btnTunnelDown = Styles.SecondaryButton(tunnel, "Down", new Vector2(120, 66), new Vector2(-30, -65));
        p.btnTunnelLeft = Styles.SecondaryButton(tunnel, "Left", new Vector2(120, 66), new Vector2(100, -65));
        p.btnTunnelRight = Styles.SecondaryButton(tunnel, "Right", new Vector2(120, 66), new Vector2(230, -65));
        // The arrow is a text caret that points up when unturned, which is why Front is angle 0 in
        // UpdateButtonTunnelViaDirection.
        p.tunnelArrow = (RectTransform)Styles.Label(tunnel, "^", new Vector2(80, 80), new Vector2(330, 10), FontSizes.Title, bold: true).Transform;
        // Hidden until BtnTunnel_OnClick finds that the cell is a tunnel.
        p.tunnelGroup.SetActive(false);
        return p;
    }

    /// <summary>
    /// Runs after Build, because it walks the arrays and controls Build filled in; a control that
    /// is still null is passed over without a handler.
    /// </summary>
    public override void AddEvent()
    {
        for (int i = 0; i < btnColor.Length; i++)
        {
            // A for loop has one variable for all its rounds, so a handler capturing i itself
            // would see the final value, btnColor.Length, whichever swatch was clicked.
            int index = i;
            btnColor[i].AddEvent(() => ChangeColor(index));
        }
        var palette = EditorLevelManager.Palette;
        for (int i = 0; i < btnBoxInTunnel.Length; i++)
        {
            // Copied for the same reason: with i captured, a click would ask ChangeTunnelBox for
            // button 6 of 0 to 5 and throw.
            int index = i;
            btnBoxInTunnel[i].Initialize(palette);
            btnBoxInTunnel[i].AddEvent(() => ChangeTunnelBox(index));
        }
        btnSecret?.AddEvent(BtnSecret_OnClick);
        btnChain?.AddEvent(BtnChain_OnClick);
        btnCurtain?.AddEvent(BtnCurtain_OnClick);
        btnFrozen?.AddEvent(BtnFrozen_OnClick);
        btnBomb?.AddEvent(BtnBomb_OnClick);
        btnBlock?.AddEvent(BtnBlock_OnClick);
        btnTunnel?.AddEvent(BtnTunnel_OnClick);
        btnBoxEmpty?.AddEvent(BtnBoxEmpty_OnClick);
        btnGlue?.AddEvent(BtnGlue_OnClick);
        btnApplyTunnel?.AddEvent(BtnApplyTunnel_OnClick);
        btnTunnelUp?.AddEvent(OnTunnelUp);
        btnTunnelDown?.AddEvent(OnTunnelDown);
        btnTunnelLeft?.AddEvent(OnTunnelLeft);
        btnTunnelRight?.AddEvent(OnTunnelRight);
        btnCurtainOn?.AddEvent(() => CurtainState(true));
        btnCurtainOff?.AddEvent(() => CurtainState(false));
        // Up adds to y, matching Direction.Front, which points to higher y.
        btnMoveUp?.AddEvent(() => Move(0, 1));
        btnMoveDown?.AddEvent(() => Move(0, -1));
        btnMoveLeft?.AddEvent(() => Move(-1, 0));
        btnMoveRight?.AddEvent(() => Move(1, 0));
        inputGlueDirection?.OnValueChanged.AddListener(OnGlueDirectionValueChanged);
        txtTunnelCount?.OnValueChanged.AddListener(OnTunnelValueChanged);
    }

    public void Open(EditorBoxCell cell)
    {
        // Deselecting comes first so that tapping the same cell again leaves it selected; the
        // other way round it would end up unmarked.
        boxCell?.OnDeselect();
        boxCell = cell;
        cell.OnSelect();
        // With the popup already up, only its contents are refreshed for the new cell; otherwise
        // the base class's Open shows it.
        if (Opening) UpdateUI();
        else Open();
    }

    public override void Close()
    {
        // Takes the mark off the board cell before the base class closes the popup.
        boxCell?.OnDeselect();
        base.Close();
    }

    public override void UpdateUI()
    {
        if (boxCell == null) return;
        var model = EditorLevelManager.Instance?.model;
        if (!boxCell.isTunnel || model == null)
        {
            // This does more than reset the arrow: Face also writes Front into the cell's
            // TunnelDirection.
            OnTunnelUp();
            foreach (var b in btnBoxInTunnel) b.SceneObject.SetActive(false);
            return;
        }
        // The queue shown is read from the level's tube at the cell's coordinates, not from the
        // cell's own tunnelColorTypes.
        var tube = model.level.o_level.o_tubes.FirstOrDefault(t => t.x == boxCell.PosX && t.y == boxCell.PosY);
        if (tube == null) return;
        for (int i = 0; i < btnBoxInTunnel.Length; i++)
        {
            // A tube of three colours shows buttons 0 to 2 and hides 3 to 5; colours past the
            // sixth have no button.
            bool shown = i < tube.tube_colors.Length;
            btnBoxInTunnel[i].SceneObject.SetActive(shown);
            if (shown) btnBoxInTunnel[i].SetColorType(tube.tube_colors[i]);
        }
        // The cell takes over the tube's direction before the arrow is drawn, since the next call
        // reads it from the cell.
        boxCell.TunnelDirection = tube.direction;
        UpdateButtonTunnelViaDirection();
    }

    public void UpdateButtonTunnelViaDirection()
    {
        if (boxCell == null) return;
        // Indexed by the Direction numbers. Positive angles turn the caret to the left, so Right
        // (1) is -90 and Left (3) is 90; any other number gives null and changes neither the arrow
        // nor the cell's display.
        float? arrow = boxCell.TunnelDirection switch { 0 => 0f, 1 => -90f, 2 => 180f, 3 => 90f, _ => null };
        if (arrow is not { } a) return;
        if (tunnelArrow != null) tunnelArrow.LocalEulerAngles = new Vector3(0, 0, a);
        boxCell.UpdateTunnelDirection(boxCell.TunnelDirection);
    }

    /// <summary>
    /// Shared by the four direction buttons: it stores the direction's number in the cell, then
    /// redraws from there.
    /// </summary>
    private void Face(Direction d)
    {
        if (boxCell == null) return;
        boxCell.TunnelDirection = (int)d;
        UpdateButtonTunnelViaDirection();
    }

    public void OnTunnelUp() => Face(Direction.Front);
    public void OnTunnelDown() => Face(Direction.Back);
    public void OnTunnelLeft() => Face(Direction.Left);
    public void OnTunnelRight() => Face(Direction.Right);

    /// <summary>
    /// Undoes the offset used for the swatches: index 3 gives 7, Lime. Picking a colour also makes
    /// the cell a box, whatever its mechanic was.
    /// </summary>
    public void ChangeColor(int index)
    {
        if (boxCell == null) return;
        boxCell.colorType = (ColorType)(index + 4);
        boxCell.mechanicType = MechanicType.Color;
        boxCell.UpdateUI();
    }

    public void ChangeTunnelBox(int index) => btnBoxInTunnel[index].NextBox();

    public void BtnSecret_OnClick() => boxCell?.SetHide();
    public void BtnChain_OnClick() => boxCell?.SetChain();
    public void BtnCurtain_OnClick() => boxCell?.SetCurtain();
    public void BtnFrozen_OnClick() => boxCell?.SetFrozen();
    public void BtnBlock_OnClick() => boxCell?.SetBlock();
    public void BtnBoxEmpty_OnClick() => boxCell?.SetEmpty();
    public void BtnGlue_OnClick() => boxCell?.SetGlue();

    public void BtnBomb_OnClick()
    {
        if (boxCell == null) return;
        var text = inputBombTimer?.Value.Trim() ?? "";
        // Blank or missing text leaves the cell untouched, so the timer has to be typed before the
        // Bomb button is pressed.
        if (text.Length == 0) { ToastMultiple.Show("Please enter bomb timer value!"); return; }
        boxCell.SetBomb(EditorUI.Parse(text));
    }

    public void BtnTunnel_OnClick()
    {
        if (boxCell == null) return;
        boxCell.SetTunnel();
        // isTunnel is read after SetTunnel, so the group follows the state the cell ended up in.
        // The count field is then applied again to bring the buttons into line.
        tunnelGroup?.SetActive(boxCell.isTunnel);
        OnTunnelValueChanged(txtTunnelCount?.Value ?? "");
    }

    private void CurtainState(bool isOn)
    {
        if (boxCell == null) return;
        // SetCurtainState returns false when it turns the request down, and the toast tells the
        // user to activate the curtain first.
        if (!boxCell.SetCurtainState(isOn)) ToastMultiple.Show("Please active Curtain");
    }

    public void OnGlueDirectionValueChanged(string text)
    {
        if (boxCell == null) return;
        if (!boxCell.isGlue) { ToastMultiple.Show("Please click to Button Glue first!"); return; }
        // The side is typed as a Direction number: 0 Front, 1 Right, 2 Back, 3 Left. Text that is
        // no number is ignored without a message, which lets the field be half typed.
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int d)) boxCell.SetGlueDirection((Direction)d);
    }

    public void OnTunnelValueChanged(string text)
    {
        if (boxCell == null) return;
        if (!boxCell.isTunnel) { ToastMultiple.Show("Please click to Tunnel Icon"); return; }
        // An emptied field keeps the present buttons, so clearing it to type another count does
        // not hide them.
        if (text.Length == 0) return;
        int n = EditorUI.Parse(text);
        for (int i = 0; i < btnBoxInTunnel.Length; i++)
        {
            // A count of 4 shows buttons 0 to 3; above 6 all are shown, and at 0 or below none.
            // The shown buttons are thus an unbroken run from the left, which
            // BtnApplyTunnel_OnClick relies on.
            btnBoxInTunnel[i].SceneObject.SetActive(i < n);
            btnBoxInTunnel[i].UpdateUI();
        }
    }

    public void BtnApplyTunnel_OnClick()
    {
        if (boxCell == null) return;
        var list = new List<ColorType>();
        foreach (var b in btnBoxInTunnel)
        {
            // The first hidden button ends the queue. If none is shown the list is empty, and
            // CreateTubeData then makes no tube for this cell.
            if (!b.SceneObject.ActiveSelf) break;
            list.Add(b.colorType);
        }
        // Each press hands over a new list, so later clicks on the buttons do not reach the cell
        // until Apply is pressed again.
        boxCell.tunnelColorTypes = list;
    }

    private void Move(int dx, int dy)
    {
        if (boxCell == null || EditorBoxManager.Instance is not { } board) return;
        // A move is a swap with the cell on that side, so no two cells share a place; at the edge
        // there is no such cell and nothing happens.
        var other = board.boxCells.FirstOrDefault(c => c.PosX == boxCell.PosX + dx && c.PosY == boxCell.PosY + dy);
        if (other == null) return;
        (int x, int y) = (boxCell.PosX, boxCell.PosY);
        // The old place was saved above because this call replaces it. Moving (2, 1) up puts it at
        // (2, 2) and sends the other cell to (2, 1).
        boxCell.SetPosition(other.PosX, other.PosY);
        other.SetPosition(x, y);
    }
}

/// <summary>Edits the tapped bottle: its cover.</summary>
public sealed class EditorPopupChangeBottleType : Halvern.Core.UIBase<EditorPopupChangeBottleType>
{
    public ButtonBase? btnSecret;
    /// <summary>
    /// The bottle being edited, null before the first Open and kept after Close.
    /// </summary>
    public EditorBottleCell? bottleCell;

    public static EditorPopupChangeBottleType Build()
    {
        var (p, panel) = EditorUI.Panel<EditorPopupChangeBottleType>("EditorPopupChangeBottleType", "Bottle", new Vector2(500, 340), new Vector2(1f, 0f), new Vector2(-540, 200), 18);
        p.btnSecret = Styles.SecondaryButton(panel, "Cover", new Vector2(300, 110), new Vector2(0, -40));
        return p;
    }

    public override void AddEvent() => btnSecret?.AddEvent(BtnSecret_OnClick);

    public void Open(EditorBottleCell cell)
    {
        // Same order as for board cells: the old mark goes before the new one is set, so reopening
        // the same bottle keeps it marked.
        bottleCell?.OnDeselect();
        bottleCell = cell;
        cell.OnSelect();
        if (Opening) UpdateUI();
        else Open();
    }

    public override void Close()
    {
        bottleCell?.OnDeselect();
        base.Close();
    }

    /// <summary>
    /// Acts on the bottle at once, with no apply step; before a bottle has been opened it does
    /// nothing.
    /// </summary>
    public void BtnSecret_OnClick() => bottleCell?.SetHide();
}
