using System.Numerics;
using Engine;
using Engine.UI;

namespace Kq;

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch of this frame: its finger, where it is (screen pixels) and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// Pointer helpers shared by the world's tap readers: a press or hold counts for the world only when no interface
/// element is under the pointer. Without an event system they are all false. On the desktop the mouse is the one
/// touch: it exists while the primary button goes down, is held or comes up.
/// </summary>
public static class InputUtils
{
    /// <summary>True when the pointer is over an interface element that takes hits; false without an event system.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.Current != null && EventSystem.IsPointerOverUI();

    private static bool OverNothing => EventSystem.Current != null && !EventSystem.IsPointerOverUI();

    /// <summary>Touches this frame: the ones the input reports, else the mouse as one touch while its button is in use.</summary>
    public static int TouchCount =>
        Input.TouchCount > 0 ? Input.TouchCount
        : Input.IsPointerPressed(0) || Input.IsPointerHeld(0) || Input.IsPointerReleased(0) ? 1 : 0;

    /// <summary>The touch at <paramref name="index"/>; every touch stands at the pointer, the only position the input has.</summary>
    public static Touch GetTouch(int index)
    {
        var phase = Input.IsPointerPressed(0) ? TouchPhase.Began
            : Input.IsPointerReleased(0) ? TouchPhase.Ended
            : TouchPhase.Stationary;
        return new Touch(index, Input.PointerPosition, phase);
    }

    /// <summary>The touch's finger is not over an interface object (an event system is needed to tell).</summary>
    public static bool PointerOverNothing(Touch touch) => OverNothing;

    public static bool PointerOverNothing(Touch touch, TouchPhase phase) => touch.Phase == phase && PointerOverNothing(touch);

    /// <summary>The first touch is in <paramref name="phase"/> over no interface object.</summary>
    public static bool PointerOverNothing(TouchPhase phase) =>
        TouchCount > 0 && GetTouch(0).Phase == phase && OverNothing && !IsPointerOverUIObject();

    /// <summary>Exactly one touch, just down, over no interface object.</summary>
    public static bool PointerDown() => OneTouchIn(TouchPhase.Began) && OverNothing && !IsPointerOverUIObject();

    /// <summary>Exactly one touch, just up, over no interface object.</summary>
    public static bool PointerUp() => OneTouchIn(TouchPhase.Ended) && OverNothing && !IsPointerOverUIObject();

    /// <summary>Exactly one touch, just down, not over the interface; no event system is needed.</summary>
    public static bool ScrollDown() => OneTouchIn(TouchPhase.Began) && !IsPointerOverUIObject();

    public static bool ScrollUp() => OneTouchIn(TouchPhase.Ended) && !IsPointerOverUIObject();

    private static bool OneTouchIn(TouchPhase phase) => TouchCount == 1 && GetTouch(0).Phase == phase;

    public static bool PointerHoldOverNothing() => Input.IsPointerHeld(0) && OverNothing;
    public static bool PointerUpOverNothing() => Input.IsPointerReleased(0) && OverNothing;
    public static bool MouseButtonDown() => Input.IsPointerPressed(0) && OverNothing;
    public static bool MouseButtonUp() => Input.IsPointerReleased(0) && OverNothing;
    public static bool MouseButton() => Input.IsPointerHeld(0) && OverNothing;
}
