using System.Numerics;
using Engine;

namespace Quandrel;

/// <summary>One board position: holds its box, knows its neighbours and whether its box has left.</summary>
public sealed class CarCell : Component
{
    public Car carTemplate = null!;
    /// <summary>The boxes of this cell: the level's box first; a tunnel appends more.</summary>
    public List<Car> cars = new();
    /// <summary>Orthogonal neighbours that came from the level, in the order left, right, back, front.</summary>
    public List<CarCell> neighbor = new();
    public CarCell? carGlue;
    public bool isPrepare;
    /// <summary>The cell is emptied: its current box has left.</summary>
    public bool moved;
    public int currentCar;
    public bool IsMoveable;
    public int tunnelDirection;
    public Action? onActionSpawnNewCarByTube;
    public Field data = null!;

    public Field Data => data;

    public void Initialize(Field field)
    {
        data = field;
        isPrepare = false;
        moved = false;
        currentCar = 0;
        if (cars.Count > 0) cars[0].Initialize(field, this);
        Transform.LocalScale = new Vector3(0.9f);
        Transform.LocalPosition = new Vector3(field.x, 0, 1.5f * field.y);
        SceneObject.SetActive(true);
    }

    public Car? GetCar() => currentCar >= 0 && currentCar < cars.Count ? cars[currentCar] : null;

    public bool Moved() => moved;
    public bool MovedOrDeactive() => moved;
    public bool IsCanMagnet() => !moved && !isPrepare;

    public void RemoveCover()
    {
        var car = GetCar();
        if (car == null) return;
        if (car.IsSecret) car.RemoveCover();
        UpdateBoxAnim(true);
    }

    public void UpdateBoxAnim(bool value)
    {
        if (moved) return;
        GetCar()?.UpdateBoxAnim(value);
    }

    public void RemoveCoverOfNeighbor()
    {
        foreach (var n in neighbor) n.RemoveCover();
    }

    /// <summary>The current box has left: tunnel and glue follow-ups.</summary>
    public void OnMoveToPack() => onActionSpawnNewCarByTube?.Invoke();

    public void AddActionOnMoveToPack(Action action) => onActionSpawnNewCarByTube += action;

    /// <summary>Front row, or a way out through an emptied neighbour; opens or closes the box to match.</summary>
    public void AutoCheckMovable()
    {
        IsMoveable = false;
        var manager = CarManager.Instance;
        if (manager == null) return;
        if (data.y + 1 == manager.maxY)
        {
            IsMoveable = true;
            RemoveCover();
            return;
        }
        foreach (var n in neighbor)
        {
            if (!n.moved) continue;
            var car = GetCar();
            if (car != null && manager.FindPath(car) != null)
            {
                IsMoveable = true;
                RemoveCover();
            }
            else UpdateBoxAnim(false);
            return;
        }
    }
}
