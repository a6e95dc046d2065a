using System.Globalization;

namespace PinTrail.Bench.Baseline;

/// <summary>
/// `frame` and `baseline` one after the other for several rounds in one run, on the same recorded games and the
/// same smoothing, the order swapped every round: the ratios are what count on a shared machine.
/// </summary>
public static class CompareBench
{
    private static readonly string[] Keys = ["median_ms", "p99_ms", "rss_mib", "hwm_mib"];

    /// <summary>
    /// The game in two languages in turn (<c>compare --lang Japanese [--against English]</c>): the same recorded
    /// play, so what differs is the texts, their faces and their atlases.
    /// </summary>
    private static int Languages(int rounds, int seed, string aa, string frames, string against, string lang)
    {
        Console.WriteLine($"load at start: {Load()}");
        var runs = new Dictionary<string, List<Dictionary<string, string>>> { [against] = [], [lang] = [] };
        for (int round = 0; round < rounds; round++)
            foreach (var language in round % 2 == 0 ? new[] { against, lang } : [lang, against])
            {
                string[] child = ["frame", "1", seed.ToString(CultureInfo.InvariantCulture), "--aa", aa, "--frames", frames, "--lang", language];
                Console.WriteLine($"round {round + 1}: frame --lang {language}");
                using var c = Children.Start(child, echo: false);
                c.WaitForExit();
                var result = c.Result();
                if (c.ExitCode != 0 || result.Count == 0)
                {
                    Console.Error.WriteLine($"compare: frame --lang {language} failed ({c.ExitCode})");
                    foreach (var l in c.Lines) Console.Error.WriteLine("    " + l);
                    return 1;
                }
                Console.WriteLine("    " + string.Join(' ', Keys.Select(key => $"{key}={result.GetValueOrDefault(key)}")));
                runs[language].Add(result);
            }
        Console.WriteLine($"load at end: {Load()}");
        Console.WriteLine($"{"",-10} {against,28} {lang,28} {"difference",24}");
        var summary = new List<string> { "bench=compare-lang", $"lang={lang}", $"against={against}", $"rounds={rounds}", $"frames={frames}" };
        foreach (var key in Keys)
        {
            var a = runs[against].Select(r => D(r[key])).ToArray();
            var b = runs[lang].Select(r => D(r[key])).ToArray();
            var diff = b.Zip(a, (x, y) => x - y).ToArray();
            Console.WriteLine($"{key,-10} {Spread(a),28} {Spread(b),28} {Spread(diff),24}");
            summary.Add($"{key}={Options.F(Median(b))}");
            summary.Add($"{against.ToLowerInvariant()}_{key}={Options.F(Median(a))}");
            summary.Add($"{key}_diff={Options.F(Median(diff))}");
        }
        summary.Add($"load=\"{Load()}\"");
        Console.WriteLine("RESULT " + string.Join(' ', summary).Replace("\"", "").Replace(", ", "/"));
        return 0;
    }

    public static int Run(string[] args)
    {
        var (rounds, seed) = Options.GamesAndSeed(args, 3);
        var aa = Options.Value(args, "--aa") ?? "auto";
        // Frames of steady play per run, the same in the recording and in the game.
        var frames = Options.Value(args, "--frames") ?? "1500";
        if (Xvfb.RerunUnderOwnDisplay("compare", args, out int rc)) return rc;
        var lang = Options.Value(args, "--lang");
        if (lang is not null) return Languages(rounds, seed, aa, frames, Options.Value(args, "--against") ?? "English", lang);
        Console.WriteLine($"load at start: {Load()}");
        var file = Path.Combine(Path.GetTempPath(), $"pintrail-draws-{Guid.NewGuid():N}.bin");
        try
        {
            if ((rc = BaselineBench.Record(file, 1, seed, frames)) != 0) return rc;
            var games = new List<Dictionary<string, string>>();
            var bases = new List<Dictionary<string, string>>();
            for (int round = 0; round < rounds; round++)
            {
                bool frameFirst = round % 2 == 0;
                for (int k = 0; k < 2; k++)
                {
                    bool isFrame = (k == 0) == frameFirst;
                    // The first round starts with the game; the baseline draws with what the game resolved "auto" to.
                    var mode = isFrame ? aa : games[^1]["aa"];
                    string[] child = isFrame ? ["frame", "1", seed.ToString(CultureInfo.InvariantCulture), "--aa", mode, "--frames", frames] : ["baseline", "--file", file, "--aa", mode];
                    Console.WriteLine($"round {round + 1}: {child[0]} ({mode})");
                    using var c = Children.Start(child, echo: false);
                    c.WaitForExit();
                    var result = c.Result();
                    if (c.ExitCode != 0 || result.Count == 0)
                    {
                        Console.Error.WriteLine($"compare: {child[0]} failed ({c.ExitCode})");
                        foreach (var l in c.Lines) Console.Error.WriteLine("    " + l);
                        return 1;
                    }
                    Console.WriteLine("    " + string.Join(' ', Keys.Select(key => $"{key}={result.GetValueOrDefault(key)}")) + $" zero_alloc_share={result.GetValueOrDefault("zero_alloc_share")} mean_alloc_b={result.GetValueOrDefault("mean_alloc_b")}");
                    (isFrame ? games : bases).Add(result);
                }
            }

            Console.WriteLine($"load at end: {Load()}");
            Console.WriteLine($"{"",-10} {"frame",28} {"baseline",28} {"ratio",24}");
            var summary = new List<string> { "bench=compare", $"aa={games[0]["aa"]}", $"rounds={rounds}", $"frames={frames}" };
            foreach (var key in Keys)
            {
                var f = games.Select(r => D(r[key])).ToArray();
                var b = bases.Select(r => D(r[key])).ToArray();
                var ratio = f.Zip(b, (x, y) => y > 0 ? x / y : double.NaN).ToArray();
                Console.WriteLine($"{key,-10} {Spread(f),28} {Spread(b),28} {Spread(ratio),24}");
                summary.Add($"{key}={Options.F(Median(f))}");
                summary.Add($"baseline_{key}={Options.F(Median(b))}");
                summary.Add($"{key.Replace("_ms", "").Replace("_mib", "")}_ratio={Options.F(Median(ratio))}");
            }
            summary.Add($"zero_alloc_share={games.Select(r => r["zero_alloc_share"]).Order().ElementAt(games.Count / 2)}");
            summary.Add($"mean_alloc_b={games.Select(r => r["mean_alloc_b"]).Order().ElementAt(games.Count / 2)}");
            summary.Add($"load=\"{Load()}\"");
            Console.WriteLine("RESULT " + string.Join(' ', summary).Replace("\"", "").Replace(", ", "/"));
            return 0;
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static double Median(double[] xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string Spread(double[] xs) =>
        $"{Options.F(Median(xs))} ({Options.F(xs.Min())}–{Options.F(xs.Max())})";

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
