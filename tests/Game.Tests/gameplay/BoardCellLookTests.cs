/*
 * Plays campaign levels and compares the world bounds of what the board draws, seen from above in
 * x and z. One test checks that walls fit their cells and clear the boxes, the other how much of a
 * frozen box its frost covers. Both start the session and run two frames before measuring, and
 * finish by requiring that the session recorded no errors.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quandrel;

namespace Game.Tests.Gameplay;

/// <summary>Walls and frozen boxes of the campaign levels that have them, as the board draws them.</summary>
public class BoardCellLookTests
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
            // Inactive cars are left out, as their bounds would be compared with walls although
            // nothing of them is on the board.
            var all = board.cars.SelectMany(c => c.SceneObject.GetComponentsInChildren<Car>()).Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            var walls = all.Where(c => c.wallGroup is { ActiveInHierarchy: true }).ToList();
            Assert.NotEmpty(walls);
            // the board's pitch across: the nearest other cell in the same row
            var at = walls[0].Transform.Position;
            // Takes the smallest x gap from the first wall to a cell with the same z. With cells
            // at 0, 1.1 and 2.2 and the wall at 1.1, the pitch is 1.1. The x condition drops the
            // wall's own cell, whose gap of 0 would otherwise win.
            float pitch = board.cars.Select(c => c.Transform.Position).Where(p => MathF.Abs(p.Z - at.Z) < 0.01f && MathF.Abs(p.X - at.X) > 0.01f)
                .Min(p => MathF.Abs(p.X - at.X));
            var boxes = all.Where(c => c.wallGroup is not { ActiveInHierarchy: true })
                .SelectMany(c => c.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "Body" && r.SceneObject.ActiveInHierarchy)).ToList();
            Assert.NotEmpty(boxes);
            foreach (var wall in walls)
            {
                // Single requires a wall to be drawn by exactly one active renderer, so its bounds
                // describe the whole wall.
                var block = wall.wallGroup!.GetComponentsInChildren<MeshRenderer>().Single().WorldBounds;
                Assert.True(block.Size.X <= pitch + 0.001f, $"level {level}: a wall {block.Size.X:0.00} wide on a {pitch:0.00} pitch");
                Assert.True(MathF.Abs(block.Center.X - wall.Transform.Position.X) < 0.01f && MathF.Abs(block.Center.Z - wall.Transform.Position.Z) < 0.01f);
                foreach (var box in boxes)
                {
                    var b = box.WorldBounds;
                    // Two boxes overlap only if their ranges cross on both x and z. The 0.001 lets
                    // neighbours touch edge to edge.
                    bool overlaps = b.Min.X < block.Max.X - 0.001f && block.Min.X < b.Max.X - 0.001f && b.Min.Z < block.Max.Z - 0.001f && block.Min.Z < b.Max.Z - 0.001f;
                    Assert.False(overlaps, $"level {level}: the wall at x {block.Min.X:0.00}..{block.Max.X:0.00} meets a box at x {b.Min.X:0.00}..{b.Max.X:0.00}");
                }
            }
        });
        Assert.Empty(play.Errors);
    }

    /// <summary>A frozen box reads as ice: frosted slabs over most of its top, its colour still in the cross between them.</summary>
    [Fact]
    public void AFrozenBoxIsMostlyFrostOnTopWithItsColourInTheCrossBetween()
    {
        using var play = new PlaySession(43);
        play.WaitForStart();
        play.Host.RunFrames(2);
        play.Host.Invoke(() =>
        {
            var ice = SceneManager.FindAll<CarFrozenGroup>().First(g => g.SceneObject.ActiveInHierarchy);
            var frost = ice.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "Frost").Select(r => r.WorldBounds).ToList();
            // The ice hangs under the box it covers, so the body is looked up from its parent.
            var box = ice.Transform.Parent!.SceneObject.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == "Body" && r.SceneObject.ActiveInHierarchy).WorldBounds;
            Assert.Equal(4, frost.Count);
            // Summed areas are the true cover only if no slabs overlap, which the loop below makes
            // sure of. Four slabs of 0.45 by 0.45 on a 1 by 1 box cover 0.81, within the range.
            float top = box.Size.X * box.Size.Z, covered = frost.Sum(f => f.Size.X * f.Size.Z);
            Assert.InRange(covered / top, 0.6f, 0.95f);
            // apart, so the box's colour shows between them
            for (int i = 0; i < frost.Count; i++)
                for (int j = i + 1; j < frost.Count; j++)
                    Assert.False(frost[i].Min.X < frost[j].Max.X && frost[j].Min.X < frost[i].Max.X && frost[i].Min.Z < frost[j].Max.Z && frost[j].Min.Z < frost[i].Max.Z);
        });
        Assert.Empty(play.Errors);
    }
}
