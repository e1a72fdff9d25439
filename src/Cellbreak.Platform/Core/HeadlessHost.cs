using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Plays the game without a window: fixed frame time, scripted input, and
/// everything the game played, vibrated, opened and logged kept for inspection.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public float FrameTime { get; set; } = 1f / 60f;
    private readonly string? tempDir;

    public HeadlessHost(IEnumerable<SceneDefinition> buildList, RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        if (options.StoreDirectory == null)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "cellbreak-test-" + Guid.NewGuid().ToString("N"));
            options.StoreDirectory = tempDir;
        }
        options.Seed ??= 12345;
        Runtime = new Runtime(options);
        Runtime.Scenes.SetBuildList(buildList);
    }

    public InputState Input => Runtime.Input;
    public DevLog Log => Runtime.Log;
    public KeyValueStore Store => Runtime.Store;
    public DeviceServices Device => Runtime.Device;
    public AudioSystem Audio => Runtime.Audio;
    public string ActiveScene => Runtime.Scenes.ActiveName;
    public double GameTime => Runtime.Time.GameTime;

    public HeadlessHost Load(string scene)
    {
        Runtime.Scenes.LoadImmediately(scene);
        return this;
    }

    public HeadlessHost Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
        return this;
    }

    /// <summary>Advances whole frames until at least the given real seconds have passed.</summary>
    public HeadlessHost Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        return Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public HeadlessHost SetAxes(float horizontal, float vertical)
    {
        Runtime.Input.SetAxis("Horizontal", horizontal);
        Runtime.Input.SetAxis("Vertical", vertical);
        return this;
    }

    /// <summary>Presses the Back key for one frame and releases it in the next.</summary>
    public HeadlessHost PressBack()
    {
        Runtime.Input.SetBack(true);
        Step();
        Runtime.Input.SetBack(false);
        Step();
        return this;
    }

    /// <summary>Clicks a button by its object name, as a player's tap would: hidden or disabled buttons refuse.</summary>
    public HeadlessHost Click(string buttonName)
    {
        var button = FindButton(buttonName) ?? throw new InvalidOperationException($"No button named '{buttonName}'.");
        if (!button.IsClickable) throw new InvalidOperationException($"Button '{buttonName}' is not visible or not interactable.");
        button.Click();
        Step();
        return this;
    }

    public bool CanClick(string buttonName) => FindButton(buttonName)?.IsClickable ?? false;

    private Button? FindButton(string name) => Runtime.UI.FindButton(name);

    /// <summary>Taps a screen point (press this frame, release the next).</summary>
    public HeadlessHost Tap(Vector2 screenPoint)
    {
        Runtime.Input.SetPointer(screenPoint, true);
        Step();
        Runtime.Input.SetPointer(screenPoint, false);
        Step();
        return this;
    }

    /// <summary>Loads the replay's scene from its saved keys and seed and plays it to its last frame.</summary>
    public HeadlessHost PlayReplay(Replay replay, Func<bool>? stopWhen = null)
    {
        FrameTime = replay.FrameTime;
        ReplayPlayer.Prepare(Runtime, replay);
        Load(replay.Scene);
        var player = new ReplayPlayer(Runtime, replay);
        while (!player.Finished)
        {
            player.BeforeFrame();
            Runtime.Frame(FrameTime);
            if (stopWhen != null && stopWhen()) break;
        }
        return this;
    }

    /// <summary>Starts recording from now (call right after loading the scene).</summary>
    public ReplayRecorder StartRecording() => new(Runtime, FrameTime, Runtime.Scenes.ActiveName);

    public GameObject? Find(string name) => Runtime.FindAny(name);
    public GameObject Get(string name) => Runtime.FindAny(name) ?? throw new InvalidOperationException($"No object named '{name}'.");
    public T? FindComponent<T>() where T : class
    {
        var list = new List<T>();
        Runtime.CollectAll(list);
        return list.Count > 0 ? list[0] : null;
    }
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        Runtime.CollectAll(list);
        return list;
    }

    public IReadOnlyList<string> Played => Runtime.Audio.PlayLog;
    public IReadOnlyList<int> Vibrations => Runtime.Device.Vibrations;
    public IReadOnlyList<string> OpenedLinks => Runtime.Device.OpenedLinks;
    public IReadOnlyList<string> LogLines => Runtime.Log.Lines;

    public void Dispose()
    {
        Runtime.Store.Flush();
        if (tempDir != null)
        {
            try { Directory.Delete(tempDir, true); } catch { /* best effort */ }
        }
    }
}
