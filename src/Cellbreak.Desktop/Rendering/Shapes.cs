using System.Numerics;
using Cellbreak.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Geometry of the primitive shapes in their unit sizes: box 1 x 1 x 1 and sphere 1 across, both centred;
/// cylinder and capsule 1 across and 2 tall, centred; cone 1 across and 1 tall, tip up, centred;
/// plane 10 x 10 at y = 0 facing up; van and camera fill the unit box with their front at +Z.
/// </summary>
public sealed class Shapes : IDisposable
{
    private readonly Dictionary<MeshShape, MeshBuilder> cpu = new();
    private readonly Dictionary<MeshShape, Mesh> gpu = new();
    private readonly Dictionary<(int, int, int), MeshBuilder> barsCpu = new();
    private readonly Dictionary<(int, int, int), Mesh> barsGpu = new();
    public Mesh UnitCube { get; }
    public Mesh UnitSphere { get; }
    public Mesh UnitCylinder { get; }
    public Mesh UnitCapsule { get; }
    public Mesh Disc { get; }

    public Shapes()
    {
        foreach (MeshShape s in Enum.GetValues<MeshShape>())
        {
            if (s == MeshShape.Character) continue;
            var b = new MeshBuilder();
            Emit(b, s);
            cpu[s] = b;
            gpu[s] = b.Upload();
        }
        UnitCube = gpu[MeshShape.Box];
        UnitSphere = gpu[MeshShape.Sphere];
        UnitCylinder = gpu[MeshShape.Cylinder];
        UnitCapsule = gpu[MeshShape.Capsule];
        var d = new MeshBuilder();
        d.Disc(Vector3.Zero, 0.5f, 28);
        Disc = d.Upload();
        d.Dispose();
        var door = new MeshBuilder();
        VanDoor(door);
        VanDoorMesh = door.Upload();
        door.Dispose();
    }

    public Mesh Get(MeshShape s) => gpu.TryGetValue(s, out var m) ? m : UnitCube;
    public MeshBuilder GetCpu(MeshShape s) => cpu.TryGetValue(s, out var m) ? m : cpu[MeshShape.Box];

    private static (int, int, int) BarsKey(Vector3 size) =>
        ((int)MathF.Round(size.X * 20), (int)MathF.Round(size.Y * 20), (int)MathF.Round(size.Z * 20));

    /// <summary>Cell bars for a box of this world size: rails, posts and round bars of a fixed thickness.</summary>
    public MeshBuilder BarsCpu(Vector3 size)
    {
        var key = BarsKey(size);
        if (barsCpu.TryGetValue(key, out var b)) return b;
        b = new MeshBuilder();
        EmitBars(b, new Vector3(MathF.Max(0.01f, size.X), MathF.Max(0.01f, size.Y), MathF.Max(0.01f, size.Z)));
        if (barsCpu.Count > 256) barsCpu.Clear();
        barsCpu[key] = b;
        return b;
    }

    public Mesh BarsMesh(Vector3 size)
    {
        var key = BarsKey(size);
        if (barsGpu.TryGetValue(key, out var m)) return m;
        m = BarsCpu(size).Upload();
        barsGpu[key] = m;
        return m;
    }

    private static void EmitBars(MeshBuilder b, Vector3 size)
    {
        // Work in unit space; thicknesses are divided by the size so they come out fixed in the world.
        bool alongX = size.X >= size.Z;
        float length = alongX ? size.X : size.Z;
        float depth = alongX ? size.Z : size.X;
        Vector3 U(float w, float h, float d) => alongX ? new Vector3(w / size.X, h / size.Y, d / size.Z) : new Vector3(d / size.X, h / size.Y, w / size.Z);
        Vector3 P(float along, float y, float across) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
        float rail = 0.09f, post = 0.1f, bar = 0.055f;
        float railD = MathF.Min(depth, 0.12f);
        // Rails top, bottom and a cross bar.
        b.Box(P(0, 0.5f - rail / size.Y * 0.5f, 0), U(length, rail, railD));
        b.Box(P(0, -0.5f + rail / size.Y * 0.5f, 0), U(length, rail, railD));
        b.Box(P(0, 0.1f, 0), U(length, rail * 0.6f, railD * 0.8f));
        // Posts at the ends.
        float pu = post / length;
        b.Box(P(-0.5f + pu * 0.5f, 0, 0), U(post, size.Y, railD));
        b.Box(P(0.5f - pu * 0.5f, 0, 0), U(post, size.Y, railD));
        int count = Math.Clamp((int)MathF.Round(length / 0.22f), 3, 40);
        for (int i = 1; i < count; i++)
        {
            float t = -0.5f + i / (float)count;
            var sz = U(bar, size.Y, bar);
            b.Cylinder(P(t, -0.5f, 0), sz.X, sz.Z, 1f, 8, caps: false);
        }
    }

    private static void Emit(MeshBuilder b, MeshShape s)
    {
        switch (s)
        {
            case MeshShape.Box: b.Box(Vector3.Zero, Vector3.One); break;
            case MeshShape.Sphere: b.Sphere(Vector3.Zero, Vector3.One, 14, 22); break;
            case MeshShape.Cylinder: b.Cylinder(new Vector3(0, -1, 0), 1, 1, 2, 24); break;
            case MeshShape.Capsule: b.Capsule(Vector3.Zero, new Vector3(1, 2, 1), 20); break;
            case MeshShape.Cone: b.Cylinder(new Vector3(0, -0.5f, 0), 1, 1, 1, 24, true, 0f); break;
            case MeshShape.Plane: PlaneGrid(b); break;
            case MeshShape.Van: Van(b); break;
            case MeshShape.Camera: CctvCamera(b); break;
        }
    }

    private static void PlaneGrid(MeshBuilder b)
    {
        // Split into tiles so point lights shade it smoothly per vertex as well as per pixel.
        const int n = 10;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x0 = -5 + i, x1 = x0 + 1, z0 = -5 + j, z1 = z0 + 1;
                b.Quad(new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1), Vector3.UnitY);
            }
    }

    private static RColor Fixed(byte r, byte g, byte bl) => new(r, g, bl, (byte)0);

    // The van fills the unit box, front at +z; one unit is 2.4 m across, 2.2 m tall and 5 m long in the game,
    // so round parts are built elliptic in unit space to come out round in the world.
    private const float VanSx = 2.4f, VanSy = 2.2f, VanSz = 5f;
    /// <summary>Bottom of the body and the line between the dark lower skirt and the paint.</summary>
    private const float VanFloor = -0.36f, VanTop = 0.5f, VanRoof = 0.46f, CabBack = 0.1f, Rear = -0.5f;

    private static void Van(MeshBuilder b)
    {
        // Painted body: cargo box and cab, tinted by the material.
        b.Color = RColor.White;
        b.Box(new Vector3(0, (VanFloor + VanRoof) / 2, (Rear + CabBack) / 2), new Vector3(0.96f, VanRoof - VanFloor, CabBack - Rear));
        b.Box(new Vector3(0, (VanFloor + 0.08f) / 2, 0.3f), new Vector3(0.96f, 0.08f - VanFloor, 0.4f));
        // Cab roof and a sloped windscreen down to the bonnet.
        b.Box(new Vector3(0, 0.27f, 0.16f), new Vector3(0.94f, 0.3f, 0.12f));
        b.Color = Fixed(38, 58, 86);
        b.Quad(new Vector3(-0.44f, 0.4f, 0.22f), new Vector3(0.44f, 0.4f, 0.22f), new Vector3(0.44f, 0.09f, 0.4f), new Vector3(-0.44f, 0.09f, 0.4f),
            Vector3.Normalize(new Vector3(0, 0.18f * VanSz, 0.31f * VanSy)));
        b.Color = RColor.White;
        // Filler under the windscreen, so the cab reads closed from the side.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.47f;
            b.Tri(new Vector3(x, 0.4f, 0.22f), new Vector3(x, 0.09f, 0.4f), new Vector3(x, 0.09f, 0.22f), new Vector3(side, 0, 0), new Vector3(side, 0, 0), new Vector3(side, 0, 0));
        }
        b.Box(new Vector3(0, 0.41f, 0.19f), new Vector3(0.9f, 0.02f, 0.06f));
        // Two white stripes over the roof, roof rails, and a bold stripe along the sides.
        b.Color = Fixed(246, 248, 252);
        b.Box(new Vector3(0.16f, VanRoof + 0.005f, -0.2f), new Vector3(0.1f, 0.012f, 0.58f));
        b.Box(new Vector3(-0.16f, VanRoof + 0.005f, -0.2f), new Vector3(0.1f, 0.012f, 0.58f));
        b.Box(new Vector3(0.16f, 0.42f, 0.16f), new Vector3(0.1f, 0.012f, 0.125f));
        b.Box(new Vector3(-0.16f, 0.42f, 0.16f), new Vector3(0.1f, 0.012f, 0.125f));
        b.Color = Fixed(44, 48, 58);
        b.Box(new Vector3(0.4f, VanRoof + 0.02f, (Rear + CabBack) / 2), new Vector3(0.03f, 0.03f, CabBack - Rear - 0.08f));
        b.Box(new Vector3(-0.4f, VanRoof + 0.02f, (Rear + CabBack) / 2), new Vector3(0.03f, 0.03f, CabBack - Rear - 0.08f));
        b.Color = Fixed(255, 196, 40);
        b.Box(new Vector3(0, 0.02f, -0.05f), new Vector3(0.975f, 0.07f, 0.9f));
        // Dark skirt, bumpers and wheel arches.
        b.Color = Fixed(44, 48, 58);
        b.Box(new Vector3(0, VanFloor + 0.03f, 0), new Vector3(0.97f, 0.07f, 1f));
        b.Box(new Vector3(0, -0.3f, 0.505f), new Vector3(0.98f, 0.1f, 0.03f));
        b.Box(new Vector3(0, -0.3f, -0.505f), new Vector3(0.98f, 0.1f, 0.03f));
        // Side windows of the cab, a small one in the cargo box.
        b.Color = Fixed(38, 58, 86);
        b.Box(new Vector3(0.475f, 0.28f, 0.15f), new Vector3(0.02f, 0.2f, 0.1f));
        b.Box(new Vector3(-0.475f, 0.28f, 0.15f), new Vector3(0.02f, 0.2f, 0.1f));
        // Head and tail lights, grille.
        b.Color = Fixed(255, 246, 200);
        b.Box(new Vector3(0.34f, -0.12f, 0.502f), new Vector3(0.18f, 0.08f, 0.02f));
        b.Box(new Vector3(-0.34f, -0.12f, 0.502f), new Vector3(0.18f, 0.08f, 0.02f));
        b.Color = Fixed(60, 66, 78);
        b.Box(new Vector3(0, -0.12f, 0.502f), new Vector3(0.36f, 0.1f, 0.015f));
        b.Color = Fixed(230, 40, 40);
        b.Box(new Vector3(0.44f, 0.05f, Rear - 0.004f), new Vector3(0.06f, 0.16f, 0.02f));
        b.Box(new Vector3(-0.44f, 0.05f, Rear - 0.004f), new Vector3(0.06f, 0.16f, 0.02f));
        // Inside of the cargo box, seen when the doors open.
        b.Color = Fixed(70, 76, 90);
        b.Box(new Vector3(0, 0.05f, Rear + 0.01f), new Vector3(0.82f, 0.7f, 0.015f));
        // Wheels: round in the world, axles along x.
        foreach (var (x, z) in new[] { (0.46f, 0.3f), (-0.46f, 0.3f), (0.46f, -0.32f), (-0.46f, -0.32f) })
        {
            var save = b.Transform;
            b.SetTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, -0.335f, z) * save);
            b.Color = Fixed(26, 27, 32);
            b.Cylinder(new Vector3(0, -0.06f, 0), 0.72f / VanSy, 0.72f / VanSz, 0.12f, 18);
            b.Color = Fixed(190, 196, 206);
            b.Cylinder(new Vector3(0, -0.065f, 0), 0.34f / VanSy, 0.34f / VanSz, 0.13f, 12);
            b.SetTransform(save);
        }
        b.Color = RColor.White;
    }

    /// <summary>One rear door leaf, its hinge at the origin, reaching to +x (the right leaf; the left is its mirror).</summary>
    private static void VanDoor(MeshBuilder b)
    {
        float w = 0.47f, y0 = VanFloor + 0.07f, y1 = VanRoof;
        b.Color = RColor.White;
        b.Box(new Vector3(-w / 2, (y0 + y1) / 2, -0.012f), new Vector3(w, y1 - y0, 0.024f));
        b.Color = Fixed(38, 58, 86);
        b.Box(new Vector3(-w / 2 - 0.02f, 0.3f, -0.026f), new Vector3(w - 0.12f, 0.16f, 0.01f));
        b.Color = Fixed(255, 196, 40);
        b.Box(new Vector3(-w / 2, 0.02f, -0.026f), new Vector3(w, 0.07f, 0.01f));
        b.Color = Fixed(60, 66, 78);
        b.Box(new Vector3(-w + 0.05f, 0.08f, -0.032f), new Vector3(0.03f, 0.06f, 0.012f));
        b.Color = RColor.White;
    }

    /// <summary>Where the rear doors hang on the van, in its unit box.</summary>
    public static readonly Vector3 VanHingeRight = new(0.48f, 0, Rear), VanHingeLeft = new(-0.48f, 0, Rear);
    public Mesh VanDoorMesh { get; private set; }

    private static void CctvCamera(MeshBuilder b)
    {
        b.Color = RColor.White;
        b.Box(new Vector3(0, 0.05f, 0.05f), new Vector3(0.42f, 0.4f, 0.8f));
        b.Box(new Vector3(0, 0.28f, 0.12f), new Vector3(0.5f, 0.06f, 0.9f));
        b.Color = Fixed(40, 44, 52);
        var save = b.Transform;
        b.SetTransform(Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.05f, 0.45f) * save);
        b.Cylinder(new Vector3(0, 0, 0), 0.3f, 0.3f, 0.08f, 16);
        b.Color = Fixed(20, 30, 60);
        b.Cylinder(new Vector3(0, 0.06f, 0), 0.2f, 0.2f, 0.03f, 16);
        b.SetTransform(save);
        b.Color = Fixed(255, 50, 40);
        b.Sphere(new Vector3(0.14f, 0.17f, 0.45f), new Vector3(0.06f, 0.06f, 0.06f), 5, 8);
        // Mount arm up to the wall bracket.
        b.Color = Fixed(70, 74, 84);
        b.Box(new Vector3(0, 0.36f, -0.3f), new Vector3(0.1f, 0.3f, 0.1f));
        b.Box(new Vector3(0, 0.46f, -0.42f), new Vector3(0.3f, 0.08f, 0.16f));
        b.Color = RColor.White;
    }

    public void Dispose()
    {
        foreach (var m in gpu.Values) Raylib.UnloadMesh(m);
        foreach (var m in barsGpu.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(Disc);
        Raylib.UnloadMesh(VanDoorMesh);
        gpu.Clear();
        barsGpu.Clear();
    }
}
