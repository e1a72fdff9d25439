/*
 * Checks what a suspended runtime holds back and what it reports to components. A probe component
 * counts its own callbacks, a timed call and two kinds of wait, while the tests set and clear
 * suspension reasons on a fresh rig and advance it by frames or seconds. Both tests take one step
 * before suspending, so the probe is already running when counts are compared.
 */
using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class SuspensionTests
{
    private sealed class Probe : Behaviour
    {
        public int Updates, Fixed, Invoked, GameWaits, RealWaits, Pauses, Resumes;
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => Fixed++;
        protected override void OnApplicationPause(bool paused) { if (paused) Pauses++; else Resumes++; }
        public void Ping() => Invoked++;
        public IEnumerator GameWait() { yield return new WaitForSeconds(0.5f); GameWaits++; }
        public IEnumerator RealWait() { yield return new WaitForSecondsRealtime(0.5f); RealWaits++; }
    }

    [Fact]
    public void ASuspendedGameRunsNothingOfItsOwnAndRealTimeWaitsCountTheSuspendedTime()
    {
        using var rig = new CoreRig();
        var p = new GameObject("P").AddComponent<Probe>();
        rig.Step();
        p.Invoke(nameof(Probe.Ping), 0.25f);
        p.StartCoroutine(p.GameWait());
        p.StartCoroutine(p.RealWait());
        var tween = Tweens.Move(p.Transform, new Vector3(10, 0, 0), 1f);
        // Baselines are needed because the first step may already have run callbacks; the three
        // later counters still stand at zero.
        int updates = p.Updates, fixedSteps = p.Fixed;
        double gameTime = rig.Rt.Time.GameTime;

        rig.Rt.Suspend(Suspension.FullScreenAd, true);
        rig.Host.Run(2f);
        Assert.Equal((updates, fixedSteps, 0, 0, 0), (p.Updates, p.Fixed, p.Invoked, p.GameWaits, p.RealWaits));
        Assert.Equal(gameTime, rig.Rt.Time.GameTime);
        Assert.Equal(Vector3.Zero, p.Transform.Position);
        Assert.True(rig.Rt.Audio.Silent);
        Assert.False(rig.Rt.Audio.Paused);

        rig.Rt.Suspend(Suspension.FullScreenAd, false);
        // A single frame is enough for the 0.5 s real-time wait, but adds far too little game time
        // for the 0.25 s call or the 0.5 s game wait.
        rig.Step();
        Assert.Equal(1, p.RealWaits); // two real seconds went by
        Assert.Equal(0, p.GameWaits);
        rig.Host.Run(0.6f);
        Assert.Equal((1, 1), (p.Invoked, p.GameWaits));
        Assert.True(p.Transform.Position.X > 0f);
        Assert.True(p.Fixed > fixedSteps);
        Assert.False(rig.Rt.Audio.Silent);
    }

    [Fact]
    public void OnlyGoingToTheBackgroundIsToldToComponentsAndReasonsAddUp()
    {
        using var rig = new CoreRig();
        var p = new GameObject("P").AddComponent<Probe>();
        rig.Step();
        rig.Rt.Suspend(Suspension.FullScreenAd, true);
        Assert.Equal(0, p.Pauses);
        rig.Rt.Suspend(Suspension.Background, true);
        // Setting a reason that is already set must change nothing: one pause is reported, and one
        // clearing call below undoes both.
        rig.Rt.Suspend(Suspension.Background, true);
        Assert.Equal(1, p.Pauses);
        rig.Rt.Suspend(Suspension.Background, false);
        Assert.Equal(1, p.Resumes);
        Assert.True(rig.Rt.Suspended); // the advert is still up
        rig.Rt.Suspend(Suspension.FullScreenAd, false);
        Assert.False(rig.Rt.Suspended);
    }
}
