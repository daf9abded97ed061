using Engine.UI;
using Kq;

namespace Halvern.Core;

/// <summary>
/// The scene's input lock: <see cref="Ignore"/>(true) switches the input dispatcher off so no pointer event reaches
/// the interface. A plain switch, not a counter: one Ignore(false) releases it. Its presence also turns on the
/// buttons' click throttle.
/// </summary>
public class HUD : SingletonBind<HUD>
{
    public Canvas? canvas;
    public EventSystem? eventSystem;

    public void Ignore(bool status)
    {
        if (eventSystem == null) return;
        eventSystem.Enabled = !status;
    }
}
