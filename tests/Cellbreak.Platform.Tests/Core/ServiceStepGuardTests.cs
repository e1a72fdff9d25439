using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>A service step that throws must not stop the frame, the next frames or the game.</summary>
public sealed class ServiceStepGuardTests
{
    private sealed class Counter : Behaviour
    {
        public int LateUpdates;
        protected override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void AFailingAgentIsLoggedOnceAndTheOtherAgentsAndFramesGoOn()
    {
        Counter counter = null!;
        NavMeshAgent broken = null!, healthy = null!;
        using var rig = new CoreRig(new SceneDefinition("s", _ =>
        {
            counter = new GameObject("Counter").AddComponent<Counter>();
            // A turning speed that is not a number, as a damaged level once gave a guard.
            broken = new GameObject("Broken").AddComponent<NavMeshAgent>();
            broken.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1);
            healthy = new GameObject("Healthy").AddComponent<NavMeshAgent>();
        }));
        rig.Host.Load("s");
        rig.Rt.Navigation.Bake(new Vector3(-10, 0, -10), new Vector3(10, 2, 10), 0.5f, 0.3f);
        broken.SetDestination(new Vector3(5, 0, 5));
        healthy.SetDestination(new Vector3(-5, 0, 5));

        var start = healthy.Transform.Position;
        var ex = Record.Exception(() => rig.Step(30));

        Assert.Null(ex);
        // The healthy agent comes after the broken one and still walks every frame.
        Assert.True(Vector3.Distance(start, healthy.Transform.Position) > 1f, $"the healthy agent stood at {healthy.Transform.Position}");
        Assert.Equal(30, counter.LateUpdates);
        Assert.Single(rig.Host.LogLines, l => l.Contains("The navigation step failed"));
        Assert.Equal(30, rig.Rt.ServiceFailureCount);
    }
}
