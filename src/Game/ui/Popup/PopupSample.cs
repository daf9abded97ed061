using Engine;
using Velmo.ToggleSystem;

namespace Halvern.Core;

/// <summary>The sample popup of the test scene: a sound switch and two buttons that close it.</summary>
public sealed class PopupSample : UIBase<PopupSample>
{
    public ButtonBase? btnOk;
    public ButtonBase? btnLater;
    public VToggle? soundToggle;
    public int okClicks, laterClicks;

    public override void AddEvent()
    {
        btnOk?.AddListener(() => { okClicks++; EngineLog.Info("OK clicked"); Close(); });
        btnLater?.AddListener(() => { laterClicks++; EngineLog.Info("Later clicked"); Close(); });
    }
}
