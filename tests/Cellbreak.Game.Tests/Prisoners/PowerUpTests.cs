/*
 * Checks the power-ups of an escape level in simulated time: how a spawner lays tokens on its
 * spots, what picking one up changes, and when the change is undone. Tests either let a
 * PowerUpsHandler lay the token or instantiate a template by hand, then start the effect by
 * calling Boost or InvisibleCharacter directly, or by moving the player onto the token. Two shared
 * flags link the parts: isInstaPowerUp is set while a laid token waits, and isHavePowerup while an
 * effect protects the player. Because both kinds of effect use the second flag, overlapping them
 * is tested separately. Time moves through the fixture's Run and Step, so the order and lengths of
 * those calls are part of each test.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>
/// Durations are checked by bracketing: one assertion just before the expected moment and one just
/// after, such as 1.95 s and then 0.1 s more around a two-second effect. Changing one Run shifts
/// the bracket of the later ones.
/// </summary>
public sealed class PowerUpTests
{
    /// <summary>
    /// Laid tokens are compared with these positions exactly, and tests without a spawner use the
    /// same two points to place tokens by hand.
    /// </summary>
    private static readonly Vector3[] Spots = { new(3f, 0f, 3f), new(-3f, 0f, 6f) };

    /// <summary>
    /// Builds the fixture with a spawner already configured by the callback, so its times, spots
    /// and templates are set before the test runs any time. Leaving out kinds gives both templates;
    /// a test that needs a particular component on the token passes a single one.
    /// </summary>
    private static EscapeFixture WithSpawner(float firstTime = 1f, float repeatRate = 1f, Template[]? kinds = null, Vector3[]? cells = null) =>
        new(cells, fx =>
        {
            var spawner = new GameObject("PowerUps").AddComponent<PowerUpsHandler>();
            spawner.points = Spots.Select((p, i) =>
            {
                var spot = new GameObject("PowerUpSpot" + i);
                spot.Transform.Position = p;
                return spot;
            }).ToArray();
            spawner.powerUps = kinds ?? PowerUpTemplates.Both(EscapeFixture.Ghost);
            spawner.firstTime = firstTime;
            spawner.repeatRate = repeatRate;
            fx.Spawner = spawner;
        });

    /// <summary>
    /// Counts by name and active state, not by visibility: a picked-up token with its renderer off
    /// is still listed while its effect runs, whereas one that has been deactivated or destroyed is
    /// not.
    /// </summary>
    private static List<GameObject> Tokens(EscapeFixture f) =>
        f.Game.Runtime.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && (o.Name == "SpeedUp(Clone)" || o.Name == "Invisible(Clone)")).ToList();

    [Fact]
    public void OnePowerUpLiesAtATimeAndTheNextComesAfterPickupEvenDuringTheEffect()
    {
        // With both times at 1 s, ticks fall at 1, 2, 3 and 4 s. The token appears between 0.9 and
        // 1.1 s, and the pickup comes at 3.1 s.
        using var f = WithSpawner(kinds: new[] { PowerUpTemplates.Speed() });
        f.Run(0.9f);
        Assert.Empty(Tokens(f));
        f.Run(0.2f);
        var first = Assert.Single(Tokens(f));
        Assert.True(f.State.isInstaPowerUp);
        Assert.Contains(first.Transform.Position, Spots);
        Assert.True(TweenSystem.AngleBetween(MathUtil.Euler(-90f, 0f, 0f), first.Transform.Rotation) < 0.01f);

        // Ticks while it lies make nothing.
        f.Run(2f);
        Assert.Same(first, Assert.Single(Tokens(f)));

        first.GetComponent<SpeedUp>()!.Boost();
        Assert.False(f.State.isInstaPowerUp);
        // This reaches 4.1 s: past the tick at 4 s, but short of the effect's end at 5.1 s. Hence
        // two tokens are listed, the hidden one in use and the new one.
        f.Run(1f);
        var tokens = Tokens(f);
        Assert.Equal(2, tokens.Count);
        Assert.True(f.State.isHavePowerup, "the effect still runs");
        Assert.True(f.State.isInstaPowerUp);
    }

    [Fact]
    public void TokenBackFromItsEffectIsLaidAgainAsNewAndWorksAgain()
    {
        // Ticks fall at 1 and 4 s. A pickup at 1.1 s ends its effect at 3.1 s, leaving a gap
        // before the next tick in which no token should be active.
        using var f = WithSpawner(firstTime: 1f, repeatRate: 3f, kinds: new[] { PowerUpTemplates.Speed() });
        f.Run(1.1f);
        var first = Assert.Single(Tokens(f));
        first.GetComponent<SpeedUp>()!.Boost();
        f.Run(2.1f);
        Assert.Empty(Tokens(f));
        Assert.False(f.State.isHavePowerup);
        // Inactive but alive: a token laid by the spawner outlives its effect, unlike one
        // instantiated by hand, which is destroyed at the reset.
        Assert.False(first.IsDestroyed);

        f.Run(1f);
        var again = Assert.Single(Tokens(f));
        // The same object is reused, so whatever the pickup switched off or marked must be
        // restored; the checks below cover its place, rotation, renderer, collider and once flag.
        Assert.Same(first, again);
        Assert.Contains(again.Transform.Position, Spots);
        Assert.True(TweenSystem.AngleBetween(MathUtil.Euler(-90f, 0f, 0f), again.Transform.Rotation) < 0.01f);
        Assert.True(again.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.True(again.GetComponent<BoxCollider>()!.Enabled);
        var speed = again.GetComponent<SpeedUp>()!;
        Assert.False(speed.once);
        speed.Boost();
        Assert.Equal(15f, f.PlayerController.speed);
        Assert.True(f.State.isHavePowerup);
    }

    [Fact]
    public void SpawnerWithoutSpotsLogsAndMakesNothing()
    {
        using var f = new EscapeFixture(extra: fx =>
        {
            var spawner = new GameObject("PowerUps").AddComponent<PowerUpsHandler>();
            spawner.powerUps = PowerUpTemplates.Both(EscapeFixture.Ghost);
            spawner.firstTime = 0.5f;
            spawner.repeatRate = 0.5f;
        });
        f.Run(2f);
        Assert.Empty(Tokens(f));
        Assert.False(f.State.isInstaPowerUp);
        // Exactly one matching line is expected over two seconds, although the repeat time is half
        // a second, so the message must not recur with the ticks.
        Assert.Single(f.Host.LogLines, l => l.Contains("no spots or no templates"));
    }

    public static TheoryData<string> Kinds => new() { PowerUpTemplates.SpeedName, PowerUpTemplates.InvisibleName };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TemplateIsASpinningGlowingTokenOnABoxTrigger(string kind)
    {
        using var f = new EscapeFixture();
        var template = kind == PowerUpTemplates.SpeedName ? PowerUpTemplates.Speed() : PowerUpTemplates.Invisible(EscapeFixture.Ghost);
        var token = GameObject.Instantiate(template, Spots[0], MathUtil.Euler(-90f, 0f, 0f));
        Assert.Equal(kind + "(Clone)", token.Name);
        var box = token.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger && box.Enabled);
        Assert.True(kind == PowerUpTemplates.SpeedName ? token.GetComponent<SpeedUp>() != null : token.GetComponent<Invisible>()?.invisibleMat == EscapeFixture.Ghost);
        var mesh = token.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(mesh.Enabled);
        Assert.True(mesh.SharedMaterial.EmissionOn);

        // Laid on its back by the spawner, the token still stands above its spot and spins about the vertical.
        f.Step();
        Assert.True(mesh.Transform.Position.Y > Spots[0].Y + 0.3f);
        var up = mesh.Transform.Up;
        // An upward component above 0.99 allows about 8 degrees of tilt, despite the root being
        // turned by -90 degrees.
        Assert.True(up.Y > 0.99f, $"token tilted: up {up}");
        float yaw0 = mesh.Transform.EulerAngles.Y;
        f.Run(0.3f);
        // DeltaAngle keeps the comparison right across the wrap: from 350 to 15 degrees counts as
        // 25, not 335.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw0, mesh.Transform.EulerAngles.Y)) > 20f);
    }

    [Fact]
    public void SpeedUpBoostsPlayerAndFreePrisonersForTwoSeconds()
    {
        using var f = new EscapeFixture(new[] { new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f) });
        f.Release(f.Cells[0]);
        f.Release(f.Cells[1]);
        f.Step();
        var token = GameObject.Instantiate(PowerUpTemplates.Speed(), Spots[0], MathUtil.Euler(-90f, 0f, 0f));
        f.Step();
        // No spawner laid this token, so the flag is raised by hand; otherwise the check that
        // Boost clears it would pass without proving anything.
        f.State.isInstaPowerUp = true;

        token.GetComponent<SpeedUp>()!.Boost();
        Assert.Equal(15f, f.PlayerController.speed);
        Assert.All(f.Cells, c => Assert.Equal(15f, c.Agent.Speed));
        Assert.True(f.Particles.ActiveSelf);
        Assert.True(f.State.isHavePowerup);
        Assert.False(f.State.isInstaPowerUp);
        // Picked up but kept, hidden and untouchable, until the reset.
        Assert.False(token.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        Assert.False(token.GetComponent<BoxCollider>()!.Enabled);

        f.Run(1.95f);
        Assert.Equal(15f, f.PlayerController.speed);
        Assert.False(token.IsDestroyed);
        f.Run(0.1f);
        Assert.Equal(6.5f, f.PlayerController.speed);
        // Written back to 5; a follower left behind runs faster than that only to catch up with the player.
        Assert.All(f.Cells, c => Assert.Equal(5f, c.AI.OwnSpeed));
        Assert.All(f.Cells, c => Assert.InRange(c.Agent.Speed, 5f, PrisonerAI.CatchUpShare * 6.5f + 1e-3f));
        Assert.False(f.Particles.ActiveSelf);
        Assert.False(f.State.isHavePowerup);
        Assert.True(token.IsDestroyed);
    }

    [Fact]
    public void InvisibilityOneSecondIntoASpeedUpIsOnlyProtectedUntilTheSpeedUpsReset()
    {
        // Two prisoners are needed: one stays in the group until the look ends, the other is
        // caught midway, and both must end without an outline.
        using var f = new EscapeFixture(new[] { new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f) });
        var c = f.Cells[0];
        var seen = f.Cells[1];
        f.Release(c);
        f.Release(seen);
        f.Step();
        var speed = GameObject.Instantiate(PowerUpTemplates.Speed(), Spots[0], MathUtil.Euler(-90f, 0f, 0f));
        var ghost = GameObject.Instantiate(PowerUpTemplates.Invisible(EscapeFixture.Ghost), Spots[1], MathUtil.Euler(-90f, 0f, 0f));
        f.Step();

        speed.GetComponent<SpeedUp>()!.Boost();
        f.Run(1f);
        ghost.GetComponent<Invisible>()!.InvisibleCharacter();
        Assert.Same(EscapeFixture.Ghost, f.Level.playerSkin.SharedMaterial);
        Assert.Same(EscapeFixture.Ghost, c.Body.SharedMaterial);
        Assert.True(c.Outline.Enabled);
        Assert.True(f.Outlines.Enabled);

        // The speed-up's reset clears the shared flag: the look stays, the protection goes.
        f.Run(1.05f);
        Assert.False(f.State.isHavePowerup);
        Assert.Same(EscapeFixture.Ghost, f.Level.playerSkin.SharedMaterial);
        Assert.True(f.Outlines.Enabled);

        // Unprotected now, one of them is seen and leaves the list before the look ends.
        f.Catch(seen);

        // The speed-up began at 0 s and the ghost at 1 s, so the two waits here bracket the end of
        // a look lasting about four seconds from its own pickup.
        f.Run(2.9f);
        Assert.False(ghost.IsDestroyed);
        f.Run(0.1f);
        Assert.True(ghost.IsDestroyed);
        Assert.False(f.Outlines.Enabled);
        Assert.False(f.State.isHavePowerup);
        Assert.Same(f.PlayerColour, f.Level.playerSkin.SharedMaterial);
        Assert.Same(c.Colour, c.Body.SharedMaterial);
        Assert.False(c.Outline.Enabled);
        Assert.False(seen.Outline.Enabled);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WalkingIntoAPowerUpPicksItUpOnce(string kind)
    {
        // The 30-second repeat keeps a second token from being laid during the test, so what is
        // checked belongs to the one walked into.
        using var f = WithSpawner(firstTime: 0.1f, repeatRate: 30f,
            kinds: new[] { kind == PowerUpTemplates.SpeedName ? PowerUpTemplates.Speed() : PowerUpTemplates.Invisible(EscapeFixture.Ghost) });
        f.Run(0.2f);
        var token = Assert.Single(Tokens(f));
        f.Teleport(token.Transform.Position);
        f.Run(0.05f);
        Assert.True(f.State.isHavePowerup);
        Assert.False(f.State.isInstaPowerUp);
        Assert.False(token.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        Assert.False(token.GetComponent<BoxCollider>()!.Enabled);
        if (kind == PowerUpTemplates.SpeedName) Assert.Equal(15f, f.PlayerController.speed);
        else Assert.Same(EscapeFixture.Ghost, f.Level.playerSkin.SharedMaterial);
    }

    [Fact]
    public void RaysSeeThePlayerAgainAtTheSpeedUpsResetThoughInvisibilityStillShows()
    {
        // The gate position brought down to floor level, where the player is placed.
        var inside = EscapeFixture.GateAt with { Y = 0f };
        using var f = new EscapeFixture(extra: fx =>
        {
            var eye = new GameObject("Eye");
            eye.Transform.Position = inside + new Vector3(0f, 1f, -4f);
            eye.AddComponent<RayCast>().Range = 8f;
            // Kept inactive until the boost has started; an active ray could catch the player
            // before any protection exists.
            eye.SetActive(false);
        });
        f.Teleport(inside);
        f.Run(0.1f);
        Assert.True(f.State.isEnterInPrison);
        var speed = GameObject.Instantiate(PowerUpTemplates.Speed(), Spots[0], MathUtil.Euler(-90f, 0f, 0f));
        var ghost = GameObject.Instantiate(PowerUpTemplates.Invisible(EscapeFixture.Ghost), Spots[1], MathUtil.Euler(-90f, 0f, 0f));
        f.Step();

        speed.GetComponent<SpeedUp>()!.Boost();
        f.Host.Get("Eye").SetActive(true);
        f.Run(1f);
        ghost.GetComponent<Invisible>()!.InvisibleCharacter();
        // Now 1.9 s after the boost, with both effects running. The next 0.2 s crosses the
        // speed-up's reset at 2 s, while the invisible look still has about three seconds left.
        f.Run(0.9f);
        Assert.False(f.PlayerController.isCaught, "the ray saw through a running power-up");

        f.Run(0.2f);
        Assert.True(f.PlayerController.isCaught, "the speed-up's reset should have ended the protection");
        Assert.Same(EscapeFixture.Ghost, f.Level.playerSkin.SharedMaterial);
    }
}
