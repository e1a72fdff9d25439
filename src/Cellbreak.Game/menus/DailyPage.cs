using System.Globalization;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// The level selection's daily escape: today's generated level and the six days before it, at the
/// chosen difficulty, with each day's stars and best time and the streak. A day's level is made (and
/// proved) a slice of each frame behind a progress bar, then played, or opened in the Workshop as a copy.
/// </summary>
public sealed class DailyPage : Behaviour
{
    public GameObject page = null!;
    public Transform list = null!;
    public GameObject preparing = null!;
    public Image preparingFill = null!;
    public Text preparingText = null!;
    public Text streak = null!;
    public Text message = null!;
    /// <summary>The working time a frame gives the making of a level.</summary>
    public const double SliceMs = 8.0;
    private const string Hint = "Every player gets the same escape on the same day. The gear beside a day opens a copy in the Workshop.";

    private LevelForge? forge;
    private DateOnly forgeDay;
    private GenDifficulty forgeDifficulty;
    private bool forgeToWorkshop;

    public static void Build(Transform root)
    {
        var holder = new GameObject("DailyPage");
        var dp = holder.AddComponent<DailyPage>();
        // Under the Workshop corner button, out of the header's way at every window size.
        MenuArt.RoundButton(root, "BtnDaily", "clock", new Vector2(-40, 205), 130, UiKit.Green, dp.Toggle, UiKit.TopRight);
        UiKit.Label(root, "DailyCaption", "DAILY", new Vector2(-15, 338), new Vector2(180, 24), 22f, UiKit.Yellow, UiKit.TopRight);
        var page = UiKit.Dialog(root, "DailyEscape", "DAILY ESCAPE", new Vector2(1200, 860), UiKit.Green);
        var card = page.Transform.GetChild(0);
        MenuArt.RoundButton(card, "BtnCloseDaily", "close", new Vector2(24, -24), 100, UiKit.Red, dp.Toggle, UiKit.TopRight);
        dp.streak = UiKit.Label(card, "DailyStreak", "", new Vector2(0, -290), new Vector2(1080, 50), 36f, UiKit.Yellow);
        dp.message = UiKit.Label(card, "DailyMessage", "", new Vector2(0, 370), new Vector2(1080, 44), 28f, Color.Hex(0xc8d3ea));
        dp.page = page;
        dp.list = card;
        page.SetActive(false);
        dp.preparing = MenuArt.LoadingPanel(root, "DailyPreparing", "MAKING THE ESCAPE...", "clock", out dp.preparingFill, animateBar: false);
        dp.preparingText = UiKit.Label(dp.preparing.Transform, "DailyPreparingNote", "", new Vector2(0, 230), new Vector2(1200, 50), 34f, Color.Hex(0xc8d3ea));
    }

    public void Toggle()
    {
        if (forge != null) return;
        if (page.ActiveSelf) { page.SetActive(false); return; }
        Fill();
        message.Value = Hint;
        page.SetActive(true);
    }

    private void Fill()
    {
        foreach (var child in list.Children.ToList())
            if (child.GameObject.Name.StartsWith("DailyItem", StringComparison.Ordinal)) GameObject.Destroy(child.GameObject);
        var d = DailyEscape.ChosenDifficulty;
        int days = DailyEscape.Streak;
        streak.Value = days > 0 ? $"Streak: {days} day{(days == 1 ? "" : "s")} won in a row" : "Win today's escape to start a streak";
        var levels = new[] { GenDifficulty.Easy, GenDifficulty.Normal, GenDifficulty.Hard };
        for (int i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            string label = level.ToString().ToUpperInvariant();
            UiKit.MakeButton(list, "DailyItemLevel" + label, label, new Vector2((i - 1) * 300, -200), new Vector2(270, 90),
                level == d ? UiKit.Orange : UiKit.Grey, () => Choose(level), null, null, 36f);
        }
        var today = DailyEscape.Today;
        for (int k = 0; k < DailyEscape.DaysShown; k++)
        {
            var day = today.AddDays(-k);
            // Today on a row of its own, the six days before it in two rows of three.
            Vector2 at = k == 0 ? new Vector2(-60, -95) : new Vector2(((k - 1) % 3 - 1) * 370 - 40, 50 + (k - 1) / 3 * 160);
            Vector2 size = k == 0 ? new Vector2(560, 110) : new Vector2(270, 110);
            string when = k == 0 ? "TODAY" : day.ToString("ddd d MMM", CultureInfo.InvariantCulture);
            int stars = DailyEscape.Stars(day, d), best = DailyEscape.BestTime(day, d);
            UiKit.MakeButton(list, "DailyItemDay" + k, when, at, size, k == 0 ? UiKit.Green : UiKit.Blue, () => Open(day, d, false), null, k == 0 ? "play" : null, k == 0 ? 48f : 32f);
            UiKit.Label(list, "DailyItemBest" + k, best > 0 ? $"{stars} star{(stars == 1 ? "" : "s")}, {WinReward.Clock(best)} left" : "not won yet",
                at + new Vector2(0, size.Y / 2f + 18f), new Vector2(size.X, 30), 24f, best > 0 ? UiKit.Yellow : Color.Hex(0x9aa6c0));
            // A copy of the day's level to change in the Workshop.
            MenuArt.RoundButton(list, "DailyItemCopy" + k, "gear", at + new Vector2(size.X / 2f + 50f, 0), 80, UiKit.Grey, () => Open(day, d, true));
        }
    }

    private void Choose(GenDifficulty d)
    {
        DailyEscape.ChosenDifficulty = d;
        Fill();
    }

    /// <summary>Plays a day's level (or opens a copy in the Workshop), making it first unless it was made before in this run.</summary>
    public void Open(DateOnly day, GenDifficulty d, bool toWorkshop)
    {
        if (forge != null) return;
        message.Value = Hint;
        if (DailyEscape.Made(day, d) is { } made) { Finish(day, d, made, toWorkshop); return; }
        forge = DailyEscape.Forge(day, d);
        forgeDay = day;
        forgeDifficulty = d;
        forgeToWorkshop = toWorkshop;
        preparingFill.FillAmount = 0f;
        preparingText.Value = "Laying out the prison and having it played through, so it can be won...";
        preparing.SetActive(true);
    }

    protected override void Update()
    {
        if (forge == null) return;
        forge.Step(SliceMs);
        preparingFill.FillAmount = forge.Progress;
        if (!forge.Done) return;
        var result = forge.Result;
        string? failure = forge.Failure;
        forge.Dispose();
        forge = null;
        preparing.SetActive(false);
        if (result == null)
        {
            Log.Error($"The daily escape of {forgeDay:yyyy-MM-dd} ({forgeDifficulty}) could not be made: {failure}");
            message.Value = "This day's escape could not be made. Try another day or difficulty.";
            return;
        }
        Log.Info($"Daily escape {forgeDay:yyyy-MM-dd} ({forgeDifficulty}): layout {result.Attempt}, route {result.RouteSeconds:0.0} s, clock {result.TimeLimit} s");
        DailyEscape.Keep(forgeDay, forgeDifficulty, result);
        Finish(forgeDay, forgeDifficulty, result, forgeToWorkshop);
    }

    private void Finish(DateOnly day, GenDifficulty d, GeneratedLevel level, bool toWorkshop)
    {
        if (!toWorkshop)
        {
            DailyEscape.Play(day, d, level, GameScenes.LevelSelection);
            Scenes.LoadScene(GameScenes.GamePlay);
            return;
        }
        // A copy under a name of its own: the day's records stay with the day, the copy is the player's.
        string name = Workshop.SafeName($"{DailyEscape.NameFor(day)} {d.ToString().ToLowerInvariant()}")!;
        var error = Workshop.Save(GameObject.Runtime, name, level.Text);
        if (error != null) { message.Value = "The copy could not be saved: " + error; return; }
        Workshop.Open = LevelDocument.Load(name + ".txt", level.Text);
        Workshop.OpenName = name;
        Workshop.LastProof = null;
        Scenes.LoadScene(GameScenes.Editor);
    }
}
