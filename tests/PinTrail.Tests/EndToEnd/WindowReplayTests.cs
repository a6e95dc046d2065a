using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PinTrail.Cli;
using PinTrail.Records;
using PinTrail.Platform.Rendering;
using PinTrail.Tests.Window;
using Xunit.Abstractions;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// A game played in the real window by pointer drags (real frame times, real mouse), stored by the game, then
/// replayed headless from its history: the replay must reach the same rolls. And a replay watched in the window.
/// </summary>
[Collection("window replay")]
public sealed class WindowReplayTests(XvfbDisplay display, ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pintrail-replay-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowPlayFact]
    public void A_game_played_by_pointer_in_the_window_replays_to_the_same_rolls()
    {
        GameSummary stored;
        using (var g = GameWindow.Launch(display.Display ?? throw new InvalidOperationException("Xvfb did not start"), _dir, 540, 960))
        {
            Assert.True(g.WaitForLog(l => l.StartsWith("Langauge ", StringComparison.Ordinal), 60) >= 0, "the game scene did not start: " + g.Stderr);
            // the menu takes its buttons once its page has settled
            Thread.Sleep(1500);
            int from = g.LogLines().Count;
            // synthetic clicks under Xvfb are lost now and then: a player clicks again
            for (int attempt = 0; attempt < 3; attempt++)
            {
                g.ClickCanvas(0, -90);
                if (g.WaitForLog(l => l == "Game 2 ", 3, from) >= 0) break;
            }
            Assert.True(g.WaitForLog(l => l == "Game 2 ", 1, from) >= 0, "Start did not start a game");
            Thread.Sleep(1600);

            var steer = new LaneSteering(g);
            steer.Grab();
            var sw = Stopwatch.StartNew();
            int ended = -1;
            while (ended < 0 && sw.Elapsed.TotalSeconds < 150 && !g.HasExited)
            {
                steer.Tick();
                ended = g.WaitForLog(l => l == "Game over: the ball fell off the lane" || l.StartsWith("CheckTurkeyDoubleCount ", StringComparison.Ordinal), 0, from);
            }
            steer.LetGo();
            Assert.True(ended >= 0, "the game reached no ending within 150 s");

            // the game stores its history off the frame: wait for the row
            stored = WaitForStoredGame(TimeSpan.FromSeconds(30));
        }
        output.WriteLine($"played in the window: {stored.Ending} {stored.Score} [{string.Join(",", stored.Rolls)}]");

        var o = new StringWriter();
        var e = new StringWriter();
        int code = CommandLine.Run(["--replay", stored.Id.ToString(CultureInfo.InvariantCulture), "--headless", "--data-dir", _dir], o, e);
        output.WriteLine("replayed: " + o);
        Assert.True(code == 0, e.ToString());
        var line = JsonDocument.Parse(o.ToString()).RootElement;
        Assert.Equal(stored.Ending, line.GetProperty("ending").GetString());
        Assert.Equal(stored.Score, line.GetProperty("score").GetInt32());
        Assert.Equal(stored.Rolls, line.GetProperty("rolls").EnumerateArray().Select(r => r.GetInt32()));
        using var store = SqliteHistory.Open(_dir, _ => { });
        var data = store.Replay(stored.Id)!;
        Assert.Equal("window", data.Session.Host);

        // what a person's game takes in the history: the window's pointer moves by whole pixels
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, SqliteHistory.FileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT frame_count, length(frames), length(start), length(traces), unicode(frames) FROM game WHERE id = {stored.Id};";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal(5, r.GetInt32(4));
        output.WriteLine($"stored: {r.GetInt64(0)} frames in {r.GetInt64(1)} B (deflated as the builds before: "
            + $"{Platform.Input.InputFrameCodec.EncodeDeflated(data.Frames).Length} B), start snapshot {r.GetInt64(2)} B, ball paths {r.GetInt64(3)} B");
    }

    [XvfbFact]
    public void A_replay_of_the_third_game_of_a_run_shows_that_games_first_alley_in_its_first_second()
    {
        var err = new StringWriter();
        Assert.True(CommandLine.Run(["--headless", "--autoplay", "--games", "3", "--seed", "1", "--data-dir", _dir], new StringWriter(), err) == 0, err.ToString());
        ReplayData third;
        using (var store = SqliteHistory.Open(_dir, _ => { })) third = store.Replay(3)!;
        Assert.Equal(3, third.Game.Ordinal);

        // one second of drawn frames
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        var shot = Path.Combine(_dir, "replay.png");
        var r = GameProcess.Run(["--replay", "3", "--data-dir", _dir, "--window", "720x1280", "--mute", "--frames", "60", "--screenshot", shot], env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllLines(Directory.GetFiles(Path.Combine(_dir, "logs"), "pintrail-*.log").Single());
        // the game's own scene and nothing before it: one scene start, the first frame drawn inside game 3's frames
        Assert.Single(log, l => l.StartsWith("Langauge ", StringComparison.Ordinal));
        long drawnFrom = long.Parse(log.Single(l => l.StartsWith("replay: drawn from frame ", StringComparison.Ordinal)).Split(' ')[4], CultureInfo.InvariantCulture);
        Assert.InRange(drawnFrom, third.GameFrom + 1, third.GameFrom + third.Frames.Count);

        // The picture is a first alley one second into play: the game itself, played in the window by the autopilot,
        // shows its first game's first alley the same second into play, and its menu a second before play differs.
        var replayed = Texture.Decode("replay", File.ReadAllBytes(shot));
        long firstPlay = FirstGamePlayFrame();
        var alley = Attract(firstPlay + 59, "alley");
        var menu = Attract(firstPlay - 60, "menu");
        double same = Difference(replayed, alley), other = Difference(menu, alley);
        output.WriteLine($"replay of game 3 vs game 1's first alley: {same:F1}; game 1's menu vs its first alley: {other:F1}");
        Assert.True(same < other / 2, $"the replay's first second differs from a first alley by {same:F1} (a menu by {other:F1})");
    }

    /// <summary>The run frame at which game 1 of the seed-1 run came into play, as its replay reports it.</summary>
    private long FirstGamePlayFrame()
    {
        using var store = (SqliteHistory)SqliteHistory.Open(_dir, _ => { });
        var log = new GameLog(capture: true);
        var replay = PinTrail.History.Replay.Create(store.Replay(1)!, PinTrail.LaunchConfig.DefaultAssetsRoot, log);
        replay.Engine.LoadSceneNow(PinTrail.GameSetup.StartScene);
        Assert.True(replay.RunHeadless());
        var line = log.Lines.Single(l => l.StartsWith("replay: drawn from frame ", StringComparison.Ordinal));
        return long.Parse(line.Split(' ')[4], CultureInfo.InvariantCulture);
    }

    private Texture Attract(long frames, string name)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        var shot = Path.Combine(_dir, name + ".png");
        var r = GameProcess.Run(["--data-dir", Path.Combine(_dir, name), "--window", "720x1280", "--autoplay", "--seed", "1", "--mute",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot], env);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return Texture.Decode(name, File.ReadAllBytes(shot));
    }

    /// <summary>Mean difference per channel over the game screen above the replay's controls bar (its bottom twentieth).</summary>
    private static double Difference(Texture a, Texture b)
    {
        long sum = 0, n = 0;
        for (int y = 0; y < 1280 * 19 / 20; y += 2)
            for (int x = 0; x < 720; x += 2)
            {
                int i = (y * a.Width + x) * 4;
                sum += Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                n += 3;
            }
        return sum / (double)n;
    }

    private GameSummary WaitForStoredGame(TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (File.Exists(Path.Combine(_dir, SqliteHistory.FileName)))
            {
                using var store = SqliteHistory.Open(_dir, _ => { });
                if (store.Games() is [var g, ..]) return g;
            }
            Assert.True(sw.Elapsed < limit, "the game was not stored");
            Thread.Sleep(200);
        }
    }
}
