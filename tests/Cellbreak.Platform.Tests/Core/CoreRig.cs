using System.Runtime.CompilerServices;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>A headless world of its own for one test, with a step journal the probes write to.</summary>
public sealed class CoreRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public List<string> Journal => CoreJournal.For(Rt);

    public CoreRig(params SceneDefinition[] scenes) : this(null, scenes) { }

    public CoreRig(RuntimeOptions? options, params SceneDefinition[] scenes)
    {
        Host = new HeadlessHost(scenes, options);
        Rt.MakeCurrent();
    }

    public CoreRig Step(int frames = 1) { Host.Step(frames); return this; }

    /// <summary>Journal entries of one object, without the object's name.</summary>
    public List<string> StepsOf(string name) =>
        Journal.Where(e => e.StartsWith(name + ".", StringComparison.Ordinal)).Select(e => e[(name.Length + 1)..]).ToList();

    public int IndexOf(string entry) => Journal.IndexOf(entry);

    public void Dispose() => Host.Dispose();
}

public static class CoreJournal
{
    private static readonly ConditionalWeakTable<Runtime, List<string>> journals = new();
    public static List<string> For(Runtime rt) => journals.GetValue(rt, static _ => new List<string>());
}

/// <summary>Writes every step it receives to the runtime's journal as "Object.Step".</summary>
public class StepProbe : Behaviour
{
    private void Note(string step) => CoreJournal.For(Runtime).Add(Name + "." + step);
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
