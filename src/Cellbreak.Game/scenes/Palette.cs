using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The game's materials. Characters get three or more clearly different skins each.</summary>
public static class Palette
{
    /// <summary>
    /// Alpha is stored in the colour itself, and an empty pattern is the default for plain
    /// surfaces.
    /// </summary>
    public static Material M(string name, uint rgb, string pattern = "", float alpha = 1f) =>
        new(name, Color.Hex(rgb, alpha)) { Pattern = pattern };

    /// <summary>
    /// Each call returns a new array of new materials, so a caller that wants the same skin
    /// instance again must keep it.
    /// </summary>
    public static Material[] PlayerSkins() => new[]
    {
        M("player-orange", 0xff7a1a, "stripes"),
        M("player-yellow", 0xffc21f, "stripes"),
        M("player-red", 0xe8453c, "stripes"),
        M("player-pink", 0xff5fa2, "stripes"),
    };

    public static Material[] PrisonerSkins() => new[]
    {
        M("prisoner-teal", 0x1fc7b0, "stripes"),
        M("prisoner-purple", 0x9a5cff, "stripes"),
        M("prisoner-lime", 0x8ee03a, "stripes"),
        M("prisoner-sky", 0x3fb4ff, "stripes"),
    };

    /// <summary>The level themes, each with its own floor, walls and officers' uniforms.</summary>
    public static readonly string[] Themes = { "block", "canteen", "laundry", "yard", "tower" };

    /// <summary>A theme's floor as the window draws it (the renderer takes it from here).</summary>
    public static uint FloorTone(string? theme) => theme switch
    {
        "canteen" => 0xffc46e,
        "laundry" => 0x86dfe6,
        "yard" => 0x86c94f,
        "tower" => 0xe2cb9c,
        _ => 0x9cc4ea,
    };

    /// <summary>
    /// Officers' uniforms for a theme: dark, at least 3:1 against its floor, and of a hue the floor does not have
    /// (no green on the yard's grass, no blue on the blue tiles). Always three, so the pick draws the same random number.
    /// </summary>
    public static Material[] PoliceSkins(string? theme = null) => theme switch
    {
        "canteen" or "tower" => new[] { M("police-navy", 0x23408e), M("police-black", 0x2a2d36), M("police-teal", 0x0f5560) },
        "laundry" => new[] { M("police-maroon", 0x7a1f2b), M("police-black", 0x2a2d36), M("police-plum", 0x6a1f5a) },
        "yard" => new[] { M("police-navy", 0x23408e), M("police-black", 0x2a2d36), M("police-maroon", 0x7a1f2b) },
        _ => new[] { M("police-maroon", 0x7a1f2b), M("police-black", 0x2a2d36), M("police-brown", 0x5a3418) },
    };

    /// <summary>Sight cones: a see-through fill, and a rim dark enough to stand 3:1 against every theme's floor.</summary>
    public const uint ConeCalmFill = 0xffcc28, ConeCalmEdge = 0x8a4600, ConeAlarmFill = 0xff2c24, ConeAlarmEdge = 0xb00000;

    public static Material CagedGrey() => M("caged-grey", 0x8b9099, "stripes");
    public static Material Invisible() => M("invisible", 0x9fe8ff, "glass", 0.32f);

    /// <summary>
    /// Theme names are matched exactly, including case, and any other string falls back to the
    /// block floor.
    /// </summary>
    public static Material Floor(string theme) => theme switch
    {
        "canteen" => M("floor-canteen", 0xd9c9a6, "checker"),
        "laundry" => M("floor-laundry", 0xb8d4dc, "checker"),
        "yard" => M("floor-yard", 0x9aa36a),
        "tower" => M("floor-tower", 0xb3a690),
        _ => M("floor-block", 0xc3c6cc, "checker"),
    };

    /// <summary>
    /// "yard" has a floor of its own but no wall entry, so it gets the block wall.
    /// </summary>
    public static Material WallFor(string theme) => theme switch
    {
        "canteen" => M("wall-canteen", 0xe6d3a8),
        "laundry" => M("wall-laundry", 0xd5e4ea),
        "tower" => M("wall-tower", 0xc9b48f),
        _ => M("wall-block", 0xe9e4da),
    };

    /// <summary>
    /// These fields hold one instance each for the whole run. Something that needs a tint of its
    /// own should take a new material from M instead of altering one of these.
    /// </summary>
    public static readonly Material WallTop = M("wall-top", 0x6b7280);
    public static readonly Material Bars = M("bars", 0x4a5160, "bars");
    public static readonly Material Door = M("door", 0x5b6272, "bars");
    public static readonly Material CellFloor = M("cell-floor", 0xa9aeb6);
    public static readonly Material Asphalt = M("asphalt", 0x4b505a);
    public static readonly Material Grass = M("grass", 0x5f9e46);
    public static readonly Material MachineBody = M("machine-body", 0xeef1f4);
    public static readonly Material MachineRim = M("machine-rim", 0x5c6470);
    public static readonly Material MachineGlass = M("machine-glass", 0x7fb8d8);
    public static readonly Material Fence = M("fence", 0x8d95a3, "bars");
    public static readonly Material Wood = M("wood", 0xa8743f);
    public static readonly Material Metal = M("metal", 0x9aa3ad);
    public static readonly Material Van = M("van", 0xf2f2f2);
    public static readonly Material Lamp = M("lamp", 0xfff3c4);
    public static readonly Material Road = M("road-line", 0xffe15c);
    public static readonly Material Skin = M("skin", 0xf0c39a);

    /// <summary>
    /// The glow uses the same colour as the surface, and both the emission colour and the keyword
    /// are set on a new material, so the shared fields stay unlit.
    /// </summary>
    public static Material Emissive(string name, uint rgb)
    {
        var m = M(name, rgb);
        m.EmissionColor = Color.Hex(rgb);
        m.EnableKeyword("_EMISSION");
        return m;
    }
}
