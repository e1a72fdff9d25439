/*
 * Plays levels with a bot and prints a Markdown table of results, followed by ALARM lines for
 * missed goals. Run has two roles. Without --child it starts this same program once per level
 * through RunChild and parses what each copy prints; with --child N it hands over to PlayLevel,
 * which calls PlayOnce for each run and prints one RUN line for it. That line is the link between
 * the two processes, so its first five space-separated fields must keep their order on both sides.
 * With tracing on, PlayOnce also hooks a callback into the bot that prints the guide's state and
 * calls Dump for a text map.
 */
using System.Diagnostics;
using System.Globalization;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// The guide bot (it steers only by the guide's route, a quarter second late) on every level: ten runs a
/// level, each first standing still for 0 to 6 s with its own seed, then one run with every officer and
/// camera switched off. The game keeps one current runtime per process, so each level plays in a process
/// of its own, several side by side.
/// </summary>
public sealed class GuideBench : IBench
{
    public string Name => "guide";
    /// <summary>
    /// Default for --runs. The run with the guards off comes on top, so a level plays 11 times by
    /// default.
    /// </summary>
    private const int Runs = 10;

    public void Run(string[] args)
    {
        int child = IntArg(args, "--child", 0);
        // Levels start at 1, so 0 can mean "not a child". --trace and --only are read here alone
        // and RunChild does not pass them on, so use them together with --child.
        if (child > 0) { PlayLevel(child, IntArg(args, "--runs", Runs), args.Contains("--trace"), IntArg(args, "--only", -1)); return; }
        var levels = ListArg(args, "--levels") ?? Enumerable.Range(1, 27).ToList();
        int runs = IntArg(args, "--runs", Runs);
        // A third of the processors, held between 1 and 5: 2 processors give 1 process, 8 give 2,
        // 16 give 5.
        int parallel = IntArg(args, "--parallel", Math.Clamp(Environment.ProcessorCount / 3, 1, 5));
        // Workers write here under the lock. The table below reads it without one, because
        // Parallel.ForEach returns after all workers have ended.
        var results = new Dictionary<int, List<(string kind, GuideRunOutcome outcome, float share)>>();
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = parallel }, level =>
        {
            var lines = RunChild(level, runs);
            var list = new List<(string, GuideRunOutcome, float)>();
            foreach (var line in lines)
            {
                // A line such as "RUN 3 guarded Won 0.412 still=2.7 ..." splits into the marker,
                // level, kind, outcome and share. Trace lines begin with spaces, so their first
                // field is empty and they are skipped.
                var p = line.Split(' ');
                if (p.Length < 5 || p[0] != "RUN") continue;
                list.Add((p[2], Enum.Parse<GuideRunOutcome>(p[3]), float.Parse(p[4], CultureInfo.InvariantCulture)));
            }
            lock (results) results[level] = list;
        });
        Console.WriteLine($"{runs} runs a level standing still 0-6 s first, then one with the guards off ({sw.Elapsed.TotalSeconds:0} s, {parallel} processes)");
        Console.WriteLine("| level | won | caught | out of time | clock left when won (median) | guards off |");
        Console.WriteLine("|---|---|---|---|---|---|");
        int eightOfTen = 0, offWon = 0, firstEightAll = 0;
        // Collected during the loop and printed last, so that they do not break up the table.
        var alarms = new List<string>();
        foreach (int level in levels)
        {
            var list = results.TryGetValue(level, out var l) ? l : new();
            // Counts rest on the runs the child reported, not on the number asked for. If a child
            // ends after 6 guarded runs, the table shows wins out of 6.
            var guarded = list.Where(r => r.kind == "guarded").ToList();
            int won = guarded.Count(r => r.outcome == GuideRunOutcome.Won);
            int caught = guarded.Count(r => r.outcome == GuideRunOutcome.Caught);
            int late = guarded.Count(r => r.outcome == GuideRunOutcome.OutOfTime);
            var shares = guarded.Where(r => r.outcome == GuideRunOutcome.Won).Select(r => r.share).OrderBy(x => x).ToList();
            // The middle of the sorted shares, the upper one when the count is even: with 10 wins
            // it is index 5, the sixth smallest. Without a win there is no median, hence the dash.
            string share = shares.Count > 0 ? $"{100 * shares[shares.Count / 2]:0}%" : "-";
            // With no such run, FirstOrDefault gives a tuple whose kind is null. The kind must
            // therefore be tested before the outcome, as a default outcome would look like a real
            // one.
            var off = list.FirstOrDefault(r => r.kind == "off");
            bool offOk = off.kind == "off" && off.outcome == GuideRunOutcome.Won;
            string offText = off.kind == "off" ? (offOk ? $"won, {100 * off.share:0}% left" : off.outcome == GuideRunOutcome.Caught ? "caught" : "out of time") : "did not run";
            Console.WriteLine($"| {level} | {won}/{guarded.Count} | {caught} | {late} | {share} | {offText} |");
            // Whole-number form of "at least 80 percent": 8 of 10 passes with 80 >= 80, 7 of 10
            // fails, and with 5 runs 4 are enough. Max(1, ...) keeps a level without runs from
            // passing as 0 >= 0.
            if (won * 10 >= 8 * Math.Max(1, guarded.Count)) eightOfTen++;
            if (offOk) offWon++;
            if (level <= 8)
            {
                // The count check matters because 0 wins of 0 runs would otherwise pass as a clean
                // sweep.
                if (won == guarded.Count && guarded.Count > 0) firstEightAll++;
                else alarms.Add($"ALARM level {level}: won {won} of {guarded.Count} runs, goal all of them");
            }
            if (!offOk) alarms.Add($"ALARM level {level} with the guards off: {offText}, goal a win");
        }
        int firstEight = levels.Count(x => x <= 8);
        Console.WriteLine($"levels 1-8 won in every run: {firstEightAll} of {firstEight}; won in 8 or more of 10: {eightOfTen} of {levels.Count}; won with the guards off: {offWon} of {levels.Count}");
        // The goal of 20 is set for the full list of 27, so a shorter --levels selection does not
        // raise this alarm.
        if (levels.Count == 27 && eightOfTen < 20) alarms.Add($"ALARM {eightOfTen} of 27 levels won in 8 or more of 10 runs, goal at least 20");
        foreach (var a in alarms) Console.WriteLine(a);
    }

    private static List<string> RunChild(int level, int runs)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Cellbreak.Bench.dll" when started that way.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(GuideBench).Assembly.Location);
        foreach (var a in new[] { "guide", "--child", level.ToString(CultureInfo.InvariantCulture), "--runs", runs.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        // Errors are drained by events while the loop below reads standard output. If one pipe
        // were left unread, the child could fill it and block, and the parent would wait forever.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"level {level}: {e.Data}"); };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        // ReadLine gives null once the child's output is closed, but the process may still be
        // ending, and ExitCode throws until it has exited.
        p.WaitForExit();
        // A failed child is reported but not dropped: the lines it printed before it ended still
        // count.
        if (p.ExitCode != 0) Console.Error.WriteLine($"level {level}: its process ended with {p.ExitCode}");
        return lines;
    }

    /// <summary>In the child: every run of one level, a line each.</summary>
    private static void PlayLevel(int level, int runs, bool trace, int only)
    {
        // The bound is inclusive: k from 0 to runs - 1 are the guarded runs and k == runs is the
        // one with the guards off.
        for (int k = 0; k <= runs; k++)
        {
            // Seed and standing time depend on k, so --only 4 repeats run 4 by itself, provided
            // --runs is the same. --only equal to --runs picks the guards-off run.
            if (only >= 0 && k != only) continue;
            bool off = k == runs;
            // Spreads the waits evenly with both ends included: for 10 runs k = 0 waits 0 s, k = 4
            // waits 2.67 s and k = 9 waits 6 s. A single run is handled apart, since runs - 1
            // would be a zero divisor.
            float still = off ? 0f : runs > 1 ? 6f * k / (runs - 1) : 0f;
            // Level 3, run 4 gets 5304. Seeds of different levels do not overlap while k stays
            // below 100.
            int seed = 5000 + level * 100 + k;
            var (outcome, share, status) = PlayOnce(level, seed, still, off, trace);
            // Run parses the fields up to the share with the same invariant culture; those from
            // still= on are for the reader.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RUN {level} {(off ? "off" : "guarded")} {outcome} {share:0.000} still={still:0.0} seed={seed} {status}"));
        }
    }

    private static (GuideRunOutcome, float, string) PlayOnce(int level, int seed, float still, bool guardsOff, bool trace)
    {
        // The runs of a level follow one another in this process, so this comes before each new
        // host.
        GameplayBench.ResetProcessState();
        using var host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { Seed = seed });
        // The level is put in the store before Load, so the values are there when the scene
        // starts.
        host.Store.SetInt("levelConditions", level);
        host.Store.SetInt("Level", level);
        host.Store.SetInt("gameplay", 1);
        host.Load(GameScenes.GamePlay);
        // GUIDE_RECORD names the file to write. Each guarded run writes to the same path, so use
        // --only to choose which one stays there. Recording starts before the first step and so
        // includes the skip click.
        var recordTo = Environment.GetEnvironmentVariable("GUIDE_RECORD");
        var recorder = recordTo != null && !guardsOff ? host.StartRecording() : null;
        host.Step();
        host.Click("BtnSkip");
        host.RunUntil(() => !TimeHandler.Static.startTime, 5f);
        if (guardsOff) GuideBot.SwitchOffGuards(host.Runtime);
        // The table is indexed from 0 and levels count from 1. This limit serves both as the base
        // of the bot's time cap and as the divisor of the returned share.
        float limit = TimeHandler.LevelTable[level - 1].time;
        var bot = new GuideBot(host, still);
        if (trace)
        {
            var dumpAt = Environment.GetEnvironmentVariable("GUIDE_DUMP");
            // GUIDE_DUMP=t or t,every: the map at that second of play (and every so often after).
            var dumpParts = dumpAt?.Split(',');
            // A value of -1 means no dump is due. "10,2" dumps at 10, 12, 14 and so on; "10" dumps
            // once and then falls back to -1.
            float dump = dumpParts != null ? float.Parse(dumpParts[0], CultureInfo.InvariantCulture) : -1f;
            float dumpEvery = dumpParts is { Length: > 1 } ? float.Parse(dumpParts[1], CultureInfo.InvariantCulture) : 0f;
            float nextAt = 0f;
            bool seen = false;
            bot.Trace = t =>
            {
                if (dump >= 0 && t >= dump) { dump = dumpEvery > 0 ? dump + dumpEvery : -1; Dump(EscapeGuide.Static!); }
                // Reports the first sighting of the run and then stays quiet. Resetting nextAt
                // lets the state line below follow in the same call instead of waiting for its
                // next turn.
                if (!seen)
                {
                    foreach (var o in host.Runtime.FindObjectsOfType<Officer>()) if (o.isPlayerCaught) { seen = true; var pp = Game_Controller.Static.player.Transform.Position; Console.WriteLine($"  SEEN by {o.Name} at t={t:0.00} officer ({o.Transform.Position.X:0.0},{o.Transform.Position.Z:0.0}) yaw {MathUtil.YawOf(o.Transform.Forward):0} player ({pp.X:0.0},{pp.Z:0.0}) powerup {GameManager.Instance.isHavePowerup}"); }
                    foreach (var o in host.Runtime.FindObjectsOfType<FixedCamera>()) if (o.isPlayerCaught) { seen = true; Console.WriteLine($"  SEEN by camera at ({o.Transform.Position.X:0},{o.Transform.Position.Z:0}) t={t:0.00}"); }
                    if (seen) { nextAt = 0; Dump(EscapeGuide.Static!); }
                }
                if (t < nextAt) return;
                // Limits the state line to one per half second, or per tenth with GUIDE_FINE. The
                // dump and the sighting check above run before this limit and are not held back by
                // it.
                nextAt = t + (Environment.GetEnvironmentVariable("GUIDE_FINE") != null ? 0.1f : 0.5f);
                var g = EscapeGuide.Static!;
                var pl = Game_Controller.Static.player.Transform.Position;
                var r = g.Route;
                // Each gate reads name:yaw@(position). "!" means its once flag is set, "x" that
                // its box collider is disabled, and the square brackets hold the collider's own
                // position.
                var gates = string.Join(",", host.Runtime.FindObjectsOfType<EscapeCollider>().Select(e => $"{e.gate!.Name}:{MathUtil.YawOf(e.gate.Transform.Forward):0}@({e.gate.Transform.Position.X:0.0},{e.gate.Transform.Position.Z:0.0}){(e.once ? "!" : "")}{(e.GetComponent<BoxCollider>()!.Enabled ? "" : "x")}[{e.Transform.Position.X:0.0};{e.Transform.Position.Z:0.0}]"));
                var posts = gates + " " + string.Join(",", host.Runtime.FindObjectsOfType<Officer>().Select(o => $"{o.Name}:{MathUtil.YawOf(o.Transform.Forward):0}@({o.Transform.Position.X:0},{o.Transform.Position.Z:0})"));
                string next = r.Count > 1 ? $"({r[1].X:0.0},{r[1].Z:0.0})" : "-";
                // How far the farthest follower trails the player.
                float trail = 0f;
                // Caught, disabled and inactive prisoners are left out, so one left behind for
                // good does not inflate the distance. With no follower it stays 0.
                foreach (var pr in host.Runtime.FindObjectsOfType<PrisonerAI>())
                    if (pr.Enabled && !pr.isCaught && pr.GameObject.ActiveSelf) trail = MathF.Max(trail, System.Numerics.Vector3.Distance(pr.Transform.Position, pl));
                next += string.Create(CultureInfo.InvariantCulture, $" fol={trail:0.0} latched={Game_Controller.Static.player.GetComponent<PlayerController>()!.isCaught}");
                if (Environment.GetEnvironmentVariable("GUIDE_KIND") != null && r.Count >= 2)
                    next += string.Create(CultureInfo.InvariantCulture, $" kind={g.Way.Shown} planned={g.Map.Now:0.00} now={Time.GameTime:0.00} clear={float.IsFinite(g.Map.WayLength(r[0], r, 1, safe: true))}");
                if (Environment.GetEnvironmentVariable("GUIDE_ROUTE") != null)
                    next += " route=" + string.Join(";", r.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.0},{v.Z:0.0}")));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  t={t:0.0} at=({pl.X:0.0},{pl.Z:0.0}) goal={g.Goal} target=({g.RouteTarget.X:0.0},{g.RouteTarget.Z:0.0}) turns={r.Count} next={next} wait={g.Waiting} flee={g.Fleeing} stick=({bot.Stick.X:0.00},{bot.Stick.Y:0.00}) line='{g.label.Value}' rounds={g.Forecast.Describe()} s={g.Map.NearestOpen(pl, 1.5f)} t={g.Map.NearestOpen(g.RouteTarget, 1.5f)} {posts}"));
            };
        }
        // The cap lies 5 s above the level's time, so that the level's own clock can run out
        // before the bot's cap does.
        var outcome = bot.Play(limit + 5f);
        // The condition is never true, so this plays on for the full 0.1 s after a win before the
        // counters are read.
        if (outcome == GuideRunOutcome.Won) host.RunUntil(() => false, 0.1f);
        if (recorder != null)
        {
            recorder.Stop();
            File.WriteAllText(recordTo!, recorder.Replay.Save());
        }
        var player = Game_Controller.Static?.player?.Transform.Position ?? default;
        string where = string.Create(CultureInfo.InvariantCulture, $"at=({player.X:0.0},{player.Z:0.0}) freed={GameManager.Instance.escapedPrisons:0}/{GameManager.Instance.totalPrisons:0}");
        return (outcome, GameManager.Instance.timeCounter / limit, where);
    }

    /// <summary>
    /// The guide's map round the player, with the guards' next seconds written afresh: # wall, o blocked, digits the
    /// second from now a guard's watch starts, . clear, @ player, * route; then what a plan would show if the
    /// player set off now or after waiting a little.
    /// </summary>
    private static void Dump(EscapeGuide g)
    {
        var m = g.Map;
        float now = Time.GameTime;
        g.Forecast.Fill(m, now, GameManager.Instance.isHavePowerup ? PowerUpBadge.Static?.Remaining ?? 0f : 0f);
        var from = Game_Controller.Static.player.Transform.Position;
        var probe = new GuideWay();
        // The loop below moves m.Now to ask "what if" questions. The old value is kept here and
        // put back after the searches.
        float keepNow = m.Now;
        var sbw = new System.Text.StringBuilder($"    t={now:0.00} trail={m.Trail:0.0} set off after:");
        for (float d = 0f; d <= 4.01f; d += 0.5f)
        {
            // Moving the map's clock forward while the start point stays put stands for waiting d
            // seconds before leaving.
            m.Now = now + d;
            var kind = probe.PlanNow(m, from, g.RouteTarget);
            sbw.Append(CultureInfo.InvariantCulture, $" {d:0.0}s={kind}");
        }
        m.Now = now;
        Console.WriteLine(sbw.ToString());
        // Along the shortest way: when the player would pass each stretch, and when each is watched (a quarter second a mark).
        if (m.BeginSearch(from, g.RouteTarget, safe: false, float.PositiveInfinity))
        {
            // An unlimited budget lets the search finish in this one call.
            int budget = int.MaxValue;
            if (m.Continue(ref budget) == GuideMap.SearchResult.Found)
            {
                var plain = new List<System.Numerics.Vector3>();
                m.ReadRoute(from, plain);
                float walked = 0f;
                int lastCell = -1;
                Console.WriteLine("    shortest way: metres, arrival s, cell, watched from now-0.5 s in quarter seconds (| arrival)");
                for (int i = 0; i + 1 < plain.Count; i++)
                {
                    float len = System.Numerics.Vector3.Distance(plain[i], plain[i + 1]);
                    // Samples the leg every metre. A leg of zero length never enters the loop, so
                    // s / len cannot divide by zero.
                    for (float s = 0f; s < len; s += 1f)
                    {
                        var p = System.Numerics.Vector3.Lerp(plain[i], plain[i + 1], s / len);
                        int c = m.CellAt(p);
                        float at = (walked + s) / m.Speed;
                        if (c == lastCell) continue;
                        lastCell = c;
                        var line = new System.Text.StringBuilder();
                        // The 26 marks run from half a second before now to 6 s after it, with k =
                        // 2 starting at now. The extra 0.01 s puts each question just inside its
                        // slot instead of on the edge.
                        for (int k = 0; k < 26; k++)
                        {
                            float slot = now - 0.5f + k * 0.25f + 0.01f;
                            // Arrival is in seconds from now, so slot times are made relative
                            // first. Arriving at 1.3 s falls in k = 7, which covers 1.25 to 1.5 s.
                            // The bar covers that slot's watch mark, and an arrival at 6 s or
                            // later gets no bar.
                            bool here = at >= slot - now - 0.01f && at < slot - now + 0.24f;
                            line.Append(here ? '|' : m.WatchedAt(c, slot) ? '#' : '.');
                        }
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      {walked + s,5:0.0} {at,4:0.00} ({p.X,5:0.0},{p.Z,5:0.0}) {line} {(m.Dangerous(c, at) ? "DANGER" : "")}"));
                    }
                    walked += len;
                }
            }
        }
        m.Now = keepNow;
        var pl = Game_Controller.Static.player.Transform.Position;
        int pc = m.CellAt(pl);
        var onRoute = new HashSet<int>();
        // Steps of 2 percent of a leg: a 10 m leg is sampled every 0.2 m.
        for (int i = 0; i + 1 < g.Route.Count; i++)
            for (float s = 0; s <= 1f; s += 0.02f) onRoute.Add(m.CellAt(System.Numerics.Vector3.Lerp(g.Route[i], g.Route[i + 1], s)));
        // Cells are numbered row by row as z * Width + x. With a width of 100, cell 2345 is x 45,
        // z 23.
        int px = pc % m.Width, pz = pc / m.Width;
        var reach = new HashSet<int>();
        var q = new Queue<int>();
        // Flood fill over open cells from the one nearest the player, whose own cell may be
        // blocked. A negative result means none was found, and the set stays empty.
        int s0 = m.NearestOpen(pl, 1.5f);
        if (s0 >= 0) { q.Enqueue(s0); reach.Add(s0); }
        // The cap bounds the work, so an open cell missing from the set may simply lie beyond it
        // and need not be cut off.
        while (q.Count > 0 && reach.Count < 4000)
        {
            int c = q.Dequeue();
            // Add returns false for a cell already in the set, which keeps cells from being queued
            // twice.
            foreach (int d in new[] { 1, -1, m.Width, -m.Width })
                if (c + d >= 0 && c + d < m.Width * m.Depth && m.IsOpen(c + d) && reach.Add(c + d)) q.Enqueue(c + d);
        }
        // GUIDE_BOX=x0,z0,x1,z1 (metres) shows that part of the map instead of the player's surroundings.
        int zTop = pz + 40, zLow = pz - 20, xLow = px - 40, xTop = px + 40;
        var box = Environment.GetEnvironmentVariable("GUIDE_BOX")?.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (box is { Length: 4 })
        {
            // Metres to cells: with an origin of -20 and cells of 0.5, x = 5 becomes column 50.
            xLow = (int)((box[0] - m.Origin.X) / m.Cell); zLow = (int)((box[1] - m.Origin.Z) / m.Cell);
            xTop = (int)((box[2] - m.Origin.X) / m.Cell); zTop = (int)((box[3] - m.Origin.Z) / m.Cell);
        }
        // GUIDE_SLICES=1: the box side by side at each second from now, # watched then.
        if (Environment.GetEnvironmentVariable("GUIDE_SLICES") != null)
        {
            // Rows run from high z to low, so larger z is at the top of the printout.
            for (int z = Math.Min(m.Depth - 1, zTop); z >= Math.Max(0, zLow); z--)
            {
                var sb = new System.Text.StringBuilder();
                // Eleven panels per row, from 0 to 5 s in half-second steps.
                for (float k = 0f; k <= 5.01f; k += 0.5f)
                {
                    for (int x = Math.Max(0, xLow); x < Math.Min(m.Width, xTop); x++)
                    {
                        int c = z * m.Width + x;
                        // Walls are X here because # is taken by watched cells; in the map further
                        // down # is the wall.
                        sb.Append(c == pc ? '@' : m.IsOpaque(c) && !m.IsOpen(c) ? 'X' : !m.IsOpen(c) ? 'o' : m.WatchedAt(c, now + k + 0.01f) ? '#' : '.');
                    }
                    sb.Append(' ');
                }
                Console.WriteLine($"    {m.CenterOf(z * m.Width).Z,6:0.00} " + sb);
            }
            return;
        }
        for (int z = Math.Min(m.Depth - 1, zTop); z >= Math.Max(0, zLow); z--)
        {
            var sb = new System.Text.StringBuilder();
            for (int x = Math.Max(0, xLow); x < Math.Min(m.Width, xTop); x++)
            {
                int c = z * m.Width + x;
                var (f, _) = m.WatchedWhen(c);
                // The first match wins, so a watched cell on the route shows its digit and not the
                // star. The digit is whole seconds cut down: 2.7 s gives 2, a watch already
                // running gives 0, and 9 also stands for anything later. A comma is an open cell
                // the flood fill reached, a dot one it did not.
                char ch = c == pc ? '@' : m.IsOpaque(c) && !m.IsOpen(c) ? '#' : !m.IsOpen(c) ? 'o' : m.Watched(c) ? (char)('0' + Math.Clamp((int)MathF.Max(0, f - now), 0, 9)) : onRoute.Contains(c) ? '*' : reach.Contains(c) ? ',' : '.';
                sb.Append(ch);
            }
            Console.WriteLine($"    {m.CenterOf(z * m.Width).Z,6:0.00} " + sb);
        }
    }

    /// <summary>
    /// The value is the argument right after the name. The fallback is used when the name is
    /// missing, stands last, or is followed by something that is not a whole number.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Null means the option was not given, and Run then takes all levels. An option without a
    /// usable number gives an empty list instead, and nothing is played.
    /// </summary>
    private static List<int>? ListArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return null;
        var list = new List<int>();
        foreach (var part in args[i + 1].Split(','))
        {
            var ends = part.Split('-');
            if (!int.TryParse(ends[0], out int a)) continue;
            // "1-3,7" gives 1, 2, 3, 7. A part without a readable end, such as "5" or "5-", stands
            // for one level; a reversed range adds nothing, and numbers outside 1 to 27 are
            // dropped.
            int b = ends.Length > 1 && int.TryParse(ends[1], out int e) ? e : a;
            for (int x = a; x <= b; x++) if (x >= 1 && x <= 27) list.Add(x);
        }
        return list;
    }
}
