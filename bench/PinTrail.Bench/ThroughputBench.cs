using System.Diagnostics;
using System.Text;
using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.Shell;

namespace PinTrail.Bench;

/// <summary>Whole autopilot games headless: simulated game seconds per wall second, per game.</summary>
public static class ThroughputBench
{
    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1;
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = seed }, new GameLog(capture: false), new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false });
        engine.TrimMemoryOnSceneLoad = true; // as the game's process
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        var played = new Timed();
        int rc = Autoplay.Run(host, games + 1, seed, played);
        if (rc != 0 || played.Games.Count < games + 1)
        {
            Console.Error.WriteLine("throughput: the autopilot did not finish its games");
            return 1;
        }
        // The first game warms up the JIT; it is left out.
        var ratios = played.Games.Skip(1).Select(g => g.Sim / g.Wall).Order().ToArray();
        double sim = played.Games.Skip(1).Sum(g => g.Sim), wall = played.Games.Skip(1).Sum(g => g.Wall);
        Console.WriteLine($"headless throughput over {games} whole games (after a warm-up game), frame time 1/60 s, real physics, no drawing:");
        Console.WriteLine($"  simulated seconds per wall second: median {ratios[ratios.Length / 2]:F0}   min {ratios[0]:F0}   max {ratios[^1]:F0}   overall {sim / wall:F0}");
        Console.WriteLine($"  a game: {sim / games:F1} simulated s in {wall / games * 1000:F0} ms wall on average ({100 * wall / sim:F2} % of its play time)");
        Console.WriteLine($"RESULT bench=throughput games={games} sim_per_wall={Options.F(sim / wall, "F0")} median_sim_per_wall={Options.F(ratios[ratios.Length / 2], "F0")} " +
                          $"min_sim_per_wall={Options.F(ratios[0], "F0")} max_sim_per_wall={Options.F(ratios[^1], "F0")}");
        return 0;
    }

    private sealed class Timed : TextWriter
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;
        public List<(double Sim, double Wall)> Games { get; } = new();
        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            double now = _clock.Elapsed.TotalSeconds;
            using var doc = JsonDocument.Parse(value ?? "{}");
            if (doc.RootElement.TryGetProperty("simSeconds", out var s)) Games.Add((s.GetDouble(), now - _last));
            _last = now;
        }
    }
}
