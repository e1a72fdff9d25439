using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_runtime_in_the_background_and_finds_its_components()
    {
        CodeWarmup.Start(typeof(Runtime).Assembly);
        Assert.True(CodeWarmup.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not end");
        Assert.True(CodeWarmup.Done);
        // Hundreds of methods in the runtime alone, and its own components (colliders, agents, UI parts).
        Assert.True(CodeWarmup.Methods > 500, $"{CodeWarmup.Methods} methods");
        Assert.True(CodeWarmup.Components > 10, $"{CodeWarmup.Components} component types");
        // A second start (another window in the same process) does nothing.
        CodeWarmup.Start(typeof(Runtime).Assembly);
        Assert.True(CodeWarmup.Done);
    }
}
