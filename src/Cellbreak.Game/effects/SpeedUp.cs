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
        PowerUpPickup.Done(GameObject);
    }
}

/// <summary>What both pickups do to the token itself.</summary>
internal static class PowerUpPickup
{
    /// <summary>The token stays until its reset, unseen and untouchable.</summary>
    public static void Hide(GameObject token) { Show(token, false); SoundController.Play(SoundCue.PowerUpTaken); }

    /// <summary>Puts a token made by a spawner out at a spot, seen and touchable, as a new one.</summary>
    public static void Lay(GameObject token, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        token.Transform.Position = position;
        token.Transform.Rotation = rotation;
        if (token.GetComponent<SpeedUp>() is { } speed) speed.once = false;
        if (token.GetComponent<Invisible>() is { } ghost) ghost.once = false;
        token.SetActive(true);
        Show(token, true);
        SoundController.Play(SoundCue.PowerUpShown);
    }

    /// <summary>The effect has run: a spawner's token goes back to it, any other is destroyed.</summary>
    public static void Done(GameObject token)
    {
        SoundController.Play(SoundCue.PowerUpOver);
        var mark = token.GetComponent<PowerUpToken>();
        if (mark != null && mark.spawner != null && !mark.spawner.IsDestroyed) mark.spawner.TakeBack(token, mark.kind);
        else GameObject.Destroy(token);
    }

    private static void Show(GameObject token, bool on)
    {
        ShowMeshes(token.Transform, on);
        var box = token.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    // Walked in place, without a list: nothing to make at the first pickup of a process.
    private static void ShowMeshes(Transform t, bool on)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { IsDestroyed: false } mesh) mesh.Enabled = on;
        for (int i = 0; i < t.ChildCount; i++) ShowMeshes(t.GetChild(i), on);
    }
}
