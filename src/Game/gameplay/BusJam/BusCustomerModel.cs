/*
 * Runs one passenger figure from tap to seat. Select checks the figure's locks, a free waiting
 * slot and a path, then emits the static selection events, which reach the other subscribed
 * figures and drive their curtains, bombs and ice. Move then sends the figure along the path and
 * lets it jump onto the bus when its colour fits, or into the slot otherwise; a figure in a slot
 * boards later through TryJumpToBus. Initialize has to run before the rest, since it sets the
 * owner, the record and the subscriptions. MoveCount is shared by all figures, and a walk or jump
 * that raises it lowers it again on completion.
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

/// <summary>
/// A passenger figure: its mechanics (hidden, curtain, bomb, ice, chain, reserved seat), the selection rule, and
/// the walk to the front row and the jump onto the bus or into a waiting slot.
/// </summary>
public sealed class BusCustomerModel : Component
{
    /// <summary>
    /// Select emits these three in a fixed order: onBeforeSelected while the tapped figure still
    /// counts as on the board, onSelected once it is marked as moved, and onAfterSelected after
    /// neighbour covers and its own curtain are dealt with.
    /// </summary>
    public static readonly Subject onBeforeSelected = new();
    public static readonly Subject onAfterSelected = new();
    public static readonly Subject onSelected = new();
    public static readonly Subject onJumpToBusComplete = new();
    public static readonly Subject onJumpToParkComplete = new();

    public const float SecondsPerNode = Constant.SpeedBase;
    /// <summary>
    /// BusJamArt builds this many ice pieces, so the ice loses one visible piece per hit point.
    /// </summary>
    public const int FrozenStartHp = 4;
    public const int ChainStartHp = 2;

    public BusCustomer owner = null!;
    public int colorType = -1;
    /// <summary>The part that bobs while the figure walks.</summary>
    public Transform? body;
    public MeshRenderer[] bodyMesh = Array.Empty<MeshRenderer>();
    public Animator? animator;
    public Outline? highlightEffect;
    public SceneObject? mainGroup, secretGroup, reservedGroup, curtainGroup, bombTimerGroup, frozenGroup, chainGroup, switchGroup;
    public Transform? switchIcon;
    public WorldText? txtBombCooldown;
    public Transform? curtainIcon;
    public SceneObject[] frozenPieces = Array.Empty<SceneObject>();
    public SceneObject[] chainPieces = Array.Empty<SceneObject>();
    public BusJamLevelCellPassengerData? data;
    /// <summary>
    /// tween holds the current walk or jump, and the others hold the refusal shake, the endless
    /// shake and the switch icon's spin. They are kept so that a new one can kill its predecessor.
    /// </summary>
    public Tween? tween, spamTween, shakeTween, rotateTweener1;
    public bool isSelected;
    /// <summary>
    /// Set at take-off for the bus and read by JumpToPack, which then gives up its own jump.
    /// </summary>
    public bool isJumpingToBus;
    public bool isSecret;
    /// <summary>
    /// True while the curtain is closed. data.curtainState is a different thing: it says that the
    /// figure has a curtain at all, open or closed.
    /// </summary>
    public bool isLockState;
    public int currentBombTimerValue;
    public int frozenHp;
    public int chainHp;
    /// <summary>Walking along the board: the body bobs.</summary>
    public bool isWalking;
    /// <summary>
    /// Guards against a second subscription when the same figure is initialised again; with two,
    /// one selection would take two steps off a bomb or ice counter.
    /// </summary>
    private bool subscribed;
    private float walkTime;

    /// <summary>Figures walking, jumping or wobbling now; zero once everything has landed.</summary>
    public static int MoveCount { get; private set; }

    public void Initialize(BusCustomer owner, BusJamLevelCellPassengerData? record) => InitializeWithColorType(owner, record, owner.GetColorType());

    /// <summary>
    /// Takes the colour from the caller instead of the owner. Without a record only owner, record
    /// and colour are stored: no looks are refreshed and no events are subscribed.
    /// </summary>
    public void InitializeWithColorType(BusCustomer owner, BusJamLevelCellPassengerData? record, int colour)
    {
        this.owner = owner;
        data = record;
        colorType = colour;
        if (record == null) return;
        isSecret = record.isSecret;
        isLockState = record.curtainState;
        // Starts one above the record's number: a timer of 3 becomes 4, shows 4, and runs out on
        // the fourth selection that counts. Zero or less means no bomb.
        currentBombTimerValue = record.bombTimer > 0 ? record.bombTimer + 1 : 0;
        frozenHp = record.isFrozen ? FrozenStartHp : 0;
        chainHp = record.isChained ? ChainStartHp : 0;
        isSelected = isJumpingToBus = false;
        UpdateBoxColor(colour);
        UpdateBoxStatus();
        if (!subscribed)
        {
            subscribed = true;
            onBeforeSelected.SubscribeUntilDestroy(OnChangeCurtainState, this);
            onAfterSelected.SubscribeUntilDestroy(OnChangeBombTimer, this);
            onAfterSelected.SubscribeUntilDestroy(OnChangeFrozenHp, this);
        }
        animator?.Play("Idle Close");
    }

    public void UpdateBoxColor(int c)
    {
        // A negative colour, such as the initial -1, leaves the materials untouched.
        if (c < 0) return;
        var m = BusJamArt.PassengerMaterial(c);
        foreach (var r in bodyMesh) r.Material = m;
    }

    /// <summary>The figure's mechanics count as gone once it has left its cell (its cell may hold the next one).</summary>
    private bool Gone => isSelected || owner.moved;

    /// <summary>
    /// Rebuilds the looks from the current state. Lock and bomb looks vanish once the figure is
    /// gone, but the reserved badge stays on, as it still matters off the board. The switch mark is
    /// handled by UpdateSwitchGroup alone.
    /// </summary>
    public void UpdateBoxStatus()
    {
        if (data == null) return;
        bool gone = Gone;
        mainGroup?.SetActive(!isSecret);
        secretGroup?.SetActive(!gone && isSecret);
        reservedGroup?.SetActive(data.isReserved);
        curtainGroup?.SetActive(!gone && isLockState);
        curtainIcon?.SceneObject.SetActive(!gone && isLockState);
        bombTimerGroup?.SetActive(!gone && currentBombTimerValue > 0);
        frozenGroup?.SetActive(!gone && frozenHp > 0);
        chainGroup?.SetActive(!gone && chainHp > 0);
        if (txtBombCooldown != null) txtBombCooldown.Text = Num(currentBombTimerValue);
        // Piece i shows while i is below the hit points: with 3 left, pieces 0 to 2 stay and piece
        // 3 is hidden.
        for (int i = 0; i < frozenPieces.Length; i++) frozenPieces[i].SetActive(i < frozenHp);
        for (int i = 0; i < chainPieces.Length; i++) chainPieces[i].SetActive(i < chainHp);
    }

    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A bomb is deliberately absent here: a figure carrying one can still be selected.
    /// </summary>
    public bool IsLockSelect() => isSecret || isLockState || frozenHp > 0 || chainHp > 0;

    /// <summary>
    /// Reads the reserved flag, despite the name; a figure without a record counts as not reserved.
    /// </summary>
    public bool IsReversed() => data?.isReserved ?? false;

    public void TurnHighlight(bool on) => highlightEffect?.SetOn(on && !isSecret && !isLockState && frozenHp <= 0 && chainHp <= 0);

    public void Select()
    {
        if (isSelected) return;
        var slot = BusJamPackManager.Instance?.GetPackSlotEmpty();
        // The path search is skipped for a locked figure or when no slot is free. The slot is
        // required even if the figure will end up boarding the bus directly, because Move decides
        // that only later.
        var path = !IsLockSelect() && slot != null ? BusCustomerManager.Instance?.FindPath(owner) : null;
        if (path == null || slot == null)
        {
            ShowSpamGroup();
            return;
        }
        // Goes out before the figure is marked as selected, so its own open curtain is toggled
        // shut here too; OnBreakCurtain below then removes it for good.
        onBeforeSelected.Emit();
        BoardSounds.Vibrate(0.1f);
        // Must come before onAfterSelected: it makes the figure count as gone, so its own bomb
        // only disappears instead of counting down.
        SetStateAfterSelected();
        onSelected.Emit();
        owner.RemoveCoverOfNeighbor();
        OnBreakCurtain();
        onAfterSelected.Emit();
        BusCustomerManager.Instance?.BreakIfStuck();
        Move(path, slot);
    }

    public void SetStateAfterSelected()
    {
        isSelected = true;
        owner.moved = true;
        highlightEffect?.SetOn(false);
        owner.GenNewCustomer();
    }

    /// <summary>
    /// The answer to a refused tap. The four yoyo legs begin at -3 degrees and end there again,
    /// hence the reset to zero on completion.
    /// </summary>
    public void ShowSpamGroup()
    {
        tween?.Kill();
        spamTween?.Kill();
        Transform.LocalEulerAngles = new Vector3(0, -3, 0);
        spamTween = Transform.TweenLocalRotate(new Vector3(0, 3, 0), 0.1f).SetLoops(4, LoopType.Yoyo)
            .OnComplete(() => Transform.LocalEulerAngles = Vector3.Zero);
        BoardSounds.Vibrate(0.3f);
    }

    public void ShakeMyCustomer(bool on)
    {
        shakeTween?.Kill();
        Transform.LocalEulerAngles = Vector3.Zero;
        // Turning the shake off still gets the figure upright, because the rotation was cleared
        // above.
        if (!on) return;
        Transform.LocalEulerAngles = new Vector3(0, -5, 0);
        shakeTween = Transform.TweenLocalRotate(new Vector3(0, 5, 0), 0.1f).SetLoops(-1, LoopType.Yoyo);
    }

    public void RemoveAllEffect()
    {
        OnBreakSecret();
        OnBreakCurtain();
        OnBreakBombTimer();
        OnBreakFrozen();
        OnBreakChain();
    }

    /// <summary>
    /// Flips the curtain on a selection, so a closed figure can be picked only after the next one
    /// opens it. Figures without a curtain in their record ignore the event.
    /// </summary>
    public void OnChangeCurtainState()
    {
        if (data == null || !data.curtainState) return;
        if (Gone)
        {
            isLockState = false;
            curtainGroup?.SetActive(false);
            curtainIcon?.SceneObject.SetActive(false);
            return;
        }
        bool closed = !isLockState;
        curtainGroup?.SetActive(closed);
        isLockState = closed;
        curtainIcon?.TweenScaleY(closed ? 0.6f : 0.1f, 0.2f);
    }

    public void OnBreakCurtain()
    {
        // Clearing the record's flag stops later selections from toggling the curtain back. The
        // record is the object passed to Initialize, so the change is visible to whoever else
        // holds it.
        if (data != null) data.curtainState = false;
        isLockState = false;
        curtainGroup?.SetActive(false);
        curtainIcon?.SceneObject.SetActive(false);
    }

    public void OnChangeBombTimer()
    {
        if (currentBombTimerValue <= 0) return;
        if (Gone)
        {
            bombTimerGroup?.SetActive(false);
            return;
        }
        // The fuse burns only while the owner's cell is moveable; selections made before that do
        // not count.
        if (!owner.IsMoveable) return;
        currentBombTimerValue--;
        bombTimerGroup?.SetActive(currentBombTimerValue >= 1);
        if (txtBombCooldown != null) txtBombCooldown.Text = Num(currentBombTimerValue);
        // With 2 left, one counted selection gives 1 and returns here; the next gives 0, bursts
        // and loses the game.
        if (currentBombTimerValue > 0) return;
        BoxEffects.Burst(Transform.Position + new Vector3(0, 1, 0), null, ObstacleArt.BombColor, 30, 5f);
        BusJamGameManager.Instance?.Lose(LossCause.Bomb);
    }

    /// <summary>
    /// Hides the look only and leaves currentBombTimerValue as it is.
    /// </summary>
    public void OnBreakBombTimer() => bombTimerGroup?.SetActive(false);

    /// <summary>
    /// Takes one hit point per counted selection, so fresh ice of 4 is gone after four. The owner's
    /// cell is asked to check itself again at zero, when this lock no longer holds the figure.
    /// </summary>
    public void OnChangeFrozenHp()
    {
        if (frozenHp <= 0) return;
        if (Gone)
        {
            frozenGroup?.SetActive(false);
            return;
        }
        if (!owner.IsMoveable) return;
        frozenHp--;
        UpdatePieces();
        PlayEffect(ObstacleArt.IceColor);
        if (frozenHp == 0)
        {
            frozenGroup?.SetActive(false);
            owner.AutoCheckMovable();
        }
    }

    public void OnBreakFrozen()
    {
        // The burst plays only if there was ice, which lets RemoveAllEffect call this on any
        // figure.
        if (frozenHp > 0) PlayEffect(ObstacleArt.IceColor);
        frozenHp = 0;
        frozenGroup?.SetActive(false);
    }

    /// <summary>
    /// Not subscribed to the selection events, unlike ice, so a chain weakens only when called from
    /// outside. It also does not ask whether the cell is moveable.
    /// </summary>
    public void OnChangeChainHp()
    {
        if (data == null || !data.isChained) return;
        if (Gone)
        {
            chainGroup?.SetActive(false);
            return;
        }
        chainHp--;
        UpdatePieces();
        PlayEffect(ObstacleArt.ChainColor);
        if (chainHp == 0)
        {
            chainGroup?.SetActive(false);
            owner.AutoCheckMovable();
        }
    }

    public void OnBreakChain()
    {
        if (chainHp > 0) PlayEffect(ObstacleArt.ChainColor);
        chainHp = 0;
        chainGroup?.SetActive(false);
    }

    public void OnBreakSecret()
    {
        if (!isSecret) return;
        // Has to be cleared before TurnHighlight, which refuses to light a hidden figure.
        isSecret = false;
        secretGroup?.SetActive(false);
        mainGroup?.SetActive(true);
        PlayEffect(Color.White);
        TurnHighlight(owner.IsMoveable);
    }

    private void UpdatePieces()
    {
        for (int i = 0; i < frozenPieces.Length; i++) frozenPieces[i].SetActive(i < frozenHp);
        for (int i = 0; i < chainPieces.Length; i++) chainPieces[i].SetActive(i < chainHp);
    }

    private void PlayEffect(Color color) => BoxEffects.Burst(Transform.Position + new Vector3(0, 0.5f, 0), null, color, 14, 2.5f);

    public void PlayEffectOnLanding() => BoxEffects.Burst(Transform.Position, Transform, Color.White, 10, 2f);

    // ---- the way off the board ----

    public void Move(List<BusJamPathFinder.Node> path, BusJamPackSlot slot)
    {
        if (BusManager.Instance?.CurrentBus is { } bus && bus.IsSameColor(this)) StartRoutine(MoveToBus(path));
        else StartRoutine(MoveToParking(path, slot));
    }

    /// <summary>
    /// Joins the bus before walking, so the place is taken during the walk. JumpToBus looks up the
    /// current bus again afterwards, so that same bus must still be at the stop.
    /// </summary>
    public IEnumerator MoveToBus(List<BusJamPathFinder.Node> path)
    {
        var bus = BusManager.Instance!.CurrentBus!;
        bus.AddCustomer(this);
        bus.isWating = true;
        MoveCount++;
        yield return Walk(path);
        // The jump raises the count again in the same step, without a yield between, so MoveCount
        // is not seen at zero from one frame to the next.
        MoveCount--;
        JumpToBus();
    }

    public IEnumerator MoveToParking(List<BusJamPathFinder.Node> path, BusJamPackSlot slot)
    {
        // Claims the slot before the walk starts; isWaiting marks that its passenger is still on
        // the way, until the landing clears it.
        slot.customer = this;
        slot.isWaiting = true;
        MoveCount++;
        yield return Walk(path);
        MoveCount--;
        JumpToPack(slot);
    }

    private IEnumerator Walk(List<BusJamPathFinder.Node> path)
    {
        int n = path.Count;
        // A path of one node means the figure already stands where it must, so the jump follows at
        // once.
        if (n <= 1) yield break;
        var board = BusCustomerManager.Instance!;
        var points = new Vector3[n];
        // Starts from the actual position, not the first node's cell, to avoid a snap.
        points[0] = Transform.Position;
        for (int k = 1; k < n; k++) points[k] = board.boardCustomer[path[k].x, path[k].y].Transform.Position;
        isWalking = true;
        tween = Transform.TweenPath(points, n * SecondsPerNode).SetEase(Ease.Linear);
        // Waits exactly as long as the tween runs. The time counts nodes, not legs: five nodes
        // give four legs but last five times SecondsPerNode.
        yield return Yielder.Wait(n * SecondsPerNode);
        isWalking = false;
    }

    protected override void OnUpdate()
    {
        if (body == null) return;
        if (isWalking)
        {
            walkTime += Clock.DeltaTime;
            // The absolute sine keeps the body at or above its base, peaking at 0.12, with a hop
            // about every 0.14 seconds (pi / 22).
            body.LocalPosition = new Vector3(0, 0.12f * MathF.Abs(MathF.Sin(walkTime * 22f)), 0);
        }
        else if (walkTime != 0)
        {
            // A non-zero walkTime also marks that the body may be off its base, so the reset
            // happens once rather than on each idle frame.
            walkTime = 0;
            body.LocalPosition = Vector3.Zero;
        }
    }

    private void Pulse() => Transform.TweenScale(1.3f, 0.14f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

    /// <summary>
    /// Two yoyo legs finish at the tilted start, so the callbacks passed in straighten the figure
    /// themselves.
    /// </summary>
    private void Wobble(Action done)
    {
        Transform.LocalEulerAngles = new Vector3(-5, 0, -5);
        Transform.TweenLocalRotate(new Vector3(5, 0, 5), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(done);
    }

    /// <summary>
    /// The caller must already have added the figure to the bus. The count goes up here and comes
    /// down only when the wobble after landing ends.
    /// </summary>
    public void JumpToBus()
    {
        var bus = BusManager.Instance!.CurrentBus!;
        isJumpingToBus = true;
        var seat = bus.GetSeatPosition();
        bus.fakeNumberCustomerReady++;
        MoveCount++;
        Pulse();
        // Keeps the body bobbing in the air as well.
        isWalking = true;
        tween = Transform.TweenJump(seat.Position, 3f, 1, 0.35f).SetEase(Ease.Linear).OnComplete(() =>
        {
            isWalking = false;
            // Keeps the world pose, so the figure travels with the bus while it wobbles; only
            // afterwards is it moved under the seat and snapped to its origin.
            Transform.SetParent(bus.Transform, true);
            BoardSounds.Play(static b => b.boxLanding);
            PlayEffectOnLanding();
            Wobble(() =>
            {
                MoveCount--;
                Transform.SetParent(seat, false);
                Transform.LocalEulerAngles = Vector3.Zero;
                Transform.LocalPosition = Vector3.Zero;
                Transform.LocalScale = Vector3.One;
                // Cleared before CheckMoveOut, so the bus makes that check with the waiting mark
                // already off.
                bus.isWating = false;
                bus.CheckMoveOut();
                onJumpToBusComplete.Emit();
            });
        });
    }

    public void JumpToPack(BusJamPackSlot slot)
    {
        // A figure may have been sent to the bus by TryJumpToBus while still walking to its slot;
        // the walk routine then ends here without a second jump.
        if (isJumpingToBus) return;
        MoveCount++;
        Pulse();
        tween = Transform.TweenJump(slot.Transform.Position, 2f, 1, 0.28f).SetEase(Ease.Linear).OnComplete(() =>
        {
            BoardSounds.Play(static b => b.boxLanding);
            PlayEffectOnLanding();
            Wobble(() =>
            {
                MoveCount--;
                Transform.LocalEulerAngles = Vector3.Zero;
                slot.isWaiting = false;
                slot.FillToBus();
                onJumpToParkComplete.Emit();
            });
        });
    }

    /// <summary>From a slot (or wherever a booster left it) onto the bus at the stop, when it takes this passenger.</summary>
    public bool TryJumpToBus()
    {
        var bus = BusManager.Instance?.CurrentBus;
        // Refusal changes nothing, so this can be tried freely on a passenger of any colour.
        if (bus == null || !bus.IsSameColor(this)) return false;
        // Stopping a pulse or wobble midway can leave a wrong scale or tilt, which the next two
        // lines undo.
        this.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
        bus.isWating = false;
        bus.AddCustomer(this);
        JumpToBus();
        return true;
    }

    /// <summary>
    /// The magnet's boarding: straight from the board onto the bus at the stop, whatever holds the figure. No
    /// selection event goes out, so curtains, bombs and ice of the board stay as they are.
    /// </summary>
    public void ForceJumpToBus()
    {
        var bus = BusManager.Instance?.CurrentBus;
        // Only a missing bus stops this; colour is not compared.
        if (bus == null) return;
        this.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
        SetStateAfterSelected();
        RemoveAllEffect();
        bus.AddCustomer(this);
        JumpToBus();
    }

    /// <summary>The switch mark: shown with a continuous spin of its icon.</summary>
    public void UpdateSwitchGroup(bool on)
    {
        // Ends the old spin first, or repeated calls would turn the icon with several tweens at
        // once.
        rotateTweener1?.Kill();
        rotateTweener1 = null;
        switchGroup?.SetActive(on);
        if (!on || switchIcon == null) return;
        switchIcon.LocalEulerAngles = Vector3.Zero;
        // Incremental loops add 180 degrees every 2 seconds, so a full turn takes 4.
        rotateTweener1 = switchIcon.TweenLocalRotate(new Vector3(0, 0, 180), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
    }

    /// <summary>
    /// Exchanges two passengers' colours, reserved flags and locks, then clears every lock on both. The bomb
    /// counters stay where they were: only their looks are hidden.
    /// </summary>
    public static void Switch(BusCustomerModel a, BusCustomerModel b)
    {
        // Scratch storage for a three-way swap, never placed in the scene: with colours 2 and 5,
        // scratch takes 2, a takes 5, b takes 2. It gets its own copy of the record, or a blank
        // one, because a's record is overwritten before b reads the old values.
        var scratch = new BusCustomerModel { data = new BusJamLevelCellPassengerData(a.data ?? new BusJamLevelCellPassengerData()) };
        CloneModel(a, scratch);
        CloneModel(b, a);
        CloneModel(scratch, b);
        UpdateUIAfterSwitch(a, a.colorType);
        UpdateUIAfterSwitch(b, b.colorType);
    }

    /// <summary>
    /// Copies state only; looks, owner and bomb counter stay with the target. If either record is
    /// missing, the model's fields are still copied but the record flags are not.
    /// </summary>
    public static void CloneModel(BusCustomerModel source, BusCustomerModel target)
    {
        target.colorType = source.colorType;
        target.isSecret = source.isSecret;
        target.isLockState = source.isLockState;
        target.frozenHp = source.frozenHp;
        target.chainHp = source.chainHp;
        if (source.data == null || target.data == null) return;
        target.data.curtainState = source.data.curtainState;
        target.data.isReserved = source.data.isReserved;
        target.data.isChained = source.data.isChained;
        target.data.isFrozen = source.data.isFrozen;
        target.data.isSecret = source.data.isSecret;
    }

    public static void UpdateUIAfterSwitch(BusCustomerModel figure, int colour)
    {
        figure.UpdateBoxColor(colour);
        figure.UpdateBoxStatus();
        bool curtain = figure.data?.curtainState ?? false;
        figure.curtainGroup?.SetActive(curtain);
        if (figure.curtainIcon != null)
        {
            var sc = figure.curtainIcon.LocalScale;
            figure.curtainIcon.LocalScale = new Vector3(sc.X, figure.curtainGroup is { ActiveSelf: true } ? 0.6f : 0.1f, sc.Z);
        }
        // Comes last, so the exchanged ice, chain or cover is shown and then bursts away. What
        // remains of the swap is the colour and the reserved badge.
        figure.RemoveAllEffect();
    }

    /// <summary>Forgets figures in motion when a game is rebuilt.</summary>
    public static void ResetMoves() => MoveCount = 0;
}
