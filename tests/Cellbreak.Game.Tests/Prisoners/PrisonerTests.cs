/*
 * Checks how a freed prisoner follows the player, walks back when caught and ends up caged again.
 * Each test builds an EscapeFixture with one cell, frees the prisoner with Release, and advances
 * frames with Step, Run or RunUntil before it reads the AI flags, agent, animator and door. The AI
 * acts on every fifth frame and a caught prisoner stands for a second before walking, so the run
 * lengths are chosen to fall just before or just after those moments. A prisoner gets back to its
 * cell in one of three ways: the walk, the immediate ResetP, or the eight-second tween of
 * PrisonBackToCell.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

public sealed class PrisonerTests
{
    private static readonly Vector3 CellAt = new(8f, 0f, 0f);

    [Theory]
    [InlineData(1.5f, "Idle", true)]   // exactly the stopping distance away: stands
    [InlineData(1.501f, "Run", false)] // just beyond: runs
    [InlineData(0.2f, "Idle", true)]
    [InlineData(6f, "Run", false)]
    public void FollowerStandsWithinRangeAndRunsBeyondIt(float distance, string state, bool stopped)
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        // The player is put on the cell's X axis. For 1.5 that is 8 - 1.5 = 6.5, which floats hold
        // exactly, so the boundary case really tests a distance equal to the range and not one
        // rounded past it.
        f.Teleport(CellAt - new Vector3(distance, 0f, 0f));
        f.Release(c);

        // Work happens on every fifth frame only.
        f.Step(4);
        // Four frames have changed nothing; the next one is the first on which the follower picks
        // a target, a state and a destination.
        Assert.Equal("StartIdle", c.Anim.CurrentState);
        f.Step();
        Assert.Equal(1.5f, c.AI.range);
        Assert.Equal(f.Player, c.AI.target);
        Assert.Equal(state, c.Anim.CurrentState);
        Assert.Equal(stopped, c.Agent.IsStopped);
        Assert.Equal(f.Player.Transform.Position, c.Agent.Destination);
    }

    [Theory]
    [InlineData(1.6f)]
    [InlineData(1.5f)]
    [InlineData(0.75f)]
    public void AFollowerThatCameToRestBesideAStandingPlayerIdles(float stopping)
    {
        // Approached from twelve directions; rounding on the last step of the walk must not
        // leave it just past its range, running on the spot.
        var running = new List<int>();
        // Twelve angles from 0 to 330 degrees, each with a fresh fixture so that no walk starts
        // from the state another one left.
        for (int deg = 0; deg < 360; deg += 30)
        {
            using var f = new EscapeFixture(new[] { CellAt });
            var c = f.Cells[0];
            // The agent halts by this distance while the idle choice goes by the AI's range of
            // 1.5. At 1.6 the agent may rest outside that range and must idle all the same.
            c.Agent.StoppingDistance = stopping;
            float a = deg * MathF.PI / 180f;
            f.Teleport(CellAt + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 5f);
            f.Release(c);
            f.Run(4f);
            // Proves that four seconds were enough for the walk to end, so the state below is that
            // of a resting prisoner and not of one still on its way.
            Assert.Equal(Vector3.Zero, c.Agent.Velocity);
            // Collects the angles instead of asserting here, so that a failure lists each bad
            // direction at once.
            if (c.Anim.CurrentState != "Idle" || !c.Agent.IsStopped) running.Add(deg);
        }
        Assert.Empty(running);
    }

    [Fact]
    public void FreedPrisonerRunsAfterThePlayerAndStandsAtRange()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Release(c);
        f.Run(0.3f);
        Assert.Equal("Run", c.Anim.CurrentState);
        f.Run(2.5f);
        float d = Vector3.Distance(c.Prisoner.Transform.Position, f.Player.Transform.Position);
        // With a range of 1.5 the upper limit is 1.8, which leaves room for the agent's braking;
        // the lower limit catches a prisoner that runs into the player.
        Assert.InRange(d, 0.5f, c.AI.range + 0.3f);
        Assert.Equal("Idle", c.Anim.CurrentState);

        // The player moves off: it runs again and catches up.
        f.Teleport(new Vector3(-2f, 0f, 8f));
        f.Run(0.2f);
        Assert.Equal("Run", c.Anim.CurrentState);
        f.Run(3f);
        Assert.True(Vector3.Distance(c.Prisoner.Transform.Position, f.Player.Transform.Position) <= c.AI.range + 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the back-to-cell step already done this capture: only the destination is set again
    public void BackToCellHandsOutAWalkBackThatStandsASecondThenHeadsForTheCell(bool stepDone)
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Release(c);
        f.Run(2f);
        // The prisoner must be far from its spot first, otherwise reaching the cell at the end
        // would prove nothing.
        Assert.True(Vector3.Distance(c.Prisoner.Transform.Position, c.Spot.Transform.Position) > 5f);
        // The prisoner's own steps are switched off, so only the routine handed out moves it.
        c.AI.Enabled = false;
        // Stopped by hand, so that if the agent is moving later, only the routine can have
        // released it.
        c.Agent.IsStopped = true;
        c.AI.once = stepDone;

        var routine = c.AI.BackToCell();
        // Each call hands out a new routine. This second one is never started, so it has no part
        // in what follows.
        Assert.NotSame(routine, c.AI.BackToCell());
        f.Level.StartCoroutine(routine);
        string before = c.Anim.CurrentState;
        // Ends just short of the one-second stand: no flag, state or destination may have changed
        // yet. The 0.1 s below takes the total to 1.05 s, just past it.
        f.Run(0.95f);
        Assert.False(c.AI.isMoveToPosition);
        Assert.Equal(before, c.Anim.CurrentState);
        Assert.NotEqual(c.Spot.Transform.Position, c.Agent.Destination);

        f.Run(0.1f);
        Assert.Equal(c.Spot.Transform.Position, c.Agent.Destination);
        Assert.True(c.AI.once);
        // With once false at the start, the routine raises isMoveToPosition, releases the agent
        // and plays HandsUp. With once already true it leaves these three alone and sets just the
        // destination.
        Assert.Equal(!stepDone, c.AI.isMoveToPosition);
        Assert.Equal(stepDone, c.Agent.IsStopped);
        Assert.Equal(stepDone ? before : "HandsUp", c.Anim.CurrentState);
        if (!stepDone)
            Assert.True(f.RunUntil(() => c.Agent.RemainingDistance <= c.Agent.StoppingDistance + 0.01f, 10f),
                "the walk back never reached the cell");
    }

    [Fact]
    public void CaughtPrisonerStandsASecondThenWalksBackAndIsCaged()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Release(c);
        f.Run(2f);
        // It has run after the player, well away from its cell.
        Assert.True(Vector3.Distance(c.Prisoner.Transform.Position, c.Spot.Transform.Position) > 5f);

        f.Catch(c);
        // Being caught is noticed on a working frame, so the flag may take a few frames to rise;
        // 0.2 s leaves room for that.
        Assert.True(f.RunUntil(() => c.AI.onetime, 0.2f));
        f.Step();
        Assert.Equal("Idle", c.Anim.CurrentState);
        Assert.True(c.Agent.IsStopped);

        // Still inside the one-second stand. The 0.2 s run after it brings the total past 1.05 s,
        // when the walk must have begun.
        f.Run(0.85f);
        Assert.Equal("Idle", c.Anim.CurrentState);
        Assert.False(c.AI.isMoveToPosition);

        f.Run(0.2f);
        // Arriving clears isMoveToPosition and disables the AI, so a prisoner that is already home
        // must pass here too.
        Assert.True(c.AI.isMoveToPosition || !c.AI.Enabled);
        Assert.Equal(c.Spot.Transform.Position, c.Agent.Destination);

        Assert.True(f.RunUntil(() => !c.AI.Enabled, 10f), "the prisoner never arrived in its cell");
        Assert.False(c.Agent.Enabled);
        Assert.False(c.AI.isCaught);
        Assert.False(c.AI.onetime);
        Assert.False(c.AI.once);
        Assert.False(c.AI.isMoveToPosition);
        Assert.Equal(180f, MathUtil.Wrap360(c.Prisoner.Transform.EulerAngles.Y), 1);
        // The walk ends within the agent's stopping distance, not exactly on the spot, hence the
        // tolerance; ResetP and the tween are held to the exact position.
        Assert.True(Vector3.Distance(c.Prisoner.Transform.Position, c.Spot.Transform.Position) <= c.Agent.StoppingDistance + 0.5f);

        // The door closes over a second; only then is it grey and armed again.
        Assert.False(c.DoorTrigger.Enabled || c.Body.SharedMaterial == EscapeFixture.Grey);
        f.Run(1.05f);
        Assert.Equal("StartIdle", c.Anim.CurrentState);
        Assert.Equal(0f, c.GateYaw, 1);
        Assert.Same(EscapeFixture.Grey, c.Body.SharedMaterial);
        Assert.True(c.DoorTrigger.Enabled);
        Assert.False(c.Door.once);
    }

    [Fact]
    public void ArrivalWaitsUntilHandsUpIsTheCurrentState()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Release(c);
        f.Run(0.5f);
        f.Catch(c);
        f.Run(0.5f);

        // The controller holds the state back: standing on the spot is not enough.
        c.Anim.Enabled = false;
        // Now 1.2 s after the catch, so the walk has begun, but the disabled animator cannot make
        // HandsUp its current state.
        f.Run(0.7f);
        Assert.True(c.AI.isMoveToPosition);
        // Meets the distance condition by hand, which leaves the animator's state as the one thing
        // arrival still waits for.
        c.Prisoner.Transform.Position = c.Spot.Transform.Position;
        f.Run(0.5f);
        Assert.True(c.AI.Enabled);

        c.Anim.Enabled = true;
        Assert.True(f.RunUntil(() => !c.AI.Enabled, 0.2f));
    }

    /// <summary>
    /// The stages at which a reset can come in; each leaves different flags, agent settings and
    /// pending routines for ResetP to clear.
    /// </summary>
    public enum ResetMoment { NeverFreed, Following, CaughtStanding, WalkingBack }

    [Theory]
    [InlineData(ResetMoment.NeverFreed)]
    [InlineData(ResetMoment.Following)]
    [InlineData(ResetMoment.CaughtStanding)]
    [InlineData(ResetMoment.WalkingBack)]
    public void ResetPutsThePrisonerStraightBackIntoItsCell(ResetMoment moment)
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        if (moment != ResetMoment.NeverFreed)
        {
            f.Release(c);
            f.Run(0.5f);
            // Off its spot, as a follower would be.
            c.Prisoner.Transform.Position = new Vector3(3f, 0f, 2f);
        }
        // 0.3 s after the catch falls within the one-second stand, with the walk back still
        // pending; the 1.1 s used for WalkingBack falls just after it.
        if (moment == ResetMoment.CaughtStanding)
        {
            f.Catch(c);
            f.Run(0.3f);
        }
        if (moment == ResetMoment.WalkingBack)
        {
            f.Catch(c);
            f.Run(1.1f);
        }

        c.AI.ResetP();
        // No frame runs between ResetP and these checks, so position, heading, flags and the
        // removal from the level's list must be done within the call itself. The door and the
        // animator get their second below.
        Assert.Equal(c.Spot.Transform.Position, c.Prisoner.Transform.Position);
        Assert.Equal(180f, MathUtil.Wrap360(c.Prisoner.Transform.EulerAngles.Y), 1);
        Assert.False(c.AI.Enabled);
        Assert.False(c.Agent.Enabled);
        Assert.False(c.AI.isCaught || c.AI.once || c.AI.onetime || c.AI.isMoveToPosition);
        Assert.DoesNotContain(c.Prisoner, f.Level.Prisoners);

        f.Run(1.05f);
        Assert.Equal("StartIdle", c.Anim.CurrentState);
        Assert.Equal(0f, c.GateYaw, 1);
        Assert.Same(EscapeFixture.Grey, c.Body.SharedMaterial);
        Assert.True(c.DoorTrigger.Enabled);
        Assert.False(c.Door.once);

        // Nothing left over moves it or raises its hands later.
        f.Run(2f);
        // Three seconds have passed since the reset, longer than the one-second stand, so a
        // walk-back routine that survived it would have shown itself by now.
        Assert.Equal(c.Spot.Transform.Position, c.Prisoner.Transform.Position);
        Assert.Equal("StartIdle", c.Anim.CurrentState);
        Assert.False(c.AI.isMoveToPosition);
    }

    [Fact]
    public void SecondFreeingKeepsTargetAndFrameCount()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Release(c);
        f.Step(7);
        c.AI.ResetP();
        // The AI is disabled after the reset, so these three frames are not counted and count
        // stays at 7.
        f.Step(3);
        Assert.Equal(7, c.AI.count);

        f.Release(c);
        // Counting goes on from 7 and reaches 10, a multiple of five. Had the count begun again at
        // zero, three frames would not reach a working frame.
        f.Step(3);
        Assert.Equal(10, c.AI.count);
        Assert.Equal(f.Player, c.AI.target);
        // count 10 was a working frame: it runs or stands again.
        Assert.NotEqual("StartIdle", c.Anim.CurrentState);
    }

    [Fact]
    public void TweenedWayBackTakesEightSecondsAndCagesThePrisoner()
    {
        using var f = new EscapeFixture(new[] { CellAt }, fx =>
        {
            var back = fx.Cells[0].Prisoner.AddComponent<PrisonBackToCell>();
            back.target = fx.Cells[0].Spot;
            back.escapeCollider = fx.Cells[0].Door;
        });
        var c = f.Cells[0];
        var back = c.Prisoner.GetComponent<PrisonBackToCell>()!;
        Assert.Same(back, PrisonBackToCell.Static);
        f.Release(c);
        // Two frames are too few for the follower to act, so the prisoner is still in StartIdle
        // when the tween takes over.
        f.Step(2);
        var from = new Vector3(0f, 0f, 4f);
        c.Prisoner.Transform.Position = from;

        back.BackToCell();
        // The AI and the agent go off within the call; left on, they would pull the prisoner about
        // while the tween moves it.
        Assert.False(c.AI.Enabled);
        Assert.False(c.Agent.Enabled);
        f.Step();
        Assert.Equal("HandsUp", c.Anim.CurrentState);
        // About 7.8 s into the eight-second tween it must still be under way; the 0.3 s below
        // carries it past the end, where it must sit exactly on the spot.
        f.Run(7.8f);
        Assert.NotEqual(c.Spot.Transform.Position, c.Prisoner.Transform.Position);
        f.Run(0.3f);
        Assert.Equal(c.Spot.Transform.Position, c.Prisoner.Transform.Position);
        Assert.Equal(180f, MathUtil.Wrap360(c.Prisoner.Transform.EulerAngles.Y), 1);
        f.Run(1.05f);
        Assert.Equal("StartIdle", c.Anim.CurrentState);
        Assert.Same(EscapeFixture.Grey, c.Body.SharedMaterial);
        Assert.True(c.DoorTrigger.Enabled);
    }
}
