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
            if (navMeshAgent.Enabled) navMeshAgent.SetDestination(target.Transform.Position);
            once = false;
            return;
        }

        if (!navMeshAgent.Enabled) return;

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
