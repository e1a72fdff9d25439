using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>
/// The guide's way on small hand-made maps: round a guard's sight when a detour of at most about twice the
/// length exists, waiting when none does, stepping aside when the player's own spot is about to be
/// watched, and no flipping between two ways as the player walks one of them.
/// </summary>
public sealed class GuideWayTests
{
    private const float Cell = 0.5f;

    /// <summary>
    /// A room of 40 x 24 cells (20 x 12 m) with a block in the middle: two equal ways from the west end to the
    /// east end, one north of the block and one south of it.
    /// </summary>
    internal static GuideMap Ring(int blockHalfWidth = 8)
    {
        var map = new GuideMap();
        map.Reset(40, 24, Vector3.Zero, Cell);
        for (int z = 0; z < 24; z++)
            for (int x = 0; x < 40; x++)
            {
                bool block = x >= 20 - blockHalfWidth && x < 20 + blockHalfWidth && z >= 7 && z < 17;
                bool wall = x == 0 || z == 0 || x == 39 || z == 23;
                map.SetWalkable(x, z, !block && !wall);
                map.SetOpaque(x, z, block || wall);
            }
        return map;
    }

    private static readonly Vector3 West = new(2f, 0, 6f), East = new(18f, 0, 6f);

    /// <summary>Marks the strip of cells between two z rows (cells) over the middle of the room as watched over a time span.</summary>
    internal static void Watch(GuideMap map, int z0, int z1, float from, float to, int x0 = 12, int x1 = 28)
    {
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) map.MarkCell(z * map.Width + x, from, to);
    }

    private static bool Passes(IReadOnlyList<Vector3> route, Func<Vector3, bool> where) =>
        Enumerable.Range(0, route.Count - 1).Any(i => Enumerable.Range(0, 21).Any(k => where(Vector3.Lerp(route[i], route[i + 1], k / 20f))));

    private static void AssertWalkable(GuideMap map, IReadOnlyList<Vector3> route)
    {
        for (int i = 0; i + 1 < route.Count; i++)
            Assert.True(map.LineClear(route[i], route[i + 1], 0f, false), $"leg {i} of the route crosses a blocked cell");
    }

    [Theory]
    [InlineData(true)]   // the north way is watched: go south
    [InlineData(false)]  // the south way is watched: go north
    public void TheWayGoesRoundAWatchedSideWhenTheOtherIsNotMuchLonger(bool northWatched)
    {
        var map = Ring();
        // Both sides start at the same length: the watched one is out however the tie would fall.
        if (northWatched) Watch(map, 17, 22, 0f, 5f); else Watch(map, 1, 6, 0f, 5f);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, West, East));
        var route = way.Route;
        Assert.True(Vector3.Distance(route[^1], East) < 0.5f);
        AssertWalkable(map, route);
        if (northWatched) Assert.False(Passes(route, p => p.Z > 8.5f), "the route runs through the watched north side");
        else Assert.False(Passes(route, p => p.Z < 3.5f), "the route runs through the watched south side");
    }

    [Fact]
    public void AWatchedCorridorWithNoWayRoundMeansWaitAndTheWayAheadIsStillShown()
    {
        // The block fills the room but for the south strip: the only way east runs through the watched cells.
        var map = Ring(blockHalfWidth: 20);
        Watch(map, 1, 6, 0f, 4f);
        var way = new GuideWay();
        var start = new Vector3(1.2f, 0, 2f);
        Assert.True(map.Watched(map.CellAt(new Vector3(10f, 0, 2f))));
        Assert.False(map.Watched(map.CellAt(start)));
        Assert.Equal(GuideWay.Kind.Wait, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
        Assert.True(Vector3.Distance(way.Route[^1], new Vector3(18.5f, 0, 2f)) < 0.5f, "the way on is shown while waiting");

        // The same corridor watched only later than the player will have passed it: go now.
        map.ClearDanger();
        Watch(map, 1, 6, 9f, 12f);
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
    }

    [Fact]
    public void ADetourOfMoreThanTwiceTheLengthIsNotTakenTheGuideWaitsInstead()
    {
        var map = Ring();
        // A short hop along the south side is watched; the only other way is round the whole block (much over 2x).
        var from = new Vector3(8f, 0, 2f);
        var to = new Vector3(12f, 0, 2f);
        Watch(map, 1, 6, 0f, 5f, 19, 21);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Wait, way.PlanNow(map, from, to));
        // Allowed a far longer detour, the same map gives the way round.
        way.DetourFactor = 8f;
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, from, to));
        Assert.True(Passes(way.Route, p => p.Z > 8.5f), "the long way round the north side");
    }

    [Fact]
    public void WhenTheSpotItselfIsAboutToBeWatchedTheWayLeadsAsideToOneThatStaysClear()
    {
        var map = Ring(blockHalfWidth: 20);
        var start = new Vector3(10f, 0, 2f);
        // The whole corridor round the player is watched three seconds from now; the west end stays clear.
        Watch(map, 1, 6, 3f, 8f, 6, 38);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Hide, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
        var end = way.Route[^1];
        Assert.True(end.X < 3.2f, $"the hiding spot {end} should be west of the watched stretch");
        Assert.False(map.Watched(map.CellAt(end)));
    }

    [Theory]
    [InlineData(4.5f, GuideWay.Kind.Hide)]  // watched within the seconds foretold: a trap, step aside
    [InlineData(7.5f, GuideWay.Kind.Wait)]  // watched only beyond them: wait here
    public void ASpotClearForOnlyAMomentIsNoPlaceToWaitTheWayLeadsToOneClearForAllTheSecondsForetold(float watchedFrom, GuideWay.Kind expected)
    {
        // A corridor with a guard coming down it from the east: the far stretch is watched now, the player's own
        // stretch from a few seconds on, the west end never.
        var map = Ring(blockHalfWidth: 20);
        var start = new Vector3(10f, 0, 2f);
        Watch(map, 1, 6, 0f, 8f, 24, 38);
        Watch(map, 1, 6, watchedFrom, 8f, 12, 23);
        var way = new GuideWay();
        Assert.Equal(expected, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
        if (expected == GuideWay.Kind.Hide)
        {
            var end = way.Route[^1];
            Assert.True(end.X < 6f, $"the hiding spot {end} is in the stretch he walks onto");
            Assert.True(map.ClearFor(map.CellAt(end), 0f, way.StayHold));
        }
    }

    [Theory]
    [InlineData(false, 6f)]  // the off-beat spot is near: the way leads there, past the nearer one on a beat
    [InlineData(true, 6f)]   // no beat marked: the nearest clear spot
    [InlineData(false, 2f)]  // the off-beat spot is far: the nearer one on a beat will do
    public void AHidingSpotOffEveryGuardsBeatIsPreferredWhenNear(bool noBeat, float offBeatX)
    {
        var map = Ring(blockHalfWidth: 20);
        var start = new Vector3(14f, 0, 2f);
        // A guard stands east of the player, whose stretch is watched in two seconds; the stretch west of it only
        // after all the seconds foretold, but a guard has been foretold there, so it lies on his beat.
        Watch(map, 1, 6, 0f, 8f, 33, 38);
        Watch(map, 1, 6, 2f, 8f, 26, 32);
        if (!noBeat) Watch(map, 1, 6, 7.5f, 8f, (int)(offBeatX / Cell) + 2, 25);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Hide, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
        var end = way.Route[^1];
        if (noBeat || offBeatX < 4f) Assert.True(end.X > 11f, $"the hiding spot {end} is farther than the nearest clear one");
        else Assert.True(end.X < offBeatX + 1f && !map.OnBeat(map.CellAt(end)), $"the hiding spot {end} is on a guard's beat");
    }

    [Fact]
    public void WhenNowhereClearCanBeReachedUnseenTheWayStillLeadsOutOfTheSightAboutToFall()
    {
        var map = Ring(blockHalfWidth: 20);
        var start = new Vector3(10f, 0, 2f);
        // All round the player is watched from half a second on; only the west end stays clear.
        Watch(map, 1, 6, 0.5f, 8f, 10, 38);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Hide, way.PlanNow(map, start, new Vector3(18.5f, 0, 2f)));
        Assert.True(way.Route[^1].X < 5f, $"the way ends at {way.Route[^1]}, still in the sight");
    }

    [Fact]
    public void AWayBeingWalkedIsKeptThroughACloseButClearPassWhereAFreshPlanWouldWait()
    {
        // One corridor east; a look falls across its middle a little after the player will have passed.
        var map = Ring(blockHalfWidth: 20);
        var target = new Vector3(18.5f, 0, 2f);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, new Vector3(1.2f, 0, 2f), target));
        Watch(map, 1, 6, 2.4f, 3f, 19, 22);
        var at = new Vector3(2f, 0, 2f);
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, at, target));
        Assert.True(Vector3.Distance(way.Route[^1], target) < 0.5f);
        // Not yet on the way, the same pass is too close: wait.
        Assert.Equal(GuideWay.Kind.Wait, new GuideWay().PlanNow(map, at, target));
    }

    [Theory]
    [InlineData(1.0f, true)]    // a metre beyond the turn along the next leg: passed
    [InlineData(-1.0f, false)]  // a metre short of it: still ahead
    public void ATurnThePlayerHasSwungPastWithoutTouchingItIsDroppedFromTheWay(float along, bool dropped)
    {
        var map = Ring();
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, West, East));
        Assert.True(way.Route.Count >= 4, "the way round the block turns at its corners");
        var turn = way.Route[1];
        var next = way.Route[2];
        var leg = Vector3.Normalize(next - turn);
        // Off to the side of the leg by half a metre, so the turn itself is never touched.
        var side = new Vector3(-leg.Z, 0, leg.X) * 0.5f;
        var at = along > 0 ? turn + leg * along + side : turn - Vector3.Normalize(turn - way.Route[0]) * -along + side;
        way.FollowAlong(at, map);
        Assert.Equal(dropped, !way.Route.Contains(turn));
        Assert.Equal(at, way.Route[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWayBackRoundTheOtherSideIsPutOffForAWhileWhereThePlayerCanWaitUnseen(bool hereOnBeat)
    {
        // A long block: along its north side the way east and the way back west are straight opposites.
        var map = Ring(blockHalfWidth: 16);
        var target = new Vector3(19f, 0, 6f);
        // Round the other side is far longer here: allowed, so that only the turn back is in question.
        var way = new GuideWay { DetourFactor = 4f };
        var at = new Vector3(10f, 0, 10f);
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, at, target));
        Assert.True(way.Route[1].X > at.X, "the way goes on east along the north side");
        // The north side ahead is watched for the next seconds: the only clear way is back west and round the south.
        Watch(map, 17, 22, 0f, 8f, 24, 38);
        if (hereOnBeat) map.MarkCell(map.CellAt(at), 7.9f, 8f);
        var kind = way.PlanNow(map, at, target);
        if (hereOnBeat)
        {
            // A guard's beat is no place to wait for the way ahead: back round the other side.
            Assert.Equal(GuideWay.Kind.Clear, kind);
            Assert.True(Passes(way.Route, p => p.Z < 3.5f), "the way goes round the south side");
            return;
        }
        Assert.Equal(GuideWay.Kind.Wait, kind);
        // While waiting, the way on is shown: this plan's shortest way, east along the north side to the target.
        Assert.True(way.Route.Count >= 2, "no way shown while waiting");
        Assert.True(Vector3.Distance(way.Route[^1], target) < 0.5f, $"the way shown ends at {way.Route[^1]}");
        Assert.True(way.Route[1].X > at.X, "the way shown while waiting goes on east");
        // Put off for a while only: then the way back is taken after all.
        map.Now = way.TurnBackHold + 0.5f;
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, at, target));
        Assert.True(Passes(way.Route, p => p.Z < 3.5f), "the way goes round the south side");
    }

    [Fact]
    public void APlanThatLandsAfterThePlayerHasSteppedRoundACornerKeepsItsStartSoNoLegCutsTheBlock()
    {
        var map = Ring();
        var way = new GuideWay();
        // Planned from just north of the block's west end: the first leg runs straight along its north face.
        var planned = new Vector3(5.5f, 0, 9.25f);
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, planned, East, withCare: false));
        // By the time it lands the player has stepped back south, beside the block's west face.
        var now = new Vector3(5.5f, 0, 8f);
        Assert.False(map.LineClear(now, way.Route[1], 0f, false), "the fixture should put the first turn out of a straight walk");
        way.SkipPassed(map, now);
        way.FollowAlong(now, map);
        Assert.Equal(now, way.Route[0]);
        AssertWalkable(map, way.Route);
    }

    [Fact]
    public void WalkingTowardsABlockWithTwoEqualWaysRoundItKeepsTheWayShownUntilTheOtherIsClearlyBetter()
    {
        var map = Ring();
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, West, East));
        bool north = Passes(way.Route, p => p.Z > 8.5f);
        // Straight at the middle of the block's face, a little to one side and then the other at every step, as a
        // thumb wobbles: each time the other way is the shorter by a hair.
        for (int step = 0; step < 12; step++)
        {
            var at = new Vector3(2f + step * 0.25f, 0, 6f + (step % 2 == 0 ? 0.15f : -0.15f));
            var before = string.Join(" ", way.Route);
            Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, at, East));
            Assert.True(north == Passes(way.Route, p => p.Z > 8.5f), $"{before} -> {string.Join(" ", way.Route)}");
            Assert.True(north == Passes(way.Route, p => p.Z > 8.5f), $"the route flipped to the other side at step {step}");
        }
        // The shown side becomes watched: the guide switches to the other at once.
        if (north) Watch(map, 17, 22, 0f, 5f, 8, 32); else Watch(map, 1, 6, 0f, 5f, 8, 32);
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, new Vector3(5f, 0, 6f), East));
        Assert.NotEqual(north, Passes(way.Route, p => p.Z > 8.5f));
    }

    [Theory]
    [InlineData(0.5f, true)]   // in the first look
    [InlineData(2.5f, false)]  // between the two: a patrol that passes twice leaves the gap free
    [InlineData(3.2f, false)]
    [InlineData(3.6f, true)]   // too close before the second
    [InlineData(4.5f, true)]
    [InlineData(6f, false)]    // after both
    public void ACellWatchedTwiceIsClearBetweenTheTwoLooks(float t, bool dangerous)
    {
        var map = Ring();
        map.Before = 0.5f;
        map.After = 0.5f;
        int c = map.CellAt(new Vector3(4f, 0, 2f));
        map.MarkCell(c, 0f, 1f);
        map.MarkCell(c, 4f, 5f);
        Assert.Equal(dangerous, map.Dangerous(c, t));
    }

    [Fact]
    public void AConeMarksWhatItSeesAndStopsAtWalls()
    {
        var map = Ring();
        // Facing east from the west end along the south strip, 8 m of sight.
        map.MarkCone(new Vector3(1.5f, 0, 2f), 90f, 24f, 8f, 0f, 1f);
        Assert.True(map.Watched(map.CellAt(new Vector3(6f, 0, 2f))));
        Assert.False(map.Watched(map.CellAt(new Vector3(12f, 0, 2f))), "beyond its reach");
        Assert.False(map.Watched(map.CellAt(new Vector3(6f, 0, 0.2f))), "in the wall");
        // Facing north into the block from below it: nothing behind the block is seen.
        map.ClearDanger();
        map.MarkCone(new Vector3(10f, 0, 2f), 0f, 24f, 12f, 0f, 1f);
        Assert.True(map.Watched(map.CellAt(new Vector3(10f, 0, 3f))));
        Assert.False(map.Watched(map.CellAt(new Vector3(10f, 0, 10f))));
    }

    [Fact]
    public void AnOpenDoorAcrossTheRoomIsWalkedRound()
    {
        var map = Ring(blockHalfWidth: 20);
        // A leaf standing across most of the south corridor, its free end leaving room by the south wall.
        var hinge = new Vector3(10f, 0, 3.5f);
        map.BlockSegment(hinge, hinge + new Vector3(0, 0, -2f), 0.51f);
        var way = new GuideWay();
        Assert.Equal(GuideWay.Kind.Clear, way.PlanNow(map, new Vector3(4f, 0, 2.5f), new Vector3(16f, 0, 2.5f), withCare: false));
        AssertWalkable(map, way.Route);
        // Every point of the walk keeps the body off the leaf.
        for (int i = 0; i + 1 < way.Route.Count; i++)
            for (int k = 0; k <= 40; k++)
            {
                var p = Vector3.Lerp(way.Route[i], way.Route[i + 1], k / 40f);
                float dz = Math.Clamp(p.Z, 1.5f, 3.5f) - p.Z;
                float gap = MathF.Sqrt((p.X - 10f) * (p.X - 10f) + dz * dz);
                Assert.True(gap > 0.3f, $"the walk passes {gap:0.00} m from the leaf at {p}");
            }
    }
}
