/*
 * Checks the timing and alarms of an officer standing at a post, FixedSpotPoliceAttack, and of a
 * sweeping FixedCamera. OnePost and OneCamera build a small GuardLevel around one of them, and the
 * tests then advance game time with Step and Run. Sightings are imitated by setting isPlayerCaught
 * or isPrisonerCaught directly. For a chase, State.isEnterInPrison is set as well, and clearing it
 * later ends the chase. Results are read from headings, lamps, animations, running tweens and the
 * sounds stopped; TurnsUntil reports when each turn began and the heading it ended on.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

public class PostedOfficerTests
{
    /// <summary>
    /// Used in order and then from the start again, so a fifth turn goes back to 90.
    /// </summary>
    private static readonly float[] Headings = { 90f, 180f, 270f, 0f };
    /// <summary>
    /// A frame at 60 per second plus a hair for rounding, used as the tolerance when a turn's start
    /// is compared with an exact time.
    /// </summary>
    private const double OneFrame = 1.0 / 60 + 1e-6;

    /// <summary>
    /// The callback runs inside the GuardLevel constructor, so police is set by the time the tuple
    /// is returned. The caller must dispose the level.
    /// </summary>
    private static (GuardLevel level, FixedSpotPoliceAttack police) OnePost(float delay)
    {
        FixedSpotPoliceAttack police = null!;
        var level = new GuardLevel(l => police = l.Posted("Guard", new Vector3(2, 0, 2), 0f, delay, Headings));
        return (level, police);
    }

    [Fact]
    public void With_delay_three_the_officer_turns_at_3_6_9_12_15_seconds_through_all_four_headings()
    {
        var (level, police) = OnePost(delay: 3f);
        using var _ = level;
        // The window ends before a sixth turn, due at 18 seconds, could be reported.
        var turns = level.TurnsUntil(police.GameObject, 17f);

        Assert.Equal(new[] { 3.0, 6.0, 9.0, 12.0, 15.0 }, turns.Select(t => Math.Round(t.at, 1)));
        // The remainder folds a yaw reported as 360 into 0, so the fourth heading compares equal
        // however the full turn is expressed.
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f }, turns.Select(t => MathF.Round(t.yawAfterTurn) % 360f));
        // The count is the index of the heading last turned to, so the fifth turn has wrapped it
        // from 3 back to 0.
        Assert.Equal(0, police.count);
    }

    [Fact]
    public void A_turn_takes_one_second()
    {
        var (level, police) = OnePost(delay: 3f);
        using var _ = level;
        // The turn starts at 3 seconds and is half done here. The later run reaches 4.02 seconds,
        // where the extra 0.02 covers one frame past the end.
        level.Run(3.5f);
        Assert.Equal(1, level.Runtime.Tweens.CountFor(police.Transform));
        level.Run(0.5f + 0.02f);
        Assert.Equal(0, level.Runtime.Tweens.CountFor(police.Transform));
    }

    [Fact]
    public void The_player_alarm_stops_the_look_around_and_starts_the_chase()
    {
        var (level, police) = OnePost(delay: 1f);
        using var _ = level;
        level.Step(2);
        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step();
        Assert.True(police.startFollow);
        Assert.Equal("Run", AnimOf(police.GameObject));
        Assert.Equal(Color.Red, LampOf(police.GameObject));
        Assert.True(police.navMeshAgent.Enabled);
        // With a delay of 1 second, a look-around still running would have turned within these 3
        // seconds.
        Assert.Empty(level.TurnsUntil(police.GameObject, 3f));
    }

    [Fact]
    public void Leaving_the_area_during_a_chase_puts_the_officer_back_at_its_post_looking_around_again()
    {
        var (level, police) = OnePost(delay: 2f);
        using var _ = level;
        level.Step(2);
        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step(5);
        // Moves the officer well away, so finding it at (2, 0, 2) afterwards proves that it was
        // put back and had not simply stayed there.
        police.Transform.Position = new Vector3(-3f, 0f, 5f);

        level.State.isEnterInPrison = false;
        Assert.True(level.Game.Host.RunUntil(() => !police.startFollow, 2 * level.Game.Host.FrameTime));
        double backAt = level.Now;
        Assert.Equal(new Vector3(2, 0, 2), police.Transform.Position);
        Assert.False(police.navMeshAgent.Enabled);
        Assert.Equal(Color.White, LampOf(police.GameObject));
        Assert.Equal("Idle", AnimOf(police.GameObject));

        // The delay counts afresh from the return: the first turn comes 2 seconds later and goes
        // to entry 0, whichever heading was reached before the chase.
        var first = level.TurnsUntil(police.GameObject, 3.5f).First();
        Assert.InRange(first.at - backAt, 2.0 - OneFrame, 2.0 + OneFrame);
        Assert.Equal(90f, first.yawAfterTurn, 0.5f);
    }

    [Fact]
    public void A_prisoner_alarm_before_a_chase_still_ends_its_pause_and_turns_the_chasing_officer()
    {
        var (level, police) = OnePost(delay: 1.5f);
        using var _ = level;
        level.Step(2);
        // Without the player's alarm this is a pause, not a chase: the officer stands idle, and
        // the pause keeps running when the chase begins a second later.
        police.isPrisonerCaught = true;
        level.Step();
        Assert.Equal("Idle", AnimOf(police.GameObject));
        level.Run(1f);
        level.State.isEnterInPrison = true;
        police.isPlayerCaught = true;
        level.Step();
        Assert.True(police.startFollow);

        // Brings the time since the prisoner alarm to about 2.6 seconds, by which the pause has
        // ended while the chase goes on.
        level.Run(1.6f);
        Assert.False(police.isPrisonBool);
        Assert.Equal(Color.White, LampOf(police.GameObject));
        // The prisoner watch is over but the chase is not: the siren carries on.
        Assert.DoesNotContain("alert", level.Stopped);
        Assert.True(level.Sounds.alert.IsPlaying);
        // The look-around that the pause's end started turns the officer mid-chase.
        Assert.Equal(1, level.Runtime.Scheduler.RunningRoutines);
        Assert.NotEmpty(level.TurnsUntil(police.GameObject, 3f));
        Assert.True(police.startFollow);
    }

    [Fact]
    public void StartPoliceBehaviour_hands_out_a_look_around_from_its_first_heading_a_turn_every_delay()
    {
        var (level, police) = OnePost(delay: 2f);
        using var _ = level;
        // The officer's own look-around has turned twice (to entries 0 and 1) when it is stopped.
        level.Run(4.5f);
        Assert.Equal(1, police.count);
        police.StopAllCoroutines();

        // The call hands out a new routine and does not start it. The second one, made for the
        // comparison below, is never started, which is why one running routine is counted at the
        // end.
        var routine = police.StartPoliceBehaviour();
        Assert.NotSame(routine, police.StartPoliceBehaviour());
        double startedAt = level.Now;
        police.StartCoroutine(routine);
        // Turns fall at 2, 4, 6, 8 and 10 seconds after the start; a sixth at 12 lies outside the
        // window.
        var turns = level.TurnsUntil(police.GameObject, 11.5f);

        // A fresh run: entry 0 first, not the stopped run's next one.
        Assert.Equal(new[] { 2.0, 4.0, 6.0, 8.0, 10.0 }, turns.Select(t => Math.Round(t.at - startedAt, 1)));
        Assert.Equal(new[] { 90f, 180f, 270f, 0f, 90f }, turns.Select(t => MathF.Round(t.yawAfterTurn) % 360f));
        Assert.Equal(0, police.count);
        Assert.Equal(1, level.Runtime.Scheduler.RunningRoutines);
    }

    [Theory]
    [InlineData(true)]  // the ray saw the player just after the officer's own step, and the touch came next
    [InlineData(false)] // a prisoner seen at the same moment
    public void An_alarm_in_the_frame_of_the_capture_still_ends_level_2_caught(bool playerSeen)
    {
        using var g = GameplayFixture.StartLevel(2).SkipToPlay();
        var posted = GameObject.FindObjectOfType<FixedSpotPoliceAttack>()!;
        var player = Game_Controller.Static.player;
        g.Run(0.5f);
        if (playerSeen) posted.isPlayerCaught = true;
        else posted.isPrisonerCaught = true;
        // Standing the player on the officer's own position forces the touch in the next physics
        // step, while the alarm flag set above is still waiting to be handled.
        player.Transform.Position = posted.Transform.Position;
        g.Step(); // the touch in the physics step, the alarm in the frame's step after it
        Assert.True(g.State.gameover);
        // Game over alone is not enough: the caught panel, popup 2, has to open within 3 seconds,
        // and popup 1 has to stay closed.
        Assert.True(g.Host.RunUntil(() => GamePlayScript.Static.popups[2].ActiveSelf, 3f), "the capture never ended in the caught panel");
        Assert.False(GamePlayScript.Static.popups[1].ActiveSelf);
    }

    [Fact]
    public void Reset_returns_the_officer_to_its_post()
    {
        var (level, police) = OnePost(delay: 1f);
        using var _ = level;
        level.Step(2);
        // Both flags are set so the asserts can tell them apart: the reset clears onetime but
        // leaves noPath as it was.
        police.onetime = true;
        police.noPath = true;
        police.Transform.Position = Vector3.Zero;
        police.ResetP();
        Assert.False(police.onetime);
        Assert.True(police.noPath);
        Assert.Equal(new Vector3(2, 0, 2), police.Transform.Position);
    }
}

public class CameraTests
{
    /// <summary>
    /// With two headings the sweep alternates, so a third swing goes to 60 again and the count
    /// returns to 0.
    /// </summary>
    private static readonly float[] Sweep = { 60f, 300f };

    /// <summary>
    /// Builds a camera linked to a patrolling officer. With bothKinds that same officer also
    /// carries a posted component, which lets a test see whether an alarm reaches both.
    /// </summary>
    private static (GuardLevel level, FixedCamera camera, GameObject officer) OneCamera(float delay, float speed, bool bothKinds = false)
    {
        FixedCamera camera = null!;
        GameObject officer = null!;
        var level = new GuardLevel(l =>
        {
            var patrol = l.Patrol("Officer", new Vector3(5, 0, 0), 0f, 1f, new[] { 0f, 0f, 0f, 0f }, new Vector3(5, 0, 0));
            officer = patrol.GameObject;
            if (bothKinds)
            {
                var posted = officer.AddComponent<FixedSpotPoliceAttack>();
                posted.deadTheif = l.DeadTheif;
                posted.waypoint = Marker("Post", new Vector3(5, 0, 0), 0f);
                posted.rotations = new List<float> { 0f, 0f, 0f, 0f };
                // Longer than the test that uses it runs, so the posted component does not turn on
                // its own meanwhile.
                posted.delay = 50f;
            }
            camera = l.Camera("Cam", new Vector3(0, 3, 0), 0f, officer, delay, speed, Sweep);
        });
        return (level, camera, officer);
    }

    [Fact]
    public void With_delay_two_and_speed_one_swings_start_at_2_4_6_seconds_alternating_and_last_a_second()
    {
        var (level, camera, _) = OneCamera(delay: 2f, speed: 1f);
        using var __ = level;
        // The third swing runs from 6 to 7 seconds and so ends inside the window, while the next
        // would start at 8.
        var swings = level.TurnsUntil(camera.GameObject, 7.5f);
        Assert.Equal(new[] { 2.0, 4.0, 6.0 }, swings.Select(s => Math.Round(s.at, 1)));
        Assert.Equal(new[] { 60f, 300f, 60f }, swings.Select(s => MathF.Round(s.yawAfterTurn)));
    }

    [Fact]
    public void StartCameraBehaviour_hands_out_a_sweep_from_its_first_heading_a_swing_every_delay()
    {
        var (level, camera, _) = OneCamera(delay: 2f, speed: 1f);
        using var __ = level;
        // The camera's own sweep has swung once (to entry 0) when it is stopped.
        level.Run(3.5f);
        Assert.Equal(0, camera.count);
        camera.StopAllCoroutines();

        var routine = camera.StartCameraBehaviour();
        Assert.NotSame(routine, camera.StartCameraBehaviour());
        double startedAt = level.Now;
        camera.StartCoroutine(routine);
        var swings = new List<(double at, float yaw)>();
        double lastStart = 0;
        // A swing is one tween on the camera: the number rises when it starts and falls when it
        // ends. The start time is kept until the fall, because the final heading can be read only
        // then.
        int before = level.Runtime.Tweens.CountFor(camera.Transform);
        while (level.Now - startedAt < 7.5)
        {
            level.Step();
            int now = level.Runtime.Tweens.CountFor(camera.Transform);
            if (now > before) lastStart = level.Now;
            if (now < before) swings.Add((Math.Round(lastStart - startedAt, 1), Yaw(camera.GameObject)));
            // Each swing lasts speed seconds.
            if (now < before) Assert.Equal(1.0, level.Now - lastStart, 0.05);
            before = now;
        }

        Assert.Equal(new[] { 2.0, 4.0, 6.0 }, swings.Select(s => s.at));
        Assert.Equal(new[] { 60f, 300f, 60f }, swings.Select(s => MathF.Round(s.yaw)));
        Assert.Equal(0, camera.count);
    }

    [Fact]
    public void Seeing_the_player_alarms_both_components_of_the_linked_officer_and_freezes_the_swing()
    {
        var (level, camera, officer) = OneCamera(delay: 1f, speed: 1f, bothKinds: true);
        using var _ = level;
        // Half way through the swing that runs from 1 to 2 seconds, so the yaw taken next lies
        // between two headings and shows whether the swing is cut short.
        level.Run(1.5f);
        float frozenYaw = Yaw(camera.GameObject);
        level.State.isEnterInPrison = true;
        camera.isPlayerCaught = true;
        level.Step();

        Assert.True(officer.GetComponent<PoliceAttack>()!.isPlayerCaught);
        Assert.True(officer.GetComponent<FixedSpotPoliceAttack>()!.isPlayerCaught);
        Assert.False(camera.whiteLight.ActiveSelf);
        Assert.True(camera.redLight.ActiveSelf);
        // The camera passes the alarm on in the step before; the officer's components have acted
        // on it after this one.
        level.Step();
        Assert.True(officer.GetComponent<PoliceAttack>()!.startFollow);
        Assert.True(officer.GetComponent<FixedSpotPoliceAttack>()!.startFollow);

        // Long enough for the cut swing to finish and another to start if either were still alive.
        level.Run(3f);
        Assert.Equal(frozenYaw, Yaw(camera.GameObject), 0.01f);
    }

    [Fact]
    public void When_the_player_leaves_the_area_the_camera_calms_and_sweeps_again_after_delay()
    {
        var (level, camera, _) = OneCamera(delay: 1f, speed: 1f);
        using var __ = level;
        level.Run(1.5f);
        level.State.isEnterInPrison = true;
        camera.isPlayerCaught = true;
        level.Step();

        level.State.isEnterInPrison = false;
        Assert.True(level.Game.Host.RunUntil(() => !camera.startFollow, 2 * level.Game.Host.FrameTime));
        float frozenYaw = Yaw(camera.GameObject);
        Assert.False(camera.isPlayerCaught || camera.once);
        Assert.True(camera.whiteLight.ActiveSelf);
        Assert.False(camera.redLight.ActiveSelf);
        // The siren is left for the chasing officer to stop.
        Assert.DoesNotContain("alert", level.Stopped);

        // Still inside the delay of 1 second, so nothing may move. The next 0.3 seconds bring it
        // to 1.2, about 0.2 into a new swing, where the yaw must have changed by more than 1
        // degree.
        level.Run(0.9f);
        Assert.Equal(frozenYaw, Yaw(camera.GameObject), 0.01f);
        level.Run(0.3f);
        Assert.NotEqual(frozenYaw, Yaw(camera.GameObject), 1f);
    }

    [Fact]
    public void A_prisoner_seen_turns_the_camera_red_for_two_and_a_half_seconds_without_telling_the_officer()
    {
        var (level, camera, officer) = OneCamera(delay: 1f, speed: 1f);
        using var _ = level;
        level.Step(2);
        camera.isPrisonerCaught = true;
        level.Step();
        Assert.True(camera.redLight.ActiveSelf);
        Assert.False(officer.GetComponent<PoliceAttack>()!.isPlayerCaught);
        Assert.False(officer.GetComponent<PoliceAttack>()!.isPrisonerCaught);
        // Stays just short of the 2.5 seconds; the 0.15 added below passes it, so the two checks
        // bracket the moment the light changes back.
        level.Run(2.4f);
        Assert.True(camera.redLight.ActiveSelf);
        level.Run(0.15f);
        Assert.False(camera.isPrisonBool || camera.isPrisonerCaught);
        Assert.True(camera.whiteLight.ActiveSelf);
        // With no chase under way the camera silences the siren itself, unlike after a player
        // alarm.
        Assert.Contains("alert", level.Stopped);
    }
}
