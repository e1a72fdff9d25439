/*
 * Slides the object to its target in a long tween, hands raised, after switching off its
 * PrisonerAI and agent so that neither steers against the tween. Start must have run before
 * BackToCell, because it fetches the animator; Arrived then takes over the target's angles and
 * greys the figure.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A slow, tween-driven way back to the cell, for scene events to call.</summary>
public sealed class PrisonBackToCell : Behaviour
{
    public static PrisonBackToCell? Static;
    public GameObject target = null!;
    public EscapeCollider escapeCollider = null!;
    public Animator anim = null!;
    public NavMeshAgent navMeshAgent = null!;

    private Action? onArrived;

    protected override void Start()
    {
        Static = this;
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true)!;
        navMeshAgent = GetComponent<NavMeshAgent>()!;
    }

    protected override void OnDestroy()
    {
        // Clears only its own registration: an instance started later has replaced it and stays.
        if (Static == this) Static = null;
    }

    public void BackToCell()
    {
        anim.Play("HandsUp");
        var ai = GetComponent<PrisonerAI>();
        if (ai != null) ai.Enabled = false;
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        Tweens.Move(Transform, target.Transform.Position, 8f).OnComplete(onArrived ??= Arrived);
    }

    private void Arrived()
    {
        anim.Play("StartIdle");
        Transform.LocalEulerAngles = target.Transform.LocalEulerAngles;
        escapeCollider.SetGreyMaterial();
    }
}
