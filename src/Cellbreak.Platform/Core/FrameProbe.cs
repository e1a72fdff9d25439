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
    /// <summary>Bytes the thread allocated in the last frame per phase, and per component type with <see cref="ByType"/>.</summary>
    public long[] PhaseBytes { get; } = new long[PhaseCount];
    public long[] TypeBytes => typeBytes;

    // Room for every component type of the game, so meeting a new one in a frame adds no bytes of the probe's own.
    private readonly List<Type> types = new(512);
    private readonly Dictionary<Type, int> typeIndex = new(512);
    private long[] typeTicks = new long[512];
    private long[] typeBytes = new long[512];
    private long last, lastBytes, lastTypeBytes;

    internal void Begin()
    {
        Array.Clear(PhaseTicks);
        Array.Clear(PhaseBytes);
        Array.Clear(typeTicks);
        Array.Clear(typeBytes);
        last = Stopwatch.GetTimestamp();
        lastBytes = lastTypeBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The time (and the bytes) since the last mark go to this phase.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        PhaseTicks[(int)phase] += now - last;
        last = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        PhaseBytes[(int)phase] += bytes - lastBytes;
        lastBytes = lastTypeBytes = bytes;
    }

    internal void AddType(Type type, long ticks)
    {
        // What the thread allocated since the last step or mark was this step's (the platform's own steps between allocate nothing).
        long bytes = GC.GetAllocatedBytesForCurrentThread() - lastTypeBytes;
        if (!typeIndex.TryGetValue(type, out int i))
        {
            i = types.Count;
            types.Add(type);
            typeIndex[type] = i;
            if (i >= typeTicks.Length)
            {
                Array.Resize(ref typeTicks, typeTicks.Length * 2);
                Array.Resize(ref typeBytes, typeTicks.Length);
            }
        }
        typeTicks[i] += ticks;
        typeBytes[i] += bytes;
        lastTypeBytes = GC.GetAllocatedBytesForCurrentThread();
    }
}
