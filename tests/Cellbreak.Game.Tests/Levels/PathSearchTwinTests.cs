using System.Numerics;
using Cellbreak.Platform;
using Cellbreak.Platform.Tests.World;

namespace Cellbreak.Game.Tests;

public class PathSearchTwinTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    /// <summary>
    /// Seeded random pairs on a shipped level's baked grid: anywhere over the yard and off its edges, from one
    /// open cell to a far one (long routes), from and into walls, on cell edges and corners. Every search and
    /// every straight-line test and the cells of every grid search must match the plain twin exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void SearchesOnEveryShippedLevelMatchThePlainSearchBitForBit(int level)
    {
        using var g = GameplayFixture.StartLevel(level, seed: 1);
        var nav = g.Host.Runtime.Navigation;
        Assert.True(nav.IsBaked, $"level {level} has no baked grid");
        var twin = new PlainPathSearch(nav);
        int cells = nav.GridWidth * nav.GridDepth;
        var open = Enumerable.Range(0, cells).Where(twin.Walkable).ToArray();
        var blocked = Enumerable.Range(0, cells).Where(c => !twin.Walkable(c)).ToArray();
        Assert.True(open.Length > 100 && blocked.Length > 0, $"level {level}: {open.Length} open cells, {blocked.Length} blocked");
        var rnd = new Random(1000 + level);
        float size = nav.CellSize;
        var o = nav.GridOrigin;
        float spanX = nav.GridWidth * size, spanZ = nav.GridDepth * size;

        Vector3 Jitter(Vector3 p, float by) => p + new Vector3(((float)rnd.NextDouble() - 0.5f) * by, 0f, ((float)rnd.NextDouble() - 0.5f) * by);
        Vector3 Point(int kind) => kind switch
        {
            // Anywhere over the grid and up to two units past its edges.
            0 => new Vector3(o.X - 2f + (float)rnd.NextDouble() * (spanX + 4f), o.Y, o.Z - 2f + (float)rnd.NextDouble() * (spanZ + 4f)),
            1 => Jitter(twin.CellCenter(open[rnd.Next(open.Length)]), size),
            2 => Jitter(twin.CellCenter(blocked[rnd.Next(blocked.Length)]), size),
            // A cell corner or edge exactly, where the straight-line walk meets its tie rule.
            3 => twin.CellCenter(open[rnd.Next(open.Length)]) + new Vector3(size * 0.5f * rnd.Next(-1, 2), 0f, size * 0.5f * rnd.Next(-1, 2)),
            _ => twin.CellCenter(open[rnd.Next(open.Length)]) with { Y = o.Y + 0.5f },
        };

        var fast = new List<Vector3>();
        var plain = new List<Vector3>();
        var cellsFound = new List<int>();
        int found = 0, turns = 0;
        const int Pairs = 400;
        for (int i = 0; i < Pairs; i++)
        {
            var from = Point(i % 5);
            var to = Point(rnd.Next(5));
            if (i % 50 == 0) to = Jitter(from, size); // the same or the next cell
            bool a = nav.FindPath(from, to, fast);
            bool b = twin.FindPath(from, to, plain);
            string what = $"level {level}, pair {i}: {from} -> {to}";
            Assert.True(a == b, $"{what}: found {a}, the plain search {b}");
            Assert.True(fast.Count == plain.Count, $"{what}: {fast.Count} points, the plain search {plain.Count}");
            for (int k = 0; k < fast.Count; k++)
                Assert.True(Same(fast[k], plain[k]), $"{what}: point {k} is {fast[k]}, the plain search {plain[k]}");
            Assert.True(nav.Raycast(from, to) == twin.LineOfSight(from, to), $"{what}: straight-line test differs");
            // The grid search itself, even where a straight line makes it unneeded: which of two equally short
            // ways it takes shows in its cells long before it shows in the corners.
            var plainCells = twin.Cells(from, to);
            Assert.True(nav.FindCells(from, to, cellsFound) == (plainCells != null), $"{what}: grid search found differs");
            if (plainCells != null) Assert.True(plainCells.SequenceEqual(cellsFound), $"{what}: the grid search takes other cells");
            if (a) { found++; turns += fast.Count - 2; }
        }
        // The pairs must reach far: a run of mostly failed or straight searches would prove little.
        Assert.True(found > Pairs / 3, $"level {level}: only {found} of {Pairs} searches found a way");
        Assert.True(turns > found, $"level {level}: only {turns} turns over {found} ways");
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
