/*
 * Builds a minimal playable scene for the guard tests and offers helpers to fill, step and read
 * it. The constructor wraps Populate in a scene definition and loads it, so the player, registry,
 * screen and sounds exist first, and the caller's build callback then places guards, prisoners and
 * walls among them. After that, tests advance the game with Step or Run and read headings, lamps,
 * animations and sound logs. The fixture owns its GameHost and disposes it.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Guards;

/// <summary>
/// A small test level: the level registry, a gameplay screen with its canvas, the sound holder and a
/// player, plus helpers that place officers, cameras, prisoners and walls the way a level file would.
/// </summary>
public sealed class GuardLevel : IDisposable
{
    public const string SceneName = "GuardFixture";

    public GameHost Game { get; }
    public Runtime Runtime => Game.Runtime;
    public GameManager State => Game.State;
    /// <summary>
    /// Null until Populate has run during the constructor's Load; the build callback runs last in
    /// Populate, so it can already use this and the properties below.
    /// </summary>
    public GameObject Player { get; private set; } = null!;
    public PlayerController PlayerControl { get; private set; } = null!;
    public Game_Controller Registry { get; private set; } = null!;
    public Canvas Controls { get; private set; } = null!;
    public SoundController Sounds { get; private set; } = null!;
    /// <summary>
    /// A factory, not a finished object: the figure is made only when the template's function is
    /// called.
    /// </summary>
    public Template DeadTheif { get; } = new("DeadPrisoner", () =>
    {
        var figure = new GameObject("DeadPrisoner");
        figure.AddComponent<Animator>();
        return figure;
    });

    private readonly Action<GuardLevel> build;

    /// <param name="build">Places the level's guards and props, as the scene builder does, before any creation step runs.</param>
    public GuardLevel(Action<GuardLevel> build, Vector3? playerAt = null)
    {
        this.build = build;
        // By default the player stands 20 units behind the origin, away from guards placed there
        // facing +Z.
        var playerPosition = playerAt ?? new Vector3(0f, 0f, -20f);
        // The lambda does not run here but when the scene is loaded on the next line, so Populate
        // can rely on the host's runtime being up.
        Game = new GameHost(buildList: new[] { new SceneDefinition(SceneName, _ => Populate(playerPosition)) });
        Game.Load(SceneName);
    }

    private void Populate(Vector3 playerPosition)
    {
        Player = new GameObject("Player") { Tag = "Player" };
        Player.Transform.Position = playerPosition;
        PlayerControl = Player.AddComponent<PlayerController>();
        var figure = new GameObject("Theif", Player);
        figure.AddComponent<Animator>();
        PlayerControl.theif = figure;
        var body = Player.AddComponent<CapsuleCollider>();
        // A capsule 2 high and centred at height 1 stands on the ground, from 0 to 2.
        body.Radius = 0.4f;
        body.Height = 2f;
        body.Center = new Vector3(0f, 1f, 0f);
        // Kinematic, so physics does not push the player about and tests can place it by setting
        // its position.
        Player.AddComponent<Rigidbody>().IsKinematic = true;

        var registry = new GameObject("GameController");
        Registry = registry.AddComponent<Game_Controller>();
        Registry.player = Player;

        var screen = new GameObject("GamePlay");
        var script = screen.AddComponent<GamePlayScript>();
        var controls = new GameObject("Controls", screen);
        Controls = controls.AddComponent<Canvas>();
        // The script's references are wired by hand here, because there is no level or screen
        // builder in this scene to do it.
        script.canvas = Controls;
        script.levelCounter = new GameObject("LevelLabel", controls).AddComponent<Text>();

        var sounds = new GameObject("Sounds");
        Sounds = sounds.AddComponent<SoundController>();
        Sounds.alert = Source(sounds, "alert", loop: true);
        Sounds.caught = Source(sounds, "caught", loop: false);
        Sounds.escape = Source(sounds, "escape", loop: false);

        // Comes last because the helpers depend on what was built above; Prisoner, for one, adds
        // to Registry.Prisoners.
        build(this);
    }

    private static AudioSource Source(GameObject holder, string clip, bool loop)
    {
        var go = new GameObject(clip, holder);
        var source = go.AddComponent<AudioSource>();
        // The clip is only a name and a length of 3 seconds; no sound file is needed.
        source.Clip = new AudioClip(clip, 3f);
        source.Loop = loop;
        return source;
    }

    // ---- placing things ----

    public GameObject Officer(string name, Vector3 at, float yaw)
    {
        // The part that patrolling and posted officers share: body, animator, agent and lamp. The
        // guard behaviour itself is added by the caller.
        var officer = new GameObject(name) { Tag = "Police" };
        officer.Transform.Position = at;
        officer.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        officer.AddComponent<Animator>().States = new[] { "Walk", "Run", "Idle" };
        // The agent is present but starts switched off, so it does not steer the officer at the
        // start.
        officer.AddComponent<NavMeshAgent>().Enabled = false;
        var touch = officer.AddComponent<CapsuleCollider>();
        // A trigger reports touches without blocking, so the officer does not shove whatever it
        // meets.
        touch.IsTrigger = true;
        touch.Radius = 0.6f;
        touch.Center = new Vector3(0f, 1f, 0f);
        // LampOf finds this light by searching the officer's children, so an officer should have
        // no other light.
        var lamp = new GameObject("Lamp", officer);
        lamp.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        lamp.AddComponent<Light>().Color = Color.White;
        return officer;
    }

    /// <summary>A patrolling officer with a path of the given waypoints (the first is where it starts).</summary>
    public PoliceAttack Patrol(string name, Vector3 at, float yaw, float delay, float[] rotations, params Vector3[] path)
    {
        var officer = Officer(name, at, yaw);
        var follower = officer.AddComponent<PathFollower>();
        follower.Speed = 2f;
        // Each waypoint is an object of its own and not a child of the officer; as a child it
        // would move along with the officer, who would never reach it.
        for (int i = 0; i < path.Length; i++)
        {
            var point = new GameObject($"{name}Waypoint{i}");
            point.Transform.Position = path[i];
            follower.Waypoints.Add(point.Transform);
        }
        var police = officer.AddComponent<PoliceAttack>();
        police.deadTheif = DeadTheif;
        // A separate marker keeps the starting place and heading, since the officer's own
        // transform changes as it moves.
        police.waypoint = Marker($"{name}Home", at, yaw);
        // ToList copies the array, so several guards can be given the same one, such as a shared
        // static, without sharing a list.
        police.rotations = rotations.ToList();
        police.delay = delay;
        return police;
    }

    /// <summary>
    /// Like Patrol but without a path follower, so the officer has a post and headings but no
    /// route.
    /// </summary>
    public FixedSpotPoliceAttack Posted(string name, Vector3 at, float yaw, float delay, float[] rotations)
    {
        var officer = Officer(name, at, yaw);
        var police = officer.AddComponent<FixedSpotPoliceAttack>();
        police.deadTheif = DeadTheif;
        police.waypoint = Marker($"{name}Post", at, yaw);
        police.rotations = rotations.ToList();
        police.delay = delay;
        return police;
    }

    public FixedCamera Camera(string name, Vector3 at, float yaw, GameObject officer, float delay, float speed, float[] rotations)
    {
        var cam = new GameObject(name);
        cam.Transform.Position = at;
        cam.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var white = new GameObject($"{name}White", cam);
        var red = new GameObject($"{name}Red", cam);
        // The camera starts calm: the white light is on and the red one is inactive.
        red.SetActive(false);
        var camera = cam.AddComponent<FixedCamera>();
        // The officer has to exist before the camera, so create it earlier in the build callback.
        camera.policeOfficer = officer;
        camera.whiteLight = white;
        camera.redLight = red;
        camera.delay = delay;
        camera.speed = speed;
        camera.rotations = rotations.ToList();
        return camera;
    }

    /// <summary>
    /// Without any yaws, the fan is a single ray straight ahead at 0 degrees, and callers can take
    /// element 0 of the result.
    /// </summary>
    public static RayCast[] Eyes(GameObject owner, float range, Action<RayCast> flags, params float[] yaws) =>
        RayCast.AddFan(owner, range, 1f, yaws.Length == 0 ? new[] { 0f } : yaws, flags);

    public PrisonerAI Prisoner(string name, Vector3 at, bool following = true)
    {
        var go = new GameObject(name) { Tag = "Prisoner" };
        go.Transform.Position = at;
        var body = go.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Center = new Vector3(0f, 1f, 0f);
        var prisoner = go.AddComponent<PrisonerAI>();
        // Membership of the registry's list is what makes a prisoner count as following; with
        // false, it merely stands there.
        if (following) Registry.Prisoners.Add(go);
        return prisoner;
    }

    public GameObject Wall(Vector3 centre, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = centre;
        // Size is the full extent around the centre, so a wall 2 high must be centred at height 1
        // to stand on the ground.
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public static GameObject Marker(string name, Vector3 at, float yaw)
    {
        var marker = new GameObject(name);
        marker.Transform.Position = at;
        marker.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return marker;
    }

    // ---- driving and reading ----

    public GuardLevel Step(int frames = 1) { Game.Step(frames); return this; }
    /// <summary>
    /// Takes game seconds where Step takes frames; both return the fixture so that calls can be
    /// chained.
    /// </summary>
    public GuardLevel Run(float seconds) { Game.Run(seconds); return this; }
    public double Now => Game.Host.GameTime;
    public IReadOnlyList<string> Played => Game.Host.Played;
    public IReadOnlyList<string> Stopped => Runtime.Audio.StopLog;
    public IReadOnlyList<int> Vibrations => Game.Host.Vibrations;

    public static float Yaw(GameObject go) => go.Transform.EulerAngles.Y;
    /// <summary>
    /// Assumes an object with a light below it, as Officer makes; on any other object the null
    /// result makes this throw.
    /// </summary>
    public static Color LampOf(GameObject officer) => officer.GetComponentInChildren<Light>()!.Color;
    public static string AnimOf(GameObject go) => go.GetComponent<Animator>()!.CurrentState;

    /// <summary>
    /// Steps frame by frame and returns, for each turn of the object that finished in the time, when it
    /// started and the heading it ended at. Turns must not overlap or follow each other without a gap.
    /// </summary>
    public List<(double at, float yawAfterTurn)> TurnsUntil(GameObject go, float seconds)
    {
        var starts = new List<double>();
        // Turns are recognised by the number of running tweens on the transform. One already
        // running at the start gives no start time, so its end is not reported.
        int before = Runtime.Tweens.CountFor(go.Transform);
        // Rounded up so that the whole time is covered: 0.05 s at 0.02 s a frame is 2.5, so 3
        // frames.
        int frames = (int)Math.Ceiling(seconds / Game.Host.FrameTime);
        var result = new List<(double, float)>();
        for (int i = 0; i < frames; i++)
        {
            Step();
            int now = Runtime.Tweens.CountFor(go.Transform);
            // A rise in the count marks a start and a fall marks an end. If one turn ended and the
            // next began within the same frame, the count would stay at 1 and neither would be
            // seen, hence the need for a gap.
            if (now > before) starts.Add(Now);
            // The number of finished turns is also the index of the start that belongs to this
            // end: with one result stored, the turn ending now began at starts[1].
            if (now < before && starts.Count > result.Count) result.Add((starts[result.Count], Yaw(go)));
            before = now;
        }
        // A turn still running when the time is up has a start but no end, so it is left out.
        return result;
    }

    public void Dispose() => Game.Dispose();
}
