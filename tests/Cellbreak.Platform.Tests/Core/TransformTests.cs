/*
 * Pins down the geometry that transforms, angle helpers and the camera must share: degrees, yaw 0
 * along +Z, yaw 90 along +X, and +Y up. The transform tests set a pose through one view (world,
 * local or Euler) and read it back through another. The camera tests project a world point to the
 * screen and return from there to a ray or a point. Tests that create GameObjects open a CoreRig
 * first and dispose it at the end; the pure angle tests need none.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between the two, so a tol of 1e-4 lets about 1.6 degrees through.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) >= 1f - tol, $"{a} vs {b}");

    /// <summary>
    /// Forward at a yaw is (sin yaw, 0, cos yaw), so 45 gives 0.7071 on both X and Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(45f, 0.70710677f, 0f, 0.70710677f)]
    public void YawTurnsForwardFromPlusZTowardsPlusX(float yaw, float x, float y, float z)
    {
        using var rig = new CoreRig();
        var t = new GameObject("T").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        Near(new Vector3(x, y, z), t.Forward);
        Near(new Vector3(x, y, z), MathUtil.YawDirection(yaw));
        // YawOf answers in the wrapped range: the -90 row compares 270 with 270, and the yaw 0 row
        // needs a result near 0, not one just under 360.
        Assert.Equal(MathUtil.Wrap360(yaw), MathUtil.YawOf(t.Forward), 2);
        Near(Vector3.UnitY, t.Up);
        // Right stays a quarter turn clockwise from forward seen from above.
        Near(MathUtil.YawDirection(yaw + 90f), t.Right);
    }

    [Fact]
    public void ChildWorldPoseFollowsParentAndRoundTrips()
    {
        using var rig = new CoreRig();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C", parent.GameObject).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // Local +Z of a parent at yaw 90 is world +X, scaled by 2.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(3, 2, 3), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        var target = new Vector3(-4, 7, 0.5f);
        // The setter has to undo the parent: target minus parent is (-5, 5, -2.5), turned back by
        // 90 degrees it is (2.5, 5, -5), and halved for the scale (1.25, 2.5, -2.5).
        child.Position = target;
        Near(target, child.Position);
        Near(parent.InverseTransformPoint(target), child.LocalPosition);

        var rot = MathUtil.Euler(10, 200, 30);
        child.Rotation = rot;
        SameRotation(rot, child.Rotation);
        // Quaternion products apply the right factor first: world is parent * local, so local is
        // the parent's inverse * world.
        SameRotation(Quaternion.Inverse(parent.Rotation) * rot, child.LocalRotation);

        // Taking the position away from the transformed point leaves a vector that still carries
        // the parent's scale of 2. TransformDirection leaves scale out, hence the factor.
        Near(Vector3.Transform(new Vector3(0, 0, 1), Matrix4x4.Identity * child.LocalToWorld) - child.Position,
            child.TransformDirection(Vector3.UnitZ) * 2f, 1e-3f);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseUnlessAskedNotTo()
    {
        using var rig = new CoreRig();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(1, 1, 1);
        a.EulerAngles = new Vector3(0, 30, 0);
        // The world pose is kept, so the local one is worked out anew: world yaw 30 under a parent
        // at 45 is -15, read back as 345.
        a.SetParent(parent);
        Near(new Vector3(1, 1, 1), a.Position);
        Assert.Equal(30f, a.EulerAngles.Y, 2);
        Assert.Equal(345f, a.LocalEulerAngles.Y, 2);

        var b = new GameObject("B").Transform;
        b.Position = new Vector3(1, 1, 1);
        // With false the local numbers stay and the world pose shifts, here to about (6.41, 1, 0).
        b.SetParent(parent, false);
        Near(new Vector3(1, 1, 1), b.LocalPosition);
        Assert.Same(parent, b.Parent);
        Assert.Contains(b, parent.Children);

        // b is a child of parent at this point, so the call would close a loop in the tree. It
        // must come before b is detached.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
        b.SetParent(null);
        Assert.DoesNotContain(b, parent.Children);
    }

    [Theory]
    [InlineData(5f, 0f, 5f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(0f, 4f, 4f)]
    [InlineData(1f, -2f, -3f)]
    public void LookAtPointsForwardAtTheTarget(float x, float y, float z)
    {
        using var rig = new CoreRig();
        var t = new GameObject("T").Transform;
        t.Position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.Forward);
        // Up stays in the vertical plane through forward: no roll.
        Assert.Equal(0f, Vector3.Dot(t.Right, Vector3.UnitY), 4);
    }

    [Fact]
    public void LookAtStraightUpOrAtItselfStaysFinite()
    {
        using var rig = new CoreRig();
        var t = new GameObject("T").Transform;
        t.EulerAngles = new Vector3(0, 30, 0);
        var before = t.Rotation;
        // There is no direction to normalise here, so the rotation must stay untouched; that is
        // why the check is exact.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
        // Straight up is parallel to world up, where a right vector taken from their cross product
        // would have no length.
        t.LookAt(new Vector3(0, 10, 0));
        Near(Vector3.UnitY, t.Forward);
        Assert.False(float.IsNaN(t.Rotation.W));
    }

    [Fact]
    public void DirectionsTransformWithRotationOnly()
    {
        using var rig = new CoreRig();
        var t = new GameObject("T").Transform;
        t.Position = new Vector3(100, 0, 0);
        t.LocalScale = new Vector3(3, 3, 3);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.TransformDirection(Vector3.UnitZ));
        Near(-Vector3.UnitZ, t.TransformDirection(Vector3.UnitX));
        Near(Vector3.UnitZ, t.InverseTransformDirection(Vector3.UnitX));
        // The default move runs along the object's own axes: at yaw 90 local +Z is world +X, so X
        // goes from 100 to 102. The scale of 3 is not applied, or X would be 106.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(102, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Near(new Vector3(102, 0, 2), t.Position);
    }

    /// <summary>
    /// The pitches stay within 90 degrees of level because a steeper one has a second spelling:
    /// pitch 100 is also pitch 80 with yaw and roll both turned by 180. Comparing the angles one by
    /// one would then be ambiguous.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(330f, 0f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 135f, 10f)]
    [InlineData(350f, 200f, 300f)]
    [InlineData(45f, 45f, 45f)]
    [InlineData(80f, 10f, 0f)]
    [InlineData(275f, 359f, 1f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        SameRotation(q, MathUtil.Euler(e));
    }

    /// <summary>
    /// Looking straight up or down, yaw and roll turn about the same vertical line, so many triples
    /// give one rotation. The test therefore compares rotations and not angles.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 10f, 20f)]
    public void EulerAtStraightUpOrDownGivesTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        SameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)), 1e-3f);
    }

    [Fact]
    public void EulerComposesRollThenPitchThenYaw()
    {
        // Pitch 90 tips forward down to -Y... then yaw about world Y does not move a vertical forward.
        var pitchDown = MathUtil.Euler(90, 0, 0);
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, pitchDown));
        // Pitch first gives (0, -0.5, 0.866), and yaw then swings that to (0.866, -0.5, 0). In the
        // opposite order forward would end at (1, 0, 0) and fail the Y check.
        var q = MathUtil.Euler(30, 90, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.X > 0.8f && f.Y < -0.4f, f.ToString());
    }

    /// <summary>
    /// The turn runs from a to b, less whole circles: 350 to 10 is -340, and adding 360 gives 20.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 10f, 10f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(90f, -270f, 0f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngleIsTheShortestSignedTurn(float a, float b, float expected)
    {
        float d = MathUtil.DeltaAngle(a, b);
        Assert.InRange(d, -180f, 180f);
        // A half turn is equally short both ways, so either sign passes.
        if (MathF.Abs(expected) == 180f) Assert.Equal(180f, MathF.Abs(d), 3);
        else Assert.Equal(expected, d, 3);
    }

    /// <summary>
    /// From 10 to 350 the turn is -20, and a quarter of it lands on 5. The last row shows that t is
    /// clamped: 2 gives 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleWrapsTheShortWay(float a, float b, float t, float expected)
    {
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, MathUtil.LerpAngle(a, b, t)), 3);
    }

    /// <summary>
    /// Leaf sits two levels below Root, so Find and IsChildOf must reach past direct children. A
    /// name without a match gives null.
    /// </summary>
    [Fact]
    public void FindLooksDownTheTreeAndRootClimbsIt()
    {
        using var rig = new CoreRig();
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root);
        var leaf = new GameObject("Leaf", mid);
        Assert.Same(leaf.Transform, root.Transform.Find("Leaf"));
        Assert.Same(root.Transform, leaf.Transform.Root);
        Assert.True(leaf.Transform.IsChildOf(root.Transform));
        Assert.False(root.Transform.IsChildOf(leaf.Transform));
        Assert.Null(root.Transform.Find("Nope"));
    }
}

public class CameraProjectionTests
{
    /// <summary>
    /// The 1280 x 720 screen is where the centre (640, 360) in the tests comes from. The field of
    /// view is not set, so off-centre points are held to loose limits.
    /// </summary>
    private static Camera MakeCamera(CoreRig rig, Vector3 pos, Vector3 euler)
    {
        rig.Rt.Screen.Width = 1280;
        rig.Rt.Screen.Height = 720;
        var go = new GameObject("Cam") { Tag = "MainCamera" };
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void PlusXIsRightAndPlusYIsUpForACameraLookingAlongPlusZ()
    {
        using var rig = new CoreRig();
        var cam = MakeCamera(rig, Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        Assert.True(right.X > 700f, right.ToString());
        Assert.Equal(360f, right.Y, 2);
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(up.Y < 300f, up.ToString()); // screen y grows downwards
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void ATurnedCameraSeesItsOwnRightOnTheRight()
    {
        using var rig = new CoreRig();
        // Yaw 90 looks along +X; its right is -Z.
        var cam = MakeCamera(rig, Vector3.Zero, new Vector3(0, 90, 0));
        var p = cam.WorldToScreenPoint(new Vector3(10, 0, -2));
        Assert.True(p.X > 700f, p.ToString());
        // Z is depth along forward; the straight distance to this point would be about 10.2.
        Assert.Equal(10f, p.Z, 3);
        // A negative Z marks a point behind the camera, so check it before using X and Y.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-10, 0, 0)).Z < 0f);
    }

    /// <summary>
    /// Camera position, camera Euler angles and a world point, which must lie in front of that
    /// camera.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(2, 1, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(-3, -2, 5) },
        { new Vector3(0, 12, -8), new Vector3(55, 0, 0), new Vector3(1, 0, 2) },
        { new Vector3(4, 6, 4), new Vector3(40, 225, 0), new Vector3(-1, 0, -2) },
        { new Vector3(-5, 3, 0), new Vector3(10, 90, 0), new Vector3(5, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void ScreenPointToRayInvertsWorldToScreenPoint(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        using var rig = new CoreRig();
        var cam = MakeCamera(rig, camPos, camEuler);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var expected = Vector3.Normalize(world - camPos);
        Assert.True(Vector3.Distance(expected, ray.Direction) < 1e-3f, $"{expected} vs {ray.Direction}");
        // A pixel alone fixes just a direction. The Z kept from the projection supplies the depth
        // that picks one point along it.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-2f, $"{world} vs {back}");
    }

    [Fact]
    public void TheScreenCentreRayIsTheCameraForward()
    {
        using var rig = new CoreRig();
        var cam = MakeCamera(rig, new Vector3(1, 8, -6), new Vector3(50, 20, 0));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(cam.Transform.Forward, ray.Direction) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Position, ray.Origin) < 1e-4f);
    }
}
