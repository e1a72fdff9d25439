/*
 * Checks that the flag for being in the prison area follows the player's overlap with the gate
 * volume. Each test builds its own fixture, teleports the player and then runs the simulation,
 * because the teleport itself changes no flag until a physics step sees the new overlap. The same
 * flag is held by the shared state and by the trigger, and the caught flags are set by hand to
 * show which events clear them.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

public sealed class PrisonAreaTests
{
    private static readonly Vector3 Outside = new(6f, 0f, 0f);
    /// <summary>
    /// Takes the gate's X and Z but drops Y to 0, the height that Outside uses too.
    /// </summary>
    private static readonly Vector3 Inside = EscapeFixture.GateAt with { Y = 0f };

    /// <summary>
    /// The flag has two holders, so every check compares both and a change that updates one alone
    /// fails.
    /// </summary>
    private static void AssertInside(EscapeFixture f, bool inside)
    {
        Assert.Equal(inside, f.State.isEnterInPrison);
        Assert.Equal(inside, f.Trigger.isEnterInPrison);
    }

    [Fact]
    public void EnteringSetsTheFlagAndLeavingClearsItWithTheCaughtFlags()
    {
        using var f = new EscapeFixture();
        f.Teleport(Outside);
        f.Run(0.5f);
        AssertInside(f, false);

        f.Teleport(Inside);
        f.Run(0.05f);
        AssertInside(f, true);

        // Seen inside: leaving clears both caught flags as well.
        f.State.isCaught = true;
        f.PlayerController.isCaught = true;
        f.Teleport(Outside);
        f.Run(0.05f);
        AssertInside(f, false);
        Assert.False(f.State.isCaught);
        Assert.False(f.PlayerController.isCaught);

        // Coming back sets it again, without touching the caught flags.
        f.State.isCaught = true;
        f.Teleport(Inside);
        f.Run(0.05f);
        AssertInside(f, true);
        Assert.True(f.State.isCaught);
    }

    [Fact]
    public void ResetWhileOverlappingIsUndoneByTheNextPhysicsStep()
    {
        using var f = new EscapeFixture();
        f.Teleport(Inside);
        f.Run(0.05f);
        f.State.isCaught = true;
        f.PlayerController.isCaught = true;

        // The reset acts at once but does not move the player, so the overlap is still there for
        // the next step to find.
        f.Trigger.ResetP();
        AssertInside(f, false);
        Assert.False(f.State.isCaught);
        Assert.False(f.PlayerController.isCaught);

        f.Run(0.05f);
        AssertInside(f, true);
    }

    [Fact]
    public void LeavingAVolumeWithAnotherTagChangesNothing()
    {
        using var f = new EscapeFixture(extra: fx =>
        {
            var other = new GameObject("Courtyard");
            // Centred 3 units along X with a 2-unit box, the courtyard reaches from 2 to 4 units
            // past the gate. The later move to 1 unit on the other side therefore leaves it
            // clearly.
            other.Transform.Position = EscapeFixture.GateAt + new Vector3(3f, 0f, 0f);
            var box = other.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(2f, 2f, 2f);
        });
        var inBoth = EscapeFixture.GateAt with { X = EscapeFixture.GateAt.X + 3f, Y = 0f };
        f.Teleport(inBoth);
        f.Run(0.05f);
        AssertInside(f, true);
        // Serves as a marker: leaving the prison area would clear it, so its survival shows that
        // the other volume's exit was ignored.
        f.State.isCaught = true;

        // Out of the courtyard, still well inside the prison area.
        f.Teleport(EscapeFixture.GateAt with { X = EscapeFixture.GateAt.X - 1f, Y = 0f });
        f.Run(0.1f);
        AssertInside(f, true);
        Assert.True(f.State.isCaught);
    }
}
