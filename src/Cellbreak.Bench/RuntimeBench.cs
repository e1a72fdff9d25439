/*
 * Measures what one frame of the runtime costs in time and allocated bytes by driving a headless
 * host from a plain loop. Run calls Measure twice, without and then with timers, and each call
 * builds its own host and temporary store, so the difference between the two reports is the price
 * of the timers. Build and Add fill the scene by a running number that decides a component's type
 * and timer. The workers count their own steps, and Measure reads those counts back after the
 * timed loop.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// The runtime's own cost: 2,000 components with frame steps doing trivial work, headless at 60 Hz.
/// Prints the median, p99 and max of the cost per frame and the bytes allocated per frame once warm
/// (the warm-up runs frames until tiered compilation has settled).
/// A second scene adds the runtime's timers (routines, repeating timed calls, endless tweens) on top.
/// </summary>
public sealed class RuntimeBench : IBench
{
    public string Name => "runtime";

    /// <summary>
    /// Build makes Components / 10 groups of ten, so this must stay a multiple of 10 or the printed
    /// count will not match the scene.
    /// </summary>
    private const int Components = 2000;
    private const float FrameTime = 1f / 60f;
    private const int MeasuredFrames = 1800;

    public void Run(string[] args)
    {
        Console.WriteLine($"machine: {Figures.Machine()}");
        Measure("frame steps only", withTimers: false);
        Measure("with timers", withTimers: true);
    }

    private static void Measure(string label, bool withTimers)
    {
        var store = Path.Combine(Path.GetTempPath(), "cellbreak-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes its store directory.
            using var host = new HeadlessHost(new[] { new SceneDefinition("Bench", rt => Build(rt, withTimers)) },
                new RuntimeOptions { StoreDirectory = store, Seed = 1 });
            host.Load("Bench");
            var rt = host.Runtime;
            Figures.WarmUp(label, () => { for (int i = 0; i < 60; i++) rt.Frame(FrameTime); });

            var ms = new double[MeasuredFrames];
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // This counter covers the current thread alone, and the array for the timings already
            // exists, so it stays out of the figure.
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(FrameTime);
                // Ticks become milliseconds: with a frequency of 10,000,000, 25,000 ticks give 2.5
                // ms.
                ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            }
            // Read before the summary below, whose own strings and lists would otherwise count as
            // frame allocations.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            int gcs = GC.CollectionCount(0) - gcBefore;

            var spread = Spread.Of(ms);
            // The counters are not reset after the warm-up, so this sum includes its frames too.
            long updates = 0;
            foreach (var w in host.FindComponents<Worker>()) updates += w.Updates;
            Console.WriteLine($"{label}: {Components} components, {MeasuredFrames} frames at 60 Hz");
            Console.WriteLine($"  cost per frame: {spread}");
            Console.WriteLine($"  allocated: {(double)bytes / MeasuredFrames:0.0} bytes/frame ({bytes} bytes in total), gen-0 collections: {gcs}");
            Console.WriteLine($"  steps seen: {updates} updates, {host.Runtime.Scheduler.RunningRoutines} routines, {host.Runtime.Tweens.Count} tweens, {host.Runtime.Scheduler.PendingTimedCalls} timed calls");
        }
        finally
        {
            try { Directory.Delete(store, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Build(Runtime rt, bool withTimers)
    {
        // 200 parents with 9 children each: 2,000 components over a shallow hierarchy.
        for (int p = 0; p < Components / 10; p++)
        {
            var parent = new GameObject("Group" + p);
            // Groups stand in rows of 20: p = 45 lands at x = 5, z = 2.
            parent.Transform.Position = new Vector3(p % 20, 0, p / 20);
            // Numbers run without gaps: group 3 takes 30 for the parent and 31 to 39 for its
            // children.
            Add(parent, p * 10, withTimers);
            for (int c = 1; c < 10; c++)
            {
                var child = new GameObject("Item" + c, parent);
                child.Transform.LocalPosition = new Vector3(0, c * 0.1f, 0);
                Add(child, p * 10 + c, withTimers);
            }
        }
    }

    /// <summary>
    /// With n from 0 to 1999 the switch yields 200 FixedWorker, 400 LateWorker and 1,400 plain
    /// Worker. The timer conditions below never overlap: 100 routines, 40 repeating calls and 20
    /// tweens, each on a different component.
    /// </summary>
    private static void Add(GameObject go, int n, bool withTimers)
    {
        // Every component updates; a quarter also have a late step, a tenth a physics step.
        Worker w = (n % 10) switch
        {
            0 => go.AddComponent<FixedWorker>(),
            1 or 5 => go.AddComponent<LateWorker>(),
            _ => go.AddComponent<Worker>(),
        };
        if (!withTimers) return;
        if (n % 20 == 0) w.StartTicking();
        if (n % 50 == 1) w.InvokeRepeating(nameof(Worker.Ping), 0.05f, 0.1f);
        if (n % 100 == 2) go.Runtime.Tweens.Move(go.Transform, go.Transform.Position + Vector3.UnitY, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private class Worker : Behaviour
    {
        public long Updates;
        public float Sum;
        public int Pings;
        protected override void Update()
        {
            Updates++;
            Sum += Runtime.Time.DeltaTime;
        }

        public void Ping() => Pings++;

        /// <summary>
        /// One shared instance, so that a routine's loop does not allocate a new wait on each pass.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);

        public void StartTicking() => StartCoroutine(Tick());

        private IEnumerator Tick()
        {
            // Never ends, so the number of routines holds steady while frames are measured; one
            // pass goes through three different kinds of wait.
            while (true)
            {
                yield return null;
                yield return Short;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    private sealed class LateWorker : Worker
    {
        public float Late;
        protected override void LateUpdate() => Late += Sum;
    }

    private sealed class FixedWorker : Worker
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }
}
