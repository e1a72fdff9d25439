/*
 * Builds a level's furniture and the common yard markings out of simple boxes, cylinders and
 * spheres. The constructor only makes the plan and picks the theme; Emit does the building,
 * walking the planned items, setting a local frame for each and calling the method for its kind,
 * then adding the yard. The shape helpers all go through Use, which picks a mesh builder and gives
 * it the current frame and colour. That current builder, batcher and frame are shared fields, so
 * the order of calls matters and the helpers work only while Emit is running.
 */
using System.Numerics;
using Cellbreak.Game;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// The drawn-only furniture of one level and of the yard every level shares, built into the static batches.
/// Made when its level is loaded.
/// </summary>
public sealed class Dressing
{
    public DressingPlan Plan { get; }
    private readonly WorldLook.Theme theme;

    public Dressing(LevelFile lf)
    {
        Plan = new DressingPlan(lf);
        theme = WorldLook.ForTheme(lf.Theme);
    }

    private static RColor C(uint rgb) => WorldLook.Rgb(rgb);

    private static readonly RColor Steel = C(0x5d6a80), SteelLight = C(0xb7c2d2), Porcelain = C(0xf5f8fb), Linen = C(0xeef1f6),
        WoodSeat = C(0xc98a4b), Dark = C(0x2b303a), Paint = C(0xffd43b), White = C(0xf4f6fa), Mirror = C(0x9fd2f0), Bulb = C(0xfff1b8);

    /// <summary>
    /// Builder and batcher are set only during Emit and dropped at its end; frame keeps its last
    /// value, so it must be set again before new shapes are placed.
    /// </summary>
    private MeshBuilder b = null!;
    private StaticBatcher batcher = null!;
    private Matrix4x4 frame;

    /// <summary>
    /// Needed before each shape, since surface and casts choose the builder, and the frame and
    /// colour are handed to it here. Changing frame alone does not reach a builder already in use.
    /// </summary>
    private void Use(int surface, bool casts, RColor color)
    {
        b = batcher.Builder(surface, casts);
        b.SetTransform(frame);
        b.Color = color;
    }

    /// <summary>
    /// Here y is the underside and x, z the middle, so parts stack by adding heights: the bunk's
    /// mattress at 0.37 with height 0.13 ends at 0.5, where the blanket starts.
    /// </summary>
    private void Box(float x, float y, float z, float sx, float sy, float sz, RColor color, int surface = WorldLook.Plain, bool casts = true)
    {
        Use(surface, casts, color);
        b.Box(new Vector3(x, y + sy * 0.5f, z), new Vector3(sx, sy, sz));
    }

    /// <summary>
    /// Unlike Box, y is passed on without a half-height shift; d serves as the width both ways.
    /// </summary>
    private void Cyl(float x, float y, float z, float d, float h, RColor color, int segments = 12, float top = 1f)
    {
        Use(WorldLook.Plain, true, color);
        b.Cylinder(new Vector3(x, y, z), d, d, h, segments, true, top);
    }

    private void Frame(Vector3 pos, Vector2 facing)
    {
        // Facing holds world x and z. (0, 1) gives no turn and (1, 0) a quarter turn that takes
        // local +z to world +x. The rotation comes first in the product, so a piece turns about
        // its own origin before it is moved.
        float yaw = MathF.Atan2(facing.X, facing.Y);
        frame = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(pos);
    }

    /// <summary>Appends every piece to the batcher's builders; local +z is the way a piece faces, x runs along its wall.</summary>
    public void Emit(StaticBatcher into)
    {
        batcher = into;
        foreach (var it in Plan.Items)
        {
            Frame(it.Position, it.Facing);
            // There is no default case: a kind without an entry here is passed over silently, so a
            // new kind needs its own line.
            switch (it.Kind)
            {
                case DressingPlan.Kind.Bunk: Bunk(); break;
                case DressingPlan.Kind.Toilet: Toilet(); break;
                case DressingPlan.Kind.Sink: Sink(); break;
                case DressingPlan.Kind.Bench: Bench(0.3f, 1.6f); break;
                case DressingPlan.Kind.TableBench: Bench(0.2f, 1.8f); break;
                case DressingPlan.Kind.Lockers: Lockers(); break;
                case DressingPlan.Kind.Shelf: Shelf(); break;
                case DressingPlan.Kind.Barrels: Barrels(); break;
                case DressingPlan.Kind.Tray: Tray(); break;
                case DressingPlan.Kind.Lamp: Lamp(); break;
                case DressingPlan.Kind.GatePaint: GatePaint(); break;
            }
        }
        // Runs whatever the plan holds, even an empty one, and sets its own frames.
        SharedYard();
        b = null!;
        batcher = null!;
    }

    private void Bunk()
    {
        // Against the wall at z = 0, 1.8 long, 0.8 deep.
        foreach (var x in new[] { -0.84f, 0.84f })
            foreach (var z in new[] { 0.08f, 0.74f })
                Box(x, 0, z, 0.07f, 0.36f, 0.07f, Steel);
        Box(0, 0.3f, 0.41f, 1.8f, 0.07f, 0.8f, Steel);
        Box(0, 0.37f, 0.41f, 1.7f, 0.13f, 0.72f, Linen);
        // The blanket covers x from -0.38 to 0.82 and the pillow ends at -0.41, so the two never
        // overlap though both lie at 0.5.
        Box(0.22f, 0.5f, 0.41f, 1.2f, 0.04f, 0.75f, C(theme.Accent));
        Box(-0.6f, 0.5f, 0.41f, 0.38f, 0.1f, 0.5f, White);
        Box(0, 0, 0.02f, 1.8f, 0.9f, 0.04f, Steel);
    }

    private void Toilet()
    {
        Box(0, 0.35f, 0.1f, 0.42f, 0.42f, 0.2f, Porcelain);
        Cyl(0, 0, 0.42f, 0.36f, 0.38f, Porcelain, 14, 1.2f);
        Cyl(0, 0.38f, 0.42f, 0.44f, 0.04f, C(0xd6dde6), 14);
        Box(0, 0.77f, 0.1f, 0.44f, 0.04f, 0.22f, C(0xd6dde6));
    }

    private void Sink()
    {
        Box(0, 0, 0.16f, 0.14f, 0.76f, 0.14f, Porcelain);
        Box(0, 0.74f, 0.2f, 0.52f, 0.14f, 0.38f, Porcelain);
        Box(0, 0.86f, 0.08f, 0.05f, 0.1f, 0.12f, SteelLight);
        Box(0, 1.2f, 0.02f, 0.42f, 0.5f, 0.03f, Mirror);
    }

    /// <summary>
    /// The depth argument is how far the seat's middle stands out from the origin, not the seat's
    /// own depth, which is fixed at 0.4: 0.3 puts the seat between 0.1 and 0.5.
    /// </summary>
    private void Bench(float depth, float length)
    {
        Box(0, 0.4f, depth, length, 0.08f, 0.4f, WoodSeat, WorldLook.Wood);
        Box(-length * 0.4f, 0, depth, 0.08f, 0.4f, 0.34f, Steel);
        Box(length * 0.4f, 0, depth, 0.08f, 0.4f, 0.34f, Steel);
    }

    private void Lockers()
    {
        // One accent colour is swapped for a blue; the lockers take any other accent as it is.
        var body = C(theme.Accent == 0xff8a2a ? 0x3f7fd6u : theme.Accent);
        for (int i = -1; i <= 1; i++)
        {
            float x = i * 0.54f;
            Box(x, 0, 0.24f, 0.52f, 1.7f, 0.46f, body);
            // The body's front is at 0.24 + 0.23 = 0.47 and this strip reaches 0.485, so it stands
            // proud instead of sharing the face.
            Box(x, 1.3f, 0.475f, 0.3f, 0.02f, 0.02f, Dark);
            Box(x, 1.38f, 0.475f, 0.3f, 0.02f, 0.02f, Dark);
            Box(x + 0.17f, 0.9f, 0.48f, 0.04f, 0.14f, 0.03f, SteelLight);
        }
    }

    private void Shelf()
    {
        foreach (var x in new[] { -0.78f, 0.78f }) Box(x, 0, 0.22f, 0.06f, 1.5f, 0.42f, Steel);
        RColor[] baskets = { C(0xff6f91), C(0x3fb4ff), C(0xffc93c) };
        // The shelves sit at 0.15, 0.65 and 1.15. The loop index also picks the basket colour, so
        // more shelves need more colours.
        for (int s = 0; s < 3; s++)
        {
            float y = 0.15f + s * 0.5f;
            Box(0, y, 0.22f, 1.6f, 0.04f, 0.42f, SteelLight);
            Box(-0.35f, y + 0.04f, 0.24f, 0.55f, 0.26f, 0.34f, baskets[s]);
            Box(0.35f, y + 0.04f, 0.24f, 0.5f, 0.14f, 0.32f, s == 1 ? White : C(0xbfe8f2));
        }
    }

    private void Barrels()
    {
        Cyl(-0.4f, 0, 0.38f, 0.62f, 0.92f, C(0xe0483a), 14);
        Cyl(0.36f, 0, 0.36f, 0.62f, 0.92f, C(0x2f86ee), 14);
        // The bands are 0.02 wider than the barrels, or they would be hidden in the sides.
        Cyl(-0.4f, 0.6f, 0.38f, 0.64f, 0.05f, Dark, 14);
        Cyl(0.36f, 0.6f, 0.36f, 0.64f, 0.05f, Dark, 14);
    }

    private void Tray()
    {
        Box(0, 0, 0, 0.46f, 0.03f, 0.32f, C(theme.Accent));
        Cyl(-0.08f, 0.03f, 0, 0.2f, 0.03f, White, 12);
        Box(0.13f, 0.03f, 0.02f, 0.1f, 0.1f, 0.1f, C(0x3fb4ff));
    }

    private void Lamp()
    {
        Box(0, 2.72f, 0, 0.03f, 0.7f, 0.03f, Dark);
        Cyl(0, 2.5f, 0, 0.7f, 0.24f, C(0x2f3a4c), 16, 0.35f);
        // The sphere has no helper of its own, so Use is called directly; without it the bulb
        // would take the shade's colour.
        Use(WorldLook.Plain, true, Bulb);
        b.Sphere(new Vector3(0, 2.47f, 0), new Vector3(0.26f, 0.18f, 0.26f), 6, 10);
    }

    private void GatePaint()
    {
        // Five stripes 0.2 wide at a pitch of 0.4, from -0.8 to 0.8, leave bare floor between
        // them. The small lift keeps them off the floor's surface.
        for (int i = 0; i < 5; i++)
            Box(0, 0.004f, -0.8f + i * 0.4f, 1.9f, 0.012f, 0.2f, i % 2 == 0 ? Paint : Dark, WorldLook.Plain, false);
    }

    // ------------------------------------------------------------------ the shared yard

    private void Line(Vector3 a, Vector3 c, float width, RColor color, float y = 0.004f)
    {
        // The ends are world points, so any item frame is discarded; a caller that wants a local
        // frame afterwards must set it again.
        frame = Matrix4x4.Identity;
        var mid = (a + c) * 0.5f;
        var d = c - a;
        // The box stays aligned to the axes, so this suits only straight x or z lines: a slanted
        // pair of points fills the whole rectangle between them. The heights of the end points are
        // ignored in favour of y.
        Box(mid.X, y, mid.Z, MathF.Max(width, MathF.Abs(d.X)), 0.012f, MathF.Max(width, MathF.Abs(d.Z)), color, WorldLook.Plain, false);
    }

    private void SharedYard()
    {
        var park = GamePlayScene.VanParking;
        float roadY = 0.012f;
        // Road edges and a zebra crossing from the gate path to the van's side.
        Line(new Vector3(-70, 0, park.Z - 2.5f), new Vector3(70, 0, park.Z - 2.5f), 0.16f, White, roadY);
        Line(new Vector3(-70, 0, park.Z + 2.5f), new Vector3(70, 0, park.Z + 2.5f), 0.16f, White, roadY);
        // Seven bars 0.5 wide, centred from x = -2.7 to 2.7, with gaps of 0.4.
        for (int i = -3; i <= 3; i++)
            Line(new Vector3(i * 0.9f, 0, park.Z - 2.2f), new Vector3(i * 0.9f, 0, park.Z + 2.2f), 0.5f, White, roadY + 0.002f);
        // The van's bay: a bold painted box.
        float hx = 4.5f, hz = 3.3f;
        var p = park;
        // The bay reaches 3.3 from the road's middle and so crosses the edge lines at 2.5. Edges,
        // crossing and bay lie at 0.012, 0.014 and 0.016, so overlapping paint does not flicker.
        Line(new Vector3(p.X - hx, 0, p.Z - hz), new Vector3(p.X + hx, 0, p.Z - hz), 0.22f, Paint, roadY + 0.004f);
        Line(new Vector3(p.X - hx, 0, p.Z + hz), new Vector3(p.X + hx, 0, p.Z + hz), 0.22f, Paint, roadY + 0.004f);
        Line(new Vector3(p.X - hx, 0, p.Z - hz), new Vector3(p.X - hx, 0, p.Z + hz), 0.22f, Paint, roadY + 0.004f);
        Line(new Vector3(p.X + hx, 0, p.Z - hz), new Vector3(p.X + hx, 0, p.Z + hz), 0.22f, Paint, roadY + 0.004f);
        // A court painted on the yard south of the road.
        float x0 = -21f, x1 = -9f, z0 = -20.5f, z1 = -14.5f, y = 0.0f;
        var court = C(0xf4f6fa);
        Line(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), 0.14f, court, y);
        Line(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), 0.14f, court, y);
        Line(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), 0.14f, court, y);
        Line(new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), 0.14f, court, y);
        Line(new Vector3((x0 + x1) / 2, 0, z0), new Vector3((x0 + x1) / 2, 0, z1), 0.14f, court, y);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f;
            var q = new Vector3((x0 + x1) / 2 + MathF.Cos(a) * 1.5f, 0, (z0 + z1) / 2 + MathF.Sin(a) * 1.5f);
            // The slanted ends are deliberate here: they make a 0.2 square, and twenty of them
            // form a dotted circle of radius 1.5.
            Line(q - new Vector3(0.1f, 0, 0.1f), q + new Vector3(0.1f, 0, 0.1f), 0.14f, court, y + 0.001f);
        }
        // Benches by the south fence, lamp heads on the yard's poles.
        foreach (var x in new[] { -4f, 4f, 14f })
        {
            // The court's lines left the frame at identity, so it is set anew for each bench.
            Frame(new Vector3(x, 0, GamePlayScene.YardMinZ + 0.3f), new Vector2(0, 1));
            Bench(0.3f, 1.8f);
        }
        foreach (var x in new[] { -18f, 18f })
        {
            // Only the arm, housing and bulb are added, so x and z must match where the poles
            // stand. The bulb's top at 3.34 stays just under the housing at 3.35.
            frame = Matrix4x4.CreateTranslation(x, 0, -6f);
            Box(0, 3.45f, 0.3f, 0.12f, 0.1f, 0.7f, Dark);
            Box(0, 3.35f, 0.6f, 0.34f, 0.16f, 0.5f, C(0x3a4456));
            Box(0, 3.3f, 0.6f, 0.26f, 0.04f, 0.4f, Bulb);
        }
    }
}
