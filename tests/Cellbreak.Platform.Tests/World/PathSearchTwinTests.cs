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

    /// <summary>
    /// Straight lines in a yard open to the edges of its grid: along the edge, into the corners, across cell
    /// corners and out past the edge. The straight-line test must agree with the plain one everywhere.
    /// </summary>
    [Fact]
    public void StraightLinesAlongAndOffTheGridsEdgesAgreeWithThePlainWalk()
    {
        using var w = new WorldFixture();
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24));
        w.Box("Post", new Vector3(2, 1, 2), new Vector3(1, 2, 1));
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(new Vector3(-5, 0, -5), new Vector3(5, 2, 5), 0.25f, 0.4f);
        var twin = new PlainPathSearch(nav);
        var rnd = new Random(9);
        // Points on the grid's outer ring of cells, on its very edge, just past it, and on cell corners inside.
        Vector3 Point() => rnd.Next(4) switch
        {
            0 => new Vector3(rnd.Next(2) == 0 ? -4.875f : 4.875f, 0, -5f + 0.125f * rnd.Next(81)),
            1 => new Vector3(-5f + 0.125f * rnd.Next(81), 0, rnd.Next(2) == 0 ? -5f : 4.9999f),
            2 => new Vector3(-5.2f + 10.4f * (float)rnd.NextDouble(), 0, rnd.Next(2) == 0 ? -5.01f : 5.01f),
            _ => new Vector3(-5f + 0.25f * rnd.Next(41), 0, -5f + 0.25f * rnd.Next(41)),
        };
        int clear = 0;
        for (int i = 0; i < 5000; i++)
        {
            var a = Point();
            var b = rnd.Next(3) == 0 ? a with { X = -a.X } : Point();
            bool plain = twin.LineOfSight(a, b);
            Assert.True(nav.Raycast(a, b) == plain, $"segment {i}: {a} -> {b}, the plain walk says {plain}");
            if (plain) clear++;
        }
        Assert.True(clear > 500 && clear < 4500, $"{clear} of 5000 segments clear");
    }
}
