using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Invisibility power-up: player and free prisoners wear the invisibility look for 4 seconds.</summary>
public sealed class Invisible : Behaviour
{
    public Material invisibleMat = null!;
    public bool once;
    /// <summary>Seconds the invisibility lasts.</summary>
    public const float Duration = 4f;

    // Prisoners given an outline, so the reset can take it off those that have since left the list.
    private readonly List<GameObject> dressed = new(LevelCheck.MaxPrisoners);

    protected override void Start() { once = false; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || once) return;
        once = true;
        InvisibleCharacter();
    }

    public void InvisibleCharacter()
    {
        var g = GameManager.Instance;
        g.isInstaPowerUp = false;
        g.isHavePowerup = true;
        var level = Game_Controller.Static;
        if (level.playerSkin != null) level.playerSkin.Material = invisibleMat;
        SetOutlineEffect(level, true);
        dressed.Clear();
        foreach (var prisoner in level.Prisoners)
        {
            var skin = prisoner.GetComponent<SkinHandler>();
            if (skin != null && skin.skin != null) skin.skin.Material = invisibleMat;
            var outline = prisoner.GetComponentInChildren<Outline>(true);
            if (outline != null) outline.Enabled = true;
            dressed.Add(prisoner);
        }
        Invoke(nameof(ResetSpeed), Duration);
        PowerUpBadge.Static?.Show(PowerUpBadge.InvisibleIcon, PowerUpBadge.InvisibleColor, Duration);
        PowerUpPickup.Hide(GameObject);
    }

    public void ResetSpeed()
    {
        GameManager.Instance.isHavePowerup = false;
        var level = Game_Controller.Static;
        SetOutlineEffect(level, false);
        var playerSkin = level.player.GetComponent<SkinHandler>() ?? level.player.GetComponentInChildren<SkinHandler>(true);
        playerSkin?.ResetSkin();
        foreach (var prisoner in level.Prisoners) prisoner.GetComponent<SkinHandler>()?.ResetSkin();
        // Once the speed-up's reset has cleared the shared flag, a ray may catch a prisoner
        // mid-effect; the reset no longer reaches it through the list, so its outline goes here.
        foreach (var prisoner in dressed)
        {
            if (prisoner.IsDestroyed || level.Prisoners.Contains(prisoner)) continue;
            var outline = prisoner.GetComponentInChildren<Outline>(true);
            if (outline != null) outline.Enabled = false;
        }
        dressed.Clear();
        PowerUpPickup.Done(GameObject);
    }

    private static void SetOutlineEffect(Game_Controller level, bool on)
    {
        if (level.mainCamera == null) return;
        var effect = level.mainCamera.GetComponent<OutlineEffect>();
        if (effect != null) effect.Enabled = on;
    }
}
