/*
 * Overfills the in-memory records of log lines, opened links and vibrations, and checks that the
 * oldest entries go while the newest stay. The log and the links are limited by total characters,
 * the vibrations by count. The last test also requires that a full vibration list takes new
 * entries without allocating.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>What the runtime keeps for tests and tools (log lines, opened links) stays within a size.</summary>
public sealed class MemoryCapTests
{
    [Fact]
    public void TheLogCutsHugeLinesAndDropsTheOldestPastItsBudget()
    {
        var log = new DevLog { MaxChars = 100_000 };
        log.Info("first");
        log.Info(new string('x', 250_000));
        var cut = log.Lines[^1];
        Assert.True(cut.Length < log.MaxLineLength + 64);
        Assert.EndsWith($"({250_000 - log.MaxLineLength} more characters)", cut);

        // This adds 600,000 characters against a budget of 100,000, so at most 33 of these lines
        // can remain and the earlier ones must go.
        for (int i = 0; i < 200; i++) log.Info(new string((char)('a' + i % 26), 3000));
        Assert.True(log.Chars <= log.MaxChars, $"{log.Chars}");
        // Chars has to go down as lines are dropped; a total that drifted from the real sum would
        // trim too early or too late.
        Assert.Equal(log.Lines.Sum(l => (long)l.Length), log.Chars);
        Assert.DoesNotContain("first", log.Lines);
        Assert.Equal(new string((char)('a' + 199 % 26), 3000), log.Lines[^1]); // the newest stay
    }

    [Fact]
    public void OpenedLinksKeepTheNewestWithinTheirBudget()
    {
        using var host = new HeadlessHost(Array.Empty<SceneDefinition>());
        var device = host.Device;
        for (int i = 0; i < 100; i++) Assert.True(device.OpenURL($"https://store.example/{i}/" + new string('y', 250_000)));
        Assert.True(device.OpenedLinks.Sum(l => l.Length) <= DeviceServices.MaxLinkChars);
        Assert.StartsWith("https://store.example/99/", device.OpenedLinks[^1]);
        Assert.True(host.Log.Chars <= host.Log.MaxChars);

        device.OpenURL("https://store.example/short");
        Assert.Equal("https://store.example/short", device.OpenedLinks[^1]);
    }

    [Fact]
    public void VibrationsKeepTheNewestAndGrowNothingOnceFull()
    {
        using var host = new HeadlessHost(Array.Empty<SceneDefinition>());
        var device = host.Device;
        // Filling the list first gets its growth over with, so the measured loop sees only
        // replacement of old entries.
        for (int i = 0; i < DeviceServices.MaxVibrationsKept; i++) device.Vibrate(i + 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) device.Vibrate(1000 + i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(DeviceServices.MaxVibrationsKept, device.Vibrations.Count);
        Assert.Equal(1499, device.Vibrations[^1]);
        // The last value is 1499 and the values are consecutive, so the oldest kept is 1499 - Max
        // + 1. This holds only while the maximum is 500 or less; above that, entries from the
        // first loop would remain.
        Assert.Equal(1500 - DeviceServices.MaxVibrationsKept, device.Vibrations[0]);
    }
}
