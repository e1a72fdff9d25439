using System.Numerics;
using System.Reflection;

namespace Cellbreak.Platform;

public enum PathLoop { Loop, PingPong, Once }

/// <summary>
/// Moves its object along waypoint objects at a speed, in the frame step on scaled time, turning
/// (yaw only) to face the way it goes. Arriving at a waypoint puts the object on it, makes the next
/// waypoint the target and then calls that waypoint's event, so an event that pauses the follower
/// leaves it standing on the waypoint until <see cref="Resume"/>, which walks on to the next one
/// without calling the event again.
/// </summary>
public sealed class PathFollower : Behaviour
{
    public List<Transform> Waypoints = new();
    public float Speed = 2f;
    public PathLoop LoopType = PathLoop.Loop;
    /// <summary>Walk the waypoints in reverse order (read at each arrival).</summary>
    public bool Reverse;
    /// <summary>Method name per waypoint index, called on the components of this object on arrival.</summary>
    public Dictionary<int, string> WaypointEvents = new();
    /// <summary>Degrees per second towards the direction of travel; 0 faces it at once.</summary>
    public float TurnSpeed;

    public bool IsPaused { get; private set; }
    /// <summary>A path of kind Once has reached its last waypoint.</summary>
    public bool IsFinished { get; private set; }
    /// <summary>The waypoint it is walking to.</summary>
    public int CurrentWaypoint { get; private set; }
    /// <summary>The waypoint it last arrived at, or -1.</summary>
    public int LastWaypoint { get; private set; } = -1;
    /// <summary>Raised on every arrival, after the waypoint's event.</summary>
    public event Action<int>? WaypointReached;

    private int pingSign = 1;
    private readonly Dictionary<string, Action[]> handlers = new();
    // Built again only when a component joins; one that leaves (a walker that has arrived) is skipped at the call.
    private int handlersFor = -1;

    // Waypoint handlers are looked up before the walk, not at the first arrival in the middle of play.
    protected internal override void Start()
    {
        foreach (var name in WaypointEvents.Values)
            if (!string.IsNullOrEmpty(name)) HandlersFor(name, warmUp: true);
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;

    /// <summary>The next target becomes waypoint index; the object walks there from where it stands.</summary>
    public void GoToWaypoint(int index)
    {
        CurrentWaypoint = Math.Clamp(index, 0, Math.Max(0, Waypoints.Count - 1));
        IsFinished = false;
    }

    protected internal override void Update()
    {
        int n = Waypoints.Count;
        if (IsPaused || IsFinished || n == 0) return;
        if (CurrentWaypoint >= n) CurrentWaypoint = n - 1;
        float step = Speed * Runtime.Time.DeltaTime;
        if (!(step > 0f)) return;
        var t = Transform;
        var pos = t.Position;
        // At most one lap per frame, so waypoints piled on one spot cannot spin for ever.
        for (int guard = 0; guard < n && step > 0f; guard++)
        {
            var wp = Waypoints[CurrentWaypoint];
            if (wp == null || wp.GameObject.IsDestroyed)
            {
                Advance();
                if (IsFinished) break;
                continue;
            }
            var target = wp.Position;
            var d = target - pos;
            float len = d.Length();
            if (len > 1e-6f) Face(t, d);
            if (len > step)
            {
                pos += d / len * step;
                break;
            }
            pos = target;
            step -= len;
            t.Position = pos;
            int arrived = CurrentWaypoint;
            LastWaypoint = arrived;
            Advance();
            Fire(arrived);
            if (IsPaused || IsFinished || !IsActiveAndEnabled) return;
            pos = t.Position; // an event may have moved the object
            n = Waypoints.Count;
            if (n == 0) return;
        }
        t.Position = pos;
    }

    private void Face(Transform t, Vector3 d)
    {
        if (d.X * d.X + d.Z * d.Z < 1e-10f) return;
        float want = MathUtil.YawOf(d);
        if (TurnSpeed > 0f)
        {
            float have = MathUtil.ToEuler(t.Rotation).Y;
            float delta = MathUtil.DeltaAngle(have, want);
            float max = TurnSpeed * Runtime.Time.DeltaTime;
            want = MathF.Abs(delta) <= max ? want : have + MathF.Sign(delta) * max;
        }
        t.Rotation = MathUtil.Euler(0f, want, 0f);
    }

    private void Advance()
    {
        int n = Waypoints.Count;
        if (n <= 1) { CurrentWaypoint = 0; if (LoopType == PathLoop.Once) IsFinished = true; return; }
        int dir = (Reverse ? -1 : 1) * pingSign;
        int next = CurrentWaypoint + dir;
        if (next >= 0 && next < n) { CurrentWaypoint = next; return; }
        switch (LoopType)
        {
            case PathLoop.Loop:
                CurrentWaypoint = ((next % n) + n) % n;
                break;
            case PathLoop.PingPong:
                pingSign = -pingSign;
                CurrentWaypoint = CurrentWaypoint - dir;
                break;
            default:
                IsFinished = true;
                break;
        }
    }

    private void Fire(int index)
    {
        if (WaypointEvents.TryGetValue(index, out var name) && !string.IsNullOrEmpty(name))
        {
            foreach (var h in HandlersFor(name))
            {
                if (h.Target is Behaviour { IsDestroyed: true }) continue;
                try { h(); }
                catch (Exception e) { Runtime.Log.Exception(e); }
            }
        }
        WaypointReached?.Invoke(index);
    }

    private Action[] HandlersFor(string name, bool warmUp = false)
    {
        var comps = GameObject.components;
        if (handlersFor != GameObject.componentsAttached) { handlers.Clear(); handlersFor = GameObject.componentsAttached; }
        if (handlers.TryGetValue(name, out var cached)) return cached;
        var list = new List<Action>();
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            var mi = c.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (mi == null || mi.ReturnType != typeof(void)) continue;
            list.Add((Action)Delegate.CreateDelegate(typeof(Action), c, mi));
        }
        // A name nothing answers is left for the arrival itself to report.
        if (list.Count == 0 && warmUp) return Array.Empty<Action>();
        if (list.Count == 0) Runtime.Log.Warning($"Waypoint event '{name}' on '{GameObject.Name}': no component has a public method of that name.");
        var arr = list.ToArray();
        handlers[name] = arr;
        return arr;
    }
}
