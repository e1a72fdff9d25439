/*
 * Exercises the tween manager at rig.Rt.Tweens and the easing curves it can use. A test starts
 * tweens on a transform or on a getter and setter pair, advances the rig frame by frame, and
 * checks values on the way and at the end. The numbers rest on 60 frames per second, so 30 steps
 * are half a second, and runs often go slightly past the duration to absorb rounding. Finished,
 * killed and orphaned tweens must all leave the manager, which the tests see as a Count of 0.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class TweenTests
{
    /// <summary>
    /// The rig is returned undisposed, so the caller owns it and must hold it in a using.
    /// </summary>
    private static (CoreRig rig, Transform t) Make(string name = "T")
    {
        var rig = new CoreRig();
        var t = new GameObject(name).Transform;
        return (rig, t);
    }

    [Fact]
    public void MoveCoversTheDistanceOverItsDurationAndLandsExactly()
    {
        var (rig, t) = Make();
        using var _ = rig;
        t.Position = new Vector3(0, 1, 0);
        var tw = rig.Rt.Tweens.Move(t, new Vector3(6, 1, 0), 1f).SetEase(Ease.Linear);
        rig.Step(30);
        Assert.InRange(t.Position.X, 2.9f, 3.1f);
        Assert.False(tw.IsComplete);
        rig.Step(31);
        Assert.True(tw.IsComplete);
        // Exact equality on purpose: the last update must write the end value itself, not a sum of
        // small steps.
        Assert.Equal(new Vector3(6, 1, 0), t.Position);
        Assert.Equal(0, rig.Rt.Tweens.Count);
    }

    [Fact]
    public void MoveLocalAndScaleWorkInTheParentsSpace()
    {
        var (rig, t) = Make();
        using var _ = rig;
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        // With false the local position stays at zero, so the local target of z 2 ends at world
        // (10, 0, 2).
        t.SetParent(parent, false);
        rig.Rt.Tweens.MoveLocal(t, new Vector3(0, 0, 2), 0.2f);
        rig.Rt.Tweens.Scale(t, new Vector3(3, 3, 3), 0.2f);
        rig.Host.Run(0.3f);
        Assert.Equal(new Vector3(0, 0, 2), t.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 2), t.Position);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(170f, -170f)]
    [InlineData(0f, 90f)]
    public void RotateTurnsTheShorterWay(float fromYaw, float toYaw)
    {
        var (rig, t) = Make();
        using var _ = rig;
        t.Rotation = MathUtil.Euler(0, fromYaw, 0);
        rig.Rt.Tweens.Rotate(t, new Vector3(0, toYaw, 0), 1f).SetEase(Ease.Linear);
        float span = MathF.Abs(MathUtil.DeltaAngle(fromYaw, toYaw));
        // For 350 to 10 the middle is 360, which is yaw 0; the 30th frame (i == 29) must be near
        // it.
        float mid = fromYaw + MathUtil.DeltaAngle(fromYaw, toYaw) / 2f;
        for (int i = 0; i < 61; i++)
        {
            rig.Step();
            float yaw = t.EulerAngles.Y;
            // Never further from the start than the short arc allows.
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(fromYaw, yaw)), 0f, span + 0.5f);
            // Staying within the span of both ends confines the yaw to the short arc. For 350 to
            // 10 the span is 20, while the long way round would pass 180, which is 170 from either
            // end.
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(toYaw, yaw)), 0f, span + 0.5f);
            if (i == 29) Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(mid, yaw)), 0f, 2f);
        }
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(toYaw, t.EulerAngles.Y)), 0f, 0.01f);
    }

    [Fact]
    public void RotateToTurnsFrameForFrameLikeRotateAndReusesItsRecordWithoutCarryingAnythingOver()
    {
        var (rig, t) = Make("A");
        using var _ = rig;
        var twin = new GameObject("B").Transform;
        // The killed turn below would add 100, so a callback leaking from it stands out from the
        // later ones, which add 1.
        int done = 0;
        // A first turn that is killed half way, then one that ends: neither may leak into the next.
        rig.Rt.Tweens.RotateTo(t, new Vector3(0, 170, 0), 0.5f, () => done += 100);
        rig.Step(10);
        rig.Rt.Tweens.KillAll(t);
        rig.Step();
        // Both objects must start from the same rotation, or comparing them frame by frame would
        // mean nothing.
        t.Rotation = twin.Rotation = Quaternion.Identity;
        for (int turn = 0; turn < 3; turn++)
        {
            float yaw = -60f + 50f * turn;
            rig.Rt.Tweens.RotateTo(t, new Vector3(0, yaw, 0), 0.4f, () => done++);
            rig.Rt.Tweens.Rotate(twin, new Vector3(0, yaw, 0), 0.4f);
            // The turn takes 24 frames; the other six show that it stays put and does not call
            // back again.
            for (int f = 0; f < 30; f++)
            {
                rig.Step();
                // No absolute value here: the quaternions must agree in sign too, and in rotation
                // to about half a degree.
                Assert.True(Quaternion.Dot(t.Rotation, twin.Rotation) > 0.99999f, $"turn {turn}, frame {f}");
            }
            Assert.Equal(turn + 1, done);
            Assert.Equal(0, rig.Rt.Tweens.Count);
        }
    }

    [Fact]
    public void ScaleToPopsFrameForFrameLikeScaleWithItsEaseAndReusesItsRecord()
    {
        var (rig, t) = Make("A");
        using var _ = rig;
        var twin = new GameObject("B").Transform;
        // A reused record must not keep the last pop's loops or callback; one killed half way neither.
        rig.Rt.Tweens.Scale(t, new Vector3(3f), 0.5f).SetLoops(-1);
        rig.Rt.Tweens.ScaleTo(t, new Vector3(2f), 0.5f, Ease.Linear);
        rig.Step(10);
        // This must end the endless Scale as well. If it lived on, it would keep writing the scale
        // and Count would not reach 0 below.
        rig.Rt.Tweens.KillAll(t);
        rig.Step();
        for (int pop = 0; pop < 3; pop++)
        {
            t.LocalScale = twin.LocalScale = new Vector3(1.25f);
            rig.Rt.Tweens.ScaleTo(t, Vector3.One, 0.3f, Ease.OutBack);
            rig.Rt.Tweens.Scale(twin, Vector3.One, 0.3f).SetEase(Ease.OutBack);
            // OutBack overshoots, so the scale dips below 1 before settling. The pop takes 18
            // frames, leaving seven at rest.
            for (int f = 0; f < 25; f++)
            {
                rig.Step();
                Assert.True(Vector3.Distance(t.LocalScale, twin.LocalScale) < 1e-5f, $"pop {pop}, frame {f}");
            }
            Assert.Equal(Vector3.One, t.LocalScale);
            Assert.Equal(0, rig.Rt.Tweens.Count);
        }
    }

    [Fact]
    public void RotateEulerTurnsManyTimesValueByValue()
    {
        var (rig, t) = Make();
        using var _ = rig;
        rig.Rt.Tweens.RotateEuler(t, new Vector3(0, 720, 0), 1f, local: true).SetEase(Ease.Linear);
        float turned = 0f, last = 0f;
        for (int i = 0; i < 61; i++)
        {
            rig.Step();
            float yaw = t.LocalEulerAngles.Y;
            // Yaw reads back within one circle, so the full turn is summed from frame differences.
            // At 12 degrees a frame these stay far below 180, where DeltaAngle would flip its
            // sign. Taken the shorter way, 720 degrees would be no turn at all.
            turned += MathUtil.DeltaAngle(last, yaw);
            last = yaw;
        }
        Assert.Equal(720f, turned, 0);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(0f, t.LocalEulerAngles.Y)), 0f, 0.05f);
    }

    [Fact]
    public void SpeedBasedTweensTakeDistanceOverSpeed()
    {
        var (rig, t) = Make();
        using var _ = rig;
        // With SetSpeedBased the last argument is a speed: 10 units at 5 per second take 2 s, as
        // do 90 degrees at 45.
        var move = rig.Rt.Tweens.Move(t, new Vector3(10, 0, 0), 5f).SetSpeedBased().SetEase(Ease.Linear);
        var spinner = new GameObject("S").Transform;
        var turn = rig.Rt.Tweens.Rotate(spinner, new Vector3(0, 90, 0), 45f).SetSpeedBased();
        rig.Step();
        Assert.Equal(2f, move.Duration, 3);
        Assert.Equal(2f, turn.Duration, 2);
        rig.Host.Run(1f);
        // One frame plus one second at 5 units per second is about 5.08.
        Assert.InRange(t.Position.X, 4.8f, 5.3f);
        rig.Host.Run(1.1f);
        Assert.True(move.IsComplete);
        Assert.True(turn.IsComplete);
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Times outside 0 to 1 are clamped, so a late frame cannot carry a value past its end.
        Assert.Equal(0f, Easing.Evaluate(ease, -1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 2f), 5);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    public void InOutEasesAreSymmetric(Ease ease)
    {
        // The second half must mirror the first: with the usual quadratic, 0.125 at 0.25 pairs
        // with 0.875 at 0.75.
        for (float x = 0f; x <= 1f; x += 0.05f)
            Assert.Equal(1f, Easing.Evaluate(ease, x) + Easing.Evaluate(ease, 1f - x), 5);
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void EasesHaveTheirShape()
    {
        Assert.True(Easing.Evaluate(Ease.OutSine, 0.25f) > 0.25f);
        Assert.True(Easing.Evaluate(Ease.InSine, 0.25f) < 0.25f);
        // Elastic overshoots and settles.
        float peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutElastic, i / 100f));
        Assert.True(peak > 1f);
        Assert.Equal(0.3f, Easing.Evaluate(Ease.Linear, 0.3f), 6);
    }

    /// <summary>
    /// The position is read after each step, so the list begins one frame in and lacks the start
    /// value.
    /// </summary>
    private static List<float> Sample(CoreRig rig, Transform t, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++) { rig.Step(); xs.Add(t.Position.X); }
        return xs;
    }

    [Fact]
    public void RestartLoopsJumpBackToTheStartEachPlay()
    {
        var (rig, t) = Make();
        using var _ = rig;
        int done = 0;
        var tw = rig.Rt.Tweens.Move(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => done++);
        var xs = Sample(rig, t, 100);
        // Three plays have two jumps between them. A play moves about 0.033 a frame, so a fall of
        // more than 0.5 can only be a jump.
        int drops = xs.Zip(xs.Skip(1)).Count(p => p.Second < p.First - 0.5f);
        Assert.Equal(2, drops);
        Assert.Equal(1f, t.Position.X, 4);
        Assert.True(tw.IsComplete);
        Assert.Equal(1, done);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        var (rig, t) = Make();
        using var _ = rig;
        var tw = rig.Rt.Tweens.Move(t, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var xs = Sample(rig, t, 70);
        // Each leg counts as one loop, so two loops take 1 s and end at the start. The turning
        // point may fall between two frames, hence the lower bound.
        Assert.InRange(xs.Max(), 0.97f, 1f);
        Assert.Equal(0f, t.Position.X, 4);
        Assert.True(tw.IsComplete);
        // No jumps: each frame moves by at most one frame's share.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.InRange(MathF.Abs(p.Second - p.First), 0f, 0.04f));
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        var (rig, t) = Make();
        using var _ = rig;
        int done = 0;
        var tw = rig.Rt.Tweens.Move(t, new Vector3(1, 0, 0), 0.25f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => done++);
        rig.Host.Run(10f);
        Assert.True(tw.IsActive);
        Assert.False(tw.IsComplete);
        Assert.Equal(0, done);
        tw.Kill();
        // Count is read a frame after the kill, once the manager has had an update in which to
        // drop the tween.
        rig.Step();
        Assert.Equal(0, rig.Rt.Tweens.Count);
    }

    [Fact]
    public void PauseAndResumeHoldEveryTweenOfAnObjectOnly()
    {
        var (rig, t) = Make();
        using var _ = rig;
        var other = new GameObject("Other").Transform;
        rig.Rt.Tweens.Move(t, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        rig.Rt.Tweens.Scale(t, new Vector3(2, 2, 2), 1f).SetEase(Ease.Linear);
        rig.Rt.Tweens.Move(other, new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        rig.Step(15);
        rig.Rt.Tweens.Pause(t);
        var held = (t.Position, t.LocalScale);
        rig.Step(30);
        Assert.Equal(held, (t.Position, t.LocalScale));
        // The other object has had 45 frames, so 0.75 of its way. The paused one stopped after 15
        // and needs 15 more to reach 0.5.
        Assert.InRange(other.Position.X, 0.74f, 0.76f);
        rig.Rt.Tweens.Resume(t);
        rig.Step(15);
        Assert.InRange(t.Position.X, 0.49f, 0.51f);
        rig.Step(30);
        Assert.Equal(1f, t.Position.X, 4);
        Assert.Equal(2f, t.LocalScale.X, 4);
    }

    [Fact]
    public void FloatTweensCallBackOnceAtTheEnd()
    {
        using var rig = new CoreRig();
        float alpha = 1f;
        var calls = new List<float>();
        // Recording alpha inside the callback proves two things at once: it ran a single time, and
        // the final 0 had already been written.
        rig.Rt.Tweens.Float(() => alpha, v => alpha = v, 0f, 0.3f).OnComplete(() => calls.Add(alpha));
        rig.Host.Run(2f);
        Assert.Equal(new[] { 0f }, calls);
    }

    [Fact]
    public void TweensOfADestroyedObjectDieWithoutCallingBack()
    {
        var (rig, t) = Make();
        using var _ = rig;
        bool called = false;
        var tw = rig.Rt.Tweens.Move(t, new Vector3(5, 0, 0), 1f).OnComplete(() => called = true);
        float alpha = 0f;
        // The last argument names t as the owner; a getter and setter pair has no object of its
        // own whose destruction could end the tween.
        var owned = rig.Rt.Tweens.Float(() => alpha, v => alpha = v, 1f, 1f, t);
        rig.Step(10);
        GameObject.Destroy(t.GameObject);
        rig.Host.Run(2f);
        Assert.False(tw.IsActive);
        Assert.False(owned.IsActive);
        Assert.False(called);
        Assert.Equal(0, rig.Rt.Tweens.Count);
        // Had the tween lived on, the 2 s run would have taken alpha to 1.
        Assert.True(alpha < 0.5f);
    }

    [Fact]
    public void ATweenThatThrowsIsLoggedAndDropped()
    {
        using var rig = new CoreRig();
        var tw = rig.Rt.Tweens.Float(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        // The setter's exception must stay inside the update: Step returns normally, and the tween
        // is dropped instead of throwing again in later frames.
        rig.Step(3);
        Assert.False(tw.IsActive);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("setter broke"));
    }
}
