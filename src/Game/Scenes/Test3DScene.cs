/*
 * Lays out a fixed display of the game's 3D pieces, with colours and positions written as literals
 * in Build. Build places the camera, then a four by four board, a row of slots with one box parked
 * on it, three belts of bottles and a title. ArtKit makes the pieces, while their placing and the
 * looping movements are decided here. BoardCamera is separate from Build because the effects scene
 * takes its camera from it too.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;
using Quandrel;

namespace Game.Scenes;

/// <summary>A small board to look at the 3D drawing: boxes, bottles, slots, a belt, an outline and world texts.</summary>
internal static class Test3DScene
{
    /// <summary>The main camera, looking down at a small board from the front, over a sky-blue background.</summary>
    internal static Camera BoardCamera(Vector3 lookAt)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 7.5f;
        cam.BackgroundColor = Color.FromBytes(120, 170, 230);
        camObj.Transform.Position = new Vector3(0, 12, -7);
        // The aim depends on where the camera stands, so the position has to be set before this
        // call.
        camObj.Transform.LookAt(lookAt);
        return cam;
    }

    [SceneBuilder("Test3D")]
    internal static void Build(Scene scene)
    {
        BoardCamera(new Vector3(0, 0, 1.2f));

        var board = new SceneObject("Board").Transform;
        // Columns are 1.5 apart, so four of them span 4.5 and a start at -2.25 centres the board
        // on x = 0. Rows run from z = -5 to z = -0.5.
        board.Position = new Vector3(-2.25f, 0, -5f);
        // Indexed as [y, x]: the first group is the row at z = -5, the one nearest the camera.
        int[,] colours = { { 0, 4, 2, 3 }, { 1, 5, 6, 0 }, { 10, 11, 8, 9 }, { 7, 4, 1, 2 } };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                var tile = ArtKit.CreateTile(board);
                tile.Transform.LocalPosition = new Vector3(x * 1.5f, 0, y * 1.5f);
                // The wall stands on its tile like a box would; continue keeps a box out of the
                // same cell.
                if (x == 3 && y == 0)
                {
                    ArtKit.CreateWall(board).Transform.LocalPosition = new Vector3(x * 1.5f, 0, y * 1.5f);
                    continue;
                }
                var box = ArtKit.CreateBox(colours[y, x], board);
                box.Transform.LocalPosition = new Vector3(x * 1.5f, 0, y * 1.5f);
                // Children inherit this scale: the sparks' local height of 0.7 becomes 0.63 in the
                // world.
                box.Transform.LocalScale = new Vector3(0.9f);
                if (x == 1 && y == 3)
                {
                    box.AddComponent<Outline>().Color = ArtKit.HighlightColor;
                    box.GetComponent<Animator>()!.Play("Open");
                    var sparks = new SceneObject("Sparks");
                    sparks.Transform.SetParent(box.Transform, false);
                    sparks.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
                    var fx = sparks.AddComponent<ParticleSystem>();
                    fx.RateOverTime = 40f;
                    fx.StartSpeed = new MinMax(1f, 2.2f);
                    fx.StartLifetime = new MinMax(0.5f, 0.9f);
                    fx.StartSize = new MinMax(0.15f, 0.35f);
                    fx.StartColor = Color.FromBytes(255, 230, 120);
                    fx.StartColorB = Color.FromBytes(255, 150, 60);
                    fx.GravityModifier = 0.25f;
                    fx.ShapeRadius = 0.35f;
                }
                if (x == 2 && y == 1)
                {
                    var text = new SceneObject("Bomb").AddComponent<WorldText>();
                    text.Transform.SetParent(box.Transform, false);
                    text.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
                    text.Text = "3";
                    text.Size = 0.8f;
                    text.Color = Color.FromBytes(255, 60, 60);
                }
            }

        // Parking slots in front of the board.
        for (int i = 0; i < 5; i++)
            ArtKit.CreateSlot().Transform.Position = new Vector3(-3f + i * 1.5f, 0, 2.2f);
        var parked = ArtKit.CreateBox(4);
        // Same x and z as the slot made with i = 0, so the box stands on the first slot.
        parked.Transform.Position = new Vector3(-3f, 0.1f, 2.2f);
        parked.GetComponent<Animator>()!.Play("Open", 0, 1f);

        // Three lines of bottles on belts beyond the slots.
        int[][] lines = { new[] { 4, 0, 2, 6 }, new[] { 0, 3, 4, 1 }, new[] { 5, 2, 11, 10 } };
        for (int l = 0; l < 3; l++)
        {
            float x = -1.5f + l * 1.5f;
            var belt = ArtKit.CreateBelt(1.1f, 5.6f);
            belt.Transform.Position = new Vector3(x, 0, 6.2f);
            // Declared inside the loop, so each belt's tween captures its own material variable.
            var bandMat = belt.GetComponentInChildren<MeshRenderer>()!.Material!;
            // Linear ease with incremental loops carries the offset onward at an even speed; a
            // restarting loop would return it to its start each time.
            Tween.To(() => bandMat.TextureOffset.X, v => bandMat.TextureOffset = new Vector2(v, 0), 1f, 2f)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
            for (int k = 0; k < lines[l].Length; k++)
            {
                var bottle = ArtKit.CreateBottle(lines[l][k]);
                // The four bottles stand at z = 4, 5.2, 6.4 and 7.6; only the first, nearest the
                // slots, bobs up and down.
                bottle.Transform.Position = new Vector3(x, 0, 4f + k * 1.2f);
                if (k == 0) bottle.Transform.TweenLocalMoveY(0.25f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            }
        }

        var title = new SceneObject("Title").AddComponent<WorldText>();
        title.Transform.Position = new Vector3(0, 0.2f, -6.8f);
        title.Text = "LEVEL 7";
        title.Size = 0.9f;
    }
}
