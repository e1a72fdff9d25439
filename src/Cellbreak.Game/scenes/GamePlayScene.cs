/*
 * Assembles the play scene from code. Build makes the camera, the screen, the yard, the player,
 * the van and the level objects in that order, then hands the references to Game_Controller, which
 * comes last because it needs nearly all of them. Much is left switched off, among it the player,
 * the follow camera, the levels, the HUD canvas and the popups, so that building the scene does
 * not start play. BuildScreen and its helpers fill the fields of GamePlayScript and tie the
 * buttons to its methods; ScreenParts carries out the two labels that TimeHandler needs.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Builds "2_GamePlay": the screen, the clock, the shared yard, the player, camera, van and the 27 level objects.</summary>
public static class GamePlayScene
{
    /// <summary>
    /// The yard is 48 wide and runs from z -22 up to 0, where the prison begins; BuildYard takes
    /// its ground and side fences from these values.
    /// </summary>
    public const float YardMinX = -24f, YardMaxX = 24f, YardMinZ = -22f;
    public static readonly Vector3 PlayerStart = new(0, 0, -4f);
    public static readonly Vector3 VanParking = new(7f, 0, -10f);
    /// <summary>
    /// Entry, parking and exit share z -10, the centre line of the road, so the van travels along x
    /// alone. Entry and exit lie well outside the yard's side fences at -24 and 24.
    /// </summary>
    public static readonly Vector3 VanEntry = new(-46f, 0, -10f);
    /// <summary>
    /// VanMover covers the way from the parking spot to here in one second, 55 units from x 7 to x
    /// 62, so moving this point changes how fast the van appears to leave.
    /// </summary>
    public static readonly Vector3 VanExit = new(62f, 0, -10f);
    // Low and far enough that about 13 units of floor show ahead of the player below the HUD and 8 behind.
    public const float FollowDistance = 12.5f, FollowHeight = 14.5f;
    // The lead keeps a new player's next few seconds of travel, and the officer nearest them, on screen.
    public const float FollowLookAhead = 3.5f, FollowDangerRange = 12f;
    // An officer this near is kept inside the play area, whichever way the lead would rather look.
    public const float FollowKeepInView = 8f;

    public static void Build(Runtime rt)
    {
        new GameObject("ResetVariables").AddComponent<ResetVariables>();

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Background = Color.Hex(0x2a3346);
        cam.Transform.Position = new Vector3(0, 22, -26);
        cam.Transform.LookAt(new Vector3(0, 0, 0));
        cam.AddComponent<OutlineEffect>().Enabled = false;

        var screen = BuildScreen(out var gps);
        // Added after BuildScreen because the clock and counter labels it writes to do not exist
        // before then.
        var timer = screen.AddComponent<TimeHandler>();
        timer.timer = gps.hudClock;
        timer.prisonerCount = gps.hudCounter;
        GameSounds.Gameplay();

        var world = new GameObject("World");
        BuildYard(world.Transform);

        var player = Characters.Player(null);
        // Off until the level is ready: the levels below are inactive too, so an active player
        // would be moving about in a yard with no level in it.
        player.SetActive(false);
        var trail = new GameObject("SpeedTrail", player);
        trail.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var trailFx = trail.AddComponent<ParticleSystem>();
        trailFx.Kind = "trail";
        trailFx.Color = Color.Hex(0x6fe3ff);
        // The trail has its own switch, so turning the player on does not show it; Game_Controller
        // receives it below as particles.
        trail.SetActive(false);

        var follow = cam.AddComponent<MySmoothFollow>();
        follow.target = player.Transform;
        follow.distance = FollowDistance;
        follow.height = FollowHeight;
        follow.rotationDamping = 0f;
        follow.heightDamping = 3f;
        follow.lookAhead = FollowLookAhead;
        follow.lookAheadSpeed = 6f;
        follow.lookAheadDamping = 1.6f;
        follow.dangerRange = FollowDangerRange;
        follow.dangerPull = 0.35f;
        follow.maxLead = 4.5f;
        follow.framePlayArea = true;
        follow.keepInViewRange = FollowKeepInView;
        // While this is off, the camera holds the pose given above, instead of trailing a player
        // who is not yet in play.
        follow.Enabled = false;
        // Given the same constant as the follow camera's dangerRange, so an officer near enough to
        // pull the view is also near enough to be marked. Changing the constant moves both
        // together.
        cam.AddComponent<DangerMarkers>().range = FollowDangerRange;

        var van = BuildVan();
        // Board drives this object off; without the link it would fall back to whichever object
        // carried the collider that was touched.
        player.GetComponent<TriggerController>()!.Van = van;

        var start = Marker("PlayerStart", PlayerStart, 0f);
        // Built from the same distance and height as the follow camera, so the marker matches the
        // spot from which the camera trails a player standing at the start. With yaw 0 facing +z,
        // that is (0, 14.5, -16.5).
        var camPos = Marker("CameraPosition", PlayerStart - MathUtil.YawDirection(0) * FollowDistance + new Vector3(0, FollowHeight, 0), 0f);
        var vanPark = Marker("VanParking", VanParking, 90f);
        var vanExit = Marker("VanExit", VanExit, 90f);

        // One context serves all the levels, so the caught figure's template and the invisible
        // material are made once rather than 27 times.
        var context = new LevelContext { DeadFigure = Characters.DeadFigure(), InvisibleMat = Palette.Invisible() };
        // Index 0 holds level 1, hence the i + 1 in both the name and levelNumber. The text of
        // LastCompletePanel also says 27, so a change in the number of levels has to be made there
        // too.
        var levels = new GameObject[27];
        for (int i = 0; i < levels.Length; i++)
        {
            var lvl = new GameObject($"Level{i + 1}");
            var content = lvl.AddComponent<LevelContent>();
            content.levelNumber = i + 1;
            content.context = context;
            lvl.SetActive(false);
            levels[i] = lvl;
        }

        var gc = new GameObject("GameController").AddComponent<Game_Controller>();
        gc.lPlay = levels;
        // These arrays hold one entry apiece. VanMover reads vanFinalPosition[0], and if the array
        // is empty or the entry is null it logs an error and wins the level on the spot.
        gc.levelPositions = new[] { start };
        gc.cameraPositions = new[] { camPos };
        gc.vanPositions = new[] { vanPark };
        gc.vanFinalPosition = new[] { vanExit };
        gc.player = player;
        gc.mainCamera = cam;
        gc.van = van;
        gc.particles = trail;
        // The search has to include inactive objects, because the player was switched off above.
        gc.playerSkin = player.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
    }

    private static GameObject Marker(string name, Vector3 pos, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    // ------------------------------------------------------------------ world

    private static void Ground(Transform parent, string name, Vector3 center, Vector3 size, Material mat)
    {
        // The size goes straight into the scale, so the mesh is treated as a unit box round its
        // centre. No collider is added: the ground is there to be seen, and the player's Rigidbody
        // is held to the floor by ConstrainToFloor instead.
        var go = new GameObject(name, parent);
        go.Transform.Position = center;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = mat;
        r.Static = true;
    }

    private static void Fence(Transform parent, Vector3 a, Vector3 b)
    {
        var go = new GameObject("Fence", parent);
        // Turns two end points into one upright box: from (-24, 0, -22) to (24, 0, -22) the centre
        // is (0, 1.1, -22) and the scale (48, 2.2, 0.3). The 1.1 is half the height, which puts
        // the foot at y 0.
        go.Transform.Position = (a + b) / 2f + new Vector3(0, 1.1f, 0);
        var d = b - a;
        // The minimum of 0.3 gives the fence its thickness along the axis where the ends agree.
        // Ends must differ along x or z but not both, because a slanting pair would become a solid
        // block filling the whole rectangle between them.
        go.Transform.LocalScale = new Vector3(MathF.Max(0.3f, MathF.Abs(d.X)), 2.2f, MathF.Max(0.3f, MathF.Abs(d.Z)));
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Palette.Fence;
        r.Static = true;
        go.AddComponent<BoxCollider>();
    }

    /// <summary>The yard every level shares: the player starts here and the van parks here.</summary>
    private static void BuildYard(Transform parent)
    {
        float w = YardMaxX - YardMinX, d = -YardMinZ;
        // Grass to the horizon all round, so no view ever runs off the edge of the world.
        Ground(parent, "YardGrass", new Vector3(0, -0.12f, 0f), new Vector3(1000f, 0.1f, 1000f), Palette.Grass);
        // The layers step upwards so that overlapping surfaces do not flicker: the grass tops out
        // at -0.07, the yard at -0.01 and the road at 0.01. Keep these gaps when changing a
        // thickness or a height.
        Ground(parent, "Yard", new Vector3(0, -0.06f, -d / 2f), new Vector3(w, 0.1f, d), Palette.M("yard", 0x8f949c));
        // 48 + 120 = 168 long and centred on x 0, so it reaches from -84 to 84 and lies under the
        // van for its whole way from entry to exit.
        Ground(parent, "Road", new Vector3(0, -0.04f, VanParking.Z), new Vector3(w + 120f, 0.1f, 5.5f), Palette.Asphalt);
        for (float x = -70f; x < 70f; x += 5f)
            Ground(parent, "RoadLine", new Vector3(x, -0.01f, VanParking.Z), new Vector3(2.2f, 0.02f, 0.22f), Palette.Road);
        // Fences round the yard, open where the road passes.
        float roadLo = VanParking.Z - 3.2f, roadHi = VanParking.Z + 3.2f;
        Fence(parent, new Vector3(YardMinX, 0, YardMinZ), new Vector3(YardMaxX, 0, YardMinZ));
        // Each side fence comes in two pieces, z -22 to -13.2 and -6.8 to 0. The opening of 6.4 is
        // a little wider than the road's 5.5, and the fences have solid colliders, so the openings
        // must stay in line with VanParking.Z.
        Fence(parent, new Vector3(YardMinX, 0, YardMinZ), new Vector3(YardMinX, 0, roadLo));
        Fence(parent, new Vector3(YardMinX, 0, roadHi), new Vector3(YardMinX, 0, 0));
        Fence(parent, new Vector3(YardMaxX, 0, YardMinZ), new Vector3(YardMaxX, 0, roadLo));
        Fence(parent, new Vector3(YardMaxX, 0, roadHi), new Vector3(YardMaxX, 0, 0));
        // The prison's own south wall closes the yard where the building stands; fences close the rest.
        Fence(parent, new Vector3(YardMinX, 0, 0.15f), new Vector3(-22f, 0, 0.15f));
        Fence(parent, new Vector3(22f, 0, 0.15f), new Vector3(YardMaxX, 0, 0.15f));
        Fence(parent, new Vector3(-44f, 0, 0.15f), new Vector3(YardMinX, 0, 0.15f));
        Fence(parent, new Vector3(YardMaxX, 0, 0.15f), new Vector3(44f, 0, 0.15f));
        // Painted bay where the van waits, so the way out reads at a glance.
        var bay = new GameObject("VanBay", parent);
        // Raised just above the road's top, or the road would hide the paint. It has no collider,
        // so nothing catches on it.
        bay.Transform.Position = VanParking + new Vector3(0, 0.02f, 0);
        bay.Transform.LocalScale = new Vector3(9f, 0.03f, 6.6f);
        var bayRenderer = bay.AddComponent<MeshRenderer>();
        bayRenderer.SharedMaterial = Palette.M("van-bay", 0xffc93c, "", 0.35f);
        foreach (var x in new[] { -18f, 18f })
        {
            var lamp = new GameObject("YardLamp", parent);
            // The light sits at the top of its pole, which is 3.5 tall and centred at 1.75. The
            // two are siblings, because a child of the pole would inherit its stretched scale.
            lamp.Transform.Position = new Vector3(x, 3.5f, -6f);
            var l = lamp.AddComponent<Light>();
            l.Color = Color.Hex(0xffe7b0);
            l.Range = 9f;
            var pole = new GameObject("LampPole", parent);
            pole.Transform.Position = new Vector3(x, 1.75f, -6f);
            pole.Transform.LocalScale = new Vector3(0.2f, 3.5f, 0.2f);
            var pr = pole.AddComponent<MeshRenderer>();
            pr.Shape = MeshShape.Cylinder;
            pr.SharedMaterial = Palette.Metal;
            pr.Static = true;
        }
        // These stay at z -17 or further south, clear of the road's edge at -12.75, so the solid
        // crates do not stand in the van's way. Their centre at 0.6 is half their height, which
        // sets them on the ground.
        foreach (var (x, z) in new[] { (-16f, -18f), (-13f, -18.5f), (15f, -17f) })
        {
            var crate = new GameObject("YardCrate", parent);
            crate.Transform.Position = new Vector3(x, 0.6f, z);
            crate.Transform.LocalScale = new Vector3(1.4f, 1.2f, 1.4f);
            var cr = crate.AddComponent<MeshRenderer>();
            cr.SharedMaterial = Palette.Wood;
            cr.Static = true;
            crate.AddComponent<BoxCollider>();
        }
    }

    private static GameObject BuildVan()
    {
        var van = new GameObject("Van") { Tag = "Van" };
        van.Transform.Position = VanEntry;
        van.Transform.EulerAngles = new Vector3(0, 90f, 0);
        van.AddComponent<Rigidbody>().IsKinematic = true;
        // The van is turned by 90 degrees, so the zone's 8 by 10 lies 10 along x and 8 along z.
        // Parked at (7, -10) it covers x 2 to 12 and z -14 to -6, which leaves the player's start
        // at (0, -4) outside.
        var zone = van.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        // A generous boarding zone round the van, so followers standing near the player are inside it too.
        zone.Size = new Vector3(8f, 3f, 10f);
        zone.Center = new Vector3(0, 1.2f, 0);
        var body = new GameObject("VanBody", van);
        body.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        body.Transform.LocalScale = new Vector3(2.4f, 2.2f, 5f);
        var r = body.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Van;
        r.SharedMaterial = Palette.Van;
        // The solid box belongs to the untagged child, while the trigger zone sits on the root
        // with the Van tag. TriggerController and PrisonTrigger test the tag of the collider's
        // object, so the tag and the zone have to stay together.
        body.AddComponent<BoxCollider>();
        // The drive-off waits switched off until boarding, made now so boarding makes nothing.
        van.SetActive(false);
        // Added while the van is inactive, so its OnEnable does not run before Enabled is cleared.
        // On an active van it would call Move at once, which sets the clock's startTime flag and
        // begins the squash that leads to the win.
        van.AddComponent<VanMover>().Enabled = false;
        van.SetActive(true);
        return van;
    }

    // ------------------------------------------------------------------ screen

    private sealed class ScreenParts
    {
        public Text hudClock = null!;
        public Text hudCounter = null!;
    }

    private static GameObject BuildScreen(out ScreenParts parts)
    {
        parts = new ScreenParts();
        var host = new GameObject("GamePlayScreen");
        var gps = host.AddComponent<GamePlayScript>();
        gps.click = UiKit.Sound(host, "click", 0.12f);

        // In-play layer: HUD and the end panels.
        var canvas = UiKit.MakeCanvas("Canvas", 10);
        // Hidden at first so the HUD does not lie over the intro; VanMover hides it again for the
        // drive-off. The popups are children of this canvas as well, so a panel can be seen only
        // while the canvas is enabled.
        canvas.Enabled = false;
        gps.canvas = canvas;
        var c = canvas.Transform;
        var levelPlate = UiKit.Panel(c, "LevelPlate", new Vector2(40, 36), new Vector2(300, 96), UiKit.PanelColor, UiKit.TopLeft, 30f);
        levelPlate.OutlineColor = UiKit.Ink;
        levelPlate.OutlineWidth = 5f;
        gps.levelCounter = UiKit.Label(levelPlate.Transform, "LevelLabel", "Level 1", Vector2.Zero, new Vector2(300, 96), 54f);
        levelPlate.GameObject.AddComponent<HudBar>();
        var clockPlate = UiKit.Panel(c, "ClockPlate", new Vector2(0, 36), new Vector2(300, 96), UiKit.PanelColor, UiKit.TopCenter, 30f);
        // A tall window has no room for three plates in a row: the clock goes under them.
        clockPlate.GetComponent<UIRect>()!.Portrait = new UIPlacement(UiKit.TopCenter, UiKit.TopCenter, new Vector2(0, 152), new Vector2(300, 96));
        clockPlate.OutlineColor = UiKit.Ink;
        clockPlate.OutlineWidth = 5f;
        clockPlate.GameObject.AddComponent<HudBar>();
        UiKit.IconImage(clockPlate.Transform, "ClockIcon", "clock", new Vector2(-100, 0), new Vector2(60, 60), UiKit.Yellow);
        parts.hudClock = UiKit.Label(clockPlate.Transform, "Clock", "00:00", new Vector2(30, 0), new Vector2(200, 96), 60f);
        // The offset of 170 makes room for the pause button in the same corner: that spans 36 to
        // 140 from the right edge, which leaves a gap of 30 between the two.
        var countPlate = UiKit.Panel(c, "CounterPlate", new Vector2(-170, 36), new Vector2(250, 96), UiKit.PanelColor, UiKit.TopRight, 30f);
        countPlate.OutlineColor = UiKit.Ink;
        countPlate.OutlineWidth = 5f;
        countPlate.GameObject.AddComponent<HudBar>();
        UiKit.IconImage(countPlate.Transform, "PrisonerIcon", "prisoner", new Vector2(-75, 0), new Vector2(64, 64), UiKit.Orange);
        parts.hudCounter = UiKit.Label(countPlate.Transform, "PrisonerCount", "0/0", new Vector2(30, 0), new Vector2(160, 96), 60f);
        BuildGuideLine(host, c);
        BuildPowerUpBadge(host, c);
        // The arrow keys steer the player in play; the focus leaves the pause button alone (Back pauses).
        var pause = UiKit.MakeButton(c, "BtnPause", "", new Vector2(-36, 32), new Vector2(104, 104), UiKit.Blue, gps.BtnPause, UiKit.TopRight, icon: "pause");
        pause.Navigable = false;
        pause.GameObject.AddComponent<HudBar>();

        var hint = UiKit.Panel(c, "Hint", new Vector2(0, -70), new Vector2(900, 120), UiKit.Dim, UiKit.BottomCenter, 40f);
        UiKit.IconImage(hint.Transform, "HintIcon", "hand", new Vector2(-380, 0), new Vector2(80, 80), Color.White);
        UiKit.Label(hint.Transform, "HintText", "Drag anywhere to move,\nor use WASD / the arrow keys", new Vector2(40, 0), new Vector2(800, 110), 40f);
        gps.hint = hint.GameObject;
        // The hint goes at the first move; until then the picture keeps clear of it.
        var hintBar = hint.GameObject.AddComponent<HudBar>();
        hintBar.Edge = HudEdge.Bottom;
        hintBar.WhileShown = true;

        // The order matters: 0 pause, 1 time over, 2 caught, 3 complete, 4 last complete, 5
        // message. AddReward below picks panels 3 and 4 by number, so a panel inserted before them
        // would put the stars on the wrong one. In entries with three buttons the first is drawn
        // large, so the main offer goes first.
        gps.popups = new[]
        {
            Popup(c, "PausePanel", "PAUSED", UiKit.Blue, "pause", null,
                ("BtnResume", "Resume", UiKit.Green, "play", gps.BtnResume),
                ("BtnReplay", "Restart", UiKit.Orange, "replay", gps.BtnReplay),
                ("BtnMenu", "Menu", UiKit.Grey, "home", gps.BtnMenu)),
            Popup(c, "TimeOverPanel", "TIME'S UP!", UiKit.Red, "clock", "The alarm clock rang before\nyou reached the van.",
                ("BtnReplay", "Try again", UiKit.Orange, "replay", gps.BtnReplay),
                ("BtnMenu", "Menu", UiKit.Grey, "home", gps.BtnMenu)),
            Popup(c, "CaughtPanel", "CAUGHT!", UiKit.Red, "hand", "The guards got you.",
                ("BtnContinue", "Continue", UiKit.Green, "video", gps.ShowRewardedAd),
                ("BtnReplay", "Try again", UiKit.Orange, "replay", gps.BtnReplay),
                ("BtnMenu", "Menu", UiKit.Grey, "home", gps.BtnMenu)),
            Popup(c, "CompletePanel", "ESCAPED!", UiKit.Green, "star", "Everyone made it to the van.",
                ("BtnNextLevel", "Next level", UiKit.Green, "next", gps.BtnNextLevel),
                ("BtnReplay", "Replay", UiKit.Orange, "replay", gps.BtnReplay),
                ("BtnMenu", "Menu", UiKit.Grey, "home", gps.BtnMenu)),
            Popup(c, "LastCompletePanel", "FREEDOM!", UiKit.Yellow, "star", "You broke out of all 27 prisons!",
                ("BtnNextLevel", "Play again", UiKit.Green, "replay", gps.BtnNextLevel),
                ("BtnMenu", "Menu", UiKit.Grey, "home", gps.BtnMenu)),
            MessagePopup(c, gps),
        };
        AddReward(gps.popups[3]);
        AddReward(gps.popups[4]);

        // Overlays above everything while scenes change.
        var overlays = UiKit.MakeCanvas("OverlayCanvas", 90);
        // The whole window, so the banner asked for on the way out does not move them.
        overlays.FullWindow = true;
        gps.loading = LoadingOverlay(overlays.Transform, "Loading", "Loading...");
        gps.loadingAd = LoadingOverlay(overlays.Transform, "LoadingAd", "Loading... a short ad may follow");

        // The canvases stack by their numbers: HUD 10, this one 20, tutorial 40, overlays 90. A
        // new canvas needs a number that fits between the right neighbours.
        var skip = UiKit.MakeCanvas("SkipCanvas", 20);
        gps.skipCanvas = skip;
        // The card hangs from the skip canvas, so it leaves the screen together with the Skip
        // button when the intro ends.
        BuildStarGoals(host, skip.Transform);
        UiKit.MakeButton(skip.Transform, "BtnSkip", "Skip", new Vector2(-40, -40), new Vector2(260, 110), UiKit.PanelColor, gps.BtnSkip, UiKit.BottomRight, icon: "next", fontSize: 50f);

        var tut = UiKit.MakeCanvas("ToturialCanvas", 40);
        tut.Enabled = false;
        gps.toturialCanvas = tut;
        TutorialPages.Build(tut.Transform);
        return host;
    }

    /// <summary>The short line under the clock that says what to do next ("Free 2 more").</summary>
    private static void BuildGuideLine(GameObject host, Transform hud)
    {
        // The component sits on the host and not on the plate, because the plate is switched off
        // below and a component on it would stop updating and could not bring it back.
        // PowerUpBadge is attached in the same way.
        var guide = host.AddComponent<EscapeGuide>();
        // Under the level plate, so the middle of the top edge stays open: what lies ahead shows there.
        var plate = UiKit.Panel(hud, "GuidePlate", new Vector2(40, 148), new Vector2(600, 78), UiKit.Dim, UiKit.TopLeft, 39f);
        // Lets touches through to what lies behind, since the player steers by dragging anywhere
        // on the screen.
        plate.RaycastTarget = false;
        // In a tall window the clock sits under the top plates, so the line goes under the clock.
        plate.GetComponent<UIRect>()!.Portrait = new UIPlacement(UiKit.TopCenter, UiKit.TopCenter, new Vector2(0, 266), new Vector2(600, 78));
        guide.plate = plate.Transform;
        // Its band stays free while the line comes and goes, so the picture does not jump with it.
        plate.GameObject.AddComponent<HudBar>();
        guide.icon = UiKit.IconImage(plate.Transform, "GuideIcon", "prisoner", new Vector2(-250, 0), new Vector2(54, 54), UiKit.Orange);
        guide.label = UiKit.Label(plate.Transform, "GuideLine", "", new Vector2(30, 0), new Vector2(520, 78), 44f);
        plate.GameObject.SetActive(false);
    }

    /// <summary>Under the guide line: the running power-up's icon in a ring that empties, and its seconds left.</summary>
    private static void BuildPowerUpBadge(GameObject host, Transform hud)
    {
        var badge = host.AddComponent<PowerUpBadge>();
        // The left column is stacked by hand: the guide line spans 148 to 226 and this starts at
        // 244. In a tall window the clock ends at 248, the guide spans 266 to 344 and the badge
        // starts at 362. Changing the height of one means moving those below it.
        var plate = UiKit.Panel(hud, "PowerUpBadge", new Vector2(40, 244), new Vector2(240, 104), UiKit.PanelColor, UiKit.TopLeft, 52f);
        plate.OutlineColor = UiKit.Ink;
        plate.OutlineWidth = 5f;
        plate.RaycastTarget = false;
        // In a tall window the clock and the guide line stack under the top plates; the badge goes below them.
        plate.GetComponent<UIRect>()!.Portrait = new UIPlacement(UiKit.TopLeft, UiKit.TopLeft, new Vector2(40, 362), new Vector2(240, 104));
        var well = UiKit.Panel(plate.Transform, "PowerUpWell", new Vector2(-68, 0), new Vector2(88, 88), UiKit.Ink, UiKit.Center, 44f);
        well.Shape = ImageShape.Circle;
        well.RaycastTarget = false;
        // Drawn in order: the dark well, the coloured disc, a smaller dark disc, then the icon.
        // The disc of 88 under the hole of 70 shows as a band 9 wide, and as its fill drops below
        // 1 the well appears in the emptied part. Reordering these would cover the ring or the
        // icon.
        var ring = UiKit.Panel(well.Transform, "PowerUpRing", Vector2.Zero, new Vector2(88, 88), PowerUpBadge.SpeedColor, UiKit.Center, 44f);
        ring.Shape = ImageShape.Circle;
        ring.Fill = FillMethod.Radial;
        ring.FillAmount = 1f;
        ring.RaycastTarget = false;
        var hole = UiKit.Panel(well.Transform, "PowerUpHole", Vector2.Zero, new Vector2(70, 70), UiKit.Ink, UiKit.Center, 35f);
        hole.Shape = ImageShape.Circle;
        hole.RaycastTarget = false;
        badge.ring = ring;
        badge.icon = UiKit.IconImage(well.Transform, "PowerUpIcon", PowerUpBadge.SpeedIcon, Vector2.Zero, new Vector2(50, 50), Color.White);
        badge.timeLeft = UiKit.Label(plate.Transform, "PowerUpTime", "0.0s", new Vector2(46, 0), new Vector2(130, 96), 50f);
        badge.root = plate.GameObject;
        plate.GameObject.SetActive(false);
    }

    /// <summary>A card along the top of the intro: the time left that earns three stars and two, and the best so far.</summary>
    private static void BuildStarGoals(GameObject host, Transform intro)
    {
        var goals = host.AddComponent<StarGoals>();
        var card = UiKit.Panel(intro, "StarGoals", new Vector2(0, 36), new Vector2(760, 196), UiKit.PanelColor, UiKit.TopCenter, 34f);
        card.OutlineColor = UiKit.Ink;
        card.OutlineWidth = 5f;
        card.RaycastTarget = false;
        var fit = card.GetComponent<UIRect>()!;
        fit.FitParent = true;
        fit.FitMargin = new Vector4(20, 0, 20, 0);
        for (int i = 0; i < 3; i++)
            UiKit.IconImage(card.Transform, "StarGoalThree" + (i + 1), "star", new Vector2(-332 + i * 44, -42), new Vector2(46, 46), WinReward.StarOn);
        // The row is placed by hand: three stars centred at -332, -288 and -244, this label from
        // -207 to 23, two stars at 70 and 114, and the second label from 147 to 377, just inside
        // the card's half width of 380.
        goals.three = UiKit.Label(card.Transform, "StarGoalThreeTime", "", new Vector2(-92, -42), new Vector2(230, 64), 46f);
        for (int i = 0; i < 2; i++)
            UiKit.IconImage(card.Transform, "StarGoalTwo" + (i + 1), "star", new Vector2(70 + i * 44, -42), new Vector2(46, 46), WinReward.StarOn);
        goals.two = UiKit.Label(card.Transform, "StarGoalTwoTime", "", new Vector2(262, -42), new Vector2(230, 64), 46f);
        goals.best = UiKit.Label(card.Transform, "StarGoalBest", "", new Vector2(0, 50), new Vector2(700, 60), 40f, UiKit.Yellow);
        goals.root = card.GameObject;
    }

    /// <summary>Puts the stars, the time left and the best time on a level-complete panel, in place of its big icon.</summary>
    private static void AddReward(GameObject panel)
    {
        // Relies on UiKit.Dialog placing the card as the panel's first child, as Popup and
        // MessagePopup do too.
        var card = panel.Transform.GetChild(0);
        var name = panel.Name;
        // Popup names its parts after the panel, so for CompletePanel this finds
        // CompletePanelIcon. Renaming there without changing it here would leave the icon showing
        // behind the stars, with no error, because a missing part is passed over.
        card.Find(name + "Icon")?.GameObject.SetActive(false);
        // Between the title and the buttons: the stars, the time left, the best time, then the panel's own line.
        var body = card.Find(name + "Body")?.GameObject.GetComponent<Text>();
        if (body != null)
        {
            // Shrunk and moved to fit under the results. From the top down, the middle star ends
            // at -145, the time left spans -132 to -70, the best time -68 to -26, this line -15 to
            // 43, and the highest button starts at 65.
            body.FontSize = 38f;
            var bodyRect = body.GameObject.GetComponent<UIRect>()!;
            bodyRect.AnchoredPosition = new Vector2(0, 14);
            bodyRect.Size = new Vector2(820, 58);
        }
        var reward = panel.AddComponent<WinReward>();
        WinReward.Prepare();
        reward.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and sits 19 higher than its neighbours. With centres 150
            // apart, 150 - 70 - 56 leaves a gap of 24 on either side of it.
            float size = i == 1 ? 140 : 112;
            var star = UiKit.IconImage(card, name + "Star" + (i + 1), "star", new Vector2((i - 1) * 150, i == 1 ? -215 : -196), new Vector2(size, size), WinReward.StarOff);
            star.OutlineColor = UiKit.Ink;
            star.OutlineWidth = 9f;
            reward.stars[i] = star;
        }
        reward.timeLeft = UiKit.Label(card, name + "TimeLeft", "", new Vector2(0, -101), new Vector2(820, 62), 56f);
        reward.best = UiKit.Label(card, name + "Best", "", new Vector2(0, -47), new Vector2(820, 42), 38f, UiKit.Yellow);
    }

    private static GameObject Popup(Transform parent, string name, string title, Color titleColor, string icon, string? body,
        params (string name, string label, Color color, string icon, Action click)[] buttons)
    {
        var root = UiKit.Dialog(parent, name, title, new Vector2(1040, 720), titleColor);
        var card = root.Transform.GetChild(0);
        UiKit.IconImage(card, name + "Icon", icon, new Vector2(0, -150), new Vector2(150, 150), titleColor);
        if (body != null) UiKit.Label(card, name + "Body", body, new Vector2(0, -10), new Vector2(820, 130), 44f);
        // The buttons are placed down from here. Without a body line they move up by 55 to close
        // the space it would have taken: the wide button's centre is at 125 with a body and at 70
        // without.
        float top = body != null ? 65 : 10;
        // Gathers the labels that share a row; the wide first button is left out and keeps its own
        // size. Min over an empty list throws, so a panel needs at least one button.
        var row = new List<Text>();
        if (buttons.Length == 3)
        {
            // The way on gets a wide button of its own; the two ways back share the row under it.
            var first = buttons[0];
            // The keyboard and gamepad focus opens on the panel's first offer (Resume, Next level, Continue).
            UiKit.MakeButton(card, first.name, first.label, new Vector2(0, top + 60), new Vector2(620, 120), first.color, first.click, icon: first.icon, fontSize: 52f).DefaultFocus = true;
            for (int i = 1; i < 3; i++)
            {
                var b = buttons[i];
                var made = UiKit.MakeButton(card, b.name, b.label, new Vector2((i == 1 ? -1 : 1) * 180, top + 195), new Vector2(340, 110), b.color, b.click, icon: b.icon, fontSize: 44f);
                // Depends on MakeButton naming its label after the button with Text added; a
                // different name there would fail here with a null reference while the scene is
                // being built.
                row.Add(made.Transform.Find(b.name + "Text")!.GameObject.GetComponent<Text>()!);
            }
        }
        else
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                var b = buttons[i];
                // Centres the row whatever its length: two buttons land at -190 and 190, which
                // leaves 20 between buttons 360 wide, and a single one lands at 0.
                float x = (i - (buttons.Length - 1) / 2f) * 380;
                var made = UiKit.MakeButton(card, b.name, b.label, new Vector2(x, top + 90), new Vector2(360, 120), b.color, b.click, icon: b.icon, fontSize: 48f);
                made.DefaultFocus = i == 0;
                row.Add(made.Transform.Find(b.name + "Text")!.GameObject.GetComponent<Text>()!);
            }
        }
        // One row, one type size: a long label sets the size of its neighbours too.
        float size = row.Min(l => l.FontSize);
        foreach (var l in row) l.FontSize = size;
        root.SetActive(false);
        return root;
    }

    private static GameObject MessagePopup(Transform parent, GamePlayScript gps)
    {
        var root = UiKit.Dialog(parent, "MessagePanel", "NOTE", new Vector2(860, 640), UiKit.Blue);
        var card = root.Transform.GetChild(0);
        var text = UiKit.Label(card, "MessageText", GamePlayScript.MessageVideoFailed, new Vector2(0, -60), new Vector2(780, 220), 46f);
        // OK shares its row with Rate and Later and would overlap both, so either OK or the pair
        // is shown. The panel starts in the OK form, which matches the message it is built with.
        var ok = UiKit.MakeButton(card, "BtnOk", "OK", new Vector2(0, 170), new Vector2(300, 120), UiKit.Green, gps.BtnOk, icon: "check");
        var rate = UiKit.MakeButton(card, "BtnRateUs", "Rate", new Vector2(-170, 170), new Vector2(300, 120), UiKit.Yellow, gps.BtnRateUs, icon: "star");
        var no = UiKit.MakeButton(card, "BtnNo", "Later", new Vector2(170, 170), new Vector2(300, 120), UiKit.Grey, gps.BtnNo, icon: "close");
        rate.GameObject.SetActive(false);
        no.GameObject.SetActive(false);
        // Sets the text and the matching buttons but does not open the panel. The choice rests on
        // the message being equal to MessageRateUs; any other text gets the single OK button, so a
        // reworded rating request must come from that constant.
        gps.messageText = message =>
        {
            text.Value = message;
            bool isRate = message == GamePlayScript.MessageRateUs;
            ok.GameObject.SetActive(!isRate);
            rate.GameObject.SetActive(isRate);
            no.GameObject.SetActive(isRate);
        };
        root.SetActive(false);
        return root;
    }

    private static GameObject LoadingOverlay(Transform parent, string name, string text)
    {
        var root = UiKit.Overlay(parent, name, Color.Hex(0x141927, 0.94f));
        UiKit.IconImage(root.Transform, name + "Icon", "prisoner", new Vector2(0, -80), new Vector2(150, 150), UiKit.Orange);
        UiKit.Label(root.Transform, name + "Text", text, new Vector2(0, 70), new Vector2(1200, 100), 58f);
        // Built whole and then hidden, so showing it during a scene change takes no more than
        // switching the object on.
        root.SetActive(false);
        return root;
    }
}
