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

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);
    public void Exception(Exception e) => Write(LogLevel.Error, "Exception: " + e);

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (lines.Count >= MaxLines) lines.RemoveRange(0, MaxLines / 2);
            lines.Add((level, text));
        }
        if (toConsole) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        if (file != null)
        {
            try { File.AppendAllText(file, $"{DateTime.Now:HH:mm:ss} [{level}] {text}\n"); } catch { /* the log never stops the game */ }
        }
    }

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

    public void Clear() { lock (gate) lines.Clear(); }
}
