/*
 * Keeps the player's name, chosen avatar and per-row announcement flags in the save, and shows
 * them in the profile popup and on the home button. Avatar rows come from ProfileTable; a cell
 * shows one row and works out its lock from the player's level. A tap on a cell or an accepted
 * edit of the name first writes through ProfileDI and then emits OnChangeAvatar or OnChangeName.
 * Those signals carry no value, so listeners read ProfileDI again, which is why the write must
 * come before the emit. The golden frame flag is a static field with a subject of its own that
 * does carry the new value.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Halvern.Core.Home;
using Kq;
using Quandrel;
using Velmo.DataTableSystem;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.ProfileSystem;

/// <summary>The player's name and avatar under "profile".</summary>
public static class ProfileDI
{
    public const string profile_key = "profile";
    public const string username_key = "username";
    public const string current_key = "current";
    public const string unlock_key = "unlock";
    public const string DefaultAvatar = "1";
    /// <summary>Names of this many characters or more, spaces at the ends not counted, are refused.</summary>
    public const int NameLimit = 15;

    public const bool IsComingsoon = false;
    /// <summary>
    /// Set it through ChangeGoldenFrameStatus: a direct write changes the flag without telling the
    /// subscribers of onBuyGoldenFrame.
    /// </summary>
    public static bool IsGoldenFrame;
    public static readonly Subject<bool> onBuyGoldenFrame = new();

    /// <summary>Draws the number of a name not chosen yet; tests set their own.</summary>
    public static Func<int> DrawNumber = () => System.Random.Shared.Next(123456, 987654);

    /// <summary>
    /// Fetched from the save on each use rather than held in a field, so there is no second
    /// reference here to keep in step with SaveGame.Default.
    /// </summary>
    private static SGNode Node => SaveGame.Default[profile_key];

    /// <summary>The player's name; one not chosen yet is drawn once and kept, so it reads the same everywhere.</summary>
    public static string UserName
    {
        // Reading can write: while the node holds no string, a name is drawn and stored, and later
        // reads return that one. With the default DrawNumber the result is "User" and six digits,
        // such as User123456, ten characters and so under NameLimit.
        get
        {
            var node = Node[username_key];
            if (node.NodeType == NodeType.String) return node.GetString(string.Empty);
            var drawn = "User" + DrawNumber().ToString(CultureInfo.InvariantCulture);
            node.SetString(drawn);
            return drawn;
        }
        set => Node[username_key].SetString(value);
    }

    /// <summary>
    /// The value is a row id, not a position in the table. With nothing stored it reads as
    /// DefaultAvatar, without writing that to the save.
    /// </summary>
    public static string CurrentAvatar
    {
        get => Node[current_key].GetString(DefaultAvatar);
        set => Node[current_key].SetString(value);
    }

    /// <summary>
    /// Flags keyed by a row's position in the table, "0" for the first row. They record that a row
    /// was announced and do not decide whether its cell is locked; ProfileAvatarCell works that out
    /// from the level.
    /// </summary>
    public static SGNode Unlock => Node[unlock_key];

    /// <summary>Whether a typed name is taken: under the limit once trimmed (the untrimmed text is what is stored).</summary>
    public static bool IsAcceptedName(string text) => text.Trim().Length < NameLimit;

    /// <summary>The first row unlocked at the selected level and not announced yet; it is marked announced.</summary>
    public static ProfileRow? GetAvatarUnlockable()
    {
        var rows = ProfileTable.Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            // The key is the position and not the row's id, so inserting or reordering rows would
            // attach flags already saved to other avatars.
            var key = i.ToString(CultureInfo.InvariantCulture);
            // The level must match exactly; a row of an earlier level is passed over even if it
            // was not announced. If rows 2 and 5 both unlock at the selected level 10, the first
            // call returns row 2, the second row 5 and the third null.
            if (Unlock[key].GetBool(false) || rows[i].levelUnlock != CampaignDI.LevelSelected) continue;
            // Marking is part of the lookup, so call this just when the result will be shown:
            // asking again does not give the same row.
            Unlock[key].SetBool(true);
            return rows[i];
        }
        return null;
    }

    public static void ChangeGoldenFrameStatus(bool status)
    {
        // The flag is set before the emit because some subscribers ignore the value passed to them
        // and read IsGoldenFrame.
        IsGoldenFrame = status;
        onBuyGoldenFrame.Emit(status);
    }

    /// <summary>The avatar picture of a row id, the default one when the id has no row.</summary>
    public static Sprite? AvatarOf(string id) => ProfileTable.Main?.GetRowByIdI(id)?.Avatar ?? ProfileTable.Main?.GetRowByIdI(DefaultAvatar)?.Avatar;
}

/// <summary>One avatar: its id, the reach-level text, the level it unlocks at and its picture's resource path.</summary>
public sealed class ProfileRow
{
    public string id = string.Empty;
    public string description = string.Empty;
    public int levelUnlock;
    public string avatarName = string.Empty;
    private Sprite? avatar;
    /// <summary>
    /// Kept apart from avatar because null can also be the outcome of a load; testing avatar alone
    /// would repeat a load that found nothing on each read.
    /// </summary>
    private bool loaded;

    /// <summary>
    /// Loads the picture on the first read and returns the same result from then on, so changing
    /// avatarName after that has no effect.
    /// </summary>
    public Sprite? Avatar
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                avatar = Resources.Load<Sprite>(avatarName);
            }
            return avatar;
        }
    }
}

public sealed class ProfileTable : SoTableOneId<ProfileTable, ProfileRow, string>
{
    public const string MAIN_PATH = "Database/Profile/ProfileTable";
    protected override string MainPath => MAIN_PATH;
    /// <summary>
    /// This id is what GetRowByIdI is asked for, both with the saved avatar and with the numbers
    /// PopupProfile gives its cells.
    /// </summary>
    protected override string GetRowId(ProfileRow row) => row.id;
}

/// <summary>An avatar to pick: locked until its level, ticked while in use, marked new at its own level.</summary>
public sealed class ProfileAvatarCell : Component
{
    public Image? avatar;
    public SceneObject? tickUsing;
    public SceneObject? lockGroup;
    public SceneObject? newMark;
    public Text? txtReachLevel;
    public ButtonBase? btnSelect;
    public ProfileRow? model;

    protected override void OnFirstRun() => btnSelect?.AddEvent(Select);

    /// <summary>
    /// Accepts null for a cell without a row; UpdateUI then hides the whole cell.
    /// </summary>
    public void Initialize(ProfileRow? row)
    {
        model = row;
        UpdateUI();
    }

    /// <summary>
    /// Redraws from the model already held, so it can be run again after an avatar change without
    /// another table lookup.
    /// </summary>
    public void UpdateUI()
    {
        if (model == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Needed because an earlier call without a model may have switched the object off.
        SceneObject.SetActive(true);
        if (avatar != null) avatar.Sprite = model.Avatar;
        tickUsing?.SetActive(model.id == ProfileDI.CurrentAvatar);
        // An avatar opens once the level before its own is completed. With levelUnlock 10 the cell
        // is locked up to LevelCompleted 8 and open from 9, when level 10 is the next to play. A
        // levelUnlock of 1 gives 0 on the right, so it is open with no level completed.
        bool locked = CampaignDI.LevelCompleted < model.levelUnlock - 1;
        lockGroup?.SetActive(locked);
        if (txtReachLevel != null) txtReachLevel.Value = model.description;
        if (btnSelect != null) btnSelect.interactable = !locked;
        // Depends on the selected level alone, not on the flags in ProfileDI.Unlock, so the mark
        // stays after the avatar has been announced.
        newMark?.SetActive(model.levelUnlock == CampaignDI.LevelSelected);
    }

    public void Select()
    {
        // The lock is read from the state UpdateUI last gave lockGroup, not worked out again from
        // the level. It also covers a direct call to Select, which does not pass through the
        // button's interactable flag.
        if (model == null || lockGroup is { ActiveSelf: true }) return;
        ProfileDI.CurrentAvatar = model.id;
        PopupProfile.OnChangeAvatar.Emit();
    }
}

/// <summary>The profile: the name field and the avatars to pick from.</summary>
public sealed class PopupProfile : UIBase<PopupProfile>
{
    /// <summary>
    /// Static, so the home button can subscribe whether or not a popup exists; subscribers tie
    /// themselves to their own lifetime with SubscribeUntilDestroy.
    /// </summary>
    public static readonly Subject OnChangeName = new();
    public static readonly Subject OnChangeAvatar = new();

    public SceneObject? background;
    public SceneObject? main;
    public Image? imgIcon;
    public InputField? txtUserName;
    public ButtonBase? btnHide;
    public SceneObject? goldenFrame;
    /// <summary>
    /// Order matters: the cell at position i shows the row whose id is i + 1.
    /// </summary>
    public List<ProfileAvatarCell> cells = new();
    /// <summary>The line under the name field: how to change the name, or the limit when a longer one was refused.</summary>
    public Text? txtNameHint;

    public const string NameHint = "Tap your name to change it";
    public static readonly string NameTooLong = "Up to " + (ProfileDI.NameLimit - 1).ToString(CultureInfo.InvariantCulture) + " characters";

    /// <summary>
    /// A module initializer runs when the assembly's module is first used, with no call from
    /// elsewhere. It just registers builders, which receive their slot or UI root as an argument
    /// when they are invoked.
    /// </summary>
    [ModuleInitializer]
    internal static void PlaceOnHome()
    {
        HomeScreen.AddButton("profile", HomeSide.Left, 5, slot => ButtonOpenProfilePopup.Build(slot).SceneObject);
        HomeScreen.AddPart("profile", 95, ui => Build(ui));
    }

    public override void AddEvent()
    {
        txtUserName?.OnValueChanged.AddListener(UserName_OnValueChanged);
        btnHide?.AddEvent(() => Close());
        OnChangeAvatar.SubscribeUntilDestroy(UpdateUIOnChangeAvatar, this);
    }

    public override void UpdateUI()
    {
        goldenFrame?.SetActive(ProfileDI.IsGoldenFrame);
        UpdateMainUI();
        InitCellUI();
    }

    public void UpdateMainUI()
    {
        if (imgIcon != null) imgIcon.Sprite = ProfileDI.AvatarOf(ProfileDI.CurrentAvatar);
        // Set without notifying, since a notification would run UserName_OnValueChanged, which
        // would store the name again and emit OnChangeName for a mere refresh.
        txtUserName?.SetTextWithoutNotify(ProfileDI.UserName);
        ShowHint(NameHint, Palette.InkSoft);
    }

    public void InitCellUI()
    {
        var table = ProfileTable.Main;
        // Ids are counted from 1, so cell 0 asks for "1" and cell 7 for "8". Without a table, or
        // without a row of that id, the cell gets null and hides.
        for (int i = 0; i < cells.Count; i++) cells[i].Initialize(table?.GetRowByIdI((i + 1).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Redraws the cells with the rows they hold, which moves the tick from the old avatar to the
    /// new one.
    /// </summary>
    public void UpdateUIOnChangeAvatar()
    {
        UpdateMainUI();
        foreach (var cell in cells) cell.UpdateUI();
    }

    /// <summary>
    /// Handles each change of the text, not just the end of typing. With NameLimit 15, a trimmed
    /// length of 14 is stored at once and 15 is refused: the field goes back to the last stored
    /// name and the hint turns into the limit. The next accepted change restores the normal hint.
    /// </summary>
    public void UserName_OnValueChanged(string text)
    {
        if (ProfileDI.IsAcceptedName(text))
        {
            ProfileDI.UserName = text;
            OnChangeName.Emit();
            ShowHint(NameHint, Palette.InkSoft);
        }
        else
        {
            txtUserName?.SetTextWithoutNotify(ProfileDI.UserName);
            ShowHint(NameTooLong, Color.FromBytes(220, 50, 40));
        }
    }

    private void ShowHint(string text, Color colour)
    {
        if (txtNameHint == null) return;
        txtNameHint.Value = text;
        txtNameHint.Color = colour;
    }

    public static PopupProfile Build(Transform uiRoot)
    {
        var (popup, panel) = LivePopupKit.Frame<PopupProfile>(uiRoot, "PopupProfile", "Profile", new Vector2(940, 1400));
        // The close button that came with the frame is handed to btnHide, the field AddEvent wires
        // to Close, and the other reference is cleared.
        popup.btnHide = popup.btnTab2Hide;
        popup.btnTab2Hide = null;
        popup.main = panel.SceneObject;
        var p = panel.Transform;
        var frame = UIFactory.CreateImage("GoldenFrame", p, Styles.Sprite("circle"), new Vector2(250, 250), Palette.Gold, new Vector2(0, 450));
        frame.RaycastTarget = false;
        // Two switches act on this frame: GoldenFrameStatus turns its image on and off, and
        // UpdateUI its object. Both follow ProfileDI.IsGoldenFrame.
        frame.SceneObject.AddComponent<GoldenFrameStatus>();
        popup.goldenFrame = frame.SceneObject;
        popup.imgIcon = UIFactory.CreateImage("Avatar", p, null, new Vector2(220, 220), null, new Vector2(0, 450));
        popup.imgIcon.PreserveAspect = true;
        popup.imgIcon.RaycastTarget = false;
        var field = Styles.Inset(p, new Vector2(640, 110), new Vector2(0, 260), "NameField");
        field.RaycastTarget = true;
        var selected = UIFactory.CreateImage("Selection", field.Transform, StyleSprites.Rounded, new Vector2(620, 90), Palette.Selection);
        selected.RaycastTarget = false;
        selected.Enabled = false;
        var text = Styles.Label(field.Transform, "", new Vector2(600, 100), null, FontSizes.Heading, bold: true);
        // The name is typed by the player, so markup in it must appear as plain characters.
        text.RichText = false;
        // A long name shrinks to fit the field on one line before it would spill out.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.AutoSize = true;
        text.MinSize = FontSizes.Small;
        text.MaxSize = FontSizes.Heading;
        popup.txtUserName = field.SceneObject.AddComponent<InputField>();
        popup.txtUserName.TextComponent = text;
        // Higher than NameLimit on purpose of the hint: were the field to stop at 14 characters
        // itself, the handler would not see a longer text and could not show NameTooLong.
        popup.txtUserName.CharacterLimit = 30;
        // The default name is a stand-in: the first key typed replaces it rather than adding to it.
        popup.txtUserName.SelectAllOnFocus = true;
        popup.txtUserName.SelectionHighlight = selected;
        popup.txtNameHint = Styles.Label(p, NameHint, new Vector2(640, 60), new Vector2(0, 180), FontSizes.Small, Palette.InkSoft);
        // The avatars stand in rows of a list down to the panel's foot, which scrolls only where the window is short.
        const float top = 145 + 22, foot = -640;
        // The list fills the space between top and foot: 167 down to -640 gives a height of 807,
        // centred at -236.5.
        var list = UIFactory.CreateScrollView("Avatars", p, new Vector2(820 + 44, top - foot), new Vector2(0, (top + foot) / 2f), 30, new Color(0, 0, 0, 0));
        LivePopupKit.Flexible(panel, (RectTransform)list.Transform, 270 + 44 + 60);
        RectTransform? line = null;
        for (int i = 0; i < 8; i++)
        {
            int col = i % 4;
            // A new row starts at i = 0 and i = 4, so line is set before the first cell needs it
            // and the eight cells form two rows of four.
            if (col == 0) line = LivePopupKit.ListRow(list.Content!, "Row" + (i / 4 + 1), 270);
            // The columns stand at -315, -105, 105 and 315, which centres four cells 210 apart on
            // the row.
            popup.cells.Add(BuildCell(line!, new Vector2(-315 + col * 210, 0)));
        }
        // Switched on last, when the fields and cells that UpdateUI and AddEvent use are in place.
        popup.SceneObject.SetActive(true);
        return popup;
    }

    private static ProfileAvatarCell BuildCell(Transform p, Vector2 at)
    {
        var root = Styles.Inset(p, new Vector2(190, 270), at, "AvatarCell");
        // The background takes the taps for the whole cell; the images laid over it have
        // RaycastTarget off so that they do not get in the way.
        root.RaycastTarget = true;
        var cell = root.SceneObject.AddComponent<ProfileAvatarCell>();
        cell.btnSelect = root.SceneObject.AddComponent<ButtonBase>();
        cell.avatar = UIFactory.CreateImage("Avatar", root.Transform, null, new Vector2(160, 160), null, new Vector2(0, 35));
        cell.avatar.PreserveAspect = true;
        cell.avatar.RaycastTarget = false;
        cell.txtReachLevel = Styles.Label(root.Transform, "", new Vector2(180, 60), new Vector2(0, -95), FontSizes.Small - 6);
        // Created after the picture and the level text, and as large as the cell, so its
        // half-transparent colour darkens both.
        var locked = UIFactory.CreateImage("Lock", root.Transform, StyleSprites.Rounded, new Vector2(190, 270), new Color(0.1f, 0.1f, 0.2f, 0.55f));
        locked.RaycastTarget = false;
        Styles.Icon(locked.Transform, "lock", new Vector2(100, 100), new Vector2(0, 35));
        cell.lockGroup = locked.SceneObject;
        var tick = Styles.Icon(root.Transform, "check", new Vector2(80, 80), new Vector2(65, 100));
        cell.tickUsing = tick.SceneObject;
        var fresh = UIFactory.CreateImage("New", root.Transform, StyleSprites.Rounded, new Vector2(100, 44), Color.FromBytes(230, 40, 40), new Vector2(-50, 110));
        fresh.RaycastTarget = false;
        Styles.Title(fresh.Transform, "NEW", FontSizes.Small - 8, new Vector2(96, 40));
        cell.newMark = fresh.SceneObject;
        return cell;
    }
}

/// <summary>The profile's home button: avatar and name, the name shown as typed (no markup).</summary>
public sealed class ButtonOpenProfilePopup : Component
{
    public ButtonBase? button;
    public Text? txtUserName;
    public SceneObject? goldenFrame;
    public Image? imgIcon;
    /// <summary>
    /// True once OnFirstRun has wired the button; until then OnEnabled does nothing, since it can
    /// come while Build has yet to fill the fields.
    /// </summary>
    private bool started;

    protected override void OnFirstRun()
    {
        started = true;
        // The popup is looked up at the tap and not when wiring, so the button may be built before
        // the popup; a tap while there is none does nothing.
        button?.AddEvent(() => { if (PopupProfile.Initialized) PopupProfile.Instance!.Open(); });
        PopupProfile.OnChangeName.SubscribeUntilDestroy(UpdateUI, this);
        PopupProfile.OnChangeAvatar.SubscribeUntilDestroy(UpdateUI, this);
        ProfileDI.onBuyGoldenFrame.SubscribeUntilDestroy(_ => UpdateGoldenFrame(), this);
        UpdateUI();
    }

    protected override void OnEnabled()
    {
        if (started) UpdateUI();
    }

    public void UpdateUI()
    {
        // Ellipsis gets the text component as well as the name, so the shortening can depend on
        // its size and font settings. The saved name is not changed by it.
        if (txtUserName != null) txtUserName.Value = TextFit.Ellipsis(txtUserName, ProfileDI.UserName);
        if (imgIcon != null) imgIcon.Sprite = ProfileDI.AvatarOf(ProfileDI.CurrentAvatar);
        UpdateGoldenFrame();
        // The subscriptions last until the object is destroyed, so a name or avatar change also
        // brings back a button that had been switched off.
        SceneObject.SetActive(true);
    }

    public void UpdateGoldenFrame() => goldenFrame?.SetActive(ProfileDI.IsGoldenFrame);

    public static ButtonOpenProfilePopup Build(Transform slot)
    {
        var root = UIFactory.CreateRect("Profile", slot, new Vector2(HomeScreen.SlotSize, HomeScreen.SlotSize));
        var back = UIFactory.CreateImage("Button", root, Styles.Sprite("circle"), new Vector2(170, 170), Color.FromBytes(255, 248, 231), new Vector2(0, 20));
        var frame = UIFactory.CreateImage("GoldenFrame", back.Transform, Styles.Sprite("circle"), new Vector2(176, 176), Palette.Gold);
        frame.RaycastTarget = false;
        // the frame's picture follows the golden frame switch
        frame.SceneObject.AddComponent<GoldenFrameStatus>();
        var icon = UIFactory.CreateImage("Avatar", back.Transform, null, new Vector2(150, 150));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Styles.Title(root, "", FontSizes.Small - 6, new Vector2(230, 50), new Vector2(0, -85));
        name.RichText = false;
        // A longer name shrinks first; only one too long even then is shortened.
        name.AutoSize = true;
        name.MaxSize = FontSizes.Small - 6;
        // The name may shrink to 65 percent of its normal size, rounded to a whole number.
        name.MinSize = MathF.Round((FontSizes.Small - 6) * 0.65f);
        var button = root.SceneObject.AddComponent<ButtonOpenProfilePopup>();
        // The tap component sits on the round background and not on the root, so the name below
        // the circle is not part of it.
        button.button = back.SceneObject.AddComponent<ButtonBase>();
        button.imgIcon = icon;
        button.txtUserName = name;
        button.goldenFrame = frame.SceneObject;
        return button;
    }
}
