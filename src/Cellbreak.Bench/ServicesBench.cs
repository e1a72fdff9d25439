/*
 * Times two service costs outside a real game loop and prints their medians and maxima.
 * PromotionReply steps the fetcher's reply handler by hand and treats one MoveNext as one frame.
 * WinCommit times the store's SetInts call, once with background writing and once without, in a
 * fresh temporary directory per mode.
 */
using System.Diagnostics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// Costs the player feels in one frame from the services: the promotion fetcher handling a hostile
/// 1 MB list reply of 340,000 inactive records, and the saved-progress commit of a win on the game
/// thread, written in the background and (for comparison) synchronously with its fsync.
/// </summary>
public sealed class ServicesBench : IBench
{
    public string Name => "services";

    public void Run(string[] args)
    {
        PromotionReply();
        WinCommit(background: true);
        WinCommit(background: false);
    }

    private static void PromotionReply()
    {
        // 340,000 empty records of three characters, between two active ones, make 1,020,102
        // characters, printed as 996 KB.
        var body = "[{\"id\":1,\"bundle_id\":\"com.studio.a\",\"active\":true}," + string.Concat(Enumerable.Repeat("{},", 340_000))
            + "{\"id\":2,\"bundle_id\":\"com.studio.b\",\"active\":true}]";
        var longest = new List<double>();
        var total = new List<double>();
        int frames = 0;
        for (int run = 0; run < 5; run++)
        {
            using var host = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { Seed = 1 });
            var fetcher = new GameObject("ServerIconAD").AddComponent<ServerIconAD>();
            var handling = fetcher.HandleReply(body);
            double worst = 0, sum = 0;
            frames = 0;
            // The yielded values are not looked at, so no wait is honoured and the sum is pure
            // handling time. The last MoveNext, which returns false, is timed and counted as well.
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool more = handling.MoveNext();
                double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                worst = Math.Max(worst, ms);
                sum += ms;
                frames++;
                if (!more) break;
            }
            // Only the first and last records are active, so any other count means the timing
            // measured the wrong work.
            if (fetcher.fetchedAds.Count != 2) throw new InvalidOperationException("the reply was not filtered");
            longest.Add(worst);
            total.Add(sum);
            // The static reference outlives the host, so it is cleared before the next run creates
            // its own fetcher.
            ServerIconAD.serverAdInstance = null;
        }
        // Sorting the five runs puts the median at index 2 and the maximum last.
        longest.Sort();
        total.Sort();
        Console.WriteLine($"promotion reply of {body.Length / 1024} KB, 340,002 records, 2 kept, over {frames} frames: longest frame median {longest[2]:0.0} ms (max {longest[^1]:0.0} ms), all frames together median {total[2]:0.0} ms");
    }

    private static void WinCommit(bool background)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cellbreak-bench-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new KeyValueStore(dir, new DevLog(), background);
            for (int i = 0; i < 12; i++) store.SetInt("key" + i, i);
            // Gets the twelve seed keys written before timing, so the first win does not pay for
            // them.
            store.Flush();
            var ms = new double[200];
            for (int i = 0; i < ms.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The three values go in as one commit: the first win stores 2, 1 and 1000.
                // Building the dictionary is part of the measured time.
                store.SetInts(new Dictionary<string, int> { ["Level"] = i + 2, ["levelConditions"] = i + 1, ["best"] = 1000 - i });
                ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                // Runs after the time is taken, so waiting for the write stays out of the figure.
                store.Flush(); // each win on its own, as in play
            }
            // Of 200 sorted times, index 100 serves as the median and index 180 as p90.
            Array.Sort(ms);
            Console.WriteLine($"win commit on the game thread, {(background ? "written in the background" : "written and fsynced in place")}: median {ms[100]:0.000} ms, p90 {ms[180]:0.000} ms, max {ms[^1]:0.000} ms ({store.WriteCount} writes)");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
