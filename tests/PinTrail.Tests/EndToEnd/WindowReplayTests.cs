using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PinTrail.Cli;
using PinTrail.Platform.History;
using PinTrail.Tests.Window;
using Xunit.Abstractions;

namespace PinTrail.Tests.EndToEnd;

/// <summary>
/// A game played in the real window by pointer drags (real frame times, real mouse), stored by the game, then
/// replayed headless from its history: the replay must reach the same rolls.
/// </summary>
[Collection("window")]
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
        Assert.Equal("window", store.Replay(stored.Id)!.Session.Host);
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
