using Raylib_cs;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Detail textures made at start-up, grey-scale and packed four to a texture so one fetch serves any surface.
/// Each channel is a brightness factor (128 = 1.0) that the shader multiplies into the surface colour.
/// A: r floor tiles, g bricks, b concrete, a grass. B: r checker tiles, g wood planks, b asphalt, a stone blocks.
/// </summary>
public sealed unsafe class SurfaceTextures : IDisposable
{
    public const int Size = 256;
    public Texture2D A { get; }
    public Texture2D B { get; }

    public SurfaceTextures()
    {
        var a = new byte[Size * Size * 4];
        var b = new byte[Size * Size * 4];
        Fill(a, b);
        A = Upload(a);
        B = Upload(b);
    }

    private static Texture2D Upload(byte[] px)
    {
        Texture2D t;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    // ---------------------------------------------------------------- noise

    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    private static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xffff) / 65535f;

    /// <summary>Value noise that wraps at <paramref name="period"/> cells, so the texture tiles.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Rand(Wrap(x0), Wrap(y0), seed), b = Rand(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Rand(Wrap(x0), Wrap(y0 + 1), seed), d = Rand(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Sum of octaves in 0..1; u, v in 0..1 over the texture.</summary>
    private static float Fbm(float u, float v, int basePeriod, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int p = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u * p, v * p, p, seed + o * 17) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2;
        }
        return sum / norm;
    }

    private static byte B8(float factor) => (byte)Math.Clamp((int)(factor * 128f + 0.5f), 0, 255);

    /// <summary>Distance from (u, v) to the nearest edge of its cell in a grid of cells sized cw x ch (all in texels).</summary>
    private static float EdgeDistance(float x, float y, float cw, float ch)
    {
        float fx = x - MathF.Floor(x / cw) * cw, fy = y - MathF.Floor(y / ch) * ch;
        return MathF.Min(MathF.Min(fx, cw - fx), MathF.Min(fy, ch - fy));
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static void Fill(byte[] a, byte[] b)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                float grit = Fbm(u, v, 32, 3, 5);
                float fine = Rand(x, y, 9);
                int i = (y * Size + x) * 4;

                // Floor tiles: 2 x 2 across the texture, a soft bevel and grout, a slight tone per tile.
                {
                    float e = EdgeDistance(x + 0.5f, y + 0.5f, Size / 2f, Size / 2f);
                    int tx = x / (Size / 2), ty = y / (Size / 2);
                    float tone = 0.94f + 0.1f * Rand(tx, ty, 21);
                    float grout = Smooth(1.5f, 4f, e);
                    float bevel = 0.9f + 0.1f * Smooth(3f, 12f, e);
                    float f = tone * bevel * (0.62f + 0.38f * grout) * (0.95f + 0.08f * grit) + (fine - 0.5f) * 0.03f;
                    a[i] = B8(f);
                }
                // Bricks: 4 courses of 2 bricks, every other course half a brick along.
                {
                    float ch = Size / 8f, cw = Size / 4f;
                    int row = (int)(y / ch);
                    float xs = x + (row % 2 == 1 ? cw / 2f : 0f);
                    int col = (int)(xs / cw);
                    float e = EdgeDistance(xs + 0.5f, y + 0.5f, cw, ch);
                    float tone = 0.9f + 0.16f * Rand(col % 4, row, 33);
                    float mortar = Smooth(1.2f, 3.2f, e);
                    float f = (0.7f + 0.3f * mortar) * tone * (0.92f + 0.14f * grit) * (0.96f + 0.04f * Smooth(2f, 8f, e));
                    a[i + 1] = B8(f);
                }
                // Concrete: broad blotches and fine grain.
                {
                    float blot = Fbm(u, v, 4, 4, 41);
                    float f = 0.9f + 0.16f * blot + 0.05f * (fine - 0.5f) + 0.06f * (grit - 0.5f);
                    a[i + 2] = B8(f);
                }
                // Grass: light and dark patches and short blade streaks.
                {
                    float patch = Fbm(u, v, 4, 3, 51);
                    float blades = Noise(u * 128f, v * 24f, 128, 57);
                    float f = 0.82f + 0.26f * patch + 0.16f * (blades - 0.5f) + 0.06f * (fine - 0.5f);
                    a[i + 3] = B8(f);
                }
                // Checker tiles: 4 x 4 tiles in two tones with grout.
                {
                    float cs = Size / 4f;
                    int tx = (int)(x / cs), ty = (int)(y / cs);
                    float tone = (tx + ty) % 2 == 0 ? 1.05f : 0.76f;
                    float e = EdgeDistance(x + 0.5f, y + 0.5f, cs, cs);
                    float f = tone * (0.75f + 0.25f * Smooth(1f, 2.5f, e)) * (0.96f + 0.06f * grit);
                    b[i] = B8(f);
                }
                // Wood planks: four boards with grain running along x.
                {
                    float bh = Size / 4f;
                    int board = (int)(y / bh);
                    float e = MathF.Min(y - board * bh, (board + 1) * bh - y);
                    float grain = Noise(u * 6f, v * 64f + board * 3f, 64, 61);
                    float ring = 0.5f + 0.5f * MathF.Sin((v * 64f + grain * 6f) * 2.2f);
                    float tone = 0.88f + 0.18f * Rand(board, 0, 63);
                    float f = tone * (0.86f + 0.14f * ring) * (0.72f + 0.28f * Smooth(0.8f, 3f, e));
                    b[i + 1] = B8(f);
                }
                // Asphalt: dark speckle.
                {
                    float f = 0.86f + 0.2f * grit + 0.14f * (fine - 0.5f) + (fine > 0.97f ? 0.18f : 0f);
                    b[i + 2] = B8(f);
                }
                // Stone blocks: 2 x 2 rows of large blocks, rough faces.
                {
                    float ch = Size / 2f, cw = Size / 2f;
                    int row = (int)(y / ch);
                    float xs = x + (row % 2 == 1 ? cw / 2f : 0f);
                    float e = EdgeDistance(xs + 0.5f, y + 0.5f, cw, ch);
                    float tone = 0.9f + 0.14f * Rand((int)(xs / cw) % 2, row, 71);
                    float f = tone * (0.68f + 0.32f * Smooth(1.5f, 5f, e)) * (0.88f + 0.22f * Fbm(u, v, 8, 3, 73));
                    b[i + 3] = B8(f);
                }
            }
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(A);
        Raylib.UnloadTexture(B);
    }
}
