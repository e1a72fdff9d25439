/*
 * Drives a running game frame by frame to check the way into a level, the player's movement, the
 * camera that follows and the skins characters wear. Most tests take a game from
 * GameplayFixture.StartLevel, add SkipToPlay when the intro does not matter, then set input, step
 * and read the Static controllers. The camera tests need no level and build a bare HeadlessHost
 * with an empty scene. A frame has to be stepped before input or a new object shows its effect.
 * Vec3Comparer, at the end, lets positions match within a tolerance.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

public class LevelStartTests
{
    [Fact]
    public void FirstEntryShowsTheTutorialAndActivatesNoLevelUntilThirdNext()
    {
        using var g = GameplayFixture.StartLevel(1, seenTutorial: false);
        g.Step();
        // The flag is already 1 after one frame, before a page button is pressed, so showing the
        // tutorial is enough to set it.
        Assert.Equal(1, g.Host.Store.GetInt("gameplay"));
        Assert.True(GamePlayScript.Static.toturialCanvas.Enabled);
        Assert.DoesNotContain(Game_Controller.Static.lPlay, l => l.ActiveSelf);
        // Going forward, back and forward again shows that the level waits for the third page's
        // button and not for a number of clicks.
        g.Host.Click("BtnFirstNext");
        g.Host.Click("BtnSecondBack");
        g.Host.Click("BtnFirstNext");
        g.Host.Click("BtnSecondNext");
        Assert.DoesNotContain(Game_Controller.Static.lPlay, l => l.ActiveSelf);
        g.Host.Click("BtnThirdNext");
        Assert.False(GamePlayScript.Static.toturialCanvas.Enabled);
        Assert.True(Game_Controller.Static.lPlay[0].ActiveSelf);
        Assert.Equal(GamePlayScene.PlayerStart, Game_Controller.Static.player.Transform.Position);
    }

    [Fact]
    public void TutorialShowsExactlyOnePageWhateverIsPressed()
    {
        using var g = GameplayFixture.StartLevel(1, seenTutorial: false);
        g.Step();
        var pages = GameObject.FindObjectOfType<Toturial>()!.toturial;
        // The clicks walk through pages 2, 3, 2, 1, 2 and 3. BtnThirdNext is left out because it
        // closes the tutorial, after which no page need be showing.
        foreach (var b in new[] { "BtnFirstNext", "BtnSecondNext", "BtnThirdBack", "BtnSecondBack", "BtnFirstNext", "BtnSecondNext" })
        {
            g.Host.Click(b);
            Assert.Single(pages, p => p.ActiveSelf);
        }
    }

    [Fact]
    public void LaterEntriesShowTheSavedLevelAtOnceWithThePlayerOnTheStartMarker()
    {
        using var g = GameplayFixture.StartLevel(3);
        var gc = Game_Controller.Static;
        // lPlay counts from 0, so saved level 3 is entry 2.
        Assert.True(gc.lPlay[2].ActiveSelf);
        Assert.Single(gc.lPlay, l => l.ActiveSelf);
        Assert.Equal(GamePlayScene.PlayerStart, gc.player.Transform.Position);
        // The player already stands on the marker but stays inactive until the van sequence has
        // finished.
        Assert.False(gc.player.ActiveSelf);
        Assert.False(GamePlayScript.Static.toturialCanvas.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SkipOrIntroEndStartsTheVanOnce(bool skip)
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Step();
        var gc = Game_Controller.Static;
        if (skip) g.Host.Click("BtnSkip");
        // With no skip the intro has to run out by itself, so the limit of 8 seconds covers the
        // intro and the van together.
        Assert.True(g.Host.RunUntil(() => gc.player.ActiveSelf, 8f));
        Assert.Equal(GamePlayScene.VanParking, gc.van.Transform.Position);
        // The camera need only be within 0.6 units of its first play position, not exactly on it.
        Assert.Equal(gc.cameraPositions[0].Transform.Position, gc.mainCamera.Transform.Position, new Vec3Comparer(0.6f));
        Assert.False(GamePlayScript.Static.skipCanvas.Enabled);
        Assert.Null(GameObject.FindObjectOfType<StartGame>());
        Assert.True(GamePlayScript.Static.canvas.Enabled);
        // startTime is true while the intro holds the clock and false once play has begun.
        Assert.False(TimeHandler.Static.startTime);
        // Nothing starts the sequence a second time.
        GamePlayScript.Static.BtnSkip();
        g.Run(2.5f);
        Assert.Equal(GamePlayScene.VanParking, gc.van.Transform.Position);
    }

    [Fact]
    public void ClockAndPlayerWaitForTheStartSequence()
    {
        using var g = GameplayFixture.StartLevel(1);
        g.Step();
        g.Host.Click("BtnSkip");
        g.Run(1.5f);
        Assert.False(Game_Controller.Static.player.ActiveSelf);
        // 100 is level 1's full clock: a second and a half after the skip, nothing has been taken
        // off it.
        Assert.Equal(100f, g.State.timeCounter);
        // Together with the run above, this places the player's appearance between 1.5 and 2.5
        // seconds after the skip.
        Assert.True(g.Host.RunUntil(() => Game_Controller.Static.player.ActiveSelf, 1f));
    }
}

public class PlayerMovementTests
{
    [Fact]
    public void StickRightGivesFullSpeedAlongXAndFacesX()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var player = Game_Controller.Static.player;
        g.Host.SetAxes(1f, 0f);
        g.Step();
        // Full stick gives 6.5 units per second along X. The 0.5 in Y is there at rest as well, so
        // it does not come from the stick.
        Assert.Equal(new Vector3(6.5f, 0.5f, 0f), player.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 2);
        g.Host.SetAxes(0f, 0f);
        // With the stick released the speed drops to zero but the yaw must stay at 90, so no input
        // must not be read as a direction to face.
        g.Step(3);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), player.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 2);
        var anim = player.GetComponentInChildren<Animator>()!;
        // A range is enough here, because the animation value may still lie between full speed and
        // rest after three frames.
        Assert.InRange(anim.GetFloat("InputX"), 0f, 6.5f);
    }

    [Fact]
    public void FirstInputHidesTheHintOneFrameLater()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var hint = GamePlayScript.Static.hint;
        Assert.True(hint.ActiveSelf);
        g.Host.SetAxes(0f, 1f);
        g.Step();
        // The hint outlives the frame that first sees the input and goes in the next one, so both
        // steps are needed.
        Assert.True(hint.ActiveSelf);
        g.Step();
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void PushingUpWalksAwayFromTheCamera()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var player = Game_Controller.Static.player.Transform;
        var cam = Game_Controller.Static.mainCamera.Transform;
        float z0 = player.Position.Z;
        g.Host.SetAxes(0f, 1f);
        g.Run(0.5f);
        // At 6.5 units per second, half a second covers 3.25 units, so asking for more than 2
        // leaves room for a slower start.
        Assert.True(player.Position.Z > z0 + 2f);
        Assert.True(cam.Position.Z < player.Position.Z);
        var screen = cam.GameObject.GetComponent<Camera>()!;
        g.Host.SetAxes(1f, 0f);
        g.Run(0.4f);
        var marker = Game_Controller.Static.levelPositions[0].Transform.Position;
        // The reference point has the marker's X but the player's current Z, and both points go
        // through the same camera at the same moment. Depth and camera travel therefore cancel
        // out, leaving the sideways move.
        var before = screen.WorldToScreenPoint(new System.Numerics.Vector3(marker.X, 0, player.Position.Z));
        var after = screen.WorldToScreenPoint(player.Position);
        Assert.True(after.X > before.X + 5f, "pushing right must move the player to the right of the screen");
    }
}

public class FollowCameraTests
{
    /// <summary>
    /// From 170 to -170 is 20 degrees across the half-turn, not 340 back through zero. From 10 to
    /// 190 is exactly 180, where both ways are equally long and the turn must still be smooth.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f)]
    [InlineData(-170f, 170f)]
    [InlineData(10f, 190f)]
    public void CameraSwingsTheShortWayRound(float fromYaw, float toYaw)
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
        host.Load("t");
        var target = new GameObject("Target");
        target.Transform.EulerAngles = new Vector3(0, toYaw, 0);
        var cam = new GameObject("Cam");
        cam.Transform.EulerAngles = new Vector3(0, fromYaw, 0);
        var follow = cam.AddComponent<MySmoothFollow>();
        follow.target = target.Transform;
        follow.rotationDamping = 3f;
        float prev = fromYaw;
        float maxStep = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            float yaw = cam.Transform.EulerAngles.Y;
            // DeltaAngle wraps round, so a step from 359 to 1 degree counts as 2 and not as 358.
            maxStep = MathF.Max(maxStep, MathF.Abs(MathUtil.DeltaAngle(prev, yaw)));
            prev = yaw;
        }
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(cam.Transform.EulerAngles.Y, toYaw)) < 2f);
        // The final heading would also be right for a camera that snapped into place, so the
        // largest turn in one frame is limited as well.
        Assert.True(maxStep < 20f, $"camera jumped {maxStep} degrees in one frame");
        host.Dispose();
    }

    [Fact]
    public void WithoutDampingItKeepsHeadingAndHeightAndFollowsSideways()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
        host.Load("t");
        var target = new GameObject("Target");
        var cam = new GameObject("Cam");
        cam.Transform.Position = new Vector3(0, 7, -10);
        var follow = cam.AddComponent<MySmoothFollow>();
        follow.target = target.Transform;
        // This step runs while the target is still at the origin, so the camera settles 10 behind
        // and 7 above before anything moves.
        host.Step();
        target.Transform.Position = new Vector3(3, 0, 4);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        host.Step();
        // The target moved by (3, 0, 4), so (0, 7, -10) becomes (3, 7, -6). Had the camera turned
        // with the target's 90 degree yaw, it would stand near (-7, 7, 4) instead.
        Assert.Equal(new Vector3(3, 7, -6), cam.Transform.Position, new Vec3Comparer(0.01f));
        host.Dispose();
    }
}

public class SkinTests
{
    [Fact]
    public void CaughtFigureWearsThePlayersSkin()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var player = Game_Controller.Static.player;
        var handler = player.GetComponent<SkinHandler>()!;
        int index = g.State.SkinNumber;
        Assert.Same(handler.mats[index], handler.skin.SharedMaterial);
        var figure = GameObject.Instantiate(Characters.DeadFigure(), player.Transform.Position, player.Transform.Rotation);
        // The clone gets one frame to put on its skin before it is examined.
        g.Step();
        var dead = figure.GetComponent<DeadSkin>()!;
        // Names are compared here, where the player's own check asks for the same object, so the
        // figure may use a separate material with the same name.
        Assert.Equal(handler.mats[index].Name, dead.skin.SharedMaterial.Name);
        Assert.Equal("DeadPrisoner(Clone)", figure.Name);
    }

    [Fact]
    public void CharactersGetDifferentSkinsOverManyLoads()
    {
        var seen = new HashSet<string>();
        // Fixed seeds make the draw repeatable: these twelve loads must give at least three
        // different skins.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var g = new GameHost(o => o.Seed = seed);
            // Both keys go in before the scene loads, because the level and the tutorial are
            // decided on entry; "gameplay" at 1 keeps the tutorial away.
            g.Host.Store.SetInt("levelConditions", 1);
            g.Host.Store.SetInt("gameplay", 1);
            g.Load(GameScenes.GamePlay).SkipToPlay();
            seen.Add(Game_Controller.Static.player.GetComponent<SkinHandler>()!.myMat.Name);
        }
        Assert.True(seen.Count >= 3);
    }
}

public sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    private readonly float tolerance;
    public Vec3Comparer(float tolerance) { this.tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and equal values must share a hash code. No
    /// rounding of coordinates guarantees that near a rounding edge, so a constant is used, at the
    /// price of slow lookups in large sets.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
