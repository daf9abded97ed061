using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.EnergySystem;

/// <summary>The player's lives: a small stock, one lost per lost level, one back every 30 minutes; timed infinite lives.</summary>
public static class EnergyDI
{
    public const string energy_key = "energy";
    public const string currentEnergy_key = "currentEnergy";
    public const string lastTimeReceived_key = "lastTimeReceived";
    public const string infinityTime_key = "infinityTime";
    public const string startCountAt_key = "startCountAt";
    public const string immortal_key = "immortal";

    public const int DefaultMaxEnergy = 5;
    public const int RefillMinutes = 30;

    public static int MaxEnergy = DefaultMaxEnergy;
    public static readonly Subject OnLifeChanged = new();
    public static readonly Subject OnInfinityEnergyActive = new();

    private static readonly DateTime DefaultInfinityTime = new(2024, 1, 1, 0, 0, 0);

    private static SGNode Node => SaveGame.Default[energy_key];

    public static int CurrentLife
    {
        get => Node[currentEnergy_key].GetInt(DefaultMaxEnergy);
        set => Node[currentEnergy_key].SetInt(value);
    }

    public static DateTime LastTimeReceived
    {
        get => Node[lastTimeReceived_key].GetDateTime(DateTime.MinValue);
        set => Node[lastTimeReceived_key].SetDateTime(value);
    }

    public static DateTime InfinityEnergyTime
    {
        get => Node[infinityTime_key].GetDateTime(DefaultInfinityTime);
        set => Node[infinityTime_key].SetDateTime(value);
    }

    public static int StartCountAt
    {
        get => Node[startCountAt_key].GetInt(0);
        set => Node[startCountAt_key].SetInt(value);
    }

    public static bool IsImmortal
    {
        get => Node[immortal_key].GetBool(false);
        set => Node[immortal_key].SetBool(value);
    }

    public static bool IsFull() => CurrentLife >= MaxEnergy;
    public static bool IsInfinityEnergy() => InfinityEnergyTime > WallClock.Now;
    public static bool IsNotEnoughCondition() => CurrentLife <= 0 && !IsInfinityEnergy();

    /// <summary>Time left until the next life; negative when it is overdue.</summary>
    public static TimeSpan CalculateRemainingTimeToNextReward() =>
        TimeSpan.FromMinutes(RefillMinutes) - (WallClock.Now - LastTimeReceived);

    /// <summary>Credits the lives earned since the refill clock started, the game closed or not.</summary>
    public static void AutoCaculateRefillLife()
    {
        var now = WallClock.Now;
        if (IsFull())
        {
            LastTimeReceived = now;
            return;
        }
        // A clock set back gives a negative count: nothing until it passes the stored time again.
        long minutes = (long)(now - LastTimeReceived).TotalMinutes;
        if (minutes < RefillMinutes) return;
        int gained = (int)Math.Min(minutes / RefillMinutes, MaxEnergy - CurrentLife);
        CurrentLife += gained;
        OnLifeChanged.Emit();
        if (IsFull()) LastTimeReceived = now;
        else LastTimeReceived = LastTimeReceived.AddMinutes(gained * RefillMinutes);
    }

    /// <summary>Costs one life on a lost or abandoned level; never below 0, nothing while lives are unlimited.</summary>
    public static void LostEnergy()
    {
        if (IsImmortal || IsInfinityEnergy()) return;
        if (IsFull()) LastTimeReceived = WallClock.Now;
        CurrentLife = Math.Max(0, CurrentLife - 1);
        OnLifeChanged.Emit();
    }

    public static void ForceAddEnergy(int value)
    {
        CurrentLife = Math.Min(CurrentLife + value, MaxEnergy);
        OnLifeChanged.Emit();
    }

    /// <summary>The pass bundle's three lives go over the maximum.</summary>
    public static void ForceAddEnergyAfterBuyUltimatePack()
    {
        CurrentLife += 3;
        OnLifeChanged.Emit();
    }

    public static void AddInfinityEnergy(long minutes)
    {
        var now = WallClock.Now;
        var from = InfinityEnergyTime > now ? InfinityEnergyTime : now;
        InfinityEnergyTime = from.AddMinutes(minutes);
        OnInfinityEnergyActive.Emit();
    }
}
