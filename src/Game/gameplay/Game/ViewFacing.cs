using System.Numerics;
using Engine;

namespace Quandrel;

/// <summary>
/// Keeps a flat piece of board art (a badge, a curtain, a sign, a ring) turned to the board camera when the camera
/// turns about the vertical (<see cref="CameraFitManager.ViewYaw"/>): its place about its parent's middle and its
/// facing turn with the camera.
/// </summary>
public sealed class ViewFacing : Component
{
    private Vector3 basePosition, baseEuler;
    private float sense = 1f;

    /// <summary>
    /// Makes <paramref name="t"/>'s present place and turn the ones seen by an unturned camera. Under a parent
    /// mirrored in x a turn about the vertical goes the other way, so a mirrored piece turns against the camera.
    /// </summary>
    public static ViewFacing On(Transform t, bool mirroredParent = false)
    {
        var f = t.SceneObject.AddComponent<ViewFacing>();
        f.basePosition = t.LocalPosition;
        f.baseEuler = t.LocalEulerAngles;
        f.sense = mirroredParent ? -1f : 1f;
        f.Turn(CameraFitManager.ViewYaw);
        return f;
    }

    /// <summary>Turns every piece of the running scenes, shown or not; the camera turns only when the window's shape changes.</summary>
    public static void TurnAll(float yaw)
    {
        foreach (var f in SceneManager.FindAll<ViewFacing>(includeInactive: true)) f.Turn(yaw);
    }

    private void Turn(float yaw)
    {
        float y = sense * yaw;
        Transform.LocalPosition = Vector3.Transform(basePosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f));
        Transform.LocalEulerAngles = baseEuler + new Vector3(0, y, 0);
    }
}
