using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Speed-up power-up: player and free prisoners run at 15 for 2 seconds.</summary>
public sealed class SpeedUp : Behaviour
{
    public bool once;
    /// <summary>Seconds the boost lasts.</summary>
    public const float Duration = 2f;

    protected override void Start() { once = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        once = true;
        Boost();
    }

    public void Boost()
    {
        var g = GameManager.Instance;
        g.isInstaPowerUp = false;
        g.isHavePowerup = true;
        var level = Game_Controller.Static;
        var player = level.player.GetComponent<PlayerController>();
        if (player != null) player.speed = 15f;
        if (level.particles != null) level.particles.SetActive(true);
        foreach (var prisoner in level.Prisoners)
        {
            var agent = prisoner.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Speed = 15f;
        }
        Invoke(nameof(ResetSpeed), Duration);
        PowerUpBadge.Static?.Show(PowerUpBadge.SpeedIcon, PowerUpBadge.SpeedColor, Duration);
        PowerUpPickup.Hide(GameObject);
    }

    // Writes the fixed speeds back, not what was there before the boost.
    public void ResetSpeed()
    {
        GameManager.Instance.isHavePowerup = false;
        var level = Game_Controller.Static;
        if (level.particles != null) level.particles.SetActive(false);
        var player = level.player.GetComponent<PlayerController>();
        if (player != null) player.speed = 6.5f;
        foreach (var prisoner in level.Prisoners)
        {
            var agent = prisoner.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Speed = 5f;
        }
        GameObject.Destroy(GameObject);
    }
}

/// <summary>What both pickups do to the token itself.</summary>
internal static class PowerUpPickup
{
    /// <summary>The token stays until its reset destroys it, unseen and untouchable.</summary>
    public static void Hide(GameObject token)
    {
        foreach (var mesh in token.GetComponentsInChildren<MeshRenderer>(true)) mesh.Enabled = false;
        var box = token.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }
}
