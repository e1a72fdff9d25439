/*
 * Checks the end of a level: prisoners counted at the van, the player boarding, the van's drive
 * and the win. The tests put bodies beside the van, let physics run and then read the counters,
 * the once latches and the VanMover that boarding adds to the van. Timing is checked just before
 * and just after an expected moment, so the lengths of the Run calls add up to a timeline.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

public sealed class EscapeTests
{
    [Fact]
    public void VanSquashesDrivesOffAndWinsHalfASecondLater()
    {
        using var f = new EscapeFixture();
        f.Run(0.5f);
        float clock = f.State.timeCounter;
        // Adding the mover by hand starts the drive without boarding, so the timeline below counts
        // from this line.
        var mover = f.Van.AddComponent<VanMover>();
        Assert.False(f.Screen.canvas.Enabled);
        Assert.True(f.Clock.startTime);

        // First of three looks at the squash, at about 0.05, 0.11 and 0.23 seconds: shrinking,
        // near its smallest at 0.9, then back to full size.
        f.Run(0.05f);
        Assert.InRange(f.Van.Transform.LocalScale.X, 0.9f, 0.99f);
        f.Run(0.06f);
        Assert.InRange(f.Van.Transform.LocalScale.X, 0.9f, 0.92f);
        f.Run(0.12f);
        Assert.Equal(1f, f.Van.Transform.LocalScale.X, 2);
        Assert.True(Vector3.Distance(f.Van.Transform.Position, EscapeFixture.VanAt) < 2.5f, "the drive starts only after the squash");

        // Brings the total to about 1.28 seconds. The van is parked at its final spot and the win
        // is scheduled but not yet given.
        f.Run(1.05f);
        Assert.Equal(EscapeFixture.VanFinalAt, f.Van.Transform.Position);
        Assert.True(mover.IsInvoking("Win"));
        f.Run(0.4f);
        Assert.True(mover.IsInvoking("Win"));
        Assert.False(f.State.win);
        // The total goes from about 1.68 to 1.83 seconds, stepping over the win at about 1.7.
        f.Run(0.15f);
        Assert.False(mover.IsInvoking("Win"));
        Assert.True(f.State.win);
        // The clock stood still all the way.
        Assert.Equal(clock, f.State.timeCounter);
    }

    /// <summary>
    /// The van's side is 1.5 from its centre. At 2 the player's 0.8 trigger reaches in to 1.2 and
    /// overlaps, while the 0.4 capsule ends at 1.6 and stays clear.
    /// </summary>
    private static readonly Vector3 BesideVan = EscapeFixture.VanAt + new Vector3(2f, 0f, 0f);
    private static readonly Vector3 FarFromVan = EscapeFixture.VanAt + new Vector3(10f, 0f, 0f);

    /// <summary>
    /// Two officers well away from the van. The first alone gets a PathFollower, so boarding is
    /// tested on officers with and without a path.
    /// </summary>
    private static EscapeFixture WithPolice(Vector3[]? cells = null) => new(cells, fx =>
    {
        for (int i = 0; i < 2; i++)
        {
            var officer = new GameObject("Officer" + i) { Tag = "Police" };
            officer.Transform.Position = new Vector3(20f + 3f * i, 0f, -10f);
            officer.AddComponent<NavMeshAgent>();
            officer.AddComponent<Animator>().DefaultState = "Walk";
            if (i == 0) officer.AddComponent<PathFollower>();
        }
    });

    /// <summary>
    /// The trigger's latch is the sign of boarding used throughout these tests.
    /// </summary>
    private static bool Boarded(EscapeFixture f) => f.Trigger.once;

    public enum Refusal { NotAllAboard, MoreThanTheTotal, TimeOver }

    /// <summary>
    /// Every row breaks a single condition: 2 of 3 aboard, 3 of 2 aboard, or 2 of 2 with the time
    /// over.
    /// </summary>
    [Theory]
    [InlineData(Refusal.NotAllAboard, 3f, 2f, false)]
    [InlineData(Refusal.MoreThanTheTotal, 2f, 3f, false)]
    [InlineData(Refusal.TimeOver, 2f, 2f, true)]
    public void BoardingIsRefusedUntilTheCountersMatchInTime(Refusal why, float total, float escaped, bool timeover)
    {
        using var f = WithPolice();
        f.State.totalPrisons = total;
        f.State.escapedPrisons = escaped;
        f.State.timeover = timeover;
        f.Teleport(BesideVan);
        f.Run(1f);
        Assert.False(Boarded(f), why.ToString());
        Assert.True(f.Player.ActiveSelf);
        Assert.Null(f.Van.GetComponent<VanMover>());
        Assert.DoesNotContain("escape", f.Host.Played);

        // Still at the van: the first physics step with the counters matching in time boards.
        f.State.escapedPrisons = total;
        // Both conditions are mended whichever row is running. The player has not moved, so
        // boarding must also work while contact continues, not just on entry.
        f.State.timeover = false;
        f.Run(0.05f);
        Assert.True(Boarded(f));
    }

    [Fact]
    public void NoPrisonersToSaveBoardsAtTheFirstContact()
    {
        using var f = WithPolice();
        f.State.isVibrate = true;
        f.State.totalPrisons = 0f;
        // Ten units away the trigger sphere ends far short of the van, which shows that matching
        // counters alone do not board.
        f.Teleport(FarFromVan);
        f.Run(0.5f);
        Assert.False(Boarded(f));

        f.Teleport(BesideVan);
        f.Run(0.05f);
        Assert.True(Boarded(f));
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Van.GetComponent<BoxCollider>()!.Enabled);
        Assert.Single(f.Host.Played, s => s == "escape");
        Assert.Equal(new[] { 50 }, f.Host.Vibrations);
        Assert.NotNull(f.Van.GetComponent<VanMover>());

        // Every officer stands; only the one with a path has one to pause.
        f.Step();
        foreach (var officer in GameObject.FindGameObjectsWithTag("Police"))
        {
            Assert.False(officer.GetComponent<NavMeshAgent>()!.Enabled);
            Assert.Equal("Idle", officer.GetComponent<Animator>()!.CurrentState);
        }
        Assert.True(f.Host.Get("Officer0").GetComponent<PathFollower>()!.IsPaused);
    }

    [Fact]
    public void WithoutVibrationBoardingIsSilentToTheTouch()
    {
        using var f = new EscapeFixture();
        f.State.isVibrate = false;
        f.Teleport(BesideVan);
        f.Run(0.1f);
        Assert.True(Boarded(f));
        Assert.Empty(f.Host.Vibrations);
    }

    [Fact]
    public void APrisonerTouchingTheVanIsCountedOnceAndLeaves()
    {
        // Two cells make the total 2, so one prisoner aboard leaves the player waiting.
        using var f = new EscapeFixture(new[] { new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f) });
        var c = f.Cells[0];
        f.Release(c);
        f.Run(0.2f);
        // At 1.8 the prisoner's 0.6 trigger reaches in to 1.2, inside the van's side at 1.5.
        c.Prisoner.Transform.Position = EscapeFixture.VanAt + new Vector3(1.8f, 0f, 0f);
        f.Run(0.05f);
        Assert.Equal(1f, f.State.escapedPrisons);
        Assert.False(c.Prisoner.ActiveSelf);
        Assert.True(c.Boarding.once);

        // Back in the van's volume: a new contact, but the latch holds.
        c.Prisoner.SetActive(true);
        f.Run(0.1f);
        Assert.Equal(1f, f.State.escapedPrisons);

        // One of two aboard: the player cannot leave yet.
        f.Teleport(BesideVan);
        f.Run(0.3f);
        Assert.False(Boarded(f));
    }

    [Fact]
    public void FromBoardingToTheWinTakesOnePointSevenSecondsWithTheClockStopped()
    {
        // A single cell, so this one prisoner completes the count.
        using var f = new EscapeFixture(new[] { new Vector3(5f, 0f, 5f) });
        var c = f.Cells[0];
        f.Release(c);
        float running = f.State.timeCounter;
        f.Run(0.2f);
        Assert.True(f.State.timeCounter < running, "the clock should run before boarding");
        // The van's rear is 2.5 behind its centre and the trigger reaches to 2.4, an overlap of
        // 0.1.
        c.Prisoner.Transform.Position = EscapeFixture.VanAt + new Vector3(0f, 0f, -3f);
        f.Teleport(BesideVan);
        // The prisoner has to be counted before the player can board, so this waits for the latch
        // instead of a fixed time.
        Assert.True(f.RunUntil(() => Boarded(f), 0.5f));
        double boardedAt = f.Host.GameTime;
        float clock = f.State.timeCounter;
        Assert.True(f.Clock.startTime);
        Assert.False(f.Screen.canvas.Enabled);

        var mover = f.Van.GetComponent<VanMover>()!;
        Assert.True(f.RunUntil(() => mover.IsInvoking("Win"), 2f));
        Assert.Equal(EscapeFixture.VanFinalAt, f.Van.Transform.Position);
        Assert.False(f.State.win);
        Assert.True(f.RunUntil(() => f.State.win, 2f));
        // Both moments are seen at frame boundaries, so the upper bound allows four frames of
        // slack. The lower bound allows none.
        Assert.InRange(f.Host.GameTime - boardedAt, 1.7, 1.7 + 4 * f.Host.FrameTime);
        Assert.Equal(clock, f.State.timeCounter);
        // The win screen: interface back, complete panel, next level unlocked.
        Assert.True(f.Screen.canvas.Enabled);
        Assert.True(f.Screen.popups[3].ActiveSelf);
        // The fixture saved level 1, so 2 shows that the win unlocked the next one.
        Assert.Equal(2, f.Host.Store.GetInt("Level"));
    }
}
