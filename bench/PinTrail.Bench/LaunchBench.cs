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
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var dll = Path.Combine(AppContext.BaseDirectory, "PinTrail.dll");
        if (!File.Exists(dll))
        {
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

            var firstFrame = new List<double>();
            var wall = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var dir = Path.Combine(Path.GetTempPath(), "pintrail-launch-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                    foreach (var a in new[] { dll, "--data-dir", dir, "--frames", "2", "--mute" }) psi.ArgumentList.Add(a);
                    psi.Environment["DISPLAY"] = display;
                    var sw = Stopwatch.StartNew();
                    using var p = Process.Start(psi)!;
                    var err = p.StandardError.ReadToEndAsync();
                    p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    sw.Stop();
                    if (p.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"launch: run {i + 1} exited with {p.ExitCode}: {err.Result}");
                        return 1;
                    }
                    var log = File.ReadAllText(Path.Combine(dir, "logs", "pintrail.log"));
                    var m = Regex.Match(log, @"first frame drawn after (\d+) ms");
                    if (!m.Success)
                    {
                        Console.Error.WriteLine("launch: the log has no first-frame line");
                        return 1;
                    }
                    firstFrame.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                    wall.Add(sw.Elapsed.TotalMilliseconds);
                    Console.WriteLine($"run {i + 1}: first frame after {m.Groups[1].Value} ms (process ran {sw.Elapsed.TotalMilliseconds:F0} ms)");
                }
                finally
                {
                    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
                }
            }
            Console.WriteLine($"launch to first drawn frame: median {Median(firstFrame):F0} ms over {runs} runs " +
                              $"(min {firstFrame.Min():F0}, max {firstFrame.Max():F0}); whole process median {Median(wall):F0} ms");
            return 0;
        }
        finally
        {
            StopXvfb(xvfb);
        }
    }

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
