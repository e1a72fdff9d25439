using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

public class PathSearchTieTests
{
    /// <summary>
    /// A yard mirrored in both axes: a block in the middle and pillars placed in pairs. Between a point and its mirror
    /// image the ways round either side cost exactly the same, step for step, so the open list's order for equal keys
    /// is what picks one. The search must pick the one its plain twin picks, in cells and in corners.
    /// </summary>
    [Fact]
    public void BetweenMirroredPointsTheSearchPicksTheSameOfTwoEqualWaysAsThePlainSearch()
    {
        using var w = new WorldFixture();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24));
        w.Box("Middle", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        foreach (var (x, z) in new[] { (3.5f, 3.5f), (6f, 0f), (0f, 6f), (6.5f, 6.5f), (3f, 7.5f), (7.5f, 3f) })
            foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
                w.Box($"Pillar {x * sx} {z * sz}", new Vector3(x * sx, 1, z * sz), new Vector3(0.8f, 2, 0.8f));
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(new Vector3(-10, 0, -10), new Vector3(10, 2, 10), 0.25f, 0.4f);
        var twin = new PlainPathSearch(nav);

        var rnd = new Random(5);
        var fast = new List<Vector3>();
        var plain = new List<Vector3>();
        var cells = new List<int>();
        int searched = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Cell centres, so that mirrored points are exactly mirrored on the grid too.
            var p = new Vector3(-9.875f + 0.25f * rnd.Next(80), 0, -9.875f + 0.25f * rnd.Next(80));
            var q = (i % 3) switch { 0 => -p, 1 => p with { X = -p.X }, _ => p with { Z = -p.Z } };
            string what = $"pair {i}: {p} -> {q}";
            var plainCells = twin.Cells(p, q);
            Assert.True(nav.FindCells(p, q, cells) == (plainCells != null), $"{what}: found differs");
            if (plainCells == null) continue;
            searched++;
            Assert.True(plainCells.SequenceEqual(cells), $"{what}: the grid search took other cells");
            Assert.Equal(twin.FindPath(p, q, plain), nav.FindPath(p, q, fast));
            Assert.Equal(plain, fast);
        }
        Assert.True(searched > 1000, $"only {searched} of the pairs could be searched");
    }
}
