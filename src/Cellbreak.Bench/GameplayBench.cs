using System.Diagnostics;
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Bench;

/// <summary>
/// Guards at work for a minute of game time: three officers and a camera watching a player that a
/// scripted stick walks in and out of their sight and in and out of the prison area. Prints the cost
/// per frame and the bytes allocated per frame over the minute, its second half, and a steady stretch
/// without area crossings (each crossing makes every ray schedule a timed call per frame for 2 s).
/// </summary>
public sealed class GameplayBench : IBench
{
    public string Name => "gameplay";

    private const float FrameTime = 1f / 60f;
    private const float WarmUpSeconds = 5f;
    private const float MeasuredSeconds = 60f;

    public void Run(string[] args)
    {
        RunLevelThree();
        RunFixture();
    }

    /// <summary>Level 3 of the shipped levels (a patrol and a camera linked to it), the stick walking circles.</summary>
    private static void RunLevelThree()
    {
        GameManager.ResetForNewProcess();
        var store = Path.Combine(Path.GetTempPath(), "cellbreak-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(GameScenes.BuildList(), new RuntimeOptions { StoreDirectory = store, Seed = 7 });
            host.Store.SetInt("levelConditions", 3);
            host.Store.SetInt("Level", 3);
            host.Store.SetInt("gameplay", 1);
            host.Load(GameScenes.GamePlay);
            host.Step();
            if (host.CanClick("BtnSkip")) host.Click("BtnSkip");
            host.RunUntil(() => !TimeHandler.Static.startTime, 5f);

            int frames = (int)MathF.Round(MeasuredSeconds / FrameTime);
            var whole = new Sample();
            var alarms = 0;
            bool wasChasing = false;
            var patrols = host.FindComponents<PoliceAttack>();
            whole.Begin();
            for (int i = 0; i < frames; i++)
            {
                // Slow circles of about 8 s, with a straight stretch every other lap.
                float t = i * FrameTime;
                float a = t * MathF.Tau / 8f;
                bool straight = (int)(t / 8f) % 2 == 1;
                host.SetAxes(straight ? 0.2f : MathF.Cos(a), straight ? 1f : MathF.Sin(a));
                host.Step();
                bool chasing = false;
                for (int p = 0; p < patrols.Count; p++) chasing |= patrols[p].startFollow;
                if (chasing && !wasChasing) alarms++;
                wasChasing = chasing;
            }
            whole.End(frames);
            var gm = GameManager.Instance;
            Console.WriteLine($"level 3, {frames} frames ({MeasuredSeconds:0} s game time at 60 Hz), scripted stick");
            Console.WriteLine($"  {whole.MsPerFrame:0.0000} ms/frame, {whole.BytesPerFrame:0.0} bytes/frame");
            Console.WriteLine($"  alarms: {alarms}, captured: {gm.gameover}, won: {gm.win}, time scale at the end: {Time.TimeScale}");
        }
        finally
        {
            try { Directory.Delete(store, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void RunFixture()
    {
        GameManager.ResetForNewProcess();
        var store = Path.Combine(Path.GetTempPath(), "cellbreak-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new[] { new SceneDefinition("GuardsBench", GuardFixture.Build) },
                new RuntimeOptions { StoreDirectory = store, Seed = 7 });
            host.Load("GuardsBench");
            var stick = new ScriptedStick(host, GuardFixture.Player!);

            int warmFrames = (int)MathF.Round(WarmUpSeconds / FrameTime);
            for (int i = 0; i < warmFrames; i++) stick.Frame(i * FrameTime);

            int frames = (int)MathF.Round(MeasuredSeconds / FrameTime);
            var whole = new Sample();
            var secondHalf = new Sample();
            whole.Begin();
            for (int i = 0; i < frames; i++)
            {
                if (i == frames / 2) secondHalf.Begin();
                stick.Frame((warmFrames + i) * FrameTime);
            }
            secondHalf.End(frames - frames / 2);
            whole.End(frames);

            // Steady state: the stick let go outside the area, latch set, guards patrolling and sweeping.
            GameManager.Instance.isEnterInPrison = false;
            host.SetAxes(0f, 0f);
            host.Run(3f);
            var steady = new Sample();
            int steadyFrames = (int)MathF.Round(10f / FrameTime);
            steady.Begin();
            host.Step(steadyFrames);
            steady.End(steadyFrames);

            Console.WriteLine("fixture: 3 officers (2 patrolling, 1 posted) + 1 camera + player, scripted stick");
            Console.WriteLine($"frames measured: {frames} ({MeasuredSeconds:0} s game time at 60 Hz)");
            Console.WriteLine($"whole minute:  {whole.MsPerFrame:0.0000} ms/frame, {whole.BytesPerFrame:0.0} bytes/frame");
            Console.WriteLine($"second half:   {secondHalf.MsPerFrame:0.0000} ms/frame, {secondHalf.BytesPerFrame:0.0} bytes/frame");
            Console.WriteLine($"steady 10 s:   {steady.MsPerFrame:0.0000} ms/frame, {steady.BytesPerFrame:0.0} bytes/frame (no area crossings)");
            Console.WriteLine($"alarms raised: {stick.Alarms}, give-ups: {stick.GiveUps}, captured: {GameManager.Instance.gameover}");
        }
        finally
        {
            try { Directory.Delete(store, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Sample
    {
        private long ticks, bytes;
        public double MsPerFrame, BytesPerFrame;
        public void Begin() { bytes = GC.GetAllocatedBytesForCurrentThread(); ticks = Stopwatch.GetTimestamp(); }
        public void End(int frames)
        {
            long t = Stopwatch.GetTimestamp() - ticks;
            long b = GC.GetAllocatedBytesForCurrentThread() - bytes;
            MsPerFrame = t * 1000.0 / Stopwatch.Frequency / frames;
            BytesPerFrame = (double)b / frames;
        }
    }

    /// <summary>
    /// Pushes the stick round a loop past the guards and marks the player inside the prison area for part of
    /// each lap. Where nothing moves the player on the stick yet, the player is carried along the same loop.
    /// </summary>
    private sealed class ScriptedStick
    {
        private readonly HeadlessHost host;
        private readonly GameObject player;
        private readonly PoliceAttack[] patrols;
        private bool wasChasing;
        public int Alarms, GiveUps;

        public ScriptedStick(HeadlessHost host, GameObject player)
        {
            this.host = host;
            this.player = player;
            patrols = host.FindComponents<PoliceAttack>().ToArray();
        }

        public void Frame(float t)
        {
            const float lap = 12f;
            float phase = t % lap / lap;
            float angle = phase * MathF.Tau;
            var along = new Vector2(MathF.Cos(angle), -MathF.Sin(angle));
            host.SetAxes(along.X, along.Y);
            var before = player.Transform.Position;
            host.Step();
            if (player.Transform.Position == before && player.ActiveSelf)
                player.Transform.Position = new Vector3(MathF.Sin(angle) * 4f, 0f, 5f + MathF.Cos(angle) * 3f);

            // The prison area is the stretch of each lap nearest the guards; leaving it clears the re-arm latch, as the area's trigger does.
            var gm = GameManager.Instance;
            bool inside = phase > 0.45f && phase < 0.55f;
            if (gm.isEnterInPrison && !inside) gm.isCaught = false;
            gm.isEnterInPrison = inside;

            bool chasing = false;
            foreach (var p in patrols) chasing |= p.startFollow;
            if (chasing && !wasChasing) Alarms++;
            if (!chasing && wasChasing) GiveUps++;
            wasChasing = chasing;
        }
    }
}

/// <summary>The bench's own small prison: walls, three officers with sight fans, a camera linked to one of them.</summary>
internal static class GuardFixture
{
    public static GameObject? Player;

    public static void Build(Runtime rt)
    {
        Player = new GameObject("Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(0, 0, 11);
        var control = Player.AddComponent<PlayerController>();
        var figure = new GameObject("Theif", Player);
        figure.AddComponent<Animator>();
        control.theif = figure;
        var body = Player.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Center = new Vector3(0, 1, 0);
        Player.AddComponent<Rigidbody>().IsKinematic = true;

        var registry = new GameObject("GameController").AddComponent<Game_Controller>();
        registry.player = Player;
        var screen = new GameObject("GamePlay").AddComponent<GamePlayScript>();
        screen.canvas = new GameObject("Controls", screen.GameObject).AddComponent<Canvas>();
        screen.levelCounter = new GameObject("LevelLabel", screen.canvas.GameObject).AddComponent<Text>();
        var sounds = new GameObject("Sounds").AddComponent<SoundController>();
        sounds.alert = Source(sounds.GameObject, "alert", true);
        sounds.caught = Source(sounds.GameObject, "caught", false);
        sounds.escape = Source(sounds.GameObject, "escape", false);

        for (int i = 0; i < 6; i++)
        {
            var wall = new GameObject("Wall" + i);
            wall.Transform.Position = new Vector3(-12 + i * 5, 1, -6);
            wall.AddComponent<BoxCollider>().Size = new Vector3(3, 2, 0.3f);
        }

        var dead = new Template("DeadPrisoner", () => new GameObject("DeadPrisoner"));
        float[] fan = { -20f, -10f, 0f, 10f, 20f };

        var a = Patrol("PatrolA", new Vector3(-6, 0, 0), dead, new[] { new Vector3(-6, 0, 0), new Vector3(-6, 0, 6) });
        RayCast.AddFan(a.GameObject, 6f, 1.2f, fan, r => r.isPetrollingPolice = true);
        var b = Patrol("PatrolB", new Vector3(6, 0, 0), dead, new[] { new Vector3(6, 0, 0), new Vector3(6, 0, 6) });
        RayCast.AddFan(b.GameObject, 6f, 1.2f, fan, r => r.isPetrollingPolice = true);

        var posted = Officer("Posted", new Vector3(0, 0, -1));
        var fp = posted.AddComponent<FixedSpotPoliceAttack>();
        fp.deadTheif = dead;
        fp.waypoint = Marker("PostedPost", posted.Transform.Position);
        fp.rotations = new List<float> { 0f, 90f, 180f, 270f };
        fp.delay = 2f;
        RayCast.AddFan(posted, 6f, 1.2f, fan, r => r.isFixedSpotPolice = true);

        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 3, -3);
        var white = new GameObject("CameraWhite", cam);
        var red = new GameObject("CameraRed", cam);
        red.SetActive(false);
        var fc = cam.AddComponent<FixedCamera>();
        fc.policeOfficer = a.GameObject;
        fc.whiteLight = white;
        fc.redLight = red;
        fc.rotations = new List<float> { -40f, 40f };
        fc.delay = 2f;
        fc.speed = 1f;
        RayCast.AddFan(cam, 8f, -1.8f, fan, r => r.isCCTVCamera = true);
    }

    private static PoliceAttack Patrol(string name, Vector3 at, Template dead, Vector3[] path)
    {
        var go = Officer(name, at);
        var follower = go.AddComponent<PathFollower>();
        foreach (var p in path) follower.Waypoints.Add(Marker(name + "Point", p).Transform);
        follower.WaypointEvents[1] = nameof(PoliceAttack.StopMovementOne);
        follower.WaypointEvents[0] = nameof(PoliceAttack.StopMovementZero);
        var police = go.AddComponent<PoliceAttack>();
        police.deadTheif = dead;
        police.waypoint = Marker(name + "Home", at);
        police.rotations = new List<float> { 0f, 180f, 90f, 270f };
        police.delay = 1.5f;
        return police;
    }

    private static GameObject Officer(string name, Vector3 at)
    {
        var go = new GameObject(name) { Tag = "Police" };
        go.Transform.Position = at;
        go.AddComponent<Animator>();
        go.AddComponent<NavMeshAgent>().Enabled = false;
        var touch = go.AddComponent<CapsuleCollider>();
        touch.IsTrigger = true;
        touch.Center = new Vector3(0, 1, 0);
        new GameObject("Lamp", go).AddComponent<Light>();
        return go;
    }

    private static GameObject Marker(string name, Vector3 at)
    {
        var m = new GameObject(name);
        m.Transform.Position = at;
        return m;
    }

    private static AudioSource Source(GameObject holder, string clip, bool loop)
    {
        var s = new GameObject(clip, holder).AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, 3f);
        s.Loop = loop;
        return s;
    }
}
