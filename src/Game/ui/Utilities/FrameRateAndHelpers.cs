using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace Velmo.Utilities
{
    /// <summary>Aims the frame rate at the display's refresh rate, rounded to the nearest common rate at or above it (within 3 Hz).</summary>
    public static class FrameRateOptimizer
    {
        public static readonly List<int> listRefreshRate = new() { 30, 60, 75, 90, 120, 140, 144, 160, 165, 180, 200, 240 };

        public static void Optimize()
        {
            int rate = Screen.RefreshRate;
            if (rate == 0)
            {
                EngineLog.Error("Refresh Rate is zero, please wait a frame to get refresh rate");
                return;
            }
            int target = CalculateAppropriateFrameRate(rate);
            Application.TargetFrameRate = target;
            EngineLog.Info("Refresh Rate: " + rate);
            EngineLog.Info("TargetFrameRate: " + target);
        }

        public static int CalculateAppropriateFrameRate() => CalculateAppropriateFrameRate(Screen.RefreshRate);

        public static int CalculateAppropriateFrameRate(int refreshRate)
        {
            foreach (var candidate in listRefreshRate)
                if (candidate + 3 >= refreshRate) return candidate;
            return refreshRate;
        }
    }
}

namespace Velmo.Extensions
{
    /// <summary>Screen and viewport points into an interface rectangle's local space, and how its canvas is rendered.</summary>
    public static partial class RectTransformExtension
    {
        public static Vector2 ScreenPointToLocalPoint(this RectTransform rect, Vector2 screenPoint, RenderMode canvasRenderMode, Camera? canvasCamera)
        {
            var camera = canvasRenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => canvasCamera,
                _ => throw new InvalidOperationException("Cannot support RenderMode: " + canvasRenderMode),
            };
            RectSpace.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local);
            return local;
        }

        public static Vector2 ViewportPointToLocalPoint(this RectTransform rect, Vector2 viewportPoint, RenderMode canvasRenderMode, Camera? canvasCamera) =>
            rect.ScreenPointToLocalPoint(new Vector2(viewportPoint.X * Screen.Width, viewportPoint.Y * Screen.Height), canvasRenderMode, canvasCamera);

        /// <summary>With a camera when the nearest canvas renders with one or has a world camera set; an overlay otherwise.</summary>
        public static RenderMode GetCanvasRenderMode(this RectTransform rect)
        {
            rect.GetCanvasRenderModeAndCamera(out var mode, out _);
            return mode;
        }

        public static void GetCanvasRenderModeAndCamera(this RectTransform rect, out RenderMode canvasRenderMode, out Camera? canvasCamera)
        {
            var canvas = rect.GetComponentInParent<Canvas>(true);
            bool withCamera = canvas != null && (canvas.RenderMode == RenderMode.ScreenSpaceCamera || canvas.WorldCamera != null);
            canvasRenderMode = withCamera ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
            canvasCamera = withCamera ? canvas!.WorldCamera : null;
        }
    }
}

namespace Velmo.Extension
{
    /// <summary>Two easing curves between two points; their key slopes are absolute, not scaled to the range.</summary>
    public static class AnimationCurveExtension
    {
        /// <summary>Fast start, soft end: 2t − t² on the unit square.</summary>
        public static AnimationCurve OutSine(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
            timeStart == timeEnd
                ? new AnimationCurve(new Keyframe(timeStart, valueStart))
                : new AnimationCurve(new Keyframe(timeStart, valueStart, 0, 2), new Keyframe(timeEnd, valueEnd, 0, 0));

        /// <summary>Soft start, fast end: t² on the unit square.</summary>
        public static AnimationCurve InSine(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
            timeStart == timeEnd
                ? new AnimationCurve(new Keyframe(timeStart, valueStart))
                : new AnimationCurve(new Keyframe(timeStart, valueStart, 0, 0), new Keyframe(timeEnd, valueEnd, 2, 0));
    }
}
