using System.Diagnostics;
using System.Globalization;

namespace PinTrail.Bench;

internal static class Options
{
    /// <summary>The word after <paramref name="name"/>, if given.</summary>
    public static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The leading plain numbers: games (or rounds, runs) and the seed.</summary>
    public static (int Count, int Seed) GamesAndSeed(string[] args, int defaultCount)
    {
        var plain = Positional(args);
        int count = plain.Count > 0 && int.TryParse(plain[0], out var n) && n > 0 ? n : defaultCount;
        int seed = plain.Count > 1 && int.TryParse(plain[1], out var s) ? s : 1;
        return (count, seed);
    }

    public static List<string> Positional(string[] args)
    {
        var plain = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal)) { i++; continue; }
            plain.Add(args[i]);
        }
        return plain;
    }

    public static string F(double v, string format = "F3") => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>This bench run again as a child process, its output read line by line.</summary>
internal sealed class Children : IDisposable
{
    private readonly Process _process;

    private Children(Process p) => _process = p;

    public List<string> Lines { get; } = new();
    public int ExitCode => _process.ExitCode;

    public static Children Start(IEnumerable<string> args, bool echo, string? display = null)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        // Started as "dotnet PinTrail.Bench.dll" or through its own launcher.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Children).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        var c = new Children(Process.Start(psi)!);
        c._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (c.Lines) c.Lines.Add(e.Data);
            if (echo) Console.WriteLine("    " + e.Data);
        };
        c._process.BeginOutputReadLine();
        return c;
    }

    public void WaitForExit() => _process.WaitForExit();

    /// <summary>The key=value pairs of the child's RESULT line.</summary>
    public Dictionary<string, string> Result()
    {
        lock (Lines)
        {
            var line = Lines.LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal)) ?? "";
            return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        }
    }

    public void Dispose() => _process.Dispose();
}

internal static class Xvfb
{
    /// <summary>
    /// Without a display, runs this bench again under an Xvfb of its own (the window library reads the environment
    /// at start) and gives its exit code; false when there is a display and the caller goes on.
    /// </summary>
    public static bool RerunUnderOwnDisplay(string bench, string[] args, out int exitCode)
    {
        exitCode = 0;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var (xvfb, display) = LaunchBench.StartXvfb();
        if (xvfb is null)
        {
            Console.Error.WriteLine($"{bench}: no DISPLAY and Xvfb could not be started");
            exitCode = 2;
            return true;
        }
        try
        {
            using var child = Children.Start([bench, .. args], echo: true, display);
            child.WaitForExit();
            exitCode = child.ExitCode;
        }
        finally
        {
            LaunchBench.StopXvfb(xvfb);
        }
        return true;
    }
}

/// <summary>Frame times and allocations of the measured frames.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = new();
    private readonly List<long> _bytes = new();

    public int Count => _ms.Count;

    public void Add(long ticks, long bytes)
    {
        _ms.Add(ticks * 1000.0 / Stopwatch.Frequency);
        _bytes.Add(bytes);
    }

    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    public void Print()
    {
        var ms = _ms.Order().ToArray();
        var bytes = _bytes.Order().ToArray();
        Console.WriteLine($"  frame time: median {At(ms, 0.5):F3} ms   p10 {At(ms, 0.1):F3}   p90 {At(ms, 0.9):F3}   p99 {At(ms, 0.99):F3}   max {ms[^1]:F3} ms");
        Console.WriteLine($"  managed bytes allocated per frame: median {bytes[bytes.Length / 2]}   mean {bytes.Average():F0}   p99 {bytes[(int)(0.99 * (bytes.Length - 1))]}   max {bytes[^1]}; " +
                          $"frames with none {bytes.Count(b => b == 0)} of {bytes.Length}");
    }

    public string Result()
    {
        var ms = _ms.Order().ToArray();
        return $"frames={ms.Length} median_ms={Options.F(At(ms, 0.5))} p90_ms={Options.F(At(ms, 0.9))} p99_ms={Options.F(At(ms, 0.99))} " +
               $"zero_alloc_share={Options.F(_bytes.Count(b => b == 0) / (double)_bytes.Count, "F4")} mean_alloc_b={Options.F(_bytes.Average(), "F0")}";
    }
}

/// <summary>VmRSS (in play) and VmHWM read from /proc/self/status.</summary>
internal sealed class MemorySampler
{
    private readonly List<long> _rss = new();
    private long _hwm;

    public void Sample(bool inPlay)
    {
        if (ReadStatus() is not var (r, w)) return;
        if (inPlay) _rss.Add(r);
        _hwm = Math.Max(_hwm, w);
    }

    public double RssMib => _rss.Count == 0 ? 0 : _rss.Order().ElementAt(_rss.Count / 2) / 1024.0;
    public double HwmMib => _hwm / 1024.0;

    public void Print()
    {
        if (_rss.Count > 0)
            Console.WriteLine($"  resident memory in play: VmRSS median {RssMib:F0} MiB (max {_rss.Max() / 1024.0:F0}), VmHWM {HwmMib:F0} MiB; " +
                              $"GC heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB; gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
    }

    public string Result() => $"rss_mib={Options.F(RssMib, "F1")} hwm_mib={Options.F(HwmMib, "F1")}";

    /// <summary>VmRSS and VmHWM in KiB, of this process or another.</summary>
    public static (long Rss, long Hwm)? ReadStatus(int? pid = null)
    {
        try
        {
            long r = -1, w = -1;
            foreach (var line in File.ReadLines(pid is { } id ? $"/proc/{id}/status" : "/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) r = Kib(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) w = Kib(line);
            }
            return r >= 0 && w >= 0 ? (r, w) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        static long Kib(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}
