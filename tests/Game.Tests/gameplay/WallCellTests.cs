/*
 * Checks on real campaign levels that each wall is no wider than the board's pitch, is centred on
 * its cell and overlaps no box body. The level is started and run for two more frames, then
 * everything is measured in one Invoke from the renderers' world bounds.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>The walls of the campaign levels that have them, as the board draws them.</summary>
public class WallCellTests
{
    [Theory]
    [InlineData(34)]
    [InlineData(40)]
    [InlineData(42)]
    [InlineData(52)]
    public void AWallKeepsToItsCellOffItsNeighboursBoxes(int level)
    {
        using var play = new PlaySession(level);
        play.WaitForStart();
        play.Host.RunFrames(2);
        play.Host.Invoke(() =>
        {
            var board = CarManager.Instance!;
            var all = board.cars.SelectMany(c => c.SceneObject.GetComponentsInChildren<Car>()).Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            var walls = all.Where(c => c.wallGroup is { ActiveInHierarchy: true }).ToList();
            Assert.NotEmpty(walls);
            // the board's pitch across: the nearest other cell in the same row
            var at = walls[0].Transform.Position;
            // The 0.01 limits keep the wall's own row and drop its own cell, whose distance of 0
            // would otherwise be the minimum. With cells at x 0, 1.2 and 2.4 and the wall at 0,
            // the pitch is 1.2.
            float pitch = board.cars.Select(c => c.Transform.Position).Where(p => MathF.Abs(p.Z - at.Z) < 0.01f && MathF.Abs(p.X - at.X) > 0.01f)
                .Min(p => MathF.Abs(p.X - at.X));
            // Cars with no wall group at all count as boxes too, as do those whose group is
            // hidden.
            var boxes = all.Where(c => c.wallGroup is not { ActiveInHierarchy: true })
                .SelectMany(c => c.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "Body" && r.SceneObject.ActiveInHierarchy)).ToList();
            Assert.NotEmpty(boxes);
            foreach (var wall in walls)
            {
                var block = wall.wallGroup!.GetComponentsInChildren<MeshRenderer>().Single().WorldBounds;
                Assert.True(block.Size.X <= pitch + 0.001f, $"level {level}: a wall {block.Size.X:0.00} wide on a {pitch:0.00} pitch");
                Assert.True(MathF.Abs(block.Center.X - wall.Transform.Position.X) < 0.01f && MathF.Abs(block.Center.Z - wall.Transform.Position.Z) < 0.01f);
                foreach (var box in boxes)
                {
                    var b = box.WorldBounds;
                    // Compared on the ground plane only, with height left out. The 0.001 lets
                    // edges touch: a wall over 0..1 and a box over 1..2 do not overlap.
                    bool overlaps = b.Min.X < block.Max.X - 0.001f && block.Min.X < b.Max.X - 0.001f && b.Min.Z < block.Max.Z - 0.001f && block.Min.Z < b.Max.Z - 0.001f;
                    Assert.False(overlaps, $"level {level}: the wall at x {block.Min.X:0.00}..{block.Max.X:0.00} meets a box at x {b.Min.X:0.00}..{b.Max.X:0.00}");
                }
            }
        });
        Assert.Empty(play.Errors);
    }
}
