using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PinTrail.Platform.Input;

namespace PinTrail.Platform.History;

/// <summary>
/// The game history in "history.db" (SQLite, WAL journal). Games are written by a thread of its own, one transaction
/// each, so a frame only pays for putting the game on a queue; a process killed mid-write loses at most the game
/// being written. A file that cannot be read is moved aside and a new one started; a file of a newer schema is left
/// alone and nothing is kept.
/// </summary>
public sealed class SqliteHistory : IGameHistoryStore
{
    public const string FileName = "history.db";

    private readonly string _connectionString;
    private readonly Action<string> _log;
    private readonly BlockingCollection<(SessionInfo Session, GameRecord? Game, int Ordinal, long From, long To)> _queue = new();
    private readonly Dictionary<SessionInfo, long> _sessions = new(ReferenceEqualityComparer.Instance);
    private readonly Thread _writer;
    private readonly object _gate = new();
    private int _pending;
    private SqliteConnection? _connection;

    private SqliteHistory(string path, SqliteConnection connection, Action<string> log)
    {
        FilePath = path;
        _connectionString = ConnectionString(path, SqliteOpenMode.ReadWrite);
        _connection = connection;
        _log = log;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "history writer" };
        _writer.Start();
        // The queue's first use compiles its code: better here than in the frame that ends the first game.
        Enqueue((null!, null, WarmUp, 0, 0));
    }

    private const int WarmUp = -1;

    public string FilePath { get; }

    /// <summary>Games written since opening (the writer thread's count).</summary>
    public int Written { get; private set; }

    /// <summary>
    /// Opens or creates the history in <paramref name="folder"/>. Never throws for a bad file: the history is then
    /// started anew (or, when even that fails, nothing is kept and the game plays on).
    /// </summary>
    public static IGameHistoryStore Open(string folder, Action<string> log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new SqliteHistory(path, OpenChecked(path, log), log);
        }
        catch (NewerSchemaException e)
        {
            log($"history.db has schema version {e.Version}, newer than this game's {Migrations.Length}: history is not kept in this run");
            return new NoHistoryStore();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            var aside = MoveAside(path, log);
            log($"history.db could not be read ({e.Message}); moved aside to {Path.GetFileName(aside)}, a new one is started");
            try
            {
                return new SqliteHistory(path, OpenChecked(path, log), log);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log($"history.db could not be started ({again.Message}): history is not kept in this run");
                return new NoHistoryStore();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"history.db could not be opened ({e.Message}): history is not kept in this run");
            return new NoHistoryStore();
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pool: a closed connection lets go of the file, so a bad one can be moved aside at once.
        Pooling = false,
    }.ToString();

    private static SqliteConnection OpenChecked(string path, Action<string> log)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            // A newer game's file is left exactly as it is: look before changing anything.
            long version = (long)Scalar(c, "PRAGMA user_version;")!;
            if (version > Migrations.Length) throw new NewerSchemaException(version);
            // Found before anything is written, so that a file at today's version that cannot be mended is moved
            // aside as it was; an older file is looked at once its steps have run.
            var repairs = version == Migrations.Length ? RepairsFor(c) : null;
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, "PRAGMA foreign_keys=ON;");
            var check = Scalar(c, "PRAGMA quick_check;") as string;
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            // The check read every page into this connection's cache, which the appends that follow do not need.
            Execute(c, "PRAGMA shrink_memory;");
            Migrate(c);
            Repair(c, repairs ?? RepairsFor(c), log);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    // ---- schema ----

    /// <summary>Schema steps; PRAGMA user_version is the number of steps applied.</summary>
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE session (
            id INTEGER PRIMARY KEY,
            started_at TEXT NOT NULL,
            host TEXT NOT NULL,
            seed INTEGER NOT NULL,
            launch_scene TEXT NOT NULL,
            screen_width INTEGER NOT NULL,
            screen_height INTEGER NOT NULL,
            language TEXT NOT NULL,
            mouse_sensitivity REAL NOT NULL,
            ads_enabled INTEGER NOT NULL,
            ad_latency REAL NOT NULL,
            app_id TEXT NOT NULL,
            banner_id TEXT NOT NULL,
            interstitial_id TEXT NOT NULL,
            settings TEXT NOT NULL);
        CREATE TABLE game (
            id INTEGER PRIMARY KEY,
            session_id INTEGER NOT NULL REFERENCES session(id),
            ordinal INTEGER NOT NULL,
            played_at TEXT NOT NULL,
            mode TEXT NOT NULL,
            ending TEXT NOT NULL,
            score INTEGER NOT NULL,
            rolls TEXT NOT NULL,
            frames_from INTEGER NOT NULL,
            frame_count INTEGER NOT NULL,
            frames BLOB NOT NULL,
            span_from INTEGER,
            span_to INTEGER);
        CREATE TABLE ball (
            game_id INTEGER NOT NULL REFERENCES game(id),
            seq INTEGER NOT NULL,
            row INTEGER NOT NULL,
            ball_in_row INTEGER NOT NULL,
            standing INTEGER NOT NULL,
            knocked INTEGER NOT NULL,
            count INTEGER NOT NULL,
            speed REAL,
            board REAL,
            path BLOB NOT NULL,
            PRIMARY KEY (game_id, seq));
        """,
        "CREATE INDEX game_by_session ON game(session_id, ordinal);",
        // a game's start snapshot: its replay runs that game alone
        "ALTER TABLE game ADD COLUMN start TEXT;",
    ];

    private sealed class NewerSchemaException(long version) : Exception
    {
        public long Version { get; } = version;
    }

    private static void Migrate(SqliteConnection c)
    {
        long version = (long)Scalar(c, "PRAGMA user_version;")!;
        for (long v = version; v < Migrations.Length; v++)
        {
            using var tx = c.BeginTransaction();
            Execute(c, Migrations[v], tx);
            // PRAGMA takes no parameters; the value is our own integer.
            Execute(c, $"PRAGMA user_version = {(v + 1).ToString(CultureInfo.InvariantCulture)};", tx);
            tx.Commit();
        }
    }

    /// <summary>
    /// A file can be at today's version and still lack what a step gained after it was written (a build between
    /// releases made it); every game would then fail to be stored. Tables, columns and indexes it lacks are added
    /// as today's steps make them, the games in it kept. A missing key cannot be added: the file then counts as
    /// unreadable and is moved aside, as it was.
    /// </summary>
    private static void Repair(SqliteConnection c, List<(string What, string Sql)> repairs, Action<string> log)
    {
        if (repairs.Count == 0) return;
        using var tx = c.BeginTransaction();
        foreach (var (_, sql) in repairs) Execute(c, sql, tx);
        tx.Commit();
        log($"history.db lacked {string.Join(", ", repairs.Select(r => r.What))}; added, its games kept");
    }

    private static List<(string What, string Sql)> RepairsFor(SqliteConnection c)
    {
        var repairs = new List<(string, string)>();
        foreach (var (type, name, sql, columns) in s_schema.Value)
        {
            if (!HasObject(c, type, name))
            {
                repairs.Add(($"{type} {name}", sql));
                continue;
            }
            var have = Columns(c, name).Select(col => col.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
            foreach (var col in columns)
            {
                if (have.Contains(col.Name)) continue;
                if (col.Key) throw new InvalidDataException($"table {name} has no column {col.Name}");
                repairs.Add(($"column {name}.{col.Name}", $"ALTER TABLE \"{name}\" ADD COLUMN {AddedColumn(col)};"));
            }
        }
        return repairs;
    }

    /// <summary>What today's steps make of an empty file: tables before the indexes on them, each in the order made.</summary>
    private static readonly Lazy<List<(string Type, string Name, string Sql, List<Column> Columns)>> s_schema = new(() =>
    {
        using var reference = new SqliteConnection("Data Source=:memory:");
        reference.Open();
        Migrate(reference);
        return SchemaObjects(reference).Select(o => (o.Type, o.Name, o.Sql, o.Type == "table" ? Columns(reference, o.Name) : [])).ToList();
    });

    private static List<(string Type, string Name, string Sql)> SchemaObjects(SqliteConnection c)
    {
        var list = new List<(string, string, string)>();
        using var cmd = c.CreateCommand();
        // tables before the indexes on them, each kind in the order the steps made them
        cmd.CommandText = "SELECT type, name, sql FROM sqlite_master WHERE sql IS NOT NULL AND type IN ('table', 'index') ORDER BY type = 'index', rowid;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    private static bool HasObject(SqliteConnection c, string type, string name)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = $type AND name = $name COLLATE NOCASE;";
        cmd.Parameters.AddWithValue("$type", type);
        cmd.Parameters.AddWithValue("$name", name);
        return (long)cmd.ExecuteScalar()! > 0;
    }

    private readonly record struct Column(string Name, string Type, bool NotNull, string? Default, bool Key);

    private static List<Column> Columns(SqliteConnection c, string table)
    {
        var list = new List<Column>();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, type, \"notnull\", dflt_value, pk FROM pragma_table_info($table);";
        cmd.Parameters.AddWithValue("$table", table);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new Column(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0, r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4) != 0));
        return list;
    }

    /// <summary>A column as ALTER TABLE can add it: one that must hold a value gets its kind's empty one in the rows already there.</summary>
    private static string AddedColumn(Column col)
    {
        var def = $"\"{col.Name}\" {col.Type}";
        var empty = col.Default ?? (col.NotNull ? col.Type.ToUpperInvariant() switch
        {
            "TEXT" => "''",
            "BLOB" => "x''",
            _ => "0",
        } : null);
        return def + (col.NotNull ? " NOT NULL" : "") + (empty is null ? "" : " DEFAULT " + empty);
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string MoveAside(string path, Action<string> log)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = path + ".bad-" + stamp;
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var from = path + suffix;
            try
            {
                if (File.Exists(from)) File.Move(from, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"history: could not move {Path.GetFileName(from)} aside ({e.Message})");
                try { File.Delete(from); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
        }
        return aside;
    }

    // ---- writing ----

    public void Add(SessionInfo session, GameRecord game) => Enqueue((session, game, game.Ordinal, 0, 0));

    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => Enqueue((session, null, ordinal, from, to));

    private void Enqueue((SessionInfo, GameRecord?, int, long, long) item)
    {
        lock (_gate) _pending++;
        try
        {
            _queue.Add(item);
        }
        catch (InvalidOperationException)
        {
            // closed: the run is ending
            lock (_gate) _pending--;
        }
    }

    /// <summary>Waits until every queued game is written (or given up).</summary>
    public void Flush()
    {
        lock (_gate)
            while (_pending > 0) Monitor.Wait(_gate);
    }

    private void WriteLoop()
    {
        foreach (var (session, game, ordinal, from, to) in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (_connection is null || ordinal == WarmUp) continue;
                if (game != null)
                {
                    Write(_connection, session, game);
                    Written++;
                }
                else if (_sessions.TryGetValue(session, out var sessionId)) WriteSpan(_connection, sessionId, ordinal, from, to);
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                _log($"history: game {ordinal} of this run could not be stored ({e.Message})");
            }
            finally
            {
                lock (_gate)
                {
                    _pending--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void Write(SqliteConnection c, SessionInfo session, GameRecord game)
    {
        var frames = InputFrameCodec.Encode(game.Frames);
        using var tx = c.BeginTransaction();
        if (!_sessions.TryGetValue(session, out var sessionId))
        {
            using var s = c.CreateCommand();
            s.Transaction = tx;
            s.CommandText = """
                INSERT INTO session (started_at, host, seed, launch_scene, screen_width, screen_height, language, mouse_sensitivity, ads_enabled, ad_latency,
                    app_id, banner_id, interstitial_id, settings)
                VALUES ($started, $host, $seed, $scene, $w, $h, $lang, $sens, $ads, $latency, $app, $banner, $inter, $settings) RETURNING id;
                """;
            s.Parameters.AddWithValue("$started", Iso(session.StartedAt));
            s.Parameters.AddWithValue("$host", session.Host);
            s.Parameters.AddWithValue("$seed", session.Seed);
            s.Parameters.AddWithValue("$scene", session.LaunchScene);
            s.Parameters.AddWithValue("$w", session.ScreenWidth);
            s.Parameters.AddWithValue("$h", session.ScreenHeight);
            s.Parameters.AddWithValue("$lang", session.Language);
            s.Parameters.AddWithValue("$sens", (double)session.MouseSensitivity);
            s.Parameters.AddWithValue("$ads", session.AdsEnabled ? 1 : 0);
            s.Parameters.AddWithValue("$latency", (double)session.AdLatencySeconds);
            s.Parameters.AddWithValue("$app", session.AppId);
            s.Parameters.AddWithValue("$banner", session.BannerId);
            s.Parameters.AddWithValue("$inter", session.InterstitialId);
            s.Parameters.AddWithValue("$settings", HistoryJson.WithRules(session.Settings, session.SimulationRules));
            sessionId = (long)s.ExecuteScalar()!;
        }

        using var g = c.CreateCommand();
        g.Transaction = tx;
        g.CommandText = """
            INSERT INTO game (session_id, ordinal, played_at, mode, ending, score, rolls, frames_from, frame_count, frames, start)
            VALUES ($session, $ordinal, $at, $mode, $ending, $score, $rolls, $from, $count, $frames, $start) RETURNING id;
            """;
        g.Parameters.AddWithValue("$session", sessionId);
        g.Parameters.AddWithValue("$ordinal", game.Ordinal);
        g.Parameters.AddWithValue("$at", Iso(game.PlayedAt));
        g.Parameters.AddWithValue("$mode", game.Mode);
        g.Parameters.AddWithValue("$ending", game.Ending);
        g.Parameters.AddWithValue("$score", game.Score);
        g.Parameters.AddWithValue("$rolls", JsonSerializer.Serialize(game.Rolls, HistoryJson.Default.Int32Array));
        g.Parameters.AddWithValue("$from", game.FramesFrom);
        g.Parameters.AddWithValue("$count", game.Frames.Count);
        g.Parameters.AddWithValue("$frames", frames);
        g.Parameters.AddWithValue("$start", (object?)game.StartState ?? DBNull.Value);
        long gameId = (long)g.ExecuteScalar()!;

        using var b = c.CreateCommand();
        b.Transaction = tx;
        b.CommandText = """
            INSERT INTO ball (game_id, seq, row, ball_in_row, standing, knocked, count, speed, board, path)
            VALUES ($game, $seq, $row, $inrow, $standing, $knocked, $count, $speed, $board, $path);
            """;
        var pGame = b.Parameters.Add("$game", SqliteType.Integer);
        var pSeq = b.Parameters.Add("$seq", SqliteType.Integer);
        var pRow = b.Parameters.Add("$row", SqliteType.Integer);
        var pInRow = b.Parameters.Add("$inrow", SqliteType.Integer);
        var pStanding = b.Parameters.Add("$standing", SqliteType.Integer);
        var pKnocked = b.Parameters.Add("$knocked", SqliteType.Integer);
        var pCount = b.Parameters.Add("$count", SqliteType.Integer);
        var pSpeed = b.Parameters.Add("$speed", SqliteType.Real);
        var pBoard = b.Parameters.Add("$board", SqliteType.Real);
        var pPath = b.Parameters.Add("$path", SqliteType.Blob);
        for (int i = 0; i < game.Balls.Count; i++)
        {
            var ball = game.Balls[i];
            pGame.Value = gameId;
            pSeq.Value = i;
            pRow.Value = ball.Row;
            pInRow.Value = ball.BallInRow;
            pStanding.Value = ball.Standing;
            pKnocked.Value = ball.Knocked;
            pCount.Value = ball.Count;
            pSpeed.Value = ball.Speed is { } sp ? (double)sp : DBNull.Value;
            pBoard.Value = ball.Board is { } bd ? (double)bd : DBNull.Value;
            pPath.Value = PathBytes(ball.Path);
            b.ExecuteNonQuery();
        }
        tx.Commit();
        _sessions[session] = sessionId;
    }

    private static void WriteSpan(SqliteConnection c, long sessionId, int ordinal, long from, long to)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE game SET span_from = $from, span_to = $to WHERE session_id = $session AND ordinal = $ordinal;";
        cmd.Parameters.AddWithValue("$from", from);
        cmd.Parameters.AddWithValue("$to", to);
        cmd.Parameters.AddWithValue("$session", sessionId);
        cmd.Parameters.AddWithValue("$ordinal", ordinal);
        cmd.ExecuteNonQuery();
    }

    private static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    private static DateTime ParseIso(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    private static byte[] PathBytes(float[] path)
    {
        var bytes = new byte[path.Length * 4];
        Buffer.BlockCopy(path, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static float[] PathFloats(byte[] bytes)
    {
        var path = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, path, 0, path.Length * 4);
        return path;
    }

    // ---- reading: a connection of its own per call, which WAL lets run beside the writer ----

    private SqliteConnection OpenReader()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private const string SummaryColumns = "g.id, g.session_id, g.ordinal, g.played_at, g.mode, g.ending, g.score, g.rolls, s.seed";

    private static GameSummary ReadSummary(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), ParseIso(r.GetString(3)), r.GetString(4), r.GetString(5), r.GetInt32(6),
        JsonSerializer.Deserialize(r.GetString(7), HistoryJson.Default.Int32Array) ?? [], r.GetInt32(8));

    public IReadOnlyList<GameSummary> Games()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id ORDER BY g.id;";
        using var r = cmd.ExecuteReader();
        var list = new List<GameSummary>();
        while (r.Read()) list.Add(ReadSummary(r));
        return list;
    }

    public IReadOnlyList<BallRecord> Balls(long gameId)
    {
        using var c = OpenReader();
        return Balls(c, gameId);
    }

    private static List<BallRecord> Balls(SqliteConnection c, long gameId)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT row, ball_in_row, standing, knocked, count, speed, board, path FROM ball WHERE game_id = $id ORDER BY seq;";
        cmd.Parameters.AddWithValue("$id", gameId);
        using var r = cmd.ExecuteReader();
        var list = new List<BallRecord>();
        while (r.Read())
            list.Add(new BallRecord
            {
                Row = r.GetInt32(0),
                BallInRow = r.GetInt32(1),
                Standing = r.GetInt32(2),
                Knocked = r.GetInt32(3),
                Count = r.GetInt32(4),
                Speed = r.IsDBNull(5) ? null : (float)r.GetDouble(5),
                Board = r.IsDBNull(6) ? null : (float)r.GetDouble(6),
                Path = PathFloats((byte[])r["path"]),
            });
        return list;
    }

    public Dictionary<long, List<BallRecord>> AllBallPins()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT game_id, row, ball_in_row, standing, knocked, count FROM ball ORDER BY game_id, seq;";
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<long, List<BallRecord>>();
        while (r.Read())
        {
            long id = r.GetInt64(0);
            if (!all.TryGetValue(id, out var list)) all[id] = list = new List<BallRecord>();
            list.Add(new BallRecord { Row = r.GetInt32(1), BallInRow = r.GetInt32(2), Standing = r.GetInt32(3), Knocked = r.GetInt32(4), Count = r.GetInt32(5), Path = [] });
        }
        return all;
    }

    public ReplayData? Replay(long gameId)
    {
        using var c = OpenReader();
        GameSummary? game = null;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id WHERE g.id = $id;";
            cmd.Parameters.AddWithValue("$id", gameId);
            using var r = cmd.ExecuteReader();
            if (r.Read()) game = ReadSummary(r);
        }
        if (game is null) return null;

        SessionInfo? session = null;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = """
                SELECT started_at, host, seed, launch_scene, screen_width, screen_height, language, mouse_sensitivity, ads_enabled, ad_latency,
                    app_id, banner_id, interstitial_id, settings
                FROM session WHERE id = $id;
                """;
            cmd.Parameters.AddWithValue("$id", game.SessionId);
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                var (settings, rules) = HistoryJson.SplitRules(r.GetString(13));
                session = new SessionInfo
                {
                    StartedAt = ParseIso(r.GetString(0)),
                    Host = r.GetString(1),
                    Seed = r.GetInt32(2),
                    LaunchScene = r.GetString(3),
                    ScreenWidth = r.GetInt32(4),
                    ScreenHeight = r.GetInt32(5),
                    Language = r.GetString(6),
                    MouseSensitivity = (float)r.GetDouble(7),
                    AdsEnabled = r.GetInt32(8) != 0,
                    AdLatencySeconds = (float)r.GetDouble(9),
                    AppId = r.GetString(10),
                    BannerId = r.GetString(11),
                    InterstitialId = r.GetString(12),
                    Settings = settings,
                    SimulationRules = rules,
                };
            }
        }
        if (session is null) return null;

        long gameFrom = 0;
        long? spanFrom = null, spanTo = null;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT frames_from, span_from, span_to, start, frame_count, frames FROM game WHERE id = $id;";
            cmd.Parameters.AddWithValue("$id", gameId);
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                gameFrom = r.GetInt64(0);
                if (!r.IsDBNull(1) && !r.IsDBNull(2))
                {
                    spanFrom = r.GetInt64(1);
                    spanTo = r.GetInt64(2);
                }
                // A game with its start snapshot replays from its own frames alone.
                if (!r.IsDBNull(3))
                {
                    var own = InputFrameCodec.Decode((byte[])r["frames"]);
                    if (own.Count != r.GetInt32(4)) return null;
                    return new ReplayData(game, session, own, false, gameFrom, spanFrom, spanTo) { StartState = r.GetString(3) };
                }
            }
        }

        // The run's pieces up to this game, and the next one's when there is one (the frames right after the end).
        var frames = new List<RecordedFrame>();
        long expected = 0;
        bool more = false;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT ordinal, frames_from, frame_count, frames FROM game WHERE session_id = $s AND ordinal <= $o ORDER BY ordinal;";
            cmd.Parameters.AddWithValue("$s", game.SessionId);
            cmd.Parameters.AddWithValue("$o", game.Ordinal + 1);
            using var r = cmd.ExecuteReader();
            int ordinal = 0;
            while (r.Read())
            {
                ordinal++;
                if (r.GetInt32(0) != ordinal || r.GetInt64(1) != expected)
                {
                    if (ordinal <= game.Ordinal) return null;
                    break;
                }
                var piece = InputFrameCodec.Decode((byte[])r["frames"]);
                if (piece.Count != r.GetInt32(2)) return null;
                frames.AddRange(piece);
                expected += piece.Count;
                if (ordinal > game.Ordinal) more = true;
            }
            if (ordinal < game.Ordinal) return null;
        }
        return new ReplayData(game, session, frames, more, gameFrom, spanFrom, spanTo);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join();
        _connection?.Dispose();
        _connection = null;
        _queue.Dispose();
    }
}

/// <summary>A history that can be read and written and must be closed.</summary>
public interface IGameHistoryStore : IGameHistory, IHistoryReader, IDisposable
{
    void Flush();
}

/// <summary>The store used when history.db cannot be kept: the game plays on.</summary>
public sealed class NoHistoryStore : IGameHistoryStore
{
    public void Add(SessionInfo session, GameRecord game) { }
    public void AddSpan(SessionInfo session, int ordinal, long from, long to) { }
    public IReadOnlyList<GameSummary> Games() => [];
    public IReadOnlyList<BallRecord> Balls(long gameId) => [];
    public ReplayData? Replay(long gameId) => null;
    public void Flush() { }
    public Dictionary<long, List<BallRecord>> AllBallPins() => new();
    public void Dispose() { }
}
