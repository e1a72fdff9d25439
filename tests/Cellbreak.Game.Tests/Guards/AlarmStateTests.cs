/*
 * Checks when guards and cameras report an alarm, using the GuardLevel fixture with few objects at
 * known distances. Build sets up one patrol with a single eye and puts the chosen target ahead of
 * it; the tests step the game, read Chasing, Alarmed and the ray's result, then move things away
 * to see the alarm end. The camera test builds its own level, because it starts the chase by flag
 * and not by sight.
 */
using System.Numerics;
using Cellbreak.Game;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>
/// The alarm as the window reads it to colour cones and raise "!" and "?": a chase, a prisoner
/// watched, and whether a ray stopped on a person (which must not cut the drawn cone) or a wall.
/// </summary>
public class AlarmStateTests
{
    /// <summary>
    /// Every heading is 0, so a guard given these keeps facing +Z and its ray stays on the target.
    /// </summary>
    private static readonly float[] Still = { 0f, 0f, 0f, 0f };

    public enum Ahead { Nothing, Player, Prisoner, WallThenPlayer }

    /// <summary>A patrol at the origin looking along +Z; what stands 4 units ahead is the case.</summary>
    private static (GuardLevel level, PoliceAttack patrol, RayCast ray, PrisonerAI prisoner) Build(Ahead ahead)
    {
        // These start as null and are filled by the callback, which runs while the GuardLevel
        // constructor loads the scene, so they are set by the time the tuple is returned.
        PoliceAttack patrol = null!;
        RayCast ray = null!;
        PrisonerAI prisoner = null!;
        // When the player is not the case under test, it stands at (-20, 0, 20), far beyond the
        // eye's range of 6.
        var playerAt = ahead is Ahead.Player or Ahead.WallThenPlayer ? new Vector3(0, 0, 4) : new Vector3(-20, 0, 20);
        var level = new GuardLevel(l =>
        {
            patrol = l.Patrol("Patrol", Vector3.Zero, 0f, 1f, Still, Vector3.Zero);
            ray = Eyes(patrol.GameObject, 6f, r => r.isPetrollingPolice = true)[0];
            prisoner = l.Prisoner("Follower", ahead == Ahead.Prisoner ? new Vector3(0, 0, 4) : new Vector3(-6, 0, -6), following: true);
            // The wall is 0.2 thick and centred at z = 2, so its near face is at 1.9, between the
            // guard and the player at 4. That is why the ray's reach must stay below 2.5.
            if (ahead == Ahead.WallThenPlayer) l.Wall(new Vector3(0, 1, 2), new Vector3(3, 2, 0.2f));
        }, playerAt);
        level.State.isEnterInPrison = true;
        return (level, patrol, ray, prisoner);
    }

    /// <summary>
    /// Only the player starts a chase; a prisoner in sight raises the alarm without one, and a wall
    /// hides the player completely.
    /// </summary>
    [Theory]
    [InlineData(Ahead.Nothing, false, false, false)]
    [InlineData(Ahead.Player, true, true, true)]
    [InlineData(Ahead.Prisoner, false, true, true)]
    [InlineData(Ahead.WallThenPlayer, false, false, false)]
    public void What_the_guard_sees_sets_chase_alarm_and_whether_a_person_stopped_the_ray(Ahead ahead, bool chasing, bool alarmed, bool hitPerson)
    {
        var (level, patrol, ray, _) = Build(ahead);
        // Build hands the level over to its caller, so each test disposes it.
        using var _ = level;
        level.Step(3);
        Assert.Equal(chasing, patrol.Chasing);
        Assert.Equal(alarmed, patrol.Alarmed);
        Assert.Equal(hitPerson, ray.HitCharacter);
        // A wall stops the ray short; a person is reported as such whatever the distance.
        if (ahead == Ahead.WallThenPlayer) Assert.True(ray.Reach < 2.5f);
    }

    [Fact]
    public void A_watched_prisoner_keeps_the_alarm_for_its_two_and_a_half_seconds_only()
    {
        var (level, patrol, _, prisoner) = Build(Ahead.Prisoner);
        using var _ = level;
        level.Step(3);
        Assert.True(patrol.Alarmed);
        // Moves the prisoner behind the guard and out of sight. The alarm must still stand after 2
        // seconds and be gone after 2.7, on either side of the 2.5 second limit.
        prisoner.Transform.Position = new Vector3(-6, 0, -6);
        level.Run(2f);
        Assert.True(patrol.Alarmed);
        level.Run(0.7f);
        Assert.False(patrol.Alarmed);
    }

    [Fact]
    public void Leaving_the_area_ends_the_chase_and_the_alarm()
    {
        var (level, patrol, _, _) = Build(Ahead.Player);
        using var _ = level;
        level.Step(3);
        Assert.True(patrol.Chasing);
        level.Player.Transform.Position = new Vector3(-20, 0, 20);
        // The player is moved out of sight and the area flag is cleared as well, so no new
        // sighting can restart the chase.
        level.State.isEnterInPrison = false;
        level.Step(3);
        Assert.False(patrol.Chasing);
        Assert.False(patrol.Alarmed);
    }

    [Fact]
    public void A_camera_is_alarmed_while_its_chase_lasts_and_calms_when_the_player_leaves()
    {
        FixedCamera camera = null!;
        using var level = new GuardLevel(l =>
        {
            // The camera needs an officer to call on, so one is placed first; with a delay of 50
            // and only zero headings it does not turn during the test.
            var officer = l.Posted("Posted", new Vector3(5, 0, 0), 0f, 50f, Still);
            officer.waypoint = Marker("Post", new Vector3(5, 0, 0), 0f);
            camera = l.Camera("Cam", new Vector3(0, 3, 0), 0f, officer.GameObject, 1f, 1f, new[] { 60f, 300f });
        }, new Vector3(-20, 0, 20));
        level.Step(2);
        Assert.False(camera.Alarmed);
        level.State.isEnterInPrison = true;
        // The chase is started by setting the flag directly, since the camera has no eyes here and
        // the player is far away.
        camera.isPlayerCaught = true;
        level.Step();
        Assert.True(camera.Alarmed);
        level.State.isEnterInPrison = false;
        level.Step(2);
        Assert.False(camera.Alarmed);
    }
}
