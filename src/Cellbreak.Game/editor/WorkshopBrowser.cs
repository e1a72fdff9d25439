using System.Security.Cryptography;
using System.Text;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>What the list of saved levels shows of each: a picture drawn from its map, and whether it was proved as it stands.</summary>
public static class WorkshopBrowser
{
    private const string ProvedFile = ".proved.txt";
    /// <summary>Proofs remembered; the oldest are forgotten first.</summary>
    public const int MaxProved = 2000;

    /// <summary>The map, a few pixels a tile, in the editor's colours; null for a file with no map.</summary>
    public static Picture? Thumbnail(string text, int pixelsPerTile = 3)
    {
        var scan = LevelText.Scan(text);
        if (scan.Rows.Count == 0 || scan.Width == 0) return null;
        var theme = scan.Headers.LastOrDefault(h => h.key == "theme").value ?? "block";
        int w = scan.Width * pixelsPerTile, h = scan.Rows.Count * pixelsPerTile;
        var pic = new Picture(w, h);
        for (int r = 0; r < scan.Rows.Count; r++)
            for (int c = 0; c < scan.Width; c++)
            {
                char ch = scan.Rows[r][c];
                var col = EditorGrid.TileColor(LevelFile.IsMarker(ch) ? LevelFile.Floor : ch, theme);
                // Pieces show as a bright dot on their floor.
                if (LevelFile.IsMarker(ch)) col = Color.Hex(0xff8a1f);
                for (int y = 0; y < pixelsPerTile; y++)
                    for (int x = 0; x < pixelsPerTile; x++)
                    {
                        int i = ((r * pixelsPerTile + y) * w + c * pixelsPerTile + x) * 4;
                        pic.Pixels[i] = (byte)(col.R * 255f);
                        pic.Pixels[i + 1] = (byte)(col.G * 255f);
                        pic.Pixels[i + 2] = (byte)(col.B * 255f);
                        pic.Pixels[i + 3] = 255;
                    }
            }
        return pic;
    }

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static List<string> Proved(Runtime rt)
    {
        var path = Path.Combine(Workshop.Folder(rt), ProvedFile);
        if (!File.Exists(path)) return new();
        var (text, _) = Workshop.ReadFile(path);
        return text == null ? new() : text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()).Where(l => l.Length == 64).ToList();
    }

    /// <summary>True when this very text was won by the route player in a proof.</summary>
    public static bool IsProved(Runtime rt, string text) => Proved(rt).Contains(Hash(text));

    public static void MarkProved(Runtime rt, string text)
    {
        var list = Proved(rt);
        var h = Hash(text);
        if (list.Contains(h)) return;
        list.Add(h);
        if (list.Count > MaxProved) list.RemoveRange(0, list.Count - MaxProved);
        try { Workshop.WriteFile(rt, Path.Combine(Workshop.Folder(rt), ProvedFile), string.Join("\n", list) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Warning($"The Workshop's list of proved levels could not be written: {e.Message}");
        }
    }
}
