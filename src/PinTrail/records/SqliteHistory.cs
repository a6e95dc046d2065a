using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PinTrail.Platform.Input;

namespace PinTrail.Records;

/// <summary>
/// The game history in "history.db" (SQLite, WAL journal). Games are written by a thread of its own, one transaction
/// each, so a frame only pays for putting the game on a queue; a process killed mid-write loses at most the game
/// being written. Only a damaged file (not a database, malformed, failing its integrity check) is moved aside and a
/// new one started. Opening reads only the file's head and schema: the integrity check, which reads every page, runs
/// on the writer thread before its first write (and is cut short when the run ends before it is done). A file that is locked by another program, on a full disk or cannot be opened now is kept as it
/// is: the run's games are held in memory and written once it can be written again, retried in the background. A
/// file of a newer schema is left alone and nothing is kept.
/// </summary>
public sealed partial class SqliteHistory : IGameHistoryStore
{
    public const string FileName = "history.db";

    /// <summary>How long one attempt waits for another program's lock before the games are held and retried later.</summary>
    private const int BusySeconds = 1;

    private readonly string _connectionString;
    private readonly string _folder;
    private readonly Action<string> _log;
    private readonly BlockingCollection<Item> _queue = new();
    private readonly Dictionary<SessionInfo, long> _sessions = new(ReferenceEqualityComparer.Instance);
    // The writer's games not yet in the file, oldest first: only the writer thread touches it.
    private readonly List<Item> _held = new();
    // Per run: the last game stored, and the last one settled (stored, held or given up).
    private readonly Dictionary<SessionInfo, (int Stored, int Settled)> _progress = new(ReferenceEqualityComparer.Instance);
    private readonly Thread _writer;
    private readonly object _gate = new();
    private int _pending;
    private SqliteConnection? _connection;
    private bool _reopen;
    private string? _unavailable;
    private readonly IHistoryTally? _tally;
    private readonly string? _asideStamp;
    // The file's integrity is still to be checked before the writer's first write; only the writer thread touches it.
    private bool _checkFirst;
    // The connection running the check, for the run's end to cut it short (under _gate).
    private SqliteConnection? _checking;
    private bool _closing;
    // A damaged file that could not be moved aside: nothing more is kept in this run.
    private bool _discard;

    private readonly record struct Item(SessionInfo Session, GameRecord? Game, int Ordinal, long From, long To);

    private SqliteHistory(string path, SqliteConnection? connection, Action<string> log, string? unavailable, IHistoryTally? tally = null,
        string? asideStamp = null, bool checkFirst = false)
    {
        FilePath = path;
        _tally = tally;
        _asideStamp = asideStamp;
        _checkFirst = checkFirst && connection != null;
        _folder = Path.GetDirectoryName(path)!;
        _connectionString = ConnectionString(path, SqliteOpenMode.ReadWrite);
        _connection = connection;
        _log = log;
        _reopen = connection is null;
        if (unavailable != null) Unavailable(unavailable);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "history writer" };
        _writer.Start();
        // The queue's first use compiles its code: better here than in the frame that ends the first game.
        Enqueue(new Item(null!, null, WarmUp, 0, 0));
    }

    private const int WarmUp = -1;

    /// <summary>How often a file that could not be written is tried again while games are held.</summary>
    internal static TimeSpan RetryEvery { get; set; } = TimeSpan.FromSeconds(2);

    public string FilePath { get; }

    /// <summary>Games written since opening (the writer thread's count).</summary>
    public int Written { get; private set; }

    /// <summary>Games of this run held in memory because the file cannot be written now.</summary>
    public int Held
    {
        get
        {
            lock (_gate) return _heldCount;
        }
    }

    private int _heldCount;

    /// <summary>Why the games are not being saved now, said once to the player; null while they are.</summary>
    public string? Notice { get; private set; }

    /// <summary>
    /// Opens or creates the history in <paramref name="folder"/>. Never throws for a bad file: a damaged one is moved
    /// aside and started anew; one that cannot be written now is kept and the games are held until it can; when even
    /// that is impossible, nothing is kept and the game plays on.
    /// </summary>
    public static IGameHistoryStore Open(string folder, Action<string> log) => Open(folder, log, null, null);

    /// <summary>The same, keeping <paramref name="tally"/>'s totals up to date as each game is written.</summary>
    public static IGameHistoryStore Open(string folder, Action<string> log, IHistoryTally? tally) => Open(folder, log, null, tally);

    /// <summary><paramref name="asideStamp"/>: the stamp of a damaged file's name aside, for tests; the time by default.</summary>
    internal static IGameHistoryStore Open(string folder, Action<string> log, string? asideStamp, IHistoryTally? tally = null)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(path))
        {
            log($"history.db is a folder, not a file: history is not kept in this run");
            return new NoHistoryStore("history.db is a folder, not a file");
        }
        try
        {
            Directory.CreateDirectory(folder);
            var c = OpenChecked(path, log, out bool checkedNow);
            return new SqliteHistory(path, c, log, null, tally, asideStamp, checkFirst: !checkedNow);
        }
        catch (NewerSchemaException e)
        {
            log($"history.db has schema version {e.Version}, newer than this game's {Migrations.Length}: history is not kept in this run");
            return new NoHistoryStore("history.db was written by a newer version of the game");
        }
        catch (Exception e) when (IsDamage(e))
        {
            var aside = MoveAside(path, log, asideStamp);
            if (aside is null)
            {
                log($"history.db could not be read ({e.Message}) and could not be moved aside: it is kept as it is, history is not kept in this run");
                return new NoHistoryStore("history.db is damaged and could not be moved aside");
            }
            log($"history.db could not be read ({e.Message}); moved aside to {Path.GetFileName(aside)}, a new one is started");
            try
            {
                return new SqliteHistory(path, OpenChecked(path, log, out _), log, null, tally, asideStamp);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return new SqliteHistory(path, null, log, again.Message, tally, asideStamp);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // locked, full, cannot be opened now, or a second game making it at the same moment: kept, tried again
            return new SqliteHistory(path, null, log, e.Message, tally, asideStamp);
        }
    }

    /// <summary>What makes a file count as damaged: it is not a database, is malformed, or fails the checks.</summary>
    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SQLITE_CORRUPT or SQLITE_NOTADB,
        _ => false,
    };

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26, SQLITE_IOERR = 10, SQLITE_CANTOPEN = 14, SQLITE_INTERRUPT = 9;

    private void Unavailable(string reason)
    {
        if (_unavailable != null) return;
        _unavailable = reason;
        _log($"history.db cannot be written now ({reason}): this run's games are kept in memory and written when it can be");
        Notice ??= "History is not being saved now (history.db cannot be written); your games are kept and saved when it can be.";
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // No pool: a closed connection lets go of the file, so a bad one can be moved aside at once.
        Pooling = false,
        // Another program's lock is waited on this long, then the games are held and the file tried again later.
        DefaultTimeout = BusySeconds,
    }.ToString();

    /// <summary>
    /// Opens the file, migrated and mended. <paramref name="checkedNow"/>: its integrity was checked here, which is done
    /// only for a file not yet in the WAL journal (new, or not made by this game), before anything in it changes; a
    /// file of the game's own is checked on the writer thread.
    /// </summary>
    private static SqliteConnection OpenChecked(string path, Action<string> log, out bool checkedNow)
    {
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            c.Open();
            // A newer game's file is left exactly as it is: look before changing anything.
            long version = (long)Scalar(c, "PRAGMA user_version;")!;
            if (version > Migrations.Length) throw new NewerSchemaException(version);
            if (version < 0) throw new InvalidDataException($"schema version {version}");
            // Found before anything is written, so that a file at today's version that cannot be mended is moved
            // aside as it was; an older file is looked at once its steps have run.
            var repairs = version == Migrations.Length ? RepairsFor(c) : null;
            // Switching the journal writes to the file: one that is not in WAL yet is checked first, so that a damaged
            // one is moved aside exactly as it was.
            checkedNow = !string.Equals(Scalar(c, "PRAGMA journal_mode;") as string, "wal", StringComparison.OrdinalIgnoreCase);
            if (checkedNow) Check(c);
            // A new file's pages are 2 KB, not 4: a game's row (8-9 KB) leaves less of a page empty. Old files keep theirs.
            if ((long)Scalar(c, "PRAGMA page_count;")! == 0) Execute(c, $"PRAGMA page_size = {NewPageSize.ToString(CultureInfo.InvariantCulture)};");
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, "PRAGMA foreign_keys=ON;");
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

    /// <summary>The page size of a file this game makes.</summary>
    internal const int NewPageSize = 2048;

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
        // the statistics' running totals, kept as each game is written; a game's ball paths in one compact piece
        """
        CREATE TABLE totals (
            name TEXT PRIMARY KEY,
            version INTEGER NOT NULL,
            through_id INTEGER NOT NULL,
            unreadable INTEGER NOT NULL,
            body TEXT NOT NULL);
        ALTER TABLE game ADD COLUMN traces BLOB;
        """,
        // finished games on their way to a leaderboard server (LeaderboardOutbox): kept until the server has answered
        """
        CREATE TABLE leaderboard_outbox (
            id INTEGER PRIMARY KEY,
            server TEXT NOT NULL,
            body BLOB NOT NULL,
            body_hash TEXT NOT NULL,
            label TEXT NOT NULL,
            state TEXT NOT NULL,
            reason TEXT,
            entry_id INTEGER,
            added_at TEXT NOT NULL,
            tried_at TEXT,
            tries INTEGER NOT NULL DEFAULT 0,
            UNIQUE (server, body_hash));
        CREATE INDEX leaderboard_outbox_unsettled ON leaderboard_outbox(server, state, id);
        """,
        // a game of a line-up: a row per player (the balls of the seat by their place in the game), a profile per person
        """
        CREATE TABLE profile (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL UNIQUE);
        CREATE TABLE game_player (
            game_id INTEGER NOT NULL REFERENCES game(id),
            seat INTEGER NOT NULL,
            name TEXT NOT NULL,
            kind TEXT NOT NULL,
            profile_id INTEGER REFERENCES profile(id),
            ending TEXT NOT NULL,
            score INTEGER NOT NULL,
            rolls TEXT NOT NULL,
            balls TEXT NOT NULL,
            PRIMARY KEY (game_id, seat));
        CREATE INDEX game_player_by_profile ON game_player(profile_id, game_id);
        """,
        MirroredTenPinBoards,
        // the ten-pin lane's figures of each ball: entry angle, breakpoint board, a pocket hit (null in the other modes)
        """
        ALTER TABLE ball ADD COLUMN entry_angle REAL;
        ALTER TABLE ball ADD COLUMN break_board REAL;
        ALTER TABLE ball ADD COLUMN pocket INTEGER;
        """,
    ];

    /// <summary>
    /// Ten-pin games stored while that lane was drawn mirrored kept each ball's board as 40 − board; turned back to the
    /// lane's own numbers once (every ten-pin game in a file from before this step is one of them).
    /// </summary>
    internal const string MirroredTenPinBoards =
        "UPDATE ball SET board = 40 - board WHERE board IS NOT NULL AND game_id IN (SELECT id FROM game WHERE mode = 'TenPin');";

    private sealed class NewerSchemaException(long version) : Exception
    {
        public long Version { get; } = version;
    }

    private static void Migrate(SqliteConnection c)
    {
        long version = (long)Scalar(c, "PRAGMA user_version;")!;
        for (long v = version; v < Migrations.Length; v++)
        {
            // BEGIN IMMEDIATE: a second game making the schema at the same moment waits here, then finds it made.
            using var tx = c.BeginTransaction(deferred: false);
            long now = (long)Scalar(c, "PRAGMA user_version;", tx)!;
            if (now > v)
            {
                v = now - 1;
                continue;
            }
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

    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Moves a damaged file (and its journal) aside; null when it could not, and then nothing has moved: the
    /// player's file is never deleted.
    /// </summary>
    private static string? MoveAside(string path, Action<string> log, string? stamp)
    {
        SqliteConnection.ClearAllPools();
        stamp ??= DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = path + ".bad-" + stamp;
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"history: could not move {FileName} aside ({e.Message})");
            return null;
        }
        try
        {
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", aside + "-wal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file without its journal would lose what the journal holds: put it back
            log($"history: could not move {FileName}-wal aside ({e.Message})");
            try
            {
                File.Move(aside, path);
            }
            catch (Exception back) when (back is IOException or UnauthorizedAccessException)
            {
                log($"history: {FileName} stays at {Path.GetFileName(aside)} ({back.Message})");
                return aside;
            }
            return null;
        }
        // The index of the journal holds no games; one left behind is rebuilt by the next opening.
        try
        {
            if (File.Exists(path + "-shm")) File.Move(path + "-shm", aside + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return aside;
    }

    // ---- writing ----

    public void Add(SessionInfo session, GameRecord game) => Enqueue(new Item(session, game, game.Ordinal, 0, 0));

    public void AddSpan(SessionInfo session, int ordinal, long from, long to) => Enqueue(new Item(session, null, ordinal, from, to));

    private void Enqueue(Item item)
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

    /// <summary>Waits until every queued game is written, held in memory or given up.</summary>
    public void Flush()
    {
        lock (_gate)
            while (_pending > 0) Monitor.Wait(_gate);
    }

    /// <summary>
    /// Waits until the run's game <paramref name="ordinal"/> is in the file (true) or held in memory because the
    /// file cannot be written now (false). Waits only for the writer's own attempt, never for another program.
    /// </summary>
    public bool WaitStored(SessionInfo session, int ordinal)
    {
        lock (_gate)
        {
            while (true)
            {
                var p = _progress.GetValueOrDefault(session);
                if (p.Stored >= ordinal) return true;
                if (p.Settled >= ordinal) return false;
                if (_closed) return false;
                Monitor.Wait(_gate);
            }
        }
    }

    private bool _closed;

    public bool IsSettled(SessionInfo session, int ordinal)
    {
        lock (_gate) return _closed || _progress.GetValueOrDefault(session).Settled >= ordinal;
    }

    /// <summary>Tries the file again now for the held games, as the background retry does every little while.</summary>
    internal void RetryNow() => Enqueue(new Item(null!, null, WarmUp, 0, 0));

    private void WriteLoop()
    {
        if (_checkFirst) CheckBeforeWriting();
        while (true)
        {
            Item item;
            bool got;
            try
            {
                got = _held.Count > 0 ? _queue.TryTake(out item, RetryEvery) : _queue.TryTake(out item, Timeout.Infinite);
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            if (!got && _queue.IsCompleted) break;
            bool retry = !got || item.Ordinal == WarmUp;
            if (got && item.Ordinal != WarmUp) _held.Add(item);
            // While the file cannot be written a new game joins the held ones at once; the retry tries them all.
            if (_unavailable is null || retry) WriteHeld();
            else Settle();
            if (got) Done(1);
        }
        // the last attempt as the run ends
        WriteHeld();
        if (_held.Count > 0)
            _log($"history: {_held.Count(h => h.Game != null)} games of this run could not be stored ({_unavailable})");
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Done(int items)
    {
        lock (_gate)
        {
            _pending -= items;
            _heldCount = _held.Count(h => h.Game != null);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes the held games in order; stops at the first the file refuses for now (locked, full, gone).</summary>
    private void WriteHeld()
    {
        if (_held.Count == 0) return;
        if (_discard)
        {
            Settle();
            _held.Clear();
            lock (_gate) _heldCount = 0;
            return;
        }
        if (_connection is null && _reopen)
        {
            try
            {
                _connection = OpenChecked(FilePath, _log, out bool checkedNow);
                _checkFirst = !checkedNow;
            }
            catch (Exception e) when (IsDamage(e) || e is NewerSchemaException)
            {
                // damaged or replaced since: keep holding, never touch it from here
                _reopen = false;
                Unavailable(e.Message);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                Unavailable(e.Message);
            }
        }
        if (_checkFirst) CheckBeforeWriting();
        int stored = 0;
        bool damageMet = false;
        while (_held.Count > 0 && _connection != null)
        {
            var (session, game, ordinal, from, to) = _held[0];
            try
            {
                if (game != null)
                {
                    Write(_connection, session, game);
                    Written++;
                    stored++;
                }
                else if (_sessions.TryGetValue(session, out var sessionId)) WriteSpan(_connection, sessionId, ordinal, from, to);
            }
            catch (SqliteException e) when (IsTransient(e))
            {
                if ((e.SqliteErrorCode & 0xFF) is SQLITE_IOERR or SQLITE_CANTOPEN)
                {
                    _connection.Dispose();
                    _connection = null;
                }
                Unavailable(e.Message);
                break;
            }
            catch (SqliteException e) when (IsDamage(e) && !damageMet)
            {
                // SQLite met damage the check had not reached yet: the file goes aside and the game into the new one
                damageMet = true;
                Damaged(e.Message);
                if (_discard)
                {
                    WriteHeld();
                    return;
                }
                continue;
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                _log($"history: game {ordinal} of this run could not be stored ({e.Message})");
            }
            _held.RemoveAt(0);
            lock (_gate)
            {
                var p = _progress.GetValueOrDefault(session);
                _progress[session] = game != null ? (Math.Max(p.Stored, ordinal), Math.Max(p.Settled, ordinal)) : p;
                Monitor.PulseAll(_gate);
            }
        }
        Settle();
        if (_unavailable != null && _held.Count == 0 && _connection != null)
        {
            _log($"history.db can be written again: {stored} games kept in memory are stored");
            _unavailable = null;
        }
    }

    private void Settle()
    {
        lock (_gate)
        {
            // what is still held is settled for now: it waits for the file in memory
            foreach (var h in _held)
                if (h.Game != null)
                {
                    var p = _progress.GetValueOrDefault(h.Session);
                    _progress[h.Session] = (p.Stored, Math.Max(p.Settled, h.Ordinal));
                }
            _heldCount = _held.Count(h => h.Game != null);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Errors of the moment: another program's lock, a full disk, a file that cannot be opened or written now.</summary>
    internal static bool IsTransient(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 3 or 5 or 6 or 7 or 8 or SQLITE_IOERR or 13 or SQLITE_CANTOPEN or 15;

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
            INSERT INTO game (session_id, ordinal, played_at, mode, ending, score, rolls, frames_from, frame_count, frames, start, traces)
            VALUES ($session, $ordinal, $at, $mode, $ending, $score, $rolls, $from, $count, $frames, $start, $traces) RETURNING id;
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
        g.Parameters.AddWithValue("$start", game.StartState is { } start ? StartSnapshot.Pack(start) : DBNull.Value);
        var traces = Traces.Encode(game.Balls);
        g.Parameters.AddWithValue("$traces", (object?)traces ?? DBNull.Value);
        long gameId = (long)g.ExecuteScalar()!;

        using var b = c.CreateCommand();
        b.Transaction = tx;
        b.CommandText = """
            INSERT INTO ball (game_id, seq, row, ball_in_row, standing, knocked, count, speed, board, path, entry_angle, break_board, pocket)
            VALUES ($game, $seq, $row, $inrow, $standing, $knocked, $count, $speed, $board, $path, $entry, $break, $pocket);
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
        var pEntry = b.Parameters.Add("$entry", SqliteType.Real);
        var pBreak = b.Parameters.Add("$break", SqliteType.Real);
        var pPocket = b.Parameters.Add("$pocket", SqliteType.Integer);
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
            // with the game's traces the ball's own path stays empty
            pPath.Value = traces is null ? PathBytes(ball.Path) : Array.Empty<byte>();
            pEntry.Value = ball.EntryAngle is { } ea ? (double)ea : DBNull.Value;
            pBreak.Value = ball.BreakBoard is { } bb ? (double)bb : DBNull.Value;
            pPocket.Value = ball.Pocket is { } pk ? (pk ? 1 : 0) : DBNull.Value;
            b.ExecuteNonQuery();
        }
        if (game.Players is { } players) WritePlayers(c, tx, gameId, players, game.Balls);
        if (_tally != null) CountIn(c, tx, gameId);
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
        DateTime.TryParseExact(s, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t
            : throw new InvalidDataException($"a time that is not one: '{Clip(s)}'");

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static byte[] PathBytes(float[] path)
    {
        var bytes = new byte[path.Length * 4];
        Buffer.BlockCopy(path, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>A ball's path: whole x, z pairs of finite numbers, at most <see cref="MaxPathBytes"/> of them.</summary>
    private static float[] PathFloats(byte[] bytes)
    {
        if (bytes.Length % 8 != 0 || bytes.Length > MaxPathBytes) throw new InvalidDataException($"a path of {bytes.Length} bytes");
        var path = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, path, 0, path.Length * 4);
        foreach (var v in path)
            if (!float.IsFinite(v)) throw new InvalidDataException("a path point that is not a number");
        return path;
    }

    // A ball samples its path 20 times a second; ten minutes down one alley is far more than any ball takes.
    private const int MaxPathBytes = 20 * 600 * 8;
    /// <summary>Frames one stored piece of a run may hold: three hours at 60 a second.</summary>
    internal const int MaxFramesPerPiece = 60 * 60 * 60 * 3;

    // ---- reading: a connection of its own per call, which WAL lets run beside the writer ----
    // Every row is checked as it is read: one that is not what this game writes is skipped and counted, never thrown.

    private SqliteConnection OpenReader()
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            c.Open();
            // a WAL file in a folder that cannot be written opens, but cannot be read without its index
            using (var probe = c.CreateCommand())
            {
                probe.CommandText = "SELECT count(*) FROM sqlite_master;";
                probe.ExecuteScalar();
            }
            return c;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SQLITE_CANTOPEN or 8)
        {
            c.Dispose();
        }
        // A folder that cannot be written (a read-only disk): the file is read as it is, without its journal's index.
        var ro = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(FilePath).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        }.ToString());
        ro.Open();
        return ro;
    }

    /// <summary>Stored games the last <see cref="Games"/> or <see cref="AllBallPins"/> skipped because they could not be read.</summary>
    public int Unreadable { get; private set; }

    private const string SummaryColumns = "g.id, g.session_id, g.ordinal, g.played_at, g.mode, g.ending, g.score, g.rolls, s.seed";

    private static readonly string[] Modes = ["MainGame", "MiniGame", "TenPin"], Endings = ["completed", "fell"];

    private static GameSummary ReadSummary(SqliteDataReader r)
    {
        int[] rolls;
        try
        {
            rolls = JsonSerializer.Deserialize(Text(r, 7), HistoryJson.Default.Int32Array) ?? throw new InvalidDataException("no rolls");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("rolls that are not a list of numbers", e);
        }
        if (rolls.Length > 21 || rolls.Any(n => n is < 0 or > 10)) throw new InvalidDataException("rolls out of range");
        var mode = Text(r, 4);
        var ending = Text(r, 5);
        if (!Modes.Contains(mode) || !Endings.Contains(ending)) throw new InvalidDataException($"a game of mode '{Clip(mode)}' that ended '{Clip(ending)}'");
        return new GameSummary(Integer(r, 0), Integer(r, 1), Int32(r, 2, 1, int.MaxValue), ParseIso(Text(r, 3)), mode, ending,
            Int32(r, 6, 0, 300), rolls, Int32(r, 8, int.MinValue, int.MaxValue));
    }

    private static string Text(SqliteDataReader r, int i) =>
        r.GetFieldType(i) == typeof(string) ? r.GetString(i) : throw new InvalidDataException($"{r.GetName(i)} is not text");

    private static long Integer(SqliteDataReader r, int i) =>
        r.GetFieldType(i) == typeof(long) ? r.GetInt64(i) : throw new InvalidDataException($"{r.GetName(i)} is not a whole number");

    private static int Int32(SqliteDataReader r, int i, int min, int max)
    {
        long v = Integer(r, i);
        return v >= min && v <= max ? (int)v : throw new InvalidDataException($"{r.GetName(i)} {v} is out of range");
    }

    private static float? Real(SqliteDataReader r, int i, float min, float max)
    {
        if (r.IsDBNull(i)) return null;
        if (r.GetFieldType(i) != typeof(double) && r.GetFieldType(i) != typeof(long)) throw new InvalidDataException($"{r.GetName(i)} is not a number");
        double v = r.GetDouble(i);
        return double.IsFinite(v) && v >= min && v <= max ? (float)v : throw new InvalidDataException($"{r.GetName(i)} {v} is out of range");
    }

    private static byte[] Blob(SqliteDataReader r, int i) =>
        r.GetFieldType(i) == typeof(byte[]) ? (byte[])r.GetValue(i) : throw new InvalidDataException($"{r.GetName(i)} is not a blob");

    public IReadOnlyList<GameSummary> Games()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {SummaryColumns} FROM game g JOIN session s ON s.id = g.session_id ORDER BY g.id;";
        using var r = cmd.ExecuteReader();
        var list = new List<GameSummary>();
        int bad = 0;
        while (r.Read())
        {
            try
            {
                list.Add(ReadSummary(r));
            }
            catch (InvalidDataException)
            {
                bad++;
            }
        }
        Unreadable = bad;
        return list;
    }

    public IReadOnlyList<BallRecord> Balls(long gameId)
    {
        using var c = OpenReader();
        return Balls(c, gameId);
    }

    private const string BallColumns = "row, ball_in_row, standing, knocked, count, entry_angle, break_board, pocket";

    /// <summary>The ball columns as <see cref="ReadBall"/> takes them; a file from before the ten-pin figures (opened read-only) has none of those.</summary>
    private static string BallColumnsOf(SqliteConnection c, SqliteTransaction? tx = null) =>
        (long)Scalar(c, "SELECT count(*) FROM pragma_table_info('ball') WHERE name = 'pocket';", tx)! > 0
            ? BallColumns
            : "row, ball_in_row, standing, knocked, count, NULL, NULL, NULL";

    private static BallRecord ReadBall(SqliteDataReader r, int at, bool withPath)
    {
        int standing = Int32(r, at + 2, 0, 1023), knocked = Int32(r, at + 3, 0, 1023);
        if ((knocked & ~standing) != 0) throw new InvalidDataException("a ball that knocked pins that were not standing");
        return new BallRecord
        {
            Row = Int32(r, at, 0, 11),
            BallInRow = Int32(r, at + 1, 0, 1),
            Standing = standing,
            Knocked = knocked,
            Count = Int32(r, at + 4, 0, 10),
            EntryAngle = Real(r, at + 5, -90, 90),
            BreakBoard = Real(r, at + 6, -1000, 1000),
            Pocket = r.IsDBNull(at + 7) ? null : Int32(r, at + 7, 0, 1) == 1,
            Speed = withPath ? Real(r, at + 8, 0, 1000) : null,
            Board = withPath ? Real(r, at + 9, -1000, 1000) : null,
            Path = withPath ? PathFloats(Blob(r, at + 10)) : [],
        };
    }

    private static List<BallRecord> Balls(SqliteConnection c, long gameId)
    {
        float[][]? traces = null;
        using (var t = c.CreateCommand())
        {
            t.CommandText = "SELECT traces FROM game WHERE id = $id;";
            t.Parameters.AddWithValue("$id", gameId);
            using var tr = t.ExecuteReader();
            try
            {
                if (tr.Read() && !tr.IsDBNull(0)) traces = Traces.Decode(Blob(tr, 0));
            }
            catch (InvalidDataException)
            {
                return [];
            }
        }
        List<StoredPlayer>? players;
        try
        {
            players = ReadPlayers(c, null, gameId - 1, gameId).GetValueOrDefault(gameId);
        }
        catch (InvalidDataException)
        {
            return [];
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT {BallColumnsOf(c)}, speed, board, path FROM ball WHERE game_id = $id ORDER BY seq;";
        cmd.Parameters.AddWithValue("$id", gameId);
        using var r = cmd.ExecuteReader();
        var list = new List<BallRecord>();
        try
        {
            while (r.Read())
            {
                if (list.Count >= MaxBalls(players)) throw new InvalidDataException("more balls than a game has");
                var ball = ReadBall(r, 0, withPath: true);
                if (traces != null)
                {
                    if (list.Count >= traces.Length || ball.Path.Length != 0) throw new InvalidDataException("balls that are not those of the traces");
                    ball = ball with { Path = traces[list.Count] };
                }
                list.Add(ball);
            }
            if (traces != null && list.Count != traces.Length) throw new InvalidDataException("balls that are not those of the traces");
            if (players != null) list = Seated(list, players);
        }
        catch (InvalidDataException)
        {
            // a game's balls are read whole or not at all
            return [];
        }
        return list;
    }

    public Dictionary<long, List<BallRecord>> AllBallPins()
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT game_id, {BallColumnsOf(c)} FROM ball ORDER BY game_id, seq;";
        var players = ReadPlayersLenient(c);
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<long, List<BallRecord>>();
        var bad = new HashSet<long>();
        while (r.Read())
        {
            long id;
            try
            {
                id = Integer(r, 0);
            }
            catch (InvalidDataException)
            {
                continue;
            }
            if (bad.Contains(id)) continue;
            if (!all.TryGetValue(id, out var list)) all[id] = list = new List<BallRecord>();
            try
            {
                if (list.Count >= MaxBalls(players.GetValueOrDefault(id))) throw new InvalidDataException("more balls than a game has");
                list.Add(ReadBall(r, 1, withPath: false));
            }
            catch (InvalidDataException)
            {
                // counted without its balls rather than with some of them
                all.Remove(id);
                bad.Add(id);
            }
        }
        SeatAll(all, players, bad);
        return all;
    }

    /// <summary>
    /// Everything to play the game again; null when there is no such game or its run is no longer complete up to it.
    /// Throws <see cref="InvalidDataException"/> when the stored recording is damaged (nothing too large is allocated
    /// on its word first).
    /// </summary>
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
        if (ReadPlayers(c, null, gameId - 1, gameId).GetValueOrDefault(gameId) is { } seats) game = game with { Players = seats.Select(p => p.Player).ToList() };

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
                var (settings, rules) = HistoryJson.SplitRules(Text(r, 13));
                session = new SessionInfo
                {
                    StartedAt = ParseIso(Text(r, 0)),
                    Host = Text(r, 1),
                    Seed = Int32(r, 2, int.MinValue, int.MaxValue),
                    LaunchScene = Text(r, 3),
                    ScreenWidth = Int32(r, 4, 16, 16384),
                    ScreenHeight = Int32(r, 5, 16, 16384),
                    Language = Text(r, 6),
                    MouseSensitivity = Real(r, 7, 0, 1000) ?? throw new InvalidDataException("no pointer sensitivity"),
                    AdsEnabled = Int32(r, 8, 0, 1) != 0,
                    AdLatencySeconds = Real(r, 9, 0, 3600) ?? throw new InvalidDataException("no ad latency"),
                    AppId = Text(r, 10),
                    BannerId = Text(r, 11),
                    InterstitialId = Text(r, 12),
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
                gameFrom = Integer(r, 0);
                if (!r.IsDBNull(1) && !r.IsDBNull(2))
                {
                    spanFrom = Integer(r, 1);
                    spanTo = Integer(r, 2);
                }
                // A game with its start snapshot replays from its own frames alone.
                if (!r.IsDBNull(3))
                {
                    var own = InputFrameCodec.Decode((byte[])r["frames"]);
                    if (own.Count != r.GetInt32(4)) return null;
                    return new ReplayData(game, session, own, false, gameFrom, spanFrom, spanTo) { StartState = StartSnapshot.Read(r.GetValue(3)) };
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
                if (Integer(r, 0) != ordinal || Integer(r, 1) != expected)
                {
                    if (ordinal <= game.Ordinal) return null;
                    break;
                }
                int count = Int32(r, 2, 0, MaxFramesPerPiece);
                if (frames.Count + (long)count > MaxFramesPerPiece) throw new InvalidDataException($"a run of more than {MaxFramesPerPiece} frames");
                var blob = Blob(r, 3);
                // the count the piece says it holds must be the one stored beside it before anything is decoded
                if (FrameCountOf(blob) != count) throw new InvalidDataException("frames that are not as many as stored");
                List<RecordedFrame> piece;
                try
                {
                    piece = InputFrameCodec.Decode(blob);
                }
                catch (Exception e) when (e is IOException or ArgumentException)
                {
                    throw new InvalidDataException("frames that cannot be decoded", e);
                }
                if (piece.Count != count) throw new InvalidDataException("frames that are not as many as stored");
                foreach (var f in piece)
                    if (!float.IsFinite(f.FrameTime) || f.FrameTime is < 0 or > 10 || !float.IsFinite(f.Input.PointerPosition.X) || !float.IsFinite(f.Input.PointerPosition.Y)
                        || !float.IsFinite(f.Input.PadStick.X) || !float.IsFinite(f.Input.PadStick.Y))
                        throw new InvalidDataException("a frame that is not a number");
                frames.AddRange(piece);
                expected += piece.Count;
                if (ordinal > game.Ordinal) more = true;
            }
            if (ordinal < game.Ordinal) return null;
        }
        try
        {
            HistoryJson.ReadSettings(session.Settings);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("settings that are not the game's", e);
        }
        return new ReplayData(game, session, frames, more, gameFrom, spanFrom, spanTo);
    }

    /// <summary>The frame count at the head of an encoded piece, read without decoding the frames.</summary>
    private static long FrameCountOf(byte[] blob)
    {
        try
        {
            return InputFrameCodec.CountOf(blob);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("frames that cannot be decoded", e);
        }
    }

    public void Dispose()
    {
        // The run's end never waits for the integrity check: it is cut short, and the last games are written unchecked.
        lock (_gate)
        {
            _closing = true;
            Interrupt();
        }
        _queue.CompleteAdding();
        // an interrupt that came just before the check's statement began is lost: it is sent again until the writer is done
        while (!_writer.Join(50))
            lock (_gate) Interrupt();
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
public sealed class NoHistoryStore(string? notice = null) : IGameHistoryStore
{
    public string? Notice { get; } = notice is null ? null : $"History is not being saved: {notice}.";
    public void Add(SessionInfo session, GameRecord game) { }
    public void AddSpan(SessionInfo session, int ordinal, long from, long to) { }
    public bool WaitStored(SessionInfo session, int ordinal) => false;
    public bool IsSettled(SessionInfo session, int ordinal) => true;
    public IReadOnlyList<GameSummary> Games() => [];
    public IReadOnlyList<BallRecord> Balls(long gameId) => [];
    public ReplayData? Replay(long gameId) => null;
    public void Flush() { }
    public Dictionary<long, List<BallRecord>> AllBallPins() => new();
    public void Dispose() { }
}
