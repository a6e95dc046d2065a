using System.Diagnostics;
using System.Globalization;
using PinTrail.Net;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Rendering;
using PinTrail.Platform.Scene;
using PinTrail.Platform.Storage;
using PinTrail.Tests.Support;

namespace PinTrail.Bench;

/// <summary>
/// Peak memory of the game while a promotion reply is fetched and its picture decoded, above the peak of the same
/// play without one. Each measurement runs in a process of its own (so one reply's garbage cannot lift the next);
/// kinds and rounds are interleaved. "bomb-unbounded" decodes the bomb the way the game did before its data was
/// bounded, as the baseline.
/// </summary>
public static class PromotionMemoryBench
{
    private static readonly string[] Kinds = ["none", "bomb", "big", "wide", "noise", "bomb-unbounded"];
    private const long BombBytes = 2L << 30;

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child") return Child(args[1], args[2]);
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        var dir = Path.Combine(Path.GetTempPath(), "pintrail-promo-mem-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            WritePictures(dir);
            var deltas = Kinds.ToDictionary(k => k, _ => new List<double>());
            for (int r = 0; r < rounds; r++)
                foreach (var kind in Kinds)
                {
                    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
                    foreach (var a in new[] { typeof(PromotionMemoryBench).Assembly.Location, "promotion-memory", "--child", kind, dir }) psi.ArgumentList.Add(a);
                    using var p = Process.Start(psi)!;
                    var line = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit();
                    if (p.ExitCode != 0 || !double.TryParse(line.Split(' ')[^1], CultureInfo.InvariantCulture, out var mib))
                    {
                        Console.Error.WriteLine($"promotion-memory: {kind} failed ({p.ExitCode}): {line}");
                        return 1;
                    }
                    Console.WriteLine($"round {r + 1} {kind}: {line}");
                    deltas[kind].Add(mib);
                }
            Console.WriteLine("peak above play, MiB: min / median / max");
            foreach (var k in Kinds)
            {
                var v = deltas[k].Order().ToList();
                Console.WriteLine(FormattableString.Invariant($"  {k,-15} {v[0],7:F1} / {v[v.Count / 2],7:F1} / {v[^1],7:F1}"));
            }
            double worst = Kinds.Where(k => k != "bomb-unbounded").Max(k => deltas[k].Max());
            Console.WriteLine(FormattableString.Invariant(
                $"RESULT rounds={rounds} worst_reply_mib={worst:F1} bomb_mib={deltas["bomb"].Order().ElementAt(rounds / 2):F1} big_mib={deltas["big"].Order().ElementAt(rounds / 2):F1} unbounded_bomb_mib={deltas["bomb-unbounded"].Order().ElementAt(rounds / 2):F1} within_64mib={(worst <= 64 ? "yes" : "no")}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void WritePictures(string dir)
    {
        // 1 x 1 RGBA declared, 2 GiB of image data: about 2 MB on the wire
        File.WriteAllBytes(Path.Combine(dir, "bomb"), TestPng.WithRawSize(1, 1, BombBytes));
        // the largest picture taken: 2048 x 2048, 16 MiB decoded
        File.WriteAllBytes(Path.Combine(dir, "big"), TestPng.WithRawSize(2048, 2048, 2048L * (1 + 2048 * 4)));
        File.WriteAllBytes(Path.Combine(dir, "wide"), TestPng.WithRawSize(2049, 1, 1 + 2049 * 4));
        var noise = new byte[4 * 1024 * 1024];
        new Random(1).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(dir, "noise"), noise);
    }

    private static int Child(string kind, string dir)
    {
        var log = new GameLog(capture: false);
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = 3 }, log, new MemoryPreferences());
        var host = new HeadlessHost(engine, 1f / 60f);
        if (!engine.LoadSceneNow("MainGame")) return 2;
        host.RunFrames(600);

        using var server = new LocalHttpServer();
        server.RouteText("/apps/games/promotion/pandroid_app30.php", """{"enable": 1, "picture": "tile.png", "url": "https://example.org/app"}""");
        if (kind != "none")
            server.Route("/apps/games/promotion/tile.png", 200, "image/png", File.ReadAllBytes(Path.Combine(dir, kind == "bomb-unbounded" ? "bomb" : kind)));

        // play alone: its peak is the base
        double play = PeakOver(() => host.RunFrames(300));
        double peak = play;
        if (kind != "none")
        {
            engine.SetService(new PromotionSettings(server.BaseUrl));
            Func<byte[], (Texture?, string)>? decode = kind == "bomb-unbounded" ? Unbounded : null;
            engine.StartRoutine(Promotion.Fetch(engine, "English", _ => { }, _ => { }, decode));
            peak = PeakOver(() =>
            {
                var sw = Stopwatch.StartNew();
                while (engine.Routines.Count > 0 && sw.Elapsed.TotalSeconds < 60) host.RunFrames(1);
                host.RunFrames(60);
            });
        }
        Console.WriteLine(FormattableString.Invariant($"play peak {play:F1} MiB, with the reply {peak:F1} MiB, above play {peak - play:F1}"));
        return 0;
    }

    // The decode as it was: the header's size checked, then the whole data handed to the decoder.
    private static (Texture?, string) Unbounded(byte[] body)
    {
        if (Texture.PeekSize(body) is not { } s || s.Width > Promotion.MaxPictureSide || s.Height > Promotion.MaxPictureSide) return (null, "size");
        try { return (Texture.Decode("promotion", body), ""); }
        catch (InvalidDataException e) { return (null, e.Message); }
    }

    /// <summary>The process's peak resident memory (MiB) while <paramref name="work"/> runs, the peak reset first.</summary>
    private static double PeakOver(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        File.WriteAllText("/proc/self/clear_refs", "5");
        work();
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }
}
