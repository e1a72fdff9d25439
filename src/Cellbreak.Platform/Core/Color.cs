/*
 * Holds a colour as four plain floats that nothing here clamps, so results outside 0..1 pass
 * through; the byte and hex factories divide by 255 to reach that range.
 */
namespace Cellbreak.Platform;

/// <summary>RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>
    /// Reads 0xRRGGBB, so 0xFF8000 gives R 1, G 128/255 (about 0.5) and B 0; bits above the low 24
    /// are masked off, and alpha comes only from a.
    /// </summary>
    public static Color Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);
    public Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// t is not limited: 1.5 between 0 and 1 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Red = new(1, 0.15f, 0.1f),
        Clear = new(0, 0, 0, 0), Grey = new(0.5f, 0.5f, 0.5f), Yellow = new(1, 0.85f, 0.1f);
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => $"({R:0.##},{G:0.##},{B:0.##},{A:0.##})";
}
