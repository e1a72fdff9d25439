/*
 * Checks how MySmoothFollow places the camera, mostly on a bare rig: an empty scene with a target
 * that the test moves by hand, one step at a time. The tests read the Lead offset once it has had
 * time to settle and compare the camera's position and direction with it. The last test plays
 * level one instead and projects the player onto the screen. Tests that create a HeadlessHost
 * themselves, or get one from Rig, dispose it at their end.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>The follow camera's lead: ahead of travel and towards the nearest officer, never a turn.</summary>
public class FollowLeadTests
{
    private static (HeadlessHost host, GameObject target, MySmoothFollow follow) Rig(float dangerRange = 0f)
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
        host.Load("t");
        var target = new GameObject("Target");
        var cam = new GameObject("Cam");
        cam.Transform.Position = new Vector3(0, 14, -12);
        // From (0, 14, -12) towards the origin the camera faces along +Z, a heading of 0, which is
        // the angle the heading check compares with.
        cam.Transform.LookAt(Vector3.Zero);
        var follow = cam.AddComponent<MySmoothFollow>();
        follow.target = target.Transform;
        follow.distance = 12f;
        follow.height = 14f;
        follow.heightDamping = 3f;
        follow.lookAhead = 3f;
        follow.lookAheadSpeed = 6f;
        follow.dangerRange = dangerRange;
        follow.dangerPull = 0.4f;
        follow.maxLead = 5f;
        // The officers are looked up when following starts.
        follow.Enabled = false;
        follow.Enabled = true;
        return (host, target, follow);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.7071f, 0.7071f)]
    public void LeadsAheadOfTravelAndKeepsTheHeading(float dx, float dz)
    {
        var (host, target, follow) = Rig();
        var dir = new Vector3(dx, 0, dz);
        for (int i = 0; i < 240; i++)
        {
            // At 60 steps a second this is 6 units per second, equal to lookAheadSpeed, so the
            // lead should reach the full lookAhead of 3. The directions have unit length, the
            // diagonal one included.
            target.Transform.Position += dir * (6f / 60f);
            host.Step();
        }
        Assert.Equal(dir * 3f, follow.Lead, new Vec3Comparer(0.15f));
        var cam = follow.Transform;
        // DeltaAngle takes the shorter way round, so a reading of 359.995 counts as 0.005 off and
        // not as a full turn.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, cam.EulerAngles.Y)) < 0.01f, $"heading turned to {cam.EulerAngles.Y}");
        // Trails the led point by the distance along the heading, and looks at it.
        var focus = target.Transform.Position + follow.Lead;
        // Built on the measured lead, so the tolerance allowed above does not add to this check.
        // Moving along +Z, the target ends at 24 and the lead is about 3, so the focus is near 27
        // and the camera near 15.
        Assert.Equal(focus.Z - 12f, cam.Position.Z, 2);
        Assert.Equal(focus.X, cam.Position.X, 2);
        Assert.Equal(Vector3.Normalize(focus - cam.Position), cam.Forward, new Vec3Comparer(0.001f));
        host.Dispose();
    }

    [Fact]
    public void TheLeadFadesWhenTheTargetStopsAndDropsAtATeleport()
    {
        var (host, target, follow) = Rig();
        for (int i = 0; i < 120; i++) { target.Transform.Position += new Vector3(0, 0, 0.1f); host.Step(); }
        Assert.True(follow.Lead.Z > 2f);
        host.Step(180);
        Assert.True(follow.Lead.Length() < 0.1f, $"lead {follow.Lead} stayed after stopping");

        for (int i = 0; i < 120; i++) { target.Transform.Position += new Vector3(0, 0, 0.1f); host.Step(); }
        // Two runs of 12 units have brought the target to about Z 24, so this is a jump of some 54
        // units in one frame. Taken as speed it would throw the lead far back; the lead must be
        // exactly zero instead.
        target.Transform.Position = new Vector3(0, 0, -30f);
        host.Step();
        Assert.Equal(Vector3.Zero, follow.Lead);
        host.Dispose();
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(15f, false)]
    public void LeansTowardsAnOfficerInRange(float officerDistance, bool leans)
    {
        var officer = (GameObject?)null;
        var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
        host.Load("t");
        officer = new GameObject("Officer") { Tag = "Police" };
        officer.Transform.Position = new Vector3(0, 0, -officerDistance);
        var far = new GameObject("FarOfficer") { Tag = "Police" };
        // At 40 units this officer is out of range in both cases, so it must not draw the camera
        // sideways.
        far.Transform.Position = new Vector3(40, 0, 0);
        var target = new GameObject("Target");
        var cam = new GameObject("Cam");
        var follow = cam.AddComponent<MySmoothFollow>();
        follow.target = target.Transform;
        follow.distance = 12f;
        follow.height = 14f;
        follow.dangerRange = 12f;
        follow.dangerPull = 0.4f;
        // Both officers have to exist before this toggle, because enabling is when they are looked
        // up.
        follow.Enabled = false;
        follow.Enabled = true;
        host.Step(300);
        // The lead is the offset to the officer times dangerPull: at 8 units, inside the range of
        // 12, it is 8 * 0.4 = 3.2 towards him. At 15 units there is none.
        var expected = leans ? new Vector3(0, 0, -officerDistance * 0.4f) : Vector3.Zero;
        Assert.Equal(expected, follow.Lead, new Vec3Comparer(0.05f));
        host.Dispose();
    }

    [Fact]
    public void InLevelOneThePlayerStaysInTheMiddleClearOfTheHud()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var player = Game_Controller.Static.player.Transform;
        var camera = Game_Controller.Static.mainCamera.GetComponent<Camera>()!;
        var screen = g.Runtime.Screen;
        // Four directions for a second each, then no input, so that turning back and stopping are
        // covered as well as steady running.
        foreach (var (h, v) in new[] { (0f, 1f), (1f, 0f), (0f, -1f), (-1f, 0f), (0f, 0f) })
        {
            g.Host.SetAxes(h, v);
            for (int i = 0; i < 60; i++)
            {
                g.Step();
                // Measured 1.8 units above the player's position, so that the upper body and not
                // just the feet must clear the HUD.
                var p = camera.WorldToScreenPoint(player.Position + new Vector3(0, 1.8f, 0));
                // The HUD pills take the top eighth of the screen.
                Assert.InRange(p.Y / screen.Height, 0.2f, 0.85f);
                Assert.InRange(p.X / screen.Width, 0.2f, 0.8f);
                Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, camera.Transform.EulerAngles.Y)) < 0.01f);
            }
        }
    }
}
