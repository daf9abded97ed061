using Engine;
using Halvern.Core.EnergySystem;
using Quandrel;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.BattlePass;

/// <summary>
/// The season pass: a 14-day season in which every won level adds a point; the points fill the ladder's rows, each
/// with a free and a premium reward. Buying a pass unlocks the premium rewards, the bonus past the last row, a lives
/// maximum of 8 and three lives.
/// </summary>
public static class PomelPassDI
{
    public const string battlePass_key = "battlePass";
    public const string day_key = "day";
    public const string progressAll_key = "progressAll";
    public const string oldProgressAll_key = "oldProgressAll";
    public const string free_key = "free";
    public const string purchase_key = "purchase";
    public const string isClaimBonus_key = "isClaimBonus";
    public const string introduce_key = "introduce";
    public const string firstShowInfo_key = "firstShowInfo";
    public const string isFirstSeason_key = "isFirstSeason_key";

    public const string IapPomelPass = "pomel_pass";
    public const string IapUltimatePomelPass = "pomel_pass_ultimate";

    public const int SeasonDays = 14;
    /// <summary>Points that fill the whole ladder; the bonus needs more than <see cref="maxProgress"/> - 1.</summary>
    public const int maxProgress = 252;
    public const int PremiumMaxEnergy = 8;
    /// <summary>The reset clears the claims of these row ids, whatever the table holds.</summary>
    public const int ResetIdCount = 31;

    public const int DefaultUnlockAtLevel = 15;
    public static int UnlockAtLevel = DefaultUnlockAtLevel;
    public static readonly Subject onResetPomelPass = new();

    public static readonly DateTime DefaultDay = new(2024, 1, 1);

    private static SGNode Node => SaveGame.Default[battlePass_key];

    public static DateTime Day
    {
        get => Node[day_key].GetDate(DefaultDay);
        set => Node[day_key].SetDate(value);
    }

    public static int ProgressAll
    {
        get => Node[progressAll_key].GetInt(0);
        set => Node[progressAll_key].SetInt(value);
    }

    public static int OldProgressAll
    {
        get => Node[oldProgressAll_key].GetInt(0);
        set => Node[oldProgressAll_key].SetInt(value);
    }

    public static bool IsPomelPass
    {
        get => Node[IapPomelPass].GetBool(false);
        set => Node[IapPomelPass].SetBool(value);
    }

    public static bool IsPomelPassUltimate
    {
        get => Node[IapUltimatePomelPass].GetBool(false);
        set => Node[IapUltimatePomelPass].SetBool(value);
    }

    public static bool IsClaimBonus
    {
        get => Node[isClaimBonus_key].GetBool(false);
        set => Node[isClaimBonus_key].SetBool(value);
    }

    /// <summary>The pass has not yet opened itself through the home queue.</summary>
    public static bool Introduce
    {
        get => Node[introduce_key].GetBool(true);
        set => Node[introduce_key].SetBool(value);
    }

    public static bool IsFirstShowInfo
    {
        get => Node[firstShowInfo_key].GetBool(false);
        set => Node[firstShowInfo_key].SetBool(value);
    }

    /// <summary>No season has been started yet: while unlocked the pass counts as active whatever the dates.</summary>
    public static bool IsFirstSeason
    {
        get => Node[isFirstSeason_key].GetBool(true);
        set => Node[isFirstSeason_key].SetBool(value);
    }

    public static bool IsPremium => IsPomelPass || IsPomelPassUltimate;

    /// <summary>At the save's load: the configured unlock level, the premium lives maximum, and the season check.</summary>
    public static void LoadData()
    {
        UnlockAtLevel = Velmo.RemoteConfigSystem.GameConfigLibrary.UnlockBottlePassAtLevel;
        if (IsPremium) EnergyDI.MaxEnergy = PremiumMaxEnergy;
        CheckSeason();
        UpdateGoldenFrame();
    }

    /// <summary>The golden frame around the player's avatar is worn while a pass of the season is owned.</summary>
    public static void UpdateGoldenFrame() => ProfileSystem.ProfileDI.ChangeGoldenFrameStatus(IsPremium);

    /// <summary>
    /// The season check outside the popup (save load, home start): once a season has run, an ended one gives way to
    /// the next here, or the hidden home button would never let the popup start it. The first season still starts
    /// at the first opening of the popup.
    /// </summary>
    public static void CheckSeason()
    {
        if (!IsFirstSeason) UpdateStatus();
    }

    public static bool IsFeatureUnlocked() => CampaignDI.LevelSelected > UnlockAtLevel;

    public static bool IsActive() => IsFeatureUnlocked() && (IsFirstSeason || IsCanActiveButtonOpen());

    /// <summary>Calendar days from the season's start day to today (real days, also across year ends).</summary>
    public static int DaysSinceStart() => (WallClock.Now.Date - Day.Date).Days;

    /// <summary>Whole days left: 14 on the start day, 0 once the start day and the 13 after it have passed.</summary>
    public static int GetRemainDay() => SeasonDays - DaysSinceStart();

    public static bool IsCanActiveButtonOpen() => GetRemainDay() > 0;

    public static bool IsSeasonOver() => DaysSinceStart() > SeasonDays;

    /// <summary>Starts a new season when the last one is over.</summary>
    public static void UpdateStatus()
    {
        if (!IsSeasonOver()) return;
        IsFirstSeason = false;
        Day = WallClock.Now.Date;
        ResetDataNewPass();
    }

    public static void AddProgress()
    {
        if (IsActive()) ProgressAll += 1;
    }

    public static bool IsFreeClaimed(string id) => Node[free_key][id].GetBool(false);

    public static bool IsPurchaseClaimed(string id) => Node[purchase_key][id].GetBool(false);

    public static void SetStatusFreeClaim(string id, bool status) => Node[free_key][id].SetBool(status);

    public static void SetStatusPurchaseClaim(string id, bool status) => Node[purchase_key][id].SetBool(status);

    public static void ResetDataNewPass()
    {
        if (IsPremium)
        {
            EnergyDI.MaxEnergy = EnergyDI.DefaultMaxEnergy;
            EnergyDI.OnLifeChanged.Emit();
        }
        IsPomelPass = false;
        IsPomelPassUltimate = false;
        UpdateGoldenFrame();
        IsClaimBonus = false;
        ProgressAll = 0;
        OldProgressAll = 0;
        for (int i = 0; i < ResetIdCount; i++)
        {
            var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetStatusFreeClaim(id, false);
            SetStatusPurchaseClaim(id, false);
        }
        onResetPomelPass.Emit();
    }

    private static void GivePremiumLives()
    {
        EnergyDI.MaxEnergy = PremiumMaxEnergy;
        EnergyDI.ForceAddEnergyAfterBuyUltimatePack();
        EnergyDI.OnLifeChanged.Emit();
    }

    public static void OnBuyPomelPass()
    {
        IsPomelPass = true;
        GivePremiumLives();
        UpdateGoldenFrame();
    }

    public static void OnBuyPomelPassUltimate()
    {
        IsPomelPassUltimate = true;
        GivePremiumLives();
        UpdateGoldenFrame();
        ProgressAll += TwoRowsFromCurrent(PomelPassTable.Rows, ProgressAll);
    }

    /// <summary>The targets of the row being filled and the next one; the first row stands in once all are filled.</summary>
    public static int TwoRowsFromCurrent(IReadOnlyList<PomelPassRow> rows, int progress)
    {
        if (rows.Count == 0) return 0;
        int current = 0, rest = progress;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rest < rows[i].target) { current = i; break; }
            rest -= rows[i].target;
            if (i == rows.Count - 1) current = 0;
        }
        int add = rows[current].target;
        if (current + 1 < rows.Count) add += rows[current + 1].target;
        return add;
    }

    /// <summary>The bonus needs a premium pass and more than <see cref="maxProgress"/> - 1 points.</summary>
    public static bool IsBonusReady() => IsPremium && ProgressAll > maxProgress - 1;

    /// <summary>Pays the bonus once a season; true when it paid.</summary>
    public static bool ClaimBonusReward()
    {
        if (IsClaimBonus || !IsBonusReady()) return false;
        IsClaimBonus = true;
        var bonus = PomelPassTable.Main?.bonusReward ?? new();
        GameItemSystem.InventoryDI.AddList(bonus);
        PopupRewardsReceivedManager.GetWindow()?.Show(bonus, false);
        return true;
    }

    /// <summary>The progress of row <paramref name="index"/>: the points past the earlier rows, held to 0..its target.</summary>
    public static int RowProgress(IReadOnlyList<PomelPassRow> rows, int index, int progress)
    {
        int rest = RemainingAt(rows, index, progress);
        return Math.Clamp(rest, 0, rows[index].target);
    }

    /// <summary>The points left for row <paramref name="index"/> after the earlier rows' targets (may be negative).</summary>
    public static int RemainingAt(IReadOnlyList<PomelPassRow> rows, int index, int progress)
    {
        int rest = progress;
        for (int i = 0; i < index; i++) rest -= rows[i].target;
        return rest;
    }

    /// <summary>Something can be claimed now (the home button's dot).</summary>
    public static bool IsAnythingClaimable()
    {
        if (!IsActive()) return false;
        var rows = PomelPassTable.Rows;
        int rest = ProgressAll;
        bool premium = IsPremium;
        foreach (var row in rows)
        {
            rest -= row.target;
            if (rest < 0) return false;
            if (!IsFreeClaimed(row.id)) return true;
            if (premium && !IsPurchaseClaimed(row.id)) return true;
        }
        return premium && !IsClaimBonus;
    }

    /// <summary>A filled row (in order, up to the first unfilled one) still holds an unclaimed reward.</summary>
    public static bool HasRewardForgetClaim()
    {
        var rows = PomelPassTable.Rows;
        int rest = ProgressAll;
        bool premium = IsPremium;
        for (int i = 0; i < rows.Count; i++)
        {
            rest -= rows[i].target;
            if (rest < 0) return false;
            var id = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!IsFreeClaimed(id) || (premium && !IsPurchaseClaimed(id))) return true;
        }
        return false;
    }
}
