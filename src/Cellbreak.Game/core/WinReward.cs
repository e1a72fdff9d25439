using System.Globalization;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>On a level-complete panel: the stars earned, the time left and the best time, filled in as the panel opens.</summary>
public sealed class WinReward : Behaviour
{
    public Image[] stars = Array.Empty<Image>();
    public Text timeLeft = null!;
    public Text best = null!;

    public static readonly Color StarOn = Color.Hex(0xffc93c);
    public static readonly Color StarOff = Color.Hex(0x1d2433, 0.85f);

    /// <summary>Stars lit on the panel shown now.</summary>
    public int Lit { get; private set; }

    private int popped;
    private readonly Action popNext;

    public WinReward() => popNext = PopNext;

    // The panel's lines for every clock reading a level table's clock can show, made once as the clock's own are:
    // the panel opens in the win frame.
    private const int TableSeconds = 1000;
    private static readonly string[] timeLeftTable = Table("Time left ");
    private static readonly string[] bestTable = Table("Best ");

    private static string[] Table(string label)
    {
        var table = new string[TableSeconds];
        for (int i = 0; i < table.Length; i++) table[i] = label + Clock(i);
        return table;
    }

    private static string Line(string[] table, string label, int seconds) =>
        seconds >= 0 && seconds < table.Length ? table[seconds] : label + Clock(seconds);

    /// <summary>Makes the panel's tables now (with the scene), not in the win frame.</summary>
    public static void Prepare() => _ = timeLeftTable.Length + bestTable.Length;

    protected override void OnEnable()
    {
        var win = LevelRecords.Last;
        int level = _GamePrefs.GetCurrentLevelNumber();
        if (win is not { } w || (w.Level != level && w.Level != 0))
        {
            // The panel opened without a recorded win (a scene set-up fault); show it plain.
            Lit = 0;
            foreach (var s in stars) s.GameObject.SetActive(false);
            timeLeft.Value = "";
            best.Value = "";
            return;
        }
        // A daily escape has stars of its own but no level number.
        bool ranked = w.Level != 0 || w.Stars > 0;
        foreach (var s in stars) s.GameObject.SetActive(ranked);
        timeLeft.Value = Line(timeLeftTable, "Time left ", w.SecondsLeft);
        if (!ranked)
        {
            Lit = 0;
            best.Value = "";
            return;
        }
        Lit = w.Stars;
        best.Value = w.NewBest ? "New best time!" : Line(bestTable, "Best ", w.PreviousBest);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Color = i < Lit ? StarOn : StarOff;
            stars[i].Transform.LocalScale = i < Lit ? Vector3.Zero : Vector3.One;
        }
        // The earned stars pop in one after the other.
        popped = 0;
        PopNext();
    }

    private void PopNext()
    {
        if (popped >= Lit || popped >= stars.Length) return;
        SoundController.Play(SoundCue.Star, popped);
        var t = stars[popped++].Transform;
        Tweens.Kill(t);
        Tweens.ScaleTo(t, Vector3.One, 0.32f, Ease.OutBack, popNext);
    }

    /// <summary>Seconds as the level clock shows them, 01:05.</summary>
    public static string Clock(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
}
