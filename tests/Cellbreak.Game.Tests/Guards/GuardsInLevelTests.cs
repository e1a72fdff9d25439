/*
 * Drives the first level through the shared gameplay fixture and provokes a game over in two ways,
 * by putting the player on an officer and by starting a chase with no route, then measures in game
 * time how long the fail panel takes to show.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>The guards in the real gameplay scene, ending the level through the real gameplay screen.</summary>
public class GuardsInLevelTests
{
    /// <summary>
    /// Evaluated afresh at each poll by RunUntil; it relies on the fail panel staying at index 2 of
    /// popups.
    /// </summary>
    private static bool CaughtPanel => GamePlayScript.Static.popups[2].ActiveSelf;

    [Fact]
    public void A_capture_hides_the_controls_at_once_and_fails_the_level_two_seconds_later()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        Game_Controller.Static.player.Transform.Position = officer.Transform.Position;
        Assert.True(g.Host.RunUntil(() => g.State.gameover, 1f));
        double caughtAt = g.Host.GameTime;
        Assert.False(GamePlayScript.Static.canvas.Enabled);

        g.Host.RunUntil(() => CaughtPanel, 3f);
        // If the panel never came, the run above would end after 3 seconds and miss this range, so
        // its unused result hides nothing.
        Assert.InRange(g.Host.GameTime - caughtAt, 2.0 - 0.02, 2.0 + 0.04);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_chase_that_finds_no_path_fails_the_level_one_second_after_its_fifth_frame()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        var officer = GameObject.FindObjectOfType<PoliceAttack>()!;
        // Far outside the walkable floor: nowhere an officer can walk to.
        Game_Controller.Static.player.GetComponent<Rigidbody>()!.Enabled = false;
        Game_Controller.Static.player.Transform.Position = new Vector3(500f, 0f, 500f);
        // Setting both flags by hand starts the chase without a ray having to see the player.
        g.State.isEnterInPrison = true;
        officer.isPlayerCaught = true;

        Assert.True(g.Host.RunUntil(() => officer.noPath, 0.2f));
        double stuckAt = g.Host.GameTime;
        Assert.Equal(5, officer.pathCount);
        g.Host.RunUntil(() => CaughtPanel, 2f);
        Assert.InRange(g.Host.GameTime - stuckAt, 1.0 - 0.02, 1.0 + 0.04);
    }
}
