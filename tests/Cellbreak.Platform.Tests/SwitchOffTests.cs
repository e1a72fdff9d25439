/*
 * Checks that switching a parent object off and on reaches its child too, runs the disable and
 * enable steps in order and halts coroutines meanwhile. A probe on both objects records its steps
 * and counts coroutine ticks.
 */
using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests;

public class SwitchOffTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Ticks;
        /// <summary>
        /// Starts a new routine at each enable, as the one from before a switch-off no longer runs.
        /// </summary>
        protected override void OnEnable() { Steps.Add("enable"); StartCoroutine(Tick()); }
        protected override void OnDisable() => Steps.Add("disable");
        private IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnRunsItsDisableAndEnableStepsAndStopsItsRoutines()
    {
        var rt = new Runtime(new RuntimeOptions { StoreDirectory = Path.Combine(Path.GetTempPath(), "cb-switch-" + Guid.NewGuid().ToString("N")) });
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent);
        var own = parent.AddComponent<Probe>();
        var below = child.AddComponent<Probe>();
        rt.Frame(0.016f);

        parent.SetActive(false);
        // Read after the switch-off, so ticks from the earlier frame do not count against the two
        // idle frames.
        int ticks = own.Ticks;
        rt.Frame(0.016f);
        rt.Frame(0.016f);
        Assert.Equal(ticks, own.Ticks);
        parent.SetActive(true);

        Assert.Equal(new[] { "enable", "disable", "enable" }, own.Steps);
        Assert.Equal(new[] { "enable", "disable", "enable" }, below.Steps);
    }
}
