/*
 * Times each way of starting the game by running it as a child process, twice per round: once for
 * its version and once for a short verbose run. Run parses the arguments, secures a display and
 * calls Time, which watches the child's stderr for the first-frame line and hands that line back
 * with its arrival time. The figures gather in lists keyed by the way's name, and Median and
 * Spread reduce them after the last round. A failed run ends the bench early, with no summary.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PinTrail.Bench;

/// <summary>
/// Launch times of several ways to start the game, side by side: `--version` to exit, and spawn to the first drawn
/// frame as seen on the game's stderr (`--verbose`), in a window under an Xvfb of our own when there is no display.
/// The ways take turns within each round, so a change in the machine's load falls on all of them.
/// </summary>
public static class PackageLaunchBench
{
    public static int Run(string[] args)
    {
        int rounds = 5;
        var ways = new List<(string Name, string[] Command)>();
        foreach (var a in args)
        {
            // A positive number sets the rounds, and the last one given wins; 0 or -3 has no '='
            // and so ends in the usage text. The split stops at the first '=', so "x=run --a=b"
            // names x and keeps --a=b in its command.
            if (int.TryParse(a, out var n) && n > 0) rounds = n;
            else if (a.Split('=', 2) is [var name, var command] && command.Length > 0)
                ways.Add((name, command.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            else
            {
                Console.Error.WriteLine("usage: package-launch [rounds] NAME=COMMAND ... (e.g. packaged=/tmp/PinTrail/pintrail \"dll=dotnet PinTrail.dll\")");
                return 2;
            }
        }
        if (ways.Count == 0) ways.Add(("dll", ["dotnet", Path.Combine(AppContext.BaseDirectory, "PinTrail.dll")]));

        // xvfb is null when DISPLAY is already set, so the finally below has no server of ours to
        // stop.
        var (xvfb, display) = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? LaunchBench.StartXvfb()
            : (null, Environment.GetEnvironmentVariable("DISPLAY"));
        if (display is null)
        {
            Console.Error.WriteLine("package-launch: no DISPLAY and Xvfb could not be started");
            return 2;
        }
        try
        {
            // The names are dictionary keys, so two ways with the same name make ToDictionary
            // throw.
            var version = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var frame = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var own = ways.ToDictionary(w => w.Name, _ => new List<double>());
            for (int r = 0; r < rounds; r++)
            {
                foreach (var (name, command) in ways)
                {
                    version[name].Add(Time(command, ["--version"], display, null, out _, out _));
                    // A new directory for each run keeps a way from starting on data that an
                    // earlier run saved.
                    var dir = Path.Combine(Path.GetTempPath(), "pintrail-pkglaunch-" + Guid.NewGuid().ToString("N"));
                    try
                    {
                        double total = Time(command, ["--data-dir", dir, "--frames", "2", "--mute", "--verbose"], display,
                            "first frame drawn after", out var seenAt, out var line);
                        if (seenAt is null || line is null)
                        {
                            Console.Error.WriteLine($"package-launch: {name} drew no frame");
                            return 1;
                        }
                        frame[name].Add(seenAt.Value);
                        // A line holding "after 412 ms" gives 412, to set beside the time seen
                        // from outside, which also covers process creation.
                        own[name].Add(double.Parse(Regex.Match(line, @"after (\d+) ms").Groups[1].Value, CultureInfo.InvariantCulture));
                        Console.WriteLine($"round {r + 1} {name,-12} --version {version[name][^1],6:F0} ms; first frame {seenAt,6:F0} ms " +
                                          $"(game's own clock {own[name][^1],5:F0} ms); whole run {total,6:F0} ms");
                    }
                    finally
                    {
                        // DirectoryNotFoundException is an IOException, so a run that never made
                        // its directory passes here too.
                        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                    }
                }
            }
            Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"{"way",-12} {"--version ms (min/median/max)",-32} {"first frame ms (min/median/max)",-32} game's own clock ms");
            foreach (var (name, _) in ways)
                Console.WriteLine($"{name,-12} {Spread(version[name]),-32} {Spread(frame[name]),-32} {Spread(own[name])}");
            Console.WriteLine("RESULT " + string.Join(' ', ways.Select(w =>
                $"{w.Name}.version_ms={Median(version[w.Name]):F0} {w.Name}.first_frame_ms={Median(frame[w.Name]):F0}")));
            return 0;
        }
        finally
        {
            LaunchBench.StopXvfb(xvfb);
        }
    }

    /// <summary>Runs the command to its end; returns its wall time, and when a stderr line holding <paramref name="mark"/> came.</summary>
    private static double Time(string[] command, string[] args, string display, string? mark, out double? seenAt, out string? line)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in command.Skip(1).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // A lambda may not capture out parameters, so the handler writes to these locals and they
        // are copied out at the end.
        double? at = null;
        string? hit = null;
        // Started before the process, so both the mark's time and the total include creating it.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            // Only the first matching line counts; e.Data is null when the stream ends.
            if (mark != null && at is null && e.Data?.Contains(mark, StringComparison.Ordinal) == true)
            {
                at = sw.Elapsed.TotalMilliseconds;
                hit = e.Data;
            }
        };
        // Stdout is read and dropped, because a child can block on a full pipe that nobody
        // empties.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // Without a timeout this also waits for the end of both redirected streams, so the handler
        // is done before at and hit are read.
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', psi.ArgumentList)} exited with {p.ExitCode}");
        seenAt = at;
        line = hit;
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        // An even count averages the two middle values: 10, 20, 30, 60 give 25. The list must not
        // be empty, which holds as rounds is at least 1.
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Spread(List<double> xs) => $"{xs.Min(),5:F0} / {Median(xs),5:F0} / {xs.Max(),5:F0}";
}
