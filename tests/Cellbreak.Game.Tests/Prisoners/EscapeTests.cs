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
        var mover = f.Van.AddComponent<VanMover>();
        Assert.False(f.Screen.canvas.Enabled);
        Assert.True(f.Clock.startTime);

        f.Run(0.05f);
        Assert.InRange(f.Van.Transform.LocalScale.X, 0.9f, 0.99f);
        f.Run(0.06f);
        Assert.InRange(f.Van.Transform.LocalScale.X, 0.9f, 0.92f);
        f.Run(0.12f);
        Assert.Equal(1f, f.Van.Transform.LocalScale.X, 2);
        Assert.True(Vector3.Distance(f.Van.Transform.Position, EscapeFixture.VanAt) < 2.5f, "the drive starts only after the squash");

        f.Run(1.05f);
        Assert.Equal(EscapeFixture.VanFinalAt, f.Van.Transform.Position);
        Assert.True(mover.IsInvoking("Win"));
        f.Run(0.4f);
        Assert.True(mover.IsInvoking("Win"));
        f.Run(0.15f);
        Assert.False(mover.IsInvoking("Win"));
        // The clock stood still all the way.
        Assert.Equal(clock, f.State.timeCounter);
    }
}
