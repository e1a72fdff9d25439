/*
 * Turns a play session into text and feeds it back as input. ReplayRecorder listens to the
 * runtime's click and input events and fills a Replay, which Save writes as one record per line
 * and Parse reads again. For playback, Prepare restores keys and seed, then BeforeFrame runs once
 * ahead of each frame until Finished. Recorder and player must number frames alike, because an
 * event's number alone decides when it is applied.
 */
using System.Globalization;
using System.Text;

namespace Cellbreak.Platform;

/// <summary>
/// A recorded run: the random seed, the frame time, the saved keys it started from, and per frame
/// the two axes, the Back key and every button pressed. Played back with the same seed and frame
/// time, the run repeats exactly.
/// </summary>
public sealed class Replay
{
    public const string Magic = "cellbreak-replay 1";
    public int Seed;
    public float FrameTime = 1f / 60f;
    public string Scene = "";
    /// <summary>
    /// Ordinal order makes Save write the keys in the same sequence under any culture.
    /// </summary>
    public SortedDictionary<string, int> Keys = new(StringComparer.Ordinal);
    /// <summary>Frames recorded, counted from 1 = the first frame after the scene load.</summary>
    public int Frames;
    public readonly List<(int frame, float h, float v)> Axes = new();
    public readonly List<(int frame, bool held)> Back = new();
    public readonly List<(int frame, string button)> Clicks = new();

    public string Save()
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(ci)).Append('\n');
        sb.Append("frametime ").Append(FrameTime.ToString("R", ci)).Append('\n');
        sb.Append("scene ").Append(Scene).Append('\n');
        foreach (var kv in Keys) sb.Append("key ").Append(kv.Key).Append(' ').Append(kv.Value.ToString(ci)).Append('\n');
        sb.Append("frames ").Append(Frames.ToString(ci)).Append('\n');
        // Events in frame order; axes only where they change.
        var events = new List<(int frame, int order, string text)>();
        // Three decimals match the rounding in the recorder's OnFrame, so a recorded value loses
        // nothing here; a record looks like "a 12 0.707 -1".
        foreach (var a in Axes) events.Add((a.frame, 0, $"a {a.frame} {a.h.ToString("0.###", ci)} {a.v.ToString("0.###", ci)}"));
        foreach (var b in Back) events.Add((b.frame, 1, $"b {b.frame} {(b.held ? 1 : 0)}"));
        foreach (var c in Clicks) events.Add((c.frame, 2, $"c {c.frame} {c.button}"));
        // Both sorts are stable, so several clicks in one frame keep the order they were pressed
        // in. The player relies on ascending frames, since its cursors only move forward.
        foreach (var e in events.OrderBy(e => e.frame).ThenBy(e => e.order)) sb.Append(e.text).Append('\n');
        return sb.ToString();
    }

    public static Replay Parse(string text, string name = "replay")
    {
        var r = new Replay();
        var ci = CultureInfo.InvariantCulture;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Magic) throw new FormatException($"{name}:1: not a replay file (expected '{Magic}')");
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Blank lines, such as the one after the final newline, and lines starting with # are
            // skipped.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (w[0])
                {
                    case "seed": r.Seed = int.Parse(w[1], ci); break;
                    case "frametime": r.FrameTime = float.Parse(w[1], ci); break;
                    case "scene": r.Scene = w[1]; break;
                    case "key": r.Keys[w[1]] = int.Parse(w[2], ci); break;
                    case "frames": r.Frames = int.Parse(w[1], ci); break;
                    case "a": r.Axes.Add((int.Parse(w[1], ci), float.Parse(w[2], ci), float.Parse(w[3], ci))); break;
                    case "b": r.Back.Add((int.Parse(w[1], ci), w[2] == "1")); break;
                    case "c": r.Clicks.Add((int.Parse(w[1], ci), w[2])); break;
                    default: throw new FormatException($"unknown record '{w[0]}'");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException)
            {
                throw new FormatException($"{name}:{i + 1}: {e.Message}");
            }
        }
        if (r.FrameTime <= 0f || r.FrameTime > 0.5f) throw new FormatException($"{name}: frame time {r.FrameTime} is out of range");
        return r;
    }
}

/// <summary>Records what the player does, frame by frame.</summary>
public sealed class ReplayRecorder
{
    private readonly Runtime rt;
    private readonly long startFrame;
    /// <summary>
    /// NaN differs from every number, so the first frame always records its axes, even when both
    /// are 0.
    /// </summary>
    private float lastH = float.NaN, lastV = float.NaN;
    private bool lastBack;
    public Replay Replay { get; }

    public ReplayRecorder(Runtime rt, float frameTime, string scene)
    {
        this.rt = rt;
        startFrame = rt.Time.FrameCount;
        Replay = new Replay { Seed = rt.Seed, FrameTime = frameTime, Scene = scene };
        // Copies the values now, so keys the run changes later don't alter its recorded starting
        // state.
        foreach (var kv in rt.Store.All) Replay.Keys[kv.Key] = kv.Value;
        rt.UI.ButtonClicked += OnClick;
        rt.FrameInputRead += OnFrame;
    }

    /// <summary>
    /// Between frames the result is one higher, so a click there belongs to the frame about to run.
    /// With a start of 100 and a count of 104, that gives 5.
    /// </summary>
    private int FrameIndex => (int)(rt.Time.FrameCount - startFrame) + (rt.InFrame ? 0 : 1);

    private void OnClick(Button b) => Replay.Clicks.Add((FrameIndex, b.GameObject.Name));

    private void OnFrame()
    {
        int f = FrameIndex;
        Replay.Frames = f;
        float h = rt.Input.GetAxis("Horizontal"), v = rt.Input.GetAxis("Vertical");
        // Rounded as stored, so playback feeds exactly what the file holds.
        h = MathF.Round(h * 1000f) / 1000f;
        v = MathF.Round(v * 1000f) / 1000f;
        if (h != lastH || v != lastV) { Replay.Axes.Add((f, h, v)); lastH = h; lastV = v; }
        if (rt.Input.BackHeld != lastBack) { lastBack = rt.Input.BackHeld; Replay.Back.Add((f, lastBack)); }
    }

    /// <summary>
    /// Call this when recording ends; until then the runtime's events keep the recorder referenced
    /// and adding to the replay.
    /// </summary>
    public void Stop()
    {
        rt.UI.ButtonClicked -= OnClick;
        rt.FrameInputRead -= OnFrame;
    }
}

/// <summary>Feeds a replay's input back, frame by frame.</summary>
public sealed class ReplayPlayer
{
    private readonly Runtime rt;
    private readonly Replay replay;
    private int frame;
    /// <summary>
    /// Next unread entry in Axes, Back and Clicks; each only advances, so every event is applied
    /// once.
    /// </summary>
    private int ai, bi, ci;
    public bool Finished => frame >= replay.Frames;
    public int Frame => frame;

    public ReplayPlayer(Runtime rt, Replay replay)
    {
        this.rt = rt;
        this.replay = replay;
        rt.Input.StickEnabled = false;
    }

    /// <summary>Sets the saved keys and the seed a replay starts from; call before loading its scene.</summary>
    public static void Prepare(Runtime rt, Replay replay)
    {
        foreach (var kv in replay.Keys) rt.Store.SetInt(kv.Key, kv.Value);
        // Starts a new random sequence from the seed, so draws made before this call don't affect
        // the playback.
        rt.Reseed(replay.Seed);
        rt.Time.RestartFixedSteps();
    }

    /// <summary>Applies the input of the next frame; call right before running it.</summary>
    public void BeforeFrame()
    {
        // Incremented first, so the first call applies frame 1, matching the recorder.
        frame++;
        // Only changes are stored, so with entries at frames 1 and 5, calls 2 to 4 set nothing.
        while (ai < replay.Axes.Count && replay.Axes[ai].frame <= frame)
        {
            rt.Input.SetAxis("Horizontal", replay.Axes[ai].h);
            rt.Input.SetAxis("Vertical", replay.Axes[ai].v);
            ai++;
        }
        while (bi < replay.Back.Count && replay.Back[bi].frame <= frame) rt.Input.SetBack(replay.Back[bi++].held);
        while (ci < replay.Clicks.Count && replay.Clicks[ci].frame <= frame)
        {
            // The cursor moves before the lookup, so a button that isn't found is logged once and
            // skipped, not retried.
            var name = replay.Clicks[ci++].button;
            var button = rt.UI.FindButton(name, clickableOnly: true);
            if (button == null) rt.Log.Warning($"Replay frame {frame}: button '{name}' is not there to press.");
            else button.Click();
        }
    }
}
