using System.Globalization;
using System.Text;

namespace Cellbreak.Platform;

/// <summary>
/// Saved integers by key, kept in a small text file. Every write reaches the disk
/// through a temporary file and a rename, so a crash leaves the old or the new file.
/// </summary>
public sealed class KeyValueStore
{
    public const string EnvVariable = "CELLBREAK_DATA_DIR";
    private const string Header = "# cellbreak saved progress v1";
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly DevLog log;
    public string FilePath { get; }
    public int WriteCount { get; private set; }

    public KeyValueStore(string directory, DevLog log)
    {
        this.log = log;
        FilePath = Path.Combine(directory, "progress.txt");
        try { Directory.CreateDirectory(directory); }
        catch (Exception e)
        {
            // Play on with values in memory; each write will say it could not be saved.
            log.Error($"Saved progress folder {directory} could not be made ({e.Message}); progress is kept in memory only.");
            return;
        }
        Load();
    }

    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable(EnvVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "cellbreak-data");
        return Path.Combine(baseDir, "Cellbreak");
    }

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> All => values;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath)) return;
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is not trusted; the main file still holds the last good state.
        if (!File.Exists(FilePath)) return;
        string[] lines;
        try { lines = File.ReadAllLines(FilePath, Encoding.UTF8); }
        catch (Exception e)
        {
            log.Error($"Saved progress could not be read ({e.Message}); starting from empty values.");
            return;
        }
        var parsed = new Dictionary<string, int>(StringComparer.Ordinal);
        string? problem = null;
        if (lines.Length == 0 || lines[0] != Header) problem = "missing header";
        for (int i = 1; problem == null && i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int eq = line.LastIndexOf('=');
            if (eq < 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                problem = $"line {i + 1} is not key=integer";
                break;
            }
            parsed[Unescape(line[..eq])] = v;
        }
        if (problem != null)
        {
            // Never overwrite an earlier damaged copy: it may be the only record of that progress.
            var stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            var aside = stamp;
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, false);
                log.Error($"Saved progress at {FilePath} is damaged ({problem}); it was set aside as {Path.GetFileName(aside)} and the game starts from empty values.");
            }
            catch (Exception e)
            {
                log.Error($"Saved progress at {FilePath} is damaged ({problem}) and could not be set aside ({e.Message}); the game starts from empty values.");
            }
            return;
        }
        foreach (var kv in parsed) values[kv.Key] = kv.Value;
    }

    private void Save()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            sb.Append(Escape(kv.Key)).Append('=').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            // Keep the old file until the new one is on disk.
            File.Move(tmp, FilePath, true);
            WriteCount++;
        }
        catch (Exception e)
        {
            log.Error($"Saved progress could not be written ({e.Message}); the value stays in memory.");
        }
    }

    // One pass each way, so a key holding a backslash before 'e' or 'n' comes back as it went in.
    private static string Escape(string key)
    {
        var sb = new StringBuilder(key.Length + 4);
        foreach (char c in key)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '=': sb.Append("\\e"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private static string Unescape(string key)
    {
        if (key.IndexOf('\\') < 0) return key;
        var sb = new StringBuilder(key.Length);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c != '\\' || i + 1 >= key.Length) { sb.Append(c); continue; }
            char n = key[++i];
            switch (n)
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'e': sb.Append('='); break;
                default: sb.Append(c).Append(n); break;
            }
        }
        return sb.ToString();
    }
}
