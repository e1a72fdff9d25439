/*
 * Sets up a small world without scenes for tests and records trigger messages in it. A test
 * creates a WorldFixture, places shapes through its helpers, advances time with Step and disposes
 * of it at the end. A TriggerProbe on an object collects what that object receives, and Take turns
 * it into one string to compare.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>Records the trigger messages its object receives, as "Enter:Other".</summary>
public sealed class TriggerProbe : Behaviour
{
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.Name);

    /// <summary>Events since the last call, with consecutive stays folded into one "Stay*".</summary>
    public string Take()
    {
        // Enter:A, Stay:A, Stay:A, Exit:A becomes "Enter:A Stay*A Exit:A". Only neighbouring stays
        // with the same object merge; stays alternating between two objects are all kept. The list
        // is emptied afterwards, so each call reports just what is new.
        var parts = new List<string>();
        foreach (var e in Events)
        {
            var folded = e.StartsWith("Stay:") ? "Stay*" + e[5..] : e;
            if (e.StartsWith("Stay:") && parts.Count > 0 && parts[^1] == folded) continue;
            parts.Add(folded);
        }
        Events.Clear();
        return string.Join(" ", parts);
    }
}

/// <summary>A bare world at one physics step per frame, with helpers to place shapes.</summary>
public sealed class WorldFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;

    /// <summary>
    /// The helpers create a GameObject without naming a runtime, so this one is made current before
    /// any of them can be called. Another frameTime changes how many physics steps fall into a
    /// frame.
    /// </summary>
    public WorldFixture(float frameTime = TimeState.FixedStep)
    {
        Host = new HeadlessHost(Array.Empty<SceneDefinition>()) { FrameTime = frameTime };
        Rt.MakeCurrent();
    }

    /// <summary>
    /// The box is turned only about the vertical axis, by yaw.
    /// </summary>
    public GameObject Box(string name, Vector3 pos, Vector3 size, float yaw = 0f, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public GameObject Sphere(string name, Vector3 pos, float radius, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    public GameObject Capsule(string name, Vector3 pos, float radius = 0.3f, float height = 1.8f, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.IsTrigger = trigger;
        return go;
    }

    /// <summary>A floor-bound body with a solid capsule, like the player.</summary>
    public Rigidbody Body(string name, Vector3 pos, float radius = 0.3f, bool kinematic = false)
    {
        // Leaves the capsule's trigger flag at false, which makes the body solid.
        var go = Capsule(name, pos, radius);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
