using System.Diagnostics;
using System.Globalization;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Audio;
using PinTrail.Records;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.Shell;

namespace PinTrail.Bench;

/// <summary>
/// The history at 1,000 to 100,000 games, this build beside the build before (--before: the folder of its PinTrail.dll):
/// each build bowls 100 autopilot games (seed 1) into a history of its own, tools/HistoryScale makes the large histories
/// of them (ids offset), and every round runs both builds in turn (the order swapped each round) on each size: opening
/// history.db, --stats --json, the statistics screen (its opening, its slowest frame, its allocation per frame) and
/// --replay of game 1 and game 100 of the run, each a process of its own as a player runs it. The screen and the
/// opening are measured by this bench itself, run for the build before from a copy of its folder that holds that
/// build's game assemblies.
/// </summary>
public static class HistoryScaleBench
{
    private sealed record Build(string Name, string Dll, string BenchDll);

    public static int Run(string[] args)
    {
        var (rounds, _) = Options.GamesAndSeed(args, 3);
        var sizes = (Options.Value(args, "--sizes") ?? "1000,10000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int sourceGames = int.TryParse(Options.Value(args, "--source-games"), out var sg) && sg > 0 ? sg : 100;
        var work = Options.Value(args, "--work") ?? Directory.CreateTempSubdirectory("pintrail-history-scale-").FullName;
        bool keep = Options.Value(args, "--work") != null;
        var builds = new List<Build> { new("this", Path.Combine(AppContext.BaseDirectory, "PinTrail.dll"), typeof(HistoryScaleBench).Assembly.Location) };
        if (Options.Value(args, "--before") is { } before)
        {
            var copy = Path.Combine(work, "before-bench");
            CopyFolder(AppContext.BaseDirectory, copy);
            foreach (var name in new[] { "PinTrail.dll", "PinTrail.Platform.dll", "PinTrail.pdb", "PinTrail.Platform.pdb" })
                if (File.Exists(Path.Combine(before, name))) File.Copy(Path.Combine(before, name), Path.Combine(copy, name), overwrite: true);
            builds.Add(new Build("before", Path.Combine(Path.GetFullPath(before), "PinTrail.dll"), Path.Combine(copy, Path.GetFileName(builds[0].BenchDll))));
        }
        Console.WriteLine($"history-scale: {rounds} rounds, sizes {string.Join(", ", sizes)}, builds {string.Join(", ", builds.Select(b => b.Name + " " + b.Dll))}; work in {work}");
        var load = new List<double> { LaunchBench.LoadAverage() };
        try
        {
            // the real games each build stores, and the large histories made of them
            foreach (var b in builds)
            {
                var source = Path.Combine(work, b.Name, "source");
                if (!File.Exists(Path.Combine(source, SqliteHistory.FileName)))
                {
                    var (code, ms, output) = Game(b.Dll, ["--headless", "--autoplay", "--games", sourceGames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", source]);
                    if (code != 0) return Fail($"{b.Name}: the autopilot's games exited {code}: {output}");
                    Console.WriteLine($"{b.Name,-6}: {sourceGames} autopilot games stored in {ms / 1000:F1} s");
                }
                foreach (int n in sizes)
                {
                    var sw = Stopwatch.StartNew();
                    var made = Tools.HistoryScale.Generator.Make(source, Folder(work, b, n), n);
                    Console.WriteLine($"{b.Name,-6}: {made.Games} games made from {made.SourceGames} in {sw.Elapsed.TotalSeconds:F1} s, {made.Bytes / 1048576.0:F1} MiB");
                }
            }
            // once each, not measured: the build counts and keeps its totals as the game does on its first read; the
            // figures of both builds must be the same for the same games
            foreach (int n in sizes)
            {
                var outputs = new List<string>();
                foreach (var b in builds)
                {
                    var (code, ms, output) = Game(b.Dll, ["--stats", "--json", "--data-dir", Folder(work, b, n)]);
                    if (code != 0) return Fail($"{b.Name}: --stats at {n} exited {code}: {output}");
                    outputs.Add(output.Trim());
                    Console.WriteLine($"{b.Name,-6}: first --stats --json at {n} games: {ms:F0} ms");
                }
                if (outputs.Distinct().Count() != 1) return Fail($"the builds' statistics differ at {n} games:\n" + string.Join("\n", outputs));
                if (builds.Count > 1) Console.WriteLine($"  the statistics of both builds at {n} games are the same: {outputs[0][..Math.Min(120, outputs[0].Length)]}…");
            }

            var figures = new Dictionary<(string Build, int N, string What), List<double>>();
            void Add(Build b, int n, string what, double v)
            {
                if (!figures.TryGetValue((b.Name, n, what), out var list)) figures[(b.Name, n, what)] = list = new List<double>();
                list.Add(v);
            }
            for (int r = 0; r < rounds; r++)
                foreach (int n in sizes)
                    foreach (var b in r % 2 == 0 ? builds : Enumerable.Reverse(builds))
                    {
                        var dir = Folder(work, b, n);
                        var probe = Probe(b, dir);
                        if (probe is null) return 1;
                        foreach (var (k, v) in probe) Add(b, n, k, v);
                        var (code, ms, output) = Game(b.Dll, ["--stats", "--json", "--data-dir", dir]);
                        if (code != 0) return Fail($"{b.Name}: --stats exited {code}: {output}");
                        Add(b, n, "stats_cli_ms", ms);
                        foreach (int id in new[] { 1, Math.Min(100, sourceGames) })
                        {
                            (code, ms, output) = Game(b.Dll, ["--replay", id.ToString(CultureInfo.InvariantCulture), "--headless", "--data-dir", dir]);
                            if (code != 0) return Fail($"{b.Name}: --replay {id} at {n} exited {code}: {output}");
                            Add(b, n, id == 1 ? "replay_first_ms" : "replay_100th_ms", ms);
                        }
                        Add(b, n, "bytes_per_game", Bytes(dir) / (double)n);
                        Console.WriteLine($"round {r + 1} {n,6} {b.Name,-6}: " + string.Join("  ", figures.Where(f => f.Key.Build == b.Name && f.Key.N == n)
                            .Select(f => $"{f.Key.What}={f.Value[^1]:F1}")));
                    }
            load.Add(LaunchBench.LoadAverage());

            string[] order = ["open_ms", "close_ms", "stats_cli_ms", "stats_open_ms", "stats_open_again_ms", "stats_max_frame_ms", "stats_frame_alloc_b",
                "stats_frame_alloc_max_b", "replay_first_ms", "replay_100th_ms", "bytes_per_game"];
            Console.WriteLine($"load average (1 min) {load.Min():F1} to {load.Max():F1} on {Environment.ProcessorCount} cores; min / median / max of {rounds} rounds:");
            foreach (int n in sizes)
                foreach (var what in order)
                    Console.WriteLine($"  {n,6} games  {what,-24} " + string.Join("   ", builds.Select(b => figures.TryGetValue((b.Name, n, what), out var v)
                        ? $"{b.Name} {v.Min():F1} / {Median(v):F1} / {v.Max():F1}" : $"{b.Name} -")));
            var last = sizes.Max();
            double M(string what) => Median(figures[("this", last, what)]);
            Console.WriteLine($"RESULT games={last} open_ms={M("open_ms"):F1} stats_cli_ms={M("stats_cli_ms"):F0} stats_open_ms={M("stats_open_ms"):F1} " +
                $"stats_max_frame_ms={M("stats_max_frame_ms"):F1} stats_frame_alloc_b={M("stats_frame_alloc_b"):F0} replay_first_ms={M("replay_first_ms"):F0} " +
                $"replay_100th_ms={M("replay_100th_ms"):F0} bytes_per_game={M("bytes_per_game"):F0}");
            return 0;
        }
        finally
        {
            if (!keep) Directory.Delete(work, recursive: true);
        }
    }

    private static string Folder(string work, Build b, int n) => Path.Combine(work, b.Name, n.ToString(CultureInfo.InvariantCulture));

    private static long Bytes(string dir) =>
        new[] { "", "-wal" }.Select(s => Path.Combine(dir, SqliteHistory.FileName + s)).Where(File.Exists).Sum(f => new FileInfo(f).Length);

    /// <summary>This bench's probe in a process of its own, on that build's game assemblies.</summary>
    private static Dictionary<string, double>? Probe(Build b, string dir)
    {
        var (code, _, output) = Game(b.BenchDll, ["history-scale-probe", dir]);
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("PROBE ", StringComparison.Ordinal));
        if (code != 0 || line is null)
        {
            Fail($"{b.Name}: the probe at {dir} exited {code}: {output}");
            return null;
        }
        return line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// history-scale-probe FOLDER: opening and closing the history there, then the statistics screen over the menu of a
    /// headless game reading it: the time from the press to the frame that shows the figures, every frame's time and the
    /// main thread's allocation in the 300 frames after. Only what both builds have is called.
    /// </summary>
    public static int ProbeMain(string[] args)
    {
        var dir = args[0];
        // the code paths compiled first, on a history of its own
        var warm = Directory.CreateTempSubdirectory("pintrail-probe-warm-").FullName;
        try
        {
            using (var w = SqliteHistory.Open(warm, _ => { })) w.Flush();
        }
        finally
        {
            Directory.Delete(warm, recursive: true);
        }
        var sw = Stopwatch.StartNew();
        var store = SqliteHistory.Open(dir, Console.Error.WriteLine);
        double open = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        store.Dispose();
        double close = sw.Elapsed.TotalMilliseconds;

        using var reader = SqliteHistory.Open(dir, Console.Error.WriteLine);
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = 1 }, new GameLog(capture: false), new MemoryPreferences(),
            new RecordingAudioBackend { Recording = false });
        HistoryRun.Attach(engine, new CapturedGames(), new SessionInfo
        {
            Host = "bench", Seed = 1, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
            MouseSensitivity = 0.1f, AdsEnabled = true, AdLatencySeconds = 0.3f, StartedAt = DateTime.UtcNow,
        }).Reader = reader;
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);
        MainGameScript? ctl = null;
        for (int i = 0; i < 3000 && ctl is not { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }; i++)
        {
            host.RunFrame();
            ctl = engine.ComponentsOf<MainGameScript>().FirstOrDefault();
        }
        if (ctl is null) return Fail("the menu did not come");
        var screen = ctl.GameObject.GetComponent<StatsScreen>()!;

        (double Open, double MaxFrame, double Alloc, double AllocMax) OpenOnce()
        {
            var frames = new List<double>();
            var alloc = new List<long>();
            var clock = Stopwatch.StartNew();
            ctl.OnButtonStats();
            double shown = -1;
            // the build before reads every game and ball first: seconds at 100,000 games on a loaded machine
            while (shown < 0 && clock.Elapsed < TimeSpan.FromMinutes(5))
            {
                long t = Stopwatch.GetTimestamp();
                host.RunFrame();
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (screen.Figures != null && screen.Loaded && host.Gui.Any(c => c.Text.StartsWith("Strikes ", StringComparison.Ordinal))) shown = clock.Elapsed.TotalMilliseconds;
            }
            for (int i = 0; i < 300; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                host.RunFrame();
                frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                alloc.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            screen.Close();
            // the menu takes presses again after its delay
            for (int i = 0; i < 120; i++) host.RunFrame();
            return (shown, frames.Max(), alloc.Order().ElementAt(alloc.Count / 2), alloc.Max());
        }
        var first = OpenOnce();
        var again = OpenOnce();
        Console.WriteLine(FormattableString.Invariant(
            $"PROBE open_ms={open:F2} close_ms={close:F2} stats_open_ms={first.Open:F2} stats_open_again_ms={again.Open:F2} stats_max_frame_ms={Math.Max(first.MaxFrame, again.MaxFrame):F2} stats_frame_alloc_b={again.Alloc:F0} stats_frame_alloc_max_b={again.AllocMax:F0}"));
        return 0;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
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
        Console.Error.WriteLine("history-scale: " + line);
        return 1;
    }
}
