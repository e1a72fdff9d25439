using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>An officer at a post who looks around, chases a seen player and captures on contact.</summary>
public sealed class FixedSpotPoliceAttack : Behaviour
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
    public int count;
    public bool noPath;
    public int pathCount;

    private Light? lamp;
    private WaitForSeconds? wait;

    protected override void Start()
    {
        isPlayerCaught = false;
        isPrisonerCaught = false;
        pathCount = 0;
        noPath = false;
        once = false;
        startFollow = false;
        onetime = false;
        isPrisonBool = false;
        count = 0;
        anim = GetComponent<Animator>()!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
        lamp = GetComponentInChildren<Light>();
        StartCoroutine(StartPoliceBehaviour());
    }

    // ---- look-around ----

    /// <summary>One cycle through the four headings, a turn every <see cref="delay"/> seconds; it hands over to a fresh cycle.</summary>
    public IEnumerator StartPoliceBehaviour()
    {
        yield return Wait();
        count = 0;
        Turn(rotations[0]);
        yield return Wait();
        count = 1;
        Turn(rotations[1]);
        yield return Wait();
        count = 2;
        Turn(rotations[2]);
        yield return Wait();
        count = 3;
        Turn(rotations[3]);
        StartCoroutine(StartPoliceBehaviour());
    }

    /// <summary>Starts a new look-around, for an officer that has just walked to its post.</summary>
    public void StartRoutine() => StartCoroutine(StartPoliceBehaviour());

    // The same wait object serves every cycle while the delay stays the same.
    private WaitForSeconds Wait()
    {
        if (wait == null || wait.Seconds != delay) wait = new WaitForSeconds(delay);
        return wait;
    }

    private void Turn(float heading) => Tweens.Rotate(Transform, new Vector3(0f, heading, 0f), 1f);

    // ---- alarms ----

    protected override void Update()
    {
        if (isPlayerCaught && !once)
        {
            once = true;
            startFollow = true;
            GuardCues.AlarmCue();
            GuardCues.SetLight(lamp, alarmed: true);
            navMeshAgent.Enabled = true;
            StopAllCoroutines();
            anim.Play("Run");
        }
        else if (isPrisonerCaught && !isPrisonBool)
        {
            isPrisonBool = true;
            GuardCues.AlarmCue();
            GuardCues.SetLight(lamp, alarmed: true);
            StopAllCoroutines();
            anim.Play("Idle");
            Invoke(nameof(ShowGesture), 2.5f);
        }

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

    // ---- chase and return to the post ----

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
            BackToPost();
        }
    }

    private void BackToPost()
    {
        GuardCues.StopAlert();
        GuardCues.SetLight(lamp, alarmed: false);
        CancelInvoke();
        navMeshAgent.Enabled = false;
        anim.Play("Idle");
        Transform.Position = waypoint.Transform.Position;
        Transform.Rotation = waypoint.Transform.Rotation;
        StartCoroutine(StartPoliceBehaviour());
    }

    // ---- capture ----

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        if (!other.CompareTag("Player") || onetime || gm.gameover || gm.timeover) return;
        startFollow = false;
        onetime = true;
        gm.gameover = true;
        SoundController.Static.alert.Play();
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
        GuardCues.StopAlert();
        GuardCues.SetLight(lamp, alarmed: false);
        StartCoroutine(StartPoliceBehaviour());
    }

    /// <summary>Back to the post for a continue after a fail; a look-around still running keeps running.</summary>
    public void ResetP()
    {
        onetime = false;
        once = false;
        startFollow = false;
        isPlayerCaught = false;
        pathCount = 0;
        BackToPost();
    }
}
