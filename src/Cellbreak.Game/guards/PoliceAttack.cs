using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A patrolling officer: walks its path, stops and turns, chases a seen player, captures on contact.</summary>
public sealed class PoliceAttack : Behaviour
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
    public bool firstTime;
    public bool isPrisonBool;
    public bool noPath;
    public int pathCount;

    private PathFollower? follower;
    private Light? lamp;
    private readonly Action turnDone;

    public PoliceAttack() { turnDone = OnTurnDone; }

    protected override void Start()
    {
        isPlayerCaught = false;
        isPrisonerCaught = false;
        pathCount = 0;
        isPrisonBool = false;
        noPath = false;
        once = false;
        startFollow = false;
        onetime = false;
        firstTime = false;
        anim = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
        follower = GetComponent<PathFollower>();
        lamp = GetComponentInChildren<Light>();
        anim.Play("Walk");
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

    public void StartMovementTwo()
    {
        if (startFollow) return;
        float heading;
        if (!firstTime) { firstTime = true; heading = rotations[2]; }
        else { firstTime = false; heading = rotations[3]; }
        Turn(heading).SetLoops(1);
    }

    private Tween Turn(float heading) =>
        Tweens.Rotate(Transform, new Vector3(0f, heading, 0f), 1f).OnComplete(turnDone);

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
            CancelInvoke();
            follower?.Pause();
            GuardCues.SetLight(lamp, alarmed: true);
            navMeshAgent.Enabled = true;
            anim.Play("Run");
        }
        else if (isPrisonerCaught && !isPrisonBool)
        {
            isPrisonBool = true;
            GuardCues.AlarmCue();
            CancelInvoke();
            follower?.Pause();
            GuardCues.SetLight(lamp, alarmed: true);
            anim.Play("Idle");
            Invoke(nameof(ShowGesture), 2.5f);
        }

        // Frames without a path add up over the whole chase; the rule fires once per level.
        if (navMeshAgent.Enabled && !navMeshAgent.HasPath && !noPath && isPlayerCaught && GameManager.Instance.isEnterInPrison)
        {
            pathCount++;
            if (pathCount > 4)
            {
                noPath = true;
                StartCoroutine(StuckFail());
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
        if (follower != null)
        {
            follower.GoToWaypoint(0);
            follower.Resume();
            follower.Reverse = false;
        }
        StopMovementZero();
    }

    // ---- capture ----

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (!other.CompareTag("Player") || onetime || gm.gameover || gm.timeover) return;
        startFollow = false;
        onetime = true;
        gm.gameover = true;
        SoundController.Static.caught.Play();
        CancelInvoke();
        GuardCues.StopAllPolice();
        GuardCues.ReplacePlayerWithFigure(deadTheif);
        if (gm.isVibrate) App.Vibrate();
        StartCoroutine(Lose());
    }

    private IEnumerator Lose()
    {
        GuardCues.HideControls();
        yield return new WaitForSeconds(2f);
        GamePlayScript.Static.LevelFail();
    }

    private IEnumerator StuckFail()
    {
        GuardCues.HideControls();
        yield return new WaitForSeconds(1f);
        GamePlayScript.Static.LevelFail();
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

    /// <summary>Back to the home pose for a continue after a fail.</summary>
    public void ResetP()
    {
        onetime = false;
        once = false;
        startFollow = false;
        isPlayerCaught = false;
        pathCount = 0;
        GoHome();
    }
}
