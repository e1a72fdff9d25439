/*
 * Drives PathFollower and Animator through a WorldFixture whose step length is fixed, so every
 * expected position or state time can be worked out from the number of steps. The follower tests
 * start from Square, which lays out the waypoints, adds a StopLog and sends the follower off;
 * waypoint events are then bound by method name and the log tells which were called and in what
 * order. The animator tests ask for states and damped values and compare them after known times.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>Stands in for an officer: waypoint events land here.</summary>
public sealed class StopLog : Behaviour
{
    /// <summary>
    /// Each entry is the method's letter and the follower's LastWaypoint at the moment of the call,
    /// so "B@3" also proves that LastWaypoint was already updated when the event fired.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Must be set before the first event arrives, because both stop methods read it; Square does
    /// so.
    /// </summary>
    public PathFollower Follower = null!;
    public bool PauseOnStop;
    /// <summary>
    /// Logs first and pauses second, from inside the arrival itself, which is how the pause test
    /// stops the follower in the middle of its own update.
    /// </summary>
    public void StopA() { Calls.Add("A@" + Follower.LastWaypoint); if (PauseOnStop) Follower.Pause(); }
    public void StopB() => Calls.Add("B@" + Follower.LastWaypoint);
}

/// <summary>
/// Has StopB but no StopA, so the same follower can be given an event that one listener knows and
/// the other does not.
/// </summary>
public sealed class SecondListener : Behaviour
{
    public int Count;
    public void StopB() => Count++;
}

public class PathFollowerTests
{
    /// <summary>A square walk of side 4 at speed 4: one second per leg.</summary>
    private static (WorldFixture w, PathFollower f, StopLog log) Square(PathLoop loop = PathLoop.Loop)
    {
        // At speed 4 a step of 0.05 s covers 0.2 units, so a leg of 4 units takes 20 steps and a
        // lap 80.
        var w = new WorldFixture(0.05f);
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        var officer = new GameObject("Officer");
        var f = officer.AddComponent<PathFollower>();
        for (int i = 0; i < pts.Length; i++)
        {
            var wp = new GameObject("WP" + i);
            wp.Transform.Position = pts[i];
            f.Waypoints.Add(wp.Transform);
        }
        f.Speed = 4f;
        f.LoopType = loop;
        var log = officer.AddComponent<StopLog>();
        log.Follower = f;
        // The officer stands at the origin, which is waypoint 0, so heading for 1 makes the first
        // leg a full one and waypoint 0 is first arrived at after a whole lap.
        f.GoToWaypoint(1);
        return (w, f, log);
    }

    /// <summary>
    /// Positions are sums of many 0.2 steps, so they are compared by distance with a small
    /// tolerance instead of exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Events_fire_at_their_waypoints_in_order_on_every_component_that_has_the_method()
    {
        var (w, f, log) = Square();
        using var _ = w;
        var second = f.GameObject.AddComponent<SecondListener>();
        f.WaypointEvents[1] = nameof(StopLog.StopA);
        f.WaypointEvents[3] = nameof(StopLog.StopB);
        w.Step(20);   // 1 s: at waypoint 1
        Assert.Equal(new[] { "A@1" }, log.Calls);
        Near(new Vector3(4, 0, 0), f.Transform.Position);
        w.Step(60);   // three more legs: 2, 3, back at 0
        Assert.Equal(new[] { "A@1", "B@3" }, log.Calls);
        Assert.Equal(1, second.Count);
        w.Step(20);   // and round again to 1
        Assert.Equal(new[] { "A@1", "B@3", "A@1" }, log.Calls);
        // SecondListener lacks StopA, yet nothing may be logged: a method counts as found when at
        // least one component has it.
        Assert.Equal(0, w.Host.LogLines.Count(l => l.Contains("Waypoint event")));
    }

    [Fact]
    public void A_component_that_leaves_hears_no_more_events_and_one_that_joins_hears_the_next()
    {
        var (w, f, log) = Square();
        using var _ = w;
        var leaving = f.GameObject.AddComponent<SecondListener>();
        f.WaypointEvents[3] = nameof(StopLog.StopB);
        w.Step(60);   // at waypoint 3: both hear it
        Assert.Equal(new[] { "B@3" }, log.Calls);
        Assert.Equal(1, leaving.Count);

        // Gone before the next lap: the handlers kept from the first arrival must not reach it.
        GameObject.Destroy(leaving);
        // A full lap of 80 steps, from waypoint 3 round to waypoint 3 again.
        w.Step(80);
        Assert.Equal(new[] { "B@3", "B@3" }, log.Calls);
        Assert.Equal(1, leaving.Count);

        // One removed and one added leave the count as it was; the newcomer still hears the next arrival.
        var joining = f.GameObject.AddComponent<SecondListener>();
        w.Step(80);
        Assert.Equal(3, log.Calls.Count);
        Assert.Equal(1, joining.Count);
        Assert.Equal(1, leaving.Count);
    }

    [Fact]
    public void An_event_that_pauses_holds_the_follower_on_its_waypoint_until_resume_and_does_not_fire_again()
    {
        var (w, f, log) = Square();
        using var _ = w;
        log.PauseOnStop = true;
        f.WaypointEvents[2] = nameof(StopLog.StopA);
        // Two legs of 20 steps end on waypoint 2, where StopA pauses the follower; the position
        // below must be the waypoint itself, with no overshoot.
        w.Step(40);
        Assert.True(f.IsPaused);
        Near(new Vector3(4, 0, 4), f.Transform.Position);
        w.Step(100);
        Near(new Vector3(4, 0, 4), f.Transform.Position);
        Assert.Equal(new[] { "A@2" }, log.Calls);

        f.Resume();
        // Ten steps of 0.2 cover 2 units, from (4, 0, 4) to (2, 0, 4).
        w.Step(10);  // half way to waypoint 3, facing -X
        Near(new Vector3(2, 0, 4), f.Transform.Position);
        Assert.Equal(270f, f.Transform.EulerAngles.Y, 2);
        Assert.Equal(new[] { "A@2" }, log.Calls);
    }

    [Fact]
    public void Go_to_waypoint_zero_and_resume_restart_the_walk_from_where_it_stands()
    {
        var (w, f, log) = Square();
        using var _ = w;
        f.WaypointEvents[0] = nameof(StopLog.StopB);
        w.Step(30);   // half way along the second leg
        Near(new Vector3(4, 0, 2), f.Transform.Position);
        f.Pause();
        w.Step(20);
        Near(new Vector3(4, 0, 2), f.Transform.Position);

        var stood = f.Transform.Position;
        f.GoToWaypoint(0);
        Assert.Equal(stood, f.Transform.Position); // no jump
        f.Resume();
        w.Step(1);
        // From (4, 0, 2) to waypoint 0 at the origin the way is (-4, 0, -2); one step must move
        // 0.2 along that diagonal, not along the old leg.
        var dir = Vector3.Normalize(new Vector3(-4, 0, -2));
        Near(stood + dir * 0.2f, f.Transform.Position);
        Assert.True(w.Host.RunUntil(() => log.Calls.Count > 0, 3f));
        Assert.Equal(new[] { "B@0" }, log.Calls);
        // CurrentWaypoint is the one being walked to: having arrived at 0, the follower already
        // heads for 1, while LastWaypoint is still 0.
        Assert.Equal(1, f.CurrentWaypoint);
    }

    [Theory]
    // loop kind, reverse, the waypoints arrived at from the start target 1
    [InlineData(PathLoop.Loop, false, "1 2 3 0 1 2")]
    [InlineData(PathLoop.Loop, true, "1 0 3 2 1 0")]
    [InlineData(PathLoop.PingPong, false, "1 2 3 2 1 0")]
    [InlineData(PathLoop.PingPong, true, "1 0 1 2 3 2")]
    [InlineData(PathLoop.Once, false, "1 2 3")]
    public void Loop_kinds_and_reverse_order_the_arrivals(PathLoop loop, bool reverse, string expected)
    {
        var (w, f, _) = Square(loop);
        using var __ = w;
        // Set after GoToWaypoint(1), so the first arrival stays 1 and the direction shows from the
        // second on: 1 0 3 2 instead of 1 2 3 0.
        f.Reverse = reverse;
        var seen = new List<int>();
        f.WaypointReached += i => seen.Add(i);
        // Six legs of 20 steps, plus two steps to spare in case rounding delays the last arrival.
        w.Step(20 * 6 + 2);
        Assert.Equal(expected, string.Join(" ", seen.Take(6)));
        if (loop == PathLoop.Once) Assert.True(f.IsFinished);
    }

    [Fact]
    public void Time_scale_zero_holds_it_and_a_missing_method_is_logged_once()
    {
        var (w, f, _) = Square();
        using var __ = w;
        f.WaypointEvents[1] = "NoSuchStop";
        w.Rt.Time.TimeScale = 0f;
        w.Step(40);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        w.Rt.Time.TimeScale = 1f;
        // Five legs arrive at 1 2 3 0 1, so the missing method comes up twice and must still leave
        // a single log line.
        w.Step(100);
        Assert.Equal(1, w.Host.LogLines.Count(l => l.Contains("NoSuchStop")));
    }
}

public class AnimatorTests
{
    [Fact]
    public void The_current_state_changes_at_the_next_update_and_asking_for_it_again_lets_it_go_on()
    {
        using var w = new WorldFixture(0.1f);
        // Built the way a scene is: fields are set before the creation step.
        var anim = w.Rt.Build(() =>
        {
            var a = new GameObject("Officer").AddComponent<Animator>();
            a.DefaultState = "Walk";
            return a;
        });
        w.Step();
        Assert.Equal("Walk", anim.CurrentState);

        anim.Play("Run");
        // Play just records the request; the state is switched by the next step.
        Assert.Equal("Walk", anim.CurrentState);
        w.Step();
        Assert.Equal("Run", anim.CurrentState);
        // The step that switches the state also counts towards its time, so one step of 0.1 s
        // gives 0.1, not 0.
        Assert.Equal(0.1f, anim.StateTime, 4);

        w.Step(4);
        anim.Play("Run");
        w.Step();
        // 0.1 from the first step, 0.4 from the four after it and 0.1 from this one.
        Assert.Equal(0.6f, anim.StateTime, 4); // not restarted

        // A change of mind before the update: the last request wins, the playing state goes on.
        anim.Play("Idle");
        anim.Play("Run");
        w.Step();
        Assert.Equal("Run", anim.CurrentState);
        Assert.Equal(0.7f, anim.StateTime, 4);
    }

    /// <summary>
    /// The expected values follow 10 * (1 - e^(-dt / damp)): for 1 and 1 that is 10 * 0.63212, for
    /// 3 and 5 it is 10 * 0.8111. No damping jumps straight to the target, and a step of no time
    /// changes nothing.
    /// </summary>
    [Theory]
    // damp time, step, expected after one call from 0 towards 10
    [InlineData(0f, 0.1f, 10f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 6.3212f)]
    [InlineData(3f, 5f, 8.1113f)]
    public void Damped_floats_approach_their_target_without_passing_it(float damp, float dt, float expected)
    {
        using var w = new WorldFixture();
        var anim = new GameObject("P").AddComponent<Animator>();
        anim.SetFloat("InputX", 10f, damp, dt);
        Assert.Equal(expected, anim.GetFloat("InputX"), 3);
        // Two half steps land where one whole step does.
        var other = new GameObject("Q").AddComponent<Animator>();
        // With damp 1 and dt 1 the first half step reaches 3.935; the second covers the same share
        // of the remaining 6.065 and ends at 6.321.
        other.SetFloat("InputX", 10f, damp, dt / 2);
        other.SetFloat("InputX", 10f, damp, dt / 2);
        Assert.Equal(expected, other.GetFloat("InputX"), 3);
    }
}
