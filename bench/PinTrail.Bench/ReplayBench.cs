using System.Diagnostics;
using System.Globalization;

namespace PinTrail.Bench;

/// <summary>
/// The cost of a headless replay of the first and of the last game of one long autopilot run, and the memory of a
/// headless game left idle on its menu, each for this build and (with --dll) another, side by side: every round runs
/// both builds in turn (the order swapped every round). Every figure is a whole process, as a player runs it.
/// </summary>
public static class ReplayBench
{
    private sealed record Build(string Name, string Dll)
    {
        public string Data { get; } = Directory.CreateTempSubdirectory("pintrail-replay-bench-").FullName;
    }

    private static List<Build>? Builds(string[] args)
    {
        var builds = new List<Build> { new("this", Path.Combine(AppContext.BaseDirectory, "PinTrail.dll")) };
        if (Options.Value(args, "--dll") is { } other) builds.Add(new Build("other", Path.GetFullPath(other)));
        foreach (var b in builds)
        {
            if (File.Exists(b.Dll)) continue;
            Console.Error.WriteLine($"replay bench: {b.Dll} not found");
            return null;
        }
        return builds;
    }

    /// <summary>replay-cost [rounds] [--games N] [--dll other]: --replay of game 1 and game N of an N-game run.</summary>
    public static int Cost(string[] args)
    {
        var (rounds, _) = Options.GamesAndSeed(args, 5);
        int games = int.TryParse(Options.Value(args, "--games"), out var g) && g > 1 ? g : 100;
        if (Builds(args) is not { } builds) return 2;
        try
        {
            foreach (var b in builds)
            {
                var (code, ms, _) = Game(b.Dll, ["--headless", "--autoplay", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", b.Data]);
                if (code != 0) return Fail($"{b.Name}: the {games}-game run exited {code}");
                Console.WriteLine($"{b.Name,-5}: {games} autopilot games recorded in {ms / 1000:F1} s");
            }
            var times = builds.ToDictionary(b => b.Name, _ => (First: new List<double>(), Last: new List<double>()));
            var load = new List<double> { LaunchBench.LoadAverage() };
            for (int r = 0; r < rounds; r++)
            {
                foreach (var b in r % 2 == 0 ? builds : Enumerable.Reverse(builds))
                    foreach (int id in r % 2 == 0 ? new[] { 1, games } : new[] { games, 1 })
                    {
                        var (code, ms, output) = Game(b.Dll, ["--replay", id.ToString(CultureInfo.InvariantCulture), "--headless", "--data-dir", b.Data]);
                        if (code != 0) return Fail($"{b.Name}: --replay {id} exited {code}: {output}");
                        (id == 1 ? times[b.Name].First : times[b.Name].Last).Add(ms);
                        Console.WriteLine($"round {r + 1} {b.Name,-5} --replay {id,3}: {ms,7:F0} ms  {output.Trim()}");
                    }
            }
            load.Add(LaunchBench.LoadAverage());
            Console.WriteLine($"load average (1 min) {load.Min():F1} to {load.Max():F1} on {Environment.ProcessorCount} cores");
            var result = $"RESULT bench=replay-cost games={games} rounds={rounds}";
            foreach (var b in builds)
            {
                var (first, last) = times[b.Name];
                Console.WriteLine($"{b.Name,-5} {b.Dll}: game 1 median {Median(first):F0} ms (min {first.Min():F0}, max {first.Max():F0}); " +
                                  $"game {games} median {Median(last):F0} ms (min {last.Min():F0}, max {last.Max():F0})");
                string p = b.Name == "this" ? "" : "other_";
                result += $" {p}replay_first_ms={Median(first):F0} {p}replay_last_ms={Median(last):F0} {p}last_over_first={Options.F(Median(last) / Median(first), "F2")}";
            }
            Console.WriteLine(result + $" load={Options.F(load.Max(), "F1")}");
            return 0;
        }
        finally
        {
            foreach (var b in builds) Directory.Delete(b.Data, recursive: true);
        }
    }

    /// <summary>idle-memory [frames] [--dll other]: a headless game without input (its menu) for that many frames, an hour's by default.</summary>
    public static int Idle(string[] args)
    {
        var positional = Options.Positional(args);
        long frames = positional.Count > 0 && long.TryParse(positional[0], out var f) && f > 0 ? f : 60L * 60 * 60;
        if (Builds(args) is not { } builds) return 2;
        var result = $"RESULT bench=idle-memory frames={frames}";
        try
        {
            foreach (var b in builds)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { b.Dll, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", b.Data }) psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                // resident memory every 50 ms: the first sample after 0.5 s (start-up done), the last, the peak
                var samples = new List<(double S, long Rss)>();
                while (!p.WaitForExit(50))
                    if (MemorySampler.ReadStatus(p.Id) is { } st && sw.Elapsed.TotalSeconds > 0.5) samples.Add((sw.Elapsed.TotalSeconds, st.Rss));
                if (p.ExitCode != 0) return Fail($"{b.Name}: exited {p.ExitCode}");
                if (samples.Count < 2) return Fail($"{b.Name}: ran {sw.Elapsed.TotalSeconds:F1} s, too short to sample");
                double early = samples[0].Rss / 1024.0, late = samples[^1].Rss / 1024.0, peak = samples.Max(s => s.Rss) / 1024.0;
                Console.WriteLine($"{b.Name,-5} {b.Dll}: {frames} idle frames in {sw.Elapsed.TotalSeconds:F1} s; VmRSS {early:F0} MiB at {samples[0].S:F1} s, " +
                                  $"{late:F0} MiB at {samples[^1].S:F1} s, peak {peak:F0} MiB");
                string pre = b.Name == "this" ? "" : "other_";
                result += $" {pre}rss_early_mib={early:F0} {pre}rss_late_mib={late:F0} {pre}rss_peak_mib={peak:F0}";
            }
            Console.WriteLine(result + $" load={Options.F(LaunchBench.LoadAverage(), "F1")}");
            return 0;
        }
        finally
        {
            foreach (var b in builds) Directory.Delete(b.Data, recursive: true);
        }
    }

    private static (int Code, double Ms, string Output) Game(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, sw.Elapsed.TotalMilliseconds, output + err.Result);
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int Fail(string line)
    {
        Console.Error.WriteLine("replay bench: " + line);
        return 1;
    }
}
