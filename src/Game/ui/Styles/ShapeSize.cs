using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core;

/// <summary>
/// Sizes an interface piece by the window's shape: its size as built in a tall window, and another one on a landscape
/// canvas (<see cref="FitReference.Landscape"/>), so a panel can be wide and low where the window is.
/// </summary>
public sealed class ShapeSize : Component
{
    public Vector2 portraitSize, landscapeSize;
    private int shape = -1;
    private bool set;

    /// <summary>Adds the switch to a piece, taking its current size as the portrait one.</summary>
    public static ShapeSize Add(RectTransform rect, Vector2 landscapeSize)
    {
        var s = rect.SceneObject.GetComponent<ShapeSize>() ?? rect.SceneObject.AddComponent<ShapeSize>();
        s.portraitSize = rect.SizeDelta;
        s.landscapeSize = landscapeSize;
        s.shape = -1;
        s.set = true;
        s.Apply();
        return s;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (!set || Transform is not RectTransform rect) return;
        bool wide = FitReference.LandscapeNow;
        if (shape == (wide ? 1 : 0)) return;
        shape = wide ? 1 : 0;
        rect.SizeDelta = wide ? landscapeSize : portraitSize;
    }
}
