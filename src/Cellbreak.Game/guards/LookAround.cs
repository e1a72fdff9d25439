using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// A routine that waits, takes the next of its steps, and so on forever. Written out by hand so one
/// object can be run again after it has been stopped: an alarm stops a look-around and the calm
/// starts it afresh, many times a level.
/// </summary>
internal sealed class LoopingRoutine : IEnumerator
{
    private readonly int steps;
    private readonly Func<object> wait;
    private readonly Action<int> step;
    private int next;
    private bool begun;

    public LoopingRoutine(int steps, Func<object> wait, Action<int> step)
    {
        this.steps = steps;
        this.wait = wait;
        this.step = step;
    }

    public object Current { get; private set; } = null!;

    public bool MoveNext()
    {
        if (begun)
        {
            int i = next;
            next = (next + 1) % steps;
            step(i);
        }
        begun = true;
        Current = wait();
        return true;
    }

    public void Reset()
    {
        next = 0;
        begun = false;
        Current = null!;
    }
}

/// <summary>
/// Starts a component's looping routine as often as asked. A run still going keeps going beside the
/// new one, as separate routines would; a run that has ended lends its routine and handle to the next.
/// </summary>
internal sealed class LoopingRoutines
{
    private readonly Behaviour owner;
    private readonly Func<IEnumerator> make;
    private readonly List<(Coroutine? handle, IEnumerator routine)> runs = new(Ready);
    // Two runs side by side are common (an officer reaching its post while its first look-around goes
    // on); both are made with the component so starting them in play makes nothing.
    private const int Ready = 2;

    /// <param name="make">Makes a new run; <see cref="IEnumerator.Reset"/> must take a run back to its start.</param>
    public LoopingRoutines(Behaviour owner, Func<IEnumerator> make)
    {
        this.owner = owner;
        this.make = make;
        for (int i = 0; i < Ready; i++) runs.Add((Coroutine.Finished(owner), make()));
    }

    public void Start()
    {
        for (int i = 0; i < runs.Count; i++)
        {
            var (handle, routine) = runs[i];
            if (handle != null && !handle.IsDone) continue;
            routine.Reset();
            runs[i] = (owner.RestartCoroutine(handle, routine), routine);
            return;
        }
        var fresh = make();
        runs.Add((owner.StartCoroutine(fresh), fresh));
    }

    /// <summary>Stops every run, and only these: the owner's other routines (a capture's wait) go on.</summary>
    public void Stop()
    {
        for (int i = 0; i < runs.Count; i++) owner.StopCoroutine(runs[i].handle);
    }
}
