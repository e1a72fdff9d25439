/*
 * Runs a patrolling officer as a cycle of walk, stop, timed wait, turn and walk again. The path's
 * waypoint events call a StopMovement method, which pauses the follower and books the matching
 * StartMovement; that turns the body, and the end of the turn resumes the follower. The officer's
 * rays set isPlayerCaught or isPrisonerCaught, and Update latches each alarm and cancels the
 * booked calls. While startFollow is set, the stops and the booked turns do nothing.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A patrolling officer: walks its path, stops and turns, chases a seen player, captures on contact.</summary>
public sealed class PoliceAttack : Officer
{
    public bool firstTime;

    private PathFollower? follower;
    private readonly Action turnDone;

    public PoliceAttack() { turnDone = OnTurnDone; }

    protected override AudioSource CaptureSound => SoundController.Static.caught;

    protected override void Start()
    {
        ClearFlags();
        GuardCues.PrepareFigure(deadTheif);
        firstTime = false;
        follower = GetComponent<PathFollower>();
        anim.Play("Walk");
        PrepareInvoke(nameof(StartMovementZero));
        PrepareInvoke(nameof(StartMovementOne));
        PrepareInvoke(nameof(StartMovementTwo));
        PrepareInvoke(nameof(ShowGesture));
    }

    // ---- the patrol: stops called by the path's waypoints, turns fired by timed calls ----

    public void StopMovementZero()
    {
        if (startFollow || GameManager.Instance.gameover) return;
        Stop(nameof(StartMovementZero));
    }

    public void StopMovementOne()
    {
        if (startFollow) return;
        Stop(nameof(StartMovementOne));
    }

    public void StopMovementTwo()
    {
        if (startFollow) return;
        Stop(nameof(StartMovementTwo));
    }

    private void Stop(string turn)
    {
        anim.Play("Idle");
        follower?.Pause();
        Invoke(turn, delay);
    }

    public void StartMovementZero()
    {
        if (startFollow || GameManager.Instance.gameover) return;
        Turn(rotations[0]);
    }

    public void StartMovementOne()
    {
        if (startFollow) return;
        Turn(rotations[1]);
    }

    /// <summary>
    /// One stop serves two headings by turns: firstTime flips on each call, so the first visit
    /// faces rotations[2], the second rotations[3] and the third rotations[2] again. The list
    /// therefore needs four entries.
    /// </summary>
    public void StartMovementTwo()
    {
        if (startFollow) return;
        float heading;
        if (!firstTime) { firstTime = true; heading = rotations[2]; }
        else { firstTime = false; heading = rotations[3]; }
        Turn(heading);
    }

    private void Turn(float heading) =>
        Tweens.RotateTo(Transform, new Vector3(0f, heading, 0f), 1f, turnDone);

    // A turn that was already running when the alarm came still ends here; it must not walk off.
    private void OnTurnDone()
    {
        if (isPlayerCaught) return;
        anim.Play("Walk");
        follower?.Resume();
    }

    // ---- alarms ----

    protected override void Update()
    {
        if (isPlayerCaught && !once)
        {
            once = true;
            startFollow = true;
            GuardCues.AlarmCue();
            // A gesture booked by an earlier prisoner alarm may still be pending; left alone,
            // ShowGesture would play Walk and resume the path in the middle of the chase.
            CancelInvoke();
            follower?.Pause();
            GuardCues.SetLight(lamp, alarmed: true);
            navMeshAgent.Enabled = true;
            anim.Play("Run");
        }
        else if (isPrisonerCaught && !isPrisonBool)
        {
            // Held until ShowGesture clears it together with isPrisonerCaught, so the alarm runs
            // once instead of booking a new 2.5 second wait every frame.
            isPrisonBool = true;
            GuardCues.AlarmCue();
            CancelInvoke();
            follower?.Pause();
            GuardCues.SetLight(lamp, alarmed: true);
            anim.Play("Idle");
            Invoke(nameof(ShowGesture), 2.5f);
        }

        StuckRule();
    }

    /// <summary>Home again: walk the path from waypoint 0 after the usual stop.</summary>
    protected override void ResumeCalm()
    {
        if (follower != null)
        {
            follower.GoToWaypoint(0);
            follower.Resume();
            follower.Reverse = false;
        }
        // Comes after Resume because the stop pauses the follower again and books the first turn.
        // If startFollow or gameover is still set it returns at once, and the officer walks on.
        StopMovementZero();
    }

    private void ShowGesture()
    {
        isPrisonBool = false;
        isPrisonerCaught = false;
        anim.Play("Walk");
        GuardCues.StopAlert();
        GuardCues.SetLight(lamp, alarmed: false);
        follower?.Resume();
    }
}
