/*
 * Runs the bus queue of a bus-jam level and the slots where passengers wait for a matching colour.
 * BusManager builds the buses from the level data and shifts the line one place at a time; each
 * Bus decides whom it may take and calls for the next shift once its seats are filled. After a
 * shift, BusJamPackManager offers the slotted passengers to the new bus, then checks for a loss.
 * IsMovingNext is shared by both managers: while it is set, no loss is declared. StartGame must
 * come before Appear, since spawning reads the stored level.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>One bus of the level: three seats of its colour, some perhaps kept for reserved passengers.</summary>
public sealed class Bus : Component
{
    public const float Spacing = 7f;

    public BusModel busModel = null!;
    public Transform? customerContainer;
    public int colorType;
    public Animator? animator;
    public BusJamBusConfig config = null!;
    public SceneObject? reservedGroup;
    public WorldText? txtReservedCount;
    public int spawnIndex;
    /// <summary>
    /// Index of the next seat to hand out. It is counted apart from numberCustomerReady, the count
    /// that sends the bus off.
    /// </summary>
    public int fakeNumberCustomerReady;
    public int numberCustomerReady;
    public bool isMoveOut;
    public bool isMoving;
    public bool isWating;
    /// <summary>
    /// Seats still kept for reserved passengers; AddCustomer lowers it as each one is taken in.
    /// </summary>
    public int reservedCount;
    public List<BusCustomerModel> customers = new();

    public bool IsWating => isWating;
    public void SetWaiting(bool value) => isWating = value;

    public void Initialize(BusJamBusConfig config, int spawnIndex)
    {
        this.config = config;
        this.spawnIndex = spawnIndex;
        isMoving = false;
        fakeNumberCustomerReady = numberCustomerReady = 0;
        colorType = config.color;
        reservedCount = config.reservedCount;
        customers.Clear();
        reservedGroup?.SetActive(reservedCount > 0);
        if (txtReservedCount != null) txtReservedCount.Text = "E:" + config.reservedCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        UpdateColor();
        UpdatePosition();
    }

    public void UpdateColor() => busModel.UpdateColor(config);

    /// <summary>
    /// Lines the buses up behind the stop at x = 0: index 0 starts at -7, index 1 at -14, index 2
    /// at -21, so the first shift brings bus 0 exactly to the stop.
    /// </summary>
    public void UpdatePosition() => Transform.LocalPosition = new Vector3(-Spacing * spawnIndex - Spacing, 0, 0);

    public void MoveNext()
    {
        // Set even when the object is inactive and no routine starts. IsSameColor_2 refuses
        // everyone while it is true, so nobody boards a bus on the move or one that has left.
        isMoving = true;
        if (SceneObject.ActiveSelf) StartRoutine(MoveRoutine());
    }

    private IEnumerator MoveRoutine()
    {
        yield return Yielder.Wait(0.1f);
        float x = Transform.LocalPosition.X;
        // A negative x means the bus is still behind the stop and drives one place up, from -14 to
        // -7 for example. At 0 it is standing at the stop, so the same call sends it away.
        if (x < 0)
        {
            Transform.TweenLocalMoveX(x + Spacing, 0.7f).SetEase(Ease.Linear).OnComplete(() =>
            {
                isMoving = false;
                animator?.SetTrigger("Break");
                PlayAnimFlag();
            });
        }
        else MoveOut();
    }

    public void MoveOut()
    {
        animator?.SetTrigger("Accelerate");
        // Drives past the stop and then switches the object off, so later MoveNext calls start no
        // routine on it. isMoving stays true after departure.
        Transform.TweenLocalMoveX(10f, 0.7f).OnComplete(() => SceneObject.SetActive(false));
    }

    /// <summary>The reserved sign's scale between waves, and the one each wave starts from.</summary>
    public static readonly Vector3 FlagRestScale = new(-0.5f, 0.5f, 0.5f);

    public void PlayAnimFlag()
    {
        if (reservedGroup == null || !reservedGroup.ActiveSelf) return;
        var t = reservedGroup.Transform;
        // A wave cut short would leave the sign half turned, and the new tweens would swing back
        // to that pose, so the old ones are killed and the rest pose restored first.
        t.KillTweens();
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = FlagRestScale;
        t.TweenLocalRotate(new Vector3(0, 0, -25), 0.2f).SetLoops(2, LoopType.Yoyo);
        t.TweenScaleY(0.45f, 0.2f).SetLoops(2, LoopType.Yoyo);
    }

    public bool IsFull() => customers.Count >= BusJamLevelJson.BusSeats;

    public bool IsSameColor(BusCustomerModel figure) => IsSameColor_2(figure.colorType, figure.IsReversed());

    public bool IsSameColor_2(int colour, bool reserved)
    {
        if (isMoving || IsFull()) return false;
        // A reserved passenger needs a kept seat left, besides a matching colour and a free place.
        if (reserved) return reservedCount >= 1 && customers.Count <= 2 && colour == colorType;
        // Others may not use up the kept seats. With three seats and one kept, they are accepted
        // at 0 or 1 aboard; at 2 aboard, 2 + 1 is not below 3, so they are refused.
        return (reservedCount <= 0 || customers.Count + reservedCount < BusJamLevelJson.BusSeats) && colour == colorType;
    }

    public void AddCustomer(BusCustomerModel figure)
    {
        if (IsFull())
        {
            EngineLog.Error("Fail Full");
            return;
        }
        // A reserved passenger turns a kept seat into a taken one, leaving the sum of customers
        // and reservedCount unchanged; any other passenger raises that sum by one.
        if (figure.IsReversed()) reservedCount--;
        customers.Add(figure);
    }

    /// <summary>
    /// Does not advance the count itself: without a FakeAddCustomer call afterwards, the next
    /// passenger gets the same seat.
    /// </summary>
    public Transform GetSeatPosition() => busModel.GetSeatPosition(fakeNumberCustomerReady);

    public void CheckMoveOut()
    {
        numberCustomerReady++;
        // Tested for equality, so the queue is shifted only by the call that fills the last seat.
        if (numberCustomerReady == BusJamLevelJson.BusSeats) BusManager.Instance?.MoveNext();
    }

    public void FakeAddCustomer() => fakeNumberCustomerReady++;

    /// <summary>
    /// The magnet's fill: passengers of this bus's colour from anywhere on the board, locked or not, then from the
    /// queues behind the standing ones, until the three seats are taken.
    /// </summary>
    public void AutoGetCustomer()
    {
        int n = BusJamLevelJson.BusSeats - customers.Count;
        if (n < 1)
        {
            EngineLog.Error("Magnet not well, Bus had fill full!");
            return;
        }
        var board = BusCustomerManager.Instance;
        if (board == null) return;
        for (int r = 0; r < board.maxX && n > 0; r++)
            for (int c = 0; c < board.maxY && n > 0; c++)
            {
                var cell = board.boardCustomer[r, c];
                if (cell.moved || !IsSameColor(cell.customerModel)) continue;
                cell.customerModel.ForceJumpToBus();
                cell.RemoveCoverOfNeighbor();
                n--;
            }
        for (int r = 0; r < board.maxX && n > 0; r++)
            for (int c = 0; c < board.maxY && n > 0; c++)
            {
                var cell = board.boardCustomer[r, c];
                if (cell.moved || cell.passengerCache.Count <= 1) continue;
                // The index stays put after a removal, because the next record slides into the
                // same place.
                for (int i = 0; i < cell.passengerCache.Count && n > 0;)
                {
                    var record = cell.passengerCache[i];
                    // Only records behind the standing passenger are taken, so removing one never
                    // shifts what currentPassenger points at.
                    if (i > cell.currentPassenger && IsSameColor_2(record.color, record.isReserved) && cell.AddNewCustomerAndJumpToBus(i))
                    {
                        cell.passengerCache.RemoveAt(i);
                        // The boarding call refreshed the text while the record was still listed,
                        // so the number is worked out again: with four records and
                        // currentPassenger 0, it drops from 3 to 2.
                        cell.UpdateTunnelText();
                        n--;
                    }
                    else i++;
                }
            }
        // the passengers it took may have been the only ones free
        board.BreakIfStuck();
    }
}

/// <summary>The body of a bus with its seats and the coloured plane.</summary>
public sealed class BusModel : Component
{
    public MeshRenderer? body, door1, door2;
    public Transform[] seats = Array.Empty<Transform>();
    public MeshRenderer? plane;
    public Material[] baseMaterial = Array.Empty<Material>();

    public void UpdateColor(BusJamBusConfig config)
    {
        // The default empty array has no place 0 to write to, so a one-element array replaces it.
        if (baseMaterial.Length == 0) baseMaterial = new Material[1];
        baseMaterial[0] = BusJamArt.BusMaterial(config.color);
        if (plane != null) plane.Material = baseMaterial[0];
    }

    public Transform GetSeatPosition(int index)
    {
        if (index < 0 || index >= seats.Length)
        {
            EngineLog.Error("out seat");
            // A bad index is logged and falls back to the first seat, which requires seats to hold
            // at least one entry.
            index = 0;
        }
        return seats[index];
    }
}

/// <summary>The queue of buses behind the stop; the first stands at the stop.</summary>
public sealed class BusManager : SingletonBind<BusManager>
{
    public Func<Transform, Bus>? busTemplate;
    public Transform busContainer = null!;
    public BusJamLevelData? levelData;
    public List<Bus> buses = new();
    public Bus? currentBus;
    public int currentBusIndex;
    public bool IsMovingNext;

    public Bus? CurrentBus => currentBus;

    public void StartGame(BusJamLevelData level)
    {
        levelData = level;
        DestroyBuses();
    }

    private void DestroyBuses()
    {
        for (int i = buses.Count - 1; i >= 0; i--)
            if (buses[i]) Destroy(buses[i].SceneObject);
        buses.Clear();
        currentBus = null;
    }

    public void Appear() => StartRoutine(AppearRoutine());

    private IEnumerator AppearRoutine()
    {
        IsMovingNext = true;
        SpawnBus();
        foreach (var b in buses) b.MoveNext();
        // Outlasts the drive of 0.1 s delay plus 0.7 s, so the flag clears only once the first bus
        // stands at the stop.
        yield return Yielder.Wait(1f);
        IsMovingNext = false;
    }

    public void SpawnBus()
    {
        DestroyBuses();
        var level = levelData!;
        for (int i = 0; i < level.busConfigs.Count; i++)
        {
            var bus = busTemplate!(busContainer);
            bus.Initialize(level.busConfigs[i], i);
            buses.Add(bus);
        }
        currentBusIndex = 0;
        // The level must have at least one bus config, or this index throws.
        currentBus = buses[0];
    }

    public void MoveNext() => StartRoutine(MoveNextRoutine());

    private IEnumerator MoveNextRoutine()
    {
        IsMovingNext = true;
        yield return Yielder.Wait(0.2f);
        foreach (var b in buses) b.MoveNext();
        if (currentBusIndex < buses.Count - 1)
        {
            currentBusIndex++;
            currentBus = buses[currentBusIndex];
            yield return Yielder.Wait(1.2f);
            // Cleared before the slots are emptied, because the loss check that ends
            // FillCustomerToBus returns at once while it is set.
            IsMovingNext = false;
            BusJamPackManager.Instance?.FillCustomerToBus();
            if (GameManager.Initialized && GameManager.Instance is { IsReviving: true } gm)
            {
                BusJamBoosterMagnetManager.Instance?.StartApply(true);
                // IsReviving stays set for this second, which holds off the loss check while the
                // magnet's passengers are boarding.
                yield return Yielder.Wait(1f);
                gm.IsReviving = false;
            }
        }
        else BusJamGameManager.Instance?.Win();
    }
}

/// <summary>A waiting slot beside the stop; usable from its campaign level on.</summary>
public sealed class BusJamPackSlot : Component
{
    public int UnlockAtLevel = 1;
    public BusCustomerModel? customer;
    public SceneObject? lockGroup;
    public bool isWaiting;

    public bool IsLocked => CampaignDI.LevelSelected < UnlockAtLevel;

    public void Initialize()
    {
        customer = null;
        lockGroup?.SetActive(IsLocked);
    }

    /// <summary>Sends this slot's passenger onto the bus at the stop when it fits there.</summary>
    public void FillToBus()
    {
        // A passenger still on its way to the slot (isWaiting) is not sent on. One that cannot
        // board keeps its slot for a later try.
        while (!IsLocked && !isWaiting && customer != null && customer.TryJumpToBus())
        {
            customer = null;
            isWaiting = false;
        }
    }

    public void OnAfterAddCustomer()
    {
        isWaiting = false;
        FillToBus();
    }

    /// <summary>
    /// A slot whose passenger has not arrived counts as room, since that passenger may board on
    /// arrival and free it. A locked slot never counts.
    /// </summary>
    public bool IsEmptyOrWaiting() => !IsLocked && (customer == null || isWaiting);
    public void SetCustomer(BusCustomerModel figure) => customer = figure;
    public void SetWaiting(bool value) => isWaiting = value;
    public bool IsWaiting() => !IsLocked && isWaiting;
}

/// <summary>The waiting slots: where passengers wait for a bus of their colour, and the loss when none is left.</summary>
public sealed class BusJamPackManager : SingletonBind<BusJamPackManager>
{
    public BusJamPackSlot[] packSlots = Array.Empty<BusJamPackSlot>();
    public BusJamPackSlot? parkWaiting;
    private bool subscribed;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        BusCustomerModel.onJumpToParkComplete.SubscribeUntilDestroy(OnCustomerJumpToParkComplete, this);
        BusCustomerModel.onJumpToBusComplete.SubscribeUntilDestroy(OnCustomerJumpToParkComplete, this);
    }

    public void OnStartGame()
    {
        foreach (var s in packSlots) s.Initialize();
    }

    public BusJamPackSlot? GetPackSlotEmpty()
    {
        // A slot is taken as soon as its customer is set, even before the passenger arrives.
        foreach (var s in packSlots)
            if (!s.IsLocked && s.customer == null) return s;
        return null;
    }

    public BusJamPackSlot? GetRandomPackSlot()
    {
        // Occupied slots are included; only locked ones are left out.
        var usable = packSlots.Where(s => !s.IsLocked).ToList();
        return usable.Count == 0 ? null : usable[Random.Shared.Next(usable.Count)];
    }

    public void CheckWaitPark()
    {
        if (parkWaiting?.customer is not { } passenger || GetPackSlotEmpty() is not { } slot) return;
        slot.customer = passenger;
        // The slot is claimed before the walk starts, so no one else is given it, and the flag
        // keeps FillToBus from boarding the passenger midway.
        slot.isWaiting = true;
        parkWaiting.customer = null;
        parkWaiting.isWaiting = false;
        parkWaiting.FillToBus();
        passenger.ShakeMyCustomer(false);
        passenger.Move(new List<BusJamPathFinder.Node> { new(0, 0) }, slot);
    }

    public void FillCustomerToBus()
    {
        foreach (var s in packSlots) s.FillToBus();
        parkWaiting?.FillToBus();
        OnCustomerJumpToParkComplete();
    }

    public void OnCustomerJumpToParkComplete()
    {
        // The slots are judged only when the line is at rest, since a bus pulling in may still
        // take passengers from them.
        if (BusManager.Instance is not { } buses || buses.IsMovingNext) return;
        if (GameManager.Initialized && GameManager.Instance is { IsReviving: true }) return;
        if (buses.CurrentBus is { isWating: true }) return;
        // One open slot that is empty or awaiting its passenger is enough to play on. With five
        // slots, one of them locked, the loss comes when the other four hold arrived passengers.
        foreach (var s in packSlots)
            if (s.IsEmptyOrWaiting()) return;
        BusJamGameManager.Instance?.Lose();
    }
}
