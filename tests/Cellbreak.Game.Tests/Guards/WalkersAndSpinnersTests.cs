/*
 * Tests the components that walk an officer to a marked spot and those that turn an object. The
 * walker tests set up an officer with its nav agent on and a walker attached, then step until the
 * walker destroys itself and hands over: to the path follower for a patrolling officer, to a
 * look-around for a posted one. The spinner tests attach one component to an otherwise plain
 * object and compare its rotation after a known time or number of physics steps. Components are
 * added in the level's setup callback, before the first frame is stepped.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

public class TargetWalkerTests
{
    private static (GuardLevel level, PoliceAttack police, NavMeshTarget walker) Walker(Vector3 officerAt, Vector3? targetAt)
    {
        PoliceAttack police = null!;
        NavMeshTarget walker = null!;
        var level = new GuardLevel(l =>
        {
            police = l.Patrol("Officer", officerAt, 0f, 1f, new[] { 90f }, new Vector3(3, 0, 3), new Vector3(6, 0, 3));
            // Reverse and waypoint 1 differ from what the handover should leave, so finding
            // waypoint 0 and Reverse off afterwards shows that they were reset.
            police.GameObject.GetComponent<PathFollower>()!.Reverse = true;
            police.GameObject.GetComponent<PathFollower>()!.GoToWaypoint(1);
            // The path waits while the walker takes the officer to its start.
            police.GameObject.GetComponent<PathFollower>()!.Pause();
            // The agent starts enabled so that a test can tell the handover by its being switched
            // off.
            police.GameObject.GetComponent<NavMeshAgent>()!.Enabled = true;
            walker = police.GameObject.AddComponent<NavMeshTarget>();
            // A null targetAt leaves the walker without a target, which is a case of its own
            // below.
            if (targetAt is { } t) walker.target = Marker("Target", t, 0f).Transform;
        });
        return (level, police, walker);
    }

    [Fact]
    public void Starting_on_the_target_hands_over_to_the_path_on_the_fifth_frame()
    {
        // The start is 0.05 from the target, inside the 0.1 limit, so the only thing holding back
        // the handover is the wait for the fifth frame.
        var (level, police, walker) = Walker(new Vector3(3, 0, 3), new Vector3(3.05f, 0, 3));
        using var _ = level;
        level.Step(4);
        Assert.False(walker.IsDestroyed);
        Assert.True(police.navMeshAgent.Enabled);
        level.Step();

        Assert.True(walker.IsDestroyed);
        Assert.Null(police.GameObject.GetComponent<NavMeshTarget>());
        Assert.False(police.navMeshAgent.Enabled);
        var follower = police.GameObject.GetComponent<PathFollower>()!;
        Assert.Equal(0, follower.CurrentWaypoint);
        Assert.False(follower.Reverse);
        // The patrol does not resume within the handover itself; StartMovementZero is still
        // pending as a delayed call at this point.
        Assert.True(police.IsInvoking(nameof(PoliceAttack.StartMovementZero)));
    }

    [Fact]
    public void Steers_every_frame_and_notices_an_arrival_at_the_next_fifth_frame()
    {
        var (level, police, walker) = Walker(new Vector3(-5, 0, 0), new Vector3(3, 0, 3));
        using var _ = level;
        level.Step(6);
        Assert.Equal(new Vector3(3, 0, 3), police.navMeshAgent.Destination);
        Assert.Equal(6, walker.count);
        // The target moves after frame 6, between the arrival checks at 5 and 10, so a new
        // destination on frame 7 shows that steering does not wait for a check.
        walker.target.Position = new Vector3(3, 0, 5);
        level.Step();
        Assert.Equal(new Vector3(3, 0, 5), police.navMeshAgent.Destination);

        // The officer is put on the target at count 7. Counts 8 and 9 pass without notice and the
        // check at 10 ends the walk; count can still be read on the destroyed walker.
        police.Transform.Position = new Vector3(3, 0, 5);
        level.Step(2);
        Assert.False(walker.IsDestroyed);
        level.Step();
        Assert.True(walker.IsDestroyed);
        Assert.Equal(10, walker.count);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.09f, true)]
    public void Hands_over_only_within_a_tenth_of_a_unit(float off, bool handsOver)
    {
        var (level, police, walker) = Walker(new Vector3(3 + off, 0, 3), new Vector3(3, 0, 3));
        using var __ = level;
        // An agent that considers itself there already and comes to rest where it stands.
        police.GameObject.GetComponent<NavMeshAgent>()!.StoppingDistance = 0.5f;
        // Twenty frames leave room for four arrival checks, at 5, 10, 15 and 20, so an offset of
        // 0.15 is turned down repeatedly and not just once.
        level.Step(20);
        Assert.Equal(handsOver, walker.IsDestroyed);
        // dist still equals the starting offset, which shows that the agent did not creep closer
        // during the wait.
        if (!handsOver) Assert.Equal(off, walker.dist, 0.001f);
    }

    [Fact]
    public void Without_a_target_it_does_nothing_and_stays()
    {
        var (level, police, walker) = Walker(new Vector3(3, 0, 3), null);
        using var _ = level;
        // Twelve frames would have held two arrival checks. The count staying at 0 shows that
        // without a target even the counting does not begin.
        level.Step(12);
        Assert.False(walker.IsDestroyed);
        Assert.Equal(0, walker.count);
        Assert.True(police.navMeshAgent.Enabled);
    }

    [Fact]
    public void The_posted_walker_idles_and_starts_a_look_around_on_arrival()
    {
        FixedSpotPoliceAttack police = null!;
        NavMeshTargetFP walker = null!;
        using var level = new GuardLevel(l =>
        {
            police = l.Posted("Guard", new Vector3(1, 0, 1), 0f, 60f, new[] { 90f, 0f, 0f, 0f });
            police.GameObject.GetComponent<NavMeshAgent>()!.Enabled = true;
            walker = police.GameObject.AddComponent<NavMeshTargetFP>();
            walker.target = Marker("Post", new Vector3(1, 0, 1), 0f).Transform;
        });
        // Guard and post share one position, so the first arrival check, on frame five, already
        // succeeds.
        level.Step(5);
        Assert.True(walker.IsDestroyed);
        Assert.False(police.navMeshAgent.Enabled);
        Assert.Equal("Idle", AnimOf(police.GameObject));
        // The look-around of the officer's own start and the one the arrival began run side by side.
        Assert.Equal(2, level.Runtime.Scheduler.RunningRoutines);
    }
}

public class SpinnerTests
{
    [Fact]
    public void UpdateAngle_stands_a_tilted_object_upright_at_the_fifth_physics_step_keeping_its_heading()
    {
        UpdateAngle upright = null!;
        using var level = new GuardLevel(l =>
        {
            var go = new GameObject("Prop");
            go.Transform.LocalEulerAngles = new Vector3(30f, 40f, 0f);
            upright = go.AddComponent<UpdateAngle>();
        });
        // count follows physics steps, which need not match frames, so the test waits for the
        // number itself. At 4 the tilt must still be untouched.
        Assert.True(level.Game.Host.RunUntil(() => upright.count == 4, 1f));
        Assert.Equal(30f, upright.Transform.LocalEulerAngles.X, 0.1f);
        Assert.True(level.Game.Host.RunUntil(() => upright.count == 5, 1f));
        var e = upright.Transform.LocalEulerAngles;
        Assert.Equal(0f, e.X, 0.01f);
        Assert.Equal(40f, e.Y, 0.01f);
        Assert.Equal(0f, e.Z, 0.01f);
    }

    [Theory]
    [InlineData(rotateType.xRotate, -1, 0, 0)]
    [InlineData(rotateType.yRotate, 0, -1, 0)]
    [InlineData(rotateType.zRotate, 0, 0, -1)]
    [InlineData(rotateType.xRotateOpposite, 1, 0, 0)]
    [InlineData(rotateType.yRotateOpposite, 0, 1, 0)]
    [InlineData(rotateType.zRotateOpposite, 0, 0, 1)]
    public void LoopRotate_spins_about_its_local_axis_at_the_set_rate(rotateType movement, int x, int y, int z)
    {
        LoopRotate spin = null!;
        Transform parent = null!;
        using var level = new GuardLevel(l =>
        {
            // The holder is turned 30 degrees, so in the X and Z cases a spin about a world axis
            // would miss the expected local rotation.
            var holder = new GameObject("Holder");
            holder.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
            parent = holder.Transform;
            var go = new GameObject("Fan", holder);
            spin = go.AddComponent<LoopRotate>();
            spin.movement = movement;
            spin.speed = 90f;
        });
        level.Run(0.25f);
        // 90 degrees a second for 0.25 s gives 22.5 degrees. The row's x, y and z supply axis and
        // sign: the plain types turn negative, the Opposite ones positive.
        var expected = MathUtil.Euler(new Vector3(x, y, z) * 22.5f);
        // Comparing the angle between two rotations avoids false failures where one rotation can
        // be written as different Euler angles.
        Assert.True(TweenSystem.AngleBetween(expected, spin.Transform.LocalRotation) < 0.5f,
            $"{movement}: {spin.Transform.LocalEulerAngles}");
        Assert.Equal(1, level.Runtime.Tweens.CountFor(spin.Transform));
    }

    [Fact]
    public void LoopRotate_quarter_turn_a_second_in_the_positive_direction()
    {
        LoopRotate spin = null!;
        using var level = new GuardLevel(l =>
        {
            spin = new GameObject("Fan").AddComponent<LoopRotate>();
            spin.movement = rotateType.yRotateOpposite;
            spin.speed = 90f;
        });
        level.Run(1f);
        Assert.Equal(90f, spin.Transform.LocalEulerAngles.Y, 0.5f);
        // The second reading is 180 and not 90 again, so the turn carries on from where it stood.
        level.Run(1f);
        Assert.Equal(180f, spin.Transform.LocalEulerAngles.Y, 0.5f);
    }

    [Fact]
    public void LoopRotate_with_an_unknown_movement_starts_nothing()
    {
        LoopRotate spin = null!;
        using var level = new GuardLevel(l =>
        {
            spin = new GameObject("Fan").AddComponent<LoopRotate>();
            // The cast gives a value that matches no movement; the component must then neither
            // start a tween nor turn the object.
            spin.movement = (rotateType)9;
            spin.speed = 90f;
        });
        level.Run(0.5f);
        Assert.Equal(0, level.Runtime.Tweens.CountFor(spin.Transform));
        Assert.Equal(Quaternion.Identity, spin.Transform.LocalRotation);
    }

    [Fact]
    public void Rotation_tilts_five_degrees_and_turns_three_times_every_0_8_seconds()
    {
        Rotation spin = null!;
        using var level = new GuardLevel(l => spin = new GameObject("Coin").AddComponent<Rotation>());
        level.Run(0.2f);
        var e = spin.Transform.EulerAngles;
        Assert.Equal(5f, e.Z, 0.1f);
        // A quarter of the way to -1080: -270, which faces +X.
        Assert.Equal(90f, e.Y, 1f);
        // 0.2 + 0.6 = 0.8 s completes the cycle, and -1080 degrees is three whole turns, so the
        // heading is back at 0. DeltaAngle makes a reading such as 359.9 count as 0.1 off.
        level.Run(0.6f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, spin.Transform.EulerAngles.Y), 1f);
        Assert.Equal(1, level.Runtime.Tweens.CountFor(spin.Transform));
    }
}
