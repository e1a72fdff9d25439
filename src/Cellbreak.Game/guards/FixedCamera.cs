using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A sweeping CCTV camera that passes alarms to its officer.</summary>
public sealed class FixedCamera : Behaviour
{
    public GameObject policeOfficer = null!;
    public GameObject whiteLight = null!;
    public GameObject redLight = null!;
    public List<float> rotations = new();
    public float delay;
    public float speed;
    public bool isPlayerCaught;
    public bool isPrisonerCaught;
    public bool once;
    public bool startFollow;
    public bool isPrisonBool;
    public int count;

    private WaitForSeconds? wait;
    private readonly LoopingRoutines sweeps;

    public FixedCamera() { sweeps = new LoopingRoutines(this, StartCameraBehaviour); }

    /// <summary>Has seen the player (until the player leaves the prison area) or a prisoner (for a moment).</summary>
    public bool Alarmed => startFollow || isPrisonBool;

    protected override void Start()
    {
        count = 0;
        isPrisonBool = false;
        isPlayerCaught = false;
        isPrisonerCaught = false;
        once = false;
        startFollow = false;
        sweeps.Start();
        PrepareInvoke(nameof(ShowGesture));
    }

    /// <summary>
    /// A new sweep routine: a swing to each of the two headings in turn, one every <see cref="delay"/> seconds,
    /// each lasting <see cref="speed"/> seconds, the first <see cref="delay"/> seconds after it starts, for as long as
    /// it runs. The camera's own sweeps are runs made by it, reused from one alarm to the next.
    /// </summary>
    public IEnumerator StartCameraBehaviour() => new LoopingRoutine(2, Wait, i =>
    {
        count = i;
        Swing(rotations[i]);
    });

    private void Swing(float heading)
    {
        // A swing frozen by an alarm picks up where it stopped.
        Tweens.Resume(Transform);
        Tweens.RotateTo(Transform, new Vector3(0f, heading, 0f), speed);
    }

    private WaitForSeconds Wait()
    {
        if (wait == null || wait.Seconds != delay) wait = new WaitForSeconds(delay);
        return wait;
    }

    protected override void Update()
    {
        if (isPlayerCaught && !once)
        {
            once = true;
            startFollow = true;
            GuardCues.AlarmCue();
            SetLamps(alarmed: true);
            if (policeOfficer.GetComponent<PoliceAttack>() is { } patrol) patrol.isPlayerCaught = true;
            if (policeOfficer.GetComponent<FixedSpotPoliceAttack>() is { } posted) posted.isPlayerCaught = true;
            Tweens.Pause(Transform);
            StopAllCoroutines();
        }
        else if (isPrisonerCaught && !isPrisonBool)
        {
            isPrisonBool = true;
            GuardCues.AlarmCue();
            SetLamps(alarmed: true);
            Tweens.Pause(Transform);
            StopAllCoroutines();
            Invoke(nameof(ShowGesture), 2.5f);
        }
    }

    // The siren is the chasing officer's to stop; the camera only goes back to sweeping.
    protected override void FixedUpdate()
    {
        if (!startFollow || GameManager.Instance.isEnterInPrison) return;
        once = false;
        startFollow = false;
        isPlayerCaught = false;
        SetLamps(alarmed: false);
        sweeps.Start();
    }

    private void ShowGesture()
    {
        isPrisonBool = false;
        isPrisonerCaught = false;
        GuardCues.StopAlert();
        SetLamps(alarmed: false);
        sweeps.Start();
    }

    private void SetLamps(bool alarmed)
    {
        if (whiteLight != null) whiteLight.SetActive(!alarmed);
        if (redLight != null) redLight.SetActive(alarmed);
    }
}
