using System.Diagnostics;

namespace Cellbreak.Platform;

/// <summary>The stretches of one frame, in the order the frame runs them (fixed steps repeat theirs).</summary>
public enum FramePhase
{
    Input, FixedUpdate, Physics, Starts, Update, Navigation, Scheduler, Tweens, LateUpdate, Animation, Draw, Destroys, Scenes,
}

/// <summary>
/// Where one frame's time went: stopwatch ticks per phase and, when <see cref="ByType"/> is on, per component
/// type for the component steps. Opt-in through <see cref="Runtime.Probe"/>; a runtime without one pays a
/// null test per phase. The figures of a frame are kept until the next frame begins.
/// </summary>
public sealed class FrameProbe
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    /// <summary>Time each component step separately, by the component's type (costs two clock reads a step).</summary>
    public bool ByType { get; set; }
    /// <summary>Ticks of the last frame per phase, indexed by <see cref="FramePhase"/>.</summary>
    public long[] PhaseTicks { get; } = new long[PhaseCount];
    /// <summary>Component types seen so far, in the order first timed; <see cref="TypeTicks"/> has the same order.</summary>
    public IReadOnlyList<Type> Types => types;
    /// <summary>Ticks of the last frame per component type (steps only, not the platform's own work).</summary>
    public long[] TypeTicks => typeTicks;

    private readonly List<Type> types = new();
    private readonly Dictionary<Type, int> typeIndex = new();
    private long[] typeTicks = new long[32];
    private long last;

    internal void Begin()
    {
        Array.Clear(PhaseTicks);
        Array.Clear(typeTicks);
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark goes to this phase.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        PhaseTicks[(int)phase] += now - last;
        last = now;
    }

    internal void AddType(Type type, long ticks)
    {
        if (!typeIndex.TryGetValue(type, out int i))
        {
            i = types.Count;
            types.Add(type);
            typeIndex[type] = i;
            if (i >= typeTicks.Length) Array.Resize(ref typeTicks, typeTicks.Length * 2);
        }
        typeTicks[i] += ticks;
    }
}
