/*
 * Tests the placing of furniture and the soft shading near walls, both computed from a parsed
 * level map without opening a window. The furniture tests load shipped level files by number, turn
 * each item's world position back into a map tile and look at the character there. The shading
 * test uses a small room written as text and compares brightness at three points. TileOf and At
 * carry the conversion, so they have to agree with how the level builder lays out tiles.
 */
using System.Numerics;
using Cellbreak.Desktop.Rendering;

namespace Cellbreak.Game.Tests;

/// <summary>
/// The window's drawn-only dressing and contact shading are worked out from the level map; these check them
/// against every shipped level and against small maps where the right answer is plain.
/// </summary>
public class DressingLayoutTests
{
    /// <summary>
    /// The level files lie one folder above the replay sources, so the path is derived from there.
    /// </summary>
    private static string LevelFolder() => Path.GetDirectoryName(ReplayFiles.SourceFolder())!;

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(n => new object[] { n });

    private static LevelFile Load(int n)
    {
        // The number is padded to two digits, so 7 gives level07.txt.
        var path = Path.Combine(LevelFolder(), $"level{n:00}.txt");
        return LevelFile.Parse(Path.GetFileName(path), File.ReadAllText(path));
    }

    /// <summary>
    /// X is centred on the map, while Z starts at the bottom row and grows towards row 0. On a map
    /// 8 wide and 7 high, the world origin gives column 0 + 4 = 4 and row 7 - 1 - 0 = 6, the last
    /// row.
    /// </summary>
    private static (int col, int row) TileOf(LevelFile lf, Vector3 p) =>
        ((int)MathF.Floor(p.X / LevelBuilder.Tile + lf.Width / 2f), lf.Height - 1 - (int)MathF.Floor(p.Z / LevelBuilder.Tile));

    /// <summary>
    /// Positions off the map count as wall, so a piece backing onto the map's edge passes and one
    /// standing outside it fails.
    /// </summary>
    private static char At(LevelFile lf, (int col, int row) t) =>
        t.row < 0 || t.row >= lf.Height || t.col < 0 || t.col >= lf.Width ? LevelFile.Wall : lf.Map[t.row][t.col];

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryCellIsFurnishedAndNothingStandsInAWall(int n)
    {
        var lf = Load(n);
        var plan = new DressingPlan(lf);
        int prisoners = lf.Entities.Count(e => e.Kind == "prisoner");
        foreach (var kind in new[] { DressingPlan.Kind.Bunk, DressingPlan.Kind.Toilet, DressingPlan.Kind.Sink })
            Assert.Equal(prisoners, plan.Items.Count(i => i.Kind == kind));
        foreach (var item in plan.Items)
        {
            if (item.Kind == DressingPlan.Kind.Tray) continue;
            // A piece stands at the face of its wall (a bench at the edge of its table) on a tile one can stand on.
            float toward = item.Kind == DressingPlan.Kind.TableBench ? -0.3f : 0.3f;
            var on = TileOf(lf, item.Position + new Vector3(item.Facing.X, 0, item.Facing.Y) * toward);
            char c = At(lf, on);
            Assert.False(LevelFile.IsSolid(c) || c == LevelFile.Empty, $"level {n}: {item.Kind} at {item.Position} stands on '{c}' at {on}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void WallPiecesHaveAWallBehindThem(int n)
    {
        var lf = Load(n);
        foreach (var item in new DressingPlan(lf).Items.Where(i => i.Kind is DressingPlan.Kind.Bench or DressingPlan.Kind.Lockers or DressingPlan.Kind.Shelf or DressingPlan.Kind.Barrels))
        {
            // The minus sign steps back against the facing, into the tile the piece leans on.
            var behind = TileOf(lf, item.Position - new Vector3(item.Facing.X, 0, item.Facing.Y) * 0.3f);
            char c = At(lf, behind);
            Assert.True(c == LevelFile.Wall || c == LevelFile.Window, $"level {n}: {item.Kind} at {item.Position} has '{c}' behind it");
        }
    }

    [Fact]
    public void ThePlanIsTheSameEveryTime()
    {
        var a = new DressingPlan(Load(7)).Items;
        var b = new DressingPlan(Load(7)).Items;
        // The lists are compared item by item, so the order has to repeat as well as the contents.
        // The next check makes sure that level 7 does exercise table benches.
        Assert.Equal(a, b);
        Assert.Contains(a, i => i.Kind == DressingPlan.Kind.TableBench);
    }

    private const string Room = """
name: Room
map:
########
#......#
#......#
#......#
#......#
#......#
###__###
end
""";

    [Fact]
    public void ShadeIsDarkestInCornersAndOpenInTheMiddle()
    {
        var lf = LevelFile.Parse("room", Room);
        var shade = new ContactShade(lf);
        // Columns count from 0, so column 3 lies just left of the centre of this 8-wide room and
        // the shift along X moves towards it.
        var middle = LevelBuilder.TileCenter(lf, 3, 3) + new Vector3(1f, 0, 0);
        // Floor just inside the north wall, at the middle of it and in the north-west corner.
        var north = LevelBuilder.TileCenter(lf, 3, 1) + new Vector3(1f, 0, 0.85f);
        var corner = LevelBuilder.TileCenter(lf, 1, 1) + new Vector3(-0.85f, 0, 0.85f);
        float open = shade.At(middle.X, middle.Z), wall = shade.At(north.X, north.Z), nook = shade.At(corner.X, corner.Z);
        Assert.True(open > 0.97f, $"open floor {open}");
        // A value of 1 means no shade. With open floor at 0.98, the wall foot must be under 0.88
        // and the corner at least another 0.05 darker than that foot. A point far outside the map
        // gives exactly 1.
        Assert.True(wall < open - 0.1f, $"wall foot {wall} vs open {open}");
        Assert.True(nook < wall - 0.05f, $"corner {nook} vs wall foot {wall}");
        Assert.Equal(1f, shade.At(500f, 500f));
    }
}
