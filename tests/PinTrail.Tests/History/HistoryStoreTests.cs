using System.Globalization;
using Microsoft.Data.Sqlite;
using PinTrail.Records;
using PinTrail.Platform.Input;
using PinTrail.Tests.Storage;

namespace PinTrail.Tests.History;

public class HistoryStoreTests
{
    internal static SessionInfo Session(int seed = 7) => new()
    {
        Host = "headless", Seed = seed, LaunchScene = "MainGame", ScreenWidth = 720, ScreenHeight = 1280, Language = "English",
        MouseSensitivity = 0.1f, AdsEnabled = true, AdLatencySeconds = 0.3f, StartedAt = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc),
        AppId = "app", BannerId = "banner", InterstitialId = "inter",
    };

    internal static GameRecord Game(int ordinal, long from, int frames, int score = 90) => new()
    {
        Mode = "MainGame",
        Ending = "fell",
        Score = score,
        Rolls = [10, 7, 2],
        PlayedAt = new DateTime(2026, 5, 1, 12, ordinal, 0, DateTimeKind.Utc),
        Ordinal = ordinal,
        FramesFrom = from,
        Frames = Enumerable.Range(0, frames).Select(i => new RecordedFrame(1f / (30 + i % 90),
            new InputFrame { PointerPosition = new(i * 0.37f, 1000 - i), PointerHeld = i % 3 == 0, PointerWentDown = i == 5 })).ToList(),
        Balls =
        [
            new BallRecord { Row = 0, BallInRow = 0, Standing = 1023, Knocked = 1023, Count = 10, Speed = 7.25f, Board = 17.5f, Path = [0.5f, -200, 0.25f, -1] },
            new BallRecord { Row = 1, BallInRow = 0, Standing = 1023, Knocked = 0b0011111110, Count = 7, Speed = null, Board = null, Path = [] },
            new BallRecord { Row = 1, BallInRow = 1, Standing = 0b1100000001, Knocked = 0b0100000001, Count = 2, Path = [1, 2] },
        ],
    };

    private static long Pragma(string file, string pragma)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA " + pragma + ";";
        var v = cmd.ExecuteScalar();
        return v is string s ? (s == "wal" ? 1 : 0) : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_stored_game_reads_back_whole_and_its_run_replays_from_the_first_frame()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var session = Session();
        using (var store = SqliteHistory.Open(dir.Path, log.Add))
        {
            store.Add(session, Game(1, 0, 40));
            store.Add(session, Game(2, 40, 25, score: 120));
            store.AddSpan(session, 2, 41, 64);
            store.Flush();
        }
        Assert.Empty(log);
        var file = dir[SqliteHistory.FileName];
        Assert.Equal(1, Pragma(file, "journal_mode"));
        Assert.Equal(SqliteHistory.Migrations.Length, Pragma(file, "user_version"));

        using var again = SqliteHistory.Open(dir.Path, log.Add);
        var games = again.Games();
        Assert.Equal([1, 2], games.Select(g => g.Ordinal));
        Assert.Equal(games[0].SessionId, games[1].SessionId);
        Assert.Equal((7, "MainGame", "fell", 120), (games[1].Seed, games[1].Mode, games[1].Ending, games[1].Score));
        Assert.Equal([10, 7, 2], games[1].Rolls);
        Assert.Equal(Game(2, 0, 0).PlayedAt, games[1].PlayedAt);

        var balls = again.Balls(games[0].Id);
        var expected = Game(1, 0, 0).Balls;
        Assert.Equal(expected.Count, balls.Count);
        for (int i = 0; i < balls.Count; i++)
        {
            Assert.Equal(expected[i] with { Path = [] }, balls[i] with { Path = [] });
            Assert.Equal(expected[i].Path, balls[i].Path);
        }
        Assert.Equal(expected.Select(b => b.Knocked), again.AllBallPins()[games[0].Id].Select(b => b.Knocked));

        var replay = again.Replay(games[1].Id)!;
        Assert.Equal(session with { }, replay.Session);
        var frames = Game(1, 0, 40).Frames.Concat(Game(2, 40, 25).Frames).ToList();
        Assert.Equal(frames.Count, replay.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(frames[i].FrameTime, replay.Frames[i].FrameTime);
            Assert.Equal(frames[i].Input.PointerPosition, replay.Frames[i].Input.PointerPosition);
            Assert.Equal(frames[i].Input.PointerHeld, replay.Frames[i].Input.PointerHeld);
        }
        Assert.Equal((40L, 41L, 64L, false), (replay.GameFrom, replay.SpanFrom, replay.SpanTo, replay.MoreFramesFollow));
        var first = again.Replay(games[0].Id)!;
        Assert.True(first.MoreFramesFollow, "the next game's frames come along for the frames right after the end");
        Assert.Null(first.SpanFrom);
        Assert.Null(again.Replay(99));
    }

    [Fact]
    public void A_game_whose_earlier_pieces_are_gone_is_not_offered_for_replay()
    {
        using var dir = new TempFolder();
        var session = Session();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            store.Add(session, Game(1, 0, 10));
            store.Add(session, Game(2, 10, 10));
            store.Flush();
        }
        using (var c = new SqliteConnection($"Data Source={dir[SqliteHistory.FileName]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM ball WHERE game_id = 1; DELETE FROM game WHERE ordinal = 1;";
            cmd.ExecuteNonQuery();
        }
        using var again = SqliteHistory.Open(dir.Path, _ => { });
        Assert.Single(again.Games());
        Assert.Null(again.Replay(again.Games()[0].Id));
    }

    [Fact]
    public void An_older_schema_is_migrated_and_keeps_its_games()
    {
        using var dir = new TempFolder();
        var file = dir[SqliteHistory.FileName];
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = SqliteHistory.Migrations[0] + """
                PRAGMA user_version = 1;
                INSERT INTO session VALUES (1, '2026-01-02T03:04:05.000Z', 'window', 5, 'MainGame', 720, 1280, 'English', 0.1, 1, 0.3, '', '', '', '{}');
                INSERT INTO game (session_id, ordinal, played_at, mode, ending, score, rolls, frames_from, frame_count, frames)
                    VALUES (1, 1, '2026-01-02T03:10:00.000Z', 'MiniGame', 'completed', 133, '[9,1]', 0, 0, x'01');
                """;
            cmd.ExecuteNonQuery();
        }
        var log = new List<string>();
        using var store = SqliteHistory.Open(dir.Path, log.Add);
        Assert.Empty(log);
        Assert.Equal(SqliteHistory.Migrations.Length, Pragma(file, "user_version"));
        var g = Assert.Single(store.Games());
        Assert.Equal(("MiniGame", 133, 5), (g.Mode, g.Score, g.Seed));
        // a file made before keeps its pages; the game's own new files have smaller ones
        Assert.Equal(4096, Pragma(file, "page_size"));
        using var fresh = new TempFolder();
        using (SqliteHistory.Open(fresh.Path, log.Add)) { }
        Assert.Equal(SqliteHistory.NewPageSize, Pragma(fresh[SqliteHistory.FileName], "page_size"));
    }

    [Fact]
    public void A_file_at_todays_version_lacking_a_later_column_gets_it_and_keeps_its_games()
    {
        using var dir = new TempFolder();
        var file = dir[SqliteHistory.FileName];
        var withoutSettings = SqliteHistory.Migrations[0].Replace(",\n    settings TEXT NOT NULL)", ")", StringComparison.Ordinal);
        Assert.NotEqual(SqliteHistory.Migrations[0], withoutSettings);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = withoutSettings + string.Concat(SqliteHistory.Migrations.Skip(1)) + $"""
                PRAGMA user_version = {SqliteHistory.Migrations.Length};
                INSERT INTO session VALUES (1, '2026-01-02T03:04:05.000Z', 'window', 5, 'MainGame', 720, 1280, 'English', 0.1, 1, 0.3, '', '', '');
                INSERT INTO game (session_id, ordinal, played_at, mode, ending, score, rolls, frames_from, frame_count, frames)
                    VALUES (1, 1, '2026-01-02T03:10:00.000Z', 'MainGame', 'completed', 201, '[10]', 0, 0, x'01');
                """;
            cmd.ExecuteNonQuery();
        }

        var log = new List<string>();
        using (var store = SqliteHistory.Open(dir.Path, log.Add))
        {
            store.Add(Session(), Game(1, 0, 30, score: 150));
            store.Flush();
            Assert.Equal([201, 150], store.Games().Select(g => g.Score).Order().Reverse());
            var replay = store.Replay(store.Games().Single(g => g.Score == 150).Id);
            Assert.NotNull(replay);
            Assert.Equal(30, replay.Frames.Count);
        }
        Assert.Equal(["history.db lacked column session.settings; added, its games kept"], log);

        log.Clear();
        using (var again = SqliteHistory.Open(dir.Path, log.Add)) Assert.Equal(2, again.Games().Count);
        Assert.Empty(log);
    }

    public static TheoryData<string, Func<byte[]>> DamagedFiles => new()
    {
        { "not a database at all", () => "this is no sqlite file, just words"u8.ToArray() },
        { "a header and then noise", () => Enumerable.Range(0, 8192).Select(i => i < 16 ? "SQLite format 3\0"u8[i] : (byte)(i * 31)).ToArray() },
        { "a real database cut short", TruncatedDatabase },
        { "today's version with a table that has no key", KeylessTable },
        { "a schema version below zero", () => WithVersion(-1) },
    };

    private static byte[] WithVersion(long version)
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            store.Add(Session(), Game(1, 0, 5));
            store.Flush();
        }
        using (var c = new SqliteConnection($"Data Source={dir[SqliteHistory.FileName]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA user_version = {version}; PRAGMA journal_mode=DELETE;";
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(dir[SqliteHistory.FileName]);
    }

    private static byte[] KeylessTable()
    {
        using var dir = new TempFolder();
        var file = dir["keyless.db"];
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE TABLE session (host TEXT); PRAGMA user_version = {SqliteHistory.Migrations.Length};";
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(file);
    }

    private static byte[] TruncatedDatabase()
    {
        using var dir = new TempFolder();
        using (var store = SqliteHistory.Open(dir.Path, _ => { }))
        {
            for (int i = 1; i <= 30; i++) store.Add(Session(), Game(i, (i - 1) * 200, 200));
            store.Flush();
        }
        // fold the WAL into the file so that the cut lands in real pages
        using (var c = new SqliteConnection($"Data Source={dir[SqliteHistory.FileName]};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(dir[SqliteHistory.FileName]);
        return bytes[..(bytes.Length / 2)];
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_a_new_history_begins(string what, Func<byte[]> content)
    {
        using var dir = new TempFolder();
        var bytes = content();
        File.WriteAllBytes(dir[SqliteHistory.FileName], bytes);
        var log = new List<string>();
        using (var store = SqliteHistory.Open(dir.Path, log.Add))
        {
            Assert.IsType<SqliteHistory>(store);
            store.Add(Session(), Game(1, 0, 5));
            store.Flush();
            Assert.Single(store.Games());
        }
        var line = Assert.Single(log);
        Assert.StartsWith("history.db could not be read (", line);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SqliteHistory.FileName + ".bad-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), what + ": the damaged file is kept as it was");
    }

    [Fact]
    public void A_file_from_a_newer_game_is_left_alone_and_nothing_is_kept()
    {
        using var dir = new TempFolder();
        var file = dir[SqliteHistory.FileName];
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE TABLE future (x); PRAGMA user_version = {SqliteHistory.Migrations.Length + 1};";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(file);
        var log = new List<string>();
        using (var store = SqliteHistory.Open(dir.Path, log.Add))
        {
            Assert.IsType<NoHistoryStore>(store);
            store.Add(Session(), Game(1, 0, 5));
        }
        Assert.Contains("newer than this game's", Assert.Single(log));
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.bad-*"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_stays_where_it_is()
    {
        using var dir = new TempFolder();
        var file = dir[SqliteHistory.FileName];
        byte[] damaged = "this is no sqlite file, just words"u8.ToArray();
        File.WriteAllBytes(file, damaged);
        // the name aside is taken by a folder: the move fails
        Directory.CreateDirectory(file + ".bad-taken");
        File.WriteAllText(Path.Combine(file + ".bad-taken", "inside"), "x");
        var log = new List<string>();
        using (var store = SqliteHistory.Open(dir.Path, log.Add, "taken"))
        {
            store.Add(Session(), Game(1, 0, 5));
            store.Flush();
            Assert.NotNull(store.Notice);
        }
        Assert.Equal(damaged, File.ReadAllBytes(file));
        Assert.Contains(log, l => l.Contains("could not be moved aside: it is kept as it is", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("moved aside to", StringComparison.Ordinal));
    }
}
