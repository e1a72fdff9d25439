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
