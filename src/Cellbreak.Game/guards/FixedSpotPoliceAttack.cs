using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>An officer at a post who looks around, chases a seen player and captures on contact.</summary>
public sealed class FixedSpotPoliceAttack : Officer
{
    public int count;

    private WaitForSeconds? wait;
    private readonly LoopingRoutines lookArounds;

    public FixedSpotPoliceAttack() { lookArounds = new LoopingRoutines(this, StartPoliceBehaviour); }

    // The siren ends with the chase; the capture has its own sound.
    protected override AudioSource CaptureSound => SoundController.Static.caught;

    protected override void Start()
    {
        ClearFlags();
        GuardCues.PrepareFigure(deadTheif);
        count = 0;
        lookArounds.Start();
        PrepareInvoke(nameof(ShowGesture));
    }

    // ---- look-around ----

    /// <summary>
    /// A new look-around routine: a turn to each of the four headings in turn, one every <see cref="delay"/>
    /// seconds, the first <see cref="delay"/> seconds after it starts, for as long as it runs. The officer's own
    /// look-arounds are runs made by it, reused from one alarm to the next.
    /// </summary>
    public IEnumerator StartPoliceBehaviour() => new LoopingRoutine(4, Wait, i =>
    {
        count = i;
        Turn(rotations[i]);
    });

    /// <summary>Starts a new look-around, for an officer that has just walked to its post.</summary>
    public void StartRoutine() => lookArounds.Start();

    // The same wait object serves every cycle while the delay stays the same.
    private WaitForSeconds Wait()
    {
        if (wait == null || wait.Seconds != delay) wait = new WaitForSeconds(delay);
        return wait;
    }

    private void Turn(float heading) => Tweens.RotateTo(Transform, new Vector3(0f, heading, 0f), 1f);

    // ---- alarms ----

    protected override void Update()
    {
        // Only the look-around stops at an alarm: stopping every routine also stopped a capture's wait
        // for the caught panel (a player seen in the frame before the touch), and the level never ended.
        if (isPlayerCaught && !once && !GameManager.Instance.gameover)
        {
            once = true;
            startFollow = true;
            GuardCues.AlarmCue();
            GuardCues.SetLight(lamp, alarmed: true);
            navMeshAgent.Enabled = true;
            lookArounds.Stop();
            anim.Play("Run");
        }
        else if (isPrisonerCaught && !isPrisonBool)
        {
            isPrisonBool = true;
            GuardCues.AlarmCue();
            GuardCues.SetLight(lamp, alarmed: true);
            lookArounds.Stop();
            anim.Play("Idle");
            Invoke(nameof(ShowGesture), 2.5f);
        }

        StuckRule();
    }

    /// <summary>Back at the post: a fresh look-around (one still running keeps running).</summary>
    protected override void ResumeCalm() => lookArounds.Start();

    private void ShowGesture()
    {
        isPrisonBool = false;
        isPrisonerCaught = false;
        GuardCues.StopAlert();
        GuardCues.SetLight(lamp, alarmed: false);
        lookArounds.Start();
    }
}
