using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PinTrail.Autopilot;
using PinTrail.History;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.Records;
using PinTrail.Shell;

namespace PinTrail.Bench;

/// <summary>
/// Whether a history.db held by another connection (BEGIN EXCLUSIVE on a rollback-journal file, the case where even
/// reading waits) slows the frame: autopilot games headless, opened as the game opens it (on a worker, through
/// <see cref="OpeningHistory"/>), each frame and each pause between two frames timed (the autopilot waits there for a
/// game's write before printing its line). Rounds interleave a locked and a free file.
/// </summary>
public static class LockedHistoryBench
{
    public static int Run(string[] args)
    {
        int games = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 3;
        var dir = Directory.CreateTempSubdirectory("pintrail-locked-bench-").FullName;
        var figures = new Dictionary<bool, (List<double> Frames, List<double> Gaps, List<double> Runs)>
        {
            [true] = (new(), new(), new()),
            [false] = (new(), new(), new()),
        };
        int lostOrAside = 0;
        try
        {
            // the process's first games pay the JIT and the first scene loads: played, not counted
            using (var warm = new OpeningHistory(Task.Run(() => SqliteHistory.Open(Path.Combine(dir, "warm-up"), _ => { }))))
                if (!Play(1, warm, new List<double>(), new List<double>())) return 1;
            for (int round = 0; round < rounds; round++)
                foreach (var locked in round % 2 == 0 ? new[] { true, false } : new[] { false, true })
                {
                    var folder = Path.Combine(dir, $"r{round}-{locked}");
                    using (var seed = SqliteHistory.Open(folder, _ => { })) seed.Flush();
                    using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, SqliteHistory.FileName)};Pooling=False"))
                    {
                        c.Open();
                        Execute(c, "PRAGMA journal_mode=DELETE;");
                        if (locked) Execute(c, "BEGIN EXCLUSIVE; CREATE TABLE held (x); INSERT INTO held VALUES (1);");
                        var f = figures[locked];
                        var clock = Stopwatch.StartNew();
                        using (var history = new OpeningHistory(Task.Run(() => SqliteHistory.Open(folder, _ => { }))))
                        {
                            if (!Play(games, history, f.Frames, f.Gaps)) return 1;
                            f.Runs.Add(clock.Elapsed.TotalMilliseconds);
                            if (locked) Execute(c, "ROLLBACK;");
                            // the background retry writes the held games once the lock is gone
                            var store = (SqliteHistory)(IGameHistoryStore)typeof(OpeningHistory)
                                .GetProperty("Store", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(history)!;
                            store.RetryNow();
                            store.Flush();
                        }
                    }
                    using var check = (SqliteHistory)SqliteHistory.Open(folder, _ => { });
                    lostOrAside += games - check.Games().Count + Directory.GetFiles(folder, "*.bad-*").Length;
                }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        Console.WriteLine($"{rounds} rounds of {games} autopilot games, history locked and free interleaved (load: {File.ReadAllText("/proc/loadavg").Trim()}):");
        foreach (var locked in new[] { true, false })
        {
            var f = figures[locked];
            Console.WriteLine($"  {(locked ? "locked" : "free  ")}: frame {Figures(f.Frames)}; pause between frames {Figures(f.Gaps)}; run {Figures(f.Runs)}");
            Console.WriteLine($"    slowest frames (index: ms): {Slowest(f.Frames)}; longest pauses: {Slowest(f.Gaps)}");
        }
        Console.WriteLine($"RESULT locked_frame_max_ms={figures[true].Frames.Max():F2} locked_gap_max_ms={figures[true].Gaps.Max():F2} free_frame_max_ms={figures[false].Frames.Max():F2} " +
            $"free_gap_max_ms={figures[false].Gaps.Max():F2} locked_run_median_ms={Median(figures[true].Runs):F0} free_run_median_ms={Median(figures[false].Runs):F0} games_lost_or_aside={lostOrAside}");
        return lostOrAside == 0 ? 0 : 1;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool Play(int games, IGameHistoryStore store, List<double> frames, List<double> gaps)
    {
        var config = new LaunchConfig { Seed = 1, Host = "bench" };
        var engine = GameSetup.CreateEngine(config, new GameLog(capture: false), new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false });
        HistoryRun.Attach(engine, store, config.Session()).Reader = store;
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        long started = 0, ended = 0;
        host.BeforeFrame = _ =>
        {
            started = Stopwatch.GetTimestamp();
            if (ended != 0) gaps.Add(Stopwatch.GetElapsedTime(ended, started).TotalMilliseconds);
        };
        host.AfterFrame = _ =>
        {
            ended = Stopwatch.GetTimestamp();
            frames.Add(Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds);
        };
        if (Autoplay.Run(host, games, 1, TextWriter.Null) == 0) return true;
        Console.Error.WriteLine("history-locked: the autopilot did not finish its games");
        return false;
    }

    private static string Slowest(List<double> v) =>
        string.Join(", ", v.Select((ms, i) => (ms, i)).OrderByDescending(p => p.ms).Take(4).Select(p => $"{p.i}: {p.ms:F1}"));

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static string Figures(List<double> v) => $"min {v.Min():F2} ms, median {Median(v):F2} ms, max {v.Max():F2} ms";
}
