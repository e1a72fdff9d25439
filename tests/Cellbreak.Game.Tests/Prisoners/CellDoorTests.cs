/*
 * Tests how a cell door frees a prisoner and how a caught prisoner can be freed again. The fixture
 * builds a level with cells at given positions; a test teleports the player into a door trigger,
 * runs the clock and reads the gate angle, the prisoner's AI and the level's Prisoners list.
 * Opening takes about a second, so runs of 1.1 seconds see it through. A freed prisoner must stand
 * in the list exactly once, however often it is caged and freed.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

public sealed class CellDoorTests
{
    private static readonly Vector3 CellAt = new(8f, 0f, 0f);
    /// <summary>
    /// One unit to the side of the cell is within reach of its trigger, while Away is clear of it.
    /// </summary>
    private static readonly Vector3 AtDoor = CellAt + new Vector3(-1f, 0f, 0f);
    private static readonly Vector3 Away = new(0f, 0f, -6f);

    [Fact]
    public void WalkingIntoTheDoorTriggerOpensTheDoorAndFreesThePrisonerAfterASecond()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Teleport(AtDoor);
        f.Run(0.05f);
        Assert.True(c.Door.once);
        Assert.False(c.DoorTrigger.Enabled);

        f.Run(0.5f);
        // About 0.55 seconds in, the gate is partly open; the wide range only rules out a gate
        // that has not moved or has jumped to the end.
        Assert.InRange(c.GateYaw, 5f, 85f);
        Assert.False(c.AI.Enabled);
        Assert.Empty(f.Level.Prisoners);

        f.Run(0.55f);
        Assert.Equal(90f, c.GateYaw, 1);
        Assert.True(c.AI.Enabled);
        Assert.True(c.Agent.Enabled);
        Assert.Same(c.Colour, c.Body.SharedMaterial);
        Assert.Equal(new[] { c.Prisoner }, f.Level.Prisoners);
    }

    [Fact]
    public void CaughtPlayerFreesNobodyAndTheTriggerStaysArmed()
    {
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.PlayerController.isCaught = true;
        f.Teleport(AtDoor);
        f.Run(1.5f);
        Assert.False(c.Door.once);
        Assert.True(c.DoorTrigger.Enabled);
        Assert.False(c.AI.Enabled);
        Assert.Equal(0f, c.GateYaw, 1);
        Assert.Empty(f.Level.Prisoners);

        // Armed: the next walk in by a player who is not seen frees it.
        f.PlayerController.isCaught = false;
        // The player has to leave and come back, since it is walking in that sets off the door.
        f.Teleport(Away);
        f.Run(0.1f);
        f.Teleport(AtDoor);
        f.Run(1.1f);
        Assert.True(c.AI.Enabled);
    }

    [Fact]
    public void FreedCaughtAndFreedAgainStandsInTheListOnce()
    {
        using var f = new EscapeFixture(new[] { CellAt, new Vector3(-8f, 0f, 0f) });
        var c = f.Cells[0];
        // The second cell is freed first, so a list of two is expected and a double entry for the
        // first prisoner would make it three.
        f.Teleport(f.Cells[1].Spot.Transform.Position + new Vector3(1f, 0f, 0f));
        f.Run(1.1f);
        f.Teleport(AtDoor);
        f.Run(1.1f);
        Assert.Equal(2, f.Level.Prisoners.Count);

        f.Teleport(Away);
        f.Catch(c);
        Assert.True(f.RunUntil(() => !c.AI.Enabled, 15f), "the prisoner never got back to its cell");
        // The trigger is armed again only some time after the prisoner is back, so the test waits
        // before checking it.
        f.Run(1.1f);
        Assert.True(c.DoorTrigger.Enabled);

        f.Teleport(c.Prisoner.Transform.Position + new Vector3(-1f, 0f, 0f));
        f.Run(1.1f);
        Assert.True(c.AI.Enabled);
        Assert.Single(f.Level.Prisoners, p => p == c.Prisoner);
        Assert.Equal(2, f.Level.Prisoners.Count);
    }

    [Fact]
    public void ContinueAfterACaptureByTouchCagesEveryoneAndFreeingAgainCountsOnce()
    {
        // Caught by touch, not by a ray, the prisoners are still on the list when the continue resets them.
        using var f = new EscapeFixture(new[] { CellAt });
        var c = f.Cells[0];
        f.Teleport(AtDoor);
        f.Run(1.1f);
        Assert.Single(f.Level.Prisoners);

        // Resets the prisoner directly, without a catch, and must take it off the list at once.
        c.AI.ResetP();
        Assert.Empty(f.Level.Prisoners);
        f.Teleport(Away);
        f.Run(1.1f);
        f.Teleport(c.Prisoner.Transform.Position + new Vector3(-1f, 0f, 0f));
        f.Run(1.1f);
        Assert.Equal(new[] { c.Prisoner }, f.Level.Prisoners);
    }

    [Fact]
    public void DoorTriggerWithoutAGateCagesForGoodAndSaysSo()
    {
        using var f = new EscapeFixture(new[] { CellAt }, fx => fx.Cells[0].Door.gate = null);
        var c = f.Cells[0];
        f.Teleport(AtDoor);
        f.Run(1.5f);
        Assert.False(c.DoorTrigger.Enabled);
        Assert.False(c.AI.Enabled);
        Assert.Empty(f.Level.Prisoners);
        Assert.Contains(f.Host.LogLines, l => l.Contains("has no gate"));
        // Even this call, followed by more than a second, must not arm the trigger of a door that
        // has no gate.
        c.Door.SetGreyMaterial();
        f.Run(1.1f);
        Assert.False(c.DoorTrigger.Enabled);
    }
}
