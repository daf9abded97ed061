using System.Collections;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Engine.Tweening;
using GameItemSystem;
using Halvern.Core;
using Kq;
using Velmo.AnalyticsSystem;

namespace Quandrel;

public enum BoosterSwitchState
{
    Idle = 0,
    ChooseCar1 = 1,
    ChooseCar2 = 2,
    Finish = 3,
}

/// <summary>
/// The switch of either mode: the player marks two pieces, they pulse and exchange; nothing is used up until the
/// exchange starts. Each mode says how a tap picks a piece, how the mark shows and what the exchange swaps.
/// </summary>
public abstract class SwitchBoosterManager<TSelf, TCell, TPiece> : SingletonBind<TSelf>
    where TSelf : SwitchBoosterManager<TSelf, TCell, TPiece>
    where TCell : Component
    where TPiece : Component
{
    public const float ExchangeSeconds = 0.5f;

    public Camera? mainCamera;
    public SceneObject? guide;
    public int carLayerMask;
    public BoosterSwitchState state;
    public ButtonBase? btnClose;
    public TCell? carCell1, carCell2;
    public TPiece? car1, car2;
    public RaycastHit hit;

    protected SwitchBoosterManager(int layerMask) => carLayerMask = layerMask;

    protected override void OnFirstRun() => btnClose?.AddListener(Cancel);

    /// <summary>The mode's board input.</summary>
    protected abstract void SetBoardInput(bool on);

    protected abstract void Mark(TPiece piece, bool on);

    protected abstract void EmitUse();

    protected abstract void PlayEffectOnLanding(TPiece piece);

    /// <summary>What the two pieces exchange.</summary>
    protected abstract void Swap(TCell cellA, TCell cellB, TPiece a, TPiece b);

    /// <summary>A cell's movability looked at again after the exchange.</summary>
    protected abstract void Recheck(TCell cell, TPiece piece);

    public abstract void OnChooseCar1();

    public abstract void OnChooseCar2();

    public void StartApply() => OnClick();

    public void OnClick()
    {
        guide?.SetActive(true);
        state = BoosterSwitchState.ChooseCar1;
        SetBoardInput(false);
        BoxBottleBoosterMode.ShowBars(false);
    }

    protected override void OnUpdate()
    {
        switch (state)
        {
            case BoosterSwitchState.Finish:
                OnFinish();
                break;
            case BoosterSwitchState.ChooseCar2:
                if (carCell1 == null) state = BoosterSwitchState.ChooseCar1;
                else OnChooseCar2();
                break;
            case BoosterSwitchState.ChooseCar1:
                OnChooseCar1();
                break;
        }
    }

    public void OnFinish()
    {
        state = BoosterSwitchState.Idle;
        StartRoutine(Exchange());
    }

    protected void SetFirst(TCell cell, TPiece piece)
    {
        carCell1 = cell;
        car1 = piece;
        Mark(piece, true);
        state = BoosterSwitchState.ChooseCar2;
    }

    protected void SetSecond(TCell cell, TPiece piece)
    {
        carCell2 = cell;
        car2 = piece;
        Mark(piece, true);
        state = BoosterSwitchState.Finish;
    }

    /// <summary>The first piece tapped again: its mark goes and aiming starts over.</summary>
    protected void StartOver()
    {
        if (car1 != null) Mark(car1, false);
        Clear();
        state = BoosterSwitchState.ChooseCar1;
    }

    private void Clear()
    {
        carCell1 = carCell2 = null;
        car1 = car2 = null;
    }

    private IEnumerator Exchange()
    {
        var cellA = carCell1;
        var cellB = carCell2;
        var a = car1;
        var b = car2;
        if (cellA == null || cellB == null || a == null || b == null) yield break;
        BoxBottleBoosterMode.LockInterface(true);
        InventoryDI.MinusAmount(GameItemIdDefine.booster_3, 1);
        EmitUse();
        yield return Yielder.Wait(0.1f);
        a.Transform.TweenScale(0.8f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        b.Transform.TweenScale(0.8f, 0.2f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        yield return Yielder.Wait(0.4f);
        PlayEffectOnLanding(a);
        PlayEffectOnLanding(b);
        Swap(cellA, cellB, a, b);
        Mark(a, false);
        Mark(b, false);
        Recheck(cellA, a);
        Recheck(cellB, b);
        SetBoardInput(true);
        BoxBottleBoosterMode.LockInterface(false);
        guide?.SetActive(false);
        Clear();
        BoxBottleBoosterMode.ShowBars(true);
        AnalyticsLogEventLibrary.UseBooster("Switch");
    }

    /// <summary>Leaves aiming without using a switch.</summary>
    public void Cancel()
    {
        // only a running aim hid the bars; a cancel with nothing aimed leaves them as others set them (a revive keeps them hidden)
        bool aiming = state != BoosterSwitchState.Idle;
        state = BoosterSwitchState.Idle;
        guide?.SetActive(false);
        SetBoardInput(true);
        if (carCell1 != null && car1 != null) Mark(car1, false);
        if (carCell2 != null && car2 != null) Mark(car2, false);
        Clear();
        if (aiming) BoxBottleBoosterMode.ShowBars(true);
    }
}
