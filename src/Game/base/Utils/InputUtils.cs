using Engine.UI;

namespace Kq;

/// <summary>Pointer helpers shared by the world's tap readers.</summary>
public static class InputUtils
{
    /// <summary>True when the pointer is over an interface element that takes hits; false without an event system.</summary>
    public static bool IsPointerOverUIObject() => EventSystem.Current != null && EventSystem.IsPointerOverUI();
}
