using System.Diagnostics;
using System.Globalization;

namespace PinTrail.Bench;

/// <summary>
/// The computer opponents' skill: for each level, `--headless --autoplay --players cpu:LEVEL` bowls N games (the four
/// levels side by side, one process each) and the autopilot's figures come out per level: mean score, first ball,
/// strike rate, and how many games ended in a fall. The levels must rise in all three. `--scene TenPin` measures
/// the ten-pin lane's opponents the same way.
/// </summary>
public static class OpponentsBench
{
    private static readonly string[] Levels = ["easy", "medium", "hard", "pro"];

    public static int Run(string[] args)
    {
        var (games, seed) = Options.GamesAndSeed(args, 100);
        var dll = Options.Value(args, "--dll") ?? Path.Combine(AppContext.BaseDirectory, "PinTrail.dll");
        // the main game's endless lane, or --scene TenPin: the ten-pin lane's opponents
        var scene = Options.Value(args, "--scene") ?? "MainGame";
        var sw = Stopwatch.StartNew();
        var runs = Levels.Select(level => Task.Run(() => Bowl(dll, scene, level, games, seed))).ToArray();
        Task.WaitAll(runs);
        sw.Stop();
        var result = new System.Text.StringBuilder("RESULT bench=opponents scene=" + scene + " games=" + games.ToString(CultureInfo.InvariantCulture));
        bool rising = true;
        (double Score, double First, double Strikes)? before = null;
        for (int i = 0; i < Levels.Length; i++)
        {
            var lines = runs[i].Result;
            if (lines is null) return 1;
            var f = CliBench.Figures(lines);
            Console.WriteLine($"{Levels[i],-6}: {f.Games} games, {f.Games - f.Completed} fell; mean score {f.MeanScore:F1}; mean first ball {f.MeanFirst:F2} pins; strike rate {100 * f.StrikeRate:F1} %");
            result.Append(CultureInfo.InvariantCulture, $" {Levels[i]}_score={Options.F(f.MeanScore, "F1")} {Levels[i]}_first_ball={Options.F(f.MeanFirst, "F2")} {Levels[i]}_strike_rate={Options.F(f.StrikeRate)} {Levels[i]}_fell={f.Games - f.Completed}");
            if (before is { } b && (f.MeanScore <= b.Score || f.MeanFirst <= b.First || f.StrikeRate <= b.Strikes)) rising = false;
            before = (f.MeanScore, f.MeanFirst, f.StrikeRate);
        }
        Console.WriteLine($"  {Levels.Length} processes side by side, {sw.Elapsed.TotalSeconds:F0} s wall; load average before the run: {Load()}");
        result.Append(" rising=").Append(rising ? "yes" : "no");
        Console.WriteLine(result);
        return 0;
    }

    private static List<string>? Bowl(string dll, string scene, string level, int games, int seed)
    {
        var dir = Directory.CreateTempSubdirectory("pintrail-opponents-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--headless", "--autoplay", "--games", games.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--players", "cpu:" + level, "--scene", scene, "--data-dir", dir.FullName })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
            p.WaitForExit();
            if (p.ExitCode == 0) return lines;
            Console.Error.WriteLine($"opponents: {level} exited with {p.ExitCode}: {err.Result}");
            return null;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
