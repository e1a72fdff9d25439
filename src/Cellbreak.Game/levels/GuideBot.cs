using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

public enum GuideRunOutcome { Won, Caught, OutOfTime }

/// <summary>
/// A player who knows only what the screen shows: every quarter second it looks at the guide's
/// route and steers towards its next turn (or lets go of the stick while the guide says to wait),
/// and what it decides reaches the stick a quarter second later. It knows nothing of the guards.
/// Drives the level through the normal stick axes only.
/// </summary>
public sealed class GuideBot
{
    public const float LookEvery = 0.25f, Reaction = 0.25f;
    /// <summary>Metres from a turn at which the bot steers for the next one.</summary>
    public const float TurnReached = 1.2f;

    private readonly HeadlessHost host;
    private readonly float standStill;
    // Decisions on their way to the hand: at most two are in flight with these timings.
    private readonly Vector2[] queued = new Vector2[4];
    private readonly float[] queuedAt = new float[4];
    private int queueHead, queueCount;
    private Vector2 stick;
    private float clock, nextLook;

    /// <summary>Plays after standing still for the given seconds.</summary>
    public GuideBot(HeadlessHost host, float standStill = 0f)
    {
        this.host = host;
        this.standStill = standStill;
    }

    /// <summary>What the stick is held at now.</summary>
    public Vector2 Stick => stick;
    /// <summary>Seconds played so far.</summary>
    public float Clock => clock;
    /// <summary>Called once a frame with the seconds played, for tracing a run that goes wrong.</summary>
    public Action<float>? Trace;

    /// <summary>Plays until the level is won, lost or out of time, or the seconds run out.</summary>
    public GuideRunOutcome Play(float maxSeconds)
    {
        var state = GameManager.Instance;
        int frames = (int)(maxSeconds / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            if (state.win) break;
            if (state.gameover) { host.SetAxes(0, 0); return GuideRunOutcome.Caught; }
            if (state.timeover) { host.SetAxes(0, 0); return GuideRunOutcome.OutOfTime; }
            Trace?.Invoke(clock);
            var axes = Decide(host.FrameTime);
            host.SetAxes(axes.X, axes.Y);
            host.Step();
        }
        host.SetAxes(0, 0);
        if (state.win) return GuideRunOutcome.Won;
        return state.gameover ? GuideRunOutcome.Caught : GuideRunOutcome.OutOfTime;
    }

    /// <summary>One frame of the given length: look if it is time to, and hand over what was decided a reaction ago.</summary>
    public Vector2 Decide(float frameTime)
    {
        if (clock + 1e-4f >= nextLook)
        {
            nextLook += LookEvery;
            var wish = clock < standStill ? Vector2.Zero : Look();
            queued[(queueHead + queueCount) % queued.Length] = wish;
            queuedAt[(queueHead + queueCount) % queued.Length] = clock + Reaction;
            queueCount = Math.Min(queueCount + 1, queued.Length);
        }
        while (queueCount > 0 && queuedAt[queueHead] <= clock + 1e-4f)
        {
            stick = queued[queueHead];
            queueHead = (queueHead + 1) % queued.Length;
            queueCount--;
        }
        clock += frameTime;
        return stick;
    }

    /// <summary>What the screen says to do: the way to the next turn of the route from where the player stands.</summary>
    private static Vector2 Look()
    {
        var guide = EscapeGuide.Static;
        var player = Game_Controller.Static?.player;
        if (guide == null || player == null || !guide.Showing || guide.Waiting) return Vector2.Zero;
        var route = guide.Route;
        if (route.Count < 2) return Vector2.Zero;
        var at = player.Transform.Position;
        int next = 1;
        // A turn this close is as good as reached: a thumb already swings towards the one after it.
        while (next + 1 < route.Count && Flat(route[next] - at).Length() < TurnReached) next++;
        var d = Flat(route[next] - at);
        float len = d.Length();
        if (len < 0.15f) return Vector2.Zero;
        // Easing off over the last metre, as a thumb does when the mark is close.
        float push = next == route.Count - 1 ? MathF.Min(1f, 0.35f + len) : 1f;
        d /= len;
        return new Vector2(d.X, d.Z) * push;
    }

    /// <summary>Switches every officer and camera of the shown level off, for runs that test the route alone.</summary>
    public static void SwitchOffGuards(Runtime rt)
    {
        var owners = new List<GameObject>();
        foreach (var o in rt.FindObjectsOfType<Officer>()) owners.Add(o.GameObject);
        foreach (var c in rt.FindObjectsOfType<FixedCamera>()) owners.Add(c.GameObject);
        foreach (var o in owners) o.SetActive(false);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
