/*
 * Turns the player's trigger contacts into two outcomes: the flags that say the player is in the
 * prison area, and the boarding of the van. Each stay contact passes the gate test and then Board,
 * which goes ahead once, while time remains and when the escaped count equals the total. Boarding
 * hides the player, stills the officers and switches on VanMover, whose OnEnable starts the drive
 * to the win.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The player's trigger: prison-area flag and boarding the van.</summary>
public sealed class TriggerController : Behaviour
{
    public GameObject Van = null!;
    public bool once;
    public bool isEnterInPrison;
    private readonly List<GameObject> officers = new(64);

    protected override void Start()
    {
        once = false;
        isEnterInPrison = false;
    }

    // Entering is taken from the stay contact, so a reset while overlapping is undone next step.
    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("FrontGate") && !isEnterInPrison)
        {
            isEnterInPrison = true;
            GameManager.Instance.isEnterInPrison = true;
        }
        Board(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("FrontGate") && isEnterInPrison) ResetP();
    }

    /// <summary>Outside the prison area and not seen.</summary>
    public void ResetP()
    {
        isEnterInPrison = false;
        var g = GameManager.Instance;
        g.isEnterInPrison = false;
        g.isCaught = false;
        var player = Game_Controller.Static.player.GetComponent<PlayerController>();
        if (player != null) player.isCaught = false;
    }

    private void Board(Collider other)
    {
        var g = GameManager.Instance;
        // With 3 to free, 2 aboard returns here; since stay contacts repeat, a player already
        // waiting in the zone boards once PrisonTrigger counts the third.
        if (!other.CompareTag("Van") || once || g.timeover || g.totalPrisons != g.escapedPrisons) return;
        once = true;
        if (g.isVibrate) App.Vibrate(50);
        SoundController.Static.escape.Play();
        var vanBox = other.GameObject.GetComponent<BoxCollider>();
        if (vanBox != null) vanBox.Enabled = false;
        Game_Controller.Static.player.SetActive(false);

        officers.Clear();
        Runtime.FindAllWithTag("Police", officers);
        foreach (var police in officers)
        {
            var agent = police.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Enabled = false;
            (police.GetComponent<Animator>() ?? police.GetComponentInChildren<Animator>(true))?.Play("Idle");
            police.GetComponent<PathFollower>()?.Pause();
        }

        var van = Van != null ? Van : other.GameObject;
        var mover = van.GetComponent<VanMover>();
        // Switching the built-in mover on runs its OnEnable, which starts the drive; adding one
        // covers a van made without it.
        if (mover != null) mover.Enabled = true;
        else van.AddComponent<VanMover>();
    }
}
