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
                    return Path.Combine(local, "Cellbreak", "logs");
                }
            case PlatformKind.MacOS:
                return Path.Combine(home ?? ".", "Library", "Logs", "Cellbreak");
            default:
                {
                    // The XDG rule: a relative XDG_STATE_HOME is invalid and is ignored.
                    var state = env("XDG_STATE_HOME");
                    if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
                        state = Path.Combine(home ?? ".", ".local", "state");
                    return Path.Combine(state, "cellbreak", "logs");
                }
        }
    }

    public static string Folder() => Folder(Environment.GetEnvironmentVariable, PlatformKinds.Current);

    /// <summary>A fresh log file name for a run started at <paramref name="now"/>; never one that exists.</summary>
    public static string NewRunLog(string folder, DateTime now) => Unique(folder, RunLogPrefix, now, ".log");

    /// <summary>Deletes the oldest run logs so that at most <paramref name="keep"/> remain; crash reports stay.</summary>
    public static int Prune(string folder, int keep = KeptRunLogs)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, RunLogPrefix + "*.log"); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
        // Oldest first: by last write, then by name (which carries the start time).
        var byAge = files.Select(f => (f, t: SafeWriteTime(f))).OrderBy(x => x.t).ThenBy(x => x.f, StringComparer.Ordinal).Select(x => x.f).ToArray();
        files = byAge;
        int removed = 0;
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); removed++; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>The text of a crash report: what broke, where, which build and with which options.</summary>
    public static string CrashReportText(Exception e, string version, IEnumerable<string> arguments, DateTime now, string? runLog)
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
        return sb.ToString();
    }

    /// <summary>Writes a crash report into the folder and returns its path, or null when it could not be written.</summary>
    public static string? WriteCrashReport(string folder, Exception e, string version, IEnumerable<string> arguments, DateTime now, string? runLog)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Unique(folder, CrashPrefix, now, ".txt");
            File.WriteAllText(path, CrashReportText(e, version, arguments, now, runLog));
            return path;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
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
    public static PlatformKind Current =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    /// <summary>
    /// Whether a window can be opened at all: on Linux (and other X11/Wayland systems) one of DISPLAY or
    /// WAYLAND_DISPLAY must be set, or the window library fails deep inside native code.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env, PlatformKind os) =>
        os != PlatformKind.Linux || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
}
