using System.Globalization;
using System.Text;

namespace Cellbreak.Platform;

/// <summary>
/// Where a run writes its log and, if it falls over, its crash report: the user's state folder
/// (XDG_STATE_HOME on Linux), one log file per run, the oldest pruned.
/// </summary>
public static class RunLogs
{
    public const int KeptRunLogs = 5;
    public const int KeptCrashReports = 10;
    public const string RunLogPrefix = "run-";
    public const string CrashPrefix = "crash-";

    /// <summary>The log folder for this user; <paramref name="env"/> reads an environment variable.</summary>
    public static string Folder(Func<string, string?> env, PlatformKind os)
    {
        string? home = env(os == PlatformKind.Windows ? "USERPROFILE" : "HOME");
        switch (os)
        {
            case PlatformKind.Windows:
                {
                    var local = env("LOCALAPPDATA");
                    if (string.IsNullOrEmpty(local)) local = Path.Combine(home ?? ".", "AppData", "Local");
                    return Path.Combine(local, PlatformKinds.AppFolderName(os), "logs");
                }
            case PlatformKind.MacOS:
                return Path.Combine(home ?? ".", "Library", "Logs", PlatformKinds.AppFolderName(os));
            default:
                {
                    // The XDG rule: a relative XDG_STATE_HOME is invalid and is ignored.
                    var state = env("XDG_STATE_HOME");
                    if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
                        state = Path.Combine(home ?? ".", ".local", "state");
                    return Path.Combine(state, PlatformKinds.AppFolderName(os), "logs");
                }
        }
    }

    public static string Folder() => Folder(Environment.GetEnvironmentVariable, PlatformKinds.Current);

    /// <summary>A fresh log file name for a run started at <paramref name="now"/>; never one that exists.</summary>
    public static string NewRunLog(string folder, DateTime now) => Unique(folder, RunLogPrefix, now, ".log");

    /// <summary>
    /// Deletes the oldest run logs so that at most <paramref name="keep"/> remain, and the oldest crash reports
    /// past <paramref name="keepCrashes"/>. Empty files (left by a full disk) go first and count for nothing;
    /// <paramref name="current"/>, this run's own log, always stays.
    /// </summary>
    public static int Prune(string folder, int keep = KeptRunLogs, int keepCrashes = KeptCrashReports, string? current = null) =>
        PruneKind(folder, RunLogPrefix + "*.log", keep, current) + PruneKind(folder, CrashPrefix + "*.txt", keepCrashes, current);

    private static int PruneKind(string folder, string pattern, int keep, string? current)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, pattern); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        int removed = 0;
        var kept = new List<string>();
        foreach (var f in files)
        {
            if (current != null && string.Equals(Path.GetFullPath(f), Path.GetFullPath(current), StringComparison.Ordinal)) continue;
            if (SafeLength(f) == 0 && TryDelete(f)) removed++;
            else kept.Add(f);
        }
        // Oldest first: by last write, then by name (which carries the start time).
        var byAge = kept.Select(f => (f, t: SafeWriteTime(f))).OrderBy(x => x.t).ThenBy(x => x.f, StringComparer.Ordinal).Select(x => x.f).ToArray();
        int room = Math.Max(0, keep - (current != null && File.Exists(current) && pattern.StartsWith(RunLogPrefix, StringComparison.Ordinal) ? 1 : 0));
        for (int i = 0; i < byAge.Length - room; i++)
            if (TryDelete(byAge[i])) removed++;
        return removed;
    }

    private static bool TryDelete(string f)
    {
        try { File.Delete(f); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static long SafeLength(string f)
    {
        try { return new FileInfo(f).Length; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    /// <summary>The user's home folder, written as ~ in reports that may be passed on.</summary>
    public static string? Home(Func<string, string?> env, PlatformKind os)
    {
        var home = env(os == PlatformKind.Windows ? "USERPROFILE" : "HOME");
        return string.IsNullOrEmpty(home) ? null : home.TrimEnd('/', '\\');
    }

    /// <summary>Every mention of the home folder as ~, so a report carries no user name.</summary>
    public static string WithoutHome(string text, string? home, PlatformKind os)
    {
        if (string.IsNullOrEmpty(home) || home.Length < 2) return text;
        var cmp = os == PlatformKind.Linux ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        var sb = new StringBuilder(text.Length);
        int at = 0;
        for (int i; (i = text.IndexOf(home, at, cmp)) >= 0;)
        {
            int end = i + home.Length;
            // Only the whole folder: /home/ann, not /home/anna.
            bool whole = end == text.Length || text[end] is '/' or '\\' or ' ' or '"' or '\'' or '\n';
            sb.Append(text, at, i - at).Append(whole ? "~" : text.Substring(i, home.Length));
            at = end;
        }
        return sb.Append(text, at, text.Length - at).ToString();
    }

    /// <summary>The text of a crash report: what broke, where, which build and with which options.</summary>
    public static string CrashReportText(Exception e, string version, IEnumerable<string> arguments, DateTime now, string? runLog, string? home = null)
    {
        var sb = new StringBuilder();
        sb.Append("Cellbreak crash report\n");
        sb.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("version: ").Append(version).Append('\n');
        sb.Append("runtime: ").Append(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription)
          .Append(" on ").Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription).Append('\n');
        sb.Append("options: ").Append(string.Join(' ', arguments.Select(Quote))).Append('\n');
        if (runLog != null) sb.Append("run log: ").Append(runLog).Append('\n');
        sb.Append("message: ").Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n');
        sb.Append("stack:\n").Append(e.ToString()).Append('\n');
        return WithoutHome(sb.ToString(), home, PlatformKinds.Current);
    }

    /// <summary>Writes a crash report into the folder and returns its path, or null when it could not be written.</summary>
    public static string? WriteCrashReport(string folder, Exception e, string version, IEnumerable<string> arguments, DateTime now, string? runLog, string? home = null)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(folder);
            path = Unique(folder, CrashPrefix, now, ".txt");
            File.WriteAllText(path, CrashReportText(e, version, arguments, now, runLog, home));
            Prune(folder, int.MaxValue, KeptCrashReports, runLog);
            return path;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // A full disk (or a file-size limit, which .NET reports as a length out of range) leaves an empty
            // or cut report behind: it would only push a whole one out.
            if (path != null) TryDelete(path);
            return null;
        }
    }

    private static string Unique(string folder, string prefix, DateTime now, string ext)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, prefix + stamp + ext);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{prefix}{stamp}-{n:00}{ext}");
        return path;
    }

    private static DateTime SafeWriteTime(string f)
    {
        try { return File.GetLastWriteTimeUtc(f); }
        catch (IOException) { return DateTime.MinValue; }
        catch (UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    private static string Quote(string a) => a.Length == 0 || a.Contains(' ') ? "\"" + a + "\"" : a;
}

public enum PlatformKind { Linux, Windows, MacOS }

public static class PlatformKinds
{
    /// <summary>
    /// The game's folder name for saves and logs: lower case where folders under the home are (Linux),
    /// capitalised where applications name theirs so (Windows, macOS). One name on each system.
    /// </summary>
    public static string AppFolderName(PlatformKind os) => os == PlatformKind.Linux ? "cellbreak" : "Cellbreak";

    public static PlatformKind Current =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    /// <summary>
    /// Whether a window can be opened at all: on Linux (and other X11/Wayland systems) one of DISPLAY or
    /// WAYLAND_DISPLAY must be set, or the window library fails deep inside native code.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env, PlatformKind os) =>
        os != PlatformKind.Linux || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
}
