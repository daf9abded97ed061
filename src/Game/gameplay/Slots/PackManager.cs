using Engine;
using Kq;

namespace Quandrel;

/// <summary>The parking slots, in scene order (the order of every search), and the waiting park.</summary>
public sealed class PackManager : SingletonBind<PackManager>
{
    public ParkSlot[] packSlots = Array.Empty<ParkSlot>();
    public ParkSlot? parkWaiting;

    public void OnStartGame()
    {
        foreach (var s in packSlots) s.Initialize();
        // a box left waiting by the last game must not enter a slot of this one
        parkWaiting?.Initialize();
    }

    /// <summary>The waiting park holds no box.</summary>
    public bool IsWaitingParkFree() => parkWaiting != null && parkWaiting.state == PackSlotState.Empty && !parkWaiting.car;

    public ParkSlot? GetPackSlotEmpty()
    {
        foreach (var s in packSlots) if (!s.IsLocked && s.state == PackSlotState.Empty) return s;
        return null;
    }

    /// <summary>Among the ready slots of a colour: the last already holding a bottle, else the first.</summary>
    public ParkSlot? GetPackSlotWithColor(ColorType colorType) => Choose(colorType, static (s, c) => s.IsReady(c));

    public ParkSlot? GetPackSlotWithColorWithFakeCount(ColorType colorType) => Choose(colorType, static (s, c) => s.IsReadyWithFakeCount(c));

    private ParkSlot? Choose(ColorType colorType, Func<ParkSlot, ColorType, bool> ready)
    {
        ParkSlot? first = null, lastWithBottle = null;
        foreach (var s in packSlots)
        {
            if (!ready(s, colorType)) continue;
            first ??= s;
            if (s.customerList.Count > 0) lastWithBottle = s;
        }
        return lastWithBottle ?? first;
    }

    public ParkSlot? GetPackSlotWithCarRandom()
    {
        var list = packSlots.Where(s => !s.IsLocked && s.state == PackSlotState.Ready && !s.IsBusy).ToList();
        return list.Count == 0 ? null : list[RandomSource.Range(0, list.Count)];
    }

    public bool IsAllPackBusy()
    {
        foreach (var s in packSlots) if (!s.IsLocked && s.state != PackSlotState.Ready) return false;
        return true;
    }

    /// <summary>A box held in the waiting park takes the first freed slot, with the jump only.</summary>
    public void CheckWaitPark()
    {
        if (parkWaiting == null || parkWaiting.state != PackSlotState.Ready || !parkWaiting.car) return;
        var free = GetPackSlotEmpty();
        if (free == null) return;
        var car = parkWaiting.car!;
        free.SetCarAndUpdateCarState(car);
        free.ChangeState(PackSlotState.Waiting);
        parkWaiting.SetCar(null);
        parkWaiting.ChangeState(PackSlotState.Empty);
        car.ShakeMyCar(false);
        car.StartRoutine(car.MoveWithPath(new List<PathFinder.Node> { new(0, 0, null) }, free, null));
    }
}
