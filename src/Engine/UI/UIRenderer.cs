using Engine.Backend;

namespace Engine.UI;

/// <summary>Draws every canvas, back to front, in the drawing step (after the 3D world).</summary>
internal sealed class UIRenderer : IFrameSystem
{
    private readonly UIDrawContext ctx = new();

    public void Run()
    {
        var g = Platform.Get<IGraphics2D>();
        if (g == null) return;
        UIFrame.Step();
        Canvas.ForceUpdateCanvases();
        DrawAll(g, ctx);
    }

    private static readonly List<Canvas> drawList = new();

    internal static void DrawAll(IGraphics2D g, UIDrawContext ctx)
    {
        // Copied: the sorted list is shared with hit tests, which drawing code may run.
        drawList.Clear();
        drawList.AddRange(UITraversal.SortedCanvases());
        for (int ci = 0; ci < drawList.Count; ci++)
        {
            var canvas = drawList[ci];
            var cam = canvas.EventCamera;
            if (canvas.EffectiveRenderMode == RenderMode.WorldSpace && cam == null) continue;
            var items = UITraversal.Collect(canvas);
            ctx.Begin(g);
            ctx.Camera = cam;
            int clips = 0;
            for (int ii = 0; ii < items.Count; ii++)
            {
                var it = items[ii];
                switch (it.Op)
                {
                    case UITraversal.OpGraphic:
                        if (!it.Draw || it.Alpha <= 0) break;
                        ctx.World = it.Graphic!.Transform.LocalToWorldMatrix;
                        ctx.Alpha = it.Alpha;
                        try { it.Graphic.Draw(ctx); } catch (Exception ex) { EngineLog.Exception(ex); }
                        break;
                    case 1: ctx.PushClip(it.Clip); clips++; break;
                    case 2: ctx.PopClip(); clips--; break;
                }
            }
            ctx.Flush();
            ctx.SetAdditive(false);
            while (clips-- > 0) g.PopClip();
        }
    }
}
