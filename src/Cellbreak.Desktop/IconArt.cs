using System.Numerics;

namespace Cellbreak.Desktop;

/// <summary>The game's icon, drawn in code: an orange tile with a cell window whose middle bar is broken out.</summary>
public static class IconArt
{
    /// <summary>The sides a Windows icon file carries, small to large.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>RGBA pixels of the icon at a side of <paramref name="size"/>, smoothed at every edge.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        const int samples = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 acc = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        var c = Shade(p);
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc /= samples * samples;
                int i = (y * size + x) * 4;
                float a = acc.W;
                px[i] = ToByte(a > 0 ? acc.X / a : 0);
                px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0);
                px[i + 3] = ToByte(a);
            }
        return px;
    }

    /// <summary>Colour (rgb, alpha) of one point of the unit square, y downwards.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.2f) > 0) return Vector4.Zero;
        // The tile: warm orange, lighter at the top, with a dark rim.
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.43f, 0.43f), 0.17f) > 0) return new Vector4(0.07f, 0.08f, 0.12f, 1f);
        var orange = Vector3.Lerp(new Vector3(1f, 0.68f, 0.25f), new Vector3(0.93f, 0.42f, 0.08f), p.Y);
        // The cell window.
        if (RoundedBox(p, new Vector2(0.5f, 0.52f), new Vector2(0.27f, 0.27f), 0.07f) > 0) return new Vector4(orange, 1f);
        var bars = new Vector3(0.86f, 0.89f, 0.95f);
        bool inWindow = RoundedBox(p, new Vector2(0.5f, 0.52f), new Vector2(0.22f, 0.22f), 0.05f) <= 0;
        if (!inWindow) return new Vector4(0.07f, 0.08f, 0.12f, 1f);
        // Two whole bars and a broken middle one, and the face of whoever is getting out between them.
        var face = new Vector2(0.5f, 0.55f);
        if (Vector2.Distance(p, face) < 0.11f)
        {
            if (Vector2.Distance(p, face + new Vector2(-0.04f, -0.015f)) < 0.018f || Vector2.Distance(p, face + new Vector2(0.04f, -0.015f)) < 0.018f)
                return new Vector4(0.1f, 0.1f, 0.15f, 1f);
            return new Vector4(1f, 0.8f, 0.2f, 1f);
        }
        if (MathF.Abs(p.X - 0.35f) < 0.024f || MathF.Abs(p.X - 0.65f) < 0.024f) return new Vector4(bars, 1f);
        if (MathF.Abs(p.X - 0.5f) < 0.024f && (p.Y < 0.39f || p.Y > 0.71f)) return new Vector4(bars, 1f);
        return new Vector4(Vector3.Lerp(new Vector3(0.16f, 0.2f, 0.32f), new Vector3(0.1f, 0.12f, 0.2f), p.Y), 1f);
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

}
