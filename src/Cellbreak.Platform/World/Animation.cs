namespace Cellbreak.Platform;

/// <summary>Named states and float parameters; the renderer poses the body from them.</summary>
public sealed class Animator : Behaviour
{
    // Room for a figure's few parameters from the start, so the first set in play does not grow the table.
    private readonly Dictionary<string, float> floats = new(8);
    private string current = "";
    private string? requested;
    public string[] States = Array.Empty<string>();
    public string DefaultState = "Idle";
    public float StateTime { get; private set; }
    public float Speed = 1f;

    public string CurrentState => current;

    protected internal override void Awake()
    {
        current = DefaultState;
        GameObject.Runtime.Animation.Add(this);
    }

    protected internal override void OnDestroy() => GameObject.Runtime.Animation.Remove(this);

    /// <summary>Asks for a state; the current one changes at the next update. The playing state is not restarted.</summary>
    public void Play(string state)
    {
        if (state == current && requested == null) return;
        requested = state;
    }

    /// <summary>Back to the start of the state it began in, as a new copy of its object would be.</summary>
    public void Restart()
    {
        current = DefaultState;
        requested = null;
        StateTime = 0f;
    }

    public bool IsInState(string state) => current == state;

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>Moves a parameter towards a value, damped over dampTime, by one step of deltaTime.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        floats.TryGetValue(name, out var cur);
        // Exponential approach: the same curve whatever the step, never past the target.
        float t = dampTime <= 0f || float.IsInfinity(deltaTime) ? 1f : deltaTime <= 0f ? 0f : 1f - MathF.Exp(-deltaTime / dampTime);
        floats[name] = cur + (value - cur) * t;
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    internal void Tick(float dt)
    {
        if (requested != null)
        {
            if (requested != current) { current = requested; StateTime = 0f; }
            requested = null;
        }
        StateTime += dt * Speed;
    }
}

public sealed class AnimationSystem
{
    private readonly Runtime rt;
    // Room for a big level's figures, so one switched on in play (the player after the opening) grows nothing.
    private readonly List<Animator> animators = new(256);
    internal AnimationSystem(Runtime rt) { this.rt = rt; }
    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    internal void Step(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsActiveAndEnabled) a.Tick(dt);
        }
    }
}
