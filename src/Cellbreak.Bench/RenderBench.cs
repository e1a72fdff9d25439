using System.Text;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellbreak.Desktop;
using Cellbreak.Desktop.Rendering;
using Cellbreak.Desktop.Ui;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Bench;

/// <summary>
/// First the load of every level's gameplay scene in the window after a second of the main menu: what the player
/// waits for (the load plus the first frame's cost over a steady frame) and the full collections it set off. Then the heaviest level (most mesh draws in a frame) in a 1280 x 720 window:
/// the game's whole frame (runtime step, sun depth pass, world, HUD, swap) beside a bare Raylib loop that replays
/// the mesh draws of the game's latest frame, depth pass included, with the same shaders and camera,
/// in alternating blocks of one run so that machine noise falls on both alike, after at least 2 s of warm-up.
/// Options after the name: --frames N (frames measured per side, default 600), --block N (default 60),
/// --level N (measure that level instead of the heaviest), --warmup S (seconds, default 2), --no-loads (skip the loads),
/// --trace-gc (with each load, the cause of every collection and the allocations the runtime sampled; slower),
/// --no-shadows (both sides without the sun's depth pass, to see what it costs),
/// --no-msaa (a plain window instead of the game's 4x multisampled one, to see what the samples cost),
/// --replays 1,6,24 (after the rest, those levels' shipped replays played in a 640 x 360 window, each with a runtime and
/// renderers of its own as a replay run of the game has: bytes per frame from 5 s to boarding, and the frames that allocated).
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";

    private const int Width = 1280, Height = 720;
    private const float FrameTime = 1f / 60f;

    public void Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 600);
        int block = Math.Clamp(IntOption(args, "--block", 60), 2, frames);
        int level = IntOption(args, "--level", 0);
        int at = Array.IndexOf(args, "--replays");
        var replays = at >= 0 ? GameplayBench.ParseLevels(at + 1 < args.Length ? args[at + 1] : "", "--replays") : Array.Empty<int>();
        double warmup = Math.Max(2, IntOption(args, "--warmup", 2));
        bool msaa = Array.IndexOf(args, "--no-msaa") < 0;
        if (!OpenWindow(msaa, out var why))
        {
            Console.WriteLine($"render: skipped, no window could be opened ({why}). Run it under a display, e.g. xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        GameManager.ResetForNewProcess();
        var store = Path.Combine(Path.GetTempPath(), "cellbreak-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            int heaviest = Array.IndexOf(args, "--no-loads") < 0 ? MeasureLoads(store, Array.IndexOf(args, "--trace-gc") >= 0) : 24;
            Measure(store, level is >= 1 and <= 27 ? level : heaviest, frames, block, warmup, msaa);
            if (replays.Length > 0) PlayReplays(store, replays);
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(store, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Draws the game's frames as the window does, marking when each was simulated, drawn and swapped.</summary>
    private static FrameClock DrawTimed(Runtime rt, SceneRenderer scene, UiRenderer ui)
    {
        var clock = new FrameClock();
        rt.RenderHook = () =>
        {
            clock.Mark(Stage.Simulated);
            Raylib.BeginDrawing();
            try { DesktopHost.DrawGameFrame(rt, scene, ui); }
            finally
            {
                rt.Gui.Labels.Clear();
                clock.Mark(Stage.Drawn);
                Raylib.EndDrawing();
                clock.Mark(Stage.Swapped);
            }
        };
        return clock;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private static bool OpenWindow(bool msaa, out string why)
    {
        why = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            why = "no DISPLAY";
            return false;
        }
        try
        {
            // The same window the smoke run opens: multisampled, no vsync, no frame cap.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Width, Height, "Cellbreak render bench");
        }
        catch (DllNotFoundException e)
        {
            why = e.Message;
            return false;
        }
        if (!Raylib.IsWindowReady())
        {
            why = "the window did not open";
            return false;
        }
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Ordinary frames timed after each load to know what a steady frame costs there.</summary>
    private const int SteadyFrames = 10;

    /// <summary>
    /// How long the main menu is up before the first load. A player is in the menus longer: once a level is picked,
    /// the level selection waits 1.5 s and shows its loading panel for 3 s before the load starts.
    /// </summary>
    private const double MenuSeconds = 1.0;

    /// <summary>
    /// Loads every level's gameplay scene in one window, as the game does from the level selection, after the main
    /// menu has been up for <see cref="MenuSeconds"/>. What the player waits for is the load itself (building the
    /// scene) plus what the first frame after it costs over a steady frame of the same level (Start steps, static
    /// batches, dressing, first-time uploads and compiles); the steady frame is the median of the next
    /// <see cref="SteadyFrames"/> frames. Prints both, their sum against the 50 ms goal, bytes and full collections
    /// per level. Returns the level with the most mesh draws.
    /// </summary>
    private static int MeasureLoads(string store, bool traceGc)
    {
        var rt = new Runtime(new RuntimeOptions { StoreDirectory = store + "-loads", Seed = 7 });
        rt.Scenes.SetBuildList(GameScenes.BuildList());
        rt.Screen.Width = Raylib.GetScreenWidth();
        rt.Screen.Height = Raylib.GetScreenHeight();
        rt.Store.SetInt("gameplay", 1);
        using var scene = new SceneRenderer(rt);
        using var ui = new UiRenderer(rt, DesktopHost.FontPath);
        var clock = DrawTimed(rt, scene, ui);
        // The menu first, as a player sees it before any level.
        rt.Scenes.LoadImmediately(GameScenes.MainMenu);
        var menu = Stopwatch.StartNew();
        var menuFrames = new List<double>();
        while (menu.Elapsed.TotalSeconds < MenuSeconds)
        {
            clock.Start();
            rt.Frame(FrameTime);
            menuFrames.Add(clock.Stop());
        }

        using var trace = traceGc ? new GcTrace() : null;
        bool rehearsed = scene.Rehearsed, warmedUp = CodeWarmup.Done;
        int bound = CodeWarmup.NativeFunctions;
        var rows = new LoadRow[28];
        int heaviest = 1;
        var recorder = new List<LitShader.DrawCall>();
        var steady = new List<double>(SteadyFrames);
        var steadyStages = new double[SteadyFrames][];
        for (int lv = 1; lv <= 27; lv++)
        {
            GameManager.ResetForNewProcess();
            rt.Store.SetInt("levelConditions", lv);
            rt.Store.SetInt("Level", Math.Max(rt.Store.GetInt("Level"), lv));
            var row = new LoadRow();
            if (trace != null) { Thread.Sleep(200); trace.Clear(); }
            int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadImmediately(GameScenes.GamePlay);
            row.Build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            clock.Start();
            rt.Frame(FrameTime);
            row.First = clock.Stop();
            row.FirstStages = clock.Stages();
            row.Batches = scene.Batcher.LastRebuildMs;
            row.Bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            row.FullCollections = GC.CollectionCount(2) - gc2;
            row.Young = (GC.CollectionCount(0) - gc0, GC.CollectionCount(1) - gc1);
            if (trace != null)
            {
                // The runtime hands its events over a little later, on a thread of its own.
                Thread.Sleep(200);
                row.Trace = "collections: " + (trace.Collections.IsEmpty ? "none" : string.Join("; ", trace.Collections.Select(c => $"gen {c.Depth} ({c.Reason}, {c.Type})"))) +
                    "; sampled allocations: " + string.Join(", ", trace.Samples.GroupBy(x => (x.TypeName, x.Large)).Select(g => $"{g.Key.TypeName}{(g.Key.Large ? " (large object heap)" : "")} x{g.Count()}"));
            }
            steady.Clear();
            int gc2Steady = GC.CollectionCount(2);
            for (int i = 0; i < SteadyFrames; i++)
            {
                if (i == SteadyFrames - 1) { recorder.Clear(); scene.Lit.Recording = recorder; }
                clock.Start();
                rt.Frame(FrameTime);
                steady.Add(clock.Stop());
                steadyStages[i] = clock.Stages();
                scene.Lit.Recording = null;
            }
            row.FullCollectionsAfter = GC.CollectionCount(2) - gc2Steady;
            row.Steady = Median(steady);
            row.SteadyStages = new double[3];
            for (int s = 0; s < 3; s++) row.SteadyStages[s] = Median(steadyStages.Select(x => x[s]).ToList());
            row.Draws = recorder.Count;
            rows[lv] = row;
            if (row.Draws > rows[heaviest].Draws) heaviest = lv;
        }

        var all = Enumerable.Range(1, 27).ToList();
        var rest = Enumerable.Range(2, 26).ToList();
        int worst = all.OrderByDescending(i => rows[i].Waited).First();
        var Inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(Inv,
            $"first gameplay load of every level in the window, after {menuFrames.Count} frames ({MenuSeconds:0.0} s) of the main menu; goal: the wait at most 50 ms, no full collection"));
        Console.WriteLine(string.Create(Inv,
            $"  menu frames: the first {menuFrames[0]:0.0} ms, then median {Median(menuFrames.Skip(1).ToList()):0.0}, longest {menuFrames.Skip(1).DefaultIfEmpty(0).Max():0.0} (frames 2-6: {string.Join(" ", menuFrames.Skip(1).Take(5).Select(f => f.ToString("0", Inv)))}); code warm-up {(warmedUp ? $"done before level 1 ({CodeWarmup.Methods} methods, {CodeWarmup.Components} component types, {CodeWarmup.Elapsed.TotalMilliseconds:0} ms in the background)" : $"NOT done before level 1 (done {CodeWarmup.Elapsed.TotalMilliseconds:0} ms after it began)")}, native functions bound before level 1: {bound}{(bound > 0 ? $" (in {CodeWarmup.BindingElapsed.TotalMilliseconds:0} ms)" : "")}; drawing rehearsed in the menu: {(rehearsed ? "yes" : "NO")}"));
        Console.WriteLine("  wait = load (the scene built) + excess (the first frame after it less a steady frame: the median of the next " + SteadyFrames + " frames, or 0 if the first is cheaper)");
        Console.WriteLine(string.Create(Inv,
            $"  level 1 (first in the process): wait {rows[1].Waited:0.0} ms = load {rows[1].Build:0.0} + excess {rows[1].Excess:0.0} (first frame {rows[1].First:0.0}, steady {rows[1].Steady:0.0}), {rows[1].Bytes / 1048576.0:0.0} MB, {rows[1].FullCollections} full collection(s)"));
        Console.WriteLine(string.Create(Inv,
            $"  levels 2-27: wait median {Median(rest.Select(i => rows[i].Waited).ToList()):0.0} ms, max {rest.Max(i => rows[i].Waited):0.0} ms; load median {Median(rest.Select(i => rows[i].Build).ToList()):0.0} ms, excess median {Median(rest.Select(i => rows[i].Excess).ToList()):0.0} ms; at most {rest.Max(i => rows[i].Bytes) / 1048576.0:0.0} MB per load"));
        Console.WriteLine("  level: wait = load + excess | first frame / steady frame, split step+draw+swap | batches | MB | collections gen 0/1/2 (counts include the deeper ones)");
        foreach (int i in all)
        {
            var r = rows[i];
            Console.WriteLine(string.Create(Inv,
                $"  {i,2}: {r.Waited,5:0.0} = {r.Build,4:0.0} + {r.Excess,4:0.0} | {r.First,5:0.0} ({r.FirstStages[0]:0.0}+{r.FirstStages[1]:0.0}+{r.FirstStages[2]:0.0}) / {r.Steady,5:0.0} ({r.SteadyStages[0]:0.0}+{r.SteadyStages[1]:0.0}+{r.SteadyStages[2]:0.0}) | {r.Batches,4:0.0} | {r.Bytes / 1048576.0:0.00} | {r.Young.Gen0}/{r.Young.Gen1}/{(r.FullCollections > 0 ? r.FullCollections + " FULL during the load" : "0")}{(r.FullCollectionsAfter > 0 ? $", {r.FullCollectionsAfter} in the frames after" : "")}"));
            if (r.Trace != null) Console.WriteLine("      " + r.Trace);
        }
        var over = all.Where(i => rows[i].Waited > 50).ToList();
        var collected = all.Where(i => rows[i].FullCollections > 0).ToList();
        Figures.Check(over.Count == 0, "every level's wait at most 50 ms",
            string.Create(Inv, $"worst level {worst}, {rows[worst].Waited:0.0} ms") + (over.Count == 0 ? "" : "; over: levels " + string.Join(", ", over)));
        Figures.Check(collected.Count == 0, "no full collection during a load",
            collected.Count == 0 ? "none" : "levels " + string.Join(", ", collected.Select(i => $"{i} ({rows[i].FullCollections})")));
        Console.WriteLine(string.Create(Inv, $"  heaviest to draw: level {heaviest}, {rows[heaviest].Draws} mesh draws a frame"));
        rt.RenderHook = null;
        GameManager.ResetForNewProcess();
        return heaviest;
    }

    private sealed class LoadRow
    {
        public double Build, First, Steady, Batches;
        public double[] FirstStages = new double[3], SteadyStages = new double[3];
        public long Bytes;
        public int FullCollections, FullCollectionsAfter, Draws;
        public string? Trace;
        /// <summary>Collections of any depth (gen 0, and of them gen 1) during the load and its first frame.</summary>
        public (int Gen0, int Gen1) Young;
        /// <summary>What the first frame costs over a steady one; never below 0.</summary>
        public double Excess => Math.Max(0, First - Steady);
        public double Waited => Build + Excess;
    }

    private static void Measure(string store, int level, int frames, int block, double warmupSeconds, bool msaa)
    {
        var rt = new Runtime(new RuntimeOptions { StoreDirectory = store, Seed = 7 });
        rt.Scenes.SetBuildList(GameScenes.BuildList());
        rt.Screen.Width = Raylib.GetScreenWidth();
        rt.Screen.Height = Raylib.GetScreenHeight();
        rt.Store.SetInt("levelConditions", level);
        rt.Store.SetInt("Level", level);
        rt.Store.SetInt("gameplay", 1);

        using var scene = new SceneRenderer(rt);
        using var ui = new UiRenderer(rt, DesktopHost.FontPath);
        var clock = DrawTimed(rt, scene, ui);

        // Into play: level 3, intro skipped, the van and camera steps done, the player out.
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        rt.Frame(FrameTime);
        var skip = rt.UI.FindButton("BtnSkip");
        if (skip != null && skip.IsClickable) skip.Click();
        else Console.WriteLine("render: no clickable BtnSkip; waiting for the intro to end");
        var registry = Game_Controller.Static;
        int setup = 0;
        while (setup++ < 60 * 30 && !(registry?.player != null && registry.player.ActiveInHierarchy && !TimeHandler.Static.startTime))
            rt.Frame(FrameTime);
        if (setup >= 60 * 30) Console.WriteLine("render: the player never became active; measuring the scene as it stands");

        scene.ShadowsEnabled = Array.IndexOf(Environment.GetCommandLineArgs(), "--no-shadows") < 0;
        var bare = new BareLoop(scene.Lit, scene.Sun);
        var gameTimes = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        var singleTimes = new List<double>(frames);
        double singleDrawing = 0;
        var stages = new double[3];
        var bareStages = new double[2];
        long gameBytes = 0, bareBytes = 0, drawBytes = 0, sceneBytes0 = 0;
        int sceneFrames0 = 0;
        int gameFrame = 0;
        int errorsBefore = rt.Log.Entries.Count(e => e.level == LogLevel.Error);
        var warm = Stopwatch.StartNew();
        rt.RenderHook = () =>
        {
            clock.Mark(Stage.Simulated);
            Raylib.BeginDrawing();
            try
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                DesktopHost.DrawGameFrame(rt, scene, ui);
                drawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            finally
            {
                rt.Gui.Labels.Clear();
                clock.Mark(Stage.Drawn);
                Raylib.EndDrawing();
                clock.Mark(Stage.Swapped);
            }
        };

        // Blocks of both to warm up for at least the warm-up time, then alternate; the game goes first in every pair.
        for (int pass = 0; gameTimes.Count < frames; pass++)
        {
            bool warming = warm.Elapsed.TotalSeconds < warmupSeconds;
            int n = Math.Min(block, frames - gameTimes.Count);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                Steer(rt, gameFrame++);
                if (i == n - 1) scene.Lit.Recording = bare.StartRecording();
                clock.Start();
                rt.Frame(FrameTime);
                double ms = clock.Stop();
                scene.Lit.Recording = null;
                if (warming) continue;
                gameTimes.Add(ms);
                clock.AddStages(stages);
            }
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            bare.TakeCamera(PCamera.Main, rt.Screen.Width, rt.Screen.Height);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long drawn = bare.Frame();
                long t1 = Stopwatch.GetTimestamp();
                if (warming) continue;
                bareTimes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                bareStages[0] += Stopwatch.GetElapsedTime(t0, drawn).TotalMilliseconds;
                bareStages[1] += Stopwatch.GetElapsedTime(drawn, t1).TotalMilliseconds;
            }
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n && bare.InstancedDrawCount > 0; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long drawn = bare.Frame(oneByOne: true);
                long t1 = Stopwatch.GetTimestamp();
                if (warming) continue;
                singleTimes.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                singleDrawing += Stopwatch.GetElapsedTime(t0, drawn).TotalMilliseconds;
            }
            if (warming) { drawBytes = 0; sceneBytes0 = scene.AllocatedBytes; sceneFrames0 = scene.Frames; continue; }
            gameBytes += b1 - b0;
            bareBytes += b3 - b2;
        }

        double game = Median(gameTimes), bareMs = Median(bareTimes);
        var gm = GameManager.Instance;
        int errors = rt.Log.Entries.Count(e => e.level == LogLevel.Error) - errorsBefore;
        string gl = Rlgl.GetVersion().ToString();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level} at {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()}, {(msaa ? "MSAA 4x" : "no MSAA")}, no vsync, OpenGL {gl}, sun shadows {(scene.Shadows && scene.ShadowsEnabled ? $"{scene.Sun.Size} x {scene.Sun.Size}" : "off")}; {warmupSeconds:0} s warm-up, {frames} frames per side in blocks of {block}, fixed 1/60 s step, scripted stick"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  scene: {bare.DrawCount} mesh draws per frame, {bare.ShadowDrawCount} of them into the sun's depth map ({scene.Batcher.MeshCount} batched static meshes holding {scene.Batcher.MemberCount} renderers and the dressing), {scene.DrawnObjects} objects drawn"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  draw calls per frame: {bare.DrawCount} mesh draws ({bare.DrawCount - bare.ShadowDrawCount} in the view, {bare.ShadowDrawCount} into the sun's map), {bare.Triangles:N0} triangles; " +
            $"CPU submission (the drawing stage before the swap) {stages[1] / gameTimes.Count:0.00} ms a frame; {bare.InstancedDrawCount} of the draws instanced, carrying {bare.InstancedParts} figures' parts; most drawn meshes: {bare.MostDrawn}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game:  median {game:0.00} ms/frame ({1000.0 / game:0.0} fps), p99 {P99(gameTimes):0.00}, max {gameTimes.Max():0.00}, {(double)gameBytes / gameTimes.Count:0.0} bytes/frame in all, {(double)drawBytes / gameTimes.Count:0.0} of them drawing, {(double)(scene.AllocatedBytes - sceneBytes0) / Math.Max(1, scene.Frames - sceneFrames0):0.0} in the 3D world"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"         mean split: runtime step {stages[0] / gameTimes.Count:0.00} ms, drawing {stages[1] / gameTimes.Count:0.00} ms, swap {stages[2] / gameTimes.Count:0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare:  median {bareMs:0.00} ms/frame ({1000.0 / bareMs:0.0} fps), p99 {P99(bareTimes):0.00}, max {bareTimes.Max():0.00}, {(double)bareBytes / bareTimes.Count:0.0} bytes/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"         mean split: drawing {bareStages[0] / bareTimes.Count:0.00} ms, swap {bareStages[1] / bareTimes.Count:0.00} ms"));
        if (singleTimes.Count > 0)
        {
            int singles = bare.DrawCount - bare.InstancedDrawCount + bare.InstancedParts;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  bare, figures' parts one a draw as before ({singles} mesh draws): median {Median(singleTimes):0.00} ms/frame, p99 {P99(singleTimes):0.00}, max {singleTimes.Max():0.00}; mean drawing {singleDrawing / singleTimes.Count:0.00} ms against {bareStages[0] / bareTimes.Count:0.00} instanced ({singleDrawing / singleTimes.Count / Math.Max(1e-9, bareStages[0] / bareTimes.Count):0.00} x)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio game / bare: {game / bareMs:0.00} x (goal 1.2 x or less); game at {1000.0 / game:0.0} fps (goal 60 or more)"));
        Console.WriteLine($"  player active: {registry?.player?.ActiveInHierarchy ?? false}, captured: {gm.gameover}, won: {gm.win}, error lines: {errors}");
        var loose = new List<MeshRenderer>();
        rt.CollectAll(loose);
        Console.WriteLine("  renderers drawn one by one: " + string.Join(", ", loose.Where(r => r.IsActiveAndEnabled && !StaticBatcher.Batchable(r))
            .GroupBy(r => $"{new string(r.GameObject.Name.TakeWhile(char.IsLetter).ToArray())}/{r.Shape}/{(r.Static ? "static" : "moving")}/{r.SharedMaterial.Pattern}{(r.SharedMaterial.Transparent ? "/clear" : "")}{(r.SharedMaterial.EmissionOn ? "/glow" : "")}{(r is SkinnedMeshRenderer ? "/figure" : "")}")
            .OrderByDescending(g => g.Count()).Take(16).Select(g => $"{g.Key} x{g.Count()}")));
    }

    /// <summary>Steady play in a replay: from this far in to the player's boarding, as in the gameplay bench.</summary>
    private const double SteadyAfterSeconds = 5.0;

    /// <summary>
    /// Plays shipped replays in the window, drawn as the game draws them, and prints each level's bytes per frame
    /// in steady play and over every frame after the first, the frames that allocated and whether the replay still won.
    /// </summary>
    private static void PlayReplays(string store, int[] levels)
    {
        const int W = 640, H = 360;
        Raylib.SetWindowSize(W, H);
        Console.WriteLine($"shipped replays in the window ({W} x {H}, a runtime and renderers of their own each); bytes per frame from {SteadyAfterSeconds:0} s to boarding:");
        foreach (int level in levels)
        {
            var file = Path.Combine(LevelContent.LevelsDirectory, "replays", $"level{level:00}.replay");
            var replay = Replay.Parse(File.ReadAllText(file), Path.GetFileName(file));
            GameplayBench.ResetProcessState();
            var rt = new Runtime(new RuntimeOptions { StoreDirectory = store + "-replay" + level, Seed = replay.Seed });
            rt.Scenes.SetBuildList(GameScenes.BuildList());
            rt.Screen.Width = Raylib.GetScreenWidth();
            rt.Screen.Height = Raylib.GetScreenHeight();
            using var scene = new SceneRenderer(rt);
            using var ui = new UiRenderer(rt, DesktopHost.FontPath);
            DrawTimed(rt, scene, ui);
            ReplayPlayer.Prepare(rt, replay);
            rt.Scenes.LoadImmediately(replay.Scene);
            var player = new ReplayPlayer(rt, replay);
            // The probe's phases say where a frame's bytes went (drawing is the Draw phase); it allocates nothing itself.
            var probe = new FrameProbe { ByType = true };
            rt.Probe = probe;
            var gm = GameManager.Instance;
            var boarding = Game_Controller.Static?.player?.GetComponent<TriggerController>();
            int steadyFrom = (int)(SteadyAfterSeconds / replay.FrameTime);
            int total = replay.Frames + (int)(3f / replay.FrameTime);
            long steadyBytes = 0, allBytes = 0;
            int steadyFrames = 0, allocating = 0, allFrames = 0, allAllocating = 0;
            var first = new List<string>();
            var anyFirst = new List<string>();
            bool boarded = false;
            for (int f = 0; f < total && !(player.Finished && gm.win); f++)
            {
                if (!player.Finished) player.BeforeFrame();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long world0 = scene.AllocatedBytes;
                rt.Frame(replay.FrameTime);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                long world = scene.AllocatedBytes - world0;
                boarded |= boarding != null && boarding.once;
                // Every frame after the first (which starts the level's objects, part of its load), boarding and the win included.
                if (f > 0)
                {
                    allBytes += bytes;
                    allFrames++;
                    if (bytes > 0 && ++allAllocating <= 5)
                        anyFirst.Add($"{f} ({bytes} B: {string.Join(" ", Enumerable.Range(0, FrameProbe.PhaseCount).Where(p => probe.PhaseBytes[p] > 0).Select(p => $"{(FramePhase)p} {probe.PhaseBytes[p]}"))}, {world} of them in the 3D world{TypesThatAllocated(probe)})");
                }
                if (f < steadyFrom || boarded) continue;
                steadyBytes += bytes;
                steadyFrames++;
                if (bytes == 0) continue;
                allocating++;
                if (first.Count < 5) first.Add($"{f} ({bytes} B)");
            }
            int errors = rt.Log.Entries.Count(e => e.level == LogLevel.Error);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {level,2}: {(double)steadyBytes / Math.Max(1, steadyFrames):0.0} bytes/frame over {steadyFrames} frames, {allocating} frame(s) allocated{(first.Count > 0 ? ": " + string.Join(", ", first) : "")}; " +
                $"every frame after the first: {(double)allBytes / Math.Max(1, allFrames):0.00} bytes/frame over {allFrames}, {allAllocating} allocated{(anyFirst.Count > 0 ? ": " + string.Join(", ", anyFirst) : "")}; won: {gm.win}, error lines: {errors}"));
            rt.RenderHook = null;
        }
        GameManager.ResetForNewProcess();
    }

    /// <summary>The component types whose steps allocated in the probe's last frame, as ", Type bytes" each.</summary>
    private static string TypesThatAllocated(FrameProbe probe)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < probe.Types.Count; i++)
            if (probe.TypeBytes[i] > 0) sb.Append(", ").Append(probe.Types[i].Name).Append(' ').Append(probe.TypeBytes[i]);
        return sb.ToString();
    }

    /// <summary>Slow circles with a straight stretch every other lap, as in the gameplay bench.</summary>
    private static void Steer(Runtime rt, int frame)
    {
        float t = frame * FrameTime;
        float a = t * MathF.Tau / 8f;
        bool straight = (int)(t / 8f) % 2 == 1;
        rt.Input.SetAxis("Horizontal", straight ? 0.2f : MathF.Cos(a));
        rt.Input.SetAxis("Vertical", straight ? 1f : MathF.Sin(a));
    }

    private static double P99(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    private enum Stage { Simulated, Drawn, Swapped }

    /// <summary>Times one game frame and where in it the render hook started, finished drawing and swapped.</summary>
    private sealed class FrameClock
    {
        private long start, end;
        private readonly long[] marks = new long[3];

        public void Start()
        {
            Array.Clear(marks);
            start = Stopwatch.GetTimestamp();
        }

        public void Mark(Stage s) => marks[(int)s] = Stopwatch.GetTimestamp();

        public double Stop()
        {
            end = Stopwatch.GetTimestamp();
            return Ms(start, end);
        }

        /// <summary>Runtime step (everything but drawing and swap), drawing and swap of the last frame, in ms.</summary>
        public double[] Stages()
        {
            var sums = new double[3];
            AddStages(sums);
            return sums;
        }

        /// <summary>Adds runtime step (everything but drawing and swap), drawing and swap times of the last frame.</summary>
        public void AddStages(double[] sums)
        {
            if (marks[0] == 0 || marks[2] == 0) { sums[0] += Ms(start, end); return; }
            double draw = Ms(marks[0], marks[1]), swap = Ms(marks[1], marks[2]);
            sums[0] += Ms(start, end) - draw - swap;
            sums[1] += draw;
            sums[2] += swap;
        }

        private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Raylib alone: the recorded depth draws into the sun's map, then clear, set the camera, and the recorded mesh draws
    /// with the game's shader, nothing else. The sight fans, particles and HUD, which are not meshes, are left out.
    /// </summary>
    private sealed class BareLoop
    {
        private readonly LitShader lit;
        private readonly ShadowMap sun;
        private readonly List<LitShader.DrawCall> recorded = new();
        private LitShader.DrawCall[] draws = Array.Empty<LitShader.DrawCall>();
        private Matrix4x4[] worlds = Array.Empty<Matrix4x4>();
        private PartInstance[] parts = Array.Empty<PartInstance>();
        private Matrix4x4 proj = Matrix4x4.Identity, view = Matrix4x4.Identity;
        private RColor background = RColor.Black;

        public BareLoop(LitShader lit, ShadowMap sun) { this.lit = lit; this.sun = sun; }

        public int DrawCount => draws.Length;
        public int ShadowDrawCount { get; private set; }
        /// <summary>Draws that carry many parts at once, and the parts they carry.</summary>
        public int InstancedDrawCount { get; private set; }
        public int InstancedParts { get; private set; }
        /// <summary>Triangles the recorded draws submit, all passes.</summary>
        public long Triangles { get; private set; }
        /// <summary>The meshes drawn most often in the frame, with how many draws each took (what instancing could fold).</summary>
        public string MostDrawn { get; private set; } = "";

        public List<LitShader.DrawCall> StartRecording()
        {
            recorded.Clear();
            lit.RecordedParts.Clear();
            return recorded;
        }

        private void Replay(int i, bool oneByOne)
        {
            if (oneByOne && draws[i].InstanceCount > 0) lit.ReplayOneByOne(draws[i], parts);
            else lit.Replay(draws[i], worlds[i], parts);
        }

        /// <summary>Takes the finished recording and the camera it was drawn through.</summary>
        public void TakeCamera(PCamera? cam, int width, int height)
        {
            draws = recorded.ToArray();
            worlds = new Matrix4x4[draws.Length];
            for (int i = 0; i < draws.Length; i++) worlds[i] = Matrix4x4.Transpose(draws[i].World);
            ShadowDrawCount = draws.Count(d => d.Shadow);
            parts = lit.RecordedParts.ToArray();
            Triangles = draws.Sum(d => (long)d.Mesh.TriangleCount * Math.Max(1, d.InstanceCount));
            InstancedDrawCount = draws.Count(d => d.InstanceCount > 0);
            InstancedParts = draws.Sum(d => d.InstanceCount);
            MostDrawn = string.Join(", ", draws.GroupBy(d => d.Mesh.VaoId).OrderByDescending(g => g.Count()).Take(6)
                .Select(g => $"{g.Count()} x {g.First().Mesh.TriangleCount} triangles"));
            if (cam == null) return;
            proj = Matrix4x4.Transpose(SceneRenderer.GlProjection(cam, width / (float)Math.Max(1, height)));
            view = Matrix4x4.Transpose(cam.View);
            background = UiRenderer.Col(cam.Background);
        }

        /// <summary>Draws one frame; returns the timestamp at which the drawing was submitted, before the swap.</summary>
        public long Frame() => Frame(false);

        /// <summary>With <paramref name="oneByOne"/>, the instanced draws go out one part a draw, as figures were drawn before.</summary>
        public long Frame(bool oneByOne)
        {
            Raylib.BeginDrawing();
            if (ShadowDrawCount > 0)
            {
                sun.Begin();
                for (int i = 0; i < draws.Length; i++)
                    if (draws[i].Shadow) Replay(i, oneByOne);
                sun.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixProjection(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            for (int i = 0; i < draws.Length; i++)
                if (!draws[i].Shadow) Replay(i, oneByOne);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            return drawn;
        }
    }
}
