using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Added to the van on boarding: a squash, the drive-off and the win half a second later.</summary>
public sealed class VanMover : Behaviour
{
    private readonly Action squashed, restored, arrived;

    // The van carries one from its build, switched on at boarding: boarding makes no garbage.
    public VanMover()
    {
        squashed = Squashed;
        restored = Restored;
        arrived = Arrived;
    }

    // Bound with the van, so the win's timed call books nothing new in play.
    protected override void Awake() => PrepareInvoke(nameof(Win));

    protected override void OnEnable() => Move();

    public void Move()
    {
        var screen = GamePlayScript.Static;
        if (screen != null && screen.canvas != null) screen.canvas.Enabled = false;
        TimeHandler.Static.startTime = true;
        Tweens.ScaleTo(Transform, new Vector3(0.9f), 0.1f, Ease.InOutSine, squashed);
    }

    private void Squashed() => Tweens.ScaleTo(Transform, Vector3.One, 0.1f, Ease.InOutSine, restored);

    private void Restored()
    {
        var finals = Game_Controller.Static.vanFinalPosition;
        if (finals.Length == 0 || finals[0] == null)
        {
            Log.Error("The van has no final position; the level is won where it stands.");
            Arrived();
            return;
        }
        Tweens.MoveTo(Transform, finals[0].Transform.Position, 1f, Ease.Linear, arrived);
    }

    private void Arrived() => Invoke(nameof(Win), 0.5f);

    public void Win() => GamePlayScript.Static.LevelWin();
}
