using System.Globalization;

namespace Cellbreak.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public const string DefaultScene = "0_MainMenu";
    public const string GamePlayScene = "2_GamePlay";

    public string Scene { get; set; } = DefaultScene;
    /// <summary>Level to open directly in the gameplay scene (1-based), or null.</summary>
    public int? Level { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Render a few seconds at a fixed step, save a screenshot here and exit.</summary>
    public string? SmokeFile { get; set; }
    public float SmokeSeconds { get; set; } = 3f;
    public bool SmokeSecondsGiven { get; set; }
    /// <summary>Take the smoke screenshot a moment after this happens in the level, not at a fixed time.</summary>
    public string? SmokeOn { get; set; }
    /// <summary>Simulate the smoke run without drawing but for its last second.</summary>
    public bool SmokeFast { get; set; }
    /// <summary>Keep the smoke run's frames to the wall clock, so a recording of the sound device lines up with them.</summary>
    public bool SmokeRealtime { get; set; }
    public static readonly string[] SmokeEvents = { "spotted", "caught", "win", "officer-top" };
    public int? Seed { get; set; }
    public string? DataDirectory { get; set; }
    /// <summary>Folder of the run logs and crash reports; the user's state folder when not given.</summary>
    public string? LogDirectory { get; set; }
    /// <summary>This run's log file, chosen at start-up.</summary>
    public string? LogFile { get; set; }
    /// <summary>Record the run to this file, or play one back from it.</summary>
    public string? RecordFile { get; set; }
    public string? ReplayFile { get; set; }
    /// <summary>Check a screenshot instead of running the game.</summary>
    public string? VerifyImage { get; set; }
    public bool ShowHelp { get; set; }
    /// <summary>Fail on purpose once the window is up, to check the crash report.</summary>
    public bool CrashTest { get; set; }
    /// <summary>Write the window icon as a PNG instead of running the game.</summary>
    public string? ExportIcon { get; set; }
    /// <summary>A smoke run fails unless the level was won by its end.</summary>
    public bool ExpectWin { get; set; }
    /// <summary>Tour every screen, save one screenshot of each in this folder, exit.</summary>
    public string? GalleryDir { get; set; }

    public const string Usage =
        "Usage: Cellbreak.Desktop [options]\n" +
        "  --scene NAME        scene to open (default 0_MainMenu; 'demo' shows the renderer demo)\n" +
        "  --level N           open level N of the gameplay scene (skips the tutorial)\n" +
        "  --window WxH        window size (default 1280x720; the window is resizable)\n" +
        "  --smoke FILE.png    render 3 s at a fixed 1/60 s step, save a screenshot, exit\n" +
        "  --smoke-seconds S   length of the smoke run (default 3)\n" +
        "  --smoke-on EVENT    with --smoke: simulate without drawing until a guard or camera is\n" +
        "                      'spotted', the player is 'caught', the level's 'win', or an officer\n" +
        "                      within 12 m is near the top of the play area or under the HUD\n" +
        "                      ('officer-top'); then draw --smoke-seconds more (default 0.5)\n" +
        "                      and take the screenshot\n" +
        "  --smoke-fast        with --smoke: draw only the last second of the run (same simulation)\n" +
        "  --smoke-realtime    with --smoke: keep the frames to the wall clock (for recording the sound)\n" +
        "  --seed N            seed of the shared random source\n" +
        "  --data DIR          folder of the saved progress\n" +
        "  --log-dir DIR       folder of the run logs and crash reports\n" +
        "  --record FILE       record the run (fixed 1/60 s steps) to FILE on exit\n" +
        "  --replay FILE       play a recorded run back, then hand over to live input\n" +
        "  --expect-win        with --smoke: exit non-zero unless the level was won\n" +
        "  --gallery DIR       visit every screen, save SCREEN-WxH.png of each in DIR, exit\n" +
        "  --verify-image FILE exit non-zero when FILE is missing or a flat colour\n" +
        "  --export-icon FILE  write the window icon as a 256 x 256 PNG\n" +
        "  --crash-test        stop on a deliberate error once the window is up (checks crash reports)\n" +
        "  --help              this text\n";

    /// <summary>Parses the arguments; throws <see cref="OptionsException"/> with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--level":
                    {
                        int n = ParseInt(a, Value());
                        if (n < 1) throw new OptionsException("--level must be 1 or more.");
                        o.Level = n;
                        break;
                    }
                case "--window":
                    {
                        var v = Value();
                        var parts = v.ToLowerInvariant().Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 160 || h < 120 || w > 16384 || h > 16384)
                            throw new OptionsException($"--window wants WIDTHxHEIGHT such as 1280x720, not '{v}'.");
                        o.Width = w;
                        o.Height = h;
                        break;
                    }
                case "--smoke": o.SmokeFile = Value(); break;
                case "--smoke-seconds":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || s > 600)
                            throw new OptionsException($"--smoke-seconds wants a number of seconds, not '{v}'.");
                        o.SmokeSeconds = s;
                        o.SmokeSecondsGiven = true;
                        break;
                    }
                case "--smoke-on":
                    {
                        var v = Value();
                        if (Array.IndexOf(SmokeEvents, v) < 0)
                            throw new OptionsException($"--smoke-on wants one of {string.Join(", ", SmokeEvents)}, not '{v}'.");
                        o.SmokeOn = v;
                        break;
                    }
                case "--smoke-fast": o.SmokeFast = true; break;
                case "--smoke-realtime": o.SmokeRealtime = true; break;
                case "--seed": o.Seed = ParseInt(a, Value()); break;
                case "--data": o.DataDirectory = Value(); break;
                case "--log-dir": o.LogDirectory = Value(); break;
                case "--record": o.RecordFile = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--verify-image": o.VerifyImage = Value(); break;
                case "--expect-win": o.ExpectWin = true; break;
                case "--gallery": o.GalleryDir = Value(); break;
                case "--export-icon": o.ExportIcon = Value(); break;
                case "--crash-test": o.CrashTest = true; break;
                case "--help":
                case "-h": o.ShowHelp = true; break;
                default: throw new OptionsException($"Unknown option '{a}'.");
            }
        }
        if (o.Level != null) o.Scene = GamePlayScene;
        if (o.SmokeOn != null && o.SmokeFile == null) throw new OptionsException("--smoke-on needs --smoke FILE.png.");
        if (o.SmokeFast && o.SmokeFile == null) throw new OptionsException("--smoke-fast needs --smoke FILE.png.");
        if (o.SmokeRealtime && o.SmokeFile == null) throw new OptionsException("--smoke-realtime needs --smoke FILE.png.");
        if (o.RecordFile != null && o.ReplayFile != null) throw new OptionsException("--record and --replay cannot be used together.");
        if (o.ExpectWin && o.SmokeFile == null) throw new OptionsException("--expect-win needs --smoke.");
        return o;
    }

    private static int ParseInt(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new OptionsException($"{option} wants a whole number, not '{v}'.");
        return n;
    }
}

public sealed class OptionsException : Exception
{
    public OptionsException(string message) : base(message) { }
}
