using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>
/// A box on the board. A tap sends it along its way out to a free parking slot; there it opens for bottles, and
/// with three it drives off. The static streams announce the stages of every move to obstacles, boosters and missions.
/// </summary>
public sealed partial class Car : Component
{
    public static readonly Subject onBeforeSelected = new();
    public static readonly Subject onSelect = new();
    public static readonly Subject onAfterSelected = new();
    public static readonly Subject onMoveToPackFinish = new();
    public static readonly Subject onMoveOut = new();

    /// <summary>Seconds per path node of the drive to the slot.</summary>
    public const float SecondsPerNode = Constant.SpeedBase;
    public const float JumpSeconds = 0.35f;

    public ColorType colorType;
    public bool IsSecret;
    public BoxParent boxParent = null!;
    /// <summary>The wall look, shown for a wall cell.</summary>
    public SceneObject? wallGroup;
    public CarCell carCell = null!;
    public Field data = null!;
    public bool canSelect = true;
    public bool readyToMove;
    public bool isMoving;
    public bool isCar;
    public bool isTunnel;
    public bool isHasCurtain;
    public bool isCurtainState;
    public bool isHasBomb;
    public bool isHasChain;
    public bool isHasFrozen;
    public bool isMovedToPack;
    public OnOff curtainStartState;
    public Tween? spamTween;
    public Tween? shakeTween;
    private Tween? landTween;

    /// <summary>The box's colour as play sees it.</summary>
    public ColorType _ColorType { get => CustomColorDI.GetCustomColorIndex(colorType); set => colorType = value; }
    public Field Data => data;

    public void Initialize(Field field, CarCell cell)
    {
        data = field;
        carCell = cell;
        readyToMove = isMoving = isMovedToPack = false;
        colorType = field.fieldColorType;
        IsSecret = field.b_is_cover;
        isHasCurtain = isCurtainState = field.b_is_curtain;
        isHasChain = field.b_is_rope;
        isHasFrozen = field.b_is_ice;
        isHasBomb = field.bombTimer > 0;
        curtainStartState = field.curtainState;
        isTunnel = field.fieldMechanicType == MechanicType.Multi;
        isCar = field.fieldMechanicType == MechanicType.Color;
        boxParent.SceneObject.SetActive(isCar && !IsSecret);
        wallGroup?.SetActive(field.fieldMechanicType == MechanicType.Block);
        canSelect = isCar;
        if (isCar && !IsSecret) boxParent.SetBoxColor(_ColorType);
        SetUpObstacles(field, cell);
        SceneObject.SetActive(true);
    }

    public bool CanSelect() => canSelect && !IsLockBoxAnim();

    /// <summary>The box's body, the least a tap finds it by (in its own space).</summary>
    public static readonly Engine.Rendering.Bounds BodyShape = new(new Vector3(0, 0.35f, 0), new Vector3(1f, 0.7f, 1f));
    private Engine.Collision.BoxCollider? pickShape;

    /// <summary>
    /// The tap shape takes in all the box shows now: an open lid standing up, a curtain, a bomb or ice over it,
    /// the bottles in it.
    /// </summary>
    public void FitPickShape()
    {
        pickShape ??= SceneObject.GetComponent<Engine.Collision.BoxCollider>();
        pickShape?.FitToDrawn(BodyShape, Transform);
    }

    /// <summary>A closed curtain, ice with pieces left or a chain with pieces left keeps the box in place.</summary>
    public bool IsLockBoxAnim() =>
        (isHasCurtain && isCurtainState)
        || (isHasFrozen && frozen is { frozenHp: > 0 })
        || (isHasChain && chain is { chainHp: > 0 });

    public bool IsSpecial() => isHasCurtain || isHasChain || isHasFrozen;

    public void Select()
    {
        if (TutorialIngameManager.Instance is { IsArmed: true } && CampaignDI.LevelSelected == 1
            && !TutorialDI.IsTutorialLevel1Completed && !(data.x == 1 && data.y == 1)) return;
        MoveToPack();
    }

    public void MoveToPack()
    {
        var path = CarManager.Instance?.FindPath(this);
        var slot = PackManager.Instance?.GetPackSlotEmpty();
        if (path == null || slot == null)
        {
            ShowSpamGroup();
            return;
        }
        DispatchEventOnMoveCar();
        slot.SetCarAndUpdateCarState(this);
        slot.ChangeState(PackSlotState.Waiting);
        BoardSounds.Vibrate(0.1f);
        CustomerManager.Instance?.MarkFullLine(slot);
        OnBreakCurtain();
        StartRoutine(MoveWithPath(path, slot, null));
    }

    /// <summary>Into a given slot without reserving bottles (the magnet); false without a way out or a free slot.</summary>
    public bool OnlyMoveToPark(ParkSlot? park, Action? onMoveCompleted)
    {
        var path = CarManager.Instance?.FindPath(this);
        var slot = PackManager.Instance?.GetPackSlotEmpty();
        if (path == null || slot == null || park == null) return false;
        DispatchEventOnMoveCar();
        // the magnet takes a locked box too: every obstacle on it goes (a chain would not hide by itself)
        RemoveAllEffect();
        park.SetCarAndUpdateCarState(this);
        park.ChangeState(PackSlotState.Waiting);
        BoardSounds.Vibrate(0.1f);
        StartRoutine(MoveWithPath(path, park, onMoveCompleted));
        return true;
    }

    public void DispatchEventOnMoveCar()
    {
        onBeforeSelected.Emit();
        OnSetCarMovedAndRemoveCover();
        onSelect.Emit();
        onAfterSelected.Emit();
        CarManager.Instance?.BreakIfStuck();
    }

    public void OnSetCarMovedAndRemoveCover()
    {
        OnSetCarMoved();
        carCell.RemoveCoverOfNeighbor();
    }

    public void OnSetCarMoved()
    {
        canSelect = false;
        carCell.moved = true;
        isMovedToPack = true;
        carCell.OnMoveToPack();
    }

    /// <summary>Drives along the path (<see cref="SecondsPerNode"/> a node), then jumps into the slot.</summary>
    public IEnumerator MoveWithPath(List<PathFinder.Node> path, ParkSlot pack, Action? onCompleted)
    {
        isMoving = true;
        ForceOpenBoxState();
        if (path.Count > 1) yield return FollowPath(path);
        Transform.TweenScale(1.3f, 0.14f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Transform.TweenJump(pack.Transform.Position, 3f, 1, JumpSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            isMoving = false;
            landTween?.Kill();
            Transform.LocalEulerAngles = new Vector3(-5, 0, -5);
            landTween = Transform.TweenLocalRotate(new Vector3(5, 0, 5), 0.1f).SetLoops(2, LoopType.Yoyo)
                .OnComplete(() => Transform.LocalEulerAngles = Vector3.Zero);
            pack.ChangeState(PackSlotState.Ready);
            onCompleted?.Invoke();
            onMoveToPackFinish.Emit();
            BoardSounds.Play(static b => b.boxLanding);
            PlayEffectOnLanding();
        });
    }

    /// <summary>Drives along a path of more than one node, <see cref="SecondsPerNode"/> a node.</summary>
    private IEnumerator FollowPath(List<PathFinder.Node> path)
    {
        int n = path.Count;
        var board = CarManager.Instance!;
        var points = new Vector3[n];
        points[0] = Transform.Position;
        for (int k = 1; k < n; k++) points[k] = board.CellWorldPosition(path[k].x, path[k].y);
        Transform.TweenPath(points, n * SecondsPerNode).SetEase(Ease.Linear);
        yield return Yielder.Wait(n * SecondsPerNode);
    }

    /// <summary>Leaves the slot full: closes, rises and drives off the screen to the nearer side.</summary>
    public IEnumerator MoveOut()
    {
        Transform.LocalScale = Vector3.One;
        PlayEffectOnMoveOut();
        yield return Yielder.Wait(0.4f);
        boxParent.PlayAnimClose();
        Transform.TweenLocalMoveY(2f, 0.07f).SetEase(Ease.Linear);
        yield return Yielder.Wait(0.4f);
        BoardSounds.Play(static b => b.boxComplete);
        float x = Transform.Position.X;
        var drive = x >= 0
            ? Transform.TweenMoveX(8f, (5f - x) * SecondsPerNode)
            : Transform.TweenMoveX(-8f, (x + 5f) * SecondsPerNode);
        drive.SetEase(Ease.Linear).OnComplete(() => SceneObject.SetActive(false));
        onMoveOut.Emit();
    }

    public void UpdateBoxAnim(bool isOpen)
    {
        if (isOpen)
        {
            if (IsLockBoxAnim() || readyToMove) return;
            if (!carCell.moved && CarManager.Instance?.FindPath(this) == null) return;
            ForceOpenBoxState();
        }
        else if (readyToMove)
        {
            boxParent.Idle();
            readyToMove = false;
        }
    }

    public void ForceOpenBoxState()
    {
        readyToMove = true;
        if (boxParent.opened) return;
        boxParent.PlayAnimOpen();
        // the front boxes open silently while the board is built
        if (BoxBottleGameManager.Instance is { IsStart: true }) BoardSounds.Play(static b => b.boxOpen);
    }

    public void ForceCloseBoxState()
    {
        boxParent.Idle();
        readyToMove = false;
    }

    /// <summary>The refusal wobble.</summary>
    public void ShowSpamGroup()
    {
        spamTween?.Kill();
        Transform.LocalEulerAngles = new Vector3(0, -3, 0);
        spamTween = Transform.TweenLocalRotate(new Vector3(0, 3, 0), 0.1f).SetLoops(4, LoopType.Yoyo)
            .OnComplete(() => Transform.LocalEulerAngles = Vector3.Zero);
        BoardSounds.Vibrate(0.3f);
    }

    public void ShakeMyCar(bool shaking)
    {
        shakeTween?.Kill();
        Transform.LocalEulerAngles = Vector3.Zero;
        if (!shaking) return;
        Transform.LocalEulerAngles = new Vector3(0, -5, 0);
        shakeTween = Transform.TweenLocalRotate(new Vector3(0, 5, 0), 0.1f).SetLoops(-1, LoopType.Yoyo);
    }

    public void UpdateColorType()
    {
        if (isCar) boxParent.SetBoxColor(_ColorType);
    }

    public void UpdateColorType(ColorType newColorType)
    {
        colorType = newColorType;
        UpdateColorType();
    }

    public void SetNewColorType(ColorType newColorType) => UpdateColorType(newColorType);

    public void RemoveCover()
    {
        if (!isCar) return;
        if (secret != null && secret.SceneObject.ActiveSelf)
        {
            secret.SetActive(false);
            secret.PlayEffectOnHiden();
        }
        IsSecret = false;
        boxParent.SceneObject.SetActive(true);
        UpdateColorType();
    }

    public void TurnHighlightEffect(bool isOn) => boxParent.TurnHighlight(isOn);

    private Engine.Color EffectColor => colorType == ColorType.NULL ? Engine.Color.White : ArtKit.PaletteColor((int)colorType - 4);

    /// <summary>A burst above the box as it leaves, left where it was made.</summary>
    public void PlayEffectOnMoveOut() => BoxEffects.Burst(Transform.Position + new Vector3(0, 0.6f, 0), null, EffectColor, 24, 4f);

    /// <summary>A small puff under the box as it lands.</summary>
    public void PlayEffectOnLanding() => BoxEffects.Burst(Transform.Position, Transform, Engine.Color.White, 12, 2f);
}
