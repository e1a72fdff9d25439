/*
 * Builds a small gameplay scene in code and hands the tests direct references to its parts. The
 * constructor stores the cell spots and the extra hook, registers Build as the scene's builder,
 * seeds the store and loads the scene; Build then fills the public fields, and after one frame the
 * constructor overrides the intro state. Tests drive time through Step, Run and RunUntil, and
 * change the scene through Teleport, Release and Catch. State is read through the GameManager
 * singleton, so the counters tests set are the ones the game scripts see. Dispose the fixture to
 * dispose its GameHost.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>One caged prisoner: the prisoner, its cell spot, its door trigger and its door.</summary>
public sealed class Cell
{
    /// <summary>
    /// These start as null! and are assigned in BuildCell, so a Cell made any other way has nothing
    /// to work on.
    /// </summary>
    public GameObject Prisoner = null!;
    public PrisonerAI AI = null!;
    public NavMeshAgent Agent = null!;
    public Animator Anim = null!;
    public SkinHandler Skin = null!;
    public SkinnedMeshRenderer Body = null!;
    public Outline Outline = null!;
    public PrisonTrigger Boarding = null!;
    public GameObject Spot = null!;
    public EscapeCollider Door = null!;
    public BoxCollider DoorTrigger = null!;
    public GameObject Gate = null!;
    public Material Colour = null!;

    /// <summary>
    /// Yaw of the gate, passed through Wrap360 so a test can compare it with gateCloseRot (0) or
    /// gateOpenRot (90) whatever turn the Euler angle is reported in.
    /// </summary>
    public float GateYaw => MathUtil.Wrap360(Gate.Transform.EulerAngles.Y);
}

/// <summary>
/// A small gameplay scene without level files: the registries, a player with its trigger, a van
/// with its final marker, the prison-area volume, caged prisoners and a power-up spawner.
/// </summary>
public sealed class EscapeFixture : IDisposable
{
    public const string SceneName = "EscapeFixture";
    /// <summary>
    /// One shared instance given to each door as greyMat, so a test can recognise it by reference.
    /// </summary>
    public static readonly Material Grey = new("grey", Color.Hex(0x808080));
    /// <summary>The look a caged prisoner has from the scene, before any re-caging.</summary>
    public static readonly Material SceneLook = new("caged", Color.Hex(0x6b6b70));
    /// <summary>
    /// The see-through material for invisibility templates. Tests compare it by reference, so pass
    /// this instance on rather than an equal copy.
    /// </summary>
    public static readonly Material Ghost = new("ghost", new Color(0.6f, 0.8f, 1f, 0.3f));
    public static readonly Vector3 VanAt = new(0f, 0f, 20f);
    /// <summary>
    /// 20 units beyond VanAt along z with the same x, so the van's drive is a straight line.
    /// </summary>
    public static readonly Vector3 VanFinalAt = new(0f, 0f, 40f);
    /// <summary>The prison area: a box round the origin, 10 wide and 10 deep, shifted to x = -10.</summary>
    public static readonly Vector3 GateAt = new(-10f, 1f, 0f);

    /// <summary>
    /// One prisoner is built for each spot, in this order. Empty when the caller passes no cells.
    /// </summary>
    private readonly Vector3[] cellSpots;
    public GameHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public GameManager State => GameManager.Instance;

    /// <summary>
    /// The null! fields from here on are filled during Build, so they can be read once the
    /// constructor has returned, and also inside the extra hook.
    /// </summary>
    public Game_Controller Level = null!;
    public GamePlayScript Screen = null!;
    public TimeHandler Clock = null!;
    public SoundController Sounds = null!;
    public GameObject Player = null!;
    public PlayerController PlayerController = null!;
    public TriggerController Trigger = null!;
    public SkinHandler PlayerSkin = null!;
    public Material PlayerColour = null!;
    public GameObject Van = null!;
    public GameObject FrontGate = null!;
    public OutlineEffect Outlines = null!;
    public GameObject Particles = null!;
    /// <summary>
    /// Build leaves this null; an extra hook that makes a spawner has to store it here itself.
    /// </summary>
    public PowerUpsHandler? Spawner;
    public readonly List<Cell> Cells = new();
    /// <summary>
    /// Runs at the end of Build, for objects that should exist before the first frame.
    /// </summary>
    private readonly Action<EscapeFixture>? extra;

    public EscapeFixture(Vector3[]? cells = null, Action<EscapeFixture>? extra = null)
    {
        cellSpots = cells ?? Array.Empty<Vector3>();
        this.extra = extra;
        // The scene builder reads cellSpots and extra when it runs, so both must be assigned
        // before this point.
        Game = new GameHost(buildList: new[] { new SceneDefinition(SceneName, _ => Build()) });
        // Not the first entry (no tutorial), level 1.
        Game.Runtime.Store.SetInt("gameplay", 1);
        // The store is written before Load, so these values are already in place when the scene's
        // scripts start.
        Game.Runtime.Store.SetInt("levelConditions", 1);
        Game.Runtime.Store.SetInt("Level", 1);
        Game.Load(SceneName);
        // One frame passes before the overrides below. Set any earlier, they could be undone by
        // what the scene does on its first frame.
        Game.Step();
        // The intro is not part of these scenes: play begins at once, with the clock running.
        Player.SetActive(true);
        // The flag reads the other way round from its name: false lets the clock run, and true
        // holds it, as the boarding tests check.
        Clock.startTime = false;
        Screen.canvas.Enabled = true;
        // Boarding needs escapedPrisons to equal this. With no cells it is 0, which matches at
        // once, so the player may board at the first contact.
        State.totalPrisons = cellSpots.Length;
    }

    public void Dispose() => Game.Dispose();

    public void Step(int frames = 1) => Game.Step(frames);
    public void Run(float seconds) => Game.Run(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Puts the player somewhere at once (no walking).</summary>
    public void Teleport(Vector3 p)
    {
        // Sets the transform directly, so nothing between the old and new position is touched. A
        // trigger at the target reacts on a later physics step, so run some time before asserting.
        Player.Transform.Position = p;
        var body = Player.GetComponent<Rigidbody>();
        // Clears leftover motion, which could otherwise carry the player off the chosen point.
        if (body != null) body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Order matters here: the player comes before the van and the level controller, which need its
    /// components, and the cells and the extra hook come last.
    /// </summary>
    private void Build()
    {
        new GameObject("ResetVariables").AddComponent<ResetVariables>();

        var ui = new GameObject("GameplayUI");
        var canvas = UiKit.MakeCanvas("GameCanvas", 0, ui.Transform);
        var tutorial = UiKit.MakeCanvas("TutorialCanvas", 1, ui.Transform);
        tutorial.Enabled = false;
        var skip = UiKit.MakeCanvas("SkipCanvas", 2, ui.Transform);
        // Six panels, all hidden at first. Tests look at index 3 for the level-complete panel, so
        // keep the count and the order.
        var popups = new GameObject[6];
        for (int i = 0; i < popups.Length; i++)
        {
            popups[i] = new GameObject("Panel" + i, canvas.GameObject);
            popups[i].SetActive(false);
        }
        var loading = new GameObject("Loading", canvas.GameObject);
        loading.SetActive(false);
        var loadingAd = new GameObject("LoadingAd", canvas.GameObject);
        loadingAd.SetActive(false);
        var hint = new GameObject("Hint", canvas.GameObject);
        Screen = ui.AddComponent<GamePlayScript>();
        Screen.popups = popups;
        Screen.loading = loading;
        Screen.loadingAd = loadingAd;
        Screen.hint = hint;
        Screen.canvas = canvas;
        Screen.toturialCanvas = tutorial;
        Screen.skipCanvas = skip;
        Screen.click = Sound(ui, "click");
        Screen.levelCounter = new GameObject("LevelCounter", canvas.GameObject).AddComponent<Text>();

        var clock = new GameObject("TimeHandler");
        Clock = clock.AddComponent<TimeHandler>();
        Clock.timer = new GameObject("Timer", canvas.GameObject).AddComponent<Text>();
        Clock.prisonerCount = new GameObject("PrisonerCount", canvas.GameObject).AddComponent<Text>();

        var sounds = new GameObject("Sounds");
        Sounds = sounds.AddComponent<SoundController>();
        // The clip name is what shows up in Host.Played; the boarding tests look for "escape"
        // there.
        Sounds.alert = Sound(sounds, "alert");
        Sounds.caught = Sound(sounds, "caught");
        Sounds.escape = Sound(sounds, "escape");

        var levelRoot = new GameObject("Level1");
        levelRoot.SetActive(false);
        var start = new GameObject("StartMarker");
        var vanFinal = new GameObject("VanFinal");
        vanFinal.Transform.Position = VanFinalAt;
        var vanPark = new GameObject("VanPark");
        vanPark.Transform.Position = VanAt;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        Outlines = camera.AddComponent<OutlineEffect>();
        // Starts off, so a test that finds it enabled knows the invisibility power-up did it.
        Outlines.Enabled = false;
        var cameraSpot = new GameObject("CameraSpot");

        Particles = new GameObject("SpeedTrail");
        Particles.AddComponent<ParticleSystem>().Kind = "trail";
        Particles.SetActive(false);

        // Must run before the lines below, which use Trigger, Player and PlayerSkin; moved further
        // down, they would hit null.
        BuildPlayer();

        Van = new GameObject("Van") { Tag = "Van" };
        Van.Transform.Position = VanAt;
        // The box reaches 1.5 to either side and 2.5 to front and back of the van. The tests'
        // positions beside the van are worked out from these half sizes.
        Van.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 5f);
        Van.AddComponent<MeshRenderer>().Shape = MeshShape.Van;
        Trigger.Van = Van;

        FrontGate = new GameObject("PrisonArea") { Tag = "FrontGate" };
        FrontGate.Transform.Position = GateAt;
        // With GateAt as its centre the volume spans x -15 to -5, z -5 to 5 and y 0 to 2, so a
        // player standing on the ground is inside it.
        var area = FrontGate.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(10f, 2f, 10f);

        var levelObj = new GameObject("GameController");
        Level = levelObj.AddComponent<Game_Controller>();
        // Single-entry arrays match the saved level 1, which is index 0. A test for a higher level
        // would need longer arrays here.
        Level.lPlay = new[] { levelRoot };
        Level.levelPositions = new[] { start };
        Level.cameraPositions = new[] { cameraSpot };
        Level.vanPositions = new[] { vanPark };
        Level.vanFinalPosition = new[] { vanFinal };
        Level.player = Player;
        Level.mainCamera = camera;
        Level.van = Van;
        Level.particles = Particles;
        Level.playerSkin = PlayerSkin.skin;

        // Cells[i] belongs to cellSpots[i], so tests can pick a prisoner by the index of its spot.
        for (int i = 0; i < cellSpots.Length; i++) Cells.Add(BuildCell(i, cellSpots[i]));
        // Called last so the hook finds the fields above set and Cells complete, but still before
        // the first frame.
        extra?.Invoke(this);
    }

    /// <summary>
    /// Adds a new source per call, so one object can carry several sounds, as the Sounds object
    /// does with three.
    /// </summary>
    private static AudioSource Sound(GameObject on, string name)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, 1f);
        return s;
    }

    private void BuildPlayer()
    {
        Player = new GameObject("Player") { Tag = "Player" };
        var rb = Player.AddComponent<Rigidbody>();
        // Kinematic, so forces and collisions do not push the player away from where a test puts
        // it.
        rb.IsKinematic = true;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // A trigger sphere wider than the solid capsule, 0.8 against 0.4, so contacts register
        // before the bodies touch.
        var reach = Player.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        reach.Radius = 0.8f;
        reach.Center = new Vector3(0f, 0.9f, 0f);
        PlayerController = Player.AddComponent<PlayerController>();
        // The base speed. The speed-up tests expect 15 during the effect and exactly this value
        // after it.
        PlayerController.speed = 6.5f;
        var body = new GameObject("PlayerBody", Player);
        body.AddComponent<Animator>();
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Kind = CharacterKind.Player;
        PlayerController.theif = body;
        PlayerColour = new Material("player", Color.Hex(0xff8a1f));
        var trail = new GameObject("PlayerSparkle", Player).AddComponent<ParticleSystem>();
        trail.PlayOnAwake = false;
        PlayerSkin = Player.AddComponent<SkinHandler>();
        PlayerSkin.mats = new[] { PlayerColour };
        PlayerSkin.skin = skin;
        PlayerSkin.isPlayer = true;
        PlayerSkin.particles = new[] { trail };
        // The same instance goes into mats, myMat and the renderer, so a test can check by
        // reference that the player's look came back after invisibility.
        PlayerSkin.myMat = PlayerColour;
        skin.SharedMaterial = PlayerColour;
        Trigger = Player.AddComponent<TriggerController>();
    }

    /// <summary>
    /// Builds one caged prisoner: agent and AI off, outline off, scene look on, door trigger armed.
    /// Release switches it to the free state.
    /// </summary>
    private Cell BuildCell(int i, Vector3 at)
    {
        var c = new Cell();
        c.Spot = new GameObject("CellSpot" + i);
        c.Spot.Transform.Position = at;
        c.Spot.Transform.EulerAngles = new Vector3(0f, 180f, 0f);

        c.Prisoner = new GameObject("Prisoner" + i) { Tag = "Prisoner" };
        c.Prisoner.Transform.Position = at;
        var rb = c.Prisoner.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var solid = c.Prisoner.AddComponent<CapsuleCollider>();
        solid.Radius = 0.35f;
        solid.Height = 1.8f;
        solid.Center = new Vector3(0f, 0.9f, 0f);
        var reach = c.Prisoner.AddComponent<SphereCollider>();
        reach.IsTrigger = true;
        // Reaches 0.6 from the prisoner's axis, further than the 0.35 capsule. Tests place
        // prisoners at the van by this radius.
        reach.Radius = 0.6f;
        reach.Center = new Vector3(0f, 0.9f, 0f);
        c.Agent = c.Prisoner.AddComponent<NavMeshAgent>();
        c.Agent.StoppingDistance = 1.5f;
        // The base speed that a speed-up raises to 15 and must restore.
        c.Agent.Speed = 5f;
        // Agent and AI stay off while caged. An enabled AI is how other tests recognise a freed
        // prisoner, so do not switch it on here.
        c.Agent.Enabled = false;
        c.Anim = c.Prisoner.AddComponent<Animator>();
        c.Anim.DefaultState = "StartIdle";
        c.AI = c.Prisoner.AddComponent<PrisonerAI>();
        c.AI.startTarget = c.Spot;
        c.AI.Enabled = false;
        c.Boarding = c.Prisoner.AddComponent<PrisonTrigger>();

        var body = new GameObject("PrisonerBody" + i, c.Prisoner);
        c.Body = body.AddComponent<SkinnedMeshRenderer>();
        c.Body.Kind = CharacterKind.Prisoner;
        // Differs from both Colour and Grey, so a test can tell an untouched prisoner from a freed
        // or re-caged one.
        c.Body.SharedMaterial = SceneLook;
        c.Body.Animator = c.Anim;
        c.Outline = body.AddComponent<Outline>();
        c.Outline.Enabled = false;
        c.Colour = new Material("prisoner" + i, Color.Hex(0x35c26b));
        c.Skin = c.Prisoner.AddComponent<SkinHandler>();
        c.Skin.mats = new[] { c.Colour };
        c.Skin.skin = c.Body;
        c.Skin.isPrisoner = true;
        c.Skin.myMat = c.Colour;

        // The gate is a separate object with no parent, 1.5 to the side of the spot, so it stays
        // put when the prisoner walks off.
        c.Gate = new GameObject("CellGate" + i);
        c.Gate.Transform.Position = at + new Vector3(1.5f, 0f, 0f);
        // The door hangs under the prisoner and moves along with it, which is one reason Release
        // has to disable its trigger.
        var doorObj = new GameObject("CellDoor" + i, c.Prisoner);
        c.DoorTrigger = doorObj.AddComponent<BoxCollider>();
        c.DoorTrigger.IsTrigger = true;
        // Reaches 1.5 from the centre in x and z; the centre at y 1 puts the volume between 0 and
        // 2 high.
        c.DoorTrigger.Size = new Vector3(3f, 2f, 3f);
        c.DoorTrigger.Center = new Vector3(0f, 1f, 0f);
        c.Door = doorObj.AddComponent<EscapeCollider>();
        c.Door.gate = c.Gate;
        c.Door.skin = body;
        c.Door.greyMat = Grey;
        c.Door.gateCloseRot = 0f;
        c.Door.gateOpenRot = 90f;
        // Links the AI back to its door once the door's own fields are set.
        c.AI.escapeCollider = c.Door;
        return c;
    }

    /// <summary>Frees a prisoner the way its door does, without the walk into the trigger.</summary>
    public void Release(Cell c)
    {
        // The door is marked as used and its trigger switched off, so a player who walks past
        // later does not set off the door's own release as well.
        c.Door.once = true;
        c.DoorTrigger.Enabled = false;
        // The gate jumps straight to its open angle of 90, so GateYaw is right without running any
        // frames.
        c.Gate.Transform.EulerAngles = new Vector3(0f, c.Door.gateOpenRot, 0f);
        c.Body.Material = c.Skin.myMat;
        c.Agent.Enabled = true;
        c.AI.Enabled = true;
        c.AI.isCaught = false;
        // Adds the prisoner at most once even if Release is called twice, so the single Remove in
        // Catch takes it off the list.
        if (!Level.Prisoners.Contains(c.Prisoner)) Level.Prisoners.Add(c.Prisoner);
    }

    /// <summary>What a vision ray does to a free prisoner it sees.</summary>
    public void Catch(Cell c)
    {
        // Flag and list change together, as for a real sighting. Agent and AI stay enabled, since
        // a caught prisoner still has to walk back.
        c.AI.isCaught = true;
        Level.Prisoners.Remove(c.Prisoner);
    }

}
