using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Engine.UI;
using Kq;

namespace Quandrel;

/// <summary>Turns a released tap on a box into its selection, once play has started.</summary>
public sealed class GameInput : SingletonBind<GameInput>
{
    /// <summary>Layer of the boxes' colliders.</summary>
    public const int BoxLayer = 8;

    public bool interacable;
    public int hitMask = 1 << BoxLayer;
    public Camera? usingCam;
    public RaycastHit hit;
    public Car? car;

    public bool Interacable => interacable;

    protected override void OnEnabled() => interacable = true;

    public void SetInteracable(bool status) => interacable = status;

    public void SetCamera(Camera camera) => usingCam = camera;

    protected override void OnUpdate()
    {
        if (!interacable || usingCam == null || BoxBottleGameManager.Instance is not { IsStart: true }) return;
        if (!Input.IsPointerReleased() || InputUtils.IsPointerOverUIObject()) return;
        var tapped = Pick(Input.PointerPosition);
        if (tapped != null) OnTap(tapped);
    }

    /// <summary>The box under a screen point: the board camera's ray against the box layer; the hit needs a body.</summary>
    public Car? Pick(Vector2 screenPoint)
    {
        if (usingCam == null || !Physics.RaycastFromScreen(usingCam, screenPoint, out hit, hitMask)) return null;
        var body = hit.Rigidbody;
        return body == null ? null : body.SceneObject.GetComponent<Car>();
    }

    /// <summary>A free, unlocked box is selected; any other tapped box wobbles.</summary>
    public void OnTap(Car tapped)
    {
        car = tapped;
        if (tapped.canSelect && !tapped.IsLockBoxAnim()) tapped.Select();
        else tapped.ShowSpamGroup();
    }
}
