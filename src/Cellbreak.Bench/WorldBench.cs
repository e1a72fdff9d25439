using System.Diagnostics;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// World services under a level-sized load: a 60 x 60 yard with 300 walls, 40 rays and 12 agents
/// chasing a body that runs circles at 15 units per second, every frame at 60 frames per second.
/// </summary>
public sealed class WorldBench : IBench
{
    public string Name => "world";

    private const int Walls = 300, Rays = 40, Chasers = 12;
    // The chasers need a while to close in on the runner; the pair tables grow until they have.
    private const int Warmup = 1500, Measured = 900, Rounds = 3;

    public void Run(string[] args)
    {
        double baseline = double.MaxValue, best = double.MaxValue;
        long bytes = long.MaxValue, baseBytes = 0;
        Driver.Stats? shown = null;
        for (int r = 0; r < Rounds; r++)
        {
            baseline = Math.Min(baseline, Measure(null, out baseBytes));
            var stats = new Driver.Stats();
            double ms = Measure(stats, out long b);
            bytes = Math.Min(bytes, b);
            if (ms < best) { best = ms; shown = stats; }
        }
        var s = shown!;
        double tick = 1000.0 / Stopwatch.Frequency / Measured;
        Console.WriteLine($"world frame: {best:F4} ms (best of {Rounds}; an empty runtime takes {baseline:F4} ms), goal < 0.2 ms");
        Console.WriteLine($"  of which {Rays} rays {s.RayTicks * tick:F4} ms and {Chasers} set-destinations {s.PlanTicks * tick:F4} ms; the rest is physics steps and agent moves");
        Console.WriteLine($"world allocations: {bytes} bytes per frame after {Warmup} frames of warm-up (empty runtime {baseBytes}), goal 0");
        Console.WriteLine($"  {Walls} walls, {s.RayHits * 100.0 / Math.Max(1, s.Rays):F0}% of rays hit, " +
                          $"{s.WithPath * 100.0 / Math.Max(1, s.Checks):F0}% of chaser frames with a path, {s.Searches} full path searches, " +
                          $"{s.Contacts} trigger entries and exits in {Measured} frames");
    }

    /// <summary>Mean milliseconds and bytes per frame over the measured frames.</summary>
    private static double Measure(Driver.Stats? stats, out long bytesPerFrame)
    {
        using var host = new HeadlessHost(Array.Empty<SceneDefinition>(), new RuntimeOptions { Seed = 7 }) { FrameTime = 1f / 60f };
        var rt = host.Runtime;
        rt.MakeCurrent();
        Driver? driver = stats != null ? BuildLevel(rt, stats) : null;
        host.Step(Warmup);
        if (driver != null) driver.Counting = true;
        int searches = rt.Navigation.SearchCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++) rt.Frame(1f / 60f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (stats != null) stats.Searches = rt.Navigation.SearchCount - searches;
        bytesPerFrame = (after - before) / Measured;
        return sw.Elapsed.TotalMilliseconds / Measured;
    }

    private static Driver BuildLevel(Runtime rt, Driver.Stats stats)
    {
        var rnd = new Random(42);
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < Walls; i++)
        {
            var p = new Vector3(rnd.NextSingle() * 56f - 28f, 1f, rnd.NextSingle() * 56f - 28f);
            if (MathF.Abs(p.X) < 4f && MathF.Abs(p.Z) < 4f) p.X += 8f; // keep the runner's start clear
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = p;
            wall.Transform.Rotation = MathUtil.Euler(0, rnd.Next(4) == 0 ? rnd.NextSingle() * 180f : rnd.Next(2) * 90f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2f, 1f + rnd.NextSingle() * 3f);
        }
        // The prison area, a trigger the runner keeps crossing.
        var area = new GameObject("FrontGate");
        area.Transform.Position = new Vector3(10, 1, 0);
        var ac = area.AddComponent<BoxCollider>();
        ac.Size = new Vector3(12, 2, 30);
        ac.IsTrigger = true;
        area.AddComponent<ContactCounter>().Stats = stats;
        rt.Physics.SyncTransforms();
        rt.Navigation.Bake(new Vector3(-30, 0, -30), new Vector3(30, 3, 30), 0.5f, 0.35f);

        var runner = new GameObject("Player");
        runner.Transform.Position = new Vector3(0, 0.9f, 0);
        runner.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var body = runner.AddComponent<Rigidbody>();

        var chasers = new NavMeshAgent[Chasers];
        for (int i = 0; i < Chasers; i++)
        {
            Vector3 p;
            do p = new Vector3(rnd.NextSingle() * 56f - 28f, 0.9f, rnd.NextSingle() * 56f - 28f);
            while (!rt.Navigation.IsWalkable(p));
            var officer = new GameObject("Officer" + i);
            officer.Transform.Position = p;
            officer.AddComponent<CapsuleCollider>().Radius = 0.35f;
            officer.AddComponent<Rigidbody>().IsKinematic = true;
            var reach = officer.AddComponent<SphereCollider>();
            reach.Radius = 0.8f;
            reach.IsTrigger = true;
            officer.AddComponent<ContactCounter>().Stats = stats;
            var agent = officer.AddComponent<NavMeshAgent>();
            agent.Speed = 3.5f;
            agent.StoppingDistance = 1f;
            chasers[i] = agent;
        }
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.Body = body;
        driver.Chasers = chasers;
        driver.S = stats;
        return driver;
    }

    private sealed class ContactCounter : Behaviour
    {
        public Driver.Stats Stats = null!;
        protected override void OnTriggerEnter(Collider other) => Stats.Contacts++;
        protected override void OnTriggerExit(Collider other) => Stats.Contacts++;
    }

    private sealed class Driver : Behaviour
    {
        public sealed class Stats
        {
            public long Rays, RayHits, Checks, WithPath, Contacts, RayTicks, PlanTicks;
            public int Searches;
        }

        public Rigidbody Body = null!;
        public NavMeshAgent[] Chasers = null!;
        public Stats S = null!;
        public bool Counting;
        private float t;

        protected override void Update()
        {
            t += Runtime.Time.DeltaTime;
            // The runner circles the yard at the speed-up pace, sliding along whatever it meets.
            var dir = new Vector3(MathF.Cos(t * 0.4f), 0f, MathF.Sin(t * 0.4f));
            var toCentre = -Body.Transform.Position with { Y = 0 };
            Body.Velocity = Vector3.Normalize(dir + toCentre * 0.05f) * 15f + new Vector3(0, 0.5f, 0);

            var target = Body.Transform.Position;
            var physics = Runtime.Physics;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Rays; i++)
            {
                var from = Chasers[i % Chasers.Length].Transform;
                var rayDir = MathUtil.YawDirection(t * 90f + i * 9f);
                bool hit = physics.Raycast(from.Position + new Vector3(0, 0.6f, 0), rayDir, out _, 10f);
                if (Counting) { S.Rays++; if (hit) S.RayHits++; }
            }
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Chasers.Length; i++)
            {
                Chasers[i].SetDestination(target);
                if (Counting) { S.Checks++; if (Chasers[i].HasPath) S.WithPath++; }
            }
            if (Counting)
            {
                S.RayTicks += t1 - t0;
                S.PlanTicks += Stopwatch.GetTimestamp() - t1;
            }
        }
    }
}
