/*
 * Checks where the follow camera puts the player and nearby officers on screen, and when
 * DangerMarkers marks an officer or a fixed camera that is out of the picture. Most tests build a
 * Rig, which starts level 1 at a window size, stops its one officer from walking and exposes the
 * objects the assertions need. The officer is then put at an offset from the player on every frame
 * while the camera settles. Positions are compared as fractions of the window against the UI's
 * PlayArea, so the same assertions serve wide and narrow windows. Disposing the Rig disposes its
 * host.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>
/// The camera frames play in the part of the window the HUD leaves free, keeps a near officer in it,
/// and marks the officers and cameras it does not show.
/// </summary>
public class PlayAreaFramingTests
{
    /// <summary>
    /// The 480 by 700 window is taller than wide, so there is far less room to the sides of the
    /// player than in the other two.
    /// </summary>
    public static readonly TheoryData<int, int> Windows = new() { { 1280, 720 }, { 480, 700 }, { 1920, 1080 } };

    /// <summary>Level 1 in play at a window size, its one officer held still at an offset from the standing player.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameHost Game;
        public readonly Transform Player;
        public readonly Camera Camera;
        public readonly GameObject Officer;
        public readonly DangerMarkers Markers;

        public Rig(int width, int height)
        {
            Game = GameplayFixture.StartLevel(1);
            // The size is set before the intro is skipped, so play starts with the window already
            // at its final shape.
            Game.Runtime.Screen.Width = width;
            Game.Runtime.Screen.Height = height;
            Game.SkipToPlay();
            var gc = Game_Controller.Static;
            Player = gc.player.Transform;
            Camera = gc.mainCamera.GetComponent<Camera>()!;
            Markers = gc.mainCamera.GetComponent<DangerMarkers>()!;
            // Single also guards the setup: it throws unless the level holds exactly one object
            // tagged Police.
            Officer = GameObject.FindGameObjectsWithTag("Police").Single();
            // Held where the test puts him: no walk, no chase.
            Officer.GetComponent<PathFollower>()!.Enabled = false;
            // An enabled agent could move him between frames; he may have none, hence the null
            // check.
            var agent = Officer.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Enabled = false;
            // The first move takes the hint away, and with it the bottom bar it holds while shown.
            Game.Host.SetAxes(0f, 0.2f);
            Game.Step(2);
            Game.Host.SetAxes(0f, 0f);
        }

        /// <summary>Holds the officer at the offset from the player for a few seconds, as the camera settles.</summary>
        public void HoldOfficer(Vector3 offset, float seconds = 3f, bool facingPlayer = false)
        {
            // Facing away unless asked: one walking the player's way is marked from further off.
            var toward = -offset;
            // The height is dropped so that the yaw depends on the ground direction only.
            toward.Y = 0f;
            var look = facingPlayer ? toward : -toward;
            // Yaw 0 looks along +Z, so X goes first. At offset (0, 0, -16) an officer facing the
            // player looks along (0, 0, 16), yaw 0; facing away he looks along (0, 0, -16), a half
            // turn.
            var yaw = MathF.Atan2(look.X, look.Z);
            // Counts 60 frames to the second and drops any fraction: 0.5 s is 30 frames.
            int frames = (int)(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                // Set anew each frame from the player's current position, so the offset holds even
                // if the player moves.
                Officer.Transform.Position = Player.Position + offset;
                Officer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                Game.Step();
            }
        }

        /// <summary>
        /// Turns a world point into fractions of the window, so x 240 in a 480 wide window gives
        /// 0.5. A point behind the camera has no meaningful place on screen, so it fails the test
        /// at once.
        /// </summary>
        public Vector2 Framed(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            Assert.True(s.Z > 0f, $"{world} is behind the camera");
            return new Vector2(s.X / Game.Runtime.Screen.Width, s.Y / Game.Runtime.Screen.Height);
        }

        /// <summary>
        /// PlayArea holds left, top, width and height in X, Y, Z and W, as fractions of the window
        /// with Y growing downwards. A point on an edge counts as inside.
        /// </summary>
        public bool Inside(Vector3 world)
        {
            var p = Framed(world);
            var a = Game.Runtime.UI.PlayArea;
            return p.X >= a.X && p.X <= a.X + a.Z && p.Y >= a.Y && p.Y <= a.Y + a.W;
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePlayAreaLiesUnderEveryTopBarAndThePlayerStandsInItsMiddle(int width, int height)
    {
        using var rig = new Rig(width, height);
        var ui = rig.Game.Runtime.UI;
        var area = ui.PlayArea;
        foreach (var name in new[] { "LevelPlate", "ClockPlate", "CounterPlate", "BtnPause", "GuidePlate" })
        {
            // ComputeRect gives canvas units, so the bar's lower edge, Y + W, is divided by the
            // canvas height before it is compared with the play area's top.
            var r = rig.Game.Get(name).GetComponent<UIRect>()!.ComputeRect();
            Assert.True((r.Y + r.W) / ui.CanvasHeight <= area.Y, $"{name} reaches {(r.Y + r.W) / ui.CanvasHeight:0.000} of the height, below the play area's top {area.Y:0.000}");
        }
        // Keeps the bars from eating up the picture: at least 55% of the height stays free for
        // play.
        Assert.InRange(area.W, 0.55f, 0.9f);

        // Standing still with no officer near, the player's feet (the point followed) are at the middle of the play area.
        rig.Officer.SetActive(false);
        // Three seconds let the camera come to rest; the middle is only promised for a player
        // standing still.
        rig.Game.Run(3f);
        var p = rig.Framed(rig.Player.Position);
        Assert.Equal(area.Y + area.W / 2f, p.Y, 0.03f);
        Assert.Equal(0.5f, p.X, 0.03f);
    }

    [Fact]
    public void TheHintHoldsABottomBarOnlyWhileItShows()
    {
        using var game = GameplayFixture.StartLevel(1).SkipToPlay();
        var ui = game.Runtime.UI;
        var hint = game.Get("Hint").GetComponent<UIRect>()!.ComputeRect();
        // While the hint shows, the play area must end at or above the hint's top edge.
        Assert.True(ui.PlayArea.Y + ui.PlayArea.W <= hint.Y / ui.CanvasHeight);
        game.Host.SetAxes(0f, 0.3f);
        game.Step(2);
        Assert.False(game.Get("Hint").ActiveInHierarchy);
        // Once a move has hidden the hint, the area reaches down to the window's lower edge, which
        // is 1.
        Assert.Equal(1f, ui.PlayArea.Y + ui.PlayArea.W, 0.001f);
    }

    /// <summary>
    /// Window size, then the officer's offset in metres: the first is to the side, the second,
    /// positive here, is up the screen.
    /// </summary>
    public static readonly TheoryData<int, int, float, float> OfficerAbove = new()
    {
        { 1280, 720, 0f, 3f }, { 1280, 720, 0f, 6f }, { 1280, 720, 3f, 5f }, { 1280, 720, -6f, 4f },
        { 480, 700, 0f, 3f }, { 480, 700, 0f, 6f }, { 480, 700, 4f, 4f }, { 480, 700, -6f, 3f },
        { 1920, 1080, 0f, 6f }, { 1920, 1080, 5f, 5f },
    };

    [Theory]
    [MemberData(nameof(OfficerAbove))]
    public void AnOfficerAFewMetresAboveThePlayerIsDrawnInsideThePlayArea(int width, int height, float dx, float dz)
    {
        using var rig = new Rig(width, height);
        var offset = new Vector3(dx, 0, dz);
        rig.HoldOfficer(offset);
        var officer = rig.Officer.Transform.Position;
        Assert.True(rig.Inside(officer), $"the officer's feet at {rig.Framed(officer)} are out of the play area {rig.Game.Runtime.UI.PlayArea}");
        // Feet and cap are checked apart, because an officer above the player can have his feet in
        // view while his head is under the top bar.
        var head = officer + new Vector3(0, MySmoothFollow.OfficerTop, 0);
        Assert.True(rig.Inside(head), $"the officer's cap at {rig.Framed(head)} is under the HUD or off screen ({rig.Game.Runtime.UI.PlayArea})");
        Assert.True(rig.Inside(rig.Player.Position + new Vector3(0, 1.8f, 0)), "the player left the play area");
        // He is in the picture, so there must be no mark for him.
        Assert.Equal(0, rig.Markers.Count);
    }

    public static readonly TheoryData<int, int, float, float, float> RunningAway = new()
    {
        // Stick direction, and the officer's side offset: the lead ahead of the run would leave him behind the edge.
        { 480, 700, 1f, -7f, 0f }, { 480, 700, -1f, 7f, 1f }, { 480, 700, 0.7f, -6f, -3f }, { 1280, 720, 1f, -3f, -7f },
    };

    [Theory]
    [MemberData(nameof(RunningAway))]
    public void AnOfficerAFewMetresBehindARunningPlayerStaysInThePlayArea(int width, int height, float stickX, float dx, float dz)
    {
        using var rig = new Rig(width, height);
        var offset = new Vector3(dx, 0, dz);
        rig.Game.Host.SetAxes(stickX, 0f);
        for (int i = 0; i < 150; i++)
        {
            rig.Officer.Transform.Position = rig.Player.Position + offset;
            rig.Game.Step();
            // The first 60 frames are skipped while the camera catches up with the run; the
            // remaining 90 must each hold.
            if (i < 60) continue;
            var officer = rig.Officer.Transform.Position;
            Assert.True(rig.Inside(officer) && rig.Inside(officer + new Vector3(0, MySmoothFollow.OfficerTop, 0)),
                $"frame {i}: the officer at {rig.Framed(officer)} left the play area {rig.Game.Runtime.UI.PlayArea}");
        }
        // Guards against a pass with a player who is stuck. The distance is taken from the world
        // origin, not from where the run began.
        Assert.True(rig.Player.Position.Length() > 8f, "the player did not run");
    }

    /// <summary>
    /// The last value says whether a mark is expected. At (-9.5, -6) he is about 11.2 m away and
    /// out of view, so marked; (-11, 2) is as near but in view in the wide window; (13, 4) is about
    /// 13.6 m, too far.
    /// </summary>
    public static readonly TheoryData<int, int, float, float, bool> Placements = new()
    {
        // Near and in view; out to the side or behind; out of view but past the marks' reach.
        { 1280, 720, 2f, 4f, false }, { 1280, 720, -11f, 2f, false }, { 1280, 720, 0f, -11.5f, true },
        { 1280, 720, 0f, -14f, false },
        { 480, 700, 3f, 2f, false }, { 480, 700, 10.5f, 0f, true }, { 480, 700, -9.5f, -6f, true }, { 480, 700, 0f, -11.5f, true },
        { 480, 700, 13f, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void OfficersOutOfThePictureWithinTwelveMetresAreMarkedAtTheEdgeTowardsThem(int width, int height, float dx, float dz, bool marked)
    {
        using var rig = new Rig(width, height);
        rig.HoldOfficer(new Vector3(dx, 0, dz));
        // The point 1.3 m above his feet decides whether he counts as seen.
        var middle = rig.Officer.Transform.Position + new Vector3(0, 1.3f, 0);
        bool seen = rig.Inside(middle);
        bool near = new Vector2(dx, dz).Length() <= 12f;
        // This checks the rule against what the camera really shows; the next line pins the row's
        // expected result, so a changed framing cannot quietly turn a marked case into an unmarked
        // one.
        Assert.Equal(!seen && near, rig.Markers.Count == 1);
        Assert.Equal(marked, rig.Markers.Count == 1);
        if (!marked) return;

        var mark = rig.Markers.Markers[0];
        Assert.Same(rig.Officer, mark.Source);
        Assert.Equal(DangerState.Calm, mark.State);
        Assert.False(mark.IsCamera);
        // Inside the play area, and pointing at where the officer is, on screen.
        var area = rig.Game.Runtime.UI.PlayArea;
        Assert.InRange(mark.Position.X, area.X, area.X + area.Z);
        Assert.InRange(mark.Position.Y, area.Y, area.Y + area.W);
        var s = rig.Camera.WorldToScreenPoint(middle);
        // The mark's position is a fraction of the window, so it is scaled to pixels first;
        // otherwise the window's shape would bend the direction.
        var toward = Vector2.Normalize(new Vector2(s.X, s.Y) - mark.Position * new Vector2(width, height));
        // For unit vectors a dot product over 0.9 means within about 26 degrees.
        Assert.True(Vector2.Dot(toward, mark.Direction) > 0.9f, $"mark points {mark.Direction}, the officer lies {toward}");
    }

    /// <summary>
    /// At 16 m, or about 15.3 m for (15, 3), he is past the usual 12 m but within 18 m, so only the
    /// way he faces decides. At 20 m he is too far either way.
    /// </summary>
    public static readonly TheoryData<int, int, float, float, bool, bool> Approaches = new()
    {
        // Offset, whether he faces the player, and whether he is marked: walking this way, he is marked from 18 m.
        { 1280, 720, 0f, -16f, true, true }, { 1280, 720, 0f, -16f, false, false }, { 1280, 720, 0f, -20f, true, false },
        { 480, 700, 15f, 3f, true, true }, { 480, 700, 15f, 3f, false, false },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void AnOfficerWalkingThePlayersWayIsMarkedFromFurtherOff(int width, int height, float dx, float dz, bool facing, bool marked)
    {
        using var rig = new Rig(width, height);
        rig.HoldOfficer(new Vector3(dx, 0, dz), facingPlayer: facing);
        // Makes sure the row tests distance and facing, since an officer in the picture would have
        // no mark at all.
        Assert.False(rig.Inside(rig.Officer.Transform.Position + new Vector3(0, 1.3f, 0)), "the officer is in the picture");
        Assert.Equal(marked, rig.Markers.Count == 1);
    }

    [Fact]
    public void AMarkTakesTheConeColourOfWhatTheOfficerIsDoing()
    {
        using var rig = new Rig(480, 700);
        var officer = rig.Officer.GetComponent<Officer>()!;
        // About 11.2 m away, which is inside the 12 m reach and outside the narrow window's
        // picture, so a mark is there throughout.
        var offset = new Vector3(-10f, 0, -5f);
        rig.HoldOfficer(offset, 1f);
        Assert.Equal(DangerState.Calm, Assert.Single(rig.Markers.Markers.ToArray()).State);

        // Stopped for a prisoner he saw: searching, and for a while after he stands down.
        officer.isPrisonBool = true;
        rig.HoldOfficer(offset, 0.5f);
        Assert.Equal(DangerState.Searching, rig.Markers.Markers[0].State);
        officer.isPrisonBool = false;
        // The searching colour outlasts the flag: still there 1 s after it is cleared, gone by 2.5
        // s.
        rig.HoldOfficer(offset, 1f);
        Assert.Equal(DangerState.Searching, rig.Markers.Markers[0].State);
        rig.HoldOfficer(offset, 1.5f);
        Assert.Equal(DangerState.Calm, rig.Markers.Markers[0].State);
    }

    [Theory]
    [InlineData(-10f, -5f, true)]
    [InlineData(2f, 3f, false)]
    public void ACameraOutOfThePictureIsMarkedToo(float dx, float dz, bool marked)
    {
        using var game = GameplayFixture.StartLevel(3);
        game.Runtime.Screen.Width = 480;
        game.Runtime.Screen.Height = 700;
        game.SkipToPlay();
        // With the officers switched off, only cameras are left to be marked.
        foreach (var o in GameObject.FindGameObjectsWithTag("Police")) o.SetActive(false);
        var camera = game.Host.FindComponents<FixedCamera>().First();
        var player = Game_Controller.Static.player.Transform;
        // Read before the loop moves the camera, so it keeps the height the level gave it.
        float mount = camera.Transform.Position.Y;
        var marks = Game_Controller.Static.mainCamera.GetComponent<DangerMarkers>()!;
        for (int i = 0; i < 120; i++)
        {
            // Held beside the player for 120 frames, two seconds, while the view settles.
            camera.Transform.Position = player.Position + new Vector3(dx, mount, dz);
            game.Step();
        }
        var cams = marks.Markers.ToArray().Where(m => m.IsCamera).ToArray();
        Assert.Equal(marked, cams.Length == 1);
        if (marked) Assert.Same(camera.GameObject, cams[0].Source);
    }

    [Fact]
    public void NoMarksOnceTheLevelIsOver()
    {
        using var rig = new Rig(480, 700);
        rig.HoldOfficer(new Vector3(-10f, 0, -5f), 1f);
        // Shows that there is a mark to lose, so the zero below means something.
        Assert.Equal(1, rig.Markers.Count);
        // Only the flag is set, without the time-over step, so the marks have to follow the state
        // itself and be gone one frame later.
        rig.Game.State.timeover = true;
        rig.Game.Step();
        Assert.Equal(0, rig.Markers.Count);
    }
}
