/*
 * Runs iterator routines in slices between waits. StartCoroutine runs a routine to its first wait
 * and lists it. From then on RunDue resumes it once its wait is over, or RunEndOfFrame after
 * drawing if it waits for the end of the frame. Step does the advancing and records the next wait
 * on the Coroutine. Stopping only sets done; DropFinished takes entries out after a pass, so
 * routines may stop one another while the list is being walked.
 */
using System.Collections;

namespace Cellbreak.Platform;

public sealed partial class Scheduler
{
    // ---- resumable routines: started, stepped to their next wait, stopped ----
    private readonly List<Coroutine> routines = new(256);
    private readonly List<Coroutine> endOfFrame = new(16);

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine co;
        // A finished handle its owner gives back is used again: routines restarted on every alarm make no garbage.
        if (reuse != null && reuse.done && !reuse.listed && reuse.owner == owner)
        {
            // A handle stopped in mid-wait still holds that wait, so each wait field is reset. One
            // still listed is not reused: it leaves the list only in DropFinished.
            co = reuse;
            co.stack.Clear();
            co.resumeGameTime = -1;
            co.resumeRealTime = -1;
            co.minFrame = 0;
            co.waitEndOfFrame = false;
            co.waitUntil = null;
            co.waitFor = null;
            co.done = false;
        }
        else co = new Coroutine { owner = owner };
        if (owner.destroyed || !owner.gameObject.ActiveInHierarchy)
        {
            // Deactivation stops routines; one started while off would otherwise run unseen.
            rt.Log.Warning($"Routine of {owner.GetType().Name} on '{owner.gameObject.Name}' not started: the object is inactive.");
            // The caller still gets a handle, already done, so a routine that yields it is not
            // held up for good.
            co.done = true;
            return co;
        }
        co.stack.Push(routine);
        // A routine runs to its first yield at once, as callers expect.
        Step(co);
        if (!co.done) List(co);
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

    private void List(Coroutine co)
    {
        // Step lists a routine that waits for the end of the frame and StartCoroutine then lists
        // it again; a second entry would step it twice per pass.
        if (co.listed) return;
        co.listed = true;
        routines.Add(co);
    }

    private void DropFinished()
    {
        // Compacts in place and keeps the order: with A and C done in [A, B, C], B moves to slot 0
        // and the last two slots are cut.
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var co = routines[i];
            if (co.done) co.listed = false;
            else routines[kept++] = co;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private bool SafeCondition(WaitUntil w)
    {
        // A condition that throws counts as met, so the routine moves on instead of logging the
        // same error every frame.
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
        DropFinished();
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
                // A throw in a nested iterator ends the whole stack; the outer ones are not
                // resumed.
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
                    // RunDue skips a routine until FrameCount exceeds minFrame: a yield in frame
                    // 10 resumes in frame 11 at the earliest, even if RunDue has yet to run in
                    // frame 10.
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
                    // Sets no minFrame, so a yield made before drawing resumes in the same frame.
                    co.waitEndOfFrame = true;
                    List(co);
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
                    // The nested iterator starts at once, and its parent continues in the same
                    // step when it ends.
                    co.stack.Push(nested);
                    continue;
                default:
                    co.minFrame = rt.Time.FrameCount;
                    return;
            }
        }
    }
}
