using System.Globalization;
using System.Diagnostics;
using System.Text.Json;

namespace PinTrail.Bench;

/// <summary>
/// The game's own headless path, `--headless --autoplay`, as a separate process: simulated seconds per wall second
/// of the whole process (start-up included) and the autopilot's figures, which a physics change must not move.
/// </summary>
public static class CliBench
{
    public static int Run(string[] args)
    {
        var (games, seed) = Options.GamesAndSeed(args, 20);
        // Another build of the game may be named, to set it beside this one.
        var dll = Options.Value(args, "--dll") ?? Path.Combine(AppContext.BaseDirectory, "PinTrail.dll");
        var dir = Directory.CreateTempSubdirectory("pintrail-cli-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.FullName })
                psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            // The child's resident memory, read from its /proc entry while it plays.
            long rssMax = 0, hwm = 0;
            var rss = new List<long>();
            using var sampler = new Timer(_ =>
            {
                if (MemorySampler.ReadStatus(p.Id) is not var (r, w)) return;
                lock (rss)
                {
                    rss.Add(r);
                    rssMax = Math.Max(rssMax, r);
                    hwm = Math.Max(hwm, w);
                }
            }, null, 0, 50);
            while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
            p.WaitForExit();
            sw.Stop();
            sampler.Dispose();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"cli: exited with {p.ExitCode}: {err.Result}");
                return 1;
            }
            var figures = Figures(lines);
            double wall = sw.Elapsed.TotalSeconds;
            Console.WriteLine($"--headless --autoplay --games {games} --seed {seed}: {figures.Sim:F0} simulated s in {wall:F2} s wall (process start to exit)");
            Console.WriteLine($"  completed {figures.Completed} of {figures.Games}; mean score {figures.MeanScore:F1}; mean first ball {figures.MeanFirst:F2} pins; strike rate {100 * figures.StrikeRate:F1} %");
            double rssMedian;
            lock (rss) rssMedian = rss.Count > 0 ? rss.Order().ElementAt(rss.Count / 2) / 1024.0 : 0;
            Console.WriteLine($"  resident memory: VmRSS median {rssMedian:F0} MiB (max {rssMax / 1024.0:F0}), VmHWM {hwm / 1024.0:F0} MiB");
            Console.WriteLine($"RESULT bench=cli games={figures.Games} completed={figures.Completed} mean_score={Options.F(figures.MeanScore, "F1")} " +
                              $"mean_first_ball={Options.F(figures.MeanFirst, "F2")} strike_rate={Options.F(figures.StrikeRate)} sim_per_wall={Options.F(figures.Sim / wall, "F0")} " +
                              $"rss_mib={Options.F(rssMedian, "F1")} hwm_mib={Options.F(hwm / 1024.0, "F1")}");
            return 0;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Completed games, mean score, mean first ball of a frame and strike rate from the autopilot's JSON lines.</summary>
    internal static (int Games, int Completed, double MeanScore, double MeanFirst, double StrikeRate, double Sim) Figures(IEnumerable<string> lines)
    {
        int games = 0, completed = 0, firsts = 0, strikes = 0, firstPins = 0;
        double score = 0, sim = 0;
        foreach (var line in lines)
        {
            if (!line.StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("rolls", out var rollsEl)) continue;
            games++;
            if (root.GetProperty("ending").GetString() == "completed") completed++;
            score += root.GetProperty("score").GetDouble();
            sim += root.GetProperty("simSeconds").GetDouble();
            var rolls = rollsEl.EnumerateArray().Select(r => r.GetInt32()).ToArray();
            // The first ball of each of the ten frames; a strike takes a whole frame before the tenth.
            for (int frame = 0, i = 0; frame < 10 && i < rolls.Length; frame++)
            {
                firsts++;
                firstPins += rolls[i];
                if (rolls[i] == 10) strikes++;
                i += rolls[i] == 10 && frame < 9 ? 1 : 2;
            }
        }
        return (games, completed, games > 0 ? score / games : 0, firsts > 0 ? firstPins / (double)firsts : 0,
            firsts > 0 ? strikes / (double)firsts : 0, sim);
    }
}
