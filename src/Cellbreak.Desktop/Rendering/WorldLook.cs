using Cellbreak.Game;
using Cellbreak.Platform;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// How the world's materials look in the window: a bright colour and a detail surface for each,
/// with floors, walls and wall caps chosen by the level's theme. Unknown materials keep their own colour.
/// </summary>
public static class WorldLook
{
    public const int Plain = 0, Tiles = 1, SmallTiles = 2, Checker = 3, Brick = 4, Concrete = 5, Grass = 6,
        Asphalt = 7, Wood = 8, Plaster = 9, Stone = 10, Metal = 11;
    public const int SurfaceCount = 12;

    /// <summary>Colours of one theme: floor, walls, wall caps, cell floors, and an accent for dressing.</summary>
    public readonly record struct Theme(string Name, uint Floor, int FloorSurface, uint Wall, int WallSurface, uint Cap, uint CellFloor, uint Accent, uint Sky);

    public static readonly Theme Block = new("block", Palette.FloorTone("block"), Tiles, 0xf4e4c4, Brick, 0x4d78c4, 0xc9d4e2, 0xff8a2a, 0x8fb8e8);
    public static readonly Theme Canteen = new("canteen", Palette.FloorTone("canteen"), Checker, 0xffe6ae, Plaster, 0xd8613f, 0xe7d3b0, 0x2f9be0, 0xf0c890);
    public static readonly Theme Laundry = new("laundry", Palette.FloorTone("laundry"), SmallTiles, 0xe6f7fb, Plaster, 0x2aa0c8, 0xc0e6ee, 0xff6f91, 0x9fe0f0);
    public static readonly Theme Yard = new("yard", Palette.FloorTone("yard"), Grass, 0xd9704c, Brick, 0xe9d2b0, 0xc8b48e, 0xffd23f, 0xa8d890);
    public static readonly Theme Tower = new("tower", Palette.FloorTone("tower"), Concrete, 0xe8b978, Stone, 0xb07a48, 0xd0bf9c, 0x3fa7ff, 0xf0d8a8);

    public static Theme ForTheme(string? theme) => theme switch
    {
        "canteen" => Canteen,
        "laundry" => Laundry,
        "yard" => Yard,
        "tower" => Tower,
        _ => Block,
    };

    public static RColor Rgb(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>The colour and surface a material is drawn with under a theme.</summary>
    public static (RColor color, int surface) Look(Material m, in Theme t)
    {
        string name = m.Name;
        if (name.StartsWith("floor-", StringComparison.Ordinal)) return (Rgb(t.Floor), t.FloorSurface);
        if (name.StartsWith("wall-", StringComparison.Ordinal))
            return name == "wall-top" ? (Rgb(t.Cap), Concrete) : (Rgb(t.Wall), t.WallSurface);
        switch (name)
        {
            case "cell-floor": return (Rgb(t.CellFloor), Tiles);
            case "yard": return (Rgb(0xa4adb9), Concrete);
            case "grass": return (Rgb(0x6cc046), Grass);
            case "asphalt": return (Rgb(0x4c5260), Asphalt);
            case "road-line": return (Rgb(0xffd83a), Plain);
            case "wood": return (Rgb(0xd08a42), Wood);
            case "metal": return (Rgb(0xaab6c6), Metal);
            case "fence": return (Rgb(0x9aa7b8), Metal);
            case "bars": return (Rgb(0x3c4a62), Metal);
            case "door": return (Rgb(0x4a5a78), Metal);
            case "machine-body": return (Rgb(0xf6f9fc), Metal);
            case "machine-rim": return (Rgb(0x4d5a6c), Plain);
            case "van": return (Rgb(0x2f86ee), Plain);
        }
        return (CharacterPainter.Col(m.Color), Plain);
    }
}
