using System.Diagnostics;
using Cellbreak.Game;

namespace Cellbreak.Bench;

/// <summary>
/// The workshop's costs: checking a level on every edit (all 27 shipped levels, painted one tile at a
/// time as a drag does) and proving a level with the route bot (game frames per real second, and the
/// real time a proof takes in the editor's 8 ms slices at 60 frames a second). ALARM lines mark a
/// check slower than a frame can spare.
/// </summary>
public sealed class WorkshopBench : IBench
{
    public string Name => "workshop";
    private const double CheckGoalMs = 2.0;

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        Console.WriteLine("level  tiles  check ms (median of 40 painted edits)  max ms");
        double worst = 0;
        for (int level = 1; level <= 27; level++)
        {
            var doc = LevelDocument.Load($"level{level:00}.txt", File.ReadAllText(LevelContent.PathOf(level)));
            var times = new List<double>();
            for (int i = 0; i < 40; i++)
            {
                int c = 1 + i % Math.Max(1, doc.Width - 2), r = 1 + i / Math.Max(1, doc.Width - 2);
                var clock = Stopwatch.StartNew();
                doc.Paint(c, r, i % 2 == 0 ? LevelFile.Crate : LevelFile.Floor);
                var problems = doc.Problems();
                times.Add(clock.Elapsed.TotalMilliseconds);
                GC.KeepAlive(problems);
            }
            times.Sort();
            double median = times[times.Count / 2], max = times[^1];
            worst = Math.Max(worst, median);
            Console.WriteLine($"{level,5}  {doc.Width * doc.Height,5}  {median,10:0.000}  {max,26:0.000}");
        }
        if (worst > CheckGoalMs) Console.WriteLine($"ALARM: the slowest level check takes {worst:0.00} ms an edit (goal {CheckGoalMs} ms)");

        // "all": every shipped level proved as the editor proves it, with the editor's seed.
        bool all = args.Contains("all");
        int wins = 0;
        foreach (int level in all ? Enumerable.Range(1, 27) : new[] { 1, 12, 27 })
        {
            var doc = LevelDocument.Load($"level{level:00}.txt", File.ReadAllText(LevelContent.PathOf(level)));
            doc.SetHeader("time", TimeHandler.LevelTable[level - 1].time.ToString());
            var clock = Stopwatch.StartNew();
            ProofResult result;
            int frames;
            using (var proof = new LevelProof(Workshop.ToPlay(doc, $"bench {level}", GameScenes.Editor), all ? 1001 : 1000 + level))
            {
                result = proof.Run();
                frames = result.Replay?.Frames ?? 0;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            double perFrameMs = frames == 0 ? 0 : seconds * 1000.0 / frames;
            // The editor gives a proof 8 ms of each 16.7 ms frame.
            double inEditor = frames * perFrameMs / 8.0 / 60.0;
            if (result.Won) wins++;
            Console.WriteLine($"proof of level {level}: {(result.Won ? "won" : "not won")}, {frames} game frames in {seconds:0.00} s " +
                              $"({(frames / Math.Max(1e-9, seconds)):0} frames/s, {perFrameMs:0.000} ms a frame), about {inEditor:0.0} s in the editor" +
                              (result.Won ? "" : $": {result.Message}"));
        }
        if (all) Console.WriteLine($"the editor's proof wins {wins} of the 27 shipped levels");
    }
}
