using System.Diagnostics;
using PinTrail.Autopilot;
using PinTrail.History;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.Records;
using PinTrail.Shell;

namespace PinTrail.Bench;

/// <summary>
/// What keeping the history costs the frame: autopilot games headless with the real history.db, each ball's and each
/// game's hand-over timed on the main thread, and whole frames timed with and without the history, rounds interleaved.
/// </summary>
public static class HistoryBench
{
    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        var ball = new List<double>();
        var game = new List<double>();
        var withFrames = new List<double>();
        var withoutFrames = new List<double>();
        var dir = Directory.CreateTempSubdirectory("pintrail-history-bench-").FullName;
        try
        {
            Play(1, null, ball, game, new List<double>()); // JIT warm-up, not counted
            ball.Clear();
            game.Clear();
            for (int round = 0; round < rounds; round++)
            {
                using (var store = SqliteHistory.Open(Path.Combine(dir, "r" + round), Console.Error.WriteLine))
                {
                    if (!Play(games, store, ball, game, withFrames)) return 1;
                    store.Flush();
                }
                if (!Play(games, null, ball, game, withoutFrames)) return 1;
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        Console.WriteLine($"history hand-over on the main thread, {rounds} rounds of {games} autopilot games (load: {File.ReadAllText("/proc/loadavg").Trim()}):");
        Console.WriteLine($"  per ball ({ball.Count}): {Figures(ball)}");
        Console.WriteLine($"  per game end ({game.Count}): {Figures(game)}");
        Console.WriteLine($"  slowest ball hand-overs (index: ms): {Slowest(ball)}");
        Console.WriteLine($"  slowest game hand-overs (index: ms): {Slowest(game)}");
        Console.WriteLine($"  whole frame with history ({withFrames.Count}): {Figures(withFrames)}");
        Console.WriteLine($"  whole frame without      ({withoutFrames.Count}): {Figures(withoutFrames)}");
        Console.WriteLine($"RESULT ball_median_ms={Median(ball):F4} ball_max_ms={ball.Max():F4} game_median_ms={Median(game):F4} game_max_ms={game.Max():F4} " +
            $"frame_with_median_ms={Median(withFrames):F4} frame_without_median_ms={Median(withoutFrames):F4}");
        return ball.Max() < 1 && game.Max() < 1 ? 0 : 1;
    }

    private static bool Play(int games, IGameHistoryStore? store, List<double> ball, List<double> game, List<double> frames)
    {
        var config = new LaunchConfig { Seed = 1, Host = "bench" };
        var engine = GameSetup.CreateEngine(config, new GameLog(capture: false), new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false });
        if (store != null)
        {
            var run = HistoryRun.Attach(engine, store, config.Session());
            run.Timing = (what, ms) => (what == "ball" ? ball : game).Add(ms);
        }
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        long started = 0;
        host.BeforeFrame = _ => started = Stopwatch.GetTimestamp();
        host.AfterFrame = _ => frames.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (Autoplay.Run(host, games, 1, TextWriter.Null) == 0) return true;
        Console.Error.WriteLine("history: the autopilot did not finish its games");
        return false;
    }

    private static string Slowest(List<double> v) =>
        string.Join(", ", v.Select((ms, i) => (ms, i)).OrderByDescending(p => p.ms).Take(4).Select(p => $"{p.i}: {p.ms:F3}"));

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static string Figures(List<double> v) => $"min {v.Min():F4} ms, median {Median(v):F4} ms, max {v.Max():F4} ms";
}
