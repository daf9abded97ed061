using System.Numerics;
using Engine;
using Engine.Rendering;
using Kq;

namespace Quandrel;

/// <summary>
/// Fits the orthographic board camera to the board: its size from the board's width and depth, one unit
/// smaller on wide screens. The view is a steep look down the board towards the slots and the lines.
/// </summary>
public sealed class CameraFitManager : SingletonBind<CameraFitManager>
{
    /// <summary>Downward tilt of the board camera, in degrees from the horizontal.</summary>
    public const float TiltDegrees = 58f;
    /// <summary>The camera's place inside its rig.</summary>
    public static readonly Vector3 CameraLocalPosition = new(0, 6.5f, -1);
    /// <summary>Where the rig stands: the view centres on the slots, between the board and the lines.</summary>
    public static readonly Vector3 RigPosition = new(0, 0, 5.2f);

    public Camera? mainCamera;
    public float orthographicSize = 10f;

    public void StartGame()
    {
        var board = CarManager.Instance;
        if (board == null) return;
        orthographicSize = FitSize(board.maxX, board.maxY, Screen.Width / (float)Math.Max(1, Screen.Height));
        Apply();
    }

    public void Apply()
    {
        if (mainCamera == null) return;
        mainCamera.Orthographic = true;
        mainCamera.OrthographicSize = orthographicSize;
        mainCamera.Transform.LocalPosition = CameraLocalPosition;
        mainCamera.Transform.LocalEulerAngles = new Vector3(TiltDegrees, 0, 0);
    }

    /// <summary>The camera size for a board W wide and D deep on a screen of the given width : height.</summary>
    public static float FitSize(int width, int depth, float aspect)
    {
        float size;
        if (depth >= 7 || width >= 7) size = 11f;
        else if (depth <= 3) size = width <= 4 ? 8.6f : 10f;
        else if (depth == 4) size = width <= 5 ? 8.6f : 10f;
        else if (depth == 5) size = width == 5 ? 9f : width == 6 ? 9.5f : 10f;
        else size = 10f;
        if (aspect > 0.58f) size -= 1f;
        return size;
    }
}
