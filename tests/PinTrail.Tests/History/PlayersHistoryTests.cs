using System.Text.Json;
using Microsoft.Data.Sqlite;
using PinTrail.Autopilot;
using PinTrail.Cli;
using PinTrail.Game;
using PinTrail.History;
using PinTrail.Records;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.History;

/// <summary>Games of a line-up in history.db: a row per player, their replays, and the profiles their persons' names make.</summary>
public sealed class PlayersHistoryTests
{
    private static readonly SessionInfo Session = new()
    {
        Host = "headless", Seed = 5, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
        MouseSensitivity = 1, AdsEnabled = false, AdLatencySeconds = 0, StartedAt = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
    };

    /// <summary>Ten frames of nine and a miss: 90, with a ball (one pin left) for each roll.</summary>
    private static (int[] Rolls, List<BallRecord> Balls) Nines(int seat)
    {
        var rolls = new int[20];
        var balls = new List<BallRecord>();
        for (int f = 0; f < 10; f++)
        {
            rolls[2 * f] = 9;
            balls.Add(new BallRecord { Row = f, BallInRow = 0, Standing = 1023, Knocked = 1023 & ~(1 << 9), Count = 9, Path = [0, 0, 1, 1], Seat = seat });
            balls.Add(new BallRecord { Row = f, BallInRow = 1, Standing = 1 << 9, Knocked = 0, Count = 0, Path = [0, 0], Seat = seat });
        }
        return (rolls, balls);
    }

    /// <summary>A game of these seats ("cpu:" a computer), each bowling 90, frame by frame in turn as the game bowls them.</summary>
    private static GameRecord LineupGame(int ordinal, params string[] seats)
    {
        var parts = seats.Select((s, i) => (Seat: i, Name: s.StartsWith("cpu:", StringComparison.Ordinal) ? s[4..] : s, Kind: s.StartsWith("cpu:", StringComparison.Ordinal) ? "hard" : "person", Game: Nines(i))).ToList();
        var balls = new List<BallRecord>();
        for (int f = 0; f < 10; f++)
            foreach (var p in parts) balls.AddRange(p.Game.Balls.Skip(2 * f).Take(2));
        var players = parts.Select(p => new PlayerRecord(p.Seat, p.Name, p.Kind, "completed", 90, p.Game.Rolls)).ToList();
        return new GameRecord
        {
            Mode = "MainGame", Ending = "completed", Score = 90, Rolls = players[0].Rolls, PlayedAt = Session.StartedAt, Balls = balls,
            Ordinal = ordinal, Players = players,
        };
    }

    private static GameRecord OnePlayerGame(int ordinal)
    {
        var (rolls, balls) = Nines(0);
        return new GameRecord { Mode = "MainGame", Ending = "completed", Score = 90, Rolls = rolls, PlayedAt = Session.StartedAt, Balls = balls, Ordinal = ordinal };
    }

    [Fact]
    public void A_three_player_game_is_one_game_with_a_row_per_player_and_replays_to_the_line_it_printed()
    {
        var w = new StringWriter();
        var lineup = Lineup.Parse("Anna,cpu:hard,Bea");
        using var rec = ReplayTests.Record("MainGame", 1, 7, drive: h => Assert.Equal(0, Autoplay.Run(h, 1, 7, w, lineup: lineup)));
        var printed = w.ToString().Trim();

        var game = Assert.Single(rec.Store.Games());
        var players = rec.Store.Players(game.Id);
        Assert.Equal(["Anna", "Hard", "Bea"], players.Select(p => p.Name));
        Assert.Equal(["person", "hard", "person"], players.Select(p => p.Kind));
        // the game's own fields are the first seat's, as the printed line has them
        using (var doc = JsonDocument.Parse(printed))
        {
            Assert.Equal(doc.RootElement.GetProperty("score").GetInt32(), game.Score);
            var seats = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(seats[i].GetProperty("score").GetInt32(), players[i].Score);
                Assert.Equal(seats[i].GetProperty("rolls").EnumerateArray().Select(e => e.GetInt32()), players[i].Rolls);
            }
        }
        Assert.Equal(players[0].Rolls, game.Rolls);
        // each ball is its bowler's: a seat's balls are its rolls, and the seats take turns a frame at a time
        var balls = rec.Store.Balls(game.Id);
        for (int seat = 0; seat < 3; seat++)
            Assert.Equal(players[seat].Rolls, balls.Where(b => b.Seat == seat).Select(b => b.Count));
        Assert.Equal(0, balls[0].Seat);
        Assert.Equal(1, balls.First(b => b.Seat != 0).Seat);
        Assert.All(balls, b => Assert.NotEmpty(b.Path));

        var replay = ReplayTests.Play(rec.Store, game.Id);
        Assert.Null(replay.Difference(balls));
        Assert.Equal(printed, replay.Line());
        Assert.Empty(rec.Log);

        // the commands: the game's line with its players, each person's statistics, the replay's line
        var (code, output, err) = Cli("--history", "--json", "--data-dir", rec.Dir.Path);
        Assert.True(code == 0, err);
        using (var line = JsonDocument.Parse(output))
        {
            Assert.Equal(["id", "mode", "ending", "score", "rolls", "seed", "playedAt", "players"], line.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(["name", "kind", "ending", "score", "rolls"], line.RootElement.GetProperty("players")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal("Bea", line.RootElement.GetProperty("players")[2].GetProperty("name").GetString());
        }
        foreach (var (name, seat) in new[] { ("Anna", 0), ("Bea", 2) })
        {
            (code, output, err) = Cli("--stats", "--json", "--profile", name, "--data-dir", rec.Dir.Path);
            Assert.True(code == 0, err);
            using var stats = JsonDocument.Parse(output);
            Assert.Equal(1, stats.RootElement.GetProperty("games").GetInt32());
            Assert.Equal(players[seat].Score, stats.RootElement.GetProperty("best").GetInt32());
            Assert.Equal(name, stats.RootElement.GetProperty("profile").GetString());
            var allTime = stats.RootElement.GetProperty("records").GetProperty("allTime");
            Assert.Equal((1, players[seat].Score), (allTime.GetProperty("games").GetInt32(), allTime.GetProperty("best").GetInt32()));
            (code, output, err) = Cli("--history", "--json", "--profile", name, "--data-dir", rec.Dir.Path);
            Assert.True(code == 0, err);
            using var row = JsonDocument.Parse(output);
            Assert.Equal(players[seat].Score, row.RootElement.GetProperty("score").GetInt32());
        }
        // the one player of old bowled none of it; the computer has no profile
        (code, output, _) = Cli("--stats", "--json", "--data-dir", rec.Dir.Path);
        Assert.Equal(0, code);
        Assert.StartsWith("{\"games\":0,", output);
        (code, _, err) = Cli("--stats", "--profile", "Hard", "--data-dir", rec.Dir.Path);
        Assert.Equal(HistoryCommands.ExitNoSuchGame, code);
        Assert.Contains("no profile 'Hard'", err);
        (code, output, err) = Cli("--replay", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless", "--data-dir", rec.Dir.Path);
        Assert.True(code == 0, err);
        Assert.Equal(printed + Environment.NewLine, output);
    }

    private static (int Code, string Out, string Err) Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    // seats of the game of a line-up → the games each profile counts (the one player's game is always there)
    [InlineData(new[] { "Anna", "Bea" }, new[] { "Player 1:1", "Anna:1", "Bea:1" })]
    [InlineData(new[] { "Player 1", "Anna" }, new[] { "Player 1:2", "Anna:1" })]
    [InlineData(new[] { "Anna", "cpu:Hard" }, new[] { "Player 1:1", "Anna:1" })]
    [InlineData(new[] { "Anna" }, new[] { "Player 1:1", "Anna:1" })]
    public void A_game_of_a_line_up_adds_to_each_persons_profile_and_to_no_one_elses(string[] seats, string[] counts)
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            store.Add(Session, OnePlayerGame(1));
            store.Add(Session, LineupGame(2, seats));
            store.Flush();
        }
        using var read = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        Assert.Equal(counts.Select(c => c.Split(':')[0]), read.ProfileNames());
        foreach (var c in counts)
        {
            var (name, n) = (c.Split(':')[0], int.Parse(c.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            var games = read.ProfileGames(name);
            Assert.Equal(n, games.Count);
            var figures = name == Profiles.Default ? Stats.Read(read).Figures : Stats.From(games.Select(g => g.Game).ToList(), games.ToDictionary(g => g.Game.Id, g => g.Balls!.ToList()));
            Assert.Equal(n, figures.Games);
            Assert.Equal(90, figures.Average);
            // every ball counted is that player's own: one ninth of the full racks leave pin 10, each time
            Assert.Equal(10 * n, figures.FullRackBalls);
            Assert.Equal(1.0, figures.PinLeftRate[9]);
            Assert.Equal(games.Select(g => g.Game.Id).Reverse(), read.ProfilePage(name, null, older: true, 10).Select(g => g.Id));
        }
        // the computer has no profile
        Assert.Empty(read.ProfileGames("Hard"));
        // the kept totals are those a count from the rows gives
        Assert.Equal(Stats.Read(read).Figures.ToJson(), Stats.From(read.Totals(StatsTally.Instance, recount: true)).ToJson());
    }

    [Theory]
    [InlineData("';DROP TABLE game;--", "O'Brien \"Bob\"")]
    [InlineData("日本語の名前", "Ἀθηνᾶ")]
    [InlineData("مرحبا", "e\u0301e\u0301e\u0301")]
    [InlineData("%_*?\\", "$profile")]
    public void Names_of_any_kind_are_stored_and_read_back_as_they_were(string first, string second)
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            store.Add(Session, LineupGame(1, first, second));
            store.Flush();
        }
        using var read = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        var id = Assert.Single(read.Games()).Id;
        Assert.Equal([first, second], read.Players(id).Select(p => p.Name));
        Assert.Equal([Profiles.Default, first, second], read.ProfileNames());
        Assert.Equal(id, Assert.Single(read.ProfileGames(first)).Game.Id);
        Assert.Equal(id, Assert.Single(read.ProfilePage(second, null, true, 5)).Id);
        // a name like another's is not it
        Assert.Empty(read.ProfileGames(first + " "));
        Assert.Empty(read.ProfileGames(first[..^1]));

        var line = HistoryCommands.HistoryLine(read.Games()[0] with { Players = read.Players(id) });
        using var doc = JsonDocument.Parse(line);
        Assert.Equal([first, second], doc.RootElement.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_file_of_the_build_before_keeps_reading_and_its_games_are_the_one_players()
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance))
        {
            store.Add(Session, OnePlayerGame(1));
            store.Add(Session, OnePlayerGame(2));
            store.Flush();
        }
        var before = HistoryLines(dir.Path);
        var path = Path.Combine(dir.Path, SqliteHistory.FileName);
        // as the build before left it: no players' rows, no profiles (nor the steps after them: the ten-pin lane's
        // figures of each ball), its schema short of the players' step
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            int steps = Array.FindIndex(SqliteHistory.Migrations, m => m.Contains("CREATE TABLE game_player", StringComparison.Ordinal));
            // (nor the steps after it: the ten-pin lane's figures of each ball)
            cmd.CommandText = "DROP TABLE game_player; DROP TABLE profile; " +
                              "ALTER TABLE ball DROP COLUMN entry_angle; ALTER TABLE ball DROP COLUMN break_board; ALTER TABLE ball DROP COLUMN pocket; " +
                              $"PRAGMA user_version = {steps};";
            cmd.ExecuteNonQuery();
        }

        using var read = (SqliteHistory)SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        Assert.Equal(2, read.Games().Count);
        Assert.Equal([Profiles.Default], read.ProfileNames());
        Assert.Equal(read.Games().Select(g => g.Id), read.ProfileGames(Profiles.Default).Select(g => g.Game.Id));
        Assert.Equal(2, Stats.Read(read).Figures.Games);
        Assert.Equal(20, read.Balls(read.Games()[0].Id).Count);
        Assert.All(before, l => Assert.DoesNotContain("players", l));
        // it was brought up to today's schema and reads the same
        Assert.Equal(before, HistoryLines(dir.Path));
        read.Add(Session with { StartedAt = Session.StartedAt.AddHours(1) }, LineupGame(1, "Anna", "Bea"));
        read.Flush();
        Assert.Equal([Profiles.Default, "Anna", "Bea"], read.ProfileNames());
        Assert.Equal(2, Stats.Read(read).Figures.Games);
    }

    [Fact]
    public void The_statistics_screen_picks_a_profile_and_in_a_game_of_several_each_players_sheet_and_balls()
    {
        using var dir = new TempFolder();
        using var store = SqliteHistory.Open(dir.Path, _ => { }, StatsTally.Instance);
        var g = new PinTrail.Tests.Support.TestGame(new LaunchConfig { Seed = 1 });
        HistoryRun.Attach(g.Engine, new CapturedGames(), Session).Reader = store;
        g.Load("Start");
        var host = g.Host;
        Assert.True(host.RunUntil(() => g.Engine.ComponentsOf<MainGameScript>().FirstOrDefault() is { RunStep: RunSteps.AwaitStart, PressKeyDelayTime: <= 0 }, 600));
        var ctl = g.Engine.ComponentsOf<MainGameScript>().First();
        var screen = ctl.GameObject.GetComponent<StatsScreen>()!;
        bool Buttons(string text) => host.Gui.Any(c => c.Kind == PinTrail.Platform.Gui.GuiCommandKind.Button && c.Text == text);

        // one player's games only: no picker, the screen as it always was
        store.Add(Session, OnePlayerGame(1));
        store.Flush();
        ctl.OnButtonStats();
        Assert.True(StatsScreenTests.RunUntilRead(host, screen, () => screen.Figures != null && screen.Loaded));
        host.RunFrame();
        Assert.False(screen.Picking);
        Assert.False(Buttons("<"));
        screen.Close();

        var lineup = LineupGame(2, "Anna", "Bea");
        // Bea's game differs from Anna's: a strike in her first frame
        var bea = lineup.Players![1] with { Rolls = [10, .. Enumerable.Range(0, 18).Select(k => k % 2 == 0 ? 9 : 0)], Score = 100 };
        lineup = lineup with { Players = [lineup.Players[0], bea] };
        store.Add(Session, lineup);
        store.Flush();
        host.RunUntil(() => ctl.PressKeyDelayTime <= 0, 120);
        ctl.OnButtonStats();
        Assert.True(StatsScreenTests.RunUntilRead(host, screen, () => screen.Figures != null && screen.Loaded && screen.Picking));
        host.RunFrame();
        Assert.Equal((Profiles.Default, 1), (screen.Profile, screen.Figures!.Games));
        Assert.Contains(host.Gui, c => c.Text == Profiles.Default);

        StatsScreenTests.Tap(host, host.Gui.First(c => c.Kind == PinTrail.Platform.Gui.GuiCommandKind.Button && c.Text == ">").Rect);
        Assert.True(StatsScreenTests.RunUntilRead(host, screen, () => screen.Profile == "Anna" && screen.Loaded && screen.Figures!.Games == 1));
        host.RunFrame();
        Assert.Contains(host.Gui, c => c.Text == "Anna");
        var row = Assert.Single(screen.PageGames);
        Assert.Equal((2L, 90), (row.Id, row.Score));

        // Bea's profile, and her seat of the game: her sheet, her balls
        StatsScreenTests.Tap(host, host.Gui.First(c => c.Kind == PinTrail.Platform.Gui.GuiCommandKind.Button && c.Text == ">").Rect);
        Assert.True(StatsScreenTests.RunUntilRead(host, screen, () => screen.Profile == "Bea" && screen.Loaded));
        host.RunFrame();
        Assert.Equal(100, screen.Figures!.Best);
        StatsScreenTests.Tap(host, host.Gui.First(c => c.Kind == PinTrail.Platform.Gui.GuiCommandKind.Button && c.Text.StartsWith("#2 ", StringComparison.Ordinal)).Rect);
        Assert.True(StatsScreenTests.RunUntilRead(host, screen, () => screen.Loaded && screen.ChosenBalls.Count > 0));
        host.RunFrame();
        Assert.Equal(1, screen.ChosenSeat);
        Assert.All(screen.ChosenBalls, b => Assert.Equal(1, b.Seat));
        Assert.Contains(host.Gui, c => c.Text == "Bea");
        Assert.Contains(host.Gui, c => c.Text.StartsWith("Game #2, main game, completed: 100", StringComparison.Ordinal));
        // the seat before is Anna's
        StatsScreenTests.Tap(host, host.Gui.First(c => c.Kind == PinTrail.Platform.Gui.GuiCommandKind.Button && c.Text == "<").Rect);
        host.RunFrame();
        Assert.Equal(0, screen.ChosenSeat);
        Assert.Equal(20, screen.ChosenBalls.Count);
        Assert.All(screen.ChosenBalls, b => Assert.Equal(0, b.Seat));
        Assert.Contains(host.Gui, c => c.Text.StartsWith("Game #2, main game, completed: 90", StringComparison.Ordinal));
    }

    [Fact]
    public void A_profiles_records_are_counted_from_its_games_as_the_game_counts_the_one_players_into_the_preferences()
    {
        PinTrail.Platform.Storage.IPreferences? prefs = null;
        using var rec = ReplayTests.Record("MainGame", 4, 3, drive: h =>
        {
            prefs = h.Engine.Preferences;
            Assert.Equal(0, Autoplay.Run(h, 4, 3, new StringWriter()));
        });
        var (month, all) = ProfileRecords.Of(rec.Store.ProfileGames(Profiles.Default).Select(g => g.Game), DateTime.UtcNow.ToLocalTime());
        string[] keys = ["AchTextT_Wins", "AchTextT_Best", "AchTextT_Turkeys", "AchTextT_Doubles", "AchTextT_300", "AchTextT_250", "AchTextT_200"];
        Assert.Equal(new[] { all.Games, all.Best, all.Turkeys, all.Doubles, all.Games300, all.Games250, all.Games200 }, keys.Select(k => prefs!.GetInt(k)));
        Assert.True(all.Games > 0 && all.Turkeys + all.Doubles > 0, "the games have streaks to count");
        Assert.Equal(all, month);

        // twelve strikes: four turkeys and six doubles, as the sheet counts them
        var perfect = RecordTable.None.With(Enumerable.Repeat(10, 12).ToArray(), 300);
        Assert.Equal(new RecordTable(1, 300, 4, 6, 1, 1, 1), perfect);
    }

    private static List<string> HistoryLines(string folder)
    {
        using var store = SqliteHistory.Open(folder, _ => { });
        var players = store.AllPlayers();
        return store.Games().Select(g => HistoryCommands.HistoryLine(players.TryGetValue(g.Id, out var p) ? g with { Players = p } : g)).ToList();
    }
}
