/*
 * Builds a self-contained test scene and holds the small behaviours that animate it. Build creates
 * the camera, scenery, characters, lights and interface in one pass through the helpers Shape,
 * Character and Lamp, then attaches the Demo behaviours to the objects they drive. Those
 * behaviours work out position, angle or length from the clock as the frames run, and DemoLabels
 * finds its two marker boxes by name. DesktopHost adds the scene to the build list when it is
 * asked for by Name.
 */
using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Desktop.Ui;
using Cellbreak.Platform;
using PColor = Cellbreak.Platform.Color;

namespace Cellbreak.Desktop.Demo;

/// <summary>
/// A small yard that shows what the renderer can do: lit floor, walls, a cell, characters of each
/// kind, lights, a sight fan, particles, a van, a camera, labels, a button with a sound and music.
/// Boxes at +X (red) and +Z (blue) check the screen orientation.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Compared with the scene option in DesktopHost and also used as the name of the scene
    /// definition.
    /// </summary>
    public const string Name = "demo";

    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Background = PColor.Hex(0x202838);
        cam.Transform.Position = new Vector3(0, 9.5f, -12f);
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));
        cam.AddComponent<OutlineEffect>();

        var floor = Shape("Floor", MeshShape.Plane, Vector3.Zero, new Vector3(2.4f, 1, 2.4f), PColor.Hex(0x8a93a6), isStatic: true);
        // Shape gives each object a material of its own, so a pattern set on it afterwards does
        // not show on other shapes.
        floor.SharedMaterial.Pattern = "checker";
        // Yard walls.
        var wall = PColor.Hex(0xc9c2b4);
        // The centre height of 1.25 is half of the wall's 2.5, which puts its foot on the floor at
        // 0.
        Shape("WallBack", MeshShape.Box, new Vector3(0, 1.25f, 12), new Vector3(24, 2.5f, 0.6f), wall, true);
        Shape("WallLeft", MeshShape.Box, new Vector3(-12, 1.25f, 0), new Vector3(0.6f, 2.5f, 24), wall, true);
        Shape("WallRight", MeshShape.Box, new Vector3(12, 1.25f, 0), new Vector3(0.6f, 2.5f, 24), wall, true);
        // A cell with bars in front.
        var cellWall = PColor.Hex(0x9aa3b5);
        Shape("CellBack", MeshShape.Box, new Vector3(-6, 1.25f, 8.2f), new Vector3(4, 2.5f, 0.3f), cellWall, true);
        Shape("CellSideA", MeshShape.Box, new Vector3(-8, 1.25f, 6.7f), new Vector3(0.3f, 2.5f, 3.3f), cellWall, true);
        Shape("CellSideB", MeshShape.Box, new Vector3(-4, 1.25f, 6.7f), new Vector3(0.3f, 2.5f, 3.3f), cellWall, true);
        var bars = Shape("CellDoor", MeshShape.Box, new Vector3(-6, 1.25f, 5.1f), new Vector3(3.7f, 2.5f, 0.12f), PColor.Hex(0x3a3f4a), true);
        bars.SharedMaterial.Pattern = "bars";
        Shape("CellBed", MeshShape.Box, new Vector3(-6.9f, 0.3f, 7.3f), new Vector3(1.2f, 0.6f, 1.6f), PColor.Hex(0x5b6b8f), true);
        // Orientation markers.
        Shape("PlusX", MeshShape.Box, new Vector3(5, 0.5f, 0), Vector3.One, PColor.Hex(0xe8453c), false);
        Shape("PlusZ", MeshShape.Box, new Vector3(0, 0.5f, 5), Vector3.One, PColor.Hex(0x3d8bff), false);
        Shape("Crate", MeshShape.Box, new Vector3(7.5f, 0.6f, 6), new Vector3(1.2f, 1.2f, 1.2f), PColor.Hex(0xb07a3e), true);
        Shape("Barrel", MeshShape.Cylinder, new Vector3(9f, 0.6f, 5.5f), new Vector3(0.8f, 0.6f, 0.8f), PColor.Hex(0x3f8f5a), true);
        Shape("Cone", MeshShape.Cone, new Vector3(3.5f, 0.35f, -2.5f), new Vector3(0.5f, 0.7f, 0.5f), PColor.Hex(0xff8a1f), false);
        Shape("Ball", MeshShape.Sphere, new Vector3(-3.5f, 0.4f, -2f), new Vector3(0.8f, 0.8f, 0.8f), PColor.Hex(0xffc93c), false);
        var glass = Shape("Window", MeshShape.Box, new Vector3(4, 1.4f, 11.6f), new Vector3(3, 1.4f, 0.1f), PColor.Hex(0x9fd8ff, 0.45f), false);
        glass.SharedMaterial.Pattern = "glass";

        // The van, with its lights.
        var van = Shape("Van", MeshShape.Van, new Vector3(8.5f, 1.1f, 1.5f), new Vector3(2.4f, 2.2f, 5f), PColor.Hex(0xf2f2f2), false);
        van.Transform.EulerAngles = new Vector3(0, -25, 0);

        // CCTV camera on the back wall and its fan.
        var cctv = Shape("Cctv", MeshShape.Camera, new Vector3(2, 2.9f, 11.4f), new Vector3(0.5f, 0.5f, 0.7f), PColor.Hex(0xe6e6ea), false);
        // Starting pose only: DemoSweep writes the same tilt of 20 degrees and swings the yaw
        // about this 180.
        cctv.Transform.EulerAngles = new Vector3(20, 180, 0);
        cctv.GameObject.AddComponent<DemoSweep>();
        // DemoFan fetches the SightFan from its own object and relies on finding it, so the two
        // are added together.
        var cctvFan = cctv.GameObject.AddComponent<SightFan>();
        cctvFan.Color = new PColor(1f, 0.3f, 0.25f, 0.3f);
        cctv.GameObject.AddComponent<DemoFan>().Range = 6f;

        // Characters.
        var player = Character("Player", CharacterKind.Player, new Vector3(0, 0, 0), PColor.Hex(0xff8a1f), "Idle");
        // DemoRunner takes over the position from its first update and feeds the Animator that
        // Character has put on this object.
        player.GameObject.AddComponent<DemoRunner>();
        player.GameObject.AddComponent<Outline>().Color = PColor.Hex(0x58e0ff);
        var trail = player.GameObject.AddComponent<ParticleSystem>();
        trail.Kind = "trail";
        trail.Color = PColor.Hex(0x7fe8ff, 0.9f);

        var police = Character("Police", CharacterKind.Police, new Vector3(4.5f, 0, 5.5f), PColor.Hex(0x2f5fb3), "Walk");
        police.Accessory = new Material("cap", PColor.Hex(0x1b2a4a));
        police.Transform.EulerAngles = new Vector3(0, 200, 0);
        var fan = police.GameObject.AddComponent<SightFan>();
        police.GameObject.AddComponent<DemoFan>().Range = 5f;
        var siren = police.GameObject.AddComponent<Light>();
        siren.Color = PColor.Hex(0xff4030);
        siren.Range = 5f;
        siren.Intensity = 1.2f;

        var prisoner = Character("Prisoner", CharacterKind.Prisoner, new Vector3(-6, 0, 6.8f), PColor.Hex(0xf0c419), "HandsUp");
        prisoner.Transform.EulerAngles = new Vector3(0, 180, 0);
        var idle = Character("Prisoner2", CharacterKind.Prisoner, new Vector3(-2.5f, 0, 3), PColor.Hex(0x6fcf5a), "StartIdle");
        idle.Transform.EulerAngles = new Vector3(0, 150, 0);
        var caught = Character("Caught", CharacterKind.Caught, new Vector3(-8.5f, 0, 1), PColor.Hex(0xff8a1f), "Idle");
        caught.Transform.EulerAngles = new Vector3(0, 160, 0);
        var runner = Character("Police2", CharacterKind.Police, new Vector3(-9.5f, 0, -1.5f), PColor.Hex(0x2f5fb3), "Run");
        runner.Transform.EulerAngles = new Vector3(0, 40, 0);

        // Coloured lights that tint the floor.
        Lamp(new Vector3(-6, 2.2f, 6.8f), PColor.Hex(0xffb347), 5f, 1.4f);
        Lamp(new Vector3(6, 1.5f, 1.5f), PColor.Hex(0x3dff9a), 4.5f, 1.2f);
        Lamp(new Vector3(-2, 1.2f, -5f), PColor.Hex(0x7a6bff), 5f, 1.4f);

        // A power-up that sparkles.
        var pickup = Shape("PowerUp", MeshShape.Sphere, new Vector3(2.5f, 0.7f, 2.5f), new Vector3(0.5f, 0.5f, 0.5f), PColor.Hex(0x58e0ff), false);
        pickup.Material.EnableKeyword("_EMISSION");
        pickup.Material.EmissionColor = PColor.Hex(0x1c7ea0);
        var sparkle = pickup.GameObject.AddComponent<ParticleSystem>();
        sparkle.Kind = "sparkle";
        sparkle.Color = PColor.Hex(0xbff4ff);
        // DemoBob takes the position at its Start as its centre, and Shape has set that already.
        pickup.GameObject.AddComponent<DemoBob>();

        // The labels are drawn for the two marker boxes; the pickup only carries the behaviour.
        pickup.GameObject.AddComponent<DemoLabels>();

        // Interface: title, a button that clicks, and music.
        var canvas = UiKit.MakeCanvas("DemoCanvas");
        var top = UiKit.Panel(canvas.Transform, "TitleBar", new Vector2(0, 40), new Vector2(760, 120), UiKit.PanelColor, UiKit.TopCenter, 40f);
        top.GradientTop = UiKit.PanelTop;
        top.OutlineColor = PColor.Hex(0x11151f);
        top.OutlineWidth = 6;
        UiKit.Label(top.Transform, "Title", "CELLBREAK DEMO", Vector2.Zero, new Vector2(740, 110), 64f, UiKit.Yellow);
        var sounds = canvas.GameObject;
        // The names must be ones that SoundSynth.Make knows, or the beep is heard instead. The
        // numbers after them come close to the lengths made there: 0.06 s, 1.32 s and 16.27 s.
        var click = UiKit.Sound(sounds, "click", 0.06f);
        var alert = UiKit.Sound(sounds, "alert", 1.3f);
        var music = UiKit.Sound(sounds, "music", 17f, 0.5f, loop: true);
        music.PlayOnAwake = true;
        UiKit.MakeButton(canvas.Transform, "BtnSound", "SOUND", new Vector2(-60, -60), new Vector2(420, 150), UiKit.Green,
            () => { click.Play(); alert.Play(); }, UiKit.BottomRight, "music");
        UiKit.MakeButton(canvas.Transform, "BtnPause", "", new Vector2(60, -60), new Vector2(150, 150), UiKit.Orange,
            () => { click.Play(); rt.Audio.Paused = !rt.Audio.Paused; }, UiKit.BottomLeft, "pause");
        var timer = UiKit.Panel(canvas.Transform, "Timer", new Vector2(-60, 60), new Vector2(300, 110), UiKit.PanelColor, UiKit.TopRight, 55f);
        timer.OutlineColor = PColor.Hex(0x11151f);
        timer.OutlineWidth = 5;
        UiKit.IconImage(timer.Transform, "TimerIcon", "clock", new Vector2(-95, 0), new Vector2(72, 72), PColor.White);
        UiKit.Label(timer.Transform, "TimerText", "01:30", new Vector2(35, 0), new Vector2(200, 100), 58f);
        var bar = UiKit.FillBar(canvas.Transform, "Progress", new Vector2(60, 70), new Vector2(420, 44), UiKit.Yellow, UiKit.TopLeft);
        bar.FillAmount = 0.65f;
        var star = UiKit.IconImage(canvas.Transform, "Star", "star", new Vector2(520, 50), new Vector2(80, 80), UiKit.Yellow, UiKit.TopLeft);
        star.GameObject.AddComponent<DemoPulse>();
        // Every icon the interface can draw, in a tray.
        var tray = UiKit.Panel(canvas.Transform, "IconTray", new Vector2(0, -40), new Vector2(1000, 190), new PColor(0.08f, 0.1f, 0.16f, 0.78f), UiKit.BottomCenter, 30f);
        for (int i = 0; i < Icons.Known.Length; i++)
        {
            // Twelve icons to a row, 80 apart, in two rows: icon 13 gets x = -360 and y = 42.
            // There is room for 24; icon 24 would land on top of icon 12.
            float x = -440 + (i % 12) * 80f, y = i < 12 ? -42 : 42;
            UiKit.IconImage(tray.Transform, "Icon_" + Icons.Known[i], Icons.Known[i], new Vector2(x, y), new Vector2(64, 64), PColor.White);
        }
    }

    /// <summary>
    /// Makes one object with a mesh and a new material named after it. The things that move by
    /// themselves, the CCTV camera and the power-up, are passed isStatic false.
    /// </summary>
    private static MeshRenderer Shape(string name, MeshShape shape, Vector3 pos, Vector3 scale, PColor color, bool isStatic)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material(name, color);
        r.Static = isStatic;
        return r;
    }

    /// <summary>
    /// Puts the Animator and the renderer on one object and links them, so that the figure is drawn
    /// in the pose the animator plays. The state given is the one it starts in.
    /// </summary>
    private static SkinnedMeshRenderer Character(string name, CharacterKind kind, Vector3 pos, PColor color, string state)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var anim = go.AddComponent<Animator>();
        anim.DefaultState = state;
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.Kind = kind;
        // Without this link the renderer would not be told which animator to follow.
        r.Animator = anim;
        r.SharedMaterial = new Material(name, color);
        return r;
    }

    /// <summary>
    /// Light and visible bulb share one object and one colour; the emission lets the bulb itself
    /// look lit.
    /// </summary>
    private static void Lamp(Vector3 pos, PColor color, float range, float intensity)
    {
        var go = new GameObject("Lamp");
        go.Transform.Position = pos;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Range = range;
        l.Intensity = intensity;
        var bulb = go.AddComponent<MeshRenderer>();
        bulb.Shape = MeshShape.Sphere;
        go.Transform.LocalScale = new Vector3(0.25f);
        bulb.SharedMaterial = new Material("bulb", color);
        bulb.SharedMaterial.EnableKeyword("_EMISSION");
        bulb.SharedMaterial.EmissionColor = color;
    }
}

/// <summary>Runs the demo player round a loop, feeding its animator as the player's input would.</summary>
public sealed class DemoRunner : Behaviour
{
    private float angle;
    protected override void Update()
    {
        // 0.55 radians a second takes the runner once round in about 11.4 s.
        angle += Time.DeltaTime * 0.55f;
        float r = 2.6f;
        // A circle of radius 2.6 centred on z = -0.5; at angle 0 the runner stands at z = 2.1.
        var next = new Vector3(MathF.Sin(angle) * r, 0, MathF.Cos(angle) * r - 0.5f);
        // Must be taken before the position is overwritten, as the heading is the step from the
        // old place to the new.
        var dir = next - Transform.Position;
        Transform.Position = next;
        // With no time passed the step is zero and has no direction, so the last heading is kept.
        if (dir.LengthSquared() > 1e-8f) Transform.EulerAngles = new Vector3(0, MathUtil.YawOf(dir), 0);
        var anim = GetComponent<Animator>();
        anim?.SetFloat("InputX", MathF.Cos(angle));
        // Stays between 0.4 and 1.0, so the forward input does not drop to a standstill.
        anim?.SetFloat("InputY", MathF.Sin(angle) * 0.3f + 0.7f);
    }
}

/// <summary>Casts the fan's rays against the colliders it can see; here simply full length with a wobble.</summary>
public sealed class DemoFan : Behaviour
{
    /// <summary>
    /// Read again in each update, so Build can set it after adding the component.
    /// </summary>
    public float Range = 5f;
    protected override void Start()
    {
        var fan = GetComponent<SightFan>()!;
        // Angles and Lengths run in parallel, one pair per ray. The 13 angles go from -30 to +30
        // degrees in steps of 5, with ray 6 straight ahead.
        fan.Angles = new float[13];
        fan.Lengths = new float[13];
        for (int i = 0; i < 13; i++) fan.Angles[i] = -30f + 5f * i;
    }
    protected override void Update()
    {
        var fan = GetComponent<SightFan>()!;
        // Lengths vary between 84% and 100% of Range, so 4.2 to 5 for a range of 5. The offset per
        // ray makes the edge ripple instead of pulsing as a whole.
        for (int i = 0; i < fan.Lengths.Length; i++)
            fan.Lengths[i] = Range * (0.92f + 0.08f * MathF.Sin(Time.GameTime * 2f + i * 0.7f));
    }
}

/// <summary>
/// Swings the yaw between 145 and 215 degrees, there and back in about 7.9 s. The angle is set
/// outright from the game clock, so errors do not add up.
/// </summary>
public sealed class DemoSweep : Behaviour
{
    protected override void Update()
    {
        Transform.EulerAngles = new Vector3(20, 180 + 35f * MathF.Sin(Time.GameTime * 0.8f), 0);
    }
}

/// <summary>
/// Floats 0.15 up and down about the place where it started and makes a full turn in 4 s. Working
/// from the stored start, not from the current position, keeps it from drifting.
/// </summary>
public sealed class DemoBob : Behaviour
{
    private Vector3 start;
    protected override void Start() => start = Transform.Position;
    protected override void Update()
    {
        Transform.Position = start + new Vector3(0, 0.15f * MathF.Sin(Time.GameTime * 3f), 0);
        Transform.EulerAngles = new Vector3(0, Time.GameTime * 90f % 360f, 0);
    }
}

/// <summary>
/// Scales between 0.88 and 1.12 and tilts up to 10 degrees each way. It reads RealTime where the
/// other demo behaviours read game time, and it works on local values, so it stays in place within
/// its parent.
/// </summary>
public sealed class DemoPulse : Behaviour
{
    protected override void Update()
    {
        float s = 1f + 0.12f * MathF.Sin(Time.RealTime * 4f);
        Transform.LocalScale = new Vector3(s, s, 1);
        Transform.LocalEulerAngles = new Vector3(0, 0, 10f * MathF.Sin(Time.RealTime * 2f));
    }
}

/// <summary>World labels through the camera's own projection: they must sit on the boxes they name.</summary>
public sealed class DemoLabels : Behaviour
{
    /// <summary>
    /// Looked up once at Start; a marker that was not found stays null, and Label then skips it.
    /// </summary>
    private GameObject? plusX, plusZ;
    protected override void Start()
    {
        plusX = GameObject.Find("PlusX");
        plusZ = GameObject.Find("PlusZ");
    }
    protected override void OnGUI()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        Label(cam, plusX, "+X");
        Label(cam, plusZ, "+Z");
    }
    private static void Label(Camera cam, GameObject? go, string text)
    {
        if (go == null) return;
        // 1.1 above the centre of a box of height 1 is 0.6 above its top.
        var p = cam.WorldToScreenPoint(go.Transform.Position + new Vector3(0, 1.1f, 0));
        // A point behind the camera still projects to screen coordinates, but to meaningless ones,
        // so it gets no label.
        if (p.Z <= 0) return;
        Runtime.Current!.Gui.Label(p.X - 20, p.Y - 20, 120, 40, text, 30f);
    }
}
