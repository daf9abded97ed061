using Engine;

namespace Quandrel;

/// <summary>One board position: holds its box, knows its neighbours and whether its box has left.</summary>
public sealed class CarCell : Component
{
    public List<CarCell> neighbor = new();
    public bool isPrepare;
    /// <summary>The cell is emptied: its current box has left.</summary>
    public bool moved;
    public int currentCar;
    public bool IsMoveable;
    public Field data = null!;

    public Field Data => data;
    public bool Moved() => moved;
}
