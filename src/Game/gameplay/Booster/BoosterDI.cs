/*
 * Holds the rules and saved state of the four boosters: prices, unlock levels, purchase
 * multipliers, item ids and a one-time gift. Flags and multipliers are read from and written to
 * the SaveGame node under booster_key on each access, with no copy kept here. The buttons ask
 * IsUnlocked, which combines the level with the saved introduction flag. Undo has neither a flag
 * nor a multiplier, so the switches give it fixed answers.
 */
using GameItemSystem;
using Velmo.SaveGameSystem;

namespace Quandrel;

/// <summary>The kind the buy-booster popup sells.</summary>
public enum BoosterType
{
    Magnet = 0,
    Undo = 1,
    Switch = 2,
    Balloon = 3,
}

/// <summary>The booster record: unlock flags, purchase multipliers and the one-time starter gift.</summary>
public static class BoosterDI
{
    /// <summary>
    /// These keys address stored values, so renaming one makes old saves read its default: for
    /// isFreeReward_key that is true, and the starter gift would be handed out again.
    /// </summary>
    public const string booster_key = "booster";
    public const string isFreeReward_key = "isFreeReward";
    public const string isMagnetUnlocked_key = "isMagnetUnlocked";
    public const string isSwitchUnlocked_key = "isSwitchUnlocked";
    public const string isBalloonUnlocked_key = "isBalloonUnlocked";
    public const string magnetMulti_key = "magnetMulti";
    public const string switchMulti_key = "switchMulti";
    public const string balloonMulti_key = "balloonMulti";

    public const int LevelUnlockMagnet = 5;
    public const int LevelUnlockSwitch = 11;
    public const int LevelUnlockBalloon = 16;

    public const int PRICE_Magnet = 50;
    public const int PRICE_Undo = 25;
    public const int PRICE_Switch = 80;
    public const int PRICE_Balloon = 120;

    /// <summary>The multiplier a kind takes after its first purchase.</summary>
    public const int RaisedMulti = 3;

    public static SGNode Booster => SaveGame.Default[booster_key];

    /// <summary>
    /// True means the gift is still to be given, which is why a save without the entry reads as
    /// true.
    /// </summary>
    public static bool IsFreeReward { get => Booster[isFreeReward_key].GetBool(true); set => Booster[isFreeReward_key].SetBool(value); }
    public static bool IsMagnetUnlocked { get => Booster[isMagnetUnlocked_key].GetBool(false); set => Booster[isMagnetUnlocked_key].SetBool(value); }
    public static bool IsSwitchUnlocked { get => Booster[isSwitchUnlocked_key].GetBool(false); set => Booster[isSwitchUnlocked_key].SetBool(value); }
    public static bool IsBalloonUnlocked { get => Booster[isBalloonUnlocked_key].GetBool(false); set => Booster[isBalloonUnlocked_key].SetBool(value); }
    public static int MagnetMulti { get => Booster[magnetMulti_key].GetInt(1); set => Booster[magnetMulti_key].SetInt(value); }
    public static int SwitchMulti { get => Booster[switchMulti_key].GetInt(1); set => Booster[switchMulti_key].SetInt(value); }
    public static int BalloonMulti { get => Booster[balloonMulti_key].GetInt(1); set => Booster[balloonMulti_key].SetInt(value); }

    /// <summary>The starter gift: one of each booster, once per save.</summary>
    public static void LoadData()
    {
        // The flag is cleared before the items are added, so a later call returns here and adds
        // nothing.
        if (!IsFreeReward) return;
        IsFreeReward = false;
        InventoryDI.Add(GameItemIdDefine.booster_1, 1);
        InventoryDI.Add(GameItemIdDefine.booster_2, 1);
        InventoryDI.Add(GameItemIdDefine.booster_3, 1);
        InventoryDI.Add(GameItemIdDefine.booster_4, 1);
    }

    public static int UnlockLevel(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => LevelUnlockMagnet,
        BoosterType.Switch => LevelUnlockSwitch,
        BoosterType.Balloon => LevelUnlockBalloon,
        _ => 1,
    };

    /// <summary>
    /// True for Undo, which has no flag; with its unlock level of 1 it counts as unlocked from
    /// level 1.
    /// </summary>
    public static bool IsIntroduced(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => IsMagnetUnlocked,
        BoosterType.Switch => IsSwitchUnlocked,
        BoosterType.Balloon => IsBalloonUnlocked,
        _ => true,
    };

    public static void SetIntroduced(BoosterType kind)
    {
        switch (kind)
        {
            case BoosterType.Magnet: IsMagnetUnlocked = true; break;
            case BoosterType.Switch: IsSwitchUnlocked = true; break;
            case BoosterType.Balloon: IsBalloonUnlocked = true; break;
        }
    }

    /// <summary>Usable from the level of its introduction on, and from the next level on without one.</summary>
    public static bool IsUnlocked(BoosterType kind, int level)
    {
        int at = UnlockLevel(kind);
        // For the switch, with its unlock level of 11: level 10 is locked, level 11 depends on the
        // saved introduction flag, and level 12 is open whatever the flag says.
        return level > at || (level == at && IsIntroduced(kind));
    }

    /// <summary>
    /// Balloon is reached through the default arm, so a new kind without an arm of its own would
    /// cost 120.
    /// </summary>
    public static int Price(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => PRICE_Magnet,
        BoosterType.Undo => PRICE_Undo,
        BoosterType.Switch => PRICE_Switch,
        _ => PRICE_Balloon,
    };

    public static int Multi(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => MagnetMulti,
        BoosterType.Switch => SwitchMulti,
        BoosterType.Balloon => BalloonMulti,
        _ => 1,
    };

    /// <summary>
    /// Undo has no stored multiplier: setting one does nothing, and Multi keeps returning 1.
    /// </summary>
    public static void SetMulti(BoosterType kind, int value)
    {
        switch (kind)
        {
            case BoosterType.Magnet: MagnetMulti = value; break;
            case BoosterType.Switch: SwitchMulti = value; break;
            case BoosterType.Balloon: BalloonMulti = value; break;
        }
    }

    /// <summary>
    /// These ids must match the ones the buttons pass to their base constructor, or a button would
    /// count a different item from the one its kind names here.
    /// </summary>
    public static string ItemId(BoosterType kind) => kind switch
    {
        BoosterType.Magnet => GameItemIdDefine.booster_1,
        BoosterType.Undo => GameItemIdDefine.booster_2,
        BoosterType.Switch => GameItemIdDefine.booster_3,
        _ => GameItemIdDefine.booster_4,
    };
}
