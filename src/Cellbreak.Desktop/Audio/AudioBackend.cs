using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop.Audio;

/// <summary>
/// The sound device: the game's own <see cref="Mixer"/>, fed by a <see cref="SoundPlayer"/> with
/// what the runtime's audio model records, is pulled through one looping stream of the sound
/// library. Silent when there is no device.
/// </summary>
public sealed unsafe class AudioBackend : IDisposable
{
    private readonly Runtime rt;
    private readonly Mixer mixer = new();
    private readonly SoundBank bank;
    private readonly SoundPlayer player;
    private AudioStream stream;
    private bool bankReported;
    private readonly SoundLog? soundLog;
    private readonly PosixSignalRegistration? stopSignal;
    public bool Ready { get; }

    // The device's thread reaches the mixer through this; one window, one mixer.
    private static Mixer? live;
    // A device with no clock of its own (ALSA's null) pulls as fast as it can: held to real time here,
    // so it neither burns a core nor fights the game for the mixer. Not in a smoke run that steps faster
    // than real time: the device's wait holds the library's audio lock, and the game's frames with it.
    private static long fedFrames, feedStart;
    private static bool holdToWallClock = true;
    private const double MostAhead = 0.2;

    public AudioBackend(Runtime rt, bool keepToWallClock = true)
    {
        this.rt = rt;
        holdToWallClock = keepToWallClock;
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            rt.Log.Warning("Sound device failed to start: " + e.Message);
            Ready = false;
        }
        bank = new SoundBank(rt.Log);
        player = new SoundPlayer(rt, mixer, bank);
        if (!Ready)
        {
            rt.Log.Warning("No sound device could be opened; the game runs silent.");
            return;
        }
        // The stream first: until it plays, a device without a clock of its own races through silence.
        live = mixer;
        stream = Raylib.LoadAudioStream(Mixer.Rate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Feed);
        Raylib.PlayAudioStream(stream);
        bank.Start();
        var path = Environment.GetEnvironmentVariable("CELLBREAK_SOUND_LOG");
        if (!string.IsNullOrEmpty(path))
        {
            soundLog = new SoundLog(path);
            player.Log = soundLog;
            // A recording run may be ended from outside; the log is still written.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => soundLog.Write(rt.Log);
            try { stopSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => soundLog.Write(rt.Log)); }
            catch (PlatformNotSupportedException) { /* written at a normal exit only */ }
        }
        rt.Log.Info("Sound device open.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Feed(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (live != null) live.Mix(output, 2);
            else output.Clear();
            if (fedFrames == 0) feedStart = System.Diagnostics.Stopwatch.GetTimestamp();
            fedFrames += frames;
            double ahead = fedFrames / (double)Mixer.Rate - System.Diagnostics.Stopwatch.GetElapsedTime(feedStart).TotalSeconds;
            if (holdToWallClock && ahead > MostAhead) Thread.Sleep(TimeSpan.FromSeconds(ahead - MostAhead));
        }
        catch
        {
            // An error must not reach the device's thread; a moment of silence instead.
            output.Clear();
        }
    }

    /// <summary>Acts on the plays and stops recorded since the last frame, then follows volumes, ends and the global pause.</summary>
    public void Update()
    {
        if (!Ready) return;
        if (bank.Done && !bankReported)
        {
            bankReported = true;
            rt.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Sounds made: {SoundBank.Clips.Length} clips in {bank.MakingMs:0} ms, the menu's {bank.FirstMs:0} ms of it before the first frame."));
        }
        player.Update();
    }

    /// <summary>Voices sounding now (for the debug view).</summary>
    public int PlayingCount => mixer.ActiveVoices;

    public void Dispose()
    {
        soundLog?.Write(rt.Log);
        stopSignal?.Dispose();
        if (!Ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        live = null;
        Raylib.CloseAudioDevice();
    }
}
