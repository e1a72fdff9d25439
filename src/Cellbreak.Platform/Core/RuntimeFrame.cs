namespace Cellbreak.Platform;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- the frame

    /// <summary>Advances one frame of the given real duration.</summary>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        var time = Time;
        bool suspended = Suspended;
        time.FrameCount++;
        time.UnscaledDeltaTime = realDelta;
        time.FrameDeltaTime = suspended ? 0f : realDelta * time.TimeScale;
        time.RealTime += realDelta;

        var probe = Probe;
        probe?.Begin();
        InFrame = true;
        DrainMainThreadQueue();
        Input.BeginFrame();
        UI.ProcessPointer();
        FrameInputRead?.Invoke();
        FlushStarts();
        DeliverPointer();
        probe?.Mark(FramePhase.Input);

        // Fixed steps from an accumulator of scaled time; none while the time scale is 0.
        if (time.TimeScale > 0f && !suspended)
        {
            time.accumulator += realDelta * time.TimeScale;
            int steps = 0;
            while (time.accumulator >= TimeState.FixedStep - 1e-7 && steps < time.MaxFixedStepsPerFrame)
            {
                time.accumulator -= TimeState.FixedStep;
                steps++;
                time.inFixed = true;
                CallStep(StepMask.FixedUpdate);
                probe?.Mark(FramePhase.FixedUpdate);
                try { Physics.Step(TimeState.FixedStep); } catch (Exception e) { ServiceFailed("physics", e); }
                probe?.Mark(FramePhase.Physics);
                time.inFixed = false;
                FlushStarts();
                probe?.Mark(FramePhase.Starts);
            }
            if (steps == time.MaxFixedStepsPerFrame && time.accumulator > TimeState.FixedStep) time.accumulator = 0;
        }

        if (suspended)
        {
            // A suspended game only lets the advert run; real-time waits pick up once it resumes.
            CallStep(StepMask.Update, suspended: true);
            probe?.Mark(FramePhase.Update);
            FlushStarts();
            probe?.Mark(FramePhase.Starts);
            if (RenderHook != null) RenderHook();
            else RunOnGUI();
            probe?.Mark(FramePhase.Draw);
            ProcessDestroys();
            probe?.Mark(FramePhase.Destroys);
            Input.EndFrame();
            InFrame = false;
            probe?.Mark(FramePhase.Scenes);
            return;
        }

        time.GameTime += time.FrameDeltaTime;
        CallStep(StepMask.Update);
        probe?.Mark(FramePhase.Update);
        // A failing service step is logged and the frame goes on, as a failing component step is.
        try { Navigation.Step(time.FrameDeltaTime); } catch (Exception e) { ServiceFailed("navigation", e); }
        probe?.Mark(FramePhase.Navigation);
        try { Scheduler.RunDue(); } catch (Exception e) { ServiceFailed("scheduler", e); }
        probe?.Mark(FramePhase.Scheduler);
        try { Tweens.Step(time.FrameDeltaTime, realDelta); } catch (Exception e) { ServiceFailed("tweens", e); }
        probe?.Mark(FramePhase.Tweens);
        FlushStarts();
        probe?.Mark(FramePhase.Starts);
        CallStep(StepMask.LateUpdate);
        probe?.Mark(FramePhase.LateUpdate);
        try { Animation.Step(time.FrameDeltaTime); } catch (Exception e) { ServiceFailed("animation", e); }
        probe?.Mark(FramePhase.Animation);
        if (RenderHook != null) RenderHook();
        else RunOnGUI();
        probe?.Mark(FramePhase.Draw);
        try { Scheduler.RunEndOfFrame(); } catch (Exception e) { ServiceFailed("scheduler", e); }
        probe?.Mark(FramePhase.Scheduler);
        ProcessDestroys();
        probe?.Mark(FramePhase.Destroys);
        Input.EndFrame();
        Scenes.ProcessPending();
        InFrame = false;
        probe?.Mark(FramePhase.Scenes);
    }

    private readonly HashSet<string> serviceFailures = new(StringComparer.Ordinal);
    /// <summary>Failures of service steps (navigation, physics, animation, tweens, scheduler) so far.</summary>
    public int ServiceFailureCount { get; private set; }

    internal void ServiceFailed(string service, Exception e)
    {
        ServiceFailureCount++;
        // The same fault tends to repeat every frame: the whole exception once, then nothing more of it.
        if (serviceFailures.Count < 64 && serviceFailures.Add(service + "|" + e.GetType().FullName + "|" + e.Message))
            Log.Error($"The {service} step failed and the frame went on: {e}");
    }

    /// <summary>True while a frame runs (used to date what happens between frames).</summary>
    public bool InFrame { get; private set; }
    /// <summary>Raised each frame once the input of that frame is known (replay recording).</summary>
    public event Action? FrameInputRead;

    /// <summary>Runs every immediate-mode drawing step once.</summary>
    public void RunOnGUI() => CallStep(StepMask.OnGUI);

    private void DrainMainThreadQueue()
    {
        // Only what was posted before this frame began: work posted while draining (a reply to a
        // request made here) waits for the next frame, so a frame's outcome does not depend on
        // how fast another thread answers.
        int count;
        lock (mainThreadQueue) count = mainThreadQueue.Count;
        for (int i = 0; i < count; i++)
        {
            Action a;
            lock (mainThreadQueue) a = mainThreadQueue.Dequeue();
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void FlushStarts()
    {
        while (startQueue.Count > 0)
        {
            startScratch.Clear();
            startScratch.AddRange(startQueue);
            startQueue.Clear();
            for (int i = 0; i < startScratch.Count; i++)
            {
                var c = startScratch[i];
                c.startQueued = false;
                if (c.started || c.destroyed || !c.enabled || !c.gameObject.ActiveInHierarchy) continue;
                c.started = true;
                if ((c.steps & StepMask.Start) != 0) { try { c.Start(); } catch (Exception e) { Log.Exception(e); } }
            }
        }
        startScratch.Clear();
    }

    /// <summary>Times the phases of every frame while set (benches and tools); null costs a test per phase.</summary>
    public FrameProbe? Probe { get; set; }

    private List<Behaviour> SteppersOf(StepMask step) => step switch
    {
        StepMask.Update => updaters,
        StepMask.LateUpdate => lateUpdaters,
        StepMask.FixedUpdate => fixedUpdaters,
        _ => guiSteppers,
    };

    private void CallStep(StepMask step, bool suspended = false)
    {
        if (Probe is { ByType: true } probe) { CallStepTimed(step, suspended, probe); return; }
        var list = SteppersOf(step);
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if ((b.steps & step) == 0 || !b.started || !b.enabled || b.destroyed) continue;
            if (suspended && b is not IRunsWhileSuspended) continue;
            if (!b.gameObject.ActiveInHierarchy) continue;
            try
            {
                switch (step)
                {
                    case StepMask.Update: b.Update(); break;
                    case StepMask.LateUpdate: b.LateUpdate(); break;
                    case StepMask.FixedUpdate: b.FixedUpdate(); break;
                    case StepMask.OnGUI: b.OnGUI(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void CallStepTimed(StepMask step, bool suspended, FrameProbe probe)
    {
        var list = SteppersOf(step);
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if ((b.steps & step) == 0 || !b.started || !b.enabled || b.destroyed) continue;
            if (suspended && b is not IRunsWhileSuspended) continue;
            if (!b.gameObject.ActiveInHierarchy) continue;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                switch (step)
                {
                    case StepMask.Update: b.Update(); break;
                    case StepMask.LateUpdate: b.LateUpdate(); break;
                    case StepMask.FixedUpdate: b.FixedUpdate(); break;
                    case StepMask.OnGUI: b.OnGUI(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
            probe.AddType(b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    /// <summary>Delivers a trigger message to the live, enabled components of an object.</summary>
    internal void SendTrigger(GameObject go, Collider other, StepMask kind)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if ((b.steps & kind) == 0 || b.destroyed || !b.enabled || !b.awoken) continue;
            try
            {
                switch (kind)
                {
                    case StepMask.TriggerEnter: b.OnTriggerEnter(other); break;
                    case StepMask.TriggerStay: b.OnTriggerStay(other); break;
                    case StepMask.TriggerExit: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

}
