using System.Numerics;
using Engine;
using Kq;

namespace Quandrel;

/// <summary>Turns a released tap on a box into its selection, once play has started.</summary>
public sealed class GameInput : SingletonBind<GameInput>
{
    /// <summary>Layer of the boxes' colliders.</summary>
    public const int BoxLayer = 8;

    public bool interacable;
    public int hitMask = 1 << BoxLayer;
    public Transform? usingCam;
    public Car? car;
    /// <summary>Finds the box under a screen point (the board camera's ray against the box layer).</summary>
    public Func<Vector2, Car?>? picker;
    /// <summary>Tells whether the pointer is over an interface element.</summary>
    public Func<bool>? isPointerOverUI;

    public bool Interacable => interacable;

    protected override void OnEnabled() => interacable = true;

    public void SetInteracable(bool status) => interacable = status;

    public void SetCamera(Transform camera) => usingCam = camera;

    protected override void OnUpdate()
    {
        if (!interacable || usingCam == null || BoxBottleGameManager.Instance is not { IsStart: true }) return;
        if (!Input.IsPointerReleased() || (isPointerOverUI?.Invoke() ?? false)) return;
        var hit = picker?.Invoke(Input.PointerPosition);
        if (hit != null) OnTap(hit);
    }

    /// <summary>A free, unlocked box is selected; any other tapped box wobbles.</summary>
    public void OnTap(Car tapped)
    {
        car = tapped;
        if (tapped.canSelect && !tapped.IsLockBoxAnim()) tapped.Select();
        else tapped.ShowSpamGroup();
    }
}
