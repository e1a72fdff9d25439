/*
 * Follows one patrolling officer through walking, stopping, turning, chasing and returning home,
 * with time advanced by hand. OnePatrol builds the level and lets two frames pass, so a test
 * begins with the officer already walking. The tests then call the stop methods themselves, or set
 * the sight flags on the officer and the level state, and step the clock. TurnsUntil runs the
 * level for the given number of seconds while it collects turns, so assertions placed after it see
 * the state at the end of that window. The level belongs to the test, which disposes it through
 * the using variable.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

public class PatrolTests
{
    /// <summary>
    /// The zero stop uses entry 0, the one stop entry 1, and the two stop entries 2 and 3 in turn.
    /// The values all differ from one another and from the starting yaw of 0, so a wrong entry or a
    /// missing turn shows up.
    /// </summary>
    private static readonly float[] Headings = { 90f, 180f, 45f, 270f };

    private static (GuardLevel level, PoliceAttack police) OnePatrol(float delay = 2f)
    {
        PoliceAttack police = null!;
        // The callback has to run inside the constructor: the tuple below takes the value of
        // police, which would otherwise still be null.
        var level = new GuardLevel(l =>
            police = l.Patrol("Officer", Vector3.Zero, 0f, delay, Headings, Vector3.Zero, new Vector3(0, 0, 6)));
        level.Step(2);
        return (level, police);
    }

    private static PathFollower FollowerOf(PoliceAttack p) => p.GameObject.GetComponent<PathFollower>()!;

    [Fact]
    public void Starts_walking_calm_and_unlit()
    {
        var (level, police) = OnePatrol();
        using var _ = level;
        Assert.Equal("Walk", AnimOf(police.GameObject));
        Assert.False(police.once || police.startFollow || police.onetime || police.firstTime || police.noPath);
        Assert.Same(police.GameObject.GetComponent<Animator>(), police.anim);
        Assert.Same(police.GameObject.GetComponent<NavMeshAgent>(), police.navMeshAgent);
    }

    [Theory]
    [InlineData("StopMovementZero", 90f)]
    [InlineData("StopMovementOne", 180f)]
    [InlineData("StopMovementTwo", 45f)]
    public void A_stop_idles_for_delay_then_turns_for_a_second_and_walks_on(string stop, float heading)
    {
        var (level, police) = OnePatrol(delay: 2f);
        using var _ = level;
        double stoppedAt = level.Now;
        // The stop is looked up by name, so renaming one of these methods still compiles but makes
        // GetMethod return null here.
        typeof(PoliceAttack).GetMethod(stop)!.Invoke(police, null);
        level.Step();
        Assert.Equal("Idle", AnimOf(police.GameObject));
        Assert.True(FollowerOf(police).IsPaused);

        // Four seconds cover the idle of 2 and the turn of 1, so the walking checks below run
        // after the turn has ended.
        var turns = level.TurnsUntil(police.GameObject, 4f);
        var turn = Assert.Single(turns);
        // The tolerance of 0.02 is a little over one frame at 60 Hz, which is about 0.0167
        // seconds.
        Assert.InRange(turn.at - stoppedAt, 2f - 0.02, 2f + 0.02);
        Assert.Equal(heading, turn.yawAfterTurn, 0.5f);
        Assert.Equal("Walk", AnimOf(police.GameObject));
        Assert.False(FollowerOf(police).IsPaused);
    }

    [Fact]
    public void Turns_of_the_two_stop_alternate_between_entries_two_and_three()
    {
        var (level, police) = OnePatrol(delay: 0.5f);
        using var _ = level;
        var yaws = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            police.StopMovementTwo();
            // The 2-second window holds the idle of 0.5 and the turn of 1, so a turn is finished
            // before the next stop is requested. The officer itself remembers which entry comes
            // next, which gives 45, 270 and 45 again.
            yaws.Add(level.TurnsUntil(police.GameObject, 2f).Single().yawAfterTurn);
        }
        Assert.Equal(45f, yaws[0], 0.5f);
        Assert.Equal(270f, yaws[1], 0.5f);
        Assert.Equal(45f, yaws[2], 0.5f);
    }

    [Fact]
    public void Seen_at_a_stop_the_turn_never_comes_and_the_chase_starts_next_frame()
    {
        var (level, police) = OnePatrol(delay: 2f);
        using var _ = level;
        level.State.isVibrate = true;
        police.StopMovementZero();
        // Half a second into a stop of 2 seconds the turn is still only scheduled, which is the
        // state the alarm has to cancel.
        level.Run(0.5f);

        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step();

        Assert.True(police.startFollow);
        Assert.True(police.once);
        Assert.True(police.navMeshAgent.Enabled);
        Assert.Equal("Run", AnimOf(police.GameObject));
        Assert.Equal(Color.Red, LampOf(police.GameObject));
        Assert.Equal(new[] { 100 }, level.Vibrations);
        Assert.Equal(new[] { "alert" }, level.Played);
        // The pending call must be gone, not just ignored later, or it would turn the officer in
        // the middle of the chase.
        Assert.False(police.IsInvoking(nameof(PoliceAttack.StartMovementZero)));

        // No turn in the time the stop would have lasted, and a further alarm changes nothing.
        Assert.Empty(level.TurnsUntil(police.GameObject, 3f));
        police.isPlayerCaught = true;
        level.Step(5);
        // One entry is still the whole list, because the alarm reaction is latched for the length
        // of the chase and a repeated flag does not sound it again.
        Assert.Equal(new[] { "alert" }, level.Played);
        Assert.True(FollowerOf(police).IsPaused);
    }

    [Fact]
    public void Seen_during_a_turn_the_turn_finishes_but_the_officer_does_not_walk_on()
    {
        var (level, police) = OnePatrol(delay: 1f);
        using var _ = level;
        police.StopMovementZero();
        // With a delay of 1 second the turn runs from 1.0 to 2.0, so 1.4 lands inside it and one
        // tween is active. The later run of 1.5 seconds goes to 2.9, well past its end.
        level.Run(1.4f);
        Assert.Equal(1, level.Runtime.Tweens.CountFor(police.Transform));

        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Run(1.5f);

        Assert.Equal(0, level.Runtime.Tweens.CountFor(police.Transform));
        // The end of a turn normally resumes the path and the walk animation; during a chase it
        // has to leave both alone.
        Assert.True(FollowerOf(police).IsPaused);
        Assert.Equal("Run", AnimOf(police.GameObject));
    }

    [Fact]
    public void Stops_while_chasing_are_ignored()
    {
        var (level, police) = OnePatrol(delay: 0.5f);
        using var _ = level;
        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step();
        police.StopMovementZero();
        police.StopMovementOne();
        police.StopMovementTwo();
        // No call may be left waiting after a stop in a chase, since the delay would let it fire
        // later and turn the officer.
        Assert.False(police.IsInvoking(nameof(PoliceAttack.StartMovementZero)));
        Assert.False(police.IsInvoking(nameof(PoliceAttack.StartMovementOne)));
        Assert.False(police.IsInvoking(nameof(PoliceAttack.StartMovementTwo)));
    }

    [Theory]
    [InlineData("StopMovementZero", false)]
    [InlineData("StopMovementOne", true)]
    [InlineData("StopMovementTwo", true)]
    public void After_game_over_only_the_zero_stop_is_held_back(string stop, bool stillTurns)
    {
        var (level, police) = OnePatrol(delay: 0.5f);
        using var _ = level;
        level.State.gameover = true;
        typeof(PoliceAttack).GetMethod(stop)!.Invoke(police, null);
        // The right side is true for exactly one turn. The window of 2 seconds is long enough for
        // a turn due after 0.5, so an empty list means the stop was held back.
        Assert.Equal(stillTurns, level.TurnsUntil(police.GameObject, 2f).Count == 1);
    }

    [Fact]
    public void Game_over_also_holds_back_a_zero_turn_already_scheduled()
    {
        var (level, police) = OnePatrol(delay: 1f);
        using var _ = level;
        police.StopMovementZero();
        level.Run(0.5f);
        // Game over arrives halfway through the 1-second delay, so a check made just when the stop
        // is reached would not be enough to hold this turn back.
        level.State.gameover = true;
        Assert.Empty(level.TurnsUntil(police.GameObject, 2f));
    }

    [Fact]
    public void Leaving_the_area_during_a_chase_sends_the_officer_home_to_idle_turn_and_walk_from_waypoint_zero()
    {
        var (level, police) = OnePatrol(delay: 1.5f);
        using var _ = level;
        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step(10);
        // Wherever the chase took it.
        police.Transform.Position = new Vector3(4f, 0f, 3f);
        police.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        // Moving to waypoint 1 makes the later check for waypoint 0 prove a reset and not merely
        // an untouched starting value; the changed position and yaw above serve the same end.
        FollowerOf(police).GoToWaypoint(1);

        level.State.isEnterInPrison = false;
        // The give-up comes with the next physics step, which a 60 Hz frame does not always have.
        Assert.True(level.Game.Host.RunUntil(() => !police.startFollow, 2 * level.Game.Host.FrameTime));
        double homeAt = level.Now;

        Assert.Equal(Vector3.Zero, police.Transform.Position);
        Assert.Equal(0f, Yaw(police.GameObject), 0.01f);
        Assert.False(police.isPlayerCaught || police.once || police.startFollow);
        Assert.Equal(0, police.pathCount);
        Assert.False(police.navMeshAgent.Enabled);
        Assert.Equal(Color.White, LampOf(police.GameObject));
        Assert.Contains("alert", level.Stopped);
        Assert.Equal("Idle", AnimOf(police.GameObject));
        Assert.Equal(0, FollowerOf(police).CurrentWaypoint);
        Assert.False(FollowerOf(police).Reverse);
        Assert.True(FollowerOf(police).IsPaused);

        // Coming home behaves like the zero stop: the officer idles for its delay of 1.5 seconds,
        // then turns to entry 0, which is 90 degrees, and walks on.
        var turn = Assert.Single(level.TurnsUntil(police.GameObject, 3f));
        Assert.InRange(turn.at - homeAt, 1.5 - 0.03, 1.5 + 0.03);
        Assert.Equal(90f, turn.yawAfterTurn, 0.5f);
        Assert.Equal("Walk", AnimOf(police.GameObject));
        Assert.False(FollowerOf(police).IsPaused);
    }

    [Fact]
    public void A_prisoner_seen_at_a_stop_pauses_the_officer_then_it_walks_on_from_there_without_turning()
    {
        var (level, police) = OnePatrol(delay: 1f);
        using var _ = level;
        police.StopMovementZero();
        // The zero turn is due at 1.0 second, so the prisoner is seen while it is still pending.
        level.Run(0.5f);
        police.isPrisonerCaught = true;
        level.Step();
        double seenAt = level.Now;
        Assert.True(police.isPrisonBool);
        Assert.Equal(Color.Red, LampOf(police.GameObject));
        Assert.Equal(new[] { "alert" }, level.Played);

        // This window passes the moment the cancelled turn was due and ends just before the pause
        // of 2.5 seconds does, so the officer must still be idle below.
        Assert.Empty(level.TurnsUntil(police.GameObject, 2.4f));
        Assert.Equal("Idle", AnimOf(police.GameObject));
        level.Game.Host.RunUntil(() => !police.isPrisonBool, 0.5f);
        Assert.InRange(level.Now - seenAt, 2.5 - 0.03, 2.5 + 0.03);
        level.Step();

        Assert.False(police.isPrisonerCaught);
        Assert.Equal("Walk", AnimOf(police.GameObject));
        Assert.False(FollowerOf(police).IsPaused);
        Assert.Equal(Color.White, LampOf(police.GameObject));
        Assert.Contains("alert", level.Stopped);
        // A yaw of 0 shows that the stop was abandoned: had its turn been resumed, the officer
        // would face 90.
        Assert.Equal(0f, Yaw(police.GameObject), 0.01f);
    }

    [Fact]
    public void Reset_returns_a_captor_home_but_keeps_the_stuck_and_prisoner_marks()
    {
        var (level, police) = OnePatrol(delay: 1f);
        using var _ = level;
        // The four marks are set by hand so that the reset has something to clear; onetime alone
        // is expected to change.
        police.onetime = true;
        police.noPath = true;
        police.firstTime = true;
        police.isPrisonBool = true;
        police.Transform.Position = new Vector3(3f, 0f, 3f);

        police.ResetP();
        Assert.False(police.onetime);
        Assert.True(police.noPath && police.firstTime && police.isPrisonBool);
        Assert.Equal(Vector3.Zero, police.Transform.Position);
        // The reset also schedules the zero turn, so the officer takes up its patrol again without
        // a further call.
        Assert.True(police.IsInvoking(nameof(PoliceAttack.StartMovementZero)));
    }
}
