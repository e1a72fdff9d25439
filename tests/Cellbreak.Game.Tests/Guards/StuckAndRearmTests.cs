/*
 * Checks two rules of a chase and its aftermath: when an officer counts as stuck, and when latched
 * rays are armed again. The stuck tests start a chase by hand, for a patrol and for a posted
 * officer, and follow noPath and pathCount frame by frame. The re-arm tests latch rays by hand and
 * then switch isEnterInPrison: outside the area each frame clears the latches and books a call
 * that sets State.isCaught two seconds later, and that flag ends the re-arming. Times are measured
 * on the level's own clock, so the order of steps and state changes matters.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>
/// The rule switches the player's controls off, so the tests read Controls.Enabled to see whether
/// it has acted.
/// </summary>
public class StuckRuleTests
{
    /// <summary>An officer whose quarry is walled in, so no path can reach it.</summary>
    private static GuardLevel WalledInPlayer(bool patrol, out Func<(bool noPath, int pathCount)> read, out Action reset, out Action<bool> alarm)
    {
        // Only one of the two is ever set. The delegates below pick the one that exists, so a test
        // body serves both kinds of officer.
        PoliceAttack? p = null;
        FixedSpotPoliceAttack? f = null;
        var playerAt = new Vector3(0f, 0f, 10f);
        var level = new GuardLevel(l =>
        {
            // Four walls 2 units from the player, each 5 long and 0.5 thick: they reach 2.5 to
            // each side while the next wall's outer face is at 2.25, so the corners overlap and
            // leave no gap.
            l.Wall(playerAt + new Vector3(0, 1, 2), new Vector3(5, 2, 0.5f));
            l.Wall(playerAt + new Vector3(0, 1, -2), new Vector3(5, 2, 0.5f));
            l.Wall(playerAt + new Vector3(2, 1, 0), new Vector3(0.5f, 2, 5));
            l.Wall(playerAt + new Vector3(-2, 1, 0), new Vector3(0.5f, 2, 5));
            if (patrol) p = l.Patrol("Officer", Vector3.Zero, 0f, 1f, new[] { 0f, 0f, 0f, 0f }, Vector3.Zero);
            else f = l.Posted("Officer", Vector3.Zero, 0f, 1f, new[] { 0f, 0f, 0f, 0f });
        }, playerAt);
        read = () => p != null ? (p.noPath, p.pathCount) : (f!.noPath, f.pathCount);
        reset = () => { if (p != null) p.ResetP(); else f!.ResetP(); };
        alarm = v => { if (p != null) p.isPlayerCaught = v; else f!.isPlayerCaught = v; };
        // Baked after the walls stand, over an area that takes in the box at z = 10, so that the
        // search finds it closed.
        level.Runtime.Navigation.Bake(new Vector3(-20, 0, -20), new Vector3(20, 3, 30));
        level.Step(2);
        return level;
    }

    /// <summary>
    /// Each frame without a path adds one to pathCount: after four it is 4 and nothing has
    /// happened, the fifth makes it 5, sets noPath and switches the controls off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fires_on_the_fifth_frame_without_a_path_and_never_again_in_the_level(bool patrol)
    {
        using var level = WalledInPlayer(patrol, out var read, out var reset, out var alarm);
        level.State.isEnterInPrison = true;
        alarm(true);

        level.Step(4);
        Assert.Equal((false, 4), read());
        Assert.True(level.Controls.Enabled);
        level.Step();
        Assert.Equal((true, 5), read());
        Assert.False(level.Controls.Enabled);

        // Not again: neither in this chase nor after a continue and a new chase.
        level.Controls.Enabled = true;
        level.Run(1f);
        // The reset stands for a continue; the area flag and the alarm are then set again to start
        // a second chase after the same unreachable player.
        reset();
        level.State.isEnterInPrison = true;
        alarm(true);
        level.Run(1f);
        Assert.True(level.Controls.Enabled);
        // noPath outlives the reset and the second chase, so it must not be read as the state of
        // the current chase.
        Assert.True(read().noPath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frames_while_a_long_first_plan_is_still_searched_do_not_count(bool patrol)
    {
        // The player at the far end of a serpentine: the officer's first plan of the chase closes more cells than a
        // frame gives first plans, so it stands for a few frames without a path, which is not being stuck.
        PoliceAttack? p = null;
        FixedSpotPoliceAttack? f = null;
        var playerAt = new Vector3(18f, 0f, 0f);
        using var level = new GuardLevel(l =>
        {
            // Nine walls 32 long in a field 40 deep, open in turn at the top and the bottom: the
            // first covers z -20 to 12, the next -12 to 20. The way from x = -18 to 18 has to wind
            // round all of them.
            for (int i = 0; i < 9; i++)
                l.Wall(new Vector3(-16 + i * 4, 1, i % 2 == 0 ? -4f : 4f), new Vector3(0.5f, 2, 32));
            if (patrol) p = l.Patrol("Officer", new Vector3(-18, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f }, new Vector3(-18, 0, 0));
            else f = l.Posted("Officer", new Vector3(-18, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f });
        }, playerAt);
        var nav = level.Runtime.Navigation;
        nav.Bake(new Vector3(-20, 0, -20), new Vector3(20, 3, 20));
        level.Step(2);
        var path = new List<Vector3>();
        // A search by the test itself along nearly the same way, to prove the premise: if the maze
        // or the budget changes so that one frame is enough, the next check fails and says so.
        Assert.True(nav.FindPath(new Vector3(-18, 0, 1), playerAt + new Vector3(0, 0, 1), path));
        Assert.True(nav.LongestSearchCells > NavigationWorld.FirstPlanBudgetPerFrame, $"only {nav.LongestSearchCells} cells");
        nav.ResetSearchTimes();

        level.State.isEnterInPrison = true;
        // Alarm and follow flag are set together and the agent is enabled by hand, so the chase is
        // on at once.
        if (p != null) { p.isPlayerCaught = true; p.startFollow = true; } else { f!.isPlayerCaught = true; f.startFollow = true; }
        var agent = (p != null ? (Behaviour)p : f!).GetComponent<NavMeshAgent>()!;
        agent.Enabled = true;
        level.Run(0.5f);
        // Shows that the plan really was put off; without this the zero count below would prove
        // nothing. By now the path has come, and the frames of waiting left pathCount at 0.
        Assert.True(nav.FirstPlansDeferred > 0, "the chase's first plan was made at once");
        Assert.True(agent.HasPath);
        Assert.Equal((false, 0), p != null ? (p.noPath, p.pathCount) : (f!.noPath, f.pathCount));
        Assert.True(level.Controls.Enabled);
    }

    [Fact]
    public void Frames_outside_the_area_do_not_count()
    {
        using var level = WalledInPlayer(true, out var read, out _, out var alarm);
        level.State.isEnterInPrison = true;
        alarm(true);
        level.Step(3);
        // Three frames inside and three outside make six, past the five that would fire if they
        // all counted. Instead the count is back at 0.
        level.State.isEnterInPrison = false;
        // The officer gives up at the next physics step; frames before it add nothing.
        level.Step(3);
        Assert.False(read().noPath);
        Assert.Equal(0, read().pathCount);
    }
}

/// <summary>
/// These tests set the latches directly instead of waiting for a catch, so no officer has to see
/// anyone and only the re-arming is at work.
/// </summary>
public class RearmTests
{
    [Fact]
    public void Latching_every_ray_of_a_crowded_level_makes_no_garbage()
    {
        // More rays than a list's first room: the room for all of them is made with the level, not in play.
        var rays = new List<RayCast>();
        using var level = new GuardLevel(l =>
        {
            // 16 officers with five rays each give 80 rays to latch at once.
            for (int i = 0; i < 16; i++)
            {
                var b = l.Posted("P" + i, new Vector3(-15 + i * 2, 0, -10), 0f, 1f, new[] { 0f, 0f, 0f, 0f });
                rays.AddRange(Eyes(b.GameObject, 4f, r => r.isFixedSpotPolice = true, -20f, -10f, 0f, 10f, 20f));
            }
        });
        level.Step(2);
        // Read after two frames, so the work of starting the level is not counted. Walking a List
        // with foreach allocates nothing itself, so any byte comes from setting the latches.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in rays) r.once = true;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        level.State.isEnterInPrison = false;
        level.Step();
        Assert.All(rays, r => Assert.False(r.once));
    }

    [Fact]
    public void A_latched_ray_on_a_switched_off_officer_stays_latched_until_a_re_arm_finds_it_on_again()
    {
        RayCast[] rays = null!;
        GameObject posted = null!;
        using var level = new GuardLevel(l =>
        {
            var a = l.Patrol("A", new Vector3(10, 0, 0), 0f, 1f, new[] { 0f }, new Vector3(10, 0, 0));
            var b = l.Posted("B", new Vector3(-10, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f });
            posted = b.GameObject;
            // The order matters below: indexes 0 and 1 are the patrol's rays, index 2 is the
            // posted officer's.
            rays = Eyes(a.GameObject, 4f, r => r.isPetrollingPolice = true, -10f, 10f)
                .Concat(Eyes(b.GameObject, 4f, r => r.isFixedSpotPolice = true, 0f)).ToArray();
        });
        level.State.isEnterInPrison = true;
        level.Step(2);
        foreach (var r in rays) r.once = true;
        // The ray goes off with its officer but keeps its latch; switching off is not a re-arm.
        posted.SetActive(false);

        level.State.isEnterInPrison = false;
        level.Step();
        // The patrol's rays re-armed; the switched-off officer's ray kept its latch, and is not among the level's rays.
        Assert.False(rays[0].once);
        Assert.False(rays[1].once);
        Assert.True(rays[2].once);
        // The list holds just the rays that were on when the re-arm ran, and takes the third in
        // again once its officer is back.
        Assert.Equal(new[] { rays[0], rays[1] }, rays[0].rayCastObjects);

        posted.SetActive(true);
        // The level is still outside the area and State.isCaught is not yet set, so this frame
        // re-arms again and now finds the third ray.
        level.Step();
        Assert.False(rays[2].once);
        Assert.Equal(rays, rays[0].rayCastObjects);
    }

    [Fact]
    public void Outside_the_area_every_ray_rearms_next_frame_and_the_level_latch_sets_two_seconds_later()
    {
        RayCast[] rays = null!;
        using var level = new GuardLevel(l =>
        {
            var a = l.Patrol("A", new Vector3(10, 0, 0), 0f, 1f, new[] { 0f }, new Vector3(10, 0, 0));
            var b = l.Posted("B", new Vector3(-10, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f });
            rays = Eyes(a.GameObject, 4f, r => r.isPetrollingPolice = true, -10f, 10f)
                .Concat(Eyes(b.GameObject, 4f, r => r.isFixedSpotPolice = true, 0f)).ToArray();
        });
        level.State.isEnterInPrison = true;
        level.Step(2);
        foreach (var r in rays) r.once = true;
        level.PlayerControl.isCaught = true;
        // Inside the area the latches hold, so the clearing seen after the next change comes from
        // leaving it.
        level.Step(3);
        Assert.All(rays, r => Assert.True(r.once));

        level.State.isEnterInPrison = false;
        level.Step();
        // Taken after the first frame outside, the one that books the first call; the two seconds
        // run from here.
        double leftAt = level.Now;
        Assert.All(rays, r => Assert.False(r.once));
        Assert.False(level.PlayerControl.isCaught);
        Assert.Equal(rays.Length, rays[0].rayCastObjects.Count);

        // Still re-arming until the latch is set.
        rays[1].once = true;
        level.Step();
        Assert.False(rays[1].once);
        Assert.True(level.Game.Host.RunUntil(() => level.State.isCaught, 2.1f));
        Assert.InRange(level.Now - leftAt, 2.0 - 0.02, 2.0 + 0.02);

        // With State.isCaught set, the re-arming is over: ten more frames outside leave this latch
        // alone, where one frame cleared it before.
        rays[1].once = true;
        level.Step(10);
        Assert.True(rays[1].once);
    }

    [Fact]
    public void Every_frame_of_re_arming_sets_the_latch_again_two_seconds_on()
    {
        RayCast[] rays = null!;
        using var level = new GuardLevel(l =>
        {
            var b = l.Posted("B", new Vector3(-10, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f });
            rays = Eyes(b.GameObject, 4f, r => r.isFixedSpotPolice = true, -10f, 0f, 10f);
        });
        level.State.isEnterInPrison = true;
        level.Step(2);

        // Out for half a second, in for half a second, out again (the area clears the latch on the way out).
        level.State.isEnterInPrison = false;
        // The first frame outside is time 0. Frames outside run from 0 to 0.5 and again from 1.0
        // until the latch sets at 2.0.
        level.Step();
        double leftAt = level.Now;
        level.Run(0.5f);
        level.State.isEnterInPrison = true;
        level.Run(0.5f);
        level.State.isEnterInPrison = false;
        level.State.isCaught = false;

        // The first exit's calls come due first and end the second stretch of re-arming.
        Assert.True(level.Game.Host.RunUntil(() => level.State.isCaught, 2.1f));
        Assert.InRange(level.Now - leftAt, 2.0 - 0.02, 2.0 + 0.02);

        // Calls booked in every later frame of both stretches keep setting it, up to 2 s after the last.
        level.State.isEnterInPrison = true;
        // Calls booked from 0 to 0.5 come due from 2.0 to 2.5, those from 1.0 to 2.0 from 3.0 to
        // 4.0. The latch is cleared before each frame, so finding it set means a call came in that
        // very frame. The gap between 2.5 and 3.0 is not checked, and 0.02 s is left at its edges.
        while (level.Now - leftAt < 3.9)
        {
            level.State.isCaught = false;
            level.Step();
            bool covered = level.Now - leftAt < 2.5 - 0.02 || level.Now - leftAt > 3.0 + 0.02;
            if (covered) Assert.True(level.State.isCaught, $"latch not set again at {level.Now - leftAt:0.000} s");
        }
        // Passes 4.0, when the last booked call is due; after that a cleared latch has to stay
        // cleared for a full second.
        level.Run(0.2f);
        level.State.isCaught = false;
        level.Run(1f);
        Assert.False(level.State.isCaught);
    }

    /// <summary>
    /// Destroying an officer takes its ray along. Whichever of the two goes, the other still brings
    /// the latch; with both gone nothing sets it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, true)]
    [InlineData(new[] { "B" }, true)]
    [InlineData(new[] { "A", "B" }, false)]
    public void The_latch_call_outlives_a_destroyed_ray_but_not_all_of_them(string[] destroyed, bool latchSets)
    {
        var owners = new Dictionary<string, GameObject>();
        using var level = new GuardLevel(l =>
        {
            owners["A"] = l.Posted("A", new Vector3(10, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f }).GameObject;
            owners["B"] = l.Posted("B", new Vector3(-10, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f }).GameObject;
            Eyes(owners["A"], 4f, r => r.isFixedSpotPolice = true, 0f);
            Eyes(owners["B"], 4f, r => r.isFixedSpotPolice = true, 0f);
        });
        level.State.isEnterInPrison = true;
        level.Step(2);
        level.State.isEnterInPrison = false;
        level.Step(3);
        // Three frames outside have booked their calls. Going back in stops further booking, so
        // the result depends on those calls alone.
        level.State.isEnterInPrison = true;
        foreach (var name in destroyed) GameObject.Destroy(owners[name]);
        level.Run(2.5f);
        Assert.Equal(latchSets, level.State.isCaught);
    }

    [Fact]
    public void Inside_the_area_the_latches_stay()
    {
        RayCast ray = null!;
        using var level = new GuardLevel(l => ray = Eyes(l.Posted("B", Vector3.Zero, 0f, 1f, new[] { 0f, 0f, 0f, 0f }).GameObject, 4f, r => r.isFixedSpotPolice = true)[0]);
        level.State.isEnterInPrison = true;
        level.Step(2);
        ray.once = true;
        // Three seconds is longer than the two a booked call takes, so a call booked by mistake
        // inside the area would have set State.isCaught by now.
        level.Run(3f);
        Assert.True(ray.once);
        Assert.False(level.State.isCaught);
    }
}
