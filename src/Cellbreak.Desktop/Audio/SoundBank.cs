using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Desktop.Audio;

/// <summary>The clips, made once: the menu's at once, the rest on a worker thread while the menu plays.</summary>
public sealed class SoundBank
{
    /// <summary>Every clip the game names; the menu's come first and are made before the first frame.</summary>
    public static readonly string[] Clips = new[] { "click", "music", "hover" }
        .Concat(GameSounds.Clips.Select(c => c.name)).Concat(GameSounds.Loops.Select(c => c.name)).Distinct().ToArray();
    private const int MadeAtOnce = 3;

    private readonly Dictionary<string, float[]> first = new();
    private volatile Dictionary<string, float[]>? all;
    private readonly DevLog log;
    private readonly HashSet<string> missing = new();

    public SoundBank(DevLog log) { this.log = log; }

    /// <summary>A bank of clips made elsewhere, complete from the start.</summary>
    public SoundBank(DevLog log, Dictionary<string, float[]> clips)
    {
        this.log = log;
        all = clips;
    }

    public bool Done => all != null;
    /// <summary>How long making every clip took, once <see cref="Done"/>.</summary>
    public double MakingMs { get; private set; }
    public double FirstMs { get; private set; }

    public void Start()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < MadeAtOnce; i++) first[Clips[i]] = SoundSynth.Make(Clips[i])!;
        FirstMs = clock.Elapsed.TotalMilliseconds;
        var thread = new Thread(() =>
        {
            var made = new Dictionary<string, float[]>(first);
            for (int i = MadeAtOnce; i < Clips.Length; i++)
                if (SoundSynth.Make(Clips[i]) is { } data) made[Clips[i]] = data;
            MakingMs = clock.Elapsed.TotalMilliseconds;
            all = made;
        })
        { IsBackground = true, Name = "Sound synthesis", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    public float[]? Get(string clip)
    {
        var table = all ?? first;
        if (table.TryGetValue(clip, out var data)) return data;
        // A name no clip answers to is a fault of the scene: said once, then silent.
        if (all != null && missing.Add(clip)) log.Warning($"No sound is made for the clip '{clip}'.");
        return null;
    }
}
