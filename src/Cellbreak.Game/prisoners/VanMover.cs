/*
 * Plays the van's departure as a chain in which each tween's completion starts the next step:
 * shrink to 0.9, return to full size, drive to the first final position, then Win. Adding the
 * component starts it through OnEnable, which first hides the HUD canvas and sets TimeHandler's
 * startTime.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Added to the van on boarding: a squash, the drive-off and the win half a second later.</summary>
public sealed class VanMover : Behaviour
{
    private Action? squashed, restored, arrived;

    protected override void OnEnable() => Move();

    public void Move()
    {
        var screen = GamePlayScript.Static;
        if (screen != null && screen.canvas != null) screen.canvas.Enabled = false;
        TimeHandler.Static.startTime = true;
        Tweens.Scale(Transform, new Vector3(0.9f), 0.1f).SetEase(Ease.InOutSine).OnComplete(squashed ??= Squashed);
    }

    /// <summary>
    /// Returns to a scale of one, not to a remembered scale, so the van's root has to be unscaled.
    /// </summary>
    private void Squashed() =>
        Tweens.Scale(Transform, Vector3.One, 0.1f).SetEase(Ease.InOutSine).OnComplete(restored ??= Restored);

    private void Restored()
    {
        var finals = Game_Controller.Static.vanFinalPosition;
        if (finals.Length == 0 || finals[0] == null)
        {
            Log.Error("The van has no final position; the level is won where it stands.");
            Arrived();
            return;
        }
        Tweens.Move(Transform, finals[0].Transform.Position, 1f).SetEase(Ease.Linear).OnComplete(arrived ??= Arrived);
    }

    private void Arrived() => Invoke(nameof(Win), 0.5f);

    public void Win() => GamePlayScript.Static.LevelWin();
}
