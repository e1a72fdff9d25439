using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>
/// The guide's cheaper marking and searching against plain references: a fan marked from its list marks what
/// its rays mark, the rays cover what an eye sees and nothing behind a wall, guards' fans replayed from lists
/// match fans worked out afresh, and searches that lean on walking distances find ways as long as without.
/// </summary>
public sealed class GuideMarkingTests
{
    private const float Cell = 0.5f;

    /// <summary>
    /// A yard of 40 x 30 cells (20 x 15 m) with a wall across its middle (a doorway in it), a pillar and a
    /// short spur of wall: fans from either side of them stop at the stone.
    /// </summary>
    private static GuideMap Yard()
    {
        var map = new GuideMap();
        map.Reset(40, 30, Vector3.Zero, Cell);
        for (int z = 0; z < 30; z++)
            for (int x = 0; x < 40; x++)
            {
                bool border = x == 0 || z == 0 || x == 39 || z == 29;
                bool wall = z == 15 && (x < 18 || x > 21);
                bool pillar = x >= 10 && x <= 11 && z >= 6 && z <= 7;
                bool spur = x == 28 && z >= 3 && z <= 9;
                bool solid = border || wall || pillar || spur;
                map.SetWalkable(x, z, !solid);
                map.SetOpaque(x, z, solid);
            }
        return map;
    }

    /// <summary>Fans as the forecast draws them: an officer's (36 degrees a side, 8.8 m) and a camera's (32, 10.8 m).</summary>
    public static IEnumerable<object[]> Fans() => new[]
    {
        new object[] { 3.2f, 3.1f, 90f, 36f, 8.8f },    // an officer facing east at the pillar
        new object[] { 9.9f, 12.3f, 0f, 36f, 8.8f },    // facing the wall across the yard: it stops there
        new object[] { 9.6f, 12.0f, 180f, 36f, 8.8f },  // a post at the doorway looking back south
        new object[] { 16.1f, 2.2f, 300f, 32f, 10.8f }, // a camera in the corner sweeping north-west past the spur
        new object[] { 13.3f, 4.4f, 45f, 32f, 10.8f },  // a camera looking through the spur's end
        new object[] { 3.0f, 10.0f, 150f, 36f, 8.8f },  // slantwise into the wall
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void AFanMarkedFromItsListMarksExactlyWhatItsRaysMark(float x, float z, float yaw, float half, float range)
    {
        var eye = new Vector3(x, 0, z);
        var rays = Yard();
        rays.MarkCone(eye, yaw, half, range, 1f, 2f);
        var listed = Yard();
        var cells = new int[1024];
        int n = listed.ConeCells(eye, yaw, half, range, cells);
        Assert.True(n > 0);
        Assert.Equal(n, cells.Take(n).Distinct().Count());
        listed.MarkCells(cells, n, 1f, 2f);
        for (int c = 0; c < 40 * 30; c++) Assert.Equal(rays.WatchedSlots(c), listed.WatchedSlots(c));
        // A list too small says so instead of marking part of the fan.
        Assert.Equal(-1, listed.ConeCells(eye, yaw, half, range, new int[n - 1]));
    }

    [Theory]
    [MemberData(nameof(Fans))]
    public void AFanCoversWhatTheEyeSeesAndNothingBehindStone(float x, float z, float yaw, float half, float range)
    {
        var eye = new Vector3(x, 0, z);
        var map = Yard();
        map.MarkCone(eye, yaw, half, range, 0f, 1f);
        for (int c = 0; c < 40 * 30; c++)
        {
            var centre = map.CenterOf(c);
            var to = centre - eye;
            float dist = to.Length();
            float off = MathF.Abs(Wrap(MathUtil.YawOf(to) - yaw));
            // Well inside the fan and in plain sight: marked.
            if (!map.IsOpaque(c) && dist < range - Cell && off < half - 4f && dist > Cell && Sees(map, eye, centre))
                Assert.True(map.Watched(c), $"cell at {centre} is in plain sight of {eye} but not marked");
            // Marked: near the fan, and some part of the cell in sight of the eye (a wall cell itself may be brushed).
            if (map.Watched(c))
            {
                Assert.True(dist <= range + Cell + 0.6f, $"cell at {centre} marked {dist:0.0} m out, beyond reach");
                Assert.True(AnyPartSeen(map, eye, c), $"cell at {centre} marked behind stone from {eye}");
            }
        }
    }

    private static float Wrap(float a) => ((a % 360f) + 540f) % 360f - 180f;

    /// <summary>The straight line from the eye to a point crosses no stone (the point's own cell aside).</summary>
    private static bool Sees(GuideMap map, Vector3 eye, Vector3 p) => Stone(map, eye, p) == 0f;

    /// <summary>Metres of stone the straight line from the eye to a point crosses (the point's own cell aside).</summary>
    private static float Stone(GuideMap map, Vector3 eye, Vector3 p)
    {
        int target = map.CellAt(p);
        float len = Vector3.Distance(eye, p), stone = 0f;
        const int Steps = 400;
        for (int i = 0; i <= Steps; i++)
        {
            int c = map.CellAt(Vector3.Lerp(eye, p, i / (float)Steps));
            if (c != target && map.IsOpaque(c)) stone += len / Steps;
        }
        return stone;
    }

    private static bool AnyPartSeen(GuideMap map, Vector3 eye, int c)
    {
        var centre = map.CenterOf(c);
        // The fan's edge rays are widened sideways by 0.6 m, and its rays step a quarter metre, so they may clip the
        // corner of a stone they pass: look from up to that far beside the eye, past a corner's worth of stone.
        for (int ox = -2; ox <= 2; ox++)
            for (int oz = -2; oz <= 2; oz++)
            {
                var from = eye + new Vector3(ox, 0, oz) * 0.3f;
                if (map.IsOpaque(map.CellAt(from))) continue;
                for (int u = -3; u <= 3; u++)
                    for (int v = -3; v <= 3; v++)
                        if (Stone(map, from, centre + new Vector3(u, 0, v) * (0.15f * Cell)) <= 0.3f) return true;
            }
        return false;
    }

    [Fact]
    public void GuardsFansReplayedFromListsMarkWhatFansWorkedOutAfreshMark()
    {
        // Level 6: posts that walk out to their spots and look round, patrols, a camera; by 25 s every round is known.
        using var g = GameplayFixture.StartLevel(6).SkipToPlay();
        g.Run(25f);
        var guide = EscapeGuide.Static!;
        var map = guide.Map;
        float now = (float)g.Host.GameTime;
        int cells = map.Width * map.Depth;
        guide.Forecast.Fill(map, now, 0f);
        guide.Forecast.Fill(map, now, 0f);
        var replayed = Enumerable.Range(0, cells).Select(map.WatchedSlots).ToArray();
        map.ForgetFans();
        guide.Forecast.Fill(map, now, 0f);
        var fresh = Enumerable.Range(0, cells).Select(map.WatchedSlots).ToArray();
        Assert.Contains(fresh, bits => bits != 0);
        Assert.Equal(fresh, replayed);
    }

    private static GuideMap Ring(int blockHalfWidth) => GuideWayTests.Ring(blockHalfWidth);

    private static void Watch(GuideMap map, int z0, int z1, float from, float to, int x0, int x1) =>
        GuideWayTests.Watch(map, z0, z1, from, to, x0, x1);

    [Theory]
    [InlineData(8, 17, 22, 12, 28, 0f, 2f, 6f, 18f, 6f, 0f)]    // the north way watched: round the south
    [InlineData(8, 1, 6, 12, 28, 0f, 2f, 6f, 18f, 6f, 0f)]      // the south way watched: round the north
    [InlineData(8, 1, 6, 19, 21, 0f, 8f, 2f, 12f, 2f, 0f)]      // a short hop watched, the way round too long: wait
    [InlineData(20, 1, 6, 12, 28, 0f, 1.2f, 2f, 18.5f, 2f, 0f)] // the only corridor watched: wait
    [InlineData(20, 1, 6, 6, 38, 3f, 10f, 2f, 18.5f, 2f, 0f)]   // the spot itself about to be watched: step aside
    [InlineData(8, 1, 6, 12, 28, 0f, 2f, 6f, 18f, 6f, 0.8f)]    // the goal a little off the one the distances were made for
    public void SearchesLeaningOnWalkingDistancesFindWaysAsLongAsWithout(int block, int z0, int z1, int x0, int x1, float watchFrom,
        float fx, float fz, float tx, float tz, float goalOffset)
    {
        var from = new Vector3(fx, 0, fz);
        var to = new Vector3(tx, 0, tz);
        GuideWay.Kind Plan(GuideMap map, out float length)
        {
            Watch(map, z0, z1, watchFrom, watchFrom + 5f, x0, x1);
            var way = new GuideWay();
            var kind = way.PlanNow(map, from, to);
            length = 0f;
            for (int i = 0; i + 1 < way.Route.Count; i++)
            {
                Assert.True(map.LineClear(way.Route[i], way.Route[i + 1], 0f, false));
                length += Vector3.Distance(way.Route[i], way.Route[i + 1]);
            }
            return kind;
        }
        var plain = Ring(block);
        var kindPlain = Plan(plain, out float lengthPlain);
        var leaning = Ring(block);
        leaning.AddField(to + new Vector3(goalOffset, 0, 0));
        int budget = int.MaxValue;
        Assert.True(leaning.FillFields(ref budget));
        var kindLeaning = Plan(leaning, out float lengthLeaning);
        Assert.Equal(kindPlain, kindLeaning);
        // As long on the grid; read into straight legs, a different one of the equal grid ways may pull a little tighter.
        Assert.InRange(lengthLeaning, lengthPlain * 0.97f - 0.1f, lengthPlain * 1.03f + 0.1f);
    }

    [Fact]
    public void WalkingDistancesAreFilledASliceAtATimeAndOnlyFullOnesGuide()
    {
        var map = Ring(8);
        map.AddField(new Vector3(18f, 0, 6f));
        Assert.True(map.FieldsPending);
        int slices = 0;
        while (true)
        {
            int budget = 100;
            slices++;
            if (map.FillFields(ref budget)) break;
            Assert.Equal(0, budget);
        }
        Assert.False(map.FieldsPending);
        Assert.True(slices > 3, $"{slices} slices");
        // The way is as found without them.
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, new Vector3(2f, 0, 6f), new Vector3(18f, 0, 6f)));
        Assert.True(Vector3.Distance(way.Route[^1], new Vector3(18f, 0, 6f)) < 0.5f);
    }

    [Theory]
    [InlineData(8, 17, 22, 12, 28, 0f, 2f, 6f, 18f, 6f)]    // round the south of the block
    [InlineData(20, 1, 6, 12, 28, 0f, 1.2f, 2f, 18.5f, 2f)] // wait: the corridor is watched
    [InlineData(20, 1, 6, 6, 38, 3f, 10f, 2f, 18.5f, 2f)]   // step aside to a spot that stays clear
    public void APlanWorkedOutInSmallSlicesShowsTheWayAPlanAtOnceShows(int block, int z0, int z1, int x0, int x1, float watchFrom,
        float fx, float fz, float tx, float tz)
    {
        var from = new Vector3(fx, 0, fz);
        var to = new Vector3(tx, 0, tz);
        var whole = Ring(block);
        Watch(whole, z0, z1, watchFrom, watchFrom + 5f, x0, x1);
        var atOnce = new GuideWay();
        var kind = atOnce.PlanNow(whole, from, to);
        var sliced = Ring(block);
        Watch(sliced, z0, z1, watchFrom, watchFrom + 5f, x0, x1);
        var bySlices = new GuideWay();
        Assert.True(bySlices.Begin(sliced, from, to, withCare: true));
        int slices = 0;
        while (true)
        {
            int budget = 25;
            slices++;
            if (bySlices.Step(sliced, ref budget)) break;
            Assert.True(slices < 10_000, "the plan never ends");
        }
        Assert.True(slices > 2, $"{slices} slices: the plan was not spread");
        Assert.Equal(kind, bySlices.Shown);
        Assert.Equal(atOnce.Route, bySlices.Route);
    }
}
