using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The cell-door trigger round a caged prisoner.</summary>
public sealed class EscapeCollider : Behaviour
{
    public GameObject? gate;
    public GameObject skin = null!;
    public Material greyMat = null!;
    public float gateCloseRot;
    public float gateOpenRot;
    public bool once;
    public SkinnedMeshRenderer skined = null!;

    // Made with the component, not on the first opening in the middle of play.
    private readonly Action onOpened, onClosed;
    private readonly List<Collider> leaves = new(2);

    public EscapeCollider()
    {
        onOpened = Opened;
        onClosed = Closed;
    }

    protected override void Start()
    {
        once = false;
        skined = skin.GetComponent<SkinnedMeshRenderer>() ?? skin.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        leaves.Clear();
        if (gate != null)
            foreach (var c in gate.GetComponentsInChildren<Collider>(true))
                if (!c.IsTrigger) leaves.Add(c);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        var player = Game_Controller.Static.player.GetComponent<PlayerController>();
        if (player != null && player.isCaught) return;

        once = true;
        SetTrigger(false);
        if (gate == null)
        {
            Log.Warning($"Cell door trigger '{Name}' has no gate; its prisoner stays caged.");
            return;
        }
        Tweens.Kill(gate.Transform);
        // An opening door pushes nobody and, open, stands where nothing walks into it (the navigation
        // grid leaves doors out): walking bodies never press against it.
        SetLeaves(false);
        Tweens.RotateTo(gate.Transform, new System.Numerics.Vector3(0f, gateOpenRot, 0f), 1f, onOpened);
        SoundController.Play(SoundCue.Door);
    }

    private void Opened()
    {
        var prisoner = GetComponentInParent<PrisonerAI>();
        if (prisoner == null) return;
        var skinHandler = GetComponentInParent<SkinHandler>();
        if (skinHandler != null && skined != null) skined.Material = skinHandler.myMat;
        var agent = GetComponentInParent<NavMeshAgent>();
        if (agent != null) agent.Enabled = true;
        prisoner.Enabled = true;
        prisoner.isCaught = false;
        // A capture takes the prisoner off the list; a second entry would double every power-up on it.
        var free = Game_Controller.Static.Prisoners;
        if (!free.Contains(prisoner.GameObject)) free.Add(prisoner.GameObject);
        SoundController.Play(SoundCue.Freed);
    }

    /// <summary>Closes the cell door and cages the prisoner again.</summary>
    public void SetGreyMaterial()
    {
        if (gate == null) return;
        // A door still opening must not free the prisoner after it has been put back.
        Tweens.Kill(gate.Transform);
        SetLeaves(true);
        Tweens.RotateTo(gate.Transform, new System.Numerics.Vector3(0f, gateCloseRot, 0f), 1f, onClosed);
    }

    private void Closed()
    {
        once = false;
        if (skined != null) skined.Material = greyMat;
        SetTrigger(true);
    }

    private void SetLeaves(bool solid)
    {
        for (int i = 0; i < leaves.Count; i++) leaves[i].Enabled = solid;
    }

    private void SetTrigger(bool on)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }
}
