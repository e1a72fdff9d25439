namespace Cellbreak.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The developer log: kept in memory for tests, optionally echoed to the console and a file.</summary>
public sealed class DevLog
{
    private readonly List<(LogLevel level, string text)> lines = new();
    private readonly bool toConsole;
    private readonly string? file;
    private readonly object gate = new();

    public DevLog(bool toConsole = false, string? file = null)
    {
        this.toConsole = toConsole;
        this.file = file;
    }

    public int MaxLines { get; set; } = 20000;
    /// <summary>Longer lines are cut here (a whole server reply, a link with a huge name).</summary>
    public int MaxLineLength { get; set; } = 4096;
    /// <summary>Characters kept in memory in all; the oldest lines go first.</summary>
    public long MaxChars { get; set; } = 2 << 20;
    private long chars;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    // A stack trace keeps its lines; everything else is one line of the log.
    public void Exception(Exception e) => Add(LogLevel.Error, LogText.Clean("Exception: " + e, MaxLineLength * 4, keepNewlines: true));

    public void Write(LogLevel level, string text) => Add(level, LogText.Clean(text, MaxLineLength));

    /// <summary>Bytes one run's log file may grow to; past it one last line says the rest was left out.</summary>
    public long MaxFileBytes { get; set; } = 10L << 20;
    private long fileBytes = -1;
    private bool fileCut;

    private void Add(LogLevel level, string text)
    {
        lock (gate)
        {
            if (lines.Count >= MaxLines) Drop(lines.Count - MaxLines / 2);
            if (chars + text.Length > MaxChars)
            {
                // Down to half the budget at once, so a flood does not trim on every line.
                long keep = MaxChars / 2 - text.Length;
                int n = 0;
                long left = chars;
                while (n < lines.Count && left > keep) left -= lines[n++].text.Length;
                Drop(n);
            }
            lines.Add((level, text));
            chars += text.Length;
        }
        if (toConsole) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        if (file != null) AppendToFile($"{DateTime.Now:HH:mm:ss} [{level}] {text}\n");
    }

    private void AppendToFile(string line)
    {
        lock (gate)
        {
            if (fileCut) return;
            try
            {
                if (fileBytes < 0) fileBytes = File.Exists(file) ? new FileInfo(file!).Length : 0;
                long size = System.Text.Encoding.UTF8.GetByteCount(line);
                if (fileBytes + size > MaxFileBytes)
                {
                    fileCut = true;
                    line = $"{DateTime.Now:HH:mm:ss} [Warning] The log reached {MaxFileBytes >> 20} MB; the rest of this run is not written to the file.\n";
                    size = System.Text.Encoding.UTF8.GetByteCount(line);
                }
                File.AppendAllText(file!, line);
                fileBytes += size;
            }
            catch { /* the log never stops the game */ }
        }
    }

    private void Drop(int count)
    {
        for (int i = 0; i < count; i++) chars -= lines[i].text.Length;
        lines.RemoveRange(0, count);
    }

    /// <summary>Characters held in memory now.</summary>
    public long Chars { get { lock (gate) return chars; } }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.Select(l => l.text).ToList(); }
    }

    public IReadOnlyList<(LogLevel level, string text)> Entries
    {
        get { lock (gate) return lines.ToList(); }
    }

    public bool Contains(string fragment)
    {
        lock (gate) return lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear() { lock (gate) { lines.Clear(); chars = 0; } }
}
