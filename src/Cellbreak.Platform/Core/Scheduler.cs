using System.Reflection;

namespace Cellbreak.Platform;

/// <summary>Timed calls by name and resumable routines, driven by the runtime's clock.</summary>
public sealed partial class Scheduler
{
    private sealed class Timed
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action action = null!;
        public double due;
        // Booking order: calls due at the same time fire in the order they were booked.
        public long seq;
        public float rate;
        public bool cancelled;
    }

    /// <summary>What one component has booked: its live timed calls and the delegates bound to it.</summary>
    private sealed class OwnerCalls
    {
        public readonly List<Timed> live = new(4);
        public readonly List<(string name, Action action)> bound = new(2);
    }

    private readonly Runtime rt;
    // Timed calls ordered by (due, seq) in a binary heap: a frame only looks at the calls that are due.
    private Timed[] heap = new Timed[1024];
    private int heapCount;
    private int liveCount;
    private long nextSeq;
    private readonly List<Timed> timedDue = new(64);
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();
    // Timed calls are booked often by some behaviours: reuse entries, owner records and bound delegates.
    // Sized for the largest level a player may make (24 officers and 16 cameras with their rays), so play books from stock.
    private readonly Stack<Timed> pool = new(1024);
    private readonly Stack<OwnerCalls> ownerPool = new(512);
    private readonly Dictionary<Behaviour, OwnerCalls> owners = new(1024, ReferenceEqualityComparer.Instance);

    internal Scheduler(Runtime rt)
    {
        this.rt = rt;
        for (int i = 0; i < 1024; i++) pool.Push(new Timed());
        for (int i = 0; i < 512; i++) ownerPool.Push(new OwnerCalls());
    }

    public int PendingTimedCalls => liveCount;
    public int RunningRoutines => routines.Count;

    internal void Invoke(Behaviour owner, string name, float delay, float rate) =>
        Book(owner, name, rt.Time.GameTime + Math.Max(0f, delay), rate);

    /// <summary>Books a one-off timed call by name for a given game time (at once when it has passed).</summary>
    public void InvokeAt(Behaviour owner, string name, double gameTime) =>
        Book(owner, name, Math.Max(gameTime, rt.Time.GameTime), -1f);

    /// <summary>
    /// Binds a component's timed call by name ahead of its first booking, so booking it in play makes
    /// nothing new. False (with the usual error) when the component has no such method.
    /// </summary>
    public bool Prepare(Behaviour owner, string name) => !owner.destroyed && Bound(owner, name, out _) != null;

    private void Book(Behaviour owner, string name, double due, float rate)
    {
        // A destroyed component's calls would never fire.
        if (owner.destroyed) return;
        var action = Bound(owner, name, out var calls);
        if (action == null) return;
        var entry = pool.Count > 0 ? pool.Pop() : new Timed();
        entry.owner = owner;
        entry.name = name;
        entry.action = action;
        entry.due = due;
        entry.seq = nextSeq++;
        entry.rate = rate;
        entry.cancelled = false;
        calls.live.Add(entry);
        liveCount++;
        Push(entry);
    }

    /// <summary>The owner's delegate for a method name, made and kept the first time; null when there is no such method.</summary>
    private Action? Bound(Behaviour owner, string name, out OwnerCalls calls)
    {
        calls = null!;
        MethodInfo? mi;
        var key = (owner.GetType(), name);
        lock (methodCache)
        {
            if (!methodCache.TryGetValue(key, out mi))
            {
                for (var t = owner.GetType(); t != null && mi == null; t = t.BaseType)
                    mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                methodCache[key] = mi;
            }
        }
        if (mi == null)
        {
            rt.Log.Error($"Trying to invoke method {owner.GetType().Name}.{name} that does not exist.");
            return null;
        }
        if (!owners.TryGetValue(owner, out calls!))
        {
            calls = ownerPool.Count > 0 ? ownerPool.Pop() : new OwnerCalls();
            owners[owner] = calls;
        }
        Action? action = null;
        var bound = calls.bound;
        for (int i = 0; i < bound.Count; i++)
            if (string.Equals(bound[i].name, name, StringComparison.Ordinal)) { action = bound[i].action; break; }
        if (action == null)
        {
            action = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
            bound.Add((name, action));
        }
        return action;
    }

    internal void CancelInvokes(Behaviour owner, string? name)
    {
        if (!owners.TryGetValue(owner, out var calls)) return;
        var live = calls.live;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var t = live[i];
            if (name == null || t.name == name)
            {
                t.cancelled = true;
                live.RemoveAt(i);
                liveCount--;
            }
        }
        if (heapCount > 64 && liveCount < heapCount / 4) Compact();
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        if (!owners.TryGetValue(owner, out var calls)) return false;
        foreach (var t in calls.live)
            if (t.name == name) return true;
        return false;
    }

    /// <summary>Ends a call that will not fire again; the heap forgets it when it comes to the top.</summary>
    private void Retire(Timed t)
    {
        if (t.cancelled) return;
        t.cancelled = true;
        if (owners.TryGetValue(t.owner, out var calls)) calls.live.Remove(t);
        liveCount--;
    }

    private static bool Before(Timed a, Timed b) => a.due < b.due || (a.due == b.due && a.seq < b.seq);

    private void Push(Timed t)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(t, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = t;
    }

    private Timed Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        heap[heapCount] = null!;
        if (heapCount > 0) SiftDown(0, last);
        return top;
    }

    private void SiftDown(int i, Timed t)
    {
        int n = heapCount;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            if (child + 1 < n && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], t)) break;
            heap[i] = heap[child];
            i = child;
        }
        heap[i] = t;
    }

    private void Recycle(Timed t)
    {
        t.owner = null!;
        t.action = null!;
        pool.Push(t);
    }

    /// <summary>Drops cancelled calls from the heap once they are most of it.</summary>
    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < heapCount; i++)
        {
            var t = heap[i];
            if (t.cancelled) Recycle(t);
            else heap[kept++] = t;
        }
        Array.Clear(heap, kept, heapCount - kept);
        heapCount = kept;
        for (int i = (heapCount >> 1) - 1; i >= 0; i--) SiftDown(i, heap[i]);
    }

    internal void ForgetOwner(Behaviour owner)
    {
        CancelInvokes(owner, null);
        if (owners.Remove(owner, out var calls))
        {
            calls.live.Clear();
            calls.bound.Clear();
            ownerPool.Push(calls);
        }
        StopAllCoroutines(owner);
    }

    /// <summary>Runs the timed calls and routine steps that are due.</summary>
    internal void RunDue()
    {
        double now = rt.Time.GameTime;
        // Only what is due when the step begins: calls booked by these calls wait for the next frame.
        timedDue.Clear();
        while (heapCount > 0 && (heap[0].cancelled || heap[0].due <= now + 1e-9))
        {
            var t = Pop();
            if (t.cancelled) Recycle(t);
            else timedDue.Add(t);
        }
        for (int i = 0; i < timedDue.Count; i++)
        {
            var t = timedDue[i];
            if (t.cancelled) { Recycle(t); continue; }
            if (t.owner.destroyed) { Retire(t); Recycle(t); continue; }
            var action = t.action;
            if (t.rate > 0f)
            {
                t.due += t.rate;
                Push(t);
            }
            else Retire(t);
            try { action(); }
            catch (Exception e) { rt.Log.Exception(e); }
            if (t.rate <= 0f) Recycle(t);
        }
        timedDue.Clear();

        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = routines[i];
            if (co.done || co.waitEndOfFrame) continue;
            if (rt.Time.FrameCount <= co.minFrame) continue;
            if (co.waitFor != null) { if (!co.waitFor.done) continue; co.waitFor = null; }
            if (co.waitUntil != null) { if (!SafeCondition(co.waitUntil)) continue; co.waitUntil = null; }
            if (co.resumeGameTime >= 0 && rt.Time.GameTime + 1e-9 < co.resumeGameTime) continue;
            if (co.resumeRealTime >= 0 && rt.Time.RealTime + 1e-9 < co.resumeRealTime) continue;
            co.resumeGameTime = -1;
            co.resumeRealTime = -1;
            Step(co);
        }
        DropFinished();
    }

    internal void Clear()
    {
        for (int i = 0; i < heapCount; i++) heap[i] = null!;
        heapCount = 0;
        liveCount = 0;
        foreach (var calls in owners.Values) { calls.live.Clear(); calls.bound.Clear(); ownerPool.Push(calls); }
        owners.Clear();
        foreach (var co in routines) co.listed = false;
        routines.Clear();
        endOfFrame.Clear();
    }
}
