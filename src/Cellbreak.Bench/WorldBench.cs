using System.Diagnostics;
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// World services under a level-sized load: a 60 x 60 yard with 300 walls, 12 agents chasing a body that runs
/// circles at 15 units per second, and the game's own vision rays (8 officers with a fan of 5 each) watching it.
/// The runner keeps crossing a prison area, so the rays go through their catch and re-arm steps as in play.
/// </summary>
public sealed class WorldBench : IBench
{
    public string Name => "world";

    internal const int Walls = 300, Chasers = 12, Watchers = 8;
    // The chasers need a while to close in on the runner; the pair tables grow until they have.
    internal const int Settle = 1500;
    private const int Measured = 1800, Rounds = 3;

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        Figures.WarmUp("world rounds", () => Measure(new Driver.Stats(), 300));

        // Each frame's figure is its median over the rounds (the rounds play the same frames).
        var frames = new double[Rounds][];
        var rays = new double[Rounds][];
        var plans = new double[Rounds][];
        Driver.Stats? stats = null;
        long bytes = long.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            stats = new Driver.Stats();
            (frames[r], rays[r], plans[r], long b) = Measure(stats, Measured);
            bytes = Math.Min(bytes, b);
        }
        var s = stats!;
        var frame = Spread.Of(Median(frames));
        var rayAll = Median(rays);
        var rearm = new List<double>();
        var armed = new List<double>();
        for (int f = 0; f < rayAll.Length; f++) (s.Rearming[f] ? rearm : armed).Add(rayAll[f]);
        Console.WriteLine($"world frame ({Measured} frames, median of {Rounds} rounds per frame): {frame}");
        Console.WriteLine($"  {Watchers * 5} RayCast components, frames outside the re-arm window: {Spread.Of(armed)}");
        Console.WriteLine($"  {Watchers * 5} RayCast components, frames of the re-arm window ({rearm.Count}): {Spread.Of(rearm)}");
        Console.WriteLine($"  {Chasers} set-destinations a frame: {Spread.Of(Median(plans))}");
        Console.WriteLine($"world allocations: {(double)bytes / Measured:0.0} bytes per frame after {Settle} frames to settle");
        Console.WriteLine($"  {Walls} walls, {s.Catches} player catches, {s.Crossings} prison-area crossings, " +
                          $"{s.WithPath * 100.0 / Math.Max(1, s.Checks):F0}% of chaser frames with a path, {s.Searches} full path searches, " +
                          $"most timed calls pending {s.MostPending}");
        Figures.Check(frame.Max < 2.0, "world frames within 2 ms", $"max {frame.Max:0.0000} ms");
        Figures.Check(bytes == 0, "world frames allocate nothing", $"{(double)bytes / Measured:0.0} bytes per frame");
    }

    internal static double[] Median(double[][] runs)
    {
        int n = runs.Min(r => r.Length);
        var merged = new double[n];
        var column = new double[runs.Length];
        for (int f = 0; f < n; f++)
        {
            for (int r = 0; r < runs.Length; r++) column[r] = runs[r][f];
            Array.Sort(column);
            merged[f] = column[column.Length / 2];
        }
        return merged;
    }

    /// <summary>Per-frame milliseconds of the whole frame, of the rays and of the chasers' plans, and the bytes allocated.</summary>
    internal static (double[] frame, double[] rays, double[] plans, long bytes) Measure(Driver.Stats stats, int measured, int yards = 1,
        FrameProbe? probe = null, Action<double, double>? eachFrame = null)
    {
        GameManager.ResetForNewProcess();
        using var host = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { Seed = 7 }) { FrameTime = 1f / 60f };
        var rt = host.Runtime;
        rt.MakeCurrent();
        var driver = BuildLevel(rt, stats, yards);
        host.Step(Settle);
        driver.Counting = true;
        stats.Rearming = new bool[measured];
        int searches = rt.Navigation.SearchCount;
        var frame = new double[measured];
        var rays = new double[measured];
        var plans = new double[measured];
        var gm = GameManager.Instance;
        rt.Probe = probe;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            stats.Rearming[i] = !gm.isEnterInPrison && !gm.isCaught;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(1f / 60f);
            frame[i] = Figures.Ms(Stopwatch.GetTimestamp() - t0);
            rays[i] = Figures.Ms(driver.RayTicks);
            plans[i] = Figures.Ms(driver.PlanTicks);
            stats.MostPending = Math.Max(stats.MostPending, rt.Scheduler.PendingTimedCalls);
            eachFrame?.Invoke(rays[i], plans[i]);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        stats.Searches = rt.Navigation.SearchCount - searches;
        foreach (var (level, text) in rt.Log.Entries)
            if (level == LogLevel.Error) throw new BenchFailure("world: " + text);
        return (frame, rays, plans, bytes);
    }

    /// <summary>Edge of one yard of walls, agents and rays; a spread world lays such yards side by side.</summary>
    internal const float Yard = 60f;

    /// <summary>
    /// Builds <paramref name="yards"/> yards in a near-square block, each with its own walls, prison area, runner,
    /// chasers and watchers, and bakes one navigation grid over them all: the content grows with the area.
    /// </summary>
    internal static Driver BuildLevel(Runtime rt, Driver.Stats stats, int yards = 1)
    {
        var rnd = new Random(42);
        int across = (int)Math.Ceiling(Math.Sqrt(yards));
        int rows = (yards + across - 1) / across;
        var centres = new Vector3[yards];
        for (int y = 0; y < yards; y++) centres[y] = new Vector3((y % across - (across - 1) / 2f) * Yard, 0f, (y / across - (rows - 1) / 2f) * Yard);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Yard * across, 1, Yard * rows);
        for (int y = 0; y < yards; y++)
        {
            var o = centres[y];
            for (int i = 0; i < Walls; i++)
            {
                var p = new Vector3(rnd.NextSingle() * 56f - 28f, 1f, rnd.NextSingle() * 56f - 28f);
                if (MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 4f) p.X += 8f; // keep the runner's start clear
                var wall = new GameObject("Wall" + i);
                wall.Transform.Position = o + p;
                wall.Transform.Rotation = MathUtil.Euler(0, rnd.Next(4) == 0 ? rnd.NextSingle() * 180f : rnd.Next(2) * 90f, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 1f + rnd.NextSingle() * 3f);
            }
            // The prison area, a trigger the runner keeps crossing; it sets and clears the level flags as the game's does.
            var area = new GameObject("FrontGate") { Tag = "FrontGate" };
            area.Transform.Position = o + new Vector3(10, 1, 0);
            var ac = area.AddComponent<BoxCollider>();
            ac.Size = new Vector3(12, 2, 30);
            ac.IsTrigger = true;
            area.AddComponent<PrisonArea>().Stats = stats;
        }
        rt.Physics.SyncTransforms();
        var half = new Vector3(Yard * across / 2f, 0, Yard * rows / 2f);
        rt.Navigation.Bake(-half, half with { Y = 3 }, 0.5f, 0.35f);

        // Only the registry's player is needed: the registry sits on an object that stays off, so its level set-up never runs.
        var holder = new GameObject("GameController");
        holder.SetActive(false);
        var registry = holder.AddComponent<Game_Controller>();
        Game_Controller.Static = registry;

        // The rays' steps run between these two in creation order, so the pair times exactly the rays.
        var clockStart = new GameObject("RayClockStart").AddComponent<RayClock>();
        var bodies = new Rigidbody[yards];
        var chasers = new NavMeshAgent[yards * Chasers];
        for (int y = 0; y < yards; y++)
        {
            var o = centres[y];
            var runner = new GameObject("Player") { Tag = "Player" };
            runner.Transform.Position = o + new Vector3(0, 0.9f, 0);
            runner.AddComponent<CapsuleCollider>().Radius = 0.3f;
            bodies[y] = runner.AddComponent<Rigidbody>();
            // The rays mark the player seen through the registry's player; its own steering stays off, the driver runs it.
            runner.AddComponent<PlayerController>().Enabled = false;
            if (y == 0) registry.player = runner;
            for (int i = 0; i < Chasers; i++)
            {
                Vector3 p;
                do p = o + new Vector3(rnd.NextSingle() * 56f - 28f, 0.9f, rnd.NextSingle() * 56f - 28f);
                while (!rt.Navigation.IsWalkable(p));
                var officer = new GameObject("Officer" + i);
                officer.Transform.Position = p;
                officer.AddComponent<CapsuleCollider>().Radius = 0.35f;
                officer.AddComponent<Rigidbody>().IsKinematic = true;
                var agent = officer.AddComponent<NavMeshAgent>();
                agent.Speed = 3.5f;
                agent.StoppingDistance = 1f;
                chasers[y * Chasers + i] = agent;
                if (i < Watchers) RayCast.AddFan(officer, 10f, 0f, LevelBuilder.FanAngles, _ => { });
            }
        }
        var clockStop = new GameObject("RayClockStop").AddComponent<RayClock>();
        clockStart.Partner = clockStop;
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Bodies = bodies;
        driver.Centres = centres;
        driver.Chasers = chasers;
        driver.S = stats;
        driver.Clock = clockStop;
        return driver;
    }

    /// <summary>Start and stop marks around the rays' frame steps.</summary>
    internal sealed class RayClock : Behaviour
    {
        public RayClock? Partner;
        public long Started, Ticks;
        protected override void Update()
        {
            long now = Stopwatch.GetTimestamp();
            if (Partner != null) Partner.Started = now;
            else Ticks = now - Started;
        }
    }

    internal sealed class PrisonArea : Behaviour
    {
        public Driver.Stats Stats = null!;
        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag("Player")) return;
            GameManager.Instance.isEnterInPrison = true;
            Stats.Crossings++;
        }
        protected override void OnTriggerExit(Collider other)
        {
            if (!other.CompareTag("Player")) return;
            var gm = GameManager.Instance;
            gm.isEnterInPrison = false;
            gm.isCaught = false;
            Stats.Crossings++;
        }
    }

    internal sealed class Driver : Behaviour
    {
        public sealed class Stats
        {
            public long Checks, WithPath, Crossings, Catches;
            public int Searches, MostPending;
            public bool[] Rearming = Array.Empty<bool>();
        }

        public Rigidbody[] Bodies = null!;
        public Vector3[] Centres = null!;
        public NavMeshAgent[] Chasers = null!;
        public Stats S = null!;
        public RayClock Clock = null!;
        public bool Counting;
        public long RayTicks, PlanTicks;
        private float t;
        private bool wasSeen;

        protected override void Update()
        {
            // The rays ran before this step in the frame; take their time now.
            RayTicks = Clock.Ticks;
            var seen = Game_Controller.Static.player.GetComponent<PlayerController>()!;
            if (Counting && seen.isCaught && !wasSeen) S.Catches++;
            wasSeen = seen.isCaught;

            t += Runtime.Time.DeltaTime;
            // Each runner circles its yard at the speed-up pace, sliding along whatever it meets.
            var dir = new Vector3(MathF.Cos(t * 0.4f), 0f, MathF.Sin(t * 0.4f));
            for (int y = 0; y < Bodies.Length; y++)
            {
                var body = Bodies[y];
                var toCentre = (Centres[y] - body.Transform.Position) with { Y = 0 };
                body.Velocity = Vector3.Normalize(dir + toCentre * 0.05f) * 15f + new Vector3(0, 0.5f, 0);
            }
            int per = Chasers.Length / Bodies.Length;
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Chasers.Length; i++)
            {
                Chasers[i].SetDestination(Bodies[i / per].Transform.Position);
                if (Counting) { S.Checks++; if (Chasers[i].HasPath) S.WithPath++; }
            }
            PlanTicks = Stopwatch.GetTimestamp() - t1;
        }
    }
}
