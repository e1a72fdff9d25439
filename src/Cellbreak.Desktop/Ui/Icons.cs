/*
 * Draws small pictograms chosen by name, each built from a few Draw2D shapes in a unit square that
 * is scaled to the caller's rectangle. Draw fits the square, sets up a point mapper, a shadow
 * colour and a base stroke width, then switches on the name. Order within a case matters, because
 * later shapes cover earlier ones: details in the shadow colour go on after the body, and Slash
 * goes last for the "off" variants. Nothing is kept between calls.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Ui;

/// <summary>The game's icons, drawn from simple shapes into a square.</summary>
public static class Icons
{
    /// <summary>
    /// Draw does not read this list; it switches on the name itself. A name added here without a
    /// case there gets the default disc. The cases "lamp", "camera" and "path" are drawn as well,
    /// though not listed.
    /// </summary>
    public static readonly string[] Known =
    {
        "music", "music-off", "vibration", "vibration-off", "star", "shield", "exit", "lock", "pause", "play", "replay", "next",
        "home", "gear", "arrow-left", "arrow-right", "close", "check", "video", "prisoner", "clock", "games", "hand", "eye", "bolt", "ghost",
    };

    /// <summary>Draws the named icon centred in the rectangle, as large as its shorter side.</summary>
    public static void Draw(string? name, float x, float y, float w, float h, RColor c)
    {
        float s = MathF.Min(w, h);
        // Centres the square in the rectangle: a 200 by 100 box gives s = 100 and an origin 50
        // pixels in from the left.
        var o = new Vector2(x + (w - s) / 2, y + (h - s) / 2);
        // Maps unit coordinates to screen pixels, with (0, 0) at the top left and y growing
        // downwards, so the coordinates below hold at any size.
        Vector2 P(float px, float py) => o + new Vector2(px * s, py * s);
        // Shadow alpha follows the icon's alpha, so inner details fade together with the body; an
        // opaque icon gives 89.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.35f));
        float line = s * 0.11f;
        switch (name)
        {
            case "music":
            case "music-off":
                Draw2D.Ellipse(P(0.3f, 0.74f).X, P(0.3f, 0.74f).Y, s * 0.13f, s * 0.1f, c, c);
                Draw2D.Ellipse(P(0.7f, 0.66f).X, P(0.7f, 0.66f).Y, s * 0.13f, s * 0.1f, c, c);
                Draw2D.Rect(P(0.38f, 0.22f).X, P(0.38f, 0.22f).Y, s * 0.06f, s * 0.52f, c, c);
                Draw2D.Rect(P(0.78f, 0.14f).X, P(0.78f, 0.14f).Y, s * 0.06f, s * 0.52f, c, c);
                {
                    Span<Vector2> beam = stackalloc Vector2[4];
                    // The beam's corners in order round its outline. The centre passed to Polygon
                    // is their average: x = (0.38 + 0.84 + 0.84 + 0.38) / 4 = 0.61 and y = 0.235.
                    // Move it along if the corners move.
                    beam[0] = P(0.38f, 0.22f); beam[1] = P(0.84f, 0.12f); beam[2] = P(0.84f, 0.25f); beam[3] = P(0.38f, 0.35f);
                    Draw2D.Polygon(beam, P(0.61f, 0.235f), c);
                }
                // Both names share the shapes above; only the "off" one gets the stroke across,
                // drawn last so that it lies on top.
                if (name == "music-off") Slash(o, s, c);
                break;
            case "vibration":
            case "vibration-off":
                Draw2D.RoundedRect(P(0.33f, 0.14f).X, P(0.33f, 0.14f).Y, s * 0.34f, s * 0.72f, s * 0.07f, c, c);
                // The screen is a shadow-coloured panel over the body, so it darkens the icon's
                // colour and does not cut a hole.
                Draw2D.RoundedRect(P(0.38f, 0.22f).X, P(0.38f, 0.22f).Y, s * 0.24f, s * 0.5f, s * 0.03f, shadow, shadow);
                Draw2D.Stroke(P(0.2f, 0.35f), P(0.2f, 0.65f), line * 0.6f, c);
                Draw2D.Stroke(P(0.08f, 0.4f), P(0.08f, 0.6f), line * 0.6f, c);
                Draw2D.Stroke(P(0.8f, 0.35f), P(0.8f, 0.65f), line * 0.6f, c);
                Draw2D.Stroke(P(0.92f, 0.4f), P(0.92f, 0.6f), line * 0.6f, c);
                if (name == "vibration-off") Slash(o, s, c);
                break;
            case "lamp":
                Draw2D.Ellipse(P(0.5f, 0.4f).X, P(0.5f, 0.4f).Y, s * 0.28f, s * 0.28f, c, c);
                Draw2D.Rect(P(0.36f, 0.64f).X, P(0.36f, 0.64f).Y, s * 0.28f, s * 0.2f, c, c);
                Draw2D.Rect(P(0.4f, 0.86f).X, P(0.4f, 0.86f).Y, s * 0.2f, s * 0.06f, c, c);
                break;
            case "camera":
                Draw2D.RoundedRect(P(0.14f, 0.3f).X, P(0.14f, 0.3f).Y, s * 0.56f, s * 0.36f, s * 0.06f, c, c);
                {
                    Span<Vector2> lens = stackalloc Vector2[4];
                    lens[0] = P(0.7f, 0.4f); lens[1] = P(0.9f, 0.28f); lens[2] = P(0.9f, 0.68f); lens[3] = P(0.7f, 0.56f);
                    Draw2D.Polygon(lens, P(0.8f, 0.48f), c);
                }
                Draw2D.Rect(P(0.36f, 0.66f).X, P(0.36f, 0.66f).Y, s * 0.1f, s * 0.22f, c, c);
                break;
            case "path":
                Draw2D.Stroke(P(0.2f, 0.75f), P(0.5f, 0.3f), line * 0.7f, c);
                Draw2D.Stroke(P(0.5f, 0.3f), P(0.8f, 0.7f), line * 0.7f, c);
                Draw2D.Ellipse(P(0.2f, 0.75f).X, P(0.2f, 0.75f).Y, s * 0.12f, s * 0.12f, c, c);
                Draw2D.Ellipse(P(0.5f, 0.3f).X, P(0.5f, 0.3f).Y, s * 0.12f, s * 0.12f, c, c);
                Draw2D.Ellipse(P(0.8f, 0.7f).X, P(0.8f, 0.7f).Y, s * 0.12f, s * 0.12f, c, c);
                break;
            case "star":
                {
                    Span<Vector2> pts = stackalloc Vector2[10];
                    var ctr = P(0.5f, 0.54f);
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts straight up, since y grows downwards, and steps 36 degrees. Even
                        // points are tips at 0.48 and odd ones notches at 0.2. The centre sits at
                        // 0.54 because the lower tips reach down less than the top one reaches up:
                        // the star spans about 0.06 to 0.93.
                        float a = -MathF.PI / 2 + i * MathF.PI / 5;
                        float r = (i % 2 == 0 ? 0.48f : 0.2f) * s;
                        pts[i] = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    Draw2D.Polygon(pts, ctr, c);
                    break;
                }
            case "shield":
                {
                    Span<Vector2> pts = stackalloc Vector2[12];
                    // The outline runs clockwise on screen from the top middle.
                    pts[0] = P(0.5f, 0.08f); pts[1] = P(0.68f, 0.16f); pts[2] = P(0.86f, 0.18f); pts[3] = P(0.86f, 0.45f);
                    pts[4] = P(0.8f, 0.64f); pts[5] = P(0.68f, 0.8f); pts[6] = P(0.5f, 0.93f); pts[7] = P(0.32f, 0.8f);
                    pts[8] = P(0.2f, 0.64f); pts[9] = P(0.14f, 0.45f); pts[10] = P(0.14f, 0.18f); pts[11] = P(0.32f, 0.16f);
                    Draw2D.Polygon(pts, P(0.5f, 0.45f), c);
                    // The first four slots are reused for the shaded right half, so only that
                    // slice is passed on; the other eight still hold outline points.
                    pts[0] = P(0.5f, 0.18f); pts[1] = P(0.76f, 0.26f); pts[2] = P(0.74f, 0.5f); pts[3] = P(0.5f, 0.82f);
                    Draw2D.Polygon(pts[..4], P(0.62f, 0.45f), shadow);
                    break;
                }
            case "exit":
                Draw2D.RoundedRect(P(0.16f, 0.12f).X, P(0.16f, 0.12f).Y, s * 0.44f, s * 0.76f, s * 0.05f, c, c);
                Draw2D.Rect(P(0.24f, 0.2f).X, P(0.24f, 0.2f).Y, s * 0.28f, s * 0.6f, shadow, shadow);
                Draw2D.Stroke(P(0.44f, 0.5f), P(0.78f, 0.5f), line, c);
                Draw2D.Triangle(P(0.72f, 0.32f), P(0.94f, 0.5f), P(0.72f, 0.68f), c);
                break;
            case "lock":
                // With y downwards, the angles from pi to two pi trace the upper half of the ring.
                // Its band spans 0.25 to 0.35 on the left, which is where the left leg below
                // stands, and the legs run to 0.46, under the top of the body at 0.44.
                Draw2D.Arc(P(0.5f, 0.4f), s * 0.15f, s * 0.25f, MathF.PI, MathF.PI * 2, c, 20);
                Draw2D.Rect(P(0.25f, 0.4f).X, P(0.25f, 0.38f).Y, s * 0.1f, s * 0.08f, c, c);
                Draw2D.Rect(P(0.65f, 0.4f).X, P(0.65f, 0.38f).Y, s * 0.1f, s * 0.08f, c, c);
                Draw2D.RoundedRect(P(0.18f, 0.44f).X, P(0.18f, 0.44f).Y, s * 0.64f, s * 0.46f, s * 0.08f, c, c);
                Draw2D.Ellipse(P(0.5f, 0.62f).X, P(0.5f, 0.62f).Y, s * 0.06f, s * 0.06f, shadow, shadow, 16);
                Draw2D.Rect(P(0.475f, 0.64f).X, P(0.475f, 0.64f).Y, s * 0.05f, s * 0.12f, shadow, shadow);
                break;
            case "pause":
                Draw2D.RoundedRect(P(0.22f, 0.15f).X, P(0.22f, 0.15f).Y, s * 0.2f, s * 0.7f, s * 0.05f, c, c);
                Draw2D.RoundedRect(P(0.58f, 0.15f).X, P(0.58f, 0.15f).Y, s * 0.2f, s * 0.7f, s * 0.05f, c, c);
                break;
            case "play":
                Draw2D.Triangle(P(0.25f, 0.12f), P(0.88f, 0.5f), P(0.25f, 0.88f), c);
                break;
            case "replay":
                // Sweeps from -63 to 243 degrees, 306 in all, leaving a 54 degree gap centred on
                // the top, where the arrowhead goes.
                Draw2D.Arc(P(0.5f, 0.52f), s * 0.26f, s * 0.38f, -MathF.PI * 0.35f, MathF.PI * 1.35f, c, 36);
                Draw2D.Triangle(P(0.56f, 0.02f), P(0.8f, 0.2f), P(0.52f, 0.34f), c);
                break;
            case "next":
                Draw2D.Triangle(P(0.14f, 0.15f), P(0.58f, 0.5f), P(0.14f, 0.85f), c);
                Draw2D.Triangle(P(0.46f, 0.15f), P(0.9f, 0.5f), P(0.46f, 0.85f), c);
                break;
            case "home":
                Draw2D.Triangle(P(0.5f, 0.08f), P(0.94f, 0.48f), P(0.06f, 0.48f), c);
                Draw2D.Rect(P(0.2f, 0.46f).X, P(0.2f, 0.46f).Y, s * 0.2f, s * 0.42f, c, c);
                Draw2D.Rect(P(0.6f, 0.46f).X, P(0.6f, 0.46f).Y, s * 0.2f, s * 0.42f, c, c);
                // This piece stops at 0.6 while the walls run to 0.88, so the doorway between them
                // stays undrawn and shows the background.
                Draw2D.Rect(P(0.4f, 0.46f).X, P(0.4f, 0.46f).Y, s * 0.2f, s * 0.14f, c, c);
                break;
            case "gear":
                {
                    var ctr = P(0.5f, 0.5f);
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        // Eight teeth, 45 degrees apart, start at 0.3, inside the ring's outer
                        // edge of 0.33, so no seam shows. The ring leaves the hub open.
                        Draw2D.Stroke(ctr + d * s * 0.3f, ctr + d * s * 0.42f, s * 0.14f, c);
                    }
                    Draw2D.Arc(ctr, s * 0.13f, s * 0.33f, 0, MathF.PI * 2, c, 36);
                    break;
                }
            case "arrow-left":
                Draw2D.Stroke(P(0.3f, 0.5f), P(0.86f, 0.5f), line * 1.2f, c);
                Draw2D.Triangle(P(0.48f, 0.2f), P(0.1f, 0.5f), P(0.48f, 0.8f), c);
                break;
            case "arrow-right":
                Draw2D.Stroke(P(0.14f, 0.5f), P(0.7f, 0.5f), line * 1.2f, c);
                Draw2D.Triangle(P(0.52f, 0.2f), P(0.9f, 0.5f), P(0.52f, 0.8f), c);
                break;
            case "close":
                Draw2D.Stroke(P(0.22f, 0.22f), P(0.78f, 0.78f), line * 1.4f, c);
                Draw2D.Stroke(P(0.78f, 0.22f), P(0.22f, 0.78f), line * 1.4f, c);
                break;
            case "check":
                Draw2D.Stroke(P(0.16f, 0.52f), P(0.4f, 0.76f), line * 1.4f, c);
                Draw2D.Stroke(P(0.4f, 0.76f), P(0.86f, 0.26f), line * 1.4f, c);
                break;
            case "video":
                Draw2D.RoundedRect(P(0.08f, 0.26f).X, P(0.08f, 0.26f).Y, s * 0.6f, s * 0.48f, s * 0.08f, c, c);
                Draw2D.Triangle(P(0.64f, 0.5f), P(0.94f, 0.28f), P(0.94f, 0.72f), c);
                Draw2D.Triangle(P(0.28f, 0.36f), P(0.48f, 0.5f), P(0.28f, 0.64f), shadow);
                break;
            case "prisoner":
                Draw2D.Ellipse(P(0.5f, 0.25f).X, P(0.5f, 0.25f).Y, s * 0.16f, s * 0.16f, c, c);
                Draw2D.RoundedRect(P(0.22f, 0.46f).X, P(0.22f, 0.46f).Y, s * 0.56f, s * 0.46f, s * 0.2f, c, c);
                // Three stripes at heights 0.56, 0.68 and 0.8, as wide as the body they darken.
                for (int i = 0; i < 3; i++) Draw2D.Rect(P(0.22f, 0.56f + i * 0.12f).X, P(0.22f, 0.56f + i * 0.12f).Y, s * 0.56f, s * 0.05f, shadow, shadow);
                break;
            case "clock":
                {
                    var ctr = P(0.5f, 0.5f);
                    Draw2D.Arc(ctr, s * 0.36f, s * 0.46f, 0, MathF.PI * 2, c, 40);
                    Draw2D.Stroke(ctr, P(0.5f, 0.24f), line * 0.8f, c);
                    Draw2D.Stroke(ctr, P(0.7f, 0.58f), line * 0.8f, c);
                    break;
                }
            case "games":
                Draw2D.RoundedRect(P(0.06f, 0.28f).X, P(0.06f, 0.28f).Y, s * 0.88f, s * 0.46f, s * 0.2f, c, c);
                Draw2D.Rect(P(0.2f, 0.46f).X, P(0.2f, 0.46f).Y, s * 0.2f, s * 0.07f, shadow, shadow);
                // Both bars of the cross are centred on (0.3, 0.495); shift them together.
                Draw2D.Rect(P(0.265f, 0.39f).X, P(0.265f, 0.39f).Y, s * 0.07f, s * 0.21f, shadow, shadow);
                Draw2D.Ellipse(P(0.66f, 0.44f).X, P(0.66f, 0.44f).Y, s * 0.05f, s * 0.05f, shadow, shadow, 12);
                Draw2D.Ellipse(P(0.78f, 0.56f).X, P(0.78f, 0.56f).Y, s * 0.05f, s * 0.05f, shadow, shadow, 12);
                break;
            case "hand":
                Draw2D.RoundedRect(P(0.26f, 0.46f).X, P(0.26f, 0.46f).Y, s * 0.5f, s * 0.44f, s * 0.16f, c, c);
                for (int i = 0; i < 4; i++)
                {
                    float fx = 0.31f + i * 0.125f;
                    // The two outer fingers start lower than the middle pair. All end at 0.56,
                    // inside the palm that begins at 0.46, so they join it.
                    float top = i == 0 || i == 3 ? 0.3f : 0.16f;
                    Draw2D.Stroke(P(fx, top), P(fx, 0.56f), s * 0.1f, c);
                }
                Draw2D.Stroke(P(0.28f, 0.66f), P(0.12f, 0.46f), s * 0.11f, c);
                break;
            case "eye":
                {
                    Span<Vector2> pts = stackalloc Vector2[24];
                    var ctr = P(0.5f, 0.5f);
                    for (int i = 0; i < 24; i++)
                    {
                        float t = i / 24f * MathF.PI * 2;
                        // The extra factor flattens the outline towards the corners, giving an
                        // almond and not an ellipse. At 90 degrees the height is the full 0.28,
                        // but at 30 degrees it is 0.14 * 0.7 = 0.098.
                        float ex = MathF.Cos(t) * 0.46f, ey = MathF.Sin(t) * 0.28f * (0.4f + 0.6f * MathF.Abs(MathF.Sin(t)));
                        pts[i] = ctr + new Vector2(ex, ey) * s;
                    }
                    Draw2D.Polygon(pts, ctr, c);
                    Draw2D.Ellipse(ctr.X, ctr.Y, s * 0.15f, s * 0.15f, shadow, shadow, 20);
                    // A second translucent layer over the first makes the pupil darker than the
                    // iris.
                    Draw2D.Ellipse(ctr.X, ctr.Y, s * 0.07f, s * 0.07f, shadow, shadow, 16);
                    break;
                }
            case "bolt":
                Draw2D.Triangle(P(0.64f, 0.04f), P(0.2f, 0.58f), P(0.54f, 0.58f), c);
                // This is the first triangle turned half round about the middle of the square, so
                // (0.64, 0.04) becomes (0.36, 0.96). The two overlap between 0.42 and 0.58.
                Draw2D.Triangle(P(0.46f, 0.42f), P(0.8f, 0.42f), P(0.36f, 0.96f), c);
                break;
            case "ghost":
                {
                    var head = P(0.5f, 0.42f);
                    Draw2D.Ellipse(head.X, head.Y, s * 0.3f, s * 0.3f, c, c, 28);
                    Draw2D.Rect(P(0.2f, 0.42f).X, P(0.2f, 0.42f).Y, s * 0.6f, s * 0.38f, c, c);
                    for (int i = 0; i < 3; i++)
                    {
                        var hem = P(0.3f + i * 0.2f, 0.8f);
                        // Three circles of radius 0.1 at 0.3, 0.5 and 0.7 span exactly the body's
                        // width. Their lower halves hang below its edge at 0.8 and form the wavy
                        // hem.
                        Draw2D.Ellipse(hem.X, hem.Y, s * 0.1f, s * 0.1f, c, c, 14);
                    }
                    var eyeL = P(0.4f, 0.42f);
                    var eyeR = P(0.6f, 0.42f);
                    Draw2D.Ellipse(eyeL.X, eyeL.Y, s * 0.055f, s * 0.075f, shadow, shadow, 12);
                    Draw2D.Ellipse(eyeR.X, eyeR.Y, s * 0.055f, s * 0.075f, shadow, shadow, 12);
                    break;
                }
            default:
                // Null and unknown names end here and still show a dotted disc, so a wrong name is
                // visible on screen.
                Draw2D.Ellipse(P(0.5f, 0.5f).X, P(0.5f, 0.5f).Y, s * 0.4f, s * 0.4f, c, c);
                Draw2D.Ellipse(P(0.5f, 0.5f).X, P(0.5f, 0.5f).Y, s * 0.16f, s * 0.16f, shadow, shadow, 20);
                break;
        }
    }

    /// <summary>
    /// Crosses the icon out from top left to bottom right. The dark stroke goes first and is wider,
    /// leaving an edge of 0.03 of the size on either side of the red. Both take their alpha from
    /// the icon's colour, so the mark fades with it.
    /// </summary>
    private static void Slash(Vector2 o, float s, RColor c)
    {
        var red = new RColor((byte)235, (byte)70, (byte)60, c.A);
        var a = o + new Vector2(0.12f, 0.12f) * s;
        var b = o + new Vector2(0.88f, 0.88f) * s;
        Draw2D.Stroke(a, b, s * 0.16f, new RColor((byte)20, (byte)24, (byte)34, c.A));
        Draw2D.Stroke(a, b, s * 0.1f, red);
    }
}
