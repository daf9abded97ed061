using Engine;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Halvern.Core.EnergySystem;

/// <summary>The player's lives: a small stock, one lost per lost level, refilled over time; timed infinite lives.</summary>
public static class EnergyDI
{
    public const string energy_key = "energy";
    public const string currentEnergy_key = "currentEnergy";
    public const string lastTimeReceived_key = "lastTimeReceived";
    public const string infinityTime_key = "infinityTime";
    public const string immortal_key = "immortal";

    public static int MaxEnergy = 5;
    public static readonly Subject OnLifeChanged = new();
    public static readonly Subject OnInfinityEnergyActive = new();

    private static readonly DateTime DefaultInfinityTime = new(2024, 1, 1, 0, 0, 0);

    private static SGNode Node => SaveGame.Default[energy_key];

    public static int CurrentLife
    {
        get => Node[currentEnergy_key].GetInt(5);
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

    public static bool IsImmortal
    {
        get => Node[immortal_key].GetBool(false);
        set => Node[immortal_key].SetBool(value);
    }

    public static bool IsFull() => CurrentLife >= MaxEnergy;
    public static bool IsInfinityEnergy() => InfinityEnergyTime > WallClock.Now;
    public static bool IsNotEnoughCondition() => CurrentLife <= 0 && !IsInfinityEnergy();

    /// <summary>Costs one life on a lost level; never below 0, nothing while lives are unlimited.</summary>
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

    public static void AddInfinityEnergy(long minutes)
    {
        var now = WallClock.Now;
        var from = InfinityEnergyTime > now ? InfinityEnergyTime : now;
        InfinityEnergyTime = from.AddMinutes(minutes);
        OnInfinityEnergyActive.Emit();
    }
}
