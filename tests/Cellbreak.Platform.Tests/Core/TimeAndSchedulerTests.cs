/*
 * Pins down how the runtime counts time and when it runs fixed steps, timed calls and coroutines.
 * Small behaviours record the game time or frame number at which they were called, and the tests
 * advance a rig by frames or seconds and compare those records with exact frames or narrow time
 * ranges. Most expectations rest on the rig's default frame of 1/60 s and on the first step that
 * starts a new component. The Make helpers take that step and hand over the rig, which the calling
 * test must dispose.
 */
using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// Groups fixed steps by frame: FixedUpdate counts up and Update stores the count and resets
    /// it, so an entry holds the steps run since the previous Update.
    /// </summary>
    private sealed class Clock : Behaviour
    {
        public int FixedSteps;
        public int Frames;
        public float LastDelta;
        public float LastFixedDelta;
        public readonly List<int> FixedPerFrame = new();
        private int fixedThisFrame;
        /// <summary>
        /// DeltaTime is read inside the callback because there it gives the fixed step, while the
        /// same property read in Update gives the scaled frame time.
        /// </summary>
        protected override void FixedUpdate() { FixedSteps++; fixedThisFrame++; LastFixedDelta = Runtime.Time.DeltaTime; }
        protected override void Update()
        {
            Frames++;
            LastDelta = Runtime.Time.DeltaTime;
            FixedPerFrame.Add(fixedThisFrame);
            fixedThisFrame = 0;
        }
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one real second, so game time ends equal to the scale: at 0.5 a
    /// frame lasts 1/120 s and the total is 0.5 s. Real time and the frame count ignore the scale,
    /// even at zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.5f, 1f / 120f)]
    [InlineData(2f, 1f / 30f)]
    [InlineData(0f, 0f)]
    public void FrameTimeIsScaledAndRealTimeIsNot(float scale, float expected)
    {
        using var rig = new CoreRig();
        var clock = new GameObject("Clock").AddComponent<Clock>();
        rig.Rt.Time.TimeScale = scale;
        rig.Step(60);
        Assert.Equal(expected, clock.LastDelta, 6);
        Assert.Equal(1f / 60f, rig.Rt.Time.UnscaledDeltaTime, 6);
        Assert.Equal(1.0, rig.Rt.Time.RealTime, 4);
        Assert.Equal(scale, rig.Rt.Time.GameTime, 4);
        Assert.Equal(60, rig.Rt.Time.FrameCount);
    }

    /// <summary>
    /// Six frames last 0.1 s, which holds five fixed steps of 0.02 s. The repeated blocks show that
    /// the remainder carries over between frames without drifting.
    /// </summary>
    [Fact]
    public void SixtyHertzFramesGiveFiveFixedStepsInEverySixFrames()
    {
        using var rig = new CoreRig();
        var clock = new GameObject("Clock").AddComponent<Clock>();
        rig.Step(1); // the first frame only starts the component
        clock.FixedSteps = 0;
        clock.FixedPerFrame.Clear();
        for (int block = 0; block < 20; block++)
        {
            int before = clock.FixedSteps;
            rig.Step(6);
            Assert.Equal(5, clock.FixedSteps - before);
        }
        // A frame is shorter than a fixed step, so it can hold at most one; two in a frame would
        // mean the steps come in bursts.
        Assert.All(clock.FixedPerFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(TimeState.FixedStep, clock.LastFixedDelta, 6);
    }

    /// <summary>
    /// Frame length times frame count is one second in each row, so about 50 steps of 0.02 s are
    /// due whether frames are longer than, equal to or shorter than a step. The range allows one
    /// step fewer.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    public void FixedStepsFollowGameTime(float frame, int frames, int expectedSteps)
    {
        using var rig = new CoreRig();
        rig.Host.FrameTime = frame;
        var clock = new GameObject("Clock").AddComponent<Clock>();
        rig.Step(frames);
        Assert.InRange(clock.FixedSteps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void ALongStallIsClampedAndDoesNotSpiral()
    {
        using var rig = new CoreRig();
        var clock = new GameObject("Clock").AddComponent<Clock>();
        rig.Step();
        clock.FixedSteps = 0;
        // A two-second frame would call for 100 fixed steps of 0.02 s, so the per-frame limit
        // decides the count.
        rig.Rt.Frame(2f);
        Assert.Equal(rig.Rt.Time.MaxFixedStepsPerFrame, clock.FixedSteps);
        clock.FixedSteps = 0;
        rig.Step(6);
        // Six normal frames are worth five steps. Staying near that shows the time cut off by the
        // limit is dropped; a carried backlog would push the count well above six.
        Assert.InRange(clock.FixedSteps, 4, 6);
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsAndTheyResumeAfter()
    {
        using var rig = new CoreRig();
        var clock = new GameObject("Clock").AddComponent<Clock>();
        rig.Step(10);
        rig.Rt.Time.TimeScale = 0f;
        int before = clock.FixedSteps;
        rig.Step(120);
        Assert.Equal(before, clock.FixedSteps);
        rig.Rt.Time.TimeScale = 1f;
        rig.Step(60);
        // One second at normal scale gives about 50 steps. The two real seconds spent at scale
        // zero must not be made up, as that would add about 100 more.
        Assert.InRange(clock.FixedSteps - before, 49, 51);
    }

    private sealed class Frozen : Behaviour
    {
        public int Invoked, GameWaits, RealWaits;
        public void Ping() => Invoked++;
        public IEnumerator GameWait() { yield return new WaitForSeconds(0.5f); GameWaits++; }
        public IEnumerator RealWait() { yield return new WaitForSecondsRealtime(0.5f); RealWaits++; }
    }

    [Fact]
    public void TimeScaleZeroFreezesTimedCallsRoutinesAndTweensWhileRealTimeWaitsGoOn()
    {
        using var rig = new CoreRig();
        var f = new GameObject("F").AddComponent<Frozen>();
        rig.Step();
        f.Invoke(nameof(Frozen.Ping), 0.25f);
        f.StartCoroutine(f.GameWait());
        f.StartCoroutine(f.RealWait());
        var tween = rig.Rt.Tweens.Move(f.Transform, new Vector3(10, 0, 0), 0.5f);
        // This tween has the same length and target as the one above but runs on real time, so it
        // is the one expected to finish while the scale is zero.
        var unscaled = rig.Rt.Tweens.Move(new GameObject("U").Transform, new Vector3(10, 0, 0), 0.5f).SetUnscaled();
        rig.Rt.Time.TimeScale = 0f;

        rig.Host.Run(1f);
        Assert.Equal(0, f.Invoked);
        Assert.Equal(0, f.GameWaits);
        Assert.Equal(1, f.RealWaits);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.True(unscaled.IsComplete);
        Assert.Equal(10f, rig.Host.Get("U").Transform.Position.X, 4);

        rig.Rt.Time.TimeScale = 1f;
        // 0.6 s outlasts the 0.25 s call, the 0.5 s wait and the 0.5 s tween, so all three finish
        // if their full time was kept during the freeze.
        rig.Host.Run(0.6f);
        Assert.Equal(1, f.Invoked);
        Assert.Equal(1, f.GameWaits);
        Assert.True(tween.IsComplete);
        Assert.Equal(10f, f.Transform.Position.X, 4);
    }
}

public class TimedCallTests
{
    /// <summary>
    /// Stores the game time with each call, so tests can check when a call fired as well as how
    /// often.
    /// </summary>
    private sealed class Caller : Behaviour
    {
        public readonly List<(string name, double at)> Calls = new();
        public void A() => Calls.Add(("A", Runtime.Time.GameTime));
        public void B() => Calls.Add(("B", Runtime.Time.GameTime));
        private void Hidden() => Calls.Add(("Hidden", Runtime.Time.GameTime));
        /// <summary>
        /// Cancels its own repetition while that very call is running, a moment when the scheduler
        /// may be about to book the next one.
        /// </summary>
        public void SelfCancel() { Calls.Add(("SelfCancel", Runtime.Time.GameTime)); CancelInvoke(nameof(SelfCancel)); }
    }

    /// <summary>
    /// Steps once so that the component has started before a test books anything. The caller owns
    /// the returned rig and disposes it through its own using declaration.
    /// </summary>
    private static (CoreRig rig, Caller c) Make()
    {
        var rig = new CoreRig();
        var c = new GameObject("C").AddComponent<Caller>();
        rig.Step();
        return (rig, c);
    }

    [Fact]
    public void InvokeFiresOnceAtTheFirstFrameItIsDue()
    {
        var (rig, c) = Make();
        using var _ = rig;
        double start = rig.Rt.Time.GameTime;
        c.Invoke(nameof(Caller.A), 0.5f);
        Assert.True(c.IsInvoking(nameof(Caller.A)));
        rig.Host.Run(2f);
        var call = Assert.Single(c.Calls);
        // A call fires on a frame, not between frames, so it may be up to 1/60 s late but not
        // early; 1e-6 absorbs rounding.
        Assert.InRange(call.at - start, 0.5 - 1e-6, 0.5 + 1.0 / 60 + 1e-6);
        Assert.False(c.IsInvoking(nameof(Caller.A)));
    }

    [Fact]
    public void InvokeRepeatingKeepsItsRateAndCancelByNameLeavesOthers()
    {
        var (rig, c) = Make();
        using var _ = rig;
        double start = rig.Rt.Time.GameTime;
        c.InvokeRepeating(nameof(Caller.A), 0.1f, 0.25f);
        c.InvokeRepeating(nameof(Caller.B), 0f, 0.5f);
        // The extra 0.02 s lets B's call due at 1.0 s fire within this run, while A's fifth call,
        // due at 1.1 s, stays outside it.
        rig.Host.Run(1.02f);
        var a = c.Calls.Where(x => x.name == "A").Select(x => x.at - start).ToArray();
        Assert.Equal(4, a.Length); // 0.1, 0.35, 0.6, 0.85
        // Times are compared with the ideal schedule, not with the previous call, so lateness may
        // not add up: the fourth call must fall between 0.85 and about 0.867 s.
        for (int i = 0; i < a.Length; i++) Assert.InRange(a[i], 0.1 + 0.25 * i - 1e-6, 0.1 + 0.25 * i + 1.0 / 60 + 1e-6);

        c.CancelInvoke(nameof(Caller.A));
        Assert.False(c.IsInvoking(nameof(Caller.A)));
        Assert.True(c.IsInvoking(nameof(Caller.B)));
        int bBefore = c.Calls.Count(x => x.name == "B");
        rig.Host.Run(1f);
        Assert.Equal(4, c.Calls.Count(x => x.name == "A"));
        // The clock moves from about 1.02 to 2.02 s, which takes in B's calls due at 1.5 and 2.0
        // s.
        Assert.Equal(bBefore + 2, c.Calls.Count(x => x.name == "B"));
    }

    [Fact]
    public void CancelInvokeWithoutANameStopsEveryTimedCallOfThatComponentOnly()
    {
        var (rig, c) = Make();
        using var _ = rig;
        var other = new GameObject("Other").AddComponent<Caller>();
        c.Invoke(nameof(Caller.A), 0.2f);
        c.InvokeRepeating(nameof(Caller.B), 0.1f, 0.1f);
        // Books the same method name on a second component, which shows that cancelling goes by
        // component and not by name alone.
        other.Invoke(nameof(Caller.A), 0.2f);
        c.CancelInvoke();
        rig.Host.Run(1f);
        Assert.Empty(c.Calls);
        Assert.Single(other.Calls);
    }

    [Fact]
    public void ARepeatingCallCanCancelItselfAndPrivateMethodsAreFound()
    {
        var (rig, c) = Make();
        using var _ = rig;
        c.InvokeRepeating(nameof(Caller.SelfCancel), 0f, 0.1f);
        // The name is a literal because nameof cannot reach a private member of the nested class
        // from here. A zero delay is valid and fires in a later step.
        c.Invoke("Hidden", 0f);
        rig.Host.Run(1f);
        Assert.Single(c.Calls, x => x.name == "SelfCancel");
        Assert.Single(c.Calls, x => x.name == "Hidden");
    }

    /// <summary>
    /// Preparing looks up a method ahead of time without queueing it, so the pending count stays at
    /// zero and half a second passes with no call. Booking it afterwards works as usual, for public
    /// and private methods alike.
    /// </summary>
    [Fact]
    public void APreparedCallBooksNothingAndFiresOnlyWhenInvokedAsAnyOther()
    {
        var (rig, c) = Make();
        using var _ = rig;
        c.PrepareInvoke(nameof(Caller.A));
        c.PrepareInvoke("Hidden");
        Assert.Equal(0, rig.Rt.Scheduler.PendingTimedCalls);
        Assert.False(c.IsInvoking(nameof(Caller.A)));
        rig.Host.Run(0.5f);
        Assert.Empty(c.Calls);

        double start = rig.Rt.Time.GameTime;
        c.Invoke(nameof(Caller.A), 0.2f);
        c.Invoke("Hidden", 0.2f);
        rig.Host.Run(1f);
        // Both calls have the same delay and were booked in the same frame, so the booking order
        // decides which comes first.
        Assert.Equal(new[] { "A", "Hidden" }, c.Calls.Select(x => x.name));
        Assert.InRange(c.Calls[0].at - start, 0.2 - 1e-6, 0.2 + 1.0 / 60 + 1e-6);

        // Prepare reports an unknown name by returning false and writing a log line, not by
        // throwing.
        Assert.False(rig.Rt.Scheduler.Prepare(c, "NoSuchMethod"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void AnUnknownNameIsLoggedNotThrown()
    {
        var (rig, c) = Make();
        using var _ = rig;
        c.Invoke("NoSuchMethod", 0.1f);
        // Ten frames last about 0.167 s, past the 0.1 s delay, so an exception at booking or at
        // the due time would fail the test.
        rig.Step(10);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("NoSuchMethod"));
    }

    [Fact]
    public void TimedCallsOfADestroyedComponentNeverFire()
    {
        var (rig, c) = Make();
        using var _ = rig;
        c.Invoke(nameof(Caller.A), 0.2f);
        GameObject.Destroy(c.GameObject);
        rig.Host.Run(1f);
        Assert.Empty(c.Calls);
        // Beyond not firing, the destroyed component's call must leave the queue, or the pending
        // count would stay above zero.
        Assert.Equal(0, rig.Rt.Scheduler.PendingTimedCalls);
    }
}

/// <summary>Order and cancelling among many pending calls, where the queue has to keep its order on its own.</summary>
public class TimedCallOrderTests
{
    /// <summary>
    /// All instances write to one shared list, so its order is the firing order across components.
    /// Make sets Log right after adding the component; Fire and Chain need it to be set.
    /// </summary>
    private sealed class Tagged : Behaviour
    {
        public int Id;
        public List<string> Log = null!;
        public void Fire() => Log.Add($"{Id}@{Runtime.Time.FrameCount}");
        /// <summary>
        /// Books a zero-delay call from inside a running timed call, to show whether the scheduler
        /// would run it in the same pass.
        /// </summary>
        public void Chain() { Log.Add($"chain{Id}@{Runtime.Time.FrameCount}"); Invoke(nameof(Fire), 0f); }
    }

    private static (CoreRig rig, List<Tagged> callers, List<string> log) Make(int count)
    {
        var rig = new CoreRig();
        var log = new List<string>();
        var callers = new List<Tagged>();
        for (int i = 0; i < count; i++)
        {
            var t = new GameObject("T" + i).AddComponent<Tagged>();
            t.Id = i;
            t.Log = log;
            callers.Add(t);
        }
        rig.Step();
        return (rig, callers, log);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(500)]
    public void CallsDueTogetherFireInTheOrderTheyWereBooked(int count)
    {
        var (rig, callers, log) = Make(count);
        using var _ = rig;
        // Booked in a shuffled order, all for the same moment, behind many calls due much later.
        var order = Enumerable.Range(0, count).OrderBy(i => (i * 7919) % count).ToList();
        // These distant calls fill the queue first, in id order, so the near calls booked next
        // have to move ahead of them.
        foreach (var c in callers) c.Invoke(nameof(Tagged.Fire), 100f);
        // The multiplier shares no factor with any of the tested counts, so the sort keys are all
        // different. With 3 callers the keys are 0, 2, 1 and the booking order is 0, 2, 1.
        foreach (int i in order) callers[i].Invoke(nameof(Tagged.Fire), 0.1f);
        rig.Host.Run(0.5f);
        Assert.Equal(order.Select(i => i.ToString()), log.Select(l => l.Split('@')[0]));
        // One distinct frame number proves that the whole batch fired together, so the order comes
        // from booking and not from different frames.
        Assert.Single(log.Select(l => l.Split('@')[1]).Distinct());
        Assert.Equal(count, rig.Rt.Scheduler.PendingTimedCalls);
    }

    [Fact]
    public void EarlierDueFiresFirstWithinAFrameAndACallBookedByACallWaitsForTheNextFrame()
    {
        var (rig, callers, log) = Make(3);
        using var _ = rig;
        // Frames end at about 0.017 and 0.033 s. The first reaches just the 0.01 s call; the
        // second reaches the calls due at 0.02 and 0.03 s, which must fire by due time although
        // they were booked the other way round.
        callers[0].Invoke(nameof(Tagged.Fire), 0.03f);
        callers[1].Invoke(nameof(Tagged.Chain), 0.01f);
        callers[2].Invoke(nameof(Tagged.Fire), 0.02f);
        long frame = rig.Rt.Time.FrameCount;
        rig.Step(3);
        // The chained call is due at once (before 2's time) but still waits for the next frame's step.
        Assert.Equal(new[] { $"chain1@{frame + 1}", $"1@{frame + 2}", $"2@{frame + 2}", $"0@{frame + 2}" }, log);
    }

    [Fact]
    public void CancellingMostOfAQueueLeavesTheRestOnTimeAndCountsOnlyLiveCalls()
    {
        var (rig, callers, log) = Make(200);
        using var _ = rig;
        for (int i = 0; i < callers.Count; i++) callers[i].InvokeRepeating(nameof(Tagged.Fire), 0.05f + i * 0.001f, 0.5f);
        // Keeps ids 3, 13, 23 up to 193, which is 20 of 200, so the survivors are scattered
        // through the queue and it must stay ordered around the gaps.
        for (int i = 0; i < callers.Count; i++) if (i % 10 != 3) callers[i].CancelInvoke();
        Assert.Equal(20, rig.Rt.Scheduler.PendingTimedCalls);
        // Survivors first fire between 0.053 and 0.243 s and repeat every 0.5 s. The third round
        // ends at 1.243 s and the fourth starts at 1.553 s, so stopping at 1.4 s gives exactly
        // three calls per survivor.
        rig.Host.Run(1.4f);
        var fired = log.Select(l => int.Parse(l.Split('@')[0])).ToList();
        Assert.All(fired, id => Assert.Equal(3, id % 10));
        Assert.Equal(20 * 3, fired.Count); // each at 0.05-0.25, 0.55-0.75 and 1.05-1.25
        Assert.True(callers[13].IsInvoking(nameof(Tagged.Fire)));
        Assert.False(callers[14].IsInvoking(nameof(Tagged.Fire)));
    }
}

public class RoutineTests
{
    /// <summary>
    /// Marks carry the frame number, and Update and LateUpdate add their own, so the list shows
    /// where in a frame a routine ran. The started flag keeps OnUpdate from starting a new routine
    /// every frame.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
        public Func<Runner, IEnumerator>? OnUpdate;
        private bool started;
        public void Mark(string m) => Marks.Add($"{m}@{Runtime.Time.FrameCount}");
        protected override void Update()
        {
            Marks.Add($"update@{Runtime.Time.FrameCount}");
            if (OnUpdate != null && !started) { started = true; StartCoroutine(OnUpdate(this)); }
        }
        protected override void LateUpdate() => Marks.Add($"late@{Runtime.Time.FrameCount}");
    }

    /// <summary>
    /// Runs frame 1 and then clears the marks, so the next step is frame 2 and a routine started
    /// right after this call marks itself with frame 1.
    /// </summary>
    private static (CoreRig rig, Runner r) Make()
    {
        var rig = new CoreRig();
        var r = new GameObject("R").AddComponent<Runner>();
        rig.Step();
        r.Marks.Clear();
        return (rig, r);
    }

    private static IEnumerator YieldNull(Runner r) { r.Mark("a"); yield return null; r.Mark("b"); yield return null; r.Mark("c"); }
    /// <summary>
    /// A wait of zero seconds still gives up the current frame: b comes one frame after a.
    /// </summary>
    private static IEnumerator WaitZero(Runner r) { r.Mark("a"); yield return new WaitForSeconds(0f); r.Mark("b"); }
    private static IEnumerator EndOfFrame(Runner r) { r.Mark("a"); yield return WaitForEndOfFrame.Instance; r.Mark("b"); yield return null; r.Mark("c"); }

    /// <summary>
    /// Rows name the routine as text, and the test turns the name into a method. Read across, they
    /// fix the order within a frame: Update, then resumed routines, then LateUpdate, then routines
    /// waiting for the end of the frame, which go on under the same frame number.
    /// </summary>
    public static TheoryData<string, string[]> UpdateStarted => new()
    {
        // Started during frame 2's update: runs to its first yield at once, then one step a frame.
        { nameof(YieldNull), new[] { "update@2", "a@2", "late@2", "update@3", "b@3", "late@3", "update@4", "c@4", "late@4" } },
        { nameof(WaitZero), new[] { "update@2", "a@2", "late@2", "update@3", "b@3", "late@3", "update@4", "late@4" } },
        { nameof(EndOfFrame), new[] { "update@2", "a@2", "late@2", "b@2", "update@3", "c@3", "late@3", "update@4", "late@4" } },
    };

    [Theory]
    [MemberData(nameof(UpdateStarted))]
    public void ARoutineStartedDuringUpdateResumesOnTheExpectedFrame(string routine, string[] expected)
    {
        var (rig, r) = Make();
        using var _ = rig;
        // The last arm takes any other name as EndOfFrame, so a new row needs an arm of its own
        // here.
        r.OnUpdate = routine switch
        {
            nameof(YieldNull) => YieldNull,
            nameof(WaitZero) => WaitZero,
            _ => EndOfFrame,
        };
        // Three steps cover frames 2 to 4, the whole span listed in the rows.
        rig.Step(3);
        Assert.Equal(expected, r.Marks);
    }

    private static IEnumerator Seconds(Runner r, float s) { yield return new WaitForSeconds(s); r.Mark("waited"); }

    [Fact]
    public void WaitForSecondsResumesOnTheFirstFrameAfterTheTime()
    {
        var (rig, r) = Make();
        using var _ = rig;
        r.StartCoroutine(Seconds(r, 0.5f));
        // 29 frames last about 0.483 s, just short of the wait. The next two pass 0.5 s, with one
        // frame to spare for rounding.
        rig.Step(29);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("waited"));
        rig.Step(2);
        Assert.Contains(r.Marks, m => m.StartsWith("waited"));
        Assert.Single(r.Marks, m => m.StartsWith("waited"));
    }

    private static IEnumerator Inner(Runner r) { r.Mark("inner1"); yield return null; r.Mark("inner2"); }
    /// <summary>
    /// Yielding an enumerator runs it as part of this routine: inner1 follows outer1 at once, and
    /// outer2 comes in the same frame in which Inner ends, with no extra frame lost.
    /// </summary>
    private static IEnumerator Outer(Runner r) { r.Mark("outer1"); yield return Inner(r); r.Mark("outer2"); yield return null; r.Mark("outer3"); }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndTheCallerGoesOnAfter()
    {
        var (rig, r) = Make();
        using var _ = rig;
        var co = r.StartCoroutine(Outer(r));
        rig.Step(3);
        var marks = r.Marks.Where(m => !m.StartsWith("update") && !m.StartsWith("late")).ToList();
        Assert.Equal(new[] { "outer1@1", "inner1@1", "inner2@2", "outer2@2", "outer3@3" }, marks);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void RestartTakesAnEndedHandleOnlyAndRunsTheNewRoutineFromItsStart()
    {
        var (rig, r) = Make();
        using var _ = rig;
        var other = new GameObject("O").AddComponent<Runner>();
        var first = r.StartCoroutine(Seconds(r, 0.5f));

        // Still running: a second run beside it, in a handle of its own.
        var beside = r.RestartCoroutine(first, Seconds(r, 0.5f));
        Assert.NotSame(first, beside);
        rig.Host.Run(0.6f);
        Assert.Equal(2, r.Marks.Count(m => m.StartsWith("waited")));
        Assert.True(first.IsDone && beside.IsDone);

        // Ended: the same handle carries the new run, which waits its whole time again.
        var again = r.RestartCoroutine(first, Seconds(r, 0.5f));
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        // 0.4 s is less than the new 0.5 s wait, so a mark here would mean the reused handle had
        // kept time from its earlier run.
        rig.Host.Run(0.4f);
        Assert.Equal(2, r.Marks.Count(m => m.StartsWith("waited")));
        r.StopCoroutine(again);
        rig.Step();

        // Stopped: reusable too; another component's handle never is.
        Assert.NotSame(first, other.RestartCoroutine(first, Seconds(other, 0.2f)));
        // The variable again holds the same object as first, so the stopped handle is expected
        // back a third time.
        var third = r.RestartCoroutine(again, Seconds(r, 0.2f));
        Assert.Same(first, third);
        rig.Host.Run(0.3f);
        // Two marks come from the first pair and one from this run; the stopped run must add none.
        Assert.Equal(3, r.Marks.Count(m => m.StartsWith("waited")));
        Assert.Single(other.Marks, m => m.StartsWith("waited"));
    }

    /// <summary>
    /// Finished gives a handle that is already done and tied to its owner, so the owner's first
    /// restart can reuse it as if a run had ended. For another component a new handle is made.
    /// </summary>
    [Fact]
    public void AFinishedHandleMadeAheadCarriesTheFirstRunOfItsOwnerOnly()
    {
        var (rig, r) = Make();
        using var _ = rig;
        var other = new GameObject("O").AddComponent<Runner>();
        var ahead = Coroutine.Finished(r);
        Assert.True(ahead.IsDone);
        rig.Step();

        var run = r.RestartCoroutine(ahead, Seconds(r, 0.5f));
        Assert.Same(ahead, run);
        Assert.False(run.IsDone);
        rig.Host.Run(0.6f);
        Assert.True(run.IsDone);
        Assert.Single(r.Marks, m => m.StartsWith("waited"));

        Assert.NotSame(ahead, other.RestartCoroutine(Coroutine.Finished(r), Seconds(other, 0.1f)));
    }

    private static IEnumerator Child(Runner r) { yield return new WaitForSeconds(0.2f); r.Mark("child"); }
    /// <summary>
    /// Yields the handle of a routine that is already running, unlike Outer, which yields a bare
    /// enumerator and runs it itself.
    /// </summary>
    private static IEnumerator WaitsFor(Runner r, Coroutine co) { yield return co; r.Mark("after"); }

    [Fact]
    public void YieldingARoutineWaitsForItToFinish()
    {
        var (rig, r) = Make();
        using var _ = rig;
        var child = r.StartCoroutine(Child(r));
        r.StartCoroutine(WaitsFor(r, child));
        rig.Host.Run(0.5f);
        var marks = r.Marks.Where(m => m.StartsWith("child") || m.StartsWith("after")).Select(m => m.Split('@')[0]).ToList();
        Assert.Equal(new[] { "child", "after" }, marks);
    }

    /// <summary>
    /// Ticks once when started and once per frame after that, so the number of ticks tells how many
    /// frames the routine has lived through.
    /// </summary>
    private static IEnumerator Forever(Runner r) { while (true) { r.Mark("tick"); yield return null; } }

    [Fact]
    public void StopAllCoroutinesAndStopCoroutineEndRoutinesOfThatComponentOnly()
    {
        var (rig, r) = Make();
        using var _ = rig;
        var other = new GameObject("O").AddComponent<Runner>();
        var one = r.StartCoroutine(Forever(r));
        r.StartCoroutine(Forever(r));
        other.StartCoroutine(Forever(other));
        rig.Step(2);
        r.StopCoroutine(one);
        rig.Step();
        // Two routines tick at the start, both tick in the next two frames, and one is left for
        // the frame after the stop: 2 + 4 + 1 = 7.
        Assert.Equal(2 + 4 + 1, r.Marks.Count(m => m.StartsWith("tick")));
        r.StopAllCoroutines();
        int ticks = r.Marks.Count(m => m.StartsWith("tick"));
        int otherTicks = other.Marks.Count(m => m.StartsWith("tick"));
        rig.Step(3);
        Assert.Equal(ticks, r.Marks.Count(m => m.StartsWith("tick")));
        Assert.Equal(otherTicks + 3, other.Marks.Count(m => m.StartsWith("tick")));
    }

    [Theory]
    [InlineData("deactivate-self")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    public void RoutinesEndWhenTheirObjectGoesAway(string how)
    {
        var (rig, r) = Make();
        using var _ = rig;
        var parent = new GameObject("Parent");
        r.Transform.SetParent(parent.Transform);
        r.StartCoroutine(Forever(r));
        // The 0.1 s wait needs about six frames and two run before the object goes away, so this
        // routine is cut off while still waiting.
        r.StartCoroutine(Seconds(r, 0.1f));
        rig.Step(2);
        switch (how)
        {
            case "deactivate-self": r.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            default: GameObject.Destroy(r.GameObject); break;
        }
        rig.Step();
        int ticks = r.Marks.Count(m => m.StartsWith("tick"));
        // Activating the object again must not bring its routines back. A destroyed object is left
        // alone, since it has nothing to activate.
        if (how != "destroy")
        {
            r.GameObject.SetActive(true);
            parent.SetActive(true);
        }
        // Twenty frames last about 0.33 s, well past the 0.1 s wait, so a surviving routine would
        // have left its mark.
        rig.Step(20);
        Assert.Equal(ticks, r.Marks.Count(m => m.StartsWith("tick")));
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("waited"));
        Assert.Equal(0, rig.Rt.Scheduler.RunningRoutines);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        var (rig, r) = Make();
        using var _ = rig;
        r.GameObject.SetActive(false);
        // The refused start still returns a handle, already done, so callers can check or yield it
        // without a null test. The reason goes to the log.
        var co = r.StartCoroutine(Forever(r));
        rig.Step(3);
        Assert.True(co.IsDone);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("tick"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("inactive"));
        // The refused routine is not kept for later: activating the object does not start it.
        r.GameObject.SetActive(true);
        rig.Step(3);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("tick"));
    }

    private static IEnumerator Until(Runner r, Func<bool> cond) { yield return new WaitUntil(cond); r.Mark("until"); }

    [Fact]
    public void WaitUntilChecksOncePerFrame()
    {
        var (rig, r) = Make();
        using var _ = rig;
        bool open = false;
        int checks = 0;
        r.StartCoroutine(Until(r, () => { checks++; return open; }));
        rig.Step(5);
        // Five frames give five checks; the sixth allows for one made at the moment the routine
        // starts.
        Assert.InRange(checks, 5, 6);
        Assert.DoesNotContain(r.Marks, m => m.StartsWith("until"));
        open = true;
        rig.Step();
        Assert.Contains(r.Marks, m => m.StartsWith("until"));
    }

    /// <summary>
    /// The exception comes after a yield, so it is raised while the scheduler resumes the routine
    /// and not inside StartCoroutine.
    /// </summary>
    private static IEnumerator Throws(Runner r) { r.Mark("before"); yield return null; throw new InvalidOperationException("routine broke"); }

    [Fact]
    public void ARoutineThatThrowsEndsWithALogLine()
    {
        var (rig, r) = Make();
        using var _ = rig;
        r.StartCoroutine(Throws(r));
        r.StartCoroutine(Forever(r));
        rig.Step(3);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("routine broke"));
        // One tick at the start and one in each of three frames make four, so the other routine
        // lost no frame to the exception.
        Assert.Equal(4, r.Marks.Count(m => m.StartsWith("tick")));
        Assert.Equal(1, rig.Rt.Scheduler.RunningRoutines);
    }
}
