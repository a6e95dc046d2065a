using PinTrail.Autopilot;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Platform.Hosting;
using PinTrail.Records;
using PinTrail.Shell;
using PinTrail.Tests.Storage;
using PinTrail.Tests.Support;
using Xunit.Abstractions;

namespace PinTrail.Tests.History;

/// <summary>Games recorded through the headless host with the real history store, then replayed from it.</summary>
public sealed class ReplayTests(ITestOutputHelper output)
{
    internal sealed record Recording(TempFolder Dir, SqliteHistory Store, string[] Lines, List<string> Log) : IDisposable
    {
        public void Dispose()
        {
            Store.Dispose();
            Dir.Dispose();
        }
    }

    /// <summary>
    /// Autoplays through a host whose frame times come from <paramref name="frameTime"/> (null: the fixed 1/60 s), with
    /// the run recorded into a fresh history.db.
    /// </summary>
    internal static Recording Record(string scene, int games, int seed, Func<Random, float>? frameTime = null, Action<HeadlessHost>? drive = null,
        IHistoryTally? tally = null)
    {
        var dir = new TempFolder();
        var log = new List<string>();
        var store = (SqliteHistory)SqliteHistory.Open(dir.Path, log.Add, tally);
        var options = new LaunchConfig { Seed = seed, LaunchScene = scene };
        var g = new TestGame(options);
        HistoryRun.Attach(g.Engine, store, options.Session()).Reader = store;
        g.Load("Start");
        if (frameTime != null)
        {
            var random = new Random(seed);
            g.Host.BeforeFrame = h => h.FrameTime = frameTime(random);
        }
        var w = new StringWriter();
        if (drive != null) drive(g.Host);
        else Assert.Equal(0, scene == ClassicAutoplay.Scene ? ClassicAutoplay.Run(g.Host, games, seed, w)
                              : scene == TenPinAutoplay.Scene ? TenPinAutoplay.Run(g.Host, games, seed, w)
                              : Autoplay.Run(g.Host, games, seed, w));
        store.Flush();
        return new Recording(dir, store, w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), log);
    }

    internal static Replay Play(SqliteHistory store, long id)
    {
        var data = store.Replay(id);
        Assert.NotNull(data);
        var replay = Replay.Create(data, LaunchConfig.DefaultAssetsRoot, new GameLog(capture: true));
        replay.Engine.LoadSceneNow(GameSetup.StartScene);
        Assert.True(replay.RunHeadless(), $"the replay of game {id} did not end");
        return replay;
    }

    // A window's frame times: mostly near the display's rate, sometimes a slow frame, now and then a stall.
    private static float WindowLike(Random r) => r.Next(40) == 0 ? 0.05f + (float)r.NextDouble() * 0.1f : 1f / (50 + r.Next(100));

    [Theory]
    [InlineData("MainGame", 3)]
    [InlineData(ClassicAutoplay.Scene, 2)]
    [InlineData(TenPinAutoplay.Scene, 2)]
    public void Every_autoplayed_game_replays_to_the_line_it_printed(string scene, int games)
    {
        using var rec = Record(scene, games, seed: 11);
        var stored = rec.Store.Games();
        Assert.Equal(games, stored.Count);
        for (int i = 0; i < games; i++)
        {
            var replay = Play(rec.Store, stored[i].Id);
            Assert.Null(replay.Difference(rec.Store.Balls(stored[i].Id)));
            Assert.Equal(rec.Lines[i], replay.Line());
            output.WriteLine(replay.Line());
        }
        Assert.Empty(rec.Log);
    }

    [Fact]
    public void A_later_game_of_a_run_replays_alone_from_its_own_start_and_prints_its_stored_id()
    {
        using var rec = Record("MainGame", 3, seed: 11);
        // a second run in the same file: its games' ids are no longer their places in their run
        var second = RecordInto(rec.Store, "MainGame", 3, seed: 12);
        var games = rec.Store.Games();
        Assert.Equal(6, games.Count);
        var third = games[^1];
        Assert.Equal((6L, 3), (third.Id, third.Ordinal));

        var data = rec.Store.Replay(third.Id)!;
        Assert.NotNull(data.StartState);
        var replay = Play(rec.Store, third.Id);
        Assert.True(replay.FromOwnStart);
        Assert.Null(replay.Difference(rec.Store.Balls(third.Id)));
        // only the game's own frames ran: from its scene's load, not from the run's start
        Assert.True(data.GameFrom > 0);
        Assert.InRange(replay.Position, data.Frames.Count, data.Frames.Count + 60 * 5);
        Assert.Equal(second[2].Replace("\"game\":3,", "\"game\":6,", StringComparison.Ordinal), replay.Line());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"Version\":99,\"Scene\":\"MainGame\"}")]
    public void A_damaged_start_snapshot_is_refused_with_a_line_and_no_replay(string start)
    {
        using var rec = Record("MainGame", 1, seed: 11);
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={rec.Store.FilePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE game SET start = $s;";
            cmd.Parameters.AddWithValue("$s", start);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = PinTrail.Cli.CommandLine.Run(["--replay", "1", "--headless", "--data-dir", rec.Dir.Path], o, e);
        Assert.Equal((PinTrail.Cli.HistoryCommands.ExitNoSuchGame, ""), (code, o.ToString()));
        Assert.StartsWith("pintrail: the recording of game 1 is damaged: ", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_stored_before_games_had_start_snapshots_replays_by_the_old_route_over_its_run()
    {
        // the run's every frame, and each game stored as an earlier version did: the frames since the previous game's
        // end, no snapshot
        using var dir = new TempFolder();
        var store = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { });
        try
        {
            var captured = new CapturedGames();
            var all = new List<PinTrail.Platform.Input.RecordedFrame>();
            var options = new LaunchConfig { Seed = 11 };
            var g = new TestGame(options);
            var session = options.Session();
            var run = HistoryRun.Attach(g.Engine, captured, session);
            g.Engine.InputTap = new Tee(run.Frames, all);
            g.Load("Start");
            var w = new StringWriter();
            Assert.Equal(0, Autoplay.Run(g.Host, 2, 11, w));
            long previousEnd = 0;
            foreach (var game in captured.Games)
            {
                long end = game.FramesFrom + game.Frames.Count;
                store.Add(session, game with { StartState = null, FramesFrom = previousEnd, Frames = all.GetRange((int)previousEnd, (int)(end - previousEnd)) });
                previousEnd = end;
            }
            store.Flush();

            var replay = Play(store, 2);
            Assert.False(replay.FromOwnStart);
            Assert.Null(replay.Difference(captured.Games[1].Balls));
            Assert.Equal(captured.Games[1].Rolls, replay.Replayed!.Rolls);
        }
        finally
        {
            store.Dispose();
        }
    }

    private sealed class Tee(PinTrail.Platform.Input.IInputTap first, List<PinTrail.Platform.Input.RecordedFrame> all) : PinTrail.Platform.Input.IInputTap
    {
        public void Record(float frameTime, in PinTrail.Platform.Input.InputFrame input)
        {
            first.Record(frameTime, input);
            all.Add(new PinTrail.Platform.Input.RecordedFrame(frameTime, input));
        }
    }

    /// <summary>Autoplays another run into an open store; the lines it printed.</summary>
    private static string[] RecordInto(SqliteHistory store, string scene, int games, int seed)
    {
        var options = new LaunchConfig { Seed = seed, LaunchScene = scene };
        var g = new TestGame(options);
        HistoryRun.Attach(g.Engine, store, options.Session());
        g.Load("Start");
        var w = new StringWriter();
        Assert.Equal(0, Autoplay.Run(g.Host, games, seed, w));
        store.Flush();
        return w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public async Task A_history_that_opens_after_play_began_still_gets_the_whole_game_and_it_replays()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var opened = new TaskCompletionSource<IGameHistoryStore>();
        var history = new OpeningHistory(opened.Task);
        try
        {
            var options = new LaunchConfig { Seed = 4 };
            var g = new TestGame(options);
            HistoryRun.Attach(g.Engine, history, options.Session());
            // the file only opens 200 frames into the run, as a slow disk's integrity check would let it
            g.Host.BeforeFrame = h =>
            {
                if (h.Engine.Time.FrameCount == 200) opened.SetResult(SqliteHistory.Open(dir.Path, log.Add));
            };
            g.Load("Start");
            var w = new StringWriter();
            Assert.Equal(0, Autoplay.Run(g.Host, 1, 4, w));
            history.Flush();

            var store = (SqliteHistory)await opened.Task;
            var game = Assert.Single(store.Games());
            // the replay runs from the run's first frame, recorded before the file was open
            Assert.Equal(w.ToString().Trim(), Play(store, game.Id).Line());
            Assert.Empty(log);
        }
        finally
        {
            // a failure before the open must not leave the disposal waiting for it
            opened.TrySetResult(new NoHistoryStore());
            history.Dispose();
        }
    }

    [Theory]
    [InlineData("MainGame")]
    [InlineData(ClassicAutoplay.Scene)]
    public void Uneven_frame_times_replay_to_the_same_pins(string scene)
    {
        using var rec = Record(scene, 2, seed: 5, WindowLike);
        foreach (var g in rec.Store.Games())
        {
            var replay = Play(rec.Store, g.Id);
            Assert.Null(replay.Difference(rec.Store.Balls(g.Id)));
            Assert.Equal(g.Rolls, replay.Replayed!.Rolls);
            output.WriteLine($"{g.Mode} game {g.Ordinal}: {g.Ending} {g.Score} [{string.Join(",", g.Rolls)}]");
        }
    }

    [Fact]
    public void A_game_that_falls_off_the_lane_is_stored_as_fell_and_replays_so()
    {
        using var rec = Record("MainGame", 0, seed: 3, drive: host =>
        {
            // a player who drags hard to the right from the first press: the ball turns off the lane
            var engine = host.Engine;
            MainGameScript? Ctl() => engine.ComponentsOf<MainGameScript>().FirstOrDefault();
            Assert.True(host.RunUntil(() => Ctl() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
            var start = engine.ComponentsOf<PinTrail.Platform.Ui.UiButton>().Single(b => b.OnClick?.Method == "OnButtonStart" && b.GameObject.ActiveInHierarchy).ScreenRect;
            host.Input.Press(start.X + start.Width / 2, start.Y + start.Height / 2);
            host.RunFrame();
            host.Input.Release();
            Assert.True(host.RunUntil(() => Ctl() is { MainPage: Pages.SwipeToStart, MenuWaitKeyTime: <= 0 }, 600));
            host.Input.Press(100, 1000);
            for (int i = 0; i < 60 * 60 && Ctl()!.GameOverType == Endings.None; i++)
            {
                if (host.Input.Position.X > 650)
                {
                    host.Input.Release();
                    host.RunFrame();
                    host.Input.Press(100, 1000);
                }
                host.Input.MoveBy(20, 0);
                host.RunFrame();
            }
            host.Input.Release();
            host.RunFrames(10);
        });
        var g = Assert.Single(rec.Store.Games());
        Assert.Equal("fell", g.Ending);
        var replay = Play(rec.Store, g.Id);
        Assert.Null(replay.Difference(rec.Store.Balls(g.Id)));
        Assert.Equal("fell", replay.Replayed!.Ending);
    }

    [Fact]
    public void Each_ball_carries_its_pins_its_path_and_where_it_passed_the_head_pin()
    {
        using var rec = Record("MainGame", 1, seed: 11);
        var g = Assert.Single(rec.Store.Games());
        var balls = rec.Store.Balls(g.Id);
        Assert.Equal(g.Rolls, balls.Select(b => b.Count));
        var layout = Definitions.Layout(g.Rolls);
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            Assert.Equal((layout[i].Row, layout[i].BallInRow), (b.Row, b.BallInRow));
            Assert.Equal(layout[i].FullRack, b.Standing == 1023);
            Assert.Equal(b.Count, System.Numerics.BitOperations.PopCount((uint)b.Knocked));
            Assert.Equal(0, b.Knocked & ~b.Standing);
            // sampled every 0.05 s over the roll down the alley, ending by the rack
            Assert.True(b.Path.Length / 2 > 20, $"ball {i + 1}: {b.Path.Length / 2} samples");
            Assert.InRange(b.Path[^1], -3f, 30f);
            Assert.True(b.Path[1] < -50, $"ball {i + 1} starts {b.Path[1]} before the head pin");
            Assert.NotNull(b.Speed);
            Assert.InRange(b.Speed!.Value, 1f, 30f);
            Assert.InRange(b.Board!.Value, 1f, 39f);
        }
    }

    /// <summary>Checks, as each game's line is written, that the game is already in the file.</summary>
    private sealed class CommittedLines(string file) : StringWriter
    {
        public List<(int Line, long InFile)> Seen { get; } = new();

        public override void WriteLine(string? value)
        {
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT count(*) FROM game;";
                Seen.Add((Seen.Count + 1, (long)cmd.ExecuteScalar()!));
            }
            base.WriteLine(value);
        }
    }

    [Theory]
    [InlineData("MainGame")]
    [InlineData(ClassicAutoplay.Scene)]
    public void A_games_line_is_printed_only_once_the_game_is_in_the_file(string scene)
    {
        CommittedLines? lines = null;
        using var rec = Record(scene, 3, seed: 2, drive: host =>
        {
            var store = (SqliteHistory)HistoryRun.Of(host.Engine)!.Reader!;
            lines = new CommittedLines(store.FilePath);
            Assert.Equal(0, scene == ClassicAutoplay.Scene ? ClassicAutoplay.Run(host, 3, 2, lines) : Autoplay.Run(host, 3, 2, lines));
        });
        Assert.Equal([(1, 1L), (2, 2L), (3, 3L)], lines!.Seen);
    }
}
