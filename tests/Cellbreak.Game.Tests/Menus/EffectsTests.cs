/*
 * Runs small effect and pointer components inside a hosted scene and checks their state at chosen
 * moments of simulated time. A test builds its objects in the callback given to MenuTestKit.Scene,
 * keeps references through captured locals, loads "Test", and then advances frames with Step or
 * seconds with Run. Those locals hold null until the callback has run, so they are read only after
 * the load. Timed checks come in pairs just before and just after the expected moment, because
 * time moves in whole frames. The fixtures hand back a running host, which the calling test must
 * dispose.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Menus;

public class EffectsTests
{
    /// <summary>
    /// The start alpha is set while the scene is built, and one frame has already run when the
    /// caller gets the tuple. The caller owns the host; callers bind it to a using variable because
    /// a deconstructed tuple is not disposed by itself.
    /// </summary>
    private static (GameHost g, CanvasGroup group, FadeScript fade) FadeFixture(float startAlpha)
    {
        CanvasGroup group = null!;
        FadeScript fade = null!;
        var g = MenuTestKit.Scene(_ =>
        {
            fade = MenuArt.FadeLayer();
            group = fade.fadeImg;
            group.Alpha = startAlpha;
        });
        g.Load("Test").Step();
        return (g, group, fade);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void FadeOutJumpsToOpaqueThenClearsInHalfASecond(float startAlpha)
    {
        var (g, group, fade) = FadeFixture(startAlpha);
        using var _ = g;
        fade.FadeOut();
        Assert.Equal(1f, group.Alpha);

        // Halfway through the half second the alpha should be 1 - 0.25 / 0.5 = 0.5; the band of
        // 0.05 either way allows for frame rounding.
        g.Run(0.25f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.True(group.BlocksRaycasts);

        // At 0.45 s in total the layer is nearly clear but must still swallow clicks; the next 0.1
        // s passes the end at 0.5 s, where alpha must be exactly 0 and input is let through.
        g.Run(0.2f);
        Assert.True(group.Alpha > 0f);
        Assert.True(group.BlocksRaycasts);
        g.Run(0.1f);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void AFrameLongerThanTheFadeEndsItExactlyOnTheNextStep()
    {
        var (g, group, fade) = FadeFixture(0f);
        using var _ = g;
        // Cleared by hand first, so that the check after FadeIn proves the call itself turns
        // blocking on, before a frame has run.
        group.BlocksRaycasts = false;
        // A single 0.7 s frame overshoots the whole fade, so an alpha of exactly 1 shows that the
        // progress is clamped instead of running past its end.
        g.Host.FrameTime = 0.7f;
        fade.FadeIn();
        Assert.True(group.BlocksRaycasts);
        g.Step();
        Assert.Equal(1f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
    }

    [Fact]
    public void DisableObjectSwitchesOffAgainAfterEveryActivation()
    {
        GameObject target = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            target = new GameObject("Flash");
            target.AddComponent<DisableObject>().time = 0.5f;
        });
        g.Load("Test");
        // 0.45 s lies short of the 0.5 s delay, and the next 0.1 s brings the total to 0.55 s,
        // just past it.
        g.Run(0.45f);
        Assert.True(target.ActiveSelf);
        g.Run(0.1f);
        Assert.False(target.ActiveSelf);

        // The long wait separates the two activations. Still being on 0.45 s after SetActive shows
        // that the delay counts from the new activation and not from the first one.
        g.Run(2f);
        target.SetActive(true);
        g.Run(0.45f);
        Assert.True(target.ActiveSelf);
        g.Run(0.1f);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void DestroyObjectRemovesItsObjectAfterItsTime()
    {
        GameObject target = null!;
        using var g = MenuTestKit.Scene(_ => new GameObject("Spark").AddComponent<DestroyObject>().time = 1f);
        g.Load("Test").Step();
        // The reference is taken while the object still exists, since IsDestroyed is read from it
        // after its removal.
        target = g.Get("Spark");
        // One step plus 0.9 s stays under the 1 s lifetime; another 0.2 s goes beyond it.
        g.Run(0.9f);
        Assert.False(target.IsDestroyed);
        g.Run(0.2f);
        Assert.True(target.IsDestroyed);
    }

    /// <summary>
    /// Builds a panel whose resting place is (100, 50). No frame is run after the load, so a caller
    /// can still see the starting offset before the first slide step shortens it.
    /// </summary>
    private static (GameHost g, UIRect rect, GameObject panel) SlideFixture(SlideType type, float smooth)
    {
        UIRect rect = null!;
        GameObject panel = null!;
        var g = MenuTestKit.Scene(_ =>
        {
            var canvas = UiKit.MakeCanvas("C");
            panel = new GameObject("Panel", canvas.Transform);
            rect = UiKit.Rect(panel, new Vector2(100, 50), new Vector2(400, 300));
            var s = panel.AddComponent<UISlideIn>();
            s.slideType = type;
            s.smooth = smooth;
        });
        g.Load("Test");
        return (g, rect, panel);
    }

    /// <summary>
    /// The offsets are one 1920 by 1080 screen, with positive Y pointing down, so a panel from the
    /// bottom starts at 50 + 1080. With smooth 0 a frame covers none of the distance, and 30 frames
    /// leave the panel where it began.
    /// </summary>
    [Theory]
    [InlineData(SlideType.FromBottom, 0f, 1080f)]
    [InlineData(SlideType.FromTop, 0f, -1080f)]
    [InlineData(SlideType.FromLeft, -1920f, 0f)]
    [InlineData(SlideType.FromRight, 1920f, 0f)]
    public void SlideInWithoutSmoothingStaysOneScreenAway(SlideType type, float dx, float dy)
    {
        var (g, rect, _) = SlideFixture(type, 0f);
        using var _g = g;
        g.Step(30);
        Assert.Equal(new Vector2(100 + dx, 50 + dy), rect.AnchoredPosition);
    }

    [Fact]
    public void SlideInCoversAFixedShareOfTheWayEachFrame()
    {
        // smooth 0.5: 3t^2 - 2t^3 = 0.5 of the remaining distance per frame.
        var (g, rect, _) = SlideFixture(SlideType.FromRight, 0.5f);
        using var _g = g;
        // The start is 100 + 1920 = 2020. Halving the remaining distance leaves 960 and then 480,
        // which gives 1060 and 580; the Y of 50 is not touched by a horizontal slide.
        Assert.Equal(2020f, rect.AnchoredPosition.X);
        g.Step();
        Assert.Equal(1060f, rect.AnchoredPosition.X, 0.01f);
        g.Step();
        Assert.Equal(580f, rect.AnchoredPosition.X, 0.01f);
        Assert.Equal(50f, rect.AnchoredPosition.Y);
    }

    [Fact]
    public void SlideInAtFullSmoothingRestsOnTheFirstFrameAndSlidesAgainWhenShownAgain()
    {
        var (g, rect, panel) = SlideFixture(SlideType.FromTop, 1f);
        using var _g = g;
        // With smooth 1 the share is 3 - 2 = 1, so one frame covers the whole distance.
        g.Step();
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
        panel.SetActive(false);
        panel.SetActive(true);
        // Checked before the next step: switching the panel on must itself put it back one screen
        // up, at 50 - 1080 = -1030, or it would flash at its resting place for a frame.
        Assert.Equal(new Vector2(100, 50 - 1080), rect.AnchoredPosition);
        g.Step();
        Assert.Equal(new Vector2(100, 50), rect.AnchoredPosition);
    }

    [Fact]
    public void EmissionBlinksOnAndOffAndRestartsWhenSwitchedOn()
    {
        MeshRenderer mesh = null!;
        EmissionM blink = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var go = new GameObject("Lamp");
            mesh = go.AddComponent<MeshRenderer>();
            blink = go.AddComponent<EmissionM>();
            blink.firstDelay = 1f;
            blink.secondDelay = 0.5f;
        });
        g.Load("Test");
        Assert.True(mesh.Material.EmissionOn);
        // The glow lasts firstDelay and the dark phase secondDelay, so changes fall at 1 s, 1.5 s
        // and 2.5 s. The samples are taken at 0.95, 1.05, 1.55 and 2.55 s.
        g.Run(0.95f);
        Assert.True(mesh.Material.EmissionOn);
        g.Run(0.1f);
        Assert.False(mesh.Material.EmissionOn);
        g.Run(0.5f);
        Assert.True(mesh.Material.EmissionOn);
        g.Run(1f);
        Assert.False(mesh.Material.EmissionOn);

        // Switching it on again starts a new cycle with the glow on, and only one cycle runs.
        blink.Enabled = false;
        blink.Enabled = true;
        Assert.True(mesh.Material.EmissionOn);
        g.Run(0.95f);
        Assert.True(mesh.Material.EmissionOn);
        g.Run(0.1f);
        Assert.False(mesh.Material.EmissionOn);
    }

    [Fact]
    public void EmissionStandsStillWhileTheGameIsPaused()
    {
        MeshRenderer mesh = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var go = new GameObject("Lamp");
            mesh = go.AddComponent<SkinnedMeshRenderer>();
            go.AddComponent<EmissionSM>();
        });
        g.Load("Test").Step();
        g.Runtime.Time.TimeScale = 0f;
        // Three seconds at time scale 0 must use up none of the delay. If they did, the glow would
        // already be off here; instead it goes off within 1.05 s of the scale returning to 1.
        g.Run(3f);
        Assert.True(mesh.Material.EmissionOn);
        g.Runtime.Time.TimeScale = 1f;
        g.Run(1.05f);
        Assert.False(mesh.Material.EmissionOn);
    }

    [Fact]
    public void ScrollingBackgroundRestoresItsOffsetWhenDisabled()
    {
        bgScrollling scroll = null!;
        UIRect rect = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var canvas = UiKit.MakeCanvas("C");
            var go = new GameObject("Bg", canvas.Transform);
            rect = UiKit.Rect(go, new Vector2(10, 0), new Vector2(3000, 200));
            scroll = go.AddComponent<bgScrollling>();
            scroll.speed = 0.3f;
            scroll.tileWidth = 100f;
            var ps = new GameObject("collision").AddComponent<ParticleSystem>();
            // With PlayOnAwake off the particle system does not start on its own, so the Emitting
            // check below shows that something else in the scene started it.
            ps.PlayOnAwake = false;
        });
        g.Load("Test").Step();
        var ps = g.Get("collision").GetComponent<ParticleSystem>()!;
        Assert.True(ps.Emitting);
        Assert.Equal(50, ps.SortingOrder);
        Assert.Contains(g.Host.LogLines, l => l.Contains("partical1"));

        // One second at speed 0.3 gives an offset near 0.3; times the tile width of 100 that is
        // about 30 units to the left, from 10 to -20. The ranges allow 5 units either way.
        g.Run(1f);
        Assert.InRange(scroll.Offset.X, 0.25f, 0.35f);
        Assert.InRange(rect.AnchoredPosition.X, 10f - 35f, 10f - 25f);
        // Disabling must undo both the offset and the shift of the rectangle, back to the X of 10
        // it was built with.
        scroll.Enabled = false;
        Assert.Equal(Vector2.Zero, scroll.Offset);
        Assert.Equal(new Vector2(10, 0), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DragFollowsAPointerPressedOnItsColliderAndSnapsBackOnRelease(bool onToken)
    {
        Drag drag = null!;
        Camera cam = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam = camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0, 0, -10);
            var go = new GameObject("Token");
            go.Transform.Position = new Vector3(1, 2, 0);
            go.AddComponent<BoxCollider>();
            drag = go.AddComponent<Drag>();
            // The Z of 10 equals the distance from the camera at Z -10 to the token at Z 0, which
            // is the plane the token is expected to keep while dragged.
            drag.screenPoint = new Vector3(0, 0, 10);
        });
        g.Load("Test").Step();
        var events = new List<string>();
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");

        var onScreen = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        // The token's pixel is projected through the camera and not hard coded; the other case
        // presses at (60, 60), away from the collider, and keeps the rest of the gesture the same.
        var press = onToken ? new Vector2(onScreen.X, onScreen.Y) : new Vector2(60, 60);
        g.Runtime.Input.SetPointer(press, true);
        g.Step();
        g.Runtime.Input.SetPointer(press + new Vector2(200, -120), true);
        // Three held frames account for the three "move" entries expected below; the frame of the
        // press adds only "down".
        g.Step(3);
        // Must be read before the release, because letting go puts the token back at its start.
        var moved = drag.Transform.Position;
        g.Runtime.Input.SetPointer(press + new Vector2(200, -120), false);
        g.Step(2);

        if (!onToken)
        {
            Assert.Empty(events);
            Assert.Equal(new Vector3(1, 2, 0), moved);
            return;
        }
        // The token follows the pointer: right and up on the screen.
        Assert.True(moved.Y > 2.5f, $"{moved}");
        Assert.True(MathF.Abs(moved.X - 1f) > 0.5f, $"{moved}");
        Assert.Equal(0f, moved.Z);
        Assert.Equal(new Vector3(1, 2, 0), drag.Transform.LocalPosition);
        Assert.Equal(new[] { "down", "move", "move", "move", "up" }, events);
    }

    [Fact]
    public void MouseLookAtTurnsTowardsThePointer()
    {
        GameObject head = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            head = new GameObject("Head");
            head.AddComponent<MouseLookAt>();
        });
        g.Load("Test");
        // 100 and 1180 lie 540 pixels either side of 640 at the same height, so the two directions
        // should differ in the sign of X.
        g.Runtime.Input.SetPointer(new Vector2(100, 360), false);
        g.Step();
        var leftward = head.Transform.Forward;
        g.Runtime.Input.SetPointer(new Vector2(1180, 360), false);
        g.Step();
        var rightward = head.Transform.Forward;
        // Both look back towards the camera, to opposite sides.
        Assert.True(leftward.Z < 0 && rightward.Z < 0);
        Assert.True(MathF.Sign(leftward.X) == -MathF.Sign(rightward.X) && MathF.Abs(leftward.X) > 0.1f);
    }
}

public class PointLabelTests
{
    [Fact]
    public void TheLabelRisesStaysOpaqueForASecondThenFadesAway()
    {
        Point point = null!;
        using var g = MenuTestKit.Scene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            point = new GameObject("Score").AddComponent<Point>();
            point.Points = 25.5f;
        });
        g.Load("Test");
        var labels = g.Runtime.Gui.Labels;
        Assert.Equal(360f, point.targY);

        // The list is emptied before the step so that Single counts only what that one frame
        // draws; the same is done before the later samples.
        labels.Clear();
        g.Step();
        var first = Assert.Single(labels);
        Assert.Equal("+$25.5", first.Text);
        Assert.Equal(1f, first.Color.A);

        // About 0.9 s after the first sample the label is still inside its opaque second, yet has
        // already moved up by more than 150, since a smaller Y is higher.
        g.Run(0.9f);
        labels.Clear();
        g.Step();
        var later = Assert.Single(labels);
        Assert.Equal(1f, later.Color.A);
        Assert.True(later.Y < first.Y - 150f, "the label rises");

        // Now more than 1.2 s have passed and the fade is over. The expected result is no label at
        // all, not one drawn with alpha 0.
        g.Run(0.3f);
        labels.Clear();
        g.Step();
        Assert.Empty(labels);

        // Shown again it keeps its spent fade, so it stays invisible.
        point.GameObject.SetActive(false);
        point.GameObject.SetActive(true);
        Assert.Equal(360f, point.targY);
        labels.Clear();
        g.Step();
        Assert.Empty(labels);
    }
}

public class Drag3DTests
{
    /// <summary>
    /// Camera and crate share the height of 1, so the crate sits in the middle of the view, around
    /// pixel (640, 360). The caller must dispose the host.
    /// </summary>
    private static (GameHost g, GameObject box, Drag3D drag) Fixture()
    {
        GameObject box = null!;
        Drag3D drag = null!;
        var g = MenuTestKit.Scene(_ =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1, -10);
            drag = cam.AddComponent<Drag3D>();
            box = new GameObject("Crate");
            box.Transform.Position = new Vector3(0, 1, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        });
        g.Load("Test").Step();
        return (g, box, drag);
    }

    /// <summary>
    /// Sets the pointer and runs exactly one frame, so each call stands for one frame of a press, a
    /// drag or a release.
    /// </summary>
    private static void Pointer(GameHost g, float x, float y, bool held) { g.Runtime.Input.SetPointer(new Vector2(x, y), held); g.Step(); }

    [Fact]
    public void PicksTheObjectUnderThePointerAndDragsItOnAPlaneFacingTheCamera()
    {
        var (g, box, drag) = Fixture();
        using var _ = g;
        Pointer(g, 660, 370, true);
        Assert.Same(box, drag.gObj);
        // The pointer goes right and up, since screen Y falls from 370 to 250, and the crate's
        // world Y must therefore rise above 1 while its Z stays 0.
        Pointer(g, 900, 250, true);
        var moved = box.Transform.Position;
        Assert.NotEqual(new Vector3(0, 1, 0), moved);
        Assert.Equal(0f, moved.Z, 0.001f);
        Assert.True(moved.Y > 1f);
        Pointer(g, 900, 250, false);
        Assert.Null(drag.gObj);
        // Moving the pointer with the button up must leave the crate where it was dropped.
        Pointer(g, 400, 500, false);
        Assert.Equal(moved, box.Transform.Position);
    }

    [Fact]
    public void APressOverEmptySpacePicksNothing()
    {
        var (g, box, drag) = Fixture();
        using var _ = g;
        Pointer(g, 40, 40, true);
        Assert.Null(drag.gObj);
        // The button is still held from the empty spot, so sliding onto the crate is not a new
        // press and must not move it.
        Pointer(g, 640, 360, true);
        Pointer(g, 640, 360, false);
        Assert.Equal(new Vector3(0, 1, 0), box.Transform.Position);
    }
}
