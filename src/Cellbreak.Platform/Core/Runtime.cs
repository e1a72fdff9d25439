using System.Collections;
using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Game clock of one runtime. The host hands in each frame's duration.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this many fixed steps per frame, so one long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    internal bool inFixed;
    internal double accumulator;

    /// <summary>Scaled frame time; the fixed step while physics steps run.</summary>
    public float DeltaTime => inFixed ? FixedStep * (TimeScale > 0 ? 1f : 0f) : FrameDeltaTime;
}

/// <summary>Called for every scene change (after the new scene's creation steps).</summary>
public delegate void SceneLoadedHandler(int index, string name);

/// <summary>
/// One game world: its objects, clock, scheduler, tweens, services and the frame loop.
/// Tests make their own instances; the static facades reach the current one.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? threadCurrent;
    private static Runtime? processCurrent;

    /// <summary>The runtime the facades talk to on this thread.</summary>
    public static Runtime? Current => threadCurrent ?? processCurrent;

    public void MakeCurrent()
    {
        threadCurrent = this;
        processCurrent = this;
    }

    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startScratch = new();
    private readonly List<Behaviour> pendingAwake = new();
    // Destroys in play are few a frame: room for them from the start.
    private readonly List<GameObject> pendingDestroy = new(16);
    private readonly List<Behaviour> pendingComponentDestroy = new(16);
    private readonly List<(GameObject obj, double at)> delayedDestroy = new(16);
    private int buildDepth;
    private int objectCounter;
    private bool listsDirty;

    public TimeState Time { get; } = new();
    public Scheduler Scheduler { get; }
    public TweenSystem Tweens { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AnimationSystem Animation { get; }
    public SceneSystem Scenes { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public DeviceServices Device { get; }
    public DevLog Log { get; }
    public KeyValueStore Store { get; }
    public UISystem UI { get; }
    public WebClient Web { get; }
    public Random Random { get; private set; }
    public int Seed { get; private set; }

    /// <summary>Set by a window backend: draws the frame (and calls the immediate-mode steps through <see cref="RunOnGUI"/>).</summary>
    public Action? RenderHook { get; set; }
    /// <summary>Work handed over from other threads, run at the start of the next frame.</summary>
    private readonly Queue<Action> mainThreadQueue = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = new DevLog(options.LogToConsole, options.LogFile);
        // The runtime makes a type's default comparer at its first list search (Contains, Remove, IndexOf) in a
        // process; made here, the first capture or power-up of a process in play makes no garbage for it (the
        // window's code warm-up makes those of every component type).
        _ = EqualityComparer<GameObject>.Default;
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Behaviour>.Default;
        _ = EqualityComparer<NavMeshAgent>.Default;
        Scheduler = new Scheduler(this);
        Tweens = new TweenSystem(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Animation = new AnimationSystem(this);
        Scenes = new SceneSystem(this);
        Audio = new AudioSystem();
        Device = new DeviceServices(this, options.PackageIdentifier);
        Device.NetworkReachable = options.NetworkReachable;
        Store = new KeyValueStore(options.StoreDirectory ?? KeyValueStore.DefaultDirectory(), Log, options.StoreWritesInBackground);
        UI = new UISystem(this);
        Web = new WebClient(this);
        Seed = options.Seed ?? Environment.TickCount;
        Random = new Random(Seed);
        MakeCurrent();
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        Random = new Random(seed);
    }

    /// <summary>Uniform integer in [min, max) from the shared random source.</summary>
    public int RandomRange(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Random.Next(minInclusive, maxExclusive);

    public float RandomRange(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    public IReadOnlyList<GameObject> Objects => objects;
    public bool IsBuilding => buildDepth > 0;

    /// <summary>Queues work from another thread onto the main loop.</summary>
    public void Post(Action action)
    {
        lock (mainThreadQueue) mainThreadQueue.Enqueue(action);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go)
    {
        go.creationIndex = objectCounter++;
        objects.Add(go);
    }

    internal void OnComponentAdded(Behaviour c)
    {
        c.steps = Behaviour.StepsOf(c.GetType());
        behaviours.Add(c);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.gameObject.ActiveInHierarchy) AwakeComponent(c);
    }

    private void AwakeComponent(Behaviour c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.gameObject.awakened = true;
        if ((c.steps & StepMask.Awake) != 0) Safe(c, static b => b.Awake());
        if (c.enabled && !c.destroyed && c.gameObject.ActiveInHierarchy) EnableComponent(c);
    }

    private void EnableComponent(Behaviour c)
    {
        c.enabledCalled = true;
        if (c is IPlatformComponent pc) pc.OnPlatformEnable();
        if ((c.steps & StepMask.OnEnable) != 0) Safe(c, static b => b.OnEnable());
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void DisableComponent(Behaviour c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if ((c.steps & StepMask.OnDisable) != 0) Safe(c, static b => b.OnDisable());
        if (c is IPlatformComponent pc) pc.OnPlatformDisable();
    }

    internal void OnBehaviourEnabledChanged(Behaviour c)
    {
        if (!c.awoken || !c.gameObject.ActiveInHierarchy) return;
        if (c.enabled) EnableComponent(c); else DisableComponent(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        Propagate(go, active);
    }

    private void Propagate(GameObject go, bool active)
    {
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (active)
            {
                if (!c.awoken)
                {
                    // Creation steps of objects under construction run when the builder is done.
                    if (buildDepth > 0) { if (!pendingAwake.Contains(c)) pendingAwake.Add(c); }
                    else AwakeComponent(c);
                }
                else if (c.enabled && !c.enabledCalled) EnableComponent(c);
            }
            else if (c.enabled) DisableComponent(c);
        }
        if (!active) Scheduler.StopRoutinesOf(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, active);
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Creation steps in the order the builder created the objects (components of one object in
        // the order they were added), even when a builder wires an earlier object last. A creation
        // step may itself build objects (a level made when it is first shown), so work on a snapshot.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        if (batch.Length > 1)
        {
            var order = new long[batch.Length];
            for (int i = 0; i < batch.Length; i++) order[i] = ((long)batch[i].gameObject.creationIndex << 32) | (uint)i;
            Array.Sort(order, batch);
        }
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            if (!c.destroyed && !c.awoken && c.gameObject.ActiveInHierarchy) AwakeComponent(c);
        }
    }

    /// <summary>Runs a builder with creation steps deferred until it returns, as a scene load does.</summary>
    public T Build<T>(Func<T> builder)
    {
        BeginBuild();
        try { return builder(); }
        finally { EndBuild(); }
    }

    internal GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        BeginBuild();
        GameObject go;
        try
        {
            go = template.Build();
            go.Name = template.Name + "(Clone)";
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally { EndBuild(); }
        return go;
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        go.Transform.Root.GameObject.keepAcrossLoads = true;
    }

    // ---------------------------------------------------------------- destroy

    internal void Destroy(GameObject go, float delay)
    {
        if (go.destroyed) return;
        if (delay > 0f) { delayedDestroy.Add((go, Time.GameTime + delay)); return; }
        if (!pendingDestroy.Contains(go)) pendingDestroy.Add(go);
        MarkPending(go);
    }

    private static void MarkPending(GameObject go)
    {
        go.pendingDestroy = true;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkPending(t.GetChild(i).GameObject);
    }

    internal void DestroyComponent(Behaviour c)
    {
        if (c.destroyed || pendingComponentDestroy.Contains(c)) return;
        pendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys at once; used by scene unloads and end-of-frame processing.</summary>
    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].GameObject);
        // By index: a destroy step may add components to its own object.
        for (int i = 0; i < go.components.Count; i++) DestroyComponentNow(go.components[i], wasActive);
        go.destroyed = true;
        go.Transform.DetachForDestroy();
        Tweens.KillAll(go.Transform);
        listsDirty = true;
    }

    private void DestroyComponentNow(Behaviour c, bool objectActive)
    {
        if (c.destroyed) return;
        if (objectActive && c.enabled) DisableComponent(c);
        if (c.awoken && (c.steps & StepMask.OnDestroy) != 0) Safe(c, static b => b.OnDestroy());
        c.destroyed = true;
        Scheduler.ForgetOwner(c);
        listsDirty = true;
    }

    private void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= Time.GameTime + 1e-9)
            {
                var go = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                Destroy(go, 0f);
            }
        }
        // Destroy steps may destroy more; by index and until nothing is left, all within this frame.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            for (int i = 0; i < pendingComponentDestroy.Count; i++)
            {
                var c = pendingComponentDestroy[i];
                DestroyComponentNow(c, c.gameObject.ActiveInHierarchy);
            }
            pendingComponentDestroy.Clear();
            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
        }
        if (listsDirty)
        {
            listsDirty = false;
            objects.RemoveAll(static o => o.destroyed);
            behaviours.RemoveAll(static b => b.destroyed);
            startQueue.RemoveAll(static b => b.destroyed);
            foreach (var go in objects) go.components.RemoveAll(static c => c.destroyed);
        }
    }

    internal void UnloadScene()
    {
        // Every object that is not kept across loads goes, roots first.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || go.Transform.Parent != null) continue;
            if (!go.keepAcrossLoads) DestroyNow(go);
        }
        // Destroys asked for kept objects (by a destroy step or with a delay) still happen.
        delayedDestroy.RemoveAll(static d => d.obj.destroyed);
        ProcessDestroys();
    }

    // ---------------------------------------------------------------- finders

    public GameObject? FindActive(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Name == name && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    /// <summary>Finds an object by name whether or not it is active (for tests and tools).</summary>
    public GameObject? FindAny(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Name == name) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Tag == tag && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Adds the live, active objects with the tag to a list the caller keeps.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Tag == tag && go.ActiveInHierarchy) results.Add(go);
        }
    }

    /// <summary>Components of type T on active objects (enabled or not), in creation order.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.destroyed && !b.gameObject.pendingDestroy && b.gameObject.ActiveInHierarchy) results.Add(t);
        }
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.destroyed && !b.gameObject.pendingDestroy && b.gameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Every live component of a type, active or not (for renderers and tools).</summary>
    public void CollectAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t && !behaviours[i].destroyed) results.Add(t);
    }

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

    // ---------------------------------------------------------------- pointer on scene objects

    private GameObject? pointerTarget;

    /// <summary>
    /// A press that is not on the interface and whose ray from the main camera meets a collider goes
    /// to that object's pointer steps; the drag steps follow it while held and the release ends it.
    /// </summary>
    private void DeliverPointer()
    {
        var input = Input;
        if (input.PointerDown)
        {
            pointerTarget = null;
            if (input.PointerOverUI) return;
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(input.PointerPosition);
            if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.Far, hitTriggers: true)) return;
            pointerTarget = hit.GameObject;
            SendPointer(pointerTarget, 0);
            return;
        }
        if (pointerTarget == null) return;
        if (pointerTarget.IsDestroyed) { pointerTarget = null; return; }
        if (input.PointerHeld) SendPointer(pointerTarget, 1);
        else if (input.PointerUp || !input.PointerHeld)
        {
            var t = pointerTarget;
            pointerTarget = null;
            SendPointer(t, 2);
        }
    }

    private void SendPointer(GameObject go, int phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if ((b.steps & StepMask.Pointer) == 0 || b.destroyed || !b.enabled || !b.started || !go.ActiveInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case 0: b.OnPointerDown(); break;
                    case 1: b.OnPointerDrag(); break;
                    default: b.OnPointerUp(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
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
                if ((c.steps & StepMask.Start) != 0) Safe(c, static b => b.Start());
            }
        }
        startScratch.Clear();
    }

    /// <summary>Times the phases of every frame while set (benches and tools); null costs a test per phase.</summary>
    public FrameProbe? Probe { get; set; }

    private void CallStep(StepMask step, bool suspended = false)
    {
        if (Probe is { ByType: true } probe) { CallStepTimed(step, suspended, probe); return; }
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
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
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = behaviours[i];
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

    private void Safe(Behaviour b, Action<Behaviour> step)
    {
        try { step(b); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Platform components that keep a registration with a service while enabled.</summary>
internal interface IPlatformComponent
{
    void OnPlatformEnable();
    void OnPlatformDisable();
}

public sealed class RuntimeOptions
{
    /// <summary>Folder of the saved key-value store; default is the user's data folder.</summary>
    public string? StoreDirectory { get; set; }
    public int? Seed { get; set; }
    public bool LogToConsole { get; set; }
    public string? LogFile { get; set; }
    public bool NetworkReachable { get; set; } = true;
    public string PackageIdentifier { get; set; } = "com.cellbreak.game";
    /// <summary>Saves go to disk on a writer thread, so a frame never waits for an fsync.</summary>
    public bool StoreWritesInBackground { get; set; } = true;
}

public sealed partial class Runtime
{
    public ScreenInfo Screen { get; } = new();
    /// <summary>Rays and lines drawn by game code for the development view, cleared every frame by the renderer.</summary>
    public DebugDraw Debug { get; } = new();
}

public sealed class DebugDraw
{
    public readonly List<(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color)> Lines = new();
    public bool Enabled { get; set; }
    public void Ray(System.Numerics.Vector3 origin, System.Numerics.Vector3 dir, Color color)
    {
        if (Enabled && Lines.Count < 4096) Lines.Add((origin, origin + dir, color));
    }
}

public sealed partial class Runtime
{
    /// <summary>Immediate-mode labels drawn this frame; the renderer empties it after drawing.</summary>
    public ImmediateGui Gui { get; } = new();
}

public sealed partial class Runtime
{
    /// <summary>
    /// An object switched itself off: its own components get their disable step and its routines stop,
    /// then its active descendants follow. (Its own flag is already off, so the general walk would skip it.)
    /// </summary>
    internal void OnSwitchedOff(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed && c.enabled) DisableComponent(c);
        }
        Scheduler.StopRoutinesOf(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, false);
    }
}
