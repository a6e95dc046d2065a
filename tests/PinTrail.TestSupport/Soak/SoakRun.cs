using System.Text;
using System.Text.Json;
using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.Platform.Audio;
using PinTrail.Platform.Hosting;
using PinTrail.Platform.Storage;
using PinTrail.Platform.Ui;
using PinTrail.Shell;

namespace PinTrail.Tests.Soak;

/// <summary>What a soak saw. Problems is empty when every check held.</summary>
public sealed class SoakReport
{
    public int Games { get; set; }
    public int Completed { get; set; }
    public int Fell { get; set; }
    public double SimSeconds { get; set; }
    public double WallSeconds { get; set; }
    /// <summary>Objects in the world once each game scene load had settled at its menu.</summary>
    public List<int> ObjectCounts { get; } = new();
    /// <summary>(game, live managed bytes after a full collection, bytes allocated since start).</summary>
    public List<(int Game, long Live, long Allocated)> Memory { get; } = new();
    public int RecordsChecks { get; set; }
    public List<string> Problems { get; } = new();
}

/// <summary>
/// Many autopilot games in one process on the headless host, through the game's own Start and Again buttons, with
/// a real preferences file: watches for exceptions, leftovers after scene loads, memory growth and a bad records file.
/// </summary>
public static class SoakRun
{
    public static SoakReport Run(int games, int seed, string dataFolder, int memoryEvery, TextWriter? progress)
    {
        var report = new SoakReport();
        var log = new GameLog(capture: false);
        using var prefs = PreferencesStore.Open(dataFolder, log.Write);
        var engine = GameSetup.CreateEngine(new LaunchConfig { Seed = seed }, log, prefs, new RecordingAudioBackend { Recording = false });
        engine.LoadSceneNow(GameSetup.StartScene);
        var host = new HeadlessHost(engine, 1f / 60f);

        int loadsSeen = engine.SceneLoadCount;
        bool waitingToSettle = false;
        host.AfterFrame = h =>
        {
            var e = h.Engine;
            if (e.SceneLoadCount != loadsSeen)
            {
                loadsSeen = e.SceneLoadCount;
                waitingToSettle = e.ActiveSceneName == "MainGame";
            }
            if (waitingToSettle && Controller(e) is { RunStep: 1002 })
            {
                waitingToSettle = false;
                report.ObjectCounts.Add(e.Objects.Count);
            }
        };

        var lines = new GameLines();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        int bestCompleted = 0;
        try
        {
            for (int game = 1; game <= games; game++)
            {
                if (game > 1 && !ClickAgain(host))
                {
                    report.Problems.Add($"game {game}: no Again button to press, or the game scene did not come back");
                    break;
                }
                lines.Lines.Clear();
                // Each game its own seed: the autopilot reseeds the game's generator and its own aim noise.
                int rc = Autoplay.Run(host, 1, seed + game - 1, lines);
                var line = lines.Lines.Count > 0 ? lines.Lines[^1] : "";
                report.Games = game;
                using (var doc = JsonDocument.Parse(line.Length > 0 ? line : "{}"))
                {
                    var root = doc.RootElement;
                    var ending = root.TryGetProperty("ending", out var en) ? en.GetString() : null;
                    if (ending == "completed")
                    {
                        report.Completed++;
                        bestCompleted = Math.Max(bestCompleted, root.GetProperty("score").GetInt32());
                    }
                    else if (ending == "fell") report.Fell++;
                    else report.Problems.Add($"game {game}: no ending ({line})");
                    if (root.TryGetProperty("simSeconds", out var s)) report.SimSeconds += s.GetDouble();
                }
                if (rc != 0)
                {
                    report.Problems.Add($"game {game}: the autopilot gave up");
                    break;
                }

                CheckRecords(prefs, bestCompleted, game, report);
                if (game % memoryEvery == 0 || game == 1 || game == games)
                {
                    long live = GC.GetTotalMemory(forceFullCollection: true);
                    report.Memory.Add((game, live, GC.GetTotalAllocatedBytes(precise: true) - allocatedAtStart));
                    progress?.WriteLine($"game {game}: {report.Completed} completed, {report.Fell} fell; objects {report.ObjectCounts[^1]}; " +
                                        $"live {live / 1024.0 / 1024.0:F2} MiB; {clock.Elapsed.TotalSeconds:F0} s");
                }
            }
        }
        catch (Exception e)
        {
            report.Problems.Add($"game {report.Games + 1}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        report.WallSeconds = clock.Elapsed.TotalSeconds;
        host.AfterFrame = null;

        if (report.ObjectCounts.Count > 0 && report.ObjectCounts.Distinct().Count() != 1)
            report.Problems.Add("objects after the game scene's load differ: " + string.Join(",", report.ObjectCounts.Distinct()));
        return report;
    }

    private static MainGameScript? Controller(PinTrail.Platform.Runtime.Engine e) =>
        e.ActiveSceneName == "MainGame" ? e.ComponentsOf<MainGameScript>().FirstOrDefault() : null;

    /// <summary>The file on disk must parse, hold whole numbers only, agree with the store and keep the best score.</summary>
    private static void CheckRecords(PreferencesStore prefs, int bestCompleted, int game, SoakReport report)
    {
        report.RecordsChecks++;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs.FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                report.Problems.Add($"game {game}: the records file is not an object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || prefs.GetInt(p.Name, int.MinValue) != v)
                    report.Problems.Add($"game {game}: record {p.Name} = {p.Value} disagrees with the store");
            if (bestCompleted > 0 && prefs.GetInt("AchTextT_Best") < bestCompleted)
                report.Problems.Add($"game {game}: best {prefs.GetInt("AchTextT_Best")} below a completed game's {bestCompleted}");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            report.Problems.Add($"game {game}: the records file does not read: {e.Message}");
        }
    }

    /// <summary>Presses the ending dialog's Again button as a player would, then waits for the game scene's menu.</summary>
    private static bool ClickAgain(HeadlessHost host)
    {
        var button = host.Engine.ComponentsOf<UiButton>()
            .FirstOrDefault(b => b.OnClick?.Method == "OnButtonAgain" && b.GameObject.ActiveInHierarchy);
        if (button is null) return false;
        var r = button.ScreenRect;
        float x = r.X + r.Width / 2, y = r.Y + r.Height / 2;
        host.Input.MoveTo(x, y);
        host.RunFrame();
        host.Input.Press(x, y);
        host.RunFrames(2);
        host.Input.Release();
        return host.RunUntil(() => Controller(host.Engine) is { RunStep: 1001 or 1002 }, 600);
    }

    private sealed class GameLines : TextWriter
    {
        public List<string> Lines { get; } = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value) => Lines.Add(value ?? "");
    }
}
