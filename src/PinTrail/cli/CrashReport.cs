using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using PinTrail.Platform.Raylib;

namespace PinTrail.Cli;

/// <summary>
/// An error nothing caught, and a request from outside to stop (SIGTERM, SIGINT): the log says what happened and
/// closes with its last line, a crash leaves crash-DATE.txt in the data folder and, where a window worked, says
/// where that file is in one; a signal closes the window as its close button does, so its scratch folder goes too.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a run that ended on an error nothing caught.</summary>
    public const int ExitCrash = 1;

    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLines = 200;

    private static readonly object s_gate = new();
    private static GameLog? s_log;
    private static string? s_dataFolder;
    private static string? s_settings;
    private static string? s_report;
    private static PosixSignal? s_signal;
    private static volatile bool s_crashed;
    private static PosixSignalRegistration[] s_registrations = [];

    /// <summary>The signal that ended this run, if one did.</summary>
    public static PosixSignal? Signal => s_signal;

    /// <summary>The last report written in this process.</summary>
    public static string? LastReport => s_report;

    /// <summary>First thing in Main: errors on any thread, and the two signals a desktop sends to end a program.</summary>
    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Record(ex);
        };
        try
        {
            s_registrations =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            ];
        }
        catch (PlatformNotSupportedException)
        {
        }
    }

    /// <summary>
    /// The exit code of a run that a signal ended: 128 and the signal's number, as a shell reports it; a crash keeps
    /// its own code, even when a signal then closed its message.
    /// </summary>
    public static int ExitCode(int code) => s_crashed ? code : s_signal switch
    {
        PosixSignal.SIGTERM => 128 + 15,
        PosixSignal.SIGINT => 128 + 2,
        _ => code,
    };

    private static void OnSignal(PosixSignalContext context)
    {
        s_signal = context.Signal;
        GameLog? log;
        lock (s_gate) log = s_log;
        log?.Write($"{context.Signal} received: closing");
        // The window's loop ends at its next frame and everything is put away as after its close button; without
        // a window (headless, or still starting) the runtime's own handling ends the process, after the last line.
        if (RaylibWindow.RequestClose()) context.Cancel = true;
        else Close();
    }

    /// <summary>
    /// The run's log, data folder and settings, for a report; disposing it writes the log's closing line. Made as
    /// soon as the log exists and disposed just before the log is.
    /// </summary>
    public static IDisposable Attach(GameLog log, string dataFolder, string settingsJson)
    {
        lock (s_gate)
        {
            s_log = log;
            s_dataFolder = dataFolder;
            s_settings = settingsJson;
        }
        return new Session();
    }

    private sealed class Session : IDisposable
    {
        public void Dispose() => Close();
    }

    private static void Close()
    {
        GameLog? log;
        lock (s_gate)
        {
            log = s_log;
            s_log = null;
        }
        log?.Write(s_crashed ? "PinTrail closed after the error above"
            : s_signal is { } s ? $"PinTrail closed on {s}" : "PinTrail closed");
    }

    /// <summary>
    /// Runs <paramref name="launch"/>; an error out of it is recorded while the log and the window are still as the
    /// error left them (an exception filter runs before anything is disposed), then told on stderr and, where a
    /// window worked, in a small window of its own. Returns <see cref="ExitCrash"/> then.
    /// </summary>
    public static int Guard(Func<int> launch, TextWriter stderr, bool windowed)
    {
        string? report = null;
        try
        {
            return launch();
        }
        catch (Exception e) when (Record(e, out report))
        {
            stderr.WriteLine($"pintrail: the game stopped on an error: {e}");
            if (report != null) stderr.WriteLine($"pintrail: a crash report is in {report}");
            if (windowed)
            {
                var lines = new List<string> { "PinTrail stopped on an error.", $"{e.GetType().Name}: {FirstLine(e.Message)}" };
                lines.Add(report != null ? "A report is in " + report : "No report could be written; the log has the details.");
                lines.Add("Press any key or close this window.");
                RaylibWindow.ShowMessage("PinTrail: crashed", lines, Write);
            }
            return ExitCrash;
        }
    }

    private static void Write(string line)
    {
        GameLog? log;
        lock (s_gate) log = s_log;
        log?.Write(line);
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        var line = (end < 0 ? text : text[..end]).TrimEnd('\r');
        return line.Length > 150 ? line[..150] + "…" : line;
    }

    private static bool Record(Exception e) => Record(e, out _);

    // An exception filter: it must not throw, and says true to catch.
    private static bool Record(Exception e, out string? report)
    {
        report = null;
        s_crashed = true;
        try
        {
            GameLog? log;
            string? folder, settings;
            lock (s_gate)
            {
                log = s_log;
                folder = s_dataFolder;
                settings = s_settings;
            }
            // The lead-up, before the trace joins the log.
            var tail = log?.FilePath is { } file ? Tail(file, LogLines) : null;
            log?.Write($"crash: PinTrail {BuildInfo.Describe}: {e.GetType().FullName}: {FirstLine(e.Message)}");
            foreach (var line in e.ToString().Split('\n')) log?.Write("  " + line.TrimEnd('\r'));
            if (folder is null) return true;

            var text = new StringBuilder()
                .AppendLine("PinTrail crash report")
                .AppendLine(CultureInfo.InvariantCulture, $"version: {BuildInfo.Describe}")
                .AppendLine(CultureInfo.InvariantCulture, $"time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC")
                .AppendLine(CultureInfo.InvariantCulture, $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})")
                .AppendLine(CultureInfo.InvariantCulture, $".NET: {RuntimeInformation.FrameworkDescription}")
                .AppendLine(CultureInfo.InvariantCulture, $"GL renderer: {RaylibWindow.LastGlRenderer ?? "none (no window was opened)"}")
                .AppendLine(CultureInfo.InvariantCulture, $"command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}")
                .AppendLine(CultureInfo.InvariantCulture, $"settings: {settings ?? "not read yet"}")
                .AppendLine()
                .AppendLine("error:")
                .AppendLine(e.ToString())
                .AppendLine();
            if (tail is null) text.AppendLine("log: no log file in this run");
            else
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"the log's last {tail.Count} lines ({log!.FilePath}):");
                foreach (var line in tail) text.AppendLine(line);
            }

            report = WriteNew(folder, text.ToString());
            s_report = report;
            log?.Write($"crash report written: {report}");
        }
        catch (Exception failure)
        {
            try { s_log?.Write($"crash report not written: {failure.Message}"); } catch (Exception) { }
        }
        return true;
    }

    /// <summary>crash-yyyyMMdd-HHmmss.txt (UTC), with a number after it where a report of the same second is there.</summary>
    private static string WriteNew(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            var path = Path.Combine(folder, n == 0 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(Encoding.UTF8.GetBytes(text));
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (n < 100 && File.Exists(path))
            {
            }
        }
    }

    /// <summary>The last <paramref name="count"/> lines of a file that is still being written.</summary>
    internal static IReadOnlyList<string>? Tail(string path, int count)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var lines = new Queue<string>(count + 1);
            while (reader.ReadLine() is { } line)
            {
                lines.Enqueue(line);
                if (lines.Count > count) lines.Dequeue();
            }
            return lines.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
