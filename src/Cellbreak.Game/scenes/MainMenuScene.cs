using Cellbreak.Platform;

namespace Cellbreak.Game;

public static class MainMenuScene
{
    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
