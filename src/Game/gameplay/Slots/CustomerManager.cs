using System.Collections;
using System.Numerics;
using Engine;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// The waiting lines of bottles. After a box lands, every idle line feeds its head bottle to a parked box of
/// that colour, one bottle every <see cref="LineStepSeconds"/> of game time, until its head finds no box.
/// Decides the win (every line empty when a full box leaves) and the loss (nothing can move, no slot free).
/// </summary>
public sealed class CustomerManager : SingletonBind<CustomerManager>
{
    public const float LineStepSeconds = 0.21f;

    /// <summary>Builds a bottle object; set by the scene.</summary>
    public Func<Transform, Customer> customerRef = null!;
    public Transform customerContainer = null!;
    public List<WaitLine> lines = new();
    public List<WaitLine> baseLines = new();
    /// <summary>Floor and belt sets for 3, 4 and 5 lines.</summary>
    public SceneObject? grid3, grid4, grid5;
    public ScriptableLevel? levelData;
    public List<Customer> customers = new();
    public Customer?[,] board = new Customer?[0, 0];
    public int maxX;
    public int maxY;
    public bool mustCheckEndGame;
    public bool isMarkFinish;
    private bool subscribed;

    public List<WaitLine> Lines => baseLines;
    public Customer?[,] Board => board;

    protected override void OnEnabled()
    {
        if (subscribed) return;
        subscribed = true;
        Car.onMoveToPackFinish.SubscribeUntilDestroy(OnMoveToPackFinish, this);
    }

    public void StartGame(ScriptableLevel level)
    {
        levelData = level;
        Customer.MoveCount = 0;
        foreach (var c in customers) if (c) DestroyImmediate(c.SceneObject);
        customers.Clear();
        int bigX = 0, bigY = 0;
        foreach (var f in level.level.o_level.o_top_grid)
        {
            var c = customerRef(customerContainer);
            c.Initialize(f);
            customers.Add(c);
            bigX = Math.Max(bigX, f.x);
            bigY = Math.Max(bigY, f.y);
        }
        maxX = customers.Count == 0 ? 0 : bigX + 1;
        maxY = customers.Count == 0 ? 0 : bigY + 1;
        lines.Clear();
        baseLines.Clear();
        for (int i = 0; i < maxX; i++)
        {
            lines.Add(new WaitLine());
            baseLines.Add(new WaitLine());
        }
        board = new Customer?[maxX, maxY];
        customerContainer.LocalPosition = new Vector3((maxX - 1) * -0.5f - 0.076f, customerContainer.LocalPosition.Y, customerContainer.LocalPosition.Z);
        foreach (var c in customers)
        {
            board[c.data.x, c.data.y] = c;
            lines[c.data.x].customers.Add(c);
            baseLines[c.data.x].customers.Add(c);
            baseLines[c.data.x].state.Add(true);
        }
        grid3?.SetActive(maxX == 3);
        grid4?.SetActive(maxX == 4);
        grid5?.SetActive(maxX == 5);
        SortBoard();
    }

    public void SortBoard()
    {
        for (int i = 0; i < lines.Count; i++)
            for (int j = 0; j < lines[i].customers.Count; j++)
                lines[i].customers[j].UpdatePosition(i, j);
    }

    public void OnMoveToPackFinish()
    {
        mustCheckEndGame = false;
        for (int i = 0; i < lines.Count; i++)
            if (!lines[i].IsChecking) CheckWaitLine(i);
        if (mustCheckEndGame) ForceCheckEndGame();
    }

    public void CheckWaitLine(int index)
    {
        var line = lines[index];
        if (line.customers.Count == 0)
        {
            line.IsChecking = false;
            mustCheckEndGame = true;
            return;
        }
        line.IsChecking = true;
        StartRoutine(CheckLineTimeline(index));
    }

    // One routine per line keeps the lines stepping in line order.
    private IEnumerator CheckLineTimeline(int index)
    {
        var line = lines[index];
        // The first look runs inside the landing handler, which checks the end itself afterwards.
        for (bool first = true; ; first = false)
        {
            if (line.customers.Count == 0)
            {
                line.IsChecking = false;
                mustCheckEndGame = true;
                if (!first) ForceCheckEndGame();
                yield break;
            }
            var head = line.customers[0];
            var slot = PackManager.Instance?.GetPackSlotWithColor(head.GetColorType());
            head.RemoveCover();
            if (slot == null)
            {
                line.IsChecking = false;
                mustCheckEndGame = true;
                if (!first) ForceCheckEndGame();
                yield break;
            }
            head.MoveToCar(slot);
            line.customers.RemoveAt(0);
            for (int j = 0; j < line.customers.Count; j++) line.customers[j].MoveDown(j);
            BeltManager.Instance?.MoveBand(lines.Count == 3 ? index : lines.Count == 4 ? index + 3 : index + 7);
            yield return Yielder.Wait(LineStepSeconds);
        }
    }

    public void CheckEndGame()
    {
        if (mustCheckEndGame) ForceCheckEndGame();
    }

    /// <summary>Loses when nothing moves: no line checking, no bottle in flight, every slot locked or parked.</summary>
    public void ForceCheckEndGame()
    {
        var game = BoxBottleGameManager.Instance;
        if (game == null || game.IsEnd) return;
        foreach (var l in lines) if (l.IsChecking) return;
        if (Customer.MoveCount != 0) return;
        if (PackManager.Instance is not { } packs || !packs.IsAllPackBusy()) return;
        game.Lose();
    }

    /// <summary>Wins when every line is empty; checked as a full box leaves.</summary>
    public void CheckWin()
    {
        var game = BoxBottleGameManager.Instance;
        if (game == null || game.IsEnd) return;
        foreach (var l in lines) if (l.customers.Count > 0) return;
        game.Win();
    }

    /// <summary>Reserves bottles for a box on its way; the marks steer nothing.</summary>
    public void MarkFullLine(ParkSlot parkSlotSelected)
    {
        isMarkFinish = false;
        for (int i = 0; i < 100; i++)
            for (int line = 0; line < baseLines.Count; line++)
            {
                int k = i;
                while (!MarkLine(line, k, parkSlotSelected) && k < 99) k++;
                if (isMarkFinish) return;
            }
    }

    public bool MarkLine(int lineIndex, int customerIndex, ParkSlot pack)
    {
        var line = baseLines[lineIndex];
        if (line.state.Count == 0 || !line.state[^1]) return true;
        if (customerIndex >= line.customers.Count) return true;
        if (!pack.car || line.customers[customerIndex].GetColorType() != pack.car._ColorType) return true;
        if (!line.state[customerIndex]) return false;
        pack.fakeCount++;
        line.state[customerIndex] = false;
        if (pack.fakeCount + pack.customerList.Count >= 3) isMarkFinish = true;
        return true;
    }

    /// <summary>The magnet's pull: bottles of the slot's colour from any depth, until the box is full.</summary>
    public void CustomerAutoMoveToCar(ParkSlot park)
    {
        if (!park.car) return;
        var color = park.car._ColorType;
        for (int d = 0; d < 100; d++)
        {
            bool moved;
            do
            {
                moved = false;
                for (int i = 0; i < lines.Count; i++)
                {
                    var line = lines[i];
                    while (line.customers.Count > d && line.customers[d].GetColorType() == color)
                    {
                        if (park.IsFull()) { ReplaceAll(); return; }
                        var c = line.customers[d];
                        c.SceneObject.SetActive(true);
                        c.MoveToCar(park);
                        line.customers.RemoveAt(d);
                        moved = true;
                        if (park.IsFull()) { ReplaceAll(); return; }
                    }
                }
            } while (moved);
        }
        EngineLog.Error("Chay het ma ko tim thay du ");
        if (park.readyCount == 3) park.Run();
        ReplaceAll();

        void ReplaceAll()
        {
            for (int i = 0; i < lines.Count; i++)
                for (int j = 0; j < lines[i].customers.Count; j++)
                    lines[i].customers[j].MoveToPosition(i, j, 0.14f);
        }
    }

    public void ReloadAllCustomerSkin()
    {
        foreach (var c in customers) c.UpdateColor();
    }
}
