using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The level's intro: the camera glides over the prison towards the yard, then play is handed over.</summary>
public sealed class IntroFlyover : Behaviour
{
    public LevelFile level = null!;
    public float duration = 3.5f;
    private float t;
    private Vector3 from, to, lookFrom, lookTo;

    protected override void Start()
    {
        // Always facing north (yaw 0): the follow camera keeps the heading it finds, and the
        // stick maps right to screen right only from that heading.
        var b = LevelBuilder.Bounds(level);
        from = new Vector3(0, 30f, b.W * 0.75f);
        lookFrom = from + new Vector3(0, -30f, 9f);
        to = new Vector3(0, 20f, -24f);
        lookTo = new Vector3(0, 0, -2f);
        Place(0f);
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        float k = MathUtil.Clamp01(t / duration);
        Place(Easing.Evaluate(Ease.InOutSine, k));
        if (k >= 1f) GetComponent<StartGame>()?.StartGameplay();
    }

    private void Place(float k)
    {
        var cam = Game_Controller.Static.mainCamera.Transform;
        cam.Position = Vector3.Lerp(from, to, k);
        var look = Vector3.Lerp(lookFrom, lookTo, k);
        look.X = cam.Position.X;
        cam.LookAt(look, Vector3.UnitY);
    }
}
