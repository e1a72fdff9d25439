using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A fellow prisoner: follows the player once freed, walks back to its cell when caught.</summary>
public sealed class PrisonerAI : Behaviour
{
    public bool isCaught;
    public GameObject startTarget = null!;
    public EscapeCollider escapeCollider = null!;
    public GameObject target = null!;
    public Animator anim = null!;
    public NavMeshAgent navMeshAgent = null!;
    public float range;
    public int count;
    public bool isMoveToPosition;
    public bool once;
    public bool onetime;
    /// <summary>The floor just outside the cell door, facing out; a freed prisoner steps there first. May be empty.</summary>
    public GameObject? doorStep;

    /// <summary>A follower further than this beyond its stopping distance runs at the catch-up speed.</summary>
    public const float CatchUpGap = 0.6f;
    /// <summary>The catch-up speed, as a share of the player's own: enough to close the gap on a running player.</summary>
    public const float CatchUpShare = 1.4f;
    /// <summary>The longest a freed prisoner spends stepping out of its doorway.</summary>
    public const float StepOutSeconds = 1.5f;
    /// <summary>How far to the player's side of the door a freed prisoner steps, so it does not stand in front of it.</summary>
    public const float StepAside = 0.6f;

    /// <summary>The speed it runs at beside the player, as the level or a speed-up set it; NaN until it first follows.</summary>
    public float OwnSpeed => ownSpeed;

    private PlayerController? leader;
    // The agent's speed as set from outside (the level, a speed-up) and the speed this component last gave it.
    private float ownSpeed = float.NaN, givenSpeed = float.NaN;
    private bool steppingOut;
    private Vector3 lastSeen;
    private float lastSeenAt = float.NegativeInfinity;
    /// <summary>How far ahead of a running player a follower aims.</summary>
    public const float LeadSeconds = 0.3f;
    private float stepOutUntil;

    private Coroutine? backToCell;
    // Captures come again and again in a level; the walk back and its handle are reused.
    private WalkBack? walkBack;

    // The walk back and a finished handle for it are made with the level, not at the first capture.
    protected override void Awake()
    {
        walkBack = NewWalkBack();
        walkBack.End();
        backToCell = StartCoroutine(walkBack);
    }

    // Runs the first time the component is switched on, normally when its door first frees it.
    protected override void Start()
    {
        isCaught = false;
        onetime = false;
        isMoveToPosition = false;
        once = false;
        count = 0;
        target = Game_Controller.Static.player;
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true)!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
        range = navMeshAgent.StoppingDistance;
        leader = target != null ? target.GetComponent<PlayerController>() : null;
    }

    // Each time the door frees it (the component is switched on then), it first steps out of the doorway.
    protected override void OnEnable()
    {
        steppingOut = doorStep != null;
        stepOutUntil = Time.GameTime + StepOutSeconds;
    }

    protected override void Update()
    {
        // Following and the arrival test are cheap enough at a fifth of the frame rate.
        count++;
        if (count % 5 != 0) return;

        if (!isCaught)
        {
            if (target == null) return;
            float distance = Vector3.Distance(target.Transform.Position, Transform.Position);
            if (steppingOut && StepOut()) return;
            navMeshAgent.Speed = FollowSpeed(distance);
            // The agent's own arrival rule: where it stops for its stopping distance, it stands.
            if (NavMeshAgent.Arrived(distance, range))
            {
                anim.Play("Idle");
                navMeshAgent.IsStopped = true;
            }
            else
            {
                anim.Play("Run");
                navMeshAgent.IsStopped = false;
            }
            if (navMeshAgent.Enabled) navMeshAgent.SetDestination(LeadPoint());
            once = false;
            return;
        }

        EndStepOut();
        if (!navMeshAgent.Enabled) return;
        RestoreSpeed();

        if (!onetime)
        {
            onetime = true;
            anim.Play("Idle");
            navMeshAgent.IsStopped = true;
            walkBack ??= NewWalkBack();
            walkBack.Reset();
            backToCell = RestartCoroutine(backToCell, walkBack);
        }

        if (NavMeshAgent.Arrived(navMeshAgent.RemainingDistance, navMeshAgent.StoppingDistance) &&
            anim.CurrentState == "HandsUp" && isMoveToPosition)
        {
            isMoveToPosition = false;
            once = false;
            isCaught = false;
            onetime = false;
            anim.Play("StartIdle");
            escapeCollider.SetGreyMaterial();
            navMeshAgent.Enabled = false;
            Transform.LocalEulerAngles = startTarget.Transform.LocalEulerAngles;
            Enabled = false;
        }
    }

    /// <summary>
    /// Walks to the floor outside the door, a little to the player's side, before following: a prisoner that
    /// stood in its one-tile doorway would be in the way of a player still in the cell. False once out.
    /// </summary>
    private bool StepOut()
    {
        var step = doorStep!.Transform;
        var spot = step.Position;
        var aside = step.Right;
        float side = Vector3.Dot(target.Transform.Position - spot, aside);
        var nav = GameObject.Runtime.Navigation;
        var beside = spot + aside * (side < 0f ? -StepAside : StepAside);
        if (nav.IsWalkable(beside)) spot = beside;
        var flat = new Vector3(spot.X - Transform.Position.X, 0f, spot.Z - Transform.Position.Z);
        if (flat.Length() < 0.3f || Time.GameTime > stepOutUntil || !navMeshAgent.Enabled)
        {
            EndStepOut();
            return false;
        }
        // All the way out: its usual stopping distance would leave it standing in the doorway.
        navMeshAgent.StoppingDistance = 0f;
        anim.Play("Run");
        navMeshAgent.IsStopped = false;
        navMeshAgent.Speed = FollowSpeed(float.PositiveInfinity);
        navMeshAgent.SetDestination(spot);
        once = false;
        return true;
    }

    /// <summary>
    /// Where the player will be a moment on, if that is floor: a follower heading for where the player was
    /// five frames ago stops short of a running player and falls behind.
    /// </summary>
    private Vector3 LeadPoint()
    {
        var now = target.Transform.Position;
        float t = Time.GameTime;
        var seen = lastSeen;
        float dt = t - lastSeenAt;
        lastSeen = now;
        lastSeenAt = t;
        if (!(dt > 1e-4f) || dt > 0.5f) return now;
        var v = (now - seen) / dt;
        v.Y = 0f;
        var ahead = now + v * LeadSeconds;
        return v.LengthSquared() > 0.25f && GameObject.Runtime.Navigation.IsWalkable(ahead) ? ahead : now;
    }

    private void EndStepOut()
    {
        if (!steppingOut) return;
        steppingOut = false;
        if (navMeshAgent != null) navMeshAgent.StoppingDistance = range;
    }

    protected override void OnDisable() => EndStepOut();

    /// <summary>
    /// Its own speed near the player, rising to a share above the player's speed once it falls behind,
    /// so a guard meets the group together rather than a straggler.
    /// </summary>
    private float FollowSpeed(float distance)
    {
        float speed = navMeshAgent.Speed;
        // Anything else that set the speed (the level, a speed-up and its end) sets the follower's own speed.
        if (float.IsNaN(ownSpeed) || MathF.Abs(speed - givenSpeed) > 1e-4f) ownSpeed = speed;
        float fast = MathF.Max(ownSpeed, (leader != null ? leader.speed : ownSpeed) * CatchUpShare);
        float behind = Math.Clamp((distance - range) / CatchUpGap, 0f, 1f);
        givenSpeed = ownSpeed + (fast - ownSpeed) * behind;
        // Braking for the end of a path that runs away ahead would hold it to the player's pace, behind.
        navMeshAgent.AutoBraking = behind <= 0f;
        return givenSpeed;
    }

    /// <summary>Caught, it walks back at its own speed, never at a catch-up speed left from following.</summary>
    private void RestoreSpeed()
    {
        if (float.IsNaN(ownSpeed)) return;
        if (MathF.Abs(navMeshAgent.Speed - givenSpeed) > 1e-4f) ownSpeed = navMeshAgent.Speed;
        navMeshAgent.Speed = givenSpeed = ownSpeed;
        navMeshAgent.AutoBraking = true;
    }

    private void WalkOff()
    {
        if (!once)
        {
            once = true;
            navMeshAgent.IsStopped = false;
            isMoveToPosition = true;
            anim.Play("HandsUp");
        }
        if (navMeshAgent.Enabled) navMeshAgent.SetDestination(startTarget.Transform.Position);
    }

    /// <summary>
    /// The routine that starts the walk back: a second standing, then hands up and off to the cell spot (once per
    /// capture). The prisoner's own walks back are one run made by it, reused at every capture.
    /// </summary>
    public IEnumerator BackToCell() => NewWalkBack();

    private WalkBack NewWalkBack() => new(this);

    /// <summary>Stands a second, then walks back to the cell with raised hands; one object serves every capture.</summary>
    private sealed class WalkBack : IEnumerator
    {
        private readonly PrisonerAI owner;
        // Its own, made with the prisoner: a static one would be made by the class's first use of it, at the first capture.
        private readonly WaitForSeconds oneSecond = new(1f);
        private int state;
        public WalkBack(PrisonerAI owner) { this.owner = owner; }
        public object Current => oneSecond;
        public bool MoveNext()
        {
            if (state++ == 0) return true;
            if (state == 2) owner.WalkOff();
            return false;
        }
        public void Reset() { state = 0; }
        /// <summary>As after a run: the next step ends the routine without walking.</summary>
        public void End() { state = 2; }
    }

    /// <summary>Puts the prisoner straight back into its cell.</summary>
    public void ResetP()
    {
        // A capture less than a second old still has its walk back pending; it must not raise
        // the hands of a prisoner that is already back in its cell.
        if (backToCell != null && !backToCell.IsDone) StopCoroutine(backToCell);
        isMoveToPosition = false;
        once = false;
        isCaught = false;
        onetime = false;
        (GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true))?.Play("StartIdle");
        escapeCollider.SetGreyMaterial();
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.Enabled = false;
        Transform.Position = startTarget.Transform.Position;
        Transform.LocalEulerAngles = startTarget.Transform.LocalEulerAngles;
        // A caged prisoner follows nobody, so it must not stay in the list of free ones.
        Game_Controller.Static.Prisoners.Remove(GameObject);
        Enabled = false;
    }
}
