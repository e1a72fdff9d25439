namespace Cellbreak.Platform;

/// <summary>Game clock of one runtime. The host hands in each frame's duration.</summary>
public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    /// <summary>At most this many fixed steps per frame, so one long stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    internal bool inFixed;
    internal double accumulator;

    /// <summary>
    /// The fixed steps start afresh, as in a new game: a run recorded from a new game and played back in a
    /// game that has been running lands its physics steps on the same frames as when it was recorded.
    /// </summary>
    public void RestartFixedSteps() => accumulator = 0;

    /// <summary>Scaled frame time; the fixed step while physics steps run.</summary>
    public float DeltaTime => inFixed ? FixedStep * (TimeScale > 0 ? 1f : 0f) : FrameDeltaTime;
}
