/*
 * Runs the game in a window, for ordinary play, recording, replaying, smoke runs that end in a
 * screenshot, and the gallery tour. The constructor settles the options and builds the runtime;
 * Run opens the window, creates the renderers, sound and input, and drives the loop; Dispose
 * releases it all. Each pass feeds input from a replay, from the devices or idle, then calls
 * rt.Frame, which comes back into RenderFrame through rt.RenderHook, and then updates the audio.
 * The frame counter and the capture fields are how the loop tells the drawing code when to take a
 * picture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellbreak.Desktop.Audio;
using Cellbreak.Desktop.Demo;
using Cellbreak.Desktop.Rendering;
using Cellbreak.Desktop.Ui;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop;

/// <summary>The game in a window: real clock, devices, renderer and sound around one runtime.</summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>
    /// Caps the step of a live frame in seconds: after a stall of 2 s the game moves on by 0.1 s
    /// instead of leaping ahead.
    /// </summary>
    public const float MaxFrameTime = 0.1f;
    public const float SmokeStep = 1f / 60f;

    private readonly DesktopOptions options;
    private readonly Runtime rt;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private AudioBackend? audio;
    private InputFeed? input;
    private RaylibDevices? devices;
    private bool windowOpen;
    /// <summary>
    /// Raised just before rt.Frame, so the first frame is number 1 and drawing code sees the number
    /// of the frame it draws.
    /// </summary>
    private int frame;
    /// <summary>
    /// The frame number at which the screenshot falls due; 0 outside smoke runs, and int.MaxValue
    /// while a smoke moment is still awaited.
    /// </summary>
    private int smokeFrames;
    private bool captureThisFrame;
    private string? captureError;
    private bool captured;
    /// <summary>
    /// Set by the gallery for each shot; while it is null, Capture writes to options.SmokeFile.
    /// </summary>
    private string? capturePath;
    private int renderErrors;
    private string debugText = "";
    private Replay? replay;
    /// <summary>
    /// Holds both a replay from the options and a watched run. While it is set, live input is not
    /// fed; setting it to null gives control back to the player.
    /// </summary>
    private ReplayPlayer? replayPlayer;
    private ReplayRecorder? recorder;
    /// <summary>The scene of a proved run being watched from the workshop.</summary>
    private string? watchingScene;
    /// <summary>
    /// Set only when the constructor made up the folder itself, so Dispose never deletes a data
    /// directory that the options named.
    /// </summary>
    private readonly string? scratchData;
    /// <summary>
    /// Starts below zero so that the first overlay drawn builds its text at once rather than after
    /// half a second.
    /// </summary>
    private double debugTextAt = -1;
    private SmokeMoment? moment;

    public Runtime Runtime => rt;

    /// <summary>
    /// The replay is read before the runtime is made, because it can change the data directory and
    /// the scene. Those changes are written into the caller's options object. An unreadable or
    /// malformed replay ends in an OptionsException.
    /// </summary>
    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
        if (options.ReplayFile != null)
        {
            replay = LoadReplay(options.ReplayFile);
            // A replay starts from its own saved keys; keep them away from the player's real progress.
            if (options.DataDirectory == null)
            {
                scratchData = Path.Combine(Path.GetTempPath(), "cellbreak-replay-" + Guid.NewGuid().ToString("N"));
                options.DataDirectory = scratchData;
            }
            options.Scene = replay.Scene;
        }
        rt = new Runtime(new RuntimeOptions
        {
            LogToConsole = true,
            LogFile = options.LogFile,
            Seed = options.Seed,
            StoreDirectory = options.DataDirectory,
        });
        var list = new List<SceneDefinition>(GameScenes.BuildList());
        // The demo scene joins the list only when asked for by name, which lets the scene check in
        // Run find it.
        if (options.Scene == DemoScene.Name) list.Add(new SceneDefinition(DemoScene.Name, DemoScene.Build));
        rt.Scenes.SetBuildList(list);
        if (options.Level is int level)
        {
            // Straight into a level: make it current, unlocked, and skip the first-run tutorial.
            rt.Store.SetInt("levelConditions", level);
            // Raises the saved level but never lowers it: with 7 saved, asking for 3 leaves 7, and
            // asking for 9 stores 9.
            rt.Store.SetInt("Level", Math.Max(rt.Store.GetInt("Level"), level));
            rt.Store.SetInt("gameplay", 1);
        }
        rt.Device.LinkOpener = OpenLink;
        rt.Device.ClipboardReader = () => Raylib.GetClipboardText_();
        rt.Device.ClipboardWriter = text => Raylib.SetClipboardText(text);
        PlayerSettings.ApplyVolumes(rt);
    }


    /// <summary>Opens a web link in the system browser, handing the address over as one argument.</summary>
    private void OpenLink(string url)
    {
        // The system openers also act on file paths and other schemes, so anything but an absolute
        // http or https address stops here.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            rt.Device.LinkFailed(url, "not an http or https link");
            return;
        }
        if (options.SmokeFile != null || options.GalleryDir != null)
        {
            rt.Log.Info("Smoke run: not opening " + uri.AbsoluteUri);
            return;
        }
        try
        {
            string opener = OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open";
            // With no shell in between, characters such as & in a query string reach the opener
            // unchanged.
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            var p = Process.Start(psi);
            if (p == null) throw new InvalidOperationException(opener + " did not start");
            // The opener says later whether a browser took the link; tell the player on the game's own thread.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                int code;
                // An exit code that can't be read counts as success, so the player sees no failure
                // message on a guess.
                try { code = p.ExitCode; } catch (InvalidOperationException) { code = 0; }
                p.Dispose();
                // The code is ignored on Windows, where explorer commonly ends with a non-zero
                // code even after opening the link.
                if (code == 0 || OperatingSystem.IsWindows()) return;
                rt.Post(() => rt.Device.LinkFailed(uri.AbsoluteUri, $"{opener} ended with code {code}."));
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Covers an opener that is missing or does not start; one that starts and fails later
            // is reported by the Exited handler.
            rt.Device.LinkFailed(uri.AbsoluteUri, e.Message);
        }
    }

    private static Replay LoadReplay(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new OptionsException($"The replay {path} could not be read: {e.Message}"); }
        try { return Replay.Parse(text, Path.GetFileName(path)); }
        catch (FormatException e) { throw new OptionsException("Not a usable replay: " + e.Message); }
    }

    /// <summary>Writes the recording next to its final name first, so a crash never leaves half a file.</summary>
    private void SaveRecording()
    {
        // Both Run and Dispose call this. The first call clears the recorder, so the second does
        // nothing; the one in Dispose saves the recording when Run left early or threw.
        if (recorder == null || options.RecordFile == null) return;
        recorder.Stop();
        var path = Path.GetFullPath(options.RecordFile);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The temporary file sits in the same folder, so the move is a rename on one volume,
            // and it replaces an earlier recording of that name.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, recorder.Replay.Save());
            File.Move(tmp, path, true);
            Console.WriteLine($"Recorded {recorder.Replay.Frames} frames of '{recorder.Replay.Scene}' to {path}.");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The recording could not be written to {path}: {e.Message}");
        }
        // Cleared after a failed write too, so Dispose does not try again and report the same
        // error twice.
        recorder = null;
    }

    /// <summary>
    /// Returns the exit code: 0 for a normal end, 1 for a failed smoke or gallery run, 2 for an
    /// unknown scene, 3 when no window opened. Window and devices stay open on return; Dispose
    /// closes them.
    /// </summary>
    public int Run()
    {
        if (rt.Scenes.IndexOf(options.Scene) < 0)
        {
            Console.Error.WriteLine($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", rt.Scenes.BuildList.Select(s => s.Name))}, {DemoScene.Name}.");
            return 2;
        }
        bool smoke = options.SmokeFile != null || options.GalleryDir != null;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow;
        if (!smoke && PlayerSettings.GetVSync(rt.Store)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flags must be set before InitWindow; multisampling can't be switched on once the
        // window exists.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Cellbreak");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is there a display?).");
            return 3;
        }
        // Set straight away, so that Dispose closes the window even if a later step of the set-up
        // throws.
        windowOpen = true;
        // Escape is the game's Back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        if (options.CrashTest) throw new InvalidOperationException("Deliberate failure asked for by --crash-test.");
        if (!smoke && PlayerSettings.GetFullscreen(rt.Store)) SetFullscreen(true);
        Raylib.SetWindowMinSize(480, 270);
        PlayerSettings.ApplyDisplay(rt);
        ApplyDisplay(smoke);

        scene = new SceneRenderer(rt);
        ui = new UiRenderer(rt, FontPath);
        audio = new AudioBackend(rt, keepToWallClock: !smoke || options.SmokeRealtime);
        devices = new RaylibDevices(X11RawClicks.TryOpen(rt.Log.Info));
        input = new InputFeed(rt, devices);
        rt.Device.VibrationBackend = Vibrate;
        // Hooked up only after the renderers exist, because RenderFrame uses scene and ui without
        // a null check.
        rt.RenderHook = RenderFrame;

        UpdateScreen();
        // The gallery leaves before options.Scene is loaded.
        if (options.GalleryDir != null) return RunGallery(options.GalleryDir);
        // Prepare comes before the scene load and the player is made after it; StartWatching keeps
        // the same order.
        if (replay != null) ReplayPlayer.Prepare(rt, replay);
        rt.Scenes.LoadImmediately(options.Scene);
        // Recorded and replayed runs step at a fixed frame time, so that they repeat exactly.
        float fixedStep = replay?.FrameTime ?? SmokeStep;
        bool fixedTime = smoke || replay != null || options.RecordFile != null;
        if (replay != null)
        {
            replayPlayer = new ReplayPlayer(rt, replay);
            rt.Log.Info($"Replaying {replay.Frames} frames of '{replay.Scene}'.");
        }
        if (options.RecordFile != null) recorder = new ReplayRecorder(rt, fixedStep, rt.Scenes.ActiveName);
        // Seconds become frames, at least one: 2 s at 1/60 s gives 120.
        smokeFrames = smoke ? Math.Max(1, (int)MathF.Round(options.SmokeSeconds / fixedStep)) : 0;
        // Without a length of its own, the run covers the whole replay and 30 idle frames: 600
        // recorded frames give 630.
        if (smoke && replay != null && !options.SmokeSecondsGiven) smokeFrames = replay.Frames + 30;
        if (smoke && options.SmokeOn != null)
        {
            // The second argument is the frame at which waiting is given up, the third the delay
            // from the moment to the picture: the default 0.5 s at 1/60 s is 30 frames.
            moment = new SmokeMoment(options.SmokeOn, replay != null ? replay.Frames + 600 : smokeFrames,
                Math.Max(1, (int)MathF.Round((options.SmokeSecondsGiven ? options.SmokeSeconds : 0.5f) / fixedStep)));
            // Keeps the picture from falling due until the loop sees the moment and sets the real
            // frame number.
            smokeFrames = int.MaxValue;
        }

        var clock = Stopwatch.StartNew();
        long allocStart = 0;
        // Leaves the warm-up out of the averages: 60 frames, or half of a shorter run, so 40
        // frames are measured from 20.
        int measuredFrom = Math.Min(60, smokeFrames / 2);
        double measureStart = 0;
        while (!Raylib.WindowShouldClose() && !rt.Device.QuitRequested)
        {
            if (smoke && frame == measuredFrom)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                measureStart = clock.Elapsed.TotalMilliseconds;
            }
            UpdateScreen();
            ApplyDisplay(smoke);
            if (Workshop.WatchRequest is { } watch) fixedTime |= StartWatching(watch.replay, watch.level);
            // Checked before any input is fed, so a dropped player adds nothing to this frame.
            if (watchingScene != null && replayPlayer != null && (rt.Scenes.ActiveName != watchingScene || input.TakeOverAsked()))
            {
                // Escape or a click takes over from a watched proof (the same Escape then pauses), and a
                // run left before its end plays no further into the next scene.
                replayPlayer = null;
                watchingScene = null;
                rt.Input.StickEnabled = true;
                fixedTime = smoke || replay != null || options.RecordFile != null;
            }
            // One branch runs per frame. In a smoke run a finished replay keeps its player and
            // falls through to FeedIdle, so the remaining frames get no live input.
            if (replayPlayer != null && !replayPlayer.Finished) replayPlayer.BeforeFrame();
            else if (replayPlayer != null && replayPlayer.Finished && !smoke)
            {
                // The recording is over; the player takes over from here.
                replayPlayer = null;
                // This branch takes the place of Feed for one frame; live input is read from the
                // next pass on.
                rt.Input.StickEnabled = true;
                rt.Log.Info("Replay finished; live input from here.");
                // A watched proof was only fixed-step while it played; live play runs on the real clock again.
                fixedTime = smoke || replay != null || options.RecordFile != null;
                watchingScene = null;
            }
            else if (replayPlayer != null || smoke) input.FeedIdle();
            else
            {
                input.Feed();
                if (input.FullscreenToggleRequested) SetFullscreen(!IsFullscreen);
            }
            float dt = fixedTime ? fixedStep : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime);
            // A window in the background is a phone application in the background: the game stands still.
            if (!smoke && replayPlayer == null)
                rt.Suspend(Suspension.Background, !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
            frame++;
            // Decided before rt.Frame, because the capture happens inside it.
            captureThisFrame = smoke && frame >= smokeFrames;
            rt.Frame(dt);
            if (moment != null && moment.Waiting)
            {
                // A moment seen in frame 200 with a delay of 30 puts the picture at frame 230.
                if (moment.Happened(rt)) smokeFrames = frame + moment.DelayFrames;
                else if (frame >= moment.LimitFrames)
                {
                    Console.Error.WriteLine($"Smoke run: no '{moment.Event}' moment came in {frame} frames.");
                    return 1;
                }
            }
            audio.Update();
            // Ends the loop whether or not the picture was written; the check of captured below
            // tells the two apart.
            if (captureThisFrame) break;
            if (options.SmokeRealtime) KeepToWallClock(clock, frame * fixedStep);
        }

        SaveRecording();
        if (smoke)
        {
            // Also reached when the window was closed before the picture fell due.
            if (!captured)
            {
                Console.Error.WriteLine($"Smoke run ended before the screenshot was taken{(captureError != null ? ": " + captureError : ".")}");
                return 1;
            }
            // Logged errors are counted in the summary but do not change the exit code.
            int errors = rt.Log.Entries.Count(e => e.level == LogLevel.Error);
            int measured = Math.Max(1, frame - measuredFrom);
            double msPerFrame = (clock.Elapsed.TotalMilliseconds - measureStart) / measured;
            long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / measured;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Smoke run: {frame} frames of scene '{rt.Scenes.ActiveName}', {msPerFrame:0.0} ms and {bytesPerFrame} bytes allocated per frame, screenshot {options.SmokeFile}, {errors} error line(s) in the log."));
            if (options.ExpectWin && !GameManager.Instance.win)
            {
                Console.Error.WriteLine("The level was not won by the end of the run.");
                return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Sleeps off any lead over real time: frame 120 at 1/60 s belongs at 2.0 s, so at 1.99 s it
    /// waits 10 ms. A run that is behind goes straight on.
    /// </summary>
    private static void KeepToWallClock(Stopwatch clock, double seconds)
    {
        double ahead = seconds - clock.Elapsed.TotalSeconds;
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    /// <summary>The editor asked to watch a proved run: play it back at its own fixed step, then hand over to the player.</summary>
    private bool StartWatching(Replay watched, PlayerLevel level)
    {
        // Cleared first, or the loop would start the same run again on its next pass.
        Workshop.WatchRequest = null;
        Workshop.Playing = level;
        ReplayPlayer.Prepare(rt, watched);
        rt.Scenes.LoadImmediately(watched.Scene);
        replayPlayer = new ReplayPlayer(rt, watched);
        watchingScene = watched.Scene;
        rt.Log.Info($"Watching the proved run of '{level.Name}' ({watched.Frames} frames).");
        // The caller ORs this into fixedTime, which switches the loop to fixed steps.
        return true;
    }

    /// <summary>Walks the gallery tour at fixed steps, saving a screenshot wherever it asks for one.</summary>
    private int RunGallery(string dir)
    {
        string size = $"{rt.Screen.Width}x{rt.Screen.Height}";
        int shots = 0;
        foreach (var step in Gallery.Tour(rt))
        {
            // Only the frame that is kept gets drawn: software drawing of every frame would take minutes.
            rt.RenderHook = null;
            // These frames only advance the game; a step with a shot then runs one more, which is
            // drawn and saved.
            for (int i = 0; i < step.Frames && !Raylib.WindowShouldClose(); i++) GalleryFrame();
            rt.RenderHook = RenderFrame;
            if (step.Shot == null) continue;
            capturePath = Path.Combine(dir, $"{step.Shot}-{size}.png");
            // Reset for each shot, so that an earlier success can't hide a picture that was not
            // written.
            captured = false;
            captureThisFrame = true;
            GalleryFrame();
            captureThisFrame = false;
            if (!captured)
            {
                Console.Error.WriteLine($"Gallery: {capturePath} was not written{(captureError != null ? ": " + captureError : ".")}");
                return 1;
            }
            // Reads the saved file back for checking; the first bad picture ends the tour with
            // code 1.
            var (ok, message) = ImageCheck.Verify(capturePath);
            if (!ok)
            {
                Console.Error.WriteLine("Gallery: " + message);
                return 1;
            }
            shots++;
        }
        Console.WriteLine($"Gallery: {shots} screens at {size} in {Path.GetFullPath(dir)}, {rt.Log.Entries.Count(e => e.level == LogLevel.Error)} error line(s) in the log.");
        return 0;
    }

    private void GalleryFrame()
    {
        UpdateScreen();
        input!.FeedIdle();
        frame++;
        rt.Frame(SmokeStep);
        audio!.Update();
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless at the desktop's size, or back to the window it was; the choice is saved.</summary>
    private void SetFullscreen(bool on)
    {
        // Raylib only offers a toggle, so it is called only when the state differs. What gets
        // saved is the state the window reports afterwards, not the one asked for.
        if (on != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        PlayerSettings.SetFullscreen(rt.Store, IsFullscreen);
        rt.Log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
    }

    private void UpdateScreen()
    {
        // At least 1 in each direction, so a minimised window of size 0 can't lead to a division
        // by zero in an aspect ratio.
        rt.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        rt.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void Vibrate(int ms)
    {
        // Reaches the first four gamepads; raylib takes seconds, so 250 ms is passed as 0.25.
        for (int pad = 0; pad < 4; pad++)
            if (Raylib.IsGamepadAvailable(pad)) Raylib.SetGamepadVibration(pad, 0.6f, 0.6f, ms / 1000f);
    }

    /// <summary>The runtime calls this once per frame, after the late steps and animation.</summary>
    private void RenderFrame()
    {
        // Frames are skipped while a moment is awaited, or in a fast smoke run until 60 frames
        // before the picture: with smokeFrames at 300, drawing starts at frame 240.
        if (moment != null && moment.Waiting || options.SmokeFast && frame < smokeFrames - 60)
        {
            // Simulated exactly as drawn frames are, only not drawn: the headless order of steps.
            rt.RunOnGUI();
            // The drawn path empties the labels in its finally block; without the same here they
            // would pile up over the skipped frames.
            rt.Gui.Labels.Clear();
            scene!.Effects.Skip(rt);
            // EndDrawing normally polls the window's events. Skipped frames do it now and then, so
            // the system does not take the window for hung.
            if (frame % 30 == 0) Raylib.PollInputEvents();
            return;
        }
        Raylib.BeginDrawing();
        try
        {
            DrawGameFrame(rt, scene!, ui!);
            if (rt.Debug.Enabled) DrawDebugOverlay();
        }
        catch (Exception e)
        {
            // A drawing fault must not take the game down; report the first few.
            if (renderErrors++ < 5) rt.Log.Exception(e);
        }
        finally
        {
            rt.Gui.Labels.Clear();
            // Taken before EndDrawing swaps the buffers, while the finished picture is still the
            // one being drawn.
            if (captureThisFrame) Capture();
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Everything a frame of the game draws between BeginDrawing and EndDrawing: the world through the
    /// main camera, the immediate-mode steps, the HUD, labels and the on-screen stick.
    /// </summary>
    public static void DrawGameFrame(Runtime rt, SceneRenderer scene, UiRenderer ui)
    {
        var cam = PCamera.Main;
        var bg = cam != null ? cam.Background : Cellbreak.Platform.Color.Hex(0x1b2230);
        Raylib.ClearBackground(UiRenderer.Col(bg));
        // A scene without a camera still gets its HUD; its queued debug lines are dropped, so they
        // don't collect.
        if (cam != null)
        {
            scene.Draw(cam, rt.Screen.Width, rt.Screen.Height);
            scene.Way.DrawEdgeArrow(rt, cam);
        }
        else rt.Debug.Lines.Clear();
        // Runs after the world is drawn and before DrawGuiLabels, which draws the labels these
        // steps leave behind.
        rt.RunOnGUI();
        ui.Draw();
        FocusPainter.Draw(rt, ui);
        ui.DrawGuiLabels(rt.Gui.Labels);
        ui.DrawStick(rt.Input);
        scene.Effects.DrawOverlay();
    }

    /// <summary>The HUD font shipped next to the executable.</summary>
    private bool? shownVSync;
    /// <summary>
    /// Differs from the 0 of an uncapped run, so the first ApplyDisplay sets the target in any such
    /// case.
    /// </summary>
    private int shownFrameCap = -1;

    /// <summary>The settings' vsync and frame cap into the window, when they change (smoke runs draw flat out).</summary>
    private void ApplyDisplay(bool smoke)
    {
        bool vsync = !smoke && rt.Screen.VSync;
        int cap = smoke ? 0 : rt.Screen.FrameCap;
        if (shownVSync != vsync)
        {
            // Null means the first call: Run has already opened the window with the matching vsync
            // flag, so the state is only noted.
            if (shownVSync != null)
            {
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            shownVSync = vsync;
        }
        if (shownFrameCap != cap)
        {
            Raylib.SetTargetFPS(cap);
            shownFrameCap = cap;
        }
    }

    /// <summary>
    /// Taken from the program's own folder, so it does not depend on the directory the game was
    /// started from.
    /// </summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Comfortaa-Bold.ttf");

    private void Capture()
    {
        var path = Path.GetFullPath(capturePath ?? options.SmokeFile!);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Raylib queues shapes and text in a batch; unless it is flushed, the latest ones
            // would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            // Failures are kept rather than thrown, since this runs inside RenderFrame's finally
            // block; Run and RunGallery print them.
            if (ok) captured = true; else captureError = "the picture could not be written to " + path;
        }
        catch (Exception e)
        {
            captureError = e.Message;
        }
    }

    // What the guide is showing, so a missing or odd way on screen can be told apart from no plan at all.
    private static string GuideState()
    {
        var g = EscapeGuide.Static;
        if (g == null || g.GameObject.IsDestroyed || !g.Showing) return "";
        var r = g.Route;
        float length = 0f;
        // Adds up the legs between neighbouring points: legs of 3 m and 4 m give 7.0 m, and fewer
        // than two points give 0.
        for (int i = 0; i + 1 < r.Count; i++) length += Vector3.Distance(r[i], r[i + 1]);
        return string.Create(CultureInfo.InvariantCulture, $"guide {g.Way.Shown} {r.Count} points {length:F1} m{(g.Way.Busy ? " planning" : "")}  ");
    }

    private void DrawDebugOverlay()
    {
        // The text is rebuilt at most twice a second, which keeps it readable and spares the
        // counting; it is still drawn every frame.
        if (rt.Time.RealTime - debugTextAt > 0.5)
        {
            debugTextAt = rt.Time.RealTime;
            debugText = string.Create(CultureInfo.InvariantCulture,
                $"{GuideState()}{Raylib.GetFPS()} fps  scene {rt.Scenes.ActiveName}  objects {rt.Objects.Count}  drawn {scene!.DrawnObjects}  static {scene.Batcher.MemberCount} in {scene.Batcher.MeshCount} meshes  sounds {audio!.PlayingCount}");
        }
        Draw2D.Rect(0, 0, rt.Screen.Width, 30, new RColor(0, 0, 0, 150), new RColor(0, 0, 0, 150));
        var layout = ui!.Fonts.LayoutFor(debugText, 18f, 0);
        ui.Fonts.DrawLine(layout.Line(0), new Vector2(10, 6), 18f, new RColor(180, 255, 190, 255));
    }

    /// <summary>
    /// The order matters: drawing is unhooked first, graphics resources go while the window and its
    /// context still exist, and the store is flushed before its scratch folder is deleted. The null
    /// checks allow for a Run that stopped early or never started.
    /// </summary>
    public void Dispose()
    {
        SaveRecording();
        rt.RenderHook = null;
        audio?.Dispose();
        devices?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        rt.Store.Flush();
        if (scratchData != null)
        {
            // A scratch folder that can't be deleted is left behind, as that is no reason to fail
            // on the way out.
            try { Directory.Delete(scratchData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
