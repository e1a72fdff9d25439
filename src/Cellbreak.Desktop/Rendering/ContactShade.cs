using System.Numerics;
using Cellbreak.Game;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// How open the floor is round every point of a level and its yard, from the map alone: 1 in the open,
/// darker at the foot of walls and darkest in inside corners. Sampled by the shader as contact shading.
/// </summary>
public sealed class ContactShade
{
    /// <summary>Texels per world unit.</summary>
    public const float Resolution = 4f;
    public const int MaxSide = 1024;

    public int Width { get; }
    public int Height { get; }
    /// <summary>World x and z of the map's first texel corner.</summary>
    public Vector2 Origin { get; }
    /// <summary>Openness per texel, row by row from the south edge, 255 = fully open (the first Width x Height bytes).</summary>
    public byte[] Texels { get; }

    // Shared buffers, grown with room to spare and kept: a level's map is made at its first load and must not
    // leave large garbage behind. A map is only good until the next one is made.
    private static float[] scratchA = Array.Empty<float>(), scratchB = Array.Empty<float>();
    private static byte[] shared = Array.Empty<byte>();

    public ContactShade(LevelFile lf)
    {
        var bounds = LevelBuilder.Bounds(lf);
        float minX = MathF.Min(bounds.X, GamePlayScene.YardMinX) - 1f, maxX = MathF.Max(bounds.Z, GamePlayScene.YardMaxX) + 1f;
        float minZ = GamePlayScene.YardMinZ - 1f, maxZ = bounds.W + 1f;
        Width = Math.Clamp((int)MathF.Ceiling((maxX - minX) * Resolution), 1, MaxSide);
        Height = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) * Resolution), 1, MaxSide);
        Origin = new Vector2(minX, minZ);
        SizeWorld = new Vector2(Width / Resolution, Height / Resolution);
        int n = Width * Height;
        if (scratchA.Length < n)
        {
            // Room for the largest shipped levels at once, so loading them in turn grows nothing.
            int size = Math.Max(n * 3 / 2, 200_000);
            scratchA = new float[size]; scratchB = new float[size]; shared = new byte[size];
        }
        var solid = scratchA.AsSpan(0, n);
        solid.Clear();

        for (int r = 0; r < lf.Height; r++)
        {
            for (int c = 0; c < lf.Width; c++)
            {
                char ch = lf.Map[r][c];
                float k; Vector2 half;
                switch (ch)
                {
                    case LevelFile.Wall: case LevelFile.Window: k = 1f; half = new Vector2(1f, 1f); break;
                    case LevelFile.Bars: k = 0.45f; half = new Vector2(1f, 1f); break;
                    case LevelFile.Crate: k = 0.9f; half = new Vector2(0.8f, 0.8f); break;
                    case LevelFile.Table: k = 0.5f; half = new Vector2(0.9f, 0.75f); break;
                    default: continue;
                }
                var p = LevelBuilder.TileCenter(lf, c, r);
                Fill(solid, p.X - half.X, p.Z - half.Y, p.X + half.X, p.Z + half.Y, k);
            }
        }
        // The yard's fences along its south and side edges.
        Fill(solid, GamePlayScene.YardMinX - 0.15f, GamePlayScene.YardMinZ - 0.15f, GamePlayScene.YardMaxX + 0.15f, GamePlayScene.YardMinZ + 0.15f, 0.5f);

        // Two box blurs make a soft falloff about 0.8 units wide.
        var tmp = scratchB.AsSpan(0, n);
        BlurRows(solid, tmp, 3);
        BlurCols(tmp, solid, 3);
        BlurRows(solid, tmp, 2);
        BlurCols(tmp, solid, 2);
        Texels = shared;
        for (int i = 0; i < n; i++)
            Texels[i] = (byte)Math.Clamp((int)((1f - 0.62f * MathF.Min(1f, solid[i] * 1.15f)) * 255f + 0.5f), 0, 255);
    }

    public Vector2 SizeWorld { get; }

    /// <summary>The openness at a world point, 0..1 (1 outside the map).</summary>
    public float At(float x, float z)
    {
        int i = (int)((x - Origin.X) * Resolution), j = (int)((z - Origin.Y) * Resolution);
        if (i < 0 || j < 0 || i >= Width || j >= Height) return 1f;
        return Texels[j * Width + i] / 255f;
    }

    private void Fill(Span<float> m, float x0, float z0, float x1, float z1, float k)
    {
        int i0 = Math.Max(0, (int)MathF.Round((x0 - Origin.X) * Resolution)), i1 = Math.Min(Width, (int)MathF.Round((x1 - Origin.X) * Resolution));
        int j0 = Math.Max(0, (int)MathF.Round((z0 - Origin.Y) * Resolution)), j1 = Math.Min(Height, (int)MathF.Round((z1 - Origin.Y) * Resolution));
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
                m[j * Width + i] = MathF.Max(m[j * Width + i], k);
    }

    private void BlurRows(Span<float> src, Span<float> dst, int radius)
    {
        float inv = 1f / (2 * radius + 1);
        for (int j = 0; j < Height; j++)
        {
            int row = j * Width;
            float sum = 0;
            for (int i = -radius; i <= radius; i++) sum += src[row + Math.Clamp(i, 0, Width - 1)];
            for (int i = 0; i < Width; i++)
            {
                dst[row + i] = sum * inv;
                sum += src[row + Math.Min(i + radius + 1, Width - 1)] - src[row + Math.Max(i - radius, 0)];
            }
        }
    }

    private void BlurCols(Span<float> src, Span<float> dst, int radius)
    {
        float inv = 1f / (2 * radius + 1);
        for (int i = 0; i < Width; i++)
        {
            float sum = 0;
            for (int j = -radius; j <= radius; j++) sum += src[Math.Clamp(j, 0, Height - 1) * Width + i];
            for (int j = 0; j < Height; j++)
            {
                dst[j * Width + i] = sum * inv;
                sum += src[Math.Min(j + radius + 1, Height - 1) * Width + i] - src[Math.Max(j - radius, 0) * Width + i];
            }
        }
    }
}
