using System.Numerics;
using Engine;
using Engine.Tweening;
using Velmo.RxSystem;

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

    /// <summary>The cell was emptied: each neighbour is uncovered and takes a chain hit.</summary>
    public void RemoveCoverOfNeighbor()
    {
        foreach (var n in neighbor)
        {
            n.RemoveCover();
            n.GetCar()?.OnChangeChainHp();
        }
    }

    /// <summary>The current box has left: the tunnel sends its next box, then a glued partner follows.</summary>
    public void OnMoveToPack()
    {
        onActionSpawnNewCarByTube?.Invoke();
        if (!Constant.UseGlue || carGlue == null || carGlue.moved) return;
        var partner = carGlue;
        VelmoRx.RunActionDelay(() =>
        {
            if (!this || !partner) return;
            glueGroup?.SetActive(false);
            var effectAt = glueGroup?.Transform.Position ?? Transform.Position;
            partner.GetCar()?.MoveToPackByGlue();
            partner.glueGroup?.SetActive(false);
            var fx = BoxEffects.Burst(effectAt, null, ObstacleArt.GlueColor, 14, 2.5f);
            fx.Transform.LocalScale = new Vector3(0.3f);
            fx.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        }, GlueDelay, true);
    }

    /// <summary>Only a box cell takes a tunnel's release; it replaces any earlier one.</summary>
    public void AddActionOnMoveToPack(Action action)
    {
        if (data.fieldMechanicType == MechanicType.Color) onActionSpawnNewCarByTube = action;
    }

    public const float GlueDelay = 0.1f;
    /// <summary>Length of the glue strap between a box and the one in front of or behind it.</summary>
    private const float FrontGlueLength = 1.3f;
    public const float TubeArriveDelay = 0.5f;

    /// <summary>The glue band shown on a glued cell; made by the scene.</summary>
    public SceneObject? glueGroup;

    /// <summary>Links a glued cell with its neighbour on the glue side, both ways.</summary>
    public void SetCarGlue()
    {
        if (!Constant.UseGlue || !data.b_is_glue) return;
        var board = CarManager.Instance;
        if (board == null) return;
        glueGroup ??= ObstacleArt.CreateGlue(Transform);
        glueGroup.SetActive(true);
        var t = glueGroup.Transform;
        var band = t.Find("Band");
        int px = data.x, py = data.y;
        switch (data.glueDirection)
        {
            case Direction.Front: py++; t.LocalPosition = new Vector3(0.2f, 0.7f, 0.8f); break;
            case Direction.Back: py--; t.LocalPosition = new Vector3(0.2f, 0.7f, -0.8f); break;
            case Direction.Right: px++; t.LocalPosition = new Vector3(0.5f, 0.7f, 0.2f); break;
            case Direction.Left: px--; t.LocalPosition = new Vector3(-0.5f, 0.7f, 0.2f); break;
            default: return;
        }
        if (data.glueDirection is Direction.Front or Direction.Back)
        {
            t.LocalEulerAngles = new Vector3(0, 90, 0);
            t.LocalScale = new Vector3(6f, 3.7f, 3.7f);
            // the band keeps its size under that placement's scale, and is longer: boxes one behind the other
            // stand further apart than side by side
            if (band != null) band.LocalScale = new Vector3(FrontGlueLength / ObstacleArt.GlueLength / 6f, 1f / 3.7f, 1f / 3.7f);
        }
        else t.LocalEulerAngles = Vector3.Zero;
        if (px < 0 || py < 0 || px >= board.maxX || py >= board.maxY || board.boardCar[px, py] is not { } other) return;
        carGlue = other;
        other.carGlue = this;
    }

    // ---- tunnels ----

    /// <summary>Prepares a box of a tunnel's queue: set up from this cell's field, uncovered, waiting inactive.</summary>
    public void CreateCarFromTube(ColorType colorType)
    {
        var car = Instantiate(carTemplate, Transform);
        car.Transform.SetParent(Transform, false);
        car.Transform.LocalPosition = Vector3.Zero;
        car.Initialize(data, this);
        car.colorType = colorType;
        car.RemoveCover();
        car.ForceCloseBoxState();
        car.SceneObject.SetActive(false);
        cars.Add(car);
    }

    /// <summary>The next queued box comes out of the tunnel; the cell counts as full again at once.</summary>
    public void AddNewCar(ColorType colorType)
    {
        isPrepare = true;
        moved = false;
        currentCar++;
        var car = GetCar();
        VelmoRx.RunActionDelay(() =>
        {
            if (!this || car == null || !car) return;
            car.SceneObject.SetActive(true);
            car.Transform.LocalScale = Vector3.Zero;
            car.Transform.TweenScale(1f, 0.2f);
            var home = Transform.Position;
            car.Transform.Position = GetAppearPos();
            car.Transform.TweenMove(home, 0.4f);
            car.readyToMove = false;
            car.UpdateColorType();
            UpdateBoxAnim(true);
            VelmoRx.RunActionDelay(() =>
            {
                if (!this) return;
                isPrepare = false;
                // a release is a departure without a tap: the board may need its obstacles broken
                CarManager.Instance?.OnBoxLeftWithoutTap();
            }, 0.2f, true);
        }, TubeArriveDelay, true);
    }

    /// <summary>One unit from the cell towards its tunnel.</summary>
    public Vector3 GetAppearPos() => Transform.Position + (Direction)tunnelDirection switch
    {
        Direction.Front => new Vector3(0, 0, -1),
        Direction.Right => new Vector3(-1, 0, 0),
        Direction.Back => new Vector3(0, 0, 1),
        Direction.Left => new Vector3(1, 0, 0),
        _ => new Vector3(1, 0, 0),
    };

    public void SetAffectByTubeDirection(int direction) => tunnelDirection = direction;

    /// <summary>Turns the tunnel visual of this (tunnel) cell to its side.</summary>
    public void UpdateTubePosition(int direction)
    {
        float a = (Direction)direction switch
        {
            Direction.Right => 90,
            Direction.Back => 180,
            Direction.Left => -90,
            _ => 0,
        };
        GetCar()?.carTunnelGroup.UpdateTunnelRotation(0, a, 0);
    }

    /// <summary>Exchanges this cell's box with another's: colours and covers swap, every other obstacle goes.</summary>
    public void SwitchCar(CarCell other)
    {
        var a = GetCar();
        var b = other.GetCar();
        if (a == null || b == null) return;
        // each takes the other's colour as it shows, after a tester's remap
        var ca = a._ColorType;
        a.UpdateColorType(b._ColorType);
        b.UpdateColorType(ca);
        bool coverA = a.IsSecret;
        a.SetNewCover(b.IsSecret);
        b.SetNewCover(coverA);
        bool hasA = a.isHasCurtain, stateA = a.isCurtainState;
        a.SetNewCurtain(b.isHasCurtain, b.isCurtainState);
        b.SetNewCurtain(hasA, stateA);
        bool chainA = a.isHasChain, iceA = a.isHasFrozen, bombA = a.isHasBomb;
        a.SetNewChain(b.isHasChain, 0);
        b.SetNewChain(chainA, 0);
        a.SetNewFrozen(b.isHasFrozen, 0);
        b.SetNewFrozen(iceA, 0);
        a.SetNewBomb(b.isHasBomb, 0);
        b.SetNewBomb(bombA, 0);
        a.StartRoutine(a.UpdateUIAfterSwitch());
        b.StartRoutine(b.UpdateUIAfterSwitch());
    }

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
