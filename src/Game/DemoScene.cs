/*
 * Registers the scene name Demo, whose one component redraws its whole picture on each update and
 * keeps no state between updates, so the cubes' angles follow from Clock.Time alone.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>A plain scene that proves the window path: a few turning coloured cubes and a line of text.</summary>
public sealed class DemoSpinner : Component
{
    private static readonly Color[] Palette =
    {
        Color.FromBytes(235, 64, 52), Color.FromBytes(245, 166, 35), Color.FromBytes(248, 231, 28),
        Color.FromBytes(126, 211, 33), Color.FromBytes(74, 144, 226), Color.FromBytes(189, 16, 224),
    };

    [SceneBuilder("Demo")]
    private static void Build(Scene scene) => new SceneObject("Demo").AddComponent<DemoSpinner>();

    protected override void OnUpdate()
    {
        DebugDraw.SetCamera(new Vector3(0, 9, -13), new Vector3(0, 0, 1f));
        for (int i = 0; i < Palette.Length; i++)
        {
            // Three columns centred on x = 0, rows going back in z: index 5 gives x = 2.2, z =
            // 2.2.
            float x = (i % 3 - 1) * 2.2f, z = (i / 3) * 2.2f;
            var rot = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, Clock.Time * 40f + i * 30f, 0));
            // Translation comes last, so each cube turns about its own centre instead of circling
            // the origin.
            DebugDraw.Cube(Matrix4x4.CreateScale(1.4f) * rot * Matrix4x4.CreateTranslation(x, 0.7f, z), Palette[i]);
        }
        DebugDraw.Text("Box Bottle Jam", new Vector2(24, 24), 36, Color.White);
    }
}
