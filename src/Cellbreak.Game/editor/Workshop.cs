using System.Text;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>A player's level being played: its text, its clock and where to go back to afterwards.</summary>
public sealed class PlayerLevel
{
    public string Name = "";
    public string Text = "";
    public int TimeLimit = 300;
    public int Prisoners;
    /// <summary>Scene to go back to when the level ends ("Menu", "Next level").</summary>
    public string ReturnScene = GameScenes.Editor;
}

/// <summary>
/// Players' levels: saved as level files in the workshop folder beside the saved progress, never over
/// the shipped ones, and the one level being played or edited at the moment.
/// </summary>
public static class Workshop
{
    public const string FolderName = "workshop";
    public const int MaxNameLength = 32;

    /// <summary>The player's level the gameplay scene plays instead of a shipped one; null for shipped play.</summary>
    public static PlayerLevel? Playing { get; set; }
    /// <summary>The level open in the editor, kept across a test play so its undo history survives.</summary>
    public static LevelDocument? Open { get; set; }
    /// <summary>The name the open level is saved under.</summary>
    public static string OpenName { get; set; } = "";
    /// <summary>The last proof and the version of the level it proved.</summary>
    public static (LevelDocument doc, int version, ProofResult? result)? LastProof { get; set; }
    /// <summary>A proved run waiting to be watched, with the level it plays.</summary>
    public static (Replay replay, PlayerLevel level)? WatchRequest { get; set; }

    public static string Folder(Runtime rt) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(rt.Store.FilePath)) ?? ".", FolderName);

    /// <summary>
    /// A file name made from what the player typed: letters, digits, spaces, '-' and '_' only, so no
    /// name can climb out of the folder or name a device; null when nothing usable is left.
    /// </summary>
    public static string? SafeName(string typed)
    {
        var sb = new StringBuilder();
        foreach (char ch in typed.Trim())
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_') sb.Append(ch);
            else if (ch == ' ' && sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
            if (sb.Length >= MaxNameLength) break;
        }
        var name = sb.ToString().Trim();
        if (name.Length == 0) return null;
        // Names some systems keep for devices.
        var stem = name.ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL" || (stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && char.IsDigit(stem[3])))
            name = "level " + name;
        return name;
    }

    /// <summary>The file of a player's level, inside the workshop folder whatever the name.</summary>
    public static string PathOf(Runtime rt, string name)
    {
        var safe = SafeName(name) ?? throw new ArgumentException("a level needs a name of letters or digits");
        var folder = Path.GetFullPath(Folder(rt));
        var path = Path.GetFullPath(Path.Combine(folder, safe + ".txt"));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is not a name a level can be saved under");
        return path;
    }

    /// <summary>The names of the saved levels, in order.</summary>
    public static List<string> List(Runtime rt)
    {
        var folder = Folder(rt);
        try
        {
            if (!Directory.Exists(folder)) return new List<string>();
            return Directory.GetFiles(folder, "*.txt").Select(f => Path.GetFileNameWithoutExtension(f)!)
                .Where(n => SafeName(n) == n).OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"The workshop folder could not be listed: {e.Message}");
            return new List<string>();
        }
    }

    /// <summary>Writes a level next to its final name first, so a crash never leaves half a file. Null on success, else why not.</summary>
    public static string? Save(Runtime rt, string name, string text)
    {
        try
        {
            var path = PathOf(rt, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Error($"The level '{name}' could not be saved: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>The text of a saved level, or the reason it cannot be read.</summary>
    public static (string? text, string? error) Read(Runtime rt, string name)
    {
        try { return (File.ReadAllText(PathOf(rt, name)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Error($"The level '{name}' could not be read: {e.Message}");
            return (null, e.Message);
        }
    }

    /// <summary>What the gameplay scene needs to play a document: its text, clock and prisoner count.</summary>
    public static PlayerLevel ToPlay(LevelDocument doc, string name, string returnScene) => new()
    {
        Name = name,
        Text = doc.Save(),
        TimeLimit = doc.TimeLimit,
        Prisoners = doc.Entities.Count(e => e.Kind == "prisoner"),
        ReturnScene = returnScene,
    };
}
