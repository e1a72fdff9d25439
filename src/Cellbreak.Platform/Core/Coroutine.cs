using System.Collections;

namespace Cellbreak.Platform;

/// <summary>Wait a number of game seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds, checked once per frame.</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    // Room for a routine and a few nested ones from the start, so the first step grows nothing.
    internal readonly Stack<IEnumerator> stack = new(4);
    internal double resumeGameTime = -1;
    internal double resumeRealTime = -1;
    internal long minFrame;
    internal bool waitEndOfFrame;
    internal WaitUntil? waitUntil;
    internal Coroutine? waitFor;
    internal bool done;
    internal bool listed;
    public bool IsDone => done;

    /// <summary>
    /// A handle of a routine that has already ended, for <see cref="Behaviour.RestartCoroutine"/>: made at
    /// load, it lets the first run in play make nothing new.
    /// </summary>
    public static Coroutine Finished(Behaviour owner) => new() { owner = owner, done = true };
}
