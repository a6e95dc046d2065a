using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace PinTrail.Bench;

/// <summary>
/// Time from launching the game to its first drawn frame, as the game itself logs it, over several runs in a window
/// (under an Xvfb of our own when there is no display).
/// </summary>
public static class LaunchBench
{
    public static int Run(string[] args)
    {
        var (runs, _) = Options.GamesAndSeed(args, 5);
        var ways = new List<(string Name, string Dll, string? Lang)> { ("this", Path.Combine(AppContext.BaseDirectory, "PinTrail.dll"), null) };
        // Another build may be named, to be launched in turn with this one (the order swapped every run).
        if (Options.Value(args, "--dll") is { } other) ways.Add(("other", Path.GetFullPath(other), null));
        // or this build in another language, in turn with it in English
        if (Options.Value(args, "--lang") is { } lang)
        {
            ways[0] = ways[0] with { Lang = "English" };
            ways.Add(("other", ways[0].Dll, lang));
        }
        foreach (var (_, dll, _) in ways)
        {
            if (File.Exists(dll)) continue;
            Console.Error.WriteLine($"launch: {dll} not found");
            return 2;
        }

        Process? xvfb = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                (xvfb, display) = StartXvfb();
                if (xvfb is null)
                {
                    Console.Error.WriteLine("launch: no DISPLAY and Xvfb could not be started");
                    return 2;
                }
            }

            var firstFrame = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var wall = ways.ToDictionary(w => w.Name, _ => new List<double>());
            var load = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                load.Add(LoadAverage());
                foreach (var (name, dll, language) in i % 2 == 0 ? ways : Enumerable.Reverse(ways))
                {
                    if (Launch(dll, language, display!, out double ms, out double whole, out var error) is false)
                    {
                        Console.Error.WriteLine($"launch: {name} run {i + 1}: {error}");
                        return 1;
                    }
                    firstFrame[name].Add(ms);
                    wall[name].Add(whole);
                    Console.WriteLine($"run {i + 1} {name,-5}: first frame after {ms:F0} ms (process ran {whole:F0} ms)");
                }
            }
            load.Add(LoadAverage());
            Console.WriteLine($"load average (1 min) {load.Min():F1} to {load.Max():F1} on {Environment.ProcessorCount} cores");
            foreach (var (name, dll, language) in ways)
            {
                var f = firstFrame[name];
                Console.WriteLine($"{name,-5} {dll}{(language is null ? "" : " --lang " + language)}: launch to first drawn frame median {Median(f):F0} ms over {runs} runs " +
                                  $"(min {f.Min():F0}, max {f.Max():F0}); whole process median {Median(wall[name]):F0} ms");
            }
            var result = $"RESULT bench=launch runs={runs} launch_ms={Median(firstFrame["this"]):F0} min_ms={firstFrame["this"].Min():F0} max_ms={firstFrame["this"].Max():F0}";
            if (firstFrame.TryGetValue("other", out var o))
                result += $" other_launch_ms={Median(o):F0} other_min_ms={o.Min():F0} other_max_ms={o.Max():F0}";
            Console.WriteLine(result + $" load={load.Max():F1}");
            return 0;
        }
        finally
        {
            StopXvfb(xvfb);
        }
    }

    /// <summary>One launch with two frames; the game's own log line gives the time to the first drawn frame.</summary>
    private static bool Launch(string dll, string? language, string display, out double firstFrame, out double whole, out string? error)
    {
        firstFrame = whole = 0;
        error = null;
        var dir = Path.Combine(Path.GetTempPath(), "pintrail-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { dll, "--data-dir", dir, "--frames", "2", "--mute" }) psi.ArgumentList.Add(a);
            if (language is not null)
            {
                psi.ArgumentList.Add("--lang");
                psi.ArgumentList.Add(language);
            }
            psi.Environment["DISPLAY"] = display;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            sw.Stop();
            if (p.ExitCode != 0)
            {
                error = $"exited with {p.ExitCode}: {err.Result}";
                return false;
            }
            var m = Regex.Match(File.ReadAllText(Path.Combine(dir, "logs", "pintrail.log")), @"first frame drawn after (\d+) ms");
            if (!m.Success)
            {
                error = "the log has no first-frame line";
                return false;
            }
            firstFrame = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            whole = sw.Elapsed.TotalMilliseconds;
            return true;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    internal static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    internal static (Process?, string?) StartXvfb()
    {
        for (int n = 140; n < 190; n++)
        {
            if (DisplayInUse(n)) continue;
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1400x24 -nolisten tcp")
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return (null, null);
            }
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
            StopXvfb(p);
        }
        return (null, null);
    }

    /// <summary>Taken while its lock names a live process; a killed server's stale lock is cleared by the next Xvfb.</summary>
    private static bool DisplayInUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid)) return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>SIGTERM, so that Xvfb removes its lock and socket; SIGKILL only if it does not go.</summary>
    internal static void StopXvfb(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                _ = SysKill(p.Id, 15);
                if (!p.WaitForExit(5000)) p.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }
}
