/*
 * Runs frames through a CoreRig with a FrameProbe attached and checks both what it measures and
 * that it leaves the step order alone. The first test gives one component a known cost per phase
 * and reads the probe's tick arrays after a single frame. The second plays the same scene without
 * a probe and with one, then compares the two journals entry by entry.
 */
using System.Diagnostics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>The frame probe says where a frame's time went, and timing the steps changes nothing they do.</summary>
public sealed class FrameProbeTests
{
    private sealed class Spinner : Behaviour
    {
        public double UpdateMs, LateMs;
        protected override void Update() => Spin(UpdateMs);
        protected override void LateUpdate() => Spin(LateMs);
        private static void Spin(double ms)
        {
            long until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000.0);
            // Busy-waits on the same clock the test reads, so a step lasts at least the asked time
            // and the lower bounds below can be exact. Zero returns almost at once.
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    [Fact]
    public void TheTimeOfAStepLandsInItsPhaseAndUnderItsComponentType()
    {
        Spinner spinner = null!;
        using var rig = new CoreRig(new SceneDefinition("s", _ =>
        {
            spinner = new GameObject("Spinner").AddComponent<Spinner>();
            new GameObject("Idle").AddComponent<Idle>();
        }));
        rig.Host.Load("s");
        rig.Step();
        // The costs are set after a first plain step, so creation and start steps are over before
        // the measured frame.
        spinner.UpdateMs = 3;
        spinner.LateMs = 1;
        var probe = new FrameProbe { ByType = true };
        rig.Rt.Probe = probe;

        long t0 = Stopwatch.GetTimestamp();
        rig.Rt.Frame(1f / 60f);
        double frameMs = Ms(Stopwatch.GetTimestamp() - t0);

        Assert.InRange(Ms(probe.PhaseTicks[(int)FramePhase.Update]), 3.0, frameMs);
        // Update has already used at least 3 ms of this frame, so LateUpdate can have at most the
        // rest.
        Assert.InRange(Ms(probe.PhaseTicks[(int)FramePhase.LateUpdate]), 1.0, frameMs - 3.0);
        // The phases cover the frame: together they are the frame, less the two clock reads around it.
        Assert.InRange(Ms(probe.PhaseTicks.Sum()), 4.0, frameMs);
        // A position in Types is also the position in TypeTicks. IndexOf gives -1 for a missing
        // type, so both are checked before they index the array.
        int spin = probe.Types.ToList().IndexOf(typeof(Spinner));
        int idle = probe.Types.ToList().IndexOf(typeof(Idle));
        Assert.True(spin >= 0 && idle >= 0);
        Assert.InRange(Ms(probe.TypeTicks[spin]), 4.0, frameMs);
        Assert.True(probe.TypeTicks[idle] < probe.TypeTicks[spin] / 10);

        // The next frame starts from zero.
        spinner.UpdateMs = spinner.LateMs = 0;
        rig.Rt.Frame(1f / 60f);
        Assert.True(Ms(probe.PhaseTicks[(int)FramePhase.Update]) < 1.0);
        Assert.True(Ms(probe.TypeTicks[spin]) < 1.0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepsRunAlikeWithTheProbeOnOrOff(bool byType)
    {
        static List<string> Play(FrameProbe? probe)
        {
            using var rig = new CoreRig(new SceneDefinition("s", _ =>
            {
                new GameObject("A").AddComponent<StepProbe>();
                new GameObject("Off").AddComponent<StepProbe>().Enabled = false;
                var hidden = new GameObject("Hidden");
                hidden.AddComponent<StepProbe>();
                hidden.SetActive(false);
                new GameObject("B").AddComponent<StepProbe>();
            }));
            rig.Rt.Probe = probe;
            rig.Host.Load("s");
            // 60 frames a second against 50 fixed steps: some frames have a fixed step, some none.
            for (int i = 0; i < 12; i++) rig.Rt.Frame(1f / 60f);
            // Switching one object on and one component off halfway brings activation and
            // disabling into the comparison.
            rig.Rt.FindAny("Hidden")!.SetActive(true);
            rig.Rt.FindAny("A")!.GetComponent<StepProbe>()!.Enabled = false;
            for (int i = 0; i < 6; i++) rig.Rt.Frame(1f / 60f);
            return rig.Journal.ToList();
        }

        var without = Play(null);
        var with = Play(new FrameProbe { ByType = byType });

        // Two empty journals would be equal too, so these lines first prove that the late
        // activation and the fixed steps really happened.
        Assert.Contains("Hidden.Update", without);
        Assert.Contains("B.FixedUpdate", without);
        Assert.Equal(without, with);
    }
}
