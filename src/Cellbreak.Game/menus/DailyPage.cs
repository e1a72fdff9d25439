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

    /// <summary>What becomes of a day's level once it is made.</summary>
    public enum Then { Play, Workshop, Code, Practice }

    private LevelForge? forge;
    private DateOnly forgeDay;
    private GenDifficulty forgeDifficulty;
    private Then forgeThen;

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
        dp.message = UiKit.Label(card, "DailyMessage", "", new Vector2(0, 385), new Vector2(1080, 44), 28f, Color.Hex(0xc8d3ea));
        UiKit.MakeButton(card, "BtnDailyCode", "Copy today's code", new Vector2(-250, 295), new Vector2(440, 80), UiKit.Blue,
            () => dp.Open(DailyEscape.Today, DailyEscape.ChosenDifficulty, Then.Code), null, null, 32f);
        UiKit.MakeButton(card, "BtnDailyPractice", "Another one", new Vector2(250, 295), new Vector2(440, 80), UiKit.Orange,
            dp.Practice, null, "replay", 32f);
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
            UiKit.MakeButton(list, "DailyItemLevel" + label, label, new Vector2((i - 1) * 300, -215), new Vector2(270, 80),
                level == d ? UiKit.Orange : UiKit.Grey, () => Choose(level), null, null, 36f);
        }
        var today = DailyEscape.Today;
        for (int k = 0; k < DailyEscape.DaysShown; k++)
        {
            var day = today.AddDays(-k);
            // Today on a row of its own, the six days before it in two rows of three.
            Vector2 at = k == 0 ? new Vector2(-60, -100) : new Vector2(((k - 1) % 3 - 1) * 370 - 40, 30 + (k - 1) / 3 * 125);
            Vector2 size = k == 0 ? new Vector2(560, 100) : new Vector2(270, 90);
            string when = k == 0 ? "TODAY" : day.ToString("ddd d MMM", CultureInfo.InvariantCulture);
            int stars = DailyEscape.Stars(day, d), best = DailyEscape.BestTime(day, d);
            UiKit.MakeButton(list, "DailyItemDay" + k, when, at, size, k == 0 ? UiKit.Green : UiKit.Blue, () => Open(day, d, Then.Play), null, k == 0 ? "play" : null, k == 0 ? 48f : 32f);
            UiKit.Label(list, "DailyItemBest" + k, best > 0 ? $"{stars} star{(stars == 1 ? "" : "s")}, {WinReward.Clock(best)} left" : "not won yet",
                at + new Vector2(0, size.Y / 2f + 15f), new Vector2(size.X, 28), 24f, best > 0 ? UiKit.Yellow : Color.Hex(0x9aa6c0));
            // A copy of the day's level to change in the Workshop.
            MenuArt.RoundButton(list, "DailyItemCopy" + k, "gear", at + new Vector2(size.X / 2f + 50f, 0), 80, UiKit.Grey, () => Open(day, d, Then.Workshop));
        }
    }

    // Leaving the screen while a level is being made stops the making and frees its headless game.
    protected override void OnDestroy()
    {
        forge?.Dispose();
        forge = null;
    }

    private void Choose(GenDifficulty d)
    {
        DailyEscape.ChosenDifficulty = d;
        Fill();
    }

    /// <summary>Plays a day's level, opens a copy in the Workshop or copies its share code, making it first unless it was made before in this run.</summary>
    public void Open(DateOnly day, GenDifficulty d, Then then)
    {
        if (forge != null) return;
        message.Value = Hint;
        if (then != Then.Practice && DailyEscape.Made(day, d) is { } made) { Finish(day, d, made, then); return; }
        forge = then == Then.Practice ? PracticeForge(d) : DailyEscape.Forge(day, d);
        forgeDay = day;
        forgeDifficulty = d;
        forgeThen = then;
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
        if (forgeThen != Then.Practice) DailyEscape.Keep(forgeDay, forgeDifficulty, result);
        Finish(forgeDay, forgeDifficulty, result, forgeThen);
    }

    /// <summary>Endless practice: a level of a fresh random seed at the chosen difficulty.</summary>
    public void Practice() => Open(DailyEscape.Today, DailyEscape.ChosenDifficulty, Then.Practice);

    private LevelForge PracticeForge(GenDifficulty d)
    {
        ulong seed = SeededRandom.Mix((ulong)DateTime.UtcNow.Ticks, (ulong)Environment.TickCount64);
        return new LevelForge(seed, d, "Practice " + (seed % 10000).ToString("0000", CultureInfo.InvariantCulture));
    }

    private void Finish(DateOnly day, GenDifficulty d, GeneratedLevel level, Then then)
    {
        var rt = GameObject.Runtime;
        switch (then)
        {
            case Then.Play:
                DailyEscape.Play(day, d, level, GameScenes.LevelSelection);
                Scenes.LoadScene(GameScenes.GamePlay);
                return;
            case Then.Practice:
                // Practice keeps no record: it plays like a player's own level.
                Workshop.Playing = level.ToPlay(GameScenes.LevelSelection);
                Scenes.LoadScene(GameScenes.GamePlay);
                return;
            case Then.Code:
                var code = ShareCode.Encode(level.Text);
                rt.Device.Clipboard = code;
                message.Value = $"The code of {DailyEscape.NameFor(day)} ({d.ToString().ToLowerInvariant()}, {code.Length} letters) is on the clipboard.";
                return;
        }
        // A copy under a name of its own, never over an earlier copy the player may have changed:
        // the day's records stay with the day, the copy is the player's.
        string name = Workshop.FreeName(rt, $"{DailyEscape.NameFor(day)} {d.ToString().ToLowerInvariant()}");
        var error = Workshop.Save(rt, name, level.Text);
        if (error != null) { message.Value = "The copy could not be saved: " + error; return; }
        Workshop.Open = LevelDocument.Load(name + ".txt", level.Text);
        Workshop.OpenName = name;
        Workshop.SavedName = name;
        Workshop.SavedText = level.Text;
        Workshop.LastProof = null;
        Scenes.LoadScene(GameScenes.Editor);
    }
}
