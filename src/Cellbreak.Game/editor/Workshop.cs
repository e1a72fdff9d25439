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
    /// <summary>A tile of the map to start the player on instead of the yard (a test play from the cursor).</summary>
    public (int col, int row)? StartTile;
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
    /// <summary>The saved level the open one was read from or last saved as (null for one never saved), and its text then.</summary>
    public static string? SavedName { get; set; }
    public static string? SavedText { get; set; }
    /// <summary>The last proof and the version of the level it proved.</summary>
    public static (LevelDocument doc, int version, ProofResult? result)? LastProof { get; set; }
    /// <summary>A proved run waiting to be watched, with the level it plays.</summary>
    public static (Replay replay, PlayerLevel level)? WatchRequest { get; set; }

    public static string Folder(Runtime rt) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(rt.Store.FilePath)) ?? ".", FolderName);

    /// <summary>
    /// A file name made from what the player typed: letters (of any alphabet), digits, spaces, '-' and
    /// '_' only, so no name can climb out of the folder or name a device; null when nothing usable is left.
    /// </summary>
    public static string? SafeName(string typed)
    {
        var sb = new StringBuilder();
        foreach (char ch in typed.Trim().Normalize(NormalizationForm.FormC))
        {
            if (char.IsLetterOrDigit(ch) || ch == '-' || ch == '_') sb.Append(ch);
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

    /// <summary>Two names are one level when they differ only in case (one file on many disks).</summary>
    public static bool SameName(string a, string b) => string.Equals(SafeName(a), SafeName(b), StringComparison.OrdinalIgnoreCase);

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

    /// <summary>The name a saved level is kept under, matched without regard to case, or null when there is none.</summary>
    public static string? Existing(Runtime rt, string name) => List(rt).FirstOrDefault(n => SameName(n, name));

    private static bool IsLink(FileSystemInfo info) => info.LinkTarget != null || info.Attributes.HasFlag(FileAttributes.ReparsePoint);

    /// <summary>The names of the saved levels, in order: ordinary files only, one per name whatever its case.</summary>
    public static List<string> List(Runtime rt)
    {
        var folder = Folder(rt);
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists || IsLink(dir)) return new List<string>();
            var names = new List<string>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var f in dir.EnumerateFiles("*.txt").Take(MaxListed))
            {
                var n = Path.GetFileNameWithoutExtension(f.Name);
                if (IsLink(f) || SafeName(n) != n || !seen.Add(n)) continue;
                names.Add(n);
            }
            names.Sort(StringComparer.OrdinalIgnoreCase);
            return names;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Warning($"The workshop folder could not be listed: {e.Message}");
            return new List<string>();
        }
    }

    /// <summary>More files than anyone builds by hand; a folder stuffed with more lists only these.</summary>
    public const int MaxListed = 500;

    /// <summary>How long the game waits for a file to open and be read: a pipe or a hung disk never holds it longer.</summary>
    public const int ReadWaitMs = 500;

    /// <summary>
    /// Writes a level beside its final name first, so a crash never leaves half a file, then moves it over
    /// the old one. The first file is made new (never opened through a link someone left there), and the
    /// move replaces a link at the final name instead of writing through it. Null on success, else why not.
    /// </summary>
    public static string? Save(Runtime rt, string name, string text)
    {
        try
        {
            var path = PathOf(rt, name);
            WriteFile(rt, path, text);
            // Files of the same name in another case are the same level: replaced, not kept beside it.
            // (On a disk that ignores case they are one file already: nothing to take away.)
            if (CaseSensitive(Path.GetDirectoryName(path)!))
                foreach (var f in new DirectoryInfo(Path.GetDirectoryName(path)!).EnumerateFiles("*.txt"))
                    if (f.FullName != path && string.Equals(f.Name, Path.GetFileName(path), StringComparison.OrdinalIgnoreCase) && File.Exists(f.FullName)) f.Delete();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Error($"The level '{name}' could not be saved: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>True when the folder's disk tells "a" from "A" (a probe file is made and taken away again).</summary>
    private static bool CaseSensitive(string folder)
    {
        var probe = Path.Combine(folder, $".case-{Guid.NewGuid():N}");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            return !File.Exists(probe.ToUpperInvariant().Replace(folder.ToUpperInvariant(), folder));
    }

    /// <summary>Writes one file of the workshop folder (a level, the draft, the proved list) the safe way; throws on failure.</summary>
    public static void WriteFile(Runtime rt, string path, string text)
    {
        var folder = Path.GetFullPath(Folder(rt));
        path = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal)) throw new ArgumentException("only files of the workshop folder are written");
        var dir = new DirectoryInfo(folder);
        if (dir.Exists && IsLink(dir)) throw new IOException("the workshop folder is a link; levels are saved only into a real folder");
        Directory.CreateDirectory(folder);
        if (Directory.Exists(path)) throw new IOException($"{Path.GetFileName(path)} is a folder");
        var bytes = new UTF8Encoding(false).GetBytes(text);
        if (bytes.Length > LevelLimits.MaxFileBytes) throw new IOException("the level is larger than 1 MB");
        var tmp = Path.Combine(folder, $".{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            tmp = null;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The text of a saved level, or the reason it cannot be read.</summary>
    public static (string? text, string? error) Read(Runtime rt, string name)
    {
        string path;
        try { path = PathOf(rt, name); }
        catch (ArgumentException e) { return (null, e.Message); }
        var (text, error) = ReadFile(path);
        if (error != null) rt.Log.Error($"The level '{name}' could not be read: {error}");
        return (text, error);
    }

    /// <summary>
    /// Reads a level file from outside the game: an ordinary file, not a link, at most 1 MB of text
    /// without NUL bytes. A pipe is refused by the open itself; the read runs on a thread of its own, so a
    /// disk that never answers costs the game at most <see cref="ReadWaitMs"/>.
    /// </summary>
    public static (string? text, string? error) ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (IsLink(info)) return (null, $"{info.Name} is a link; only ordinary files are opened");
            if (info.Directory is { } d && IsLink(d)) return (null, "the workshop folder is a link; only a real folder is read");
            if (!info.Exists) return (null, $"there is no file {info.Name}");
            if (info.Length > LevelLimits.MaxFileBytes) return (null, $"{info.Name} is larger than 1 MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return (null, e.Message); }
        var done = new TaskCompletionSource<(string?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref readsUnderway);
        var reader = new Thread(() =>
        {
            try { done.SetResult(ReadNow(path)); }
            catch (Exception e) { done.SetResult((null, e.Message)); }
            finally { Interlocked.Decrement(ref readsUnderway); }
        })
        { IsBackground = true, Name = "Workshop file read" };
        reader.Start();
        if (!done.Task.Wait(ReadWaitMs)) return (null, $"{Path.GetFileName(path)} did not open within half a second (a disk that does not answer?); it was not read");
        return done.Task.Result;
    }

    private static int readsUnderway;
    /// <summary>Reads started by <see cref="ReadFile"/> whose thread has not finished: none stays behind once a file is refused.</summary>
    public static int ReadsUnderway => Volatile.Read(ref readsUnderway);

    private static (string?, string?) ReadNow(string path)
    {
        // Opened without waiting and without following a link: a pipe is refused here, never left holding the thread.
        using var fs = PlainFile.OpenRead(path, out var refusal);
        if (fs == null) return (null, refusal);
        var buf = new byte[Math.Min(fs.Length, LevelLimits.MaxFileBytes) + 1];
        int n = 0;
        while (true)
        {
            int got = fs.Read(buf, n, buf.Length - n);
            if (got == 0) break;
            n += got;
            if (n < buf.Length) continue;
            // Longer than it said (it grew, or a device that never ends): read on only up to the cap.
            if (buf.Length > LevelLimits.MaxFileBytes) break;
            Array.Resize(ref buf, LevelLimits.MaxFileBytes + 1);
        }
        if (n > LevelLimits.MaxFileBytes) return (null, $"{Path.GetFileName(path)} is larger than 1 MB");
        if (Array.IndexOf(buf, (byte)0, 0, n) >= 0) return (null, $"{Path.GetFileName(path)} holds NUL bytes: it is not a level file");
        try
        {
            var text = new UTF8Encoding(false, true).GetString(buf, 0, n);
            return (text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text, null);
        }
        catch (DecoderFallbackException) { return (null, $"{Path.GetFileName(path)} is not UTF-8 text"); }
    }

    /// <summary>Takes a saved level away. Null on success, else why not.</summary>
    public static string? Delete(Runtime rt, string name)
    {
        try
        {
            var existing = Existing(rt, name) ?? throw new IOException($"there is no level '{name}'");
            File.Delete(PathOf(rt, existing));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Error($"The level '{name}' could not be deleted: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>Gives a saved level another name; never over another level. Null on success, else why not.</summary>
    public static string? Rename(Runtime rt, string from, string to)
    {
        try
        {
            var existing = Existing(rt, from) ?? throw new IOException($"there is no level '{from}'");
            var safe = SafeName(to) ?? throw new ArgumentException("a level needs a name of letters or digits");
            if (!SameName(existing, safe) && Existing(rt, safe) != null) throw new IOException($"a level named '{safe}' is saved already");
            var source = PathOf(rt, existing);
            if (IsLink(new FileInfo(source))) throw new IOException($"{existing}.txt is a link");
            File.Move(source, PathOf(rt, safe), false);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            rt.Log.Error($"The level '{from}' could not be renamed: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>A name no saved level has yet: the stem, else "stem 2", "stem 3" ...</summary>
    public static string FreeName(Runtime rt, string stem)
    {
        var names = List(rt).ToHashSet(StringComparer.OrdinalIgnoreCase);
        stem = SafeName(stem) ?? "My Level";
        if (!names.Contains(stem)) return stem;
        for (int k = 2; ; k++)
        {
            var suffix = " " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var n = (stem.Length + suffix.Length > MaxNameLength ? stem[..(MaxNameLength - suffix.Length)] : stem) + suffix;
            if (!names.Contains(n)) return n;
        }
    }

    /// <summary>Saves a copy of a level under a free name; returns that name, or null and logs why not.</summary>
    public static string? Duplicate(Runtime rt, string name)
    {
        var (text, error) = Read(rt, name);
        if (text == null) return null;
        var copy = FreeName(rt, name + " copy");
        var doc = LevelDocument.Load(copy + ".txt", text);
        if (doc.ReadErrors.Count == 0) doc.SetHeader("name", copy);
        return Save(rt, copy, doc.Save()) == null ? copy : null;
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
