using Engine;
using Engine.UI;

namespace Kq;

/// <summary>
/// Pointer helpers shared by the world's tap readers: a press or hold counts for the world only when no interface
/// element is under the pointer. Without an event system they are all false.
/// </summary>
public static class InputUtils
{
    /// <summary>True when the pointer is over an interface element that takes hits; false without an event system.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.Current != null && EventSystem.IsPointerOverUI();

    private static bool OverNothing => EventSystem.Current != null && !EventSystem.IsPointerOverUI();

    public static bool PointerHoldOverNothing() => Input.IsPointerHeld(0) && OverNothing;
    public static bool PointerUpOverNothing() => Input.IsPointerReleased(0) && OverNothing;
    public static bool MouseButtonDown() => Input.IsPointerPressed(0) && OverNothing;
    public static bool MouseButtonUp() => Input.IsPointerReleased(0) && OverNothing;
    public static bool MouseButton() => Input.IsPointerHeld(0) && OverNothing;
}
