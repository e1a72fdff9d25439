/*
 * Puts the shared GameManager's level flags, counters and skin number back to their starting
 * values in Awake; TimeHandler.SetTimer later replaces the 400 seconds and the zero prisoner total
 * when it finds limits for the level.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Clears the level flags whenever the gameplay scene loads.</summary>
public sealed class ResetVariables : Behaviour
{
    protected override void Awake()
    {
        var g = GameManager.Instance;
        g.gameover = false;
        g.win = false;
        g.timeover = false;
        g.timeCounter = 400f;
        g.isCaught = false;
        g.isEnterInPrison = false;
        g.isInstaPowerUp = false;
        g.isHavePowerup = false;
        g.totalPrisons = 0f;
        g.escapedPrisons = 0f;
        g.SkinNumber = 0;
    }
}
