using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The build list, in its fixed order.</summary>
public static class GameScenes
{
    public const string MainMenu = "0_MainMenu";
    public const string ModeSelection = "1_LevelSelection";
    public const string LevelSelection = "2_LevelSelection";
    public const string GamePlay = "2_GamePlay";
    public const string Editor = "3_Workshop";

    public static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition(MainMenu, WithNotice(MainMenuScene.Build)),
        new SceneDefinition(ModeSelection, WithNotice(ModeSelectionScene.Build)),
        new SceneDefinition(LevelSelection, WithNotice(LevelSelectionScene.Build)),
        new SceneDefinition(GamePlay, WithNotice(GamePlayScene.Build)),
        new SceneDefinition(Editor, WithNotice(EditorScene.Build)),
    };

    // Whichever scene the game opens with, the on-screen notice is there to tell of a failed save.
    private static Action<Runtime> WithNotice(Action<Runtime> build) => rt =>
    {
        ScreenNotice.Ensure();
        build(rt);
    };
}
