/*
 * Builds and drives the two kinds of cell the level editor shows: the board's boxes and the
 * bottles of the wait lines. Each BuildTemplate puts together one switched-off scene object from
 * EditorArt parts; the managers copy it, then call SetPosition and Initialize on the copy. A
 * cell's state lives in public fields, and UpdateUI redraws its look from them, so code that
 * writes such a field directly must call UpdateUI afterwards. On a box, mechanicType picks the
 * main model and the flags add covers and extras; switching one flag through its setter clears the
 * others.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Quandrel;

namespace CreateLevel;

/// <summary>The on/off outline of the cell being edited: a flat ring of the highlight colour around its foot.</summary>
public sealed class EditorHighlight : Component
{
    /// <summary>
    /// Null until EditorArt.Highlight fills it; before that On reads false and setting it does
    /// nothing.
    /// </summary>
    public SceneObject? ring;

    public bool On
    {
        get => ring != null && ring.ActiveSelf;
        set => ring?.SetActive(value);
    }
}

/// <summary>Parts of the editor's cell models, from the play art's meshes and colours.</summary>
internal static class EditorArt
{
    /// <summary>
    /// Gives an empty object under the parent, so that parts hung on it can be switched on and off
    /// together.
    /// </summary>
    public static SceneObject Group(string name, Transform parent)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        return so;
    }

    /// <summary>
    /// The colour goes in as a plain material made for this part. Callers that only show or hide
    /// the part keep its SceneObject; the cells keep the renderer of their body, because UpdateUI
    /// swaps its material. Without a scale the object keeps the one it was created with.
    /// </summary>
    public static MeshRenderer Part(string name, Transform parent, Mesh mesh, Color color, Vector3 pos, Vector3? scale = null)
    {
        var so = Group(name, parent);
        so.Transform.LocalPosition = pos;
        if (scale is { } s) so.Transform.LocalScale = s;
        var r = so.AddComponent<MeshRenderer>();
        r.Set(mesh, ArtKit.Plain("Editor " + name, color));
        return r;
    }

    /// <summary>
    /// The ring starts switched off, so a new cell is unlit until OnSelect.
    /// </summary>
    public static EditorHighlight Highlight(SceneObject root)
    {
        var h = root.AddComponent<EditorHighlight>();
        h.ring = Part("Highlight", root.Transform, ArtKit.TileMesh, ArtKit.HighlightColor, new Vector3(0, -0.02f, 0), new Vector3(1.05f, 0.5f, 1.05f)).SceneObject;
        h.ring.SetActive(false);
        return h;
    }

    /// <summary>A body and a collider for taps.</summary>
    public static void Pickable(SceneObject root, Vector3 center, Vector3 size)
    {
        // EditorGameInput looks for the cell on the object that holds the hit Rigidbody, so the
        // body must sit on the same root as the cell component. Without it a tap on the collider
        // is ignored.
        root.AddComponent<Rigidbody>();
        var col = root.AddComponent<BoxCollider>();
        col.Center = center;
        col.Size = size;
    }

    /// <summary>
    /// Turns a colour into a material index from 0 to 11: value 7 gives 3. Values below 4 end at 0
    /// and values above 15 at 11, so the index stays in range for any colour.
    /// </summary>
    public static int Index(ColorType c) => Math.Clamp((int)c - 4, 0, 11);
}

/// <summary>One board cell of the editor: a box, wall, tunnel or empty cell with its special state.</summary>
public sealed class EditorBoxCell : Component
{
    public int PosX, PosY;
    public ColorType colorType = ColorType.Red;
    public MechanicType mechanicType = MechanicType.Color;
    public MeshRenderer? meshRenderer;
    public EditorHighlight? highlight;
    /// <summary>
    /// One object per look, switched by UpdateUI. Several can show together, such as the ice over
    /// the coloured body.
    /// </summary>
    public SceneObject? carGroup, blockGroup, tubeGroup, maskGroup, frozenGroup, chainGroup, curtainGroup, bombGroup, glueGroup;
    public WorldText? txtBombValue;
    public SceneObject? curtainIcon;
    public bool isHiden, isChain, isCurtain, isFrozen, isBomb, isBlock, isTunnel, isGlue;
    public Direction glueDirection = Direction.Right;
    /// <summary>
    /// Above 0 only has a meaning for a bomb: loading derives isBomb from it, and clearing the bomb
    /// sets it to 0.
    /// </summary>
    public int bombTimer;
    public int TunnelDirection;
    public OnOff curtainState;
    /// <summary>
    /// The field this cell was loaded from. The cell copies its values once and no method here
    /// writes back to it, so it doesn't follow later edits.
    /// </summary>
    public Field? model;
    /// <summary>
    /// Colours of the boxes queued in the tunnel. They count only while mechanicType is Multi, when
    /// EditorBottleManager makes three bottles for each entry.
    /// </summary>
    public List<ColorType> tunnelColorTypes = new();

    /// <summary>The template every board cell is copied from.</summary>
    public static EditorBoxCell BuildTemplate()
    {
        var root = new SceneObject("EditorBoxCell");
        // The template itself stays off; Initialize switches a cell on once its state is set and
        // drawn.
        root.SetActive(false);
        var cell = root.AddComponent<EditorBoxCell>();
        var t = root.Transform;
        cell.carGroup = EditorArt.Group("Car", t);
        // White is only a start value, replaced by the box material of colorType in the first
        // UpdateUI. This is the one renderer kept, as the other parts don't change colour.
        cell.meshRenderer = EditorArt.Part("Body", cell.carGroup.Transform, ArtKit.BoxBodyMesh, Color.White, new Vector3(0, 0.35f, 0));
        cell.blockGroup = EditorArt.Part("Block", t, ArtKit.WallMesh, ArtKit.WallColor, new Vector3(0, 0.35f, 0), new Vector3(1.008f / ArtKit.WallWidth, 1f, 0.72f)).SceneObject;
        cell.tubeGroup = EditorArt.Group("Tube", t);
        // Same mesh, place and scale as the Block part, so a tunnel and a wall fill the same
        // space; the tunnel differs by its colour and the mouth, which shows the direction as the
        // group turns.
        EditorArt.Part("Body", cell.tubeGroup.Transform, ArtKit.WallMesh, ObstacleArt.TunnelColor, new Vector3(0, 0.35f, 0), new Vector3(1.008f / ArtKit.WallWidth, 1f, 0.72f));
        EditorArt.Part("Mouth", cell.tubeGroup.Transform, Mesh.Box(new Vector3(0.6f, 0.45f, 0.1f)), ObstacleArt.TunnelMouthColor, new Vector3(0, 0.3f, 0.5f));
        cell.maskGroup = EditorArt.Part("Mask", t, ArtKit.BoxBodyMesh, ObstacleArt.CoverColor, new Vector3(0, 0.37f, 0), new Vector3(1.04f)).SceneObject;
        cell.frozenGroup = EditorArt.Part("Frozen", t, Mesh.Box(new Vector3(1.1f, 0.8f, 1.1f)), ObstacleArt.IceColor with { A = 0.45f }, new Vector3(0, 0.4f, 0)).SceneObject;
        cell.chainGroup = EditorArt.Group("Chain", t);
        EditorArt.Part("Band", cell.chainGroup.Transform, Mesh.Box(new Vector3(1.12f, 0.12f, 0.16f)), ObstacleArt.ChainColor, new Vector3(0, 0.45f, 0));
        EditorArt.Part("Band2", cell.chainGroup.Transform, Mesh.Box(new Vector3(0.16f, 0.12f, 1.12f)), ObstacleArt.ChainColor, new Vector3(0, 0.45f, 0));
        cell.curtainGroup = EditorArt.Group("Curtain", t);
        EditorArt.Part("Cloth", cell.curtainGroup.Transform, Mesh.Box(new Vector3(1f, 0.7f, 0.08f)), ObstacleArt.CurtainColor, new Vector3(0, 0.45f, 0.52f));
        cell.curtainIcon = EditorArt.Part("Icon", cell.curtainGroup.Transform, ArtKit.BoxLidMesh, ObstacleArt.CurtainRodColor, new Vector3(0, 0.9f, 0), new Vector3(0.6f)).SceneObject;
        cell.bombGroup = EditorArt.Group("Bomb", t);
        EditorArt.Part("Ball", cell.bombGroup.Transform, Mesh.Cylinder(0.3f, 0.4f, 12), ObstacleArt.BombColor, new Vector3(0, 0.9f, 0));
        var label = EditorArt.Group("Value", cell.bombGroup.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        cell.txtBombValue = label.AddComponent<WorldText>();
        cell.txtBombValue.Size = 0.5f;
        cell.glueGroup = EditorArt.Part("Glue", t, Mesh.Box(new Vector3(0.08f, 0.1f, 0.3f)), ObstacleArt.GlueColor, Vector3.Zero).SceneObject;
        cell.highlight = EditorArt.Highlight(root);
        // A centre at 0.35 with a height of 0.7 makes the tap area run from the cell's foot at 0
        // up to 0.7.
        EditorArt.Pickable(root, new Vector3(0, 0.35f, 0), new Vector3(1.3f, 0.7f, 1.3f));
        return cell;
    }

    /// <summary>
    /// Cells stand 1 apart in X and 1.5 apart in Z: cell (2, 3) goes to (2, 0, 4.5). The position
    /// is local, so moving the container moves the whole board.
    /// </summary>
    public void SetPosition(int x, int y)
    {
        PosX = x;
        PosY = y;
        Transform.LocalPosition = new Vector3(x, 0, 1.5f * y);
    }

    /// <summary>
    /// Puts the object back on its stored place after something else has moved it.
    /// </summary>
    public void ReInitialize() => SetPosition(PosX, PosY);

    /// <summary>
    /// Takes the whole state from a saved field, which may carry several flags at once. The
    /// tunnel's colours and direction aren't part of the field; EditorBoxManager.LoadMap adds them
    /// from the tubes after this call.
    /// </summary>
    public void Initialize(Field field)
    {
        model = field;
        colorType = field.fieldColorType;
        mechanicType = field.fieldMechanicType;
        curtainState = field.curtainState;
        bombTimer = field.bombTimer;
        glueDirection = field.glueDirection;
        isHiden = field.b_is_cover;
        isChain = field.b_is_rope;
        isCurtain = field.b_is_curtain;
        isFrozen = field.b_is_ice;
        isGlue = field.b_is_glue;
        // These three flags have no value of their own in the field and are derived, so a timer of
        // 5 makes a bomb and a timer of 0 doesn't.
        isBomb = bombTimer > 0;
        isBlock = mechanicType == MechanicType.Block;
        isTunnel = mechanicType == MechanicType.Multi;
        TunnelDirection = 0;
        UpdateUI();
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Starts a cell without any special state, as used for a new random board.
    /// </summary>
    public void Initialize(MechanicType mechanic, ColorType colour)
    {
        TunnelDirection = 0;
        isHiden = isChain = isCurtain = isFrozen = isBomb = isBlock = isTunnel = isGlue = false;
        glueDirection = Direction.Right;
        bombTimer = 0;
        colorType = colour;
        mechanicType = mechanic;
        UpdateUI();
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Keeps the given list itself, not a copy, so later changes to it by the caller show up in
    /// this cell.
    /// </summary>
    public void AddTunnel(List<ColorType> colours) => tunnelColorTypes = colours;

    /// <summary>
    /// Directions 0, 1, 2 and 3 turn the tube by 0, 90, 180 and -90 degrees. Any other number is
    /// stored but leaves the model as it was turned.
    /// </summary>
    public void UpdateTunnelDirection(int direction)
    {
        TunnelDirection = direction;
        float? turn = direction switch { 0 => 0f, 1 => 90f, 2 => 180f, 3 => -90f, _ => null };
        if (turn is { } y && tubeGroup != null) tubeGroup.Transform.LocalEulerAngles = new Vector3(0, y, 0);
    }

    /// <summary>
    /// Sets every look from the current fields, whatever was shown before, so it can be called at
    /// any time and repeated. Parts that are null are skipped.
    /// </summary>
    public void UpdateUI()
    {
        if (meshRenderer != null) meshRenderer.Material = ArtKit.BoxMaterial(EditorArt.Index(colorType));
        // The cover takes the place of the coloured body, so only one of the two shows.
        carGroup?.SetActive(mechanicType == MechanicType.Color && !isHiden);
        // A wall needs both the mechanic and its flag, which is why SetBlock changes the two
        // together.
        blockGroup?.SetActive(mechanicType == MechanicType.Block && isBlock);
        tubeGroup?.SetActive(mechanicType == MechanicType.Multi);
        maskGroup?.SetActive(isHiden);
        chainGroup?.SetActive(isChain);
        curtainGroup?.SetActive(isCurtain);
        frozenGroup?.SetActive(isFrozen);
        bombGroup?.SetActive(isBomb);
        glueGroup?.SetActive(isGlue);
        if (txtBombValue != null) txtBombValue.Text = bombTimer > 0 ? bombTimer.ToString(CultureInfo.InvariantCulture) : "";
        // The icon is 0.6 high when the curtain is On and flattened to 0.1 otherwise.
        if (curtainIcon != null) curtainIcon.Transform.LocalScale = new Vector3(0.6f, curtainState == OnOff.On ? 0.6f : 0.1f, 0.6f);
        PlaceGlue();
    }

    /// <summary>
    /// Right and Left sit at X 0.5 and -0.5, halfway to the neighbour 1 away. Front and Back sit at
    /// Z 0.8 and -0.8, close to the halfway 0.75 of the 1.5 spacing, turned by 90 degrees to lie
    /// across that gap.
    /// </summary>
    private void PlaceGlue()
    {
        if (glueGroup == null) return;
        var t = glueGroup.Transform;
        switch (glueDirection)
        {
            case Direction.Right: t.LocalPosition = new Vector3(0.5f, 0.63f, 0.2f); t.LocalEulerAngles = Vector3.Zero; break;
            case Direction.Left: t.LocalPosition = new Vector3(-0.5f, 0.63f, 0.2f); t.LocalEulerAngles = Vector3.Zero; break;
            case Direction.Front: t.LocalPosition = new Vector3(0.2f, 0.63f, 0.8f); t.LocalEulerAngles = new Vector3(0, 90, 0); t.LocalScale = new Vector3(6, 3.7f, 3.7f); break;
            case Direction.Back: t.LocalPosition = new Vector3(0.2f, 0.63f, -0.8f); t.LocalEulerAngles = new Vector3(0, 90, 0); t.LocalScale = new Vector3(6, 3.7f, 3.7f); break;
        }
    }

    public void OnSelect() { if (highlight != null) highlight.On = true; }

    public void OnDeselect() { if (highlight != null) highlight.On = false; }

    // Every flag but the toggled one is cleared; clearing the bomb also clears its timer.
    private void Clear(bool cover = true, bool chain = true, bool curtain = true, bool ice = true, bool bomb = true, bool wall = true, bool tunnel = true, bool glue = true)
    {
        if (cover) isHiden = false;
        if (chain) isChain = false;
        if (curtain) isCurtain = false;
        if (ice) isFrozen = false;
        if (bomb) { isBomb = false; bombTimer = 0; }
        if (wall) isBlock = false;
        if (tunnel) isTunnel = false;
        if (glue) isGlue = false;
    }

    /// <summary>
    /// Leaves the special flags alone: a frozen red box changed to another colour stays frozen.
    /// </summary>
    public void ChangeType(MechanicType mechanic, ColorType colour)
    {
        mechanicType = mechanic;
        colorType = colour;
        UpdateUI();
    }

    /// <summary>
    /// A second call takes the cover off again. Mechanic goes back to Color, so a wall, tunnel or
    /// empty cell becomes a box in the colour it still holds.
    /// </summary>
    public void SetHide()
    {
        bool on = !isHiden;
        Clear(cover: false);
        isHiden = on;
        mechanicType = MechanicType.Color;
        UpdateUI();
    }

    public void SetChain()
    {
        bool on = !isChain;
        Clear(chain: false);
        isChain = on;
        mechanicType = MechanicType.Color;
        UpdateUI();
    }

    public void SetCurtain()
    {
        bool on = !isCurtain;
        Clear(curtain: false);
        isCurtain = on;
        // Taking the curtain away resets its state, so one put back by the next call starts as On.
        if (!on) curtainState = OnOff.On;
        mechanicType = MechanicType.Color;
        UpdateUI();
    }

    /// <summary>False when the cell has no curtain (nothing changes).</summary>
    public bool SetCurtainState(bool isOn)
    {
        if (!isCurtain) return false;
        curtainState = isOn ? OnOff.On : OnOff.OnOff;
        UpdateUI();
        return true;
    }

    public void SetFrozen()
    {
        bool on = !isFrozen;
        Clear(ice: false);
        isFrozen = on;
        mechanicType = MechanicType.Color;
        UpdateUI();
    }

    /// <summary>
    /// The value is used only when the bomb is switched on; a second call removes the bomb and
    /// zeroes the timer. Pass a value above 0, since the label is blank at 0.
    /// </summary>
    public void SetBomb(int value)
    {
        bool on = !isBomb;
        Clear(bomb: false);
        isBomb = on;
        bombTimer = on ? value : 0;
        mechanicType = MechanicType.Color;
        UpdateUI();
    }

    /// <summary>
    /// Switching the wall off returns the cell to a Color box; colorType isn't touched by the wall,
    /// so the old colour comes back.
    /// </summary>
    public void SetBlock()
    {
        bool on = !isBlock;
        Clear(wall: false);
        isBlock = on;
        mechanicType = on ? MechanicType.Block : MechanicType.Color;
        UpdateUI();
    }

    /// <summary>
    /// Works like SetBlock with the Multi mechanic. The queued colours stay in tunnelColorTypes
    /// when the tunnel is switched off, and are there again when it returns.
    /// </summary>
    public void SetTunnel()
    {
        bool on = !isTunnel;
        Clear(tunnel: false);
        isTunnel = on;
        mechanicType = on ? MechanicType.Multi : MechanicType.Color;
        UpdateUI();
    }

    /// <summary>
    /// With no flag set and a mechanic that matches no model, UpdateUI hides every group. The
    /// object stays active, so the cell can still be tapped and changed back.
    /// </summary>
    public void SetEmpty()
    {
        Clear();
        mechanicType = MechanicType.EMPTY;
        UpdateUI();
    }

    /// <summary>
    /// Each toggle puts the direction back to Right, so a different side must be set afterwards
    /// with SetGlueDirection.
    /// </summary>
    public void SetGlue()
    {
        bool on = !isGlue;
        Clear(glue: false);
        isGlue = on;
        glueDirection = Direction.Right;
        UpdateUI();
    }

    public void SetGlueDirection(Direction direction)
    {
        glueDirection = direction;
        UpdateUI();
    }
}

/// <summary>One bottle of the editor's wait lines.</summary>
public sealed class EditorBottleCell : Component
{
    public ColorType colorType = ColorType.Red;
    public MechanicType mechanicType = MechanicType.Color;
    public MeshRenderer? meshRenderer;
    public SceneObject? hiden;
    public EditorHighlight? highlight;
    public bool isHiden;
    public int posX, posY;

    public static EditorBottleCell BuildTemplate()
    {
        var root = new SceneObject("EditorBottleCell");
        root.SetActive(false);
        var cell = root.AddComponent<EditorBottleCell>();
        cell.meshRenderer = EditorArt.Part("Model", root.Transform, ArtKit.BottleBodyMesh, Color.White, Vector3.Zero);
        EditorArt.Part("Cap", root.Transform, ArtKit.BottleCapMesh, Color.FromBytes(250, 250, 250), new Vector3(0, 0.87f, 0));
        cell.hiden = EditorArt.Part("Hiden", root.Transform, Mesh.Cylinder(0.36f, 1.05f, 12), ObstacleArt.CoverColor, new Vector3(0, 0.5f, 0)).SceneObject;
        cell.highlight = EditorArt.Highlight(root);
        EditorArt.Pickable(root, new Vector3(0, 0.5f, 0), new Vector3(0.8f, 1f, 0.8f));
        return cell;
    }

    /// <summary>x: the place in the line, y: the line.</summary>
    public void SetPosition(int x, int y)
    {
        posX = x;
        posY = y;
        Transform.LocalPosition = new Vector3(y, 0, 1.5f * x);
    }

    public void Initialize(Field field)
    {
        colorType = field.fieldColorType;
        mechanicType = field.fieldMechanicType;
        isHiden = field.b_is_cover;
        UpdateUI();
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Goes through ChangeType, so the bottle starts uncovered.
    /// </summary>
    public void Initialize(MechanicType mechanic, ColorType colour)
    {
        ChangeType(mechanic, colour);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Unlike on a box, a new type also takes the cover off; call SetHide afterwards if it should
    /// be hidden.
    /// </summary>
    public void ChangeType(MechanicType mechanic, ColorType colour)
    {
        mechanicType = mechanic;
        colorType = colour;
        isHiden = false;
        UpdateUI();
    }

    public void SetHide()
    {
        isHiden = !isHiden;
        UpdateUI();
    }

    /// <summary>
    /// The body keeps its colour under the cover, which is a separate part placed around it.
    /// </summary>
    public void UpdateUI()
    {
        if (meshRenderer != null) meshRenderer.Material = ArtKit.BottleMaterial(EditorArt.Index(colorType));
        hiden?.SetActive(isHiden);
    }

    public void OnSelect() { if (highlight != null) highlight.On = true; }

    public void OnDeselect() { if (highlight != null) highlight.On = false; }
}
