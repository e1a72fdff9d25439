/*
 * Turns simple shapes into triangle lists and then into raylib meshes. The shape methods work out
 * corners in local coordinates and hand them to Tri, which applies the current transform and
 * colour and stores three finished vertices through Reserve and Add. Transform and colour are
 * therefore read as each triangle is added, so set them before calling a shape. Append and
 * AppendTransformed bypass Tri and copy vertices that another builder has already finished. Upload
 * copies the result into memory owned by the mesh, leaving the builder's own arrays for reuse
 * until Dispose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Collects triangles on the CPU and uploads them as one mesh. Every triangle is wound
/// counter-clockwise seen from the side its normal points to, whatever the caller passed,
/// so shapes built under mirrored or scaled transforms still cull correctly.
/// The vertices live in native memory that is kept between builds, so rebuilding a batch makes no garbage.
/// </summary>
public sealed unsafe class MeshBuilder : IDisposable
{
    /// <summary>
    /// Parallel arrays: the same index in pos, nor, uv and col describes one vertex, and three
    /// consecutive vertices form a triangle. They are null until Reserve first allocates them.
    /// </summary>
    private Vector3* pos;
    private Vector3* nor;
    private Vector2* uv;
    private uint* col;
    /// <summary>
    /// Both are counted in vertices, not bytes or triangles, and count stays a multiple of three
    /// because vertices arrive in whole triangles.
    /// </summary>
    private int count, capacity;

    /// <summary>
    /// Change it through SetTransform, which also recomputes normalMatrix; positions and normals
    /// must come from the same matrix.
    /// </summary>
    public Matrix4x4 Transform = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;
    /// <summary>Vertex colour; alpha below 0.5 keeps the colour as it is instead of tinting it with the material.</summary>
    public Raylib_cs.Color Color = Raylib_cs.Color.White;

    public int VertexCount => count;

    public void Clear()
    {
        count = 0;
        SetTransform(Matrix4x4.Identity);
        Color = Raylib_cs.Color.White;
    }

    /// <summary>Makes room for <paramref name="more"/> vertices beyond the current count.</summary>
    public void Reserve(int more)
    {
        int need = count + more;
        if (need <= capacity) return;
        // Doubling keeps reallocations rare while Tri asks for three vertices at a time. With
        // count 255 and capacity 256, need is 258 and the new capacity is 512. The first request
        // gets at least 256, and Realloc on a null pointer simply allocates.
        int cap = Math.Max(need, Math.Max(256, capacity * 2));
        pos = (Vector3*)NativeMemory.Realloc(pos, (nuint)(cap * sizeof(Vector3)));
        nor = (Vector3*)NativeMemory.Realloc(nor, (nuint)(cap * sizeof(Vector3)));
        uv = (Vector2*)NativeMemory.Realloc(uv, (nuint)(cap * sizeof(Vector2)));
        col = (uint*)NativeMemory.Realloc(col, (nuint)(cap * sizeof(uint)));
        capacity = cap;
    }

    // Called for every vertex of a level's batches: optimised from the first call, not after the first load.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(Vector3 p, Vector3 n, Vector2 t, uint c)
    {
        // No bounds check here: the caller must have called Reserve for this vertex first, or the
        // write lands outside native memory.
        pos[count] = p; nor[count] = n; uv[count] = t; col[count] = c;
        count++;
    }

    public void SetTransform(Matrix4x4 m)
    {
        Transform = m;
        // The inverse transpose keeps normals perpendicular to surfaces under uneven scale:
        // stretching X by 2 multiplies a normal's X by 0.5. A matrix with no inverse, such as one
        // that flattens an axis to zero, falls back to leaving normals unrotated.
        normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    /// <summary>
    /// Red sits in the lowest byte, so on a little-endian machine the bytes lie in memory as R, G,
    /// B, A, the order Upload copies into the mesh. For example (255, 196, 30, 255) packs to
    /// 0xFF1EC4FF.
    /// </summary>
    private uint Packed => (uint)(Color.R | Color.G << 8 | Color.B << 16 | Color.A << 24);

    /// <summary>One triangle in local coordinates with per-vertex normals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ta = default, Vector2 tb = default, Vector2 tc = default)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        na = SafeNormal(Vector3.TransformNormal(na, normalMatrix));
        nb = SafeNormal(Vector3.TransformNormal(nb, normalMatrix));
        nc = SafeNormal(Vector3.TransformNormal(nc, normalMatrix));
        // The cross product points to the side from which a, b, c run counter-clockwise. If it
        // opposes the summed normals, b and c trade places together with their normals and texture
        // coordinates. The test runs after the transform, so a mirroring matrix is caught too. A
        // triangle without area gives zero and keeps its order.
        var face = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(face, na + nb + nc) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (tb, tc) = (tc, tb);
        }
        uint k = Packed;
        Reserve(3);
        Add(a, na, ta, k);
        Add(b, nb, tb, k);
        Add(c, nc, tc, k);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        // A zero-length normal would divide to NaN, so it becomes straight up instead.
        return l > 1e-8f ? n / l : Vector3.UnitY;
    }

    /// <summary>
    /// Corners must go round the edge in order, since the split runs along the diagonal from a to
    /// c. The direction round does not matter, because Tri orients each half by n.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        Tri(a, b, c, n, n, n, new(0, 0), new(1, 0), new(1, 1));
        Tri(a, c, d, n, n, n, new(0, 0), new(1, 1), new(0, 1));
    }

    /// <summary>An axis-aligned box in local coordinates.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Maps corner signs of -1 or 1 to a point half the size away from the centre. Faces do not
        // share vertices, so each keeps its own flat normal and the edges stay sharp.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
    }

    /// <summary>An ellipsoid filling the box of the given size.</summary>
    public void Sphere(Vector3 center, Vector3 size, int rings = 10, int segments = 16)
    {
        var r = size * 0.5f;
        for (int i = 0; i < rings; i++)
        {
            // t is the angle down from the +Y pole, from 0 to pi; p runs round the Y axis.
            float t0 = MathF.PI * i / rings, t1 = MathF.PI * (i + 1) / rings;
            for (int j = 0; j < segments; j++)
            {
                float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
                Vector3 U(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                Vector3 a = U(t0, p0), b = U(t0, p1), c = U(t1, p1), d = U(t1, p0);
                Vector3 W(Vector3 u) => center + u * r;
                // The normal of an ellipsoid is the unit direction divided by the radii, not
                // multiplied as the position is. The 1e-4 floor avoids dividing by zero when one
                // size is zero.
                Vector3 N(Vector3 u) => Vector3.Normalize(new Vector3(u.X / MathF.Max(r.X, 1e-4f), u.Y / MathF.Max(r.Y, 1e-4f), u.Z / MathF.Max(r.Z, 1e-4f)));
                // At the top pole a and b coincide, and at the bottom pole c and d do, so the
                // triangle that would collapse is left out. The defaults give 16 * (2 * 10 - 2) =
                // 288 triangles.
                if (i > 0) Tri(W(a), W(b), W(c), N(a), N(b), N(c));
                if (i < rings - 1) Tri(W(a), W(c), W(d), N(a), N(c), N(d));
            }
        }
    }

    /// <summary>A cylinder along Y from y0 to y1, elliptic section of the given diameters.</summary>
    public void Cylinder(Vector3 baseCenter, float dx, float dz, float height, int segments = 16, bool caps = true, float topScale = 1f)
    {
        float rx = dx * 0.5f, rz = dz * 0.5f;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
            Vector3 R(float p, float s) => new(MathF.Cos(p) * rx * s, 0, MathF.Sin(p) * rz * s);
            Vector3 N(float p)
            {
                // Slanted sides (cones) lean their normals upwards.
                float slope = (1f - topScale) * MathF.Max(rx, rz) / MathF.Max(height, 1e-4f);
                // Dividing slope by the larger radius puts it on the same scale as X and Z. With
                // both radii 1, height 1 and topScale 0, slope is 1 and the normal leans 45
                // degrees upwards.
                return Vector3.Normalize(new Vector3(MathF.Cos(p) / MathF.Max(rx, 1e-4f), slope / MathF.Max(MathF.Max(rx, rz), 1e-4f), MathF.Sin(p) / MathF.Max(rz, 1e-4f)));
            }
            Vector3 a = baseCenter + R(p0, 1), b = baseCenter + R(p1, 1), c = top + R(p1, topScale), d = top + R(p0, topScale);
            Tri(a, b, c, N(p0), N(p1), N(p1));
            // When topScale is near zero, c and d meet at the tip, so this half of the side and
            // the top cap would have no area.
            if (topScale > 0.001f) Tri(a, c, d, N(p0), N(p1), N(p0));
            if (caps)
            {
                Tri(baseCenter, b, a, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
                if (topScale > 0.001f) Tri(top, d, c, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            }
        }
    }

    /// <summary>A capsule along Y filling the box of the given size (round ends of the section's radius).</summary>
    public void Capsule(Vector3 center, Vector3 size, int segments = 16)
    {
        float r = MathF.Min(size.X, size.Z) * 0.5f;
        // Size (1, 3, 0.6) gives r = 0.3 and a straight part of 2.4, with 0.3 of rounding at each
        // end. If size.Y is below 2r, the straight part is 0 and the two halves meet at the
        // centre.
        float cyl = MathF.Max(0f, size.Y - 2 * r);
        var bottom = center - new Vector3(0, cyl * 0.5f, 0);
        Cylinder(bottom, size.X, size.Z, cyl, segments, caps: false);
        HalfSphere(bottom + new Vector3(0, cyl, 0), new Vector3(size.X, 2 * r, size.Z), true, segments);
        HalfSphere(bottom, new Vector3(size.X, 2 * r, size.Z), false, segments);
    }

    /// <summary>
    /// size is that of the whole ellipsoid, so the half built here is size.Y / 2 tall. Its rim has
    /// the cylinder's radii and segment angles, so the capsule's parts meet without a gap.
    /// </summary>
    private void HalfSphere(Vector3 center, Vector3 size, bool up, int segments)
    {
        var r = size * 0.5f;
        int rings = 5;
        for (int i = 0; i < rings; i++)
        {
            float t0 = MathF.PI * 0.5f * i / rings, t1 = MathF.PI * 0.5f * (i + 1) / rings;
            for (int j = 0; j < segments; j++)
            {
                float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
                float sy = up ? 1 : -1;
                Vector3 U(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), sy * MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                Vector3 a = U(t0, p0), b = U(t0, p1), c = U(t1, p1), d = U(t1, p0);
                Vector3 W(Vector3 u) => center + u * r;
                // Only the pole ring has a collapsed triangle; the last ring ends at the equator,
                // where c and d are apart.
                if (i > 0) Tri(W(a), W(b), W(c), a, b, c);
                Tri(W(a), W(c), W(d), a, c, d);
            }
        }
    }

    /// <summary>A flat disc facing up.</summary>
    public void Disc(Vector3 center, float radius, int segments = 24)
    {
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
            // These points run clockwise seen from above: (1,0,0) cross (0,0,1) is (0,-1,0),
            // against the upward normal, so Tri swaps them.
            Tri(center, center + new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0)) * radius, center + new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1)) * radius,
                Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }
    }

    /// <summary>Appends another builder's triangles (already in its own final space).</summary>
    public void Append(MeshBuilder other)
    {
        // Must come before the copies, because Realloc may move the arrays that pos + count points
        // into. This builder's Transform and Color are not applied, and the alpha that marks fixed
        // colours is kept.
        Reserve(other.count);
        int n = other.count;
        Buffer.MemoryCopy(other.pos, pos + count, (long)n * sizeof(Vector3), (long)n * sizeof(Vector3));
        Buffer.MemoryCopy(other.nor, nor + count, (long)n * sizeof(Vector3), (long)n * sizeof(Vector3));
        Buffer.MemoryCopy(other.uv, uv + count, (long)n * sizeof(Vector2), (long)n * sizeof(Vector2));
        Buffer.MemoryCopy(other.col, col + count, (long)n * sizeof(uint), (long)n * sizeof(uint));
        count += n;
    }

    /// <summary>Appends another builder's triangles through a transform, tinting all but the fixed-colour parts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendTransformed(MeshBuilder src, Matrix4x4 m, Raylib_cs.Color tint)
    {
        var nm = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        // A negative determinant means the matrix mirrors, which reverses winding. Tri is not used
        // here, so the order is corrected by hand below.
        bool flip = m.GetDeterminant() < 0;
        Reserve(src.count);
        // src must be a different builder: the loop rereads src.count while Add raises this
        // builder's count.
        for (int i = 0; i < src.count; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // When flipping, k = 0, 1, 2 reads vertices 0, 2, 1 of the triangle.
                int s = i + (flip && k > 0 ? 3 - k : k);
                uint c = src.col[s];
                // Output alpha is 255 in both branches, so the fixed-colour mark is used up:
                // passing the result through this method again would tint those parts as well.
                if ((c >> 24) < 128) c |= 0xff000000u; // fixed-colour part
                else
                {
                    // Channels multiply as fractions of 255: 128 tinted by 200 gives 128 * 200 /
                    // 255 = 100. The tint's alpha is ignored.
                    uint r = (c & 255) * tint.R / 255, g = ((c >> 8) & 255) * tint.G / 255, b = ((c >> 16) & 255) * tint.B / 255;
                    c = r | g << 8 | b << 16 | 0xffu << 24;
                }
                Add(Vector3.Transform(src.pos[s], m), SafeNormal(Vector3.TransformNormal(src.nor[s], nm)), src.uv[s], c);
            }
        }
    }

    /// <summary>Uploads the triangles as a mesh (the caller unloads it).</summary>
    public Mesh Upload()
    {
        int n = count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        // An empty builder returns a mesh with no arrays and nothing sent to the GPU.
        if (n == 0) return mesh;
        // The arrays come from raylib's allocator because UnloadMesh releases them with raylib's
        // own free; the builder's native memory must not be handed over.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        Buffer.MemoryCopy(pos, mesh.Vertices, (long)n * 12, (long)n * 12);
        Buffer.MemoryCopy(nor, mesh.Normals, (long)n * 12, (long)n * 12);
        Buffer.MemoryCopy(uv, mesh.TexCoords, (long)n * 8, (long)n * 8);
        Buffer.MemoryCopy(col, mesh.Colors, (long)n * 4, (long)n * 4);
        // Passing the address lets raylib write the GPU buffer ids into this struct before it is
        // returned by value. False asks for static buffers, as the data is not updated afterwards.
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    private void Free()
    {
        NativeMemory.Free(pos); NativeMemory.Free(nor); NativeMemory.Free(uv); NativeMemory.Free(col);
        // Clearing the pointers and counts makes a second call do nothing, since freeing null has
        // no effect.
        pos = null; nor = null; uv = null; col = null;
        count = capacity = 0;
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Releases the native arrays of a builder dropped without Dispose, as the garbage collector
    /// does not track them.
    /// </summary>
    ~MeshBuilder() => Free();
}
