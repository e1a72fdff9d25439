/*
 * Holds a fixed table of adverts as plain data: each entry has its wording, three colours and a
 * picture described as a list of coloured shapes instead of an image file. Nothing here draws;
 * code that reads the table has to turn each Art list into a picture. The shapes are layered, so
 * their order in the list matters as much as their numbers.
 */
namespace Cellbreak.Platform;

/// <summary>One of the studio's own games that the local network advertises.</summary>
internal sealed record StudioGame(string Title, string Tagline, Color Back, Color Top, Color Accent, (ImageShape shape, float x, float y, float w, float h, Color color)[] Art);

/// <summary>
/// The entries are built once, when the class is initialised, and every reader shares the same
/// instances and Art arrays.
/// </summary>
internal static class StudioGames
{
    /// <summary>
    /// The coordinates fit shapes placed by their centre around a middle origin, with y growing
    /// downwards. In the first entry the tall shapes at y 170, 130 and 190 with heights 260, 340
    /// and 220 all end at 300, giving them a common base. All the shapes stay within 300 of the
    /// origin each way, so new ones should too. Later shapes belong on top: in the second entry the
    /// 420 circle comes before the 300 and 70 ones with the same centre, and would hide them if
    /// painted last.
    /// </summary>
    public static readonly StudioGame[] All =
    {
        new("Sky Courier", "Deliver parcels across the floating city.", Color.Hex(0x1f6fd1), Color.Hex(0x7cc4ff), Color.Hex(0xffb627), new[]
        {
            (ImageShape.Circle, 170f, -170f, 150f, 150f, Color.Hex(0xffd84a)),
            (ImageShape.Circle, -150f, -120f, 170f, 110f, Color.White),
            (ImageShape.Circle, -70f, -140f, 150f, 120f, Color.White),
            (ImageShape.Rounded, -190f, 170f, 110f, 260f, Color.Hex(0x24426b)),
            (ImageShape.Rounded, -40f, 130f, 130f, 340f, Color.Hex(0x2f5685)),
            (ImageShape.Rounded, 130f, 190f, 120f, 220f, Color.Hex(0x24426b)),
            (ImageShape.Rounded, 40f, -10f, 110f, 80f, Color.Hex(0xc8742a)),
        }),
        new("Pocket Heist", "Plan it. Crack it. Vanish.", Color.Hex(0x3a1f5d), Color.Hex(0x7a4bb3), Color.Hex(0x3ddc97), new[]
        {
            (ImageShape.Circle, 0f, 0f, 420f, 420f, Color.Hex(0x9aa3b5)),
            (ImageShape.Circle, 0f, 0f, 300f, 300f, Color.Hex(0x5d6678)),
            (ImageShape.Rounded, 0f, 0f, 260f, 40f, Color.Hex(0xd9dde6)),
            (ImageShape.Rounded, 0f, 0f, 40f, 260f, Color.Hex(0xd9dde6)),
            (ImageShape.Circle, 0f, 0f, 70f, 70f, Color.Hex(0x2b2f3a)),
            (ImageShape.Circle, 210f, 220f, 80f, 80f, Color.Hex(0xffc93c)),
            (ImageShape.Circle, 150f, 250f, 80f, 80f, Color.Hex(0xffc93c)),
        }),
        new("Lava Hop", "The floor is lava. Really.", Color.Hex(0x4a1010), Color.Hex(0x9c2a12), Color.Hex(0xff7a1a), new[]
        {
            (ImageShape.Rect, 0f, 230f, 600f, 140f, Color.Hex(0xff5a1a)),
            (ImageShape.Circle, -160f, 210f, 90f, 60f, Color.Hex(0xffc93c)),
            (ImageShape.Circle, 120f, 240f, 70f, 50f, Color.Hex(0xffc93c)),
            (ImageShape.Rounded, -170f, 90f, 170f, 40f, Color.Hex(0x6b7280)),
            (ImageShape.Rounded, 30f, -20f, 170f, 40f, Color.Hex(0x6b7280)),
            (ImageShape.Rounded, 200f, -130f, 170f, 40f, Color.Hex(0x6b7280)),
            (ImageShape.Circle, 30f, -90f, 90f, 90f, Color.Hex(0x4fd1ff)),
        }),
        new("Tunnel Rats", "Dig deeper. Run faster.", Color.Hex(0x4b3621), Color.Hex(0x8a6a43), Color.Hex(0x9be15d), new[]
        {
            (ImageShape.Rounded, 0f, 0f, 560f, 120f, Color.Hex(0x2a1d10)),
            (ImageShape.Rounded, -180f, 140f, 120f, 300f, Color.Hex(0x2a1d10)),
            (ImageShape.Circle, 160f, -170f, 160f, 160f, Color.Hex(0x2a1d10)),
            (ImageShape.Circle, -40f, 0f, 110f, 80f, Color.Hex(0xb9b2a6)),
            (ImageShape.Circle, 10f, -20f, 40f, 40f, Color.Hex(0xb9b2a6)),
            (ImageShape.Circle, 200f, 40f, 50f, 50f, Color.Hex(0xffd84a)),
        }),
    };
}
