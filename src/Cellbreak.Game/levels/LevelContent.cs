using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A level object of the gameplay scene. Its content is built from the level file the first time it is shown.</summary>
public sealed class LevelContent : Behaviour
{
    public int levelNumber;
    public LevelContext context = null!;
    public LevelFile? Loaded { get; private set; }

    public static string LevelsDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "levels");

    public static string PathOf(int level) => Path.Combine(LevelsDirectory, $"level{level:00}.txt");

    protected override void Awake()
    {
        var file = PathOf(levelNumber);
        LevelFile lf;
        try
        {
            lf = LevelFile.Parse(Path.GetFileName(file), File.ReadAllText(file));
            Runtime.Build(() => { LevelBuilder.Build(lf, GameObject, context); return 0; });
        }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level {levelNumber} could not be loaded: {e.Message}. Playing the built-in fallback layout.");
            foreach (var child in GameObject.Transform.Children.ToList()) GameObject.Destroy(child.GameObject);
            lf = LevelFile.Parse("fallback", Fallback);
            Runtime.Build(() => { LevelBuilder.Build(lf, GameObject, context); return 0; });
        }
        Loaded = lf;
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
}
