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

    private static void Van(MeshBuilder b)
    {
        // Body (tinted), roof rise and hood.
        b.Color = RColor.White;
        b.Box(new Vector3(0, -0.08f, -0.08f), new Vector3(0.96f, 0.62f, 0.84f));
        b.Box(new Vector3(0, 0.3f, -0.12f), new Vector3(0.92f, 0.36f, 0.74f));
        b.Box(new Vector3(0, -0.16f, 0.4f), new Vector3(0.94f, 0.42f, 0.2f));
        // Bumpers.
        b.Color = Fixed(60, 62, 70);
        b.Box(new Vector3(0, -0.36f, 0.49f), new Vector3(0.98f, 0.1f, 0.04f));
        b.Box(new Vector3(0, -0.36f, -0.5f), new Vector3(0.98f, 0.1f, 0.04f));
        // Windscreen and side windows.
        b.Color = Fixed(40, 60, 85);
        b.Box(new Vector3(0, 0.28f, 0.25f), new Vector3(0.84f, 0.3f, 0.02f));
        b.Box(new Vector3(0.47f, 0.3f, 0.1f), new Vector3(0.02f, 0.24f, 0.26f));
        b.Box(new Vector3(-0.47f, 0.3f, 0.1f), new Vector3(0.02f, 0.24f, 0.26f));
        b.Box(new Vector3(0.47f, 0.3f, -0.25f), new Vector3(0.02f, 0.24f, 0.34f));
        b.Box(new Vector3(-0.47f, 0.3f, -0.25f), new Vector3(0.02f, 0.24f, 0.34f));
        // Lights.
        b.Color = Fixed(255, 240, 190);
        b.Box(new Vector3(0.33f, -0.1f, 0.5f), new Vector3(0.16f, 0.08f, 0.02f));
        b.Box(new Vector3(-0.33f, -0.1f, 0.5f), new Vector3(0.16f, 0.08f, 0.02f));
        b.Color = Fixed(220, 40, 40);
        b.Box(new Vector3(0.38f, -0.05f, -0.51f), new Vector3(0.1f, 0.12f, 0.02f));
        b.Box(new Vector3(-0.38f, -0.05f, -0.51f), new Vector3(0.1f, 0.12f, 0.02f));
        // Wheels along X.
        foreach (var (x, z) in new[] { (0.45f, 0.3f), (-0.45f, 0.3f), (0.45f, -0.3f), (-0.45f, -0.3f) })
        {
            var save = b.Transform;
            b.SetTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, -0.34f, z) * save);
            b.Color = Fixed(28, 28, 32);
            b.Cylinder(new Vector3(0, -0.06f, 0), 0.32f, 0.32f, 0.12f, 16);
            b.Color = Fixed(170, 175, 185);
            b.Cylinder(new Vector3(0, -0.065f, 0), 0.14f, 0.14f, 0.13f, 10);
            b.SetTransform(save);
        }
        b.Color = RColor.White;
    }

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
        gpu.Clear();
        barsGpu.Clear();
    }
}
