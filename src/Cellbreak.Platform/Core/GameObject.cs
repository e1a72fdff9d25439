using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>A scene object: a name, a tag, a transform and its components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in attach order, so GetComponent finds the earliest match. Components exposes this same
    /// list, not a snapshot.
    /// </summary>
    internal readonly List<Behaviour> components = new();
    internal bool activeSelf = true;
    internal bool destroyed;
    internal bool awakened;
    internal bool keepAcrossLoads;
    internal bool pendingDestroy;
    internal Runtime runtime;
    internal int creationIndex;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision layer, 0 to 31: pairs of layers the physics world ignores push no body out of each other.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }
    private int layer;
    public Transform Transform { get; }
    /// <summary>Free slot for render-side data (meshes, caches) the desktop keeps per object.</summary>
    public object? RenderData { get; set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        // Checked before anything is registered, so a failed construction leaves no trace in a
        // runtime. The transform is made before Register, which therefore receives an object that
        // already has one; the parent is set only afterwards.
        runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        Transform = new Transform(this);
        runtime.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    /// <summary>
    /// The parent must not be null here, because its Transform is read at once; the overload above
    /// accepts null for no parent.
    /// </summary>
    public GameObject(string name, GameObject parent) : this(name, parent.Transform) { }

    public Runtime Runtime => runtime;
    public bool ActiveSelf => activeSelf;
    public bool IsDestroyed => destroyed;
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // An object counts as active only if it and all its ancestors are switched on, so the
            // cost grows with its depth in the tree.
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Behaviour> Components => components;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        // The effective state is sampled before and after the change. Under a switched-off parent,
        // SetActive(true) on a child sets its flag, but both samples are false and the runtime is
        // not told.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        if (isActive) runtime.OnHierarchyActiveChanged(this, true);
        else runtime.OnSwitchedOff(this);
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Behaviour AddComponent(Type type)
    {
        // A type that is not a Behaviour fails the cast before Attach, so nothing is added. The
        // component's constructor runs before gameObject is assigned, here and in the generic
        // overload, so it cannot use its object.
        var c = (Behaviour)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Components attached so far (never goes down), for caches of what the object's components answer.</summary>
    internal int componentsAttached;

    /// <summary>
    /// The back-reference, list entry and count are set before the runtime is notified, so code run
    /// by OnComponentAdded can already find the component and its object.
    /// </summary>
    internal void Attach(Behaviour c)
    {
        c.gameObject = this;
        components.Add(c);
        componentsAttached++;
        runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The ! hides that component is null when the result is false, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to results without clearing it, which lets GetComponentsInChildren gather a whole
    /// tree in one list; a caller that reuses a list must clear it.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so a switched-off child hides its own
        // branch while the search goes on with its siblings.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with the object itself and, unlike the search through children, does not ask
        // whether objects are active.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ---- static finders over the current runtime ----

    public static GameObject? Find(string name) => Runtime.Current!.FindActive(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current!.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current!.FindAllWithTag(tag);
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Runtime.Current!.FindAllWithTag(tag, results);
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current!.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Current!.FindObjectsOfType<T>();

    /// <summary>
    /// Uses the object's own runtime, not the current one as the finders above do, so it still
    /// reaches the right one after a switch. Null is ignored.
    /// </summary>
    public static void Destroy(GameObject? obj, float delay = 0f) { if (obj != null) obj.runtime.Destroy(obj, delay); }
    public static void Destroy(Behaviour? c) { if (c != null) c.gameObject.runtime.DestroyComponent(c); }
    public static void DontDestroyOnLoad(GameObject obj) => obj.runtime.KeepAcrossLoads(obj);

    /// <summary>Builds a copy of a template at a position and rotation; the copy is named "template(Clone)".</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Runtime.Current!.Instantiate(template, position, rotation);
}

/// <summary>A blueprint for objects made at run time: the builder creates the object and wires it.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    /// <summary>
    /// Runs the builder on each call and keeps no result, so whether each copy is a fresh object
    /// rests with the builder.
    /// </summary>
    internal GameObject Build() => build();
}
