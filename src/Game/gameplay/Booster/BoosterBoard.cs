using System.Numerics;
using Engine;
using Engine.Collision;
using Engine.Rendering;
using Halvern.Core;
using Kq;

namespace Quandrel;

/// <summary>
/// What the box-bottle boosters ask of their mode: its board input, the interface lock, the booster bars and the
/// aiming tap. The bus-jam boosters get a mode of their own with the same questions.
/// </summary>
public static class BoxBottleBoosterMode
{
    public static bool InputOn => GameInput.Instance is { Interacable: true };

    public static bool GameEnded => BoxBottleGameManager.Instance is not { IsEnd: false };

    public static bool IsStart => BoxBottleGameManager.Instance is { IsStart: true };

    public static void SetInput(bool on) => GameInput.Instance?.SetInteracable(on);

    public static bool HasFreeSlot => PackManager.Instance?.GetPackSlotEmpty() != null;

    /// <summary>The interface lock: taps on the interface are ignored while a booster works.</summary>
    public static void LockInterface(bool locked)
    {
        if (HUD.Initialized) HUD.Instance?.Ignore(locked);
    }

    public static void ShowBars(bool on) => PlayHooks.Screen()?.UpdateStateBooster(on);

    /// <summary>A fresh press of the primary pointer on the board, not over the interface.</summary>
    public static bool BoardPressed(bool needStart) =>
        Input.IsPointerPressed() && !InputUtils.IsPointerOverUIObject() && (!needStart || IsStart);

    /// <summary>The box cell under the pointer: a ray against the box layer whose hit needs a body.</summary>
    public static CarCell? PickCell(Camera? camera, int mask, out Car? car, out RaycastHit hit)
    {
        car = null;
        hit = default;
        camera ??= GameInput.Instance?.usingCam;
        if (camera == null) return null;
        car = GameInput.PickBox(camera, Input.PointerPosition, mask, out hit);
        return car == null ? null : car.SceneObject.GetComponentInParent<CarCell>();
    }

    /// <summary>A cell a booster may aim at: a box cell, not a wall or tunnel.</summary>
    public static bool IsBoxCell(CarCell cell) => cell.data.fieldMechanicType == MechanicType.Color;
}
