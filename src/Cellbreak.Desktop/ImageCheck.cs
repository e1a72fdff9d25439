/*
 * Decodes a picture and judges it by how its pixels spread over colours, returning a verdict with
 * a printable reason; a file that fails to open or decode becomes a failed verdict, not an
 * exception.
 */
using StbImageSharp;

namespace Cellbreak.Desktop;

/// <summary>Tells a real screenshot from a missing, broken or blank one.</summary>
public static class ImageCheck
{
    /// <summary>Fewer distinct colours than this, or one colour over this share of the pixels, counts as blank.</summary>
    public const int MinDistinctColours = 24;
    public const double MaxDominantShare = 0.985;

    public static (bool ok, string message) Verify(string path)
    {
        if (!File.Exists(path)) return (false, $"{path}: no such file");
        ImageResult img;
        try
        {
            using var fs = File.OpenRead(path);
            // Asking for four channels whatever the file holds keeps the 4-byte stride of the
            // counting loop valid.
            img = ImageResult.FromStream(fs, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            return (false, $"{path}: not a readable picture ({e.Message})");
        }
        // Also ensures at least 256 pixels, so Max has an entry and the share never divides by
        // zero.
        if (img.Width < 16 || img.Height < 16) return (false, $"{path}: only {img.Width}x{img.Height} pixels");
        var counts = new Dictionary<uint, int>();
        var data = img.Data;
        int pixels = img.Width * img.Height;
        for (int i = 0; i < pixels; i++)
        {
            // Alpha is left out, so pixels differing only in transparency count as one colour.
            uint c = (uint)(data[i * 4] | data[i * 4 + 1] << 8 | data[i * 4 + 2] << 16);
            counts.TryGetValue(c, out var n);
            counts[c] = n + 1;
        }
        int dominant = counts.Values.Max();
        double share = dominant / (double)pixels;
        string summary = $"{path}: {img.Width}x{img.Height}, {counts.Count} colours, most common covers {share:P1}";
        // Either test fails the picture: 1000 colours with one covering 99% is still blank, while
        // exactly 24 colours passes the first.
        if (counts.Count < MinDistinctColours || share > MaxDominantShare) return (false, summary + " (looks blank)");
        return (true, summary);
    }
}
