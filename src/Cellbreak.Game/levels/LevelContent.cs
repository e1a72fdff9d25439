using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A level object of the gameplay scene. Its content is built from the level file the first time it is shown.</summary>
public sealed class LevelContent : Behaviour
{
    public int levelNumber;
    public LevelContext context = null!;
    public LevelFile? Loaded { get; private set; }
    /// <summary>Why the level file could not be built, when the fallback plays instead.</summary>
    public string? LoadError { get; private set; }

    public static string LevelsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "levels");

    public static string PathOf(int level) => Path.Combine(LevelsDirectory, $"level{level:00}.txt");

    protected override void Awake()
    {
        var file = PathOf(levelNumber);
        var player = Workshop.Playing;
        LevelFile lf;
        try
        {
            lf = player != null
                ? LevelFile.Parse(Workshop.FolderName + "/" + player.Name + ".txt", player.Text)
                : LevelFile.Parse(Path.GetFileName(file), File.ReadAllText(file));
            Runtime.Build(() => { LevelBuilder.Build(lf, GameObject, context); return 0; });
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level {(player != null ? "'" + player.Name + "'" : levelNumber.ToString())} could not be loaded: {e.Message}. Playing the built-in fallback layout.");
            LoadError = e.Message;
            // Destroys wait for the end of the frame; switched off now, the half-built walls stay out
            // of the navigation bake below, which would otherwise wall in the fallback's cells.
            foreach (var child in GameObject.Transform.Children.ToList())
            {
                child.GameObject.SetActive(false);
                GameObject.Destroy(child.GameObject);
            }
            // As many prisoners as the van waits for, so the level can still be won.
            int prisoners = levelNumber >= 1 && levelNumber <= TimeHandler.LevelTable.Length ? TimeHandler.LevelTable[levelNumber - 1].prisoners : 1;
            lf = LevelFile.Parse("fallback", FallbackFor(prisoners));
            ScreenNotice.Show(ScreenNotice.LevelDamagedText);
            Runtime.Build(() => { LevelBuilder.Build(lf, GameObject, context); return 0; });
        }
        Loaded = lf;
        if (player?.StartTile is { } at && LoadError == null && lf.Map.Length > at.row && at.row >= 0 && at.col >= 0 && at.col < lf.Width
            && !LevelFile.IsSolid(lf.Map[at.row][at.col]) && Game_Controller.Static is { levelPositions.Length: > 0 } registry)
        {
            // A test play from the editor's cursor: the player starts on that tile instead of in the yard.
            var start = registry.levelPositions[0].Transform;
            start.Position = GameObject.Transform.Position + LevelBuilder.TileCenter(lf, at.col, at.row);
        }
        BakeNavigation(lf);
        var intro = new GameObject("Intro", GameObject);
        intro.AddComponent<StartGame>();
        var fly = intro.AddComponent<IntroFlyover>();
        fly.level = lf;
    }

    private void BakeNavigation(LevelFile lf)
    {
        var b = LevelBuilder.Bounds(lf);
        Runtime.Navigation.Bake(new System.Numerics.Vector3(GamePlayScene.YardMinX, 0, GamePlayScene.YardMinZ),
            new System.Numerics.Vector3(GamePlayScene.YardMaxX, 3f, b.W + 1f), 0.5f, 0.35f);
    }

    /// <summary>A tiny safe level, used only when a level file is missing or damaged.</summary>
    public const string Fallback = """
name: Fallback
map:
##########
#a=......#
#D#......#
#........#
####__####
end
prisoner a
""";

    /// <summary>The fallback layout with a row of cells for the given number of prisoners (1 to 9).</summary>
    public static string FallbackFor(int prisoners)
    {
        prisoners = Math.Clamp(prisoners, 1, 9);
        if (prisoners == 1) return Fallback;
        int width = Math.Max(10, 2 * prisoners + 4);
        var cells = new System.Text.StringBuilder("#");
        var doors = new System.Text.StringBuilder("#");
        for (int i = 0; i < prisoners; i++)
        {
            cells.Append((char)('a' + i)).Append('=');
            doors.Append("D#");
        }
        string Pad(System.Text.StringBuilder row) => row.Append('.', width - 1 - row.Length).Append('#').ToString();
        int gateAt = width / 2 - 1;
        var bottom = new string('#', gateAt) + "__" + new string('#', width - gateAt - 2);
        var sb = new System.Text.StringBuilder("name: Fallback\nmap:\n");
        sb.Append(new string('#', width)).Append('\n');
        sb.Append(Pad(cells)).Append('\n');
        sb.Append(Pad(doors)).Append('\n');
        sb.Append('#').Append('.', width - 2).Append("#\n");
        sb.Append('#').Append('.', width - 2).Append("#\n");
        sb.Append(bottom).Append("\nend\n");
        for (int i = 0; i < prisoners; i++) sb.Append("prisoner ").Append((char)('a' + i)).Append('\n');
        return sb.ToString();
    }
}
