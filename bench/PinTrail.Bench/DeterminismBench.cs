using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PinTrail.History;
using PinTrail.Records;

namespace PinTrail.Bench;

/// <summary>
/// Many games recorded by the game with nothing switched off, then, for each of the runtime's instruction-set and
/// compilation switches, replayed all in one child process and bowled again by the autopilot in another: how many
/// come out with the same line and the same ball paths to the bit.
/// </summary>
public static class DeterminismBench
{
    private static readonly (string Name, string Value)[] Switches =
    [
        ("DOTNET_EnableHWIntrinsic", "0"), ("DOTNET_EnableAVX512", "0"), ("DOTNET_EnableAVX2", "0"), ("DOTNET_EnableAVX", "0"),
        ("DOTNET_EnableSSE42", "0"), ("DOTNET_PreferredVectorBitWidth", "128"), ("DOTNET_TieredCompilation", "0"), ("DOTNET_ReadyToRun", "0"),
    ];

    public static int Run(string[] args)
    {
        var (games, seed) = Options.GamesAndSeed(args, 50);
        var scene = Options.Value(args, "--scene") ?? "MainGame";
        var dll = Path.Combine(AppContext.BaseDirectory, "PinTrail.dll");
        var reference = Directory.CreateTempSubdirectory("pintrail-det-");
        try
        {
            var (code, lines) = Game(dll, ["--headless", "--autoplay", "--games", I(games), "--seed", I(seed), "--scene", scene, "--data-dir", reference.FullName], null);
            if (code != 0 || lines.Count != games)
            {
                Console.Error.WriteLine($"determinism: the reference run exited {code} with {lines.Count} lines");
                return 1;
            }
            var want = Digests(reference.FullName);
            Console.WriteLine($"{games} games of {scene} from seed {seed}, {want.Sum(w => w.Balls)} balls");
            int replayed = 0, rebowled = 0, total = 0;
            foreach (var (name, value) in Switches)
            {
                var env = new Dictionary<string, string> { [name] = value };
                var sw = Stopwatch.StartNew();
                var (rc, replay) = Self(["determinism-replay", reference.FullName], env);
                double replaySeconds = sw.Elapsed.TotalSeconds;
                int sameReplay = 0;
                for (int i = 0; i < want.Count; i++)
                    if (rc == 0 && i < replay.Count && replay[i] == $"{lines[i]} {want[i].Paths:x16}") sameReplay++;

                var again = Directory.CreateTempSubdirectory("pintrail-det-");
                sw.Restart();
                var (rc2, lines2) = Game(dll, ["--headless", "--autoplay", "--games", I(games), "--seed", I(seed), "--scene", scene, "--data-dir", again.FullName], env);
                double bowlSeconds = sw.Elapsed.TotalSeconds;
                var got = rc2 == 0 ? Digests(again.FullName) : [];
                again.Delete(recursive: true);
                int sameBowl = 0;
                for (int i = 0; i < want.Count; i++)
                    if (i < lines2.Count && lines2[i] == lines[i] && i < got.Count && got[i] == want[i]) sameBowl++;

                Console.WriteLine($"  {name}={value}: replayed {sameReplay}/{games} identical ({replaySeconds:F1} s), bowled again {sameBowl}/{games} identical ({bowlSeconds:F1} s)");
                replayed += sameReplay;
                rebowled += sameBowl;
                total += games;
            }
            Console.WriteLine($"RESULT bench=determinism scene={scene} games={games} switches={Switches.Length} replay_identical={replayed}/{total} rebowl_identical={rebowled}/{total}");
            return replayed == total && rebowled == total ? 0 : 1;
        }
        finally
        {
            reference.Delete(recursive: true);
        }
    }

    /// <summary>The child: replays every stored game in this process, one line each: the game's line and its ball paths' digest.</summary>
    public static int Replay(string[] args)
    {
        var store = (SqliteHistory)SqliteHistory.Open(args[0], _ => { });
        using (store)
        {
            foreach (var g in store.Games().OrderBy(g => g.Id))
            {
                var replay = PinTrail.History.Replay.Create(store.Replay(g.Id)!, LaunchConfig.DefaultAssetsRoot, new GameLog(capture: true));
                replay.Engine.LoadSceneNow(GameSetup.StartScene);
                if (!replay.RunHeadless())
                {
                    Console.WriteLine($"game {g.Id} did not end");
                    continue;
                }
                Console.WriteLine($"{replay.Line()} {Digest(replay.Replayed!.Balls):x16}");
                replay.Engine.Dispose();
            }
        }
        return 0;
    }

    private static List<(int Balls, ulong Paths)> Digests(string dir)
    {
        using var store = (SqliteHistory)SqliteHistory.Open(dir, _ => { });
        return store.Games().OrderBy(g => g.Id).Select(g => store.Balls(g.Id)).Select(b => (b.Count, Digest(b))).ToList();
    }

    private static ulong Digest(IReadOnlyList<BallRecord> balls)
    {
        ulong h = 14695981039346656037;
        foreach (var b in balls)
        {
            h = (h ^ (uint)b.Knocked) * 1099511628211;
            foreach (int bits in MemoryMarshal.Cast<float, int>(b.Path)) h = (h ^ (uint)bits) * 1099511628211;
        }
        return h;
    }

    private static string I(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static (int Code, List<string> Lines) Game(string dll, IEnumerable<string> args, Dictionary<string, string>? env) =>
        Spawn("dotnet", [dll, .. args], env);

    private static (int Code, List<string> Lines) Self(IEnumerable<string> args, Dictionary<string, string> env)
    {
        bool viaDotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";
        return Spawn(Environment.ProcessPath!, viaDotnet ? [typeof(DeterminismBench).Assembly.Location, .. args] : args, env);
    }

    private static (int Code, List<string> Lines) Spawn(string file, IEnumerable<string> args, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"    {Path.GetFileName(file)} exited {p.ExitCode}: {err.Result.Trim()}");
        return (p.ExitCode, lines);
    }
}
