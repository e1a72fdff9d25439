using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

/// <summary>Searches by component type: creation order across kinds, and what a search leaves out.</summary>
public class FinderTests
{
    public interface IMark { string Label { get; } }

    public abstract class Marked : Behaviour, IMark
    {
        public string Label => Name;
    }

    public sealed class Red : Marked { }
    public sealed class Blue : Marked { }
    public class Green : Marked { }
    public sealed class DarkGreen : Green { }
    public sealed class Kinded<T> : Marked { }

    /// <summary>Objects named by their order, of kinds taken in turn from the list, interleaved.</summary>
    private static List<GameObject> Build(Runtime rt, int count, Func<GameObject, int, Behaviour> add)
    {
        var made = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("o" + i);
            add(go, i);
            made.Add(go);
        }
        return made;
    }

    private static Behaviour Mixed(GameObject go, int i) => (i % 4) switch
    {
        0 => go.AddComponent<Red>(),
        1 => go.AddComponent<Blue>(),
        2 => go.AddComponent<Green>(),
        _ => go.AddComponent<DarkGreen>(),
    };

    // More kinds than one merge takes, so the search falls back to walking every component.
    private static Behaviour Many(GameObject go, int i) => (i % 18) switch
    {
        0 => go.AddComponent<Kinded<byte>>(),
        1 => go.AddComponent<Kinded<sbyte>>(),
        2 => go.AddComponent<Kinded<short>>(),
        3 => go.AddComponent<Kinded<ushort>>(),
        4 => go.AddComponent<Kinded<int>>(),
        5 => go.AddComponent<Kinded<uint>>(),
        6 => go.AddComponent<Kinded<long>>(),
        7 => go.AddComponent<Kinded<ulong>>(),
        8 => go.AddComponent<Kinded<float>>(),
        9 => go.AddComponent<Kinded<double>>(),
        10 => go.AddComponent<Kinded<decimal>>(),
        11 => go.AddComponent<Kinded<char>>(),
        12 => go.AddComponent<Kinded<bool>>(),
        13 => go.AddComponent<Kinded<string>>(),
        14 => go.AddComponent<Kinded<object>>(),
        15 => go.AddComponent<Kinded<DateTime>>(),
        16 => go.AddComponent<Kinded<TimeSpan>>(),
        _ => go.AddComponent<Kinded<Guid>>(),
    };

    public static TheoryData<string> Worlds => new() { "mixed", "many" };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void SearchesByBaseOrInterfaceKeepCreationOrderAndSkipDestroyedAndInactive(string world)
    {
        using var rig = new CoreRig();
        var made = Build(rig.Rt, 40, world == "mixed" ? Mixed : Many);
        // A later-added component on an early object still comes in its own place (after everything before it).
        var late = made[1].AddComponent<Red>();
        rig.Step();
        GameObject.Destroy(made[0]);
        made[5].SetActive(false);
        rig.Step();
        GameObject.Destroy(made[9]); // not processed yet: pending destroys are left out already

        var expected = Enumerable.Range(0, 40).Where(i => i is not 0 and not 5 and not 9).Select(i => "o" + i).Append("o1").ToList();
        var found = new List<IMark>();
        rig.Rt.FindObjectsOfType(found);
        Assert.Equal(expected, found.Select(m => m.Label).ToList());
        Assert.Equal(expected, rig.Rt.FindObjectsOfType<Marked>().Select(m => m.Label).ToList());
        Assert.Equal("o1", rig.Rt.FindObjectOfType<IMark>()!.Label);

        // Every live component, switched off or not; the one destroyed at once is gone, the pending one not yet.
        var all = new List<Marked>();
        rig.Rt.CollectAll(all);
        Assert.Equal(Enumerable.Range(1, 39).Select(i => "o" + i).Append("o1").ToList(), all.Select(m => m.Label).ToList());
        Assert.Contains(late, all);
    }

    [Fact]
    public void ASealedKindAndASubclassedOneFindOnlyTheirOwn()
    {
        using var rig = new CoreRig();
        Build(rig.Rt, 12, Mixed);
        Assert.Equal(new[] { "o0", "o4", "o8" }, rig.Rt.FindObjectsOfType<Red>().Select(m => m.Label));
        // A class with a subclass finds both, in order.
        Assert.Equal(new[] { "o2", "o3", "o6", "o7", "o10", "o11" }, rig.Rt.FindObjectsOfType<Green>().Select(m => m.Label));
        Assert.Equal("o3", rig.Rt.FindObjectOfType<DarkGreen>()!.Label);
        Assert.Null(rig.Rt.FindObjectOfType<Kinded<int>>());
        Assert.Empty(rig.Rt.FindObjectsOfType<IDisposable>());
    }

    [Fact]
    public void ASearchInPlayAllocatesNothing()
    {
        using var rig = new CoreRig();
        Build(rig.Rt, 40, Mixed);
        rig.Step();
        var found = new List<IMark>(64);
        rig.Rt.FindObjectsOfType(found);
        found.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Rt.FindObjectsOfType(found);
        _ = rig.Rt.FindObjectOfType<Blue>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, found.Count);
    }
}
