using Engine;
using Engine.Collision;
using Engine.Rendering;
using Kq;

namespace Quandrel;

/// <summary>
/// What the bus-jam boosters ask of their mode: its board input, whether play runs, the waiting slots and the aiming
/// tap. The interface lock and the booster bars are the same for both modes.
/// </summary>
public static class BusJamBoosterMode
{
    public static bool InputOn => BusJamGameInput.Instance is { Interacable: true };

    public static bool GameEnded => BusJamGameManager.Instance is not { IsEnd: false };

    public static bool IsStart => BusJamGameManager.Instance is { IsStart: true };

    public static void SetInput(bool on) => BusJamGameInput.Instance?.SetInteracable(on);

    public static bool HasFreeSlot => BusJamPackManager.Instance?.GetPackSlotEmpty() != null;

    /// <summary>A fresh press of the primary pointer on the board, not over the interface.</summary>
    public static bool BoardPressed(bool needStart) =>
        Input.IsPointerPressed() && !InputUtils.IsPointerOverUIObject() && (!needStart || IsStart);

    /// <summary>The cell under the pointer: a ray against the cell layer whose hit needs a body.</summary>
    public static BusCustomer? PickCell(Camera? camera, int mask, out RaycastHit hit)
    {
        hit = default;
        camera ??= BusJamGameInput.Instance?.usingCam;
        return camera == null ? null : BusJamGameInput.PickCell(camera, Input.PointerPosition, mask, out hit);
    }

    /// <summary>
    /// An aiming tap on a cell: nothing for a cell without a passenger; the figure wobbles when its passenger has
    /// left; otherwise the figure, locked or not.
    /// </summary>
    public static BusCustomerModel? Aim(BusCustomer cell)
    {
        var figure = cell.customerModel;
        if (figure == null || figure.colorType == -1) return null;
        if (cell.moved)
        {
            figure.ShowSpamGroup();
            return null;
        }
        return figure;
    }
}
