/*
 * Turns the safe rectangle into the panel's anchors. OnCreated stores the panel's own anchors,
 * then Refresh runs at once and on each update, and calls ApplySafeArea only when the rectangle,
 * screen size or orientation differs from the last one applied. ApplySafeArea divides pixels by
 * the screen size and lets ApplyOffsetAnchor mix in the stored anchors.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Halvern.Core;

public enum ScreenOrientation { AutoRotation = 0, Portrait = 1, Landscape = 2 }

/// <summary>
/// Fits a panel into the screen's safe area (the part not covered by cut-outs or rounded corners), with per-side
/// offsets against the panel's own anchors. A desktop window's safe area is the whole window; the simulated
/// devices stand in for phones in tests.
/// </summary>
public class SafeArea : Component
{
    public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }

    [Serializable]
    public struct OffsetAnchorConfig
    {
        public bool use, top, bottom, left, right;
    }

    /// <summary>
    /// Static, so one choice affects all instances; each picks it up at its next Refresh.
    /// </summary>
    public static SimDevice Sim = SimDevice.None;

    /// <summary>
    /// Fractions of the screen, entry 0 for portrait and 1 for landscape. On a 2436-pixel-high
    /// portrait screen, y is 0.04187192 * 2436 = 102 pixels.
    /// </summary>
    public static readonly Rect[] NSA_iPhoneX = [new(0f, 0.04187192f, 1f, 0.9039409f), new(0.05418719f, 0.056f, 0.8916256f, 0.944f)];
    public static readonly Rect[] NSA_iPhoneXsMax = [new(0f, 0.03794643f, 1f, 0.9129464f), new(0.04910714f, 0.05072464f, 0.9017857f, 0.9492754f)];
    public static readonly Rect[] NSA_Pixel3XL_LSL = [new(0f, 0f, 1f, 0.9422297f), new(0f, 0f, 0.9422297f, 1f)];
    public static readonly Rect[] NSA_Pixel3XL_LSR = [new(0f, 0f, 1f, 0.9422297f), new(0.05777027f, 0f, 0.9422297f, 1f)];

    public RectTransform? Panel;
    public Rect LastSafeArea = new(0, 0, 0, 0);
    public (int width, int height) LastScreenSize;
    /// <summary>
    /// Orientation never yields AutoRotation, so this start value makes the first Refresh apply the
    /// area.
    /// </summary>
    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
    public bool ConformX = true;
    public bool ConformY = true;
    public OffsetAnchorConfig offsetAnchorConfig;
    public bool Logging;
    public Vector2 originAnchorMin = Vector2.Zero;
    public Vector2 originAnchorMax = Vector2.One;

    private static ScreenOrientation Orientation => Screen.IsPortrait ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    protected override void OnCreated()
    {
        Panel = Transform as RectTransform;
        if (Panel == null)
        {
            EngineLog.Error("Cannot apply safe area - no RectTransform found on " + Name);
            Destroy(SceneObject);
            return;
        }
        // Must be read before Refresh, which overwrites the panel's anchors.
        originAnchorMin = Panel.AnchorMin;
        originAnchorMax = Panel.AnchorMax;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        if (Panel == null) return;
        var r = GetSafeArea();
        if (r == LastSafeArea && Screen.Width == LastScreenSize.width && Screen.Height == LastScreenSize.height && Orientation == LastOrientation) return;
        LastScreenSize = (Screen.Width, Screen.Height);
        LastOrientation = Orientation;
        ApplySafeArea(r);
    }

    /// <summary>The safe rectangle in pixels: the platform's, or the simulated device's when one is chosen.</summary>
    public Rect GetSafeArea()
    {
        var table = Sim switch
        {
            SimDevice.iPhoneX => NSA_iPhoneX,
            SimDevice.iPhoneXsMax => NSA_iPhoneXsMax,
            SimDevice.Pixel3XL_LSL => NSA_Pixel3XL_LSL,
            SimDevice.Pixel3XL_LSR => NSA_Pixel3XL_LSR,
            _ => null,
        };
        if (table == null) return Screen.SafeArea;
        // A square screen takes the landscape entry.
        var n = Screen.Height > Screen.Width ? table[0] : table[1];
        return new Rect(n.X * Screen.Width, n.Y * Screen.Height, n.Width * Screen.Width, n.Height * Screen.Height);
    }

    public void ApplySafeArea(Rect r)
    {
        // Stored before the Conform changes, because Refresh compares it with the unmodified
        // rectangle; storing the changed one could force a new apply on each update.
        LastSafeArea = r;
        // An axis that does not conform spans the full screen, giving anchors 0 and 1.
        if (!ConformX) { r.X = 0; r.Width = Screen.Width; }
        if (!ConformY) { r.Y = 0; r.Height = Screen.Height; }
        if (Screen.Width > 0 && Screen.Height > 0)
        {
            var min = new Vector2(r.X / Screen.Width, r.Y / Screen.Height);
            var max = new Vector2((r.X + r.Width) / Screen.Width, (r.Y + r.Height) / Screen.Height);
            // One negative or NaN value leaves both anchors as they were.
            if (Valid(min.X) && Valid(min.Y) && Valid(max.X) && Valid(max.Y))
            {
                ApplyOffsetAnchor(ref min, ref max);
                Panel!.AnchorMin = min;
                Panel.AnchorMax = max;
            }
        }
        if (Logging)
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}", Name, r.X, r.Y, r.Width, r.Height, Screen.Width, Screen.Height));
    }

    /// <summary>
    /// Sets no upper limit: values above 1 pass.
    /// </summary>
    private static bool Valid(float v) => v >= 0 && !float.IsNaN(v);

    /// <summary>
    /// Without use, the safe fractions stand alone. With it, a flagged side adds the panel's own
    /// inset to the safe one, and an unflagged side returns to the stored anchor.
    /// </summary>
    public void ApplyOffsetAnchor(ref Vector2 anchorMin, ref Vector2 anchorMax)
    {
        var c = offsetAnchorConfig;
        if (!c.use) return;
        anchorMin.X = c.left ? anchorMin.X + originAnchorMin.X : originAnchorMin.X;
        // With a safe edge of 0.95 and a stored anchor of 0.9, the result is 0.95 - 0.1 = 0.85.
        anchorMax.X = c.right ? anchorMax.X - (1 - originAnchorMax.X) : originAnchorMax.X;
        anchorMin.Y = c.bottom ? anchorMin.Y + originAnchorMin.Y : originAnchorMin.Y;
        anchorMax.Y = c.top ? anchorMax.Y - (1 - originAnchorMax.Y) : originAnchorMax.Y;
    }
}
