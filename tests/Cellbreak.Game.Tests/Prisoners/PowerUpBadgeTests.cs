/*
 * Runs a real level and checks that the badge follows the running power-up: its icon, its
 * countdown, its ring and when it hides. Power-ups are started by calling the token's effect
 * directly, with no spawner or walking involved. The badge depends on the shared isHavePowerup
 * flag as well as on its own time left.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>The HUD badge of a running power-up.</summary>
public sealed class PowerUpBadgeTests
{
    private static PowerUpBadge Badge => PowerUpBadge.Static!;

    private static void PickSpeed() => new GameObject("SpeedToken").AddComponent<SpeedUp>().Boost();

    private static void PickInvisible()
    {
        var token = new GameObject("InvisibleToken").AddComponent<Invisible>();
        // Set before the effect starts, since this bare token has no template to supply a
        // material.
        token.invisibleMat = Palette.Invisible();
        token.InvisibleCharacter();
    }

    [Theory]
    [InlineData(true, "bolt", 2f)]
    [InlineData(false, "ghost", 4f)]
    public void ShowsTheIconAndCountsDownTheSecondsLeft(bool speed, string icon, float seconds)
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        Assert.False(Badge.root.ActiveSelf);
        if (speed) PickSpeed(); else PickInvisible();
        g.Step();
        Assert.True(Badge.root.ActiveSelf);
        Assert.Equal(icon, Badge.icon.Icon);
        // Formatted with the invariant culture so the text is "2.0s" on a machine that writes
        // decimals with a comma too.
        Assert.Equal(seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "s", Badge.timeLeft.Value);

        g.Run(seconds / 2f);
        Assert.InRange(Badge.ring.FillAmount, 0.45f, 0.55f);
        Assert.InRange(Badge.Remaining, seconds / 2f - 0.05f, seconds / 2f + 0.05f);

        // Paused, the power-up and its badge stand still.
        GamePlayScript.Static.BtnPause();
        string frozen = Badge.timeLeft.Value;
        g.Run(1f);
        Assert.Equal(frozen, Badge.timeLeft.Value);
        GamePlayScript.Static.BtnResume();

        // Two halves plus 0.1 pass the end of the effect; the paused second in between must not
        // count.
        g.Run(seconds / 2f + 0.1f);
        Assert.False(g.State.isHavePowerup);
        Assert.False(Badge.root.ActiveSelf);
        Assert.Equal(0f, Badge.Remaining);
    }

    [Fact]
    public void ABadgeGoesWhenTheSharedFlagIsClearedEvenIfTheLatestPowerUpHadTimeLeft()
    {
        using var g = GameplayFixture.StartLevel(1).SkipToPlay();
        PickSpeed();
        // The speed-up lasts 2 seconds, so one is left when invisibility starts with its 4. After
        // 1.05 more, the flag clears with nearly 3 seconds of invisibility remaining.
        g.Run(1f);
        PickInvisible();
        g.Step();
        Assert.Equal("ghost", Badge.icon.Icon);
        Assert.Equal("4.0s", Badge.timeLeft.Value);
        // The speed-up's reset clears the flag both share; from then on the guards see the player again.
        g.Run(1.05f);
        Assert.False(g.State.isHavePowerup);
        Assert.False(Badge.root.ActiveSelf);
    }
}
