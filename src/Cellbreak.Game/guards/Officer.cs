using System.Collections;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// What patrolling and posted officers share: the alarm flags, the chase while the player is in the
/// prison area, the stuck rule, the capture on contact and the way home. Each officer adds its own
/// calm behaviour (a path, or a look-around) and how it takes that up again.
/// </summary>
public abstract class Officer : Behaviour
{
    public Template deadTheif = null!;
    public GameObject waypoint = null!;
    public List<float> rotations = new();
    public float delay;
    public bool isPlayerCaught;
    public bool isPrisonerCaught;
    public Animator anim = null!;
    public NavMeshAgent navMeshAgent = null!;
    public bool once;
    public bool startFollow;
    public bool onetime;
    public bool isPrisonBool;
    public bool noPath;
    public int pathCount;

    protected Light? lamp;

    // A capture and the stuck rule end the level a moment later; their routines and handles are made with the officer.
    private readonly FailAfter lose, stuckFail;
    private Coroutine? loseRun, stuckRun;

    protected Officer()
    {
        lose = new FailAfter(TwoSeconds);
        stuckFail = new FailAfter(OneSecond);
        loseRun = Coroutine.Finished(this);
        stuckRun = Coroutine.Finished(this);
    }

    /// <summary>Running after a player it has seen.</summary>
    public bool Chasing => startFollow && isPlayerCaught;

    /// <summary>Chasing, or standing to watch a seen prisoner led back.</summary>
    public bool Alarmed => Chasing || isPrisonBool;

    /// <summary>The sound of this officer's capture.</summary>
    protected abstract AudioSource CaptureSound { get; }

    /// <summary>Back at the home pose: take up the calm behaviour again.</summary>
    protected abstract void ResumeCalm();

    protected void ClearFlags()
    {
        isPlayerCaught = false;
        isPrisonerCaught = false;
        pathCount = 0;
        isPrisonBool = false;
        noPath = false;
        once = false;
        startFollow = false;
        onetime = false;
        anim = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
        lamp = GetComponentInChildren<Light>();
    }

    /// <summary>Frames without a path add up over the whole chase; the rule fires once per level.</summary>
    protected void StuckRule()
    {
        // A first plan still being searched over a few frames is not a missing path.
        if (navMeshAgent.Enabled && !navMeshAgent.HasPath && !navMeshAgent.PathPending && !noPath && isPlayerCaught && GameManager.Instance.isEnterInPrison)
        {
            pathCount++;
            if (pathCount > 4)
            {
                noPath = true;
                stuckRun = Restart(stuckRun, stuckFail);
            }
        }
    }

    // ---- chase and give-up ----

    protected override void FixedUpdate()
    {
        if (!startFollow) return;
        var gm = GameManager.Instance;
        if (gm.isEnterInPrison && isPlayerCaught)
        {
            if (!GuardCues.PlayerInScene()) return;
            anim.Play("Run");
            navMeshAgent.SetDestination(Game_Controller.Static.player.Transform.Position);
        }
        else if (!gm.isEnterInPrison)
        {
            once = false;
            startFollow = false;
            isPlayerCaught = false;
            pathCount = 0;
            GoHome();
        }
    }

    private void GoHome()
    {
        GuardCues.StopAlert();
        GuardCues.SetLight(lamp, alarmed: false);
        CancelInvoke();
        navMeshAgent.Enabled = false;
        anim.Play("Idle");
        Transform.Position = waypoint.Transform.Position;
        Transform.Rotation = waypoint.Transform.Rotation;
        ResumeCalm();
    }

    // ---- capture ----

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (!other.CompareTag("Player") || onetime || gm.gameover || gm.timeover) return;
        startFollow = false;
        onetime = true;
        gm.gameover = true;
        CaptureSound.Play();
        CancelInvoke();
        GuardCues.StopAllPolice();
        GuardCues.ReplacePlayerWithFigure(deadTheif);
        if (gm.isVibrate) App.Vibrate();
        loseRun = Restart(loseRun, lose);
    }

    private static readonly WaitForSeconds TwoSeconds = new(2f), OneSecond = new(1f);

    /// <summary>Runs the routine again in its handle; one still running keeps its own and the new run gets a fresh routine.</summary>
    private Coroutine Restart(Coroutine? handle, FailAfter routine)
    {
        if (handle != null && !handle.IsDone) return StartCoroutine(new FailAfter(routine.Wait));
        routine.Reset();
        return RestartCoroutine(handle, routine);
    }

    /// <summary>Hides the controls, waits, then fails the level.</summary>
    private sealed class FailAfter : IEnumerator
    {
        public readonly WaitForSeconds Wait;
        private int state;
        public FailAfter(WaitForSeconds wait) { Wait = wait; }
        public object Current => Wait;

        public bool MoveNext()
        {
            switch (state++)
            {
                case 0:
                    GuardCues.HideControls();
                    return true;
                case 1:
                    // Already lost by another way (the clock overtook the wait): not a second time.
                    if (!GamePlayScript.Static.popups[2].ActiveSelf) GamePlayScript.Static.LevelFail();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => state = 0;
    }

    /// <summary>Back to the home pose for a continue after a fail.</summary>
    public void ResetP()
    {
        // A capture's wait that the clock cut short must not fail the continued level later.
        StopCoroutine(loseRun);
        StopCoroutine(stuckRun);
        onetime = false;
        once = false;
        startFollow = false;
        isPlayerCaught = false;
        pathCount = 0;
        GoHome();
    }
}
