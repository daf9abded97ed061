/*
 * Runs one parking slot through its cycle: a car is set, customers are added, landings are
 * counted, and the third landing sends the car away and empties the slot. CheckReady is the step
 * after a landing and hands over to Run, which announces the departure, clears the slot and then
 * lets the pack and customer managers react. The fields are public and the setters change one
 * thing at a time, so callers have to keep state, car and customerList in step.
 */
using System.Globalization;
using Engine;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

public enum PackSlotState
{
    Empty = 0,
    Waiting = 1,
    Ready = 2,
}

/// <summary>A parking slot: takes one box, collects its three bottles and sends it off.</summary>
public sealed class ParkSlot : Component
{
    /// <summary>A full box is about to leave (still holding its box and bottles).</summary>
    public static readonly Subject<ParkSlot> onReadyToRun = new();

    public bool IsLocked;
    public PackSlotState state;
    public Car? car;
    public int UnlockAtLevel = 1;
    public int readyCount;
    public int nearCount;
    public int fakeCount;
    public bool IsBusy;
    public List<Customer> customerList = new();
    public SceneObject? lockGroup;
    /// <summary>The unlock label text ("LVL 10" while locked).</summary>
    public string txtUnlockAt = "";
    public Engine.Rendering.WorldText? unlockLabel;

    public List<Customer> CustomerList => customerList;

    public void Initialize()
    {
        car = null;
        state = PackSlotState.Empty;
        readyCount = nearCount = fakeCount = 0;
        IsBusy = false;
        customerList.Clear();
        // A slot opens at its own unlock level: with UnlockAtLevel 6, level 5 gives 5 < 6 and the
        // label "LVL 6", while level 6 gives an open slot and an empty label.
        IsLocked = CampaignDI.LevelSelected < UnlockAtLevel;
        lockGroup?.SetActive(IsLocked);
        txtUnlockAt = IsLocked ? string.Format(CultureInfo.InvariantCulture, "LVL {0}", UnlockAtLevel) : "";
        if (unlockLabel != null) unlockLabel.Text = txtUnlockAt;
    }

    public void SetCar(Car? value) => car = value;

    public void SetCarAndUpdateCarState(Car? value)
    {
        car = value;
        value?.UpdateBoxAnim(true);
    }

    public void ChangeState(PackSlotState newState) => state = newState;

    public void AddCustomer(Customer customer)
    {
        customerList.Add(customer);
        if (car) customer.Transform.SetParent(car.Transform, true);
    }

    public int CustomerCount() => customerList.Count;
    public bool IsFull() => customerList.Count > 2;
    public bool IsEmpty() => !IsLocked && state == PackSlotState.Empty;
    public bool IsReady(ColorType colorType) => IsReadyWithFakeCount(colorType) && state == PackSlotState.Ready;
    public bool IsReadyWithFakeCount(ColorType colorType) => !IsLocked && car && car._ColorType == colorType && !IsFull();
    /// <summary>
    /// A locked slot counts as idle. An open slot without customers does not, and neither does one
    /// in the Waiting state.
    /// </summary>
    public bool IsIdle() => IsLocked || (customerList.Count > 0 && state != PackSlotState.Waiting);

    /// <summary>After each landing: the third bottle sends the box off.</summary>
    public void CheckReady()
    {
        // The count can't pass the number of customers held: with two customers, a third call
        // leaves readyCount at 2 and goes on to the end-game check.
        if (readyCount < customerList.Count)
        {
            readyCount++;
            if (readyCount == 3)
            {
                Run();
                return;
            }
        }
        var lines = CustomerManager.Instance;
        if (lines != null && lines.mustCheckEndGame) lines.ForceCheckEndGame();
    }

    public void CheckCanRun()
    {
        if (readyCount == 3) Run();
    }

    public void Run()
    {
        BoardSounds.Play(static b => b.tinyWin);
        // Observers read the slot during this call, so it must come before car and customerList
        // are cleared below.
        onReadyToRun.Emit(this);
        var leaving = car;
        if (leaving) leaving.StartRoutine(leaving.MoveOut());
        car = null;
        state = PackSlotState.Empty;
        readyCount = nearCount = fakeCount = 0;
        IsBusy = false;
        customerList.Clear();
        // By now the slot is empty and has no car, which is the state these two checks have to
        // see.
        PackManager.Instance?.CheckWaitPark();
        CustomerManager.Instance?.CheckWin();
    }

    /// <summary>The magnet's pull into this slot; the slot stays busy for a second.</summary>
    public void AutoGetCustomer()
    {
        CustomerManager.Instance?.CustomerAutoMoveToCar(this);
        IsBusy = true;
        StartRoutine(BusyTimeline());
    }

    private System.Collections.IEnumerator BusyTimeline()
    {
        yield return Yielder.Wait(1f);
        IsBusy = false;
    }
}
