using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Quandrel;

/// <summary>A bottle waiting in its line; the line's head jumps into a parked box of its colour.</summary>
public sealed class Customer : Component
{
    /// <summary>Bottles in flight, over all bottles.</summary>
    public static int MoveCount;

    public ColorType colorType;
    public Field data = null!;
    /// <summary>The cover shown while the bottle is hidden.</summary>
    public SceneObject hideGroup = null!;
    /// <summary>The bottle model.</summary>
    public SceneObject bottle = null!;
    public bool IsOwn;
    public bool IsMoveCompleted;
    public float limitZ = 3.5f;
    public Vector3 originJumpPos;
    public Tween? nhunTweener, tweener1, tweener2;
    private Tween? moveTweener;

    public Field Data => data;

    /// <summary>Local z of a place in a line: place 0 is the head, nearest the slots.</summary>
    public static float PlaceZ(int place) => place - 1.2f - 0.2f;

    public void Initialize(Field field)
    {
        data = field;
        colorType = field.fieldColorType;
        IsOwn = IsMoveCompleted = false;
        UpdateColor();
    }

    public void UpdateColor()
    {
        hideGroup.SetActive(data.b_is_cover);
        bottle.GetComponent<BottleModel>()?.Initialize(GetColorType());
    }

    /// <summary>The bottle's colour as play sees it.</summary>
    public ColorType GetColorType() => CustomColorDI.GetCustomColorIndex(colorType);

    public void UpdatePosition(int x, int y)
    {
        Transform.LocalPosition = new Vector3(1.07f * x, 0, PlaceZ(y));
        SceneObject.SetActive(IsOwn || Transform.LocalPosition.Z < limitZ);
    }

    public void MoveToPosition(int x, int y, float duration)
    {
        if (nhunTweener is { IsActive: true }) nhunTweener.Complete();
        float z = PlaceZ(y);
        if (MathX.Approximately(Transform.LocalPosition.Z, z)) return;
        Transform.KillTweens();
        Transform.TweenLocalMoveZ(z, duration).SetEase(Ease.Linear).OnComplete(AfterMove);
    }

    /// <summary>
    /// One step up the line to <paramref name="place"/>, in 0.21 s. The target is the place itself, not the current
    /// z less one: a step that starts before the last one ended must not carry its shortfall along the line.
    /// </summary>
    public void MoveDown(int place)
    {
        moveTweener?.Kill();
        moveTweener = Transform.TweenLocalMoveZ(PlaceZ(place), 0.21f).SetEase(Ease.Linear).OnComplete(AfterMove);
    }

    private void AfterMove()
    {
        SceneObject.SetActive(IsOwn || Transform.LocalPosition.Z < limitZ);
        PlayAnimNhun();
    }

    public void PlayAnimNhun()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        nhunTweener = Transform.TweenLocalRotate(new Vector3(5, 0, 0), 0.1f).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => Transform.LocalEulerAngles = Vector3.Zero);
    }

    public void RemoveCover()
    {
        if (!data.b_is_cover) return;
        hideGroup.SetActive(false);
    }

    /// <summary>Jumps into the slot's box; the flight lasts 0.07 s a unit of distance, at most 0.3 s.</summary>
    public void MoveToCar(ParkSlot pack)
    {
        RemoveCover();
        MoveCount++;
        IsOwn = true;
        SceneObject.SetActive(true);
        Transform.KillTweens();
        pack.AddCustomer(this);
        var car = pack.car!;
        int place = pack.nearCount;
        originJumpPos = car.boxParent.targetPos.Length > place
            ? car.boxParent.targetPos[place].Position - new Vector3(0, 0.18f, 0)
            : pack.Transform.Position;
        pack.nearCount++;
        float t = FlightSeconds(Vector3.Distance(Transform.Position, pack.Transform.Position));
        bottle.Transform.TweenLocalRotate(Vector3.Zero, 0.07f);
        Transform.TweenLocalRotate(Vector3.Zero, 0.07f);
        Transform.LocalScale = new Vector3(0.6f);
        tweener2 = Transform.TweenScale(1f, 0.14f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        tweener1 = Transform.TweenJump(originJumpPos, 2f, 1, t).SetEase(Ease.Linear).OnComplete(() => OnMoveToCarComplete(pack));
    }

    public static float FlightSeconds(float distance) =>
        Math.Min(0.3f, (float)Math.Round(distance * Constant.SpeedBase, 2, MidpointRounding.ToEven));

    public void OnMoveToCarComplete(ParkSlot pack)
    {
        IsMoveCompleted = true;
        foreach (var c in pack.customerList) if (c.IsMoveCompleted) c.PlayAnimOnHasNewCustomerInBox();
        MoveCount--;
        pack.CheckReady();
        BoardSounds.Play(static b => b.customerJump);
    }

    public void PlayAnimOnHasNewCustomerInBox()
    {
        tweener1?.Kill();
        tweener2?.Complete();
        Transform.Position = originJumpPos;
        tweener1 = Transform.TweenLocalMoveY(Transform.LocalPosition.Y + 0.1f, 0.2f).SetLoops(2, LoopType.Yoyo);
        tweener2 = Transform.TweenScale(0.5f, 0.14f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => Transform.LocalScale = new Vector3(0.6f));
    }

    public void Undo()
    {
        Transform.KillTweens();
        bottle.Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
        bottle.Transform.LocalEulerAngles = Vector3.Zero;
    }
}

/// <summary>The bottle model: shows the colour of its bottle.</summary>
public sealed class BottleModel : Component
{
    public ColorType color;
    public Engine.Rendering.MeshRenderer? newMesh;

    public void Initialize(ColorType colorType)
    {
        color = colorType;
        if (newMesh != null && GlobalData.Instance?.GetPaintMat(colorType) is { } mat) newMesh.Material = mat;
    }
}

/// <summary>One line of bottles, head first, with its reservation marks.</summary>
public sealed class WaitLine
{
    public bool IsChecking;
    public List<Customer> customers = new();
    /// <summary>One entry per bottle: true while not yet reserved.</summary>
    public List<bool> state = new();
}
