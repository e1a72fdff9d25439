/*
 * Checks how scenes are listed, loaded, replaced and reloaded, using two small scenes from Make,
 * Menu at index 0 and Level at index 1. Host.Load puts a scene in place at once, while a load
 * through Runtime.Scenes is a request that the end of a frame carries out, so tests of the latter
 * step the rig before they look. StepProbe entries in the journal show the order in which the old
 * scene goes and the new one comes.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class SceneTests
{
    private sealed class Loader : Behaviour
    {
        public string? Next;
        public int? NextIndex;
        public bool SceneStillOldAfterCall;
        protected override void Update()
        {
            // Does nothing until a test sets one of the two fields. Both are cleared after the
            // call, so one setting asks for one load.
            if (Next == null && NextIndex == null) return;
            int before = Runtime.Scenes.ActiveIndex;
            if (Next != null) Runtime.Scenes.LoadScene(Next); else Runtime.Scenes.LoadScene(NextIndex!.Value);
            Next = null;
            NextIndex = null;
            // The index is read again right after the call, still inside Update, to show that the
            // switch has not happened yet.
            SceneStillOldAfterCall = Runtime.Scenes.ActiveIndex == before;
        }
    }

    private static CoreRig Make() => new(
        new SceneDefinition("Menu", _ =>
        {
            new GameObject("MenuThing").AddComponent<StepProbe>();
            new GameObject("Loader").AddComponent<Loader>();
        }),
        new SceneDefinition("Level", _ =>
        {
            new GameObject("LevelThing").AddComponent<StepProbe>();
            new GameObject("Loader").AddComponent<Loader>();
        }));

    [Fact]
    public void TheBuildListIsFoundByNameAndIndex()
    {
        using var rig = Make();
        var scenes = rig.Rt.Scenes;
        Assert.Equal(new[] { "Menu", "Level" }, scenes.BuildList.Select(s => s.Name));
        Assert.Equal(1, scenes.IndexOf("Level"));
        Assert.Equal(-1, scenes.IndexOf("Nope"));
        // Before any load no scene is active, and the index says so with -1, the same value
        // IndexOf gives for an unknown name.
        Assert.Equal(-1, scenes.ActiveIndex);
        rig.Host.Load("Level");
        Assert.Equal(1, scenes.ActiveIndex);
        Assert.Equal("Level", scenes.ActiveName);
    }

    /// <summary>
    /// One row asks by name and the other by index. Both must lead to the same switch.
    /// </summary>
    [Theory]
    [InlineData("Level", null)]
    [InlineData(null, 1)]
    public void LoadSceneSwitchesAtTheEndOfTheFrameAndDestroysTheOldScene(string? name, int? index)
    {
        using var rig = Make();
        var loaded = new List<string>();
        // Subscribed before the first load, so that the list below also holds "0:Menu" from
        // Host.Load.
        rig.Rt.Scenes.SceneLoaded += (i, n) => loaded.Add($"{i}:{n}");
        rig.Host.Load("Menu");
        rig.Step();
        var loader = rig.Host.Get("Loader").GetComponent<Loader>()!;
        loader.Next = name;
        loader.NextIndex = index;
        rig.Journal.Clear();
        rig.Step();

        Assert.True(loader.SceneStillOldAfterCall);
        // The old scene finished its frame, then went; the new one was created.
        var j = rig.Journal;
        Assert.True(j.IndexOf("MenuThing.LateUpdate") < j.IndexOf("MenuThing.OnDestroy"));
        // The old scene is torn down completely before the new one gets its first step, so the two
        // never run side by side.
        Assert.True(j.IndexOf("MenuThing.OnDestroy") < j.IndexOf("LevelThing.Awake"));
        Assert.Equal(1, rig.Rt.Scenes.ActiveIndex);
        Assert.Null(rig.Host.Find("MenuThing"));
        Assert.NotNull(rig.Host.Find("LevelThing"));
        Assert.True(loader.IsDestroyed);
        Assert.Equal(new[] { "0:Menu", "1:Level" }, loaded);
        // The new scene was created at the end of the last frame, so its Start comes with this
        // one.
        rig.Step();
        Assert.Contains("LevelThing.Start", rig.Journal);
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndNothingChanges()
    {
        using var rig = Make();
        rig.Host.Load("Menu");
        rig.Rt.Scenes.LoadScene("Nowhere");
        // The build list has two scenes, so 7 is past its end. Like the unknown name, it is logged
        // and does not throw.
        rig.Rt.Scenes.LoadScene(7);
        var op = rig.Rt.Scenes.LoadSceneAsync("Nowhere");
        rig.Step(10);
        Assert.Equal("Menu", rig.Host.ActiveScene);
        Assert.NotNull(rig.Host.Find("MenuThing"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("Nowhere"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("7"));
        // An unknown name still gives an operation object, but one that does not finish. Code that
        // waits for IsDone would wait on.
        Assert.False(op.IsDone);
    }

    [Fact]
    public void LoadSceneAsyncReportsProgressThenSwitches()
    {
        using var rig = Make();
        rig.Host.Load("Menu");
        rig.Rt.Scenes.BackgroundLoadFrames = 4;
        var op = rig.Rt.Scenes.LoadSceneAsync("Level");
        var progress = new List<float>();
        // The limit of 20 keeps a load that never finishes from hanging the test.
        while (!op.IsDone && progress.Count < 20)
        {
            // Checked before each step, so Menu must stay active up to the very frame that
            // completes the load.
            Assert.Equal("Menu", rig.Host.ActiveScene);
            rig.Step();
            progress.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(4, progress.Count);
        Assert.Equal(1f, progress[^1]);
        // With four background frames the first three report something between 0.01 and 0.9, and
        // just the last one reaches 1, together with the switch.
        Assert.All(progress.Take(3), p => Assert.InRange(p, 0.01f, 0.9f));
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal("Level", rig.Host.ActiveScene);
        Assert.Null(rig.Host.Find("MenuThing"));
    }

    [Fact]
    public void KeptObjectsAndTheirChildrenSurviveLoadsAndTheRestIsDestroyed()
    {
        using var rig = Make();
        rig.Host.Load("Menu");
        var kept = new GameObject("Kept");
        kept.AddComponent<StepProbe>();
        var keptChild = new GameObject("KeptChild", kept);
        keptChild.AddComponent<StepProbe>();
        // Asking on a child keeps its whole tree.
        GameObject.DontDestroyOnLoad(keptChild);
        // Made outside any scene builder, yet it goes with the active scene because nothing asked
        // to keep it.
        var gone = new GameObject("Gone");
        gone.AddComponent<StepProbe>();
        rig.Step();

        for (int i = 0; i < 3; i++)
        {
            // Loads Level, Menu, Level, so the run ends on Level and passes through both scenes. A
            // leftover from an earlier visit would show as a second LevelThing.
            rig.Rt.Scenes.LoadScene(i % 2 == 0 ? "Level" : "Menu");
            rig.Step();
        }
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Contains("Gone.OnDestroy", rig.Journal);
        Assert.DoesNotContain("Kept.OnDestroy", rig.Journal);
        Assert.DoesNotContain("KeptChild.OnDestroy", rig.Journal);
        Assert.Equal("Level", rig.Host.ActiveScene);
        Assert.Single(rig.Rt.Objects, o => o.Name == "LevelThing");
        Assert.DoesNotContain(rig.Rt.Objects, o => o.Name == "MenuThing");
        // The kept object keeps being stepped across the loads.
        int updates = rig.StepsOf("Kept").Count(s => s == "Update");
        rig.Step();
        // Exactly one more Update for one frame: the kept object is neither forgotten nor
        // registered twice after three loads.
        Assert.Equal(updates + 1, rig.StepsOf("Kept").Count(s => s == "Update"));
    }

    [Fact]
    public void ReloadingTheActiveSceneBuildsItAfresh()
    {
        using var rig = Make();
        rig.Host.Load("Level");
        var first = rig.Host.Get("LevelThing");
        // Asking for the scene that is already active is not skipped. It counts as a load like any
        // other, which makes LoadCount 2.
        rig.Rt.Scenes.LoadScene(rig.Rt.Scenes.ActiveIndex);
        rig.Step();
        var second = rig.Host.Get("LevelThing");
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, rig.Rt.Scenes.LoadCount);
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedAndKeepsWhatItMade()
    {
        using var rig = new CoreRig(new SceneDefinition("Broken", _ =>
        {
            // Made before the throw, so it must still get its creation steps, and the scene still
            // becomes the active one.
            new GameObject("Made").AddComponent<StepProbe>();
            throw new InvalidOperationException("builder broke");
        }));
        rig.Host.Load("Broken");
        Assert.Contains(rig.Host.LogLines, l => l.Contains("builder broke"));
        Assert.Contains("Made.Awake", rig.Journal);
        Assert.Equal("Broken", rig.Host.ActiveScene);
    }
}
