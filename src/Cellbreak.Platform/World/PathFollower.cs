namespace Cellbreak.Platform;

public enum PathLoop { Loop, PingPong, Once }

/// <summary>Moves its object along waypoint objects; a waypoint may call a named method on the object.</summary>
public sealed class PathFollower : Behaviour
{
    public List<Transform> Waypoints = new();
    public float Speed = 2f;
    public PathLoop LoopType = PathLoop.Loop;
    /// <summary>Walk the waypoints in reverse order.</summary>
    public bool Reverse;
    /// <summary>Method name per waypoint index, called on the components of this object on arrival.</summary>
    public Dictionary<int, string> WaypointEvents = new();
    public bool IsPaused { get; private set; }
    public int CurrentWaypoint { get; private set; }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
    public void GoToWaypoint(int index) => CurrentWaypoint = Math.Clamp(index, 0, Math.Max(0, Waypoints.Count - 1));
}
