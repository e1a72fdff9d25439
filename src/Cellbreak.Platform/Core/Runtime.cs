namespace Cellbreak.Platform;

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
    // Those with each frame step, in creation order: a frame walks only these, not every collider and body of a big world.
    private readonly List<Behaviour> updaters = new(), lateUpdaters = new(), fixedUpdaters = new(), guiSteppers = new();
    // Components by their own type, each list in creation order: a search for a type walks the lists of the types
    // that are one, not every component of the world.
    private readonly Dictionary<Type, int> typeSlot = new();
    private readonly List<Type> slotTypes = new();
    private readonly List<List<Behaviour>> byType = new();
    private long componentCounter;
    // Sized for a crowd switched on at once in play (the player, freed prisoners), so their starts grow nothing.
    private readonly List<Behaviour> startQueue = new(256);
    private readonly List<Behaviour> startScratch = new(256);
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
    public ScreenInfo Screen { get; } = new();
    /// <summary>Rays and lines drawn by game code for the development view, cleared every frame by the renderer.</summary>
    public DebugDraw Debug { get; } = new();
    /// <summary>Immediate-mode labels drawn this frame; the renderer empties it after drawing.</summary>
    public ImmediateGui Gui { get; } = new();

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
}

/// <summary>Platform components that keep a registration with a service while enabled.</summary>
internal interface IPlatformComponent
{
    void OnPlatformEnable();
    void OnPlatformDisable();
}
