using System.Collections;
using System.Reflection;

namespace Cellbreak.Platform;

/// <summary>
/// Base of every component. Subclasses override the steps they need; the runtime
/// finds the overridden steps once per type and calls only those.
/// </summary>
public abstract class Behaviour
{
    internal GameObject gameObject = null!;
    internal bool enabled = true;
    internal bool destroyed;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal StepMask steps;
    /// <summary>Place in the order components were added to the runtime (type searches merge by it).</summary>
    internal long order;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public string Name => gameObject.Name;
    public string Tag => gameObject.Tag;
    public bool IsDestroyed => destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the same value again, or setting anything on a destroyed component, tells
            // the runtime nothing.
            if (enabled == value || destroyed) return;
            // Stored before the runtime is told, so that its handler already sees the new state.
            enabled = value;
            gameObject.runtime.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject.ActiveInHierarchy;

    protected Runtime Runtime => gameObject.runtime;

    // ---- steps ----
    protected internal virtual void Awake() { }
    /// <summary>
    /// Game code in another assembly overrides these steps as "protected override", while code in
    /// this assembly must write "protected internal override", as AudioSource does.
    /// </summary>
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Platform hook: pointer pressed on this object's collider (used by drag behaviours).</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>
    /// The three pointer steps share one mask bit, so overriding a single one marks the type for
    /// pointer handling.
    /// </summary>
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }

    // ---- component access ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => gameObject.Tag == tag;

    // ---- timed calls by name ----
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay, -1f);
    /// <summary>
    /// Passes a real repeat interval, where Invoke passes -1 for a single call.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Scheduler.Invoke(this, methodName, delay, rate);
    /// <summary>
    /// A null name stands for all timed calls of this component; the overload below cancels by one
    /// name.
    /// </summary>
    public void CancelInvoke() => Runtime.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);
    /// <summary>Readies a timed call by name at load, so its first booking in play makes nothing new.</summary>
    public void PrepareInvoke(string methodName) => Runtime.Scheduler.Prepare(this, methodName);

    // ---- routines ----
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartCoroutine(this, routine);
    /// <summary>Starts a routine in the handle of an earlier one of this component when that has ended; the old handle then means the new run.</summary>
    public Coroutine RestartCoroutine(Coroutine? previous, IEnumerator routine) => Runtime.Scheduler.StartCoroutine(this, routine, previous);
    /// <summary>
    /// Null is accepted, so a caller can pass a handle it never filled.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Scheduler.StopCoroutine(routine); }
    public void StopAllCoroutines() => Runtime.Scheduler.StopAllCoroutines(this);

    internal static StepMask StepsOf(Type type) => StepCache.Get(type);
}

/// <summary>
/// Each step has a bit of its own so that one value can hold any mix: ServerIconAD overrides Awake,
/// Start and Update, which gives 1 + 4 + 8 = 13.
/// </summary>
[Flags]
internal enum StepMask
{
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, Update = 8, LateUpdate = 16, FixedUpdate = 32,
    TriggerEnter = 64, TriggerStay = 128, TriggerExit = 256, OnGUI = 512, OnDisable = 1024, OnDestroy = 2048,
    Pointer = 4096, ApplicationPause = 8192,
}

internal static class StepCache
{
    private static readonly Dictionary<Type, StepMask> cache = new();
    /// <summary>
    /// Steps are matched by these strings. A step that is renamed or added in Behaviour needs its
    /// row changed here too, or its overrides go unnoticed.
    /// </summary>
    private static readonly (string name, StepMask mask)[] table =
    {
        ("Awake", StepMask.Awake), ("OnEnable", StepMask.OnEnable), ("Start", StepMask.Start),
        ("Update", StepMask.Update), ("LateUpdate", StepMask.LateUpdate), ("FixedUpdate", StepMask.FixedUpdate),
        ("OnTriggerEnter", StepMask.TriggerEnter), ("OnTriggerStay", StepMask.TriggerStay), ("OnTriggerExit", StepMask.TriggerExit),
        ("OnGUI", StepMask.OnGUI), ("OnDisable", StepMask.OnDisable), ("OnDestroy", StepMask.OnDestroy),
        ("OnPointerDown", StepMask.Pointer), ("OnPointerDrag", StepMask.Pointer), ("OnPointerUp", StepMask.Pointer),
        ("OnApplicationPause", StepMask.ApplicationPause),
    };

    public static StepMask Get(Type type)
    {
        // The dictionary is shared by the whole process and is not made for concurrent writes.
        // Holding the lock during the scan also means a type is examined by one thread only.
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = StepMask.None;
            foreach (var (name, mask) in table)
            {
                // The search includes inherited methods, so a step overridden in a class between
                // Behaviour and this type counts as well.
                foreach (var mi in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // The base definition must be Behaviour's own, which rules out an unrelated
                    // method or overload of the same name. The declaring type must not be
                    // Behaviour, which rules out steps left empty. For ScaleIcons, OnEnable passes
                    // both tests, while Update is still Behaviour's and fails the second.
                    if (mi.Name == name && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) &&
                        mi.DeclaringType != typeof(Behaviour))
                    {
                        m |= mask;
                        // Leaves only the search through the methods; the next row of the table is
                        // still checked.
                        break;
                    }
                }
            }
            // A result of None is stored too, so types without steps are not scanned again.
            cache[type] = m;
            return m;
        }
    }
}
