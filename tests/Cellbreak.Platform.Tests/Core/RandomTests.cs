/*
 * Checks that a runtime's random numbers depend on its seed alone, and that ranges keep to their
 * bounds.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class RandomTests
{
    private static int[] Draw(Runtime rt, int n) => Enumerable.Range(0, n).Select(_ => rt.RandomRange(0, 1000)).ToArray();

    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndReseedRestartsIt()
    {
        using var a = new CoreRig(new RuntimeOptions { Seed = 77 });
        using var b = new CoreRig(new RuntimeOptions { Seed = 77 });
        var first = Draw(a.Rt, 50);
        Assert.Equal(first, Draw(b.Rt, 50));
        a.Rt.Reseed(77);
        Assert.Equal(first, Draw(a.Rt, 50));
        a.Rt.Reseed(78);
        Assert.NotEqual(first, Draw(a.Rt, 50));
    }

    [Fact]
    public void RangeStaysInsideItsBoundsAndReachesEachValue()
    {
        using var rig = new CoreRig(new RuntimeOptions { Seed = 5 });
        // Rand is static and draws from the current runtime, so this makes it use seed 5 and gives
        // the same counts on every run.
        rig.Rt.MakeCurrent();
        var counts = new int[4];
        for (int i = 0; i < 4000; i++) counts[Rand.Range(0, 4)]++;
        // An even spread is 4000 / 4 = 1000 a value; 150 either way is allowed.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.Equal(3, Rand.Range(3, 3));
        // An empty or reversed range gives its lower argument.
        Assert.Equal(3, Rand.Range(3, 1));
        for (int i = 0; i < 100; i++) Assert.InRange(Rand.Range(-1f, 1f), -1f, 1f);
    }
}
