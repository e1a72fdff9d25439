using System.Collections;
using System.Reflection;

namespace Cellbreak.Platform;

/// <summary>Wait a number of game seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeGameTime = -1;
    internal double resumeRealTime = -1;
    internal long minFrame;
    internal bool waitEndOfFrame;
    internal WaitUntil? waitUntil;
    internal Coroutine? waitFor;
    internal bool done;
    public bool IsDone => done;
}

/// <summary>Timed calls by name and resumable routines, driven by the runtime's clock.</summary>
public sealed class Scheduler
{
    private sealed class Timed
    {
        public Behaviour owner = null!;
        public string name = "";
        public Action action = null!;
        public double due;
        public float rate;
        public bool cancelled;
    }

    private readonly Runtime rt;
    private readonly List<Timed> timed = new();
    private readonly List<Timed> timedDue = new();
    private readonly List<Coroutine> routines = new();
    private readonly List<Coroutine> endOfFrame = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> methodCache = new();
    // Timed calls are booked every frame by some behaviours: reuse entries and bound delegates.
    private readonly Stack<Timed> pool = new();
    private readonly Dictionary<(Behaviour, string), Action> bound = new();

    internal Scheduler(Runtime rt) { this.rt = rt; }

    public int PendingTimedCalls => timed.Count;
    public int RunningRoutines => routines.Count;

    internal void Invoke(Behaviour owner, string name, float delay, float rate)
    {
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
            return;
        }
        if (!bound.TryGetValue((owner, name), out var action))
        {
            action = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
            bound[(owner, name)] = action;
        }
        var entry = pool.Count > 0 ? pool.Pop() : new Timed();
        entry.owner = owner;
        entry.name = name;
        entry.action = action;
        entry.due = rt.Time.GameTime + Math.Max(0f, delay);
        entry.rate = rate;
        entry.cancelled = false;
        timed.Add(entry);
    }

    internal void CancelInvokes(Behaviour owner, string? name)
    {
        for (int i = 0; i < timed.Count; i++)
        {
            var t = timed[i];
            if (t.owner == owner && (name == null || t.name == name)) t.cancelled = true;
        }
    }

    internal bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var t in timed)
            if (!t.cancelled && t.owner == owner && t.name == name) return true;
        return false;
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        if (owner.destroyed || !owner.gameObject.ActiveInHierarchy)
        {
            // Deactivation stops routines; one started while off would otherwise run unseen.
            rt.Log.Warning($"Routine of {owner.GetType().Name} on '{owner.gameObject.Name}' not started: the object is inactive.");
            co.done = true;
            return co;
        }
        co.stack.Push(routine);
        // A routine runs to its first yield at once, as callers expect.
        Step(co);
        if (!co.done && !routines.Contains(co)) routines.Add(co);
        return co;
    }

    internal void StopCoroutine(Coroutine co) => co.done = true;

    internal void StopAllCoroutines(Behaviour owner)
    {
        foreach (var co in routines)
            if (co.owner == owner) co.done = true;
        foreach (var co in endOfFrame)
            if (co.owner == owner) co.done = true;
    }

    /// <summary>Routines of objects that became inactive stop, as do those of destroyed ones.</summary>
    internal void StopRoutinesOf(GameObject obj)
    {
        foreach (var co in routines)
            if (co.owner.gameObject == obj) co.done = true;
        foreach (var co in endOfFrame)
            if (co.owner.gameObject == obj) co.done = true;
    }

    internal void ForgetOwner(Behaviour owner)
    {
        CancelInvokes(owner, null);
        if (bound.Count > 0)
        {
            foreach (var key in bound.Keys.Where(k => k.Item1 == owner).ToList()) bound.Remove(key);
        }
        StopAllCoroutines(owner);
    }

    /// <summary>Runs the timed calls and routine steps that are due.</summary>
    internal void RunDue()
    {
        double now = rt.Time.GameTime;
        timedDue.Clear();
        for (int i = 0; i < timed.Count; i++)
        {
            var t = timed[i];
            if (!t.cancelled && t.due <= now + 1e-9) timedDue.Add(t);
        }
        // Earliest first, so chained delays keep their order within one frame.
        if (timedDue.Count > 1) timedDue.Sort(static (a, b) => a.due.CompareTo(b.due));
        for (int i = 0; i < timedDue.Count; i++)
        {
            var t = timedDue[i];
            if (t.cancelled || t.owner.destroyed) { t.cancelled = true; continue; }
            if (t.rate > 0f) t.due += t.rate; else t.cancelled = true;
            try { t.action(); }
            catch (Exception e) { rt.Log.Exception(e); }
        }
        int kept = 0;
        for (int i = 0; i < timed.Count; i++)
        {
            var t = timed[i];
            if (t.cancelled)
            {
                t.owner = null!;
                t.action = null!;
                pool.Push(t);
            }
            else timed[kept++] = t;
        }
        timed.RemoveRange(kept, timed.Count - kept);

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
        routines.RemoveAll(static c => c.done);
    }

    private bool SafeCondition(WaitUntil w)
    {
        try { return w.Condition(); }
        catch (Exception e) { rt.Log.Exception(e); return true; }
    }

    internal void RunEndOfFrame()
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var co = routines[i];
            if (!co.done && co.waitEndOfFrame)
            {
                co.waitEndOfFrame = false;
                Step(co);
            }
        }
        routines.RemoveAll(static c => c.done);
    }

    private void Step(Coroutine co)
    {
        while (!co.done)
        {
            if (co.owner.destroyed) { co.done = true; return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                rt.Log.Exception(e);
                co.done = true;
                return;
            }
            if (!moved)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.done = true; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.minFrame = rt.Time.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.resumeGameTime = rt.Time.GameTime + Math.Max(0f, w.Seconds);
                    co.minFrame = rt.Time.FrameCount;
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeRealTime = rt.Time.RealTime + Math.Max(0f, r.Seconds);
                    co.minFrame = rt.Time.FrameCount;
                    return;
                case WaitForEndOfFrame:
                    co.waitEndOfFrame = true;
                    if (!routines.Contains(co)) routines.Add(co);
                    return;
                case WaitUntil u:
                    co.waitUntil = u;
                    co.minFrame = rt.Time.FrameCount;
                    return;
                case Coroutine other:
                    co.waitFor = other;
                    co.minFrame = rt.Time.FrameCount;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.minFrame = rt.Time.FrameCount;
                    return;
            }
        }
    }

    internal void Clear()
    {
        timed.Clear();
        routines.Clear();
        endOfFrame.Clear();
    }
}
