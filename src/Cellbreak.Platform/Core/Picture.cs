namespace Cellbreak.Platform;

/// <summary>A picture in memory (RGBA, 8 bits a channel), for icons and downloaded art.</summary>
public sealed class Picture
{
    private static int nextId;
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public Picture(int width, int height, byte[]? pixels = null)
    {
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    // Large decodes take turns, so a handful of huge pictures arriving together cannot add up.
    private static readonly SemaphoreSlim largeDecode = new(1, 1);
    private const long LargePixels = 1 << 20;

    /// <summary>
    /// Decodes PNG or JPEG bytes; null when they are not a picture. With <paramref name="fitSide"/>
    /// the result is shrunk (never grown) to fit a square of that many pixels.
    /// </summary>
    public static Picture? Decode(byte[] data, int maxSide = 4096, int fitSide = 0)
    {
        bool gated = false;
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide) return null;
            if ((long)info.Value.Width * info.Value.Height > LargePixels) { largeDecode.Wait(); gated = true; }
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var pic = new Picture(img.Width, img.Height, img.Data);
            return fitSide > 0 ? pic.FitWithin(fitSide) : pic;
        }
        catch (Exception) { return null; }
        finally { if (gated) largeDecode.Release(); }
    }

    /// <summary>This picture, or a box-filtered copy shrunk to fit a square of the given side.</summary>
    public Picture FitWithin(int side)
    {
        if (side <= 0 || (Width <= side && Height <= side)) return this;
        float scale = Math.Min(side / (float)Width, side / (float)Height);
        int w = Math.Max(1, (int)MathF.Round(Width * scale)), h = Math.Max(1, (int)MathF.Round(Height * scale));
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * Height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * Height / h));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)((long)x * Width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * Width / w));
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * Width * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        r += Pixels[i]; g += Pixels[i + 1]; b += Pixels[i + 2]; a += Pixels[i + 3];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return new Picture(w, h, dst);
    }

    /// <summary>Bytes of pixel memory this picture holds.</summary>
    public long ByteSize => (long)Width * Height * 4;
}
