using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The moments of play that have a short sound of their own.</summary>
public enum SoundCue { Door, Freed, Board, PowerUpShown, PowerUpTaken, PowerUpOver, Step, Search, Tick, Star }

/// <summary>The clips the game names, with their lengths; the window makes each one at exactly this length.</summary>
public static class GameSounds
{
    public static readonly (string name, float length)[] Clips =
    {
        ("click", 0.06f), ("caught", 1.1f), ("escape", 2.4f),
        ("door", 0.55f), ("freed", 0.42f), ("board", 0.26f),
        ("powerup-shown", 0.5f), ("powerup-taken", 0.3f), ("powerup-over", 0.38f),
        ("step", 0.09f), ("search", 0.42f), ("tick", 0.07f),
        ("star1", 0.6f), ("star2", 0.6f), ("star3", 0.6f), ("hover", 0.045f),
    };

    /// <summary>Loops: the menu's music, the siren, the tension layer and one level loop per theme.</summary>
    public static readonly (string name, float length)[] Loops =
    {
        ("music", 16.27f), ("alert", 0.88f), ("tension", 4.8f),
        ("level-block", 19.2f), ("level-canteen", 19.2f), ("level-laundry", 19.2f), ("level-yard", 19.2f), ("level-tower", 19.2f),
    };

    public static readonly string[] Themes = { "block", "canteen", "laundry", "yard", "tower" };

    public static float LengthOf(string clip)
    {
        foreach (var (name, length) in Clips) if (name == clip) return length;
        foreach (var (name, length) in Loops) if (name == clip) return length;
        return 0.25f;
    }

    /// <summary>The loop of a level's theme; an unknown theme plays the cell block's.</summary>
    public static string LevelLoopOf(string? theme)
    {
        int i = Array.IndexOf(Themes, theme);
        return LevelLoops[i >= 0 ? i : 0];
    }

    private static readonly string[] LevelLoops = Array.ConvertAll(Themes, t => "level-" + t);

    /// <summary>A source on its own child object, so each sound keeps its own voice.</summary>
    public static AudioSource Source(GameObject holder, string clip, AudioChannel channel = AudioChannel.Effects, bool loop = false)
    {
        var s = new GameObject(clip, holder).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, LengthOf(clip));
        s.Channel = channel;
        s.Loop = loop;
        return s;
    }

    /// <summary>The gameplay scene's sound holder with every sound of play.</summary>
    public static SoundController Gameplay()
    {
        var host = new GameObject("Sounds");
        var sounds = host.AddComponent<SoundController>();
        sounds.alert = Source(host, "alert", loop: true);
        sounds.alert.DucksMusic = true;
        sounds.caught = Source(host, "caught");
        sounds.escape = Source(host, "escape");
        // The level's loop takes its theme's clip when the level is shown.
        sounds.level = Source(host, LevelLoopOf(null), AudioChannel.Music, loop: true);
        sounds.tension = Source(host, "tension", AudioChannel.Music, loop: true);
        sounds.door = Source(host, "door");
        sounds.freed = Source(host, "freed");
        sounds.board = Source(host, "board");
        sounds.powerUpShown = Source(host, "powerup-shown");
        sounds.powerUpTaken = Source(host, "powerup-taken");
        sounds.powerUpOver = Source(host, "powerup-over");
        sounds.step = Source(host, "step");
        sounds.search = Source(host, "search");
        sounds.tick = Source(host, "tick");
        sounds.stars = new AudioSource?[] { Source(host, "star1"), Source(host, "star2"), Source(host, "star3") };
        FocusSound.Add(host);
        return sounds;
    }
}
