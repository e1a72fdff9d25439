using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The build list, in its fixed order.</summary>
public static class GameScenes
{
    public const string MainMenu = "0_MainMenu";
    public const string ModeSelection = "1_LevelSelection";
    public const string LevelSelection = "2_LevelSelection";
    public const string GamePlay = "2_GamePlay";

    public static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition(MainMenu, MainMenuScene.Build),
        new SceneDefinition(ModeSelection, ModeSelectionScene.Build),
        new SceneDefinition(LevelSelection, LevelSelectionScene.Build),
        new SceneDefinition(GamePlay, GamePlayScene.Build),
    };
}
