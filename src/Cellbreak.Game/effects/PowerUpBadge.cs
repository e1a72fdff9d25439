using System.Globalization;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// The HUD badge of a running power-up: its icon, a ring that empties and the seconds left. It shows
/// while the power-up protects the player, so it goes when the shared power-up flag is cleared.
/// </summary>
public sealed class PowerUpBadge : Behaviour
{
    public static PowerUpBadge? Static;

    public GameObject root = null!;
    public Image icon = null!;
    public Image ring = null!;
    public Text timeLeft = null!;

    public const string SpeedIcon = "bolt", InvisibleIcon = "ghost";
    public static readonly Color SpeedColor = Color.Hex(0x4fd8ff);
    public static readonly Color InvisibleColor = Color.Hex(0xb78cff);

    /// <summary>Seconds left of the power-up on show; 0 when none runs.</summary>
    public float Remaining { get; private set; }

    private float duration;
    private double endsAt;
    private int shownTenths = -1;

    // "0.0s" to "9.9s" and the rest, made once: the label changes ten times a second.
    private static readonly string[] Tenths = MakeTenths(120);

    private static string[] MakeTenths(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "s";
        return a;
    }

    protected override void Awake()
    {
        Static = this;
        if (root != null) root.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Static == this) Static = null;
    }

    /// <summary>A power-up was picked up: show it for its whole run; the latest pickup takes the badge.</summary>
    public void Show(string iconName, Color color, float seconds)
    {
        duration = MathF.Max(0.01f, seconds);
        endsAt = Time.GameTime + seconds;
        icon.Icon = iconName;
        ring.Color = color;
        timeLeft.Color = color;
        shownTenths = -1;
        root.SetActive(true);
        Tweens.Kill(root.Transform);
        root.Transform.LocalScale = new System.Numerics.Vector3(1.25f);
        Tweens.ScaleTo(root.Transform, System.Numerics.Vector3.One, 0.3f, Ease.OutBack);
        Refresh();
    }

    protected override void Update()
    {
        if (root == null || !root.ActiveSelf) return;
        Refresh();
    }

    private void Refresh()
    {
        Remaining = MathF.Max(0f, (float)(endsAt - Time.GameTime));
        if (Remaining <= 0f || !GameManager.Instance.isHavePowerup)
        {
            Remaining = 0f;
            root.SetActive(false);
            return;
        }
        ring.FillAmount = Remaining / duration;
        // Rounded up, so the badge never reads 0.0s while the power-up still runs.
        int tenths = Math.Min(Tenths.Length - 1, (int)MathF.Ceiling(Remaining * 10f - 1e-3f));
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        timeLeft.Value = Tenths[tenths];
    }
}
