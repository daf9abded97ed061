using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Kq;
using Velmo.RxSystem;

namespace Quandrel;

/// <summary>The obstacles a box carries and how they react to the stages of every move.</summary>
public sealed partial class Car
{
    public const float CurtainClosedScale = 0.62f;
    public const float CurtainOpenScale = 0.05f;

    /// <summary>The curtain frame and its cloth, part of the box itself.</summary>
    public SceneObject? curtainGroup;
    public SceneObject? curtainIcon;

    private CarHidenGroup? secret;
    private CarChainGroup? chain;
    private CarFrozenGroup? frozen;
    private CarBombGroup? bomb;
    private CarTunnelGroup? tunnel;
    private CarSwitchGroup? switchGroup;
    private bool listening;

    // each obstacle is a copy of its template, made under the box the first time it is asked for
    public CarHidenGroup carSecret => secret ??= Make<CarHidenGroup>(ObstacleArt.HidenPath);
    public CarChainGroup carChain => chain ??= Make<CarChainGroup>(ObstacleArt.ChainPath);
    public CarFrozenGroup carFrozen => frozen ??= Make<CarFrozenGroup>(ObstacleArt.FrozenPath);
    public CarBombGroup carBomb => bomb ??= Make<CarBombGroup>(ObstacleArt.BombPath);
    public CarTunnelGroup carTunnelGroup => tunnel ??= Make<CarTunnelGroup>(ObstacleArt.TunnelPath);
    public CarSwitchGroup SwitchGroup => switchGroup ??= Make<CarSwitchGroup>(ObstacleArt.SwitchPath);

    /// <summary>The obstacle objects made so far (null when the box never needed one).</summary>
    public CarChainGroup? ChainIfAny => chain;
    public CarFrozenGroup? FrozenIfAny => frozen;
    public CarBombGroup? BombIfAny => bomb;
    public CarHidenGroup? CoverIfAny => secret;
    public CarTunnelGroup? TunnelIfAny => tunnel;

    private T Make<T>(string path) where T : Component
    {
        var template = Resources.LoadTemplate(path) ?? throw new InvalidOperationException("Missing template " + path);
        return template.Instantiate(Transform).GetComponent<T>()!;
    }

    protected override void OnCloned(Component source) => listening = false;

    private void SetUpObstacles(Field field, CarCell cell)
    {
        if (isTunnel) carTunnelGroup.Active(this);
        else tunnel?.SceneObject.SetActive(false);
        if (IsSecret || secret != null) carSecret.Active(this, true);
        if (isHasBomb)
        {
            carBomb.currentBombTimerValue = field.bombTimer + 1;
            carBomb.Active(cell, this, true);
        }
        else bomb?.SceneObject.SetActive(false);
        if (isHasChain) carChain.Active(cell, CarChainGroup.StartHp);
        else chain?.SceneObject.SetActive(false);
        if (isHasFrozen) carFrozen.Active(cell, this, CarFrozenGroup.StartHp);
        else frozen?.SceneObject.SetActive(false);
        // the frame stands only around a closed curtain, from the start as after every move
        curtainGroup?.SetActive(isHasCurtain && curtainStartState == OnOff.On);
        if (curtainIcon != null)
        {
            curtainIcon.SetActive(isCurtainState);
            float h = curtainStartState == OnOff.On ? CurtainClosedScale : CurtainOpenScale;
            curtainIcon.Transform.LocalScale = new Vector3(CurtainClosedScale, h, CurtainClosedScale);
        }
        if (isHasCurtain) isCurtainState = curtainStartState == OnOff.On;
        Listen();
    }

    private void Listen()
    {
        if (listening) return;
        listening = true;
        onBeforeSelected.SubscribeUntilDestroy(OnChangeCurtainState, this);
        onAfterSelected.SubscribeUntilDestroy(UpdateCurtainAfterSelect, this);
        onAfterSelected.SubscribeUntilDestroy(OnChangeBombTimer, this);
        onAfterSelected.SubscribeUntilDestroy(OnChangeFrozenHp, this);
    }

    /// <summary>Before every move: an open curtain closes and a closed one opens; an emptied cell's opens for good.</summary>
    public void OnChangeCurtainState()
    {
        if (!isHasCurtain || isMovedToPack) return;
        if (carCell.moved)
        {
            OnBreakCurtain();
            return;
        }
        isCurtainState = !isCurtainState;
        // the frame stands only around a closed curtain
        curtainGroup?.SetActive(isCurtainState);
        if (curtainIcon == null) return;
        curtainIcon.SetActive(true);
        var t = curtainIcon.Transform;
        t.KillTweens();
        t.TweenScaleY(isCurtainState ? 0.6f : CurtainOpenScale, 0.2f);
    }

    public void UpdateCurtainAfterSelect()
    {
        if (isHasCurtain && isCurtainState && !isMovedToPack) ForceCloseBoxState();
    }

    /// <summary>A neighbour emptied its cell: one chain piece breaks; the last one lets the box look for its way.</summary>
    public void OnChangeChainHp()
    {
        if (!isHasChain || chain == null) return;
        if (carCell.moved)
        {
            chain.chainGroup?.SetActive(false);
            return;
        }
        bool hadPieces = chain.chainHp > 0;
        chain.SetNewChain(chain.chainHp - 1);
        if (!hadPieces) return;
        chain.PlayEffectOnBreak();
        if (chain.chainHp == 0) carCell.AutoCheckMovable();
    }

    /// <summary>After every move: a free bomb counts down, and at 0 the game is lost; a bomb box that left is defused.</summary>
    public void OnChangeBombTimer()
    {
        if (bomb == null || !bomb.SceneObject.ActiveSelf || bomb.currentBombTimerValue <= 0) return;
        if (carCell.moved)
        {
            bomb.KillBlink();
            bomb.SceneObject.SetActive(false);
            return;
        }
        if (isMovedToPack || !carCell.IsMoveable) return;
        bomb.ShowCounter();
        int left = --bomb.currentBombTimerValue;
        bomb.WriteCount(left);
        if (left > 0) return;
        bomb.PlayEffectBreakBomb();
        bomb.SceneObject.SetActive(false);
        BoxBottleGameManager.Instance?.Lose(LossCause.Bomb);
    }

    /// <summary>After every move: ice on a free box melts by one piece; the last one opens the box.</summary>
    public void OnChangeFrozenHp()
    {
        if (frozen == null || frozen.frozenHp <= 0 || !frozen.SceneObject.ActiveSelf) return;
        if (carCell.moved)
        {
            frozen.SetActive(false);
            return;
        }
        if (isMovedToPack || !carCell.IsMoveable) return;
        frozen.SetNewFrozen(frozen.frozenHp - 1);
        frozen.PlayEffectBreakIce();
        if (frozen.frozenHp != 0) return;
        frozen.SetActive(false);
        carCell.AutoCheckMovable();
        TurnHighlightEffect(true);
    }

    public void OnBreakCurtain()
    {
        isCurtainState = false;
        curtainGroup?.SetActive(false);
        curtainIcon?.SetActive(false);
    }

    public void OnBreakBombTimer()
    {
        if (bomb == null) return;
        bomb.KillBlink();
        bomb.SceneObject.SetActive(false);
    }

    public void OnBreakFrozen()
    {
        if (frozen == null) return;
        if (frozen.frozenHp > 0) frozen.PlayEffectBreakIce();
        frozen.SetNewFrozen(0);
        frozen.SetActive(false);
    }

    public void OnBreakChain()
    {
        if (!isHasChain || chain == null) return;
        if (chain.chainHp > 0) chain.PlayEffectOnBreak();
        chain.SetNewChain(0);
        chain.chainGroup?.SetActive(false);
    }

    public void RemoveAllEffect()
    {
        OnBreakCurtain();
        OnBreakBombTimer();
        OnBreakFrozen();
        OnBreakChain();
    }

    /// <summary>
    /// Pulled away by its glued partner: to the first free slot, else to the waiting park. Emits no move stream
    /// and reserves no bottle. False when it stays: no way out, or no slot and the waiting park already holds a box
    /// (taking the park then would drop the box waiting there).
    /// </summary>
    public bool MoveToPackByGlue()
    {
        var path = CarManager.Instance?.FindPath(this);
        var packs = PackManager.Instance;
        if (path == null || packs == null) return false;
        var slot = packs.GetPackSlotEmpty();
        if (slot == null && !packs.IsWaitingParkFree()) return false;
        OnSetCarMovedAndRemoveCover();
        if (slot != null)
        {
            slot.SetCarAndUpdateCarState(this);
            slot.ChangeState(PackSlotState.Waiting);
            StartRoutine(MoveWithPath(path, slot, null));
        }
        else
        {
            var park = packs.parkWaiting!;
            park.SetCarAndUpdateCarState(this);
            park.ChangeState(PackSlotState.Waiting);
            StartRoutine(MoveToWaitingPark(path, park));
        }
        CarManager.Instance?.OnBoxLeftWithoutTap();
        return true;
    }

    private IEnumerator MoveToWaitingPark(List<PathFinder.Node> path, ParkSlot park)
    {
        isMoving = true;
        if (path.Count > 1) yield return FollowPath(path);
        isMoving = false;
        ShakeMyCar(true);
        park.ChangeState(PackSlotState.Ready);
        // a slot may have freed while it drove
        PackManager.Instance?.CheckWaitPark();
    }

    // ---- switch booster support ----

    public void UpdateSwitchGroup(bool isOn) => SwitchGroup.UpdateSwitchGroup(isOn);

    public void SetNewCover(bool isCover)
    {
        IsSecret = isCover;
        if (isCover || secret != null) carSecret.SetActive(isCover);
        boxParent.SceneObject.SetActive(data.fieldMechanicType == MechanicType.Color && !IsSecret);
    }

    public void SetNewCurtain(bool hasCurtain, bool curtainState)
    {
        isHasCurtain = hasCurtain;
        isCurtainState = curtainState;
        if (curtainIcon == null) return;
        curtainIcon.SetActive(curtainState);
        float h = curtainStartState == OnOff.On ? 0.6f : CurtainOpenScale;
        curtainIcon.Transform.LocalScale = new Vector3(0.6f, h, 0.6f);
    }

    public void SetNewChain(bool hasChain, int chainHp)
    {
        isHasChain = hasChain;
        if (chain == null && !hasChain) return;
        carChain.carCell = carCell;
        carChain.SetNewChain(0);
        carChain.chainGroup?.SetActive(false);
    }

    public void SetNewFrozen(bool hasFrozen, int frozenHp)
    {
        isHasFrozen = hasFrozen;
        if (frozen == null && !hasFrozen) return;
        carFrozen.SetNewFrozen(0);
        carFrozen.SetActive(false);
        TurnHighlightEffect(false);
    }

    public void SetNewBomb(bool hasBomb, int bombValue)
    {
        isHasBomb = hasBomb;
        if (bomb == null && !hasBomb) return;
        carBomb.SceneObject.SetActive(false);
        carBomb.currentBombTimerValue = 0;
    }

    public IEnumerator UpdateUIAfterSwitch()
    {
        OnBreakCurtain();
        OnBreakBombTimer();
        isHasChain = isHasFrozen = isHasCurtain = isCurtainState = false;
        if (frozen != null) yield return StartRoutine(frozen.RemoveAllFrozen());
        if (chain != null) yield return StartRoutine(chain.RemoveAllChain());
        carCell.AutoCheckMovable();
    }
}
