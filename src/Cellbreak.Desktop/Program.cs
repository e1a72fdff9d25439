/*
 * Starts the game from the command line and turns each outcome into an exit code. Help, the image
 * check and the icon export answer and return before a display or log is needed. A normal start
 * then checks for a display, opens the run log and builds the host, in that order, because the
 * log's path reaches the host through the options. Exceptions caught in Main and those raised
 * unhandled on other threads both end in ReportCrash, which shares the log fields and writes at
 * most one report per process.
 */
using System.Reflection;
using Cellbreak.Platform;

namespace Cellbreak.Desktop;

public static class Program
{
    public const int ExitBadOptions = 2;
    public const int ExitNoWindow = 3;
    public const int ExitNoDisplay = 4;
    public const int ExitCrash = 70;

    private static string[] arguments = Array.Empty<string>();
    private static string? logFolder;
    private static string? runLog;
    /// <summary>
    /// Goes from 0 to 1 when the first crash is claimed; an int so that Interlocked.Exchange can
    /// swap it across threads.
    /// </summary>
    private static int crashWritten;

    /// <summary>
    /// Prefers the informational version, then the plain assembly version, then "unknown", so logs
    /// and crash reports have some text here.
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static int Main(string[] args)
    {
        arguments = args;
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(DesktopOptions.Usage);
            return ExitBadOptions;
        }
        if (options.ShowHelp) { Console.Write(DesktopOptions.Usage); return 0; }
        if (options.VerifyImage != null)
        {
            var (ok, message) = ImageCheck.Verify(options.VerifyImage);
            (ok ? Console.Out : Console.Error).WriteLine(message);
            return ok ? 0 : 1;
        }
        if (options.ExportIcon != null)
        {
            bool ok = WindowIcon.Export(options.ExportIcon);
            (ok ? Console.Out : Console.Error).WriteLine(ok ? "Icon written to " + options.ExportIcon : "The icon could not be written to " + options.ExportIcon);
            return ok ? 0 : 1;
        }
        // Without a display the window library dies in native code; say so before touching it.
        if (!PlatformKinds.HasDisplay(Environment.GetEnvironmentVariable, PlatformKinds.Current))
        {
            Console.Error.WriteLine("no display found: set DISPLAY or run under xvfb-run");
            return ExitNoDisplay;
        }

        OpenRunLog(options);
        // Main's own catch cannot see exceptions thrown on other threads; this handler gets those
        // reported too.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) ReportCrash(ex);
        };
        try
        {
            DesktopHost host;
            // The constructor can also reject options. Catching that here gives exit code 2 and a
            // plain message; left to the outer catch it would be filed as a crash.
            try { host = new DesktopHost(options); }
            catch (OptionsException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitBadOptions;
            }
            // The host is disposed on the way out, so after a failed run it is already gone when
            // the outer catch writes the report.
            using (host) return host.Run();
        }
        catch (Exception e)
        {
            ReportCrash(e);
            return ExitCrash;
        }
    }

    /// <summary>One log file per run in the user's state folder; the oldest go once there are too many.</summary>
    private static void OpenRunLog(DesktopOptions options)
    {
        logFolder = options.LogDirectory ?? RunLogs.Folder();
        try
        {
            Directory.CreateDirectory(logFolder);
            // The field is set before the first write, so the catch below can find and remove a
            // file that was created but left empty.
            runLog = RunLogs.NewRunLog(logFolder, DateTime.Now);
            File.WriteAllText(runLog, $"Cellbreak {Version}, options: {LogText.Clean(string.Join(' ', arguments), 4096)}\n");
            RunLogs.Prune(logFolder, RunLogs.KeptRunLogs, RunLogs.KeptCrashReports, runLog);
            // Reached once the header is written and old logs are pruned; after a failure in
            // either, the options get no log path from here.
            options.LogFile = runLog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Console.Error.WriteLine($"No log file this run ({logFolder}: {e.Message}).");
            // A full disk leaves the file empty: it must not take the place of a real run's log.
            if (runLog != null)
            {
                try { if (File.Exists(runLog) && new FileInfo(runLog).Length == 0) File.Delete(runLog); }
                catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            }
            runLog = null;
        }
    }

    private static void ReportCrash(Exception e)
    {
        // The first caller takes the flag and goes on; a later or simultaneous one reads 1 and
        // leaves.
        if (Interlocked.Exchange(ref crashWritten, 1) != 0) return;
        var path = RunLogs.WriteCrashReport(logFolder ?? RunLogs.Folder(), e, Version, arguments, DateTime.Now, runLog,
            RunLogs.Home(Environment.GetEnvironmentVariable, PlatformKinds.Current));
        Console.Error.WriteLine($"Cellbreak stopped on an unexpected error: {e.GetType().Name}: {e.Message}");
        // With no report on disk, the whole exception goes to the error stream so its stack trace
        // is not lost.
        Console.Error.WriteLine(path != null ? $"crash report: {path}" : "the crash report could not be written:\n" + e);
        if (runLog != null)
        {
            try { File.AppendAllText(runLog, $"Stopped on an unexpected error; crash report: {path ?? "not written"}\n"); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
    }
}
