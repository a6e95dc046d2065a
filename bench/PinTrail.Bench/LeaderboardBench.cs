using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using PinTrail.Autopilot;
using PinTrail.History;
using PinTrail.Leaderboard;
using PinTrail.Platform.Hosting;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Platform.Storage;
using PinTrail.Tests.Leaderboard;

namespace PinTrail.Bench;

/// <summary>
/// The leaderboard server: how many games a core verifies a second (one thread, then a thread per core), and the
/// latency of submissions and top-100 reads under a sustained load from this machine on two server processes that
/// share one PostgreSQL (started here, in a temporary folder) whose board holds a million rows. Load goes to
/// 127.0.0.1 only; every phase has a fixed length.
/// </summary>
public static class LeaderboardBench
{
    public static int Run(string[] args)
    {
        int rounds = Options.Positional(args) is [var r, ..] && int.TryParse(r, out var n) && n > 0 ? n : 3;
        Console.WriteLine($"leaderboard bench, {Environment.ProcessorCount} cores (load: {File.ReadAllText("/proc/loadavg").Trim()})");
        var payloads = Record(seeds: [1, 2, 3, 4]);
        Console.WriteLine($"recorded {payloads.Count} games, input logs {string.Join(", ", payloads.Select(p => $"{p.Frames.Length / 1024} KiB"))} (base64)");

        // Verification alone: one thread, then one per core; rounds interleaved.
        var one = new List<double>();
        var all = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            one.Add(Verify(payloads, threads: 1, perThread: payloads.Count));
            all.Add(Verify(payloads, threads: Environment.ProcessorCount, perThread: 2));
        }
        Console.WriteLine($"verify, 1 thread: {Stats(one)} games/s");
        Console.WriteLine($"verify, {Environment.ProcessorCount} threads: {Stats(all)} games/s ({F(Median(all) / Environment.ProcessorCount)} per core)");

        using var pg = new PostgresServer();
        var db = pg.NewDatabase();
        SeedBoard(db, 1_000_000);
        var servers = new[] { StartServer(db), StartServer(db) };
        try
        {
            var load = Load(servers.Select(s => s.Url).ToArray(), payloads);
            Console.WriteLine($"load (load average now {File.ReadAllText("/proc/loadavg").Trim()}):");
            foreach (var line in load.Lines) Console.WriteLine("  " + line);
            Console.WriteLine($"RESULT verify_games_per_s_core={F(Median(one))} verify_games_per_s_all={F(Median(all))} submit_p50_ms={F(load.SubmitP50)} " +
                $"submit_p99_ms={F(load.SubmitP99)} top100_p50_ms={F(load.TopP50)} top100_p99_ms={F(load.TopP99)} max_sustained_submits_per_s={F(load.MaxSustained)}");
        }
        finally
        {
            foreach (var s in servers) s.Stop();
        }
        return 0;
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    private static string Stats(List<double> v) => $"min {F(v.Min())} median {F(Median(v))} max {F(v.Max())}";

    private static List<SubmissionPayload> Record(int[] seeds)
    {
        var list = new List<SubmissionPayload>();
        foreach (int seed in seeds)
        {
            var options = new LaunchConfig { Seed = seed, Host = "autoplay" };
            using var engine = GameSetup.CreateEngine(options, new GameLog(capture: false), new MemoryPreferences());
            var session = options.Session();
            var sink = new CapturedGames();
            HistoryRun.Attach(engine, sink, session);
            engine.LoadSceneNow(GameSetup.StartScene);
            Autoplay.Run(new HeadlessHost(engine, 1f / 60f), 1, seed, TextWriter.Null);
            var game = sink.Games[0];
            list.Add(SubmissionBuilder.Build(session, game.Frames, game, "bench"));
        }
        return list;
    }

    /// <summary>Games verified a second by <paramref name="threads"/> threads, each verifying its share.</summary>
    private static double Verify(List<SubmissionPayload> payloads, int threads, int perThread)
    {
        var frames = payloads.Select(p => Verifier.DecodeFrames(p.Frames, out _)!).ToList();
        int failures = 0;
        var sw = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                int k = (t + i) % payloads.Count;
                if (!Verifier.Verify(payloads[k], frames[k], LaunchConfig.DefaultAssetsRoot).Verified) Interlocked.Increment(ref failures);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        if (failures > 0) throw new InvalidOperationException($"{failures} true games were refused");
        return threads * perThread / sw.Elapsed.TotalSeconds;
    }

    private static void SeedBoard(string db, int rows)
    {
        // the schema first, as a server makes it
        PinTrail.Leaderboard.Storage.PostgresStore.OpenAsync(db).GetAwaiter().GetResult().Dispose();
        using var c = new NpgsqlConnection(PinTrail.Leaderboard.Storage.PostgresStore.ConnectionString(db));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandTimeout = 600;
        cmd.CommandText = "INSERT INTO best (board, period, mode, name, score, rolls, entry_id, achieved_at) " +
            "SELECT 'all-time', 'all', 'MainGame', 'p' || g, (g::bigint * 7919) % 301, '[10,10,10]', g + 1000000000, g FROM generate_series(1, @n) g; ANALYZE best";
        cmd.Parameters.AddWithValue("n", rows);
        var sw = Stopwatch.StartNew();
        cmd.ExecuteNonQuery();
        Console.WriteLine($"board seeded with {rows} rows in {sw.Elapsed.TotalSeconds:0.0} s");
    }

    private sealed record Server(Process Process, string Url)
    {
        public void Stop()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    private static Server StartServer(string db)
    {
        int port;
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var url = $"http://127.0.0.1:{port}";
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PinTrail.Leaderboard.dll"), "--urls", url, "--workers",
            Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture), "--rate-per-address", "1000000",
            "--submissions-per-key", "1000000", "--submissions-per-address", "1000000", "--queue", "100000" })
            psi.ArgumentList.Add(a);
        psi.Environment[ServerSettings.DatabaseVariable] = db;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient();
        for (int i = 0; i < 600; i++)
        {
            if (p.HasExited) throw new InvalidOperationException("a leaderboard server did not start");
            try
            {
                if (http.GetAsync(url + "/health").GetAwaiter().GetResult().IsSuccessStatusCode) return new Server(p, url);
            }
            catch (HttpRequestException)
            {
                // not listening yet: the health check is what is waited on
            }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("a leaderboard server did not answer its health check");
    }

    private sealed record LoadResult(List<string> Lines, double SubmitP50, double SubmitP99, double TopP50, double TopP99, double MaxSustained);

    /// <summary>
    /// Steps of 15 s at a rising submission rate (spread over both servers) with 20 top-100 reads a second besides;
    /// a rate is sustained when its step's entries are all verified within 10 s of its end.
    /// </summary>
    private static LoadResult Load(string[] urls, List<SubmissionPayload> payloads)
    {
        var keys = Enumerable.Range(0, 32).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.ConnectionClose = false;
        var lines = new List<string>();
        var submitAll = new List<double>();
        var topAll = new List<double>();
        double maxSustained = 0;
        int serial = 0;
        foreach (double rate in new[] { 1.0, 2, 4, 8, 16 })
        {
            const double seconds = 15;
            int count = (int)(rate * seconds);
            // signed before the step: the generator's own cost stays out of the rate
            var bodies = Enumerable.Range(0, count).Select(i =>
            {
                int s = Interlocked.Increment(ref serial);
                var p = payloads[s % payloads.Count] with { Name = $"b{s % keys.Length}", PlayedAt = DateTime.UnixEpoch.AddSeconds(s) };
                return JsonSerializer.SerializeToUtf8Bytes(SubmissionSignature.Sign(p, keys[s % keys.Length]), LeaderboardJson.Default.SignedSubmission);
            }).ToList();
            var submit = new List<double>();
            var top = new List<double>();
            var ids = new List<(string Url, long Id)>();
            var tasks = new List<Task>();
            var start = Stopwatch.StartNew();
            int reads = (int)(20 * seconds);
            for (int i = 0, j = 0; i < count || j < reads;)
            {
                double nextSubmit = i < count ? i / rate : double.MaxValue;
                double nextRead = j < reads ? j / 20.0 : double.MaxValue;
                double at = Math.Min(nextSubmit, nextRead);
                var wait = TimeSpan.FromSeconds(at) - start.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                if (nextSubmit <= nextRead)
                {
                    var url = urls[i % urls.Length];
                    var body = bodies[i++];
                    tasks.Add(Task.Run(async () =>
                    {
                        var t = Stopwatch.StartNew();
                        using var content = new ByteArrayContent(body);
                        content.Headers.ContentType = new("application/json");
                        using var answer = await http.PostAsync(url + "/v1/submissions", content);
                        double ms = t.Elapsed.TotalMilliseconds;
                        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
                        lock (submit)
                        {
                            submit.Add(ms);
                            if (json["id"] is { } id) ids.Add((url, (long)id));
                        }
                    }));
                }
                else
                {
                    var url = urls[j++ % urls.Length];
                    tasks.Add(Task.Run(async () =>
                    {
                        var t = Stopwatch.StartNew();
                        using var answer = await http.GetAsync(url + "/v1/boards/all-time?mode=MainGame&limit=100");
                        await answer.Content.ReadAsByteArrayAsync();
                        double ms = t.Elapsed.TotalMilliseconds;
                        lock (top) top.Add(ms);
                    }));
                }
            }
            Task.WaitAll(tasks);
            // the step's entries verified within 10 s of its end?
            var drainUntil = start.Elapsed + TimeSpan.FromSeconds(10);
            int settled = 0;
            foreach (var (url, id) in ids)
            {
                var left = drainUntil - start.Elapsed;
                if (left <= TimeSpan.Zero) break;
                var json = JsonNode.Parse(http.GetStringAsync($"{url}/v1/submissions/{id}?wait={Math.Max(1, (int)left.TotalSeconds)}").GetAwaiter().GetResult())!;
                if ((string?)json["state"] == "verified") settled++;
            }
            bool sustained = settled == count && ids.Count == count;
            if (sustained) maxSustained = rate;
            submitAll.AddRange(submit);
            topAll.AddRange(top);
            lines.Add($"{rate,4} submits/s: {settled}/{count} verified in time, submit p50 {F(P(submit, 50))} p99 {F(P(submit, 99))} ms, " +
                $"top-100 p50 {F(P(top, 50))} p99 {F(P(top, 99))} ms ({top.Count} reads){(sustained ? "" : ", not sustained")}");
            if (!sustained) break;
        }
        foreach (var k in keys) k.Dispose();
        return new LoadResult(lines, P(submitAll, 50), P(submitAll, 99), P(topAll, 50), P(topAll, 99), maxSustained);
    }

    private static double P(List<double> v, double p)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p / 100 * s.Count) - 1)];
    }
}
