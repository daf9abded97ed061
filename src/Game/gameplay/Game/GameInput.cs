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
    public Car? Pick(Vector2 screenPoint) => usingCam == null ? null : PickBox(usingCam, screenPoint, hitMask, out hit);

    /// <summary>
    /// The box drawn nearest under a screen point, for taps and the boosters' aim alike: the ray meets the boxes'
    /// shapes fitted to what each shows (its body's box holds the hit), and the nearest shown part decides.
    /// </summary>
    public static Car? PickBox(Camera camera, Vector2 screenPoint, int mask, out RaycastHit hit)
    {
        CarManager.Instance?.FitPickShapes();
        // the raised ground in front of the back row hides the foot of the boxes there
        return PickNearest<Car>(camera.ScreenPointToRay(screenPoint), mask, static (car, ray) => DrawnShapes.Distance(car.Transform, ray),
            BackgroundIngameManager.Instance?.groundContainer, out hit);
    }

    /// <summary>
    /// Among the bodies whose shapes the ray meets, the <typeparamref name="T"/> whose shown parts it meets first (by
    /// <paramref name="distance"/>), unless scenery under <paramref name="scenery"/> stands in front of it.
    /// </summary>
    public static T? PickNearest<T>(Ray ray, int mask, Func<T, Ray, float?> distance, Transform? scenery, out RaycastHit hit) where T : Component
    {
        hit = default;
        T? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var h in Physics.RaycastAll(ray, float.PositiveInfinity, mask))
        {
            if (h.Rigidbody?.SceneObject.GetComponent<T>() is not { } piece) continue;
            if (distance(piece, ray) is not { } t || t >= nearest) continue;
            nearest = t;
            best = piece;
            hit = h;
        }
        if (best != null && scenery != null && DrawnShapes.Distance(scenery, ray, nearest) != null) best = null;
        return best;
    }

    /// <summary>A free, unlocked box is selected; any other tapped box wobbles.</summary>
    public void OnTap(Car tapped)
    {
        car = tapped;
        if (tapped.canSelect && !tapped.IsLockBoxAnim()) tapped.Select();
        else tapped.ShowSpamGroup();
    }
}
