using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Sits on a level's intro and hands over to the start sequence, once.</summary>
public sealed class StartGame : Behaviour
{
    public void StartGameplay()
    {
        GamePlayScript.Static.skipCanvas.Enabled = false;
        Game_Controller.Static.StartGame();
        GameObject.SetActive(false);
    }
}
