/*
 * Keeps an ordered list of scene builders and swaps the running scene for another one. Load
 * requests are only recorded; ProcessPending later carries them out, one per call, with an
 * immediate request going ahead of a background one. LoadImmediately skips that queue. Both ways
 * end in LoadNow, which unloads the old scene, runs the new builder and raises SceneLoaded.
 */
namespace Cellbreak.Platform;

/// <summary>A named scene of the build list: a builder that creates and wires its objects.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public Action<Runtime> Build { get; }
    public SceneDefinition(string name, Action<Runtime> build) { Name = name; Build = build; }
}

/// <summary>Progress of a scene load in the background.</summary>
public sealed class AsyncOperation
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int framesLeft;
    internal int index;
}

public sealed class SceneSystem
{
    private readonly Runtime rt;
    private readonly List<SceneDefinition> buildList = new();
    /// <summary>
    /// Index of the requested switch, or -1 when none is waiting.
    /// </summary>
    private int pendingIndex = -1;
    private AsyncOperation? pendingAsync;
    /// <summary>Frames a background load takes before the switch.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    internal SceneSystem(Runtime rt) { this.rt = rt; }

    public event SceneLoadedHandler? SceneLoaded;
    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => ActiveIndex >= 0 ? buildList[ActiveIndex].Name : "";
    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public int LoadCount { get; private set; }

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string name)
    {
        // The comparison is case-sensitive, and the first of two equal names wins.
        for (int i = 0; i < buildList.Count; i++) if (buildList[i].Name == name) return i;
        return -1;
    }

    /// <summary>Switches at the end of the current frame.</summary>
    public void LoadScene(string name) => LoadScene(CheckedIndex(name));

    public void LoadScene(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            rt.Log.Error($"Scene index {index} is not in the build list.");
            return;
        }
        pendingIndex = index;
        // An immediate switch drops a background load requested before it.
        pendingAsync = null;
    }

    public AsyncOperation LoadSceneAsync(string name) => LoadSceneAsync(CheckedIndex(name));

    public AsyncOperation LoadSceneAsync(int index)
    {
        var op = new AsyncOperation { index = index, framesLeft = BackgroundLoadFrames };
        if (index < 0 || index >= buildList.Count)
        {
            rt.Log.Error($"Scene index {index} is not in the build list.");
            return op;
        }
        // Only one background load is tracked, so a newer request replaces the older, whose
        // progress then stops.
        pendingAsync = op;
        return op;
    }

    private int CheckedIndex(string name)
    {
        int i = IndexOf(name);
        if (i < 0) rt.Log.Error($"Scene '{name}' is not in the build list.");
        return i;
    }

    /// <summary>Loads at once, outside the frame loop (start-up and tests).</summary>
    public void LoadImmediately(string name) => LoadNow(CheckedIndex(name));

    internal void ProcessPending()
    {
        if (pendingIndex >= 0)
        {
            int i = pendingIndex;
            // Cleared before loading, so a LoadScene call from the builder or a SceneLoaded
            // handler is kept for the next pass.
            pendingIndex = -1;
            LoadNow(i);
            return;
        }
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            // With 3 frames, progress reads about 0.3, then 0.6, and the third call loads the
            // scene and sets 1.
            if (--op.framesLeft > 0)
            {
                op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, BackgroundLoadFrames));
                return;
            }
            pendingAsync = null;
            LoadNow(op.index);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void LoadNow(int index)
    {
        // Checked again because SetBuildList may have changed the list since the request.
        if (index < 0 || index >= buildList.Count) return;
        rt.MakeCurrent();
        // Runs before ActiveIndex changes, so code called during unloading still sees the old
        // index.
        rt.UnloadScene();
        ActiveIndex = index;
        LoadCount++;
        rt.BeginBuild();
        // A builder that throws is logged, yet the scene stays active, EndBuild still runs and
        // SceneLoaded is still raised.
        try { buildList[index].Build(rt); }
        catch (Exception e) { rt.Log.Exception(e); }
        finally { rt.EndBuild(); }
        SceneLoaded?.Invoke(index, buildList[index].Name);
    }
}
