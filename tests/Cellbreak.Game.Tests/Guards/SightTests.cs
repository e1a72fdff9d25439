/*
 * Checks who an officer's sight rays catch, whom a catch alarms, and what happens when the player
 * touches an officer. The sight tests share one scene from Build, set the level state by hand, run
 * a few frames and then read the latch on the ray, the alarm on its owner and the caught marks on
 * player and prisoners. isEnterInPrison decides whether a ray may catch the player, while a free
 * prisoner can be caught either way. The touch tests use officers without rays, so there only
 * contact can end the level.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using static Cellbreak.Game.Tests.Guards.GuardLevel;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>Rays against real colliders: the player 4 units ahead of an officer that faces +Z.</summary>
public class SightTests
{
    /// <summary>
    /// Four equal headings: an officer that looks around turns to where it already faces, so its
    /// rays stay on +Z for the whole test.
    /// </summary>
    private static readonly float[] Still = { 0f, 0f, 0f, 0f };

    /// <summary>
    /// Build fills the fields while the level is being made, so they are set by the time a test
    /// gets the scene.
    /// </summary>
    private sealed class Scene
    {
        public PoliceAttack Patrol = null!;
        public FixedSpotPoliceAttack Posted = null!;
        public RayCast PatrolRay = null!;
        public RayCast PostedRay = null!;
        public PrisonerAI Follower = null!;
        public PrisonerAI Caged = null!;
    }

    /// <summary>
    /// A patrol at the origin looking along +Z at the player (0,0,4); a posted officer at (6,0,0) looking
    /// along +Z at an empty spot (6,0,4); two prisoners out of every ray's way.
    /// </summary>
    private static GuardLevel Build(out Scene s, Action<GuardLevel, Scene>? extra = null, Vector3? playerAt = null)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // handed to the caller at the end.
        var scene = new Scene();
        var level = new GuardLevel(l =>
        {
            scene.Patrol = l.Patrol("Patrol", Vector3.Zero, 0f, 1f, Still, Vector3.Zero);
            // A range of 6 reaches the player at distance 4 with 2 units to spare, and the flag
            // names the kind of officer this ray alarms.
            scene.PatrolRay = Eyes(scene.Patrol.GameObject, 6f, r => r.isPetrollingPolice = true)[0];
            scene.Posted = l.Posted("Posted", new Vector3(6, 0, 0), 0f, 100f, Still);
            scene.PostedRay = Eyes(scene.Posted.GameObject, 6f, r => r.isFixedSpotPolice = true)[0];
            // Both prisoners stand behind the officers (z = -6), so a test that wants one seen has
            // to move it, usually to (6,0,4) in front of the posted officer.
            scene.Follower = l.Prisoner("Follower", new Vector3(-6, 0, -6), following: true);
            scene.Caged = l.Prisoner("Caged", new Vector3(-8, 0, -6), following: false);
            // Runs last, when the scene's officers and rays exist, so a test can attach things to
            // them or switch them off before the first frame.
            extra?.Invoke(l, scene);
        }, playerAt ?? new Vector3(0, 0, 4));
        s = scene;
        return level;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(2f, false)]
    [InlineData(5f, true)]
    public void A_wall_nearer_than_the_player_hides_the_player(float? wallAt, bool caught)
    {
        // The wall is 0.2 thick: at 2 its near face is at 1.9, before the player at 4, and the ray
        // ends there; at 5 it stands behind the player and changes nothing.
        using var level = Build(out var s, (l, _) => { if (wallAt is { } z) l.Wall(new Vector3(0, 1, z), new Vector3(3, 2, 0.2f)); });
        level.State.isEnterInPrison = true;
        level.Step(3);
        Assert.Equal(caught, s.PatrolRay.once);
        Assert.Equal(caught, s.Patrol.isPlayerCaught);
        Assert.Equal(caught, level.PlayerControl.isCaught);
    }

    [Fact]
    public void Outside_the_area_the_player_in_a_ray_is_not_caught_while_a_free_prisoner_is()
    {
        using var level = Build(out var s);
        // Puts the free prisoner 4 units ahead of the posted officer, while the player stays 4
        // units ahead of the patrol: each ray has one target, and only the prisoner may be caught.
        s.Follower.Transform.Position = new Vector3(6, 0, 4);
        level.State.isEnterInPrison = false;
        level.Step(3);

        Assert.False(s.Patrol.isPlayerCaught || s.PatrolRay.once || level.PlayerControl.isCaught);
        Assert.True(s.Follower.isCaught);
        Assert.True(s.Posted.isPrisonerCaught);
        Assert.False(s.Posted.isPlayerCaught);
        Assert.DoesNotContain(s.Follower.GameObject, level.Registry.Prisoners);
        Assert.False(s.Caged.isCaught);
        // A prisoner catch does not latch the ray.
        Assert.False(s.PostedRay.once);
    }

    [Fact]
    public void Inside_the_area_a_free_prisoner_is_caught_as_well()
    {
        // The player starts far from every ray, so what the posted ray does can come from the
        // prisoner alone.
        using var level = Build(out var s, playerAt: new Vector3(-20, 0, 20));
        s.Follower.Transform.Position = new Vector3(6, 0, 4);
        level.State.isEnterInPrison = true;
        level.Step(3);
        Assert.True(s.Follower.isCaught);
        Assert.True(s.Posted.isPrisonerCaught);
        Assert.False(s.PostedRay.once);
    }

    [Fact]
    public void A_power_up_blocks_every_catch()
    {
        using var level = Build(out var s);
        s.Follower.Transform.Position = new Vector3(6, 0, 4);
        level.State.isEnterInPrison = true;
        // Both rays have a target that would be caught without the power-up: the player for the
        // patrol, the free prisoner for the posted officer.
        level.State.isHavePowerup = true;
        level.Step(5);
        Assert.False(s.PatrolRay.once || s.Patrol.isPlayerCaught || level.PlayerControl.isCaught);
        Assert.False(s.Follower.isCaught || s.Posted.isPrisonerCaught);
        Assert.Contains(s.Follower.GameObject, level.Registry.Prisoners);
    }

    [Fact]
    public void The_first_catch_sends_every_prisoner_back_even_the_caged_ones()
    {
        using var level = Build(out var s);
        level.State.isEnterInPrison = true;
        level.Step(2);
        Assert.True(s.Follower.isCaught);
        Assert.True(s.Caged.isCaught);
        Assert.Empty(level.Registry.Prisoners);
        // The registry is empty, but the ray's own list holds two entries, as many as the scene
        // has prisoners.
        Assert.Equal(2, s.PatrolRay.objs.Count);
    }

    [Fact]
    public void A_latched_ray_ignores_the_player_while_a_second_ray_still_catches()
    {
        using var level = Build(out var s);
        level.State.isEnterInPrison = true;
        level.Step(2);
        Assert.True(s.PatrolRay.once);

        // Staying in the first ray's view catches no one again.
        s.Follower.isCaught = false;
        // The first catch emptied the registry, so the follower goes back in by hand with its mark
        // cleared; a further catch would then show on it.
        level.Registry.Prisoners.Add(s.Follower.GameObject);
        level.Step(3);
        Assert.False(s.Follower.isCaught);

        // Moves the player from the latched ray into the other one. The latch belongs to a single
        // ray, so this one can still fire and sends the re-added follower back.
        level.Player.Transform.Position = new Vector3(6, 0, 4);
        level.Step(2);
        Assert.True(s.PostedRay.once);
        Assert.True(s.Posted.isPlayerCaught);
        Assert.True(s.Follower.isCaught);
        Assert.Empty(level.Registry.Prisoners);
    }

    public enum Owner { Patrol, Posted, Camera, Nobody }

    /// <summary>
    /// The ray has a camera above it and, above that, a patrol, but no posted officer. In each row
    /// the ray latches and the player and prisoners are caught, even when nobody is alarmed; the
    /// flags only choose who hears of it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, Owner.Patrol)]
    [InlineData(false, true, false, Owner.Nobody)]   // no posted officer above this ray
    [InlineData(false, false, true, Owner.Camera)]
    [InlineData(true, false, true, Owner.Patrol)]    // the patrol flag decides first
    [InlineData(false, false, false, Owner.Nobody)]
    public void The_ray_alarms_the_nearest_owner_of_its_kind_above_it(bool patrol, bool posted, bool camera, Owner alarmed)
    {
        FixedCamera cam = null!;
        RayCast ray = null!;
        using var level = Build(out var s, (l, sc) =>
        {
            // A camera mounted on the patrol's cap, its ray two levels down.
            cam = l.Camera("Cam", Vector3.Zero, 0f, sc.Posted.GameObject, 100f, 1f, new[] { 0f, 0f });
            // Gives the chain patrol, camera, mount, eye: a ray with the patrol flag has to look
            // past the camera to find its owner.
            cam.Transform.SetParent(sc.Patrol.Transform, false);
            var mount = new GameObject("Mount", cam.GameObject);
            var eye = new GameObject("Eye", mount);
            eye.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            ray = eye.AddComponent<RayCast>();
            ray.Range = 6f;
            ray.isPetrollingPolice = patrol;
            ray.isFixedSpotPolice = posted;
            ray.isCCTVCamera = camera;
            // The patrol's own ray also points at the player and would alarm the patrol in every
            // row, hiding what the ray under test does.
            sc.PatrolRay.GameObject.SetActive(false);
        });
        level.State.isEnterInPrison = true;
        level.Step(2);

        Assert.True(ray.once);
        Assert.True(level.PlayerControl.isCaught);
        Assert.True(s.Caged.isCaught);
        Assert.Equal(alarmed == Owner.Patrol, s.Patrol.isPlayerCaught);
        Assert.Equal(alarmed == Owner.Camera, cam.isPlayerCaught);
        // A camera passes its alarm on to its officer.
        Assert.Equal(alarmed == Owner.Camera, s.Posted.isPlayerCaught);
    }

    [Fact]
    public void The_sight_fan_stops_where_each_ray_hits_and_the_development_view_colours_the_rays()
    {
        RayCast[] rays = null!;
        using var level = new GuardLevel(l =>
        {
            var officer = l.Posted("Posted", Vector3.Zero, 0f, 100f, Still);
            // With the wall's front face at 2.9 and its half width 0.5, only the middle ray hits:
            // at that depth the 30 degree rays are already about 1.7 to the side and run on to
            // their full 5.
            rays = Eyes(officer.GameObject, 5f, r => r.isFixedSpotPolice = true, -30f, 0f, 30f);
            l.Wall(new Vector3(0, 1, 3), new Vector3(1, 2, 0.2f));
        }, playerAt: new Vector3(20, 0, 20));
        level.Runtime.Debug.Enabled = true;
        level.Step(2);
        // Drops the lines of the earlier frames, so exactly one frame's three lines are compared
        // below.
        level.Runtime.Debug.Lines.Clear();
        level.Step();

        var fan = rays[0].GameObject.Transform.Parent!.GameObject.GetComponent<SightFan>()!;
        Assert.Equal(new[] { -30f, 0f, 30f }, fan.Angles);
        Assert.Equal(5f, fan.Lengths[0], 0.01f);
        Assert.Equal(2.9f, fan.Lengths[1], 0.05f);
        Assert.Equal(5f, fan.Lengths[2], 0.01f);
        Assert.Equal(new[] { Color.White, Color.Red, Color.White }, level.Runtime.Debug.Lines.Select(l => l.color));
        // The development lines keep the full range even for the ray that hit; only the colour
        // tells, unlike the fan, whose length is cut to 2.9.
        Assert.All(level.Runtime.Debug.Lines, l => Assert.Equal(5f, Vector3.Distance(l.from, l.to), 0.01f));
    }
}

/// <summary>Capture by touch, with real trigger contacts.</summary>
public class CaptureTests
{
    private static readonly float[] Still = { 0f, 0f, 0f, 0f };

    /// <summary>
    /// Three officers 10 units apart and the player 10 units from the nearest, so no contact exists
    /// until a test moves the player onto one of them.
    /// </summary>
    private static GuardLevel TwoOfficers(out PoliceAttack patrol, out FixedSpotPoliceAttack posted, out PoliceAttack other)
    {
        PoliceAttack p = null!, o = null!;
        FixedSpotPoliceAttack f = null!;
        var level = new GuardLevel(l =>
        {
            p = l.Patrol("Patrol", Vector3.Zero, 0f, 1f, Still, Vector3.Zero, new Vector3(0, 0, 5));
            o = l.Patrol("Other", new Vector3(10, 0, 0), 0f, 1f, Still, new Vector3(10, 0, 0));
            f = l.Posted("Posted", new Vector3(-10, 0, 0), 0f, 1.5f, new[] { 90f, 180f, 270f, 0f });
            // Switched on here so that finding it off after the capture shows that the capture
            // stopped this officer too.
            f.GameObject.GetComponent<NavMeshAgent>()!.Enabled = true;
        }, playerAt: new Vector3(0, 0, -10));
        level.Step(2);
        patrol = p;
        posted = f;
        other = o;
        return level;
    }

    [Fact]
    public void Touching_an_officer_that_never_saw_the_player_outside_the_area_captures_and_stops_every_officer()
    {
        using var level = TwoOfficers(out var patrol, out var posted, out var other);
        level.State.isVibrate = true;
        // Half a unit from the patrol is close enough for the triggers to meet. isEnterInPrison is
        // not set and there are no rays, so no sighting comes first.
        level.Player.Transform.Position = new Vector3(0f, 0f, 0.5f);
        level.Player.Transform.EulerAngles = new Vector3(0f, 135f, 0f);
        level.Step(3);

        Assert.True(level.State.gameover);
        Assert.True(patrol.onetime);
        Assert.Contains("caught", level.Played);
        Assert.False(level.Player.ActiveSelf);
        // The player object is switched off and this figure takes its place, so it must have the
        // position and the 135 degree heading the player had.
        var figure = level.Game.Get("DeadPrisoner(Clone)");
        Assert.Equal(new Vector3(0f, 0f, 0.5f), figure.Transform.Position);
        Assert.Equal(135f, Yaw(figure), 0.1f);
        Assert.Contains(400, level.Vibrations);
        Assert.False(level.Controls.Enabled);

        foreach (var officer in new[] { patrol.GameObject, other.GameObject, posted.GameObject })
        {
            Assert.False(officer.GetComponent<NavMeshAgent>()!.Enabled);
            Assert.Equal("Idle", AnimOf(officer));
            // The path follower is checked only on officers that have one; the agent and the idle
            // animation are checked on all three.
            if (officer.GetComponent<PathFollower>() is { } f) Assert.True(f.IsPaused);
        }
    }

    /// <summary>
    /// Either end of the level alone is enough to block the capture; the first row shows that the
    /// same touch does capture while the level is running.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void No_capture_once_the_level_is_over(bool gameover, bool timeover, bool captures)
    {
        using var level = TwoOfficers(out var patrol, out _, out _);
        level.State.gameover = gameover;
        level.State.timeover = timeover;
        level.Player.Transform.Position = new Vector3(0f, 0f, 0.5f);
        level.Step(3);
        Assert.Equal(captures, patrol.onetime);
        Assert.Equal(captures, !level.Player.ActiveSelf);
    }

    [Fact]
    public void A_posted_captor_sounds_the_capture_not_the_siren_and_keeps_looking_around_while_the_level_fails()
    {
        using var level = TwoOfficers(out _, out var posted, out _);
        level.Player.Transform.Position = new Vector3(-10f, 0f, 0.4f);
        level.Step(3);
        Assert.True(posted.onetime);
        Assert.Contains("caught", level.Played);
        Assert.False(level.Sounds.alert.IsPlaying);
        // The posted officer must still turn at least once in the 2.5 s after the touch: its
        // capture does not end its looking around.
        Assert.NotEmpty(level.TurnsUntil(posted.GameObject, 2.5f));
    }
}
